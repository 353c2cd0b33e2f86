using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Railspin.Desktop.Platform;

namespace Railspin.Desktop.Tests;

/// <summary>A window test of the Windows build under Wine; skipped, with the reason, where there is no display or no Wine.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: the window tests need an X server (./test.sh starts Xvfb).";
        }
        else if (Wine.Loader == null)
        {
            Skip = "No Wine (./test.sh installs Debian's wine64 when run as root): the Windows build is not tried.";
        }
    }
}

/// <summary>
/// The Windows zip that tools/release.sh makes (the same run of it as the Linux archive's tests),
/// unpacked once, and a Wine prefix of this run's own in a temporary folder, made once (a fresh
/// prefix takes seconds to make) and removed at the end with its Wine server.
/// </summary>
public sealed class Wine : IDisposable
{
    /// <summary>Debian's 64-bit loader (package wine64), else a wine64 or wine on the PATH; null when there is none.</summary>
    public static readonly string? Loader = Find("/usr/lib/wine/wine64", "wine64", "wine");

    private readonly Lazy<string> _top;
    private readonly Lazy<bool> _prefix;

    public Wine()
    {
        Scratch = Directory.CreateTempSubdirectory("railspin-wine").FullName;
        Prefix = Path.Combine(Scratch, "prefix");
        Home = Path.Combine(Scratch, "home");
        Directory.CreateDirectory(Home);
        _top = new Lazy<string>(Unpack);
        _prefix = new Lazy<bool>(MakePrefix);
    }

    public string Scratch { get; }

    public string Prefix { get; }

    /// <summary>The Unix home Wine is given: the prefix's Pictures and Documents point into it.</summary>
    public string Home { get; }

    public string ZipPath { get; private set; } = "";

    /// <summary>The unpacked zip's top folder.</summary>
    public string Top => _top.Value;

    /// <summary>The Wine user's folder in the prefix (Wine names it after the Unix user).</summary>
    public string UserFolder => Path.Combine(Prefix, "drive_c", "users", Environment.UserName);

    /// <summary>A Unix path as the Windows program sees it (Wine's Z: drive is the Unix root).</summary>
    public static string WindowsPath(string unixPath) => "Z:" + unixPath.Replace('/', '\\');

    /// <summary>Starts Railspin.exe with the arguments, its outputs redirected for the caller to read.</summary>
    public Process Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <summary>The same, with some environment variables set.</summary>
    public Process Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        _ = _prefix.Value;
        ProcessStartInfo start = StartInfo(Path.Combine(Top, "Railspin.exe"), args);
        foreach ((string name, string value) in environment)
        {
            if (value.Length == 0)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Process.Start(start)!;
    }

    /// <summary>Runs Railspin.exe to its end.</summary>
    internal ToolRun Run(int timeoutMs, params string[] args) => Run(timeoutMs, new Dictionary<string, string>(), args);

    /// <summary>The same, with some environment variables set (an empty value removes one).</summary>
    internal ToolRun Run(int timeoutMs, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using Process p = Start(environment, args);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
            throw new TimeoutException($"Railspin.exe {string.Join(' ', args)} did not finish under Wine in {timeoutMs} ms:\n{stderr.Result}");
        }

