using BenchmarkDotNet.Attributes;
using Railspin.Game.Generation;

namespace Railspin.Bench;

/// <summary>Making one endless board (generation, proof and both files' texts): the first, a middle and the largest size.</summary>
[MemoryDiagnoser]
public class EndlessBenchmarks
{
    [Params(0, 12, EndlessBoards.GrowthBoards - 1)]
    public int Number { get; set; }

    [Benchmark]
    public EndlessBoard MakeBoard() => EndlessBoards.Make(2024, Number);
}
