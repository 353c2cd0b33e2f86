using Railspin.Engine;

namespace Railspin.Desktop.Rendering;

internal static class ColorConvert
{
    /// <summary>An engine colour as 8-bit channels, with its alpha multiplied by <paramref name="alpha"/>.</summary>
    public static Raylib_cs.Color ToRaylib(Color c, float alpha = 1f) =>
        new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A * alpha));

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static byte Channel(float v) => float.IsNaN(v) ? (byte)0 : (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
