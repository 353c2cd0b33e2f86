using System.Globalization;
using System.Runtime.InteropServices;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// Settings for Mesa's software OpenGL renderer (llvmpipe), made before the first OpenGL context
/// exists; a graphics card's driver never reads them. llvmpipe draws with one thread per core and
/// waits for all of them at the end of every pass. A frame of this game redraws a few small
/// rectangles in two passes (the multisampled image, then its resolve into the window), where
/// waking and waiting for every core of a large machine costs several times the drawing itself;
/// a few threads do it sooner, and still draw a whole screen (a zoom, a level's first frame) well
/// inside a display frame. A value the player set (LP_NUM_THREADS) is kept.
/// </summary>
internal static partial class SoftwareRenderer
{
    /// <summary>Drawing threads asked for when the player set none.</summary>
    public const int Threads = 4;

    private const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Asks llvmpipe for <see cref="Threads"/> threads (fewer on a smaller machine) unless the environment already says.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        int threads = Math.Min(Threads, Environment.ProcessorCount);
        SetEnv(ThreadsVariable, threads.ToString(CultureInfo.InvariantCulture), 0);
    }

    /// <summary>The thread count llvmpipe reads (the process's own environment), or null when unset (or not set here: not Linux).</summary>
    public static string? ThreadSetting
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            IntPtr value = GetEnv(ThreadsVariable);
            return value == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(value);
        }
    }

    // Marshalled by code made at build time, so that the calls are compiled ahead like the rest.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);
}
