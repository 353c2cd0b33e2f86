using System.Diagnostics;
using System.Numerics;
using Railspin.Desktop.TestScenes;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Desktop.Tests;

/// <summary>A fact that needs an X display; skipped, with the reason, when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: the window tests need an X server (./test.sh starts Xvfb).";
        }
    }
}

/// <summary>
/// The real executable in a real window (under Xvfb in CI): it opens its window, draws the test
/// scene's box where the camera puts it and its label, takes synthetic clicks (xdotool) on the
/// box and on the button, closes cleanly, and refuses bad options with exit code 2.
/// </summary>
public sealed class WindowEndToEndTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display = display.Use();
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-window").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [Theory]
    [InlineData("--nope")]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--seed", "-3")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--scene", "999")]
    public void BadOptionsExitWithCodeTwoAndOneLine(params string[] args)
    {
        using Process p = DesktopProcess.Start(_dir, args);
        Assert.True(p.WaitForExit(30_000), "the executable did not exit");
        string err = p.StandardError.ReadToEnd().Trim();
        Assert.Equal(2, p.ExitCode);
        Assert.StartsWith("railspin: ", err);
        Assert.DoesNotContain('\n', err);
    }

    [DisplayFact]
    public void TheBoxSceneScreenshotShowsTheBoxWhereTheCameraPutsItAndTheLabel()
    {
        string shot = Path.Combine(_dir, "shots", "box.png");
        string prefs = Path.Combine(_dir, "prefs");
        using Process p = DesktopProcess.Start(_dir, "--scene", HostScenes.TestBoxName, "--frames", "12", "--screenshot", shot, "--prefs-dir", prefs, "--seed", "5", "--fixed-step");
        Assert.True(p.WaitForExit(60_000), "the executable did not finish its frames");
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.ExitCode == 0, err);
        Assert.Contains("Window opened: 540x960", err);
        int boxIndex = BuildList.Create().ToList().FindIndex(s => s.Name == HostScenes.TestBoxName);
        Assert.Contains($"Scene 'HostTestBox' (build index {boxIndex}) started.", err);
        Assert.Contains("Railspin closes after 12 frames (frame limit)", err);
        Assert.True(File.Exists(Path.Combine(prefs, PreferenceStore.FileName)), "preferences were not saved on quit");

        using var image = new Png(shot);
        Assert.Equal(HostOptions.DefaultWidth, image.Width);
        Assert.Equal(HostOptions.DefaultHeight, image.Height);
        var (boxAt, labelRect, _) = Layout();

        // The box: strongly red around the point where the camera projects its top.
        for (int dx = -6; dx <= 6; dx += 6)
        {
            for (int dy = -6; dy <= 6; dy += 6)
            {
                Color c = image.At((int)boxAt.X + dx, (int)boxAt.Y + dy);
                Assert.True(c.R > 0.45f && c.R > 2.5f * c.G && c.R > 2.5f * c.B, $"box pixel {c} at {boxAt}");
            }
        }

        // Elsewhere the background colour, and nothing red on the other side of the screen.
        AssertClose(HostScenes.TestBackground, image.At(HostOptions.DefaultWidth - 20, HostOptions.DefaultHeight / 2));
        Color mirrored = image.At(HostOptions.DefaultWidth - (int)boxAt.X, (int)boxAt.Y);
        Assert.False(mirrored.R > 2 * mirrored.B, "the box was drawn mirrored");

        // The label: light text pixels inside its rectangle, and the picture is not blank.
        int light = 0;
        for (int y = (int)labelRect.Y; y < labelRect.Y + labelRect.Height; y++)
        {
            for (int x = (int)labelRect.X; x < labelRect.X + labelRect.Width; x++)
            {
                Color c = image.At(x, y);
                light += c.R > 0.85f && c.G > 0.85f && c.B > 0.85f ? 1 : 0;
            }
        }

        Assert.True(light > 200, $"only {light} text pixels in the label's rectangle");
    }

    [DisplayFact]
    public void ClicksReachTheBoxTapAndTheButtonClickListAndTheWindowClosesCleanly()
    {
        string prefs = Path.Combine(_dir, "prefs");
        using Process p = DesktopProcess.Start(_dir, "--scene", HostScenes.TestBoxName, "--prefs-dir", prefs, "--frames", "100000");
        GameLog err = GameLog.Follow(p);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => err.Contains("Scene 'HostTestBox'"), 60_000), "the window never showed the scene:\n" + err);
            string window = Xdo.FindWindow(p);
            Assert.False(string.IsNullOrEmpty(window), "no window named Railspin");
            var (boxAt, _, buttonAt) = Layout();

            Assert.True(Xdo.ClickUntil(window, boxAt, () => err.Contains(HostScenes.BoxTappedLine)), "the box's tap step did not run:\n" + err);
            Assert.False(err.Contains(HostScenes.ButtonClickedLine));
            Assert.True(Xdo.ClickUntil(window, buttonAt, () => err.Contains(HostScenes.ButtonClickedLine)), "the button's click list did not run:\n" + err);

            // A polite stop (as a desktop session sends at log-out) ends the game like closing the window.
            using (Process kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })!)
            {
                kill.WaitForExit();
            }

            Assert.True(p.WaitForExit(20_000), "the game did not stop");
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.True(err.Contains("(signal)"), err.ToString());
            string saved = File.ReadAllText(Path.Combine(prefs, PreferenceStore.FileName));
            Assert.Contains(HostScenes.ClicksKey + "=1", saved);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
            }
        }
    }

    [DisplayFact]
    public void EveryQuickClickCountsEvenWhenPressAndReleaseFallWithinOneFrame()
    {
        string prefs = Path.Combine(_dir, "prefs");
        string file = Path.Combine(prefs, PreferenceStore.FileName);
        using Process p = DesktopProcess.Start(_dir, "--scene", HostScenes.TestBoxName, "--prefs-dir", prefs, "--frames", "100000");
        GameLog err = GameLog.Follow(p);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => err.Contains("Scene 'HostTestBox'"), 60_000), "the window never showed the scene:\n" + err);
            string window = Xdo.FindWindow(p);
            var (_, _, buttonAt) = Layout();

            // A click shows that the button is in reach, then three clicks whose presses and
            // releases follow each other within a millisecond: all within one frame.
            Assert.True(Xdo.ClickUntil(window, buttonAt, () => Clicks(file) == 1), "the button's click list did not run:\n" + err);
            Xdo.Tool("click", "--repeat", "3", "--delay", "1", "1");
            Assert.True(DesktopProcess.WaitFor(() => Clicks(file) >= 4, 10_000), $"{Clicks(file)} clicks counted of 4");


            // Not one more: stopped politely, the game has taken all its input and saved before it ends.
            using (Process kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })!)
            {
                kill.WaitForExit();
            }

            Assert.True(p.WaitForExit(20_000), "the game did not stop");
            Assert.Equal(4, Clicks(file));
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(10_000);
            }
        }
    }

    [DisplayFact]
    public void QuickClicksOnTwoPlacesWithinOneFrameLandEachWhereItWasMade()
    {
        string prefs = Path.Combine(_dir, "prefs");
        string file = Path.Combine(prefs, PreferenceStore.FileName);
        using Process p = DesktopProcess.Start(_dir, "--scene", HostScenes.TestBoxName, "--prefs-dir", prefs, "--frames", "100000");
        GameLog err = GameLog.Follow(p);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => err.Contains("Scene 'HostTestBox'"), 60_000), "the window never showed the scene:\n" + err);
            string window = Xdo.FindWindow(p);
            var (boxAt, _, buttonAt) = Layout();
            Assert.True(Xdo.ClickUntil(window, buttonAt, () => Clicks(file) == 1), "the button's click list did not run:\n" + err);

            // Box, then button, within a millisecond or so: both between two frames, the pointer
            // ending on the button. Each click counts where it was made.
            Xdo.Tool("mousemove", "--window", window, ((int)boxAt.X).ToString(), ((int)boxAt.Y).ToString(), "click", "1",
                "mousemove", "--window", window, ((int)buttonAt.X).ToString(), ((int)buttonAt.Y).ToString(), "click", "1");
            Assert.True(DesktopProcess.WaitFor(() => err.Contains(HostScenes.BoxTappedLine) && Clicks(file) >= 2, 10_000),
                $"box tapped {err.Count(HostScenes.BoxTappedLine)} times, button clicked {Clicks(file)} of 2:\n{err}");

            // Not one more: stopped politely, the game has taken all its input and saved before it ends.
            using (Process kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })!)
            {
                kill.WaitForExit();
            }

            Assert.True(p.WaitForExit(20_000), "the game did not stop");
            Assert.Equal(1, err.Count(HostScenes.BoxTappedLine));
            Assert.Equal(2, Clicks(file));
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(10_000);
            }
        }
    }

    /// <summary>The test button's clicks as the game saved them.</summary>
    private static int Clicks(string prefsFile) => SavedPrefs.Int(prefsFile, HostScenes.ClicksKey);

    /// <summary>Where the test scene puts the box (its top's centre), the label and the button, in window pixels.</summary>
    private static (Vector2 Box, UiRect Label, Vector2 Button) Layout()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = HostOptions.DefaultWidth, ScreenHeight = HostOptions.DefaultHeight });
        host.LoadScene(HostScenes.TestBox());
        host.Step();
        Runtime rt = host.Runtime;
        Vector3 top = HostScenes.BoxPosition + new Vector3(0, HostScenes.BoxSize.Y / 2, 0);
        Vector3 box = rt.MainCamera!.WorldToScreenPoint(top);
        UiRect label = rt.Find("HostTestLabel")!.GetComponent<RectTransform>()!.GetRect();
        Vector2 min = rt.CanvasToScreen(new Vector2(label.X, label.Y + label.Height));
        var labelOnScreen = new UiRect(min.X, min.Y, label.Width * rt.CanvasScale, label.Height * rt.CanvasScale);
        Vector2 button = rt.ScreenCenterOf(rt.Find("HostTestButton")!.GetComponent<RectTransform>()!);
        return (new Vector2(box.X, box.Y), labelOnScreen, button);
    }

    private static void AssertClose(Color expected, Color actual)
    {
        Assert.True(Png.Near(actual, expected, 0.03f), $"expected about {expected}, got {actual}");
    }
}
