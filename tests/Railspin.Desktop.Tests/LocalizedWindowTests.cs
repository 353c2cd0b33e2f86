using System.Diagnostics;
using System.Numerics;
using System.Text;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;

namespace Railspin.Desktop.Tests;

/// <summary>
/// The game in the window on a Ukrainian, a German and an English desktop: a first start loads
/// the desktop's table, and the title scene and a level's pause panel show that language's texts
/// (their screenshots differ exactly where the texts are).
/// </summary>
public sealed class LocalizedWindowTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display = display.Use();

    private static readonly (string Locale, string Language, int Code)[] Desktops =
    {
        ("uk_UA.UTF-8", "Ukrainian", 38), ("de_DE.UTF-8", "German", 15), ("en_GB.UTF-8", "English", 10),
    };

    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-l10n-window").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    private static Dictionary<string, string?> Locale(string locale) =>
        new() { ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = locale, ["LANGUAGE"] = null };

    [DisplayFact]
    public void The_title_follows_the_desktop_language_on_a_first_start()
    {
        var shots = new List<Raylib_cs.Image>();
        try
        {
            foreach ((string locale, string language, int code) in Desktops)
            {
                string prefs = Path.Combine(_dir, "prefs-" + language);
                string shot = Path.Combine(_dir, "title-" + language + ".png");
                using Process p = DesktopProcess.Start(_dir, Locale(locale), "--scene", "0", "--frames", "30", "--screenshot", shot, "--prefs-dir", prefs, "--fixed-step");
                string err = p.StandardError.ReadToEnd();
                Assert.True(p.WaitForExit(60_000), "the executable did not finish its frames");
                Assert.True(p.ExitCode == 0, err);
                Assert.Contains($"Language: {language} (", err);
                Assert.DoesNotContain("Localization:", err); // no missing key
                Assert.Contains($"locate={code}", File.ReadAllText(Path.Combine(prefs, PreferenceStore.FileName)));
                shots.Add(Raylib_cs.Raylib.LoadImage(shot));
                Assert.True(shots[^1].Width > 0, "the screenshot is not a readable PNG");
            }

            // The tagline and the play button's caption differ between every two languages; the
            // ground beside the buttons, with no text on it, is the same picture in all three.
            (Vector2 Min, Vector2 Max) tagline = OnScreen("Subtitle", 0);
            (Vector2 Min, Vector2 Max) play = OnScreen("PlayButtonText", 0);
            var ground = (new Vector2(4, 700), new Vector2(60, 760));
            for (int a = 0; a < shots.Count; a++)
            {
                for (int b = a + 1; b < shots.Count; b++)
                {
                    string pair = Desktops[a].Language + "/" + Desktops[b].Language;
                    Assert.True(Differing(shots[a], shots[b], tagline) > 40, pair + ": the taglines look alike");
                    Assert.True(Differing(shots[a], shots[b], play) > 40, pair + ": the play captions look alike");
                    Assert.Equal(0, Differing(shots[a], shots[b], ground));
                }
            }
        }
        finally
        {
            foreach (Raylib_cs.Image image in shots)
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
    }

    [DisplayFact]
    public void A_paused_level_shows_the_desktop_language()
    {
        var shots = new List<Raylib_cs.Image>();
        try
        {
            foreach ((string locale, string language, int _) in Desktops.Take(2))
            {
                string shot = PausedLevelScreenshot(locale, language);
                shots.Add(Raylib_cs.Raylib.LoadImage(shot));
                Assert.True(shots[^1].Width > 0, "the screenshot is not a readable PNG");
            }

            (Vector2 Min, Vector2 Max) title = OnScreen("PauseTitle", 1);
            (Vector2 Min, Vector2 Max) resume = OnScreen("ResumeButtonText", 1);
            Assert.True(Differing(shots[0], shots[1], title) > 40, "the pause titles look alike");
            Assert.True(Differing(shots[0], shots[1], resume) > 40, "the resume captions look alike");
        }
        finally
        {
            foreach (Raylib_cs.Image image in shots)
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
    }

    [DisplayFact]
    public void The_picker_in_the_window_switches_the_texts_at_once_and_keeps_the_choice()
    {
        string prefs = Path.Combine(_dir, "picker-prefs");
        string pictures = Path.Combine(_dir, "picker-pictures");
        Directory.CreateDirectory(pictures);

        // A player who has answered the consent panel, so nothing covers the options.
        var store = new PreferenceStore(prefs, new Log(false));
        store.SetInt(PrefsKeys.NPA, 0);
        Assert.True(store.Save());

        Dictionary<string, string?> env = Locale("en_US.UTF-8");
        env["XDG_PICTURES_DIR"] = pictures;
        var err = new StringBuilder();
        using Process p = DesktopProcess.Start(_dir, env, "--scene", "0", "--prefs-dir", prefs, "--frames", "100000", "--fixed-step");
        p.ErrorDataReceived += (_, e) =>
        {
            lock (err)
            {
                err.AppendLine(e.Data);
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Raylib_cs.Image english = default, ukrainian = default;
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => Contains(err, "Language: English ("), 60_000), "the start scene did not load its language:\n" + err);
            string window = Xdo.Tool("search", "--sync", "--all", "--onlyvisible", "--pid", p.Id.ToString(), "--name", "^Railspin$").Trim().Split('\n')[0];
            (Vector2 gear, Vector2 right) = (CentreOf("OptionsButton", 0, false), CentreOf("LanguageRight", 0, true));
            Assert.True(Xdo.ClickUntil(window, gear, () => true), "could not click the options button");
            english = Raylib_cs.Raylib.LoadImage(StillScreenshot(window, pictures, seen, err));

            string saved = Path.Combine(prefs, PreferenceStore.FileName);
            Assert.True(Xdo.ClickUntil(window, right, () => Contains(err, "Language: Ukrainian (")), "the right arrow did not switch the language:\n" + err);
            Assert.Contains("locate=38", File.ReadAllText(saved)); // saved the moment it was chosen
            ukrainian = Raylib_cs.Raylib.LoadImage(StillScreenshot(window, pictures, seen, err));

            foreach (string label in new[] { "OptionsTitle", "LanguageRowCaption", "OptionsCloseButtonText" })
            {
                Assert.True(Differing(english, ukrainian, OnScreen(label, 0)) > 40, $"{label} looks the same after the switch");
            }

            Assert.Equal(0, Differing(english, ukrainian, OnScreen("OptionsSoundButton", 0)));
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(10_000);
            }

            Raylib_cs.Raylib.UnloadImage(english);
            Raylib_cs.Raylib.UnloadImage(ukrainian);
        }

        // After a restart the game comes back in Ukrainian, whatever the desktop says.
        string again = Path.Combine(_dir, "again.png");
        using Process q = DesktopProcess.Start(_dir, Locale("de_DE.UTF-8"), "--scene", "0", "--frames", "20", "--screenshot", again, "--prefs-dir", prefs, "--fixed-step");
        string log = q.StandardError.ReadToEnd();
        Assert.True(q.WaitForExit(60_000), "the executable did not finish its frames");
        Assert.Contains("Language: Ukrainian (", log);
    }

    /// <summary>Starts level 1 on a desktop of <paramref name="locale"/>, clicks the pause button, and takes a screenshot with F12.</summary>
    private string PausedLevelScreenshot(string locale, string language)
    {
        string prefs = Path.Combine(_dir, "level-prefs-" + language);
        string pictures = Path.Combine(_dir, "pictures-" + language);
        Directory.CreateDirectory(pictures);
        Dictionary<string, string?> env = Locale(locale);
        env["XDG_PICTURES_DIR"] = pictures;
        var err = new StringBuilder();
        using Process p = DesktopProcess.Start(_dir, env, "--scene", "1", "--prefs-dir", prefs, "--seed", "5", "--frames", "100000", "--fixed-step");
        p.ErrorDataReceived += (_, e) =>
        {
            lock (err)
            {
                err.AppendLine(e.Data);
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => Contains(err, "Scene 'Level1' (build index 1) started."), 60_000), "the level did not start:\n" + err);
            string window = Xdo.Tool("search", "--sync", "--all", "--onlyvisible", "--pid", p.Id.ToString(), "--name", "^Railspin$").Trim().Split('\n')[0];
            string saved = Path.Combine(prefs, PreferenceStore.FileName);
            Assert.True(Xdo.ClickUntil(window, PauseButton(), () => File.Exists(saved) && File.ReadAllText(saved).Contains("GamePaused=1", StringComparison.Ordinal)),
                "the pause button did not pause:\n" + err);
            Assert.True(Contains(err, $"Language: {language} ("), err.ToString());

            // The level opens with a fade that runs on for some frames after the pause.
            string still = StillScreenshot(window, pictures, new HashSet<string>(StringComparer.Ordinal), err);
            File.Copy(still, Path.Combine(_dir, "paused-" + language + ".png"), overwrite: true);
            return Path.Combine(_dir, "paused-" + language + ".png");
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

    /// <summary>
    /// A screenshot of a picture that has stopped changing (a fade or a hover run to its end): F12
    /// again and again until two shots in a row come out the same.
    /// </summary>
    private static string StillScreenshot(string window, string pictures, HashSet<string> seen, StringBuilder err)
    {
        byte[]? previous = null;
        string? before = null;
        var clock = Stopwatch.StartNew();
        for (int shots = 0; ; shots++)
        {
            string? shot = F12Screenshot(window, pictures, seen);
            Assert.True(shot != null, "F12 wrote no screenshot:\n" + err);
            byte[] bytes = File.ReadAllBytes(shot!);
            if (previous != null && bytes.AsSpan().SequenceEqual(previous))
            {
                return shot!;
            }

            if (shots >= 30 && clock.ElapsedMilliseconds > 60_000 || shots >= 200)
            {
                // Kept for a look: the test's own folder goes when it ends.
                string kept = Path.Combine(AppContext.BaseDirectory, "shots");
                Directory.CreateDirectory(kept);
                File.Copy(before!, Path.Combine(kept, "not-still-1.png"), overwrite: true);
                File.Copy(shot!, Path.Combine(kept, "not-still-2.png"), overwrite: true);
                Assert.Fail($"the picture never stood still; the last two (kept in {kept} as not-still-1 and -2) differ {Changes(before!, shot!)}\n{err}");
            }

            (previous, before) = (bytes, shot);
        }
    }

    /// <summary>Where two pictures differ: how many pixels, in which box.</summary>
    private static string Changes(string a, string b)
    {
        Raylib_cs.Image x = Raylib_cs.Raylib.LoadImage(a), y = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            int n = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            for (int py = 0; py < Math.Min(x.Height, y.Height); py++)
            {
                for (int px = 0; px < Math.Min(x.Width, y.Width); px++)
                {
                    Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(x, px, py), d = Raylib_cs.Raylib.GetImageColor(y, px, py);
                    if (c.R != d.R || c.G != d.G || c.B != d.B)
                    {
                        n++;
                        (minX, minY, maxX, maxY) = (Math.Min(minX, px), Math.Min(minY, py), Math.Max(maxX, px), Math.Max(maxY, py));
                    }
                }
            }

            return $"in {n} pixels between ({minX},{minY}) and ({maxX},{maxY})";
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(x);
            Raylib_cs.Raylib.UnloadImage(y);
        }
    }

    /// <summary>Presses F12 (again if the press was missed) and waits for the screenshot it writes; its path, or null.</summary>
    private static string? F12Screenshot(string window, string pictures, HashSet<string> seen)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // The game takes a key from the window system's queue even when it is up again within the frame.
            Xdo.Tool("windowraise", window);
            Xdo.Tool("windowfocus", "--sync", window);
            Xdo.Tool("key", "F12");
            string? found = null;
            if (DesktopProcess.WaitFor(() => (found = Complete(pictures, seen)) != null, 8_000))
            {
                seen.Add(found!);
                return found;
            }
        }

        return null;
    }

    /// <summary>The newest screenshot not <paramref name="seen"/> before, once it has been written whole.</summary>
    private static string? Complete(string pictures, HashSet<string> seen)
    {
        string? newest = Directory.GetFiles(pictures, "*.png").Where(f => !seen.Contains(f))
            .OrderBy(f => f, StringComparer.Ordinal).LastOrDefault(); // the names hold the time to the millisecond
        if (newest == null)
        {
            return null;
        }

        try
        {
            byte[] bytes = File.ReadAllBytes(newest);
            // A PNG ends with its IEND chunk: anything shorter is still being written.
            return bytes.Length > 12 && bytes.AsSpan(bytes.Length - 8, 4).SequenceEqual("IEND"u8) ? newest : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Window pixels of the centre of a named element of a scene, with the options panel open or not.</summary>
    private static Vector2 CentreOf(string name, int scene, bool optionsOpen)
    {
        using IDisposable statics = SharedGameState.Hold();
        using HeadlessHost host = Headless();
        host.Runtime.Prefs.SetInt(PrefsKeys.NPA, 0);
        host.LoadScene(scene);
        host.Step();
        if (optionsOpen)
        {
            host.Press(host.Runtime.Find("OptionsButton")!.GetComponent<Button>()!);
        }

        return host.Runtime.ScreenCenterOf(host.Runtime.Find(name)!.GetComponent<RectTransform>()!);
    }

    /// <summary>Window pixels of the pause button's centre, laid out as the window lays it out.</summary>
    private static Vector2 PauseButton()
    {
        using IDisposable statics = SharedGameState.Hold();
        using HeadlessHost host = Headless();
        host.LoadScene(1);
        host.Step();
        return host.Runtime.ScreenCenterOf(host.Runtime.Find("PauseButton")!.GetComponent<RectTransform>()!);
    }

    /// <summary>The window-pixel box of a named element of a scene (found whether shown or not).</summary>
    private static (Vector2 Min, Vector2 Max) OnScreen(string name, int scene)
    {
        using IDisposable statics = SharedGameState.Hold();
        using HeadlessHost host = Headless();
        host.LoadScene(scene);
        host.Step();
        Runtime rt = host.Runtime;
        UiRect r = rt.Objects.First(o => o.Name == name && !o.IsDestroyed).GetComponent<RectTransform>()!.GetRect();
        Vector2 topLeft = rt.CanvasToScreen(new Vector2(r.X, r.Y + r.Height));
        Vector2 bottomRight = rt.CanvasToScreen(new Vector2(r.X + r.Width, r.Y));
        return (topLeft, bottomRight);
    }

    private static HeadlessHost Headless()
    {
        Locate.Reset();
        return new HeadlessHost(new HeadlessOptions
        {
            BuildList = GameScenes.CreateBuildList(),
            Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
            ScreenWidth = HostOptions.DefaultWidth,
            ScreenHeight = HostOptions.DefaultHeight,
        });
    }

    /// <summary>Pixels inside the box whose colours differ between the two pictures.</summary>
    private static int Differing(Raylib_cs.Image a, Raylib_cs.Image b, (Vector2 Min, Vector2 Max) box)
    {
        Assert.Equal(a.Width, b.Width);
        int count = 0;
        for (int y = (int)box.Min.Y; y < (int)box.Max.Y; y++)
        {
            for (int x = (int)box.Min.X; x < (int)box.Max.X; x++)
            {
                Raylib_cs.Color ca = Raylib_cs.Raylib.GetImageColor(a, x, y), cb = Raylib_cs.Raylib.GetImageColor(b, x, y);
                if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 24)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static bool Contains(StringBuilder sb, string text)
    {
        lock (sb)
        {
            return sb.ToString().Contains(text, StringComparison.Ordinal);
        }
    }
}
