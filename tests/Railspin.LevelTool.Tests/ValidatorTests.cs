/*
 * Damages copies of generated level data, or lays one board out twice, and checks that the
 * validator names the problem. Both test classes take a GeneratedLevels fixture, whose boards and
 * files come from one fixed seed. A test that changes files first copies the generated resources
 * into a temporary folder, edits that copy, runs Validator.Run over it and searches the report's
 * problem texts. The ring test instead builds a tiny board by hand and calls Validator.CheckBoard
 * directly, and the last test examines the generated boards in memory.
 */
using System.Text.RegularExpressions;
using Railspin.LevelTool;

namespace Railspin.LevelTool.Tests;

/// <summary>
/// The fixture's folder is shared by the tests of this class, so a test must edit only its own
/// copy; a change to the shared folder would leak into whichever case runs next.
/// </summary>
public class ValidatorTests(GeneratedLevels levels) : IClassFixture<GeneratedLevels>
{
    /// <summary>
    /// Applies a text change to one file in place. The inequality check guards the tests
    /// themselves: if the pattern in a change no longer matches the generated text, the test stops
    /// here instead of validating an undamaged file.
    /// </summary>
    private static string Edit(string resources, string file, Func<string, string> change)
    {
        string path = Path.Combine(resources, file);
        string text = File.ReadAllText(path);
        string changed = change(text);
        Assert.NotEqual(text, changed);
        File.WriteAllText(path, changed);
        return path;
    }

    // Replaces the n-th (from 0) record whose type is the given one, in a map or path table.
    private static string EditRecord(string text, int type, int n, Func<string, string> change)
    {
        // Counts matches as Regex.Replace visits them from left to right, and only match n is
        // changed. With n = 0 the first record of the type changes and later ones are put back as
        // they were. The comma after the type keeps type 1 from matching 10, and [^}]* relies on
        // records holding no nested braces.
        int seen = 0;
        return Regex.Replace(text, "\\{\"level_0\":\\d+,\"index\":\\d+,\"type\":" + type + ",[^}]*\\}", m => seen++ == n ? change(m.Value) : m.Value);
    }

