/*
 * Builds two scenes that hand a board to each other through WorkshopSession, which outlasts them
 * both. BuildWorkshop makes the bench, wires the editor's events and adds the save, list and
 * question dialogs, hidden at first. When the editor reports a closed board, the board is put into
 * the session and the play scene is loaded after a delay. BuildPlay takes the board from the
 * session, or falls back to the draft or a sample, and then dresses the common level scene as a
 * test drive or as a solve. Num keeps numbers in texts and object names independent of the locale.
 */
using System.Globalization;
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Generation;
using Railspin.Game.Looks;
using Railspin.Game.Workshop;

namespace Railspin.Game.Scenes;

/// <summary>The parts of the workshop that tests drive.</summary>
public sealed class WorkshopParts
{
    public required WorkshopEditor Editor { get; init; }

    public required Button Test { get; init; }

    public required Button Save { get; init; }

    public required GameObject SavePanel { get; init; }

    public required TextEntry SaveName { get; init; }

    public required Button SaveConfirm { get; init; }

    public required GameObject BoardsPanel { get; init; }

    public required TextEntry FilePath { get; init; }

    public required Button Import { get; init; }

    public required WorkshopList List { get; init; }
}

/// <summary>
/// The workshop: a bench on which a player builds a board of up to 6 × 9 cells, tests it (a board
/// that closes is driven by the train at once), saves it under a name with a par, and the list of
/// saved boards to play, edit, rename, delete, export to a file and import from one. Saved boards
/// are played in a level scene like every other, their pieces scrambled by the game's start angles.
/// </summary>
public static class WorkshopScenes
{
    public const string WorkshopSceneName = "Workshop";
    public const string PlaySceneName = "WorkshopPlay";

    /// <summary>
    /// The order here is the order of the buttons from left to right and of editor.toolButtons. The
    /// layout in BuildWorkshop is centred for seven entries, so adding or removing one means
    /// changing its offset of 3 as well.
    /// </summary>
    private static readonly (WorkshopTool Tool, string Key, string Icon)[] Tools =
    {
        (WorkshopTool.Start, "workshop_tool_start", Icons.PieceStart),
        (WorkshopTool.End, "workshop_tool_end", Icons.PieceEnd),
        (WorkshopTool.Straight, "workshop_tool_straight", Icons.PieceStraight),
        (WorkshopTool.Curve, "workshop_tool_curve", Icons.PieceCurve),
        (WorkshopTool.Crossing, "workshop_tool_crossing", Icons.PieceCrossing),
        (WorkshopTool.Clue, "workshop_tool_clue", Icons.PieceFixed),
        (WorkshopTool.Erase, "workshop_tool_erase", Icons.Eraser),
    };

