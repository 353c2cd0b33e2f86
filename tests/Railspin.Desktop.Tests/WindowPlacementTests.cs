/*
 * Checks how a window placement is saved, loaded and fitted to the monitors. The file tests share
 * a pattern: put something at the placement's path in a temporary folder, call Load, then check
 * both the result and the log, since a refused file must give null and a warning while a missing
 * one gives null in silence. The fitting tests touch no file and compare Fit's result with a
 * worked placement.
 */
using Railspin.Desktop.Platform;
using Railspin.Engine;

namespace Railspin.Desktop.Tests;

/// <summary>The window's size, place and full-screen state kept between runs, and brought back onto the screen.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row also starts with an empty
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-window-place").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly ScreenRect Laptop = new(0, 0, 1920, 1080);
    /// <summary>
    /// Shares the laptop's edge at x = 1920 and ends at x = 3200, but is 56 pixels shorter, so the
    /// height limit depends on the monitor chosen.
    /// </summary>
    private static readonly ScreenRect Beside = new(1920, 0, 1280, 1024);

    [Fact]
    public void The_place_is_written_whole_and_read_back_with_and_without_a_position()
    {
        var log = new Log(echoToStderr: false);
        var placement = new WindowPlacement(600, 1000, -30, 1200, Fullscreen: true);
        Assert.True(placement.Save(_dir, log));
        Assert.Equal(placement, WindowPlacement.Load(_dir, log));
        Assert.Equal(new[] { WindowPlacement.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName)); // no part file left

        var unplaced = new WindowPlacement(540, 960, null, null, false);
        Assert.True(unplaced.Save(_dir, log));
        Assert.Equal(unplaced, WindowPlacement.Load(_dir, log));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("")]
    [InlineData("width=600\nheight=900\n")]
    [InlineData("# railspin window 1\nwidth=wide\nheight=900\n")]
    [InlineData("# railspin window 1\nwidth=0\nheight=900\n")]
    [InlineData("# railspin window 1\nheight=900\n")]
    public void A_damaged_file_is_not_used_and_is_told(string text)
    {
        var log = new Log(echoToStderr: false);
        File.WriteAllText(WindowPlacement.PathIn(_dir), text);
        Assert.Null(WindowPlacement.Load(_dir, log));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read"));
    }

    [Fact]
    public void A_pipe_or_an_oversized_file_in_its_place_is_passed_over_not_waited_on()
    {
        var log = new Log(echoToStderr: false);
        // The text opens with a header and valid sizes, so it is the padding that gets it refused.
        File.WriteAllText(WindowPlacement.PathIn(_dir), "# railspin window 1\nwidth=600\nheight=900\n" + new string('#', 8192));
        Assert.Null(WindowPlacement.Load(_dir, log));
        if (OperatingSystem.IsLinux())
        {
            File.Delete(WindowPlacement.PathIn(_dir));
            // Opening a pipe that has no writer blocks, so a Load that simply opened it would hang
            // here.
            System.Diagnostics.Process.Start("mkfifo", WindowPlacement.PathIn(_dir))!.WaitForExit();
            Assert.Null(WindowPlacement.Load(_dir, log));
        }

        Assert.Equal(OperatingSystem.IsLinux() ? 2 : 1, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read")));
    }

    [Fact]
    public void No_file_is_no_placement_and_no_complaint()
    {
        var log = new Log(echoToStderr: false);
        Assert.Null(WindowPlacement.Load(Path.Combine(_dir, "none"), log));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Sizes stop 40 short of the monitor (1920 - 40 = 1880) and no lower than 270 by 480. An
    /// unplaced or unreachable window is centred on the first monitor: (1920 - 540) / 2 = 690,
    /// (1080 - 960) / 2 = 60. One over the edge is pushed back: 3200 - 540 = 2660.
    /// </summary>
    public static TheoryData<string, WindowPlacement, WindowPlacement> Fits => new()
    {
        { "fits as it is", new(540, 960, 100, 50, false), new(540, 960, 100, 50, false) },
        { "larger than the screen", new(3000, 2500, 10, 10, false), new(1880, 1040, 10, 10, false) },
        { "smaller than the game allows", new(100, 100, 300, 300, false), new(270, 480, 300, 300, false) },
        { "off every monitor", new(540, 960, -5000, 4000, true), new(540, 960, 690, 60, true) },
        { "half off the right edge", new(540, 960, 2900, 30, false), new(540, 960, 2660, 30, false) },
        { "mostly on the second monitor", new(800, 1200, 2000, -100, false), new(800, 984, 2000, 0, false) },
        { "no position told", new(540, 960, null, null, false), new(540, 960, 690, 60, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_saved_place_is_brought_onto_the_monitors(string what, WindowPlacement saved, WindowPlacement expected)
    {
        Assert.True(expected == saved.Fit(new[] { Laptop, Beside }), what + ": " + saved.Fit(new[] { Laptop, Beside }));
    }

    [Fact]
    public void Without_monitors_the_place_is_kept()
    {
        var saved = new WindowPlacement(5000, 5000, -9000, -9000, false);
        // With nothing to measure against, even the size stays unclamped.
        Assert.Equal(saved, saved.Fit(Array.Empty<ScreenRect>()));
    }
}
