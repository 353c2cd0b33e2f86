using System.Runtime.InteropServices;
using Raylib_cs;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// The few OpenGL entry points Raylib does not wrap (multisampled render buffers and textures,
/// framebuffer blits between them) and, on X11, GLX's partial present (GLX_MESA_copy_sub_buffer).
/// Looked up once, after the window's context exists: the OpenGL ones are the pointers the window
/// library itself loaded through that context, so they are right under GLX and WGL alike. Every
/// entry is optional: <see cref="HasOffscreen"/> and <see cref="HasPartialPresent"/> say what this
/// machine has, and without them the renderer draws directly into the window.
/// </summary>
internal static unsafe class Gl
{
    public const uint Framebuffer = 0x8D40;
    public const uint Renderbuffer = 0x8D41;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint FramebufferComplete = 0x8CD5;
    public const uint Rgba8 = 0x8058;
    public const uint DepthComponent24 = 0x81A6;
    public const uint DepthAttachment = 0x8D00;
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;
    public const uint Nearest = 0x2600;
    public const uint MaxSamples = 0x8D57;
    public const uint Renderer = 0x1F01;
    public const uint Texture2DMultisample = 0x9100;
    public const uint Texture0 = 0x84C0;
    public const uint Texture2D = 0x0DE1;
    public const uint TextureSwizzleRgba = 0x8E46;
    public const uint Red = 0x1903;
    public const uint One = 1;

    private static delegate* unmanaged<int, uint*, void> s_genFramebuffers;
    private static delegate* unmanaged<int, uint*, void> s_deleteFramebuffers;
    private static delegate* unmanaged<int, uint*, void> s_genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> s_deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> s_bindFramebuffer;
    private static delegate* unmanaged<uint, uint, void> s_bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> s_renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, uint, uint, uint, void> s_framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint> s_checkFramebufferStatus;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> s_blitFramebuffer;
    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;
    private static delegate* unmanaged<uint, byte*> s_getString;
    private static delegate* unmanaged<uint> s_getError;
    private static delegate* unmanaged<int, uint*, void> s_genTextures;
    private static delegate* unmanaged<int, uint*, void> s_deleteTextures;
    private static delegate* unmanaged<uint, uint, void> s_bindTexture;
    private static delegate* unmanaged<uint, uint, uint, uint, int, void> s_framebufferTexture2D;
    private static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> s_copySubBuffer;
    private static delegate* unmanaged<IntPtr> s_currentDisplay;
    private static delegate* unmanaged<IntPtr> s_currentDrawable;
    private static delegate* unmanaged<uint, int, uint, int, int, byte, void> s_texImage2DMultisample;
    private static delegate* unmanaged<uint, void> s_activeTexture;
    private static delegate* unmanaged<uint, uint, int*, void> s_texParameteriv;
    private static delegate* unmanaged<void> s_finish;
    private static bool s_loaded;

    /// <summary>Multisampled off-screen framebuffers and blits between them.</summary>
    public static bool HasOffscreen { get; private set; }

    /// <summary>A region of the back buffer can be shown without swapping (the back buffer then keeps its picture).</summary>
    public static bool HasPartialPresent { get; private set; }

    /// <summary>A texture's channels can be rearranged as the shader reads them (OpenGL 3.3's texture swizzle).</summary>
    public static bool HasSwizzle { get; private set; }

    /// <summary>The OpenGL renderer's name ("llvmpipe (LLVM ...)" for Mesa's software renderer).</summary>
    public static string RendererName { get; private set; } = "";

