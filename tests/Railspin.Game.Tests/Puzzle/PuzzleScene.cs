using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Game.Tests.Puzzle;

/// <summary>One piece of a hand-laid board: its tag, the correct yaw it is placed at, and a roll.</summary>
internal readonly record struct PieceSetup(string Tag, float CorrectYaw, float Roll = 0f);

/// <summary>Settings of a hand-laid level scene.</summary>
internal sealed class SceneSetup
{
    public ulong Seed { get; init; } = 1;

    public PieceSetup[] Pieces { get; init; } = Array.Empty<PieceSetup>();

    /// <summary>Children of the holder without a rotation component.</summary>
    public int FixedPieces { get; init; }

    public float RotationSpeed { get; init; } = 360f;

    public double FrameTime { get; init; } = 1.0 / 60.0;

    /// <summary>Made before the pieces, so its start-up runs first (as the board builder's clones come later).</summary>
    public bool ManagerFirst { get; init; } = true;

    public bool WithKeyText { get; init; } = true;

    /// <summary>"HintKeys" stored before the level starts; null leaves the key absent.</summary>
    public int? HintKeys { get; init; }

    /// <summary>"LevelComplete" stored before the level starts; null leaves the key absent.</summary>
    public int? LevelComplete { get; init; }

    /// <summary>Build index of the level scene (the scenes before it are empty).</summary>
    public int SceneIndex { get; init; } = 1;

    /// <summary>Runs the first frame (the start-ups) before handing the scene over.</summary>
    public bool StartUp { get; init; } = true;
}

/// <summary>
/// A level scene laid by hand on the headless host: a camera looking down, the holder "Rails" with
/// the rotatable pieces at their correct yaw, the puzzle manager on the "RailsHold" object, the
/// key label, and an "SFX" object with an audio source. Preferences live in a temporary folder.
/// Disposing unloads the scene (so the static events lose their subscribers) and resets the state.
/// </summary>
internal sealed class PuzzleScene : IDisposable
{
    public static readonly AudioClip TapClip = new("tap", new float[441], 44100);

    private readonly Action _onFinish;
    private readonly Action _onCorrect;

