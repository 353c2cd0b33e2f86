using System.Runtime.InteropServices;

namespace Railspin.Desktop.Platform;

/// <summary>
/// On Linux the software renderer (and the driver of many real cards) keeps the window's
/// multisampled images, about 33 MB, in memory from the C library's allocator; the kernel then
/// hands each 4 KB page over on its first touch, and that first touch was a good part of the first
/// frame. Where the kernel gives large pages only to memory that asks for them ("madvise" in
/// /sys/kernel/mm/transparent_hugepage/enabled), the C library (glibc 2.35 and later) asks for them
/// when its tunable glibc.malloc.hugetlb is 1, and a tunable is only read as a process starts: the
/// game then starts itself once more with it set, the same executable with the same arguments (as
/// an argument list, no shell), before anything else is done. Where the tunables are set already
/// (by the player or by that start), where the kernel gives large pages to all memory or to none,
/// where the C library is not glibc, or in a process of the dotnet host, nothing happens; a start
/// that fails goes on as it is.
/// </summary>
internal static partial class LargePages
{
    private const string Tunable = "glibc.malloc.hugetlb=1";
    private const string ThpSetting = "/sys/kernel/mm/transparent_hugepage/enabled";

    /// <summary>Starts the game again with large pages asked for, where that helps; returns only when it does not.</summary>
    public static void RestartWithLargePagesWhereThatHelps(string[] args)
    {
        if (!OperatingSystem.IsLinux() || !Helps(Environment.GetEnvironmentVariable, ReadSetting(), GlibcVersion()))
        {
            return;
        }

        // Only the game's own executable starts itself again; started by the dotnet host (as
        // `dotnet Railspin.Desktop.dll`), the process is the host's and goes on as it is.
        string? exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe) || !File.Exists(exe)
            || !string.Equals(Path.TrimEndingDirectorySeparator(Path.GetDirectoryName(exe) ?? ""),
                Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), StringComparison.Ordinal)
            || Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            return;
        }

        var argv = new List<string>(args.Length + 1) { exe };
        argv.AddRange(args);
        var envp = new List<string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            envp.Add($"{e.Key}={e.Value}");
        }

        envp.Add("GLIBC_TUNABLES=" + Tunable);
        Exec(exe, argv, envp);
    }

    /// <summary>
    /// True when a start with the tunable set would get large pages that this one does not:
    /// no tunables set yet, the kernel's setting is "madvise", and the C library is glibc 2.35 or later.
    /// </summary>
    internal static bool Helps(Func<string, string?> env, string? thpSetting, Version? glibc) =>
        env("GLIBC_TUNABLES") == null
        && thpSetting != null && thpSetting.Contains("[madvise]", StringComparison.Ordinal)
        && glibc != null && glibc >= new Version(2, 35);

    private static string? ReadSetting()
    {
        try
        {
            return File.Exists(ThpSetting) ? File.ReadAllText(ThpSetting) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Version? GlibcVersion()
    {
        try
        {
            IntPtr text = gnu_get_libc_version();
            string? version = text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
            return Version.TryParse(version, out Version? v) ? v : null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null; // not glibc
        }
    }

    private static unsafe void Exec(string path, List<string> argv, List<string> envp)
    {
        var allocated = new List<IntPtr>(argv.Count + envp.Count + 1);
        IntPtr* args = stackalloc IntPtr[argv.Count + 1];
        IntPtr* env = (IntPtr*)NativeMemory.Alloc((nuint)(envp.Count + 1), (nuint)sizeof(IntPtr));
        try
        {
            for (int i = 0; i < argv.Count; i++)
            {
                allocated.Add(args[i] = Marshal.StringToCoTaskMemUTF8(argv[i]));
            }

            args[argv.Count] = IntPtr.Zero;
            for (int i = 0; i < envp.Count; i++)
            {
                allocated.Add(env[i] = Marshal.StringToCoTaskMemUTF8(envp[i]));
            }

            env[envp.Count] = IntPtr.Zero;
            IntPtr file = Marshal.StringToCoTaskMemUTF8(path);
            allocated.Add(file);
            execve(file, args, env); // returns only when the start failed
        }
        finally
        {
            foreach (IntPtr p in allocated)
            {
                Marshal.FreeCoTaskMem(p);
            }

            NativeMemory.Free(env);
        }
    }

    [LibraryImport("libc")]
    private static partial IntPtr gnu_get_libc_version();

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int execve(IntPtr path, IntPtr* argv, IntPtr* envp);
}
