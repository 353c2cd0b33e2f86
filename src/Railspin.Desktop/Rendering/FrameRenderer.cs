using System.Diagnostics;
using Raylib_cs;
using Railspin.Engine;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// One frame's picture: the world through the main camera, the interface on top, and, when asked,
/// a PNG of exactly what was drawn.
/// <para>
/// On a software renderer every pixel and every sample costs, so what stands still is drawn once:
/// the static batches go into an off-screen image with 4× multisampling and its depth, drawn again
/// only when that set or the view (camera, light, window size) changes. A frame then redraws only
/// the part of the screen where something changed (a piece turning, the train, a widget): that
/// rectangle of the still image is copied, sample by sample with its depth, to a second
/// multisampled framebuffer, the moving renderers and the interface are drawn into it, and a shader
/// resolves all the rectangles at once into the window's back buffer (a blit per rectangle would
/// be a pass of its own each). Where the window system can show part of the back buffer without
/// swapping (GLX_MESA_copy_sub_buffer), only that rectangle is shown and the back buffer keeps the rest; a
/// frame where nothing changed draws nothing at all. Elsewhere the whole screen is composed and
/// swapped whenever anything changed. <see cref="Plain"/> draws everything anew every frame, the
/// reference the cached picture is compared with.
/// </para>
/// </summary>
internal sealed class FrameRenderer : IFrameRenderer, IDisposable
{
    /// <summary>Samples per pixel of the off-screen images (the window itself has none).</summary>
    public const int Samples = 4;

    /// <summary>While nothing changes, the whole back buffer is still shown this often (a window uncovered without a compositor shows it again).</summary>
    private static readonly long RefreshTicks = Stopwatch.Frequency / 2;

    private readonly Log _log;
    private MsaaTarget? _still;
    private MsaaTarget? _work;
    private Shader _resolve;
    private bool _offscreen;
    private bool _partial;
    private bool _stillValid;
    private bool _checked;
    private bool _fullPending = true;
    private bool _scissorClearReady;
    private int _veilLocation;
    private Raylib_cs.Color _veil;
    private Raylib_cs.Color _veilSet;

    /// <summary>Whether the work image holds the whole picture as last shown, so a new veil over it needs only a resolve.</summary>
    private bool _workWhole;
    private readonly DirtyRegion _dirty = new();
    private readonly DirtyRegion _uiDirty = new();
    private readonly DirtyRegion _under = new();
    private readonly PanelLayer _layer = new(Samples);
    private readonly ScissorEdge _edge = new(Samples);
    private readonly DirtyRegion _layerDirty = new();
    private bool _layerShown;
    private bool _layerFailed;
    private float _layerAlphaSet;
    private Raylib_cs.Color _layerDimSet;

    /// <summary>Where the layer's image may hold something (everything else in it is clear).</summary>
    private PixelRect _layerInk;

    /// <summary>The part of the layer's image to draw again this frame, and the part left for the next (see <see cref="SplitFrame"/>).</summary>
    private PixelRect _layerBox;
    private PixelRect _layerPending;

    /// <summary>
    /// What a split frame left to compose under the veil or the panel: the work image holds the
    /// whole picture but there, and it is composed before anything is resolved again.
    /// </summary>
    private PixelRect _underPending;

    /// <summary>What a split frame left to resolve, and whether the way the picture is laid over changed in it.</summary>
    private readonly DirtyRegion _carry = new();
    private bool _carryComposite;
    private int _splitFrames;

    /// <summary>Frames in a row that may leave work for the next (the third resolves whatever is left).</summary>
    private const int MaxSplitFrames = 2;
    private int _width;
    private int _height;
    private long _lastFullPresent;
    private Engine.Color _background;

