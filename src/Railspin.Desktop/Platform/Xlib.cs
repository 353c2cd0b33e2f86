/*
 * Binds C functions of libX11 at run time through function pointers, so a machine without the
 * library gets null from TryLoad instead of an exception at the first call. TryLoad opens the
 * library and hands its handle to the private constructor, which fills the fields through Find. A
 * caller then checks Has, calls through the fields, and ends with Dispose. The fields drop C's
 * leading X, while Find and Has take the full C name. The calls are raw: displays, pointers and
 * return codes are the caller's to check.
 */
using System.Runtime.InteropServices;

namespace Railspin.Desktop.Platform;

/// <summary>
/// The X11 client library, for the few places that talk to the X server without the window
/// library: the display check, the start-up picture and the mouse button listener. Each holds its
/// own instance, loaded when it starts and freed when it is disposed. The functions are resolved
/// once, on loading; one that the library lacks stays null, so a user asks <see cref="Has"/>
/// for the ones it calls before it calls any.
/// </summary>
internal sealed unsafe class Xlib : IDisposable
{
    /// <summary>
    /// The name with its version number is the one the run-time package installs. X11DisplayLoss
    /// loads the library by this same name, through a handle of its own.
    /// </summary>
    public const string LibraryName = "libX11.so.6";

    /// <summary>
    /// Takes the display's name as a pointer to null-terminated bytes, or zero to use the DISPLAY
    /// variable. The result is zero when no connection could be made, so test it before passing it
    /// to the other functions.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr> OpenDisplay;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int> CloseDisplay;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int> DefaultScreen;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr> DefaultVisual;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> DefaultDepth;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr> RootWindow;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr> DefaultRootWindow;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> DisplayWidth;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> DisplayHeight;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int*, int*, int*, int> QueryExtension;
    /// <summary>
    /// The last int is C's only_if_exists: with 1, a name the server does not know gives atom 0
    /// instead of being created.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr> InternAtom;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr*, int, int, IntPtr*, int> InternAtoms;
    /// <summary>
    /// Requests wait in a buffer on the client's side; this sends them without waiting, while Sync
    /// also waits until the server has handled them. A nonzero second argument to Sync throws away
    /// the queued events.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int> Flush;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> Sync;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int> Pending;
    /// <summary>
    /// Blocks while the queue is empty, so a loop that must not stall asks Pending first. The
    /// pointer must lead to room for a whole XEvent, which is 192 bytes on 64-bit Linux.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, void*, int> NextEvent;
    /// <summary>
    /// Fetches the extra data of a generic event just taken by NextEvent. When it returns nonzero,
    /// the same event must go to FreeEventData afterwards, or the data leaks.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, void*, int> GetEventData;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, void*, void> FreeEventData;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr*, IntPtr*, int*, int*, int*, int*, uint*, int> QueryPointer;
    /// <summary>
    /// The list of children it hands back belongs to the caller and is released with Free; it can
    /// be null when the window has none.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr*, IntPtr*, IntPtr**, uint*, int> QueryTree;
    /// <summary>
    /// Returns 0 on success, unlike most calls here, where 0 means failure. The ulong pointers
    /// stand for C's unsigned long, which has 64 bits on 64-bit Linux. Data of format 32 arrives as
    /// an array of C longs, so 8 bytes an item there, and is released with Free.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, nint, nint, int, IntPtr, IntPtr*, int*, ulong*, ulong*, byte**, int> GetWindowProperty;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, int, int, byte*, int, int> ChangeProperty;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, uint, uint, uint, int, uint, IntPtr, ulong, IntPtr, IntPtr> CreateWindow;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> DestroyWindow;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> MapWindow;
    /// <summary>
    /// Changes only what the server paints from now on; the window's present content stays until it
    /// is cleared, for instance with ClearArea.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int> SetWindowBackgroundPixmap;
    /// <summary>
    /// A width or height of 0 reaches to the window's right or bottom edge, so 0, 0, 0, 0 clears it
    /// all.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, uint, uint, int, int> ClearArea;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, uint, uint, uint, IntPtr> CreatePixmap;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> FreePixmap;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, ulong, IntPtr, IntPtr> CreateGC;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> FreeGC;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, ulong, int> SetForeground;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int, uint, uint, int> FillRectangle;
    /// <summary>
    /// Wraps pixel memory the caller supplies and does not copy it, so that memory must stay in
    /// place as long as the image is used.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, uint, int, int, IntPtr, uint, uint, int, int, byte*> CreateImage;
    /// <summary>
    /// Releases the pixel memory along with the image, using C's free. Memory that came from
    /// elsewhere, such as a pinned array, must be detached from the image first.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int> DestroyImage;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, int, int, int, int, uint, uint, int> PutImage;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int> Free;

    /// <summary>Takes a handler <c>int (Display*, XErrorEvent*)</c>; returns the one it replaces.</summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr> SetErrorHandler;

