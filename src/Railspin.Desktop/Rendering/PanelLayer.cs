using System.Numerics;
using Raylib_cs;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// The picture of a panel over the whole screen (see <see cref="UiRenderer.LayerInResolve"/>):
/// what lies on it drawn at full opacity into a multisampled image of its own, with the same
/// samples as the work image, its colour premultiplied by its coverage. The resolve lays the
/// panel's dim and this image over the picture sample by sample with the group's opacity, so a
/// fade is only a resolve, and a change on the panel draws the panel's image again only where it
/// changed. Made when a panel first needs it, kept for the next one.
/// </summary>
internal sealed class PanelLayer : IDisposable
{
    /// <summary>The texture unit the layer's image stays bound to (Raylib uses the first few, the work image 15).</summary>
    private const int Unit = 14;

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly int _samples;
    private uint _framebuffer;
    private uint _color;
    private Shader _shader;
    private int _veilLocation;
    private int _dimLocation;
    private int _alphaLocation;
    private bool _failed;

    public PanelLayer(int samples) => _samples = samples;

    /// <summary>
    /// The work image's resolve with the panel laid over it: each sample with the dim mixed in
    /// and the panel's premultiplied sample laid over with the group's opacity, the four
    /// averaged, then the veil. Four samples, as the work image has.
    /// </summary>
    private const string Shader =
        """
        #version 330
        uniform sampler2DMS workColor;
        uniform sampler2DMS layerColor;
        uniform vec4 veil;
        uniform vec4 dim;
        uniform float layerAlpha;
        out vec4 finalColor;
        vec3 over(ivec2 p, int s)
        {
            vec4 l = texelFetch(layerColor, p, s) * layerAlpha;
            return mix(texelFetch(workColor, p, s).rgb, dim.rgb, dim.a) * (1.0 - l.a) + l.rgb;
        }
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 c = (over(p, 0) + over(p, 1) + over(p, 2) + over(p, 3)) * 0.25;
            finalColor = vec4(mix(c, veil.rgb, veil.a), 1.0);
        }
        """;

    public int Width { get; private set; }

    /// <summary>Set when the image was made anew (what it holds is undefined until drawn); the caller clears it.</summary>
    public bool Fresh { get; set; }

    public int Height { get; private set; }

    /// <summary>Whether the images are there at the given size.</summary>
    public bool Made(int width, int height) => _framebuffer != 0 && Width == width && Height == height;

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
        _color = Gl.MakeMultisampleTexture(width, height, _samples);
        Gl.FramebufferMultisampleTexture(Gl.ColorAttachment0, _color);
        bool complete = Gl.CheckFramebufferStatus() == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        if (!complete)
        {
            Release();
            _failed = true;
            return false;
        }

        Width = width;
        Height = height;
        Fresh = true;
        Gl.BindMultisampleTexture(Unit, _color);
        return true;
    }

    /// <summary>
    /// Draws what lies on the panel again inside <paramref name="box"/> (GL coordinates), cleared to
    /// nothing there first: one box round all that changed, as each drawing of the panel costs the
    /// software renderer a pass over every shape on it, however little of it the scissor lets
    /// through. Leaves the window's framebuffer bound.
    /// </summary>
    public void Redraw(UiRenderer ui, PixelRect box, ScissorEdge edge)
    {
        if (_framebuffer == 0 || box.IsEmpty)
        {
            return;
        }

        edge.Save(_framebuffer, box, Width, Height, depth: false);
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.Framebuffer, _framebuffer);

        // Colour blended as usual; coverage adds up as it would lying over something opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.X, box.Y, box.Width, box.Height);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        ui.DrawLayer();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        edge.Restore();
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

    /// <summary>The opacity in 256 steps, as a colour's alpha has.</summary>
    private static float Quantize(float alpha) => MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f) / 255f;

    private static Vector4 ToVector(Raylib_cs.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Lets the images go (a panel made later makes them again).</summary>
    public void Release()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.DeleteFramebuffer(_framebuffer);
        Gl.DeleteTexture(_color);
        _framebuffer = _color = 0;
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
