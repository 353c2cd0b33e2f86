using System.Numerics;
using Raylib_cs;
using Railspin.Engine;
using RlColor = Raylib_cs.Color;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// The interface's pictures, drawn in code from simple shapes inside a square: pause bars, play
/// triangle, double-triangle speed, key, the four sound states (note and speaker, note, speaker,
/// crossed speaker), arrows, home, gear, close, star, undo, redo, reset, tick and a padlock, and
/// the workshop's pieces seen from above (start rail with its buffer stop, end piece under its
/// portal, straight, curve, crossing, a fixed straight on its dark base) and its eraser.
/// </summary>
internal sealed class IconPainter
{
    private readonly Painter _p;

    public IconPainter(Painter painter)
    {
        _p = painter;
    }

    /// <summary>True when <paramref name="name"/> is one of the icons drawn here.</summary>
    public static bool IsKnown(string name) => name switch
    {
        Icons.Pause or Icons.Play or Icons.Speed or Icons.Key or Icons.MusicAndEffects or Icons.MusicOnly
            or Icons.EffectsOnly or Icons.SoundOff or Icons.ArrowLeft or Icons.ArrowRight or Icons.Home
            or Icons.Gear or Icons.Close or Icons.Star or Icons.Undo or Icons.Reset or Icons.Redo or Icons.Tick or Icons.Lock
            or Icons.PieceStart or Icons.PieceEnd or Icons.PieceStraight or Icons.PieceCurve or Icons.PieceCrossing
            or Icons.PieceFixed or Icons.Eraser => true,
        _ => false,
    };

    /// <summary>Draws the icon centred in <paramref name="rect"/> (pixels), filling the largest square that fits.</summary>
    public void Draw(string name, Rectangle rect, RlColor color)
    {
        float s = MathF.Min(rect.Width, rect.Height);
        // Below one pixel there is nothing to see, and this also stops empty or negative
        // rectangles; a fully clear colour would leave no mark.
        if (s < 1f || color.A == 0)
        {
            return;
        }

        // Half of the spare length goes on each side: a 200 × 100 rectangle at (0, 0) gives a
        // square of 100 at (50, 0).
        var box = new Square(rect.X + (rect.Width - s) * 0.5f, rect.Y + (rect.Height - s) * 0.5f, s);
        DrawIn(name, box, color);
    }

