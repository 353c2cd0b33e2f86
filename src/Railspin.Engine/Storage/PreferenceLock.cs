namespace Railspin.Engine;

/// <summary>
/// One game per preference folder: a lock on "prefs.lock" in the folder, held for as long as the
/// game runs and let go by the system when the process ends, however it ends. Two games saving
/// into one folder would each overwrite the other's progress.
/// </summary>
public sealed class PreferenceLock : IDisposable
{
    public const string FileName = "prefs.lock";

    private FileStream? _stream;

    private PreferenceLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock. Null with <paramref name="heldElsewhere"/> true when another game
    /// holds it; null with it false when the folder cannot hold a lock file at all (a read-only
    /// folder: the store then reports that it cannot save).
    /// </summary>
    public static PreferenceLock? TryTake(string directory, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);

            // An exclusive open takes an advisory lock (flock) on the file on Unix and a sharing
            // lock on Windows; either is released when the process goes away.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                stream.SetLength(0);
                byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
                stream.Write(pid);
                stream.Flush();
            }
            catch (IOException)
            {
                // The lock is what counts; the process number in it is only a courtesy.
            }

            return new PreferenceLock(stream);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            heldElsewhere = true;
            problem = $"another Railspin is already running with the preferences in '{directory}'";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the preference folder '{directory}' cannot hold a lock file ({ex.Message})";
            return null;
        }
    }

    /// <summary>The lock is taken: EWOULDBLOCK on Unix (11 on Linux, 35 on the BSDs), a sharing or lock violation on Windows.</summary>
    private static bool IsSharingViolation(IOException ex) => OperatingSystem.IsWindows()
        ? (ex.HResult & 0xFFFF) is 32 or 33
        : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
