using System.Numerics;
using Railspin.Engine;

namespace Railspin.Desktop.Input;

/// <summary>
/// The mouse's part of one frame's input for the engine: the left button's presses and releases
/// one step a frame (<see cref="ButtonQueue"/>), each at the place where it happened, so that
/// several clicks between two frames land where they were made and not all where the pointer
/// ends; the touch model from them; right and middle presses, also at their own places.
/// </summary>
public sealed class MouseFeed
{
    public PointerState Pointer { get; } = new();

    public ButtonQueue Left { get; } = new();

    /// <summary>
    /// Feeds one frame. <paramref name="changes"/> are the button changes since the last frame in
    /// order; <paramref name="mouse"/> is where the pointer is now; with <paramref name="realTouches"/>
    /// the touches were set on <see cref="Pointer"/> already and the mouse makes none.
    /// </summary>
    public void Feed(InputState input, List<ButtonChange> changes, Vector2 mouse, bool windowLeftDown, bool ctrl = false, float wheel = 0f, bool realTouches = false)
    {
        foreach (ButtonChange change in changes)
        {
            if (change.Button == 0)
            {
                Left.Add(change.Down, change.Position);
            }
        }

        Left.Next(windowLeftDown);

        // A press or release given out this frame sits where it happened; anything else where the pointer is.
        Vector2 point = (Left.Pressed || Left.Released) && Left.Position is { } at ? at : mouse;
        if (!realTouches)
        {
            var frame = new PointerFrame
            {
                Mouse = point,
                MouseDown = Left.Down,
                MousePressed = Left.Pressed,
                MouseReleased = Left.Released,
                Ctrl = ctrl,
                Wheel = wheel,
            };
            Pointer.Update(frame);
            if (Pointer.Tap)
            {
                input.QueuePress(point);
            }
        }

        input.SetTouches(Pointer.Touches);
        foreach (ButtonChange change in changes)
        {
            if (change.Down && change.Button is 1 or 2)
            {
                input.QueuePress(change.Position ?? mouse, change.Button == 1 ? PointerButton.Right : PointerButton.Middle);
            }
        }

        input.PointerPosition = mouse;
        input.PointerDown = Left.Down;
    }
}
