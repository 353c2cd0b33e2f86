/*
 * Plays levels from the build list through a LevelHost and checks what keys, pointer and on-screen
 * buttons do to the board. A level test calls Story, which loads the scene and gathers its parts
 * by way of the scene's LevelKeys; the test then sends input through the host, waits in Settle
 * while a piece turns, and reads the pieces, counter and label. The game state is static
 * (GameManager.state), so the class stays in the GameStatics collection, whose tests xUnit does
 * not run side by side. The last test loads no level and only reads the text tables.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Comfort;

/// <summary>Levels and menus of the real build list played by keys, hover and the on-screen comfort buttons.</summary>
[Collection("GameStatics")]
public sealed class KeyboardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this constructor and Dispose put a reset of the
    /// statics before and after every one of them, and no test starts from the state another left.
    /// </summary>
    public KeyboardTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    /// <summary>
    /// Loads the scene, steps two frames before looking anything up, then takes the counter,
    /// cursor, focus and confirm parts from the fields of LevelKeys. The caller owns the returned
    /// host and must dispose it. With reuse the same host comes back with another scene loaded, so
    /// it still needs only one dispose.
    /// </summary>
    private static (LevelHost Level, ComfortParts Comfort) Story(int buildIndex, LevelHost? reuse = null)
    {
        LevelHost level = reuse ?? new LevelHost();
        level.Host.LoadScene(buildIndex);
        level.Host.Step(2);
        LevelKeys keys = level.Runtime.FindObjectOfType<LevelKeys>()!;
        var comfort = new ComfortParts
        {
            Counter = keys.counter!,
            Cursor = keys.cursor!,
            Keys = keys,
            Focus = keys.focus!,
            Confirm = keys.confirm!,
            UndoButton = Named(level, "UndoButton"),
            RedoButton = Named(level, "RedoButton"),
            ResetButton = Named(level, "ResetButton"),
            ConfirmButton = SceneTree.Named(keys.confirm!.panel!, "ResetYesButton").GetComponent<Button>()!,
            CancelButton = SceneTree.Named(keys.confirm!.panel!, "ResetNoButton").GetComponent<Button>()!,
            TurnLabel = level.Runtime.FindObjectOfType<TurnLabel>()!,
            FirstSteps = level.Runtime.Find("FirstSteps"),
        };
        return (level, comfort);
    }

    /// <summary>
    /// Throws with the name in the message, so a renamed or missing button fails here and not as a
    /// null somewhere later in a test.
    /// </summary>
    private static Button Named(LevelHost level, string name)
    {
        var all = new List<Button>();
        level.Runtime.FindObjectsOfType(all);
        return all.FirstOrDefault(x => x.GameObject.Name == name) ?? throw new InvalidOperationException($"no button '{name}'");
    }

    /// <summary>
    /// Steps until the piece has come to rest, at most 600 times, and fails the test if it does
    /// not. Leaving the Playing state ends the wait too, since the piece may then still count as
    /// turning.
    /// </summary>
    private static void Settle(LevelHost level, Rotation piece) =>
        Assert.True(level.Host.StepUntil(() => !piece.IsTurning || GameManager.state != GameState.Playing, 600));

    /// <summary>
    /// Twelve presses in each direction must carry the cursor to the outermost piece on that side
    /// and hold it there.
    /// </summary>
    [Fact]
    public void The_cursor_walks_to_each_edge_of_the_largest_board_and_stays_there()
    {
        (LevelHost level, ComfortParts c) = Story(127);
        using LevelHost _ = level;
        BoardCursor cursor = c.Cursor;
        IReadOnlyList<Rotation> pieces = c.Counter.Pieces;
        Assert.Null(cursor.Current);

        level.Host.Key(Key.Up); // the first press shows the cursor and does not move it
        Assert.True(cursor.CursorVisible);
        Rotation first = cursor.Current!;

        (Key Key, Func<Vector3, float> Along, float Edge)[] edges =
        {
            (Key.Up, p => p.X, pieces.Max(p => p.Transform.Position.X)),
            (Key.Right, p => p.Z, pieces.Max(p => p.Transform.Position.Z)),
            (Key.Down, p => -p.X, -pieces.Min(p => p.Transform.Position.X)),
            (Key.Left, p => -p.Z, -pieces.Min(p => p.Transform.Position.Z)),
        };
        // Up runs towards larger X and Right towards larger Z. Down and Left measure the negated
        // coordinate, so progress is a growing number in all four cases: with a smallest X of -6
        // the edge for Down is 6, and moving from -4 to -5 counts as 4 to 5.
        foreach ((Key key, Func<Vector3, float> along, float edge) in edges)
        {
            // Equality is allowed in the loop because presses left over after the edge is reached
            // must leave the cursor where it is.
            for (int i = 0; i < 12; i++)
            {
                float before = along(cursor.Current!.Transform.Position);
                level.Host.Key(key);
                float after = along(cursor.Current!.Transform.Position);
                Assert.True(after >= before, $"{key} moved the cursor backwards");
            }

            Assert.Equal(edge, along(cursor.Current!.Transform.Position), 0.01f);
            Rotation atEdge = cursor.Current!;
            // The same step is asked for directly, as plus or minus 1 for up and down in the first
            // argument and for right and left in the second. At the edge Move must return false
            // and keep the very same piece current.
            Assert.False(cursor.Move(key == Key.Up ? 1 : key == Key.Down ? -1 : 0, key == Key.Right ? 1 : key == Key.Left ? -1 : 0));
            Assert.Same(atEdge, cursor.Current);
        }

        Assert.Contains(first, pieces);
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// One piece is followed through the whole test, so the angles and counts below build on each
    /// other: an extra turn added early changes the expected values further down.
    /// </summary>
    [Fact]
    public void Keys_turn_mark_undo_and_reset_the_piece_under_the_cursor()
    {
        (LevelHost level, ComfortParts c) = Story(40);
        using LevelHost _ = level;
        level.Host.Key(Key.Space); // shows the cursor
        Rotation p = c.Cursor.Current!;
        float start = p.TargetRotation;

        level.Host.Key(Key.Space);
        Settle(level, p);
        Assert.Equal(start + 90f, p.TargetRotation);
        // From start + 90, Enter turns on to start + 180, then Shift+Space and Backspace each take
        // 90 off, which ends at start. Turning back by hand is a turn like any other, so the count
        // is 4 although the piece stands as it began.
        level.Host.Key(Key.Enter);
        Settle(level, p);
        level.Host.Key(Key.Space, Key.LeftShift);
        Settle(level, p);
        level.Host.Key(Key.Backspace);
        Settle(level, p);
        Assert.Equal(start, p.TargetRotation);
        Assert.Equal(4, c.Counter.Turns);

        level.Host.Key(Key.M);
        Assert.True(p.IsMarked);
        Assert.True(c.Cursor.ShowsMarker(p));
        // A marked piece must ignore the turn key, so the target stays at start.
        level.Host.Key(Key.Space);
        Assert.Equal(start, p.TargetRotation);

        // Marks and turns share one undo order, newest first. The first undo takes off the mark
        // and leaves the turns alone; the second reverts the Backspace turn, so the target goes
        // from start to start + 90 and the count from 4 to 3.
        level.Host.Key(Key.Z, Key.LeftControl); // the mark
        Assert.False(p.IsMarked);
        Assert.False(c.Cursor.ShowsMarker(p));
        level.Host.Key(Key.Z, Key.RightControl); // the last turn back
        Settle(level, p);
        Assert.Equal(start + 90f, p.TargetRotation);
        Assert.Equal(3, c.Counter.Turns);
        Assert.Equal("Turns: 3 · par " + c.Counter.Par, c.TurnLabel.text!.Value);

        // R asks first; Esc and N say no, Enter says yes.
        level.Host.Key(Key.R);
        Assert.True(c.Confirm.IsOpen);
        level.Host.Key(Key.Space);
        Assert.Equal(start + 90f, p.TargetRotation); // the board takes no keys while asking
        level.Host.Key(Key.Escape);
        Assert.False(c.Confirm.IsOpen);
        Assert.Equal(GameState.Playing, GameManager.state);
        level.Host.Key(Key.R);
        level.Host.Key(Key.N);
        Assert.False(c.Confirm.IsOpen);
        level.Host.Key(Key.R);
        level.Host.Key(Key.Enter);
        Assert.False(c.Confirm.IsOpen);
        Settle(level, p);
        Assert.Equal(0, c.Counter.Turns);
        // Both angles go through DeltaAngle from 0 with a little slack, so this compares where the
        // piece points and not the raw target number, unlike the exact checks above.
        Assert.Equal(Rotation.DeltaAngle(0, start), Rotation.DeltaAngle(0, p.TargetRotation), 0.01f);

        // A board as it started has nothing to reset: the button shows dimmed and R asks nothing.
        level.Host.Step();
        Assert.False(c.ResetButton.Interactable);
        level.Host.Key(Key.R);
        Assert.False(c.Confirm.IsOpen);
        // A mark alone is enough to give the reset something to do: the count is still 0 here, yet
        // the button becomes usable after the next step.
        level.Host.Key(Key.M);
        level.Host.Step();
        Assert.True(c.ResetButton.Interactable);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_mouse_buttons_undo_and_reset_and_hover_highlights_the_piece_under_the_pointer()
    {
        (LevelHost level, ComfortParts c) = Story(20);
        using LevelHost _ = level;
        Rotation p = c.Counter.Pieces[0];
        float start = p.TargetRotation;
        // A right click turns by -90 and counts as one turn. Undo gives back both the angle and
        // the count, so the counter returns to 0 where a turn back by hand would have made it 2.
        level.Host.Click(p.GameObject, PointerButton.Right);
        Settle(level, p);
        Assert.Equal(start - 90f, p.TargetRotation);
        level.Host.Press(c.UndoButton);
        Settle(level, p);
        Assert.Equal(start, p.TargetRotation);
        Assert.Equal(0, c.Counter.Turns);

        level.Host.Tap(p.GameObject);
        Settle(level, p);
        level.Host.Press(c.ResetButton);
        Assert.True(c.Confirm.IsOpen);
        level.Host.Press(c.ConfirmButton);
        Settle(level, p);
        Assert.Equal(start, p.TargetRotation);

        // A right click over the interface does nothing to the board under it.
        Vector2 hintButton = level.Runtime.ScreenCenterOf(Named(level, "HintButton").GameObject.GetComponent<RectTransform>()!);
        // The queued press is handled by the Step that follows, and LastPressHitUi then tells that
        // the interface took it. The same screen point serves below to move the pointer off the
        // piece.
        level.Runtime.Input.QueuePress(hintButton, PointerButton.Right);
        level.Host.Step();
        Assert.True(level.Runtime.LastPressHitUi);

        // Hover: the pointer over the piece, then over the interface.
        BoxCollider col = p.GetComponent<BoxCollider>()!;
        // The collider's centre is taken from local space to the world and then to the screen, so
        // the pointer lands on the piece wherever the board and camera put it.
        Vector3 screen = level.Runtime.MainCamera!.WorldToScreenPoint(col.Transform.TransformPoint(col.Center));
        level.Runtime.Input.PointerOnScreen = true;
        level.Runtime.Input.PointerPosition = new Vector2(screen.X, screen.Y);
        level.Host.Step();
        Assert.Same(p, c.Cursor.Hovered);
        level.Runtime.Input.PointerPosition = hintButton;
        level.Host.Step();
        Assert.Null(c.Cursor.Hovered);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Esc_opens_and_closes_the_pause_panel_and_Tab_and_Enter_reach_its_buttons()
    {
        (LevelHost level, ComfortParts c) = Story(3);
        using LevelHost _ = level;
        // The panel is reached as the first child of its canvas, so the order of children under
        // PauseCanvas matters to this test.
        GameObject panel = level.Runtime.Find("PauseCanvas")!.Transform.GetChild(0).GameObject;
        level.Host.Key(Key.Escape);
        Assert.Equal(GameState.Pause, GameManager.state);
        Assert.True(panel.ActiveSelf);

        level.Host.Key(Key.Space); // no turns while paused
        Assert.Equal(0, c.Counter.Turns);
        level.Host.Key(Key.R);
        Assert.False(c.Confirm.IsOpen);

        level.Host.Key(Key.Escape);
        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.False(panel.ActiveSelf);

        // Paused again; Tab goes only through the panel's buttons (the dim covers the rest), top to bottom.
        level.Host.Key(Key.Escape);
        var seen = new List<string>();
        // Five presses over four buttons, so the last entry shows that Tab goes round to the first
        // button.
        for (int i = 0; i < 5; i++)
        {
            level.Host.Key(Key.Tab);
            seen.Add(c.Focus.Focused!.GameObject.Name);
        }

        Assert.Equal(new[] { "ResumeButton", "OptionsButton", "MenuButton", "SoundButton", "ResumeButton" }, seen);
        // Shift+Tab steps back from ResumeButton and Tab comes forward again, so the focus ends
        // where it was and Enter presses Resume.
        level.Host.Key(Key.Tab, Key.LeftShift);
        level.Host.Key(Key.Tab);
        Assert.Equal("ResumeButton", c.Focus.Focused!.GameObject.Name);
        level.Host.Key(Key.Enter);
        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.False(panel.ActiveSelf);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_first_level_shows_its_first_steps_until_a_piece_turns_and_the_solve_shows_turns_against_par()
    {
        (LevelHost level, ComfortParts c) = Story(1);
        using LevelHost _ = level;
        Assert.NotNull(c.FirstSteps);
        Assert.True(c.FirstSteps!.ActiveSelf);
        Assert.Equal("Click a piece to turn it · right click turns it back",
            c.FirstSteps.Transform.Find("FirstStepsText")!.GameObject.GetComponent<Text>()!.Value);
        GameObject star = c.TurnLabel.star!;
        Assert.False(star.ActiveSelf);

        // The built-in player solves it the shortest way.
        AutoPlayer player = AutoPlayer.Attach(level.Runtime);
        // Without the pauses the solve has to fit into the 5000 steps allowed below.
        player.pauseBetweenTaps = 0f;
        player.startDelay = 0f;
        Assert.True(level.Host.StepUntil(() => GameManager.state != GameState.Playing, 5000));
        Assert.False(c.FirstSteps.ActiveSelf);
        // The player's solve is expected to take exactly par turns, so one number serves for both
        // halves of the label, for the stored best under build index 1 and for the star.
        int par = c.Counter.Par;
        Assert.Equal($"Solved! Turns: {par} · par {par}", c.TurnLabel.text!.Value);
        Assert.True(star.ActiveSelf);
        Assert.False(c.UndoButton.GameObject.ActiveSelf); // nothing to take back once solved
        Assert.False(c.ResetButton.GameObject.ActiveSelf);
        Assert.Equal(par, BestTurns.Best(level.Runtime.Prefs, 1));
        Assert.True(BestTurns.HasStar(level.Runtime.Prefs, 1));

        (LevelHost _, ComfortParts other) = Story(2, level);
        // The same host has moved on to build index 2, where the lookup by name finds no first
        // steps at all, not just a hidden object.
        Assert.Null(other.FirstSteps);
    }

    [Fact]
    public void Every_text_of_the_counter_the_question_and_the_first_steps_is_in_all_five_tables()
    {
        string[] keys =
        {
            ComfortTexts.FirstSteps, ComfortTexts.FirstGoal, ComfortTexts.ResetQuestion, ComfortTexts.ResetYes, ComfortTexts.ResetNo,
            ComfortTexts.Turns, ComfortTexts.TurnsAndPar, ComfortTexts.Solved, ComfortTexts.SolvedWithHint,
        };
        // A key fails when it is absent and also when its text is null or only blanks. The message
        // names the language and the key, and the first failure ends the test.
        foreach (string language in Localization.ShippedTablesTests.Languages)
        {
            Dictionary<string, string?> table = Localization.ShippedTablesTests.Table(language);
            foreach (string key in keys)
            {
                Assert.True(table.TryGetValue(key, out string? value) && !string.IsNullOrWhiteSpace(value), $"{language} has no \"{key}\"");
            }
        }
    }
}
