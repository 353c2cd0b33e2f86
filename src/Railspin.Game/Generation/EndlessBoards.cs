using System.Globalization;

namespace Railspin.Game.Generation;

/// <summary>One generated board ready to play: what made it, the board and its two files' texts.</summary>
public sealed record EndlessBoard(int Seed, int Number, GeneratedLevel Level, string MapText, string PathText)
{
    public Dir StartFlag => Level.Board.StartFlag;
}

/// <summary>
/// The boards of the endless mode and the daily board. Board n of a run grows from the smallest
/// boards to the largest over <see cref="GrowthBoards"/> boards and stays there; every board is
/// proven to have exactly one arrangement (the generator keeps no other), and the run's seed and
/// the board's number alone decide it, so a run can be replayed from its seed.
/// </summary>
public static class EndlessBoards
{
    /// <summary>Boards from the first (smallest) to the first one of the largest size.</summary>
    public const int GrowthBoards = 24;

    /// <summary>How hard the daily board is: a medium board with crossings.</summary>
    public const double DailyDifficulty = 0.6;

    /// <summary>Seeds a player can type: 1 to 9 digits.</summary>
    public const int MaxSeed = 999_999_999;

    /// <summary>How hard board <paramref name="number"/> (from 0) of a run is, 0 to 1.</summary>
    public static double DifficultyOf(int number) => Math.Clamp(number / (double)(GrowthBoards - 1), 0, 1);

    /// <summary>Board <paramref name="number"/> (from 0) of the run seeded <paramref name="seed"/>.</summary>
    public static EndlessBoard Make(int seed, int number) => Make(seed, number, DifficultyOf(number));

    /// <summary>The daily board of a date: the same for everyone on that day.</summary>
    public static EndlessBoard Daily(DateOnly date) => Make(DailySeed(date), 0, DailyDifficulty);

    /// <summary>The seed of a date's board: its digits, yyyymmdd.</summary>
    public static int DailySeed(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>The date's key, yyyymmdd as text.</summary>
    public static string DateKey(DateOnly date) => DailySeed(date).ToString(CultureInfo.InvariantCulture);

    /// <summary>A seed typed by a player: 1 to 9 digits, leading zeros allowed; null otherwise.</summary>
    public static int? ParseSeed(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 9)
        {
            return null;
        }

        foreach (char c in text)
        {
            if (c is < '0' or > '9')
            {
                return null;
            }
        }

        return int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    private static EndlessBoard Make(int seed, int number, double difficulty)
    {
        var plan = new LevelPlan(LevelSet.Arcade, number + 1, null, difficulty, null, AllowCrossings: difficulty >= 0.3,
            MaxRotatable: int.MaxValue, MaxRounds: int.MaxValue, MinRounds: 0);

        // Should no board fit the plan from the first source (it has not happened), the next salt is tried.
        for (int salt = 0; ; salt++)
        {
            int boardSeed = Seeds.ForLevel(seed, arcade: true, 1_000_000 + number + salt * 7919);
            try
            {
                GeneratedLevel level = LevelGenerator.Generate(plan, new EngineRandom((ulong)boardSeed));
                JsonMap map = BoardFiles.MapOf(level.Board);
                return new EndlessBoard(seed, number, level, json_writer.Serialize(map), BoardFiles.PathTable(level.Board, map));
            }
            catch (InvalidOperationException) when (salt < 16)
            {
            }
        }
    }
}
