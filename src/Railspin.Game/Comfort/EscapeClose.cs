using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Esc closes the panel this component sits on while it is shown and on top: it presses the first
/// of <see cref="buttons"/> that a click could reach now (the panel's close, cancel or "not now"),
/// as a click would. A panel covered by another one cannot be reached, so only the top one closes,
/// and the press is taken (<see cref="BackKey"/>), so nothing under it reacts to it as well.
/// </summary>
public sealed class EscapeClose : Behaviour
{
    /// <summary>The buttons Esc may press, in order of preference; the first reachable one is pressed.</summary>
    public List<Button> buttons = new();

    /// <summary>When set and false, Esc leaves the panel alone (a question that needs an answer).</summary>
    public Func<bool>? allowed;

    protected override void Update()
    {
        if (!BackKey.Pressed(Runtime) || (allowed != null && !allowed()))
        {
            return;
        }

        foreach (Button b in buttons)
        {
            if (KeyboardFocus.Reachable(Runtime, b))
            {
                BackKey.Take(Runtime);
                Runtime.Click(b);
                return;
            }
        }
    }

    /// <summary>Puts the component on <paramref name="panel"/> with the buttons Esc presses.</summary>
    public static EscapeClose On(GameObject panel, params Button[] buttons)
    {
        EscapeClose close = panel.GetComponent<EscapeClose>() ?? panel.AddComponent<EscapeClose>();
        close.buttons.AddRange(buttons);
        return close;
    }
}
