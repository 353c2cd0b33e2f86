/*
 * Guards the level files in the game's resource folder. One test runs the validator over them; the
 * other regenerates everything from the seed stored in the shipped manifest and compares file
 * names, then bytes, then the game's own serialization of each board. A change to the generator or
 * the file format therefore fails here until the shipped files are regenerated.
 */
using System.Text.Json;
using Railspin.LevelTool;

namespace Railspin.LevelTool.Tests;

public class ShippedLevelTests
{
    [Fact]
    public void The_shipped_levels_pass_validation()
    {
        Validator.Report report = Validator.Run(TestBoards.ShippedResources);
        Assert.Empty(report.Problems);
        Assert.Equal(227, report.Maps);
    }

    [Fact]
    public void The_shipped_files_are_exactly_what_the_recorded_seed_generates()
    {
        string shipped = TestBoards.ShippedResources;
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(shipped, "LevelManifest.json")));
        int seed = manifest.RootElement.GetProperty("seed").GetInt32();
        using var dir = new TempDir();
        string data = dir.Path;
        List<GeneratedLevel> levels = LevelFiles.GenerateAll(seed, data);
        string fresh = Path.Combine(data, "Resources");
        var expected = Directory.EnumerateFiles(fresh, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(fresh, f)).Order().ToList();
        // Only the two level folders and the manifest are collected, so other resources beside
        // them don't count as extra files.
        var actual = Directory.EnumerateFiles(Path.Combine(shipped, "Maps")).Concat(Directory.EnumerateFiles(Path.Combine(shipped, "Paths")))
            .Append(Path.Combine(shipped, "LevelManifest.json")).Select(f => Path.GetRelativePath(shipped, f)).Order().ToList();
        // Comparing the sorted names first catches a missing or surplus file, which the byte loop
        // over the expected names alone would not report clearly.
        Assert.Equal(expected, actual);
        foreach (string f in expected)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(fresh, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, f))), $"{f} differs from what seed {seed} generates");
        }

        // The game writes the boards it makes at run time without an authoring scene; its map of
        // every board is the one the exporter wrote from the laid-out pieces.
        foreach (GeneratedLevel level in levels)
        {
            string written = File.ReadAllText(Path.Combine(fresh, "Maps", level.Plan.MapName + ".json"));
            Assert.Equal(written, Railspin.Game.json_writer.Serialize(BoardFiles.MapOf(level.Board)));
        }
    }
}
