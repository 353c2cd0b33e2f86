/*
 * Runs the workshop's board store, its file reader and the boards list of the live scene against
 * real files in a temporary folder. A test that needs a store calls Store first, because that also
 * creates the four folders which the tests then write into. SharedFile builds a valid board file
 * through a second store, so the one under test meets it as a file from elsewhere. Refusals come
 * back as short reason strings, and the tests check the reason together with what is left on disk
 * afterwards.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Railspin.Engine;
using Railspin.Game.Generation;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;
using Railspin.Game.Workshop;

namespace Railspin.Game.Tests.Workshop;

/// <summary>
/// Board files the player names: nothing the player made is overwritten without a question, the
/// game's own files never, and only ordinary files of a bounded size are read, whatever lies at the path.
/// </summary>
[Collection("GameStatics")]
public sealed class WorkshopFileTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each case, so this runs per case and no two cases share
    /// files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("railspin-files").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Data => Path.Combine(_root, "data");

    private string Outside => Path.Combine(_root, "outside");

    /// <summary>The preference folder and the log folder, apart from the data folder as on the desktop.</summary>
    private string Config => Path.Combine(_root, "config");

    private string State => Path.Combine(_root, "state");

    /// <summary>
    /// Gives a store that knows the preference and log folders as well as the data folder; without
    /// those two arguments it could not tell that prefs.txt or the play log belongs to the game.
    /// </summary>
    private WorkshopStore Store()
    {
        foreach (string folder in new[] { Data, Outside, Config, State })
        {
            Directory.CreateDirectory(folder);
        }

        return new WorkshopStore(Data, Config, State);
    }

    /// <summary>A shared board file of the sample board under a name, written outside the data folder.</summary>
    private string SharedFile(string name)
    {
        using var other = new TempStore();
        Assert.Null(other.Store.Save(name, WorkshopCheck.Check(WorkshopScenes.Sample())));
        // Six hex digits of a GUID keep two exports of one name apart, so Export does not stop at
        // an existing file. Only the file name gets them: the name stored inside is still the bare
        // one, and an import goes by that.
        string file = Path.Combine(Outside, name + "-" + Guid.NewGuid().ToString("N")[..6] + WorkshopStore.ShareExtension);
        Assert.Null(other.Store.Export(name, file));
        return file;
    }

    /// <summary>
    /// The texts are keys for the switch in the test below. The last one has no case of its own and
    /// runs as the default, so a new text needs its own case or it would silently repeat that one.
    /// </summary>
    public static TheoryData<string> ImportCases() => new()
    {
        "taken name", "dev zero", "named pipe", "socket", "folder", "lone surrogate in the path", "lone surrogate in the name",
    };

    [Theory]
    [MemberData(nameof(ImportCases))]
    public async Task An_import_that_cannot_be_taken_as_it_is_is_refused_with_its_reason_and_writes_nothing(string what)
    {
        WorkshopStore store = Store();
        Assert.Null(store.Save("Loop", WorkshopCheck.Check(WorkshopScenes.Sample())));
        string boards = store.Folder;
        Dictionary<string, byte[]> before = Directory.GetFiles(boards).ToDictionary(f => f, File.ReadAllBytes);
        string file;
        string expected;
        // Declared outside the switch so that it stays open until the import has been tried; cases
        // other than the socket one leave it unbound.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (what)
        {
            case "taken name":
                file = SharedFile("Loop");
                expected = "taken";
                break;
            case "dev zero":
                if (!OperatingSystem.IsLinux())
                {
                    return;
                }

                file = "/dev/zero";
                expected = "not a file";
                break;
            case "named pipe":
                if (!OperatingSystem.IsLinux())
                {
                    return;
                }

                file = Path.Combine(Outside, "pipe.railspin.json");
                // mkfifo is a separate program, so the test waits for it to end; otherwise the
                // import could look before the pipe exists.
                Process.Start("mkfifo", file)!.WaitForExit();
                expected = "not a file";
                break;
            case "socket":
                if (!OperatingSystem.IsLinux())
                {
                    return;
                }

                file = Path.Combine(Outside, "socket.railspin.json");
                // Binding alone creates the entry in the folder. Nothing listens, because only the
                // kind of file matters here.
                socket.Bind(new UnixDomainSocketEndPoint(file));
                expected = "not a file";
                break;
            case "folder":
                file = Outside;
                expected = "not a file";
                break;
            case "lone surrogate in the path":
                // A high surrogate with no low one after it has no UTF-8 form. No file is made at
                // this path, so the expected reason is about the path's text and not about a
                // missing file.
                file = Path.Combine(Outside, "board\ud800.railspin.json");
                expected = "not text";
                break;
            default:
                file = Path.Combine(Outside, "odd.railspin.json");
                // The doubled backslash writes the six characters of a JSON escape, so the file is
                // plain text and the lone surrogate appears only when the name is decoded. Replace
                // needs the exact spacing of the exported JSON: if that changed, the file would
                // keep the name Loop and be refused as taken.
                File.WriteAllText(file, File.ReadAllText(SharedFile("Loop")).Replace("\"name\": \"Loop\"", "\"name\": \"Lo\\ud800op\""));
                expected = "name not text";
                break;
        }

        // A reader that waits for a pipe's writer would hang here: the import must come back at once.
        (LoadedBoard? board, string? error) = await Task.Run(() => (store.Import(file, out string? e), e)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(board);
        Assert.Equal(expected, error);
        Assert.NotEqual("workshop_import_damaged", WorkshopList.ImportProblemKey(error));
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(boards).Order());
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }

    [Fact]
    public void An_import_into_a_taken_name_replaces_it_or_keeps_both_as_Name_2_when_asked()
    {
        WorkshopStore store = Store();
        // A board of three pieces, unlike the sample that SharedFile exports, so comparing pieces
        // tells which of the two is stored under a name.
        var figure = new WorkshopBoard(3, 3);
        figure.Place(0, 0, PieceKind.Start, Geo.PointYaw(Dir.Top));
        figure.Place(1, 0, PieceKind.Straight, Geo.AxisYaw(Dir.Top));
        figure.Place(2, 0, PieceKind.End, Geo.PointYaw(Dir.Top));
        Assert.Null(store.Save("Loop", WorkshopCheck.Check(figure)));
        string file = SharedFile("Loop");

        Assert.Equal("Loop 2", store.FreeName("Loop"));
        Assert.Equal("Loop 2", store.Import(file, out string? error, asName: store.FreeName("Loop"))!.Name);
        Assert.Null(error);
        Assert.Equal(figure.Pieces(), store.Load("Loop", out _)!.Board.Pieces());
        Assert.Equal("Loop 3", store.FreeName("Loop"));
        // This name already has the full 24 characters, so adding a space and a 2 means cutting
        // two digits first: 22 + 2 = 24.
        Assert.Null(store.Save("123456789012345678901234", WorkshopCheck.Check(figure)));
        Assert.Equal("1234567890123456789012 2", store.FreeName("123456789012345678901234")); // shortened to fit 24

        Assert.NotNull(store.Import(file, out error, replace: true));
        Assert.Equal(WorkshopScenes.Sample().Pieces(), store.Load("Loop", out _)!.Board.Pieces());
        Assert.Equal(new[] { "123456789012345678901234", "Loop", "Loop 2" }, store.List().Select(b => b.Name));
    }

    public static TheoryData<string> ExportCases() => new()
    {
        "existing file", "preferences file", "play log", "boards folder", "data folder", "preferences folder through a link", "link to the preferences",
        "link at the old temporary name", "lone surrogate",
    };

    [Theory]
    [MemberData(nameof(ExportCases))]
    public void An_export_never_writes_over_a_file_unasked_nor_over_the_games_own(string what)
    {
        WorkshopStore store = Store();
        Assert.Null(store.Save("Loop", WorkshopCheck.Check(WorkshopScenes.Sample())));
        string prefs = Path.Combine(Config, "prefs.txt");
        File.WriteAllText(prefs, "LevelComplete=40\n");
        string playLog = Path.Combine(State, JsonLinesAnalytics.FileName);
        File.WriteAllText(playLog, "{}\n");
        string notes = Path.Combine(Outside, "notes.txt");
        File.WriteAllText(notes, "mine");
        var kept = new[] { prefs, playLog, notes }.ToDictionary(f => f, File.ReadAllText);
        string target;
        string expected = "own file";
        switch (what)
        {
            case "existing file":
                target = notes;
                expected = "exists";
                break;
            case "preferences file":
                // The file exists, yet the expected reason is "own file" and not "exists":
                // ownership counts before existence.
                target = prefs;
                break;
            case "play log":
                target = playLog;
                break;
            case "boards folder":
                target = Path.Combine(store.Folder, "Loop.json");
                break;
            case "data folder":
                // Nothing lies here yet, so the refusal has to come from the folder.
                target = Path.Combine(Data, "notes.txt");
                break;
            case "preferences folder through a link":
                target = Path.Combine(Outside, "game", "prefs.txt");
                // By its text the target lies under Outside; only following the link shows that it
                // ends up in the preference folder.
                Directory.CreateSymbolicLink(Path.Combine(Outside, "game"), Config);
                break;
            case "link to the preferences":
                target = Path.Combine(Outside, "board.railspin.json");
                // Here the last part of the path is itself the link, so checking the parent folder
                // alone would let the export through to prefs.txt.
                File.CreateSymbolicLink(target, prefs);
                break;
            case "link at the old temporary name":
                // The temporary file once had a fixed name beside the target, and a link there was followed.
                target = Path.Combine(Outside, "new.railspin.json");
                File.CreateSymbolicLink(target + ".tmp", prefs);
                expected = "";
                break;
            default:
                target = Path.Combine(Outside, "b\ud800.railspin.json");
                expected = "not text";
                break;
        }

        string? error = store.Export("Loop", target);
        Assert.Equal(expected, error ?? "");
        Assert.All(kept, f => Assert.Equal(f.Value, File.ReadAllText(f.Key)));
        Assert.Equal(WorkshopScenes.Sample().Pieces(), store.Load("Loop", out _)!.Board.Pieces());
        Assert.DoesNotContain(Directory.GetFiles(Outside), f => f.EndsWith(".tmp", StringComparison.Ordinal) && !f.EndsWith("new.railspin.json.tmp", StringComparison.Ordinal));
        if (what == "existing file")
        {
            Assert.Null(store.Export("Loop", target, replace: true)); // asked, and the player said replace
            Assert.Equal("Loop", WorkshopStore.ReadShared(target, out _)!.Name);
        }
        else if (what == "link at the old temporary name")
        {
            Assert.Equal("Loop", WorkshopStore.ReadShared(target, out _)!.Name);
            // LinkTarget is null for an ordinary file, so this shows that the planted link is
            // still a link and was not replaced.
            Assert.NotNull(new FileInfo(target + ".tmp").LinkTarget);
        }
    }

    [Fact]
    public void A_device_that_never_ends_is_read_only_to_the_limit()
    {
        // With a limit of 1000 an endless device could also be refused as too large; NotRegular
        // shows that its kind settles it. Off Linux a path with nothing at it is used instead and
        // gives Missing.
        string? text = PlayerFiles.ReadText(OperatingSystem.IsLinux() ? "/dev/zero" : Path.Combine(_root, "none"), 1000, out FileRefusal refusal, out _);
        Assert.Null(text);
        Assert.Equal(OperatingSystem.IsLinux() ? FileRefusal.NotRegular : FileRefusal.Missing, refusal);

        string big = Path.Combine(_root, "big.json");
        // One character over the limit, and one byte each since the text is ASCII. The limit is
        // inclusive: 1001 characters are refused at 1000 and read whole at 1001.
        File.WriteAllText(big, new string('x', 1001));
        Assert.Null(PlayerFiles.ReadText(big, 1000, out refusal, out _));
        Assert.Equal(FileRefusal.TooLarge, refusal);
        Assert.Equal(new string('x', 1001), PlayerFiles.ReadText(big, 1001, out refusal, out _));
    }

    [Fact]
    public void The_boards_list_asks_before_an_import_replaces_a_board_and_the_file_line_starts_on_the_exports_folder()
    {
        using var level = new LevelHost();
        // Set before the scene loads, so that the game's store and the test's own store work on
        // the same folder.
        level.Runtime.App.DataPath = Data;
        WorkshopStore store = Store();
        Assert.Null(store.Save("Loop", WorkshopCheck.Check(WorkshopScenes.Sample())));
        string file = SharedFile("Loop");
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);
        // Single throws unless exactly one active object has the name, so each lookup also checks
        // that the button is on show.
        Button Find(string name) => level.Runtime.Objects.Single(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!;
        string Shown(string name) => level.Runtime.Objects.Single(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Text>()!.Value;

        level.Host.Press(Find("BoardsButton"));
        TextEntry path = level.Runtime.Objects.Single(o => o.Name == "FileValue").GetComponent<TextEntry>()!;
        Assert.Equal(Path.Combine(Data, "exports") + Path.DirectorySeparatorChar, path.value);
        Assert.True(path.Selected);
        level.Runtime.Input.TypeText(file); // typing replaces the shown folder
        level.Host.Step();
        Assert.Equal(file, path.value);

        level.Host.Press(Find("ImportButton"));
        Assert.Equal("You already have a board named Loop", Shown("QuestionText"));
        GameObject list = level.Runtime.Objects.Single(o => o.Name == "BoardsPanel");
        Assert.True(list.GetComponent<StackedPanel>()!.Covered); // one panel at a time: the list waits hidden under the question
        Assert.Equal(0f, Runtime.GroupAlpha(list));
        level.Runtime.Input.TypeText("zz");
        level.Host.Step();
        Assert.Equal(file, path.value); // the line takes no keys under the question
        level.Host.Press(Find("QuestionCancel"));
        Assert.Single(store.List());
        Assert.False(list.GetComponent<StackedPanel>()!.Covered);

        level.Host.Press(Find("ImportButton"));
        level.Host.Press(Find("QuestionSecond"));
        Assert.Equal("Loop 2 imported", Shown("BoardsMessage"));
        Assert.Equal(new[] { "Loop", "Loop 2" }, store.List().Select(b => b.Name));

        // Export onto a file that is there: asked, and Esc says no.
        path.SetValue(file, select: false);
        // Both boards have a BoardExport button by now, so Single would throw; First takes the one
        // for Loop, listed before Loop 2.
        level.Host.Press(level.Runtime.Objects.First(o => o.Name == "BoardExport" && o.ActiveInHierarchy).GetComponent<Button>()!);
        Assert.Equal(Path.GetFileName(file) + " is already there. Replace it?", Shown("QuestionText"));
        // An export offers no keep-both answer. This lookup leaves out the active filter, since
        // Find would throw on a hidden button.
        Assert.False(level.Runtime.Objects.Single(o => o.Name == "QuestionSecond").ActiveSelf);
        level.Host.Key(Key.Escape);
        Assert.False(level.Runtime.Objects.Single(o => o.Name == "QuestionPanel").ActiveSelf);
        Assert.True(level.Runtime.Objects.Single(o => o.Name == "BoardsPanel").ActiveSelf);

        // The clear button empties the line; the next export goes to the exports folder and the line keeps it after a play.
        level.Host.Press(Find("FileClear"));
        Assert.Equal("", path.value);
        level.Host.Press(level.Runtime.Objects.First(o => o.Name == "BoardExport" && o.ActiveInHierarchy).GetComponent<Button>()!);
        // Store made no exports folder, so finding the file also shows that the game created the
        // folder.
        string exported = Path.Combine(Data, "exports", "Loop" + WorkshopStore.ShareExtension);
        Assert.True(File.Exists(exported));
        level.Host.Press(level.Runtime.Objects.First(o => o.Name == "BoardPlay" && o.ActiveInHierarchy).GetComponent<Button>()!);
        level.Host.Step(2);
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);
        level.Host.Press(Find("BoardsButton"));
        // The scene was loaded anew, so path belongs to the old one and the entry is looked up
        // again.
        Assert.Equal(exported, level.Runtime.Objects.Single(o => o.Name == "FileValue").GetComponent<TextEntry>()!.value);
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// A store in a folder of its own; what it saves is gone after Dispose, so anything needed
    /// later has to be exported first.
    /// </summary>
    private sealed class TempStore : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("railspin-other").FullName;

        public TempStore() => Store = new WorkshopStore(_dir);

        public WorkshopStore Store { get; }

        public void Dispose() => Directory.Delete(_dir, recursive: true);
    }
}
