namespace Railspin.Desktop.Tests;

/// <summary>
/// tools/release.sh, run once per test run: by ./test.sh in a step of its own beside the build
/// (RAILSPIN_RELEASE_RUN names its folder, with "dist", "log" and, once it is done, "exit"), else
/// here on first use (by the tests of the Linux archive or of the Windows zip, whichever comes
/// first) into a scratch folder removed when the run ends.
/// </summary>
internal static class ReleaseBuild
{
    private static readonly Lazy<string> s_dist = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The folder holding the archives (a failed build fails every test that asks, with its output).</summary>
    public static string Dist => s_dist.Value;

    private static string Make()
    {
        string? run = Environment.GetEnvironmentVariable("RAILSPIN_RELEASE_RUN");
        if (!string.IsNullOrEmpty(run) && Directory.Exists(run))
        {
            string exit = Path.Combine(run, "exit");
            Assert.True(DesktopProcess.WaitFor(() => File.Exists(exit), 900_000), $"the run's release.sh did not finish in 15 minutes (its log: {Path.Combine(run, "log")})");
            string code = File.ReadAllText(exit).Trim();
            Assert.True(code == "0", $"release.sh failed ({code}):\n{File.ReadAllText(Path.Combine(run, "log"))}");
            return Path.Combine(run, "dist");
        }

        string scratch = Directory.CreateTempSubdirectory("railspin-release-build").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DesktopProcess.DeleteScratch(scratch);
        string dist = Path.Combine(scratch, "dist");
        string script = Path.Combine(ReleaseArchiveTests.RepositoryRoot(), "tools", "release.sh");
        ToolRun result = Tool.Run(script, new[] { "--out", dist }, scratch, 900_000);
        Assert.True(result.ExitCode == 0, $"release.sh failed ({result.ExitCode}):\n{result.Err}\n{result.Out}");
        return dist;
    }
}