        p.WaitForExit();
        return new ToolRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    private ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Loader!)
        {
            WorkingDirectory = Scratch,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // On the test class's own display, where its clicks reach no other test's window.
        if (OwnDisplay.Current?.Display is { } display)
        {
            start.Environment["DISPLAY"] = display;
        }

        start.Environment["WINEPREFIX"] = Prefix;
        start.Environment["WINEDEBUG"] = "-all";
        // No offer to download Wine's .NET Framework and browser engine into the prefix.
        start.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
        start.Environment["HOME"] = Home;
        // The game's folders are the Windows ones: no XDG folder of the test run reaches it.
        foreach (string xdg in new[] { "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_DATA_HOME", "XDG_PICTURES_DIR" })
        {
            start.Environment.Remove(xdg);
        }

        return start;
    }

    private string Unpack()
    {
        string[] zips = Directory.GetFiles(ReleaseBuild.Dist, "*-win-x64.zip");
        Assert.Single(zips);
        ZipPath = zips[0];
        string unpacked = Path.Combine(Scratch, "unpacked");
        ZipFile.ExtractToDirectory(ZipPath, unpacked);
        string[] tops = Directory.GetFileSystemEntries(unpacked);
        Assert.True(tops.Length == 1 && Directory.Exists(tops[0]), $"the zip should hold one top folder, not: {string.Join(", ", tops)}");
        return tops[0];
    }

    private bool MakePrefix()
    {
        RunWine(new[] { "wineboot", "--init" });
        // Windows opens .html files with the browser; a bare Wine prefix knows no program for them.
        // Wine's own opener hands them to the desktop's (xdg-open), as it does web addresses.
        RunWine(new[] { "reg", "add", @"HKCR\.html", "/ve", "/d", "htmlfile", "/f" });
        return true;
    }

    private void RunWine(string[] command)
    {
        using Process p = Process.Start(StartInfo(command[0], command[1..]))!;
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), $"{string.Join(' ', command)} did not finish under Wine");
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{string.Join(' ', command)} failed under Wine ({p.ExitCode}): {stderr.Result}");
    }

    private static string? Find(params string[] candidates)
    {
        foreach (string c in candidates)
        {
            if (Path.IsPathRooted(c))
            {
                if (File.Exists(c))
                {
                    return c;
                }

                continue;
            }

            foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                string path = Path.Combine(dir, c);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }

        return null;
    }

    public void Dispose()
    {
        if (_prefix.IsValueCreated && Loader != null)
        {
            // This prefix's Wine server (and anything of it still running) ends; other prefixes' are left alone.
            string? server = Find(Path.Combine(Path.GetDirectoryName(Loader)!, "wineserver64"), Path.Combine(Path.GetDirectoryName(Loader)!, "wineserver"), "wineserver");
            if (server != null)
            {
                var kill = new ProcessStartInfo(server) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                kill.ArgumentList.Add("-k");
                kill.Environment["WINEPREFIX"] = Prefix;
                using Process? p = Process.Start(kill);
                p?.WaitForExit(20_000);
            }
        }

        DesktopProcess.DeleteScratch(Scratch);
    }
}

/// <summary>
/// What each Wine test class has: the run's Windows build in a Wine prefix of the class's own, an
/// X display of its own (so the classes run side by side and no click reaches another's window),
/// and a scratch folder per test.
/// </summary>
public abstract class WineTestClass : IClassFixture<Wine>, IClassFixture<OwnDisplay>, IDisposable
{
    protected readonly Wine _wine;
    protected readonly string _dir = Directory.CreateTempSubdirectory("railspin-windows").FullName;

    protected WineTestClass(Wine wine, OwnDisplay display)
    {
        _wine = wine;
        display.Use();
    }

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);
}

/// <summary>
/// The Windows release: the zip's contents, and the game from it under Wine: its version, level 1
/// drawn as the Linux build draws it, its preferences and log in the Wine user's application data
/// folders (read back by a second run), and one clear line when no window can be opened. Each Wine
/// test class has a Wine prefix and an X display of its own, so the three run side by side.
/// </summary>
public sealed class WindowsReleaseTests(Wine wine, OwnDisplay display) : WineTestClass(wine, display)
{
    [DisplayFact]
    public void The_zip_holds_the_game_raylib_its_resources_font_readme_and_licences_in_one_folder()
    {
        string[] zips = Directory.GetFiles(ReleaseBuild.Dist, "*.zip");
        string name = $"railspin-{AppInfo.Version}-win-x64";
        Assert.Equal(new[] { name + ".zip" }, zips.Select(Path.GetFileName));
        using ZipArchive zip = ZipFile.OpenRead(zips[0]);
        var entries = zip.Entries.Select(e => e.FullName).ToHashSet();
        Assert.All(entries, e => Assert.StartsWith(name + "/", e));
        string[] wanted =
        {
            "Railspin.exe", "Railspin.Desktop.dll", "raylib.dll", "coreclr.dll", "README.txt", "Fonts/DejaVuSans.ttf",
            "LICENSES/raylib.txt", "LICENSES/DejaVu-fonts.txt", "LICENSES/dotnet-runtime-LICENSE.txt",
            "Resources/LevelManifest.json", "Resources/Pages/policy.html",
        };
        Assert.All(wanted, w => Assert.Contains(name + "/" + w, entries));
        Assert.DoesNotContain(entries, e => e.EndsWith(".pdb", StringComparison.Ordinal) || e.EndsWith("/railspin", StringComparison.Ordinal));

        // Every resource of the game is in it, at the same place as in the source.
        string source = Path.Combine(ReleaseArchiveTests.RepositoryRoot(), "src", "Railspin.Game", "Resources");
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            Assert.Contains($"{name}/Resources/{Path.GetRelativePath(source, file).Replace('\\', '/')}", entries);
        }