    private void DrawIn(string name, Square q, RlColor c)
    {
        switch (name)
        {
            case Icons.Pause:
                Bar(q, 0.24f, 0.18f, 0.42f, 0.82f, c);
                Bar(q, 0.58f, 0.18f, 0.76f, 0.82f, c);
                break;
            case Icons.Play:
                Tri(q.P(0.3f, 0.17f), q.P(0.3f, 0.83f), q.P(0.84f, 0.5f), c);
                break;
            case Icons.Speed:
                Tri(q.P(0.12f, 0.22f), q.P(0.12f, 0.78f), q.P(0.5f, 0.5f), c);
                Tri(q.P(0.5f, 0.22f), q.P(0.5f, 0.78f), q.P(0.88f, 0.5f), c);
                break;
            case Icons.Key:
                Key(q, c);
                break;
            case Icons.MusicOnly:
                Note(q, c);
                break;
            case Icons.EffectsOnly:
                Speaker(q, c, waves: true);
                break;
            case Icons.MusicAndEffects:
                Speaker(q.Sub(0f, 0.2f, 0.66f), c, waves: true);
                Note(q.Sub(0.5f, 0f, 0.5f), c);
                break;
            case Icons.SoundOff:
                Speaker(q, c, waves: false);
                Line(q.P(0.62f, 0.36f), q.P(0.88f, 0.64f), q.S * 0.08f, c);
                Line(q.P(0.62f, 0.64f), q.P(0.88f, 0.36f), q.S * 0.08f, c);
                break;
            case Icons.ArrowLeft:
                Tri(q.P(0.14f, 0.5f), q.P(0.5f, 0.18f), q.P(0.5f, 0.82f), c);
                Bar(q, 0.46f, 0.41f, 0.86f, 0.59f, c);
                break;
            case Icons.ArrowRight:
                Tri(q.P(0.86f, 0.5f), q.P(0.5f, 0.18f), q.P(0.5f, 0.82f), c);
                Bar(q, 0.14f, 0.41f, 0.54f, 0.59f, c);
                break;
            case Icons.Home:
                Tri(q.P(0.5f, 0.12f), q.P(0.1f, 0.5f), q.P(0.9f, 0.5f), c);
                Bar(q, 0.22f, 0.48f, 0.78f, 0.86f, c);
                Bar(q, 0.42f, 0.62f, 0.58f, 0.86f, Darker(c));
                break;
            case Icons.Gear:
                Gear(q, c);
                break;
            case Icons.Close:
                Line(q.P(0.2f, 0.2f), q.P(0.8f, 0.8f), q.S * 0.13f, c);
                Line(q.P(0.2f, 0.8f), q.P(0.8f, 0.2f), q.S * 0.13f, c);
                break;
            case Icons.Star:
                Star(q, c);
                break;
            case Icons.Undo:
                // A hooked arrow bending back to the left.
                _p.Ring(q.P(0.55f, 0.55f), q.S * 0.2f, q.S * 0.31f, -90f, 150f, 14, c);
                Tri(q.P(0.1f, 0.3f), q.P(0.42f, 0.08f), q.P(0.44f, 0.5f), c);
                break;
            case Icons.Redo:
                // The undo arrow seen in a mirror: bending on to the right.
                _p.Ring(q.P(0.45f, 0.55f), q.S * 0.2f, q.S * 0.31f, 30f, 270f, 14, c);
                Tri(q.P(0.9f, 0.3f), q.P(0.58f, 0.08f), q.P(0.56f, 0.5f), c);
                break;
            case Icons.Tick:
                Line(q.P(0.16f, 0.54f), q.P(0.4f, 0.78f), q.S * 0.15f, c);
                Line(q.P(0.36f, 0.78f), q.P(0.86f, 0.22f), q.S * 0.15f, c);
                break;
            case Icons.PieceStraight:
                Straight(q, 0.06f, 0.94f, c);
                break;
            case Icons.PieceCrossing:
                Straight(q, 0.06f, 0.94f, c);
                Across(q, c);
                break;
            case Icons.PieceCurve:
                Curve(q, c);
                break;
            case Icons.PieceStart:
                // Rails leaving upwards from a buffer stop at the bottom.
                Straight(q, 0.06f, 0.72f, c);
                Bar(q, 0.18f, 0.74f, 0.82f, 0.86f, c);
                Bar(q, 0.26f, 0.86f, 0.36f, 0.96f, c);
                Bar(q, 0.64f, 0.86f, 0.74f, 0.96f, c);
                break;
            case Icons.PieceEnd:
                // Rails running up into a portal's dark arch.
                Straight(q, 0.5f, 0.94f, c);
                _p.Ring(q.P(0.5f, 0.5f), q.S * 0.22f, q.S * 0.4f, 180f, 360f, 16, c);
                Bar(q, 0.1f, 0.48f, 0.28f, 0.7f, c);
                Bar(q, 0.72f, 0.48f, 0.9f, 0.7f, c);
                break;
            case Icons.PieceFixed:
                // A straight on its stone base, which the player cannot turn.
                _p.RoundedRect(new Rectangle(q.X + q.S * 0.06f, q.Y + q.S * 0.06f, q.S * 0.88f, q.S * 0.88f), q.S * 0.14f, c);
                _p.RoundedRect(new Rectangle(q.X + q.S * 0.14f, q.Y + q.S * 0.14f, q.S * 0.72f, q.S * 0.72f), q.S * 0.1f, Darker(c));
                Straight(q, 0.16f, 0.84f, c);
                break;
            case Icons.Eraser:
                _p.TurnedRect(q.P(0.5f, 0.45f), q.S * 0.7f, q.S * 0.36f, -35f, c);
                _p.TurnedRect(q.P(0.33f, 0.57f), q.S * 0.06f, q.S * 0.36f, -35f, Darker(c));
                Bar(q, 0.2f, 0.84f, 0.86f, 0.9f, c);
                break;
            case Icons.Reset:
                // A circle of arrow, open at the top, with its head there.
                _p.Ring(q.P(0.5f, 0.54f), q.S * 0.22f, q.S * 0.33f, 30f, 320f, 20, c);
                Tri(q.P(0.52f, 0.06f), q.P(0.52f, 0.38f), q.P(0.8f, 0.22f), c);
                break;
            case Icons.Lock:
                // A padlock: the shackle's arch over the body, and a keyhole in it.
                _p.Ring(q.P(0.5f, 0.42f), q.S * 0.17f, q.S * 0.27f, 180f, 360f, 14, c);
                Bar(q, 0.23f, 0.4f, 0.33f, 0.5f, c);
                Bar(q, 0.67f, 0.4f, 0.77f, 0.5f, c);
                Bar(q, 0.16f, 0.46f, 0.84f, 0.9f, c);
                _p.Circle(q.P(0.5f, 0.63f), q.S * 0.07f, Darker(c));
                Bar(q, 0.46f, 0.64f, 0.54f, 0.78f, Darker(c));
                break;
            default:
                _p.RoundedRect(new Rectangle(q.X, q.Y, q.S, q.S), q.S * 0.15f, c);
                break;
        }
    }

