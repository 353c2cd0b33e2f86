using System.Runtime.InteropServices;

namespace Railspin.Desktop.Platform;

/// <summary>
/// Gives memory that native code freed (the software renderer's buffers, meshes of a scene that
/// went) back to the system. The C library keeps freed memory for reuse and returns it only from
/// the top of its heap; after a scene change that leaves megabytes resident that nothing uses.
/// glibc's <c>malloc_trim</c> hands those pages back; elsewhere (other C libraries, other systems)
/// this does nothing.
/// </summary>
internal static unsafe class NativeHeap
{
    private static delegate* unmanaged<nuint, int> s_trim;
    private static bool s_looked;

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
