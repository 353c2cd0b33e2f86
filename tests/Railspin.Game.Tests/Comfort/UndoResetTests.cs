/*
 * Checks the turn counter against real puzzle scenes run without a window. Board builds a scene,
 * adds a TurnCounter to the manager's object and runs one frame; the tests then tap pieces, let
 * them settle and read the count, the undo depth and the yaw angles. A turn only sets a target
 * angle, so a yaw is compared after the piece has settled. The later tests solve a board and look
 * at what BestTurns wrote to the preferences. Game events and game state are static, so the class
 * runs in the serial collection and clears the events around each test.
 */
using Railspin.Engine;
using Railspin.Game.Tests.Puzzle;
using static Railspin.Game.Tests.Puzzle.PuzzleScene;

namespace Railspin.Game.Tests.Comfort;

/// <summary>The turn counter: counting, undo, reset and the best solves it records.</summary>
[Collection("GameStatics")]
public sealed class UndoResetTests : IDisposable
{
    /// <summary>
    /// Never comes right, so a board that holds it stays unsolved however the other pieces are
    /// turned. Undo and reset are refused once a level is finished, so the tests that use them need
    /// such a piece.
    /// </summary>
    private static readonly PieceSetup Blocker = new("Curve", 45f);

    /// <summary>
    /// xUnit makes a new instance for each test, so this and Dispose clear the static events before
    /// and after each one. A handler left from an earlier scene would otherwise hear the next
    /// scene's events.
    /// </summary>
    public UndoResetTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    /// <summary>
    /// The caller owns the returned scene and has to dispose it; a tuple cannot do that itself, so
    /// the tests bind the scene again with a using declaration.
    /// </summary>
    private static (PuzzleScene Scene, TurnCounter Counter) Board(params PieceSetup[] pieces)
    {
        PuzzleScene s = Build(new SceneSetup { Pieces = pieces, HintKeys = 5 });
        TurnCounter counter = s.Manager.GameObject.AddComponent<TurnCounter>();
        s.Host.Step();
        return (s, counter);
    }

    [Fact]
    public void Undo_takes_back_turns_and_marks_in_the_reverse_order_with_the_count()
    {
        (PuzzleScene s, TurnCounter c) = Board(new("Untagged", 0f), new("RailRow", 90f), Blocker);
        using PuzzleScene _ = s;
        Rotation a = s.Pieces[0], b = s.Pieces[1];
        float aStart = Yaw(a), bStart = Yaw(b);

        s.TapAndSettle(a);
        s.Runtime.DispatchTap(b.GameObject, PointerButton.Right);
        s.Settle(b);
        // The middle button marks the piece instead of turning it. The mark can be undone but is
        // no turn, so three turns and one mark give a count of 3 and a depth of 4.
        s.Runtime.DispatchTap(b.GameObject, PointerButton.Middle);
        s.TapAndSettle(a);
        Assert.Equal(3, c.Turns);
        Assert.Equal(4, c.UndoDepth);

        Assert.True(c.Undo()); // a's second turn
        s.Settle(a);
        Assert.Equal(2, c.Turns);
        // One of a's two quarter turns is still applied, hence the 90. Both sides are measured
        // from 0 with DeltaAngle so that equal directions a full turn apart, such as 270 and -90,
        // compare equal.
        Assert.Equal(Rotation.DeltaAngle(0, aStart + 90f), Rotation.DeltaAngle(0, Yaw(a)), 0.01f);
        Assert.True(c.Undo()); // b's mark
        Assert.False(b.IsMarked);
        Assert.Equal(2, c.Turns);
        Assert.True(c.Undo()); // b's turn back
        Assert.True(c.Undo()); // a's first turn
        s.Settle(a);
        s.Settle(b);
        Assert.Equal(0, c.Turns);
        Assert.Equal(aStart, Yaw(a), 0.01f);
        Assert.Equal(bStart, Yaw(b), 0.01f);
        Assert.False(c.Undo()); // nothing left
    }

