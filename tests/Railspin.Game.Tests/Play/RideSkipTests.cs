using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;
using Xunit.Abstractions;

namespace Railspin.Game.Tests.Play;

/// <summary>Skipping the ride after a solve, and the pace from the last turn to the next board.</summary>
[Collection("GameStatics")]
public sealed class RideSkipTests : IDisposable
{
    private readonly ITestOutputHelper _out;

    public RideSkipTests(ITestOutputHelper output)
    {
        _out = output;
        GameEvents.ResetStatics();
    }

    public void Dispose() => GameEvents.ResetStatics();

    /// <summary>Stands the board one turn short of solved and makes that last turn; returns the frame of the tap.</summary>
    private static long LastTurn(LevelHost level)
    {
        Rotation last = PlayBoard.InDrivingOrder(level).First(r => r.TagRail != Rotation.XRailTag);
        PlayBoard.StandSolvedExcept(level, last);
        long frame = level.Host.Frames;
        level.Host.Tap(last.GameObject);
        Assert.True(level.Host.StepUntil(() => GameManager.state == GameState.Running, 120), "the last turn did not solve the board");
        return frame;
    }

    /// <summary>
    /// True once a new scene is on screen and takes input: a level once its pieces have started up
    /// and it plays, the title scene (after the last story level) from its first frame.
    /// </summary>
    private static bool NextBoardTakesInput(LevelHost level, int loads)
    {
        if (level.Runtime.Scenes.LoadCount == loads)
        {
            return false;
        }

        GameObject? holder = level.Runtime.FindWithTag("RailsHold");
        if (holder == null)
        {
            return true;
        }

        TurnCounter? counter = holder.GetComponent<TurnCounter>();
        return GameManager.state == GameState.Playing && counter != null && counter.Pieces.Count > 0 && counter.Pieces.All(p => p.HasStarted);
    }

    public static TheoryData<string, Key?> Skips => new()
    {
        { "space", Key.Space },
        { "enter", Key.Enter },
        { "click", null },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void A_skip_starts_the_end_fade_in_its_frame_and_the_next_level_loads_with_the_progress_stored(string how, Key? key)
    {
        using var level = new LevelHost();
        level.Runtime.Prefs.SetInt("LevelComplete", 5);
        level.Host.LoadScene(5);
        level.Host.Step(2);
        LastTurn(level);
        Assert.Equal(6, level.Runtime.Prefs.GetInt("LevelComplete"));
        leveltrans transition = level.Runtime.FindObjectOfType<leveltrans>()!;
        Train train = level.Runtime.FindObjectOfType<Train>()!;
        level.Host.Step(3);
        Assert.True(transition.isTrans, "the fade started before the skip");

        if (key is Key k)
        {
            level.Host.Key(k);
        }
        else
        {
            Vector3 board = level.Runtime.FindObjectOfType<Camera>()!.WorldToScreenPoint(PlayBoard.Pieces(level)[0].Transform.Position);
            level.Host.TapScreen(new Vector2(board.X, board.Y));
        }

        Assert.False(transition.isTrans, how + ": the end fade did not start in the frame of the skip");
        Assert.True(train.RideSkipped);
        Assert.Equal(GameState.Running, GameManager.state); // the ride goes on under the fade
        Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.BuildIndex == 6, 60), how + ": no next level within a second");
        Assert.Equal(6, level.Runtime.Prefs.GetInt("LevelComplete"));
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_speed_button_still_speeds_the_ride_and_does_not_skip_it_and_a_skip_in_the_arcade_moves_the_arcade_on()
    {
        using var level = new LevelHost();
        level.Runtime.Prefs.SetInt("CurentInfinityName", 7);
        level.Runtime.Prefs.SetInt("HasTheParefsWithBag", 1);
        level.Host.LoadScene("ArcLvlDesert");
        level.Host.Step(2);
        LastTurn(level);
        Train train = level.Runtime.FindObjectOfType<Train>()!;
        Button speed = level.Runtime.Find("SpeedButton")!.GetComponent<Button>()!;
        level.Host.Press(speed);
        Assert.Equal(2f, level.Runtime.Time.TimeScale);
        Assert.False(train.RideSkipped);

        level.Host.Key(Key.Space);
        Assert.True(train.RideSkipped);
        Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.Name == "ArcLvlForest", 60));
        Assert.Equal(8, level.Runtime.Prefs.GetInt("CurentInfinityName"));
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Keys_and_clicks_while_playing_or_after_the_ride_do_not_skip()
    {
        using LevelHost level = PlayBoard.Story(5);
        Train train = level.Runtime.FindObjectOfType<Train>()!;
        level.Host.Key(Key.Space);
        level.Host.TapScreen(new Vector2(540, 960));
        Assert.False(train.RideSkipped);
        Assert.False(train.SkipRide());
        Assert.Equal(GameState.Playing, GameManager.state);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(63)]
    [InlineData(127)]
    public void From_the_last_turn_to_the_next_board_taking_input_a_skip_takes_at_most_one_and_a_half_seconds(int buildIndex)
    {
        double[] seconds = new double[2];
        for (int skip = 0; skip < 2; skip++)
        {
            GameEvents.ResetStatics();
            using LevelHost level = PlayBoard.Story(buildIndex);
            int loads = level.Runtime.Scenes.LoadCount;
            long tap = LastTurn(level);
            if (skip == 1)
            {
                level.Host.Key(Key.Space);
            }

            Assert.True(level.Host.StepUntil(() => NextBoardTakesInput(level, loads), 6000), "the next board never took input");
            seconds[skip] = (level.Host.Frames - tap) * level.Host.FrameTime;
            Assert.Empty(level.Errors);
        }

        _out.WriteLine($"Level {buildIndex}: last turn to the next board taking input, 60 frames a second: " +
            $"ride {seconds[0]:0.00} s, skipped {seconds[1]:0.00} s");
        Assert.True(seconds[1] <= 1.5, $"with a skip it took {seconds[1]:0.00} s");
        Assert.True(seconds[1] < seconds[0]);
    }
}
