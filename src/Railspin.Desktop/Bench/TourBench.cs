using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Railspin.Desktop.Rendering;
using Railspin.Engine;
using Railspin.Game;

namespace Railspin.Desktop.Bench;

/// <summary>
/// A scripted tour of the game in the real window, every frame timed: the title, the options
/// panel opened, the language switched twice, the panel closed, a level of each island, ten taps
/// on level 127, an undo, a reset of the board, the built-in player solving it, the train, the end
/// fade, and an island menu. Vsync is off and the game advances 1/60 s a frame, as on a 60 Hz
/// display. The bare clear-and-swap frame is timed in the same window before and after. With a
/// folder, a PNG of each step's last frame is written there (the tour's pictures, for comparing
/// builds); those frames are left out of the timing.
/// </summary>
internal static class TourBench
{
    private const int BareFrames = 240;

    /// <summary>What one timed frame was part of.</summary>
    private readonly record struct Sample(double Ms, string Step, bool SceneLoad, double RenderMs = 0, double StillMs = 0, long Area = 0);

    public sealed record Result(int Frames, double Worst, string WorstStep, double P99, double Median, double WorstWithoutLoads, string WorstWithoutLoadsStep, double BareMedian, double BareWorst, int StillRedraws, int StillParts, long Bytes);

    private sealed class Recorder
    {
        public readonly List<Sample> Samples = new(8192);
        public string? ShotDirectory;
        public int Shot;
        public long Bytes;
        public int BytesFrames;
    }