        using var readme = new StreamReader(zip.GetEntry(name + "/README.txt")!.Open());
        string text = readme.ReadToEnd();
        Assert.Contains($"Railspin {AppInfo.Version} for Windows", text);
        Assert.Contains(@"%APPDATA%\Railspin", text);
        Assert.Contains("\r\n", text);
    }


    [WineFact]
    public void Under_wine_it_prints_its_version_draws_level_1_as_the_linux_build_and_keeps_its_preferences_in_appdata()
    {
        ToolRun version = _wine.Run(120_000, "--version");
        Assert.True(version.ExitCode == 0, $"exit {version.ExitCode}: {version.Err}");
        Assert.Equal($"Railspin {AppInfo.Version}", version.Out.Trim());

        // The same level, the same seed, the same number of frames: Linux, then Windows.
        string linuxShot = Path.Combine(_dir, "linux.png");
        using (Process linux = DesktopProcess.Start(_dir, "--scene", "1", "--seed", "7", "--frames", "60", "--screenshot", linuxShot, "--prefs-dir", Path.Combine(_dir, "linux-prefs")))
        {
            string err = linux.StandardError.ReadToEnd();
            Assert.True(linux.WaitForExit(60_000) && linux.ExitCode == 0, err);
        }

        string windowsShot = Path.Combine(_dir, "windows.png");
        ToolRun first = _wine.Run(120_000, "--scene", "1", "--seed", "7", "--frames", "60", "--screenshot", Wine.WindowsPath(windowsShot));
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}:\n{first.Err}");
        Assert.Contains("still image cached", first.Err);
        Assert.Contains("Fonts" + '\\' + "DejaVuSans.ttf", first.Err);
        WindowsClickTests.KeepShot(windowsShot, "wine-level1");

        using (var l = new Png(linuxShot))
        using (var w = new Png(windowsShot))
        {
            Assert.Equal((l.Width, l.Height), (w.Width, w.Height));
            int differing = 0, n = 0;
            double total = 0;
            var colours = new HashSet<int>();
            for (int y = 0; y < l.Height; y += 2)
            {
                for (int x = 0; x < l.Width; x += 2)
                {
                    Engine.Color a = l.At(x, y), b = w.At(x, y);
                    float d = MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
                    total += d;
                    differing += d > 0.15f ? 1 : 0;
                    colours.Add((int)(b.R * 15) << 8 | (int)(b.G * 15) << 4 | (int)(b.B * 15));
                    n++;
                }
            }

            Assert.True(colours.Count > 60, $"only {colours.Count} colours: the Windows picture is nearly blank");
            Assert.True(differing < n / 100, $"{differing} of {n} pixels differ clearly from the Linux build's picture");
            Assert.True(total / n < 0.01, $"the pictures differ by {total / n:F4} on average");
        }

        // The preferences and the log in the Wine user's application data folders.
        string prefs = Path.Combine(_wine.UserFolder, "AppData", "Roaming", "Railspin", "prefs.txt");
        Assert.Contains(@"\AppData\Roaming\Railspin\prefs.txt", first.Err);
        Assert.True(File.Exists(prefs), $"no preferences at {prefs}:\n{first.Err}");
        Assert.Equal(1, SavedPrefs.Int(prefs, "LevelComplete"));
        string log = Path.Combine(_wine.UserFolder, "AppData", "Local", "Railspin", DesktopPaths.LogFileName);
        Assert.Contains("Scene 'Level1' (build index 1) started.", File.ReadAllText(log));

        // A second run reads them back: the language stored in them is the one it speaks.
        File.WriteAllLines(prefs, File.ReadAllLines(prefs).Select(line => line.StartsWith("locate=", StringComparison.Ordinal) ? "locate=38" : line));
        ToolRun second = _wine.Run(120_000, "--scene", "1", "--frames", "5");
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}:\n{second.Err}");
        Assert.Contains("Language: Ukrainian", second.Err);
        Assert.Equal(38, SavedPrefs.Int(prefs, "locate"));
    }


    [WineFact]
    public void Under_wine_without_a_display_it_says_so_in_one_line_and_exits_with_one()
    {
        // Wine without an X display has no window system at all: the window library cannot start.
        ToolRun run = _wine.Run(120_000, new Dictionary<string, string> { ["DISPLAY"] = "" }, "--scene", "1", "--frames", "10", "--prefs-dir", Wine.WindowsPath(Path.Combine(_dir, "prefs")));
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Err}");
        Assert.Equal("", run.Out.Trim());
        string err = run.Err.Trim();
        Assert.DoesNotContain('\n', err);
        Assert.StartsWith("[error] Could not open a window: ", err);
    }
}

