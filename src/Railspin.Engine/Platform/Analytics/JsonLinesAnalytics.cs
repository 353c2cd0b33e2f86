using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Railspin.Engine;

/// <summary>
/// Analytics that never leave the machine: while on, each event is appended as one JSON line
/// ({"at": UTC time, "event": name, then its values}) to a file; while off nothing is written.
/// Every line goes out in one write and is flushed; a line cut short by a crash or power loss is
/// closed off before the next one, so each good line stays readable on its own. Past
/// <see cref="MaxBytes"/> the file is moved aside (one older file is kept). Writing problems are
/// logged once and never stop the game. Only a plain file is appended: anything else at the path
/// (a named pipe, a device, a folder) turns the file off for the run, with one line in the log.
/// Without a file the events are only kept in memory. Given a <see cref="WriteBehind"/>, the lines
/// are appended behind the game, in order, so an event never holds up a frame.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly Log _log;
    private readonly List<string> _recent = new();
    private readonly Func<DateTime> _clock;
    private readonly WriteBehind? _behind;
    private bool _reported;
    private volatile bool _fileOff;

    public JsonLinesAnalytics(string? filePath, Log log, Func<DateTime>? clock = null, WriteBehind? behind = null)
    {
        FilePath = filePath;
        _log = log;
        _clock = clock ?? (() => DateTime.UtcNow);
        _behind = behind is { Behind: true } ? behind : null;
    }

    public string? FilePath { get; }

    /// <summary>True once something other than a plain file was found at the path: nothing more is written in this run.</summary>
    public bool FileOff => _fileOff;

    /// <summary>Size after which the file is moved aside as "….1".</summary>
    public long MaxBytes { get; set; } = 1 << 20;

    public bool Enabled { get; private set; }

    /// <summary>The lines recorded in this run (written to the file or not), oldest first.</summary>
    public IReadOnlyList<string> Recent => _recent;

    public void SetEnabled(bool enabled) => Enabled = enabled;

    public void LogEvent(string name, params AnalyticsValue[] values)
    {
        if (!Enabled)
        {
            return;
        }

        string line = Format(name, values);
        if (_recent.Count >= 1000)
        {
            _recent.RemoveRange(0, 250);
        }

        _recent.Add(line);
        if (FilePath != null && !_fileOff)
        {
            if (_behind != null)
            {
                _behind.Add(() => Append(line));
            }
            else
            {
                Append(line);
            }
        }
    }

    private string Format(string name, AnalyticsValue[] values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("at", _clock().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            foreach (AnalyticsValue v in values ?? Array.Empty<AnalyticsValue>())
            {
                if (v.Text != null)
                {
                    json.WriteString(v.Name, v.Text);
                }
                else if (double.IsFinite(v.Number))
                {
                    json.WriteNumber(v.Name, Math.Round(v.Number, 3));
                }
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Append(string line)
    {
        string path = FilePath!;
        if (_fileOff)
        {
            return; // switched off by a line before this one
        }

        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            FileKind kind = FileKinds.Of(path);
            if (kind is not (FileKind.Regular or FileKind.None))
            {
                SwitchFileOff(path, kind == FileKind.Directory ? "a folder" : "not a plain file (a named pipe, a device or a socket)");
                return;
            }

            var info = new FileInfo(path);
            if (info.Exists && info.Length >= MaxBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            if (!fs.CanSeek)
            {
                // Put in place since the look above.
                SwitchFileOff(path, "not a plain file (a named pipe, a device or a socket)");
                return;
            }

            bool brokenEnd = false;
            if (fs.Length > 0)
            {
                fs.Seek(-1, SeekOrigin.End);
                brokenEnd = fs.ReadByte() != '\n';
            }

            fs.Seek(0, SeekOrigin.End);
            byte[] bytes = Encoding.UTF8.GetBytes((brokenEnd ? "\n" : "") + line + "\n");
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_reported)
            {
                _reported = true;
                _log.Error($"Analytics log '{path}' could not be written: {ex.Message}");
            }
        }
    }

    private void SwitchFileOff(string path, string what)
    {
        _fileOff = true;
        _log.Error($"Analytics log '{path}' is {what}; the play log is off for this run.");
    }
}
