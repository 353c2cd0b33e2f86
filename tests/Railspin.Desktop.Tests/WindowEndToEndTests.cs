using System.Diagnostics;
using System.Numerics;
using System.Text;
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
[Collection("Window")]
public sealed class WindowEndToEndTests : IDisposable
{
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
        using Process p = DesktopProcess.Start(_dir, "--scene", HostScenes.TestBoxName, "--frames", "12", "--screenshot", shot, "--prefs-dir", prefs, "--seed", "5");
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
        var err = new StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            lock (err)
            {
                err.AppendLine(e.Data);
            }
        };
        p.BeginErrorReadLine();
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => Contains(err, "Scene 'HostTestBox'"), 60_000), "the window never showed the scene:\n" + err);
            string window = XdoTool("search", "--sync", "--onlyvisible", "--pid", p.Id.ToString(), "--name", "^Railspin$").Trim().Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(window), "no window named Railspin");
            var (boxAt, _, buttonAt) = Layout();

            Assert.True(ClickUntil(window, boxAt, () => Contains(err, HostScenes.BoxTappedLine)), "the box's tap step did not run:\n" + err);
            Assert.False(Contains(err, HostScenes.ButtonClickedLine));
            Assert.True(ClickUntil(window, buttonAt, () => Contains(err, HostScenes.ButtonClickedLine)), "the button's click list did not run:\n" + err);

            // A polite stop (as a desktop session sends at log-out) ends the game like closing the window.
            using (Process kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })!)
            {
                kill.WaitForExit();
            }

            Assert.True(p.WaitForExit(20_000), "the game did not stop");
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.True(Contains(err, "(signal)"), err.ToString());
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
        var err = new StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            lock (err)
            {
                err.AppendLine(e.Data);
            }
        };
        p.BeginErrorReadLine();
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => Contains(err, "Scene 'HostTestBox'"), 60_000), "the window never showed the scene:\n" + err);
            string window = XdoTool("search", "--sync", "--onlyvisible", "--pid", p.Id.ToString(), "--name", "^Railspin$").Trim().Split('\n')[0];
            var (_, _, buttonAt) = Layout();

            // A click as a hand makes it shows that the button is in reach, then three clicks whose
            // presses and releases follow each other within a millisecond: all within one frame.
            Assert.True(ClickUntil(window, buttonAt, () => Clicks(file) == 1), "the button's click list did not run:\n" + err);
            XdoTool("click", "--repeat", "3", "--delay", "1", "1");
            Assert.True(DesktopProcess.WaitFor(() => Clicks(file) >= 4, 10_000), $"{Clicks(file)} clicks counted of 4");
            Thread.Sleep(300);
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

    /// <summary>The test button's clicks as the game saved them.</summary>
    private static int Clicks(string prefsFile)
    {
        try
        {
            foreach (string line in File.ReadAllLines(prefsFile))
            {
                if (line.StartsWith(HostScenes.ClicksKey + "=", StringComparison.Ordinal))
                {
                    return int.Parse(line.AsSpan(HostScenes.ClicksKey.Length + 1), System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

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

    /// <summary>
    /// Clicks a point of the window and waits for the effect. Other tests may have windows open on
    /// the same screen, so the window is raised first, and the click is tried again (up to three
    /// times) should another window have been in the way.
    /// </summary>
    internal static bool ClickUntil(string window, Vector2 at, Func<bool> effect)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            XdoTool("windowraise", window);
            XdoTool("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
            Thread.Sleep(150);
            // Down and up a moment apart, as a hand clicks.
            XdoTool("mousedown", "1");
            Thread.Sleep(250);
            XdoTool("mouseup", "1");
            if (DesktopProcess.WaitFor(effect, 8_000))
            {
                return true;
            }
        }

        return false;
    }

    internal static string XdoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }

        return output;
    }

    private static bool Contains(StringBuilder sb, string text)
    {
        lock (sb)
        {
            return sb.ToString().Contains(text, StringComparison.Ordinal);
        }
    }

    private static void AssertClose(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.03f && MathF.Abs(expected.G - actual.G) < 0.03f && MathF.Abs(expected.B - actual.B) < 0.03f,
            $"expected about {expected}, got {actual}");
    }

    /// <summary>A PNG read through Raylib's image loader (no window needed).</summary>
    private sealed class Png : IDisposable
    {
        private readonly Raylib_cs.Image _image;

        public Png(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            _image = Raylib_cs.Raylib.LoadImage(path);
            Assert.True(_image.Width > 0, "the screenshot is not a readable PNG");
        }

        public int Width => _image.Width;

        public int Height => _image.Height;

        public Color At(int x, int y)
        {
            Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(_image, Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
            return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadImage(_image);
    }
}
