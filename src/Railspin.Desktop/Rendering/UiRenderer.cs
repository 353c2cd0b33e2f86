using System.Runtime.CompilerServices;
using Raylib_cs;
using Railspin.Engine;
using EngineColor = Railspin.Engine.Color;
using EngineImage = Railspin.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// Draws the interface over the world: every live canvas in drawing order, each element tree
/// depth-first (children over their parent), with the opacity of canvas groups multiplied down
/// the tree. Images are rounded rectangles or vector icons, tinted by their button's state
/// colour; texts use the TrueType font; switches without a picture of their own are drawn as a
/// sliding switch. Canvas units (1080 × 1920 reference) are scaled to the window.
/// </summary>
internal sealed class UiRenderer
{
    private static readonly EngineColor SwitchOn = EngineColor.FromHex("#4E9A52");
    private static readonly EngineColor SwitchOff = EngineColor.FromHex("#8A8F96");

    private readonly FontSet _fonts;
    private readonly Painter _painter;
    private readonly IconPainter _icons;
    private readonly Log _log;
    private readonly HashSet<string> _reportedSprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedOverflows = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Text, FitCache> _fits = new();
    private float _scale;
    private float _screenHeight;
    private float _screenWidth;
    private Record[] _records = new Record[64];
    private Record[] _previous = new Record[64];
    private int _recordCount;
    private int _previousCount;
    private bool _planning;
    private DirtyRegion _dirty = new();
    private DirtyRegion _mainDirty = new();
    private DirtyRegion _layerDirty = new();

    /// <summary>The panel drawn into a layer of its own this walk (see <see cref="LayerInResolve"/>), or null.</summary>
    private GameObject? _layer;
    private bool _inLayer;
    private bool _afterLayer;
    private bool _layerBroken;
    private bool _layerRefused;

    public UiRenderer(FontSet fonts, Log log)
    {
        _fonts = fonts;
        _painter = new Painter(fonts);
        _icons = new IconPainter(_painter);
        _log = log;
    }

    /// <summary>Elements drawn in the last frame (images, texts and switches).</summary>
    public int ElementsDrawn { get; private set; }

    /// <summary>
    /// When set, a plain rectangle over the whole screen that is the last thing of the interface
    /// (a scene's fade to or from black) is neither drawn nor noted: it is left in <see cref="Veil"/>
    /// for the renderer to lay over the finished picture in one pass, as it resolves it, so a fade
    /// costs no drawing of the screen's samples and no redraw of what lies under it.
    /// </summary>
    public bool VeilInResolve { get; set; }

    /// <summary>The veil of the last walk with <see cref="VeilInResolve"/> (colour with its alpha), or a colour of alpha 0.</summary>
    public RlColor Veil { get; private set; }

    /// <summary>
    /// When set, a panel over the whole screen (an element with a canvas group that covers the
    /// screen, with at most a plain dim of its own, drawn after everything else of the interface
    /// but the veil) is left out of <see cref="Draw"/>: <see cref="DrawLayer"/> draws what is on it
    /// at full opacity into an image of its own, and the renderer lays its dim and that image over
    /// the picture with the group's opacity as it resolves it. Its fade then costs no drawing, and
    /// a change on it redraws only the panel's image there. The group fades as one picture (what
    /// lies under a button on the panel does not show through the button).
    /// </summary>
    public bool LayerInResolve { get; set; }

    /// <summary>Whether the last <see cref="Plan"/> found a panel for the layer.</summary>
    public bool HasLayer => _layer != null;

    /// <summary>The layer's opacity (its group's, multiplied down the tree) in the last plan.</summary>
    public float LayerAlpha { get; private set; }

    /// <summary>The box round everything on the layer's panel in the last plan (GL coordinates).</summary>
    public PixelRect LayerBounds { get; private set; }

    /// <summary>The layer's own dim over the screen, its alpha multiplied by <see cref="LayerAlpha"/> (alpha 0 when it has none).</summary>
    public RlColor LayerDim { get; private set; }

