/*
 * Clicks pieces on small built boards and checks their angle, correctness, marks, sounds and
 * events. Most boards carry the Blocker, because a solved board leaves the Playing state and would
 * refuse the clicks that follow. Clicks go through the camera with Host.Click or straight to the
 * object with DispatchTap, and Settle waits for the turn to end. GameManager.state is static, so
 * even two boards in one test share it, and the statics are reset around each test.
 */
using Railspin.Engine;
using Railspin.Game.Tests.Puzzle;
using static Railspin.Game.Tests.Puzzle.PuzzleScene;

namespace Railspin.Game.Tests.Comfort;

/// <summary>Right clicks turn a piece back, middle clicks mark it; both through the engine's input model.</summary>
[Collection("GameStatics")]
public sealed class TurnBackAndMarkTests : IDisposable
{
    // A curve placed at 45 degrees can never stand right: it keeps a board in play.
    private static readonly PieceSetup Blocker = new("Curve", 45f);

    public TurnBackAndMarkTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    /// <summary>
    /// The seed fixes the drawn start angles, so two boards built with the same arguments start
    /// alike.
    /// </summary>
    private static PuzzleScene Board(ulong seed, string tag, float correct) =>
        Build(new SceneSetup { Seed = seed, Pieces = [new(tag, correct), Blocker] });

    /// <summary>Clicks the piece through the camera (a ray to its collider) and lets it settle.</summary>
    private static void ClickAndSettle(PuzzleScene s, Rotation piece, PointerButton button)
    {
        s.Host.Click(piece.GameObject, button);
        s.Settle(piece);
    }

    [Theory]
    [InlineData("Untagged", 0f)]
    [InlineData("Untagged", 90f)]
    [InlineData("Untagged", 270f)]
    [InlineData("RailRow", 0f)]
    [InlineData("RailRow", 270f)]
    [InlineData("XRail", 180f)]
    public void A_turn_back_ends_where_three_taps_forward_do_and_counts_as_right_there_too(string tag, float correct)
    {
        // Runs the four possible quarter-turn draws, so each tag and correct angle is tried from
        // every start.
        for (int a = 0; a < 4; a++)
        {
            ulong seed = SeedForDraws(a, 3);
            using PuzzleScene back = Board(seed, tag, correct);
            using PuzzleScene forward = Board(seed, tag, correct);
            Rotation b = back.Pieces[0], f = forward.Pieces[0];
            // The comparison below means something only if both boards start at the same yaw.
            Assert.Equal(Yaw(f), Yaw(b));

            int sounds = back.Sfx.OneShotCount;
            ClickAndSettle(back, b, PointerButton.Right);
            // A turn back plays exactly one sound.
            Assert.Equal(sounds + 1, back.Sfx.OneShotCount);
            // One turn of -90 and three of +90 differ by a full circle: from 90, back gives 0 and
            // forward gives 360, which is the same yaw.
            for (int k = 0; k < 3; k++)
            {
                ClickAndSettle(forward, f, PointerButton.Left);
            }

            Assert.Equal(Yaw(f), Yaw(b), 0.01f);
            Assert.Equal(f.isCorrect, b.isCorrect);
            // Once settled, the piece rests exactly on its target, with no remainder to build up
            // over later turns.
            Assert.Equal(b.TargetRotation, b.CurrentRotation);
        }
    }

    [Fact]
    public void Turning_back_into_the_correct_angle_raises_the_event_once_and_solves_the_board()
    {
        // Drawn 90 on a correct 0: one turn back brings the curve home.
        using PuzzleScene s = Build(new SceneSetup { Seed = SeedForDraws(1, 3), Pieces = [new("Untagged", 0f)] });
        Rotation p = s.Pieces[0];
        Assert.Equal(90f, Yaw(p));
        Assert.False(p.isCorrect);
        // Taken before the click, so events raised while the board was built do not count.
        int events = s.CorrectEvents;

        ClickAndSettle(s, p, PointerButton.Right);
        // A few more frames let the finish follow the turn, and would also show an event or a
        // finish raised twice.
        s.Host.Step(5);

        Assert.Equal(events + 1, s.CorrectEvents);
        Assert.Equal(1, s.FinishCount);
        Assert.Equal(GameState.Running, GameManager.state);
        Assert.True(MathF.Abs(Rotation.DeltaAngle(Yaw(p), 0f)) < Rotation.Tolerance);
    }

