using System.Numerics;

namespace Railspin.Desktop.Input;

/// <summary>What the window system reported for one frame: the mouse, the wheel, the Ctrl key and real touches.</summary>
public struct PointerFrame
{
    public Vector2 Mouse;
    public bool MouseDown;
    public bool MousePressed;
    public bool MouseReleased;
    public bool Ctrl;

    /// <summary>Wheel movement this frame in notches, positive away from the user.</summary>
    public float Wheel;

    /// <summary>Number of real touch points the window system reports (0 or 1 where it only emulates the mouse).</summary>
    public int RealTouchCount;
}

/// <summary>
/// Turns desktop pointer input into the engine's touch model. The left mouse button is one finger
/// and its press is a tap. The mouse wheel and Ctrl + drag make a synthetic two-finger pinch
/// around the pointer, so the game's pinch code (two touches, positions and movements) runs
/// unchanged: wheel away from the user or dragging away from the Ctrl-press point spreads the
/// fingers (zoom in), the other way closes them (zoom out). Real multi-touch, where the window
/// system provides it, is passed through as it is.
/// </summary>
public sealed class PointerState
{
    /// <summary>Half the distance between the two synthetic fingers before a wheel step, in pixels.</summary>
    public const float WheelBaseHalfSpan = 120f;

    /// <summary>How far each synthetic finger moves per wheel notch, in pixels.</summary>
    public const float WheelStepPixels = 4f;

    private readonly Engine.Touch[] _touches = new Engine.Touch[Max];
    private const int Max = 10;
    private Vector2 _lastMouse;
    private bool _mouseFinger;
    private bool _ctrlPinch;
    private Vector2 _pinchAnchor;
    private Vector2 _lastPinchA;
    private Vector2 _lastPinchB;

    /// <summary>The touches of the last frame given to <see cref="Update"/>.</summary>
    public ReadOnlySpan<Engine.Touch> Touches => new(_touches, 0, Count);

    public int Count { get; private set; }

    /// <summary>True when the last frame's mouse press counts as a tap.</summary>
    public bool Tap { get; private set; }

    /// <summary>True while a Ctrl + drag pinch is going on.</summary>
    public bool Pinching => _ctrlPinch;

    /// <summary>Sets the real touches of this frame (used when the window system reports two or more).</summary>
    public void SetRealTouches(ReadOnlySpan<Engine.Touch> touches)
    {
        Count = Math.Min(touches.Length, Max);
        touches[..Count].CopyTo(_touches);
        Tap = false;
    }

    public void Update(in PointerFrame f)
    {
        Count = 0;
        Tap = false;

        // Ctrl + drag: a pinch around the point where the button went down.
        if (f.MousePressed && f.Ctrl)
        {
            _ctrlPinch = true;
            _pinchAnchor = f.Mouse;
            _lastPinchA = f.Mouse;
            _lastPinchB = f.Mouse;
            _mouseFinger = false;
        }

        if (_ctrlPinch)
        {
            Vector2 a = f.Mouse;
            Vector2 b = 2f * _pinchAnchor - f.Mouse;
            var phase = f.MousePressed ? Engine.TouchPhase.Began : !f.MouseDown ? Engine.TouchPhase.Ended
                : a != _lastPinchA ? Engine.TouchPhase.Moved : Engine.TouchPhase.Stationary;
            _touches[0] = new Engine.Touch(0, a, f.MousePressed ? Vector2.Zero : a - _lastPinchA, phase);
            _touches[1] = new Engine.Touch(1, b, f.MousePressed ? Vector2.Zero : b - _lastPinchB, phase);
            Count = 2;
            _lastPinchA = a;
            _lastPinchB = b;
            if (!f.MouseDown)
            {
                _ctrlPinch = false;
            }

            _lastMouse = f.Mouse;
            return;
        }

        // The wheel: one frame of two fingers moving apart (or together) around the pointer.
        if (f.Wheel != 0)
        {
            float before = WheelBaseHalfSpan;
            float after = MathF.Max(1f, WheelBaseHalfSpan + f.Wheel * WheelStepPixels);
            Vector2 axis = Vector2.UnitX;
            Vector2 a = f.Mouse - axis * after, b = f.Mouse + axis * after;
            Vector2 da = -axis * (after - before), db = axis * (after - before);
            _touches[0] = new Engine.Touch(0, a, da, Engine.TouchPhase.Moved);
            _touches[1] = new Engine.Touch(1, b, db, Engine.TouchPhase.Moved);
            Count = 2;
            if (f.MousePressed)
            {
                Tap = true;
                _mouseFinger = true;
            }

            _lastMouse = f.Mouse;
            return;
        }

        // The left button: one finger, and its press is a tap.
        if (f.MousePressed)
        {
            _mouseFinger = true;
            Tap = true;
            _touches[0] = new Engine.Touch(0, f.Mouse, Vector2.Zero, Engine.TouchPhase.Began);
            Count = 1;
        }
        else if (_mouseFinger && (f.MouseDown || f.MouseReleased))
        {
            Vector2 delta = f.Mouse - _lastMouse;
            var phase = !f.MouseDown ? Engine.TouchPhase.Ended : delta != Vector2.Zero ? Engine.TouchPhase.Moved : Engine.TouchPhase.Stationary;
            _touches[0] = new Engine.Touch(0, f.Mouse, delta, phase);
            Count = 1;
            if (!f.MouseDown)
            {
                _mouseFinger = false;
            }
        }
        else
        {
            _mouseFinger = false;
        }

        _lastMouse = f.Mouse;
    }
}
