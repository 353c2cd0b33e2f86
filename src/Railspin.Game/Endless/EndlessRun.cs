using System.Globalization;
using System.Runtime.CompilerServices;
using Railspin.Engine;
using Railspin.Game.Generation;

namespace Railspin.Game;

/// <summary>
/// The endless run of one game session: its seed, the board being played, and the next board,
/// generated on a worker thread while the current one is played, so that the next scene finds it
/// ready. The daily board is a run of one board seeded from the date. The scenes read the board
/// they show from here; the texts of its map and path table are given to the resources under
/// <see cref="MapName"/> and <see cref="PathName"/>.
/// </summary>
public sealed class EndlessRun
{
    public const string MapName = "EndlessBoard";
    public const string PathName = "EndlessBoardpass";

    /// <summary>The fewest turns of a daily board solved without a hint: "DailyBest" and the date, yyyymmdd.</summary>
    public const string DailyBestPrefix = "DailyBest";

    /// <summary>The seed of the last endless run started, so that the seed box offers it again.</summary>
    public const string LastSeedKey = "EndlessSeed";

    private static readonly ConditionalWeakTable<Runtime, EndlessRun> s_runs = new();

    private Task<EndlessBoard>? _next;

    public static EndlessRun Of(Runtime rt) => s_runs.GetValue(rt, _ => new EndlessRun());

    /// <summary>True for the daily board, false for an endless run.</summary>
    public bool Daily { get; private set; }

    /// <summary>
    /// Today's date on the player's calendar, which picks the daily board. Tests set a fixed day so
    /// that a run does not depend on the day (or the midnight) it happens on.
    /// </summary>
    public Func<DateOnly> Today { get; set; } = () => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>The date of the daily board.</summary>
    public DateOnly Date { get; private set; }

    public int Seed { get; private set; }

    /// <summary>The board being played; null before a run has started.</summary>
    public EndlessBoard? Current { get; private set; }

    /// <summary>True once the next board of the run is made (always for the daily board, which has none).</summary>
    public bool NextReady => Daily || (_next != null && _next.IsCompleted);

    /// <summary>
    /// Starts an endless run at its first board (a small one, made at once), or at the board
    /// <paramref name="number"/> of the run (a board left unsolved there), and starts making the next.
    /// </summary>
    public void Start(int seed, int number = 0)
    {
        Daily = false;
        Seed = seed;
        number = Math.Max(0, number);
        Current = EndlessBoards.Make(seed, number);
        _next = MakeLater(seed, number + 1);
    }

    /// <summary>Starts the daily board of a date.</summary>
    public void StartDaily(DateOnly date)
    {
        Daily = true;
        Date = date;
        Current = EndlessBoards.Daily(date);
        Seed = Current.Seed;
        _next = null;
    }

    /// <summary>
    /// Moves on to the next board once it is made, and starts making the one after; false (and
    /// nothing changes) while it is still being made or when the run has no next board.
    /// </summary>
    public bool Advance(Log? log = null)
    {
        if (Daily || Current == null || _next == null || !_next.IsCompleted)
        {
            return false;
        }

        if (!_next.IsCompletedSuccessfully)
        {
            // A board that could not be made is made again; the run does not end on it.
            log?.Error("Endless: the next board could not be made: " + _next.Exception?.GetBaseException().Message);
            _next = MakeLater(Seed, Current.Number + 1);
            return false;
        }

        Current = _next.Result;
        _next = MakeLater(Seed, Current.Number + 1);
        return true;
    }

    /// <summary>Waits for the next board (tests and tools; the game never blocks on it).</summary>
    public void WaitForNext()
    {
        try
        {
            _next?.Wait();
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>Gives the current board's texts to the resources, under the names the scene loads.</summary>
    public void Provide(TextResources resources)
    {
        if (Current == null)
        {
            return;
        }

        resources.Provide(MapName, Current.MapText);
        resources.Provide(PathName, Current.PathText);
    }

    /// <summary>A fresh seed from the game's random source.</summary>
    public static int NewSeed(RandomSource random) => random.Range(1, EndlessBoards.MaxSeed + 1);

    public static string DailyKey(DateOnly date) => DailyBestPrefix + EndlessBoards.DateKey(date);

    /// <summary>The fewest turns stored for a date's board, or null.</summary>
    public static int? DailyBest(PreferenceStore prefs, DateOnly date)
    {
        string key = DailyKey(date);
        if (!prefs.HasKey(key))
        {
            return null;
        }

        int v = prefs.GetInt(key);
        return v >= 0 ? v : null;
    }

    /// <summary>Records a solve of a date's board; true when it is a new best.</summary>
    public static bool RecordDaily(PreferenceStore prefs, DateOnly date, int turns)
    {
        if (turns < 0)
        {
            return false;
        }

        int? best = DailyBest(prefs, date);
        if (best != null && best.Value <= turns)
        {
            return false;
        }

        prefs.SetInt(DailyKey(date), turns);
        return true;
    }

    private static Task<EndlessBoard> MakeLater(int seed, int number) =>
        Task.Run(() => EndlessBoards.Make(seed, number));

    internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
