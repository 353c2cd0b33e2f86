/*
 * Checks that the level generator is repeatable and that its 227 levels are valid and fit the
 * screen. The GeneratedLevels fixture holds one generated folder shared by the tests of the class,
 * which they only read; tests that need another run generate it in memory or into their own
 * folder.
 */
using Railspin.LevelTool;

namespace Railspin.LevelTool.Tests;

public class GeneratorTests(GeneratedLevels levels) : IClassFixture<GeneratedLevels>
{
    /// <summary>
    /// Writes each level as its map name and its pieces in order, so two runs compare as plain
    /// strings and a difference in the order of levels counts too.
    /// </summary>
    private static string Describe(IEnumerable<GeneratedLevel> levels) =>
        string.Join("\n", levels.Select(l => l.Plan.MapName + ":" + string.Join(";", l.Board.Pieces)));

    /// <summary>
    /// Seed 11 runs once on one core and once with the default parallelism. Seed 12 must differ, or
    /// a generator that ignores its seed would pass.
    /// </summary>
    [Fact]
    public void The_same_seed_gives_the_same_boards_on_one_core_and_on_many()
    {
        string one = Describe(Catalog.Generate(11, s => new EngineRandom((ulong)s), maxParallelism: 1));
        string many = Describe(Catalog.Generate(11, s => new EngineRandom((ulong)s)));
        string other = Describe(Catalog.Generate(12, s => new EngineRandom((ulong)s)));
        Assert.Equal(one, many);
        Assert.NotEqual(one, other);
    }

    [Fact]
    public void Generating_twice_writes_identical_bytes()
    {
        string a = levels.Folder;
        using var other = new TempDir();
        string b = other.Path;
        LevelFiles.GenerateAll(TestBoards.Seed, b);
        var files = Directory.EnumerateFiles(Path.Combine(a, "Resources"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(a, f)).Order().ToList();
        // Two files for each of the 227 levels and one more, 455 in all. The count keeps the loop
        // below from passing on an empty folder.
        Assert.Equal(227 * 2 + 1, files.Count);
        foreach (string f in files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f);
        }
    }

    [Fact]
    public void Generated_levels_pass_validation_and_follow_the_plan()
    {
        Validator.Report report = Validator.Run(levels.Folder);
        Assert.Empty(report.Problems);
        Assert.Equal(227, report.Maps);
    }

    [Fact]
    public void Boards_fit_the_screen_and_every_arcade_level_starts_its_way()
    {
        List<GeneratedLevel> levels = Catalog.Generate(3, s => new EngineRandom((ulong)s));
        Assert.Equal(227, levels.Count);
        foreach (GeneratedLevel l in levels)
        {
            Assert.InRange(l.Stats.Cols, 1, Geo.MaxCols);
            Assert.InRange(l.Stats.Rows, 1, Geo.MaxRows);
            if (l.Plan.Set == LevelSet.Arcade)
            {
                Assert.Equal(Railspin.Game.Train.ArcadeStart(l.Plan.Number), Geo.Flag(l.Board.StartFlag));
            }
        }
        var snow = levels.Where(l => l.Plan.Island == "snow").OrderBy(l => l.Plan.Number).ToList();
        // The last snow level must have more than three times the turnable pieces of the first
        // story level.
        Assert.True(snow[^1].Stats.Rotatable > 3 * levels.First(l => l.Plan.Number == 1 && l.Plan.Set == LevelSet.Story).Stats.Rotatable);
    }
}
