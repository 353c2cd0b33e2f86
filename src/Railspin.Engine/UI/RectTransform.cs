using System.Numerics;

namespace Railspin.Engine;

/// <summary>An axis-aligned rectangle in canvas units (origin bottom left, y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Placement of an interface element inside its parent element (or the canvas): anchors as
/// fractions of the parent (0,0 bottom left), a pivot as a fraction of the element, the pivot's
/// offset from its anchor point, and the size beyond the anchors' span.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Places the element at a point of its parent with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>The element's rectangle in canvas units.</summary>
    public UiRect GetRect()
    {
        UiRect parent = ParentRect();
        Vector2 aMin = parent.Min + new Vector2(parent.Width, parent.Height) * AnchorMin;
        Vector2 aMax = parent.Min + new Vector2(parent.Width, parent.Height) * AnchorMax;
        Vector2 size = aMax - aMin + SizeDelta;
        Vector2 pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        Vector2 min = pivotPoint - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    private UiRect ParentRect()
    {
        for (Transform? t = Transform.Parent; t != null; t = t.Parent)
        {
            RectTransform? rt = t.GameObject.GetComponent<RectTransform>();
            if (rt != null)
            {
                return rt.GetRect();
            }
        }

        Vector2 canvas = Runtime.CanvasSize;
        return new UiRect(0, 0, canvas.X, canvas.Y);
    }
}
