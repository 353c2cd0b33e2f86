using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A line of typed text (a seed, a board's name, a file's path): while it has the focus, typed
/// characters that <see cref="Accepts"/> lets in are added up to <see cref="maxLength"/>, Backspace
/// takes the last one away and Enter submits. The text widget shows the value with a caret.
/// </summary>
public sealed class TextEntry : Behaviour
{
    /// <summary>The widget that shows the value.</summary>
    public Text? text;

    public string value = "";

    public int maxLength = 40;

    /// <summary>Whether typed keys go to this entry.</summary>
    public bool focused = true;

    /// <summary>Which characters the entry takes; every printable one when none is set.</summary>
    public Func<char, bool>? Accepts;

    /// <summary>Called with the value when Enter is pressed.</summary>
    public event Action<string>? Submitted;

    /// <summary>Called after the value changed by typing.</summary>
    public event Action<string>? Edited;

    private string _shown = "";

    /// <summary>Replaces the value (as typed in full) and shows it.</summary>
    public void SetValue(string newValue)
    {
        value = newValue.Length > maxLength ? newValue[..maxLength] : newValue;
        Show();
    }

    protected override void Start() => Show();

    protected override void Update()
    {
        if (!focused)
        {
            return;
        }

        InputState input = Runtime.Input;
        bool changed = false;
        if (input.HasTypedText)
        {
            foreach (char c in input.TypedText)
            {
                if (value.Length < maxLength && (Accepts == null || Accepts(c)))
                {
                    value += c;
                    changed = true;
                }
            }
        }

        if (input.GetKeyDown(Key.Backspace) && value.Length > 0)
        {
            value = value[..^1];
            changed = true;
        }

        if (changed)
        {
            Show();
            Edited?.Invoke(value);
        }

        if (input.GetKeyDown(Key.Enter))
        {
            Submitted?.Invoke(value);
        }
    }

    private void Show()
    {
        string shown = value + (focused ? "_" : "");
        if (text != null && shown != _shown)
        {
            _shown = shown;
            text.Value = shown;
        }
    }
}
