using System.Runtime.InteropServices;

namespace Railspin.Engine;

/// <summary>What stands at a path: only a regular file is ever read or appended by the game.</summary>
public enum FileKind
{
    /// <summary>Nothing is there.</summary>
    None,

    /// <summary>A plain file.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>Anything else: a named pipe, a device, a socket (which can block a reader or never end).</summary>
    Other,
}

/// <summary>Tells regular files from the rest without opening them (opening a named pipe blocks until someone writes to it).</summary>
public static partial class FileKinds
{
    private const int AtFdCwd = -100;
    private const int StatxType = 0x1;
    private const ushort TypeMask = 0xF000;
    private const ushort TypeRegular = 0x8000;
    private const ushort TypeDirectory = 0x4000;

    private static bool s_noStatx;

    /// <summary>The kind of what the path leads to (following symbolic links, as opening it would).</summary>
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux() && !s_noStatx)
        {
            FileKind? kind = LinuxKind(path);
            if (kind.HasValue)
            {
                return kind.Value;
            }
        }

        // Elsewhere the file system offers no pipes or devices under an ordinary path.
        return File.Exists(path) ? FileKind.Regular : Directory.Exists(path) ? FileKind.Directory : FileKind.None;
    }

    public static bool IsRegular(string path) => Of(path) == FileKind.Regular;

    private static FileKind? LinuxKind(string path)
    {
        // statx's record is laid out the same on every architecture; the mode is the 16 bits at 28.
        var buffer = new byte[256];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, 0, StatxType, buffer);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            s_noStatx = true;
            return null;
        }

        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is 2 or 20 ? FileKind.None : null; // ENOENT, ENOTDIR: nothing there
        }

        ushort mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & TypeMask) switch
        {
            TypeRegular => FileKind.Regular,
            TypeDirectory => FileKind.Directory,
            _ => FileKind.Other,
        };
    }

    // Marshalled by code made at build time, so that the call is compiled ahead like the rest.
    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
