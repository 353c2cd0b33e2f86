/*
 * Tests how GameManager collects a board, notices that it is solved, spends hint keys and stores
 * progress. Each test builds a small scene through PuzzleScene, often with a condition on the
 * start angles, then taps pieces or calls RightRotate and steps the host. A piece that comes right
 * raises an event, the manager checks the board, and once the turnable pieces are all correct the
 * state goes from Playing to Running and the finish event is raised once. The state is static and
 * survives scene loads, so these tests share the GameStatics collection.
 */
using Railspin.Engine;
using static Railspin.Game.Tests.Puzzle.PuzzleScene;

namespace Railspin.Game.Tests.Puzzle;

[Collection("GameStatics")]
public class GameManagerTests
{
    /// <summary>
    /// Taps turn a piece by quarter turns, so one whose correct angle is 45 cannot be tapped right.
    /// It keeps a board unsolved for as long as a test needs; a hint can still pick it.
    /// </summary>
    private static readonly PieceSetup Blocker = new("Curve", 45f);

    private static readonly PieceSetup[] MixedBoard =
    [
        new("RailRow", 90f), new("Curve", 0f), new("Curve", 270f), new("XRail", 0f), new("RailRow", 0f),
    ];

    [Fact]
    public void Creation_sets_normal_speed_and_start_up_collects_the_board_and_sets_Playing()
    {
        using PuzzleScene s = Build(new SceneSetup
        {
            Pieces = [Blocker, new("XRail", 0f)],
            FixedPieces = 1,
            LevelComplete = 9,
            StartUp = false,
        });
        // Finish and the speed of 2 are leftovers planted on purpose: the new manager must reset
        // the speed when it is created but leave the state alone until its start-up in the first
        // step.
        GameManager.state = GameState.Finish;
        s.Runtime.Time.TimeScale = 2f; // set by the speed button of the level before
        s.Host.LoadScene(1); // loading the level again makes a new manager
        Assert.Equal(1f, s.Runtime.Time.TimeScale);
        Assert.False(GameManager.AllCorrect);
        Assert.Equal(GameState.Finish, GameManager.state); // untouched until start-up
        s.Host.Step();
        Assert.Equal(GameState.Playing, GameManager.state);
        GameManager m = s.Runtime.FindObjectOfType<GameManager>()!;
        Assert.Equal(3, m.totalRails); // pieces without a rotation component are children too
        Assert.Equal(new[] { "piece0", "piece1", "fixed0" }, m.Rails.Select(r => r.Name));
        Assert.Same(s.Runtime.FindObjectOfType<KeyText>(), m.keyText);
        Assert.Equal(9, m.levelComplete);

        GameManager.state = GameState.Pause;
        s.Host.LoadScene("menu", _ => { });
        Assert.Equal(GameState.Pause, GameManager.state); // kept across scene loads
    }

    [Fact]
    public void Tapping_every_piece_right_solves_the_board_in_the_frame_the_last_one_arrives()
    {
        using PuzzleScene s = BuildWhere(new SceneSetup { Pieces = MixedBoard, FixedPieces = 2, HintKeys = 3 },
            b => b.Pieces.Count(p => !p.isCorrect) >= 2);
        Assert.Equal(GameState.Playing, GameManager.state);
        // The last wrong piece is held back, so the board must stay in Playing while the others
        // are put right. At least two wrong pieces are required above, so the loop has something
        // to do.
        Rotation last = s.Pieces.Last(p => !p.isCorrect);
        foreach (Rotation p in s.Pieces)
        {
            if (p == last)
            {
                continue;
            }

            // Three quarter turns reach any right angle; the limit of four keeps a piece that does
            // not come right from looping without end.
            for (int k = 0; k < 4 && !p.isCorrect; k++)
            {
                s.Host.Tap(p.GameObject); // through the camera ray onto the collider
                s.Settle(p);
            }

            Assert.True(p.isCorrect);
        }

        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.Equal(0, s.FinishCount);
        bool solvedBefore = false;
        for (int k = 0; k < 4 && !last.isCorrect; k++)
        {
            s.Host.Tap(last.GameObject);
            // The state is sampled before each step while the last piece is still wrong. The loop
            // leaves as soon as the piece is correct, so no further frame passes between that
            // moment and the check for Running.
            for (int frame = 0; frame < 100 && last.IsTurning && !last.isCorrect; frame++)
            {
                solvedBefore |= GameManager.state != GameState.Playing;
                s.Host.Step();
            }
        }

        Assert.False(solvedBefore);
        Assert.Equal(GameState.Running, GameManager.state); // in the same frame as the last piece came right
        Assert.True(GameManager.AllCorrect);
        Assert.Equal(1, s.FinishCount);

        // Once solved the board is locked: taps and hints are refused, nothing is raised again.
        float[] targets = s.Pieces.Select(p => p.TargetRotation).ToArray();
        s.Host.Tap(s.Pieces[0].GameObject);
        s.Manager.RightRotate();
        s.Host.Step(30);
        Assert.Equal(targets, s.Pieces.Select(p => p.TargetRotation));
        Assert.Equal(3, s.Keys!.Keys);
        Assert.Equal(1, s.FinishCount);
    }

