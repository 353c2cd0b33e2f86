using System.Text;

namespace Railspin.Engine;

public sealed partial class InputState
{
    private readonly StringBuilder _typed = new();

    /// <summary>Set by hosts: characters typed this frame, in order (letters, digits, punctuation; no control characters).</summary>
    public void TypeText(string text)
    {
        foreach (char c in text)
        {
            if (!char.IsControl(c))
            {
                _typed.Append(c);
            }
        }
    }

    /// <summary>The characters typed this frame.</summary>
    public string TypedText => _typed.ToString();

    /// <summary>True when something was typed this frame.</summary>
    public bool HasTypedText => _typed.Length > 0;
}
