using System.Numerics;

namespace Railspin.Desktop.Input;

/// <summary>
/// A change of a mouse button (0 left, 1 right, 2 middle), in the order the window system reported
/// them, with the pointer's place in the window when it happened (null where the window system
/// does not say: the frame's pointer stands in).
/// </summary>
public readonly record struct ButtonChange(int Button, bool Down, Vector2? Position = null);

/// <summary>
/// Turns one button's presses and releases, as they happened, into one step a frame for the
/// engine's touch model, so that none is lost: a press and release within one frame become a
/// press in this frame and a release in the next, and a double click within one frame takes four.
/// Should a release never be reported (it happened where the game could not see it), the
/// button's state as the window reports it ends the press after a few frames.
/// </summary>
public sealed class ButtonQueue
{
    /// <summary>Frames the window must show the button up, with nothing queued, before a press is ended without its release.</summary>
    public const int ResyncFrames = 3;

    private readonly Queue<(bool Down, Vector2? Position)> _pending = new();
    private int _disagree;

    /// <summary>Whether the button is down as far as the game knows.</summary>
    public bool Down { get; private set; }

    /// <summary>True when the last <see cref="Next"/> began a press.</summary>
    public bool Pressed { get; private set; }

    /// <summary>True when the last <see cref="Next"/> ended a press.</summary>
    public bool Released { get; private set; }

    /// <summary>Where the press or release the last <see cref="Next"/> gave out happened, if that is known.</summary>
    public Vector2? Position { get; private set; }

    /// <summary>Changes still to be given out, one per frame.</summary>
    public int Pending => _pending.Count;

    public void Add(bool down, Vector2? position = null)
    {
        // A runaway source (a stuck device) cannot make the queue grow without end.
        if (_pending.Count < 64)
        {
            _pending.Enqueue((down, position));
        }
    }

    /// <summary>The next frame's step; <paramref name="windowDown"/> is whether the window system shows the button down now.</summary>
    public void Next(bool windowDown)
    {
        Pressed = false;
        Released = false;
        Position = null;
        while (_pending.Count > 0 && !Pressed && !Released)
        {
            (bool down, Vector2? position) = _pending.Dequeue();
            if (down && !Down)
            {
                Down = true;
                Pressed = true;
                Position = position;
            }
            else if (!down && Down)
            {
                Down = false;
                Released = true;
                Position = position;
            }
        }

        _disagree = Down && !windowDown && _pending.Count == 0 && !Pressed ? _disagree + 1 : 0;
        if (_disagree >= ResyncFrames)
        {
            Down = false;
            Released = true;
            _disagree = 0;
        }
    }
}
