using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A small notice that appears while progress does not reach the disk (the preference file could
/// not be read, or saving keeps failing) and goes away once saving works again.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>The notice shown and hidden; it sits under this object, which stays active to watch.</summary>
    public GameObject? notice;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool show = Runtime.Prefs.SavingFails;
        if (notice != null && notice.ActiveSelf != show)
        {
            notice.SetActive(show);
        }
    }
}