/// <summary>
/// The Windows build under Wine as a player uses it: a click that turns a piece, F12 pictures in
/// the Pictures folder, the window's icon, its sound reaching the test's PulseAudio server, and
/// one game per preference folder.
/// </summary>
public sealed class WindowsClickTests(Wine wine, OwnDisplay display) : WineTestClass(wine, display)
{
    [WineFact]
    public void Under_wine_a_click_turns_a_piece_F12_saves_into_pictures_and_the_window_has_its_icon()
    {
        string prefsDir = Path.Combine(_dir, "prefs");
        using Process game = _wine.Start("--scene", "1", "--seed", "7", "--frames", "100000", "--prefs-dir", Wine.WindowsPath(prefsDir));
        GameLog log = GameLog.Follow(game);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => log.Contains("Scene 'Level1' (build index 1) started."), 120_000), $"the level did not start:\n{log}");
            string window = Xdo.FindWindow(game);
            Assert.False(string.IsNullOrEmpty(window), $"no window of the game:\n{log}");

            // The top-left piece of level 1 (a curve), the turn counter's row (its count, and the
            // buttons beside it, change with a player's turn) and a patch of still ground, in window pixels.
            var piece = new Vector2(170, 362);
            var away = new Vector2(270, 200);
            (int X, int Y, int W, int H) cell = (130, 325, 90, 75), counter = (100, 880, 340, 50), ground = (20, 600, 70, 60);

            Xdo.Tool("windowraise", window);
            Xdo.Tool("windowfocus", window);
            Xdo.Tool("mousemove", "--window", window, ((int)away.X).ToString(), ((int)away.Y).ToString());
            string before = TakeF12(log);
            Assert.Contains(@"Screenshot written: C:\users\" + Environment.UserName + @"\Pictures\Railspin-", log.ToString());

            // The level fades in (and a picture costs the game a frame or two): the pictures are
            // compared once two taken a second of play apart agree on the ground beside the board
            // and on the piece.
            var since = Stopwatch.StartNew();
            Assert.True(DesktopProcess.WaitFor(() =>
            {
                if (since.ElapsedMilliseconds < 1000)
                {
                    return false;
                }

                string next = TakeF12(log);
                since.Restart();
                bool settled = !Differs(before, next, ground, 0.02f) && !Differs(before, next, cell, 0.02f);
                before = next;
                return settled;
            }, 30_000), $"the level's picture did not settle:\n{log}");

            KeepShot(before, "wine-before-click");
            Xdo.HandClick(window, piece);
            Xdo.Tool("mousemove", "--window", window, ((int)away.X).ToString(), ((int)away.Y).ToString());
            string after = "";
            bool turned = DesktopProcess.WaitFor(() =>
            {
                after = TakeF12(log);
                return Differs(before, after, cell, 0.2f) && Differs(before, after, counter, 0.2f, 0.003f) && !Differs(before, after, ground, 0.02f);
            }, 20_000);
            KeepShot(after, "wine-after-click");
            Assert.True(turned, $"the click turned no piece (see shots/wine-after-click.png):\n{log}");

            // One game per preference folder on Windows too: a second one says so and leaves them alone.
            ToolRun second = _wine.Run(120_000, "--scene", "1", "--frames", "5", "--prefs-dir", Wine.WindowsPath(prefsDir));
            Assert.True(second.ExitCode == 1, $"exit {second.ExitCode}:\n{second.Err}");
            Assert.Contains("another Railspin is already running with the preferences in", second.Err);

            // The window and taskbar icon: the game's own, set on the window.
            using (Process p = Process.Start(Tool.StartInfo("xprop", new[] { "-id", window, "_NET_WM_ICON" }, _dir))!)
            {
                string icons = p.StandardOutput.ReadToEnd();
                p.WaitForExit(10_000);
                Assert.Contains("_NET_WM_ICON(CARDINAL)", icons);
            }

            // Sound: Wine's audio reaches the test's PulseAudio server when there is one; without one the game runs silent.
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            {
                Assert.Contains("Audio device opened.", log.ToString());
                Assert.True(DesktopProcess.WaitFor(() => PulseStreams() > 0, 10_000), "no sound stream of the game reached the sound server");
            }
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit(10_000);
            }
        }
    }


    /// <summary>Presses F12 in the game's window and returns the picture it wrote (a Unix path into the prefix's Pictures).</summary>
    private string TakeF12(GameLog log)
    {
        const string marker = "Screenshot written: ";
        int before = log.Count(marker);
        Xdo.Tool("key", "F12");
        Assert.True(DesktopProcess.WaitFor(() => log.Count(marker) > before, 10_000), $"F12 wrote no picture:\n{log}");
        string line = log.ToString().Split('\n').Last(l => l.Contains(marker, StringComparison.Ordinal)).Trim();
        string windowsPath = line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
        string name = windowsPath[(windowsPath.LastIndexOf('\\') + 1)..];
        string path = Path.Combine(_wine.UserFolder, "Pictures", name);
        Assert.True(DesktopProcess.WaitFor(() => File.Exists(path), 5_000), $"no picture at {path}");
        return path;
    }

    /// <summary>More than a <paramref name="share"/> of the rectangle's pixels differ by more than <paramref name="tolerance"/> in a channel between the two pictures.</summary>
    private static bool Differs(string a, string b, (int X, int Y, int W, int H) r, float tolerance, float share = 0.05f)
    {
        using var pa = new Png(a);
        using var pb = new Png(b);
        int differing = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
        {
            for (int x = r.X; x < r.X + r.W; x++)
            {
                Engine.Color ca = pa.At(x, y), cb = pb.At(x, y);
                if (!Png.Near(ca, cb, tolerance))
                {
                    differing++;
                }
            }
        }

        return differing > r.W * r.H * share;
    }

    private static int PulseStreams()
    {
        var start = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("list");
        start.ArgumentList.Add("short");
        start.ArgumentList.Add("sink-inputs");
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
    }

    internal static void KeepShot(string path, string keptAs)
    {
        if (File.Exists(path))
        {
            string shots = Path.Combine(AppContext.BaseDirectory, "shots");
            Directory.CreateDirectory(shots);
            File.Copy(path, Path.Combine(shots, keptAs + ".png"), overwrite: true);
        }
    }
}

