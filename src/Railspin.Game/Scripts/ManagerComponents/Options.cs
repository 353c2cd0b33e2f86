using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Opens and closes the options panel and opens the maker's outside pages. It keeps its own idea
/// of whether the panel is open (<see cref="SettingsOpen"/>); a panel closed by other means is
/// reported through <see cref="SettingsCloseHash"/>. The addresses come from the "Links" settings.
/// </summary>
public sealed class Options : Behaviour
{
    public const string OpenedLine = "Options panel opened.";

    public const string ClosedLine = "Options panel closed.";

    /// <summary>The options panel, set by the scene; it may be missing.</summary>
    public GameObject? _optMenu;

    /// <summary>Whether this component believes the panel is open.</summary>
    public bool SettingsOpen;

    private LinkSettings? _links;

    /// <summary>The addresses, read when the component is created (or first asked for).</summary>
    public LinkSettings Links => _links ??= LinkSettings.Load(Runtime);

    protected override void Awake() => _links ??= LinkSettings.Load(Runtime);

    /// <summary>Toggles the panel: shows it when it is believed closed, hides it when believed open.</summary>
    public void Settings()
    {
        if (_optMenu == null)
        {
            return;
        }

        _optMenu.SetActive(!SettingsOpen);
        SettingsOpen = !SettingsOpen;
        Runtime.Log.Info(SettingsOpen ? OpenedLine : ClosedLine);
    }

    /// <summary>Closes the panel when it is believed open.</summary>
    public void CloseButton()
    {
        if (_optMenu != null && SettingsOpen)
        {
            _optMenu.SetActive(false);
            SettingsOpen = false;
            Runtime.Log.Info(ClosedLine);
        }
    }

    /// <summary>Forgets that the panel is open, without touching it (it was closed by other means).</summary>
    public void SettingsCloseHash() => SettingsOpen = false;

    /// <summary>The notice shown when a page cannot be opened, set by the scene; it may be missing.</summary>
    public LinkNotice? notice;

    public void OnInstagram() => Links.Open(Runtime, Links.OnInstagram, "Instagram", notice);

    public void OnTikTok() => Links.Open(Runtime, Links.OnTikTok, "TikTok", notice);

    public void OnWebSite() => Links.Open(Runtime, Links.OnWebSite, "web site", notice);

    public void OnBaner() => Links.Open(Runtime, Links.OnBaner, "support", notice);

    /// <summary>Uses these settings instead of the "Links" resource (other builds, tests).</summary>
    public void UseLinks(LinkSettings links) => _links = links;
}
