namespace Railspin.Engine;

/// <summary>
/// Files the game keeps up to date as it is played (the preferences, the stored boards after every
/// turn), written behind the game so that a frame never waits for the disk: the newest write asked
/// for a file is carried out on a thread of its own (each write is atomic itself: a temporary file,
/// flushed, moved over the old one); a write asked for while an older one of the same file still
/// waits replaces it, so a burst of turns is one write.
/// A read of such a file first waits for its pending write (<see cref="Flush(string)"/>), and the
/// game ends only after everything asked for is written (<see cref="Flush()"/>). A failed write is
/// kept for the game thread to report (<see cref="TakeFailure"/>). Made with
/// <c>behind: false</c> (the headless host), every write is carried out at once on the caller's thread.
/// </summary>
public sealed class WriteBehind : IDisposable
{
    private readonly bool _behind;
    private readonly object _gate = new();
    private readonly Dictionary<string, Action> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Exception> _failures = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private Thread? _thread;
    private string? _writing;
    private bool _closed;
    private long _added;
    private const char AddedMark = '\0';

    public WriteBehind(bool behind) => _behind = behind;

    /// <summary>True when writes are carried out on a thread of their own.</summary>
    public bool Behind => _behind;

    /// <summary>
    /// Asks for <paramref name="write"/> to bring <paramref name="file"/> up to date (called on the
    /// writing thread: it must only read what no one changes any more). Replaces a write of the
    /// same file that still waits.
    /// </summary>
    public void Write(string file, Action write)
    {
        if (_behind)
        {
            lock (_gate)
            {
                if (!_closed)
                {
                    if (!_pending.ContainsKey(file))
                    {
                        _order.Add(file);
                    }

                    _pending[file] = write;
                    if (_thread == null)
                    {
                        _thread = new Thread(Run) { IsBackground = true, Name = "Railspin file writer" };
                        _thread.Start();
                    }
                    else
                    {
                        Monitor.Pulse(_gate);
                    }

                    return;
                }
            }

            // After the end nothing runs behind any more: what still waits goes first, then this.
            Flush();
        }

        Record(file, Carry(write));
    }

    /// <summary>
    /// Asks for <paramref name="write"/> to be carried out after every write asked for before it,
    /// and never replaced (a line added to a log); it reports its own failures.
    /// </summary>
    public void Add(Action write)
    {
        long n;
        lock (_gate)
        {
            n = ++_added;
        }

        // A name no file has: added writes keep their order and never replace each other.
        Write(AddedMark + n.ToString(System.Globalization.CultureInfo.InvariantCulture), write);
    }

    /// <summary>True while a write of <paramref name="file"/> waits or is being carried out.</summary>
    public bool IsPending(string file)
    {
        lock (_gate)
        {
            return _pending.ContainsKey(file) || string.Equals(_writing, file, StringComparison.Ordinal);
        }
    }

    /// <summary>Waits until the write asked for <paramref name="file"/> (if any) is done.</summary>
    public void Flush(string file)
    {
        lock (_gate)
        {
            while (_pending.ContainsKey(file) || string.Equals(_writing, file, StringComparison.Ordinal))
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Waits until every write asked for so far is done.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_pending.Count > 0 || _writing != null)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>The failure of the last write of <paramref name="file"/>, once; null when it was written (or never asked for).</summary>
    public Exception? TakeFailure(string file)
    {
        lock (_gate)
        {
            if (_failures.Remove(file, out Exception? failure))
            {
                return failure;
            }

            return null;
        }
    }

    /// <summary>Writes what waits and ends the thread; later writes are carried out at once.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            _closed = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }

        thread?.Join();
    }

    private void Run()
    {
        while (true)
        {
            string file;
            Action write;
            lock (_gate)
            {
                while (_order.Count == 0 && !_closed)
                {
                    Monitor.Wait(_gate);
                }

                if (_order.Count == 0)
                {
                    return;
                }

                file = _order[0];
                _order.RemoveAt(0);
                write = _pending[file];
                _pending.Remove(file);
                _writing = file;
            }

            Exception? failure = Carry(write);
            lock (_gate)
            {
                _writing = null;
                Record(file, failure);
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Record(string file, Exception? failure)
    {
        if (file.Length > 0 && file[0] == AddedMark)
        {
            return; // an added write reports its own failures
        }

        lock (_gate)
        {
            if (failure != null)
            {
                _failures[file] = failure;
            }
            else
            {
                _failures.Remove(file);
            }
        }
    }

    /// <summary>Carries the write out; whatever goes wrong is handed back, never thrown (on the writing thread it would end the game).</summary>
    private static Exception? Carry(Action write)
    {
        try
        {
            write();
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }
}
