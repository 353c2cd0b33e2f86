using System.Numerics;

namespace Railspin.Engine.Hosting;

/// <summary>Settings of a headless run.</summary>
public sealed class HeadlessOptions
{
    public ulong Seed { get; set; } = 1;

    /// <summary>Simulated real time of one frame, in seconds.</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;

    /// <summary>Folder of the preference file; null keeps preferences in memory.</summary>
    public string? PrefsDirectory { get; set; }

    public TextResources? Resources { get; set; }

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    /// <summary>Echo log lines to standard error (off by default in tests).</summary>
    public bool EchoLog { get; set; }

    public IEnumerable<SceneDefinition>? BuildList { get; set; }

    /// <summary>True to write the files kept up to date during play on a thread of their own, as the desktop does.</summary>
    public bool WriteBehind { get; set; }
}

/// <summary>
/// Runs the engine's frame loop without a window or sound on a simulated clock: load a scene, step
/// frames, tap objects or screen points, press widgets and read the log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameTime = options.FrameTime;
        Platform = new HeadlessPlatform();
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = options.Seed,
            PrefsDirectory = options.PrefsDirectory,
            Resources = options.Resources,
            Log = new Log(options.EchoLog),
            Platform = Platform,
            WriteBehind = options.WriteBehind,
        });
        Runtime.Screen.Width = options.ScreenWidth;
        Runtime.Screen.Height = options.ScreenHeight;
        if (options.BuildList != null)
        {
            foreach (SceneDefinition s in options.BuildList)
            {
                Runtime.Scenes.AddToBuild(s);
            }
        }
    }

    public Runtime Runtime { get; }

    public HeadlessPlatform Platform { get; }

    public Log Log => Runtime.Log;

    /// <summary>Simulated real time of one frame, in seconds.</summary>
    public double FrameTime { get; set; }

    /// <summary>Frames run by this host.</summary>
    public long Frames { get; private set; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Loads a scene of the build list now (not at the end of a frame).</summary>
    public void LoadScene(int buildIndex)
    {
        Runtime.Scenes.LoadScene(buildIndex);
        Runtime.Scenes.ApplyPendingLoad();
    }

    public void LoadScene(string name)
    {
        Runtime.Scenes.LoadScene(name);
        Runtime.Scenes.ApplyPendingLoad();
    }

    public void LoadScene(SceneDefinition scene)
    {
        Runtime.Scenes.LoadScene(scene);
        Runtime.Scenes.ApplyPendingLoad();
    }

    /// <summary>Loads an ad-hoc scene made by <paramref name="build"/>.</summary>
    public void LoadScene(string name, Action<Runtime> build) => LoadScene(new SceneDefinition(name, build));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.RunFrame(FrameTime, Renderer);
            Frames++;
        }
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    /// <summary>Presses the screen point of the object's collider centre as seen by the main camera, then runs a frame.</summary>
    public void Tap(GameObject obj)
    {
        QueueTap(obj);
        Step();
    }

    public void QueueTap(GameObject obj)
    {
        Camera cam = Runtime.MainCamera ?? throw new InvalidOperationException("Tapping an object needs a camera in the scene.");
        BoxCollider col = obj.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"'{obj.Name}' has no collider.");
        Vector3 screen = cam.WorldToScreenPoint(col.Transform.TransformPoint(col.Center));
        Runtime.Input.QueuePress(new Vector2(screen.X, screen.Y));
    }

    /// <summary>Clicks the object's collider centre with a pointer button, then runs a frame.</summary>
    public void Click(GameObject obj, PointerButton button)
    {
        Camera cam = Runtime.MainCamera ?? throw new InvalidOperationException("Clicking an object needs a camera in the scene.");
        BoxCollider col = obj.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"'{obj.Name}' has no collider.");
        Vector3 screen = cam.WorldToScreenPoint(col.Transform.TransformPoint(col.Center));
        Runtime.Input.QueuePress(new Vector2(screen.X, screen.Y), button);
        Step();
    }

    /// <summary>Presses keys (held modifiers first, then the key), runs a frame and lets the modifiers go.</summary>
    public void Key(Key key, params Key[] held)
    {
        foreach (Key h in held)
        {
            Runtime.Input.SetKeyHeld(h, true);
        }

        Runtime.Input.PressKey(key);
        Step();
        Runtime.Input.SetKeyHeld(key, false);
        foreach (Key h in held)
        {
            Runtime.Input.SetKeyHeld(h, false);
        }
    }

    /// <summary>Presses a point of the screen through the normal input path, then runs a frame.</summary>
    public void TapScreen(Vector2 screenPoint)
    {
        Runtime.Input.QueuePress(screenPoint);
        Step();
    }

    /// <summary>Presses the centre of a widget's rectangle through the normal input path, then runs a frame.</summary>
    public void Press(Component widget)
    {
        RectTransform rect = widget.GameObject.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"'{widget.GameObject.Name}' has no rect.");
        Runtime.Input.QueuePress(Runtime.ScreenCenterOf(rect));
        Step();
    }

    public void Dispose() => Runtime.Dispose();
}
