namespace Railspin.Engine;

/// <summary>
/// One game per preference folder: a lock on "prefs.lock" in the folder, held for as long as the
/// game runs and let go by the system when the process ends, however it ends. Two games saving
/// into one folder would each overwrite the other's progress.
/// </summary>
public sealed class PreferenceLock : IDisposable
{
    public const string FileName = "prefs.lock";

    private Stream? _stream;

    private PreferenceLock(Stream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock. Null with <paramref name="heldElsewhere"/> true when another game
    /// holds it; null with it false when the folder cannot hold a lock file at all (a read-only
    /// folder: the store then reports that it cannot save).
    /// </summary>
    public static PreferenceLock? TryTake(string directory, out bool heldElsewhere, out string? problem, IPreferenceFiles? files = null)
    {
        files ??= DiskPreferenceFiles.Instance;
        heldElsewhere = false;
        problem = null;
        string path = Path.Combine(directory, FileName);
        try
        {
            files.CreateDirectory(directory);
            Stream stream = files.OpenLock(path);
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

    /// <summary>
    /// Lets the lock go. Closing can fail (a full disk, a folder gone): the lock goes with the
    /// process anyway, so the failure is only handed back for the log, never thrown.
    /// </summary>
    public string? Release()
    {
        Stream? stream = _stream;
        _stream = null;
        try
        {
            stream?.Dispose();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return $"the preference lock file could not be closed: {ex.Message}";
        }
    }

    public void Dispose() => Release();
}
