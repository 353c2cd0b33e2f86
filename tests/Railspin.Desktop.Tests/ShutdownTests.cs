/*
 * Runs a real DesktopHost on a scratch folder and quits it while its file layer reports a full
 * disk. The host gets its files through FillingDisk, which forwards to the real disk until the
 * test sets Full; from then on WriteNew and the closing of the lock stream throw. The order
 * matters: one save must succeed first, then Full is set, then the host is disposed. The test then
 * reads the host's log, the preferences file and the lock to see what the failed quit left behind.
 */
using Railspin.Engine;

namespace Railspin.Desktop.Tests;

/// <summary>The host's shutdown when the disk fills up under the running game.</summary>
public sealed class ShutdownTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-shutdown").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [Fact]
    public void A_full_disk_at_quit_is_logged_once_per_file_and_the_shutdown_goes_on()
    {
        // The host looks variables up here instead of in the process environment, and a name that
        // isn't listed gives null. This points its home, state, config and data folders into the
        // scratch folder.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = _dir,
            ["XDG_STATE_HOME"] = Path.Combine(_dir, "state"),
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(_dir, "data"),
        };
        Assert.True(HostOptions.TryParse(Array.Empty<string>(), out HostOptions options, out string error), error);
        var disk = new FillingDisk();
        var host = new DesktopHost(options, BuildList.Create(), 0, vsync: true, env: name => env.GetValueOrDefault(name), files: disk);
        Runtime rt = host.Runtime;
        rt.Prefs.SetInt("LevelComplete", 7);
        // This save has to succeed, because the file it leaves, holding 7, is the baseline
        // compared after the quit.
        Assert.True(rt.Prefs.Save());
        string prefsFile = rt.Prefs.FilePath!;
        string before = File.ReadAllText(prefsFile);

        // The disk fills up; the player solves one more level and quits.
        disk.Full = true;
        rt.Prefs.SetInt("LevelComplete", 8);
        // Disposed by hand rather than with using, so that the log can be examined afterwards; an
        // exception here would fail the test.
        host.Dispose(); // nothing thrown: the exit code stays the game's

        string[] errors = rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        // Two errors in total, and one match for each text below, so neither failure is logged
        // twice and no third one appears.
        Assert.Equal(2, errors.Length);
        Assert.Single(errors, e => e.StartsWith("Preferences could not be saved", StringComparison.Ordinal) && e.Contains("No space left on device", StringComparison.Ordinal));
        Assert.Single(errors, e => e.StartsWith("Shutdown: the preference lock file could not be closed: No space left on device", StringComparison.Ordinal));
        Assert.True(disk.LockClosed, "the lock file was not closed");

        // What was saved before the disk filled up is intact, and the lock is free for the next start.
        Assert.Equal(before, File.ReadAllText(prefsFile));
        using PreferenceLock? next = PreferenceLock.TryTake(Path.GetDirectoryName(prefsFile)!, out bool held, out string? problem);
        Assert.NotNull(next);
        Assert.False(held, problem);
    }

    /// <summary>The real files, until the disk is full: then every write and every close that has something to write fails as a full disk does.</summary>
    private sealed class FillingDisk : IPreferenceFiles
    {
        private static readonly DiskPreferenceFiles Disk = DiskPreferenceFiles.Instance;

        /// <summary>
        /// Read at each write and at each close, so setting it also affects a lock stream that was
        /// opened earlier.
        /// </summary>
        public bool Full { get; set; }

        public bool LockClosed { get; private set; }

        /// <summary>
        /// 28 is ENOSPC, the Linux error number for this message; the constructor stores it as the
        /// exception's HResult.
        /// </summary>
        private static IOException NoSpace() => new("No space left on device", 28);

        public bool Exists(string path) => Disk.Exists(path);

        public byte[] Read(string path, int limit, out bool longer) => Disk.Read(path, limit, out longer);

        public void CreateDirectory(string path) => Disk.CreateDirectory(path);

        /// <summary>
        /// When full, it leaves an empty file at the path before throwing. A save written straight
        /// over the preferences would therefore empty them and fail the comparison with the earlier
        /// text.
        /// </summary>
        public void WriteNew(string path, ReadOnlySpan<byte> bytes)
        {
            if (Full)
            {
                File.WriteAllBytes(path, Array.Empty<byte>()); // the file is made, its bytes find no room
                throw NoSpace();
            }

            Disk.WriteNew(path, bytes);
        }

        public void Replace(string from, string to) => Disk.Replace(from, to);

        public void Delete(string path) => Disk.Delete(path);

        public IReadOnlyList<(string Path, DateTime WrittenUtc)> List(string directory, string pattern) => Disk.List(directory, pattern);

        public Stream OpenLock(string path) => new LockStream(this, ((IPreferenceFiles)Disk).OpenLock(path));

        private sealed class LockStream : Stream
        {
            private readonly FillingDisk _disk;
            private readonly Stream _inner;

            public LockStream(FillingDisk disk, Stream inner)
            {
                _disk = disk;
                _inner = inner;
            }

            public override bool CanRead => _inner.CanRead;

            public override bool CanSeek => _inner.CanSeek;

            public override bool CanWrite => _inner.CanWrite;

            public override long Length => _inner.Length;

            public override long Position { get => _inner.Position; set => _inner.Position = value; }

            public override void Flush() => _inner.Flush();

            public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);

            public override long Seek(long offset, SeekOrigin origin) => _inner.Seek(offset, origin);

            public override void SetLength(long value) => _inner.SetLength(value);

            public override void Write(byte[] buffer, int offset, int count) => _inner.Write(buffer, offset, count);

            /// <summary>
            /// The real stream is closed before the exception is thrown: the other way round, its
            /// handle would stay open and the test could not tell a failed close from a skipped
            /// one.
            /// </summary>
            protected override void Dispose(bool disposing)
            {
                if (disposing)
                {
                    _inner.Dispose();
                    _disk.LockClosed = true;
                    if (_disk.Full)
                    {
                        // As a buffered file that still held its last bytes reports it.
                        throw NoSpace();
                    }
                }

                base.Dispose(disposing);
            }
        }
    }
}