/// <summary>A shipped page opened from the Windows build's options goes to the system's default handler as one address.</summary>
public sealed class WindowsShippedPageTests(Wine wine, OwnDisplay display) : WineTestClass(wine, display)
{
    [WineFact]
    public void Under_wine_a_shipped_page_goes_to_the_systems_default_handler_as_one_address()
    {
        // A recording stand-in for the desktop's opener, which Wine's own hands addresses to.
        string bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        string opened = Path.Combine(_dir, "opened.txt");
        string opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{opened}.tmp' && mv '{opened}.tmp' '{opened}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // A player who has answered the first start's consent question, which would cover the title.
        string prefs = Path.Combine(_dir, "prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, Engine.PreferenceStore.FileName), "# railspin preferences 1\nAnalitics=1\nAudience_list=0\nNPA=0\n# end\n");
        Dictionary<string, Vector2> title = OptionsWindowEndToEndTests.Layout(0, "OptionsButton", "PrivacyButton");
        var env = new Dictionary<string, string> { ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") };
        using Process game = _wine.Start(env, "--scene", "0", "--frames", "100000", "--prefs-dir", Wine.WindowsPath(prefs));
        GameLog log = GameLog.Follow(game);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => log.Contains("started."), 120_000), $"the title did not start:\n{log}");
            string window = Xdo.FindWindow(game);
            Assert.True(Xdo.ClickUntil(window, title["OptionsButton"], () => log.Contains(Game.Options.OpenedLine), hand: true), $"the options did not open:\n{log}");
            Assert.True(Xdo.ClickUntil(window, title["PrivacyButton"], () => File.Exists(opened), hand: true), $"the page reached no opener:\n{log}");
            string[] got = File.ReadAllLines(opened);
            Assert.Equal("1", got[0]);
            Assert.Equal(new Uri(Path.Combine(_wine.Top, "Resources", "Pages", "oursadvertise.html")).AbsoluteUri, got[1]);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit(10_000);
            }
        }
    }
}
