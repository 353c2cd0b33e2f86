using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// Flat 2D shapes for the interface, in window pixels. Round corners and circles are quads cut
/// from the atlas's smooth disc (smooth edges, a handful of quads each, whatever the size); the
/// rest are Raylib shapes on the same texture, so everything lands in one batch.
/// </summary>
internal sealed class Painter
{
    private readonly Texture2D _texture;
    private readonly Rectangle _disc;
    private readonly bool _hasDisc;

    public Painter(FontSet fonts)
    {
        _texture = fonts.Texture;
        _disc = fonts.DiscRect;
        _hasDisc = _disc.Width > 0 && _disc.Height > 0;
    }

    public void Rect(Rectangle r, RlColor c)
    {
        if (r.Width > 0 && r.Height > 0)
        {
            Raylib.DrawRectangleRec(r, c);
        }
    }

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/> pixels (limited to half the shorter side).</summary>
    public void RoundedRect(Rectangle r, float radius, RlColor c)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius < 0.5f)
        {
            Rect(r, c);
            return;
        }

        if (!_hasDisc)
        {
            Raylib.DrawRectangleRounded(r, 2f * radius / MathF.Min(r.Width, r.Height), 6, c);
            return;
        }

        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        Rect(new Rectangle(x0 + radius, y0, r.Width - 2 * radius, r.Height), c);
        Rect(new Rectangle(x0, y0 + radius, radius, r.Height - 2 * radius), c);
        Rect(new Rectangle(x1 - radius, y0 + radius, radius, r.Height - 2 * radius), c);
        float half = _disc.Width * 0.5f;
        Quarter(new Rectangle(_disc.X, _disc.Y, half, half), new Rectangle(x0, y0, radius, radius), c);
        Quarter(new Rectangle(_disc.X + half, _disc.Y, half, half), new Rectangle(x1 - radius, y0, radius, radius), c);
        Quarter(new Rectangle(_disc.X, _disc.Y + half, half, half), new Rectangle(x0, y1 - radius, radius, radius), c);
        Quarter(new Rectangle(_disc.X + half, _disc.Y + half, half, half), new Rectangle(x1 - radius, y1 - radius, radius, radius), c);
    }

    public void Circle(Vector2 center, float radius, RlColor c)
    {
        if (radius <= 0)
        {
            return;
        }

        if (!_hasDisc)
        {
            Raylib.DrawCircleV(center, radius, c);
            return;
        }

        Quarter(_disc, new Rectangle(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), c);
    }

    /// <summary>A filled triangle in whichever order the points come (Raylib wants them counter-clockwise on screen).</summary>
    public void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>A thick line as a turned rectangle.</summary>
    public void Line(Vector2 a, Vector2 b, float thick, RlColor c)
    {
        Vector2 d = b - a;
        float length = d.Length();
        var rec = new Rectangle((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, length, thick);
        Raylib.DrawRectanglePro(rec, new Vector2(length * 0.5f, thick * 0.5f), MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, c);
    }

    /// <summary>A rectangle turned by <paramref name="degrees"/> about its centre.</summary>
    public void TurnedRect(Vector2 center, float width, float height, float degrees, RlColor c) =>
        Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, width, height), new Vector2(width * 0.5f, height * 0.5f), degrees, c);

    public void Ring(Vector2 center, float inner, float outer, float fromDeg, float toDeg, int segments, RlColor c) =>
        Raylib.DrawRing(center, inner, outer, fromDeg, toDeg, segments, c);

    private void Quarter(Rectangle source, Rectangle dest, RlColor c) =>
        Raylib.DrawTexturePro(_texture, source, dest, Vector2.Zero, 0f, c);
}
