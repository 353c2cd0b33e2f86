namespace Railspin.Engine;

/// <summary>
/// The few file operations the preference store needs. The store uses the real file system;
/// tests put failures in between (a disk that fills up, a folder that turns read-only) that a
/// privileged test process could not meet otherwise.
/// </summary>
public interface IPreferenceFiles
{
    /// <summary>True when something (a file or a folder) is at the path.</summary>
    bool Exists(string path);

    /// <summary>Up to <paramref name="limit"/> bytes from the start of the file; <paramref name="longer"/> tells whether there was more.</summary>
    byte[] Read(string path, int limit, out bool longer);

    void CreateDirectory(string path);

    /// <summary>Creates a new file (failing if one is there), writes the bytes and flushes them to the disk.</summary>
    void WriteNew(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Moves a file over another in one step.</summary>
    void Replace(string from, string to);

    void Delete(string path);

    /// <summary>Files of a folder whose names match the pattern, with the time they were last written (UTC).</summary>
    IReadOnlyList<(string Path, DateTime WrittenUtc)> List(string directory, string pattern);

    /// <summary>
    /// Opens (or makes) the folder's lock file for this game alone: an exclusive open takes an
    /// advisory lock (flock) on Unix and a sharing lock on Windows, released when the process goes
    /// away. Unbuffered, so that closing it has nothing left to write.
    /// </summary>
    Stream OpenLock(string path) => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
}

/// <summary>The real file system.</summary>
public sealed class DiskPreferenceFiles : IPreferenceFiles
{
    public static readonly DiskPreferenceFiles Instance = new();

    public bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    public byte[] Read(string path, int limit, out bool longer)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[limit + 1];
        int total = 0;
        int n;
        while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
        }

        longer = total > limit;
        return buffer.AsSpan(0, Math.Min(total, limit)).ToArray();
    }

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public IReadOnlyList<(string Path, DateTime WrittenUtc)> List(string directory, string pattern)
    {
        var found = new List<(string, DateTime)>();
        if (!Directory.Exists(directory))
        {
            return found;
        }

        foreach (string file in Directory.EnumerateFiles(directory, pattern))
        {
            found.Add((file, File.GetLastWriteTimeUtc(file)));
        }

        return found;
    }
}
