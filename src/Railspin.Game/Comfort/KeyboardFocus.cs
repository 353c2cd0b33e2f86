using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The keyboard's focus on the interface's buttons and switches. Tab (Shift+Tab back) moves it
/// through those that a click could reach now, in reading order (top to bottom, left to right);
/// Enter presses the focused button or flips the focused switch. On a menu the arrow keys move the focus too, Space presses, and Esc
/// presses the scene's back button unless a panel over it took the press (<see cref="EscapeClose"/>). In a level, <see cref="LevelKeys"/> drives it instead.
/// </summary>
public sealed class KeyboardFocus : Behaviour
{
    /// <summary>When true (menus) this component reads the keys itself; a level leaves it to <see cref="LevelKeys"/>.</summary>
    public bool handleKeys = true;

    /// <summary>The button Esc presses on a menu (going back); may be missing.</summary>
    public Button? backButton;

    private readonly List<Component> _reachable = new();
    private readonly List<Button> _buttons = new();
    private readonly List<Toggle> _toggles = new();

    /// <summary>The button or switch the focus is on, or null.</summary>
    public Component? Focused { get; private set; }

    public bool HasFocus => Focused != null;

    private long _keysFrame = -1;
    private bool _focusAtKeys;

    /// <summary>
    /// Whether a button had the focus when this frame's keys came, before this component acted on
    /// them: a text line's Enter submits only when it did not (Enter pressed the focused button).
    /// </summary>
    public bool HadFocusAtKeys => _keysFrame == Runtime.Time.FrameCount ? _focusAtKeys : HasFocus;

    protected override void Update()
    {
        if (Focused != null && (Focused.IsDestroyed || !Focused.GameObject.ActiveInHierarchy || !Interactable(Focused)))
        {
            Clear();
        }

        _keysFrame = Runtime.Time.FrameCount;
        _focusAtKeys = HasFocus;

        if (!handleKeys)
        {
            return;
        }

        InputState input = Runtime.Input;
        if (input.GetKeyDown(Key.Tab))
        {
            Move(input.Shift ? -1 : 1);
        }

        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right))
        {
            Move(1);
        }

        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left))
        {
            Move(-1);
        }

        // Space in a text line is a space (or nothing), never a press.
        if (input.GetKeyDown(Key.Enter) || (input.GetKeyDown(Key.Space) && !TextEntry.HasKeys(Runtime)))
        {
            if (!Press())
            {
                Move(1);
            }
        }

        // Not while a panel covers the way back (Esc closes that panel first).
        if (backButton != null && BackKey.Pressed(Runtime) && IsReachable(backButton))
        {
            BackKey.Take(Runtime);
            Runtime.Click(backButton);
        }
    }

    /// <summary>Moves the focus to the next (+1) or previous (-1) reachable button; from nothing, to the first (or last).</summary>
    public bool Move(int direction)
    {
        CollectReachable();
        if (_reachable.Count == 0)
        {
            Clear();
            return false;
        }

        int at = Focused == null ? -1 : _reachable.IndexOf(Focused);
        int next = at < 0
            ? (direction >= 0 ? 0 : _reachable.Count - 1)
            : ((at + direction) % _reachable.Count + _reachable.Count) % _reachable.Count;
        SetFocus(_reachable[next]);
        return true;
    }

    /// <summary>Presses the focused button (or flips the focused switch) if a click could reach it now; true when it did.</summary>
    public bool Press()
    {
        Component? c = Focused;
        if (c == null || !IsReachable(c))
        {
            return false;
        }

        return c is Button b ? Runtime.Click(b) : c is Toggle t && Runtime.Flip(t);
    }

    private static bool Interactable(Component c) => c is Button b ? b.Interactable : c is Toggle t && t.Interactable;

    public void Clear() => SetFocus(null);

    /// <summary>Puts the focus on <paramref name="target"/> (a button or switch), as if Tab had stopped there.</summary>
    public void FocusOn(Component target) => SetFocus(target);

    private void SetFocus(Component? target)
    {
        if (Focused != null && !Focused.IsDestroyed)
        {
            SetFocused(Focused, false);
        }

        Focused = target;
        if (target != null)
        {
            SetFocused(target, true);
        }
    }

    private static void SetFocused(Component c, bool focused)
    {
        if (c is Button b)
        {
            b.IsFocused = focused;
        }
        else if (c is Toggle t)
        {
            t.IsFocused = focused;
        }
    }

    /// <summary>True when the button (or switch) is clickable and nothing covers its centre.</summary>
    public bool IsReachable(Component c) => Reachable(Runtime, c);

    /// <summary>True when the button (or switch) is clickable and nothing covers its centre.</summary>
    public static bool Reachable(Runtime rt, Component c)
    {
        if (c.IsDestroyed || !Interactable(c) || !c.GameObject.ActiveInHierarchy || !Runtime.GroupAllows(c.GameObject, interact: true)
            || Runtime.GroupAlpha(c.GameObject) <= 0.01f)
        {
            return false;
        }

        RectTransform? rect = c.GameObject.GetComponent<RectTransform>();
        return rect != null && rt.HitTestUi(rt.ScreenCenterOf(rect)) == c.GameObject;
    }

    private void CollectReachable()
    {
        _buttons.Clear();
        _toggles.Clear();
        _reachable.Clear();
        Runtime.FindObjectsOfType(_buttons);
        Runtime.FindObjectsOfType(_toggles);
        foreach (Button b in _buttons)
        {
            if (IsReachable(b))
            {
                _reachable.Add(b);
            }
        }

        foreach (Toggle t in _toggles)
        {
            if (IsReachable(t))
            {
                _reachable.Add(t);
            }
        }

        // Reading order on the screen: rows from the top (screen y grows downwards), then left to right.
        _reachable.Sort((a, b) =>
        {
            Vector2 pa = Runtime.ScreenCenterOf(a.GameObject.GetComponent<RectTransform>()!);
            Vector2 pb = Runtime.ScreenCenterOf(b.GameObject.GetComponent<RectTransform>()!);
            if (MathF.Abs(pa.Y - pb.Y) > 8f)
            {
                return pa.Y.CompareTo(pb.Y);
            }

            return pa.X.CompareTo(pb.X);
        });
    }
}
