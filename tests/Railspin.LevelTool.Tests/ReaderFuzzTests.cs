using Railspin.LevelTool;

namespace Railspin.LevelTool.Tests;

/// <summary>Tests that play levels through the game (its game state and game events) run one at a time.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection
{
}

/// <summary>
/// A seeded mutation run over every reader of the game's data files. Every run tries the same
/// inputs (<see cref="DefaultSeed"/>); set RAILSPIN_FUZZ_SEED to try others. The seed is written to
/// the test's output either way, and a failure names it with the input that escaped.
/// </summary>
[Collection("GameStatics")]
public class ReaderFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public const ulong DefaultSeed = 20270101;

    [Fact]
    public void Mutated_maps_path_tables_manifests_and_localization_tables_never_escape_their_readers()
    {
        string? asked = Environment.GetEnvironmentVariable("RAILSPIN_FUZZ_SEED");
        ulong seed = DefaultSeed;
        if (!string.IsNullOrWhiteSpace(asked))
        {
            Assert.True(ulong.TryParse(asked.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out seed),
                $"RAILSPIN_FUZZ_SEED must be a whole number of 0 or more, not '{asked}'");
        }

        output.WriteLine($"fuzz seed {seed}{(asked == null ? " (the default; set RAILSPIN_FUZZ_SEED for another)" : " (from RAILSPIN_FUZZ_SEED)")}");
        ReaderFuzz.Result r = ReaderFuzz.Run(TestBoards.ShippedResources, seed, inputs: 3000, levelEvery: 50);

        Assert.True(r.Escapes == 0, $"seed {seed}: {r.Escapes} escapes:\n" + string.Join('\n', r.Failures));
        Assert.Equal(3000, r.Inputs);
        Assert.True(r.Levels >= 20, $"seed {seed}: only {r.Levels} damaged levels played");
        Assert.InRange(r.MostAllocated, 1, ReaderFuzz.AllocationLimit);

        // Both ways out are taken: many inputs are refused, many others read into playable values.
        Assert.InRange(r.Rejected, 300, 2900);
        Assert.Equal(new[] { "localization", "manifest", "map", "path" }, r.ByKind.Keys);
    }

    [Fact]
    public void The_same_seed_mutates_the_same_way()
    {
        string text = File.ReadAllText(Path.Combine(TestBoards.ShippedResources, "Maps", "LVL40.json"));
        var a = new Railspin.Engine.RandomSource(77);
        var b = new Railspin.Engine.RandomSource(77);
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(ReaderFuzz.Mutate(text, a), ReaderFuzz.Mutate(text, b));
        }
    }
}
