namespace Railspin.Desktop.Rendering;

/// <summary>
/// An off-screen framebuffer the size of the window with colour and 24-bit depth: multisampled
/// render buffers, a multisampled colour texture that a shader resolves, or (with no samples)
/// textures that a shader can read texel by texel.
/// </summary>
internal sealed class MsaaTarget : IDisposable
{
    private uint _color;
    private uint _depth;
    private readonly bool _colorTexture;
    private readonly bool _depthTexture;

    private MsaaTarget(uint framebuffer, uint color, uint depth, bool colorTexture, bool depthTexture, int width, int height, int samples)
    {
        Framebuffer = framebuffer;
        _color = color;
        _depth = depth;
        _colorTexture = colorTexture;
        _depthTexture = depthTexture;
        Width = width;
        Height = height;
        Samples = samples;
    }

    public uint Framebuffer { get; private set; }

    /// <summary>The colour texture (single-sampled targets, and multisampled ones made with a colour texture).</summary>
    public uint ColorTexture => _colorTexture ? _color : 0;

    /// <summary>The depth texture (single-sampled targets only).</summary>
    public uint DepthTexture => _depthTexture ? _depth : 0;

    public int Width { get; }

    public int Height { get; }

    public int Samples { get; }

    /// <summary>
    /// Makes the framebuffer, or returns null (and leaves nothing behind) when the driver refuses it.
    /// With <paramref name="colorTexture"/>, a multisampled target keeps its colour in a texture a
    /// shader can resolve (see <see cref="FrameRenderer"/>) instead of a render buffer.
    /// </summary>
    public static MsaaTarget? Create(int width, int height, int samples, bool colorTexture = false)
    {
        uint fb = Gl.GenFramebuffer();
        uint color, depth;
        bool textures = samples == 0;
        colorTexture |= textures;
        Gl.BindFramebuffer(Gl.Framebuffer, fb);
        if (textures)
        {
            color = Gl.MakeTexture(width, height, depth: false);
            depth = Gl.MakeTexture(width, height, depth: true);
            Gl.FramebufferTexture(Gl.ColorAttachment0, color);
            Gl.FramebufferTexture(Gl.DepthAttachment, depth);
        }
        else
        {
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
        }

        bool complete = Gl.CheckFramebufferStatus() == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        var target = new MsaaTarget(fb, color, depth, colorTexture, textures, width, height, samples);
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

        if (_depthTexture)
        {
            Gl.DeleteTexture(_depth);
        }
        else
        {
            Gl.DeleteRenderbuffer(_depth);
        }

        Framebuffer = 0;
        _color = 0;
        _depth = 0;
    }
}
