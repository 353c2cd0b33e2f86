using System.Numerics;

namespace Railspin.Engine;

/// <summary>The pointer's buttons. A left press is the tap of the touch model; the others are desktop extras.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>The keys the game listens to, in the engine's own names (hosts map their keyboard onto them).</summary>
public enum Key
{
    None,
    Up,
    Down,
    Left,
    Right,
    Space,
    Enter,
    Backspace,
    Escape,
    Tab,
    Z,
    R,
    M,
    Y,
    N,
    A,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
}

public sealed partial class InputState
{
    private const int KeyCount = (int)Key.RightControl + 1;

    private readonly List<(Vector2 Point, PointerButton Button)> _buttonPresses = new();
    private readonly bool[] _held = new bool[KeyCount];
    private readonly int[] _pressedCount = new int[KeyCount];

    /// <summary>True when the host knows the pointer is over the window (a mouse; never for touch screens).</summary>
    public bool PointerOnScreen { get; set; }

    /// <summary>
    /// Queues a press of a pointer button at a screen point; it is dispatched in the next frame. A
    /// left press is a tap (as <see cref="QueuePress(Vector2)"/>); the others reach colliders only.
    /// </summary>
    public void QueuePress(Vector2 screenPoint, PointerButton button)
    {
        if (button == PointerButton.Left)
        {
            QueuePress(screenPoint);
        }
        else
        {
            _buttonPresses.Add((screenPoint, button));
        }
    }

    internal List<(Vector2 Point, PointerButton Button)> PendingButtonPresses => _buttonPresses;

    /// <summary>Set by hosts: the key went down this frame (called once per press, also for key repeats).</summary>
    public void PressKey(Key key)
    {
        if (key != Key.None)
        {
            _pressedCount[(int)key]++;
            _held[(int)key] = true;
        }
    }

    /// <summary>Set by hosts: whether the key is held now.</summary>
    public void SetKeyHeld(Key key, bool held)
    {
        if (key != Key.None)
        {
            _held[(int)key] = held;
        }
    }

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => key != Key.None && _held[(int)key];

    /// <summary>True when the key was pressed this frame.</summary>
    public bool GetKeyDown(Key key) => KeyPresses(key) > 0;

    /// <summary>How often the key was pressed this frame (a quick double press in one frame counts twice).</summary>
    public int KeyPresses(Key key) => key == Key.None ? 0 : _pressedCount[(int)key];

    public bool Shift => _held[(int)Key.LeftShift] || _held[(int)Key.RightShift];

    public bool Control => _held[(int)Key.LeftControl] || _held[(int)Key.RightControl];

    /// <summary>True when any key was pressed this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++)
            {
                if (_pressedCount[i] > 0)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Forgets this frame's key presses (the runtime calls it at the end of every frame).</summary>
    internal void EndFrame()
    {
        Array.Clear(_pressedCount);
        _typed.Clear();
    }
}
