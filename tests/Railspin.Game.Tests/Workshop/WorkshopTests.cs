/*
 * Builds small rail boards by hand, checks whether they close, saves and shares them, and then
 * takes the same boards through the running scenes. Corner and Figure return a new board on each
 * call. WorkshopCheck.Check turns a board into a result whose Board is set when the way closes,
 * and WorkshopStore.Save takes that result, not the raw board. The scene tests start a LevelHost,
 * hand a draft or a loaded board to WorkshopSession, load the scene and then step frames between
 * inputs. Tests that write files do so in a TempFolder, which is deleted on dispose.
 */
using Railspin.Engine;
using Railspin.Game.Generation;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;
using Railspin.Game.Workshop;

namespace Railspin.Game.Tests.Workshop;

/// <summary>The workshop's test of hand-made boards, its files, sharing, and the bench in its scene.</summary>
[Collection("GameStatics")]
public sealed class WorkshopTests
{
    /// <summary>3 × 3: start rail (0,0) facing up, a curve to the right at (1,0), a straight across, the end piece at (1,2) facing out.</summary>
    private static WorkshopBoard Corner() => WorkshopScenes.Sample();

    /// <summary>
    /// 3 × 3 through a crossing twice: up from the start rail at (0,1), round three curves to the
    /// left and back down, and across the crossing again to the end piece at (1,2).
    /// </summary>
    private static WorkshopBoard Figure()
    {
        // Rows count upwards from 0, so Dir.Top leads to the next higher row. The way runs (0,1),
        // (1,1), (2,1), (2,0), (1,0), (1,1), (1,2): six pieces, seven steps.
        var b = new WorkshopBoard(3, 3);
        b.Place(0, 1, PieceKind.Start, Geo.PointYaw(Dir.Top));
        b.Place(1, 1, PieceKind.Crossing);
        b.Place(2, 1, PieceKind.Curve, Geo.CurveYaw(Dir.Bottom, Dir.Left));
        b.Place(2, 0, PieceKind.Curve, Geo.CurveYaw(Dir.Right, Dir.Bottom));
        // Closes the detour: the train comes down from (2,0) and leaves to the right, into the
        // crossing at (1,1) on its other axis.
        b.Place(1, 0, PieceKind.Curve, Geo.CurveYaw(Dir.Top, Dir.Right));
        b.Place(1, 2, PieceKind.End, Geo.PointYaw(Dir.Right));
        return b;
    }

    /// <summary>
    /// Follows the way on a plain board and on one that uses a cell twice. The path counts steps,
    /// not pieces, so the two boards give 4 steps for 4 pieces and 7 steps for 6.
    /// </summary>
    [Fact]
    public void A_closed_board_gives_the_train_one_way_through_every_piece()
    {
        WorkshopCheckResult corner = WorkshopCheck.Check(Corner());
        Assert.True(corner.Closed);
        Assert.Equal(Dir.Top, corner.Board!.StartFlag);
        Assert.Equal(4, corner.Board.Path.Count);
        Assert.Equal(1, corner.Arrangements);

        // A crossing is driven straight across, once each way: the way cannot fork.
        WorkshopCheckResult figure = WorkshopCheck.Check(Figure());
        Assert.True(figure.Closed);
        List<PathStep> path = figure.Board!.Path;
        Assert.Equal(7, path.Count);
        // A path step names its piece by index into Board.Pieces, so the crossing's index is
        // needed to pick out its steps.
        int crossing = figure.Board.Pieces.FindIndex(p => p.Kind == PieceKind.Crossing);
        PathStep[] across = path.Where(s => s.Piece == crossing).ToArray();
        Assert.Equal(2, across.Length);
        // Enter and Exit are both directions of travel, so equal values mean the train went
        // straight on. It crosses heading up first and heading right the second time, which is why
        // the two axes must differ.
        Assert.All(across, s => Assert.Equal(s.Enter, s.Exit));
        Assert.False(Geo.SameAxis(across[0].Enter, across[1].Enter));
        Assert.Equal(PieceKind.End, figure.Board.Pieces[path[^1].Piece].Kind);
    }