    /// <summary>
    /// The handle Find and Has look names up in; zero once disposed.
    /// </summary>
    private IntPtr _library;

    private Xlib(IntPtr library)
    {
        // Must come before the lookups below, since Find reads this field.
        _library = library;
        // The cast is unchecked: each signature here has to agree with its field and with the C
        // prototype, because a mismatch shows only as a corrupted call.
        OpenDisplay = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Find("XOpenDisplay");
        CloseDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)Find("XCloseDisplay");
        DefaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)Find("XDefaultScreen");
        DefaultVisual = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)Find("XDefaultVisual");
        DefaultDepth = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Find("XDefaultDepth");
        RootWindow = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)Find("XRootWindow");
        DefaultRootWindow = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Find("XDefaultRootWindow");
        DisplayWidth = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Find("XDisplayWidth");
        DisplayHeight = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Find("XDisplayHeight");
        QueryExtension = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int*, int*, int*, int>)Find("XQueryExtension");
        InternAtom = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr>)Find("XInternAtom");
        InternAtoms = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr*, int, int, IntPtr*, int>)Find("XInternAtoms");
        Flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)Find("XFlush");
        Sync = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Find("XSync");
        Pending = (delegate* unmanaged[Cdecl]<IntPtr, int>)Find("XPending");
        NextEvent = (delegate* unmanaged[Cdecl]<IntPtr, void*, int>)Find("XNextEvent");
        GetEventData = (delegate* unmanaged[Cdecl]<IntPtr, void*, int>)Find("XGetEventData");
        FreeEventData = (delegate* unmanaged[Cdecl]<IntPtr, void*, void>)Find("XFreeEventData");
        QueryPointer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr*, IntPtr*, int*, int*, int*, int*, uint*, int>)Find("XQueryPointer");
        QueryTree = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr*, IntPtr*, IntPtr**, uint*, int>)Find("XQueryTree");
        GetWindowProperty = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, nint, nint, int, IntPtr, IntPtr*, int*, ulong*, ulong*, byte**, int>)Find("XGetWindowProperty");
        ChangeProperty = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, int, int, byte*, int, int>)Find("XChangeProperty");
        CreateWindow = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, uint, uint, uint, int, uint, IntPtr, ulong, IntPtr, IntPtr>)Find("XCreateWindow");
        DestroyWindow = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)Find("XDestroyWindow");
        MapWindow = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)Find("XMapWindow");
        SetWindowBackgroundPixmap = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int>)Find("XSetWindowBackgroundPixmap");
        ClearArea = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, uint, uint, int, int>)Find("XClearArea");
        CreatePixmap = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, uint, uint, uint, IntPtr>)Find("XCreatePixmap");
        FreePixmap = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)Find("XFreePixmap");
        CreateGC = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, ulong, IntPtr, IntPtr>)Find("XCreateGC");
        FreeGC = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)Find("XFreeGC");
        SetForeground = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, ulong, int>)Find("XSetForeground");
        FillRectangle = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int, uint, uint, int>)Find("XFillRectangle");
        CreateImage = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, uint, int, int, IntPtr, uint, uint, int, int, byte*>)Find("XCreateImage");
        DestroyImage = (delegate* unmanaged[Cdecl]<IntPtr, int>)Find("XDestroyImage");
        PutImage = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, int, int, int, int, uint, uint, int>)Find("XPutImage");
        Free = (delegate* unmanaged[Cdecl]<IntPtr, int>)Find("XFree");
        SetErrorHandler = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Find("XSetErrorHandler");
    }

    /// <summary>The library, loaded; null when it is not installed.</summary>
    public static Xlib? TryLoad() => NativeLibrary.TryLoad(LibraryName, out IntPtr library) ? new Xlib(library) : null;

    /// <summary>True when the library has every one of these functions (named as in C, such as "XOpenDisplay").</summary>
    public bool Has(params ReadOnlySpan<string> functions)
    {
        // An empty list gives true.
        foreach (string name in functions)
        {
            // Asks the library itself, not the fields, so a name that has no field here can be
            // checked too. It needs a live handle, so call it before Dispose.
            if (!NativeLibrary.TryGetExport(_library, name, out _))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Frees this hold on the library (the functions must not be called after).</summary>
    public void Dispose()
    {
        // The zero left by the first call makes a second Dispose do nothing, so the handle is not
        // released twice.
        if (_library != IntPtr.Zero)
        {
            // The function fields are readonly and keep their old addresses, so testing one for
            // null does not tell whether the library is still held.
            NativeLibrary.Free(_library);
            _library = IntPtr.Zero;
        }
    }

    /// <summary>
    /// A missing export becomes a null pointer instead of an exception, so an older library still
    /// loads and only the features that need the function are lost.
    /// </summary>
    private IntPtr Find(string name) => NativeLibrary.TryGetExport(_library, name, out IntPtr address) ? address : IntPtr.Zero;
}
