using System.Numerics;
using BenchmarkDotNet.Attributes;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;

namespace Railspin.Bench;

/// <summary>
/// Leaving a board of N turning pieces (each a real rail piece: its rotation component listens for
/// the end of a pause and runs its turning task): the time to unload grows with N, not N².
/// </summary>
[MemoryDiagnoser]
public class UnloadBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Pieces;

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        GameManager.state = GameState.Playing;
    }

    [IterationSetup]
    public void Build()
    {
        _host.LoadScene("Board", rt => BoardFor(rt, Pieces));
        _host.Step();
    }

    [Benchmark]
    public void Unload() => _host.LoadScene("Empty", _ => { });

    /// <summary>A holder with N straight pieces under it, turning.</summary>
    public static void BoardFor(Runtime rt, int pieces)
    {
        GameObject[] templates = PieceTemplates.Create(rt);
        GameObject holder = rt.CreateObject("RailsHold");
        for (int i = 0; i < pieces; i++)
        {
            GameObject piece = rt.Instantiate(templates[RailTypes.Straight], new Vector3(i % 100 * 4, 0, i / 100 * 4), Quaternion.Identity);
            piece.Transform.SetParent(holder.Transform, worldPositionStays: false);
        }
    }
}
