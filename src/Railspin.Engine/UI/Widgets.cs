using System.Numerics;

namespace Railspin.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A picture for an image: a named vector icon drawn by the host (see <see cref="Icons"/>).</summary>
public sealed record Sprite(string Name);

/// <summary>Names of the vector icons every host draws.</summary>
public static class Icons
{
    public const string Pause = "pause";
    public const string Play = "play";
    public const string Speed = "speed";
    public const string Key = "key";
    public const string MusicAndEffects = "sound-all";
    public const string MusicOnly = "sound-music";
    public const string EffectsOnly = "sound-effects";
    public const string SoundOff = "sound-off";
    public const string ArrowLeft = "arrow-left";
    public const string ArrowRight = "arrow-right";
    public const string Home = "home";
    public const string Gear = "gear";
    public const string Close = "close";
    public const string Star = "star";
    public const string Undo = "undo";
    public const string Reset = "reset";
    public const string Lock = "lock";
    public const string Redo = "redo";
    public const string Tick = "tick";

    // The workshop's pieces, seen from above, and its eraser.
    public const string PieceStart = "piece-start";
    public const string PieceEnd = "piece-end";
    public const string PieceStraight = "piece-straight";
    public const string PieceCurve = "piece-curve";
    public const string PieceCrossing = "piece-crossing";
    public const string PieceFixed = "piece-fixed";
    public const string Eraser = "eraser";
}

/// <summary>A filled (optionally rounded) rectangle, or an icon when it has a sprite.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in canvas units for plain rectangles.</summary>
    public float CornerRadius { get; set; }

    /// <summary>When false the image never catches presses.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 48f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Draws a soft dark shadow under the text.</summary>
    public bool Shadow { get; set; } = true;
}

/// <summary>The colours a button shows in each of its states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock FromBase(Color c) =>
        new(c, Color.Lerp(c, Color.White, 0.15f), c.Scaled(0.8f), Color.Lerp(c, new Color(0.5f, 0.5f, 0.5f, c.A), 0.6f));
}

/// <summary>A list of callbacks without arguments.</summary>
public sealed class CallbackList
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    internal void Invoke(Log log, string where)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception ex)
            {
                log.Exception(ex, where);
            }
        }
    }
}

/// <summary>A clickable element; its look is the image on the same object, tinted by state.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.FromBase(Color.White);

    public CallbackList OnClick { get; private set; } = new();

    /// <summary>Hover and press state, kept by the host for drawing.</summary>
    public bool IsHovered { get; set; }

    public bool IsPressed { get; set; }

    /// <summary>True while the keyboard's focus is on the button (Enter presses it); hosts draw a ring round it.</summary>
    public bool IsFocused { get; set; }

    public Color CurrentColor =>
        !Interactable ? Colors.Disabled : IsPressed ? Colors.Pressed : IsHovered || IsFocused ? Colors.Highlighted : Colors.Normal;

    protected internal override void OnCloned(CloneMap map) => OnClick = new CallbackList();
}

/// <summary>An on/off switch; clicking it flips <see cref="IsOn"/> and raises <see cref="ValueChanged"/>.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;

    public bool Interactable { get; set; } = true;

    /// <summary>True while the keyboard's focus is on the switch (Enter flips it); hosts draw a ring round it.</summary>
    public bool IsFocused { get; set; }

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected internal override void OnCloned(CloneMap map) => ValueChanged = null;
}

/// <summary>Helpers that lay out interface elements.</summary>
public static class Ui
{
    /// <summary>Creates an element object with a rect under <paramref name="parent"/>.</summary>
    public static GameObject Element(Runtime runtime, string name, GameObject? parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        GameObject go = parent != null ? parent.CreateChild(name) : runtime.CreateObject(name);
        go.AddComponent<RectTransform>().Place(anchor, position, size);
        return go;
    }
}
