using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Railspin.Desktop.Rendering;
using Railspin.Engine;
using Railspin.Game;

namespace Railspin.Desktop.Bench;

/// <summary>
/// `--bench`: with vsync off, real level scenes (levels 1, 63 and 127, each idle, while pieces turn
/// and while the train runs) against a bare Raylib clear-and-swap frame in the same window and run.
/// Each case alternates rounds of bare frames and scene frames, so that a busy machine weighs on
/// both alike; every figure is the median of its rounds: wall time per frame, processor time per
/// frame over all threads of the process (the software renderer draws on several), and managed
/// bytes allocated per scene frame. A last line gives the worst ratio. Two reference lines follow:
/// a frame that redraws the whole screen from the cached still image (as after a zoom or a
/// resize), and the plain way that draws everything anew every frame.
/// </summary>
public static class BenchMode
{
    private const int FramesPerRound = 240;
    private const int Rounds = 7;
    private static readonly int[] Levels = { 1, 63, 127 };

    /// <summary>While the bench turns pieces, they turn this slowly (degrees per second), so they never stop during a case.</summary>
    private const float SlowTurn = 1f;

    internal enum Case
    {
        Idle,
        Turning,
        Train,
        Paused,
        Tapping,
    }

    /// <summary>In the tapping case, a piece is tapped this often (frames): it turns at its own speed, stands, and joins the still image again before the next tap.</summary>
    private const int FramesBetweenTaps = 48;

    private readonly record struct Figures(double Ms, double Cpu, double BareMs, double BareCpu, double Bytes, double RedrawnShare, double AreaShare);

