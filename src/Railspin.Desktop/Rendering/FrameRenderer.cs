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
/// <para>
/// A new scene's picture is made behind the one on screen: its still image band by band and the
/// whole picture composed over it, a few milliseconds of each frame, while the window keeps
/// showing what it showed (the last scene, or the opaque veil of a fade); it is shown once it is
/// whole, so no frame draws a whole screen at once.
/// </para>
/// </summary>
internal sealed class FrameRenderer : IFrameRenderer, IDisposable
{
    /// <summary>Samples per pixel of the off-screen images (the window itself has none).</summary>
    public const int Samples = 4;

    /// <summary>While nothing changes, the whole back buffer is still shown this often (a window uncovered without a compositor shows it again).</summary>
    private static readonly long RefreshTicks = Stopwatch.Frequency / 2;

    /// <summary>A new scene's still image is drawn in this many bands, as many a frame as <see cref="BuildBudgetTicks"/> allows.</summary>
    private const int Bands = 8;

    /// <summary>A new picture shown without a veil over it is composed in this many bands.</summary>
    private const int ComposeBandCount = 6;

    /// <summary>Frames a new picture may take to be made behind the one shown; then what is left is done at once.</summary>
    private const int MaxBuildFrames = 12;

    /// <summary>Drawing time a frame may spend on a new picture drawn behind the one shown.</summary>
    private static readonly long BuildBudgetTicks = Stopwatch.Frequency * 5 / 1000;

    /// <summary>How long a frame builds a new scene's batches before leaving the rest to the next.</summary>
    private static readonly long BatchBudgetTicks = Stopwatch.Frequency * 3 / 1000;

    /// <summary>A frame that took this long before a new scene's bands leaves them (and the panel's image) to the next.</summary>
    private static readonly long SkipAfterTicks = Stopwatch.Frequency / 1000;

    /// <summary>At most this many frames in a row leave the bands, or the panel's image, to the next.</summary>
    private const int MaxSkips = 8;

    /// <summary>How far a new picture drawn behind the one shown has come.</summary>
    private enum BuildStage
    {
        /// <summary>Nothing under way: every frame shows what it drew.</summary>
        None,

        /// <summary>The still image is being drawn band by band.</summary>
        Bands,

        /// <summary>The still image is whole; the work image is to be composed over it.</summary>
        Compose,

        /// <summary>The work image holds the whole new picture; the next frame shows it.</summary>
        Show,
    }

    private readonly Log _log;
    private readonly DirtyRegion _stillRedo = new();
    private BuildStage _stage;
    private int _bandY;
    private int _buildFrames;
    private long _bandTicks;
    private int _bandSkips;
    private int _layerWaits;
    private int _composeY;
    private PixelRect _bandRect;

    /// <summary>Whether the bands under way are a part of the still image (a large change of the batches), not a new scene's whole image.</summary>
    private bool _partBuild;
    private bool _partDone;
    private PixelRect _joinPart = PixelRect.Empty;
    private int _joinY;
    private int _joinWait;
    private long _joinBandTicks;
    private long _composeBandTicks;
    private readonly DirtyRegion _composeRedo = new();

    /// <summary>What composing the whole work image took the last time it was done behind the picture shown.</summary>
    private long _composeTicks = Stopwatch.Frequency * 4 / 1000;

    /// <summary>Whether the resolve's program was used once (the software renderer builds it the first time).</summary>
    private bool _resolveReady;
    private long _renderStart;

    /// <summary>Whether the window shows the opaque veil over everything (so showing it again changes nothing).</summary>
    private bool _veilShown;

    /// <summary>Whether a picture was shown since the off-screen images were made (a new one can then be made behind it).</summary>
    private bool _shown;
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
    public void Invalidate()
    {
        _fullPending = true;
        _veilShown = false;
    }

    /// <summary>Turns partial presents off: every changed frame is composed in full and swapped.</summary>
    public void UseSwapsOnly()
    {
        _partial = false;
        _stillValid = false;
    }

