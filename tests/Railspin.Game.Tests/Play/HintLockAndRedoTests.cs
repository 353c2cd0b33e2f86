using Railspin.Engine;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Play;

/// <summary>The mark a hint leaves on its piece and in the level select, and redo beside undo.</summary>
[Collection("GameStatics")]
public sealed class HintLockAndRedoTests : IDisposable
{
    public HintLockAndRedoTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    private static void Settle(LevelHost level, Rotation piece) =>
        Assert.True(level.Host.StepUntil(() => !piece.IsTurning || GameManager.state != GameState.Playing, 600));

    [Fact]
    public void A_hinted_piece_shows_a_lock_and_a_click_on_it_gives_a_muted_click_and_a_tiny_shake_instead_of_a_turn()
    {
        using LevelHost level = PlayBoard.Story(40);
        GameManager manager = level.Runtime.FindWithTag("RailsHold")!.GetComponent<GameManager>()!;
        BoardCursor cursor = level.Runtime.FindObjectOfType<BoardCursor>()!;
        manager.RightRotate();
        Rotation hinted = PlayBoard.Pieces(level).Single(p => p._isKeyUsed);
        Assert.True(cursor.ShowsLock(hinted));
        Assert.All(PlayBoard.Pieces(level).Where(p => p != hinted), p => Assert.False(cursor.ShowsLock(p)));
        Settle(level, hinted);

        AudioSource sfx = level.Runtime.FindWithTag(Rotation.SfxTag)!.GetComponent<AudioSource>()!;
        var home = hinted.Transform.LocalPosition;
        float target = hinted.TargetRotation;
        int clicks = sfx.OneShotCount;
        int turns = PlayBoard.Counter(level).Turns;

        foreach (PointerButton button in new[] { PointerButton.Left, PointerButton.Right, PointerButton.Middle })
        {
            level.Host.Click(hinted.GameObject, button);
            Assert.Equal(clicks + 1, sfx.OneShotCount);
            clicks = sfx.OneShotCount;
            Assert.True(hinted.IsShaking);
            level.Host.Step(3);
            float away = (hinted.Transform.LocalPosition - home).Length();
            Assert.InRange(away, 0.001f, Rotation.ShakeDistance + 1e-4f);
            Assert.True(level.Host.StepUntil(() => !hinted.IsShaking, 60));
            Assert.Equal(home, hinted.Transform.LocalPosition);
        }

        Assert.Equal(target, hinted.TargetRotation);
        Assert.False(hinted.IsMarked);
        Assert.Equal(turns, PlayBoard.Counter(level).Turns);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_level_select_ticks_every_solved_level_and_keeps_best_turns_and_the_star_for_solves_without_a_hint()
    {
        // Levels 1 to 4 solved (the frontier is 5): 1 in par, 2 without a hint, 3 and 4 only with hints.
        using LevelHost level = LevelHost.OnScene("ForestMenu", ("LevelComplete", 5), ("BestTurns1", 3), ("ParStar1", 1), ("BestTurns2", 12));
        var bests = new List<LevelBest>();
        level.Runtime.FindObjectsOfType(bests);
        LevelBest Of(int buildIndex) => bests.Single(b => b.buildIndex == buildIndex);

        for (int i = 1; i <= 6; i++)
        {
            Assert.Equal(i < 5, Of(i).tick!.ActiveSelf);
        }

        Assert.True(Of(1).star!.ActiveSelf);
        Assert.False(Of(3).star!.ActiveSelf);
        Assert.Equal("", Of(3).bestText!.Value);
        Assert.NotEqual("", Of(2).bestText!.Value);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Redo_by_button_Ctrl_Y_and_Ctrl_Shift_Z_makes_again_what_undo_took_back_and_a_new_turn_clears_it()
    {
        using LevelHost level = PlayBoard.Story(40);
        TurnCounter counter = PlayBoard.Counter(level);
        Rotation a = PlayBoard.Pieces(level)[0], b = PlayBoard.Pieces(level)[1];
        float startA = a.TargetRotation;
        Button undo = level.Runtime.Find("UndoButton")!.GetComponent<Button>()!;
        Button redo = level.Runtime.Find("RedoButton")!.GetComponent<Button>()!;

        level.Host.Tap(a.GameObject);
        Settle(level, a);
        level.Host.Click(a.GameObject, PointerButton.Middle); // a mark
        level.Host.Tap(b.GameObject);
        Settle(level, b);
        Assert.Equal(2, counter.Turns);

        for (int i = 0; i < 3; i++)
        {
            level.Host.Press(undo);
            Settle(level, a);
            Settle(level, b);
        }

        Assert.Equal(0, counter.Turns);
        Assert.Equal(startA, a.TargetRotation);
        Assert.False(a.IsMarked);
        Assert.Equal(3, counter.RedoDepth);

        level.Host.Press(redo); // a's turn
        Settle(level, a);
        Assert.Equal(startA + 90f, a.TargetRotation);
        Assert.Equal(1, counter.Turns);
        level.Host.Key(Key.Y, Key.LeftControl); // the mark
        Assert.True(a.IsMarked);
        level.Host.Key(Key.Z, Key.LeftControl, Key.LeftShift); // b's turn
        Settle(level, b);
        Assert.Equal(2, counter.Turns);
        Assert.Equal(0, counter.RedoDepth);
        Assert.False(counter.Redo());

        // Undo again, then a new turn: nothing is left to redo.
        level.Host.Key(Key.Z, Key.LeftControl);
        Settle(level, b);
        Assert.Equal(1, counter.RedoDepth);
        level.Host.Tap(b.GameObject);
        Settle(level, b);
        Assert.Equal(0, counter.RedoDepth);
        float bTarget = b.TargetRotation;
        level.Host.Key(Key.Y, Key.LeftControl);
        level.Host.Step(2);
        Assert.Equal(bTarget, b.TargetRotation);
        Assert.Equal(2, counter.Turns);
        Assert.Empty(level.Errors);
    }
}
