using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A short notice that a page could not be opened (no opener, an opener that finds no browser, or an
/// address the game refuses): shown for a few seconds of real time, so that it also runs out over a paused level.
/// Pressing another link that fails shows it afresh.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    /// <summary>How long the notice stays, in seconds of real time.</summary>
    public const float ShownSeconds = 4f;

    /// <summary>The notice shown and hidden; it sits under this object, which stays active to count.</summary>
    public GameObject? notice;

    private float _left;

    /// <summary>Seconds until the notice goes; 0 while it is hidden.</summary>
    public float SecondsLeft => _left;

    // An opener that started and gave up later (no browser) is told by the platform afterwards.
    protected override void OnEnable() => Runtime.App.OpenFailed += Failed;

    protected override void OnDisable() => Runtime.App.OpenFailed -= Failed;

    private void Failed(string url) => Show();

    /// <summary>Shows the notice for <see cref="ShownSeconds"/>.</summary>
    public void Show()
    {
        _left = ShownSeconds;
        if (notice != null && !notice.ActiveSelf)
        {
            notice.SetActive(true);
        }
    }

    /// <summary>Shows the notice when a link did not open; passes the result on.</summary>
    public bool Report(bool opened)
    {
        if (!opened)
        {
            Show();
        }

        return opened;
    }

    protected override void Update()
    {
        if (_left <= 0f)
        {
            return;
        }

        _left = MathF.Max(0f, _left - Runtime.Time.UnscaledDeltaTime);
        if (_left == 0f && notice != null && notice.ActiveSelf)
        {
            notice.SetActive(false);
        }
    }
}