    /// <summary>
    /// One wrongly turned piece yields four openings: its own two ends, which now face empty cells,
    /// and the ends of the two neighbours that used to meet it.
    /// </summary>
    [Fact]
    public void A_straight_at_the_wrong_angle_leaves_openings_named_by_their_cells()
    {
        WorkshopBoard b = Corner();
        b.Turn(1, 1); // along x now: open to the empty cells above and below, shut to its neighbours
        WorkshopCheckResult check = WorkshopCheck.Check(b);

        Assert.Equal(RouteProblem.Open, check.Problem);
        Assert.Null(check.Board);
        // The order is part of the expectation: cells by row and then column, and Top before
        // Bottom within a cell. Where repeats the cell of the first entry, (1, 0).
        Assert.Equal(
            new[] { new Opening(1, 0, Dir.Right), new Opening(1, 1, Dir.Top), new Opening(1, 1, Dir.Bottom), new Opening(1, 2, Dir.Left) },
            check.Openings);
        Assert.Equal((1, 0), check.Where);
    }

    /// <summary>
    /// Each row gives a fault name, the problem expected and the cell blamed, with row and column
    /// counted from 0. The pair -1, -1 stands for a problem that belongs to no cell, where Where is
    /// null.
    /// </summary>
    public static TheoryData<string, RouteProblem, int, int> Faults()
    {
        return new TheoryData<string, RouteProblem, int, int>
        {
            { "no start", RouteProblem.NoStart, -1, -1 },
            { "no end", RouteProblem.NoEnd, -1, -1 },
            { "start inside", RouteProblem.StartNotOnEdge, 1, 1 },
            { "end facing in", RouteProblem.EndNotOnEdge, 1, 2 },
            { "loop beside the way", RouteProblem.OffRoute, 2, 0 },
            { "nothing to turn", RouteProblem.NothingToTurn, -1, -1 },
        };
    }

    /// <summary>
    /// The fault name selects an edit of the corner board, or a board built anew, and the check
    /// must then report that problem and no other. A fault name without its own case falls through
    /// to the default board, so a new row in Faults needs a new case here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Boards_that_do_not_close_say_why_and_where(string fault, RouteProblem problem, int row, int col)
    {
        WorkshopBoard b = Corner();
        switch (fault)
        {
            case "no start": b.Erase(0, 0); break;
            case "no end": b.Erase(1, 2); break;
            // A board holds one start rail, so this also takes the one at (0,0) away, and it
            // replaces the straight. On a 3 × 3 board (1,1) is the one cell that touches no edge.
            case "start inside": b.Place(1, 1, PieceKind.Start, Geo.PointYaw(Dir.Top)); break;
            // The cell is still on the right edge, but the piece now points left into the board,
            // so the facing alone causes the problem.
            case "end facing in": b.Place(1, 2, PieceKind.End, Geo.PointYaw(Dir.Left)); break;
            case "loop beside the way":
                // Rows 0 and 1 hold a complete way from start to end. The four curves in rows 2
                // and 3 join into a ring of their own, so no opening is left anywhere and the
                // fault shows only because the train never reaches them.
                b = new WorkshopBoard(4, 4);
                b.Place(0, 0, PieceKind.Start, Geo.PointYaw(Dir.Top));
                b.Place(1, 0, PieceKind.Curve, Geo.CurveYaw(Dir.Bottom, Dir.Right));
                b.Place(1, 1, PieceKind.Straight, Geo.AxisYaw(Dir.Right));
                b.Place(1, 2, PieceKind.Straight, Geo.AxisYaw(Dir.Right));
                b.Place(1, 3, PieceKind.End, Geo.PointYaw(Dir.Right));
                b.Place(2, 0, PieceKind.Curve, Geo.CurveYaw(Dir.Top, Dir.Right));
                b.Place(2, 1, PieceKind.Curve, Geo.CurveYaw(Dir.Top, Dir.Left));
                b.Place(3, 0, PieceKind.Curve, Geo.CurveYaw(Dir.Bottom, Dir.Right));
                b.Place(3, 1, PieceKind.Curve, Geo.CurveYaw(Dir.Bottom, Dir.Left));
                break;
            default:
                // Start, clue and end stand in one column and the way closes, but a clue is fixed,
                // so the player would have no piece to turn.
                b = new WorkshopBoard(3, 3);
                b.Place(0, 0, PieceKind.Start, Geo.PointYaw(Dir.Top));
                b.Place(1, 0, PieceKind.Clue, 0);
                b.Place(2, 0, PieceKind.End, Geo.PointYaw(Dir.Top));
                break;
        }

        WorkshopCheckResult check = WorkshopCheck.Check(b);
        Assert.Equal(problem, check.Problem);
        Assert.Null(check.Board);
        // Where is a nullable pair: rows with -1 expect null, the others expect the exact cell.
        // For the ring that is (2, 0), its first cell by row and column.
        Assert.Equal(row < 0 ? null : (row, col), check.Where);
        if (problem == RouteProblem.OffRoute)
        {
            // All four curves of the ring are listed, not just the one that Where names.
            Assert.Equal(4, check.OffRoute.Count);
        }
    }

