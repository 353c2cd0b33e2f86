using Raylib_cs;
using Railspin.Engine;

namespace Railspin.Desktop.Input;

/// <summary>The window's keys and the extra mouse buttons, in the engine's names.</summary>
public static class KeyboardMap
{
    /// <summary>Every key the game listens to, with the engine's name for it (the keypad's Enter is Enter too).</summary>
    public static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    {
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.R, Key.R),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.Y, Key.Y),
        (KeyboardKey.N, Key.N),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.LeftShift, Key.LeftShift),
        (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl),
        (KeyboardKey.RightControl, Key.RightControl),
    };

    /// <summary>Keys that repeat while held (moving the cursor, turning back, going through buttons, erasing typed text).</summary>
    public static bool Repeats(Key key) => key is Key.Up or Key.Down or Key.Left or Key.Right or Key.Tab or Key.Backspace;

    /// <summary>The engine's name of a window key, or <see cref="Key.None"/> for a key the game ignores.</summary>
    public static Key ToEngine(int raylibKey)
    {
        foreach ((KeyboardKey k, Key e) in Keys)
        {
            if ((int)k == raylibKey)
            {
                return e;
            }
        }

        return Key.None;
    }

    /// <summary>
    /// Takes this frame's key presses out of the window system's queue, in order. The queue keeps
    /// a press even when the key was let go again within the same frame, which the key's down state
    /// and "pressed" test miss (a quick tap, or a synthetic one).
    /// </summary>
    public static void DrainPresses(List<int> into)
    {
        for (int guard = 0; guard < 64; guard++)
        {
            int k = Raylib.GetKeyPressed();
            if (k == 0)
            {
                break;
            }

            into.Add(k);
        }
    }

    /// <summary>
    /// Passes this frame's keys to the engine: every press of the frame (<paramref name="pressed"/>,
    /// so two quick presses within one frame both count), key repeats of the moving keys, and which
    /// keys are held. A key pressed or let go this frame counts as held for it, so a modifier tapped
    /// together with its key (Shift+Space, Ctrl+Z) is seen even when both went up before the frame.
    /// </summary>
    public static void Feed(InputState input, List<int> pressed)
    {
        for (int i = 0; i < pressed.Count; i++)
        {
            input.PressKey(ToEngine(pressed[i]));
        }

        foreach ((KeyboardKey k, Key e) in Keys)
        {
            if (Repeats(e) && Raylib.IsKeyPressedRepeat(k))
            {
                input.PressKey(e);
            }
        }

        foreach ((KeyboardKey k, Key e) in Keys)
        {
            if (e != Key.Enter)
            {
                input.SetKeyHeld(e, Raylib.IsKeyDown(k) || Raylib.IsKeyReleased(k) || pressed.Contains((int)k));
            }
        }

        input.SetKeyHeld(Key.Enter, Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter) || input.GetKeyDown(Key.Enter));
    }
}