    public void Draw(Runtime runtime)
    {
        ElementsDrawn = 0;
        _planning = false;
        Walk(runtime);
    }

    /// <summary>What lies on the layer's panel (not its dim), at full opacity, as the last plan found it.</summary>
    public void DrawLayer()
    {
        GameObject? root = _layer;
        if (root == null || root.IsDestroyed || _scale <= 0)
        {
            return;
        }

        _planning = false;
        _inLayer = true;
        _pendingVeil = null;
        DrawChildren(root, 1f);
        _inLayer = false;
    }

    /// <summary>
    /// Goes through the interface as <see cref="Draw"/> would, without drawing, and adds to
    /// <paramref name="into"/> the part of the screen whose elements look different from the last
    /// call (moved, recoloured, retexted, shown, hidden, faded). Each element's look is kept as a
    /// hash and its screen area.
    /// </summary>
    /// <remarks>
    /// With <see cref="LayerInResolve"/>, what changed on the layer's panel goes into
    /// <paramref name="layer"/> instead (the panel's image to draw again there).
    /// </remarks>
    public void Plan(Runtime runtime, DirtyRegion into, DirtyRegion? layer = null)
    {
        (_previous, _records) = (_records, _previous);
        _previousCount = _recordCount;
        _mainDirty = into;
        _layerDirty = layer ?? into;
        _planning = true;
        _layerRefused = layer == null;
        PlanWalk(runtime);
        if (_layerBroken)
        {
            // Something was drawn over the panel: this frame it is drawn with the rest.
            _layerRefused = true;
            PlanWalk(runtime);
        }

        _planning = false;
        for (int i = _recordCount; i < _previousCount; i++)
        {
            (_previous[i].InLayer ? _layerDirty : _mainDirty).Add(_previous[i].Area);
        }
    }

    private void PlanWalk(Runtime runtime)
    {
        _recordCount = 0;
        _dirty = _mainDirty;
        Walk(runtime);
        _dirty = _mainDirty;
    }

    private void Walk(Runtime runtime)
    {
        _scale = runtime.CanvasScale;
        _screenHeight = runtime.Screen.Height;
        _screenWidth = runtime.Screen.Width;
        if (_scale <= 0)
        {
            return;
        }

        _pendingVeil = null;
        if (_planning)
        {
            _layer = null;
            LayerAlpha = 0f;
            LayerDim = default;
            LayerBounds = PixelRect.Empty;
            _layerBroken = false;
        }

        _afterLayer = false;
        _inLayer = false;
        ReadOnlySpan<Canvas> canvases = runtime.CanvasesInDrawOrder();
        for (int i = 0; i < canvases.Length; i++)
        {
            DrawTree(canvases[i].GameObject, 1f);
        }

        Veil = default;
        if (_pendingVeil != null)
        {
            if (VeilInResolve)
            {
                Veil = _pendingVeilColor;
                _pendingVeil = null;
            }
            else
            {
                FlushVeil();
            }
        }
    }

    private EngineImage? _pendingVeil;
    private Rectangle _pendingVeilRect;
    private RlColor _pendingVeilColor;
    private EngineColor _pendingVeilTint;
    private float _pendingVeilAlpha;

    /// <summary>A held-back full-screen rectangle that turned out not to be the last thing drawn: drawn (or noted) in its place.</summary>
    private void FlushVeil()
    {
        EngineImage? image = _pendingVeil;
        if (image == null)
        {
            return;
        }

        _pendingVeil = null;
        DrawPlainImage(image, _pendingVeilRect, _pendingVeilTint, _pendingVeilAlpha);
    }

