using System.Diagnostics;
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Looks;
using Railspin.Game.Scenes;

namespace Railspin.Desktop.Tests;

/// <summary>
/// The options panel in the real window: opened by clicks from the title's gear and from a paused
/// level's pause panel, photographed with the game's own screenshot key (F12), its privacy button
/// handing the installed page to a recording stand-in for xdg-open, and closed again.
/// </summary>
public sealed class OptionsWindowEndToEndTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display = display.Use();

    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-options-window").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    /// <summary>Window-pixel centres of widgets, laid out by the headless host at the window's size.</summary>
    internal static Dictionary<string, Vector2> Layout(int buildIndex, params string[] names)
    {
        using IDisposable statics = SharedGameState.Hold();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ScreenWidth = HostOptions.DefaultWidth,
            ScreenHeight = HostOptions.DefaultHeight,
            BuildList = GameScenes.CreateBuildList(),
            Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
        });
        host.LoadScene(buildIndex);
        host.Step(2);
        var found = new Dictionary<string, Vector2>();
        foreach (string name in names)
        {
            GameObject go = host.Runtime.Objects.First(o => o.Name == name && !o.IsDestroyed);
            found[name] = host.Runtime.ScreenCenterOf(go.GetComponent<RectTransform>()!);
        }

        host.LoadScene("Empty", _ => { });
        GameManager.state = GameState.Playing;
        return found;
    }

    [DisplayFact]
    public void The_options_open_from_the_title_and_from_the_pause_panel_the_privacy_page_opens_and_the_panel_closes()
    {
        Dictionary<string, Vector2> title = Layout(0, "OptionsButton", "OptionsCloseButton", "OptionsTitle", "PrivacyButton", "TermsButton", "LinkNotice");
        // On the real clock: the link notice stands four seconds of it, and is pictured within them.
        Run("0", fixedStep: false, window =>
        {
            Click(window, title["OptionsButton"], Game.Options.OpenedLine, 1);
            string shot = Screenshot(window, "title", title);

            // The privacy page: the desktop's opener gets the installed page as its one argument.
            Xdo.ClickUntil(window, title["PrivacyButton"], () => File.Exists(_opened));
            Assert.True(File.Exists(_opened), "the opener was not started:\n" + _err);
            Assert.True(DesktopProcess.WaitFor(() => File.ReadAllLines(_opened).Length == 2, 5_000));
            string[] got = File.ReadAllLines(_opened);
            Assert.Equal("1", got[0]);
            var page = new Uri(got[1]);
            Assert.True(page.IsFile, got[1]);
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Resources", "Pages", "oursadvertise.html"), page.LocalPath);
            Assert.Contains("Nothing leaves your machine", File.ReadAllText(page.LocalPath));

            // The opener gives up on the next page (as xdg-open does without a browser): the panel says so.
            Assert.True(Xdo.ClickUntil(window, title["TermsButton"], () => Count("the opener gave up") > 0),
                "the opener's failure was not told:\n" + _err);
            string notice = Screenshot(window, "title-notice", title);
            Assert.Equal("", NoticeProblem(notice, title["LinkNotice"]));
            return shot;
        }, title["OptionsCloseButton"]);

        Dictionary<string, Vector2> level = Layout(1, "PauseButton", "OptionsButton", "OptionsCloseButton", "OptionsTitle");
        Run("1", fixedStep: true, window =>
        {
            // The pause panel's options button is there only once the pause button has opened it. A
            // second press on the pause button's place meets the pause panel's dim, so it is safe to repeat.
            string saved = Path.Combine(_dir, "prefs", PreferenceStore.FileName);
            for (int attempt = 0; attempt < 3 && !Opened(1); attempt++)
            {
                Xdo.Click(window, level["PauseButton"]);
                DesktopProcess.WaitFor(() => File.Exists(saved) && File.ReadAllText(saved).Contains("GamePaused=1", StringComparison.Ordinal), 5_000);
                Xdo.Click(window, level["OptionsButton"]);
                DesktopProcess.WaitFor(() => Opened(1), 5_000);
            }

            Assert.True(Opened(1), "the options did not open from the pause panel:\n" + _err);
            return Screenshot(window, "pause", level);
        }, level["OptionsCloseButton"]);
    }

    private GameLog _err = new();

    private bool Opened(int times) => Count(Game.Options.OpenedLine) >= times;

    private int Count(string line) => _err.Count(line);

    private void Click(string window, Vector2 at, string line, int times) =>
        Assert.True(Xdo.ClickUntil(window, at, () => Count(line) >= times), $"no '{line}' after the click:\n{_err}");

    /// <summary>Starts the game in a scene, runs the steps, closes the panel with its close button and ends the game.</summary>
    private string Run(string scene, bool fixedStep, Func<string, string> steps, Vector2 close)
    {
        string pictures = Path.Combine(_dir, "pictures-" + scene);
        Directory.CreateDirectory(pictures);
        // A recording stand-in for the desktop's opener, found first on the path: it writes down
        // how many arguments it got and the first one.
        string bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        _opened = Path.Combine(_dir, "opened-" + scene + ".txt");
        string opener = Path.Combine(bin, "xdg-open");
        // From its second call on it gives up, as xdg-open does when no browser takes the page.
        File.WriteAllText(opener, $"#!/bin/sh\n[ -e '{_opened}' ] && exit 3\nprintf '%s\\n%s\\n' \"$#\" \"$1\" > '{_opened}.tmp' && mv '{_opened}.tmp' '{_opened}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var env = new Dictionary<string, string?>
        {
            ["XDG_PICTURES_DIR"] = pictures,
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
        };

        // A player who has answered the first start's consent question, which would cover the title.
        string prefs = Path.Combine(_dir, "prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, PreferenceStore.FileName), "# railspin preferences 1\nAnalitics=1\nAudience_list=0\nNPA=0\n# end\n");
        using Process p = DesktopProcess.Start(_dir, env, fixedStep
            ? new[] { "--scene", scene, "--prefs-dir", prefs, "--frames", "100000", "--fixed-step" }
            : new[] { "--scene", scene, "--prefs-dir", prefs, "--frames", "100000" });
        _err = GameLog.Follow(p);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => Count("started.") > 0, 60_000), "the window never showed the scene:\n" + _err);
            string window = Xdo.FindWindow(p);
            Assert.False(string.IsNullOrEmpty(window), "no window named Railspin");
            _pictures = pictures;
            string shot = steps(window);
            Click(window, close, Game.Options.ClosedLine, 1);
            Assert.DoesNotContain("Refused", _err.ToString());
            return shot;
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

    private string _pictures = "";

    private string _opened = "";

    /// <summary>
    /// Presses F12 in the window and waits for the game to write its screenshot, until one shows the
    /// panel (a level's opening fade may still dim the first ones); keeps the last one under our name.
    /// </summary>
    private string Screenshot(string window, string name, Dictionary<string, Vector2> at)
    {
        string kept = Path.Combine(_dir, name + ".png");
        string problem = "F12 wrote no screenshot";
        Xdo.Tool("windowraise", window);
        Xdo.Tool("windowfocus", "--sync", window);
        long frame = 0;
        var clock = Stopwatch.StartNew();
        for (int attempt = 0; attempt < 12 || clock.ElapsedMilliseconds < 30_000; attempt++)
        {
            // Half a second of game time between pictures (under a fixed step), for a fade to run on;
            // on the real clock the pictures come one after the other for half a minute at most.
            (string file, frame) = attempt == 0 || frame < 0 ? Xdo.Picture(window, _err) : Xdo.WaitFrames(window, _err, frame, 30);
            Assert.StartsWith(Path.GetFullPath(_pictures), file);
            File.Copy(file, kept, overwrite: true);
            problem = PanelProblem(kept, at, IslandTheme.Forest.Accent);
            if (problem == "")
            {
                return kept;
            }
        }

        Assert.Fail($"{problem} ({kept})\n{_err}");
        return kept;
    }

    /// <summary>Empty when the notice's plate shows under the panel in its colour with light letters on it; else what is wrong.</summary>
    private static string NoticeProblem(string shot, Vector2 at)
    {
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Color plate = IslandTheme.Ruins.Accent;
            int fill = 0, light = 0;
            for (int y = (int)at.Y - 15; y <= at.Y + 15; y++)
            {
                for (int x = (int)at.X - 160; x <= at.X + 160; x++)
                {
                    Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    fill += MathF.Abs(c.R / 255f - plate.R) < 0.08f && MathF.Abs(c.G / 255f - plate.G) < 0.08f
                        && MathF.Abs(c.B / 255f - plate.B) < 0.08f ? 1 : 0;
                    light += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                }
            }

            return fill > 4000 && light > 150 ? "" : $"notice area: {fill} pixels of its plate and {light} light ones";
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The panel's title text is light on the dark plate and its close button shows the island's accent.</summary>
    /// <summary>
    /// Empty when the screenshot shows the panel: its title light on the dark plate, and the right
    /// end of its close button in the island's accent; else what is wrong.
    /// </summary>
    private static string PanelProblem(string shot, Dictionary<string, Vector2> at, Color accent)
    {
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            if (image.Width <= 0)
            {
                return "the screenshot is not a readable PNG";
            }

            int light = 0, plate = 0;
            Vector2 t = at["OptionsTitle"];
            for (int y = (int)t.Y - 25; y <= t.Y + 25; y++)
            {
                for (int x = (int)t.X - 150; x <= t.X + 150; x++)
                {
                    Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    light += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                    plate += c.R < 70 && c.G < 80 && c.B < 90 ? 1 : 0;
                }
            }

            if (light < 300 || plate < 3000)
            {
                return $"title area: {light} light and {plate} dark pixels";
            }

            Vector2 b = at["OptionsCloseButton"];
            int accentPixels = 0;
            foreach (int dx in new[] { 95, 105, 115 })
            {
                for (int dy = -10; dy <= 10; dy++)
                {
                    Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(image, (int)b.X + dx, (int)b.Y + dy);
                    accentPixels += MathF.Abs(c.R / 255f - accent.R) < 0.08f && MathF.Abs(c.G / 255f - accent.G) < 0.08f
                        && MathF.Abs(c.B / 255f - accent.B) < 0.08f ? 1 : 0;
                }
            }

            return accentPixels > 50 ? "" : $"only {accentPixels} of 63 samples of the close button show the accent";
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
