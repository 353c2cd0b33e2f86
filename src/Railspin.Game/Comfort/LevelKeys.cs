using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The keyboard in a level. Arrow keys move the board's cursor; Space or Enter turns the piece under
/// it forward, Shift+Space or Backspace back; M marks it; Ctrl+Z undoes the last turn or mark, Ctrl+Y or Ctrl+Shift+Z makes it again; R asks
/// to reset the board; Esc opens or closes the pause panel (or answers the reset question with
/// Cancel); a panel over the level closes first (<see cref="EscapeClose"/>). Tab moves the focus through the buttons and switches on screen and Enter then presses the focused one.
/// </summary>
public sealed class LevelKeys : Behaviour
{
    public BoardCursor? cursor;
    public TurnCounter? counter;
    public KeyboardFocus? focus;
    public ResetConfirm? confirm;

    /// <summary>The level's pause button: Esc presses it while playing.</summary>
    public Button? pauseButton;

    /// <summary>The pause panel's resume button: Esc presses it while the panel is open.</summary>
    public Button? resumeButton;

    /// <summary>The pause panel; set by the scene.</summary>
    public GameObject? pausePanel;

    protected override void Update()
    {
        InputState input = Runtime.Input;
        if (!input.AnyKeyDown)
        {
            return;
        }

        if (input.GetKeyDown(Key.Tab))
        {
            focus?.Move(input.Shift ? -1 : 1);
        }

        if (confirm != null && confirm.IsOpen)
        {
            if (BackKey.Pressed(Runtime) || input.GetKeyDown(Key.N))
            {
                BackKey.Take(Runtime);
                confirm.Cancel();
            }
            else if (input.GetKeyDown(Key.Enter))
            {
                if (focus == null || !focus.Press())
                {
                    confirm.Confirm();
                }
            }
            else if (input.GetKeyDown(Key.Y))
            {
                confirm.Confirm();
            }

            return;
        }

        if (input.GetKeyDown(Key.Escape))
        {
            // Only what a click could reach, and only when no panel over the level (the options,
            // the key offer) took the press to close itself.
            if (BackKey.Pressed(Runtime))
            {
                focus?.Clear();
                Button? target = pausePanel != null && pausePanel.ActiveSelf ? resumeButton : pauseButton;
                if (target != null && Reachable(target))
                {
                    BackKey.Take(Runtime);
                    Runtime.Click(target);
                }
            }

            return;
        }

        if (input.GetKeyDown(Key.Enter) && focus != null && focus.HasFocus)
        {
            focus.Press();
            return;
        }

        if (GameManager.state != GameState.Playing || cursor == null)
        {
            return;
        }

        foreach ((Key key, int row, int col) in ArrowKeys.Moves)
        {
            for (int i = input.KeyPresses(key); i > 0; i--)
            {
                Arrow(row, col);
            }
        }

        if (input.GetKeyDown(Key.Space))
        {
            cursor.Act(input.Shift ? PointerButton.Right : PointerButton.Left);
        }
        else if (input.GetKeyDown(Key.Enter))
        {
            cursor.Act(PointerButton.Left);
        }
        else if (input.GetKeyDown(Key.Backspace))
        {
            cursor.Act(PointerButton.Right);
        }

        if (input.GetKeyDown(Key.M))
        {
            cursor.Act(PointerButton.Middle);
        }

        if ((input.GetKeyDown(Key.Z) && input.Control && input.Shift) || (input.GetKeyDown(Key.Y) && input.Control))
        {
            counter?.Redo();
        }
        else if (input.GetKeyDown(Key.Z) && input.Control)
        {
            counter?.Undo();
        }
        else if (input.GetKeyDown(Key.R) && !input.Control)
        {
            confirm?.Open();
        }
    }

    private bool Reachable(Button b) => focus != null ? focus.IsReachable(b) : b.GameObject.ActiveInHierarchy;

    private void Arrow(int dx, int dz)
    {
        focus?.Clear();
        cursor!.Move(dx, dz);
    }
}
