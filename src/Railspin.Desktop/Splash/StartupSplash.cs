using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Railspin.Desktop.Platform;
using Railspin.Desktop.Rendering;
using Railspin.Engine;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Railspin.Desktop.Splash;

/// <summary>
/// The start-up picture, shown with plain X11 (no OpenGL) the moment the display answers, while
/// OpenGL, the window and the first frame are made; the host removes it once the game's window
/// shows its first frame. It is a small undecorated window of the splash type in the middle of
/// the main monitor, kept out of the taskbar, whose background is the picture (so the X server
/// repaints it by itself, with no event loop here). It has an X connection of its own with no
/// OpenGL on it, closed with it. Anything missing (the picture, a true-colour screen, a request
/// the server refuses) means no splash, never a failed start.
/// </summary>
internal sealed unsafe class StartupSplash : IDisposable
{
    /// <summary>The window's name: the game's window is the one called exactly "Railspin".</summary>
    public const string WindowName = "Railspin is starting";

    private const int TrueColor = 4;
    private const int ZPixmap = 2;
    private const int InputOutput = 1;
    private const long CwBackPixmap = 1L << 0;
    private const long CwBorderPixel = 1L << 3;
    private const int PropModeReplace = 0;
    private const long XaAtom = 4;
    private const long XaCardinal = 6;
    private const long XaString = 31;
    private const long XaWmHints = 35;
    private const long XaWmName = 39;
    private const long XaWmNormalHints = 40;
    private const long XaWmSizeHints = 41;
    private const long XaWmClass = 67;

    private static readonly string[] AtomNames =
    {
        "_NET_WM_WINDOW_TYPE", "_NET_WM_WINDOW_TYPE_SPLASH", "_NET_WM_PID", "_NET_WM_NAME", "UTF8_STRING",
        "_NET_WM_STATE", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER", "_MOTIF_WM_HINTS",
    };

    private static int s_errors;

    private readonly Xlib _x;
    private readonly IntPtr _display;
    private readonly IntPtr _window;
    private readonly IntPtr _pixmap;
    private readonly IntPtr _gc;
    private readonly ulong _fillPixel;
    private readonly Log _log;
    private int _filled;
    private bool _closed;

    private StartupSplash(Xlib x, IntPtr display, IntPtr window, IntPtr pixmap, IntPtr gc, ulong fillPixel, Log log)
    {
        _x = x;
        _display = display;
        _window = window;
        _pixmap = pixmap;
        _gc = gc;
        _fillPixel = fillPixel;
        _log = log;
    }

    /// <summary>
    /// Shows the picture at <paramref name="picturePath"/> on the X display
    /// <paramref name="displayName"/>, or returns null (said in the log at info level) when it cannot.
    /// </summary>
    public static StartupSplash? TryShow(string? displayName, string picturePath, Log log)
    {
        try
        {
            return Show(displayName, picturePath, log);
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the game starts all the same, only without the picture.
            log.Info($"Starting without the start-up picture: {ex.Message}");
            return null;
        }
    }

