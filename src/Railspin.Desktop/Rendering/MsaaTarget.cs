namespace Railspin.Desktop.Rendering;

/// <summary>
/// A multisampled off-screen framebuffer the size of the window with colour and 24-bit depth:
/// render buffers, or a colour texture that a shader resolves and a depth render buffer.
/// </summary>
internal sealed class MsaaTarget : IDisposable
{
    private uint _color;
    private uint _depth;
    private readonly bool _colorTexture;

    private MsaaTarget(uint framebuffer, uint color, uint depth, bool colorTexture, int width, int height, int samples)
    {
        Framebuffer = framebuffer;
        _color = color;
        _depth = depth;
        _colorTexture = colorTexture;
        Width = width;
        Height = height;
        Samples = samples;
    }

    public uint Framebuffer { get; private set; }

    /// <summary>The colour texture (targets made with one; 0 otherwise).</summary>
    public uint ColorTexture => _colorTexture ? _color : 0;

    public int Width { get; }

    public int Height { get; }

    public int Samples { get; }

    /// <summary>
    /// Makes the framebuffer, or returns null (and leaves nothing behind) when the driver refuses it.
    /// With <paramref name="colorTexture"/>, the target keeps its colour in a multisampled texture a
    /// shader can resolve (see <see cref="FrameRenderer"/>) instead of a render buffer.
    /// </summary>
    public static MsaaTarget? Create(int width, int height, int samples, bool colorTexture = false)
    {
        uint fb = Gl.GenFramebuffer();
        uint color, depth;
        Gl.BindFramebuffer(Gl.Framebuffer, fb);
        if (colorTexture)
        {
            color = Gl.MakeMultisampleTexture(width, height, samples);
            Gl.FramebufferMultisampleTexture(Gl.ColorAttachment0, color);
        }
        else
        {
            color = Gl.GenRenderbuffer();
            Gl.BindRenderbuffer(color);
            Gl.RenderbufferStorage(samples, Gl.Rgba8, width, height);
            Gl.FramebufferRenderbuffer(Gl.ColorAttachment0, color);
        }

        depth = Gl.GenRenderbuffer();
        Gl.BindRenderbuffer(depth);
        Gl.RenderbufferStorage(samples, Gl.DepthComponent24, width, height);
        Gl.BindRenderbuffer(0);
        Gl.FramebufferRenderbuffer(Gl.DepthAttachment, depth);

        bool complete = Gl.CheckFramebufferStatus() == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        var target = new MsaaTarget(fb, color, depth, colorTexture, width, height, samples);
        if (!complete)
        {
            target.Dispose();
            return null;
        }

        return target;
    }

    public void Dispose()
    {
        Gl.DeleteFramebuffer(Framebuffer);
        if (_colorTexture)
        {
            Gl.DeleteTexture(_color);
        }
        else
        {
            Gl.DeleteRenderbuffer(_color);
        }

        Gl.DeleteRenderbuffer(_depth);
        Framebuffer = 0;
        _color = 0;
        _depth = 0;
    }
}
