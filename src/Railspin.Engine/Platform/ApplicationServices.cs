namespace Railspin.Engine;

/// <summary>What the game asks of the platform beyond the frame loop: quitting, web links, the device language.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address in the user's browser; false when it could not be opened.</summary>
    bool OpenUrl(string url);

    /// <summary>The device's language as a two-letter ISO code ("en", "uk", ...).</summary>
    string DeviceLanguage { get; }
}

/// <summary>
/// A platform whose opener can fail after it has started (the desktop's opener finds no browser):
/// it tells so later, from any thread.
/// </summary>
public interface IReportsOpenFailures
{
    /// <summary>Raised with the address when an opener that had started gave up on it.</summary>
    event Action<string>? OpenFailed;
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

    private IPlatform _platform = null!;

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

    public IPlatform Platform
    {
        get => _platform;
        set
        {
            if (_platform is IReportsOpenFailures before)
            {
                before.OpenFailed -= ReportOpenFailed;
            }

            _platform = value;
            if (_platform is IReportsOpenFailures now)
            {
                now.OpenFailed += ReportOpenFailed;
            }
        }
    }

    /// <summary>
    /// Raised on the game thread when an address handed to the platform could not be opened after
    /// all (see <see cref="IReportsOpenFailures"/>); a refusal or an opener that does not start is
    /// told at once by <see cref="OpenUrl"/>'s result instead.
    /// </summary>
    public event Action<string>? OpenFailed;

    /// <summary>Tells <see cref="OpenFailed"/> of an address, on the game thread; may be called from any thread.</summary>
    public void ReportOpenFailed(string url) => _runtime.MainThread.Post(() =>
    {
        _runtime.Log.Error($"Could not open '{Printable(url)}': the opener gave up on it.");
        OpenFailed?.Invoke(url);
    });

    /// <summary>The app's data folder, where authoring components write their files; beside the game unless a host sets it.</summary>
    public string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>The app's state folder, where the game keeps what it needs to go on where it stopped (boards left unsolved); null keeps nothing.</summary>
    public string? StatePath { get; set; }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public string DeviceLanguage => Platform.DeviceLanguage;

    /// <summary>Opens an http or https address; anything else is refused and logged.</summary>
    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url))
        {
            _runtime.Log.Error($"Refused to open '{Printable(url)}': only http and https addresses are opened.");
            return false;
        }

        return Platform.OpenUrl(url!);
    }

    /// <summary>
    /// Opens a page that ships with the game ("Pages/policy.html", found in the resource folders) in
    /// the browser, as a file: address of the installed file. A name outside the resource folders,
    /// or one that is not there, is refused and logged.
    /// </summary>
    public bool OpenShippedPage(string? relativePath)
    {
        string? path = _runtime.Resources.LocateFile(relativePath);
        if (path == null)
        {
            _runtime.Log.Error($"Refused to open '{Printable(relativePath)}': it is not a page the game ships.");
            return false;
        }

        string address = new Uri(path).AbsoluteUri;
        if (!IsSafeAddressText(address))
        {
            _runtime.Log.Error($"Refused to open the shipped page '{Printable(address)}': its address has characters the opener cannot take safely.");
            return false;
        }

        return Platform.OpenUrl(address);
    }

    /// <summary>
    /// True for an absolute http or https address with a host, written only in the characters a
    /// plain address needs (letters, digits and - . _ ~ : / ? # [ ] @ &amp; + , = %). Spaces, quotes,
    /// control characters and the characters a shell would act on are refused outright, so the
    /// address reaches the browser exactly as it was configured.
    /// </summary>
    public static bool IsWebAddress(string? url) =>
        IsSafeAddressText(url)
        && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>True when the text is not empty and holds only characters of <see cref="IsWebAddress"/>'s set.</summary>
    public static bool IsSafeAddressText(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 2048)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && "-._~:/?#[]@&+,=%".IndexOf(c) < 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The text as it can go into one log line: control characters shown as '?', cut at 200 characters.</summary>
    public static string Printable(string? text)
    {
        if (text == null)
        {
            return "(none)";
        }

        var chars = new char[Math.Min(text.Length, 200)];
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = char.IsControl(text[i]) ? '?' : text[i];
        }

        return new string(chars) + (text.Length > 200 ? "..." : "");
    }
}