    /// <summary>
    /// The editor is a new component on each build, so whatever must survive a test drive has to
    /// live in the session: the draft, its history, the chosen tool and whether the list was open.
    /// </summary>
    public static WorkshopParts BuildWorkshop(Runtime rt)
    {
        WorkshopSession session = WorkshopSession.Of(rt);
        IslandTheme theme = IslandTheme.Forest;
        (Camera camera, _) = LevelScenes.World(rt, theme);
        MeshRenderer ground = rt.CreateObject("Scenery").AddComponent<MeshRenderer>();
        // The scenery is laid out round the largest board allowed, not the current draft, so
        // growing the bench does not run into it. A side of n cells spans n - 1 steps between cell
        // centres, hence the minus one: nine cells cover eight steps.
        var whole = new BoardBounds(0, Geo.Cell * (Geo.MaxRows - 1), 0, Geo.Cell * (Geo.MaxCols - 1));
        ground.Mesh = Scenery.Layout(theme, whole, Array.Empty<ClearArea>(), 18);
        ground.Material = BoardLooks.VertexColored;

        GameObject canvas = UiStyle.Canvas(rt, "WorkshopCanvas", 10);
        WorkshopEditor editor = canvas.AddComponent<WorkshopEditor>();
        // The editor starts from the session's board, history and tool. The tool is also written
        // back on each choice, so the next bench opens with the same one.
        editor.board = session.Draft;
        editor.history = session.History;
        editor.tool = session.Tool;
        editor.ToolChosen += chosen => session.Tool = chosen;
        editor.boardCamera = camera;

        // Over the board: the cursor's frame and the markers of openings.
        GameObject overlay = Ui.Element(rt, "BenchOverlay", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        overlay.GetComponent<RectTransform>()!.Stretch();
        Image cursor = UiStyle.Panel(rt, overlay, "Cursor", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Color(1f, 1f, 1f, 0.28f), 14f);
        editor.cursorFrame = cursor.GetComponent<RectTransform>();
        // Forty markers, Opening0 to Opening39, are made in advance and stay hidden; the editor
        // receives their transforms in the list and can place them without building objects.
        for (int i = 0; i < 40; i++)
        {
            Image marker = UiStyle.Panel(rt, overlay, "Opening" + i.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.Zero,
                new Vector2(40, 40), new Color(0.93f, 0.2f, 0.16f, 0.85f), 60f);
            marker.GameObject.SetActive(false);
            editor.markers.Add(marker.GetComponent<RectTransform>()!);
        }

        SceneLoader loader = canvas.AddComponent<SceneLoader>();
        Button back = UiStyle.Button(rt, canvas, "BackButton", UiStyle.TopLeft, new Vector2(90, -90), new Vector2(UiStyle.TouchTarget, UiStyle.TouchTarget),
            Palette.UiPanel, Icons.ArrowLeft);
        back.OnClick.AddListener(() => rt.Scenes.LoadScene(0));
        UiStyle.LocalizedLabel(rt, canvas, "Title", UiStyle.TopCenter, new Vector2(0, -90), new Vector2(520, 120), "menu_workshop", 84f);
        Button boardsButton = UiStyle.LocalizedButton(rt, canvas, "BoardsButton", UiStyle.TopRight, new Vector2(-165, -90), new Vector2(290, 110),
            IslandTheme.Desert.Accent, null, "workshop_boards", 44f);

        // The size: across (columns) and up (rows).
        editor.acrossLabel = UiStyle.LocalizedLabel(rt, canvas, "AcrossText", UiStyle.TopCenter, new Vector2(-270, -230), new Vector2(260, 90),
            "workshop_across", 44f, TextAlign.Center, null, Num(session.Draft.Cols));
        editor.upLabel = UiStyle.LocalizedLabel(rt, canvas, "UpText", UiStyle.TopCenter, new Vector2(270, -230), new Vector2(260, 90),
            "workshop_up", 44f, TextAlign.Center, null, Num(session.Draft.Rows));
        // The four size handlers read editor.board when pressed, not when wired, so repeated
        // presses step from the current size. From 4 columns, two presses on the left arrow ask
        // for 3 and then 2. No limit is checked here: Resize can be asked for one cell past either
        // end of the range.
        SizeButton(rt, canvas, "AcrossLess", -450, Icons.ArrowLeft, () => editor.Resize(editor.board.Rows, editor.board.Cols - 1));
        SizeButton(rt, canvas, "AcrossMore", -90, Icons.ArrowRight, () => editor.Resize(editor.board.Rows, editor.board.Cols + 1));
        SizeButton(rt, canvas, "UpLess", 90, Icons.ArrowLeft, () => editor.Resize(editor.board.Rows - 1, editor.board.Cols));
        SizeButton(rt, canvas, "UpMore", 450, Icons.ArrowRight, () => editor.Resize(editor.board.Rows + 1, editor.board.Cols));

        UiStyle.Panel(rt, canvas, "StatusPlate", UiStyle.BottomCenter, new Vector2(0, 530), new Vector2(1040, 100), Palette.UiPanel, 40f);
        editor.status = UiStyle.LocalizedLabel(rt, canvas, "StatusText", UiStyle.BottomCenter, new Vector2(0, 530), new Vector2(1010, 96),
            "workshop_hint", 36f);

        // The pieces to place, each with its picture above its name, and the eraser.
        for (int i = 0; i < Tools.Length; i++)
        {
            (WorkshopTool tool, string key, string icon) = Tools[i];
            // With seven tools, i - 3 runs from -3 to 3 and the centres from -450 to 450. A step
            // of 150 and a width of 144 leave a gap of 6 between neighbours.
            Button b = UiStyle.LocalizedButton(rt, canvas, "Tool" + tool, UiStyle.BottomCenter, new Vector2((i - 3) * 150f, 400), new Vector2(144, 138),
                theme.Accent, icon, key, 28f);
            // The variable tool is declared inside the loop body, so each handler keeps its own
            // tool; capturing i and reading Tools[i] at the click would index past the end.
            b.OnClick.AddListener(() => editor.ChooseTool(tool));
            editor.toolButtons.Add(b);
        }

        // Undo and redo at either end of the row of actions.
        var small = new Vector2(110, 150);
        editor.undoButton = UiStyle.Button(rt, canvas, "UndoButton", UiStyle.BottomCenter, new Vector2(-470, 250), small, Palette.UiPanel, Icons.Undo);
        editor.undoButton.OnClick.AddListener(() => editor.Undo());
        editor.redoButton = UiStyle.Button(rt, canvas, "RedoButton", UiStyle.BottomCenter, new Vector2(470, 250), small, Palette.UiPanel, Icons.Redo);
        editor.redoButton.OnClick.AddListener(() => editor.Redo());
        // The widths and centres of this row belong together. Wide buttons sit 205 apart and are
        // 195 wide, a gap of 10; undo ends at -415 and turn starts at -405, the same gap, and redo
        // mirrors it on the right. Changing one size means moving the others.
        var wide = new Vector2(195, 150);
        Button turn = UiStyle.LocalizedButton(rt, canvas, "TurnButton", UiStyle.BottomCenter, new Vector2(-307.5f, 250), wide,
            IslandTheme.Snow.Accent, Icons.Reset, "workshop_turn", 36f);
        // The cursor's cell is read at the press, so the button turns the piece where the cursor
        // stands then.
        turn.OnClick.AddListener(() => editor.TurnAt(editor.cursorRow, editor.cursorCol));
        Button clear = UiStyle.LocalizedButton(rt, canvas, "ClearButton", UiStyle.BottomCenter, new Vector2(-102.5f, 250), wide,
            Palette.UiPanel, Icons.Close, "workshop_clear", 36f);
        clear.OnClick.AddListener(editor.ClearBoard);
        Button test = UiStyle.LocalizedButton(rt, canvas, "TestButton", UiStyle.BottomCenter, new Vector2(102.5f, 250), wide,
            theme.Accent, Icons.Play, "workshop_test", 36f);
        test.OnClick.AddListener(() => editor.Test());
        Button save = UiStyle.LocalizedButton(rt, canvas, "SaveButton", UiStyle.BottomCenter, new Vector2(307.5f, 250), wide,
            IslandTheme.Ruins.Accent, Icons.Star, "workshop_save", 36f);
        UiStyle.LocalizedLabel(rt, canvas, "KeysText", UiStyle.BottomCenter, new Vector2(0, 120), new Vector2(1040, 90), "workshop_keys", 30f);

        // A closed board is driven at once: the pieces turn into place and the train runs.
        editor.Closed += check =>
        {
            // The board must be in the session before the scene changes, because BuildPlay reads
            // it from session.Playing. With testDrive true that scene hides the hint, the undo and
            // redo buttons and the counters. The load is delayed by 1.2 so that the bench stays on
            // screen for a moment after the board closes.
            LoadedBoard board = WorkshopStore.FromCheck(session.Name, editor.board, check);
            session.Play(rt, board, testDrive: true);
            canvas.AddComponent<DelayedLoad>().Begin(1.2f, PlaySceneName);
        };

        (GameObject savePanel, TextEntry saveName, Button saveConfirm) = SavePanel(rt, editor, session);
        // OpenSave decides whether the panel appears at all. The save panel is built before the
        // list, which needs its WorkshopSavePanel component for renames.
        save.OnClick.AddListener(() => OpenSave(rt, editor, session, savePanel, saveName));
        (GameObject boardsPanel, TextEntry path, Button import, WorkshopList list) = BoardsPanel(rt, editor, session, savePanel, saveName);
        boardsButton.OnClick.AddListener(() =>
        {
            // The bench stops taking keys while the list covers it; otherwise typing a file path
            // could also act on the board underneath.
            editor.keysActive = false;
            boardsPanel.SetActive(true);
            // The flag is kept in the session, not in the scene, so a workshop built again later
            // knows that the list was open.
            session.ListOpen = true;
            list.Refresh();
        });
        // A workshop entered while the session still has the list marked open shows it straight
        // away, with the bench's keys off as when the button opens it.
        if (session.ListOpen)
        {
            editor.keysActive = false;
            boardsPanel.SetActive(true);
        }

        GameAudioContent.MusicObject(rt);
        GameAudioContent.Clicks(rt, canvas, rt.FindWithTag(Rotation.SfxTag)?.GetComponent<AudioSource>());
        _ = loader;
        rt.Log.Info($"Workshop: the bench is {Num(session.Draft.Cols)} across and {Num(session.Draft.Rows)} up with {Num(session.Draft.Count)} pieces.");
        return new WorkshopParts
        {
            Editor = editor,
            Test = test,
            Save = save,
            SavePanel = savePanel,
            SaveName = saveName,
            SaveConfirm = saveConfirm,
            BoardsPanel = boardsPanel,
            FilePath = path,
            Import = import,
            List = list,
        };
    }

    /// <summary>
    /// Places a square arrow button at the height of the two size labels; x alone tells the four
    /// apart, and a pair at 180 either side of a label's centre frames it, as -450 and -90 do round
    /// -270.
    /// </summary>
    private static void SizeButton(Runtime rt, GameObject canvas, string name, float x, string icon, Action click)
    {
        Button b = UiStyle.Button(rt, canvas, name, UiStyle.TopCenter, new Vector2(x, -230), new Vector2(100, 100), Palette.UiPanel, icon);
        b.OnClick.AddListener(click);
    }

    /// <summary>
    /// Opens the save panel for a board that closes and otherwise leaves it shut. LastCheck is
    /// reused when there is one, so it has to describe the board as it stands now; a result kept
    /// past an edit would let an open board through or refuse a closed one.
    /// </summary>
    private static void OpenSave(Runtime rt, WorkshopEditor editor, WorkshopSession session, GameObject panel, TextEntry name)
    {
        // Saving proves the board without driving it; a board that does not close shows why.
        WorkshopCheckResult check = editor.LastCheck ?? WorkshopCheck.Check(editor.board);
        if (!check.Closed)
        {
            // Test is run here for what it shows the player about the board that does not close;
            // the save panel stays shut.
            editor.Test();
            return;
        }

        // Keys go to the name entry from here on, so the bench must stop listening first, or
        // letters typed into the name could work as its shortcuts.
        editor.keysActive = false;
        panel.SetActive(true);
        name.focused = true;
        name.SetValue(session.Name);
        // A null rename means that the bench's board is being saved; the list uses the same panel
        // to rename a saved one. The name is filled in beforehand from the session, so saving
        // again offers the current name.
        panel.GetComponent<WorkshopSavePanel>()!.Open(rename: null);
    }

    /// <summary>
    /// Builds the dialog once and returns it hidden; OpenSave and the list show it later.
    /// WorkshopSavePanel sits on the panel itself, which is how OpenSave and BoardsPanel find it
    /// with GetComponent.
    /// </summary>
    private static (GameObject Panel, TextEntry Name, Button Confirm) SavePanel(Runtime rt, WorkshopEditor editor, WorkshopSession session)
    {
        (GameObject canvas, GameObject panel) = Dialog(rt, "SaveCanvas", "SavePanel", 900, sortOrder: 40); // over the list, for renames
        UiStyle.LocalizedLabel(rt, panel, "SaveTitle", UiStyle.Center, new Vector2(0, 310), new Vector2(760, 120), "workshop_save_title", 80f);
        UiStyle.LocalizedLabel(rt, panel, "SaveNameCaption", UiStyle.Center, new Vector2(0, 200), new Vector2(760, 60), "workshop_name", 42f);
        UiStyle.Panel(rt, panel, "SaveNameBox", UiStyle.Center, new Vector2(0, 110), new Vector2(680, 100), new Color(0.08f, 0.1f, 0.13f, 0.9f), 30f);
        Text nameText = UiStyle.Label(rt, panel, "SaveNameValue", UiStyle.Center, new Vector2(0, 110), new Vector2(660, 96), "", 52f);
        TextEntry entry = nameText.GameObject.AddComponent<TextEntry>();
        entry.text = nameText;
        entry.maxLength = WorkshopStore.MaxNameLength;
        // Letters and digits of any script pass, but dots, slashes and colons do not: "Loop_2" can
        // be typed in full, while "a/b" loses its slash. The test works on single chars, so a
        // character made of a surrogate pair is refused.
        entry.Accepts = c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_';

        LocalizeTexts message = UiStyle.LocalizedLabel(rt, panel, "SaveMessage", UiStyle.Center, new Vector2(0, 10), new Vector2(760, 70),
            "workshop_name_rules", 34f);
        UiStyle.LocalizedLabel(rt, panel, "SaveParNote", UiStyle.Center, new Vector2(0, -90), new Vector2(760, 110), "workshop_par_note", 32f);
        Button confirm = UiStyle.LocalizedButton(rt, panel, "SaveConfirm", UiStyle.Center, new Vector2(-140, -240), new Vector2(360, 120),
            IslandTheme.Ruins.Accent, Icons.Star, "workshop_save", 48f);
        Button cancel = UiStyle.LocalizedButton(rt, panel, "SaveCancel", UiStyle.Center, new Vector2(200, -240), new Vector2(260, 120),
            Palette.UiPanel, Icons.Close, "menu_back", 44f);

        WorkshopSavePanel logic = panel.AddComponent<WorkshopSavePanel>();
        logic.editor = editor;
        logic.session = session;
        logic.name = entry;
        logic.message = message;
        confirm.OnClick.AddListener(logic.Confirm);
        // Enter goes to Submit and the button to Confirm, so the two can be told apart. Submit has
        // the canvas's KeyboardFocus at hand in logic.focus, whose own key handling is turned off
        // below.
        entry.Submitted += _ => logic.Submit();
        logic.focus = canvas.AddComponent<KeyboardFocus>();
        logic.focus.handleKeys = false;
        cancel.OnClick.AddListener(logic.Close);
        EscapeClose.On(panel, cancel);
        GameAudioContent.Clicks(rt, canvas, rt.FindWithTag(Rotation.SfxTag)?.GetComponent<AudioSource>());
        panel.SetActive(false);
        return (panel, entry, confirm);
    }

    /// <summary>
    /// Needs the finished save panel, because the list keeps its component. The rows are made empty
    /// and the list fills them, so the number of objects does not grow with the number of saved
    /// boards.
    /// </summary>
    private static (GameObject Panel, TextEntry Path, Button Import, WorkshopList List) BoardsPanel(Runtime rt, WorkshopEditor editor,
        WorkshopSession session, GameObject savePanel, TextEntry saveName)
    {
        (GameObject canvas, GameObject panel) = Dialog(rt, "BoardsCanvas", "BoardsPanel", 1560, sortOrder: 30);
        UiStyle.LocalizedLabel(rt, panel, "BoardsTitle", UiStyle.Center, new Vector2(0, 680), new Vector2(900, 110), "workshop_boards", 76f);
        WorkshopList list = panel.AddComponent<WorkshopList>();
        list.editor = editor;
        list.session = session;
        list.savePanel = savePanel.GetComponent<WorkshopSavePanel>();
        list.empty = UiStyle.LocalizedLabel(rt, panel, "BoardsEmpty", UiStyle.Center, new Vector2(0, 450), new Vector2(900, 80), "workshop_no_boards", 40f)
            .GameObject;
        for (int i = 0; i < WorkshopList.RowsShown; i++)
        {
            // Rows go down from 560 in steps of 130 (560, 430, 300) and are 120 high, a gap of 10.
            // The page arrows begin at -200: a sixth row ends at -150 and still fits, a seventh
            // would run into them.
            float y = 560 - i * 130;
            GameObject row = Ui.Element(rt, "BoardRow" + Num(i), panel, UiStyle.Center, new Vector2(0, y), new Vector2(1000, 120));
            Text name = UiStyle.Label(rt, row, "BoardName", new Vector2(0, 0.5f), new Vector2(150, 18), new Vector2(290, 60), "", 38f, TextAlign.Left);
            LocalizeTexts size = UiStyle.LocalizedLabel(rt, row, "BoardSize", new Vector2(0, 0.5f), new Vector2(150, -30), new Vector2(290, 50), "workshop_size",
                30f, TextAlign.Left, null, "0", "0");
            // The loop variable i is shared by the handlers made in the loop, and after the loop
            // it equals RowsShown. Without this copy a press on any row would pass that value.
            int index = i;
            // The index is the row's place on the screen, from 0 to RowsShown - 1, not the board's
            // place among the saved ones; the list has to add the page it is on.
            Button play = RowButton(rt, row, "BoardPlay", 350, "workshop_play", IslandTheme.Forest.Accent, () => list.Play(index));
            Button edit = RowButton(rt, row, "BoardEdit", 480, "workshop_edit", IslandTheme.Snow.Accent, () => list.Edit(index));
            Button rename = RowButton(rt, row, "BoardRename", 610, "workshop_rename", IslandTheme.Desert.Accent, () => list.Rename(index));
            Button delete = RowButton(rt, row, "BoardDelete", 740, "workshop_delete", new Color(0.75f, 0.25f, 0.22f, 1f), () => list.Delete(index));
            Button export = RowButton(rt, row, "BoardExport", 870, "workshop_export", IslandTheme.Ruins.Accent, () => list.Export(index));
            list.rows.Add(new WorkshopList.Row(row, name, size, play, edit, rename, delete, export));
        }

        Button prev = UiStyle.Button(rt, panel, "BoardsPrev", UiStyle.Center, new Vector2(-120, -250), new Vector2(100, 100), Palette.UiPanel, Icons.ArrowLeft);
        Button next = UiStyle.Button(rt, panel, "BoardsNext", UiStyle.Center, new Vector2(120, -250), new Vector2(100, 100), Palette.UiPanel, Icons.ArrowRight);
        // The arrows pass a relative step of one page back or forward; keeping the page within the
        // list is left to Page.
        prev.OnClick.AddListener(() => list.Page(-1));
        next.OnClick.AddListener(() => list.Page(1));

        UiStyle.LocalizedLabel(rt, panel, "FileCaption", UiStyle.Center, new Vector2(0, -360), new Vector2(960, 60), "workshop_file", 36f);
        UiStyle.Panel(rt, panel, "FileBox", UiStyle.Center, new Vector2(-50, -440), new Vector2(860, 90), new Color(0.08f, 0.1f, 0.13f, 0.9f), 26f);
        Text pathText = UiStyle.Label(rt, panel, "FileValue", UiStyle.Center, new Vector2(-50, -440), new Vector2(840, 86), "", 32f);
        // A path needs separators, dots and colons, so this entry gets no Accepts rule like the
        // one for board names, just a limit of 200 characters.
        TextEntry path = pathText.GameObject.AddComponent<TextEntry>();
        path.text = pathText;
        path.maxLength = 200;
        list.path = path;
        Button clearPath = UiStyle.Button(rt, panel, "FileClear", UiStyle.Center, new Vector2(435, -440), new Vector2(90, 90), Palette.UiPanel, Icons.Close);
        clearPath.OnClick.AddListener(path.Clear);
        list.message = UiStyle.LocalizedLabel(rt, panel, "BoardsMessage", UiStyle.Center, new Vector2(0, -530), new Vector2(960, 70), "workshop_file_hint",
            32f);
        Button import = UiStyle.LocalizedButton(rt, panel, "ImportButton", UiStyle.Center, new Vector2(-180, -650), new Vector2(360, 120),
            IslandTheme.Desert.Accent, Icons.ArrowRight, "workshop_import", 44f);
        import.OnClick.AddListener(list.Import);
        Button close = UiStyle.LocalizedButton(rt, panel, "BoardsClose", UiStyle.Center, new Vector2(200, -650), new Vector2(300, 120),
            Palette.UiPanel, Icons.Close, "menu_back", 44f);
        // Closing goes through list.Close instead of a bare SetActive(false), since opening the
        // list also changed editor.keysActive and session.ListOpen, and hiding the panel alone
        // would leave both as they were.
        close.OnClick.AddListener(list.Close);
        EscapeClose.On(panel, close);
        GameAudioContent.Clicks(rt, canvas, rt.FindWithTag(Rotation.SfxTag)?.GetComponent<AudioSource>());
        // The question has a canvas of its own at order 45, above the save panel at 40 and the
        // list at 30, so it can be answered over either.
        list.question = Question(rt);
        panel.SetActive(false);
        return (panel, path, import, list);
    }

    /// <summary>The question over the boards' list (a name that is taken, a file that is there), in its own canvas on top.</summary>
    private static WorkshopQuestion Question(Runtime rt)
    {
        (GameObject canvas, GameObject panel) = Dialog(rt, "QuestionCanvas", "QuestionPanel", 560, sortOrder: 45);
        // A lighter plate than the list's under it, so that the question stands out as the one on top.
        panel.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Color = Color.Lerp(LevelInterface.PausePlate, Color.White, 0.12f).WithAlpha(0.98f);
        WorkshopQuestion q = panel.AddComponent<WorkshopQuestion>();
        q.line = UiStyle.LocalizedLabel(rt, panel, "QuestionText", UiStyle.Center, new Vector2(0, 120), new Vector2(940, 220), "workshop_import_taken", 48f,
            TextAlign.Center, null, "");
        q.first = UiStyle.LocalizedButton(rt, panel, "QuestionFirst", UiStyle.Center, new Vector2(-330, -140), new Vector2(300, 130),
            IslandTheme.Ruins.Accent, null, "workshop_replace", 44f);
        // Finds the caption as the button's first child, which ties it to how LocalizedButton
        // builds a button without an icon. The two captions are kept because the same dialog
        // serves different questions; cancel keeps its text and needs none.
        q.firstCaption = q.first.GameObject.Transform.GetChild(0).GameObject.GetComponent<LocalizeTexts>();
        q.second = UiStyle.LocalizedButton(rt, panel, "QuestionSecond", UiStyle.Center, new Vector2(0, -140), new Vector2(300, 130),
            IslandTheme.Desert.Accent, null, "workshop_keep_both", 44f);
        q.secondCaption = q.second.GameObject.Transform.GetChild(0).GameObject.GetComponent<LocalizeTexts>();
        q.cancel = UiStyle.LocalizedButton(rt, panel, "QuestionCancel", UiStyle.Center, new Vector2(330, -140), new Vector2(300, 130),
            new Color(1f, 1f, 1f, 0.16f), Icons.Close, "workshop_cancel", 44f);
        q.first.OnClick.AddListener(q.First);
        q.second.OnClick.AddListener(q.Second);
        q.cancel.OnClick.AddListener(q.Cancel);
        EscapeClose.On(panel, q.cancel);
        GameAudioContent.Clicks(rt, canvas, rt.FindWithTag(Rotation.SfxTag)?.GetComponent<AudioSource>());
        panel.SetActive(false);
        return q;
    }

    /// <summary>
    /// Anchored to the middle of the row's left edge, so x counts from there. The callers step x by
    /// 130 (350 to 870) and the width is 124, which leaves 6 between buttons.
    /// </summary>
    private static Button RowButton(Runtime rt, GameObject row, string name, float x, string key, Color color, Action click)
    {
        Button b = UiStyle.LocalizedButton(rt, row, name, new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(124, 100), color, null, key, 26f);
        b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>
    /// Returns the canvas as well as the panel: callers show and hide the panel, while the canvas
    /// stays active and takes the click sounds and, for saving, the keyboard focus.
    /// </summary>
    private static (GameObject Canvas, GameObject Panel) Dialog(Runtime rt, string canvasName, string panelName, float height, int sortOrder)
    {
        GameObject canvas = UiStyle.Canvas(rt, canvasName, sortOrder);
        GameObject panel = Ui.Element(rt, panelName, canvas, UiStyle.Center, Vector2.Zero, new Vector2(4000, 4000));
        Image dim = panel.AddComponent<Image>();
        dim.Color = LevelInterface.PauseDim;
        // The plate must stay the panel's first child, because Question recolours it through
        // GetChild(0); anything added to the panel before it would be taken for the plate.
        UiStyle.Panel(rt, panel, panelName + "Plate", UiStyle.Center, Vector2.Zero, new Vector2(1060, height), LevelInterface.PausePlate, 60f);

        // One panel at a time: the save panel or a question over the list hides the list until it closes.
        StackedPanel.OptIn(panel);
        return (canvas, panel);
    }

    /// <summary>
    /// A saved board (or the bench's board, on a test drive) in a level scene like every other:
    /// its pieces scrambled by the game's start angles, the train, the fades; the board's name and
    /// par under its number; back to the workshop at the end. The par is the game's own, the fewest
    /// turns from the start angles drawn, the same under the name and in the bar. A test drive is a
    /// drive, not a solve: the pieces turn into place by themselves and the train runs, with no
    /// hint key, no reward, no turn count and nothing in the play log.
    /// </summary>
    public static LevelScenes.LevelParts BuildPlay(Runtime rt)
    {
        // The session decides what is played. The board has to go through session.Play before
        // GeneratedLevelScene.Build, which is given just the session's map and path names and not
        // the board itself.
        WorkshopSession session = WorkshopSession.Of(rt);
        LoadedBoard? board = session.Playing;
        if (board == null)
        {
            // Entered straight away (from the command line): the bench's board when it closes, else a small one of our own.
            WorkshopCheckResult check = WorkshopCheck.Check(session.Draft);
            if (check.Board == null)
            {
                // The sample also replaces the bench's draft, so going back to the workshop shows
                // the board that was driven. The second check must succeed, since the scene below
                // reads check.Board without a null test.
                session.Draft = Sample();
                check = WorkshopCheck.Check(session.Draft);
            }

            board = WorkshopStore.FromCheck("", session.Draft, check);
            session.Play(rt, board, testDrive: true);
        }
        else
        {
            // A board chosen earlier goes through Play again with its own TestDrive value, so
            // building the scene anew does not turn a saved board into a test drive or the
            // reverse.
            session.Play(rt, board, session.TestDrive);
        }

        rt.Log.Info(session.TestDrive
            ? $"Workshop: test drive over {Num(board.Board.Count)} pieces."
            : $"Workshop: playing the board \"{board.Name}\".");
        IslandTheme theme = IslandTheme.Forest;
        LevelScenes.LevelParts parts = GeneratedLevelScene.Build(rt, theme, WorkshopSession.MapName, WorkshopSession.PathName,
            board.Check.Board!.StartFlag, "", 7000UL, WorkshopSceneName);
        // The full level is built first and the parts a drive does not need are hidden afterwards,
        // so the returned LevelParts has its widgets in both cases.
        if (session.TestDrive)
        {
            parts.Widgets.Canvas.AddComponent<TestDrive>();
            UiStyle.LocalizedLabel(rt, parts.Widgets.Canvas, "PlateText", UiStyle.TopCenter, new Vector2(0, -(40f + UiStyle.TouchTarget * 0.5f)),
                new Vector2(380, 120), "workshop_test_drive", 52f);
            parts.Widgets.HintButton.GameObject.SetActive(false);
            // The reward object may be absent from the scene; then nothing happens.
            rt.FindObjectOfType<RewardeAds>()?.GameObject.SetActive(false);
            parts.Comfort.UndoButton.GameObject.SetActive(false);
            parts.Comfort.RedoButton.GameObject.SetActive(false);
            parts.Comfort.ResetButton.GameObject.SetActive(false);
            parts.Comfort.TurnLabel.GameObject.SetActive(false);
            // The plate behind the turn count is not among the returned parts, so it is looked up
            // by name. Renaming "TurnPlate" where it is made would leave an empty plate on screen,
            // with no error.
            foreach (GameObject o in rt.Objects)
            {
                if (o.Name == "TurnPlate")
                {
                    o.SetActive(false);
                }
            }

            if (parts.Comfort.TurnLabel.star != null)
            {
                parts.Comfort.TurnLabel.star.SetActive(false);
            }

            if (rt.FindObjectOfType<LevelAnalytics>() is { } analytics)
            {
                // Just the component is disabled here, not its object, so anything else on that
                // object keeps running.
                analytics.Enabled = false;
            }
        }
        else
        {
            Text label = parts.Widgets.LevelLabel;
            // The board's name takes the place of the level number. The par depends on the start
            // angles drawn, so its plate begins as "…" and ParPlate is handed the turn counter and
            // the label to work with.
            label.Value = board.Name;
            ParPlate plate = parts.Widgets.Canvas.AddComponent<ParPlate>();
            plate.counter = parts.Comfort.Counter;
            plate.label = GeneratedLevelScene.Plate(rt, parts.Widgets.Canvas, "workshop_par", "…");
        }

        return parts;
    }

    /// <summary>A small board that closes: a start rail, a curve, a straight and an end piece.</summary>
    public static WorkshopBoard Sample()
    {
        // Place takes the row, then the column, and rows count upwards. The start at (0, 0) faces
        // up into the curve at (1, 0), which joins bottom to right; the straight at (1, 1) carries
        // on to the end at (1, 2), and row 2 stays empty. BuildPlay relies on this board closing,
        // so a changed cell or angle must keep the path joined.
        var b = new WorkshopBoard(3, 3);
        b.Place(0, 0, PieceKind.Start, Geo.PointYaw(Dir.Top));
        b.Place(1, 0, PieceKind.Curve, Geo.CurveYaw(Dir.Bottom, Dir.Right));
        b.Place(1, 1, PieceKind.Straight, Geo.AxisYaw(Dir.Right));
        b.Place(1, 2, PieceKind.End, Geo.PointYaw(Dir.Right));
        return b;
    }

    /// <summary>
    /// The invariant culture keeps object names such as "BoardRow3" and the numbers in labels the
    /// same whatever the player's locale.
    /// </summary>
    internal static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
