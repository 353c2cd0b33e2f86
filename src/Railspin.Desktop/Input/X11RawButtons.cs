/*
 * Reads mouse buttons through Xlib and XInput2 functions looked up at run time, so a system
 * without them gets null from TryOpen instead of a load failure. TryOpen acquires the two
 * libraries, a display connection, the root window's event selection and the process-number atom,
 * and undoes what it has acquired on each failing exit. Collect then drains that connection's
 * queue without waiting and turns raw events into ButtonChange entries, asking
 * PointerOverOurWindow about each press. The instance owns the connection and both libraries until
 * Dispose, after which none of its methods may be called.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Railspin.Desktop.Input;

/// <summary>
/// Every mouse button press and release on X11, in order. The window library reports only whether
/// a button is down when a frame asks, so a click whose press and release both arrive between two
/// frames would be lost. This listens on a connection of its own for the X input extension's raw
/// button events (which any number of programs may watch without disturbing the window), keeps
/// the presses made while the pointer is over the game's window, and every release.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    /// <summary>
    /// These values are compared with numbers in native events and used to compute mask bits, so
    /// they must equal the ones in the X protocol and XInput2 headers.
    /// </summary>
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    private static int s_errors;

    private readonly IntPtr _x11;
    private readonly IntPtr _xi;
    private readonly IntPtr _display;
    private readonly IntPtr _root;
    /// <summary>
    /// The server assigns an extension's major opcode when it loads the extension, so it is asked
    /// for in TryOpen and not written as a constant. Collect uses it to tell input events from
    /// other extensions' generic events.
    /// </summary>
    private readonly int _opcode;
    private readonly IntPtr _pidAtom;
    private readonly X _x;
    /// <summary>
    /// The last top-level window found to be ours, zero until one is found. It spares the property
    /// and tree requests on later presses over the same window.
    /// </summary>
    private IntPtr _ourTopLevel;

    /// <summary>
    /// Takes ownership of both library handles and the connection; Dispose releases them.
    /// </summary>
    private X11RawButtons(IntPtr x11, IntPtr xi, X x, IntPtr display, IntPtr root, int opcode, IntPtr pidAtom)
    {
        _x11 = x11;
        _xi = xi;
        _x = x;
        _display = display;
        _root = root;
        _opcode = opcode;
        _pidAtom = pidAtom;
    }

    /// <summary>Listens on the display; null where it cannot (no X11, no input extension 2.2), and the host asks the window library instead.</summary>
    public static X11RawButtons? TryOpen(string? displayName)
    {
        // Tests run from cheapest to dearest, and the library is loaded last, so nothing needs
        // freeing when this condition ends the method.
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(displayName)
            || !NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libXi.so.6", out IntPtr xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }

        var x = new X(x11, xi);
        // A missing export leaves a null function pointer, so this test must come before the first
        // call through x.
        if (!x.Complete)
        {
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }

        // Xlib needs the name only during the call, so the unmanaged copy is freed straight after,
        // whether or not the display opened.
        IntPtr name = Marshal.StringToHGlobalAnsi(displayName);
        IntPtr display = x.OpenDisplay(name);
        Marshal.FreeHGlobal(name);
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }

        int opcode = 0, firstEvent = 0, firstError = 0;
        // Both an input and an output: the version this client speaks goes in, and the version the
        // server agrees to comes back. A server answering 2.0 is refused below; 2.2 or 3.0 would
        // pass.
        int major = 2, minor = 2;
        IntPtr extension = Marshal.StringToHGlobalAnsi("XInputExtension");
        bool has = x.QueryExtension(display, extension, &opcode, &firstEvent, &firstError) != 0;
        Marshal.FreeHGlobal(extension);
        if (!has || x.XiQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 2))
        {
            // The connection is closed while libX11 is still loaded, because CloseDisplay jumps
            // into that library.
            x.CloseDisplay(display);
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }

        IntPtr root = x.DefaultRootWindow(display);
        // One bit per event type, at byte type / 8 and bit type % 8. Press is 15, so byte 1, bit 7
        // (value 128); release is 16, so byte 2, bit 0 (value 1). Listening for a type of 24 or
        // more would need a longer mask and MaskLength.
        byte* bits = stackalloc byte[3];
        bits[0] = 0;
        bits[1] = 1 << (XiRawButtonPress - 8);
        bits[2] = 1 << (XiRawButtonRelease - 16);
        // The mask points into this method's stack, so it must be handed to XiSelectEvents before
        // the method returns. Raw events are selected on the root window, which is why they arrive
        // whichever window has the pointer.
        var mask = new XiEventMask { DeviceId = XiAllMasterDevices, MaskLength = 3, Mask = bits };
        x.XiSelectEvents(display, root, &mask, 1);
        IntPtr atomName = Marshal.StringToHGlobalAnsi("_NET_WM_PID");
        // The final 0 asks the server to create the atom if no client has named it yet, so the
        // result can be kept for the life of the connection.
        IntPtr pidAtom = x.InternAtom(display, atomName, 0);
        Marshal.FreeHGlobal(atomName);
        x.Flush(display);
        return new X11RawButtons(x11, xi, x, display, root, opcode, pidAtom);
    }

    /// <summary>Adds the changes reported since the last call, in order (0 left, 1 right, 2 middle).</summary>
    public void Collect(List<ButtonChange> into)
    {
        // Xlib has one error handler for the whole process, not one per connection. Ours is
        // installed only while this method runs, since windows asked about below may vanish at any
        // moment and the default handler would end the process; the finally block puts the
        // previous one back.
        IntPtr previous = _x.SetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            var ev = default(XEvent);
            // NextEvent blocks on an empty queue, so it is called only after Pending has reported
            // an event.
            while (_x.Pending(_display) > 0)
            {
                _x.NextEvent(_display, &ev);
                // The cookie is a view of the same memory as ev, not a copy: NextEvent fills in
                // the header and GetEventData then sets the Data pointer.
                XGenericEventCookie* cookie = (XGenericEventCookie*)&ev;
                // The order matters: Extension is meaningful only for a generic event, and the
                // data is fetched only for our extension. When GetEventData returns 0 nothing was
                // allocated, so skipping FreeEventData is right.
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode || _x.GetEventData(_display, cookie) == 0)
                {
                    continue;
                }

                // From here the cookie holds allocated data. The continue statements inside still
                // pass through the finally block, so each successful GetEventData is matched by
                // one FreeEventData.
                try
                {
                    int evtype = cookie->EvType;
                    if (evtype is not (XiRawButtonPress or XiRawButtonRelease))
                    {
                        continue;
                    }

                    // X counts left, middle, right as 1, 2, 3, while ButtonChange uses 0 left, 1
                    // right, 2 middle. So X button 3 becomes 1, X button 2 stays 2, and 4 and
                    // above become -1.
                    int button = ((XiRawEvent*)cookie->Data)->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button < 0)
                    {
                        continue; // the wheel and side buttons
                    }

                    bool down = evtype == XiRawButtonPress;

                    // A press counts over the game's window only; a release always (it ends a press that began there).
                    if (!down || PointerOverOurWindow())
                    {
                        into.Add(new ButtonChange(button, down));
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

    /// <summary>
    /// Looks one level down only: a window manager's frame is the root's child, and the game's
    /// window is expected directly inside it.
    /// </summary>
    private bool ChildIsOurs(IntPtr window)
    {
        IntPtr rootReturn, parent;
        IntPtr* children;
        uint count;
        // QueryTree gives a null list for a window without children, and fails if the window has
        // gone; both count as not ours, with nothing to free.
        if (_x.QueryTree(_display, window, &rootReturn, &parent, &children, &count) == 0 || children == null)
        {
            return false;
        }

        try
        {
            for (uint i = 0; i < count; i++)
            {
                if (IsOurs(children[i]))
                {
                    return true;
                }
            }

            return false;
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
        // The connection goes first, since closing it runs code in libX11, and libXi is unloaded
        // before the libX11 it depends on.
        _x.CloseDisplay(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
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

    /// <summary>
    /// A table of function pointers with one typed wrapper each. The wrappers check nothing, so
    /// they may be called only when Complete is true and while both libraries are loaded.
    /// </summary>
    private readonly struct X
    {
        private readonly IntPtr _open, _close, _queryExtension, _rootWindow, _internAtom, _flush, _pending, _nextEvent,
            _getEventData, _freeEventData, _queryPointer, _queryTree, _getWindowProperty, _free, _setErrorHandler,
            _xiQueryVersion, _xiSelectEvents;

        public X(IntPtr x11, IntPtr xi)
        {
            // The single & evaluates every lookup even after one has failed, so that each readonly
            // field is assigned; with && the constructor would not compile.
            Complete = NativeLibrary.TryGetExport(x11, "XOpenDisplay", out _open)
                & NativeLibrary.TryGetExport(x11, "XCloseDisplay", out _close)
                & NativeLibrary.TryGetExport(x11, "XQueryExtension", out _queryExtension)
                & NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out _rootWindow)
                & NativeLibrary.TryGetExport(x11, "XInternAtom", out _internAtom)
                & NativeLibrary.TryGetExport(x11, "XFlush", out _flush)
                & NativeLibrary.TryGetExport(x11, "XPending", out _pending)
                & NativeLibrary.TryGetExport(x11, "XNextEvent", out _nextEvent)
                & NativeLibrary.TryGetExport(x11, "XGetEventData", out _getEventData)
                & NativeLibrary.TryGetExport(x11, "XFreeEventData", out _freeEventData)
                & NativeLibrary.TryGetExport(x11, "XQueryPointer", out _queryPointer)
                & NativeLibrary.TryGetExport(x11, "XQueryTree", out _queryTree)
                & NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out _getWindowProperty)
                & NativeLibrary.TryGetExport(x11, "XFree", out _free)
                & NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out _setErrorHandler)
                & NativeLibrary.TryGetExport(xi, "XIQueryVersion", out _xiQueryVersion)
                & NativeLibrary.TryGetExport(xi, "XISelectEvents", out _xiSelectEvents);
        }

        public bool Complete { get; }

        public IntPtr OpenDisplay(IntPtr name) => ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)_open)(name);

        public void CloseDisplay(IntPtr d) => ((delegate* unmanaged[Cdecl]<IntPtr, int>)_close)(d);

        public int QueryExtension(IntPtr d, IntPtr name, int* opcode, int* ev, int* err) => ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int*, int*, int*, int>)_queryExtension)(d, name, opcode, ev, err);

        public IntPtr DefaultRootWindow(IntPtr d) => ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)_rootWindow)(d);

        public IntPtr InternAtom(IntPtr d, IntPtr name, int onlyIfExists) => ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr>)_internAtom)(d, name, onlyIfExists);

        public void Flush(IntPtr d) => ((delegate* unmanaged[Cdecl]<IntPtr, int>)_flush)(d);

        public int Pending(IntPtr d) => ((delegate* unmanaged[Cdecl]<IntPtr, int>)_pending)(d);

        public void NextEvent(IntPtr d, XEvent* e) => ((delegate* unmanaged[Cdecl]<IntPtr, XEvent*, int>)_nextEvent)(d, e);

        public int GetEventData(IntPtr d, XGenericEventCookie* c) => ((delegate* unmanaged[Cdecl]<IntPtr, XGenericEventCookie*, int>)_getEventData)(d, c);

        public void FreeEventData(IntPtr d, XGenericEventCookie* c) => ((delegate* unmanaged[Cdecl]<IntPtr, XGenericEventCookie*, void>)_freeEventData)(d, c);

        public int QueryPointer(IntPtr d, IntPtr w, IntPtr* root, IntPtr* child, int* rx, int* ry, int* wx, int* wy, uint* mask) =>
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr*, IntPtr*, int*, int*, int*, int*, uint*, int>)_queryPointer)(d, w, root, child, rx, ry, wx, wy, mask);

        public int QueryTree(IntPtr d, IntPtr w, IntPtr* root, IntPtr* parent, IntPtr** children, uint* count) =>
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr*, IntPtr*, IntPtr**, uint*, int>)_queryTree)(d, w, root, parent, children, count);

        /// <summary>
        /// The casts spell out the native signature by hand, and the compiler cannot check them
        /// against the library. C longs are nint or ulong here, and a wrong width would corrupt the
        /// arguments.
        /// </summary>
        public int GetWindowProperty(IntPtr d, IntPtr w, IntPtr property, nint offset, nint length, int delete, IntPtr reqType,
            IntPtr* actualType, int* actualFormat, ulong* items, ulong* after, byte** data) =>
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, nint, nint, int, IntPtr, IntPtr*, int*, ulong*, ulong*, byte**, int>)_getWindowProperty)(
                d, w, property, offset, length, delete, reqType, actualType, actualFormat, items, after, data);

        public void Free(IntPtr data) => ((delegate* unmanaged[Cdecl]<IntPtr, int>)_free)(data);

        public IntPtr SetErrorHandler(IntPtr handler) => ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)_setErrorHandler)(handler);

        public int XiQueryVersion(IntPtr d, int* major, int* minor) => ((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)_xiQueryVersion)(d, major, minor);

        public void XiSelectEvents(IntPtr d, IntPtr w, XiEventMask* mask, int count) => ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, XiEventMask*, int, int>)_xiSelectEvents)(d, w, mask, count);
    }
}
