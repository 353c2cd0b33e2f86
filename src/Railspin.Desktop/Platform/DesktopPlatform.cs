using System.ComponentModel;
using System.Diagnostics;
using Railspin.Engine;

namespace Railspin.Desktop.Platform;

/// <summary>The desktop's browser and language: web links through the system's URL opener, the language from the locale.</summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly Log _log;
    private readonly Func<string, string?> _env;

    public DesktopPlatform(Log log, Func<string, string?>? env = null)
    {
        _log = log;
        _env = env ?? Environment.GetEnvironmentVariable;
        DeviceLanguage = LanguageFromLocale(_env);
    }

    public string DeviceLanguage { get; }

    /// <summary>
    /// Opens an http or https address in the browser. The address is handed to the opener as one
    /// argument (never through a shell), so no character in it can run a command.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!ApplicationServices.IsWebAddress(url))
        {
            _log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }

        ProcessStartInfo start = OpenerFor(url);
        try
        {
            using Process? process = Process.Start(start);
            if (process == null)
            {
                _log.Error($"Could not open '{url}': {start.FileName} did not start.");
                return false;
            }

            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Error($"Could not open '{url}' with {start.FileName}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The process that opens an address on this system, with the address as its single argument.</summary>
    public static ProcessStartInfo OpenerFor(string url)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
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
