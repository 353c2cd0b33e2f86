using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Railspin.Desktop.TestScenes;

namespace Railspin.Desktop.Bench;

/// <summary>
/// `--bench`: with vsync off, the cost of a full host frame of a scene with 100 lit meshes and 30
/// widgets against a bare Raylib clear-and-swap frame in the same window and run, and the managed
/// bytes allocated per scene frame in steady state. The world alone and the interface alone are
/// measured too, to show where the time goes. Rounds alternate so that a noisy machine affects
/// every figure alike; each figure is the median of its rounds.
/// </summary>
public static class BenchMode
{
    private const int WarmupFrames = 300;
    private const int FramesPerRound = 300;
    private const int Rounds = 7;

    public static int Run(HostOptions options)
    {
        using var host = new DesktopHost(options, new[] { HostScenes.Bench() }, 0, vsync: false);
        if (!host.Open())
        {
            return 1;
        }

        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(0);
        var background = new Raylib_cs.Color(142, 197, 232, 255);
        Rendering.FrameRenderer renderer = host.Renderer!;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "Bench: window {0}x{1}, {2}, vsync off, {3} mesh renderers, MSAA 4x.",
            Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Rlgl.GetVersion(), host.Runtime.Renderers.Count));

        BareFrames(WarmupFrames, background);
        SceneFrames(host, WarmupFrames);
        int callsAfterWarmup = renderer.World.DrawCalls;
        int rebuildsAfterWarmup = renderer.World.BatchRebuilds;
        int uploadsAfterWarmup = renderer.World.Uploads;

        var bare = new double[Rounds];
        var full = new double[Rounds];
        var world = new double[Rounds];
        var ui = new double[Rounds];
        long allocated = 0;
        int gcBefore = GC.CollectionCount(0);
        for (int r = 0; r < Rounds; r++)
        {
            bare[r] = BareFrames(FramesPerRound, background);
            long before = GC.GetAllocatedBytesForCurrentThread();
            full[r] = SceneFrames(host, FramesPerRound);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            renderer.DrawInterface = false;
            world[r] = SceneFrames(host, FramesPerRound);
            renderer.DrawInterface = true;
            renderer.DrawWorld = false;
            ui[r] = SceneFrames(host, FramesPerRound);
            renderer.DrawWorld = true;
        }

        int gcs = GC.CollectionCount(0) - gcBefore;
        double bareMs = Median(bare);
        double bytesPerFrame = allocated / (double)(Rounds * FramesPerRound);
        Console.WriteLine(string.Format(inv, "Bare clear-and-swap frame: {0:F3} ms (median of {1} rounds of {2} frames)", bareMs, Rounds, FramesPerRound));
        Report("Scene frame (100 lit meshes, 30 widgets)", Median(full), bareMs, " (target <= 1.5)");
        Report("  world only (100 lit meshes)", Median(world), bareMs, "");
        Report("  interface only (30 widgets)", Median(ui), bareMs, "");
        Console.WriteLine(string.Format(inv, "Managed allocation per scene frame: {0:F1} bytes; gen-0 collections during the rounds: {1} (target 0)", bytesPerFrame, gcs));
        Console.WriteLine(string.Format(inv, "World: {0} draw calls and {1} triangles per frame after warm-up, {2} at the end; {3} mesh uploads, {4} static batch rebuilds (both unchanged since warm-up: {5})",
            callsAfterWarmup, renderer.World.Triangles, renderer.World.DrawCalls, renderer.World.Uploads, renderer.World.BatchRebuilds,
            renderer.World.Uploads == uploadsAfterWarmup && renderer.World.BatchRebuilds == rebuildsAfterWarmup ? "yes" : "no"));
        Console.WriteLine(string.Format(inv, "Interface: {0} widgets drawn per frame", renderer.Ui.ElementsDrawn));
        return 0;

        void Report(string what, double ms, double baseline, string target) =>
            Console.WriteLine(string.Format(inv, "{0}: {1:F3} ms, ratio to bare {2:F2}{3}", what, ms, ms / baseline, target));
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

    private static double SceneFrames(DesktopHost host, int frames)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            host.Frame();
        }

        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
    }

    private static double Median(double[] values)
    {
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
