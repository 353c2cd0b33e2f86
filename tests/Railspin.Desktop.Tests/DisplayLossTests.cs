using System.Diagnostics;
using Railspin.Engine;

namespace Railspin.Desktop.Tests;

/// <summary>The X display going away under the running game.</summary>
public sealed class DisplayLossTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-display-loss").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [XvfbFact]
    public void A_display_that_goes_away_ends_the_game_with_its_own_line_exit_one_and_the_preferences_whole()
    {
        string prefs = Path.Combine(_dir, "prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, PreferenceStore.FileName), "# railspin preferences 1\nLevelComplete=9\nNPA=0\n# end\n");
        using OwnXServer server = OwnXServer.Start();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = server.Display };
        using Process p = DesktopProcess.Start(_dir, env, "--scene", "3", "--prefs-dir", prefs);
        GameLog err = GameLog.Follow(p);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => err.Contains("Scene 'Level3' (build index 3) started."), 60_000), "the level never started:\n" + err);

            // The scene's line comes before its first frame has run; the window is shown once that
            // frame is drawn, so the level has stored what it stores at its start.
            ToolRun shown = Tool.Run("xdotool", new[] { "search", "--sync", "--onlyvisible", "--pid", p.Id.ToString(), "--name", "^Railspin$" }, _dir, 60_000,
                new Dictionary<string, string> { ["DISPLAY"] = server.Display });
            Assert.True(shown.Out.Trim().Length > 0, "the game's window was never shown:\n" + err);
            server.Kill();
            Assert.True(p.WaitForExit(30_000), "the game did not end when its display went away:\n" + err);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(10_000);
            }
        }

        p.WaitForExit(); // the rest of standard error
        string line = $"The display {server.Display} went away; progress is saved.";
        Assert.True(p.ExitCode == 1, $"exit code {p.ExitCode}:\n{err}");
        string[] lines = err.ToString().Trim().Split('\n');
        Assert.Equal("[error] " + line, lines[^1]);
        Assert.DoesNotContain("X connection", err.ToString(), StringComparison.Ordinal); // not Xlib's own words
        string log = File.ReadAllText(Path.Combine(_dir, "state", "railspin", "railspin.log"));
        Assert.Single(log.Split('\n'), l => l.EndsWith(line, StringComparison.Ordinal));

        // The preferences are whole: read without damage, with what was there and what the level stored.
        var store = new PreferenceStore(prefs, new Log(echoToStderr: false));
        Assert.Equal(9, store.GetInt("LevelComplete"));
        Assert.Equal(5, store.GetInt("HintKeys"));
        Assert.Empty(Directory.GetFiles(prefs, PreferenceStore.FileName + ".bad-*"));
    }
}
