using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Railspin.Desktop.Audio;
using Railspin.Desktop.Input;
using Railspin.Desktop.Platform;
using Railspin.Desktop.Rendering;
using Railspin.Desktop.Splash;
using Railspin.Engine;

namespace Railspin.Desktop;

/// <summary>
/// Runs the engine in a native window: the same frame loop as the headless host (fixed ticks,
/// updates, tasks, drawing, end of frame), driven by the real clock at the display's refresh,
/// with the mouse (and touches where the window system has them) as input, Raylib's audio as
/// sound, the system browser for web links and the XDG folders for preferences, the log and
/// screenshots.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>Frame rate cap; a piece's turn must move by more than a degree per frame.</summary>
    public const int MaxFps = 240;

    private readonly HostOptions _options;
    private readonly IReadOnlyList<SceneDefinition> _buildList;
    private readonly int _startIndex;
    private readonly bool _vsync;
    private readonly Func<string, string?> _env;
    private readonly MouseFeed _mouse = new();
    private readonly List<ButtonChange> _buttonChanges = new();
    private X11RawButtons? _rawButtons;

    /// <summary>This frame's key presses from the window system's queue.</summary>
    private readonly List<int> _rawKeys = new();
    private readonly Touch[] _realTouches = new Touch[10];
    private readonly int[] _lastTouchIds = new int[10];
    private readonly Vector2[] _lastTouchPositions = new Vector2[10];
    private int _lastTouchCount;
    private FrameRenderer? _renderer;
    private RaylibAudioOutput? _audio;
    private Button? _hovered;
    private bool _handCursor;
    private long _lastTimestamp;
    private bool _windowOpen;
    private volatile bool _quitSignal;
    private int _frameErrors;
    private long _nextFrameAt;
    private long _frameInterval;
    private string? _scratch;
    private PreferenceLock? _prefsLock;
    private readonly string? _alreadyRunning;

    /// <summary>The window's place from the last run, when it is remembered (<see cref="RememberPlacement"/>).</summary>
    private WindowPlacement? _placement;

    /// <summary>The window's inside and position the last time it was seen windowed and shown.</summary>
    private ScreenRect? _windowed;

    /// <summary>Whether the window starts full screen: asked on the command line, or as the last run left it.</summary>
    private bool _fullscreenAtStart;
    private bool _revealAfterFirstFrame;
    private StartupSplash? _splash;

    public DesktopHost(HostOptions options, IReadOnlyList<SceneDefinition> buildList, int startIndex, bool vsync = true, Func<string, string?>? env = null)
        : this(options, buildList, startIndex, vsync, env, files: null)
    {
    }

    /// <summary>A host whose preference folder is reached through <paramref name="files"/> (tests put a full disk there).</summary>
    internal DesktopHost(HostOptions options, IReadOnlyList<SceneDefinition> buildList, int startIndex, bool vsync, Func<string, string?>? env, IPreferenceFiles? files)
    {
        _options = options;
        _buildList = buildList;
        _startIndex = startIndex;
        // A fixed step runs unpaced: no vsync, no waiting for the display's next frame.
        _vsync = vsync && !options.FixedStep;
        if (options.FixedStep)
        {
            FixedFrameTime = HostOptions.FixedStepSeconds;
        }

        _env = env ?? Environment.GetEnvironmentVariable;

        PrefsDirectory = options.PrefsDirectory ?? DesktopPaths.ConfigDirectory(_env);
        string logPath = Path.Combine(DesktopPaths.StateDirectory(_env), DesktopPaths.LogFileName);
        var log = new Log(echoToStderr: true, filePath: logPath);

        // One game per preference folder. A folder that cannot hold the lock file cannot hold the
        // preferences either; the store says so itself when it tries.
        _prefsLock = PreferenceLock.TryTake(PrefsDirectory, out bool heldElsewhere, out string? lockProblem, files);
        _alreadyRunning = heldElsewhere ? lockProblem : null;
        TextResources resources = TextResources.BesideAssembly(AppContext.BaseDirectory);
        // The only files the browser may be sent to are the pages the game ships.
        Platform = new DesktopPlatform(log, _env, new[] { Path.Combine(AppContext.BaseDirectory, "Resources", "Pages") });
        Runtime = new Runtime(new RuntimeOptions
        {
            // The second game touches no file of the first.
            PrefsDirectory = heldElsewhere ? null : PrefsDirectory,
            Resources = resources,
            Log = log,
            Seed = options.Seed ?? (ulong)Stopwatch.GetTimestamp(),
            Platform = Platform,
            PreferenceFiles = files,
            // A turn never waits for the disk: the stored boards are written on a thread of their own.
            WriteBehind = true,
        });
        Runtime.App.DataPath = DesktopPaths.DataDirectory(_env);
        Runtime.App.StatePath = DesktopPaths.StateDirectory(_env);
        Runtime.App.Analytics = new JsonLinesAnalytics(
            Path.Combine(DesktopPaths.StateDirectory(_env), JsonLinesAnalytics.FileName), log, behind: Runtime.Writes);
        if (Runtime.App.Ads is HouseAdService house)
        {
            house.Settings = HouseAds(options.Ads);
        }
        foreach (SceneDefinition scene in buildList)
        {
            Runtime.Scenes.AddToBuild(scene);
        }
    }

    public Runtime Runtime { get; }

    internal HostOptions Options => _options;

    public DesktopPlatform Platform { get; }

    public string PrefsDirectory { get; }

    /// <summary>
    /// When true (a played start) the window opens at the size, place and full-screen state it had
    /// when the game last closed, and keeps them for the next start; benchmarks and checks leave it off.
    /// </summary>
    public bool RememberPlacement { get; set; }

    private string StateDirectory => DesktopPaths.StateDirectory(_env);

    /// <summary>When set, every frame advances the game by this many seconds whatever the clock says (the benchmark plays as on a 60 Hz display).</summary>
    public double? FixedFrameTime { get; set; }

    /// <summary>Logged when the window opens under <c>--fixed-step</c>.</summary>
    public const string FixedStepLine = "Fixed step: every frame advances the game by 1/60 s, frames are not paced.";

    /// <summary>Logged under <c>--fixed-step</c> right after "Screenshot written: ", with the frame's number (1 for the first).</summary>
    public const string ScreenshotFrameLine = "Screenshot of frame ";

    /// <summary>Frames run by <see cref="Frame"/> so far.</summary>
    public long Frames { get; private set; }

    internal FrameRenderer? Renderer => _renderer;

    /// <summary>Opens the window, the font, the renderer and the audio device, and asks for the start scene.</summary>
    public bool Open()
    {
        if (_alreadyRunning != null)
        {
            Runtime.Log.Error($"Could not start: {_alreadyRunning}; close it first, or give this one another --prefs-dir.");
            return false;
        }

        // The font needs no window: it is made on another thread while the display is checked and
        // the window opens.
        Task<FontSet.PreparedFont> font = FontSet.PrepareAsync(Runtime.Log);

        SoftwareRenderer.Configure();
        // A played start (Run) shows the start-up picture as soon as the display answers, and opens
        // the game's window hidden until its first frame is drawn (Run shows it then).
        bool played = _revealAfterFirstFrame;
        string? problem = DisplayProbe.Check(_env, out IDisposable? displayHold, reached: played ? ShowSplash : null);
        if (problem != null)
        {
            CloseSplash();
            Runtime.Log.Error($"Could not open a window: {problem}.");
            return false;
        }

        using IDisposable? heldUntilTheWindowIsOpen = displayHold;
        _splash?.Progress(0.25f);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling in the window itself: the renderer smooths edges in its own off-screen
        // images and resolves them into the window only where something changed.
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (_vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (played)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);
        _placement = RememberPlacement ? WindowPlacement.Load(StateDirectory, Runtime.Log) : null;
        _fullscreenAtStart = _options.Fullscreen || _placement is { Fullscreen: true };

        // Raylib answers F12 (and Ctrl+F12) itself too, writing "screenshotNNN.png" or a GIF into
        // the folder that is current when the window opens, over any file of that name. Open the
        // window from a scratch folder of ours, removed at exit; the player's screenshots are ours.
        string previous = Directory.GetCurrentDirectory();
        _scratch = Directory.CreateTempSubdirectory("railspin-").FullName;
        Directory.SetCurrentDirectory(_scratch);
        // Raylib's messages go to one handler while the window opens (the font's too, as it is
        // made meanwhile on its own thread); the renderer waits for the font when it needs it.
        bool audioReady;
        string audioLine;
        WindowLibraryLog.Begin(Runtime.Log, WindowCannotOpen);
        // The sound device needs no window: it opens on another thread while the window opens
        // here, with the library's messages from that thread dropped as it probes (the handler
        // stays until the device is open, so none of them reaches the terminal). What it found
        // is logged once the window is open: a start that fails says one line.
        Task<(bool Ready, string Line)> audio = Task.Run(() => WindowLibraryLog.Quietly(OpenAudio));
        try
        {
            Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, "Railspin");
        }
        finally
        {
            (audioReady, audioLine) = audio.GetAwaiter().GetResult();
            WindowLibraryLog.End();
            Directory.SetCurrentDirectory(previous);
        }

        if (!Raylib.IsWindowReady())
        {
            if (audioReady)
            {
                Raylib.CloseAudioDevice();
            }

            CloseSplash();
            Runtime.Log.Error($"Could not open a window{OnDisplay()}.");
            return false;
        }

        _windowOpen = true;
        _splash?.Progress(0.5f);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        // Frames are paced here, not by Raylib: a frame that changes nothing shows nothing, so no
        // swap waits for the display. Input is still read once per display frame.
        Raylib.SetTargetFPS(0);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        int fps = refresh is >= 30 and <= MaxFps ? refresh : refresh > MaxFps ? MaxFps : 60;
        _frameInterval = _vsync ? Stopwatch.Frequency / fps : 0;
        if (_placement != null)
        {
            PlaceAsLastTime(_placement);
        }
        else
        {
            FitToMonitor();
        }

        if (_fullscreenAtStart && !Raylib.IsWindowHidden())
        {
            // A hidden window goes full screen once it is shown (RevealWindow).
            Raylib.ToggleBorderlessWindowed();
        }

        Runtime.Log.Info($"Window opened: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {Rlgl.GetVersion()}, vsync {(_vsync ? "on" : "off")}.");
        if (_options.FixedStep)
        {
            Runtime.Log.Info(FixedStepLine);
        }

        X11DisplayLoss.Install(_env("DISPLAY"), Runtime.Log, () =>
        {
            Runtime.Writes.Flush();
            return Runtime.Prefs.Save();
        });
        _rawButtons = X11RawButtons.TryOpen(_env("DISPLAY"));
        _renderer = new FrameRenderer(Runtime.Log, font);
        Runtime.Log.Info(audioLine);
        _audio = audioReady ? RaylibAudioOutput.ForOpenDevice(Runtime.Log) : null;
        Runtime.AudioOutput = _audio;
        UpdateScreen();
        _splash?.Progress(0.7f);

        // A scene load is carried out at the end of a frame: an empty first frame (no time, no
        // drawing) brings the start scene in, so the first frame that is drawn shows it.
        Runtime.Scenes.LoadScene(_startIndex);
        Runtime.RunFrame(0, null);
        Runtime.Log.Info($"Scene '{Runtime.Scenes.ActiveScene.Name}' (build index {Runtime.Scenes.ActiveScene.BuildIndex}) started.");
        _splash?.Progress(0.85f);
        if (_options.Autoplay)
        {
            Railspin.Game.AutoPlayer.Attach(Runtime);
            Runtime.Log.Info("Autoplay: the built-in player takes the levels.");
        }
        _lastTimestamp = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>Opens the sound device: whether it is ready, and the line to log; nothing it throws leaves this thread.</summary>
    private static (bool Ready, string Line) OpenAudio()
    {
        try
        {
            bool ready = RaylibAudioOutput.OpenDevice(quietLibrary: false, out string line);
            return (ready, line);
        }
        catch (Exception ex)
        {
            return (false, $"No audio device ({ex.GetType().Name}: {ex.Message}): running silent.");
        }
    }

    private void ShowSplash() =>
        _splash = StartupSplash.TryShow(_env("DISPLAY"), Path.Combine(AppContext.BaseDirectory, SplashLayout.FileName), Runtime.Log);

    /// <summary>
    /// After the first frame of a played start, drawn while the window was hidden: the window is
    /// shown (full screen if asked), its picture shown again in the visible window (drawn again only
    /// when the back buffer cannot be shown as it is), and then the start-up picture goes away, so
    /// the screen never shows an empty window.
    /// </summary>
    private void RevealWindow()
    {
        if (!Raylib.IsWindowHidden())
        {
            CloseSplash();
            return;
        }

        _splash?.Progress(1f);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (_fullscreenAtStart)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        UpdateScreen();
        try
        {
            // The back buffer still holds the first frame: shown again as it is, unless the
            // window came up at another size (full screen) and must be drawn anew.
            if (_renderer != null && (_options.Fullscreen || !_renderer.ShowAgain()))
            {
                _renderer.Invalidate();
                _renderer.Render(Runtime);
            }
        }
        catch (Exception ex)
        {
            Runtime.Log.Exception(ex, "First frame");
        }

        CloseSplash();
    }

    /// <summary>Takes the start-up picture away.</summary>
    private void CloseSplash()
    {
        _splash?.Dispose();
        _splash = null;
    }

    /// <summary>Where the window was to open, for a message: the X display (Windows has no such name).</summary>
    private string OnDisplay() => OperatingSystem.IsWindows() ? "" : $" on display '{_env("DISPLAY")}'";

    /// <summary>
    /// The window library could not open the window (the display refused it after the check, or
    /// OpenGL could not give it a context): it cannot go on, so say so, close what is open (the
    /// preferences, the lock, the scratch folder, the log) and end here.
    /// </summary>
    private void WindowCannotOpen(string message)
    {
        Runtime.Log.Error($"Could not open a window{OnDisplay()}: {message}.");
        Dispose();
        Environment.Exit(1);
    }

    /// <summary>Opens the window and runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public int Run()
    {
        _revealAfterFirstFrame = true;
        // What the first scene reads from the resources is read while the window opens.
        Railspin.Game.Scenes.StartPreparation.Begin(Runtime, _buildList[_startIndex].Name);
        if (!Open())
        {
            return 1;
        }

        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        int? limit = _options.Frames;
        bool screenshotTaken = false;
        while (!_quitSignal && !Runtime.App.QuitRequested && !Raylib.WindowShouldClose())
        {
            bool last = limit.HasValue && Frames + 1 >= limit.Value;
            if (last && _options.ScreenshotPath != null)
            {
                _renderer!.CapturePath = _options.ScreenshotPath;
                screenshotTaken = true;
            }

            Frame();
            if (Frames == 1)
            {
                RevealWindow();

                // Once the first frame is on screen: the window's icon, drawn from the game's models.
                SetWindowIcon();
            }

            if (last)
            {
                break;
            }
        }

        int exitCode = 0;
        if (_options.ScreenshotPath != null)
        {
            if (!screenshotTaken)
            {
                // Quit before the frame limit: draw the final state once more and keep that picture.
                _renderer!.CapturePath = _options.ScreenshotPath;
                _renderer.Render(Runtime);
            }

            if (_renderer!.LastCapture == null)
            {
                exitCode = 1;
            }
        }

        string why = _quitSignal ? "signal" : Runtime.App.QuitRequested ? "quit" : limit.HasValue && Frames >= limit.Value ? "frame limit" : "window closed";
        Runtime.Log.Info($"Railspin closes after {Frames} frames ({why}); preferences in {Runtime.Prefs.FilePath}.");
        if (_renderer != null)
        {
            Runtime.Log.Info($"Frames that redrew something: {_renderer.FramesComposed} of {_renderer.FramesDrawn}; still image drawn {_renderer.StillRedraws} times.");
        }
        return exitCode;
    }

    private void SetWindowIcon()
    {
        try
        {
            IconRenderer.ApplyToWindow(Runtime.Log);
        }
        catch (Exception ex)
        {
            Runtime.Log.Exception(ex, "Window icon");
        }
    }

    /// <summary>The house advertising of a mode of <c>--ads</c>: a load takes a moment, takes long, or never gives an ad.</summary>
    internal static HouseAdSettings HouseAds(string mode) => mode switch
    {
        "late" => new HouseAdSettings { LoadDelay = TimeSpan.FromSeconds(6) },
        "fail" => new HouseAdSettings { FailLoads = true, LoadDelay = TimeSpan.FromSeconds(0.5) },
        _ => new HouseAdSettings { LoadDelay = TimeSpan.FromSeconds(0.5) },
    };

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _quitSignal = true;
    }

    /// <summary>One frame: window state, keys and pointer into the engine, then the engine's frame with drawing, then sound.</summary>
    public void Frame()
    {
        int drawnBefore = _renderer?.FramesDrawn ?? 0;
        int composedBefore = _renderer?.FramesComposed ?? 0;
        try
        {
            UpdateScreen();
            _rawKeys.Clear();
            KeyboardMap.DrainPresses(_rawKeys);
            HandleKeys();
            FeedInput();
            long now = Stopwatch.GetTimestamp();
            double delta = FixedFrameTime ?? (Frames == 0 ? 1.0 / 60.0 : (now - _lastTimestamp) / (double)Stopwatch.Frequency);
            _lastTimestamp = now;
            string? capture = _renderer?.CapturePath;
            Runtime.RunFrame(delta, _renderer);
            _audio?.Update();
            if (_options.FixedStep && capture != null && _renderer!.LastCapture == capture)
            {
                // On a fixed step a picture's frame number is its game time: scripts count on it.
                Runtime.Log.Info($"{ScreenshotFrameLine}{Frames + 1}.");
            }
        }
        catch (Exception ex)
        {
            if (++_frameErrors <= 20)
            {
                Runtime.Log.Exception(ex, "Frame");
            }

            if (_renderer != null && _renderer.FramesDrawn == drawnBefore)
            {
                // Keep the window alive (events) even when a frame failed before drawing.
                Raylib.PollInputEvents();
            }

            _renderer?.Invalidate();
        }

        Frames++;
        if (_options.FixedStep && _renderer != null && _renderer.FramesComposed == composedBefore)
        {
            // Unpaced, a frame that showed nothing new would come round again at once: a short nap
            // keeps an idle game from taking a whole core (game time still moves 1/60 s a frame).
            Thread.Sleep(1);
            FeedAudio();
        }

        if (Frames > 1 || !_revealAfterFirstFrame)
        {
            // The first frame of a played start is shown at once, not a display frame later.
            Pace();
        }
    }

    /// <summary>Waits for the next display frame (a swap that waited for the display already took its time).</summary>
    private void Pace()
    {
        if (_frameInterval <= 0)
        {
            return;
        }

        long now = Stopwatch.GetTimestamp();
        if (_nextFrameAt == 0 || now - _nextFrameAt > _frameInterval)
        {
            // First frame, or fell behind (a slow frame, a swap that waited): start counting from now.
            _nextFrameAt = now;
        }

        _nextFrameAt += _frameInterval;
        while (true)
        {
            long left = _nextFrameAt - Stopwatch.GetTimestamp();
            if (left <= 0)
            {
                break;
            }

            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms < 0.3)
            {
                // Close enough: waiting for the rest by spinning would cost more than it is worth.
                break;
            }

            // In short naps: the music streams are fed between them, so a busy machine that
            // oversleeps a nap cannot starve them.
            Thread.Sleep(Math.Clamp((int)ms, 1, 4));
            FeedAudio();
        }
    }

    private void FeedAudio()
    {
        try
        {
            _audio?.Update();
        }
        catch (Exception ex)
        {
            if (++_frameErrors <= 20)
            {
                Runtime.Log.Exception(ex, "Audio");
            }
        }
    }

    private void UpdateScreen()
    {
        Runtime.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Runtime.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>The window at the size and place of the last run, brought onto the monitors of this one.</summary>
    private void PlaceAsLastTime(WindowPlacement last)
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            Vector2 origin = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0)
            {
                monitors.Add(new ScreenRect((int)origin.X, (int)origin.Y, w, h));
            }
        }

        WindowPlacement fitted = last.Fit(monitors);
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        // Where the window system did not tell the place, it chooses one itself.
        if (last.X != null && fitted.X is int x && fitted.Y is int y)
        {
            Raylib.SetWindowPosition(x, y);
        }

        bool moved = fitted.Width != last.Width || fitted.Height != last.Height || (last.X != null && (fitted.X != last.X || fitted.Y != last.Y));
        Runtime.Log.Info($"Window placed as last time: {fitted.Width}x{fitted.Height}"
            + (last.X != null ? $" at {fitted.X},{fitted.Y}" : "") + (moved ? " (brought onto the screen)" : "")
            + (last.Fullscreen ? ", full screen" : "") + ".");
    }

    /// <summary>
    /// Notes the window's size and place while it is shown windowed: before it goes full screen and
    /// when the game closes (asking the window system costs a round trip, so not every frame).
    /// </summary>
    private void TrackPlacement()
    {
        if (!RememberPlacement || !_windowOpen || Raylib.IsWindowHidden() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)
            || Raylib.IsWindowMinimized())
        {
            return;
        }

        Vector2 at = Raylib.GetWindowPosition();
        _windowed = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Keeps the window's windowed size and place and its full-screen state for the next start.</summary>
    private void SavePlacement()
    {
        if (!RememberPlacement || !_windowOpen)
        {
            return;
        }

        TrackPlacement();
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        ScreenRect? seen = _windowed;
        WindowPlacement placement = seen is ScreenRect r
            ? new WindowPlacement(r.Width, r.Height, r.X, r.Y, fullscreen)
            : _placement is WindowPlacement last
                ? last with { Fullscreen = fullscreen }
                : new WindowPlacement(HostOptions.DefaultWidth, HostOptions.DefaultHeight, null, null, fullscreen);
        placement.Save(StateDirectory, Runtime.Log);
    }

    private void FitToMonitor()
    {
        if (_fullscreenAtStart)
        {
            return;
        }

        int monitor = Raylib.GetCurrentMonitor();
        int monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorHeight > 0 && HostOptions.DefaultHeight > monitorHeight - 60)
        {
            int h = Math.Max(480, monitorHeight - 100);
            int w = h * 9 / 16;
            Raylib.SetWindowSize(w, h);
            Vector2 origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (Raylib.GetMonitorWidth(monitor) - w) / 2, (int)origin.Y + (monitorHeight - h) / 2);
        }
    }

    private void HandleKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || _rawKeys.Contains((int)KeyboardKey.F11))
        {
            TrackPlacement();
            Raylib.ToggleBorderlessWindowed();
        }

        if ((Raylib.IsKeyPressed(KeyboardKey.F12) || _rawKeys.Contains((int)KeyboardKey.F12)) && _renderer != null)
        {
            string dir = DesktopPaths.PicturesDirectory(_env);
            _renderer.CapturePath = Path.Combine(dir, DesktopPaths.ScreenshotFileName(DateTime.Now));
        }
    }

    private void FeedInput()
    {
        InputState input = Runtime.Input;
        Vector2 mouse = Raylib.GetMousePosition();
        FeedButtons();
        int realTouches = Raylib.GetTouchPointCount();
        if (realTouches >= 2)
        {
            FeedRealTouches(realTouches);
        }
        else
        {
            _lastTouchCount = 0;
        }

        _mouse.Feed(input, _buttonChanges, mouse, Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
            Raylib.GetMouseWheelMove(), realTouches >= 2);
        KeyboardMap.Feed(input, _rawKeys);
        TypedChars.Feed(input);
        input.PointerOnScreen = Raylib.IsCursorOnScreen();
        UpdateHover(mouse, _mouse.Left.Down);
    }

    /// <summary>
    /// The buttons' presses and releases since the last frame, every one of them: from the X
    /// server's raw button events where they can be had, else from the window library's state.
    /// The left button's go to the touch model one step a frame; right and middle presses are
    /// queued as they are (<see cref="MouseFeed"/>).
    /// </summary>
    private void FeedButtons()
    {
        _buttonChanges.Clear();
        if (_rawButtons != null)
        {
            _rawButtons.Collect(_buttonChanges);
        }
        else
        {
            for (int b = 0; b < 3; b++)
            {
                // The window library's button numbers: 0 left, 1 right, 2 middle, as ours.
                if (Raylib.IsMouseButtonPressed((MouseButton)b))
                {
                    _buttonChanges.Add(new ButtonChange(b, true));
                }
                else if (Raylib.IsMouseButtonReleased((MouseButton)b))
                {
                    _buttonChanges.Add(new ButtonChange(b, false));
                }
            }
        }
    }

    /// <summary>Real multi-touch: positions, movement since the last frame by finger id, and a tap for each new finger.</summary>
    private void FeedRealTouches(int count)
    {
        count = Math.Min(count, _realTouches.Length);
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            Vector2 pos = Raylib.GetTouchPosition(i);
            int prev = -1;
            for (int j = 0; j < _lastTouchCount; j++)
            {
                if (_lastTouchIds[j] == id)
                {
                    prev = j;
                    break;
                }
            }

            if (prev < 0)
            {
                _realTouches[i] = new Touch(id, pos, Vector2.Zero, TouchPhase.Began);
                Runtime.Input.QueuePress(pos);
            }
            else
            {
                Vector2 delta = pos - _lastTouchPositions[prev];
                _realTouches[i] = new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            }
        }

        for (int i = 0; i < count; i++)
        {
            _lastTouchIds[i] = _realTouches[i].FingerId;
            _lastTouchPositions[i] = _realTouches[i].Position;
        }

        _lastTouchCount = count;
        _mouse.Pointer.SetRealTouches(new ReadOnlySpan<Touch>(_realTouches, 0, count));
    }

    /// <summary>Hover and press look of the button under the pointer, and a hand cursor over clickable ones.</summary>
    private void UpdateHover(Vector2 mouse, bool down)
    {
        Button? button = null;
        if (Raylib.IsCursorOnScreen())
        {
            GameObject? hit = Runtime.HitTestUi(mouse);
            button = hit?.GetComponent<Button>();
        }

        if (!ReferenceEquals(button, _hovered))
        {
            if (_hovered != null)
            {
                _hovered.IsHovered = false;
                _hovered.IsPressed = false;
            }

            _hovered = button;
        }

        bool clickable = false;
        if (button != null)
        {
            clickable = button.Interactable && Runtime.GroupAllows(button.GameObject, interact: true);
            button.IsHovered = clickable;
            button.IsPressed = clickable && down && !_mouse.Pointer.Pinching;
        }

        if (clickable != _handCursor)
        {
            _handCursor = clickable;
            Raylib.SetMouseCursor(clickable ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    /// <summary>
    /// Closes everything, in order, whatever fails on the way: the preferences are saved first
    /// (nothing below may keep them from the disk), then the lock, the window, the audio and the
    /// scratch files go, and the log is closed last. A step that fails (a full disk as files close)
    /// is logged once and the others still run; the exit code is the game's, not the shutdown's.
    /// </summary>
    public void Dispose()
    {
        ShutdownStep("saving the preferences", Runtime.Shutdown);
        ShutdownStep("letting the preference lock go", () =>
        {
            string? problem = _prefsLock?.Release();
            _prefsLock = null;
            if (problem != null)
            {
                Runtime.Log.Error($"Shutdown: {problem}; the lock goes with the process.");
            }
        });
        ShutdownStep("closing the start-up picture", CloseSplash);
        if (_windowOpen)
        {
            ShutdownStep("saving the window's placement", SavePlacement);
            ShutdownStep("closing the renderer", () => _renderer?.Dispose());
            ShutdownStep("closing the audio", () => _audio?.Dispose());
            ShutdownStep("closing the button listener", () => _rawButtons?.Dispose());
            _rawButtons = null;
            ShutdownStep("closing the window", Raylib.CloseWindow);
            _windowOpen = false;
        }

        if (_scratch != null)
        {
            try
            {
                Directory.Delete(_scratch, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }

            _scratch = null;
        }

        ShutdownStep("closing the game", Runtime.Dispose);
    }

    private void ShutdownStep(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"Shutdown: {what} failed ({ex.GetType().Name}: {ex.Message}); closing the rest.");
        }
    }
}
