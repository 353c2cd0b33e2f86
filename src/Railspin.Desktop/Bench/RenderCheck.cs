using Raylib_cs;
using Railspin.Desktop.Rendering;
using Railspin.Engine;
using Railspin.Game;

namespace Railspin.Desktop.Bench;

/// <summary>
/// `--render-check DIR`: level 127 in the window, in the states the renderer treats differently
/// (idle, a panel half faded in and a text changing on it, pieces turning, the train running, after a zoom, after a window resize, and pieces turning
/// with whole frames swapped, as where partial presents are missing). For each, one
/// frame is drawn as the game draws it (the cached still image, only changed regions redrawn) and
/// written to NAME.png; the same state, without a game step, is then drawn the plain way
/// (everything anew) and written to NAME-plain.png. The window tests compare the two pictures.
/// </summary>
public static class RenderCheck
{
    public const int Level = 127;

    /// <summary>Window size of the resize case.</summary>
    public const int ResizedWidth = 450;
    public const int ResizedHeight = 800;

    public static int Run(HostOptions options)
    {
        string dir = Path.GetFullPath(options.RenderCheckDirectory!);
        Directory.CreateDirectory(dir);
        string prefs = options.PrefsDirectory ?? Path.Combine(dir, "prefs");
        var args = new List<string> { "--prefs-dir", prefs, "--seed", (options.Seed ?? 16UL).ToString(System.Globalization.CultureInfo.InvariantCulture) };
        HostOptions.TryParse(args, out HostOptions hostOptions, out _);
        // Its boards are kept in a state folder of its own, beside its pictures: a board the
        // player left is neither taken up nor touched.
        string state = Path.Combine(dir, "state");
        BenchMode.OwnStateFolder = state;
        using var host = new DesktopHost(hostOptions, BuildList.Create(), Level, vsync: false,
            name => name == "XDG_STATE_HOME" ? state : Environment.GetEnvironmentVariable(name));
        if (!host.Open())
        {
            return 1;
        }

        host.FixedFrameTime = 1.0 / 60.0;
        FrameRenderer renderer = host.Renderer!;
        Console.WriteLine($"render-check: {(renderer.Offscreen ? "still image cached" : "drawn directly")}, {(renderer.PartialPresent ? "changed regions shown" : "whole frames swapped")}.");
        int failures = 0;

        BenchMode.Prepare(host, Level, BenchMode.Case.Idle);
        Steps(host, 3);
        failures += Shoot(host, dir, "idle");

        // A panel over the board, held half way through a fade: its own picture is laid over the
        // rest as the frame is resolved. Then a text on it changes, as when the language does.
        // (The question is put up as it is: an untouched board has nothing to reset, so its
        // button would not ask.)
        ResetConfirm? confirm = host.Runtime.FindObjectOfType<ResetConfirm>();
        if (confirm?.panel != null)
        {
            confirm.panel.SetActive(true);
            Steps(host, 2);
            CanvasGroup? group = confirm.panel.GetComponent<CanvasGroup>();
            if (group != null)
            {
                group.Alpha = 0.45f;
            }

            failures += Shoot(host, dir, "panel");

            // (The plain picture leaves the next frame to draw everything again.)
            Steps(host, 1);
            Text? text = confirm.panel.GetComponentInChildren<Text>();
            if (text != null)
            {
                text.Value = "Wirklich von vorn?";
            }

            failures += Shoot(host, dir, "panel-text");
            confirm.Cancel();
            Steps(host, 3);
        }
        else
        {
            Console.WriteLine("render-check: the reset question could not be opened.");
            failures++;
        }

        // A new scene with a panel up from its first frame, while the panel before it was up too:
        // the new panel's image is drawn although its picture is made behind the one shown.
        if (confirm?.panel != null)
        {
            confirm.panel.SetActive(true);
            Steps(host, 20);
            host.Runtime.Scenes.LoadScene(Level);
            Steps(host, 1);
            ResetConfirm? next = host.Runtime.FindObjectOfType<ResetConfirm>();
            next?.panel?.SetActive(true);
            Steps(host, 150);
            failures += Shoot(host, dir, "panel-new-scene");
            next?.Cancel();
            Steps(host, 3);
        }

        // A scene's first frames under its fade: the fade is laid over the picture as it is resolved.
        host.Runtime.Scenes.LoadScene(Level);
        Steps(host, 50);

        // Held half way, so that the plain picture drawn after the frame sees the same fade.
        host.Runtime.FindObjectOfType<leveltrans>()?.StopAllTasks();
        Steps(host, 1);
        failures += Shoot(host, dir, "fading");

        // Taps as a player taps: each piece turns at its own speed, stands, and joins the still
        // image again, which is then drawn again only where it changed; one more is on its way.
        BenchMode.Prepare(host, Level, BenchMode.Case.Idle);
        int partsBefore = renderer.StillPartRedraws;
        for (int i = 0; i < 3; i++)
        {
            BenchMode.TurnPieces(host, 11 + i, 360f);
            Steps(host, 60);
        }

        BenchMode.TurnPieces(host, 17, 360f);
        Steps(host, 4);
        Console.WriteLine($"render-check: still image drawn again in part {renderer.StillPartRedraws - partsBefore} times while tapping.");
        failures += Shoot(host, dir, "tapped");

        BenchMode.TurnPieces(host, 7, 40f);
        Steps(host, 20);

        // The interface changes too: a button under the pointer, a label with a new text.
        var buttons = new List<Button>();
        host.Runtime.FindObjectsOfType(buttons);
        if (buttons.Count > 0)
        {
            buttons[0].IsHovered = true;
        }

        var texts = new List<Text>();
        host.Runtime.FindObjectsOfType(texts);
        foreach (Text t in texts)
        {
            if (!string.IsNullOrEmpty(t.Value))
            {
                t.Value = "#88/126";
                break;
            }
        }

        Steps(host, 2);
        failures += Shoot(host, dir, "turning");

        GameManager.state = GameState.Running;
        Steps(host, 90);
        failures += Shoot(host, dir, "train");

        BenchMode.Prepare(host, Level, BenchMode.Case.Idle);
        Engine.Camera? camera = host.Runtime.MainCamera;
        if (camera != null)
        {
            // What a pinch does: a narrower view.
            if (camera.Orthographic)
            {
                camera.OrthographicSize *= 0.85f;
            }
            else
            {
                camera.FieldOfView *= 0.85f;
            }
        }

        Steps(host, 5);
        BenchMode.TurnPieces(host, 9, 40f);
        Steps(host, 15);
        failures += Shoot(host, dir, "zoomed");

        Raylib.SetWindowSize(ResizedWidth, ResizedHeight);
        for (int i = 0; i < 300 && (Raylib.GetScreenWidth() != ResizedWidth || Raylib.GetScreenHeight() != ResizedHeight); i++)
        {
            host.Frame();
        }

        Steps(host, 5);
        BenchMode.TurnPieces(host, 5, 40f);
        Steps(host, 15);
        failures += Shoot(host, dir, "resized");

        // Where the window system cannot show part of the back buffer: whole frames, swapped.
        renderer.UseSwapsOnly();
        BenchMode.Prepare(host, Level, BenchMode.Case.Idle);
        BenchMode.TurnPieces(host, 6, 40f);
        Steps(host, 10);
        failures += Shoot(host, dir, "swapped");
        return failures == 0 ? 0 : 1;
    }

    private static void Steps(DesktopHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Frame();
        }
    }

    /// <summary>One frame as the game draws it, then the same state drawn the plain way; both written.</summary>
    private static int Shoot(DesktopHost host, string dir, string name)
    {
        FrameRenderer renderer = host.Renderer!;
        string cached = Path.Combine(dir, name + ".png");
        string plain = Path.Combine(dir, name + "-plain.png");
        renderer.CapturePath = cached;
        host.Frame();
        PixelRect redrawn = renderer.LastRedrawn;
        int rects = renderer.LastRedrawnRects;
        bool cachedOk = renderer.LastCapture == cached;
        renderer.RenderPlainAgain(host.Runtime, plain);
        bool plainOk = renderer.LastCapture == plain;
        Console.WriteLine($"render-check {name}: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {renderer.World.MovingCount} renderers drawn one by one, redrawn {redrawn.Width}x{redrawn.Height} at {redrawn.X},{redrawn.Y} in {rects} rectangles in the cached frame; {(cachedOk && plainOk ? "both pictures written" : "a picture could not be written")}");
        return cachedOk && plainOk ? 0 : 1;
    }
}