    [Fact]
    public void A_turn_back_is_refused_while_turning_paused_solved_or_hinted()
    {
        using PuzzleScene s = Build(new SceneSetup { Pieces = [new("Untagged", 0f), Blocker], HintKeys = 5 });
        Rotation p = s.Pieces[0];

        // DispatchTap does not wait, so the piece is still in motion when TurnBack is tried. The
        // target has already moved to the new angle and must stay there.
        s.Runtime.DispatchTap(p.GameObject);
        Assert.True(p.IsTurning);
        float target = p.TargetRotation;
        Assert.False(p.TurnBack()); // still turning
        Assert.Equal(target, p.TargetRotation);
        s.Settle(p);

        foreach (GameState state in new[] { GameState.Pause, GameState.Running, GameState.Finish })
        {
            // The state is set directly, which tests the refusal alone without playing the board
            // into each state.
            GameManager.state = state;
            int sounds = s.Sfx.OneShotCount;
            s.Runtime.DispatchTap(p.GameObject, PointerButton.Right);
            Assert.Equal(target, p.TargetRotation);
            Assert.Equal(sounds, s.Sfx.OneShotCount);
        }

        GameManager.state = GameState.Playing;
        p.RightRotation();
        // The hint may have given the piece a new target, so it is read again before the refused
        // turn is checked against it.
        target = p.TargetRotation;
        Assert.False(p.TurnBack());
        Assert.Equal(target, p.TargetRotation);
    }

    [Fact]
    public void A_marked_piece_ignores_every_click_but_the_one_that_unmarks_it()
    {
        using PuzzleScene s = Build(new SceneSetup { Pieces = [new("Untagged", 0f), Blocker] });
        Rotation p = s.Pieces[0];
        float start = p.TargetRotation;

        s.Host.Click(p.GameObject, PointerButton.Middle);
        Assert.True(p.IsMarked);
        // Read after the marking click, so only a sound from the two ignored clicks could change
        // the count.
        int sounds = s.Sfx.OneShotCount;
        s.Host.Click(p.GameObject, PointerButton.Left);
        s.Host.Click(p.GameObject, PointerButton.Right);
        Assert.Equal(start, p.TargetRotation);
        Assert.False(p.IsTurning);
        Assert.Equal(sounds, s.Sfx.OneShotCount);

        s.Host.Click(p.GameObject, PointerButton.Middle);
        Assert.False(p.IsMarked);
        ClickAndSettle(s, p, PointerButton.Left);
        Assert.Equal(start + 90f, p.TargetRotation);

        // No marks while paused, or on a hinted piece.
        GameManager.state = GameState.Pause;
        // ToggleMark returns false when it is refused, here first because of the pause and then
        // because of the hint.
        Assert.False(p.ToggleMark());
        GameManager.state = GameState.Playing;
        p.RightRotation();
        Assert.False(p.ToggleMark());
        Assert.False(p.IsMarked);
    }

    [Fact]
    public void A_hint_passes_over_a_marked_right_piece_and_takes_the_mark_from_a_marked_wrong_one()
    {
        // Two curves: the first starts right (a drawn 0 on a correct 0), the second wrong.
        using PuzzleScene s = BuildWhere(
            new SceneSetup { Pieces = [new("Untagged", 0f), new("Untagged", 0f), Blocker], HintKeys = 5 },
            x => x.Pieces[0].isCorrect && !x.Pieces[1].isCorrect);
        Rotation right = s.Pieces[0], wrong = s.Pieces[1];
        Assert.True(right.ToggleMark());
        Assert.True(wrong.ToggleMark());

        // Every hint goes to one of the two wrong pieces (the wrong curve or the blocker), never the marked right one.
        s.Manager.RightRotate();
        // Two hints cover both wrong pieces in either order; after one alone, the hint might have
        // gone to the blocker and left the wrong curve untouched.
        s.Manager.RightRotate();
        Assert.False(right._isKeyUsed);
        Assert.True(right.IsMarked);
        Assert.True(wrong._isKeyUsed);
        Assert.False(wrong.IsMarked);
        s.Settle(wrong, 2000);
        Assert.True(wrong.isCorrect);
    }
}
