using System.Diagnostics;

namespace Railspin.Desktop.Tests;

/// <summary>
/// A player drags the window larger and smaller during a level: the game keeps running and draws
/// the whole of each new size (F12 writes a picture of it).
/// </summary>
public sealed class ResizeWindowTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display = display.Use();
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-resize-window").FullName;
    private GameLog _log = new();

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [DisplayFact]
    public void The_window_grows_and_shrinks_and_the_game_goes_on_drawing_it()
    {
        string pictures = Path.Combine(_dir, "pictures");
        Directory.CreateDirectory(Path.Combine(_dir, "config"));
        File.WriteAllText(Path.Combine(_dir, "config", "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures}\"\n");
        using Process p = DesktopProcess.Start(_dir, "--scene", "40", "--prefs-dir", Path.Combine(_dir, "prefs"), "--seed", "5", "--frames", "100000", "--fixed-step");
        _log = GameLog.Follow(p);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => _log.ToString().Contains("Scene 'Level40'", StringComparison.Ordinal), 60_000), "the level did not start:\n" + _log.ToString());
            string window = Xdo.FindWindow(p);
            Assert.False(string.IsNullOrEmpty(window), "no window named Railspin");
            Xdo.Tool("windowfocus", "--sync", window);
            Assert.Equal((HostOptions.DefaultWidth, HostOptions.DefaultHeight), Size(Xdo.Picture(window, _log).Path));

            // Wider, then taller and wider, then smaller than at the start. The window system tells
            // the game of a new size when it gets to it: pictures are taken until one has it, and
            // then the game goes on drawing (a later picture, a second of game time on).
            foreach ((int w, int h) in new[] { (900, 960), (1200, 700), (450, 800) })
            {
                Xdo.Tool("windowsize", "--sync", window, w.ToString(), h.ToString());
                (string shot, long frame) = Xdo.Picture(window, _log);
                for (var clock = Stopwatch.StartNew(); Size(shot) != (w, h) && clock.ElapsedMilliseconds < 30_000 && !p.HasExited;)
                {
                    (shot, frame) = Xdo.Picture(window, _log);
                }

                Assert.False(p.HasExited, $"the game ended after the window was made {w}x{h}:\n" + _log.ToString());
                Assert.Equal((w, h), Size(shot));
                Assert.Equal((w, h), Size(Xdo.WaitFrames(window, _log, frame, 60).Path));
            }

            Assert.False(p.HasExited, "the game ended:\n" + _log.ToString());
            Assert.DoesNotContain("[error]", _log.ToString());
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

    /// <summary>A picture's width and height.</summary>
    private static (int Width, int Height) Size(string picture)
    {
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(picture);
        try
        {
            return (image.Width, image.Height);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
