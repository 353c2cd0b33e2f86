using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// What a locked button says about itself: a padlock and what opens it ("Solve level #28"), shown
/// in place of the button's usual second line while the button is locked.
/// </summary>
public sealed class LockedNote : Behaviour
{
    /// <summary>The padlock and the words, hidden while the button is open.</summary>
    public GameObject? note;

    /// <summary>The line the note stands in for while locked (the island's range of levels); may be missing.</summary>
    public GameObject? usual;

    public bool Shown => note != null && note.ActiveSelf;

    public void Show(bool locked)
    {
        note?.SetActive(locked);
        usual?.SetActive(!locked);
    }
}