    private static StartupSplash? Show(string? displayName, string picturePath, Log log)
    {
        if (string.IsNullOrEmpty(displayName) || !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (!File.Exists(picturePath))
        {
            // A build from source has none (the release makes it): nothing to say.
            return null;
        }

        Xlib? x = Xlib.TryLoad();
        if (x == null)
        {
            log.Info("Starting without the start-up picture: no X11 library.");
            return null;
        }

        if (!x.Has("XOpenDisplay", "XCloseDisplay", "XDefaultScreen", "XDefaultVisual", "XDefaultDepth", "XRootWindow", "XDisplayWidth",
            "XDisplayHeight", "XCreatePixmap", "XFreePixmap", "XCreateGC", "XFreeGC", "XCreateImage", "XDestroyImage", "XPutImage",
            "XCreateWindow", "XDestroyWindow", "XMapWindow", "XInternAtoms", "XChangeProperty", "XSetForeground", "XFillRectangle",
            "XSetWindowBackgroundPixmap", "XClearArea", "XSync", "XSetErrorHandler"))
        {
            x.Dispose();
            log.Info("Starting without the start-up picture: the X11 library lacks functions it needs.");
            return null;
        }

        IntPtr name = Marshal.StringToHGlobalAnsi(displayName);
        IntPtr display = x.OpenDisplay(name);
        Marshal.FreeHGlobal(name);
        if (display == IntPtr.Zero)
        {
            // Said by nobody here: the display that just answered the check refused another
            // client, so the window library is refused next and says so in the one line that matters.
            x.Dispose();
            return null;
        }

        StartupSplash? splash = null;
        try
        {
            splash = Show(x, display, picturePath, log);
            return splash;
        }
        finally
        {
            if (splash == null)
            {
                x.CloseDisplay(display);
                x.Dispose();
            }
        }
    }

    private static StartupSplash? Show(Xlib x, IntPtr display, string picturePath, Log log)
    {
        int screen = x.DefaultScreen(display);
        IntPtr visual = x.DefaultVisual(display, screen);
        int depth = x.DefaultDepth(display, screen);
        if (visual == IntPtr.Zero || *(int*)((byte*)visual + 16) != TrueColor || depth < 15)
        {
            log.Info($"Starting without the start-up picture: the screen is not true colour (depth {depth}).");
            return null;
        }

        ulong redMask = *(ulong*)((byte*)visual + 24), greenMask = *(ulong*)((byte*)visual + 32), blueMask = *(ulong*)((byte*)visual + 40);

        // Decoded on the processor by the image library; no window or OpenGL is involved.
        TraceLogLevel quiet = TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(quiet);
        RlImage picture = Raylib.LoadImage(picturePath);
        if (picture.Width != SplashLayout.Width || picture.Height != SplashLayout.Height || picture.Data == null)
        {
            if (picture.Data != null)
            {
                Raylib.UnloadImage(picture);
            }

            log.Info($"Starting without the start-up picture: {picturePath} is not a {SplashLayout.Width}x{SplashLayout.Height} picture.");
            return null;
        }

        Raylib.ImageFormat(ref picture, PixelFormat.UncompressedR8G8B8A8);
        IntPtr root = x.RootWindow(display, screen);
        (int left, int top) = Place(x, display, root, screen);

        s_errors = 0;
        IntPtr previousHandler = x.SetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        IntPtr pixmap = IntPtr.Zero, gc = IntPtr.Zero, window = IntPtr.Zero;
        try
        {
            pixmap = x.CreatePixmap(display, root, SplashLayout.Width, SplashLayout.Height, (uint)depth);
            gc = x.CreateGC(display, pixmap, 0, IntPtr.Zero);
            if (!PutPicture(x, display, visual, depth, pixmap, gc, (byte*)picture.Data, redMask, greenMask, blueMask))
            {
                throw new SplashRefused("the screen's pixel format is not one it can fill");
            }

            // The picture is the window's background: the server paints it whenever it is seen.
            byte* attributes = stackalloc byte[112];
            new Span<byte>(attributes, 112).Clear();
            *(IntPtr*)attributes = pixmap;
            window = x.CreateWindow(display, root, left, top, SplashLayout.Width, SplashLayout.Height, 0, 0, InputOutput, IntPtr.Zero,
                (ulong)(CwBackPixmap | CwBorderPixel), (IntPtr)attributes);
            Describe(x, display, window, left, top);
            LetClicksThrough(display, window);
            x.MapWindow(display, window);
            x.Sync(display, 0);
            if (s_errors > 0)
            {
                throw new SplashRefused($"the X server refused {s_errors} of its requests");
            }
        }
        catch (SplashRefused refused)
        {
            if (window != IntPtr.Zero)
            {
                x.DestroyWindow(display, window);
            }

            if (gc != IntPtr.Zero)
            {
                x.FreeGC(display, gc);
            }

            if (pixmap != IntPtr.Zero)
            {
                x.FreePixmap(display, pixmap);
            }

            x.Sync(display, 0);
            log.Info($"Starting without the start-up picture: {refused.Message}.");
            return null;
        }
        finally
        {
            x.SetErrorHandler(previousHandler);
            Raylib.UnloadImage(picture);
        }

        RlColor stripe = ColorConvert.ToRaylib(SplashLayout.Fill);
        ulong fill = Pixel(stripe.R, stripe.G, stripe.B, redMask, greenMask, blueMask);
        log.Info($"Start-up picture shown at {left},{top}.");
        return new StartupSplash(x, display, window, pixmap, gc, fill, log);
    }

    /// <summary>Fills the progress stripe to <paramref name="fraction"/> of the start (it never goes back).</summary>
    public void Progress(float fraction)
    {
        int filled = SplashLayout.Filled(fraction);
        if (_closed || filled <= _filled)
        {
            return;
        }

        Guarded(() =>
        {
            _x.SetForeground(_display, _gc, _fillPixel);
            _x.FillRectangle(_display, _pixmap, _gc, SplashLayout.StripeX, SplashLayout.StripeY, (uint)filled, SplashLayout.StripeHeight);

            // Set again, so the server takes the changed picture whatever it kept of the old one.
            _x.SetWindowBackgroundPixmap(_display, _window, _pixmap);
            _x.ClearArea(_display, _window, SplashLayout.StripeX, SplashLayout.StripeY, (uint)filled, SplashLayout.StripeHeight, 0);
        });
        _filled = filled;
    }

    /// <summary>Takes the window away and closes its connection.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        Guarded(() =>
        {
            _x.DestroyWindow(_display, _window);
            _x.FreeGC(_display, _gc);
            _x.FreePixmap(_display, _pixmap);
        });
        _x.CloseDisplay(_display);
        _x.Dispose();
    }

    /// <summary>Requests with X errors caught (Xlib's own handler would end the process), sent and answered before it returns.</summary>
    private void Guarded(Action requests)
    {
        s_errors = 0;
        IntPtr previous = _x.SetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            requests();
            _x.Sync(_display, 0);
        }
        finally
        {
            _x.SetErrorHandler(previous);
        }

        if (s_errors > 0)
        {
            _log.Info($"The start-up picture: the X server refused {s_errors} requests.");
        }
    }

    /// <summary>The top left corner that puts the picture in the middle of the main monitor (else of the whole screen).</summary>
    private static (int Left, int Top) Place(Xlib x, IntPtr display, IntPtr root, int screen)
    {
        int areaX = 0, areaY = 0, areaW = x.DisplayWidth(display, screen), areaH = x.DisplayHeight(display, screen);
        if (NativeLibrary.TryLoad("libXrandr.so.2", out IntPtr xrandr))
        {
            if (NativeLibrary.TryGetExport(xrandr, "XRRGetMonitors", out IntPtr getMonitors)
                && NativeLibrary.TryGetExport(xrandr, "XRRFreeMonitors", out IntPtr freeMonitors))
            {
                int count = 0;
                byte* monitors = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int*, byte*>)getMonitors)(display, root, 1, &count);
                if (monitors != null)
                {
                    // XRRMonitorInfo: name, primary, automatic, noutput, x, y, width, height, mwidth, mheight, outputs.
                    const int Size = 56;
                    int chosen = -1;
                    for (int i = 0; i < count; i++)
                    {
                        if (*(int*)(monitors + i * Size + 8) != 0)
                        {
                            chosen = i;
                        }
                    }

                    chosen = chosen < 0 && count > 0 ? 0 : chosen;
                    if (chosen >= 0)
                    {
                        byte* m = monitors + chosen * Size;
                        areaX = *(int*)(m + 20);
                        areaY = *(int*)(m + 24);
                        areaW = *(int*)(m + 28);
                        areaH = *(int*)(m + 32);
                    }

                    ((delegate* unmanaged[Cdecl]<byte*, void>)freeMonitors)(monitors);
                }
            }

            // Not freed: asking for the monitors hooks the library into this connection, and
            // closing the connection calls that hook (the window library loads it anyway).
        }

        return (areaX + Math.Max(0, (areaW - SplashLayout.Width) / 2), areaY + Math.Max(0, (areaH - SplashLayout.Height) / 2));
    }

    /// <summary>The picture into the pixmap, in the screen's own pixel layout; false when the layout is not 32 bits a pixel.</summary>
    private static bool PutPicture(Xlib x, IntPtr display, IntPtr visual, int depth, IntPtr pixmap, IntPtr gc, byte* rgba, ulong redMask, ulong greenMask, ulong blueMask)
    {
        const int W = SplashLayout.Width, H = SplashLayout.Height;
        uint* data = (uint*)NativeMemory.Alloc((nuint)(W * H * 4));
        byte* image = x.CreateImage(display, visual, (uint)depth, ZPixmap, 0, (IntPtr)data, W, H, 32, W * 4);
        try
        {
            // XImage: ..., byte_order at 24, bytes_per_line at 44, bits_per_pixel at 48.
            if (image == null || *(int*)(image + 48) != 32 || *(int*)(image + 44) != W * 4)
            {
                return false;
            }

            bool mostSignificantFirst = *(int*)(image + 24) != 0;
            for (int i = 0; i < W * H; i++)
            {
                uint p = (uint)Pixel(rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], redMask, greenMask, blueMask);
                data[i] = mostSignificantFirst == BitConverter.IsLittleEndian ? System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(p) : p;
            }

            x.PutImage(display, pixmap, gc, (IntPtr)image, 0, 0, 0, 0, W, H);
            return true;
        }
        finally
        {
            if (image != null)
            {
                // The pixels are ours to free, not Xlib's.
                *(IntPtr*)(image + 16) = IntPtr.Zero;
                x.DestroyImage((IntPtr)image);
            }

            NativeMemory.Free(data);
        }
    }

    /// <summary>An 8-bit colour as a pixel of a true-colour screen with these channel masks.</summary>
    internal static ulong Pixel(byte r, byte g, byte b, ulong redMask, ulong greenMask, ulong blueMask) =>
        Channel(r, redMask) | Channel(g, greenMask) | Channel(b, blueMask);

    private static ulong Channel(byte v, ulong mask)
    {
        if (mask == 0)
        {
            return 0;
        }

        int shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        int bits = System.Numerics.BitOperations.PopCount(mask);
        ulong max = (1UL << bits) - 1;
        return ((v * max + 127) / 255) << shift & mask;
    }

    /// <summary>
    /// An empty input shape: a click on the picture goes to whatever is under it (the game's
    /// window, once it is there), never to the picture. Left as it is when the X server has no
    /// shape extension; the picture takes no focus either way.
    /// </summary>
    private static void LetClicksThrough(IntPtr display, IntPtr window)
    {
        // Never freed, like the monitor library: the extension hooks itself into the connection.
        if (!NativeLibrary.TryLoad("libXext.so.6", out IntPtr xext))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(xext, "XShapeQueryExtension", out IntPtr query)
            && NativeLibrary.TryGetExport(xext, "XShapeCombineRectangles", out IntPtr combine))
        {
            int eventBase, errorBase;
            if (((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)query)(display, &eventBase, &errorBase) != 0)
            {
                // ShapeInput (2), at 0,0, no rectangles, ShapeSet (0), Unsorted (0).
                ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, IntPtr, int, int, int, void>)combine)(display, window, 2, 0, 0, IntPtr.Zero, 0, 0, 0);
            }
        }
    }

    /// <summary>What the window manager and the taskbar read: name, class, owner, kind, no frame, not in the taskbar, fixed size and place, no focus.</summary>
    private static void Describe(Xlib x, IntPtr display, IntPtr window, int left, int top)
    {
        IntPtr* atoms = stackalloc IntPtr[AtomNames.Length];
        IntPtr* names = stackalloc IntPtr[AtomNames.Length];
        for (int i = 0; i < AtomNames.Length; i++)
        {
            names[i] = Marshal.StringToHGlobalAnsi(AtomNames[i]);
        }

        try
        {
            x.InternAtoms(display, names, AtomNames.Length, 0, atoms);
        }
        finally
        {
            for (int i = 0; i < AtomNames.Length; i++)
            {
                Marshal.FreeHGlobal(names[i]);
            }
        }

        IntPtr type = atoms[0], splash = atoms[1], pid = atoms[2], netName = atoms[3], utf8 = atoms[4];
        IntPtr state = atoms[5], skipTaskbar = atoms[6], skipPager = atoms[7], motif = atoms[8];

        byte[] name = System.Text.Encoding.UTF8.GetBytes(WindowName);
        fixed (byte* n = name)
        {
            x.ChangeProperty(display, window, (IntPtr)XaWmName, (IntPtr)XaString, 8, PropModeReplace, n, name.Length);
            x.ChangeProperty(display, window, netName, utf8, 8, PropModeReplace, n, name.Length);
        }

        byte[] wmClass = System.Text.Encoding.ASCII.GetBytes("railspin\0Railspin\0");
        fixed (byte* c = wmClass)
        {
            x.ChangeProperty(display, window, (IntPtr)XaWmClass, (IntPtr)XaString, 8, PropModeReplace, c, wmClass.Length);
        }

        // Properties of format 32 are handed to Xlib as C longs.
        long processId = Environment.ProcessId;
        x.ChangeProperty(display, window, pid, (IntPtr)XaCardinal, 32, PropModeReplace, (byte*)&processId, 1);
        x.ChangeProperty(display, window, type, (IntPtr)XaAtom, 32, PropModeReplace, (byte*)&splash, 1);
        IntPtr* states = stackalloc IntPtr[] { skipTaskbar, skipPager };
        x.ChangeProperty(display, window, state, (IntPtr)XaAtom, 32, PropModeReplace, (byte*)states, 2);

        // No frame: flags = decorations given, decorations = none.
        long* motifHints = stackalloc long[] { 2, 0, 0, 0, 0 };
        x.ChangeProperty(display, window, motif, motif, 32, PropModeReplace, (byte*)motifHints, 5);

        // Placed and sized by the program, fixed in size, centred by gravity.
        long* size = stackalloc long[18];
        new Span<long>(size, 18).Clear();
        size[0] = 1 | 2 | 4 | 8 | 16 | 32 | 512; // USPosition, USSize, PPosition, PSize, PMinSize, PMaxSize, PWinGravity
        size[1] = left;
        size[2] = top;
        size[3] = size[5] = size[7] = SplashLayout.Width;
        size[4] = size[6] = size[8] = SplashLayout.Height;
        size[17] = 5; // CenterGravity
        x.ChangeProperty(display, window, (IntPtr)XaWmNormalHints, (IntPtr)XaWmSizeHints, 32, PropModeReplace, (byte*)size, 18);

        // It takes no keyboard focus: the keys are the game's.
        long* hints = stackalloc long[9];
        new Span<long>(hints, 9).Clear();
        hints[0] = 1 | 2; // InputHint, StateHint
        hints[1] = 0;
        hints[2] = 1; // NormalState
        x.ChangeProperty(display, window, (IntPtr)XaWmHints, (IntPtr)XaWmHints, 32, PropModeReplace, (byte*)hints, 9);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        s_errors++;
        return 0;
    }

    private sealed class SplashRefused(string message) : Exception(message);
}
