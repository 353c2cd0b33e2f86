using BenchmarkDotNet.Attributes;
using Railspin.Game.Generation;
using Railspin.LevelTool;

namespace Railspin.Bench;

/// <summary>The level tool on 8 cores: generating and proving every board, validating them, solving the largest.</summary>
[MemoryDiagnoser]
public class LevelToolBenchmarks
{
    private const int Cores = 8;
    private const int Seed = 6;
    private string _generated = null!;
    private string _scratch = null!;
    private Puzzle _largest = null!;

    [GlobalSetup]
    public void Setup()
    {
        string root = Path.Combine(Path.GetTempPath(), "railspin-bench-" + Guid.NewGuid().ToString("N"));
        _generated = Path.Combine(root, "generated");
        _scratch = Path.Combine(root, "scratch");
        List<GeneratedLevel> levels = LevelFiles.GenerateAll(Seed, _generated, Cores);
        Board largest = levels.MaxBy(l => l.Board.Pieces.Count)!.Board;
        _largest = Puzzle.From(largest.Pieces);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(_generated)!, recursive: true);

    /// <summary>All 227 boards: generated, proved unique, exported through the authoring scene, with path tables and manifest.</summary>
    [Benchmark]
    public int GenerateAndProveAll() => LevelFiles.GenerateAll(Seed, _scratch, Cores).Count;

    /// <summary>Validating every map, path table (with the locomotive's drive) and the manifest.</summary>
    [Benchmark]
    public int ValidateAll() => Validator.Run(_generated, Cores).Problems.Count;

    /// <summary>Proving the largest board has exactly one arrangement.</summary>
    [Benchmark]
    public long SolveLargest() => new Solver(_largest).Solve(2).Solutions;
}
