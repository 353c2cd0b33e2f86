using System.Diagnostics;

namespace Railspin.Engine;

/// <summary>How the house advertising behaves; tests and the command line change it.</summary>
public sealed class HouseAdSettings
{
    /// <summary>Every load fails with "no fill", as a network without an advertisement to give.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Real time a load takes before its result is delivered.</summary>
    public TimeSpan LoadDelay { get; set; } = TimeSpan.Zero;

    /// <summary>Every show fails to open, as a network whose advertisement cannot be presented.</summary>
    public bool FailShows { get; set; }

    /// <summary>
    /// A loaded advertisement also raises its <see cref="IRewardedAd.Loaded"/> notification, to each
    /// handler as it subscribes. Off by default: a completed load hands the advertisement over and
    /// raises nothing more.
    /// </summary>
    public bool NotifyLoaded { get; set; }

    /// <summary>Seconds the player watches before the reward is earned.</summary>
    public float CountdownSeconds { get; set; } = 5f;

    public string RewardType { get; set; } = "keys";

    public double RewardAmount { get; set; } = 5;
}

/// <summary>The words of the house advertisement's own frame; the game gives them in the player's language.</summary>
public sealed class HouseAdTexts
{
    /// <summary>The small badge that marks the screen as an advertisement.</summary>
    public string Badge { get; set; } = "Ad";

    /// <summary>The countdown, given the whole seconds left.</summary>
    public Func<int, string> Countdown { get; set; } = s => $"Reward in {s}";

    /// <summary>Shown once the countdown has run out.</summary>
    public string Earned { get; set; } = "Reward earned!";
}

/// <summary>One load request as the house service received it.</summary>
public sealed record HouseAdRequest(string AdUnitId, AdRequest Request);

/// <summary>
/// The game's own advertising: a "house ad" that fills the game window with the game's own content
/// (the game gives it through <see cref="Creative"/>), a countdown and a close button. The reward
/// is earned only when the countdown has run out; closing early gives nothing. Like a network's
/// software it delivers every callback and notification on a thread of its own, one at a time in
/// the order they happened, so the game must hand them to its game thread.
/// </summary>
public sealed class HouseAdService : IAdvertisingService, IDisposable
{
    private readonly object _gate = new();
    private readonly Queue<Action> _work = new();
    private readonly List<Delayed> _delayed = new();
    private readonly List<HouseAdRequest> _requests = new();
    private Thread? _thread;
    private int _busy;
    private int _served;
    private bool _disposed;
    private bool _held;

    public HouseAdService(Runtime runtime, HouseAdSettings? settings = null)
    {
        Runtime = runtime;
        Settings = settings ?? new HouseAdSettings();
    }

    public Runtime Runtime { get; }

    public HouseAdSettings Settings { get; set; }

    public HouseAdTexts Texts { get; set; } = new();

    /// <summary>Fills the advertisement's content area (an element stretched over it); null leaves it plain.</summary>
    public Action<Runtime, GameObject>? Creative { get; set; }

    /// <summary>The advertisement on screen, or null.</summary>
    public HouseAdScreen? Screen { get; internal set; }

    /// <summary>True once <see cref="Initialize"/> has completed.</summary>
    public bool Initialized { get; private set; }

    /// <summary>The managed id of the thread that delivers callbacks (0 before the first).</summary>
    public int CallbackThreadId { get; private set; }

    /// <summary>Load requests kept for looking back: every level asks for one, so only the latest are kept.</summary>
    public const int KeptRequests = 64;