    /// <summary>Runs the tour on an open host (vsync off) and prints its figures; writes the pictures into <paramref name="shots"/> when given.</summary>
    public static Result Run(DesktopHost host, string? shots, TextWriter output)
    {
        FrameRenderer renderer = host.Renderer!;
        host.FixedFrameTime = 1.0 / 60.0;
        var background = new Raylib_cs.Color(142, 197, 232, 255);
        var rec = new Recorder { ShotDirectory = shots };
        if (shots != null)
        {
            Directory.CreateDirectory(shots);
        }

        // The window's first frame (its off-screen images made, the software renderer's first
        // programs built) belongs to the start-up, measured on its own: when the tour is the first
        // thing drawn, that frame is drawn and timed here, outside the tour, as a played start
        // draws it before the player sees anything.
        double firstFrame = double.NaN;
        if (renderer.FramesDrawn == 0)
        {
            long f0 = Stopwatch.GetTimestamp();
            host.Frame();
            firstFrame = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
        }

        double[] bareBefore = TimeBare(background);
        renderer.Invalidate();
        int stillBefore = renderer.StillRedraws, partsBefore = renderer.StillPartRedraws;
        Runtime rt = host.Runtime;
        GameManager.state = GameState.Playing;

        // The title, as a player starts.
        Load(host, rec, 0, "title");
        Frames(host, rec, 90, "title");
        Shoot(host, rec, "title");

        // A first start asks for the privacy choice before anything else.
        Press(host, rec, "DeclineButton", "privacy choice");
        Frames(host, rec, 40, "privacy choice");

        Press(host, rec, "OptionsButton", "options opening");
        Frames(host, rec, 40, "options open");
        Shoot(host, rec, "options-open");
        Press(host, rec, "LanguageRight", "language switch 1");
        Frames(host, rec, 30, "language switch 1");
        Shoot(host, rec, "language-2");
        Press(host, rec, "LanguageLeft", "language switch 2");
        Frames(host, rec, 30, "language switch 2");
        Press(host, rec, "OptionsCloseButton", "options closing");
        Frames(host, rec, 40, "options closed");
        Shoot(host, rec, "options-closed");

        // A level of each island: its load, its overlay fading, and a rest.
        foreach ((int level, string island) in new[] { (1, "forest"), (40, "desert"), (70, "ruins"), (127, "snow") })
        {
            Load(host, rec, level, $"level {level} ({island}) load");
            Frames(host, rec, 8, $"level {level} ({island})");
            Shoot(host, rec, $"level-{level}-fading-in");
            Frames(host, rec, 112, $"level {level} ({island})");
            Shoot(host, rec, $"level-{level}");
        }

        // Ten taps on level 127, one after another as a quick player taps, each piece leaving the
        // still image as it turns and joining it again once it has stood for a moment.
        var pieces = new List<Rotation>();
        rt.FindObjectsOfType(pieces);
        int taps = 0;
        for (int i = 0; i < pieces.Count && taps < 10; i += Math.Max(1, pieces.Count / 10))
        {
            TapPiece(host, rec, pieces[i], $"tap {taps + 1}");
            Frames(host, rec, 45, $"tap {taps + 1}");
            taps++;
        }

        Frames(host, rec, 30, "after the taps");
        Shoot(host, rec, "level-127-tapped");
        Press(host, rec, "UndoButton", "undo");
        Frames(host, rec, 45, "undo");
        Press(host, rec, "ResetButton", "reset asked");
        Frames(host, rec, 30, "reset asked");
        Shoot(host, rec, "reset-asked");
        Press(host, rec, "ResetYesButton", "reset");
        Frames(host, rec, 90, "reset");
        Shoot(host, rec, "reset");

        // The built-in player solves the board; the train drives it; the level fades out and the
        // next scene comes in.
        AutoPlayer player = AutoPlayer.Attach(rt);
        int loads = rt.Scenes.LoadCount;
        bool trainSeen = false, endFadeShot = false;
        for (int i = 0; i < 6000 && rt.Scenes.LoadCount == loads; i++)
        {
            string step = GameManager.state == GameState.Running ? "train" : "solving";
            if (!trainSeen && step == "train")
            {
                trainSeen = true;
                Frames(host, rec, 30, "train");
                Shoot(host, rec, "train");
            }

            bool fading = trainSeen && Faded(rt);
            if (fading && !endFadeShot)
            {
                endFadeShot = true;
                Frames(host, rec, 10, "end fade");
                Shoot(host, rec, "end-fade");
            }

            Frame(host, rec, fading ? "end fade" : step);
        }

        rt.Destroy(player.GameObject);
        Frames(host, rec, 30, "after level 127");
        Load(host, rec, "SnowtimeMenu", "island menu load");
        Frames(host, rec, 120, "island menu");
        Shoot(host, rec, "island-menu");

        double[] bareAfter = TimeBare(background);
        renderer.Invalidate();
        host.Frame();

        var all = rec.Samples.Select(s => s.Ms).ToArray();
        Array.Sort(all);
        Sample worst = rec.Samples.MaxBy(s => s.Ms);
        Sample worstPlain = rec.Samples.Where(s => !s.SceneLoad).MaxBy(s => s.Ms);
        double[] bare = bareBefore.Concat(bareAfter).ToArray();
        Array.Sort(bare);
        var result = new Result(all.Length, worst.Ms, worst.Step, Percentile(all, 0.99), Percentile(all, 0.5),
            worstPlain.Ms, worstPlain.Step, Percentile(bare, 0.5), bare[^1], renderer.StillRedraws - stillBefore, renderer.StillPartRedraws - partsBefore,
            rec.BytesFrames == 0 ? 0 : rec.Bytes / rec.BytesFrames);
        var inv = CultureInfo.InvariantCulture;
        if (shots != null)
        {
            // Every frame's time, for a closer look.
            File.WriteAllLines(Path.Combine(shots, "frames.csv"), rec.Samples.Select((s, i) =>
                string.Format(inv, "{0},{1:F3},{2},{3},render {4:F3},still {5:F3},area {6}", i, s.Ms, s.Step, s.SceneLoad ? "load" : "", s.RenderMs, s.StillMs, s.Area)));
        }

        output.WriteLine(string.Format(inv,
            "Tour: {0} frames; worst {1:F2} ms ({2}), 99th percentile {3:F2} ms, median {4:F3} ms; worst without a scene load {5:F2} ms ({6}); bare frame median {7:F3} ms (worst {8:F2}); median/bare {9:F2}; still image drawn whole {10} times, in part {12} times{11}",
            result.Frames, result.Worst, result.WorstStep, result.P99, result.Median, result.WorstWithoutLoads, result.WorstWithoutLoadsStep,
            result.BareMedian, result.BareWorst, result.Median / result.BareMedian, result.StillRedraws,
            taps == 10 && trainSeen ? "" : $"; NOT MEASURED AS MEANT: {taps} taps, train {(trainSeen ? "seen" : "not seen")}", result.StillParts)
            + (double.IsNaN(firstFrame) ? "" : string.Format(inv, "; the window's first frame, before the tour (start-up): {0:F2} ms", firstFrame)));
        output.WriteLine("Tour, slowest steps: " + string.Join("; ", rec.Samples.GroupBy(s => s.Step)
            .Select(g => (g.Key, Max: g.Max(s => s.Ms), Count: g.Count()))
            .OrderByDescending(g => g.Max).Take(8)
            .Select(g => string.Format(inv, "{0} {1:F2} ms ({2} frames)", g.Key, g.Max, g.Count))));
        return result;
    }