    /// <param name="font">The font's preparation, when it was started earlier (see <see cref="FontSet.PrepareAsync"/>).</param>
    public FrameRenderer(Log log, Task<FontSet.PreparedFont>? font = null)
    {
        _log = log;
        Fonts = FontSet.Load(log, font);
        World = new WorldRenderer(log);
        Ui = new UiRenderer(Fonts, log);
        Gl.Load();
        _offscreen = Gl.HasOffscreen && Gl.GetInteger(Gl.MaxSamples) >= Samples;
        if (_offscreen)
        {
            _resolve = Raylib.LoadShaderFromMemory(null, ResolveShader);
            _offscreen = Raylib.IsShaderValid(_resolve);
            Raylib.SetShaderValue(_resolve, Raylib.GetShaderLocation(_resolve, "workColor"), ResolveUnit, ShaderUniformDataType.Int);
            _veilLocation = Raylib.GetShaderLocation(_resolve, "veil");
            Raylib.SetShaderValue(_resolve, _veilLocation, System.Numerics.Vector4.Zero, ShaderUniformDataType.Vec4);
        }

        _partial = _offscreen && Gl.HasPartialPresent;
        if (!_offscreen)
        {
            log.Warning("No multisampled off-screen framebuffers: the picture is drawn directly, without smoothed edges.");
        }

        log.Info($"Renderer: {Gl.RendererName}; {(_offscreen ? $"still image cached ({Samples}x MSAA)" : "direct")}, {(_partial ? "changed regions shown (partial present)" : "whole frames swapped")}.");
    }

    /// <summary>
    /// Averages the samples of each pixel of the work image: the resolve of every changed rectangle
    /// drawn at once, so the software renderer runs one pass over them instead of one per rectangle.
    /// Four samples, as <see cref="Samples"/> says. The interface's veil over the whole screen (a
    /// scene's fade) is laid over the result here, as blending it over every sample would.
    /// </summary>
    private const string ResolveShader =
        """
        #version 330
        uniform sampler2DMS workColor;
        uniform vec4 veil;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec4 c = (texelFetch(workColor, p, 0) + texelFetch(workColor, p, 1)
                + texelFetch(workColor, p, 2) + texelFetch(workColor, p, 3)) * 0.25;
            finalColor = mix(c, vec4(veil.rgb, 1.0), veil.a);
        }
        """;

    /// <summary>The texture unit the work image stays bound to for the resolve (Raylib uses the first few only).</summary>
    private const int ResolveUnit = 15;

    public FontSet Fonts { get; }

    public WorldRenderer World { get; }

    public UiRenderer Ui { get; }

    /// <summary>Set to write a PNG of the next frame drawn; cleared once it is written.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Where the last capture went, or null when it failed.</summary>
    public string? LastCapture { get; private set; }

    public int FramesDrawn { get; private set; }

    /// <summary>Draw everything anew every frame, with nothing kept from earlier frames.</summary>
    public bool Plain { get; set; }

    /// <summary>Compose the whole screen every frame, as if everything had changed (the benchmark's full redraw).</summary>
    public bool ForceFull { get; set; }

    /// <summary>Whether changed regions are shown without a swap (the back buffer keeps its picture).</summary>
    public bool PartialPresent => _partial;

    /// <summary>Whether the still image is cached off-screen.</summary>
    public bool Offscreen => _offscreen;

    /// <summary>The box round what was redrawn in the last frame (empty when nothing changed).</summary>
    public PixelRect LastRedrawn { get; private set; }

    /// <summary>Separate rectangles redrawn in the last frame.</summary>
    public int LastRedrawnRects { get; private set; }

    /// <summary>Pixels redrawn in the last frame.</summary>
    public long LastRedrawnArea { get; private set; }

    /// <summary>True when the last frame swapped the window's buffers (a vsynced swap waits for the display).</summary>
    public bool LastSwapped { get; private set; }

    /// <summary>Frames that redrew something; frames that drew nothing are not counted.</summary>
    public int FramesComposed { get; private set; }

    /// <summary>Times the still image was drawn whole.</summary>
    public int StillRedraws { get; private set; }

    /// <summary>Times part of the still image was drawn again (where pieces left or joined the batches).</summary>
    public int StillPartRedraws { get; private set; }