    public void Render(Runtime runtime)
    {
        long start = Stopwatch.GetTimestamp();
        _renderStart = start;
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

        // A new scene's picture made behind the one shown (see below) builds its batches over as
        // many frames as they need, a few milliseconds a frame.
        bool mayHold = _partial && _shown && !resized && !ForceFull && CapturePath == null;
        World.Prepare(runtime, w, h, mayHold ? _renderStart + BatchBudgetTicks : 0);
        _uiDirty.Clear();
        _layerDirty.Clear();
        Ui.VeilInResolve = _offscreen;
        Ui.LayerInResolve = _offscreen && !_layerFailed;
        Ui.Plan(runtime, _uiDirty, _layerDirty);
        if (Ui.HasLayer && mayHold && !_layer.Made(w, h) && (World.SceneFresh || _stage == BuildStage.Bands) && _layerWaits < MaxSkips
            && Stopwatch.GetTimestamp() - _renderStart > SkipAfterTicks)
        {
            // The panel's image is made the first time (several milliseconds for the software
            // renderer) in a frame of its own while a new scene's picture is made behind the one
            // shown: until then the panel is planned with the rest of the interface.
            _layerWaits++;
            Ui.LayerInResolve = false;
            Ui.Plan(runtime, _uiDirty);
            _uiDirty.Add(new PixelRect(0, 0, w, h));
        }
        else if (Ui.HasLayer && !_layer.Ensure(w, h, ResolveUnit))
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

        // A new scene's still image is drawn in bands over a few frames while the window keeps
        // showing the picture before it (the last scene, or the opaque veil of a fade), and shown
        // only once it is whole: no frame draws all of it at once. Not before the first picture
        // is shown, nor when the window's size changed or a capture needs this frame's picture.
        bool canHold = _partial && _shown && !resized && !ForceFull && CapturePath == null;
        PixelRect stillPart = PixelRect.Empty;
        if (World.StillChanged || !_stillValid)
        {
            long stillStart = Stopwatch.GetTimestamp();
            bool whole = !_stillValid || World.StillChangedWhole || resized;
            if (whole && canHold && (World.SceneFresh || _veil.A == 255 || _stage != BuildStage.None))
            {
                if (_stage == BuildStage.None)
                {
                    _buildFrames = 0;
                    _bandSkips = 0;
                    _layerWaits = 0;
                }

                _stage = BuildStage.Bands;
                ClearJoins();
                _bandY = 0;
                _bandRect = screen;
                _partBuild = false;
                _stillRedo.Clear();
                _stillValid = true;
                _workWhole = false;
            }
            else if (whole)
            {
                Bind(_still!.Framebuffer);
                Raylib.ClearBackground(ColorConvert.ToRaylib(_background));
                World.DrawStill();
                Bind(0);
                StillRedraws++;
                ClearJoins();
                _stillValid = true;
                if (_stage != BuildStage.None)
                {
                    _stage = BuildStage.None;
                    _fullPending = true;
                }
            }
            else if (_stage == BuildStage.Bands)
            {
                // The batches changed while the bands are drawn: the bands drawn already are
                // drawn again where they differ, once all are done.
                _stillRedo.Add(World.StillDirty.Bounds.Intersect(screen));
            }
            else if (World.StillChangedByJoinsOnly && _partial && CapturePath == null && !World.StillDirty.Bounds.Intersect(screen).IsEmpty)
            {
                // Pieces that stood still joined the batches: nothing looks different, and they
                // are still drawn one by one, so their part of the still image is drawn again in
                // bands over the next frames, as time allows (see DrawJoinBands).
                PixelRect part = World.StillDirty.Bounds.Intersect(screen);
                _joinPart = _joinPart.IsEmpty ? part : _joinPart.Union(part);
                _joinY = _joinPart.Y;
            }
            else
            {
                // Only the batches' members changed (a piece left them to turn, or joined them
                // again): only where they were and are is drawn again, the rest is still right.
                stillPart = World.StillDirty.Bounds.Intersect(screen);
                if (!_joinPart.IsEmpty)
                {
                    // Joins still waiting to be drawn in are drawn in now, as the pieces that
                    // joined are no longer drawn one by one.
                    stillPart = stillPart.IsEmpty ? _joinPart : stillPart.Union(_joinPart);
                    ClearJoins();
                }

                if (canHold && _stage == BuildStage.None && stillPart.Area * 5 > screen.Area)
                {
                    // Much of the board at once (a reset turns every piece): that part is drawn
                    // in bands behind the picture shown, which is composed whole once it is done.
                    _stage = BuildStage.Bands;
                    _partBuild = true;
                    _bandRect = stillPart;
                    _bandY = stillPart.Y;
                    _buildFrames = 0;
                    _stillRedo.Clear();
                    stillPart = PixelRect.Empty;
                }
                else if (!stillPart.IsEmpty)
                {
                    Bind(_still!.Framebuffer);
                    DrawStillPart(stillPart);
                    Bind(0);
                    StillPartRedraws++;
                }
            }

            LastStillTicks = Stopwatch.GetTimestamp() - stillStart;
        }

        if (!_joinPart.IsEmpty && (CapturePath != null || !_partial))
        {
            // A picture is to be captured: the still image made whole first.
            Bind(_still!.Framebuffer);
            DrawStillPart(_joinPart);
            Bind(0);
            ClearJoins();
        }

        if (_stage != BuildStage.None && (!canHold || _buildFrames >= MaxBuildFrames))
        {
            // The picture is needed now (a capture, a new window size), or the scene kept changing
            // for too long: whatever is left is done in this frame, and all of it shown.
            if (_stage == BuildStage.Bands)
            {
                DrawBands(all: true);
            }

            _stage = BuildStage.None;
            _partDone = false;
            _fullPending = true;
        }

        if (_stage is BuildStage.Bands or BuildStage.Compose)
        {
            _buildFrames++;
            bool composeNow = _stage == BuildStage.Compose;
            if (_stage == BuildStage.Bands && (World.BatchesPending || Stopwatch.GetTimestamp() - _renderStart > SkipAfterTicks) && _bandSkips < MaxSkips)
            {
                // The batches are not all built yet, or this frame did much already (the
                // batches' rest, the panel's image made): the bands start in the next frame.
                _bandSkips++;
                _buildFrames--;
            }
            else if (_stage == BuildStage.Bands)
            {
                _bandSkips = 0;
                long bandsStart = Stopwatch.GetTimestamp();
                DrawBands(all: false);
                LastStillTicks += Stopwatch.GetTimestamp() - bandsStart;

                // The last band drawn: the picture is composed in the same frame if time is left.
                composeNow = _stage == BuildStage.Compose && Stopwatch.GetTimestamp() - _renderStart + _composeTicks <= BuildBudgetTicks;
            }

            if (composeNow && _veil.A == 255)
            {
                // Under an opaque veil the whole picture is composed into the work image at once,
                // to be shown when the veil lets it through.
                long composeStart = Stopwatch.GetTimestamp();
                _under.Clear();
                _under.Add(screen);
                Compose(runtime, _under, screen, resolve: false);
                Gl.Finish();
                _composeTicks = Stopwatch.GetTimestamp() - composeStart;
                _workWhole = true;
                _fullPending = false;
                _stage = BuildStage.None;
            }
            else if (composeNow)
            {
                // Otherwise band by band, and what changed in the bands composed earlier is
                // composed again when the picture is shown.
                if (_composeY > 0)
                {
                    _composeRedo.Add(World.Dirty);
                    _composeRedo.Add(_uiDirty);
                    if (!stillPart.IsEmpty)
                    {
                        _composeRedo.Add(stillPart);
                    }
                }

                ComposeBands(runtime, screen);
            }

            if (_stage != BuildStage.None || _veil.A == 255 || _partDone)
            {
                _partDone = false;
                // A frame that holds draws nothing of the panel's image: what changed on it (all
                // of a new scene's panel) waits for the frame that shows the new picture.
                _layerPending = _layerPending.Union(_layerBox);
                HoldFrame(screen, resized, veilChanged);
                return;
            }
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
        bool showNew = _stage == BuildStage.Show;
        _stage = BuildStage.None;
        PixelRect under = PixelRect.Empty;
        if (_veil.A == 255)
        {
            // Nothing under an opaque veil shows (a scene's first frames, under its fade): the
            // window shows the veil, and the picture under it is composed whole into the work
            // image in a frame of its own, so that the first frame the veil lets through needs no
            // more than a resolve. (Composing only the changed rectangles there left seams where
            // interface elements changed under the veil; it is composed whole again instead.)
            if (full || !dirty.IsEmpty)
            {
                _workWhole = false;
                if (canHold)
                {
                    EnterCompose();
                    _buildFrames = 0;
                }
            }

            HoldFrame(screen, resized, veilChanged);
            return;
        }
        else if ((veilChanged || showNew) && !full && _workWhole)
        {
            if (showNew)
            {
                dirty.Add(_composeRedo);
                dirty.ClipTo(screen);
                _composeRedo.Clear();
            }

            // The veil lies over every pixel, or a new picture waits in the work image: all of
            // them are resolved again. What is under it is composed again only where it changed,
            // as one rectangle, so that the work image keeps holding the whole picture.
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
        if (dirty.IsEmpty && !_scissorClearReady && _stillValid)
        {
            WarmScissorDraw();
        }

        DrawJoinBands();
    }

    private void ClearJoins()
    {
        _joinPart = PixelRect.Empty;
        _joinWait = 0;
        World.JoinsDrawn();
    }

    /// <summary>
    /// Draws the next band of the still image (at most <paramref name="rows"/> rows of
    /// <paramref name="area"/> from row <paramref name="y"/>, which moves on), waits until the
    /// software renderer has drawn it, so that its cost lands in this frame, and returns its ticks.
    /// </summary>
    private long DrawStillBand(PixelRect area, ref int y, int rows)
    {
        long t0 = Stopwatch.GetTimestamp();
        int n = Math.Min(rows, area.Top - y);
        DrawStillPart(new PixelRect(area.X, y, area.Width, n));
        Gl.Finish();
        y += n;
        return Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// Draws the next bands of the still image where pieces joined the batches, after the frame
    /// is shown and as far as the frame's budget allows (one band at least every few frames).
    /// Once all are drawn, the pieces that joined are drawn from the batches.
    /// </summary>
    private void DrawJoinBands()
    {
        if (_joinPart.IsEmpty)
        {
            return;
        }

        bool force = ++_joinWait > 4;
        int rows = Math.Max(1, (_height + Bands - 1) / Bands);
        bool bound = false;
        while (_joinY < _joinPart.Top && (force || Stopwatch.GetTimestamp() - _renderStart + _joinBandTicks <= BuildBudgetTicks))
        {
            if (!bound)
            {
                Bind(_still!.Framebuffer);
                bound = true;
            }

            force = false;
            _joinWait = 0;
            _joinBandTicks = DrawStillBand(_joinPart, ref _joinY, rows);
        }

        if (bound)
        {
            Bind(0);
        }

        if (_joinY >= _joinPart.Top)
        {
            StillPartRedraws++;
            ClearJoins();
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
    /// A frame that shows nothing new: a new picture is being made behind the one shown, or the
    /// opaque veil is shown (over every pixel, as the resolve would lay it; it is shown again only
    /// when it changes).
    /// </summary>
    private void HoldFrame(PixelRect screen, bool resized, bool veilChanged)
    {
        _dirty.Clear();
        if (_veil.A == 255 && (!_veilShown || veilChanged))
        {
            // A clear with the veil's colour gives the same pixels as the resolve laying it over
            // everything; the resolve is used the first time, so that its program is made then.
            _dirty.Add(screen);
            if (_resolveReady)
            {
                Bind(0);
                Raylib.ClearBackground(_veil);
            }
            else
            {
                Resolve(_dirty);
            }

            _veilShown = true;
            FramesComposed++;
        }

        LastRedrawn = _dirty.Bounds;
        LastRedrawnArea = _dirty.Area;
        LastRedrawnRects = _dirty.Rects.Count;
        Capture();
        Present(_dirty, screen, resized);
    }

    /// <summary>Draws the still image again inside <paramref name="part"/> into the bound framebuffer.</summary>
    private void DrawStillPart(PixelRect part)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(part.X, part.Y, part.Width, part.Height);
        Raylib.ClearBackground(ColorConvert.ToRaylib(_background));
        World.DrawStill();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Draws the next bands of the still image (all that are left, or as many as the frame's
    /// budget allows, at least one), each waited for so that its cost lands in this frame. Once
    /// the last band is drawn, so is wherever the batches changed meanwhile, and the picture goes
    /// on to be composed.
    /// </summary>
    private void DrawBands(bool all)
    {
        int rows = Math.Max(1, (_height + Bands - 1) / Bands);
        Bind(_still!.Framebuffer);
        do
        {
            _bandTicks = DrawStillBand(_bandRect, ref _bandY, rows);
        }
        while (_bandY < _bandRect.Top && (all || Stopwatch.GetTimestamp() - _renderStart + _bandTicks <= BuildBudgetTicks));

        if (_bandY >= _bandRect.Top)
        {
            if (_partBuild)
            {
                StillPartRedraws++;
            }
            else
            {
                StillRedraws++;
            }

            PixelRect redo = _stillRedo.Bounds.Intersect(new PixelRect(0, 0, _width, _height));
            if (!redo.IsEmpty)
            {
                DrawStillPart(redo);
                StillPartRedraws++;
            }

            _stillRedo.Clear();
            ClearJoins();
            if (_partBuild)
            {
                // The picture is composed whole in the next frame.
                _partBuild = false;
                _stage = BuildStage.None;
                _fullPending = true;
                _partDone = true;
            }
            else
            {
                EnterCompose();
            }
        }

        Bind(0);
    }

    private void EnterCompose()
    {
        _stage = BuildStage.Compose;
        _composeY = 0;
        _composeRedo.Clear();
    }

    /// <summary>
    /// Composes the next bands of the work image (as many as the frame's budget allows, at least
    /// one); once all are done, the picture waits there to be shown.
    /// </summary>
    private void ComposeBands(Runtime runtime, PixelRect screen)
    {
        int rows = Math.Max(1, (_height + ComposeBandCount - 1) / ComposeBandCount);
        bool first = true;
        while (_composeY < _height && (first || Stopwatch.GetTimestamp() - _renderStart + _composeBandTicks <= BuildBudgetTicks))
        {
            first = false;
            long t0 = Stopwatch.GetTimestamp();
            int n = Math.Min(rows, _height - _composeY);
            _under.Clear();
            _under.Add(new PixelRect(0, _composeY, _width, n));
            Compose(runtime, _under, screen, resolve: false);
            Gl.Finish();
            _composeY += n;
            _composeBandTicks = Stopwatch.GetTimestamp() - t0;
        }

        if (_composeY >= _height)
        {
            _workWhole = true;
            _fullPending = false;
            _stage = BuildStage.Show;
        }
    }

    /// <summary>
    /// A clear and a drawing limited by the scissor (as a part of the still image is drawn again,
    /// or a new one band by band) are drawings of their own for the software renderer, which
    /// prepares them the first time, for several milliseconds: that is done once, in a frame that
    /// drew nothing, instead of in the frame of the first tap or scene load. One pixel of the still
    /// image is drawn again as it is.
    /// </summary>
    private void WarmScissorDraw()
    {
        _scissorClearReady = true;
        Bind(_still!.Framebuffer);
        DrawStillPart(new PixelRect(0, 0, 1, 1));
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
        _veilShown = false;
        _resolveReady = true;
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
        _veilShown = false;
        _stage = BuildStage.None;
        ClearJoins();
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
        _veilShown = false;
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
            _veilShown = false;
            _stage = BuildStage.None;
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
        _shown |= !dirty.IsEmpty;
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
        _shown = false;
        _veilShown = false;
        _stage = BuildStage.None;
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
