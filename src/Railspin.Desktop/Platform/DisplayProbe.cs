using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Railspin.Desktop.Platform;

/// <summary>
/// Checks that a window with OpenGL can be opened before the window library tries: when its
/// display connection or its OpenGL context fails, the window library does not fail politely but
/// takes the process down. The check connects to the X server (trying again for a moment when the
/// server refuses, as a busy one does), asks for the GLX extension in version 1.3 or later, and
/// makes a small OpenGL 3.3 core context, the kind the window will ask for. Its connection stays
/// open until the window is open (<see cref="Hold"/>), so the server does not reset between the
/// check and the window library's own connection.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Pauses between attempts to reach a display that refused, in milliseconds (about 1.5 s in all).</summary>
    internal static readonly int[] RetryPauses = { 50, 100, 200, 400, 750 };

    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxXRenderable = 0x8012;
    private const int GlxDoubleBuffer = 5;
    private const int GlxRgbaType = 0x8014;
    private const int GlxContextMajor = 0x2091;
    private const int GlxContextMinor = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;

    private static int s_xErrors;

    /// <summary>
    /// Null when a window can be opened (or the question does not arise on this system), else why
    /// not, as a phrase such as "the X display ':1' has no OpenGL (no GLX extension)". On success
    /// <paramref name="hold"/> keeps the checking connection open until it is disposed.
    /// <paramref name="reached"/> is called once the display has answered and offers GLX, before an
    /// OpenGL context is tried (something that should be on screen while OpenGL starts can be put up then).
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

        if (!x.Has("XOpenDisplay", "XCloseDisplay", "XDefaultScreen", "XFree", "XSync", "XSetErrorHandler"))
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

        string? problem = CheckOpenGl(x, connection, display, reached);
        if (problem != null)
        {
            x.CloseDisplay(connection);
            x.Dispose();
            return problem;
        }

        hold = new Connection(x, connection);
        return null;
    }

    private static string? CheckOpenGl(Xlib x, IntPtr dpy, string display, Action? reached)
    {
        IntPtr gl = IntPtr.Zero;
        if (!NativeLibrary.TryLoad("libGLX.so.0", out gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
        {
            return "no OpenGL library (libGL.so.1) is installed";
        }

        var glx = new Glx(gl);
        if (!glx.Complete)
        {
            return "the OpenGL library (libGL.so.1) lacks GLX";
        }

        int errorBase, eventBase;
        if (glx.QueryExtension(dpy, &errorBase, &eventBase) == 0)
        {
            return $"the X display '{display}' has no OpenGL (no GLX extension)";
        }

        int major, minor;
        if (glx.QueryVersion(dpy, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
        {
            return $"the X display '{display}' has GLX {major}.{minor}; 1.3 or later is needed";
        }

        // The display has OpenGL; making a context (which loads the driver) is what takes the time.
        reached?.Invoke();

        // A failed request would otherwise end in Xlib's default handler, which exits the process.
        s_xErrors = 0;
        IntPtr previousHandler = x.SetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            int* fbAttributes = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            int count = 0;
            IntPtr* configs = glx.ChooseFbConfig(dpy, x.DefaultScreen(dpy), fbAttributes, &count);
            if (configs == null || count <= 0)
            {
                return $"the X display '{display}' offers no OpenGL frame buffer for a window";
            }

            IntPtr config = configs[0];
            x.Free((IntPtr)configs);
            IntPtr context = IntPtr.Zero;
            IntPtr createWithAttributes = glx.GetProcAddress("glXCreateContextAttribsARB");
            if (createWithAttributes != IntPtr.Zero)
            {
                int* contextAttributes = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
                context = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createWithAttributes)(dpy, config, IntPtr.Zero, 1, contextAttributes);
            }
            else
            {
                context = glx.CreateNewContext(dpy, config, GlxRgbaType, IntPtr.Zero, 1);
            }

            x.Sync(dpy, 0);
            if (context == IntPtr.Zero || s_xErrors > 0)
            {
                if (context != IntPtr.Zero)
                {
                    glx.DestroyContext(dpy, context);
                }

                return $"the X display '{display}' cannot make an OpenGL 3.3 context";
            }

            glx.DestroyContext(dpy, context);
            x.Sync(dpy, 0);
            return null;
        }
        finally
        {
            x.SetErrorHandler(previousHandler);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        s_xErrors++;
        return 0;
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

    private readonly struct Glx
    {
        private readonly IntPtr _queryExtension;
        private readonly IntPtr _queryVersion;
        private readonly IntPtr _chooseFbConfig;
        private readonly IntPtr _createNewContext;
        private readonly IntPtr _destroyContext;
        private readonly IntPtr _getProcAddress;

        public Glx(IntPtr lib)
        {
            Complete = NativeLibrary.TryGetExport(lib, "glXQueryExtension", out _queryExtension)
                & NativeLibrary.TryGetExport(lib, "glXQueryVersion", out _queryVersion)
                & NativeLibrary.TryGetExport(lib, "glXChooseFBConfig", out _chooseFbConfig)
                & NativeLibrary.TryGetExport(lib, "glXCreateNewContext", out _createNewContext)
                & NativeLibrary.TryGetExport(lib, "glXDestroyContext", out _destroyContext)
                & (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out _getProcAddress) || NativeLibrary.TryGetExport(lib, "glXGetProcAddress", out _getProcAddress));
        }

        public bool Complete { get; }

        public int QueryExtension(IntPtr dpy, int* errorBase, int* eventBase) => ((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)_queryExtension)(dpy, errorBase, eventBase);

        public int QueryVersion(IntPtr dpy, int* major, int* minor) => ((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)_queryVersion)(dpy, major, minor);

        public IntPtr* ChooseFbConfig(IntPtr dpy, int screen, int* attributes, int* count) => ((delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*>)_chooseFbConfig)(dpy, screen, attributes, count);

        public IntPtr CreateNewContext(IntPtr dpy, IntPtr config, int renderType, IntPtr share, int direct) => ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr, int, IntPtr>)_createNewContext)(dpy, config, renderType, share, direct);

        public void DestroyContext(IntPtr dpy, IntPtr context) => ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)_destroyContext)(dpy, context);

        public IntPtr GetProcAddress(string name)
        {
            IntPtr text = Marshal.StringToHGlobalAnsi(name);
            try
            {
                return ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)_getProcAddress)(text);
            }
            finally
            {
                Marshal.FreeHGlobal(text);
            }
        }
    }
}
