/*
 * Checks the generated boards in two ways: by calling EndlessBoards and EndlessRun directly, and
 * by playing them in a LevelHost. The played tests take the runtime's run from EndlessRun.Of and
 * start it before the scene loads, because the scene shows whatever board the run holds. They then
 * step frames, solve by taps, and wait for the game state or the active scene to change.
 * GameManager.state is static, so the class belongs to the collection whose tests run one at a
 * time.
 */
using Railspin.Engine;
using Railspin.Game.Generation;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Endless;

/// <summary>The endless run's boards, the daily board, and both played in their scenes.</summary>
[Collection("GameStatics")]
public sealed class EndlessTests
{
    /// <summary>
    /// The rows take the first board, an early one, the last that still grows (GrowthBoards - 1)
    /// and one past the growth. Two calls with equal arguments must give equal texts, so a board
    /// may depend on nothing but seed and number. The last check, with seed + 1, would catch a
    /// generator that ignores its seed.
    /// </summary>
    [Theory]
    [InlineData(41, 0)]
    [InlineData(41, 7)]
    [InlineData(977, EndlessBoards.GrowthBoards - 1)]
    [InlineData(5, EndlessBoards.GrowthBoards + 9)]
    public void Every_board_has_one_arrangement_and_comes_back_the_same_from_its_seed(int seed, int number)
    {
        EndlessBoard board = EndlessBoards.Make(seed, number);
        EndlessBoard again = EndlessBoards.Make(seed, number);

        Assert.Equal(board.MapText, again.MapText);
        Assert.Equal(board.PathText, again.PathText);
        Assert.Equal(1, new Solver(Generation.Puzzle.From(board.Level.Board.Pieces)).Solve(2).Solutions);

        // The texts are the ones the game's readers take.
        Assert.NotNull(RailJson.ReadMap(board.MapText));
        Assert.NotNull(RailJson.TryReadPath(board.PathText, out string? error));
        Assert.Null(error);
        Assert.NotEqual(board.MapText, EndlessBoards.Make(seed + 1, number).MapText);
    }

    [Fact]
    public void Boards_grow_from_small_to_the_largest_and_stay_there()
    {
        // Size is rows times columns, so 4 to 16 cells means, for example, 2x2 up to 4x4. Asking
        // for a difficulty 50 boards past the growth shows that it stops at 1.0 and does not climb
        // on.
        static int Cells(EndlessBoard b) => b.Level.Stats.Rows * b.Level.Stats.Cols;
        int first = Cells(EndlessBoards.Make(3, 0));
        int last = Cells(EndlessBoards.Make(3, EndlessBoards.GrowthBoards - 1));
        Assert.InRange(first, 4, 16);
        Assert.True(last >= 40, $"the largest boards span {last} cells");
        Assert.Equal(1.0, EndlessBoards.DifficultyOf(EndlessBoards.GrowthBoards + 50));
        Assert.Equal(0.0, EndlessBoards.DifficultyOf(0));
    }

    [Fact]
    public void The_daily_board_is_the_same_on_a_date_and_changes_with_it()
    {
        var day = new DateOnly(2026, 12, 24);
        // The seed is the date read as a number: 2026 * 10000 + 12 * 100 + 24 = 20261224.
        Assert.Equal(20261224, EndlessBoards.DailySeed(day));
        Assert.Equal(EndlessBoards.Daily(day).MapText, EndlessBoards.Daily(day).MapText);
        Assert.NotEqual(EndlessBoards.Daily(day).MapText, EndlessBoards.Daily(day.AddDays(1)).MapText);
    }

    /// <summary>
    /// Nine digits at most always fit an int. The tenth digit is refused by length alone, since
    /// 1234567890 would still fit. Leading zeros drop out (007 gives 7). The last row is a digit
    /// outside ASCII, which char.IsDigit would accept, so the parser must not rely on that test.
    /// </summary>
    [Theory]
    [InlineData("12345", 12345)]
    [InlineData("007", 7)]
    [InlineData("999999999", 999999999)]
    [InlineData("", null)]
    [InlineData("1234567890", null)]
    [InlineData("12a", null)]
    [InlineData("-5", null)]
    [InlineData("٣", null)]
    public void A_typed_seed_is_one_to_nine_digits(string typed, int? seed) => Assert.Equal(seed, EndlessBoards.ParseSeed(typed));

    [Fact]
    public void The_next_board_is_made_while_the_current_one_is_played_without_any_frame()
    {
        var run = new EndlessRun();
        // Start leaves board 0 in Current at once; only the board after it is made in the
        // background. Advance is called once NextReady is true, and the result must equal board 1
        // made directly from the same seed.
        run.Start(123);
        Assert.Equal(0, run.Current!.Number);
        Assert.False(run.Daily);

        // Nothing runs frames here: the next board is made beside the test's thread.
        Assert.True(SpinWait.SpinUntil(() => run.NextReady, TimeSpan.FromSeconds(60)));
        Assert.True(run.Advance());
        Assert.Equal(1, run.Current.Number);
        Assert.Equal(EndlessBoards.Make(123, 1).MapText, run.Current.MapText);
    }

