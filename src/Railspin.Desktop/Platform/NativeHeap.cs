using System.Runtime.InteropServices;

namespace Railspin.Desktop.Platform;

/// <summary>
/// Gives memory that a scene change left unused back to the system: the managed heap's garbage
/// (the old scene's objects, what loading the new one made on the way) and what native code freed
/// (the software renderer's buffers, meshes of a scene that went). The garbage collector would
/// only reach the first once enough new objects are made, which in steady play is never; the C
/// library keeps freed memory for reuse and returns it only from the top of its heap. glibc's
/// <c>malloc_trim</c> hands those pages back; elsewhere (other C libraries, other systems) the
/// native part does nothing.
/// </summary>
internal static unsafe class NativeHeap
{
    private static delegate* unmanaged<nuint, int> s_trim;
    private static bool s_looked;

    /// <summary>
    /// Collects the managed heap whole, compacted, its free space returned to the system, then
    /// trims the C library's heap. A few milliseconds for this game's heap of a few megabytes: for
    /// a moment after a scene change, not in steady play.
    /// </summary>
    public static void CollectAndTrim()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trim();
    }

    /// <summary>Returns the free pages of the C library's heap to the system, where it can.</summary>
    public static void Trim()
    {
        if (!s_looked)
        {
            s_looked = true;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out IntPtr libc)
                && NativeLibrary.TryGetExport(libc, "malloc_trim", out IntPtr trim))
            {
                s_trim = (delegate* unmanaged<nuint, int>)trim;
            }
        }

        if (s_trim != null)
        {
            s_trim(0);
        }
    }
}