    /// <summary>Two rails up the square from <paramref name="v0"/> to <paramref name="v1"/>, with sleepers across.</summary>
    private void Straight(Square q, float v0, float v1, RlColor c)
    {
        for (float v = v0 + 0.08f; v < v1 - 0.04f; v += 0.2f)
        {
            Bar(q, 0.24f, v, 0.76f, v + 0.07f, c);
        }

        Bar(q, 0.33f, v0, 0.41f, v1, c);
        Bar(q, 0.59f, v0, 0.67f, v1, c);
    }

    /// <summary>The second pair of rails of a crossing, left to right, over a dark gap.</summary>
    private void Across(Square q, RlColor c)
    {
        Bar(q, 0.24f, 0.28f, 0.76f, 0.72f, Darker(c));
        Bar(q, 0.06f, 0.33f, 0.94f, 0.41f, c);
        Bar(q, 0.06f, 0.59f, 0.94f, 0.67f, c);
    }

    /// <summary>A quarter curve from the bottom edge to the left edge, drawn wide round the bottom-left corner so that it reads as a bend.</summary>
    private void Curve(Square q, RlColor c)
    {
        Vector2 corner = q.P(0.1f, 0.9f);
        for (int i = 0; i < 4; i++)
        {
            float a = (-80f + i * 23.3f) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Line(corner + d * q.S * 0.38f, corner + d * q.S * 0.86f, q.S * 0.07f, c);
        }

        _p.Ring(corner, q.S * 0.43f, q.S * 0.52f, -90f, 0f, 24, c);
        _p.Ring(corner, q.S * 0.72f, q.S * 0.81f, -90f, 0f, 24, c);
    }

