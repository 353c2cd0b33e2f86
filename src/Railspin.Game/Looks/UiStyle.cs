using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The interface's style on the 1080 × 1920 reference canvas: rounded flat buttons in the island's
/// accent colour with white icons and text, labels with a soft shadow, touch targets of at least 120.
/// </summary>
public static class UiStyle
{
    public const float TouchTarget = 140f;
    public const float Corner = 36f;
    public const float TopBarHeight = 200f;
    public const float BottomReserve = 220f;

    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopCenter = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCenter = new(0.5f, 0);

    /// <summary>A canvas root (no rectangle of its own: its elements place themselves on the whole canvas).</summary>
    public static GameObject Canvas(Runtime rt, string name, int sortOrder)
    {
        GameObject go = rt.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>
    /// The fill of a button that cannot be pressed: mostly slate grey with a hint of its colour,
    /// and partly see-through, so that it sits back from the buttons that can.
    /// </summary>
    public static Color DisabledFill(Color color)
    {
        Color grey = Color.Lerp(color, new Color(0.3f, 0.33f, 0.37f, 1f), 0.75f);
        return grey.WithAlpha(color.A * 0.7f);
    }

    /// <summary>A plain rounded panel.</summary>
    public static Image Panel(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float corner = Corner)
    {
        GameObject go = Ui.Element(rt, name, parent, anchor, position, size);
        Image img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = corner;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A text label filling its rectangle.</summary>
    public static Text Label(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value,
        float fontSize, TextAlign align = TextAlign.Center, Color? color = null)
    {
        GameObject go = Ui.Element(rt, name, parent, anchor, position, size);
        Text t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Palette.UiText;
        t.Shadow = true;
        return t;
    }

    /// <summary>
    /// A rounded button in <paramref name="color"/>, with a white icon (a name from <see cref="Icons"/>)
    /// and/or a caption. The icon sits left of the caption when both are given.
    /// </summary>
    public static Button Button(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        string? icon = null, string? caption = null, float fontSize = 60f) =>
        Button(rt, parent, name, anchor, position, size, color, icon, caption, fontSize, out _);

    /// <summary>As <see cref="Button(Runtime, GameObject, string, Vector2, Vector2, Vector2, Color, string?, string?, float)"/>, giving the caption's label.</summary>
    public static Button Button(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        string? icon, string? caption, float fontSize, out Text? captionLabel)
    {
        captionLabel = null;
        GameObject go = Ui.Element(rt, name, parent, anchor, position, size);
        Image img = go.AddComponent<Image>();
        img.Color = Color.White;
        img.CornerRadius = MathF.Min(Corner, size.Y * 0.3f);

        Button button = go.AddComponent<Button>();
        button.Colors = ColorBlock.FromBase(color) with { Disabled = DisabledFill(color) };
        DisabledButtonLook look = go.AddComponent<DisabledButtonLook>();
        look.button = button;

        bool stacked = icon != null && caption != null && Stacks(size);
        float iconSize = stacked ? StackedIconSize(size) : IconSize(size);
        if (icon != null)
        {
            Vector2 at = caption == null ? Vector2.Zero
                : stacked ? new Vector2(0, size.Y * 0.5f - CaptionMargin(size).Y - iconSize * 0.5f)
                : new Vector2(-size.X * 0.5f + size.Y * 0.5f, 0);
            GameObject ic = Ui.Element(rt, name + "Icon", go, new Vector2(0.5f, 0.5f), at, new Vector2(iconSize, iconSize));
            Image icImg = ic.AddComponent<Image>();
            icImg.Sprite = new Sprite(icon);
            icImg.Color = Palette.UiText;
            icImg.RaycastTarget = false;
            look.icon = icImg;
        }

        if (caption != null)
        {
            (Vector2 at, Vector2 box) = stacked ? StackedCaptionBox(size) : CaptionBox(size, icon != null);
            captionLabel = Label(rt, go, name + "Text", new Vector2(0.5f, 0.5f), at, box, caption, fontSize);
            look.caption = captionLabel;
        }

        return button;
    }

    /// <summary>The side of a button's icon.</summary>
    public static float IconSize(Vector2 size) => MathF.Min(size.Y * 0.56f, 88f);

    /// <summary>The clear space a button keeps between its caption and its edges: the window shrinks a long caption to fit inside it.</summary>
    public static Vector2 CaptionMargin(Vector2 size) => new(MathF.Max(14f, size.Y * 0.16f), size.Y * 0.1f);

    /// <summary>
    /// Where a button's caption goes (its centre from the button's centre, and its size): inside
    /// the button by <see cref="CaptionMargin"/>, and right of the icon, when there is one, by the
    /// same margin, so that no translation touches an edge or the icon.
    /// </summary>
    public static (Vector2 Position, Vector2 Size) CaptionBox(Vector2 size, bool withIcon)
    {
        Vector2 margin = CaptionMargin(size);
        float right = size.X * 0.5f - margin.X;
        float left = withIcon ? -size.X * 0.5f + size.Y * 0.5f + IconSize(size) * 0.5f + margin.X * 0.6f : -right;
        return (new Vector2((left + right) * 0.5f, 0), new Vector2(MathF.Max(0f, right - left), size.Y - 2f * margin.Y));
    }

    /// <summary>
    /// Whether a button with an icon and a caption puts the icon above the caption: when it is too
    /// narrow for both side by side (less than 2.2 times as wide as it is tall), the caption gets
    /// the whole width, so that long words in any language keep a readable size.
    /// </summary>
    public static bool Stacks(Vector2 size) => size.X < size.Y * 2.2f;

    /// <summary>The side of the icon of a button that stacks its icon above its caption.</summary>
    public static float StackedIconSize(Vector2 size) => MathF.Min(size.Y * 0.38f, 72f);

    /// <summary>The caption's place in a button that stacks: the whole width inside the margin, under the icon.</summary>
    public static (Vector2 Position, Vector2 Size) StackedCaptionBox(Vector2 size)
    {
        Vector2 margin = CaptionMargin(size);
        float top = size.Y * 0.5f - margin.Y - StackedIconSize(size) - size.Y * 0.03f;
        float bottom = -size.Y * 0.5f + margin.Y * 0.5f;
        return (new Vector2(0, (top + bottom) * 0.5f), new Vector2(MathF.Max(0f, size.X - 2f * margin.X), MathF.Max(0f, top - bottom)));
    }

    /// <summary>
    /// A localized label: a text label whose string is the one of <paramref name="key"/> in the
    /// current language (the key must be in all five localization tables), with "{0}", "{1}" ...
    /// filled from <paramref name="arguments"/>.
    /// </summary>
    public static LocalizeTexts LocalizedLabel(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string key, float fontSize, TextAlign align = TextAlign.Center, Color? color = null, params string[] arguments)
    {
        Text t = Label(rt, parent, name, anchor, position, size, "", fontSize, align, color);
        return Localize(t, key, arguments);
    }

    /// <summary>As <see cref="Button(Runtime, GameObject, string, Vector2, Vector2, Vector2, Color, string?, string?, float)"/>, with the caption given by its localization key.</summary>
    public static Button LocalizedButton(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        string? icon, string captionKey, float fontSize = 60f)
    {
        Button button = Button(rt, parent, name, anchor, position, size, color, icon, "", fontSize, out Text? caption);
        Localize(caption!, captionKey);
        return button;
    }

    /// <summary>Makes a text label show the string of <paramref name="key"/> in the current language.</summary>
    public static LocalizeTexts Localize(Text label, string key, params string[] arguments)
    {
        LocalizeTexts localized = label.GameObject.AddComponent<LocalizeTexts>();
        localized.localizationKey = key;
        localized.arguments = arguments.Length == 0 ? null : arguments;
        return localized;
    }

    /// <summary>A full-screen image in its own group, drawn over everything (the level's fade).</summary>
    public static CanvasGroup Overlay(Runtime rt, GameObject canvas, string name, Color color)
    {
        GameObject go = canvas.CreateChild(name);
        go.AddComponent<RectTransform>().Stretch();
        Image img = go.AddComponent<Image>();
        img.Color = color;

        // Taps go through: the board under a fading overlay is locked by the game state anyway.
        img.RaycastTarget = false;
        CanvasGroup group = go.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        group.BlocksRaycasts = false;
        return group;
    }
}
