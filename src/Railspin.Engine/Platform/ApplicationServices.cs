namespace Railspin.Engine;

/// <summary>What the game asks of the platform beyond the frame loop: quitting, web links, the device language.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address in the user's browser; false when it could not be opened.</summary>
    bool OpenUrl(string url);

    /// <summary>The device's language as a two-letter ISO code ("en", "uk", ...).</summary>
    string DeviceLanguage { get; }
}

/// <summary>A platform with no browser: remembers the addresses asked for (headless runs and tests).</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<string> _opened = new();

    public HeadlessPlatform(string deviceLanguage = "en")
    {
        DeviceLanguage = deviceLanguage;
    }

    public IReadOnlyList<string> OpenedUrls => _opened;

    public string DeviceLanguage { get; set; }

    public bool OpenUrl(string url)
    {
        _opened.Add(url);
        return true;
    }
}

/// <summary>Quit requests, web links, the device language, advertising and analytics, as the game sees them.</summary>
public sealed class ApplicationServices
{
    private readonly Runtime _runtime;

    internal ApplicationServices(Runtime runtime, IPlatform platform)
    {
        _runtime = runtime;
        Platform = platform;
        Ads = new HouseAdService(runtime);
        Analytics = new JsonLinesAnalytics(null, runtime.Log);
    }

    /// <summary>The advertising service: the game's own house ads unless a host sets another.</summary>
    public IAdvertisingService Ads { get; set; }

    /// <summary>The analytics service; off until the game switches it on, and in memory only unless a host gives it a file.</summary>
    public IAnalyticsService Analytics { get; set; }

    public IPlatform Platform { get; set; }

    /// <summary>The app's data folder, where authoring components write their files; beside the game unless a host sets it.</summary>
    public string DataPath { get; set; } = AppContext.BaseDirectory;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public string DeviceLanguage => Platform.DeviceLanguage;

    /// <summary>Opens an http or https address; anything else is refused and logged.</summary>
    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url))
        {
            _runtime.Log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }

        return Platform.OpenUrl(url!);
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