    /// <summary>
    /// Fewer turns are better: 9 is stored, 11 is refused and leaves 9, and 7 replaces it. The
    /// return value tells whether the result was a new best. The key ends in the date as yyyyMMdd,
    /// so the next day starts with none.
    /// </summary>
    [Fact]
    public void The_daily_best_keeps_the_fewest_turns_under_its_date()
    {
        using var level = new LevelHost();
        PreferenceStore prefs = level.Runtime.Prefs;
        var day = new DateOnly(2026, 1, 2);
        Assert.Null(EndlessRun.DailyBest(prefs, day));
        Assert.True(EndlessRun.RecordDaily(prefs, day, 9));
        Assert.False(EndlessRun.RecordDaily(prefs, day, 11));
        Assert.True(EndlessRun.RecordDaily(prefs, day, 7));
        Assert.Equal(7, prefs.GetInt("DailyBest20260102"));
        Assert.Null(EndlessRun.DailyBest(prefs, day.AddDays(1)));
    }

    [Fact]
    public void An_endless_run_plays_its_boards_one_after_another_in_the_level_scene()
    {
        using var level = new LevelHost();
        EndlessRun run = EndlessRun.Of(level.Runtime);
        run.Start(2024);
        level.Host.LoadScene(EndlessScenes.EndlessSceneName);
        level.Host.Step(2);
        int endlessIndex = level.Runtime.Scenes.ActiveScene.BuildIndex;
        Assert.Contains(level.Runtime.Objects, o => o.Name == "SeedText" && o.GetComponent<Text>()!.Value == "Seed 2024");
        // Board numbers count from 0 but the plate counts from 1, so Number 0 shows as #1 and
        // Number 1 as #2.
        Assert.Contains(level.Runtime.Objects, o => o.Name == "LevelIndex" && o.GetComponent<Text>()!.Value == "#1");

        Assert.True(PlayTests.SolveByTaps(level, EndlessRun.MapName) > 0);
        Assert.Equal(GameState.Running, GameManager.state);
        // The next board comes from another thread, so wait for it here; otherwise the 6000 steps
        // below could run out before it is ready.
        run.WaitForNext();
        Assert.True(level.Host.StepUntil(() => run.Current!.Number == 1 && GameManager.state == GameState.Playing, 6000));
        level.Host.Step(2);

        // Going on to the next board stays in the same scene, and the new map is served as a text
        // resource under the same MapName.
        Assert.Equal(endlessIndex, level.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Contains(level.Runtime.Objects, o => o.Name == "LevelIndex" && o.GetComponent<Text>()!.Value == "#2");
        Assert.Equal(EndlessBoards.Make(2024, 1).MapText, level.Runtime.Resources.LoadText(EndlessRun.MapName));
        Assert.Equal(0, level.Runtime.Prefs.GetInt("LevelComplete")); // story progress is not touched
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_daily_board_keeps_its_turns_and_goes_back_to_the_start_scene()
    {
        using var level = new LevelHost();
        var day = new DateOnly(2026, 12, 24);
        EndlessRun run = EndlessRun.Of(level.Runtime);
        run.Today = () => day; // the scene asks for today's board: not the day the test runs on
        run.StartDaily(day);
        level.Host.LoadScene(EndlessScenes.DailySceneName);
        level.Host.Step(2);
        Assert.Contains(level.Runtime.Objects, o => o.Name == "SeedText" && o.GetComponent<Text>()!.Value == "Daily board");
        Assert.Contains(level.Runtime.Objects, o => o.Name == "LevelIndex" && o.GetComponent<Text>()!.Value == "December 24, 2026"); // the day, not "#1"

        int taps = PlayTests.SolveByTaps(level, EndlessRun.MapName);
        Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.BuildIndex == 0, 6000));
        // Each tap is one turn, so the stored best must equal the number of taps used to solve the
        // board.
        Assert.Equal(taps, EndlessRun.DailyBest(level.Runtime.Prefs, day));

        // Played again the same day: the plate tells the best so far.
        level.Host.LoadScene(EndlessScenes.DailySceneName);
        level.Host.Step(2);
        // Objects can still list destroyed ones, so the label left from the first visit has to be
        // passed over.
        Assert.Contains(level.Runtime.Objects, o => o.Name == "SeedText" && !o.IsDestroyed
            && o.GetComponent<Text>()!.Value == $"Best: {taps} turns");
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_seed_panel_starts_the_run_of_the_typed_seed()
    {
        using var level = new LevelHost();
        level.Runtime.Prefs.SetInt(PrefsKeys.NPA, 1); // the advertising choice is made: no consent panel over the menu
        level.Host.LoadScene(0);
        level.Host.Step(2);
        Button endless = level.Runtime.Find("EndlessButton")!.GetComponent<Button>()!;
        GameObject panel = level.Runtime.Objects.Single(o => o.Name == "SeedPanel");
        Assert.False(panel.ActiveSelf);
        level.Host.Press(endless);
        Assert.True(panel.ActiveSelf);

        TextEntry entry = level.Runtime.Objects.Single(o => o.Name == "SeedValue").GetComponent<TextEntry>()!;
        // Twelve presses outnumber the nine digits a seed can have, so whatever the field held is
        // gone. Each press gets its own frame.
        for (int i = 0; i < 12; i++)
        {
            level.Runtime.Input.PressKey(Key.Backspace);
            level.Host.Step(1);
        }

        level.Runtime.Input.TypeText("4x2-7");
        level.Host.Step(1);
        // The field keeps only the digits of what is typed: 4x2-7 becomes 427.
        Assert.Equal("427", entry.value);
        level.Runtime.Input.PressKey(Key.Enter);
        Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.Name == EndlessScenes.EndlessSceneName, 10));
        Assert.Equal(427, EndlessRun.Of(level.Runtime).Seed);
        Assert.Equal(427, level.Runtime.Prefs.GetInt(EndlessRun.LastSeedKey));
    }
}
