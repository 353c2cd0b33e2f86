namespace Railspin.Desktop.Platform;

/// <summary>
/// Where the game keeps its files on a desktop: after the XDG base directory rules, and on
/// Windows in the user's application data folders (%APPDATA%\Railspin for preferences and boards,
/// %LOCALAPPDATA%\Railspin for the log), where an XDG variable set to a full path still wins.
/// </summary>
public static class DesktopPaths
{
    public const string AppFolder = "railspin";

    /// <summary>The folder's name under the Windows application data folders.</summary>
    public const string WindowsAppFolder = "Railspin";
    public const string LogFileName = "railspin.log";

    /// <summary>The preference folder: $XDG_CONFIG_HOME/railspin, else ~/.config/railspin (Windows: %APPDATA%\Railspin).</summary>
    public static string ConfigDirectory(Func<string, string?> env) =>
        FromVariable(env, "XDG_CONFIG_HOME") ?? WindowsFolder(env, "APPDATA", Environment.SpecialFolder.ApplicationData)
        ?? Path.Combine(Home(env), ".config", AppFolder);

    /// <summary>The data folder (files the game writes, such as exported maps and boards): $XDG_DATA_HOME/railspin, else ~/.local/share/railspin (Windows: %APPDATA%\Railspin).</summary>
    public static string DataDirectory(Func<string, string?> env) =>
        FromVariable(env, "XDG_DATA_HOME") ?? WindowsFolder(env, "APPDATA", Environment.SpecialFolder.ApplicationData)
        ?? Path.Combine(Home(env), ".local", "share", AppFolder);

    /// <summary>The log folder: $XDG_STATE_HOME/railspin, else ~/.local/state/railspin (Windows: %LOCALAPPDATA%\Railspin).</summary>
    public static string StateDirectory(Func<string, string?> env) =>
        FromVariable(env, "XDG_STATE_HOME") ?? WindowsFolder(env, "LOCALAPPDATA", Environment.SpecialFolder.LocalApplicationData)
        ?? Path.Combine(Home(env), ".local", "state", AppFolder);

    /// <summary>
    /// The user's pictures folder: XDG_PICTURES_DIR from the environment or from
    /// user-dirs.dirs in the config home, else ~/Pictures (Windows: the user's Pictures folder).
    /// </summary>
    public static string PicturesDirectory(Func<string, string?> env)
    {
        string home = Home(env);
        string? fromEnv = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            string expanded = ExpandHome(fromEnv.Trim(), home);
            if (Path.IsPathFullyQualified(expanded))
            {
                return expanded;
            }
        }

        if (OperatingSystem.IsWindows())
        {
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrWhiteSpace(pictures) ? Path.Combine(home, "Pictures") : pictures;
        }

        string userDirs = Path.Combine(BaseDir(env, "XDG_CONFIG_HOME", ".config"), "user-dirs.dirs");
        try
        {
            if (File.Exists(userDirs))
            {
                string? found = ParseUserDirs(File.ReadAllLines(userDirs), "XDG_PICTURES_DIR", home);
                if (found != null)
                {
                    return found;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable user-dirs file leaves the default folder.
        }

        return Path.Combine(home, "Pictures");
    }

    /// <summary>Reads one KEY="$HOME/..." line of a user-dirs.dirs file; null when absent or not absolute.</summary>
    public static string? ParseUserDirs(IEnumerable<string> lines, string key, string home)
    {
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith(key + "=", StringComparison.Ordinal))
            {
                continue;
            }

            string value = line[(key.Length + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
            {
                value = value[1..^1];
            }

            value = ExpandHome(value, home);
            return Path.IsPathRooted(value) ? value : null;
        }

        return null;
    }

    /// <summary>A file name for a screenshot taken at <paramref name="when"/>.</summary>
    public static string ScreenshotFileName(DateTime when) => $"Railspin-{when:yyyyMMdd-HHmmss-fff}.png";

    public static string Home(Func<string, string?> env)
    {
        // Windows keeps the user's folder in USERPROFILE (a HOME there comes from elsewhere, a
        // Unix shell or Wine, and need not be a Windows path).
        string? home = env(OperatingSystem.IsWindows() ? "USERPROFILE" : "HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return string.IsNullOrWhiteSpace(home) ? Path.GetTempPath() : home;
    }

    private static string BaseDir(Func<string, string?> env, string variable, string fallbackUnderHome)
    {
        string? value = env(variable);
        return IsFullPath(value) ? value! : Path.Combine(Home(env), fallbackUnderHome);
    }

    /// <summary>Our folder under an XDG variable's folder; null when it is unset or not a full path (the XDG rules ignore relative values).</summary>
    private static string? FromVariable(Func<string, string?> env, string variable)
    {
        string? value = env(variable);
        return IsFullPath(value) ? Path.Combine(value!, AppFolder) : null;
    }

    /// <summary>On Windows, our folder under one of the user's application data folders; null elsewhere.</summary>
    private static string? WindowsFolder(Func<string, string?> env, string variable, Environment.SpecialFolder folder)
    {
        if (!OperatingSystem.IsWindows())
        {
            return null;
        }

        string? value = env(variable);
        if (!IsFullPath(value))
        {
            value = Environment.GetFolderPath(folder);
        }

        return IsFullPath(value) ? Path.Combine(value!, WindowsAppFolder) : null;
    }

    /// <summary>A full path on this system ("/x" on Unix; "C:\x" on Windows, where "/x" hangs on the current drive).</summary>
    private static bool IsFullPath(string? value) => !string.IsNullOrWhiteSpace(value) && Path.IsPathFullyQualified(value);

    private static string ExpandHome(string value, string home)
    {
        if (value == "$HOME" || value == "~")
        {
            return home;
        }

        if (value.StartsWith("$HOME/", StringComparison.Ordinal))
        {
            return Path.Combine(home, value[6..]);
        }

        if (value.StartsWith("~/", StringComparison.Ordinal))
        {
            return Path.Combine(home, value[2..]);
        }

        return value;
    }
}
