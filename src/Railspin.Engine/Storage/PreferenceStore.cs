using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Railspin.Engine;

/// <summary>
/// The preference store: 32-bit integers under string keys, kept in one small text file.
/// Reads see writes at once; the file is rewritten atomically (a temporary file of a name no
/// other writer uses, flushed, then renamed over it) at the end of every frame in which a value
/// changed (on the desktop behind the game, so the frame does not wait for the disk: <see cref="Behind"/>),
/// on <see cref="Save"/> and on quit, so after a crash at any moment it holds either the
/// old or the new state.
/// <para>
/// Nothing stops the game. A damaged file keeps every line that can be read (an invalid byte
/// spoils only its own line; a byte-order mark is fine), the file is set aside and one line is
/// logged. A file that cannot be read at all (permissions) is left alone: the game runs without
/// saving and says so once. Saving that fails is tried again less and less often, each kind of
/// failure is logged once, and <see cref="SavingFails"/> tells the game to show the player that
/// progress is not being saved.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.txt";

    /// <summary>Largest preference file read; the store holds a dozen keys, so more is damage.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Longest pause between attempts while saving fails, in seconds.</summary>
    public const double MaxRetryDelay = 60;

    /// <summary>Temporary files older than this were left by a writer that was killed.</summary>
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    private const string Header = "# railspin preferences 1";
    private const string EndMarker = "# end";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failuresLogged = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly IPreferenceFiles _files;
    private bool _unreadable;
    private bool _failing;
    private double _retryDelay;
    private double _nextAttempt;
    private int _version;
    private bool _inFlight;
    private int _inFlightVersion;

    /// <summary>A store backed by <paramref name="directory"/>/prefs.txt, or memory only when null.</summary>
    public PreferenceStore(string? directory, Log log, IPreferenceFiles? files = null)
    {
        _log = log;
        _files = files ?? DiskPreferenceFiles.Instance;
        if (directory != null)
        {
            FilePath = Path.Combine(directory, FileName);
            RemoveLeftovers(directory);
            Load();
        }
    }

    /// <summary>The backing file, or null for a memory-only store.</summary>
    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

    public int Count => _values.Count;

    /// <summary>True while progress does not reach the disk: the file could not be read, or saving fails.</summary>
    public bool SavingFails => _unreadable || _failing;

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out int old) && old == value)
        {
            return;
        }

        _values[key] = value;
        IsDirty = true;
        _version++;
    }

    /// <summary>
    /// Where the saves at the end of a frame are written behind the game (<see cref="WriteBehind"/>),
    /// or null to write them at once. <see cref="Save"/> always writes at once.
    /// </summary>
    public WriteBehind? Behind { get; set; }

    /// <summary>Writes the store to its file now (atomically); returns false when writing failed.</summary>
    public bool Save()
    {
        if (FilePath == null)
        {
            IsDirty = false;
            return true;
        }

        if (_unreadable)
        {
            return false; // never replace a file that could not be read
        }

        if (_inFlight)
        {
            // A save on its way goes first; this one writes what holds now.
            Behind!.Flush(FilePath);
            Behind.TakeFailure(FilePath);
            _inFlight = false;
        }

        int version = _version;
        try
        {
            WriteFile(Encoding.UTF8.GetBytes(Serialize()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failed(ex);
            return false;
        }

        Saved(version);
        return true;
    }

    /// <summary>Writes the file through a temporary file of its own; a failure leaves no temporary file and is thrown.</summary>
    private void WriteFile(byte[] bytes)
    {
        string tmp = $"{FilePath}.{Environment.ProcessId}-{Random.Shared.NextInt64():x16}.tmp";
        try
        {
            _files.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _files.WriteNew(tmp, bytes);
            _files.Replace(tmp, FilePath!);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>The file holds the values as they were at <paramref name="version"/>.</summary>
    private void Saved(int version)
    {
        if (version == _version)
        {
            IsDirty = false;
        }

        if (_failing)
        {
            _failing = false;
            _retryDelay = 0;
            _log.Info($"Preferences are saved to '{FilePath}' again.");
        }
    }

    /// <summary>Saves when a value changed since the last save, waiting between attempts while saving fails.</summary>
    public void SaveIfDirty() => SaveIfDirty(Environment.TickCount64 / 1000.0);

    /// <summary>
    /// Saves when a value changed since the last save; <paramref name="now"/> (seconds, any origin)
    /// paces the attempts while saving fails. With <see cref="Behind"/>, the values are taken now
    /// and written behind the game; the outcome is taken up by a later call.
    /// </summary>
    public void SaveIfDirty(double now)
    {
        WriteBehind? behind = Behind;
        if (_inFlight)
        {
            if (behind!.IsPending(FilePath!))
            {
                return;
            }

            _inFlight = false;
            Exception? failure = behind.TakeFailure(FilePath!);
            if (failure == null)
            {
                Saved(_inFlightVersion);
            }
            else
            {
                Failed(failure);
                Later(now);
            }
        }

        if (!IsDirty || _unreadable || (_failing && now < _nextAttempt))
        {
            return;
        }

        if (behind is { Behind: true } && FilePath != null)
        {
            SaveBehind(behind);
            return;
        }

        if (!Save())
        {
            Later(now);
        }
    }

    /// <summary>Takes the values now and has them written behind the game (its own method: the write's closure is made only here).</summary>
    private void SaveBehind(WriteBehind behind)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(Serialize());
        _inFlight = true;
        _inFlightVersion = _version;
        behind.Write(FilePath!, () => WriteFile(bytes));
    }

    private void Later(double now)
    {
        _retryDelay = Math.Min(MaxRetryDelay, _retryDelay <= 0 ? 1 : _retryDelay * 2);
        _nextAttempt = now + _retryDelay;
    }

    private void Failed(Exception ex)
    {
        _failing = true;
        string kind = ex.GetType().Name + ":" + ex.HResult.ToString(CultureInfo.InvariantCulture);
        if (_failuresLogged.Add(kind))
        {
            _log.Error($"Preferences could not be saved to '{FilePath}': {ex.Message}; progress is not being saved, trying again now and then.");
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_files.Exists(path))
            {
                _files.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Removes temporary files that writers killed before their rename left behind.</summary>
    private void RemoveLeftovers(string directory)
    {
        try
        {
            DateTime before = DateTime.UtcNow - LeftoverAge;
            foreach ((string path, DateTime written) in _files.List(directory, FileName + ".*tmp"))
            {
                if (written < before)
                {
                    TryDelete(path);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private string Serialize()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (string key in keys)
        {
            sb.Append(EscapeKey(key)).Append('=').Append(_values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        sb.Append(EndMarker).Append('\n');
        return sb.ToString();
    }

    private void Load()
    {
        string path = FilePath!;
        byte[] raw;
        bool longer;
        try
        {
            if (!_files.Exists(path))
            {
                return;
            }

            raw = _files.Read(path, MaxFileBytes, out longer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not damage: the file may hold all the progress. Leave it be, and save nothing over it.
            _unreadable = true;
            _log.Error($"Preferences file '{path}' could not be read ({ex.Message}): the game runs without saving progress and leaves the file as it is.");
            return;
        }

        bool damaged = longer;
        bool sawEnd = false;
        ReadOnlySpan<byte> rest = raw;
        if (rest.StartsWith(Utf8Bom))
        {
            rest = rest[Utf8Bom.Length..];
        }

        while (rest.Length > 0)
        {
            int nl = rest.IndexOf((byte)'\n');
            ReadOnlySpan<byte> bytes = nl < 0 ? rest : rest[..nl];
            rest = nl < 0 ? ReadOnlySpan<byte>.Empty : rest[(nl + 1)..];
            if (bytes.Length > 0 && bytes[^1] == (byte)'\r')
            {
                bytes = bytes[..^1];
            }

            if (!Utf8.IsValid(bytes))
            {
                // A comment with odd bytes loses nothing; any other line is lost alone.
                damaged |= bytes[0] != (byte)'#';
                continue;
            }

            string line = Encoding.UTF8.GetString(bytes);
            if (line.Length == 0 || (line.StartsWith('#') && line != EndMarker))
            {
                continue;
            }

            if (line == EndMarker)
            {
                sawEnd = true;
                continue;
            }

            int eq = line.LastIndexOf('=');
            if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
                || !TryUnescapeKey(line[..eq], out string key))
            {
                damaged = true;
                continue;
            }

            _values[key] = value;
        }

        if (damaged || !sawEnd)
        {
            SetAside(path, longer ? $"is larger than {MaxFileBytes} bytes" : damaged ? "has lines that could not be read" : "is incomplete");
            // Write what was recovered, so the next start finds a clean file.
            IsDirty = true;
            Save();
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private void SetAside(string path, string reason)
    {
        string aside = $"{path}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        try
        {
            _files.Replace(path, aside);
            _log.Error($"Preferences file '{path}' {reason}; kept {_values.Count} values and set the file aside as '{aside}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences file '{path}' {reason}; kept {_values.Count} values (could not set it aside: {ex.Message}).");
        }
    }

    private static string EscapeKey(string key)
    {
        var sb = new StringBuilder(key.Length);
        foreach (char c in key)
        {
            if (c == '%' || c == '=' || c == '\n' || c == '\r' || c == '#' || c < ' ')
            {
                sb.Append('%').Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private static bool TryUnescapeKey(string text, out string key)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '%')
            {
                sb.Append(c);
                continue;
            }

            if (i + 4 >= text.Length
                || !int.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
            {
                key = "";
                return false;
            }

            sb.Append((char)code);
            i += 4;
        }

        key = sb.ToString();
        return key.Length > 0;
    }
}
