/*
 * Plays the workshop, a test drive and single text lines without a window, sending keys and button
 * presses through LevelHost and stepping frames before reading what the game shows. The draft
 * board lives in WorkshopSession and outlasts a scene, so a test sets it before loading the
 * workshop and looks the editor up again after each load. Sharing the GameStatics collection keeps
 * these tests from running beside others that use the same static game state.
 */
using Railspin.Engine;
using Railspin.Game.Generation;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;
using Railspin.Game.Workshop;

namespace Railspin.Game.Tests.Workshop;

/// <summary>The workshop forgives: undo and redo on the bench, a test drive that is only a drive, and text lines that type as players expect.</summary>
[Collection("GameStatics")]
public sealed class WorkshopForgivesTests
{
    /// <summary>
    /// Throws unless exactly one active object has the name, so reading a text also proves that it
    /// is on show once.
    /// </summary>
    private static string Shown(LevelHost level, string name) =>
        level.Runtime.Objects.Single(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Text>()!.Value;

    [Fact]
    public void Every_change_on_the_bench_is_undone_by_Ctrl_Z_and_made_again_by_Ctrl_Y_also_after_a_test_drive()
    {
        using var level = new LevelHost();
        WorkshopSession.Of(level.Runtime).Draft = new WorkshopBoard(3, 3);
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);
        WorkshopEditor editor = level.Runtime.FindObjectOfType<WorkshopEditor>()!;
        Button undo = level.Runtime.Find("UndoButton")!.GetComponent<Button>()!;
        Assert.False(undo.Interactable);

        // Each change, and the board after it.
        var steps = new List<List<Piece>> { editor.board.Pieces() };
        // Makes one change, runs a frame and records the pieces. The walks below press one key per
        // entry, so each change passed in must be exactly one step of the history, and a recorded
        // list must not alter when the board does.
        void Did(Action change)
        {
            change();
            level.Host.Step();
            steps.Add(editor.board.Pieces());
        }

        editor.ChooseTool(WorkshopTool.Curve);
        Did(() => editor.Apply(1, 1)); // placing
        Did(() => editor.TurnAt(1, 1)); // turning
        editor.ChooseTool(WorkshopTool.Straight);
        Did(() => editor.Apply(1, 1)); // another tool replaces the curve, and says so
        Assert.Equal("Piece replaced · Ctrl+Z brings it back", Shown(level, "StatusText"));
        Did(() => editor.Apply(0, 1));
        Did(() => editor.EraseAt(0, 1)); // erasing
        // Growing the board need not alter its pieces, so the lists alone could miss this step;
        // the checks on Rows (4 here, 3 after undoing) cover it.
        Did(() => editor.Resize(4, 3)); // a new size
        Did(editor.ClearBoard); // clearing
        Assert.True(undo.Interactable);
        Assert.Equal(4, editor.board.Rows);

        // Seven changes gave eight lists, so i runs from 6 down to 0 with one Ctrl+Z for each.
        for (int i = steps.Count - 2; i >= 0; i--)
        {
            level.Host.Key(Key.Z, Key.LeftControl);
            Assert.Equal(steps[i], editor.board.Pieces());
        }

        Assert.Equal(3, editor.board.Rows);
        Assert.False(undo.Interactable);
        level.Host.Key(Key.Z, Key.LeftControl); // nothing more to undo
        Assert.Equal(steps[0], editor.board.Pieces());

        for (int i = 1; i < steps.Count; i++)
        {
            level.Host.Key(Key.Y, Key.LeftControl);
            Assert.Equal(steps[i], editor.board.Pieces());
        }

        // Back three, then a new change: what was undone cannot come back.
        for (int i = 0; i < 3; i++)
        {
            level.Host.Key(Key.Z, Key.LeftControl);
        }

        // Redo had reached the last list, steps[7]; three undos lead to steps[4], which is
        // steps[^4] of eight: the board just before the erasing.
        Assert.Equal(steps[^4], editor.board.Pieces());
        Assert.True(editor.history.CanRedo);
        editor.ChooseTool(WorkshopTool.Crossing);
        editor.Apply(2, 2);
        Assert.False(editor.history.CanRedo);
        level.Host.Key(Key.Y, Key.LeftControl);
        Assert.Equal(PieceKind.Crossing, editor.board.At(2, 2)!.Value.Kind);

        // The history outlasts leaving the bench (a test drive, a play): the bench comes back with it.
        List<Piece> before = editor.board.Pieces();
        // Loading the scene again builds a new editor, so the checks go on with a fresh lookup;
        // the old variable still points at the editor that was left.
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);
        WorkshopEditor again = level.Runtime.FindObjectOfType<WorkshopEditor>()!;
        Assert.Equal(before, again.board.Pieces());
        level.Host.Key(Key.Z, Key.LeftControl);
        Assert.Null(again.board.At(2, 2));
        level.Host.Key(Key.Z, Key.LeftShift, Key.LeftControl); // Ctrl+Shift+Z redoes too
        Assert.NotNull(again.board.At(2, 2));
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Opening_a_saved_board_over_the_bench_is_undone_too()
    {
        // Declared before the level and so disposed after it: the folder is deleted only once the
        // host has finished with the files in it.
        using var dir = new TempDir();
        using var level = new LevelHost();
        level.Runtime.App.DataPath = dir.Path;
        // The session's store works under DataPath, which therefore has to be set first, or the
        // board would be saved somewhere else.
        Assert.Null(WorkshopSession.Store(level.Runtime).Save("Loop", WorkshopCheck.Check(WorkshopScenes.Sample())));
        var mine = new WorkshopBoard(4, 5);
        mine.Place(2, 2, PieceKind.Crossing);
        WorkshopSession.Of(level.Runtime).Draft = mine;
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);
        WorkshopEditor editor = level.Runtime.FindObjectOfType<WorkshopEditor>()!;

