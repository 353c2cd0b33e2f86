/*
 * Immutable colour value whose methods return new colours, parsed from hex text or computed
 * channel by channel; nothing clamps, so results can leave 0..1.
 */
using System.Globalization;

namespace Railspin.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>A colour from a "#RRGGBB" or "#RRGGBBAA" text.</summary>
    public static Color FromHex(string hex)
    {
        // A null text becomes an empty span, so it fails the length check below with a
        // FormatException.
        ReadOnlySpan<char> s = hex.AsSpan().TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
        {
            throw new FormatException($"'{hex}' is not a colour.");
        }

        int r = int.Parse(s[..2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        int g = int.Parse(s.Slice(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        int b = int.Parse(s.Slice(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Without alpha digits the colour is opaque: "#FF8000" parses to 255, 128, 0, 255, giving
        // about (1, 0.502, 0, 1).
        int a = s.Length == 8 ? int.Parse(s.Slice(6, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) : 255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha stays as it is, so dimming doesn't change opacity.
    /// </summary>
    public Color Scaled(float k) => new(R * k, G * k, B * k, A);

    /// <summary>
    /// Values of t outside 0..1 extrapolate: 1.5 goes past b by half the distance from a.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