    /// <summary>
    /// Covers the board's own rules without any check: a single start rail, a yaw chosen from the
    /// edge when none is given, and sizes held within limits.
    /// </summary>
    [Fact]
    public void Placing_a_second_start_rail_moves_it_and_a_smaller_size_drops_the_pieces_outside()
    {
        var b = new WorkshopBoard(4, 4);
        b.Place(0, 2, PieceKind.Start);
        Assert.Equal(Geo.PointYaw(Dir.Top), b.At(0, 2)!.Value.Yaw); // on the bottom edge it faces in
        // Column 3 is the right edge of a 4 × 4 board, so the yaw chosen for the moved rail faces
        // left, again into the board.
        b.Place(2, 3, PieceKind.Start);
        Assert.Null(b.At(0, 2));
        Assert.Equal(Geo.PointYaw(Dir.Left), b.At(2, 3)!.Value.Yaw);
        b.Place(3, 0, PieceKind.Straight);
        // Rows and columns now end at 2. The start rail at (2,3) falls out by its column and the
        // straight at (3,0) by its row, which leaves no piece.
        b.Resize(3, 3);
        Assert.Equal(0, b.Count);
        // Sizes out of range are clamped rather than refused: 1 row is raised to MinSize, and 20 ×
        // 40 comes down to 9 rows and 6 columns.
        Assert.Equal(WorkshopBoard.MinSize, new WorkshopBoard(1, 40).Rows);
        Assert.Equal(6, new WorkshopBoard(20, 40).Cols);
        Assert.Equal(9, new WorkshopBoard(20, 40).Rows);
    }