        level.Host.Press(level.Runtime.Find("BoardsButton")!.GetComponent<Button>()!);
        level.Host.Press(level.Runtime.Objects.First(o => o.Name == "BoardEdit" && o.ActiveInHierarchy).GetComponent<Button>()!);
        Assert.Equal(WorkshopScenes.Sample().Pieces(), editor.board.Pieces());
        level.Host.Step(2);
        level.Host.Key(Key.Z, Key.LeftControl);
        Assert.Equal((4, 5), (editor.board.Rows, editor.board.Cols));
        Assert.Equal(PieceKind.Crossing, editor.board.At(2, 2)!.Value.Kind);
        // Undo has to hand the restored board to the session as well. If the two were different
        // objects, later edits would go to a board that the next test drive or scene load does not
        // use.
        Assert.Same(WorkshopSession.Of(level.Runtime).Draft, editor.board);
    }

    [Fact]
    public void A_test_drive_is_a_drive_no_hint_no_reward_no_turn_count_nothing_in_the_play_log_and_the_keys_untouched()
    {
        using var dir = new TempDir();
        using var level = new LevelHost();
        Runtime rt = level.Runtime;
        string log = Path.Combine(dir.Path, JsonLinesAnalytics.FileName);
        rt.App.Analytics = new JsonLinesAnalytics(log, rt.Log);
        rt.Prefs.SetInt("Analitics", 0); // the player allows the play log: a played board would be in it
        rt.Prefs.SetInt(PrefsKeys.HintKeys, 2);
        WorkshopSession.Of(rt).Draft = WorkshopScenes.Sample();
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);
        level.Host.Press(rt.Find("TestButton")!.GetComponent<Button>()!);
        // StepUntil gives up after the stated number of frames and answers false, so a scene that
        // never comes fails the test instead of hanging it.
        Assert.True(level.Host.StepUntil(() => rt.Scenes.ActiveScene.Name == WorkshopScenes.PlaySceneName, 200));
        level.Host.Step(2);

        Assert.Equal("Test drive", Shown(level, "PlateText"));
        // An object that does not exist counts as hidden too; the name goes along as the message,
        // to tell which one was on show.
        foreach (string hidden in new[] { "HintButton", "RewardButton", "KeyText", "TurnText", "TurnPlate", "UndoButton", "RedoButton", "ResetButton" })
        {
            Assert.False(rt.Find(hidden)?.ActiveInHierarchy ?? false, hidden);
        }

        Assert.True(level.Host.StepUntil(() => GameManager.state == GameState.Running, 6000));
        var pieces = new List<Rotation>();
        rt.FindObjectsOfType(pieces);
        // Assert.All passes on an empty list, so without this line the next check could succeed
        // having looked at no piece.
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.False(p._isKeyUsed)); // no hint spent, no piece locked
        Assert.DoesNotContain(rt.Objects, o => o.Name == "HintLock");
        Assert.True(level.Host.StepUntil(() => GameManager.state == GameState.Finish, 6000));
        Assert.DoesNotContain(rt.Objects, o => o.ActiveInHierarchy && o.GetComponent<Text>() is { } t
            && (t.Value.Contains("hint", StringComparison.OrdinalIgnoreCase) || t.Value.Contains("Solved", StringComparison.Ordinal)));
        Assert.True(level.Host.StepUntil(() => rt.Scenes.ActiveScene.Name == WorkshopScenes.WorkshopSceneName, 600));

        Assert.False(File.Exists(log)); // neither a start nor a solve was logged
        Assert.Equal(2, rt.Prefs.GetInt(PrefsKeys.HintKeys));
        Assert.Empty(level.Errors);
    }

    // A text line's rules as key sequences: "type:TEXT" types text (Space as the host gives it: the
    // key and its character), "bs" Backspace, "^bs" Ctrl+Backspace, "^a" Ctrl+A, "clear" its clear button.
    public static TheoryData<string, string, bool, string, string> Lines() => new()
    {
        // line, starting value, shown selected (a default), keys, value after
        { "seed", "123456789", true, "type:42", "42" },
        { "seed", "123456789", true, "bs", "" },
        { "seed", "123456789", true, "type: 7", "7" },
        { "seed", "", false, "type:1 2", "12" },
        { "seed", "", false, "type:12a345678901", "123456789" },
        { "name", "Loop", true, "type:Hook", "Hook" },
        { "name", "Loop", false, "type:s", "Loops" },
        { "name", "", false, "type:My Loop", "My Loop" },
        { "name", "My Loop", true, "^a|bs|type:X", "X" },
        { "name", "My Loop", false, "^bs", "My " },
        { "path", "", false, "type:a😀|bs", "a" },
        { "path", "", false, "type:ae\u0301|bs", "a" },
        { "path", "", false, "type:x👍🏽|bs", "x" },
        { "path", "", false, "type:x👩‍👩‍👧|bs", "x" },
        { "path", "", false, "type:e|type:\u0301|bs", "" },
        { "path", "/home/me/exports/", true, "type:/tmp/b.json", "/tmp/b.json" },
        { "path", "/home/me/exports/", false, "^bs", "/home/me/" },
        { "path", "/home/me/exports/b.json", false, "^bs|^bs", "/home/me/exports/" },
        { "path", "/home/me/exports/", true, "clear|type:x", "x" },
        { "short", "ab", false, "type:😀", "ab" },
        { "short", "a", false, "type:😀", "a😀" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_text_line_types_over_a_shown_default_and_Backspace_takes_whole_characters(string line, string start, bool selected, string keys, string after)
    {
        using var level = new LevelHost();
        TextEntry? entry = null;
        // The callback assigns entry while the scene is being built, which is why it is null
        // before this call and used with ! after it.
        level.Host.LoadScene("Lines", rt =>
        {
            GameObject canvas = Looks.UiStyle.Canvas(rt, "Canvas", 10);
            Text text = Looks.UiStyle.Label(rt, canvas, "Line", Looks.UiStyle.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 100), "", 40f);
            // The limit counts UTF-16 units and an emoji takes two. In the "short" line of 3, "a"
            // plus 😀 makes 3 and fits, while "ab" plus 😀 would make 4, so the whole emoji is
            // refused rather than cut in half. In "seed" a refused character is skipped:
            // 12a345678901 loses the a and stops after nine digits, at 123456789.
            entry = text.GameObject.AddComponent<TextEntry>();
            entry.text = text;
            (entry.maxLength, entry.Accepts) = line switch
            {
                "seed" => (9, c => c is >= '0' and <= '9'),
                "name" => (WorkshopStore.MaxNameLength, c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_'),
                "short" => (3, (Func<char, bool>?)null),
                _ => (200, (Func<char, bool>?)null),
            };
        });
        level.Host.Step();
        entry!.SetValue(start, selected);
        // An empty line has nothing to select, so it is expected to be unselected even when
        // selection was asked for.
        Assert.Equal(selected && start.Length > 0, entry.Selected);

        foreach (string step in keys.Split('|'))
        {
            switch (step)
            {
                // Backspace removes what a reader sees as one character: the family emoji is three
                // emoji and two joiners, 8 units, and goes in one press.
                case "bs": level.Host.Key(Key.Backspace); break;
                // Ctrl+Backspace takes a word with any separator after it: /home/me/exports/
                // becomes /home/me/ in one press, while b.json needs two because the dot ends a
                // word.
                case "^bs": level.Host.Key(Key.Backspace, Key.LeftControl); break;
                case "^a": level.Host.Key(Key.A, Key.LeftControl); break;
                case "clear": entry.Clear(); break;
                default:
                    string typed = step["type:".Length..];
                    // The key and its character arrive in the same frame, as no step lies between
                    // them; a line that acted on both would enter the space twice.
                    if (typed.Contains(' '))
                    {
                        level.Runtime.Input.PressKey(Key.Space);
                    }

                    level.Runtime.Input.TypeText(typed);
                    level.Host.Step();
                    break;
            }
        }

        Assert.Equal(after, entry.value);
        Assert.True(PlayerFiles.IsValidText(entry.value));
        // The trailing _ belongs only to the text on screen, never to the entry's value.
        Assert.Equal(after + "_", level.Runtime.Find("Line")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Space_in_the_seed_line_presses_no_button_and_typing_replaces_the_shown_seed()
    {
        using LevelHost level = LevelHost.OnScene("Start", ("NPA", 0), ("EndlessSeed", 4242));
        level.Host.Press(level.Runtime.Find("EndlessButton")!.GetComponent<Button>()!);
        level.Host.Step();
        TextEntry seed = level.Runtime.Find("SeedValue")!.GetComponent<TextEntry>()!;
        Assert.True(seed.Selected);
        Assert.Equal(TextEntry.SelectionColor, seed.text!.Color);

        // The focus on Play, as Tab puts it there: Space is still the line's.
        KeyboardFocus focus = level.Runtime.Objects.Select(o => o.GetComponent<KeyboardFocus>()).First(f => f is { handleKeys: true })!;
        // Bounded at 20 presses, so a focus that never reaches the button fails at the next check
        // instead of looping for ever.
        for (int i = 0; i < 20 && focus.Focused?.GameObject.Name != "SeedPlay"; i++)
        {
            level.Host.Key(Key.Tab);
        }

        Assert.Equal("SeedPlay", focus.Focused?.GameObject.Name);

        level.Runtime.Input.PressKey(Key.Space);
        level.Runtime.Input.TypeText(" ");
        // Leaves a few frames for a wrongly pressed Play button to start a scene change, which the
        // next two checks would notice.
        level.Host.Step(3);
        Assert.Equal("Start", level.Runtime.Scenes.ActiveScene.Name);
        Assert.True(level.Runtime.Find("SeedPanel")!.ActiveSelf);

        // The refused space must not have dropped the selection: if it had, the digits would be
        // added to the shown seed, as 424277, instead of replacing it.
        level.Runtime.Input.TypeText("77");
        level.Host.Step();
        Assert.Equal("77", seed.value);
        Assert.Equal("77_", seed.text.Value);
        Assert.NotEqual(TextEntry.SelectionColor, seed.text.Color);
    }

    private sealed class TempDir : IDisposable
    {
        /// <summary>
        /// Inside this class the name Path means this property and not System.IO.Path.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("railspin-forgives").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
