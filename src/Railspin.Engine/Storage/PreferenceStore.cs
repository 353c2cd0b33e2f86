using System.Globalization;
using System.Text;

namespace Railspin.Engine;

/// <summary>
/// The preference store: 32-bit integers under string keys, kept in one small text file.
/// Reads see writes at once; the file is rewritten atomically (temporary file, flush, rename)
/// at the end of every frame in which a value changed, on <see cref="Save"/> and on quit, so after
/// a crash at any moment it holds either the old or the new state. A damaged file never stops the
/// game: whatever can be read is kept, the damaged file is set aside, and one line is logged.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.txt";
    private const string Header = "# railspin preferences 1";
    private const string EndMarker = "# end";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;

    /// <summary>A store backed by <paramref name="directory"/>/prefs.txt, or memory only when null.</summary>
    public PreferenceStore(string? directory, Log log)
    {
        _log = log;
        if (directory != null)
        {
            FilePath = Path.Combine(directory, FileName);
            Load();
        }
    }

    /// <summary>The backing file, or null for a memory-only store.</summary>
    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

    public int Count => _values.Count;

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
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    /// <summary>Writes the store to its file now (atomically); returns false when writing failed.</summary>
    public bool Save()
    {
        if (FilePath == null)
        {
            IsDirty = false;
            return true;
        }

        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = Encoding.UTF8.GetBytes(Serialize());
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, FilePath, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to '{FilePath}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Saves when a value changed since the last save.</summary>
    public void SaveIfDirty()
    {
        if (IsDirty)
        {
            Save();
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
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            byte[] raw = File.ReadAllBytes(path);
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(raw);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            SetAside(path, $"could not be read ({ex.Message})");
            return;
        }

        bool damaged = false;
        bool sawEnd = false;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            bool lastFragment = i == lines.Length - 1;
            if (lastFragment && line.Length == 0)
            {
                break;
            }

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
            SetAside(path, damaged ? "has lines that could not be read" : "is incomplete");
            // Write what was recovered, so the next start finds a clean file.
            IsDirty = true;
            Save();
        }
    }

    private void SetAside(string path, string reason)
    {
        string aside = $"{path}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        try
        {
            File.Move(path, aside, overwrite: true);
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
