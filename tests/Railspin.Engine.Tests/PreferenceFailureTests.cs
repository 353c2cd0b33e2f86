/*
 * Drives the preference store against a damaged, unreadable or unwritable file and checks three
 * things together: the values kept, the files left in the folder and the lines logged. xUnit
 * builds a new instance for each test case, so the temporary folder and the log start empty and
 * exact counts can be asserted. Failures come either from a wrapper around the real disk that
 * throws on demand, or from real Unix permissions met by a probe process. Tests that go through
 * the runtime step frames of 1/60 s, so retry timing is counted in game time and not by the clock.
 */
using System.Diagnostics;
using System.Text;

namespace Railspin.Engine.Tests;

/// <summary>
/// The preference file when things go wrong around it: odd bytes in it, a file the game may not
/// read, a folder or disk that refuses the save, two games on one folder.
/// </summary>
public sealed class PreferenceFailureTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases that run at the same time out of each other's folder, which
    /// matters because several tests assert the folder's exact contents.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "railspin-prefs-fail-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(echoToStderr: false);

    public PreferenceFailureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            // Permissions come back first: a test may have left the folder without its write bit,
            // and then its entries could not be deleted. A clean-up that still fails is swallowed
            // so that it does not hide the test's own result.
            MakeWritable(_dir);
            Directory.Delete(_dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    /// <summary>
    /// A complete file with three keys and the closing "# end" line. The tests look for 2, 40 and 3
    /// again after damage, or compare the whole text to show that the file was not touched.
    /// </summary>
    private const string Good = "# railspin preferences 1\nHintKeys=2\nLevelComplete=40\nVolume=3\n# end\n";

    /// <summary>
    /// The flag is true only where the bad bytes stand on a line that should hold a key. A
    /// byte-order mark, "\r\n" line ends and a bad byte inside a comment cost no value, so those
    /// files stay in place and nothing is logged.
    /// </summary>
    public static TheoryData<string, byte[], bool> OddBytes => new()
    {
        // what, file bytes, set aside as damaged
        { "a byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)], false },
        { "Windows line ends", Encoding.UTF8.GetBytes(Good.Replace("\n", "\r\n")), false },
        { "an invalid byte in a comment", Bytes("# railspin preferences 1\n# caf\xE9\nHintKeys=2\nLevelComplete=40\nVolume=3\n# end\n"), false },
        { "an invalid byte in another key's line", Bytes("# railspin preferences 1\nHintKeys=2\nLevelComplete=40\nVol\xFFme=9\nVolume=3\n# end\n"), true },
        { "a cut-off multi-byte letter", Bytes("# railspin preferences 1\nHintKeys=2\nLevelComplete=40\n\xE2\x82=1\nVolume=3\n# end\n"), true },
        { "zeros where a line was", Bytes("# railspin preferences 1\nHintKeys=2\n\0\0\0\0\0\nLevelComplete=40\nVolume=3\n# end\n"), true },
    };

    /// <summary>
    /// The three good keys are present in every row, on both sides of the bad line, so finding them
    /// shows that reading goes on past the damage.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddBytes))]
    public void Odd_bytes_spoil_only_their_own_line(string what, byte[] file, bool damaged)
    {
        File.WriteAllBytes(FilePath, file);
        var store = new PreferenceStore(_dir, _log);
        Assert.True(store.GetInt("LevelComplete") == 40, what);
        Assert.Equal(2, store.GetInt("HintKeys"));
        Assert.Equal(3, store.GetInt("Volume"));
        // A count of 3 shows that the spoilt line did not come in as a fourth key, for instance
        // under a name with a replacement character in it.
        Assert.Equal(3, store.Count);
        // A damaged file leaves one ".bad-" copy and one log line; an undamaged one leaves
        // neither.
        Assert.Equal(damaged, Directory.GetFiles(_dir, PreferenceStore.FileName + ".bad-*").Length == 1);
        Assert.Equal(damaged ? 1 : 0, _log.Lines.Count);
        Assert.False(store.SavingFails);
    }

    [Fact]
    public void A_file_larger_than_any_real_one_keeps_what_its_start_holds()
    {
        var text = new StringBuilder(Good);
        // The text is plain ASCII, so its length in characters is also its length in bytes. The
        // loop stops at the first padding line that passes the limit, which leaves the keys well
        // inside the part that is read.
        while (text.Length <= PreferenceStore.MaxFileBytes)
        {
            text.Append("# padding padding padding padding padding padding padding padding\n");
        }

        File.WriteAllText(FilePath, text.ToString());
        var store = new PreferenceStore(_dir, _log);
        Assert.Equal(40, store.GetInt("LevelComplete"));
        Assert.Single(_log.Lines);
        Assert.Contains("is larger than", _log.Lines[0].Text);
    }

    /// <summary>
    /// A failed read must not be taken for an empty file: saving then would replace the player's 40
    /// levels with the new session's values. The store therefore starts with no keys and refuses to
    /// save for the whole run.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_read_is_left_alone_and_the_game_runs_without_saving()
    {
        File.WriteAllText(FilePath, Good);
        var files = new FaultyFiles { ReadFault = () => new UnauthorizedAccessException("Access to the path is denied.") };
        using var rt = new Runtime(new RuntimeOptions { PrefsDirectory = _dir, Log = _log, PreferenceFiles = files });
        Assert.True(rt.Prefs.SavingFails);
        Assert.Equal(0, rt.Prefs.Count);
        // Ten seconds of frames, each with a change, give an automatic save plenty of chances to
        // happen.
        for (int frame = 0; frame < 600; frame++)
        {
            rt.Prefs.SetInt("LevelComplete", frame + 1);
            rt.RunFrame(1 / 60.0);
        }

        Assert.False(rt.Prefs.Save());
        // Shutting down before the counts are checked brings a last save at the end of the game
        // into them as well.
        rt.Shutdown();
        Assert.Single(_log.Lines);
        Assert.Contains("runs without saving", _log.Lines[0].Text);
        Assert.Equal(0, files.Writes);
        Assert.Equal(0, files.Moves);
        Assert.Equal(Good, File.ReadAllText(FilePath));
        // The preference file is the only entry: no temporary file, no copy set aside and nothing
        // else left by the runtime.
        Assert.Equal(new[] { FilePath }, Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void The_preference_path_being_a_folder_is_reported_once_and_never_written()
    {
        // A folder under the file's own name makes the real disk refuse, without any injected
        // fault. It has to exist before the runtime is created, because the preferences are read
        // then.
        Directory.CreateDirectory(FilePath);
        using var rt = new Runtime(new RuntimeOptions { PrefsDirectory = _dir, Log = _log });
        for (int frame = 0; frame < 600; frame++)
        {
            rt.Prefs.SetInt("HintKeys", frame % 5);
            rt.RunFrame(1 / 60.0);
        }

        rt.Shutdown();
        Assert.True(rt.Prefs.SavingFails);
        Assert.Single(_log.Lines);
        Assert.True(Directory.Exists(FilePath));
        Assert.Single(Directory.GetFileSystemEntries(_dir));
    }

    /// <summary>
    /// The rows hold factories and not exceptions, so each attempt throws a fresh object. The
    /// second argument of IOException sets its HResult.
    /// </summary>
    public static TheoryData<string, Func<Exception>> SaveFaults => new()
    {
        { "read-only folder", () => new UnauthorizedAccessException("Access to the path is denied.") },
        { "read-only file system", () => new IOException("Read-only file system", 30) },
        { "full disk", () => new IOException("No space left on device", 28) },
    };

    /// <summary>
    /// Doubles the three faults into six cases, one saving within the frame (false) and one on the
    /// writing thread (true), so both ways are held to the same retry times and log lines.
    /// </summary>
    public static TheoryData<string, Func<Exception>, bool> SaveFaultsAtOnceAndBehind()
    {
        var data = new TheoryData<string, Func<Exception>, bool>();
        foreach (object[] row in SaveFaults)
        {
            data.Add((string)row[0], (Func<Exception>)row[1], false);
            data.Add((string)row[0], (Func<Exception>)row[1], true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SaveFaultsAtOnceAndBehind))]
    public void Saving_that_keeps_failing_backs_off_logs_once_and_recovers(string what, Func<Exception> fault, bool behind)
    {
        var files = new FaultyFiles { WriteFault = fault };
        using var rt = new Runtime(new RuntimeOptions { PrefsDirectory = _dir, Log = _log, PreferenceFiles = files, WriteBehind = behind });
        for (int frame = 0; frame < 600; frame++)
        {
            rt.Prefs.SetInt("LevelComplete", frame + 1);
            rt.RunFrame(1 / 60.0);
            rt.Writes.Flush(); // behind the game, the outcome is taken up in the next frame
        }

        // Ten seconds of frames, each with a change: attempts at 0, 1, 3 and 7 s, one line.
        Assert.True(rt.Prefs.SavingFails, what);
        // The gaps between attempts are 1, 2 and 4 s, and the next one falls after the 10 s run
        // here. Without the back-off, 600 changed frames could mean 600 attempts.
        Assert.Equal(4, files.Writes);
        Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, _log.Lines[0].Level);
        Assert.Contains("progress is not being saved", _log.Lines[0].Text);
        Assert.Empty(Directory.GetFiles(_dir)); // no temporary file left behind

        // The disk has room again: the next attempt (at most a minute away) saves everything.
        files.WriteFault = null;
        // Up to 3600 frames, which is 60 s of game time, and the loop ends as soon as a save
        // succeeds. No value is set here, so the 600 found in the file is the last change made
        // while saving failed (frame 599 + 1).
        for (int frame = 0; frame < 60 * 60 && rt.Prefs.SavingFails; frame++)
        {
            rt.RunFrame(1 / 60.0);
            rt.Writes.Flush();
        }

        Assert.False(rt.Prefs.SavingFails);
        Assert.Contains("LevelComplete=600", File.ReadAllText(FilePath));
        // The recovery adds the second line, so the log shows one line for the start of the
        // trouble and one for its end.
        Assert.Equal(2, _log.Lines.Count);
        Assert.Contains("saved to", _log.Lines[1].Text);
    }

    [Fact]
    public void Behind_the_game_no_frame_waits_for_a_slow_disk_and_the_end_writes_the_last_values()
    {
        using var gate = new ManualResetEventSlim(false);
        // The gate holds the writing thread inside its first write for as long as the test likes,
        // which stands for a very slow disk. If a frame waited for that write, the loop below
        // would never finish.
        var files = new FaultyFiles { BeforeWrite = () => gate.Wait() };
        // Not a using declaration, because disposing is a step of the test and its effect is
        // checked afterwards.
        var rt = new Runtime(new RuntimeOptions { PrefsDirectory = _dir, Log = _log, PreferenceFiles = files, WriteBehind = true });
        for (int frame = 0; frame < 120; frame++)
        {
            rt.Prefs.SetInt("LevelComplete", frame + 1);
            rt.RunFrame(1 / 60.0);
        }

        // Two seconds of frames ran while the first save was (or was about to be) held up on the disk.
        Assert.True(SpinWait.SpinUntil(() => files.Writes == 1, TimeSpan.FromSeconds(30)));
        Assert.True(rt.Prefs.IsDirty);
        Assert.False(File.Exists(FilePath));

        // The gate must open before Dispose, which waits for the held save and would otherwise
        // block for good.
        gate.Set();
        rt.Dispose(); // the end waits for the save on its way, then saves the newest values
        Assert.Contains("LevelComplete=120", File.ReadAllText(FilePath));
        // One write for the held save and one for the end: the changes made in between were folded
        // into the last, with the value 120.
        Assert.Equal(2, files.Writes);
        Assert.Empty(_log.Lines);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void Each_kind_of_failure_is_logged_once()
    {
        int n = 0;
        // Even attempts throw the disk error and odd ones the access error, 25 of each in 50
        // saves. The log remembers both kinds, so going back and forth does not add a line each
        // time.
        var files = new FaultyFiles { WriteFault = () => n++ % 2 == 0 ? new IOException("No space left on device", 28) : new UnauthorizedAccessException("denied") };
        var store = new PreferenceStore(_dir, _log, files);
        for (int i = 0; i < 50; i++)
        {
            store.SetInt("HintKeys", i);
            Assert.False(store.Save());
        }

        Assert.Equal(2, _log.Lines.Count);
        // Calling Save directly tries the disk each time; the waiting between attempts seen in the
        // frame tests does not apply here.
        Assert.Equal(50, files.Writes);
    }

    [Fact]
    public void Two_writers_on_one_folder_never_leave_an_empty_or_damaged_file()
    {
        var a = new PreferenceStore(_dir, _log);
        var b = new PreferenceStore(_dir, _log);
        a.SetInt("Writer", 1);
        b.SetInt("Writer", 2);
        // The file has to exist before the reader starts, since its first read would throw on a
        // missing one.
        a.Save();
        int emptyOrDamaged = 0;
        bool done = false;
        var reader = new Thread(() =>
        {
            // The volatile read makes the loop see the flag that the test thread sets; a plain
            // read could be kept in a register and the loop never end.
            while (!Volatile.Read(ref done))
            {
                string text = File.ReadAllText(FilePath);
                // A whole file ends with the closing line and names a writer, whichever store
                // wrote it. A file caught half written or just emptied would lack one or the
                // other.
                if (!text.EndsWith("# end\n", StringComparison.Ordinal) || !text.Contains("Writer="))
                {
                    Interlocked.Increment(ref emptyOrDamaged);
                }
            }
        });
        var writers = new List<Thread>();
        foreach (PreferenceStore store in new[] { a, b })
        {
            writers.Add(new Thread(() =>
            {
                for (int round = 0; round < 300; round++)
                {
                    store.SetInt("Round", round);
                    store.Save();
                }
            }));
        }

        reader.Start();
        writers.ForEach(w => w.Start());
        writers.ForEach(w => w.Join());
        // The writers finish first, then the reader is told to stop and is joined, so reading
        // overlaps all the writing and the count is final when checked.
        Volatile.Write(ref done, true);
        reader.Join();

        Assert.Equal(0, emptyOrDamaged);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void Temporary_files_of_killed_writers_are_cleared_and_fresh_ones_kept()
    {
        // The names cover a plain ".tmp" and two with a unique part. The last two differ only in
        // their digits, so age alone decides between them: two minutes old is cleared, just
        // written is kept because another game may still be using it.
        string old = Path.Combine(_dir, PreferenceStore.FileName + ".tmp");
        string oldUnique = Path.Combine(_dir, PreferenceStore.FileName + ".123-00ff.tmp");
        string fresh = Path.Combine(_dir, PreferenceStore.FileName + ".456-00ff.tmp");
        foreach (string f in new[] { old, oldUnique, fresh })
        {
            File.WriteAllText(f, "");
        }

        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(oldUnique, DateTime.UtcNow.AddMinutes(-2));
        // Creating the store is enough to clear the old files; nothing is read back or saved here.
        _ = new PreferenceStore(_dir, _log);
        Assert.Equal(new[] { fresh }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void One_game_holds_the_folder_and_a_second_is_told_so()
    {
        using (PreferenceLock? first = PreferenceLock.TryTake(_dir, out bool held, out string? problem))
        {
            Assert.NotNull(first);
            Assert.False(held);
            Assert.Null(problem);
            // The lock also shuts out a second taker in the same process, so one test can play
            // both games. The caller gets null, with held set to tell "someone else has it" from
            // other problems.
            Assert.Null(PreferenceLock.TryTake(_dir, out held, out problem));
            Assert.True(held);
            Assert.Contains("already running", problem);
        }

        using PreferenceLock? again = PreferenceLock.TryTake(_dir, out bool heldNow, out _);
        Assert.NotNull(again);
        Assert.False(heldNow);
    }

    /// <summary>
    /// The same failures for real, as an unprivileged user meets them: the probe runs as "nobody"
    /// when the tests run as root (root reads and writes whatever the permissions say).
    /// </summary>
    [UnprivilegedTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData("unreadable file")]
    [InlineData("read-only folder")]
    public void Permissions_as_an_unprivileged_player_meets_them(string what)
    {
        // The extra k0 is the key the probe reports back. It goes before "# end" so that the file
        // still closes properly.
        File.WriteAllText(FilePath, Good.Replace("# end", "k0=7\n# end"));
        string[] facts;
        if (what == "unreadable file")
        {
            File.SetUnixFileMode(FilePath, UnixFileMode.None);
            // The folder is open to everyone, so a refused save can only come from the unreadable
            // file and not from the folder's own permissions.
            File.SetUnixFileMode(_dir, (UnixFileMode)0b111_111_111);
            facts = RunProbeUnprivileged(_dir);
            Assert.Contains(facts, f => f.StartsWith("log: Error: ", StringComparison.Ordinal) && f.Contains("runs without saving"));
            Assert.Contains("k0=0", facts);
            Assert.Contains("saved=False", facts);
            Assert.Contains("fails=True", facts);
            // The test itself may be an ordinary user who cannot read the file either, so its mode
            // is restored before the contents are compared.
            MakeWritable(_dir);
            Assert.Equal(Good.Replace("# end", "k0=7\n# end"), File.ReadAllText(FilePath)); // untouched, not set aside
            Assert.Single(Directory.GetFiles(_dir));
        }
        else
        {
            File.SetUnixFileMode(FilePath, (UnixFileMode)0b110_100_100);
            // Readable and searchable but not writable: the probe can load k0 = 7, yet cannot
            // create a new file beside the old one.
            File.SetUnixFileMode(_dir, (UnixFileMode)0b101_101_101);
            facts = RunProbeUnprivileged(_dir);
            Assert.Contains("k0=7", facts); // read fine
            Assert.Contains("saved=False", facts);
            Assert.Contains("fails=True", facts);
            Assert.Single(facts, f => f.StartsWith("log: ", StringComparison.Ordinal));
            Assert.Contains(facts, f => f.Contains("progress is not being saved"));
        }
    }

    /// <summary>
    /// As root the command becomes "setpriv (ids) dotnet (probe) --once (dir)", otherwise "dotnet
    /// (probe) --once (dir)". Returns the probe's output as one fact per line.
    /// </summary>
    private static string[] RunProbeUnprivileged(string dir)
    {
        bool root = GetUid() == 0;
        var psi = new ProcessStartInfo(root ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (root)
        {
            // The order matters: setpriv takes its own options first, and what follows them is the
            // command to run with the lowered rights.
            foreach (string a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" })
            {
                psi.ArgumentList.Add(a);
            }

            // setpriv changes the user but keeps the environment, so dotnet would otherwise look
            // for its files in root's home folder.
            psi.Environment["HOME"] = Path.GetTempPath();
            psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }

        psi.ArgumentList.Add(PreferenceStoreTests.ProbePath());
        psi.ArgumentList.Add("--once");
        psi.ArgumentList.Add(dir);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == 0, err + output);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Reads Linux's process status, where the line is "Uid:" followed by four tab-separated ids;
    /// index 1 is the real user id, for example 1000. Without such a line the result is
    /// uint.MaxValue, which counts as not root.
    /// </summary>
    internal static uint GetUid() => uint.TryParse(File.ReadAllLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal))?.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1], out uint uid) ? uid : uint.MaxValue;

    private static void MakeWritable(string dir)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(dir))
        {
            return;
        }

        // The folder comes before its files, because they can be neither listed nor changed while
        // the folder itself denies access.
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        foreach (string f in Directory.GetFiles(dir))
        {
            File.SetUnixFileMode(f, (UnixFileMode)0b110_100_100);
        }
    }

    /// <summary>
    /// Latin-1 maps each character up to 0xFF to the one byte of the same value, so "\xE9" becomes
    /// the single byte E9, which is not valid UTF-8 on its own. UTF-8 encoding would turn it into
    /// two valid bytes.
    /// </summary>
    private static byte[] Bytes(string latin1) => Encoding.Latin1.GetBytes(latin1);

    /// <summary>The real file system with failures put in: reading the file, or writing any file.</summary>
    private sealed class FaultyFiles : IPreferenceFiles
    {
        /// <summary>
        /// Asked anew at each read; null lets the call through to the disk. The write fault works
        /// the same way and can be cleared in the middle of a test to let the disk recover.
        /// </summary>
        public Func<Exception>? ReadFault { get; set; }

        public Func<Exception>? WriteFault { get; set; }

        public Action? BeforeWrite { get; set; }

        /// <summary>
        /// Counts attempts, including those that then fail, which is what the back-off test
        /// measures.
        /// </summary>
        public int Writes { get; private set; }

        public int Moves { get; private set; }

        public bool Exists(string path) => DiskPreferenceFiles.Instance.Exists(path);

        public byte[] Read(string path, int limit, out bool longer) => ReadFault != null ? throw ReadFault() : DiskPreferenceFiles.Instance.Read(path, limit, out longer);

        public void CreateDirectory(string path) => DiskPreferenceFiles.Instance.CreateDirectory(path);

        public void WriteNew(string path, ReadOnlySpan<byte> bytes)
        {
            // Count, then hook, then fault: a test can see an attempt that is still held, and a
            // failing attempt leaves no file because the disk is not reached.
            Writes++;
            BeforeWrite?.Invoke();
            if (WriteFault != null)
            {
                throw WriteFault();
            }

            DiskPreferenceFiles.Instance.WriteNew(path, bytes);
        }

        public void Replace(string from, string to)
        {
            Moves++;
            DiskPreferenceFiles.Instance.Replace(from, to);
        }

        public void Delete(string path) => DiskPreferenceFiles.Instance.Delete(path);

        public IReadOnlyList<(string Path, DateTime WrittenUtc)> List(string directory, string pattern) => DiskPreferenceFiles.Instance.List(directory, pattern);
    }
}

/// <summary>Runs where an unprivileged process can be started: as a normal user, or as root with setpriv.</summary>
public sealed class UnprivilegedTheoryAttribute : TheoryAttribute
{
    public UnprivilegedTheoryAttribute()
    {
        // Windows is ruled out first, because the user id is read from /proc, which does not exist
        // there.
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix permissions only.";
        }
        else if (PreferenceFailureTests.GetUid() == 0 && !File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv"))
        {
            Skip = "Running as root without setpriv: no unprivileged user to run the probe as.";
        }
    }
}