    [Fact]
    public void The_last_piece_is_set_correct_just_short_of_its_turn_and_the_board_stops_there()
    {
        // 357 degrees a second at 60 frames: the 15th step leaves 0.75 degrees to go.
        using PuzzleScene s = Build(new SceneSetup
        {
            Seed = SeedForDraws(1, 2), // correct at 180, drawn at 90
            Pieces = [new("Curve", 180f)],
            RotationSpeed = 357f,
        });
        Rotation p = s.Pieces[0];
        Assert.Equal(90f, Yaw(p));
        s.Runtime.DispatchTap(p.GameObject);
        // A step turns 357 / 60 = 5.95 degrees, so 14 steps reach 90 + 83.3 = 173.3 and the 15th
        // reaches 179.25, close enough to be taken as correct.
        s.Host.Step(14);
        Assert.Equal(GameState.Playing, GameManager.state);
        s.Host.Step();
        Assert.Equal(GameState.Running, GameManager.state);
        Assert.Equal(1, s.FinishCount);
        float stopped = Yaw(p);
        Assert.InRange(stopped, 179f, 179.9f);
        s.Host.Step(10);
        Assert.Equal(stopped, Yaw(p));
    }

    [Fact]
    public void A_correct_piece_tapped_away_no_longer_counts()
    {
        using PuzzleScene s = BuildWhere(new SceneSetup { Pieces = [new("Curve", 90f), new("Curve", 0f)] },
            b => !b.Pieces[0].isCorrect && b.Pieces[1].isCorrect);
        Rotation wrong = s.Pieces[0], right = s.Pieces[1];
        s.TapAndSettle(right); // away from its correct angle
        for (int k = 0; k < 4 && !wrong.isCorrect; k++)
        {
            s.TapAndSettle(wrong);
        }

        Assert.True(wrong.isCorrect);

        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.False(GameManager.AllCorrect);
        // One tap moved the piece from 0 to 90, so three more bring it through 180 and 270 back to
        // 0.
        for (int k = 0; k < 3; k++)
        {
            s.TapAndSettle(right);
        }

        Assert.True(right.isCorrect);
        Assert.Equal(GameState.Running, GameManager.state);
        Assert.Equal(1, s.FinishCount);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_board_that_starts_correct_is_solved_at_start_up_only_when_the_manager_starts_first(bool managerFirst, int finishedAtStart)
    {
        using PuzzleScene s = Build(new SceneSetup { Pieces = [new("XRail", 0f), new("XRail", 90f)], ManagerFirst = managerFirst });
        Assert.Equal(finishedAtStart, s.FinishCount);
        // Both crossings are right from the start, but with the pieces started first the board
        // stays in Playing until another correct event makes the manager check it.
        if (!managerFirst)
        {
            Assert.Equal(GameState.Playing, GameManager.state);
            s.Runtime.DispatchTap(s.Pieces[1].GameObject); // a crossing raises its event on every accepted tap
        }

        Assert.Equal(GameState.Running, GameManager.state);
        Assert.Equal(1, s.FinishCount);
    }

    [Theory]
    // build index of the level, "LevelComplete" before (null: absent), after
    [InlineData(5, 5, 6)] // the frontier level opens the next one
    [InlineData(5, 6, 6)] // replaying an earlier level changes nothing
    [InlineData(5, null, null)]
    [InlineData(1, 1, 2)]
    [InlineData(127, 127, 128)]
    [InlineData(128, 128, 128)] // a scene past the story levels never moves the story progress
    public void Solving_the_frontier_level_stores_the_next_index(int sceneIndex, int? before, int? after)
    {
        using PuzzleScene s = Build(new SceneSetup { SceneIndex = sceneIndex, LevelComplete = before, Pieces = [new("XRail", 0f)] });
        Assert.Equal(GameState.Running, GameManager.state);
        // An absent key reads as 0 in the manager and in the store, so HasKey is checked as well
        // to tell it from a stored 0.
        Assert.Equal(after ?? 0, s.Manager.levelComplete);
        s.Host.Step(); // the store writes its file at the end of the frame
        PreferenceStore disk = s.ReopenPrefs();
        Assert.Equal(after.HasValue, disk.HasKey("LevelComplete"));
        Assert.Equal(after ?? 0, disk.GetInt("LevelComplete"));
    }

    [Fact]
    public void The_last_key_turns_the_one_wrong_piece_back_and_locks_it_then_hints_stop()
    {
        // Correct at 90, shown at 180: the shorter way back is a quarter turn backwards.
        using PuzzleScene s = BuildWhere(new SceneSetup { Pieces = [new("Curve", 90f), new("Curve", 0f)], FixedPieces = 1, HintKeys = 1 },
            b => Yaw(b.Pieces[0]) == 180f && b.Pieces[1].isCorrect);
        Rotation p = s.Pieces[0];
        Assert.Equal("1/5", s.Label!.Value);
        s.Manager.RightRotate();
        Assert.True(p._isKeyUsed);
        Assert.False(s.Pieces[1]._isKeyUsed);
        Assert.Equal("0/5", s.Label.Value);
        Assert.Equal(0, s.Keys!.Keys);

        float previous = p.CurrentRotation;
        // The angle must fall in each frame, which rules out the 270 degrees forward; the frame in
        // which the turn ends is exempt, as IsTurning is then false.
        for (int frame = 0; frame < 100 && p.IsTurning; frame++)
        {
            s.Host.Step();
            Assert.True(p.CurrentRotation < previous || !p.IsTurning);
            previous = p.CurrentRotation;
        }

        Assert.Equal(90f, p.CurrentRotation);
        Assert.True(p.isCorrect);
        Assert.Equal(GameState.Running, GameManager.state);
        Assert.Equal(1, s.FinishCount);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(0, s.ReopenPrefs().GetInt("HintKeys", -1));

        s.Manager.RightRotate();
        Assert.Equal(0, s.Keys.Keys);
        Assert.Equal("0/5", s.Label.Value);
    }

    [Theory]
    [InlineData("no keys")]
    [InlineData("paused")]
    [InlineData("no eligible piece")]
    [InlineData("no key label")]
    public void A_hint_does_nothing_and_keeps_the_keys_when_it_cannot_be_spent(string why)
    {
        using PuzzleScene s = Build(new SceneSetup
        {
            Pieces = [Blocker, Blocker, new("XRail", 0f)],
            HintKeys = why == "no keys" ? 0 : 3,
            WithKeyText = why != "no key label",
        });
        int keys = s.Keys?.Keys ?? 0;
        if (why == "paused")
        {
            GameManager.state = GameState.Pause;
        }
        else if (why == "no eligible piece")
        {
            // Three keys less two hints leave one, so the third call is refused for want of a
            // piece and not of a key. No frame runs in between, so both pieces are still turning.
            s.Manager.RightRotate();
            s.Manager.RightRotate(); // both wrong pieces are now turning under a hint
            Assert.All(s.Pieces, p => Assert.True(p._isKeyUsed || p.isCorrect));
            keys = s.Keys!.Keys;
            Assert.Equal(1, keys);
        }

        bool[] used = s.Pieces.Select(p => p._isKeyUsed).ToArray();
        float[] targets = s.Pieces.Select(p => p.TargetRotation).ToArray();
        s.Manager.RightRotate();
        // Without a key label there is no key count and both sides read 0; the used flags and the
        // targets then show that nothing moved.
        Assert.Equal(keys, s.Keys?.Keys ?? 0);
        Assert.Equal(used, s.Pieces.Select(p => p._isKeyUsed));
        Assert.Equal(targets, s.Pieces.Select(p => p.TargetRotation));
        Assert.Equal(0, s.Host.Log.CountErrors());
    }

    [Fact]
    public void A_hint_picks_uniformly_among_the_wrong_pieces_and_never_a_correct_one()
    {
        PieceSetup[] board = [new("XRail", 0f), Blocker, Blocker, new("XRail", 90f), Blocker];
        var picks = new int[board.Length];
        const int runs = 300;
        // One hint is given on each of 300 freshly built boards, shared among three wrong pieces.
        // With a chance of 1/3 the standard deviation is about 8, so the range of 70 to 130 lies
        // more than three deviations either side of the mean.
        for (ulong seed = 1; seed <= runs; seed++)
        {
            using PuzzleScene s = Build(new SceneSetup { Seed = seed, Pieces = board, HintKeys = 5 });
            s.Manager.RightRotate();
            int picked = s.Pieces.FindIndex(p => p._isKeyUsed);
            Assert.Single(s.Pieces, p => p._isKeyUsed);
            picks[picked]++;
            Assert.Equal(4, s.Keys!.Keys);
        }

        Assert.Equal(0, picks[0]);
        Assert.Equal(0, picks[3]);
        foreach (int i in new[] { 1, 2, 4 })
        {
            Assert.InRange(picks[i], 70, 130); // 100 expected of each
        }
    }

    [Fact]
    public void Turning_pieces_and_board_checks_allocate_nothing_per_frame()
    {
        // The curve stands a quarter short of right: the tap brings it there.
        using PuzzleScene s = BuildWhere(new SceneSetup { Pieces = [new("RailRow", 0f), new("Curve", 90f), new("XRail", 0f), Blocker] },
            b => Yaw(b.Pieces[1]) == 0f);
        foreach (Rotation p in s.Pieces)
        {
            s.Runtime.DispatchTap(p.GameObject);
        }

        // The taps and the two frames after them stay outside the measurement, which counts
        // allocations on this thread only.
        s.Host.Step(2);
        int events = s.CorrectEvents;
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Host.Step(40); // the turns end, pieces come right and the board is checked
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that a piece really came right inside the measured frames; without it, zero bytes
        // could mean that nothing happened. Blocker keeps the board in Playing, so the work of a
        // finish is not measured.
        Assert.True(s.CorrectEvents > events);
        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.Equal(0, allocated);
    }
}
