using System.Globalization;
using Railspin.Engine;
using Railspin.Game.Generation;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The scenes of generated boards: the endless run and the daily board, each a level scene built
/// around the board the run holds, with the island's looks cycling from board to board and the
/// run's seed (or the day and its best) shown under the board's number.
/// </summary>
public static class EndlessScenes
{
    public const string EndlessSceneName = "Endless";
    public const string DailySceneName = "Daily";

    private static readonly Island[] Looks = { Island.Forest, Island.Desert, Island.Ruins, Island.Snow };

    /// <summary>The island whose looks board <paramref name="number"/> of a run has.</summary>
    public static Island LookOf(int number) => Looks[((number % Looks.Length) + Looks.Length) % Looks.Length];

    public static LevelScenes.LevelParts BuildEndless(Runtime rt)
    {
        EndlessRun run = EndlessRun.Of(rt);
        if (run.Current == null || run.Daily)
        {
            // Entered straight away (from the command line): a run of a fresh seed.
            run.Start(EndlessRun.NewSeed(rt.Random));
        }

        return Build(rt, run);
    }

    public static LevelScenes.LevelParts BuildDaily(Runtime rt)
    {
        EndlessRun run = EndlessRun.Of(rt);
        DateOnly today = run.Today();
        if (run.Current == null || !run.Daily || run.Date != today)
        {
            run.StartDaily(today);
        }

        return Build(rt, run);
    }

    private static LevelScenes.LevelParts Build(Runtime rt, EndlessRun run)
    {
        EndlessBoard board = run.Current!;
        run.Provide(rt.Resources);
        IslandTheme theme = IslandTheme.Of(run.Daily ? Island.Ruins : LookOf(board.Number));
        string label = "#" + (board.Number + 1).ToString(CultureInfo.InvariantCulture);
        LevelScenes.LevelParts parts = GeneratedLevelScene.Build(rt, theme, EndlessRun.MapName, EndlessRun.PathName, board.StartFlag, label,
            5000UL + (ulong)(uint)board.Seed + (ulong)board.Number, returnScene: null);
        string kept = run.Daily
            ? "daily:" + EndlessBoards.DateKey(run.Date)
            : BoardResume.EndlessId(board.Seed, board.Number);
        BoardResume.Add(parts.Holder, parts.Comfort.Counter, () => kept);

        GameObject canvas = parts.Widgets.Canvas;
        if (!run.Daily)
        {
            GeneratedLevelScene.Plate(rt, canvas, "endless_seed", EndlessRun.Number(run.Seed));
            return parts;
        }

        // The daily board's number means nothing to the player: the top shows its day in the player's
        // language, the plate what it is (or the best count of turns of the day so far).
        DayLabel day = canvas.AddComponent<DayLabel>();
        day.text = parts.Widgets.LevelLabel;
        day.day = run.Date;
        int? best = EndlessRun.DailyBest(rt.Prefs, run.Date);
        if (best == null)
        {
            GeneratedLevelScene.Plate(rt, canvas, "menu_daily");
        }
        else
        {
            GeneratedLevelScene.Plate(rt, canvas, "daily_best", EndlessRun.Number(best.Value));
        }

        return parts;
    }
}