    [Fact]
    public void Undo_turns_a_piece_back_even_in_the_middle_of_its_turn_and_its_correct_mark_follows()
    {
        // A curve that starts right: a tap turns it away, an undo at once brings it back right.
        using PuzzleScene s = BuildWhere(new SceneSetup { Pieces = [new("Untagged", 0f), Blocker] }, x => x.Pieces[0].isCorrect);
        TurnCounter c = s.Manager.GameObject.AddComponent<TurnCounter>();
        Rotation p = s.Pieces[0];
        s.Runtime.DispatchTap(p.GameObject);
        // Three frames are too few to end the turn, as the next assertion confirms, so the undo
        // meets a moving piece.
        s.Host.Step(3);
        Assert.True(p.IsTurning);
        Assert.False(p.isCorrect);
        // Taken after the tap, so the comparison below sees just the one event that the undo
        // causes.
        int events = s.CorrectEvents;

        Assert.True(c.Undo());
        s.Settle(p);
        Assert.True(p.isCorrect);
        Assert.Equal(events + 1, s.CorrectEvents);
        Assert.Equal(0, c.Turns);
    }

    [Fact]
    public void Undo_passes_over_the_turns_of_a_piece_that_was_hinted_since()
    {
        (PuzzleScene s, TurnCounter c) = Board(new("Untagged", 45f), new("Untagged", 0f), new("Untagged", 0f));
        using PuzzleScene _ = s;
        Rotation first = s.Pieces[1], hinted = s.Pieces[0];
        float firstStart = Yaw(first);
        s.TapAndSettle(first);
        s.TapAndSettle(hinted);
        // Called on the piece itself, because the manager's RightRotate picks the piece and the
        // test has to know which one is hinted.
        hinted.RightRotation();
        float hintedTarget = hinted.TargetRotation;

        // The newest entry belongs to the hinted piece and is passed over, so this one call takes
        // back the older turn of the first piece. The count goes from 2 to 1.
        Assert.True(c.Undo());
        s.Settle(first);
        Assert.Equal(firstStart, Yaw(first), 0.01f);
        Assert.Equal(hintedTarget, hinted.TargetRotation);
        Assert.Equal(1, c.Turns); // the hinted piece's turn was made and stays counted
    }

    [Fact]
    public void Reset_brings_every_piece_back_to_its_start_angle_and_clears_count_marks_and_undo()
    {
        (PuzzleScene s, TurnCounter c) = Board(new("Untagged", 0f), new("RailRow", 90f), new("XRail", 0f), new("Untagged", 90f), Blocker);
        using PuzzleScene _ = s;
        var start = s.Pieces.Select(Yaw).ToArray();
        // The pieces get 2, 1, 1 and 3 turns in different directions, and one gets a mark, so
        // stepping each piece back by a single turn would not pass.
        s.TapAndSettle(s.Pieces[0]);
        s.TapAndSettle(s.Pieces[0]);
        s.Runtime.DispatchTap(s.Pieces[1].GameObject, PointerButton.Right);
        s.Settle(s.Pieces[1]);
        s.TapAndSettle(s.Pieces[2]);
        s.TapAndSettle(s.Pieces[3]);
        s.TapAndSettle(s.Pieces[3]);
        s.TapAndSettle(s.Pieces[3]);
        Assert.True(s.Pieces[3].ToggleMark());

        Assert.True(c.ResetBoard());
        foreach (Rotation p in s.Pieces)
        {
            s.Settle(p);
        }

        for (int i = 0; i < s.Pieces.Count; i++)
        {
            Assert.Equal(start[i], Yaw(s.Pieces[i]), 0.01f);
            Assert.False(s.Pieces[i].IsMarked);
        }

        // Right again exactly where they were right at the start (the blocker never is).
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(TurnPar.TurnsFor(start[i], s.Pieces[i].CorrectRotation, s.Pieces[i].TagRail) == 0, s.Pieces[i].isCorrect);
        }

