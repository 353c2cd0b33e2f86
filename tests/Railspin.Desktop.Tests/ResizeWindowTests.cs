/*
 * Runs the game as a process of its own, resizes its window from outside and checks after each
 * size that it still runs and writes a picture of exactly that size. The log ties the steps
 * together: it shows when the level is up and where each picture went, so it must be followed
 * before Screenshot is called.
 */
using System.Diagnostics;

namespace Railspin.Desktop.Tests;

/// <summary>
/// A player drags the window larger and smaller during a level: the game keeps running and draws
/// the whole of each new size (F12 writes a picture of it).
/// </summary>
[Collection("Window")]
public sealed class ResizeWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-resize-window").FullName;
    private GameLog _log = new();

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [DisplayFact]
    public void The_window_grows_and_shrinks_and_the_game_goes_on_drawing_it()
    {
        string pictures = Path.Combine(_dir, "pictures");
        Directory.CreateDirectory(Path.Combine(_dir, "config"));
        // Written before the start, so that it is there when the game looks up its pictures
        // folder.
        File.WriteAllText(Path.Combine(_dir, "config", "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures}\"\n");
        using Process p = DesktopProcess.Start(_dir, "--scene", "40", "--prefs-dir", Path.Combine(_dir, "prefs"), "--seed", "5", "--frames", "100000");
        _log = GameLog.Follow(p);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => _log.ToString().Contains("Scene 'Level40'", StringComparison.Ordinal), 60_000), "the level did not start:\n" + _log.ToString());
            string window = Xdo.FindWindow(p);
            Assert.False(string.IsNullOrEmpty(window), "no window named Railspin");
            Thread.Sleep(1000);

            // Wider, then taller and wider, then smaller than at the start.
            foreach ((int w, int h) in new[] { (900, 960), (1200, 700), (450, 800) })
            {
                Xdo.Tool("windowsize", window, w.ToString(), h.ToString());
                // Here the wait should time out: false means that the game was still alive after
                // 1.5 s, which also gives it time to take on the new size.
                Assert.False(DesktopProcess.WaitFor(() => p.HasExited, 1500), $"the game ended after the window was made {w}x{h}:\n" + _log.ToString());
                string shot = Screenshot(window);
                var image = Raylib_cs.Raylib.LoadImage(shot);
                try
                {
                    Assert.Equal((w, h), (image.Width, image.Height));
                }
                finally
                {
                    Raylib_cs.Raylib.UnloadImage(image);
                }
            }

            Assert.False(p.HasExited, "the game ended:\n" + _log.ToString());
            Assert.DoesNotContain("[error]", _log.ToString());
        }
        finally
        {
            // The game must be gone before Dispose deletes the folder it writes to.
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(10_000);
            }
        }
    }

    private string Screenshot(string window)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Counted before the key press, so that the line of an earlier picture is not taken
            // for the new one.
            int before = _log.Count("Screenshot written: ");
            Xdo.Tool("windowfocus", window);
            Thread.Sleep(150);
            Xdo.Tool("keydown", "F12");
            // The key stays down for a while so that a frame can notice it; a lost press is tried
            // again.
            Thread.Sleep(250);
            Xdo.Tool("keyup", "F12");
            if (DesktopProcess.WaitFor(() => _log.Count("Screenshot written: ") > before, 8_000))
            {
                string line = _log.ToString().Split('\n').Last(l => l.StartsWith("Screenshot written: ", StringComparison.Ordinal)).Trim();
                return line["Screenshot written: ".Length..];
            }
        }

        throw new Xunit.Sdk.XunitException("the game wrote no screenshot:\n" + _log.ToString());
    }
}
