using System.ComponentModel;
using System.Diagnostics;
using Railspin.Engine;

namespace Railspin.Desktop.Platform;

/// <summary>The desktop's browser and language: web links through the system's URL opener, the language from the locale.</summary>
public sealed class DesktopPlatform : IPlatform, IReportsOpenFailures
{
    /// <summary>An opener that ends with a failure this soon after it started gave up on the address (later, it was a browser it waited for).</summary>
    public static readonly TimeSpan FailureWindow = TimeSpan.FromSeconds(20);

    private readonly Log _log;
    private readonly Func<string, string?> _env;
    private readonly string[] _pageFolders;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly string? _opener;

    /// <param name="log">Where refusals and failures go.</param>
    /// <param name="env">The environment (the locale's variables).</param>
    /// <param name="pageFolders">Folders whose files may be opened as file: addresses (the game's shipped pages).</param>
    /// <param name="start">Starts the opener; true when it started. Tests pass a recorder.</param>
    /// <param name="opener">The opener program instead of the system's (tests).</param>
    public DesktopPlatform(Log log, Func<string, string?>? env = null, IEnumerable<string>? pageFolders = null,
        Func<ProcessStartInfo, bool>? start = null, string? opener = null)
    {
        _opener = opener;
        _log = log;
        _env = env ?? Environment.GetEnvironmentVariable;
        _pageFolders = (pageFolders ?? Array.Empty<string>()).Select(WithSeparator).ToArray();
        _start = start ?? StartProcess;
        DeviceLanguage = LanguageFromLocale(_env);
    }

    public string DeviceLanguage { get; }

    /// <summary>Raised, on the opener's own thread, when an opener that started ended in failure (no browser, say).</summary>
    public event Action<string>? OpenFailed;

    /// <summary>Raised with the address once a watched opener has ended, whatever its end (after <see cref="OpenFailed"/> where that is told).</summary>
    public event Action<string>? OpenerEnded;

    /// <summary>
    /// Opens an http or https address, or a file: address of a file inside the game's page folders,
    /// in the browser. The address is handed to the opener as one argument (never through a shell),
    /// so no character in it can run a command; anything else is refused and logged.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!ApplicationServices.IsWebAddress(url) && !IsShippedPage(url))
        {
            _log.Error($"Refused to open '{ApplicationServices.Printable(url)}': only http and https addresses and the game's own pages are opened.");
            return false;
        }

        ProcessStartInfo start = OpenerFor(url, OperatingSystem.IsWindows() && _opener == null);
        if (_opener != null)
        {
            start.FileName = _opener;
        }

        string opener = start.UseShellExecute ? "the system's default handler" : start.FileName;

        try
        {
            if (!_start(start))
            {
                _log.Error($"Could not open '{url}': {opener} did not start.");
                return false;
            }

            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Error($"Could not open '{url}' with {opener}: {ex.Message}");
            return false;
        }
    }

    /// <summary>True for a file: address (in safe characters only) of an existing file inside one of the page folders.</summary>
    public bool IsShippedPage(string? url)
    {
        if (!ApplicationServices.IsSafeAddressText(url) || !url!.StartsWith("file:///", StringComparison.Ordinal)
            || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || !uri.IsFile || !string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }

        string path;
        try
        {
            path = Path.GetFullPath(uri.LocalPath);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }

        foreach (string folder in _pageFolders)
        {
            if (path.StartsWith(folder, StringComparison.Ordinal) && File.Exists(path))
            {
                return true;
            }
        }

        return false;
    }

    private static string WithSeparator(string folder)
    {
        string full = Path.GetFullPath(folder);
        return full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
    }

    /// <summary>Starts the opener and watches it: one that ends in failure soon after is told through <see cref="OpenFailed"/>.</summary>
    private bool StartProcess(ProcessStartInfo start)
    {
        if (start.UseShellExecute)
        {
            // The default handler: it says at once when nothing takes the address (an exception),
            // and may hand it to a program that is already running (no process to watch).
            Process.Start(start)?.Dispose();
            return true;
        }

        string url = start.ArgumentList.Count > 0 ? start.ArgumentList[^1] : "";
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var since = Stopwatch.StartNew();
        process.Exited += (_, _) =>
        {
            try
            {
                if (process.ExitCode != 0 && since.Elapsed < FailureWindow)
                {
                    OpenFailed?.Invoke(url);
                }
            }
            catch (InvalidOperationException)
            {
                // No exit code to read: nothing to tell.
            }
            finally
            {
                process.Dispose();
                OpenerEnded?.Invoke(url);
            }
        };

        try
        {
            if (process.Start())
            {
                return true;
            }
        }
        catch
        {
            process.Dispose();
            throw;
        }

        process.Dispose();
        return false;
    }

    /// <summary>The process that opens an address on this system, with the address as its single argument.</summary>
    public static ProcessStartInfo OpenerFor(string url) => OpenerFor(url, OperatingSystem.IsWindows());

    /// <summary>
    /// On Windows the address goes to the system's default handler for it (the shell's file and
    /// protocol associations, as a double-click would: no command interpreter reads it), as the
    /// one string to open; elsewhere to the desktop's URL opener as its single argument.
    /// </summary>
    internal static ProcessStartInfo OpenerFor(string url, bool windows)
    {
        if (windows)
        {
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        string program = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        return start;
    }

    /// <summary>
    /// The two-letter language of the locale (LC_ALL, then LC_MESSAGES, then LANG), such as "uk"
    /// for "uk_UA.UTF-8"; "en" when none is set or the locale is C/POSIX.
    /// </summary>
    public static string LanguageFromLocale(Func<string, string?> env)
    {
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = env(variable);
            if (string.IsNullOrWhiteSpace(value))
            {
                continue;
            }

            string locale = value.Trim();
            int cut = locale.IndexOfAny(['_', '.', '@', '-']);
            string lang = (cut >= 0 ? locale[..cut] : locale).ToLowerInvariant();
            if (lang is "c" or "posix")
            {
                return "en";
            }

            if (lang.Length is 2 or 3 && lang.All(char.IsAsciiLetterLower))
            {
                return lang;
            }
        }

        return "en";
    }
}
