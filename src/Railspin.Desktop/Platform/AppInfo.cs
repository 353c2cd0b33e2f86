using System.Reflection;

namespace Railspin.Desktop.Platform;

/// <summary>The game's name, its desktop identity and its version (set once, in the build).</summary>
public static class AppInfo
{
    public const string Name = "Railspin";

    /// <summary>The id of the desktop entry, the AppStream component and the icon files.</summary>
    public const string Id = "org.railspin.Railspin";

    /// <summary>The version the build stamped on the executable ("1.0.0"), without any source revision.</summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        Assembly assembly = typeof(AppInfo).Assembly;
        string? version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3);
        if (string.IsNullOrWhiteSpace(version))
        {
            return "0.0.0";
        }

        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }
}
