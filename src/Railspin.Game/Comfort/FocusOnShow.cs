using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Puts the keyboard's focus on <see cref="target"/> each time the panel this component sits on is
/// shown, so Tab and Enter start from there (a question starts on the button that lets the player
/// look before answering, not on an answer).
/// </summary>
public sealed class FocusOnShow : Behaviour
{
    public Component? target;

    private readonly List<KeyboardFocus> _focus = new();

    protected override void OnEnable()
    {
        if (target == null)
        {
            return;
        }

        _focus.Clear();
        Runtime.FindObjectsOfType(_focus);
        foreach (KeyboardFocus f in _focus)
        {
            if (f.handleKeys)
            {
                f.FocusOn(target);
            }
        }

        _focus.Clear();
    }
}
