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
    private float _scale;
    private float _screenHeight;

    public UiRenderer(FontSet fonts, Log log)
    {
        _fonts = fonts;
        _painter = new Painter(fonts);
        _icons = new IconPainter(_painter);
        _log = log;
    }

    /// <summary>Elements drawn in the last frame (images, texts and switches).</summary>
    public int ElementsDrawn { get; private set; }

    public void Draw(Runtime runtime)
    {
        ElementsDrawn = 0;
        _scale = runtime.CanvasScale;
        _screenHeight = runtime.Screen.Height;
        if (_scale <= 0)
        {
            return;
        }

        ReadOnlySpan<Canvas> canvases = runtime.CanvasesInDrawOrder();
        for (int i = 0; i < canvases.Length; i++)
        {
            DrawTree(canvases[i].GameObject, 1f);
        }
    }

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
        if (rect != null)
        {
            DrawElement(go, rect, alpha);
        }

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

    /// <summary>The colour of the halo round the button that has the keyboard's focus.</summary>
    private static readonly EngineColor FocusHalo = new(1f, 0.93f, 0.55f, 0.95f);

    private void DrawElement(GameObject go, RectTransform rt, float alpha)
    {
        Rectangle rect = ToScreen(rt.GetRect());
        EngineImage? image = go.GetComponent<EngineImage>();
        Button? button = go.GetComponent<Button>();
        Toggle? toggle = go.GetComponent<Toggle>();
        if ((button != null && button.IsFocused && button.Interactable) || (toggle != null && toggle.IsFocused && toggle.Interactable))
        {
            // The keyboard's focus: a light halo round the button, drawn under it.
            float pad = MathF.Max(3f, 14f * _scale);
            var halo = new Rectangle(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
            float radius = image != null && image.Sprite == null ? image.CornerRadius * _scale + pad : pad * 2f;
            _painter.RoundedRect(halo, radius, ColorConvert.ToRaylib(FocusHalo, alpha));
        }

        if (image != null)
        {
            EngineColor color = button != null ? ColorConvert.Multiply(image.Color, button.CurrentColor) : image.Color;
            DrawImage(image, rect, color, alpha);
            ElementsDrawn++;
        }
        else if (toggle != null)
        {
            DrawSwitch(toggle, rect, alpha);
            ElementsDrawn++;
        }

        Text? text = go.GetComponent<Text>();
        if (text != null && !string.IsNullOrEmpty(text.Value))
        {
            float px = text.FontSize * _scale;
            RlColor color = ColorConvert.ToRaylib(text.Color, alpha);
            RlColor shadow = text.Shadow ? new RlColor((byte)20, (byte)24, (byte)30, (byte)(color.A * 0.45f)) : default;
            _fonts.DrawInRect(text.Value, rect, px, text.Alignment, color, shadow, MathF.Max(1f, px * 0.05f));
            ElementsDrawn++;
        }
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

    /// <summary>A rectangle in canvas units (origin bottom left) as window pixels (origin top left).</summary>
    private Rectangle ToScreen(UiRect r) =>
        new(r.X * _scale, _screenHeight - (r.Y + r.Height) * _scale, r.Width * _scale, r.Height * _scale);
}