    /// <summary>The latest load requests (at most <see cref="KeptRequests"/>), oldest first.</summary>
    public IReadOnlyList<HouseAdRequest> Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.ToArray();
            }
        }
    }

    public void Initialize(Action<AdInitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Deliver(() =>
        {
            Initialized = true;
            onComplete(new AdInitializationStatus(true, "House advertising is ready."));
        });
    }

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onResult)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onResult);
        bool fail = Settings.FailLoads;
        bool notify = Settings.NotifyLoaded;
        int number;
        lock (_gate)
        {
            if (_requests.Count >= KeptRequests)
            {
                _requests.RemoveAt(0);
            }

            _requests.Add(new HouseAdRequest(adUnitId ?? "", request));
            number = ++_served;
        }

        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            Deliver(() => onResult(null, new AdError(1, "house", "The ad unit is empty.")));
            return;
        }

        DeliverAfter(Settings.LoadDelay, () =>
        {
            if (fail)
            {
                onResult(null, new AdError(3, "house", "No ad to show."));
                return;
            }

            onResult(new HouseRewardedAd(this, number, notify), null);
        });
    }

    /// <summary>
    /// Waits until every callback that is due has been delivered (with <paramref name="includeDelayed"/>,
    /// also those of loads still waiting out their delay). False when the time ran out first (as it
    /// does while deliveries are held).
    /// </summary>
    public bool Settle(TimeSpan timeout, bool includeDelayed = false)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            while (true)
            {
                long now = Stopwatch.GetTimestamp();
                bool waiting = false;
                foreach (Delayed d in _delayed)
                {
                    waiting |= includeDelayed || d.Due <= now;
                }

                if (_busy == 0 && !waiting)
                {
                    return true;
                }

                if (now >= deadline)
                {
                    return false;
                }

                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(5));
            }
        }
    }

    /// <summary>Holds every delivery back (they queue up, in order) until <see cref="ReleaseDeliveries"/>: results that arrive late, on cue.</summary>
    public void HoldDeliveries()
    {
        lock (_gate)
        {
            _held = true;
        }
    }

    public void ReleaseDeliveries()
    {
        lock (_gate)
        {
            _held = false;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Runs an action on the delivery thread, after those queued before it.</summary>
    internal void Deliver(Action action)
    {
        lock (_gate)
        {
            EnqueueLocked(action);
        }
    }

    internal void DeliverAfter(TimeSpan delay, Action action)
    {
        if (delay <= TimeSpan.Zero)
        {
            Deliver(action);
            return;
        }

        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            var item = new Delayed(Stopwatch.GetTimestamp() + (long)(delay.TotalSeconds * Stopwatch.Frequency));
            _delayed.Add(item);

            // Made under the lock: its callback waits for the lock, so the handle is in place by then.
            item.Timer = new Timer(_ =>
            {
                lock (_gate)
                {
                    if (!_delayed.Remove(item))
                    {
                        return;
                    }

                    item.Timer?.Dispose();
                    EnqueueLocked(action);
                }
            }, null, delay, Timeout.InfiniteTimeSpan);
        }
    }

    private void EnqueueLocked(Action action)
    {
        if (_disposed)
        {
            return;
        }

        _work.Enqueue(action);
        _busy++;
        if (_thread == null)
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = "House ads" };
            _thread.Start();
        }

        Monitor.PulseAll(_gate);
    }

    private void Loop()
    {
        CallbackThreadId = Environment.CurrentManagedThreadId;
        while (true)
        {
            Action action;
            lock (_gate)
            {
                while ((_work.Count == 0 || _held) && !_disposed)
                {
                    Monitor.Wait(_gate);
                }

                if (_disposed)
                {
                    return;
                }

                action = _work.Dequeue();
            }

            try
            {
                action();
            }
            catch (Exception ex)
            {
                // A failing handler of the game must not end the delivery thread.
                Runtime.Log.Exception(ex, "Advertising callback");
            }
            finally
            {
                lock (_gate)
                {
                    _busy--;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            foreach (Delayed d in _delayed)
            {
                d.Timer?.Dispose();
            }

            _delayed.Clear();
            _work.Clear();
            _busy = 0;
            Monitor.PulseAll(_gate);
        }
    }

    private sealed class Delayed
    {
        public Delayed(long due)
        {
            Due = due;
        }

        public long Due { get; }

        public Timer? Timer { get; set; }
    }
}