    /// <summary>Stopwatch ticks the last <see cref="Render"/> took, and of those the still image's drawing.</summary>
    public long LastRenderTicks { get; private set; }

    /// <inheritdoc cref="LastRenderTicks"/>
    public long LastStillTicks { get; private set; }

    /// <summary>Makes the next frame draw and show the whole screen again.</summary>
    public void Invalidate() => _fullPending = true;

    /// <summary>Turns partial presents off: every changed frame is composed in full and swapped.</summary>
    public void UseSwapsOnly()
    {
        _partial = false;
        _stillValid = false;
    }

    public void Render(Runtime runtime)
    {
        long start = Stopwatch.GetTimestamp();
        LastStillTicks = 0;
        Raylib.BeginDrawing();
        LastSwapped = false;
        try
        {
            DrawFrame(runtime);
        }
        finally
        {
            Bind(0);
            Rlgl.DisableScissorTest();
            Raylib.PollInputEvents();
            FramesDrawn++;
            LastRenderTicks = Stopwatch.GetTimestamp() - start;
        }
    }

    private void DrawFrame(Runtime runtime)
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        bool resized = w != _width || h != _height;
        if (resized)
        {
            _width = w;
            _height = h;
            MakeTargets();
        }

        World.Prepare(runtime, w, h);
        _uiDirty.Clear();
        _layerDirty.Clear();
        Ui.VeilInResolve = _offscreen;
        Ui.LayerInResolve = _offscreen && !_layerFailed;
        Ui.Plan(runtime, _uiDirty, _layerDirty);
        if (Ui.HasLayer && !_layer.Ensure(w, h, ResolveUnit))
        {
            _log.Warning("Could not make the off-screen image for panels: panels are drawn with the rest of the interface.");
            _layerFailed = true;
            Ui.LayerInResolve = false;
            Ui.Plan(runtime, _uiDirty);
            _uiDirty.Add(new PixelRect(0, 0, w, h));
        }

        Raylib_cs.Color lastVeil = _veil;
        _veil = _offscreen && !Plain ? Ui.Veil : default;
        bool layerChanged = LayerChanged(resized);
        bool veilChanged = layerChanged || _carryComposite || !SameColor(_veil, lastVeil);
        _layerDirty.Add(_carry);
        _carry.Clear();
        _carryComposite = false;
        Engine.Camera? camera = runtime.MainCamera;
        _background = (camera?.BackgroundColor ?? runtime.RenderSettings.ClearColor).WithAlpha(1f);
        var screen = new PixelRect(0, 0, w, h);

        if (!_offscreen)
        {
            DrawDirect(runtime);
            return;
        }

        if (Plain)
        {
            DrawPlain(runtime, screen, resized);
            return;
        }

        PixelRect stillPart = PixelRect.Empty;
        if (World.StillChanged || !_stillValid)
        {
            long stillStart = Stopwatch.GetTimestamp();
            Bind(_still!.Framebuffer);
            if (_stillValid && !World.StillChangedWhole && !resized)
            {
                // Only the batches' members changed (a piece left them to turn, or joined them
                // again): only where they were and are is drawn again, the rest is still right.
                stillPart = World.StillDirty.Bounds.Intersect(screen);
                if (!stillPart.IsEmpty)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(stillPart.X, stillPart.Y, stillPart.Width, stillPart.Height);
                    Raylib.ClearBackground(ColorConvert.ToRaylib(_background));
                    World.DrawStill();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableScissorTest();
                    StillPartRedraws++;
                }
            }
            else
            {
                Raylib.ClearBackground(ColorConvert.ToRaylib(_background));
                World.DrawStill();
                StillRedraws++;
            }

