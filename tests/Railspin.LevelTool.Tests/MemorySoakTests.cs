using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Railspin.LevelTool.Tests;

/// <summary>
/// Memory over every level: the level tool plays all 227 levels on the headless host in a process
/// of its own (nothing else on its heap) after a warm-up of 20, and the managed memory in use must
/// stay within 5 % of what it was after the warm-up.
/// </summary>
public class MemorySoakTests
{
    [Fact]
    public async Task Managed_memory_stays_flat_over_all_227_levels()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Railspin.LevelTool.dll"), "soak", TestBoards.ShippedResources, "--passes", "1" })
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(300_000), "the soak did not finish");
        Match m = Regex.Match(output, @"(\d+) levels played, (\d+) errors logged; managed memory (\d+) KB after the warm-up, at most (\d+) KB after a pass");
        Assert.True(m.Success, output + await errors);
        Assert.Equal(247, int.Parse(m.Groups[1].Value));
        Assert.Equal(0, int.Parse(m.Groups[2].Value));
        double baseline = double.Parse(m.Groups[3].Value), after = double.Parse(m.Groups[4].Value);
        Assert.True(after < baseline * 1.05, $"managed memory grew from {baseline} KB to {after} KB:\n{output}");
        Assert.Equal(0, p.ExitCode);
    }
}