    /// <summary>
    /// Letters of other alphabets, digits, inner spaces, hyphens and underscores pass; an empty
    /// name, a leading space and path separators do not. Bypass is refused although its characters
    /// are fine: its map would be Bypass.json, which is also the file name of the path table for a
    /// board called By. The last two rows mark the length limit, 24 characters accepted and 25
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("Loop", true)]
    [InlineData("Мій шлях 2", true)]
    [InlineData("a-b_c", true)]
    [InlineData("", false)]
    [InlineData(" lead", false)]
    [InlineData("../up", false)]
    [InlineData("a/b", false)]
    [InlineData("Bypass", false)]
    [InlineData("123456789012345678901234", true)]
    [InlineData("1234567890123456789012345", false)]
    public void Board_names_stay_inside_the_boards_folder(string name, bool valid) => Assert.Equal(valid, WorkshopStore.ValidName(name));

    /// <summary>
    /// Goes through a board's life on disk. Each board is a pair of files, the map in name.json and
    /// the path table in namepass.json, and the pair has to be listed, renamed and deleted as one.
    /// </summary>
    [Fact]
    public void Saving_writes_the_exporters_map_and_the_path_table_and_loading_gives_the_board_back()
    {
        using var dir = new TempFolder();
        var store = new WorkshopStore(dir.Path);
        WorkshopCheckResult check = WorkshopCheck.Check(Figure());
        // Save returns an error text, so null means that the board was written.
        Assert.Null(store.Save("Figure", check));

        string map = File.ReadAllText(Path.Combine(dir.Path, "boards", "Figure.json"));
        Assert.Equal(json_writer.Serialize(BoardFiles.MapOf(check.Board!)), map);
        Assert.Equal(BoardFiles.PathTable(check.Board!, BoardFiles.MapOf(check.Board!)), File.ReadAllText(Path.Combine(dir.Path, "boards", "Figurepass.json")));
        // Two files are on disk but one board is listed, so path tables must not show up as boards
        // of their own.
        Assert.Equal(new[] { new SavedBoard("Figure", 3, 3) }, store.List());

        LoadedBoard loaded = store.Load("Figure", out string? error)!;
        Assert.Null(error);
        // Compares with a newly built Figure, so cells, kinds and yaws all have to survive the
        // trip through the map's text.
        Assert.Equal(Figure().Pieces(), loaded.Board.Pieces());

        Assert.True(store.Rename("Figure", "Eight"));
        Assert.False(store.Exists("Figure"));
        Assert.Equal(new[] { new SavedBoard("Eight", 3, 3) }, store.List());
        Assert.Null(store.Save("Other", WorkshopCheck.Check(Corner())));
        Assert.False(store.Rename("Other", "Eight")); // taken
        Assert.True(store.Delete("Eight"));
        // Shows two things at once: Delete took both files of Eight, and the refused rename left
        // both files of Other under their old name.
        Assert.Equal(new[] { "Other.json", "Otherpass.json" }, Directory.GetFiles(Path.Combine(dir.Path, "boards")).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The share file lies in a third folder, so the importing store can get the board from nowhere
    /// else. Import both returns the board and saves it, which the byte-for-byte look at the second
    /// store's map relies on.
    /// </summary>
    [Fact]
    public void An_exported_board_imports_into_another_game_as_it_was()
    {
        using var from = new TempFolder();
        using var to = new TempFolder();
        using var shared = new TempFolder();
        var store = new WorkshopStore(from.Path);
        Assert.Null(store.Save("Figure", WorkshopCheck.Check(Figure())));
        string file = Path.Combine(shared.Path, "share", "Figure" + WorkshopStore.ShareExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Assert.Null(store.Export("Figure", file));

        var other = new WorkshopStore(to.Path);
        LoadedBoard imported = other.Import(file, out string? error)!;
        Assert.Null(error);
        Assert.Equal("Figure", imported.Name);
        Assert.Equal(File.ReadAllText(Path.Combine(from.Path, "boards", "Figure.json")), File.ReadAllText(Path.Combine(to.Path, "boards", "Figure.json")));
    }

    /// <summary>
    /// Each row spoils one thing in an otherwise good share file made from the corner board, so a
    /// refusal can be traced to that one fault. The first text of a row is its label in failure
    /// messages.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles()
    {
        string map = json_writer.Serialize(BoardFiles.MapOf(WorkshopCheck.Check(Corner()).Board!));
        string path = BoardFiles.PathTable(WorkshopCheck.Check(Corner()).Board!, BoardFiles.MapOf(WorkshopCheck.Check(Corner()).Board!));
        // Wraps a map and a path table in the share format. The map and path go in as raw JSON,
        // not as quoted strings, so a row can pass in malformed records.
        string Share(string name, string m, string p) => $"{{\"format\":\"railspin-board\",\"name\":\"{name}\",\"par\":3,\"map\":{m},\"path\":{p}}}";
        // Record 2 is the straight at (1,1). Copying it with Ry set to 0 turns it across the way,
        // so every record is still a legal piece but the board no longer closes.
        string openMap = json_writer.Serialize(new JsonMap { data = BoardFiles.MapOf(WorkshopCheck.Check(Corner()).Board!).data.Select((r, i) => i == 2 ? new JsonRail { level_0 = r.level_0, index = r.index, type = r.type, x = r.x, y = r.y, z = r.z, Rx = r.Rx, Ry = "0", Rz = r.Rz } : r).ToList() });
        return new TheoryData<string, string>
        {
            { "not json", "{\"format\":\"railspin-board\", \"map\": [" },
            { "another format", Share("Corner", map, path).Replace("railspin-board", "something-else") },
            { "no map", "{\"format\":\"railspin-board\",\"name\":\"Corner\",\"path\":" + path + "}" },
            { "map without records", Share("Corner", "{\"rows\":[]}", path) },
            { "a record off the cells", Share("Corner", map.Replace("\"x\":\"4\"", "\"x\":\"3\""), path) },
            { "a number that is none", Share("Corner", map.Replace("\"z\":\"8\"", "\"z\":\"eight\""), path) },
            { "a board that does not close", Share("Corner", openMap, path) },
            { "an unreadable path table", Share("Corner", map, "{\"data\":[{\"x\":[1]}]}") },
            { "a name that leaves the folder", Share("../../Corner", map, path) },
            { "too large", Share("Corner", map, path) + new string(' ', 3 * RailJson.MaxTextLength) },
        };
    }

    /// <summary>
    /// Import must return null with a reason and leave the store without files, whatever stage the
    /// damage is found at. The store gets its own data folder, so the shared file beside it is not
    /// mistaken for something saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_board_file_is_refused_and_nothing_is_saved(string what, string text)
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, "shared.railspin.json");
        File.WriteAllText(file, text);
        var store = new WorkshopStore(Path.Combine(dir.Path, "data"));

        Assert.Null(store.Import(file, out string? error));
        Assert.False(string.IsNullOrEmpty(error), what);
        // The store may not have created its folder at all, and listing a folder that does not
        // exist throws, so existence is tested first.
        Assert.False(Directory.Exists(store.Folder) && Directory.EnumerateFiles(store.Folder).Any(), what);
        Assert.Null(store.Import(Path.Combine(dir.Path, "none.json"), out error));
        Assert.Equal("missing", error);
    }

    /// <summary>
    /// Maps the store's internal error texts to localization keys. The bare text for a wrong format
    /// has its own key, while the same text followed by a colon and a parser detail counts as
    /// damage, so a change to the wording of an import error can change what the player reads.
    /// </summary>
    [Theory]
    [InlineData("missing", "workshop_import_missing")]
    [InlineData("too large", "workshop_import_large")]
    [InlineData("name", "workshop_import_name")]
    [InlineData("not a board file", "workshop_import_not_board")]
    [InlineData("not a board file: '[' is invalid", "workshop_import_damaged")]
    [InlineData("the board does not close (Open)", "workshop_import_open")]
    [InlineData("map: record 0 is not a piece", "workshop_import_damaged")]
    public void A_refused_import_is_told_in_the_players_words(string error, string key) => Assert.Equal(key, WorkshopList.ImportProblemKey(error));

    /// <summary>
    /// Plays a stored board from loading to the return to the workshop, with the game's own tap and
    /// drive logic.
    /// </summary>
    [Fact]
    public void A_saved_board_plays_scrambled_in_the_level_scene_and_goes_back_to_the_workshop()
    {
        // Declared before the host, so it is disposed after it, when the host no longer runs on
        // these files.
        using var dir = new TempFolder();
        using var level = new LevelHost();
        // Set before the store is asked for, so that boards are written below the temporary
        // folder.
        level.Runtime.App.DataPath = dir.Path;
        WorkshopStore store = WorkshopSession.Store(level.Runtime);
        Assert.Null(store.Save("Figure", WorkshopCheck.Check(Figure())));
        LoadedBoard board = store.Load("Figure", out _)!;

        WorkshopSession.Of(level.Runtime).Play(level.Runtime, board, testDrive: false);
        level.Host.LoadScene(WorkshopScenes.PlaySceneName);
        level.Host.Step(2);
        Assert.Contains(level.Runtime.Objects, o => o.Name == "LevelIndex" && o.GetComponent<Text>()!.Value == "Figure");

        // One par: the game's fewest turns from the drawn start, the same under the name and in the bar.
        TurnCounter counter = level.Runtime.FindObjectOfType<TurnCounter>()!;
        Assert.True(counter.Par >= 0);
        Assert.Equal("Par " + counter.Par, level.Runtime.Objects.Single(o => o.Name == "SeedText").GetComponent<Text>()!.Value);
        Assert.Equal("Turns: 0 · par " + counter.Par, level.Runtime.Objects.Single(o => o.Name == "TurnText").GetComponent<Text>()!.Value);

        // A count above 0 shows that the board really was scrambled: a board drawn in its solved
        // state would need no tap.
        Assert.True(PlayTests.SolveByTaps(level, WorkshopSession.MapName) > 0);
        Assert.Equal(GameState.Running, GameManager.state);
        // The number is a limit in frames. The drive to the end piece and the change of scene must
        // both fit in it.
        Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.Name == WorkshopScenes.WorkshopSceneName, 6000));
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// Key presses must be counted, not sampled once per frame, and the cursor must be held inside
    /// the draft. The 3 × 3 draft limits both coordinates to 0 to 2.
    /// </summary>
    [Fact]
    public void Every_arrow_press_moves_the_cursor_as_on_a_level_also_two_in_one_frame_and_it_stops_at_the_edge()
    {
        using var dir = new TempFolder();
        using var level = new LevelHost();
        level.Runtime.App.DataPath = dir.Path;
        WorkshopSession.Of(level.Runtime).Draft = new WorkshopBoard(3, 3);
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);
        WorkshopEditor editor = level.Runtime.FindObjectOfType<WorkshopEditor>()!;
        Assert.Equal((0, 0), (editor.cursorRow, editor.cursorCol));

        // Three presses wait for a single step: two up and one right take the cursor from (0, 0)
        // to (2, 1).
        level.Runtime.Input.PressKey(Key.Up);
        level.Runtime.Input.PressKey(Key.Up);
        level.Runtime.Input.PressKey(Key.Right);
        level.Host.Step();
        Assert.Equal((2, 1), (editor.cursorRow, editor.cursorCol));

        // From column 1, four presses would reach column 5, and the cursor stops at 2. The press
        // up that follows finds the top row and changes nothing.
        for (int i = 0; i < 4; i++)
        {
            level.Runtime.Input.PressKey(Key.Right);
        }

        level.Runtime.Input.PressKey(Key.Up);
        level.Host.Step();
        Assert.Equal((2, 2), (editor.cursorRow, editor.cursorCol));
    }

    /// <summary>
    /// Rebuilds the corner board with the keyboard alone, test-drives it and expects the bench to
    /// come back unchanged. Digits choose a tool, Space places it at the cursor, R turns the piece
    /// there and Enter starts the test.
    /// </summary>
    [Fact]
    public void A_board_built_by_keys_is_tested_driven_and_back_on_the_bench()
    {
        using var dir = new TempFolder();
        using var level = new LevelHost();
        level.Runtime.App.DataPath = dir.Path;
        WorkshopSession.Of(level.Runtime).Draft = new WorkshopBoard(3, 3);
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);
        WorkshopEditor editor = level.Runtime.FindObjectOfType<WorkshopEditor>()!;

        // Typed text is only queued, so a frame has to pass before the editor has taken the new
        // tool and the next key can use it.
        void Type(string text)
        {
            level.Runtime.Input.TypeText(text);
            level.Host.Step();
        }

        Type("1");
        level.Host.Key(Key.Space); // the start rail at (0,0) faces in from the bottom edge
        level.Host.Key(Key.Up);
        Type("4");
        level.Host.Key(Key.Space);
        level.Host.Key(Key.R); // the curve from below to the right
        level.Host.Key(Key.Right);
        Type("3");
        level.Host.Key(Key.Space);
        level.Host.Key(Key.R); // the straight across
        level.Host.Key(Key.Right);
        Type("2");
        level.Host.Key(Key.Space); // the end piece faces out of the right edge

        // Checked before the test drive, so a wrong key or a wrong default yaw fails here and not
        // as a board that will not close.
        Assert.Equal(Corner().Pieces(), editor.board.Pieces());
        level.Host.Key(Key.Enter);
        Assert.True(editor.LastCheck!.Closed);
        Assert.Equal("Closed! The train sets off", level.Runtime.Objects.Single(o => o.Name == "StatusText").GetComponent<Text>()!.Value);

        Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.Name == WorkshopScenes.PlaySceneName, 200));
        Train train = level.Runtime.FindObjectOfType<Train>()!;
        Assert.True(level.Host.StepUntil(() => GameManager.state == GameState.Finish, 6000));
        Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.Name == WorkshopScenes.WorkshopSceneName, 600));
        level.Host.Step(2);
        // The scene was loaded again, so the editor is looked up anew. Its board and tool have to
        // come from what outlived the first editor.
        WorkshopEditor back = level.Runtime.FindObjectOfType<WorkshopEditor>()!;
        Assert.Equal(Corner().Pieces(), back.board.Pieces());

        // Building goes on with the tool chosen last (the end piece), shown as chosen.
        Assert.Equal(WorkshopTool.End, back.tool);
        // Tool buttons are indexed by the value of WorkshopTool, so the order of the buttons must
        // follow the enum. Gold marks the chosen one.
        Assert.Equal(Looks.Palette.Gold, back.toolButtons[(int)WorkshopTool.End].Colors.Normal);
        Assert.NotEqual(Looks.Palette.Gold, back.toolButtons[(int)WorkshopTool.Straight].Colors.Normal);
        Assert.Empty(level.Errors);
        _ = train;
    }

    /// <summary>
    /// Uses the same turned straight as the check's own test, now through the button: the bench
    /// stays open, names the first opening and marks all four.
    /// </summary>
    [Fact]
    public void A_test_that_finds_an_opening_marks_it_on_the_bench()
    {
        using var level = new LevelHost();
        WorkshopBoard b = Corner();
        b.Turn(1, 1);
        WorkshopSession.Of(level.Runtime).Draft = b;
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);
        level.Host.Press(level.Runtime.Objects.Single(o => o.Name == "TestButton").GetComponent<Button>()!);
        level.Host.Step();

        // The player's text counts from 1, so the cell (1, 0) reads as row 2, column 1.
        Assert.Equal("Open at row 2, column 1", level.Runtime.Objects.Single(o => o.Name == "StatusText").GetComponent<Text>()!.Value);
        // Markers that are switched off are left out of the count.
        Assert.Equal(4, level.Runtime.Objects.Count(o => o.Name.StartsWith("Opening", StringComparison.Ordinal) && o.ActiveSelf));
        Assert.Equal(WorkshopScenes.WorkshopSceneName, level.Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Walks through the panels in one sitting, each step building on the last: the board saved
    /// here is the one listed, renamed and played.
    /// </summary>
    [Fact]
    public void The_panels_save_list_rename_refuse_a_damaged_import_and_play_a_board()
    {
        using var dir = new TempFolder();
        using var level = new LevelHost();
        level.Runtime.App.DataPath = dir.Path;
        WorkshopSession.Of(level.Runtime).Draft = Corner();
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);
        // Both helpers accept only objects that are visible in the hierarchy, and Single throws on
        // none or several, so a press also proves that its panel is open.
        Button Find(string name) => level.Runtime.Objects.Single(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!;
        string Shown(string name) => level.Runtime.Objects.Single(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Text>()!.Value;

        level.Host.Press(Find("SaveButton"));
        level.Runtime.Input.TypeText("My/Loop");
        level.Host.Step();
        // The slash is dropped while typing instead of being refused on saving; the underscore at
        // the end is the cursor of the entry.
        Assert.Equal("MyLoop_", Shown("SaveNameValue"));
        level.Host.Key(Key.Enter);
        level.Host.Step(2);
        Assert.True(File.Exists(Path.Combine(dir.Path, "boards", "MyLoop.json")));
        Assert.Equal("Saved as MyLoop", Shown("StatusText"));
        level.Host.StepSeconds(2);
        Assert.Equal(WorkshopScenes.WorkshopSceneName, level.Runtime.Scenes.ActiveScene.Name); // saving, and the Enter that saved, drove nothing

        level.Host.Press(Find("BoardsButton"));
        Assert.Equal("MyLoop", Shown("BoardName"));
        TextEntry path = level.Runtime.Objects.Single(o => o.Name == "FileValue").GetComponent<TextEntry>()!;
        string damaged = Path.Combine(dir.Path, "damaged.railspin.json");
        // The envelope is well formed, but its one record has type 9, which is no piece, so the
        // message speaks of a damaged file and the list keeps its single board.
        File.WriteAllText(damaged, "{\"format\":\"railspin-board\",\"name\":\"X\",\"map\":{\"data\":[{\"type\":9}]},\"path\":{}}");
        path.SetValue(damaged, select: false);
        level.Host.Press(Find("ImportButton"));
        Assert.Equal("Not imported: the file is damaged", Shown("BoardsMessage"));
        Assert.Single(WorkshopSession.Store(level.Runtime).List());

        level.Host.Press(Find("BoardRename"));
        // The entry opens with the current name, and MyLoop has six letters, so six presses empty
        // it.
        for (int i = 0; i < 6; i++)
        {
            level.Host.Key(Key.Backspace);
        }

        level.Runtime.Input.TypeText("Hook");
        level.Host.Step();
        Assert.Equal(damaged + "_", Shown("FileValue")); // the path line took none of the typing
        // The button that confirms a save also confirms the rename.
        level.Host.Press(Find("SaveConfirm"));
        Assert.Equal("Hook", Shown("BoardName"));

        level.Host.Press(Find("BoardPlay"));
        level.Host.Step(2);
        Assert.Equal(WorkshopScenes.PlaySceneName, level.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal("Hook", Shown("LevelIndex"));
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// A folder per test, named with a new GUID so that tests never meet in one another's files.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            // System.IO.Path is written out because the property Path hides the class name here.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "railspin-workshop-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public void Dispose()
        {
            try
            {
                // An IOException, such as a file still in use, is swallowed so that cleaning up
                // does not fail a test that passed.
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