    private static bool Faded(Runtime rt)
    {
        GameObject? fade = rt.Find("Fade");
        CanvasGroup? group = fade?.GetComponent<CanvasGroup>();
        return group != null && group.Alpha > 0.001f;
    }

    private static void Frames(DesktopHost host, Recorder rec, int count, string step)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(host, rec, step);
        }
    }

    private static void Frame(DesktopHost host, Recorder rec, string step)
    {
        int loads = host.Runtime.Scenes.LoadCount;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Frame();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        bool load = host.Runtime.Scenes.LoadCount != loads;
        FrameRenderer r = host.Renderer!;
        rec.Samples.Add(new Sample(ms, step, load, r.LastRenderTicks * 1000.0 / Stopwatch.Frequency, r.LastStillTicks * 1000.0 / Stopwatch.Frequency, r.LastRedrawnArea));
        if (!load)
        {
            rec.Bytes += bytes;
            rec.BytesFrames++;
        }
    }

    private static void Load(DesktopHost host, Recorder rec, int buildIndex, string step)
    {
        host.Runtime.Scenes.LoadScene(buildIndex);
        Frame(host, rec, step);
    }

    private static void Load(DesktopHost host, Recorder rec, string name, string step)
    {
        host.Runtime.Scenes.LoadScene(name);
        Frame(host, rec, step);
    }

    /// <summary>A press on the centre of the named interface element, as a click there.</summary>
    private static void Press(DesktopHost host, Recorder rec, string name, string step)
    {
        Runtime rt = host.Runtime;
        GameObject? target = null;
        var found = new List<RectTransform>();
        rt.FindObjectsOfType(found);
        foreach (RectTransform r in found)
        {
            if (r.GameObject.Name == name && r.GameObject.ActiveInHierarchy)
            {
                target = r.GameObject;
                break;
            }
        }

        RectTransform? rect = target?.GetComponent<RectTransform>();
        if (rect == null)
        {
            rec.Samples.Add(new Sample(0, step + " (NOT FOUND: " + name + ")", false));
            return;
        }

        rt.Input.QueuePress(rt.ScreenCenterOf(rect));
        Frame(host, rec, step);
    }

    private static void TapPiece(DesktopHost host, Recorder rec, Rotation piece, string step)
    {
        Runtime rt = host.Runtime;
        BoxCollider? col = piece.GetComponent<BoxCollider>();
        Engine.Camera? camera = rt.MainCamera;
        if (col == null || camera == null)
        {
            return;
        }

        Vector3 at = camera.WorldToScreenPoint(col.Transform.TransformPoint(col.Center));
        rt.Input.QueuePress(new Vector2(at.X, at.Y));
        Frame(host, rec, step);
    }

    /// <summary>Writes the picture of the next frame, untimed.</summary>
    private static void Shoot(DesktopHost host, Recorder rec, string name)
    {
        if (rec.ShotDirectory == null)
        {
            return;
        }

        rec.Shot++;
        host.Renderer!.CapturePath = Path.Combine(rec.ShotDirectory, string.Format(CultureInfo.InvariantCulture, "{0:D2}-{1}.png", rec.Shot, name));
        host.Frame();
    }

    private static double[] TimeBare(Raylib_cs.Color background)
    {
        var times = new double[BareFrames];
        for (int i = 0; i < BareFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.EndDrawing();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        return times;
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
