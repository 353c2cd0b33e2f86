using System.Numerics;
using Raylib_cs;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// The picture of a panel over the whole screen (see <see cref="UiRenderer.LayerInResolve"/>):
/// what lies on it drawn at full opacity into a multisampled image of its own, with the same
/// samples as the work image, and resolved once into a plain texture (its colour premultiplied by
/// its coverage). The resolve lays the panel's dim and this texture over the picture with the
/// group's opacity, so a fade is only a resolve, and a change on the panel draws the panel's image
/// again only where it changed. Made when a panel first needs it, kept for the next one.
/// </summary>
internal sealed class PanelLayer : IDisposable
{
    /// <summary>The texture unit the layer's texture stays bound to (Raylib uses the first few, the work image 15).</summary>
    private const int Unit = 14;

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly int _samples;
    private uint _framebuffer;
    private uint _color;
    private uint _textureFramebuffer;
    private Texture2D _texture;
    private Shader _shader;
    private int _veilLocation;
    private int _dimLocation;
    private int _alphaLocation;
    private bool _failed;

    public PanelLayer(int samples) => _samples = samples;

    /// <summary>
    /// The work image's resolve with the panel laid over it: the samples averaged, the dim mixed
    /// in, the panel's premultiplied picture laid over with the group's opacity, then the veil.
    /// </summary>
    private const string Shader =
        """
        #version 330
        uniform sampler2DMS workColor;
        uniform sampler2D layerColor;
        uniform vec4 veil;
        uniform vec4 dim;
        uniform float layerAlpha;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec4 c = (texelFetch(workColor, p, 0) + texelFetch(workColor, p, 1)
                + texelFetch(workColor, p, 2) + texelFetch(workColor, p, 3)) * 0.25;
            c.rgb = mix(c.rgb, dim.rgb, dim.a);
            vec4 l = texelFetch(layerColor, p, 0) * layerAlpha;
            c.rgb = c.rgb * (1.0 - l.a) + l.rgb;
            finalColor = mix(c, vec4(veil.rgb, 1.0), veil.a);
        }
        """;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Whether the images are there, at the given size, making them if not. False when the driver refuses them.</summary>
    public bool Ensure(int width, int height, int workUnit)
    {
        if (_framebuffer != 0 && Width == width && Height == height)
        {
            return true;
        }

        if (_failed)
        {
            return false;
        }

        Release();
        Rlgl.DrawRenderBatchActive();
        if (_shader.Id == 0)
        {
            _shader = Raylib.LoadShaderFromMemory(null, Shader);
            if (!Raylib.IsShaderValid(_shader))
            {
                _failed = true;
                return false;
            }

            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "workColor"), workUnit, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "layerColor"), Unit, ShaderUniformDataType.Int);
            _veilLocation = Raylib.GetShaderLocation(_shader, "veil");
            _dimLocation = Raylib.GetShaderLocation(_shader, "dim");
            _alphaLocation = Raylib.GetShaderLocation(_shader, "layerAlpha");
        }

        _framebuffer = Gl.GenFramebuffer();
        Gl.BindFramebuffer(Gl.Framebuffer, _framebuffer);
        _color = Gl.GenRenderbuffer();
        Gl.BindRenderbuffer(_color);
        Gl.RenderbufferStorage(_samples, Gl.Rgba8, width, height);
        Gl.BindRenderbuffer(0);
        Gl.FramebufferRenderbuffer(Gl.ColorAttachment0, _color);
        bool complete = Gl.CheckFramebufferStatus() == Gl.FramebufferComplete;
        unsafe
        {
            _texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }

        _textureFramebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_textureFramebuffer, _texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Gl.BindFramebuffer(Gl.Framebuffer, _textureFramebuffer);
        complete &= _texture.Id != 0 && Gl.CheckFramebufferStatus() == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        if (!complete)
        {
            Release();
            _failed = true;
            return false;
        }

        Width = width;
        Height = height;
        Rlgl.ActiveTextureSlot(Unit);
        Rlgl.EnableTexture(_texture.Id);
        Rlgl.ActiveTextureSlot(0);
        return true;
    }

    /// <summary>
    /// Draws what lies on the panel again inside <paramref name="box"/> (GL coordinates) into the
    /// multisampled image, cleared to nothing there first, and resolves that part into the texture.
    /// Leaves the window's framebuffer bound.
    /// </summary>
    public void Redraw(UiRenderer ui, PixelRect box)
    {
        if (_framebuffer == 0 || box.IsEmpty)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.Framebuffer, _framebuffer);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.X, box.Y, box.Width, box.Height);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));

        // Colour blended as usual; coverage adds up as it would lying over something opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        ui.DrawLayer();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableScissorTest();
        Gl.Blit(_framebuffer, _textureFramebuffer, box, Gl.ColorBufferBit);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    /// <summary>Starts the resolve with the panel laid over it (ends with <see cref="Raylib.EndShaderMode"/>).</summary>
    public void BeginResolve(Raylib_cs.Color veil, Raylib_cs.Color dim, float alpha)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _veilLocation, ToVector(veil), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _dimLocation, ToVector(dim), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _alphaLocation, Quantize(alpha), ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The same over the work image's samples, for the picture drawn anew: the dim as a rectangle,
    /// then the texture with the group's opacity (premultiplied), as the resolve lays them.
    /// </summary>
    public void DrawOver(Raylib_cs.Color dim, float alpha)
    {
        if (dim.A > 0)
        {
            Raylib.DrawRectangle(0, 0, Width, Height, dim);
        }

        byte a = (byte)MathF.Round(Quantize(alpha) * 255f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(_texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, new Raylib_cs.Color(a, a, a, a));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>The opacity in 256 steps, the same in the resolve and in the picture drawn anew.</summary>
    private static float Quantize(float alpha) => MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f) / 255f;

    private static Vector4 ToVector(Raylib_cs.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Lets the images go (a panel made later makes them again).</summary>
    public void Release()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.DeleteFramebuffer(_framebuffer);
        Gl.DeleteRenderbuffer(_color);
        Gl.DeleteFramebuffer(_textureFramebuffer);
        if (_texture.Id != 0)
        {
            Rlgl.UnloadTexture(_texture.Id);
        }

        _framebuffer = _color = _textureFramebuffer = 0;
        _texture = default;
        Width = Height = 0;
    }

    public void Dispose()
    {
        Release();
        if (_shader.Id != 0)
        {
            Raylib.UnloadShader(_shader);
            _shader = default;
        }
    }
}
