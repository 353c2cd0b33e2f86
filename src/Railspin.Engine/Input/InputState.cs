using System.Numerics;

namespace Railspin.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger on the screen: position and movement since the last frame, in pixels (origin top left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Touches and presses as the host saw them this frame. A press is dispatched once, before the
/// frame updates: interface widgets under the point get it first, otherwise a ray from the main
/// camera through the point finds the nearest collider, whose object gets its tap step.
/// </summary>
public sealed partial class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly List<Vector2> _presses = new();

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The pointer's position in pixels (the mouse on a desktop), if known.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the pointer button (or a finger) is down.</summary>
    public bool PointerDown { get; set; }

    /// <summary>Set by hosts: this frame's touches, replacing last frame's.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (Touch t in touches)
        {
            _touches.Add(t);
        }
    }

    public void ClearTouches() => _touches.Clear();

    /// <summary>Queues a press at a screen point; it is dispatched in the next frame.</summary>
    public void QueuePress(Vector2 screenPoint) => _presses.Add(screenPoint);

    internal List<Vector2> PendingPresses => _presses;
}
