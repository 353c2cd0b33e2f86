namespace Railspin.Desktop.Rendering;

/// <summary>A rectangle of whole pixels in framebuffer coordinates (origin bottom left, as OpenGL counts).</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static readonly PixelRect Empty = new(0, 0, 0, 0);

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public int Right => X + Width;

    public int Top => Y + Height;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The smallest rectangle holding both (an empty one counts for nothing).</summary>
    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty)
        {
            return o;
        }

        if (o.IsEmpty)
        {
            return this;
        }

        int x = Math.Min(X, o.X), y = Math.Min(Y, o.Y);
        return new PixelRect(x, y, Math.Max(Right, o.Right) - x, Math.Max(Top, o.Top) - y);
    }

    public PixelRect Intersect(PixelRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(Right, o.Right), t = Math.Min(Top, o.Top);
        return r > x && t > y ? new PixelRect(x, y, r - x, t - y) : Empty;
    }

    public bool Contains(PixelRect o) => !o.IsEmpty && o.X >= X && o.Y >= Y && o.Right <= Right && o.Top <= Top;

    /// <summary>
    /// The pixels a shape reaching from (minX, minY) to (maxX, maxY) in window coordinates (origin top
    /// left, fractional) can touch, grown by <paramref name="margin"/> pixels and kept inside the screen.
    /// </summary>
    public static PixelRect FromWindow(float minX, float minY, float maxX, float maxY, int margin, int screenWidth, int screenHeight)
    {
        if (!(minX <= maxX) || !(minY <= maxY))
        {
            return Empty;
        }

        int x0 = (int)MathF.Floor(Math.Clamp(minX, -1e6f, 1e6f)) - margin;
        int x1 = (int)MathF.Ceiling(Math.Clamp(maxX, -1e6f, 1e6f)) + margin;
        int top = (int)MathF.Floor(Math.Clamp(minY, -1e6f, 1e6f)) - margin;
        int bottom = (int)MathF.Ceiling(Math.Clamp(maxY, -1e6f, 1e6f)) + margin;
        var r = new PixelRect(x0, screenHeight - bottom, x1 - x0, bottom - top);
        return r.Intersect(new PixelRect(0, 0, screenWidth, screenHeight));
    }
}
