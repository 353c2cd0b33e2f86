using System.Diagnostics;
using Railspin.Desktop.TestScenes;

namespace Railspin.Desktop.Tests;

/// <summary>
/// --fixed-step in the real window: every frame moves the game on by 1/60 s whatever the clock
/// says, unpaced and without vsync. The bench scene's pieces turn at so many degrees a second, so
/// its picture after a number of frames is the same on every run, however long the frames took,
/// and another number of frames shows them elsewhere.
/// </summary>
public sealed class FixedStepWindowTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display = display.Use();
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-fixed-step").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [DisplayFact]
    public void The_same_number_of_frames_draws_the_same_picture_on_every_run()
    {
        string first = Run(90, "first"), second = Run(90, "second"), earlier = Run(45, "earlier");
        using var a = new Png(first);
        using var b = new Png(second);
        using var c = new Png(earlier);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0, moved = 0;
        for (int y = 0; y < a.Height; y += 2)
        {
            for (int x = 0; x < a.Width; x += 2)
            {
                differ += Png.Near(a.At(x, y), b.At(x, y), 0.01f) ? 0 : 1;
                moved += Png.Near(a.At(x, y), c.At(x, y), 0.05f) ? 0 : 1;
            }
        }

        Assert.True(differ == 0, $"{differ} sampled pixels differ between two runs of 90 frames");
        Assert.True(moved > 500, $"only {moved} sampled pixels differ between 45 and 90 frames: the pieces did not turn");
    }

    private string Run(int frames, string name)
    {
        string shot = Path.Combine(_dir, name + ".png");
        using Process p = DesktopProcess.Start(_dir, "--scene", HostScenes.BenchName, "--fixed-step", "--frames", frames.ToString(),
            "--screenshot", shot, "--prefs-dir", Path.Combine(_dir, "prefs-" + name), "--seed", "3");
        string err = p.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        Assert.True(p.WaitForExit(30_000), "the executable did not finish its frames");
        Assert.True(p.ExitCode == 0, err);
        Assert.Contains(", vsync off.", err);
        Assert.Contains(DesktopHost.FixedStepLine, err);
        Assert.Contains($"Railspin closes after {frames} frames (frame limit)", err);
        return shot;
    }
}