            Bind(0);
            _stillValid = true;
            LastStillTicks = Stopwatch.GetTimestamp() - stillStart;
        }

        bool full = resized || _fullPending || World.ViewChanged || ForceFull || !_partial && CapturePath != null;
        _fullPending = false;
        DirtyRegion dirty = _dirty;
        dirty.Clear();
        if (!full)
        {
            dirty.Add(World.Dirty);
            dirty.Add(_uiDirty);
            if (!stillPart.IsEmpty)
            {
                dirty.Add(stillPart);
            }

            dirty.ClipTo(screen);
        }

        bool resolveOnly = false;
        PixelRect under = PixelRect.Empty;
        if (_veil.A == 255)
        {
            // Nothing under an opaque veil shows (a scene's first frames, under its fade): what
            // changed under it is composed once the veil lets it through, in a later frame than
            // the still image's drawing.
            if (full || !dirty.IsEmpty)
            {
                _workWhole = false;
            }

            if (full || veilChanged || !dirty.IsEmpty)
            {
                resolveOnly = true;
                full = true;
            }
            else
            {
                dirty.Clear();
            }
        }
        else if (veilChanged && !full && _workWhole)
        {
            // The veil lies over every pixel: all of them are resolved again. What is under it
            // is composed again only where it changed, as one rectangle, so that the work image
            // keeps holding the whole picture.
            resolveOnly = true;
            under = dirty.Bounds;
            full = true;
        }
        else if (veilChanged)
        {
            // Composed whole, as one rectangle under the veil or the panel, then resolved (in the
            // next frame when that is much: see SplitFrame).
            resolveOnly = _partial && !full;
            under = resolveOnly ? screen : PixelRect.Empty;
            full = true;
        }
        else if (!full && !_layerDirty.IsEmpty)
        {
            // Only the panel's image changed there: resolved again, and what changed under it
            // composed as one rectangle, so that the work image keeps holding the whole picture.
            if (_workWhole)
            {
                resolveOnly = true;
                under = dirty.Bounds;
                dirty.Clear();
                dirty.Add(under);
            }

            dirty.Add(_layerDirty);
        }

        if (!_underPending.IsEmpty)
        {
            if (resolveOnly)
            {
                under = under.Union(_underPending);
            }
            else
            {
                dirty.Add(_underPending);
            }

            _underPending = PixelRect.Empty;
        }

        if (resolveOnly && _splitFrames < MaxSplitFrames && _partial && CapturePath == null && _veil.A != 255)
        {
            // What the frame costs the software renderer, weighed by pixels: a pixel of the
            // panel's image drawn costs about three resolved, one composed under it two.
            long resolveCost = full ? screen.Area : dirty.Area;
            long cost = 3 * _layerBox.Area + 2 * under.Area + resolveCost;
            // (Once a frame was split, the next one is split again for less.)
            if (cost >= (_splitFrames == 0 ? 2 * screen.Area : SplitShare(screen)))
            {
                SplitFrame(runtime, full ? null : dirty, under, stillPart, screen, veilChanged, cost);
                return;
            }
        }

        _splitFrames = 0;
        _layer.Redraw(Ui, _layerBox, _edge);
        if (full || !_partial && !dirty.IsEmpty)
        {
            // After a swap the back buffer holds nothing worth keeping: compose all of it.
            dirty.Clear();
            dirty.Add(screen);
        }

        LastRedrawn = dirty.Bounds;
        LastRedrawnArea = dirty.Area;
        LastRedrawnRects = dirty.Rects.Count;
        if (resolveOnly)
        {
            if (!under.IsEmpty)
            {
                ComposeUnder(runtime, under, screen);
            }
            else
            {
                FramesComposed++;
            }

            Resolve(dirty);
        }
        else if (!dirty.IsEmpty)
        {
            Compose(runtime, dirty, screen);
            _workWhole = dirty.Covers(screen);
        }

        Capture();
        Present(dirty, screen, resized);
        if (dirty.IsEmpty && !_scissorClearReady)
        {
            WarmScissorClear();
        }
    }

    /// <summary>
    /// Works out what of the panel's image to draw again this frame (<see cref="_layerBox"/>: where
    /// it changed and what a split frame left; all that is on it, and whatever an earlier panel
    /// left, when it is new), and says whether the way it is laid over the picture changed (shown,
    /// hidden, faded), which resolves the whole screen again, as a new veil does.
    /// </summary>
    private bool LayerChanged(bool resized)
    {
        bool shown = Ui.HasLayer && Ui.LayerInResolve;
        bool changed = shown != _layerShown || shown && (Ui.LayerAlpha != _layerAlphaSet || !SameColor(Ui.LayerDim, _layerDimSet));
        if (shown && !Plain)
        {
            if (_layer.Fresh)
            {
                _layer.Fresh = false;
                _layerInk = new PixelRect(0, 0, _width, _height);
            }

            if (!_layerShown || resized)
            {
                _layerDirty.Clear();
                _layerDirty.Add(_layerInk.Union(Ui.LayerBounds));
                _layerInk = Ui.LayerBounds;
            }

            _layerInk = _layerInk.Union(Ui.LayerBounds);
            _layerBox = _layerDirty.Bounds.Union(_layerPending);
        }
        else
        {
            _layerBox = PixelRect.Empty;
        }

        _layerPending = PixelRect.Empty;
        _layerShown = shown;
        _layerAlphaSet = Ui.LayerAlpha;
        _layerDimSet = Ui.LayerDim;
        return changed;
    }

    /// <summary>
    /// A frame with much to draw before its resolve (a panel's image drawn anew, or a large part
    /// under a panel or a veil composed) is spread over two or three: this one composes what
    /// changed under it and draws the top of the panel's image, and shows nothing new; the next
    /// draws the rest, and resolves all of it when that fits in its share. Nothing half drawn is
    /// ever shown: the window keeps the last picture until the new one is whole, a frame or two
    /// later.
    /// </summary>
    private void SplitFrame(Runtime runtime, DirtyRegion? dirty, PixelRect under, PixelRect stillPart, PixelRect screen, bool composite, long cost)
    {
        _splitFrames++;

        // This frame takes its share of the work, weighed as above (at least 1.2 screens' worth,
        // less what the still image's drawing took): first what lies under, from the top, then
        // the top of the panel's image. The next frame takes what is left, and resolves.
        long share = Math.Max(cost / (MaxSplitFrames + 1), SplitShare(screen)) - 2 * stillPart.Area;
        int underRows = under.Width == 0 ? 0 : (int)Math.Clamp(share / 2 / under.Width, 0, under.Height);
        if (underRows > 0)
        {
            ComposeUnder(runtime, new PixelRect(under.X, under.Top - underRows, under.Width, underRows), screen);
        }

        // The work image holds the whole picture but for what is left (composed before any resolve).
        _underPending = underRows < under.Height ? new PixelRect(under.X, under.Y, under.Width, under.Height - underRows) : PixelRect.Empty;
        _workWhole = true;
        share -= 2L * underRows * under.Width;
        PixelRect box = _layerBox;
        int rows = box.Width == 0 ? 0 : (int)Math.Clamp(share / 3 / box.Width, 0, box.Height);
        _layer.Redraw(Ui, new PixelRect(box.X, box.Top - rows, box.Width, rows), _edge);
        _layerPending = rows < box.Height ? new PixelRect(box.X, box.Y, box.Width, box.Height - rows) : PixelRect.Empty;

        _carry.Clear();
        if (dirty != null)
        {
            _carry.Add(dirty);
        }
        else
        {
            _carry.Add(screen);
        }

        _carryComposite = composite;
        LastRedrawn = PixelRect.Empty;
        LastRedrawnArea = 0;
        LastRedrawnRects = 0;
    }

    /// <summary>The least work a split frame takes on, weighed as for <see cref="SplitFrame"/>.</summary>
    private static long SplitShare(PixelRect screen) => 6 * screen.Area / 5;

    /// <summary>
    /// For a picture drawn anew: the panel's layer drawn anew and laid over the work image as it is
    /// resolved into the back buffer (true), or the veil blended into the work image's samples (false:
    /// the caller resolves).
    /// </summary>
    private bool ResolvePlain()
    {
        if (_layerShown)
        {
            var screen = new PixelRect(0, 0, _width, _height);
            _under.Clear();
            _under.Add(screen);
            _layer.Redraw(Ui, screen, _edge);
            _layerInk = screen;
            Raylib_cs.Color veil = _veil;
            _veil = Ui.Veil;
            Resolve(_under);
            _veil = veil;
            return true;
        }

        if (Ui.Veil.A > 0)
        {
            Raylib.DrawRectangle(0, 0, _width, _height, Ui.Veil);
        }

        return false;
    }

    /// <summary>
    /// A clear limited by the scissor (as a part of the still image is drawn again) is a drawing
    /// of its own for the software renderer, which prepares it the first time, for several
    /// milliseconds: that is done once, in a frame that drew nothing, instead of in the frame of
    /// the first tap.
    /// </summary>
    private void WarmScissorClear()
    {
        _scissorClearReady = true;

        // Into a scratch image of the same formats, so that the work image keeps the whole
        // picture (without one, a pixel of the work image is cleared and it no longer does).
        uint scratch = _edge.Scratch(_width, _height);
        if (scratch == 0)
        {
            _workWhole = false;
            scratch = _work!.Framebuffer;
        }

        Bind(scratch);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Raylib.ClearBackground(ColorConvert.ToRaylib(_background));
        Rlgl.DisableScissorTest();
        Bind(0);
    }

    /// <summary>The still image's rectangle with its depth, then the moving renderers and the interface over it, resolved into the back buffer.</summary>
    private void Compose(Runtime runtime, DirtyRegion dirty, PixelRect screen, bool resolve = true)
    {
        Restore(dirty);

        // Drawn once for all rectangles, limited to the box round them; whatever lands between
        // the rectangles is never resolved.
        PixelRect bounds = dirty.Bounds;
        bool clip = bounds != screen;
        if (clip)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(bounds.X, bounds.Y, bounds.Width, bounds.Height);
        }

        World.DrawMoving();
        Ui.Draw(runtime);
        Rlgl.DrawRenderBatchActive();
        if (clip)
        {
            Rlgl.DisableScissorTest();
        }

        if (resolve)
        {
            Resolve(dirty);
        }

        FramesComposed++;
        CheckOnce();
    }

    /// <summary>
    /// Composes one rectangle into a work image that holds the whole picture and must go on
    /// holding it: what the scissor lets through just outside the rectangle is undone.
    /// </summary>
    private void ComposeUnder(Runtime runtime, PixelRect under, PixelRect screen)
    {
        _under.Clear();
        _under.Add(under);
        _edge.Save(_work!.Framebuffer, under, _width, _height, depth: true);
        Compose(runtime, _under, screen, resolve: false);
        _edge.Restore();
        _workWhole |= under.Contains(screen);
    }

    /// <summary>
    /// Copies the still image's rectangles, every sample's colour and depth, into the work image
    /// and leaves the work image bound. Both have the same samples and formats, so the software
    /// renderer copies memory and draws nothing; the moving renderers drawn over it then meet the
    /// same depth, sample for sample, as when everything is drawn at once.
    /// </summary>
    private void Restore(DirtyRegion region)
    {
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < region.Rects.Count; i++)
        {
            Gl.Blit(_still!.Framebuffer, _work!.Framebuffer, region.Rects[i], Gl.ColorBufferBit | Gl.DepthBufferBit);
        }

        Gl.BindFramebuffer(Gl.Framebuffer, _work!.Framebuffer);
    }

    /// <summary>The work image's rectangles resolved into the back buffer, replacing what was there.</summary>
    private void Resolve(DirtyRegion region)
    {
        Bind(0);
        if (_layerShown)
        {
            _layer.BeginResolve(_veil, Ui.LayerDim, Ui.LayerAlpha);
        }
        else
        {
            Raylib.BeginShaderMode(_resolve);
            if (!SameColor(_veil, _veilSet))
            {
                _veilSet = _veil;
                var v = new System.Numerics.Vector4(_veil.R / 255f, _veil.G / 255f, _veil.B / 255f, _veil.A / 255f);
                Raylib.SetShaderValue(_resolve, _veilLocation, v, ShaderUniformDataType.Vec4);
            }
        }

        Rlgl.DisableColorBlend();
        for (int i = 0; i < region.Rects.Count; i++)
        {
            PixelRect r = region.Rects[i];
            Raylib.DrawRectangle(r.X, _height - r.Top, r.Width, r.Height, Raylib_cs.Color.White);
        }

        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Everything drawn anew into the multisampled framebuffer and resolved whole.</summary>
    private void DrawPlain(Runtime runtime, PixelRect screen, bool resized)
    {
        // Drawn anew and shown whole: nothing left from a split frame.
        _underPending = _layerPending = PixelRect.Empty;
        _carry.Clear();
        _carryComposite = false;
        Bind(_work!.Framebuffer);
        Raylib.ClearBackground(ColorConvert.ToRaylib(_background));
        World.DrawStill();
        World.DrawMoving();
        Ui.Draw(runtime);
        if (!ResolvePlain())
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Blit(_work.Framebuffer, 0, screen, Gl.ColorBufferBit);
        }

        Bind(0);
        LastRedrawn = screen;
        LastRedrawnArea = screen.Area;
        LastRedrawnRects = 1;
        FramesComposed++;
        CheckOnce();

        // The cached images were not kept up to date meanwhile.
        _stillValid = false;
        _workWhole = false;
        Capture();
        _dirty.Clear();
        _dirty.Add(screen);
        Present(_dirty, screen, resized);
    }

    /// <summary>Without off-screen framebuffers: straight into the back buffer, every frame.</summary>
    private void DrawDirect(Runtime runtime)
    {
        Raylib.ClearBackground(ColorConvert.ToRaylib(_background));
        World.DrawStill();
        World.DrawMoving();
        Ui.Draw(runtime);
        Rlgl.DrawRenderBatchActive();
        LastRedrawn = new PixelRect(0, 0, _width, _height);
        LastRedrawnArea = LastRedrawn.Area;
        LastRedrawnRects = 1;
        FramesComposed++;
        Capture();
        Raylib.SwapScreenBuffer();
        LastSwapped = true;
    }

    /// <summary>
    /// Draws the current state once more the plain way (everything anew) and captures it, without
    /// planning a new frame: the reference a cached frame is compared with. Nothing is shown.
    /// </summary>
    public void RenderPlainAgain(Runtime runtime, string path)
    {
        Raylib.BeginDrawing();
        try
        {
            var screen = new PixelRect(0, 0, _width, _height);
            if (_offscreen)
            {
                Bind(_work!.Framebuffer);
            }

            Raylib.ClearBackground(ColorConvert.ToRaylib(_background));
            World.DrawStill();
            World.DrawMoving();
            Ui.Draw(runtime);
            if (_offscreen && !ResolvePlain())
            {
                Rlgl.DrawRenderBatchActive();
                Gl.Blit(_work!.Framebuffer, 0, screen, Gl.ColorBufferBit);
            }

            Rlgl.DrawRenderBatchActive();
            Bind(0);

            _stillValid = false;
            _workWhole = false;
            CapturePath = path;
            Capture();

            // The back buffer now holds this picture; the next frame composes and shows all of it again.
            _fullPending = true;
        }
        finally
        {
            Bind(0);
            Raylib.PollInputEvents();
        }
    }

    /// <summary>
    /// Shows the last frame again without drawing it (a window that was hidden when it was
    /// drawn): the work image, which still holds it, resolved once more into the back buffer and
    /// shown. False when that cannot be done: no partial present, no whole picture in the work
    /// image, or the window's size changed since.
    /// </summary>
    public bool ShowAgain()
    {
        if (!_partial || !_workWhole || !_underPending.IsEmpty || FramesDrawn == 0 || Raylib.GetRenderWidth() != _width || Raylib.GetRenderHeight() != _height)
        {
            return false;
        }

        var screen = new PixelRect(0, 0, _width, _height);
        Raylib.BeginDrawing();
        try
        {
            _under.Clear();
            _under.Add(screen);
            Resolve(_under);
            Gl.PresentRegion(screen);
        }
        finally
        {
            Bind(0);
            Raylib.PollInputEvents();
        }

        _lastFullPresent = Stopwatch.GetTimestamp();
        return true;
    }

    private void Present(DirtyRegion dirty, PixelRect screen, bool resized)
    {
        if (_partial && resized)
        {
            // The window's own image keeps its old size until a swap: a region copied into it at
            // the new size is refused by the X server, and Xlib ends the process over it.
            Raylib.SwapScreenBuffer();
            LastSwapped = true;
            _fullPending = true;
            _lastFullPresent = Stopwatch.GetTimestamp();
            return;
        }

        if (_partial)
        {
            long now = Stopwatch.GetTimestamp();
            if (dirty.Covers(screen) || now - _lastFullPresent > RefreshTicks)
            {
                Gl.PresentRegion(screen);
                _lastFullPresent = now;
            }
            else if (!dirty.IsEmpty)
            {
                // One present round them all: each is a trip to the window system, and the back
                // buffer between the rectangles holds the same picture as the window.
                Gl.PresentRegion(dirty.Bounds);
            }

            return;
        }

        if (!dirty.IsEmpty)
        {
            Raylib.SwapScreenBuffer();
            LastSwapped = true;
        }
    }

    private void MakeTargets()
    {
        ReleaseTargets();
        _stillValid = false;
        _workWhole = false;
        if (!_offscreen)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        _still = MsaaTarget.Create(_width, _height, Samples);
        _work = MsaaTarget.Create(_width, _height, Samples, colorTexture: true);
        if (_still == null || _work == null)
        {
            _log.Warning($"Could not make {_width}x{_height} off-screen framebuffers with {Samples} samples: the picture is drawn directly, without smoothed edges.");
            ReleaseTargets();
            _offscreen = false;
            _partial = false;
            return;
        }

        Gl.BindMultisampleTexture(ResolveUnit, _work.ColorTexture);
    }

    private void ReleaseTargets()
    {
        _still?.Dispose();
        _work?.Dispose();
        _still = _work = null;
    }

    /// <summary>After the first composed frame: if the driver refused a blit, fall back to drawing directly.</summary>
    private void CheckOnce()
    {
        if (_checked)
        {
            return;
        }

        _checked = true;
        uint error = Gl.GetError();
        if (error != 0)
        {
            _log.Warning($"Off-screen composing failed (OpenGL error 0x{error:X}): the picture is drawn directly, without smoothed edges.");
            _offscreen = false;
            _partial = false;
            MakeTargets();
        }
    }

    private static bool SameColor(Raylib_cs.Color a, Raylib_cs.Color b) => a.A == 0 && b.A == 0 || a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static void Bind(uint framebuffer)
    {
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
    }

    private void Capture()
    {
        if (CapturePath == null)
        {
            return;
        }

        string path = CapturePath;
        CapturePath = null;
        LastCapture = Write(path) ? path : null;
    }

    private bool Write(string path)
    {
        try
        {
            // Shapes and text wait in Raylib's batch until it is flushed; flush before reading back.
            Rlgl.DrawRenderBatchActive();
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            Raylib_cs.Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok && File.Exists(full))
            {
                _log.Info($"Screenshot written: {full}");
                return true;
            }

            _log.Error($"Screenshot could not be written to '{full}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Screenshot could not be written to '{path}': {ex.Message}");
        }

        return false;
    }

    public void Dispose()
    {
        ReleaseTargets();
        if (_resolve.Id != 0)
        {
            Raylib.UnloadShader(_resolve);
        }

        _layer.Dispose();
        _edge.Dispose();
        World.Dispose();
        Fonts.Dispose();
    }
}
