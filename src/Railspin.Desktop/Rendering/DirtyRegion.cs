namespace Railspin.Desktop.Rendering;

/// <summary>
/// The parts of the screen to draw again this frame: a few rectangles, so that two things changing
/// at opposite corners do not redraw everything between them. Rectangles that overlap, or lie so
/// close that one rectangle round both costs little more, are merged; past <see cref="MaxRects"/>
/// the new one joins the rectangle it grows least.
/// </summary>
internal sealed class DirtyRegion
{
    public const int MaxRects = 12;

    /// <summary>Pixels a merge may add beyond the two rectangles' own areas (a blit and a present cost about this much).</summary>
    private const long MergeSlack = 6000;

    private readonly List<PixelRect> _rects = new(MaxRects + 1);

    public IReadOnlyList<PixelRect> Rects => _rects;

    public bool IsEmpty => _rects.Count == 0;

    /// <summary>One rectangle round all of them.</summary>
    public PixelRect Bounds
    {
        get
        {
            PixelRect b = PixelRect.Empty;
            for (int i = 0; i < _rects.Count; i++)
            {
                b = b.Union(_rects[i]);
            }

            return b;
        }
    }

    public long Area
    {
        get
        {
            long a = 0;
            for (int i = 0; i < _rects.Count; i++)
            {
                a += _rects[i].Area;
            }

            return a;
        }
    }

    public void Clear() => _rects.Clear();

    public void Add(PixelRect r)
    {
        if (r.IsEmpty)
        {
            return;
        }

        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < _rects.Count; i++)
            {
                PixelRect e = _rects[i];
                if (e.Contains(r))
                {
                    return;
                }

                PixelRect u = e.Union(r);
                if (u.Area <= e.Area + r.Area + MergeSlack)
                {
                    _rects.RemoveAt(i);
                    r = u;
                    merged = true;
                    break;
                }
            }
        }

        if (_rects.Count < MaxRects)
        {
            _rects.Add(r);
            return;
        }

        int best = 0;
        long growth = long.MaxValue;
        for (int i = 0; i < _rects.Count; i++)
        {
            long g = _rects[i].Union(r).Area - _rects[i].Area;
            if (g < growth)
            {
                growth = g;
                best = i;
            }
        }

        PixelRect joined = _rects[best].Union(r);
        _rects.RemoveAt(best);
        Add(joined);
    }

    public void Add(DirtyRegion other)
    {
        for (int i = 0; i < other._rects.Count; i++)
        {
            Add(other._rects[i]);
        }
    }

    /// <summary>True when one of the rectangles holds all of <paramref name="r"/>.</summary>
    public bool Covers(PixelRect r)
    {
        for (int i = 0; i < _rects.Count; i++)
        {
            if (_rects[i].Contains(r))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Keeps only what lies on a screen of the given rectangle.</summary>
    public void ClipTo(PixelRect screen)
    {
        for (int i = _rects.Count - 1; i >= 0; i--)
        {
            PixelRect c = _rects[i].Intersect(screen);
            if (c.IsEmpty)
            {
                _rects.RemoveAt(i);
            }
            else
            {
                _rects[i] = c;
            }
        }
    }
}
