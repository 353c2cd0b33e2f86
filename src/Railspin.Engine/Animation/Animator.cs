using System.Numerics;

namespace Railspin.Engine;

/// <summary>What a track of a clip moves.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,

    /// <summary>Local rotation as Euler degrees (x, y, z), interpolated angle by angle.</summary>
    Rotation,

    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>Colour (r, g, b, a) of the object's image, text or mesh renderer's material.</summary>
    Color,
}

/// <summary>One key of a track: a value at a time in seconds from the clip's start.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value)
{
    public Keyframe(float time, Vector3 value)
        : this(time, new Vector4(value, 0f))
    {
    }

    public Keyframe(float time, Color value)
        : this(time, new Vector4(value.R, value.G, value.B, value.A))
    {
    }
}

/// <summary>
/// The keys of one property of one object under the animator: <see cref="Path"/> names the object
/// by the names of the children leading to it ("" is the animator's own object, "Boom/Lamp" a
/// grandchild). Between keys the value moves linearly, or eased in and out when <see cref="Smooth"/>.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, Keyframe[] keys, bool smooth = false)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
            {
                throw new ArgumentException("The keys of a track must be in time order.", nameof(keys));
            }
        }

        Path = path;
        Property = property;
        Keys = keys;
        Smooth = smooth;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public Keyframe[] Keys { get; }

    public bool Smooth { get; }

    /// <summary>The value at <paramref name="time"/>: the first key's before it, the last key's after it.</summary>
    public Vector4 Evaluate(float time)
    {
        Keyframe[] k = Keys;
        if (time <= k[0].Time)
        {
            return k[0].Value;
        }

        int last = k.Length - 1;
        if (time >= k[last].Time)
        {
            return k[last].Value;
        }

        int i = 1;
        while (k[i].Time < time)
        {
            i++;
        }

        Keyframe a = k[i - 1], b = k[i];
        float span = b.Time - a.Time;
        float t = span <= 0 ? 1f : (time - a.Time) / span;
        if (Smooth)
        {
            t = t * t * (3f - 2f * t);
        }

        return Vector4.Lerp(a.Value, b.Value, t);
    }
}

/// <summary>A small keyframe animation: tracks played together for <see cref="Length"/> seconds, once or looping.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, params AnimationTrack[] tracks)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public AnimationTrack[] Tracks { get; }

    /// <summary>The clip's own time for a time since its state was entered.</summary>
    public float ClipTime(float elapsed)
    {
        if (Length <= 0)
        {
            return 0;
        }

        return Loop ? elapsed % Length : Math.Min(elapsed, Length);
    }
}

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

/// <summary>
/// Plays the clips of its controller's states on the objects under it, stepped in game time (the
/// time scale speeds it up), switching states when its boolean parameters (for example "OnBar")
/// meet a transition. The tracks find their objects once, before the first step; an object that
/// is missing, or that lacks what a track moves, is logged once and skipped. Stepping allocates
/// nothing. Without a controller it only keeps its parameters.
/// </summary>
public sealed class Animator : Behaviour
{
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    // Per state, per track of its clip: the transform, image, text or renderer it moves.
    private Binding[][]? _bindings;
    private int _state;
    private float _elapsed;
    private bool _settled;

    public AnimatorController? Controller { get; set; }

    /// <summary>The state being played (null without a controller).</summary>
    public string? CurrentState => Controller?.States[_state].Name;

