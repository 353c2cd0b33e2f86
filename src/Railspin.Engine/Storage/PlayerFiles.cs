using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Railspin.Engine;

/// <summary>Why a file the player named was not read or written.</summary>
public enum FileRefusal
{
    None,

    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>The path is not valid text (a lone surrogate).</summary>
    NotText,

    /// <summary>A folder, a device, a pipe or a socket: only ordinary files are read.</summary>
    NotRegular,

    /// <summary>Larger than the limit (found while reading, whatever the size the system gives).</summary>
    TooLarge,

    /// <summary>The system refused (no access, a fault); the message says more.</summary>
    Failed,
}

/// <summary>
/// Files the player names (a board to import, a place to export to), read and written with care:
/// a path must be valid text; only an ordinary file is read (<see cref="FileKinds"/>: a device, a named pipe, a socket or a
/// folder is refused without being opened), opened without waiting and with the size limit applied
/// while reading; a file is written to a temporary file of its own, created exclusively
/// beside its place (never through a link left there), and then moved over its place in one step.
/// </summary>
public static partial class PlayerFiles
{
    /// <summary>True when <paramref name="text"/> holds no lone surrogate, so that it can be given to the system as a name.</summary>
    public static bool IsValidText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Reads an ordinary file as UTF-8 text, at most <paramref name="limit"/> bytes; null with the refusal otherwise.</summary>
    public static string? ReadText(string path, long limit, out FileRefusal refusal, out string? detail)
    {
        detail = null;
        if (!IsValidText(path))
        {
            refusal = FileRefusal.NotText;
            return null;
        }

        try
        {
            string full = Path.GetFullPath(path);
            switch (FileKinds.Of(full))
            {
                case FileKind.None:
                    refusal = FileRefusal.Missing;
                    return null;
                case FileKind.Directory or FileKind.Other:
                    refusal = FileRefusal.NotRegular;
                    return null;
            }

            using FileStream? stream = OperatingSystem.IsLinux() ? OpenWithoutWaiting(full, out refusal) : OpenPlain(full, out refusal);
            if (stream == null)
            {
                return null;
            }

            byte[] buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
            using var bytes = new MemoryStream();
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (bytes.Length + n > limit)
                {
                    refusal = FileRefusal.TooLarge;
                    return null;
                }

                bytes.Write(buffer, 0, n);
            }

            refusal = FileRefusal.None;
            ReadOnlySpan<byte> data = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
            if (data.StartsWith("\uFEFF"u8))
            {
                data = data[3..];
            }

            return Encoding.UTF8.GetString(data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refusal = FileRefusal.Failed;
            detail = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="file"/> through a temporary file created
    /// exclusively beside it; an existing file is replaced only when <paramref name="replace"/> is
    /// true (else an <see cref="IOException"/> is thrown and nothing changes).
    /// </summary>
    public static void WriteAtomically(string file, string text, bool replace)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
        string temp = Path.Combine(folder, "." + Path.GetFileName(file) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, file, overwrite: replace);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }

            throw;
        }
    }

    /// <summary>
    /// The path with every link on the way resolved (the folders', and the file's own when it is
    /// one): where a write to it would really land.
    /// </summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string? root = Path.GetPathRoot(full);
        if (string.IsNullOrEmpty(root))
        {
            return full;
        }

        string real = root;
        string[] parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            real = Path.Combine(real, parts[i]);
            try
            {
                FileSystemInfo info = new FileInfo(real);
                if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                {
                    real = Path.GetFullPath(target.FullName);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A loop of links or a folder we may not look into: what we have is as real as it gets.
            }
        }

        return real;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies inside it (both real paths).</summary>
    public static bool IsInside(string path, string folder)
    {
        StringComparison cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string f = folder.TrimEnd(Path.DirectorySeparatorChar);
        return path.Equals(f, cmp) || path.StartsWith(f + Path.DirectorySeparatorChar, cmp);
    }

    private static FileStream? OpenPlain(string full, out FileRefusal refusal)
    {
        if ((File.GetAttributes(full) & (FileAttributes.Device | FileAttributes.Directory)) != 0)
        {
            refusal = FileRefusal.NotRegular;
            return null;
        }

        refusal = FileRefusal.None;
        return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private const int ORdOnly = 0;
    private const int ONoCtty = 0x100;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int ENxIo = 6;

    /// <summary>
    /// Opens without waiting: should a named pipe have taken the file's place since its kind was
    /// looked at, the open does not hold the game until a writer comes (the read then finds nothing).
    /// </summary>
    private static FileStream? OpenWithoutWaiting(string full, out FileRefusal refusal)
    {
        int fd = Open(full, ORdOnly | ONoCtty | ONonBlock | OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENxIo)
            {
                refusal = FileRefusal.NotRegular; // a socket
                return null;
            }

            throw new IOException($"The file could not be opened (error {errno}).");
        }

        refusal = FileRefusal.None;
        return new FileStream(new SafeFileHandle((IntPtr)fd, ownsHandle: true), FileAccess.Read, 1);
    }

    // Marshalled by code made at build time, so that the call is compiled ahead like the rest.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
