using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The question before a reset: the reset button and the R key open it, its Reset button turns the
/// board back to its start angles and Cancel closes it. It opens only while the board is unsolved
/// and not paused; while it is open the board takes no keys.
/// </summary>
public sealed class ResetConfirm : Behaviour
{
    /// <summary>The confirm panel, hidden until asked; set by the scene.</summary>
    public GameObject? panel;

    /// <summary>The level's turn counter, which does the reset; set by the scene.</summary>
    public TurnCounter? counter;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void Update()
    {
        // A board solved (or paused) while the question stands: it goes.
        if (IsOpen && GameManager.state != GameState.Playing)
        {
            Cancel();
        }
    }

    /// <summary>Asks whether to reset; false when the board cannot be reset now or stands as it started.</summary>
    public bool Open()
    {
        if (panel == null || counter == null || GameManager.state != GameState.Playing || !counter.HasSomethingToReset)
        {
            return false;
        }

        panel.SetActive(true);
        return true;
    }

    /// <summary>Resets the board and closes the question.</summary>
    public void Confirm()
    {
        if (IsOpen)
        {
            counter?.ResetBoard();
        }

        Cancel();
    }

    public void Cancel() => panel?.SetActive(false);
}