    /// <summary>Looks the entry points up for the current context; safe to call again.</summary>
    public static void Load()
    {
        if (s_loaded)
        {
            return;
        }

        s_loaded = true;
        if (!TryLoadWindowLibrary(out IntPtr raylib))
        {
            return;
        }

        // The window library loads every OpenGL entry point it draws with through the running
        // context (GLX on X11, WGL on Windows) as soon as the window is open, and keeps them in
        // pointers of its own that it exports: the same functions, found the same way on every
        // system. One the driver lacks stays null.
        IntPtr Find(string name) => LoadedEntry(raylib, name);

        s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
        s_getString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
        s_getError = (delegate* unmanaged<uint>)Find("glGetError");
        s_genTextures = (delegate* unmanaged<int, uint*, void>)Find("glGenTextures");
        s_deleteTextures = (delegate* unmanaged<int, uint*, void>)Find("glDeleteTextures");
        s_bindTexture = (delegate* unmanaged<uint, uint, void>)Find("glBindTexture");
        s_framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Find("glFramebufferTexture2D");
        s_genFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers");
        s_deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers");
        s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        s_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
        s_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
        s_renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample");
        s_framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
        s_checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Find("glCheckFramebufferStatus");
        s_blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
        s_texImage2DMultisample = (delegate* unmanaged<uint, int, uint, int, int, byte, void>)Find("glTexImage2DMultisample");
        s_activeTexture = (delegate* unmanaged<uint, void>)Find("glActiveTexture");
        s_texParameteriv = (delegate* unmanaged<uint, uint, int*, void>)Find("glTexParameteriv");
        HasSwizzle = s_texParameteriv != null && s_bindTexture != null && s_getError != null;
        s_finish = (delegate* unmanaged<void>)Find("glFinish");
        HasOffscreen = s_getIntegerv != null && s_getError != null && s_genTextures != null && s_deleteTextures != null
            && s_bindTexture != null && s_framebufferTexture2D != null && s_genFramebuffers != null && s_deleteFramebuffers != null
            && s_genRenderbuffers != null && s_deleteRenderbuffers != null && s_bindFramebuffer != null && s_bindRenderbuffer != null
            && s_renderbufferStorageMultisample != null && s_framebufferRenderbuffer != null && s_checkFramebufferStatus != null
            && s_blitFramebuffer != null && s_texImage2DMultisample != null && s_activeTexture != null;
        if (s_getString != null)
        {
            byte* name = s_getString(Renderer);
            RendererName = name != null ? Marshal.PtrToStringUTF8((IntPtr)name) ?? "" : "";
        }

        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            LoadPartialPresent();
        }
    }

    /// <summary>The window library's own copy of an OpenGL entry point (null when it has none).</summary>
    private static IntPtr LoadedEntry(IntPtr raylib, string name) =>
        NativeLibrary.TryGetExport(raylib, "glad_" + name, out IntPtr slot) ? *(IntPtr*)slot : IntPtr.Zero;

    /// <summary>The window library as its bindings load it (it is loaded already once the window is open).</summary>
    private static bool TryLoadWindowLibrary(out IntPtr library)
    {
        try
        {
            return NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out library);
        }
        catch (Exception ex) when (ex is ArgumentException or BadImageFormatException)
        {
            library = IntPtr.Zero;
            return false;
        }
    }

    /// <summary>
    /// The partial present belongs to GLX (X11 only); it is there when the display's GLX lists
    /// GLX_MESA_copy_sub_buffer.
    /// </summary>
    private static void LoadPartialPresent()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr lib)
            || !NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out IntPtr getProc)
            || !NativeLibrary.TryGetExport(lib, "glXGetCurrentDisplay", out IntPtr display)
            || !NativeLibrary.TryGetExport(lib, "glXGetCurrentDrawable", out IntPtr drawable)
            || !NativeLibrary.TryGetExport(lib, "glXQueryExtensionsString", out IntPtr extensions))
        {
            return;
        }

        s_currentDisplay = (delegate* unmanaged<IntPtr>)display;
        s_currentDrawable = (delegate* unmanaged<IntPtr>)drawable;
        IntPtr dpy = s_currentDisplay();
        string list = dpy != IntPtr.Zero
            ? Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr, int, IntPtr>)extensions)(dpy, 0)) ?? ""
            : "";
        if (!HasWord(list, "GLX_MESA_copy_sub_buffer"))
        {
            return;
        }

        ReadOnlySpan<byte> copyName = "glXCopySubBufferMESA\0"u8;
        IntPtr copy;
        fixed (byte* bytes = copyName)
        {
            copy = ((delegate* unmanaged<byte*, IntPtr>)getProc)(bytes);
        }

        if (copy != IntPtr.Zero)
        {
            s_copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
            HasPartialPresent = true;
        }
    }

    /// <summary>
    /// Compares whole words, because a plain substring search would also accept a longer extension
    /// name that merely starts with the wanted one.
    /// </summary>
    private static bool HasWord(string list, string word)
    {
        foreach (string part in list.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == word)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Only for names that yield a single integer. The driver writes as many values as the name
    /// has, so one with four, such as the viewport, would write past v.
    /// </summary>
    public static int GetInteger(uint name)
    {
        // Stays 0 if GL rejects the name, since a failed query writes nothing.
        int v = 0;
        s_getIntegerv(name, &v);
        return v;
    }

    /// <summary>The oldest OpenGL error not yet read (0 when none); reading clears it.</summary>
    public static uint GetError() => s_getError != null ? s_getError() : 0u;

    /// <summary>A multisampled colour texture (fixed sample positions) that a shader reads sample by sample.</summary>
    public static uint MakeMultisampleTexture(int width, int height, int samples)
    {
        uint id = 0;
        s_genTextures(1, &id);
        s_bindTexture(Texture2DMultisample, id);
        s_texImage2DMultisample(Texture2DMultisample, samples, Rgba8, width, height, 1);
        s_bindTexture(Texture2DMultisample, 0);
        return id;
    }

    /// <summary>
    /// Makes a one-channel texture read as white with its one channel as alpha, as a white texture
    /// with that alpha would be; false (the texture unchanged) when the driver cannot.
    /// </summary>
    public static bool SampleAsWhiteWithAlpha(uint texture)
    {
        Load();
        if (!HasSwizzle)
        {
            return false;
        }

        while (s_getError() != 0)
        {
        }

        int* swizzle = stackalloc int[] { (int)One, (int)One, (int)One, (int)Red };
        s_bindTexture(Texture2D, texture);
        s_texParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
        s_bindTexture(Texture2D, 0);
        return s_getError() == 0;
    }

    /// <summary>Binds a multisampled texture to a texture unit Raylib never uses, where a shader's sampler finds it.</summary>
    public static void BindMultisampleTexture(int unit, uint id)
    {
        s_activeTexture(Texture0 + (uint)unit);
        s_bindTexture(Texture2DMultisample, id);
        s_activeTexture(Texture0);
    }

    public static void FramebufferMultisampleTexture(uint attachment, uint texture) => s_framebufferTexture2D(Framebuffer, attachment, Texture2DMultisample, texture, 0);

    public static void DeleteTexture(uint id)
    {
        // 0 is GL's "no object" name, so an id that was never made can be passed here.
        if (id != 0)
        {
            s_deleteTextures(1, &id);
        }
    }

    public static uint GenFramebuffer()
    {
        // This reserves a name only; the framebuffer comes into being when it is first bound.
        uint id = 0;
        s_genFramebuffers(1, &id);
        return id;
    }

    public static void DeleteFramebuffer(uint id)
    {
        if (id != 0)
        {
            s_deleteFramebuffers(1, &id);
        }
    }

    public static uint GenRenderbuffer()
    {
        uint id = 0;
        s_genRenderbuffers(1, &id);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0)
        {
            s_deleteRenderbuffers(1, &id);
        }
    }

    /// <summary>Binds a framebuffer (0 is the window's); nothing to do where there are no off-screen framebuffers.</summary>
    public static void BindFramebuffer(uint target, uint id)
    {
        if (s_bindFramebuffer != null)
        {
            s_bindFramebuffer(target, id);
        }
    }

    public static void BindRenderbuffer(uint id) => s_bindRenderbuffer(Renderbuffer, id);

    /// <summary>
    /// Allocates for the renderbuffer bound last through BindRenderbuffer and discards what it
    /// held. Attachments of one framebuffer need equal sample counts, or it will not be complete.
    /// </summary>
    public static void RenderbufferStorage(int samples, uint format, int width, int height) =>
        s_renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);

    public static void FramebufferRenderbuffer(uint attachment, uint renderbuffer) =>
        s_framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer);

    /// <summary>
    /// Examines the framebuffer bound for drawing; compare the result with FramebufferComplete once
    /// everything is attached.
    /// </summary>
    public static uint CheckFramebufferStatus() => s_checkFramebufferStatus(Framebuffer);

    /// <summary>Copies a rectangle (GL coordinates, origin bottom left) from one framebuffer to another, resolving samples if the target has none.</summary>
    public static void Blit(uint from, uint to, PixelRect r, uint mask)
    {
        // The two bindings are left in place afterwards, so bind the wanted framebuffer again
        // before drawing.
        s_bindFramebuffer(ReadFramebuffer, from);
        s_bindFramebuffer(DrawFramebuffer, to);
        // GL wants two corners, not a size: X 10, Y 20, Width 100, Height 50 becomes (10, 20) to
        // (110, 70). Source and target use the same corners, as resolving samples allows no
        // scaling, and depth can be copied only with Nearest.
        s_blitFramebuffer(r.X, r.Y, r.X + r.Width, r.Y + r.Height, r.X, r.Y, r.X + r.Width, r.Y + r.Height, mask, Nearest);
    }

    /// <summary>Copies a rectangle (GL coordinates) from one framebuffer to another place of the same size in another.</summary>
    public static void Blit(uint from, uint to, PixelRect r, int toX, int toY, uint mask)
    {
        s_bindFramebuffer(ReadFramebuffer, from);
        s_bindFramebuffer(DrawFramebuffer, to);
        s_blitFramebuffer(r.X, r.Y, r.X + r.Width, r.Y + r.Height, toX, toY, toX + r.Width, toY + r.Height, mask, Nearest);
    }

    /// <summary>Waits until the renderer has carried out everything asked of it so far (a software renderer draws on threads of its own).</summary>
    public static void Finish()
    {
        if (s_finish != null)
        {
            s_finish();
        }
    }

    /// <summary>Shows a rectangle of the back buffer (GL coordinates) in the window; the back buffer keeps its picture.</summary>
    public static void PresentRegion(PixelRect r)
    {
        // Tests the pointer, which DisablePartialPresent leaves set, so the choice between this
        // and a full swap has to be made by HasPartialPresent before calling.
        if (s_copySubBuffer == null || r.IsEmpty)
        {
            return;
        }

        // Asked anew on each call, so the copy goes to whichever drawable is current on this
        // thread; without one nothing is shown.
        IntPtr dpy = s_currentDisplay();
        IntPtr drawable = s_currentDrawable();
        if (dpy != IntPtr.Zero && drawable != IntPtr.Zero)
        {
            s_copySubBuffer(dpy, drawable, r.X, r.Y, r.Width, r.Height);
        }
    }
}
