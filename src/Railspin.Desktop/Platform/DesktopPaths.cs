namespace Railspin.Desktop.Platform;

/// <summary>Where the game keeps its files on a desktop, after the XDG base directory rules.</summary>
public static class DesktopPaths
{
    public const string AppFolder = "railspin";
    public const string LogFileName = "railspin.log";

    /// <summary>The preference folder: $XDG_CONFIG_HOME/railspin, else ~/.config/railspin.</summary>
    public static string ConfigDirectory(Func<string, string?> env) => Path.Combine(BaseDir(env, "XDG_CONFIG_HOME", ".config"), AppFolder);

    /// <summary>The data folder (files the game writes, such as exported maps): $XDG_DATA_HOME/railspin, else ~/.local/share/railspin.</summary>
    public static string DataDirectory(Func<string, string?> env) => Path.Combine(BaseDir(env, "XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder);

    /// <summary>The log folder: $XDG_STATE_HOME/railspin, else ~/.local/state/railspin.</summary>
    public static string StateDirectory(Func<string, string?> env) => Path.Combine(BaseDir(env, "XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder);

    /// <summary>
    /// The user's pictures folder: XDG_PICTURES_DIR from the environment or from
    /// user-dirs.dirs in the config home, else ~/Pictures.
    /// </summary>
    public static string PicturesDirectory(Func<string, string?> env)
    {
        string home = Home(env);
        string? fromEnv = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            string expanded = ExpandHome(fromEnv.Trim(), home);
            if (Path.IsPathRooted(expanded))
            {
                return expanded;
            }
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
        string? home = env("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return string.IsNullOrWhiteSpace(home) ? Path.GetTempPath() : home;
    }

    private static string BaseDir(Func<string, string?> env, string variable, string fallbackUnderHome)
    {
        // The XDG rules ignore relative values.
        string? value = env(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        return Path.Combine(Home(env), fallbackUnderHome);
    }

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
