using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Railspin.Engine;

namespace Railspin.Desktop.Platform;

/// <summary>
/// The X display going away while the game runs (the X server ended, the remote connection
/// dropped). Xlib then calls its fatal I/O error handler on whichever connection noticed, and
/// ends the process as soon as the handler returns, so the game's own handler does everything
/// at once: saves the preferences when it runs on the game thread (the store is only ever used
/// there, so nothing is half-written), logs one line of its own (also on stderr), and exits with
/// 1 itself before Xlib can print its own message and exit.
/// </summary>
internal static unsafe class X11DisplayLoss
{
    private static Log? s_log;
    private static Func<bool>? s_save;
    private static string s_display = "";
    private static int s_gameThread;
    private static int s_fired;

    /// <summary>Installs the handler for every connection of the process; false where there is no X11.</summary>
    public static bool Install(string? display, Log log, Func<bool> savePreferences)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)
            || !NativeLibrary.TryLoad(Xlib.LibraryName, out IntPtr library))
        {
            return false;
        }

        // The library stays loaded: the window library holds it for the life of the process too.
        if (!NativeLibrary.TryGetExport(library, "XSetIOErrorHandler", out IntPtr set))
        {
            return false;
        }

        s_log = log;
        s_save = savePreferences;
        s_display = display;
        s_gameThread = Environment.CurrentManagedThreadId;
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)set)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnDisplayLost);
        return true;
    }

    /// <summary>The line the game logs when the display has gone.</summary>
    internal static string LostLine(string display, bool saved) => saved
        ? $"The display {display} went away; progress is saved."
        : $"The display {display} went away; progress up to the last save is kept.";

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnDisplayLost(IntPtr display)
    {
        if (Interlocked.Exchange(ref s_fired, 1) != 0)
        {
            // Another connection noticed at the same moment: the first one ends the process.
            Thread.Sleep(Timeout.Infinite);
        }

        try
        {
            bool saved = true;
            if (Environment.CurrentManagedThreadId == s_gameThread && s_save != null)
            {
                saved = s_save();
            }

            s_log?.Error(LostLine(s_display, saved));
            Console.Error.Flush();
        }
        catch
        {
            // Whatever happens here, the process ends below, with the code that says it failed.
        }

        Exit(1);
        return 0;
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void Exit(int status);
}
