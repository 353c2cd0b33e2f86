using BenchmarkDotNet.Attributes;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;

namespace Railspin.Bench;

/// <summary>
/// The level scenes on the headless host: loading the largest story board up to its first frame,
/// and one frame of that level while every piece turns and while the train runs. The host draws
/// nothing, so these are the game's own costs and allocations.
/// </summary>
[MemoryDiagnoser]
public class LevelSceneBenchmarks
{
    /// <summary>Build index of the story level with the largest board (6 × 9 cells).</summary>
    public const int LargestLevel = 127;

    private HeadlessHost _host = null!;

    private static HeadlessHost NewHost() => new(new HeadlessOptions
    {
        BuildList = GameScenes.CreateBuildList(),
        Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
    });

    [GlobalSetup(Targets = new[] { nameof(LoadLargestLevel) })]
    public void SetupLoad()
    {
        _host = NewHost();

        // The first load makes the shared meshes; later loads measure a level as the game meets it.
        _host.LoadScene(LargestLevel);
        _host.Step(1);
        if (_host.Runtime.FindObjectOfType<Map>()?.railsMap.Count is not > 20)
        {
            throw new InvalidOperationException("The largest level did not build its board; are the level files beside the benchmark?");
        }
    }

    /// <summary>From the request to load the scene to the end of its first frame.</summary>
    [Benchmark]
    public void LoadLargestLevel()
    {
        _host.Runtime.Scenes.LoadScene(LargestLevel);
        _host.Step(1); // the load is carried out at the end of this frame
        _host.Step(1); // the level's first frame
    }

    [GlobalSetup(Targets = new[] { nameof(FrameWhilePiecesTurn) })]
    public void SetupTurning()
    {
        _host = NewHost();
        _host.LoadScene(LargestLevel);
        _host.Step(120);

        // Tap every piece, then slow the pieces right down so that they keep turning for every
        // frame the benchmark runs (a quarter turn at 0.005 degrees a second lasts over a million
        // frames; at 0.5 they stood still again after about 10,000, and a standing piece costs next to nothing).
        var pieces = new List<Rotation>();
        _host.Runtime.FindObjectsOfType(pieces);
        foreach (Rotation r in pieces)
        {
            _host.QueueTap(r.GameObject);
        }

        _host.Step(1);
        foreach (Rotation r in pieces)
        {
            r.rotationSpeed = 0.005f;
        }

        _host.Step(10);
    }

    [Benchmark]
    public void FrameWhilePiecesTurn() => _host.Step(1);

    [GlobalCleanup(Targets = new[] { nameof(FrameWhilePiecesTurn) })]
    public void CheckStillTurning()
    {
        var pieces = new List<Rotation>();
        _host.Runtime.FindObjectsOfType(pieces);
        bool turning = pieces.Exists(r => r.IsTurning);
        Cleanup();
        if (!turning)
        {
            throw new InvalidOperationException("The pieces stopped turning before the benchmark ended: it measured standing pieces.");
        }
    }

    [GlobalSetup(Targets = new[] { nameof(FrameWhileTrainRuns) })]
    public void SetupTrain()
    {
        _host = NewHost();
    }

    [IterationSetup(Target = nameof(FrameWhileTrainRuns))]
    public void StartTrain()
    {
        GameManager.state = GameState.Playing;
        _host.LoadScene(LargestLevel);
        _host.Step(120);
        GameManager.state = GameState.Running;
        _host.Step(3);
    }

    /// <summary>A frame of the train's run (the movers it makes per piece included).</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void FrameWhileTrainRuns() => _host.Step(60);

    private System.Numerics.Vector2[] _pointerPath = Array.Empty<System.Numerics.Vector2>();

    [GlobalSetup(Targets = new[] { nameof(FrameWhilePointerMovesOverBoard) })]
    public void SetupPointer()
    {
        _host = NewHost();
        GameManager.state = GameState.Playing;
        _host.LoadScene(LargestLevel);
        _host.Step(120);

        // The screen points of the board's pieces: the pointer moves from one to the next every frame.
        var pieces = new List<Rotation>();
        _host.Runtime.FindObjectsOfType(pieces);
        Camera camera = _host.Runtime.MainCamera!;
        _pointerPath = pieces.Select(r =>
        {
            System.Numerics.Vector3 s = camera.WorldToScreenPoint(r.Transform.Position);
            return new System.Numerics.Vector2(s.X, s.Y);
        }).ToArray();
        _host.Runtime.Input.PointerOnScreen = true;
    }

    /// <summary>A frame in which the mouse pointer moves onto another piece: the hover outline follows it.</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void FrameWhilePointerMovesOverBoard()
    {
        InputState input = _host.Runtime.Input;
        for (int i = 0; i < 60; i++)
        {
            input.PointerPosition = _pointerPath[i % _pointerPath.Length];
            _host.Step(1);
        }
    }

    [GlobalSetup(Targets = new[] { nameof(FrameWhileCelebrating) })]
    public void SetupCelebration()
    {
        _host = NewHost();
    }

    /// <summary>The board's decorations and flyer are set going as the solve does, without the train.</summary>
    [IterationSetup(Target = nameof(FrameWhileCelebrating))]
    public void StartCelebration()
    {
        GameManager.state = GameState.Playing;
        _host.LoadScene(LargestLevel);
        _host.Step(120);
        var bars = new List<BarAnim>();
        _host.Runtime.FindObjectsOfType(bars);
        var birds = new List<BirdAnim>();
        _host.Runtime.FindObjectsOfType(birds);
        if (bars.Count < 4 || birds.Count != 1)
        {
            throw new InvalidOperationException($"The level has {bars.Count} decorations and {birds.Count} flyers.");
        }

        bars.ForEach(b => b.barAnimat());
        birds.ForEach(b => b.barAnimat());
        _host.Step(3);
    }

    /// <summary>A frame while the signal lifts, the flag runs up and flutters, the lantern glows and the flyer crosses.</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void FrameWhileCelebrating() => _host.Step(60);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.LoadScene("Empty", _ => { });
        _host.Dispose();
        GameManager.state = GameState.Playing;
    }
}
