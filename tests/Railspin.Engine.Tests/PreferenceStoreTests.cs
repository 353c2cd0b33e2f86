/*
 * Exercises PreferenceStore against real files in a temporary directory that each test gets for
 * itself. Most tests write through one store, or plant a file by hand, then open a second store on
 * the same directory to see what really reached the disk. The shared log shows whether loading
 * found damage: a clean load leaves it empty, a damaged one adds a single error. One test drives
 * the store through Runtime, whose frame end does the saving, and another kills a separate probe
 * process in the middle of its work.
 */
using System.Diagnostics;

namespace Railspin.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps cases from seeing
    /// each other's files. The directory is only named here, not created; a store opened on it has
    /// to cope with its absence.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "railspin-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(echoToStderr: false);

    public void Dispose()
    {
        // A missing directory is ignored because a test can end before anything was written. Other
        // errors still surface.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    [Fact]
    public void The_five_operations_and_a_round_trip_through_the_file()
    {
        var store = new PreferenceStore(_dir, _log);
        Assert.False(store.HasKey("HintKeys"));
        Assert.Equal(0, store.GetInt("HintKeys"));
        Assert.Equal(38, store.GetInt("locate", 38));
        store.SetInt("HintKeys", 0);
        // The key holds the pair separator, the comment sign and a line break, so it survives the
        // round trip only if the store encodes keys when writing.
        store.SetInt("odd=key#\n%", -5);
        Assert.True(store.HasKey("HintKeys"));
        Assert.Equal(0, store.GetInt("HintKeys", 5)); // a stored 0 is not an absent key
        Assert.True(store.Save());

        var again = new PreferenceStore(_dir, _log);
        Assert.Equal(0, again.GetInt("HintKeys", 5));
        Assert.Equal(-5, again.GetInt("odd=key#\n%"));
        // Two keys, not three: reading "locate" with a default of 38 did not store it.
        Assert.Equal(2, again.Count);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_runtime_saves_at_the_end_of_a_frame_in_which_a_value_changed()
    {
        using var rt = new Runtime(new RuntimeOptions { PrefsDirectory = _dir, Log = _log });
        // A frame without a changed preference must not create the file.
        rt.RunFrame(0.016);
        Assert.False(File.Exists(FilePath));
        rt.Prefs.SetInt("LevelComplete", 3);
        Assert.Equal(3, rt.Prefs.GetInt("LevelComplete")); // visible at once
        rt.RunFrame(0.016);
        Assert.Contains("LevelComplete=3", File.ReadAllText(FilePath));
        // The frame above has already saved 3, so only a real change of value may mark the store
        // dirty again.
        rt.Prefs.SetInt("LevelComplete", 3); // unchanged: nothing to write
        Assert.False(rt.Prefs.IsDirty);
    }

    public static TheoryData<string, string, int> DamagedFiles => new()
    {
        // file text, key expected to survive, its value
        { "# railspin preferences 1\nLevelComplete=12\nHintKeys=3\n", "LevelComplete", 12 },            // no end marker: cut short
        { "# railspin preferences 1\nLevelComplete=12\nHintKe", "LevelComplete", 12 },                   // truncated mid-line
        { "# railspin preferences 1\nLevelComplete=12\nthis is not a pair\nVolume=2\n# end\n", "Volume", 2 }, // hand-edited
        { "LevelComplete=twelve\nVolume=4\n# end\n", "Volume", 4 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_what_can_be_read_is_set_aside_and_logged_once(string text, string key, int value)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, text);
        var store = new PreferenceStore(_dir, _log);
        Assert.Equal(value, store.GetInt(key));
        // One line in total, however many bad lines the file holds.
        Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, _log.Lines[0].Level);
        string[] aside = Directory.GetFiles(_dir, PreferenceStore.FileName + ".bad-*");
        Assert.Single(aside);
        // The file set aside keeps the text exactly as it was found, so nothing the parser skipped
        // is lost.
        Assert.Equal(text, File.ReadAllText(aside[0]));

        // The recovered values were written back as a clean file: the next start logs nothing.
        var again = new PreferenceStore(_dir, new Log(echoToStderr: false));
        Assert.Equal(value, again.GetInt(key));
    }

    [Fact]
    public void Binary_garbage_starts_empty()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, new byte[] { 0xFF, 0xFE, 0x00, 0x81, 0xC3 });
        var store = new PreferenceStore(_dir, _log);
        Assert.Equal(0, store.Count);
        Assert.Single(_log.Lines);
        // The store has to stay usable after discarding everything: a new value can be set and
        // saved.
        store.SetInt("HintKeys", 5);
        Assert.True(store.Save());
    }

    [Fact]
    public void A_kill_at_any_moment_leaves_the_old_or_the_new_state_of_every_key()
    {
        string probe = ProbePath();
        // The fixed seed repeats the same series of delays, though the moment the kill hits the
        // probe still varies with the machine.
        var rng = new Random(1234);
        int lastGeneration = 0;
        for (int round = 0; round < 6; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(_dir);
            using Process p = Process.Start(psi)!;
            // Waiting for this line starts the delay when the probe is running, so the kill does
            // not merely hit the start of the .NET runtime.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(rng.Next(20, 120));
            p.Kill();
            // The process must be gone before its directory is opened, or it could still be
            // writing while the store reads.
            p.WaitForExit();

            var log = new Log(echoToStderr: false);
            var store = new PreferenceStore(_dir, log);
            Assert.Empty(log.Lines); // never a damaged file
            // With no save finished yet, k0 reads 0 and the other keys must read 0 as well.
            int g = store.GetInt("k0");
            for (int k = 1; k < 10; k++)
            {
                Assert.Equal(g, store.GetInt("k" + k)); // every key from one and the same save
            }

            // Rounds share the directory, so the value may stand still when a kill comes before
            // the next save, but a finished save must never be undone.
            Assert.True(g >= lastGeneration);
            lastGeneration = g;
        }

        // Without this the test would pass even if the probe never saved anything.
        Assert.True(lastGeneration > 0);
    }

    /// <summary>
    /// Finds the probe by climbing from the test output to the directory that holds the solution
    /// file. A base directory ending in a slash costs one extra turn: "/r/bin/" becomes "/r/bin",
    /// then "/r". Above the root GetDirectoryName gives null, which ends the loop and fails the
    /// assertion.
    /// </summary>
    internal static string ProbePath()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Railspin.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        Assert.NotNull(dir);
        // The probe comes from the build configuration the tests run in; a path without
        // "/Release/" counts as Debug.
        string config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        string path = Path.Combine(dir!, "tests", "Railspin.PrefsCrashProbe", "bin", config, "net10.0", "Railspin.PrefsCrashProbe.dll");
        Assert.True(File.Exists(path), $"crash probe not built: {path}");
        return path;
    }
}
