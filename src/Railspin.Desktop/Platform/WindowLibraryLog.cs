using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Railspin.Engine;

namespace Railspin.Desktop.Platform;

/// <summary>
/// Watches the window library's messages while it opens the window. When it reports that it
/// could not reach the display, or could not make the window or its OpenGL context (no OpenGL
/// library, no GLX, no 3.3 core context, no frame buffer for a window), it would carry on and take
/// the process down a moment later; instead the game says so in one line and ends with exit code
/// 1. Its other messages go to the game's log.
/// </summary>
internal static unsafe class WindowLibraryLog
{
    private static Log? s_log;
    private static Action<string>? s_fail;
    private static readonly List<string> s_warnings = new();

    // The library's messages may come from another thread too (the font is made on one while the
    // window opens): they are gathered under this lock.
    private static readonly object s_gate = new();

    /// <summary>Set on a thread whose messages to the library's handler are dropped (<see cref="Quietly"/>).</summary>
    [ThreadStatic]
    private static bool t_quiet;

    private const string ErrorPrefix = "GLFW: Error: ";
    private const string DescriptionMark = " Description: ";

    // The window library's error codes that end the making of a window.
    private const int ApiUnavailable = 65542;
    private const int VersionUnavailable = 65543;
    private const int PlatformError = 65544;
    private const int FormatUnavailable = 65545;

    /// <summary>
    /// True when the library's message means the window cannot be opened: it could not start, or
    /// it could not make the window or its OpenGL context (after which it would go on with no
    /// window and crash).
    /// </summary>
    public static bool IsFatal(string message)
    {
        if (message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            return true;
        }

        if (!TryParseError(message, out int code, out string description))
        {
            return false;
        }

        return code is ApiUnavailable or VersionUnavailable or FormatUnavailable
            || (code == PlatformError && (description.StartsWith("GLX: ", StringComparison.Ordinal)
                || description.StartsWith("EGL: ", StringComparison.Ordinal)
                || description.StartsWith("X11: Failed to create window", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A fatal message as the player reads it: what could not be had, with the library's own words
    /// in brackets ("GLFW: Failed to initialize GLFW" stays as it is).
    /// </summary>
    public static string Describe(string message)
    {
        if (!TryParseError(message, out int code, out string description))
        {
            return message;
        }

        string what = code switch
        {
            ApiUnavailable when description.Contains("extension not found", StringComparison.Ordinal) => "the display has no OpenGL",
            ApiUnavailable => "no usable OpenGL library",
            VersionUnavailable => "OpenGL cannot make a 3.3 context",
            FormatUnavailable => "OpenGL offers no frame buffer for a window",
            _ => "OpenGL could not be started",
        };
        return $"{what} ({description})";
    }

    /// <summary>Reads "GLFW: Error: CODE Description: TEXT", the form the library reports its errors in.</summary>
    private static bool TryParseError(string message, out int code, out string description)
    {
        code = 0;
        description = "";
        if (!message.StartsWith(ErrorPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        int mark = message.IndexOf(DescriptionMark, ErrorPrefix.Length, StringComparison.Ordinal);
        if (mark < 0 || !int.TryParse(message.AsSpan(ErrorPrefix.Length, mark - ErrorPrefix.Length), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out code))
        {
            return false;
        }

        description = message[(mark + DescriptionMark.Length)..];
        return true;
    }

    /// <summary>From now on the library's messages go to <paramref name="log"/>; a fatal one calls <paramref name="fail"/> with it, as <see cref="Describe"/> puts it.</summary>
    public static void Begin(Log log, Action<string> fail)
    {
        s_log = log;
        s_fail = fail;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>The library prints its own messages again; what it said while opening (on any thread) goes to the log.</summary>
    public static void End()
    {
        Raylib_cs.Raylib.SetTraceLogCallback(null);
        Flush(echo: true);
        s_log = null;
        s_fail = null;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on this thread with whatever it makes the library say dropped
    /// while the handler is set (the sound device's probing, which would otherwise print its
    /// complaints or, worse, have the process's trace level turned off while the window opens).
    /// </summary>
    public static T Quietly<T>(Func<T> work)
    {
        t_quiet = true;
        try
        {
            return work();
        }
        finally
        {
            t_quiet = false;
        }
    }

    /// <summary>What the library says: warnings and errors into the log, a fatal one to the failure handler.</summary>
    internal static void Handle(int level, string message)
    {
        if (IsFatal(message))
        {
            // The player gets one line; the library's own account of it goes into the log file.
            Flush(echo: false);
            s_fail?.Invoke(Describe(message));
            return;
        }

        // Raylib's levels: 4 warning, 5 error, 6 fatal; the rest is chatter.
        if (level >= 4)
        {
            lock (s_gate)
            {
                s_warnings.Add("Window library: " + message);
            }
        }
    }

    private static void Flush(bool echo)
    {
        string[] lines;
        lock (s_gate)
        {
            lines = s_warnings.ToArray();
            s_warnings.Clear();
        }

        Log? log = s_log;
        if (log != null && lines.Length > 0)
        {
            bool wasEchoing = log.EchoToStderr;
            log.EchoToStderr = wasEchoing && echo;
            foreach (string line in lines)
            {
                log.Warning(line);
            }

            log.EchoToStderr = wasEchoing;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        if (t_quiet)
        {
            return;
        }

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
