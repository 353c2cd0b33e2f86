/*
 * Records engine messages in three places: a bounded in-memory list, standard error and an
 * optional log file. The level helpers and the exception helper all end in Write, which stores the
 * line first, then echoes it, then appends it to the file with a timestamp. One lock guards the
 * list and the writer, so calls from several threads do not interleave, and the queries see only
 * lines still in memory. A file that cannot be opened or written does not stop logging to the
 * other two.
 */
namespace Railspin.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log. Lines go to standard error and to a log file when one is configured, and the
/// most recent lines are kept in memory so tests (and the developer overlay) can read them back.
/// </summary>
public sealed class Log : IDisposable
{
    private const int KeptLines = 20000;
    private readonly List<LogLine> _lines = new();
    private readonly object _gate = new();
    private TextWriter? _file;

    public Log(bool echoToStderr = true, string? filePath = null)
    {
        EchoToStderr = echoToStderr;
        if (filePath != null)
        {
            try
            {
                string? dir = Path.GetDirectoryName(filePath);
                // A bare file name such as "game.log" gives an empty directory, which
                // CreateDirectory rejects with an ArgumentException that the filter below does not
                // catch.
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = filePath;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // _file is still null here, so the warning reaches memory and, if echo is on,
                // standard error.
                Write(LogLevel.Warning, $"Log file '{filePath}' could not be opened: {ex.Message}");
            }
        }
    }

    public bool EchoToStderr { get; set; }

    public string? FilePath { get; }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                // The copy lets callers enumerate while other threads go on writing.
                return _lines.ToArray();
            }
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception ex, string where) => Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}");

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate)
        {
            foreach (LogLine line in _lines)
            {
                if ((level == null || line.Level == level) && line.Text.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Errors already trimmed or cleared from memory are not counted.
    /// </summary>
    public int CountErrors()
    {
        int n = 0;
        lock (_gate)
        {
            foreach (LogLine line in _lines)
            {
                if (line.Level == LogLevel.Error)
                {
                    n++;
                }
            }
        }

        return n;
    }

    public void ClearMemory()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            // At 20000 lines the oldest 5000 go at once, leaving 15000, so the costly shift of the
            // list happens once per 5000 lines rather than on each one.
            if (_lines.Count >= KeptLines)
            {
                _lines.RemoveRange(0, KeptLines / 4);
            }

            _lines.Add(new LogLine(level, text));
            string prefix = level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "" };
            if (EchoToStderr)
            {
                Console.Error.WriteLine(prefix + text);
            }

            try
            {
                _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {prefix}{text}");
            }
            catch (IOException)
            {
                // After a failed write, later lines skip the file.
                _file = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException ex)
            {
                // The last lines could not reach the log file (a full disk): they were on stderr.
                if (EchoToStderr)
                {
                    Console.Error.WriteLine($"[error] The log file could not be closed: {ex.Message}");
                }
            }

            // A Write after disposal still reaches memory and standard error instead of a closed
            // writer.
            _file = null;
        }
    }
}