    /// <summary>Seconds of game time since the current state was entered.</summary>
    public float StateTime => _elapsed;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    protected internal override void OnCloned(CloneMap map) => _bools = new Dictionary<string, bool>(_bools, StringComparer.Ordinal);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _bindings = null;
        _state = 0;
        _elapsed = 0;
        _settled = false;
    }

    protected internal override void Start()
    {
        if (Controller != null)
        {
            Bind(Controller);
            Apply();
        }
    }

    protected internal override void Update()
    {
        AnimatorController? c = Controller;
        if (c == null)
        {
            return;
        }

        if (_bindings == null)
        {
            Bind(c);
        }

        AnimatorTransition[] transitions = c.Transitions;
        for (int i = 0; i < transitions.Length; i++)
        {
            AnimatorTransition t = transitions[i];
            if ((t.From == null || t.From == c.States[_state].Name) && GetBool(t.Parameter) == t.When)
            {
                int to = c.IndexOf(t.To);
                if (to != _state)
                {
                    _state = to;
                    _elapsed = 0;
                    _settled = false;
                    break;
                }
            }
        }

        if (_settled)
        {
            return;
        }

        _elapsed += Runtime.Time.FrameDeltaTime * c.States[_state].Speed;
        Apply();
    }

    /// <summary>Puts every object of the current state's clip where the clip has it now.</summary>
    private void Apply()
    {
        AnimationClip? clip = Controller!.States[_state].Clip;
        if (clip == null)
        {
            _settled = true;
            return;
        }

        float time = clip.ClipTime(_elapsed);
        Binding[] bindings = _bindings![_state];
        for (int i = 0; i < bindings.Length; i++)
        {
            bindings[i].Apply(clip.Tracks[i].Evaluate(time));
        }

        // A clip played once stays at its end without further work.
        _settled = !clip.Loop && _elapsed >= clip.Length;
    }

    private void Bind(AnimatorController c)
    {
        var all = new Binding[c.States.Length][];
        var reported = new HashSet<string>(StringComparer.Ordinal);
        for (int s = 0; s < c.States.Length; s++)
        {
            AnimationTrack[] tracks = c.States[s].Clip?.Tracks ?? Array.Empty<AnimationTrack>();
            var bindings = new Binding[tracks.Length];
            for (int i = 0; i < tracks.Length; i++)
            {
                bindings[i] = BindTrack(tracks[i], reported);
            }

            all[s] = bindings;
        }

        _bindings = all;
    }

    private Binding BindTrack(AnimationTrack track, HashSet<string> reported)
    {
        Transform? target = Transform;
        if (track.Path.Length > 0)
        {
            foreach (string part in track.Path.Split('/'))
            {
                target = target?.Find(part);
            }
        }

        var binding = new Binding { Property = track.Property, Transform = target };
        if (target != null && track.Property == AnimatedProperty.Color)
        {
            GameObject go = target.GameObject;
            binding.Image = go.GetComponent<Image>();
            binding.Text = binding.Image == null ? go.GetComponent<Text>() : null;
            binding.Material = binding.Image == null && binding.Text == null ? go.GetComponent<MeshRenderer>()?.Material : null;
            if (binding.Image == null && binding.Text == null && binding.Material == null)
            {
                binding.Transform = null;
            }
        }

        if (binding.Transform == null && reported.Add(track.Path + "|" + track.Property))
        {
            Runtime.Log.Warning($"The animator on '{GameObject.Name}' has nothing to move for the {track.Property} track of '{track.Path}'; it is skipped.");
        }

        return binding;
    }

    private struct Binding
    {
        public AnimatedProperty Property;
        public Transform? Transform;
        public Image? Image;
        public Text? Text;
        public Material? Material;

        public readonly void Apply(Vector4 v)
        {
            if (Transform == null)
            {
                return;
            }

            switch (Property)
            {
                case AnimatedProperty.Position:
                    Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Rotation:
                    Transform.LocalRotation = EulerMath.FromEuler(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Scale:
                    Transform.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Color:
                    var color = new Color(v.X, v.Y, v.Z, v.W);
                    if (Image != null)
                    {
                        Image.Color = color;
                    }
                    else if (Text != null)
                    {
                        Text.Color = color;
                    }
                    else if (Material != null)
                    {
                        Material.Color = color;
                    }

                    break;
            }
        }
    }
}
