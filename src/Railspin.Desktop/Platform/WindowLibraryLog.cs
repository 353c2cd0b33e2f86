using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Railspin.Engine;

namespace Railspin.Desktop.Platform;

/// <summary>
/// Watches the window library's messages while it opens the window. When it reports that it
/// could not reach the display or make the window, it would carry on and take the process down a
/// moment later; instead the game says so in one line and ends with exit code 1. Its other
/// messages go to the game's log.
/// </summary>
internal static unsafe class WindowLibraryLog
{
    private static Log? s_log;
    private static Action<string>? s_fail;
    private static readonly List<string> s_warnings = new();

    /// <summary>True when the library's message means the window cannot be opened.</summary>
    public static bool IsFatal(string message) => message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal);

    /// <summary>From now on the library's messages go to <paramref name="log"/>; a fatal one calls <paramref name="fail"/>.</summary>
    public static void Begin(Log log, Action<string> fail)
    {
        s_log = log;
        s_fail = fail;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>The library prints its own messages again; what it said while opening goes to the log.</summary>
    public static void End()
    {
        Raylib_cs.Raylib.SetTraceLogCallback(null);
        Flush(echo: true);
        s_log = null;
        s_fail = null;
    }

    /// <summary>What the library says: warnings and errors into the log, a fatal one to the failure handler.</summary>
    internal static void Handle(int level, string message)
    {
        if (IsFatal(message))
        {
            // The player gets one line; the library's own account of it goes into the log file.
            Flush(echo: false);
            s_fail?.Invoke(message);
            return;
        }

        // Raylib's levels: 4 warning, 5 error, 6 fatal; the rest is chatter.
        if (level >= 4)
        {
            s_warnings.Add("Window library: " + message);
        }
    }

    private static void Flush(bool echo)
    {
        Log? log = s_log;
        if (log != null && s_warnings.Count > 0)
        {
            bool wasEchoing = log.EchoToStderr;
            log.EchoToStderr = wasEchoing && echo;
            foreach (string line in s_warnings)
            {
                log.Warning(line);
            }

            log.EchoToStderr = wasEchoing;
        }

        s_warnings.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            Handle(level, Format(format, args));
        }
        catch (Exception)
        {
            // Nothing may unwind into the native library.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 512;
        byte* buffer = stackalloc byte[size];
        if (OperatingSystem.IsWindows())
        {
            // The C runtime every Windows has; a message too long for the buffer is cut, not lost.
            buffer[size - 1] = 0;
            return _vsnprintf(buffer, size - 1, format, args) < 0 && buffer[0] == 0
                ? new string(format)
                : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
        }

        int n = vsnprintf(buffer, size, format, args);
        return n < 0 ? new string(format) : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", CallingConvention = CallingConvention.Cdecl)]
    private static extern int _vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