    private void Star(Square q, RlColor c)
    {
        Vector2 center = q.P(0.5f, 0.53f);
        float outer = q.S * 0.47f, inner = q.S * 0.19f;
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36° apart go once round. Starting at -90° puts the first at the top,
            // since y grows downwards: 0.53 - 0.47 = 0.06 of the square.
            float a = (-90f + i * 36f) * MathF.PI / 180f;
            // Even points are tips and odd ones notches, which gives five of each.
            float r = i % 2 == 0 ? outer : inner;
            p[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        for (int i = 0; i < 10; i++)
        {
            // A fan from the centre fills the star although its outline is not convex. The
            // remainder closes it: the last triangle joins point 9 to point 0.
            Tri(center, p[i], p[(i + 1) % 10], c);
        }
    }

    private void Key(Square q, RlColor c)
    {
        _p.Ring(q.P(0.3f, 0.5f), q.S * 0.09f, q.S * 0.2f, 0f, 360f, 16, c);
        // The shaft starts at 0.47, just inside the bow's outer edge at 0.3 + 0.2 = 0.5, so the
        // two join while the hole, which ends at 0.39, stays open.
        Bar(q, 0.47f, 0.44f, 0.9f, 0.56f, c);
        Bar(q, 0.72f, 0.56f, 0.79f, 0.7f, c);
        Bar(q, 0.83f, 0.56f, 0.9f, 0.74f, c);
    }

    private void Note(Square q, RlColor c)
    {
        _p.Circle(q.P(0.37f, 0.72f), q.S * 0.13f, c);
        // The stem's left edge at 0.47 lies within the head, which reaches 0.37 + 0.13 = 0.5.
        Bar(q, 0.47f, 0.16f, 0.53f, 0.72f, c);
        Tri(q.P(0.53f, 0.16f), q.P(0.53f, 0.4f), q.P(0.8f, 0.34f), c);
    }

    private void Speaker(Square q, RlColor c, bool waves)
    {
        Bar(q, 0.12f, 0.38f, 0.3f, 0.62f, c);
        // The cone has four corners, so it is split along one diagonal into two triangles that
        // share the edge from (0.28, 0.38) to (0.52, 0.84).
        Tri(q.P(0.28f, 0.38f), q.P(0.52f, 0.16f), q.P(0.52f, 0.84f), c);
        Tri(q.P(0.28f, 0.38f), q.P(0.52f, 0.84f), q.P(0.28f, 0.62f), c);
        if (waves)
        {
            Vector2 center = q.P(0.52f, 0.5f);
            _p.Ring(center, q.S * 0.13f, q.S * 0.19f, -50f, 50f, 8, c);
            _p.Ring(center, q.S * 0.27f, q.S * 0.33f, -50f, 50f, 10, c);
        }
    }

    private void Gear(Square q, RlColor c)
    {
        Vector2 center = q.P(0.5f, 0.5f);
        // Four bars through the centre make eight teeth.
        for (int i = 0; i < 4; i++)
        {
            // Each bar reaches 0.45 from the centre both ways, so its ends stand out 0.14 beyond
            // the disc of 0.31 drawn over the middle.
            _p.TurnedRect(center, q.S * 0.2f, q.S * 0.9f, i * 45f, c);
        }

        _p.Circle(center, q.S * 0.31f, c);
        // Drawn last to lie on the disc: a darker spot stands in for the hole, as nothing here
        // cuts one out.
        _p.Circle(center, q.S * 0.13f, Darker(c));
    }

    /// <summary>
    /// Takes the top left and bottom right corners; u1 and v1 must be the larger ones, or the width
    /// or height turns negative.
    /// </summary>
    private void Bar(Square q, float u0, float v0, float u1, float v1, RlColor c)
    {
        Vector2 a = q.P(u0, v0), b = q.P(u1, v1);
        var rec = new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y);
        // Rounding follows the shorter side: in a 100 px square a pause bar is 18 × 64 and gets 18
        // × 0.12 = 2.16.
        _p.RoundedRect(rec, MathF.Min(rec.Width, rec.Height) * 0.12f, c);
    }

    private void Line(Vector2 a, Vector2 b, float thick, RlColor c) => _p.Line(a, b, thick, c);

    /// <summary>
    /// Corners arrive in either turning direction (the two arrow heads are mirrored), so this
    /// relies on Painter.Tri drawing both.
    /// </summary>
    private void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color) => _p.Tri(a, b, c, color);

    /// <summary>
    /// Scales red, green and blue to 55% and drops the fraction, so 255 becomes 140; alpha is kept,
    /// so the shade is as see-through as the icon.
    /// </summary>
    private static RlColor Darker(RlColor c) => new((byte)(c.R * 0.55f), (byte)(c.G * 0.55f), (byte)(c.B * 0.55f), c.A);

    private readonly record struct Square(float X, float Y, float S)
    {
        /// <summary>
        /// Fraction to pixels: in a square of 100 at (10, 20), (0.5, 0.5) is (60, 70).
        /// </summary>
        public Vector2 P(float u, float v) => new(X + u * S, Y + v * S);

        /// <summary>
        /// A smaller square placed by fractions of this one, so a whole icon can be reused as part
        /// of another: Sub(0.5, 0, 0.5) of that same square is 50 wide at (60, 20).
        /// </summary>
        public Square Sub(float u, float v, float size) => new(X + u * S, Y + v * S, size * S);
    }
}
