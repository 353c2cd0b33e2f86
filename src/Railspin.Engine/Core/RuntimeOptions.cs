namespace Railspin.Engine;

/// <summary>Settings a host gives the runtime when it makes it.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Folder of the preference file; null keeps preferences in memory only.</summary>
    public string? PrefsDirectory { get; set; }

    /// <summary>The file operations of the preference store; null for the real file system.</summary>
    public IPreferenceFiles? PreferenceFiles { get; set; }

    public TextResources? Resources { get; set; }

    public Log? Log { get; set; }

    public ulong Seed { get; set; } = 1;

    public IPlatform? Platform { get; set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>True to write the files kept up to date during play on a thread of their own (<see cref="WriteBehind"/>); false writes them at once.</summary>
    public bool WriteBehind { get; set; }
}