        Assert.Equal(0, c.Turns);
        Assert.Equal(0, c.UndoDepth);
        Assert.False(c.Undo());
    }

    [Fact]
    public void Reset_leaves_a_hinted_piece_right_and_both_are_refused_while_paused_or_solved()
    {
        (PuzzleScene s, TurnCounter c) = Board(new("Untagged", 0f), Blocker);
        using PuzzleScene _ = s;
        Rotation p = s.Pieces[0];
        // Two hints on a board of two pieces reach the curve whichever piece comes first. Board
        // supplies 5 keys, enough for both.
        s.Manager.RightRotate(); // goes to the curve or the blocker
        s.Manager.RightRotate();
        Assert.True(p._isKeyUsed);
        s.Settle(p, 3000);
        float hinted = Yaw(p);
        c.ResetBoard();
        // Gives a wrongly started turn 30 frames to show before the angle is compared without
        // tolerance.
        s.Host.Step(30);
        Assert.Equal(hinted, Yaw(p));

        foreach (GameState state in new[] { GameState.Pause, GameState.Running, GameState.Finish })
        {
            GameManager.state = state;
            Assert.False(c.ResetBoard());
            Assert.False(c.Undo());
        }
    }

    [Fact]
    public void A_solve_without_a_hint_records_the_best_turns_and_the_star_under_keys_that_survive_a_restart()
    {
        // One curve, wrong at the start: solve it the long way (three forward taps), so the first
        // solve is above par; then the best and the star stand in a fresh store over the same file.
        using PuzzleScene s = BuildWhere(
            new SceneSetup { Pieces = [new("Untagged", 0f)], SceneIndex = 5 },
            x => TurnPar.TurnsFor(Yaw(x.Pieces[0]), 0f, "Untagged") == 1 && TapPlanner.TapsNeeded(Yaw(x.Pieces[0]), 0f, "Untagged") == 3);
        TurnCounter c = s.Manager.GameObject.AddComponent<TurnCounter>();
        s.Host.Step();
        Assert.Equal(1, c.Par);
        for (int k = 0; k < 3; k++)
        {
            s.TapAndSettle(s.Pieces[0]);
        }

        Assert.True(c.Solved);
        Assert.True(c.NewBest);
        // The reopened store reads the file, so the values must be written out first.
        s.Runtime.Prefs.Save();
        PreferenceStore reopened = s.ReopenPrefs();
        Assert.Equal(3, BestTurns.Best(reopened, 5));
        Assert.False(BestTurns.HasStar(reopened, 5));
        Assert.Null(BestTurns.Best(reopened, 4));

        // Later solves: a worse one keeps the best, one in par sets the star and the new best.
        var prefs = s.Runtime.Prefs;
        // The last two arguments are the turns and the par: 4 turns do not beat the stored 3,
        // while 1 turn does and also meets the par of 1.
        Assert.False(BestTurns.Record(prefs, 5, 4, 1));
        Assert.Equal(3, BestTurns.Best(prefs, 5));
        Assert.True(BestTurns.Record(prefs, 5, 1, 1));
        Assert.True(BestTurns.HasStar(prefs, 5));
        Assert.Equal(1, BestTurns.Best(prefs, 5));
        Assert.False(BestTurns.Record(prefs, 128, 1, 1)); // not a story level
        Assert.False(prefs.HasKey("BestTurns128"));
    }

    [Fact]
    public void A_solve_with_a_hint_is_not_recorded()
    {
        using PuzzleScene s = Build(new SceneSetup { Pieces = [new("Untagged", 90f)], SceneIndex = 3, HintKeys = 5, Seed = SeedForDraws(0, 3) });
        TurnCounter c = s.Manager.GameObject.AddComponent<TurnCounter>();
        s.Host.Step();
        s.Manager.RightRotate();
        s.Host.StepUntil(() => c.Solved, 3000);
        Assert.True(c.SolvedWithHint);
        // Looks for the keys rather than their values, so even a stored zero would fail.
        Assert.False(s.Runtime.Prefs.HasKey(BestTurns.BestKey(3)));
        Assert.False(s.Runtime.Prefs.HasKey(BestTurns.StarKey(3)));
    }
}