    private PuzzleScene(SceneSetup setup)
    {
        GameManager.state = GameState.Playing;
        PrefsDirectory = Path.Combine(Path.GetTempPath(), "railspin-puzzle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PrefsDirectory);
        using (var seedStore = new Runtime(new RuntimeOptions { PrefsDirectory = PrefsDirectory, Log = new Log(echoToStderr: false) }))
        {
            if (setup.HintKeys is int keys)
            {
                seedStore.Prefs.SetInt("HintKeys", keys);
            }

            if (setup.LevelComplete is int done)
            {
                seedStore.Prefs.SetInt("LevelComplete", done);
            }
        }

        var build = new List<SceneDefinition>();
        for (int i = 0; i < setup.SceneIndex; i++)
        {
            build.Add(new SceneDefinition("empty" + i, _ => { }));
        }

        build.Add(new SceneDefinition("level", rt => Lay(rt, setup)));
        Host = new HeadlessHost(new HeadlessOptions
        {
            Seed = setup.Seed,
            FrameTime = setup.FrameTime,
            PrefsDirectory = PrefsDirectory,
            BuildList = build,
        });

        _onFinish = () => FinishCount++;
        _onCorrect = () => CorrectEvents++;
        GameManager.OnFinish += _onFinish;
        Rotation.OnCorrectPos += _onCorrect;
        Host.LoadScene(setup.SceneIndex);
        if (setup.StartUp)
        {
            Host.Step();
        }
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public string PrefsDirectory { get; }

    public GameManager Manager { get; private set; } = null!;

    public GameObject Holder { get; private set; } = null!;

    public KeyText? Keys { get; private set; }

    public Text? Label { get; private set; }

    public AudioSource Sfx { get; private set; } = null!;

    public List<Rotation> Pieces { get; } = new();

    public int FinishCount { get; private set; }

    public int CorrectEvents { get; private set; }

    public static PuzzleScene Build(SceneSetup setup) => new(setup);

    /// <summary>The first seed from 1 up whose scene, once started, satisfies the condition.</summary>
    public static PuzzleScene BuildWhere(SceneSetup setup, Func<PuzzleScene, bool> accept, int maxSeeds = 2000)
    {
        for (ulong seed = 1; seed <= (ulong)maxSeeds; seed++)
        {
            PuzzleScene scene = Build(new SceneSetup
            {
                Seed = seed,
                Pieces = setup.Pieces,
                FixedPieces = setup.FixedPieces,
                RotationSpeed = setup.RotationSpeed,
                FrameTime = setup.FrameTime,
                ManagerFirst = setup.ManagerFirst,
                WithKeyText = setup.WithKeyText,
                HintKeys = setup.HintKeys,
                LevelComplete = setup.LevelComplete,
                SceneIndex = setup.SceneIndex,
            });
            if (accept(scene))
            {
                return scene;
            }

            scene.Dispose();
        }

        throw new InvalidOperationException("No seed gives the wanted start.");
    }

    /// <summary>The first seed whose first two draws (start position, doubling position) are a and b.</summary>
    public static ulong SeedForDraws(int a, int b)
    {
        for (ulong seed = 1; seed < 100000; seed++)
        {
            var r = new RandomSource(seed);
            if (r.Range(0, 4) == a && r.Range(0, 8) == b)
            {
                return seed;
            }
        }

        throw new InvalidOperationException("No seed found.");
    }

    private void Lay(Runtime rt, SceneSetup setup)
    {
        GameObject cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 40, 0);
        Camera camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 30;
        camera.LookAt(Vector3.Zero, Vector3.UnitX);

        GameObject sfx = rt.CreateObject("SFX");
        sfx.Tag = "SFX";
        Sfx = sfx.AddComponent<AudioSource>();

        Holder = rt.CreateObject("Rails");
        if (setup.ManagerFirst)
        {
            AddManager(rt);
        }

        for (int i = 0; i < setup.Pieces.Length; i++)
        {
            PieceSetup p = setup.Pieces[i];
            GameObject piece = Holder.CreateChild("piece" + i, new Vector3(-12 + 6 * i, 0, 0));
            piece.Tag = p.Tag;
            piece.Transform.EulerAngles = new Vector3(0, p.CorrectYaw, p.Roll);
            piece.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
            Rotation r = piece.AddComponent<Rotation>();
            r.rotationSpeed = setup.RotationSpeed;
            r._clip = TapClip;
            Pieces.Add(r);
        }

        for (int i = 0; i < setup.FixedPieces; i++)
        {
            GameObject fixedPiece = Holder.CreateChild("fixed" + i, new Vector3(-12 + 6 * i, 0, 6));
            fixedPiece.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        }

        if (!setup.ManagerFirst)
        {
            AddManager(rt);
        }

        if (setup.WithKeyText)
        {
            GameObject canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            GameObject label = canvas.CreateChild("KeyLabel");
            Label = label.AddComponent<Text>();
            Keys = label.AddComponent<KeyText>();
        }
    }

    private void AddManager(Runtime rt)
    {
        GameObject hold = rt.CreateObject("RailsHold");
        hold.Tag = "RailsHold";
        Manager = hold.AddComponent<GameManager>();
        Manager.railsHolder = Holder;
    }

    public static float Yaw(Rotation piece) => piece.Transform.EulerAngles.Y;

    /// <summary>Taps a piece without the camera and runs frames until it has stopped turning.</summary>
    public void TapAndSettle(Rotation piece, int maxFrames = 1000)
    {
        Runtime.DispatchTap(piece.GameObject);
        Settle(piece, maxFrames);
    }

    public void Settle(Rotation piece, int maxFrames = 1000)
    {
        Assert.True(Host.StepUntil(() => !piece.IsTurning || GameManager.state != GameState.Playing, maxFrames), "the piece never stopped turning");
    }

    /// <summary>A fresh store over the same file, to see what was written to disk.</summary>
    public PreferenceStore ReopenPrefs() => new(PrefsDirectory, new Log(echoToStderr: false));

    public void Dispose()
    {
        // Unloading destroys every component, which unsubscribes the pieces and the manager.
        Host.LoadScene("unload", _ => { });
        GameManager.OnFinish -= _onFinish;
        Rotation.OnCorrectPos -= _onCorrect;
        Host.Dispose();
        GameManager.state = GameState.Playing;
        try
        {
            Directory.Delete(PrefsDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
