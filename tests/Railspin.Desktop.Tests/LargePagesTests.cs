using System.Diagnostics;
using Railspin.Desktop.Platform;

namespace Railspin.Desktop.Tests;

/// <summary>
/// Large pages for the window's images on Linux: the game's executable starts itself again once
/// with the C library's tunable set, only where that gets it large pages, and leaves a player's
/// own tunables alone.
/// </summary>
public sealed class LargePagesTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private const string Madvise = "always [madvise] never\n";
    private readonly OwnDisplay _display = display.Use();
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-large-pages").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [Theory]
    [InlineData(null, Madvise, "2.36", true)]
    [InlineData("glibc.malloc.check=0", Madvise, "2.36", false)] // the player's own tunables
    [InlineData(null, "[always] madvise never\n", "2.36", false)] // large pages for all memory already
    [InlineData(null, "always madvise [never]\n", "2.36", false)]
    [InlineData(null, null, "2.36", false)] // no such setting
    [InlineData(null, Madvise, "2.34", false)] // the tunable came with 2.35
    [InlineData(null, Madvise, null, false)] // not glibc
    public void It_starts_again_only_where_that_gets_it_large_pages(string? tunables, string? setting, string? glibc, bool helps)
    {
        Func<string, string?> env = name => name == "GLIBC_TUNABLES" ? tunables : null;
        Assert.Equal(helps, LargePages.Helps(env, setting, glibc == null ? null : Version.Parse(glibc)));
    }

    [DisplayFact]
    public void The_game_window_runs_with_the_tunable_set_where_it_helps_and_keeps_the_players_own()
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Railspin.Desktop");
        string setting = File.Exists("/sys/kernel/mm/transparent_hugepage/enabled") ? File.ReadAllText("/sys/kernel/mm/transparent_hugepage/enabled") : "";
        bool helps = setting.Contains("[madvise]", StringComparison.Ordinal);
        Assert.Equal(helps ? "glibc.malloc.hugetlb=1" : null, TunablesOfTheRunningGame(exe, null));
        Assert.Equal("glibc.malloc.check=0", TunablesOfTheRunningGame(exe, "glibc.malloc.check=0"));
    }

    /// <summary>Starts the executable on a level, waits for its window, and reads its environment's GLIBC_TUNABLES.</summary>
    private string? TunablesOfTheRunningGame(string exe, string? tunables)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "--scene", "1", "--frames", "100000", "--prefs-dir", Path.Combine(_dir, "prefs-" + (tunables ?? "none")) })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        start.Environment["DISPLAY"] = _display.Display;
        start.Environment.Remove("GLIBC_TUNABLES");
        if (tunables != null)
        {
            start.Environment["GLIBC_TUNABLES"] = tunables;
        }

        using Process p = Process.Start(start)!;
        try
        {
            // The same process (the start again keeps its number) once its window is open.
            string? line;
            while ((line = p.StandardError.ReadLine()) != null && !line.Contains("Window opened: ", StringComparison.Ordinal))
            {
            }

            Assert.NotNull(line);
            foreach (string entry in File.ReadAllText($"/proc/{p.Id}/environ").Split('\0'))
            {
                if (entry.StartsWith("GLIBC_TUNABLES=", StringComparison.Ordinal))
                {
                    return entry["GLIBC_TUNABLES=".Length..];
                }
            }

            return null;
        }
        finally
        {
            p.Kill();
            p.WaitForExit(10_000);
        }
    }
}
