/*
 * Feeds PointerState one PointerFrame at a time and checks the touches it makes from mouse, wheel
 * and Ctrl. Each test uses a fresh PointerState, but its frames build on each other: deltas and
 * phases depend on the frame before, so the order of the Update calls matters. Zoom is judged
 * through Pinch, which reads the touches and not the input.
 */
using System.Numerics;
using Railspin.Desktop.Input;
using Railspin.Engine;

namespace Railspin.Desktop.Tests;

public class PointerStateTests
{
    /// <summary>How the game's pinch reads two touches: previous distance minus current (positive while closing).</summary>
    private static float Pinch(ReadOnlySpan<Touch> t)
    {
        Assert.Equal(2, t.Length);
        // Taking off the delta gives where each finger was a frame ago. Fingers that were 100
        // apart and are now 160 apart give 100 - 160 = -60, a spread.
        Vector2 p0 = t[0].Position - t[0].DeltaPosition, p1 = t[1].Position - t[1].DeltaPosition;
        return Vector2.Distance(p0, p1) - Vector2.Distance(t[0].Position, t[1].Position);
    }

    /// <summary>
    /// One wheel step moves each of the two fingers by WheelStepPixels, so the distance changes by
    /// twice that. Rolling up spreads them and gives a negative value; three steps in one frame
    /// give three times the change.
    /// </summary>
    [Theory]
    [InlineData(1f, -2f * PointerState.WheelStepPixels)]
    [InlineData(-1f, 2f * PointerState.WheelStepPixels)]
    [InlineData(3f, -6f * PointerState.WheelStepPixels)]
    public void TheWheelIsATwoFingerPinchForOneFrame(float wheel, float expectedPinch)
    {
        var p = new PointerState();
        p.Update(new PointerFrame { Mouse = new Vector2(300, 400), Wheel = wheel });
        Assert.Equal(expectedPinch, Pinch(p.Touches), 3);
        Assert.False(p.Tap);
        // Centred on the pointer.
        Assert.Equal(new Vector2(300, 400), (p.Touches[0].Position + p.Touches[1].Position) * 0.5f);

        // A frame without wheel movement leaves no touches at all, so the wheel's pinch has no
        // separate frame for lifting the fingers.
        p.Update(new PointerFrame { Mouse = new Vector2(300, 400) });
        Assert.Equal(0, p.Count);
    }

    [Fact]
    public void CtrlDragPinchesAroundWhereTheButtonWentDownAndIsNoTap()
    {
        var p = new PointerState();
        var anchor = new Vector2(200, 500);
        // Ctrl at the moment of the press makes this a pinch: two touches exist at once and no tap
        // is reported, so the game does not take it for a click.
        p.Update(new PointerFrame { Mouse = anchor, MouseDown = true, MousePressed = true, Ctrl = true });
        Assert.False(p.Tap);
        Assert.Equal(2, p.Count);
        Assert.True(p.Pinching);

        // Dragging away spreads the fingers (zoom in), coming back closes them (zoom out).
        p.Update(new PointerFrame { Mouse = anchor + new Vector2(30, 0), MouseDown = true, Ctrl = true });
        // The pointer is 30 from the anchor and each finger moves out by 30, so the distance grows
        // by 60. Going back to 10 closes it by 2 * (30 - 10) = 40.
        Assert.Equal(-60f, Pinch(p.Touches), 3);
        Assert.Equal(TouchPhase.Moved, p.Touches[0].Phase);
        p.Update(new PointerFrame { Mouse = anchor + new Vector2(10, 0), MouseDown = true, Ctrl = true });
        Assert.Equal(40f, Pinch(p.Touches), 3);

        // Ctrl may be let go while dragging; the pinch lasts until the button is released.
        p.Update(new PointerFrame { Mouse = anchor + new Vector2(10, 0), MouseDown = true });
        Assert.Equal(2, p.Count);
        Assert.Equal(TouchPhase.Stationary, p.Touches[0].Phase);
        // On the release frame the touches are still there, marked Ended, while Pinching is
        // already false. They vanish with the next update.
        p.Update(new PointerFrame { Mouse = anchor + new Vector2(10, 0), MouseReleased = true });
        Assert.Equal(TouchPhase.Ended, p.Touches[1].Phase);
        Assert.False(p.Pinching);
        p.Update(new PointerFrame { Mouse = anchor });
        Assert.Equal(0, p.Count);
    }

    [Fact]
    public void TheLeftButtonIsOneFingerAndItsPressATap()
    {
        var p = new PointerState();
        p.Update(new PointerFrame { Mouse = new Vector2(10, 20), MouseDown = true, MousePressed = true });
        Assert.True(p.Tap);
        // Touch compares by value, so this fixes the finger id, position, delta and phase
        // together. The first frame has a zero delta since there is no earlier position for this
        // touch.
        Assert.Equal(new Touch(0, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), p.Touches[0]);

        // The tap belongs to the press frame alone; holding the button must not repeat it.
        p.Update(new PointerFrame { Mouse = new Vector2(10, 20), MouseDown = true });
        Assert.False(p.Tap);
        Assert.Equal(TouchPhase.Stationary, p.Touches[0].Phase);

        p.Update(new PointerFrame { Mouse = new Vector2(14, 23), MouseDown = true });
        // The delta is the step since the last frame: (14, 23) - (10, 20) = (4, 3).
        Assert.Equal(new Touch(0, new Vector2(14, 23), new Vector2(4, 3), TouchPhase.Moved), p.Touches[0]);

        p.Update(new PointerFrame { Mouse = new Vector2(14, 23), MouseReleased = true });
        Assert.Equal(TouchPhase.Ended, p.Touches[0].Phase);
        p.Update(new PointerFrame { Mouse = new Vector2(14, 23) });
        Assert.Equal(0, p.Count);
    }

    [Fact]
    public void AMouseMovingWithoutAButtonIsNoTouch()
    {
        var p = new PointerState();
        p.Update(new PointerFrame { Mouse = new Vector2(1, 1) });
        // The pointer jumps by 49 on both axes, yet without a button or wheel no touch may come of
        // it.
        p.Update(new PointerFrame { Mouse = new Vector2(50, 50) });
        Assert.Equal(0, p.Count);
        Assert.False(p.Tap);
    }
}
