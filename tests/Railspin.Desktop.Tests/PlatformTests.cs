/*
 * Checks how the desktop layer treats its surroundings: the language it reads from locale
 * variables, the addresses it agrees to open, and the folders and file names it builds.
 * Environment values come in through a lookup function, so the tests feed dictionaries and leave
 * the real environment alone. Opening is watched in two ways: RecordingOpener swaps the start for
 * a callback that notes it, while one test runs a small script as the opener and waits for the
 * events its end brings.
 */
using System.Diagnostics;
using Railspin.Desktop.Platform;
using Railspin.Engine;

namespace Railspin.Desktop.Tests;

public class PlatformTests
{
    /// <summary>
    /// Each row gives the expected language, then LC_ALL, LC_MESSAGES and LANG. The first of them
    /// that is neither null nor empty decides, and its territory, encoding and modifier are
    /// dropped: sr_RS@latin gives sr. C and POSIX count as English, so C in LC_ALL yields en
    /// although LANG says uk_UA.
    /// </summary>
    [Theory]
    [InlineData("en", null, null, null)]
    [InlineData("uk", null, null, "uk_UA.UTF-8")]
    [InlineData("pl", "pl_PL.UTF-8", null, "de_DE.UTF-8")]
    [InlineData("de", null, "de_AT", "en_US.UTF-8")]
    [InlineData("es", null, null, "es")]
    [InlineData("en", "C", null, "uk_UA.UTF-8")]
    [InlineData("en", null, null, "POSIX")]
    [InlineData("sr", null, null, "sr_RS@latin")]
    [InlineData("uk", "", "", "uk_UA")]
    public void LanguageComesFromTheLocale(string expected, string? lcAll, string? lcMessages, string? lang)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DesktopPlatform.LanguageFromLocale(k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// The address is full of characters a shell would split or act on, so finding it unchanged as
    /// the single ArgumentList entry shows that nothing parsed it. Arguments must stay empty
    /// because .NET refuses to start a process with both filled.
    /// </summary>
    [Fact]
    public void TheOpenerGetsTheAddressAsOneArgumentWithoutAShell()
    {
        const string url = "https://example.com/a b?x=1&y=$(reboot);`id`|cat";
        ProcessStartInfo start = DesktopPlatform.OpenerFor(url);
        Assert.False(start.UseShellExecute);
        Assert.Equal(new[] { url }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
        Assert.DoesNotContain("sh", Path.GetFileNameWithoutExtension(start.FileName));
    }

    /// <summary>
    /// No page folders are handed over here, so the file address has nothing to match. The logged
    /// reason is checked along with the false result, which tells a refusal from a start that
    /// failed.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        using var log = new Log(echoToStderr: false);
        var platform = new DesktopPlatform(log, _ => null);
        Assert.False(platform.OpenUrl(url));
        Assert.True(log.Contains("only http and https"));
    }

    [Theory]
    [InlineData(0, false)] // the browser took the page
    [InlineData(3, true)]  // xdg-open: no tool to open it with
    [InlineData(4, true)]  // xdg-open: the action failed
    public void An_opener_that_gives_up_after_starting_is_told_with_its_address(int exitCode, bool failed)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string dir = Directory.CreateTempSubdirectory("railspin-opener").FullName;
        try
        {
            // A stand-in opener that notes its argument, then ends with the exit code.
            string opener = Path.Combine(dir, "opener");
            string seen = Path.Combine(dir, "seen");
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s' \"$1\" > '{seen}'\nexit {exitCode}\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using var log = new Log(echoToStderr: false);
            var platform = new DesktopPlatform(log, _ => null, opener: opener);
            // Filled by an event handler, possibly on another thread, while the test polls it.
            var told = new System.Collections.Concurrent.ConcurrentQueue<string>();
            platform.OpenFailed += told.Enqueue;
            using var ended = new ManualResetEventSlim();
            platform.OpenerEnded += _ => ended.Set();

            // A script just written can be busy for a moment ("text file busy"): a process that another
            // test started in the meantime holds it from its fork until its own program starts.
            const string url = "https://railspin.example/policy.html";
            Assert.True(DesktopProcess.WaitFor(() => platform.OpenUrl(url), 10_000), "the opener could not be started:\n" + string.Join('\n', log.Lines.Select(l => l.Text)));
            Assert.True(DesktopProcess.WaitFor(() => File.Exists(seen), 10_000), "the opener did not run");
            if (failed)
            {
                // The exit code exists only once the script has ended, so the failure arrives
                // after OpenUrl has already returned true.
                Assert.True(DesktopProcess.WaitFor(() => !told.IsEmpty, 10_000), "the failure was not told");
                Assert.Equal(new[] { url }, told);
            }
            else
            {
                // An empty queue proves nothing while the opener still runs, so its end is awaited
                // first.
                Assert.True(ended.Wait(10_000), "the opener's end was not seen");
                Assert.Empty(told);
            }

            // The shell creates the file before printf fills it, so its existence alone was not
            // enough. By now the script is known to have ended and the text is complete.
            Assert.Equal(url, File.ReadAllText(seen));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A platform whose opener is recorded instead of started, with one page folder holding one page.</summary>
    private sealed class RecordingOpener : IDisposable
    {
        public readonly List<ProcessStartInfo> Started = new();
        public readonly string Root = Directory.CreateTempSubdirectory("railspin-pages").FullName;
        public readonly Log Log = new(echoToStderr: false);

        /// <summary>
        /// Puts one page inside the Pages folder and one file outside it, so that a refusal for the
        /// wrong place can be told from one for a missing file. The callback returns true, which
        /// stands for an opener that started.
        /// </summary>
        public RecordingOpener()
        {
            Directory.CreateDirectory(Path.Combine(Root, "Pages"));
            File.WriteAllText(Path.Combine(Root, "Pages", "policy.html"), "<p>terms</p>");
            File.WriteAllText(Path.Combine(Root, "secret.txt"), "not a page");
            Platform = new DesktopPlatform(Log, _ => null, new[] { Path.Combine(Root, "Pages") }, s =>
            {
                Started.Add(s);
                return true;
            });
        }

        public DesktopPlatform Platform { get; }

        public string PageUrl => new Uri(Path.Combine(Root, "Pages", "policy.html")).AbsoluteUri;

        public void Dispose()
        {
            Log.Dispose();
            Directory.Delete(Root, recursive: true);
        }
    }

    /// <summary>
    /// Covers both accepted kinds, web addresses and a file address inside the page folder. Each
    /// must arrive letter for letter: the bare host, for one, must not gain a trailing slash.
    /// </summary>
    [Fact]
    public void WebAddressesAndShippedPagesReachTheOpenerAsTheOneArgumentOfXdgOpen()
    {
        using var r = new RecordingOpener();
        string[] urls = { "https://railspin.example/policy.html?lang=uk#top", "http://railspin.example", r.PageUrl };
        foreach (string url in urls)
        {
            Assert.True(r.Platform.OpenUrl(url), url);
        }

        Assert.Equal(urls.Length, r.Started.Count);
        for (int i = 0; i < urls.Length; i++)
        {
            ProcessStartInfo s = r.Started[i];
            Assert.Equal("xdg-open", s.FileName);
            Assert.False(s.UseShellExecute);
            Assert.Equal(new[] { urls[i] }, s.ArgumentList);
            Assert.Equal("", s.Arguments);
        }
    }

    /// <summary>
    /// The https rows have an accepted scheme, so they must be refused for what follows it: a
    /// space, quotes, shell syntax or a line break, plain or escaped. The file rows point outside
    /// the page folder or name another host.
    /// </summary>
    [Theory]
    [InlineData("https://railspin.example/a b")]
    [InlineData("https://railspin.example/\"x\"")]
    [InlineData("https://railspin.example/';reboot;'")]
    [InlineData("https://railspin.example/$(reboot)")]
    [InlineData("https://railspin.example/\nreboot")]
    [InlineData("https://railspin.example/%0a`id`")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("file://otherhost/Pages/policy.html")]
    [InlineData("--help")]
    public void HostileAddressesNeverStartTheOpener(string url)
    {
        using var r = new RecordingOpener();
        Assert.False(r.Platform.OpenUrl(url));
        Assert.Empty(r.Started);
        Assert.True(r.Log.Contains("Refused to open"));
    }

    [Fact]
    public void OnlyExistingFilesInsideThePageFoldersAreShippedPages()
    {
        using var r = new RecordingOpener();
        string pages = new Uri(Path.Combine(r.Root, "Pages") + "/").AbsoluteUri;
        Assert.True(r.Platform.IsShippedPage(r.PageUrl));
        Assert.False(r.Platform.IsShippedPage(pages + "missing.html"));
        // The file behind this path exists, so only its place outside Pages can cause the refusal.
        // The next check writes the same two dots in percent form, which must make no difference.
        Assert.False(r.Platform.IsShippedPage(pages + "../secret.txt"));
        Assert.False(r.Platform.IsShippedPage(pages + "%2E%2E/secret.txt"));
        Assert.False(r.Platform.IsShippedPage(new Uri(Path.Combine(r.Root, "secret.txt")).AbsoluteUri));
        Assert.False(r.Platform.IsShippedPage(new Uri(r.Root + "Pages/policy.html").AbsoluteUri)); // a sibling folder whose name starts alike
        Assert.False(r.Platform.OpenUrl(pages + "../secret.txt"));
        Assert.Empty(r.Started);
    }

    /// <summary>
    /// An absolute XDG variable wins. A relative one is treated like an unset one, which is why the
    /// state folder falls back to .local/state below HOME although XDG_STATE_HOME has a value.
    /// </summary>
    [Fact]
    public void FoldersFollowTheXdgRules()
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_CONFIG_HOME"] = "/cfg", ["XDG_STATE_HOME"] = "relative/ignored" };
        Func<string, string?> get = k => env.GetValueOrDefault(k);
        Assert.Equal("/cfg/railspin", DesktopPaths.ConfigDirectory(get));
        Assert.Equal("/home/ann/.local/state/railspin", DesktopPaths.StateDirectory(get));
        Assert.Equal("/home/ann/.local/share/railspin", DesktopPaths.DataDirectory(get));
        env.Remove("XDG_CONFIG_HOME");
        Assert.Equal("/home/ann/.config/railspin", DesktopPaths.ConfigDirectory(get));
    }

    /// <summary>
    /// The folder is read from user-dirs.dirs in the config folder, with $HOME replaced by the
    /// value the passed function gives. Where that file is missing, the result is Pictures below
    /// HOME.
    /// </summary>
    [Fact]
    public void PicturesFolderComesFromUserDirs()
    {
        string dir = Directory.CreateTempSubdirectory("railspin-xdg").FullName;
        try
        {
            File.WriteAllLines(Path.Combine(dir, "user-dirs.dirs"), new[] { "# written by xdg-user-dirs-update", "XDG_DESKTOP_DIR=\"$HOME/Desktop\"", "XDG_PICTURES_DIR=\"$HOME/Bilder\"" });
            var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_CONFIG_HOME"] = dir };
            Assert.Equal("/home/ann/Bilder", DesktopPaths.PicturesDirectory(k => env.GetValueOrDefault(k)));
            env["XDG_CONFIG_HOME"] = Path.Combine(dir, "missing");
            Assert.Equal("/home/ann/Pictures", DesktopPaths.PicturesDirectory(k => env.GetValueOrDefault(k)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ScreenshotNamesCarryTheTime()
    {
        // Parts are padded to a fixed width, month 3 to 03 and 89 milliseconds to 089, so names
        // sort by time.
        Assert.Equal("Railspin-20250304-050607-089.png", DesktopPaths.ScreenshotFileName(new DateTime(2025, 3, 4, 5, 6, 7, 89)));
    }
}