    public static int Run(HostOptions options)
    {
        string? scratch = null;
        if (options.PrefsDirectory == null)
        {
            // The bench plays levels; keep the player's own progress out of it.
            scratch = Directory.CreateTempSubdirectory("railspin-bench-").FullName;
            var args = new List<string> { "--prefs-dir", scratch };
            if (options.Bench)
            {
                args.Add("--bench");
            }

            if (options.TourDirectory != null)
            {
                args.Add("--tour");
                args.Add(options.TourDirectory);
            }

            if (options.Seed is ulong seed)
            {
                args.Add("--seed");
                args.Add(seed.ToString(CultureInfo.InvariantCulture));
            }

            HostOptions.TryParse(args, out options, out _);
        }

        // A board left in play is taken up again from the state folder: the bench always has one
        // of its own, so that another run of the game cannot change its boards, and it never
        // touches the player's.
        string state = scratch != null ? Path.Combine(scratch, "state") : Directory.CreateTempSubdirectory("railspin-bench-state-").FullName;
        OwnStateFolder = state;
        try
        {
            return Measure(options, name => name == "XDG_STATE_HOME" ? state : Environment.GetEnvironmentVariable(name));
        }
        finally
        {
            OwnStateFolder = null;
            foreach (string? dir in new[] { scratch, scratch == null ? state : null })
            {
                try
                {
                    if (dir != null)
                    {
                        Directory.Delete(dir, recursive: true);
                    }
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static int Measure(HostOptions options, Func<string, string?>? env)
    {
        using var host = new DesktopHost(options, BuildList.Create(), Levels[0], vsync: false, env);
        if (!host.Open())
        {
            return 1;
        }

        FrameRenderer renderer = host.Renderer!;

        // The game's own log lines (an ad loaded, a scene started) would bury the figures: they go
        // to the log file only while the bench runs, and its warnings and errors are shown at the end.
        Log log = host.Runtime.Log;
        log.EchoToStderr = false;
        try
        {
            if (!host.Options.Bench)
            {
                TourBench.Run(host, host.Options.TourDirectory, Console.Out);
                return 0;
            }

            int code = Measure(host, renderer);
            TourBench.Run(host, host.Options.TourDirectory, Console.Out);
            return code;
        }
        finally
        {
            log.EchoToStderr = true;
            foreach (LogLine line in log.Lines)
            {
                if (line.Level != LogLevel.Info)
                {
                    Console.Error.WriteLine($"{line.Level}: {line.Text}");
                }
            }
        }
    }

    private static int Measure(DesktopHost host, FrameRenderer renderer)
    {
        // Frames run as fast as they can, but the game moves on as on a 60 Hz display: the train
        // takes a step in most frames, as it does when the game is played.
        host.FixedFrameTime = 1.0 / 60.0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "Bench: window {0}x{1}, {2}, {3} ({7} drawing threads if software), vsync off; {4}; {5} cores, load average {6}.",
            Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Rlgl.GetVersion(), Gl.RendererName,
            renderer.Offscreen ? $"still image cached with {FrameRenderer.Samples}x MSAA, " + (renderer.PartialPresent ? "changed regions shown" : "whole frames swapped") : "drawn directly",
            Environment.ProcessorCount, LoadAverage(), SoftwareRenderer.ThreadSetting ?? "default"));
        Console.WriteLine(string.Format(inv, "Medians of {0} alternating rounds of {1} frames; \"processor\" is the process's CPU time per frame over all threads.", Rounds, FramesPerRound));

        var background = new Raylib_cs.Color(142, 197, 232, 255);
        BareFrames(300, background);
        double worst = 0;
        string worstCase = "";
        foreach (int level in Levels)
        {
            foreach (Case c in new[] { Case.Idle, Case.Turning, Case.Tapping, Case.Train })
            {
                Figures f = RunCase(host, level, c, background, out string note);
                double ratio = f.Ms / f.BareMs;
                string name = string.Format(inv, "Level {0}, {1}", level, c switch
                {
                    Case.Idle => "idle",
                    Case.Turning => "two pieces turning",
                    Case.Tapping => "a tap every 0.8 s (the piece leaves and rejoins the still image)",
                    _ => "train running",
                });
                Report(name, f, note);
                if (ratio > worst)
                {
                    worst = ratio;
                    worstCase = name;
                }
            }
        }

        // Screens that stand still draw nothing: the start scene and a paused level with its panel open.
        Figures menu = RunCase(host, 0, Case.Idle, background, out string menuNote);
        Figures paused = RunCase(host, 127, Case.Paused, background, out string pausedNote);

        // References: every fourth piece turning at once; the same idle level with the whole screen
        // composed every frame; and drawn the plain way.
        _manyTurning = true;
        Figures many = RunCase(host, 127, Case.Turning, background, out string manyNote);
        _manyTurning = false;
        renderer.ForceFull = true;
        Figures full = RunCase(host, 127, Case.Idle, background, out string fullNote);
        renderer.ForceFull = false;
        renderer.Plain = true;
        Figures plain = RunCase(host, 127, Case.Idle, background, out string plainNote);
        renderer.Plain = false;
        Console.WriteLine(string.Format(inv, "Worst ratio: {0:F2} ({1}); processor time of an idle level {2}", worst, worstCase, IdleCpuLine(host, background)));
        Report("Still screen: start scene", menu, menuNote);
        Report("Still screen: level 127 paused, pause panel open", paused, pausedNote);
        Report("Reference: level 127, every fourth piece turning at once", many, manyNote);
        Report("Reference: level 127, whole screen composed every frame (zoom, resize, scene load)", full, fullNote);
        Report("Reference: level 127, everything drawn anew every frame (no cache)", plain, plainNote);
        Console.WriteLine(string.Format(inv, "Still image drawn {0} times in the whole run; {1} frames composed.", renderer.StillRedraws, renderer.FramesComposed));
        return 0;

        void Report(string what, Figures f, string note) =>
            Console.WriteLine(string.Format(inv,
                "{0}: {1:F3} ms vs bare {2:F3} ms, ratio {3:F2}; processor {4:F2} ms vs {5:F2} ms ({6:F2}); {7:F0} B/frame; redrawn in {8:P0} of frames, {9:P1} of the screen{10}",
                what, f.Ms, f.BareMs, f.Ms / f.BareMs, f.Cpu, f.BareCpu, f.Cpu / f.BareCpu, f.Bytes, f.RedrawnShare, f.AreaShare, note));
    }

    private static string IdleCpuLine(DesktopHost host, Raylib_cs.Color background)
    {
        Figures f = RunCase(host, 127, Case.Idle, background, out _);
        return string.Format(CultureInfo.InvariantCulture, "(level 127): {0:F2} ms vs {1:F2} ms for the bare frame, ratio {2:F2} (target <= 1.5).", f.Cpu, f.BareCpu, f.Cpu / f.BareCpu);
    }

    private static Figures RunCase(DesktopHost host, int level, Case c, Raylib_cs.Color background, out string note)
    {
        FrameRenderer renderer = host.Renderer!;
        var ms = new double[Rounds];
        var cpu = new double[Rounds];
        var bareMs = new double[Rounds];
        var bareCpu = new double[Rounds];
        long bytes = 0, composed = 0, area = 0;
        int tapsDone = 0;
        note = "";
        Prepare(host, level, c);

        for (int r = 0; r < Rounds; r++)
        {
            (bareMs[r], bareCpu[r]) = TimedBare(background);

            // The bare frames painted over the back buffer: the first scene frame draws all of it again.
            renderer.Invalidate();
            long wall = 0, cpuMicros = 0;
            for (int i = 0; i < FramesPerRound;)
            {
                if (c == Case.Train && Check(host, level, c) != null)
                {
                    // The run ended: a new one, outside the clock (its first frame draws everything).
                    Prepare(host, level, c);
                    renderer.Invalidate();
                }

                if (c == Case.Tapping && i % FramesBetweenTaps == 0)
                {
                    QueueTap(host, tapsDone++);
                }

                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                long c0 = ProcessCpu.Microseconds();
                host.Frame();
                cpuMicros += ProcessCpu.Microseconds() - c0;
                wall += Stopwatch.GetTimestamp() - t0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                area += renderer.LastRedrawnArea;
                composed += renderer.LastRedrawnArea > 0 ? 1 : 0;
                i++;
            }

            ms[r] = wall * 1000.0 / Stopwatch.Frequency / FramesPerRound;
            cpu[r] = cpuMicros / 1000.0 / FramesPerRound;
            string? problem = Check(host, level, c);
            if (problem != null && c != Case.Train)
            {
                note = "; NOT MEASURED AS MEANT: " + problem;
            }
        }

        long frames = (long)Rounds * FramesPerRound;
        double screen = (double)Raylib.GetRenderWidth() * Raylib.GetRenderHeight();
        return new Figures(Median(ms), Median(cpu), Median(bareMs), Median(bareCpu), bytes / (double)frames, composed / (double)frames, area / (frames * screen));
    }

    /// <summary>Loads the level and brings it into the case's state: settled, with a quarter of its pieces turning, or with the train on its way.</summary>
    private static bool _manyTurning;

    internal static void Prepare(DesktopHost host, int level, Case c)
    {
        Runtime rt = host.Runtime;
        GameManager.state = GameState.Playing;
        // Every case starts on the level's own board: a board the last case left (its pieces on
        // their way to where they stand right) would be taken up, and might stand solved. Only
        // the bench's own state folder is touched.
        if (rt.App.StatePath is { Length: > 0 } state && OwnStateFolder != null
            && Path.GetFullPath(state).StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(OwnStateFolder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            rt.Writes.Flush();
            File.Delete(Path.Combine(state, BoardResumeFile.FileName));
        }

        rt.Scenes.LoadScene(level);
        host.Frame();

        Settle(host);

        // The fade hides the interface at first, so the first whole frame drawn after it is where
        // the interface lays its texts out once: drawn here, outside the clock.
        host.Renderer!.Invalidate();
        host.Frame();
        if (c == Case.Paused)
        {
            // Through the pause button, as a player pauses; then the panel settles too.
            RectTransform? button = rt.Find("PauseButton")?.GetComponent<RectTransform>();
            if (button != null)
            {
                rt.Input.QueuePress(rt.ScreenCenterOf(button));
            }

            host.Frame();
            Settle(host);
        }
        else if (c == Case.Turning)
        {
            // As fast a player as there is: two pieces turning at once, far apart on the board
            // (a quarter turn takes 0.2 s). The heavier reference case turns every fourth piece.
            var pieces = new List<Rotation>();
            rt.FindObjectsOfType(pieces);
            TurnPieces(host, _manyTurning ? 4 : Math.Max(1, pieces.Count - 1), SlowTurn);
        }
        else if (c == Case.Train)
        {
            GameManager.state = GameState.Running;
            for (int i = 0; i < 30; i++)
            {
                host.Frame();
            }
        }
    }

    /// <summary>Runs frames until the still renderers have joined the batches and nothing has been redrawn for a second.</summary>
    private static void Settle(DesktopHost host)
    {
        FrameRenderer renderer = host.Renderer!;
        int quiet = 0;
        for (int i = 0; i < 2000 && quiet < 60; i++)
        {
            host.Frame();
            quiet = renderer.LastRedrawn.IsEmpty && renderer.World.MovingCount == 0 ? quiet + 1 : 0;
        }
    }

    /// <summary>Taps every <paramref name="every"/>-th piece through the normal input path and lets them turn at <paramref name="speed"/> degrees a second.</summary>
    internal static int TurnPieces(DesktopHost host, int every, float speed)
    {
        Runtime rt = host.Runtime;
        var pieces = new List<Rotation>();
        rt.FindObjectsOfType(pieces);
        Engine.Camera? camera = rt.MainCamera;
        int tapped = 0;
        for (int i = 0; i < pieces.Count && camera != null; i += every)
        {
            BoxCollider? col = pieces[i].GetComponent<BoxCollider>();
            if (col == null)
            {
                continue;
            }

            Vector3 at = camera.WorldToScreenPoint(col.Transform.TransformPoint(col.Center));
            rt.Input.QueuePress(new Vector2(at.X, at.Y));
            host.Frame();
            pieces[i].rotationSpeed = speed;
            tapped++;
        }

        host.Frame();
        return tapped;
    }

    /// <summary>The state folder of the bench or the render check running now (a scratch folder of its own), or null.</summary>
    internal static string? OwnStateFolder { get; set; }

    /// <summary>The piece the tapping case leaves alone: it stood wrong when the taps began, so the taps never solve the board.</summary>
    private static Rotation? s_heldWrong;

    /// <summary>
    /// Queues a press on one of the level's pieces (a different one each time, spread over the
    /// board), as a player's tap. One piece that stands wrong is never tapped, so however the
    /// others come to stand the board is not solved and the level stays.
    /// </summary>
    private static void QueueTap(DesktopHost host, int n)
    {
        Runtime rt = host.Runtime;
        var pieces = new List<Rotation>();
        rt.FindObjectsOfType(pieces);
        Engine.Camera? camera = rt.MainCamera;
        if (n == 0 || s_heldWrong == null || s_heldWrong.IsDestroyed)
        {
            s_heldWrong = pieces.Find(p => !p.isCorrect);
        }

        pieces.Remove(s_heldWrong!);
        if (pieces.Count == 0 || camera == null)
        {
            return;
        }

        Rotation piece = pieces[(n * 7) % pieces.Count];
        BoxCollider? col = piece.GetComponent<BoxCollider>();
        if (col != null)
        {
            Vector3 at = camera.WorldToScreenPoint(col.Transform.TransformPoint(col.Center));
            rt.Input.QueuePress(new Vector2(at.X, at.Y));
        }
    }

    /// <summary>Null when the scene is still in the case's state after a round; otherwise what went wrong.</summary>
    private static string? Check(DesktopHost host, int level, Case c)
    {
        Runtime rt = host.Runtime;
        if (rt.Scenes.ActiveScene.BuildIndex != level)
        {
            return $"the scene changed to {rt.Scenes.ActiveScene.Name}";
        }

        if (c == Case.Turning)
        {
            var pieces = new List<Rotation>();
            rt.FindObjectsOfType(pieces);
            int turning = 0;
            foreach (Rotation p in pieces)
            {
                turning += p.IsTurning ? 1 : 0;
            }

            return turning == 0 ? "no piece was turning" : null;
        }

        if (c == Case.Paused)
        {
            return GameManager.state != GameState.Pause ? "the level was not paused" : null;
        }

        if (c == Case.Train)
        {
            Train? train = rt.FindObjectOfType<Train>();
            return train == null || !train.IsLoadCorutines || train.IsLoadEndCorutinesTriger || train.IsComplited[0] ? "the train was not running" : null;
        }

        return null;
    }

    private static (double Ms, double Cpu) TimedBare(Raylib_cs.Color background)
    {
        long c0 = ProcessCpu.Microseconds();
        double ms = BareFrames(FramesPerRound, background);
        return (ms, (ProcessCpu.Microseconds() - c0) / 1000.0 / FramesPerRound);
    }

    private static double BareFrames(int frames, Raylib_cs.Color background)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.EndDrawing();
        }

        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
    }

    /// <summary>The process's processor time over all its threads (user and system), read without allocating.</summary>
    private static class ProcessCpu
    {
        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        private struct Usage
        {
            public long UserSeconds;
            public long UserMicros;
            public long SystemSeconds;
            public long SystemMicros;
            public long Rest0, Rest1, Rest2, Rest3, Rest4, Rest5, Rest6, Rest7, Rest8, Rest9, Rest10, Rest11, Rest12, Rest13;
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
        private static extern int GetRUsage(int who, out Usage usage);

        [System.Runtime.InteropServices.DllImport("kernel32")]
        private static extern IntPtr GetCurrentProcess();

        /// <summary>Windows: the process's times in 100-nanosecond steps.</summary>
        [System.Runtime.InteropServices.DllImport("kernel32")]
        private static extern int GetProcessTimes(IntPtr process, out long creation, out long exit, out long kernel, out long user);

        public static long Microseconds()
        {
            if (OperatingSystem.IsWindows())
            {
                return GetProcessTimes(GetCurrentProcess(), out _, out _, out long kernel, out long user) != 0 ? (kernel + user) / 10 : 0;
            }

            if (GetRUsage(0, out Usage u) != 0)
            {
                return 0;
            }

            return (u.UserSeconds + u.SystemSeconds) * 1_000_000 + u.UserMicros + u.SystemMicros;
        }
    }

    private static string LoadAverage()
    {
        try
        {
            string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static double Median(double[] values)
    {
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
