using System.Diagnostics;
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;

namespace Railspin.Desktop.Tests;

/// <summary>
/// One panel at a time in the real window: the privacy choices opened from the options are
/// photographed and compared with the same panel opened straight from the first start's question,
/// where no options lie under it. Not one pixel may differ where the options' title was (nor,
/// beyond a few edge pixels, anywhere else): nothing of the options shows through.
/// </summary>
public sealed class PanelStackWindowTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display = display.Use();
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-stack-window").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    /// <summary>Window-pixel centres and boxes of widgets, laid out by the headless host at the window's size.</summary>
    private static (Dictionary<string, Vector2> Centres, (Vector2 Min, Vector2 Max) Title) Layout()
    {
        using IDisposable statics = SharedGameState.Hold();
        Locate.Reset();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ScreenWidth = HostOptions.DefaultWidth,
            ScreenHeight = HostOptions.DefaultHeight,
            BuildList = GameScenes.CreateBuildList(),
            Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
        });
        host.LoadScene(0);
        host.Step(2);
        Runtime rt = host.Runtime;
        var found = new Dictionary<string, Vector2>();
        foreach (string name in new[] { "OptionsButton", "ConsentSettingsButton", "ChooseButton", "DoneButton" })
        {
            found[name] = rt.ScreenCenterOf(rt.Objects.First(o => o.Name == name && !o.IsDestroyed).GetComponent<RectTransform>()!);
        }

        UiRect r = rt.Objects.First(o => o.Name == "OptionsTitle" && !o.IsDestroyed).GetComponent<RectTransform>()!.GetRect();
        (Vector2, Vector2) title = (rt.CanvasToScreen(new Vector2(r.X, r.Y + r.Height)), rt.CanvasToScreen(new Vector2(r.X + r.Width, r.Y)));
        host.LoadScene("Empty", _ => { });
        return (found, title);
    }

    [DisplayFact]
    public void The_privacy_choices_over_the_options_show_nothing_of_the_options()
    {
        (Dictionary<string, Vector2> at, (Vector2 Min, Vector2 Max) title) = Layout();

        // Over the options: a player who answered "no" to both, so the switches look as on the first start.
        string stacked = Photograph("stacked", "# railspin preferences 1\nAnalitics=1\nAudience_list=1\nNPA=1\n# end\n",
            window => ClickUntilShown(window, at["OptionsButton"], "Options panel opened.", at["ConsentSettingsButton"]), at["DoneButton"]);

        // Alone: the first start's "Choose" opens the same panel over the bare title, both switches off.
        string alone = Photograph("alone", null, window => Assert.True(Xdo.ClickUntil(window, at["ChooseButton"], () => _log.Count(ConsentUi.OpenedLine) > 0),
            $"the privacy choices did not open:\n{_log}"), at["DoneButton"]);

        Raylib_cs.Image a = Raylib_cs.Raylib.LoadImage(stacked), b = Raylib_cs.Raylib.LoadImage(alone);
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int inTitle = 0, elsewhere = 0;
            for (int y = 0; y < a.Height; y++)
            {
                for (int x = 0; x < a.Width; x++)
                {
                    if (!Near(Raylib_cs.Raylib.GetImageColor(a, x, y), Raylib_cs.Raylib.GetImageColor(b, x, y)))
                    {
                        bool inside = x >= title.Min.X && x <= title.Max.X && y >= title.Min.Y && y <= title.Max.Y;
                        inTitle += inside ? 1 : 0;
                        elsewhere += inside ? 0 : 1;
                    }
                }
            }

            Assert.True(inTitle == 0, $"{inTitle} pixels of the options' title show through ({stacked} against {alone})");
            Assert.True(elsewhere < a.Width * a.Height / 2000, $"{elsewhere} pixels of the options show through ({stacked} against {alone})");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }
    }

    private static bool Near(Raylib_cs.Color p, Raylib_cs.Color q) =>
        Math.Abs(p.R - q.R) <= 6 && Math.Abs(p.G - q.G) <= 6 && Math.Abs(p.B - q.B) <= 6;

    private GameLog _log = new();

    private void ClickUntilShown(string window, Vector2 gear, string line, Vector2 then)
    {
        Assert.True(Xdo.ClickUntil(window, gear, () => _log.Count(line) > 0), $"no '{line}' after the click:\n{_log}");
        Assert.True(Xdo.ClickUntil(window, then, () => _log.Count(ConsentUi.OpenedLine) > 0), $"the privacy choices did not open:\n{_log}");
    }

    /// <summary>
    /// Starts the game on the title with <paramref name="prefs"/> (null: a first start), runs the steps,
    /// and keeps the first still screenshot on which the privacy panel's Done button shows.
    /// </summary>
    private string Photograph(string name, string? prefs, Action<string> steps, Vector2 done)
    {
        string run = Path.Combine(_dir, name);
        string pictures = Path.Combine(run, "pictures"), prefsDir = Path.Combine(run, "prefs");
        Directory.CreateDirectory(pictures);
        Directory.CreateDirectory(prefsDir);
        if (prefs != null)
        {
            File.WriteAllText(Path.Combine(prefsDir, PreferenceStore.FileName), prefs);
        }

        var env = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures };
        using Process p = DesktopProcess.Start(run, env, "--scene", "0", "--prefs-dir", prefsDir, "--frames", "100000", "--fixed-step");
        _log = GameLog.Follow(p);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => _log.Count("started.") > 0, 60_000), "the window never showed the title:\n" + _log);
            string window = Xdo.FindWindow(p);
            Assert.False(string.IsNullOrEmpty(window), "no window named Railspin");
            steps(window);
            // The pointer away from every button, so no hover tints the pictures.
            Xdo.Tool("mousemove", "--window", window, "4", ((int)(HostOptions.DefaultHeight * 0.98f)).ToString(System.Globalization.CultureInfo.InvariantCulture));

            Xdo.Tool("windowfocus", "--sync", window);
            byte[]? previous = null;
            for (int shot = 0; shot < 20; shot++)
            {
                string file = Xdo.Picture(window, _log).Path;
                byte[] bytes = File.ReadAllBytes(file);
                if (previous != null && bytes.AsSpan().SequenceEqual(previous) && DoneShows(file, done))
                {
                    string kept = Path.Combine(_dir, name + ".png");
                    File.Copy(file, kept, overwrite: true);
                    return kept;
                }

                previous = bytes;
            }

            Assert.Fail($"the privacy panel never stood still on the screen ({name}):\n{_log}");
            return "";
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

    /// <summary>True when the Done button's colour fills its centre: the privacy panel is up.</summary>
    private static bool DoneShows(string shot, Vector2 done)
    {
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(image, (int)done.X - 60, (int)done.Y);
            Color accent = Railspin.Game.Looks.IslandTheme.Forest.Accent;
            return Math.Abs(c.R - accent.R * 255f) < 30 && Math.Abs(c.G - accent.G * 255f) < 30 && Math.Abs(c.B - accent.B * 255f) < 30;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