    /// <summary>
    /// Each row holds the fault's name, the file to damage relative to Resources, and a fragment
    /// the report must contain. The name also selects the edit in the switch below, so a new row
    /// needs a case of its own or it falls into the default, which tilts the start rail.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "curve turned in the map only", "Maps/LVL40.json", "its stored angle is not the one arrangement" },
        { "curve turned in the path table only", "Paths/LVL40pass.json", "differs from record" },
        { "path table skips a piece", "Paths/ArcLVL7pass.json", "is not the piece the track leads to" },
        { "malformed map", "Maps/LVL3.json", "Maps/LVL3.json: malformed JSON" },
        { "missing path table", "Paths/ArcLVL100pass.json", "Paths/ArcLVL100pass.json: missing" },
        { "text that is no number", "Maps/LVL9.json", "Maps/LVL9.json: record 1: \"y\" holds \"zero\", which is not a number" },
        { "arcade flag changed in the manifest", "LevelManifest.json", "arcade level 1" },
        { "a story level standing still in the manifest", "LevelManifest.json", "story level 1: the game's reader: speed 0 is not above 0" },
        { "piece tilted", "Maps/LVL12.json", "must stand flat" },
        { "start rail turned round", "Maps/LVL20.json", "the start rail does not stand on the board's edge facing inwards" },
        { "end piece turned to face in", "Maps/ArcLVL30.json", "the end piece does not lead off the board" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_reported_naming_its_file(string fault, string file, string expected)
    {
        using var dir = new TempDir();
        string resources = Path.Combine(dir.Path, "Resources");
        TestBoards.CopyResources(levels.Folder, resources);
        switch (fault)
        {
            case "curve turned in the map only":
            case "curve turned in the path table only":
                // Turns the first curve a quarter and wraps at a full turn, so 270 becomes 0. Only
                // the file named by the row is changed, which leaves map and path table
                // disagreeing.
                Edit(resources, file, t => EditRecord(t, 1, 0, r => Regex.Replace(r, "\"Ry\":\"(\\d+)\"",
                    m => $"\"Ry\":\"{(int.Parse(m.Groups[1].Value) + 90) % 360}\"")));
                break;
            case "path table skips a piece":
                // Cutting a record out leaves its separator behind, so the doubled or leading
                // comma is removed too. Otherwise the table would fail as malformed JSON before
                // the track could be followed.
                Edit(resources, file, t => EditRecord(t, 0, 0, _ => "").Replace(",,", ",").Replace("[,", "["));
                break;
            case "malformed map":
                // Dropping the last three characters cuts off the end of the JSON.
                Edit(resources, file, t => t[..^3]);
                break;
            case "missing path table":
                File.Delete(Path.Combine(resources, file));
                break;
            case "text that is no number":
                Edit(resources, file, t => EditRecord(t, 5, 0, r => r.Replace("\"y\":\"0\"", "\"y\":\"zero\"")));
                break;
            case "start rail turned round":
            case "end piece turned to face in":
                // A half turn keeps the rail on the same axis but reverses its direction, for
                // example 90 becomes 270. Type 5 is the start rail and type 4 the end piece.
                Edit(resources, file, t => EditRecord(t, fault.StartsWith("start", StringComparison.Ordinal) ? 5 : 4, 0, r => Regex.Replace(r, "\"Ry\":\"(\\d+)\"",
                    m => $"\"Ry\":\"{(int.Parse(m.Groups[1].Value) + 180) % 360}\"")));
                break;
            case "a story level standing still in the manifest":
                Edit(resources, file, t =>
                {
                    // Takes the first speed of 35 in the manifest, which has to belong to story
                    // level 1 because the expected message names that level.
                    int speed = t.IndexOf("\"Speed\": 35", StringComparison.Ordinal);
                    return t[..speed] + "\"Speed\": 0" + t[(speed + "\"Speed\": 35".Length)..];
                });
                break;
            case "arcade flag changed in the manifest":
                Edit(resources, file, t =>
                {
                    // The trailing comma stops the search from settling on 10 or 12. The flag is
                    // then searched for from that position onwards, so a "top" belonging to an
                    // earlier entry is not touched.
                    int at = t.IndexOf("\"number\": 1,", StringComparison.Ordinal);
                    int flag = t.IndexOf("\"flag\": \"top\"", at, StringComparison.Ordinal);
                    return t[..flag] + "\"flag\": \"left\"" + t[(flag + "\"flag\": \"top\"".Length)..];
                });
                break;
            default:
                Edit(resources, file, t => EditRecord(t, 5, 0, r => r.Replace("\"Rx\":\"0\"", "\"Rx\":\"90\"")));
                break;
        }
        Validator.Report report = Validator.Run(resources);
        Assert.NotEmpty(report.Problems);
        // One matching problem is enough, since a single fault may set off further reports.
        Assert.Contains(report.Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Swapping_two_story_levels_breaks_the_rise_in_difficulty()
    {
        using var dir = new TempDir();
        string resources = Path.Combine(dir.Path, "Resources");
        TestBoards.CopyResources(levels.Folder, resources);
        // Map and path table are swapped together so that each pair still agrees, leaving the
        // order of difficulty as what the swap upsets. LVL127 then holds the board of LVL100 and
        // is the one reported as easier.
        foreach (string folder in new[] { "Maps", "Paths" })
        {
            string suffix = folder == "Maps" ? "" : "pass";
            string a = Path.Combine(resources, folder, $"LVL100{suffix}.json");
            string b = Path.Combine(resources, folder, $"LVL127{suffix}.json");
            // File.Move without the overwrite argument throws when the target exists, so the swap
            // goes through a third name.
            string tmp = a + ".tmp";
            File.Move(a, tmp);
            File.Move(b, a);
            File.Move(tmp, b);
        }
        Validator.Report report = Validator.Run(resources);
        Assert.Contains(report.Problems, p => p.StartsWith("Maps/LVL127.json: easier", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ring_off_the_track_is_reported_though_every_opening_is_met()
    {
        // The U track fills columns 0 and 1 and the ring columns 3 and 4, so column 2 stays empty
        // and the two never touch. The ring is appended last, which keeps the path steps' numbers
        // 0 to 5 on the track's own pieces.
        var pieces = TestBoards.UTrack();
        pieces.AddRange(TestBoards.Ring(0, 3));
        var board = new Board(3, 5, Dir.Top, pieces, [
            new PathStep(0, Dir.Top, Dir.Top), new PathStep(1, Dir.Top, Dir.Top), new PathStep(2, Dir.Top, Dir.Right),
            new PathStep(3, Dir.Right, Dir.Bottom), new PathStep(4, Dir.Bottom, Dir.Bottom), new PathStep(5, Dir.Bottom, Dir.Bottom)]);
        using var dir = new TempDir();
        string data = dir.Path;
        // The export writes the map file read back below, and its result is also needed to build
        // the path table.
        var map = MapExport.ExportAll([("Ring", board)], data)[0];
        string mapText = File.ReadAllText(Path.Combine(data, "Resources", "Maps", "Ring.json"));
        var problems = new List<string>();
        Validator.CheckBoard(
            LevelReader.Parse(mapText, "Maps/Ring.json", table: false),
            LevelReader.Parse(LevelFiles.PathTable(board, map), "Paths/Ringpass.json", table: true),
            "Maps/Ring.json", "Paths/Ringpass.json", "top", "Ring", problems);
        // Four problems, one for each curve of the ring. The ring's curves join one another, so
        // their angles raise no complaint, and only following the track from the start shows that
        // they are never reached.
        Assert.Equal(4, problems.Count(p => p.Contains("is passed 0 times", StringComparison.Ordinal)));
        Assert.DoesNotContain(problems, p => p.Contains("arrangement", StringComparison.Ordinal));
    }
}

public class RepeatedBoardTests(GeneratedLevels levels) : IClassFixture<GeneratedLevels>
{
    [Fact]
    public void A_board_turned_or_mirrored_onto_another_level_is_refused()
    {
        using var dir = new TempDir();
        string resources = Path.Combine(dir.Path, "Resources");
        TestBoards.CopyResources(levels.Folder, resources);
        Board original = levels.Levels.Single(l => l.Plan.MapName == "LVL29").Board;
        // One quarter turn here is reported below as three quarters, while the mirrored half turn
        // keeps its description.
        Board turned = BoardShape.Laid(original, 1, false);
        Board mirrored = BoardShape.Laid(original, 2, true);
        // An arcade level whose train starts the way the mirrored copy's start rail faces.
        int arcade = Enumerable.Range(40, 60).First(n => Railspin.Game.Train.ArcadeStart(n) == Geo.Flag(mirrored.StartFlag));
        foreach (var (name, copy) in new[] { ("LVL30", turned), ($"ArcLVL{arcade}", mirrored) })
        {
            // Exporting into the temporary folder puts the copy's map in place of the level's own;
            // the matching path table must be written separately, or the two files would describe
            // different boards.
            var map = MapExport.ExportAll([(name, copy)], dir.Path)[0];
            File.WriteAllText(Path.Combine(resources, "Paths", name + "pass.json"), LevelFiles.PathTable(copy, map));
        }

        Validator.Report report = Validator.Run(resources);

        // These compare whole messages, not fragments, so any change to the validator's wording
        // must be repeated here.
        Assert.Contains("Maps/LVL30.json: the same board as Maps/LVL29.json turned three quarters; a player would meet it twice", report.Problems);
        Assert.Contains($"Maps/ArcLVL{arcade}.json: the same board as Maps/LVL29.json mirrored and turned half round; a player would meet it twice", report.Problems);
        // The copies are sound boards in themselves: nothing else is wrong with their files.
        Assert.DoesNotContain(report.Problems, p => p.StartsWith("Paths/", StringComparison.Ordinal) || p.Contains("arrangement", StringComparison.Ordinal));
    }

    [Fact]
    public void The_generator_gives_every_level_a_board_of_its_own()
    {
        // Compares the boards straight from the fixture, without reading any level file.
        var boards = levels.Levels.Select(l => (IReadOnlyList<Piece>)l.Board.Pieces).ToList();
        Assert.Empty(BoardShape.Repeats(boards));
    }
}
