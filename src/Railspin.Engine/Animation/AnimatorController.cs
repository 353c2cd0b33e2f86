namespace Railspin.Engine;

/// <summary>A state of an animator: the clip it plays (none keeps the objects as they are) at a speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f);

/// <summary>
/// Moves the animator from state <see cref="From"/> (null: from any other state) to <see cref="To"/>
/// when the boolean parameter <see cref="Parameter"/> has the value <see cref="When"/>.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, string Parameter, bool When);

/// <summary>
/// The states and transitions of an animator, shared by every animator that plays them (made once).
/// The first state is where an animator starts.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, AnimatorState[] states, params AnimatorTransition[] transitions)
    {
        if (states.Length == 0)
        {
            throw new ArgumentException("A controller needs at least one state.", nameof(states));
        }

        Name = name;
        States = states;
        Transitions = transitions;
        foreach (AnimatorTransition t in transitions)
        {
            if (IndexOf(t.To) < 0 || (t.From != null && IndexOf(t.From) < 0))
            {
                throw new ArgumentException($"The transition {t.From ?? "(any)"} -> {t.To} names a state the controller does not have.");
            }
        }
    }

    public string Name { get; }

    public AnimatorState[] States { get; }

    public AnimatorTransition[] Transitions { get; }

    public int IndexOf(string name)
    {
        for (int i = 0; i < States.Length; i++)
        {
            if (States[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// A controller of two states switched by one boolean parameter: <paramref name="offClip"/>
    /// while it is false, <paramref name="onClip"/> from the moment it is true (and back).
    /// </summary>
    public static AnimatorController TwoStates(string name, string parameter, AnimationClip? offClip, AnimationClip onClip) =>
        new(name,
            new[] { new AnimatorState("Off", offClip), new AnimatorState("On", onClip) },
            new AnimatorTransition("Off", "On", parameter, true),
            new AnimatorTransition("On", "Off", parameter, false));
}
