using System.Runtime.InteropServices;

namespace Railspin.Desktop.Platform;

/// <summary>
/// Checks, before the window library is asked for a window, what it cannot say politely: it takes
/// the process down when there is no display to connect to or the display has no OpenGL at all.
/// The check connects to the X server (trying again for a moment when the server refuses, as a
/// busy one does) and asks whether it offers the GLX extension: a round trip, no OpenGL library
/// loaded. Whether OpenGL can then give the window its 3.3 context is the window library's to
/// find out: when it cannot, it says so before it would crash, and <see cref="WindowLibraryLog"/>
/// turns that into one line. The check's connection stays open until the window is open (the
/// hold it hands back), so the server does not reset between the check and the window library's
/// own connection.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Pauses between attempts to reach a display that refused, in milliseconds (about 1.5 s in all).</summary>
    internal static readonly int[] RetryPauses = { 50, 100, 200, 400, 750 };

    /// <summary>
    /// Null when a window can be asked for (or the question does not arise on this system), else
    /// why not, as a phrase such as "the X display ':1' has no OpenGL (no GLX extension)". On
    /// success <paramref name="hold"/> keeps the checking connection open until it is disposed.
    /// <paramref name="reached"/> is called once the display has answered and offers GLX (something
    /// that should be on screen while OpenGL starts can be put up then).
    /// </summary>
    public static string? Check(Func<string, string?> env, out IDisposable? hold, Action<int>? sleep = null, Action? reached = null)
    {
        hold = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display (DISPLAY is not set)";
        }

        Xlib? x = Xlib.TryLoad();
        if (x == null)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }

        if (!x.Has("XOpenDisplay", "XCloseDisplay", "XQueryExtension"))
        {
            x.Dispose();
            return "the X11 library (libX11.so.6) lacks the functions a window needs";
        }

        sleep ??= Thread.Sleep;
        IntPtr name = Marshal.StringToHGlobalAnsi(display);
        IntPtr connection;
        try
        {
            connection = x.OpenDisplay(name);
            for (int attempt = 0; connection == IntPtr.Zero && attempt < RetryPauses.Length; attempt++)
            {
                sleep(RetryPauses[attempt]);
                connection = x.OpenDisplay(name);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }

        if (connection == IntPtr.Zero)
        {
            x.Dispose();
            return $"the X display '{display}' cannot be reached";
        }

        if (!HasGlx(x, connection))
        {
            x.CloseDisplay(connection);
            x.Dispose();
            return $"the X display '{display}' has no OpenGL (no GLX extension)";
        }

        reached?.Invoke();
        hold = new Connection(x, connection);
        return null;
    }

    private static bool HasGlx(Xlib x, IntPtr dpy)
    {
        IntPtr extension = Marshal.StringToHGlobalAnsi("GLX");
        try
        {
            int opcode, firstEvent, firstError;
            return x.QueryExtension(dpy, extension, &opcode, &firstEvent, &firstError) != 0;
        }
        finally
        {
            Marshal.FreeHGlobal(extension);
        }
    }

    /// <summary>The checking connection, kept open while the window library connects.</summary>
    private sealed class Connection(Xlib x, IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display != IntPtr.Zero)
            {
                x.CloseDisplay(_display);
                _display = IntPtr.Zero;
                x.Dispose();
            }
        }
    }
}
