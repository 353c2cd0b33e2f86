/*
 * Runs the packed game and its installer as separate processes and judges them by exit codes,
 * output, files, window properties and pixels. The first test to read Release.Top unpacks the
 * archive, and later tests share that folder. Programs are started through Tool, which points them
 * at the test display and redirects their output; Tool.Run waits for the end, while the window
 * tests start the game themselves and must drain its output and kill it. BoardPixels decides
 * whether a screenshot shows a level's board even while the picture is still fading in.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Numerics;
using Railspin.Desktop.Platform;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Desktop.Tests;

/// <summary>
/// The release archive as a player gets it: made once per test run by tools/release.sh in a
/// scratch folder and unpacked there, then its executable, files, menu entry, AppStream
/// description, icons and install.sh are tried from the unpacked folder, away from the source tree.
/// </summary>
public sealed class ReleaseArchiveTests : IClassFixture<ReleaseArchiveTests.Release>, IClassFixture<OwnDisplay>
{
    private readonly Release _release;
    private readonly OwnDisplay _display;

    /// <summary>
    /// xUnit builds a new instance of this class for each test but passes in the same two fixtures,
    /// so the unpacked archive is shared while Use is called anew every time.
    /// </summary>
    public ReleaseArchiveTests(Release release, OwnDisplay display)
    {
        _release = release;
        _display = display.Use();
    }

    /// <summary>The archive, made on first use (only when a test that needs it runs) and removed at the end.</summary>
    public sealed class Release : IDisposable
    {
        /// <summary>
        /// Lazy keeps the outcome of Make, a thrown exception included. If the archive is bad,
        /// every test that reads Top fails with that same error instead of unpacking again.
        /// </summary>
        private readonly Lazy<string> _top;

        public Release()
        {
            Scratch = Directory.CreateTempSubdirectory("railspin-release-test").FullName;
            _top = new Lazy<string>(Make);
        }

        public string Scratch { get; }

        /// <summary>
        /// Empty until Top has been read, because Make fills it in; read Top first.
        /// </summary>
        public string ArchivePath { get; private set; } = "";

        /// <summary>The unpacked archive's top folder.</summary>
        public string Top => _top.Value;

        /// <summary>
        /// Expects exactly one archive in the dist folder, unpacks it and returns the single folder
        /// inside. Any other number of archives fails here, so that no test can run against the
        /// wrong one.
        /// </summary>
        private string Make()
        {
            string[] archives = Directory.GetFiles(ReleaseBuild.Dist, "*.tar.gz");
            Assert.Single(archives);
            ArchivePath = archives[0];

            // Unpacked into a folder of its own, since Scratch also receives the install prefix
            // and the game's state, which would upset the count of top entries below.
            string unpacked = Path.Combine(Scratch, "unpacked");
            Directory.CreateDirectory(unpacked);
            using (FileStream file = File.OpenRead(ArchivePath))
            using (var gz = new GZipStream(file, CompressionMode.Decompress))
            {
                // With overwriting off, an archive that holds the same file twice makes the
                // extraction throw.
                TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
            }

            // Files are counted as well as folders, so a loose file beside the top folder also
            // fails.
            string[] tops = Directory.GetFileSystemEntries(unpacked);
            Assert.True(tops.Length == 1 && Directory.Exists(tops[0]), $"the archive should hold one top folder, not: {string.Join(", ", tops)}");
            return tops[0];
        }

        /// <summary>
        /// Takes the installed copy and the isolated state and config folders along too, as they
        /// all lie below Scratch.
        /// </summary>
        public void Dispose() => DesktopProcess.DeleteScratch(Scratch);
    }

    [DisplayFact]
    public void The_archive_is_named_by_the_version_and_its_executable_prints_that_version()
    {
        // Reading Top comes first because it also sets ArchivePath, which is compared two lines
        // further on.
        string top = _release.Top;
        string expected = $"railspin-{AppInfo.Version}-linux-x64";
        Assert.Equal(expected + ".tar.gz", Path.GetFileName(_release.ArchivePath));
        Assert.Equal(expected, Path.GetFileName(top));

        string cwd = Directory.CreateTempSubdirectory("railspin-release-cwd").FullName;
        ToolRun version = Tool.Run(Path.Combine(top, "railspin"), new[] { "--version" }, cwd, 60_000, IsolatedEnvironment());
        Assert.Equal(0, version.ExitCode);
        Assert.Equal($"Railspin {AppInfo.Version}", version.Out.Trim());
        // Anchored only at the start: 1.2.3 and 1.2.3-beta pass, 1.2 does not.
        Assert.Matches(@"^\d+\.\d+\.\d+", AppInfo.Version);

        // Everything a player and the installer need is in the top folder; no .NET files lie loose
        // beside the executable (they are inside it) and no debug files are shipped.
        string[] needed =
        {
            "railspin", "install.sh", "README.md", "libraylib.so", "Resources/LevelManifest.json", "Resources/Maps/LVL1.json",
            "LICENSES/raylib.txt", "LICENSES/system-libraries.txt", "LICENSES/dotnet-runtime-LICENSE.txt", "LICENSES/dotnet-runtime-THIRD-PARTY-NOTICES.txt",
            $"share/applications/{AppInfo.Id}.desktop", $"share/metainfo/{AppInfo.Id}.metainfo.xml",
        };
        foreach (string f in needed)
        {
            Assert.True(File.Exists(Path.Combine(top, f)), $"{f} is missing from the archive");
        }

        // Loose .dll files are looked for in the top folder only, .pdb files in all folders below
        // it as well.
        Assert.Empty(Directory.GetFiles(top, "*.dll"));
        Assert.Empty(Directory.GetFiles(top, "*.pdb", SearchOption.AllDirectories));
        if (!OperatingSystem.IsWindows())
        {
            // Unpacking on Unix applies the mode stored in the archive, so this bit tells whether
            // the script was packed as executable.
            Assert.True((File.GetUnixFileMode(Path.Combine(top, "install.sh")) & UnixFileMode.UserExecute) != 0, "install.sh is not executable");
        }

        // Every resource file of the game came along, at the same place under Resources/.
        string source = Path.Combine(RepositoryRoot(), "src", "Railspin.Game", "Resources");
        // The comparison starts from the source tree, so a newly added resource is covered without
        // a change here. It runs one way: extra files in the archive are not reported.
        foreach (string f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(source, f);
            Assert.True(File.Exists(Path.Combine(top, "Resources", rel)), $"Resources/{rel} is not in the archive");
        }

        string readme = File.ReadAllText(Path.Combine(top, "README.md"));
        Assert.Contains("install.sh", readme);
        Assert.Contains(AppInfo.Version, readme);
        // The placeholder must have been replaced by the version while packing. For the metainfo
        // file below the check is wider: no @ at all may be left, so an e-mail address in it would
        // fail the test too.
        Assert.DoesNotContain("@VERSION@", readme);
        string metainfo = File.ReadAllText(Path.Combine(top, "share", "metainfo", $"{AppInfo.Id}.metainfo.xml"));
        Assert.Contains($"<release version=\"{AppInfo.Version}\" date=\"", metainfo);
        Assert.DoesNotContain("@", metainfo);
    }

    [DisplayFact]
    public void The_packed_game_shows_level_1_from_its_own_folder()
    {
        string top = _release.Top;

        // Started from an unrelated folder: the game must find its resources beside itself.
        string cwd = Directory.CreateTempSubdirectory("railspin-release-cwd").FullName;
        string shot = Path.Combine(cwd, "level1.png");
        // The game ends by itself after 30 frames, and the two-minute limit only catches a hang.
        // Preferences go to the scratch folder so that the user's saved settings cannot influence
        // what is drawn.
        ToolRun run = Tool.Run(Path.Combine(top, "railspin"), new[] { "--scene", "1", "--frames", "30", "--screenshot", shot, "--prefs-dir", Path.Combine(cwd, "prefs") },
            cwd, 120_000, IsolatedEnvironment());
        Assert.True(run.ExitCode == 0, run.Err);
        // The log is read from standard error. A zero exit code alone would not show that level 1
        // was the scene that ran, nor that nothing was logged as an error on the way.
        Assert.Contains("Scene 'Level1' (build index 1) started.", run.Err);
        Assert.DoesNotContain("[error] ", run.Err);

        // raylib does not throw for a file it cannot read but returns an empty image, hence the
        // width check. The pixels lie in native memory that the garbage collector does not know,
        // so they are released in the finally block.
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0, "the screenshot is not a readable PNG");
            BoardPixels.AssertBoardShown(image, IslandTheme.Forest);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void The_icons_show_the_locomotive_on_its_rail_on_a_clear_background()
    {
        string top = _release.Top;
        foreach (int size in new[] { 64, 128, 256 })
        {
            string path = Path.Combine(top, "share", "icons", "hicolor", $"{size}x{size}", "apps", $"{AppInfo.Id}.png");
            Raylib_cs.Image icon = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                Assert.True(icon.Width == size && icon.Height == size, $"{path} is {icon.Width}x{icon.Height}");
                // Sorts the pixels by rough colour. Fully transparent ones count as clear and
                // those with an alpha of 250 or more as opaque; the soft edge in between counts as
                // neither, so the two sums need not add up to the whole picture.
                int clear = 0, red = 0, green = 0, steel = 0, opaque = 0;
                for (int y = 0; y < size; y++)
                {
                    for (int x = 0; x < size; x++)
                    {
                        Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(icon, x, y);
                        if (c.A == 0)
                        {
                            clear++;
                            continue;
                        }

                        if (c.A < 250)
                        {
                            continue;
                        }

                        opaque++;
                        // Red must be over 120 and more than twice each other channel: (200, 60,
                        // 50) counts, (200, 110, 50) does not. Green has to lead red by more than
                        // 20 and blue by more than 30. Steel is a fairly bright near-grey such as
                        // (150, 155, 160).
                        red += c.R > 120 && c.R > 2 * c.G && c.R > 2 * c.B ? 1 : 0;
                        green += c.G > c.R + 20 && c.G > c.B + 30 ? 1 : 0;
                        steel += Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 14 && c.R > 120 ? 1 : 0;
                    }
                }

                // The limits are shares of the area, so they hold for each size. At 64 px there
                // are 4096 pixels: more than 819 must be clear, 1024 opaque, 102 red and 204
                // green. The rail is thin, so a single steel pixel is enough.
                int all = size * size;
                foreach ((int x, int y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
                {
                    Assert.Equal(0, Raylib_cs.Raylib.GetImageColor(icon, x, y).A);
                }

                Assert.True(clear > all / 5 && opaque > all / 4, $"{size} px: {clear} clear and {opaque} opaque of {all} pixels");
                Assert.True(red > all / 40, $"{size} px: only {red} pixels of the red locomotive");
                Assert.True(green > all / 20, $"{size} px: only {green} pixels of the grass tile");
                Assert.True(steel > 0, $"{size} px: no steel rail to be seen");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(icon);
            }
        }
    }

    [DisplayFact]
    public void The_packed_games_window_is_called_Railspin_and_carries_the_icon()
    {
        // Missing tools fail the test instead of skipping it, so a machine without them cannot
        // pass unnoticed.
        if (!Tool.Exists("xprop") || !Tool.Exists("xdotool"))
        {
            Assert.Fail("xprop and xdotool are needed (./test.sh installs x11-utils and xdotool)");
        }

        string top = _release.Top;
        string cwd = Directory.CreateTempSubdirectory("railspin-release-cwd").FullName;
        using Process p = Process.Start(PlayingLevel1(top, cwd))!;
        // The output is of no interest here but has to be read: both streams are redirected, and a
        // full pipe would block the game in the middle of a write.
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            // The window of this process (there may be other windows on the display).
            string window = "";
            // Declared outside the lambda so that the failure message, built after the wait is
            // over, can show what was seen last.
            string icon = "";
            Assert.True(DesktopProcess.WaitFor(() =>
            {
                // With --all a window has to match both the process id and the exact title. Split
                // returns at least one element even for empty output, so index 0 is valid and an
                // empty string means that there is no window yet.
                window = Tool.Run("xdotool", new[] { "search", "--all", "--pid", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Railspin$" }, cwd, 10_000).Out.Trim().Split('\n')[0];
                if (window.Length == 0)
                {
                    return false;
                }

                // The icon is set once the first frame is on screen.
                icon = Tool.Run("xprop", new[] { "-id", window, "_NET_WM_ICON" }, cwd, 10_000).Out;
                return icon.Contains("Icon (128 x 128)", StringComparison.Ordinal);
            }, 60_000), $"window '{window}' icon: {icon[..Math.Min(icon.Length, 200)]}");

            // Taken from the same output that already held the 128 px icon, so no further wait is
            // needed.
            Assert.Contains("Icon (32 x 32)", icon);
            Assert.Contains("Icon (64 x 64)", icon);
            string props = Tool.Run("xprop", new[] { "-id", window, "WM_CLASS", "_NET_WM_NAME" }, cwd, 10_000).Out;

            // The menu entry's StartupWMClass lets the desktop match this window to the entry.
            Assert.Contains("WM_CLASS(STRING) = \"Railspin\", \"Railspin\"", props);
            Assert.Contains("_NET_WM_NAME(UTF8_STRING) = \"Railspin\"", props);
            string entry = File.ReadAllText(Path.Combine(top, "share", "applications", $"{AppInfo.Id}.desktop"));
            Assert.Contains("\nStartupWMClass=Railspin\n", entry);
        }
        finally
        {
            // The game was told to play 100000 frames and would outlive the test, so it is killed
            // on success and on failure alike.
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(10_000);
            }
        }
    }

    [DisplayFact]
    public void The_packed_game_shows_its_start_up_picture_until_its_window_is_drawn_and_then_takes_it_away()
    {
        if (!Tool.Exists("xprop") || !Tool.Exists("xdotool"))
        {
            Assert.Fail("xprop and xdotool are needed (./test.sh installs x11-utils and xdotool)");
        }

        string top = _release.Top;
        Assert.True(File.Exists(Path.Combine(top, "splash.png")), "the start-up picture is not in the archive");
        string cwd = Directory.CreateTempSubdirectory("railspin-release-cwd").FullName;

        // The picture is up for a few hundred milliseconds: the game is stopped (SIGSTOP) the moment
        // it says the picture is shown, so the window can be looked at while OpenGL has not
        // started. A start that got past the picture before the stop arrived is tried again.
        for (int attempt = 1; ; attempt++)
        {
            var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
            using var shown = new ManualResetEventSlim();
            using Process p = Process.Start(PlayingLevel1(top, cwd))!;
            // Runs on a reader thread. The stop signal is sent before the event is set, so the
            // test thread never starts looking while the game has yet to be told to stop.
            p.ErrorDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream, not an empty line.
                if (e.Data == null)
                {
                    return;
                }

                if (e.Data.StartsWith("Start-up picture shown", StringComparison.Ordinal))
                {
                    Signal(p.Id, SigStop);
                    shown.Set();
                }

                log.Enqueue(e.Data);
            };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            string pid = p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                Assert.True(shown.Wait(60_000), "no start-up picture was shown:\n" + string.Join('\n', log));
                // The game is stopped, yet its windows can still be searched and their properties
                // read, because the X server holds them.
                string splash = Tool.Run("xdotool", new[] { "search", "--all", "--onlyvisible", "--pid", pid, "--name", "^Railspin is starting$" }, cwd, 10_000).Out.Trim();
                string gameWindow = Tool.Run("xdotool", new[] { "search", "--all", "--onlyvisible", "--pid", pid, "--name", "^Railspin$" }, cwd, 10_000).Out.Trim();
                // The game's own window without the picture means the stop came too late, which is
                // worth another try. If neither window is there, or this is the third attempt, the
                // assertions below report it.
                if (splash.Length == 0 && gameWindow.Length > 0 && attempt < 3)
                {
                    continue;
                }

                // While it is up: one window of the game's, of the splash kind, not the game's window.
                Assert.True(splash.Length > 0 && !splash.Contains('\n'), $"start-up windows: '{splash}'");
                Assert.Equal("", gameWindow);
                string props = Tool.Run("xprop", new[] { "-id", splash }, cwd, 10_000).Out;
                Assert.Contains("_NET_WM_WINDOW_TYPE(ATOM) = _NET_WM_WINDOW_TYPE_SPLASH", props);
                Assert.Contains($"_NET_WM_PID(CARDINAL) = {pid}", props);
                Assert.Contains("WM_CLASS(STRING) = \"railspin\", \"Railspin\"", props);
                Assert.Contains("Client accepts input or input focus: False", props);

                // Let go: the game's window is drawn and shown, with the focus, and the picture is taken away.
                Signal(p.Id, SigCont);
                // Both must hold at the same moment: the game's window is visible and the picture
                // is gone. The second search leaves out --onlyvisible, so a picture that was
                // merely hidden would not count as taken away.
                Assert.True(DesktopProcess.WaitFor(() =>
                {
                    gameWindow = Tool.Run("xdotool", new[] { "search", "--all", "--onlyvisible", "--pid", pid, "--name", "^Railspin$" }, cwd, 10_000).Out.Trim();
                    return gameWindow.Length > 0
                        && Tool.Run("xdotool", new[] { "search", "--all", "--pid", pid, "--name", "^Railspin is starting$" }, cwd, 10_000).Out.Trim().Length == 0;
                }, 60_000), $"window '{gameWindow}', the picture still there:\n{string.Join('\n', log)}");
                // The search result is compared as a whole, so this also fails if the game has
                // more than one visible window.
                Assert.Equal(gameWindow, Tool.Run("xdotool", new[] { "getwindowfocus" }, cwd, 10_000).Out.Trim());
                Assert.False(p.HasExited, "the game ended:\n" + string.Join('\n', log));
                // The log is searched for the message about going on without the picture as well
                // as for errors, because such a start would otherwise look like a normal one.
                Assert.DoesNotContain(log, l => l.Contains("[error] ", StringComparison.Ordinal) || l.Contains("without the start-up picture", StringComparison.Ordinal));
                return;
            }
            finally
            {
                // Also reached by a retry and by a failed assertion, when the game may still be
                // stopped. It is continued, killed and waited for, so that no attempt leaves a
                // process behind for the next.
                if (!p.HasExited)
                {
                    Signal(p.Id, SigCont);
                    p.Kill();
                    p.WaitForExit(10_000);
                }
            }
        }
    }

    [DisplayFact]
    public void The_menu_entry_and_the_AppStream_description_validate()
    {
        string top = _release.Top;
        string entry = Path.Combine(top, "share", "applications", $"{AppInfo.Id}.desktop");
        string text = File.ReadAllText(entry);
        // The line breaks on both sides make each check match a whole line, so a longer category
        // list or a localised name does not satisfy it.
        Assert.Contains("\nCategories=Game;LogicGame;\n", text);
        Assert.Contains($"\nIcon={AppInfo.Id}\n", text);
        Assert.Contains("\nName=Railspin\n", text);

        // The validators are used where they are installed (./test.sh installs them).
        if (Tool.Exists("desktop-file-validate"))
        {
            ToolRun v = Tool.Run("desktop-file-validate", new[] { entry }, top, 30_000);
            // Silence is required as well as success, so a mere remark from the validator fails
            // the test.
            Assert.True(v.ExitCode == 0 && v.Out.Trim().Length == 0, v.Out + v.Err);
        }

        if (Tool.Exists("appstreamcli"))
        {
            // The --no-net option keeps the result independent of the network: web addresses in
            // the description are not fetched.
            ToolRun v = Tool.Run("appstreamcli", new[] { "validate", "--no-net", Path.Combine(top, "share", "metainfo", $"{AppInfo.Id}.metainfo.xml") }, top, 60_000);
            Assert.True(v.ExitCode == 0, v.Out + v.Err);
        }
    }

    [DisplayFact]
    public void Install_sh_puts_the_game_into_the_menu_and_uninstall_takes_it_all_away()
    {
        string top = _release.Top;

        // A prefix with a space, as a home folder may have.
        string prefix = Path.Combine(_release.Scratch, "home dir", ".local");
        // HOME is moved into the scratch folder as well, so that anything the script derives from
        // it stays away from the real user's files.
        var env = new Dictionary<string, string> { ["HOME"] = Path.Combine(_release.Scratch, "home dir") };
        ToolRun install = Tool.Run(Path.Combine(top, "install.sh"), new[] { "--prefix", prefix }, _release.Scratch, 120_000, env);
        Assert.True(install.ExitCode == 0, install.Err + install.Out);

        string exe = Path.Combine(prefix, "lib", "railspin", "railspin");
        string entry = Path.Combine(prefix, "share", "applications", $"{AppInfo.Id}.desktop");
        // Checked twice: each path must exist after the installation and be gone after the
        // removal. A file added to install.sh should be listed here to be covered both ways.
        string[] installed =
        {
            exe, entry, Path.Combine(prefix, "share", "metainfo", $"{AppInfo.Id}.metainfo.xml"),
            Path.Combine(prefix, "share", "icons", "hicolor", "64x64", "apps", $"{AppInfo.Id}.png"),
            Path.Combine(prefix, "share", "icons", "hicolor", "128x128", "apps", $"{AppInfo.Id}.png"),
            Path.Combine(prefix, "share", "icons", "hicolor", "256x256", "apps", $"{AppInfo.Id}.png"),
            Path.Combine(prefix, "lib", "railspin", "Resources", "LevelManifest.json"),
            Path.Combine(prefix, "bin", "railspin"),
        };
        foreach (string f in installed)
        {
            Assert.True(File.Exists(f), $"{f} was not installed");
        }

        // The installed entry starts the installed game by its full path, quoted for the space.
        string text = File.ReadAllText(entry);
        // Exec is a command line, so a path with a space needs the quotes. TryExec holds nothing
        // but a path and is written without them.
        Assert.Contains($"\nExec=\"{exe}\"\n", text);
        Assert.Contains($"\nTryExec={exe}\n", text);
        if (Tool.Exists("desktop-file-validate"))
        {
            ToolRun v = Tool.Run("desktop-file-validate", new[] { entry }, top, 30_000);
            Assert.True(v.ExitCode == 0 && v.Out.Trim().Length == 0, v.Out + v.Err);
        }

        // Starts the game through the command in bin, which has to find the installed copy
        // although its own path contains a space.
        ToolRun version = Tool.Run(Path.Combine(prefix, "bin", "railspin"), new[] { "--version" }, _release.Scratch, 60_000, IsolatedEnvironment());
        Assert.Equal($"Railspin {AppInfo.Version}", version.Out.Trim());

        // A real menu reads the installed entry: the LXDE menu through python3-xdg, with the
        // prefix among the data folders, shows Railspin under Games with the installed icon.
        // Skipped where those are not installed (./test.sh installs python3-xdg and lxmenu-data).
        if (File.Exists("/usr/bin/python3") && File.Exists("/etc/xdg/menus/lxde-applications.menu")
            && Tool.Run("/usr/bin/python3", new[] { "-c", "import xdg.Menu" }, _release.Scratch, 60_000).ExitCode == 0)
        {
            // Walks the menu tree and, for each entry whose file id equals the argument, prints
            // its menu path with its name and then the icon file found for 256 px. With -c the
            // first extra argument is sys.argv[1].
            const string Script = """
                import sys, xdg.Menu, xdg.IconTheme
                def walk(menu):
                    for e in menu.getEntries():
                        if isinstance(e, xdg.Menu.Menu):
                            yield from walk(e)
                        elif isinstance(e, xdg.Menu.MenuEntry):
                            yield menu, e
                for menu, e in walk(xdg.Menu.parse()):
                    if e.DesktopFileID == sys.argv[1]:
                        print(menu.getPath() + "/" + e.DesktopEntry.getName())
                        print(xdg.IconTheme.getIconPath(e.DesktopEntry.getIcon(), 256, "hicolor") or "")
                """;
            // An empty data home keeps the entries of the user running the tests out of the menu.
            string emptyDataHome = Directory.CreateTempSubdirectory("railspin-menu-data").FullName;
            // The prefix makes the parser pick lxde-applications.menu. The install prefix is
            // listed ahead of /usr/share, which remains available for the system's own menu data.
            var menuEnv = new Dictionary<string, string>
            {
                ["XDG_MENU_PREFIX"] = "lxde-",
                ["XDG_DATA_HOME"] = emptyDataHome,
                ["XDG_DATA_DIRS"] = Path.Combine(prefix, "share") + ":/usr/share",
            };
            ToolRun menu = Tool.Run("/usr/bin/python3", new[] { "-c", Script, $"{AppInfo.Id}.desktop" }, _release.Scratch, 60_000, menuEnv);
            Assert.True(menu.ExitCode == 0, menu.Err);
            string icon256 = Path.Combine(prefix, "share", "icons", "hicolor", "256x256", "apps", $"{AppInfo.Id}.png");
            // Exactly two lines are expected, so an entry that showed up in a second menu as well
            // would fail.
            Assert.Equal($"Games/Railspin\n{icon256}", menu.Out.Trim());
        }

        // A prefix the menu entry could not hold is refused before anything is written.
        string odd = Path.Combine(_release.Scratch, "odd$dir");
        ToolRun refused = Tool.Run(Path.Combine(top, "install.sh"), new[] { "--prefix", odd }, _release.Scratch, 60_000, env);
        Assert.NotEqual(0, refused.ExitCode);
        Assert.False(Directory.Exists(odd));

        // The installed copy removes itself and everything it put there, and nothing else.
        string keep = Path.Combine(prefix, "share", "applications", "other.desktop");
        File.WriteAllText(keep, "[Desktop Entry]\n");
        // The installed script is the one that runs, so it has to delete the folder it was started
        // from.
        ToolRun uninstall = Tool.Run(Path.Combine(prefix, "lib", "railspin", "install.sh"), new[] { "--uninstall", "--prefix", prefix }, _release.Scratch, 60_000, env);
        Assert.True(uninstall.ExitCode == 0, uninstall.Err + uninstall.Out);
        foreach (string f in installed)
        {
            Assert.False(File.Exists(f) || Directory.Exists(f), $"{f} is still there after --uninstall");
        }

        Assert.False(Directory.Exists(Path.Combine(prefix, "lib", "railspin")));
        Assert.True(File.Exists(keep), "--uninstall removed a file that was not its own");
    }

    /// <summary>
    /// Signal numbers as Linux on x64 defines them. They are not portable: on macOS 19 means
    /// continue.
    /// </summary>
    private const int SigCont = 18;
    private const int SigStop = 19;

    /// <summary>
    /// Binds to the C function kill, which sends any signal and not only deadly ones. Process.Kill
    /// cannot pause a program, hence the direct call.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);

    /// <summary>The packed game started on level 1 for far longer than a test looks at it, its output left to the caller to read.</summary>
    private ProcessStartInfo PlayingLevel1(string top, string cwd) =>
        Tool.StartInfo(Path.Combine(top, "railspin"), new[] { "--scene", "1", "--frames", "100000", "--prefs-dir", Path.Combine(cwd, "prefs") }, cwd, IsolatedEnvironment());

    /// <summary>Keeps the packed game's log and settings out of the user's folders.</summary>
    private Dictionary<string, string> IsolatedEnvironment() => new()
    {
        ["XDG_STATE_HOME"] = Path.Combine(_release.Scratch, "state"),
        ["XDG_CONFIG_HOME"] = Path.Combine(_release.Scratch, "config"),
        ["XDG_DATA_HOME"] = Path.Combine(_release.Scratch, "data"),
    };

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Railspin.slnx, so the result
    /// does not depend on the working directory. Parent is null above the root, which ends the loop
    /// and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Railspin.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("the repository (Railspin.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// The result of a program that ran to its end, with its complete output. A timeout throws instead,
/// so a half-finished run never appears as one of these.
/// </summary>
internal readonly record struct ToolRun(int ExitCode, string Out, string Err);

/// <summary>Runs a program to its end with its output read as it comes (no pipe can fill up).</summary>
internal static class Tool
{
    /// <summary>
    /// Waits for the program and returns its exit code and output. A non-zero code is not an error
    /// here; judging it is left to the caller. Overrunning timeoutMs throws a TimeoutException.
    /// </summary>
    public static ToolRun Run(string file, IEnumerable<string> args, string cwd, int timeoutMs, IReadOnlyDictionary<string, string>? env = null)
    {
        using Process p = Process.Start(StartInfo(file, args, cwd, env))!;
        // Both reads begin before the wait. Reading one stream to its end first could hang: the
        // program might be blocked on the other one's full pipe.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // The whole tree goes, because a script such as install.sh may have children that
            // would keep running.
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish in {timeoutMs} ms");
        }

        p.WaitForExit();
        // Result blocks until each stream is closed, so the texts are complete even if the program
        // ended a moment before its last output was read.
        return new ToolRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The program started in <paramref name="cwd"/>, with both its outputs redirected (the caller reads them) and <paramref name="env"/> added to its environment.</summary>
    public static ProcessStartInfo StartInfo(string file, IEnumerable<string> args, string cwd, IReadOnlyDictionary<string, string>? env = null)
    {
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = cwd,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Arguments are added one by one and need no quoting, so a path with a space stays a
        // single argument.
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Sends windows to the test's own display. Without one the program inherits DISPLAY from
        // the test process.
        if (OwnDisplay.Current?.Display is { } display)
        {
            start.Environment["DISPLAY"] = display;
        }

        // Applied last, so the caller's values replace inherited ones and could even override
        // DISPLAY.
        if (env != null)
        {
            foreach ((string k, string v) in env)
            {
                start.Environment[k] = v;
            }
        }

        return start;
    }

    /// <summary>
    /// Searches the folders of PATH for a file of that name, without starting anything. An unset
    /// PATH gives no folders and therefore false.
    /// </summary>
    public static bool Exists(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, name)))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// Finds a level's board in a screenshot taken at any point of the level's opening fade: the
/// overlay darkens every pixel towards its colour by the same share, so that share is read off
/// the island's ground (the commonest colour) and the rails and sleepers are looked for with it.
/// </summary>
internal static class BoardPixels
{
    /// <summary>
    /// Works in three steps: find the commonest colour, work out how strong the fade is from it,
    /// then count rail and sleeper pixels with that fade applied. The image must have pixels, as
    /// there is no commonest colour otherwise; the caller checks the width first.
    /// </summary>
    public static void AssertBoardShown(Raylib_cs.Image image, IslandTheme theme)
    {
        // The commonest colour, in coarse bins.
        var bins = new Dictionary<int, (int Count, Vector3 Sum)>();
        // Every third pixel in both directions, a ninth of the image, is enough to find the
        // dominant colour.
        for (int y = 0; y < image.Height; y += 3)
        {
            for (int x = 0; x < image.Width; x += 3)
            {
                Vector3 c = Rgb(Raylib_cs.Raylib.GetImageColor(image, x, y));
                // Squeezes each channel into 0 to 31 and packs the three into 15 bits. For (0.5,
                // 0.25, 1) that is 15, 7 and 31, so the key is 15360 + 224 + 31 = 15615.
                int key = (int)(c.X * 31) << 10 | (int)(c.Y * 31) << 5 | (int)(c.Z * 31);
                // The exact colours are summed beside the count, so the average taken below is not
                // rounded to the bins.
                bins[key] = bins.TryGetValue(key, out var b) ? (b.Count + 1, b.Sum + c) : (1, c);
            }
        }

        (int count, Vector3 sum) = bins.Values.MaxBy(b => b.Count);
        Vector3 common = sum / count;

        // The overlay's share that turns the lit ground into the commonest colour.
        Vector3 ground = Lit(theme.Ground), overlay = Rgb(Palette.Overlay);
        float best = 0, bestError = float.MaxValue;
        // Tries overlay shares from 0 to about 0.9 in steps of 0.005 and keeps the one whose mix
        // lies nearest to the measured colour. Because the comparison is strict, the smallest
        // share wins a tie.
        for (float a = 0; a <= 0.9f; a += 0.005f)
        {
            float error = Vector3.Distance(Vector3.Lerp(ground, overlay, a), common);
            if (error < bestError)
            {
                (best, bestError) = (a, error);
            }
        }

        // A poor best match means that the commonest colour is not the ground at all, for instance
        // on a blank screen, and the share found would be meaningless.
        Assert.True(bestError < 0.05f, $"the commonest colour {common} is not the island's ground under the overlay (nearest {bestError} at {best})");

        Vector3 rail = Vector3.Lerp(Lit(Palette.Rail), overlay, best), sleeper = Vector3.Lerp(Lit(Palette.Sleeper), overlay, best);
        // The fade shrinks the distances between colours, so the tolerance shrinks with it: 0.08
        // without overlay, 0.05 at a share of 0.5 and 0.026 at 0.9. The fixed 0.02 keeps some room
        // for rounding.
        float tolerance = 0.06f * (1 - best) + 0.02f;
        int rails = 0, sleepers = 0;
        // Looks only at the middle half of the height and the middle two thirds of the width, so
        // matching colours near the edges do not count.
        for (int y = image.Height / 4; y < image.Height * 3 / 4; y += 2)
        {
            for (int x = image.Width / 6; x < image.Width * 5 / 6; x += 2)
            {
                Vector3 c = Rgb(Raylib_cs.Raylib.GetImageColor(image, x, y));
                rails += Near(c, rail, tolerance) ? 1 : 0;
                sleepers += Near(c, sleeper, tolerance) ? 1 : 0;
            }
        }

        // The counts are of samples. With every second pixel taken in both directions, 60 of them
        // stand for roughly 240 pixels of the image.
        Assert.True(rails > 60 && sleepers > 60, $"board pixels with the overlay at {best:0.00}: {rails} rail, {sleepers} sleeper");
    }

    // The level scenes' light: ambient plus the directional share on a surface facing up.
    private static Vector3 Lit(Color c)
    {
        // The vector points the way the light travels, so it is negated before it is compared with
        // the upward normal. Its length before normalising is about 1.151, which makes the dot
        // product about 0.869 and k about 0.45 + 0.55 * 0.869 = 0.93.
        Vector3 light = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        float k = 0.45f + 0.55f * MathF.Max(0, Vector3.Dot(Vector3.UnitY, -light));
        return new Vector3(c.R, c.G, c.B) * k;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Brings raylib's bytes to the 0 to 1 scale, 128 becoming about 0.502, so that they can be
    /// compared with the palette's colours, which the overload above takes as they are.
    /// </summary>
    private static Vector3 Rgb(Raylib_cs.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>
    /// Each channel is compared on its own, so one channel that is off rules the pixel out however
    /// well the others fit.
    /// </summary>
    private static bool Near(Vector3 c, Vector3 e, float tolerance) =>
        MathF.Abs(c.X - e.X) < tolerance && MathF.Abs(c.Y - e.Y) < tolerance && MathF.Abs(c.Z - e.Z) < tolerance;
}