    private void DrawPlainImage(EngineImage image, Rectangle rect, EngineColor color, float alpha)
    {
        if (_planning)
        {
            ulong h = Mix(Mix(Mix(Mix(1UL, rect), ColorConvert.ToRaylib(color, alpha)), image.CornerRadius * _scale),
                (ulong)(uint)(image.Sprite?.Name?.GetHashCode() ?? 7));
            Note(h, rect, 2);
        }
        else
        {
            DrawImage(image, rect, color, alpha);
            ElementsDrawn++;
        }
    }

    /// <summary>Notes one element's look; where it differs from the element at the same place in the last walk, both areas are dirty.</summary>
    private void Note(ulong hash, Rectangle area, int grow)
    {
        if (_afterLayer)
        {
            _layerBroken = true;
        }

        int i = _recordCount++;
        if (i >= _records.Length)
        {
            Array.Resize(ref _records, _records.Length * 2);
            Array.Resize(ref _previous, _records.Length);
        }

        if (i < _previousCount && _previous[i].Hash == hash && _previous[i].InLayer == _inLayer)
        {
            _records[i] = _previous[i];
            if (_inLayer)
            {
                LayerBounds = LayerBounds.Union(_previous[i].Area);
            }

            return;
        }

        PixelRect rect = PixelRect.FromWindow(area.X, area.Y, area.X + area.Width, area.Y + area.Height, grow, (int)_screenWidth, (int)_screenHeight);
        _records[i] = new Record(hash, rect, _inLayer);
        if (_inLayer)
        {
            LayerBounds = LayerBounds.Union(rect);
        }

        _dirty.Add(rect);
        if (i < _previousCount)
        {
            (_previous[i].InLayer ? _layerDirty : _mainDirty).Add(_previous[i].Area);
        }
    }

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 0x100000001B3UL + (h >> 29);

