using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Railspin.Desktop.Platform;

namespace Railspin.Desktop.Input;

/// <summary>
/// Every mouse button press and release on X11, in order. The window library reports only whether
/// a button is down when a frame asks, so a click whose press and release both arrive between two
/// frames would be lost. This listens on a connection of its own for the X input extension's raw
/// button events (which any number of programs may watch without disturbing the window), keeps
/// the presses made while the pointer is over the game's window, and every release.
/// Raw events carry no pointer place, so it also watches the pointer's motion over the game's
/// window (motion, unlike presses, may be watched by any number of clients): the events come in
/// one stream in the order they happened, and each press or release takes the place of the last
/// motion before it.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiMotion = 6;

    /// <summary>Collects between two looks for the game's window while it has not been found.</summary>
    private const int SearchEvery = 30;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    private static int s_errors;

    private readonly IntPtr _xi;
    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly int _opcode;
    private readonly IntPtr _pidAtom;
    private readonly Xlib _x;
    private readonly Xi _xiCalls;
    private IntPtr _ourTopLevel;
    private IntPtr _ourWindow;
    private int _searchIn;
    private Vector2? _lastPlace;

    private X11RawButtons(Xlib x, IntPtr xi, Xi xiCalls, IntPtr display, IntPtr root, int opcode, IntPtr pidAtom)
    {
        _x = x;
        _xi = xi;
        _xiCalls = xiCalls;
        _display = display;
        _root = root;
        _opcode = opcode;
        _pidAtom = pidAtom;
    }

    /// <summary>Listens on the display; null where it cannot (no X11, no input extension 2.2), and the host asks the window library instead.</summary>
    public static X11RawButtons? TryOpen(string? displayName)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(displayName) || Xlib.TryLoad() is not { } x)
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libXi.so.6", out IntPtr xi))
        {
            x.Dispose();
            return null;
        }

        var xiCalls = new Xi(xi);
        if (!xiCalls.Complete || !x.Has("XOpenDisplay", "XCloseDisplay", "XQueryExtension", "XDefaultRootWindow", "XInternAtom", "XFlush",
            "XPending", "XNextEvent", "XGetEventData", "XFreeEventData", "XQueryPointer", "XQueryTree", "XGetWindowProperty", "XFree",
            "XSetErrorHandler", "XSync"))
        {
            NativeLibrary.Free(xi);
            x.Dispose();
            return null;
        }

        IntPtr name = Marshal.StringToHGlobalAnsi(displayName);
        IntPtr display = x.OpenDisplay(name);
        Marshal.FreeHGlobal(name);
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(xi);
            x.Dispose();
            return null;
        }

        int opcode = 0, firstEvent = 0, firstError = 0;
        int major = 2, minor = 2;
        IntPtr extension = Marshal.StringToHGlobalAnsi("XInputExtension");
        bool has = x.QueryExtension(display, extension, &opcode, &firstEvent, &firstError) != 0;
        Marshal.FreeHGlobal(extension);
        if (!has || xiCalls.QueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 2))
        {
            x.CloseDisplay(display);
            NativeLibrary.Free(xi);
            x.Dispose();
            return null;
        }

        IntPtr root = x.DefaultRootWindow(display);
        byte* bits = stackalloc byte[3];
        bits[0] = 0;
        bits[1] = 1 << (XiRawButtonPress - 8);
        bits[2] = 1 << (XiRawButtonRelease - 16);
        var mask = new XiEventMask { DeviceId = XiAllMasterDevices, MaskLength = 3, Mask = bits };
        xiCalls.SelectEvents(display, root, &mask, 1);
        IntPtr atomName = Marshal.StringToHGlobalAnsi("_NET_WM_PID");
        IntPtr pidAtom = x.InternAtom(display, atomName, 0);
        Marshal.FreeHGlobal(atomName);
        x.Flush(display);
        return new X11RawButtons(x, xi, xiCalls, display, root, opcode, pidAtom);
    }

    /// <summary>Adds the changes reported since the last call, in order (0 left, 1 right, 2 middle).</summary>
    public void Collect(List<ButtonChange> into)
    {
        IntPtr previous = _x.SetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            if (_ourWindow == IntPtr.Zero && --_searchIn <= 0)
            {
                _searchIn = SearchEvery;
                WatchMotionOverOurWindow();
            }

            var ev = default(XEvent);
            while (_x.Pending(_display) > 0)
            {
                _x.NextEvent(_display, &ev);
                XGenericEventCookie* cookie = (XGenericEventCookie*)&ev;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode || _x.GetEventData(_display, cookie) == 0)
                {
                    continue;
                }

                try
                {
                    int evtype = cookie->EvType;
                    if (evtype == XiMotion)
                    {
                        XiDeviceEvent* motion = (XiDeviceEvent*)cookie->Data;
                        if (motion->Event == _ourWindow)
                        {
                            _lastPlace = new Vector2((float)motion->EventX, (float)motion->EventY);
                        }

                        continue;
                    }

                    if (evtype is not (XiRawButtonPress or XiRawButtonRelease))
                    {
                        continue;
                    }

                    int button = ((XiRawEvent*)cookie->Data)->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button < 0)
                    {
                        continue; // the wheel and side buttons
                    }

                    bool down = evtype == XiRawButtonPress;

                    // A press counts over the game's window only; a release always (it ends a press that began there).
                    if (!down || PointerOverOurWindow())
                    {
                        into.Add(new ButtonChange(button, down, _lastPlace));
                    }
                }
                finally
                {
                    _x.FreeEventData(_display, cookie);
                }
            }
        }
        finally
        {
            _x.SetErrorHandler(previous);
        }
    }

    /// <summary>Finds the game's own window (the one that carries this process's number) and asks for the pointer's motion over it.</summary>
    private void WatchMotionOverOurWindow()
    {
        IntPtr rootReturn, parent;
        IntPtr* children;
        uint count;
        if (_x.QueryTree(_display, _root, &rootReturn, &parent, &children, &count) == 0 || children == null)
        {
            return;
        }

        IntPtr found = IntPtr.Zero;
        try
        {
            for (uint i = 0; i < count && found == IntPtr.Zero; i++)
            {
                found = IsOurs(children[i]) ? children[i] : OurChild(children[i]);
            }
        }
        finally
        {
            _x.Free((IntPtr)children);
        }

        if (found == IntPtr.Zero)
        {
            return;
        }

        byte* bits = stackalloc byte[1];
        bits[0] = 1 << XiMotion;
        var mask = new XiEventMask { DeviceId = XiAllMasterDevices, MaskLength = 1, Mask = bits };
        int before = s_errors;
        _xiCalls.SelectEvents(_display, found, &mask, 1);
        _x.Sync(_display, 0);
        if (s_errors == before)
        {
            _ourWindow = found;
        }
    }

    /// <summary>
    /// Asks the server which direct child of the root is under the pointer at the time of the call,
    /// then whether that window belongs to this process.
    /// </summary>
    private bool PointerOverOurWindow()
    {
        IntPtr rootReturn, child;
        int rootX, rootY, winX, winY;
        uint buttons;
        // A result of 0 means the pointer is on another screen; a zero child means it is over the
        // bare root. Ruling out zero here also keeps the next comparison from matching
        // _ourTopLevel before it has been set.
        if (_x.QueryPointer(_display, _root, &rootReturn, &child, &rootX, &rootY, &winX, &winY, &buttons) == 0 || child == IntPtr.Zero)
        {
            return false;
        }

        if (child == _ourTopLevel)
        {
            return true;
        }

        // The window under the pointer is ours when it (or, under a window manager's frame, one of
        // its children) carries this process's number.
        if (IsOurs(child) || ChildIsOurs(child))
        {
            _ourTopLevel = child;
            return true;
        }

        return false;
    }

    private bool ChildIsOurs(IntPtr window) => OurChild(window) != IntPtr.Zero;

    private IntPtr OurChild(IntPtr window)
    {
        IntPtr rootReturn, parent;
        IntPtr* children;
        uint count;
        if (_x.QueryTree(_display, window, &rootReturn, &parent, &children, &count) == 0 || children == null)
        {
            return IntPtr.Zero;
        }

        try
        {
            for (uint i = 0; i < count; i++)
            {
                if (IsOurs(children[i]))
                {
                    return children[i];
                }
            }

            return IntPtr.Zero;
        }
        finally
        {
            _x.Free((IntPtr)children);
        }
    }

    /// <summary>
    /// Reads the _NET_WM_PID property of the window and compares it with this process's id. A
    /// missing property, another type or a vanished window gives false.
    /// </summary>
    private bool IsOurs(IntPtr window)
    {
        IntPtr type;
        int format;
        ulong items, after;
        byte* data;
        // Offset 0 and length 1 are in units of 32 bits, so one number is requested; the 0 after
        // them leaves the property in place. A result of 0 is success.
        if (_x.GetWindowProperty(_display, window, _pidAtom, 0, 1, 0, (IntPtr)6 /* XA_CARDINAL */, &type, &format, &items, &after, &data) != 0 || data == null)
        {
            return false;
        }

        try
        {
            // Xlib returns format-32 items as C longs, which take 8 bytes each on 64-bit Linux,
            // hence the read through a ulong pointer although the property holds 32 bits.
            return format == 32 && items == 1 && (long)*(ulong*)data == Environment.ProcessId;
        }
        finally
        {
            _x.Free((IntPtr)data);
        }
    }

    /// <summary>
    /// Called by Xlib through a raw function pointer, so it must be static, use the C calling
    /// convention and let no exception out. Xlib ignores the returned value; what matters is that
    /// the handler returns, which lets the failed request report its failure to the caller.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        s_errors++; // a window that went away between two questions; nothing to do
        return 0;
    }

    public void Dispose()
    {
        _x.CloseDisplay(_display);
        NativeLibrary.Free(_xi);
        _x.Dispose();
    }

    /// <summary>
    /// The structs from here on mirror C declarations, so field order and widths must not change.
    /// MaskLength is in bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XiEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>
    /// Xlib writes a whole event into this buffer whatever its type. The C union is padded to 24
    /// longs, 24 * 8 = 192 bytes on 64-bit; a smaller size would let NextEvent write past the
    /// variable.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public int Type;
    }

    /// <summary>
    /// nuint stands for C's unsigned long, and sequential layout inserts the same padding as C: on
    /// 64-bit, Extension is at offset 32, EvType at 36 and Data at 48.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The head of the input extension's device event, up to the pointer's place.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XiDeviceEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public IntPtr Root;
        public IntPtr Event;
        public IntPtr Child;
        public double RootX;
        public double RootY;
        public double EventX;
        public double EventY;
    }

    /// <summary>
    /// Only the leading part of the native struct, which is enough because it is read through a
    /// pointer and never allocated or copied here. Detail, the button number, is at offset 56 on
    /// 64-bit.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XiRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    /// <summary>The X input extension's two functions this needs.</summary>
    private readonly struct Xi
    {
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int> QueryVersion;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, XiEventMask*, int, int> SelectEvents;

        public Xi(IntPtr lib)
        {
            Complete = NativeLibrary.TryGetExport(lib, "XIQueryVersion", out IntPtr queryVersion)
                & NativeLibrary.TryGetExport(lib, "XISelectEvents", out IntPtr selectEvents);
            QueryVersion = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)queryVersion;
            SelectEvents = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, XiEventMask*, int, int>)selectEvents;
        }

        public bool Complete { get; }
    }
}
