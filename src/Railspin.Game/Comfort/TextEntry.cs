using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A line of typed text (a seed, a board's name, a file's path): while it has the focus, typed
/// characters that <see cref="Accepts"/> lets in are added up to <see cref="maxLength"/>, and Enter
/// submits. A value given to the line (a default, a fresh seed, the name being changed) stands
/// selected, shown in the selection colour: typing replaces it and Backspace clears it. Backspace
/// takes away the last whole character (both halves of a surrogate pair, a letter with its
/// combining marks, an emoji sequence), Ctrl+Backspace the last word (or the last part of a path),
/// Ctrl+A selects the whole line. Space types a space where the line takes one and nothing where
/// it does not; it never presses a button while a line has the keys (<see cref="HasKeys"/>).
/// </summary>
public sealed class TextEntry : Behaviour
{
    /// <summary>The colour of a selected value.</summary>
    public static readonly Color SelectionColor = new(1f, 0.84f, 0.4f, 1f);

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
    private Color? _normalColor;

    /// <summary>True while the whole value stands selected: the next typing replaces it.</summary>
    public bool Selected { get; private set; }

    /// <summary>True when a text line that is shown has the keys now: Space is its own, not a button's.</summary>
    public static bool HasKeys(Runtime rt)
    {
        var entries = new List<TextEntry>();
        rt.FindObjectsOfType(entries);
        foreach (TextEntry entry in entries)
        {
            if (entry.focused && entry.IsActiveAndEnabled && entry.GameObject.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Replaces the value (a default, or a value given in full) and shows it selected, so that typing replaces it.</summary>
    public void SetValue(string newValue) => SetValue(newValue, select: newValue.Length > 0);

    /// <summary>Replaces the value and shows it, selected or with the caret after it.</summary>
    public void SetValue(string newValue, bool select)
    {
        value = Fit(newValue, maxLength);
        Selected = select && value.Length > 0;
        Show();
    }

    /// <summary>Empties the line (its clear button).</summary>
    public void Clear()
    {
        bool changed = value.Length > 0;
        value = "";
        Selected = false;
        Show();
        if (changed)
        {
            Edited?.Invoke(value);
        }
    }

    protected override void Start() => Show();

    protected override void Update()
    {
        if (!focused)
        {
            return;
        }

        InputState input = Runtime.Input;
        string before = value;
        bool wasSelected = Selected;
        if (input.Control && input.GetKeyDown(Key.A) && value.Length > 0)
        {
            Selected = true;
        }

        if (input.HasTypedText && !input.Control)
        {
            Type(input.TypedText);
        }

        for (int i = input.KeyPresses(Key.Backspace); i > 0; i--)
        {
            Erase(word: input.Control);
        }

        if (value != before || Selected != wasSelected)
        {
            Show();
        }

        if (value != before)
        {
            Edited?.Invoke(value);
        }

        if (input.GetKeyDown(Key.Enter))
        {
            Submitted?.Invoke(value);
        }
    }

    /// <summary>Adds typed text, whole characters at a time, replacing a selected value.</summary>
    public void Type(string typed)
    {
        var elements = StringInfo.GetTextElementEnumerator(typed);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            if (!Takes(element))
            {
                continue;
            }

            if (Selected)
            {
                value = "";
                Selected = false;
            }

            if (value.Length + element.Length <= maxLength)
            {
                value += element;
            }
        }
    }

    /// <summary>Backspace: the selection, or the last whole character; with <paramref name="word"/>, the last word or part of a path.</summary>
    public void Erase(bool word)
    {
        if (Selected)
        {
            value = "";
            Selected = false;
            return;
        }

        if (value.Length == 0)
        {
            return;
        }

        if (!word)
        {
            value = value[..LastElementStart(value)];
            return;
        }

        int end = value.Length;
        while (end > 0 && IsBreak(value[end - 1]))
        {
            end--;
        }

        while (end > 0 && !IsBreak(value[end - 1]))
        {
            end--;
        }

        value = value[..end];
    }

    private static bool IsBreak(char c) => char.IsWhiteSpace(c) || c is '/' or '\\' or '-' or '_' or '.';

    private bool Takes(string element)
    {
        if (element.Length == 0 || char.IsControl(element[0]) || !PlayerFiles.IsValidText(element))
        {
            return false;
        }

        if (Accepts == null)
        {
            return true;
        }

        foreach (char c in element)
        {
            if (!Accepts(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Where the last whole character (text element) of a text starts.</summary>
    public static int LastElementStart(string s)
    {
        int start = 0;
        int at = 0;
        while (at < s.Length)
        {
            start = at;
            at += StringInfo.GetNextTextElementLength(s, at);
        }

        return start;
    }

    /// <summary>The text cut to at most <paramref name="max"/> chars without splitting a character.</summary>
    private static string Fit(string s, int max)
    {
        if (s.Length <= max)
        {
            return s;
        }

        int at = 0;
        while (at < s.Length)
        {
            int next = at + StringInfo.GetNextTextElementLength(s, at);
            if (next > max)
            {
                break;
            }

            at = next;
        }

        return s[..at];
    }

    private void Show()
    {
        if (text == null)
        {
            return;
        }

        _normalColor ??= text.Color;
        text.Color = Selected ? SelectionColor : _normalColor.Value;
        string shown = value + (focused && !Selected ? "_" : "");
        if (shown != _shown)
        {
            _shown = shown;
            text.Value = shown;
        }
    }
}
