namespace Railspin.Desktop.Tests;

/// <summary>
/// tools/release.sh, run once per test run on first use (by the tests of the Linux archive or of
/// the Windows zip, whichever comes first) into a scratch folder removed when the run ends.
/// </summary>
internal static class ReleaseBuild
{
    private static readonly Lazy<string> s_dist = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The folder holding the archives (a failed build fails every test that asks, with its output).</summary>
    public static string Dist => s_dist.Value;

    private static string Make()
    {
        string scratch = Directory.CreateTempSubdirectory("railspin-release-build").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DesktopProcess.DeleteScratch(scratch);
        string dist = Path.Combine(scratch, "dist");
        string script = Path.Combine(ReleaseArchiveTests.RepositoryRoot(), "tools", "release.sh");
        ToolRun result = Tool.Run(script, new[] { "--out", dist }, scratch, 900_000);
        Assert.True(result.ExitCode == 0, $"release.sh failed ({result.ExitCode}):\n{result.Err}\n{result.Out}");
        return dist;
    }
}
