using System.Text;
using Raylib_cs;
using Railspin.Engine;

namespace Railspin.Desktop.Input;

/// <summary>The characters typed since the last frame, as the window library queued them, passed to the engine.</summary>
internal static class TypedChars
{
    private static readonly StringBuilder s_chars = new();

    public static void Feed(InputState input)
    {
        s_chars.Clear();
        for (int guard = 0; guard < 64; guard++)
        {
            int c = Raylib.GetCharPressed();
            if (c <= 0)
            {
                break;
            }

            if (c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF)
            {
                s_chars.Append(char.ConvertFromUtf32(c));
            }
        }

        if (s_chars.Length > 0)
        {
            input.TypeText(s_chars.ToString());
        }
    }
}