    private static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));

    private static ulong Mix(ulong h, Rectangle r) => Mix(Mix(Mix(Mix(h, r.X), r.Y), r.Width), r.Height);

    private static ulong Mix(ulong h, RlColor c) => Mix(h, (ulong)c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24);

    /// <param name="InLayer">Drawn into the panel's layer rather than with the rest.</param>
    private readonly record struct Record(ulong Hash, PixelRect Area, bool InLayer);

    private void DrawTree(GameObject go, float alpha)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group != null)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        }

        if (alpha <= 0.001f)
        {
            return;
        }

        RectTransform? rect = go.GetComponent<RectTransform>();
        if (group != null && rect != null && LayerInResolve && !_layerRefused && !_inLayer
            && (_planning ? _layer == null : _layer == go) && TryLayer(go, rect, alpha))
        {
            return;
        }

        if (rect != null)
        {
            DrawElement(go, rect, alpha);
        }

        DrawChildren(go, alpha);
    }

    private void DrawChildren(GameObject go, float alpha)
    {
        Engine.Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            // A canvas inside a canvas is drawn in its own turn of the drawing order.
            if (child.GetComponent<Canvas>() == null)
            {
                DrawTree(child, alpha);
            }
        }
    }

    /// <summary>
    /// Takes a panel over the whole screen as the layer (see <see cref="LayerInResolve"/>): in a plan
    /// its elements are noted as the layer's, in a drawing it is left out. False when it is no such panel.
    /// </summary>
    private bool TryLayer(GameObject go, RectTransform rt, float alpha)
    {
        Rectangle r = ToScreen(rt.GetRect());
        // A group with nothing on it (a scene's fade) is the veil, or drawn as it is.
        if (go.Transform.ChildCount == 0 || r.X > 0f || r.Y > 0f || r.X + r.Width < _screenWidth || r.Y + r.Height < _screenHeight
            || go.GetComponent<Button>() != null || go.GetComponent<Toggle>() != null || !string.IsNullOrEmpty(go.GetComponent<Text>()?.Value))
        {
            return false;
        }

        EngineImage? dim = go.GetComponent<EngineImage>();
        if (dim != null && (dim.Sprite != null || dim.CornerRadius * _scale >= 0.5f))
        {
            return false;
        }

        // A veil held back before the panel lies under it.
        FlushVeil();
        if (!_planning)
        {
            return _layer == go;
        }

        _layer = go;
        LayerAlpha = alpha;
        LayerDim = dim != null ? ColorConvert.ToRaylib(dim.Color, alpha) : default;
        _inLayer = true;
        _dirty = _layerDirty;
        DrawChildren(go, 1f);
        _dirty = _mainDirty;
        _inLayer = false;
        _afterLayer = true;
        return true;
    }

    /// <summary>The colour of the halo round the button that has the keyboard's focus.</summary>
    private static readonly EngineColor FocusHalo = new(1f, 0.93f, 0.55f, 0.95f);

    /// <summary>
    /// Draws one element, or in planning mode notes each of its looks instead (<see cref="Note"/>):
    /// whatever is drawn here must also be noted, or the renderer will not know to redraw it.
    /// </summary>
    private void DrawElement(GameObject go, RectTransform rt, float alpha)
    {
        Rectangle rect = ToScreen(rt.GetRect());
        EngineImage? image = go.GetComponent<EngineImage>();
        Button? button = go.GetComponent<Button>();
        Toggle? toggle = go.GetComponent<Toggle>();
        Text? text = go.GetComponent<Text>();
        bool hasText = text != null && !string.IsNullOrEmpty(text.Value);
        if (image == null && toggle == null && button == null && !hasText)
        {
            // Draws nothing itself.
            return;
        }

        FlushVeil();
        if (!_inLayer && image != null && button == null && toggle == null && !hasText && image.Sprite == null
            && image.CornerRadius * _scale < 0.5f && rect.X <= 0f && rect.Y <= 0f
            && rect.X + rect.Width >= _screenWidth && rect.Y + rect.Height >= _screenHeight)
        {
            // A plain rectangle over the whole screen: held back until something is drawn after
            // it; if nothing is, it is the veil (see VeilInResolve).
            _pendingVeil = image;
            _pendingVeilRect = rect;
            _pendingVeilTint = image.Color;
            _pendingVeilAlpha = alpha;
            _pendingVeilColor = ColorConvert.ToRaylib(image.Color, alpha);
            return;
        }
        if ((button != null && button.IsFocused && button.Interactable) || (toggle != null && toggle.IsFocused && toggle.Interactable))
        {
            // The keyboard's focus: a light halo round the button, drawn under it.
            float pad = MathF.Max(3f, 14f * _scale);
            var halo = new Rectangle(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
            float radius = image != null && image.Sprite == null ? image.CornerRadius * _scale + pad : pad * 2f;
            if (_planning)
            {
                Note(Mix(Mix(Mix(4UL, halo), radius), alpha), halo, 2);
            }
            else
            {
                _painter.RoundedRect(halo, radius, ColorConvert.ToRaylib(FocusHalo, alpha));
            }
        }

        if (image != null)
        {
            EngineColor color = button != null ? ColorConvert.Multiply(image.Color, button.CurrentColor) : image.Color;
            DrawPlainImage(image, rect, color, alpha);
        }
        else if (toggle != null)
        {
            if (_planning)
            {
                Note(Mix(Mix(Mix(2UL, rect), alpha), (ulong)(toggle.IsOn ? 1 : 0) | (ulong)(toggle.Interactable ? 2 : 0)), rect, 2);
            }
            else
            {
                DrawSwitch(toggle, rect, alpha);
                ElementsDrawn++;
            }
        }

        if (hasText && text != null)
        {
            float px = FittedSize(text, rect, text.FontSize * _scale);
            RlColor color = ColorConvert.ToRaylib(text.Color, alpha);
            RlColor shadow = text.Shadow ? new RlColor((byte)20, (byte)24, (byte)30, (byte)(color.A * 0.45f)) : default;
            float offset = MathF.Max(1f, px * 0.05f);
            if (_planning)
            {
                ulong h = Mix(Mix(Mix(Mix(Mix(3UL, rect), color), shadow), px), (ulong)(uint)text.Value.GetHashCode() | (ulong)text.Alignment << 32);
                if (_recordCount < _previousCount && _previous[_recordCount].Hash == h)
                {
                    Note(h, rect, 2);
                }
                else
                {
                    // Text may reach past its rectangle (a long word, more lines than fit): note the letters' own extent.
                    Rectangle ink = _fonts.MeasureInRect(text.Value, rect, px, text.Alignment, shadow.A > 0 ? offset : 0f);
                    Note(h, Union(rect, ink), 3);
                }
            }
            else
            {
                _fonts.DrawInRect(text.Value, rect, px, text.Alignment, color, shadow, offset);
                ElementsDrawn++;
            }
        }
    }

    /// <summary>
    /// The size a text is drawn at: its own, or smaller where it would run over its rectangle (down
    /// to <see cref="FontSet.MinFitScale"/> of it; a text that still runs over is reported once).
    /// Worked out again only when the text, its size or its rectangle change.
    /// </summary>
    private float FittedSize(Text text, Rectangle rect, float px)
    {
        FitCache cache = _fits.GetOrCreateValue(text);
        if (ReferenceEquals(cache.Value, text.Value) && cache.Size == px && cache.Width == rect.Width && cache.Height == rect.Height)
        {
            return cache.Fitted;
        }

        cache.Value = text.Value;
        cache.Size = px;
        cache.Width = rect.Width;
        cache.Height = rect.Height;
        cache.Fitted = _fonts.Fit(text.Value, rect.Width, rect.Height, px, out bool fits);
        if (!fits && _reportedOverflows.Add(text.Value))
        {
            _log.Warning($"The text \"{text.Value}\" on '{text.GameObject.Name}' does not fit its {rect.Width:0}×{rect.Height:0} px rectangle even at {cache.Fitted:0.#} px; it runs over the edges.");
        }

        return cache.Fitted;
    }

    private void DrawImage(EngineImage image, Rectangle rect, EngineColor color, float alpha)
    {
        RlColor c = ColorConvert.ToRaylib(color, alpha);
        if (c.A == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        string? sprite = image.Sprite?.Name;
        if (sprite != null)
        {
            if (!IconPainter.IsKnown(sprite) && _reportedSprites.Add(sprite))
            {
                _log.Warning($"No icon named '{sprite}'; a rounded square is drawn instead.");
            }

            _icons.Draw(sprite, rect, c);
            return;
        }

        _painter.RoundedRect(rect, image.CornerRadius * _scale, c);
    }

    private void DrawSwitch(Toggle toggle, Rectangle rect, float alpha)
    {
        float h = MathF.Min(rect.Height, rect.Width * 0.6f);
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
        EngineColor trackColor = toggle.IsOn ? SwitchOn : SwitchOff;
        if (!toggle.Interactable)
        {
            trackColor = EngineColor.Lerp(trackColor, new EngineColor(0.6f, 0.6f, 0.6f), 0.5f);
        }

        _painter.RoundedRect(track, h * 0.5f, ColorConvert.ToRaylib(trackColor, alpha));
        float r = h * 0.4f;
        float cx = toggle.IsOn ? track.X + track.Width - h * 0.5f : track.X + h * 0.5f;
        _painter.Circle(new System.Numerics.Vector2(cx, track.Y + h * 0.5f), r, ColorConvert.ToRaylib(EngineColor.White, alpha));
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    /// <summary>A rectangle in canvas units (origin bottom left) as window pixels (origin top left).</summary>
    private Rectangle ToScreen(UiRect r) =>
        new(r.X * _scale, _screenHeight - (r.Y + r.Height) * _scale, r.Width * _scale, r.Height * _scale);

    /// <summary>The size a text was last fitted at, with what it was worked out from.</summary>
    private sealed class FitCache
    {
        public string? Value;
        public float Size;
        public float Width;
        public float Height;
        public float Fitted;
    }
}
