using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The undo, redo and reset buttons look pressable only while there is something to take back, to
/// make again or to reset (a turn counted or a mark set since the start); with nothing there they
/// show dimmed, as any button that cannot be pressed.
/// </summary>
public sealed class UndoRedoLook : Behaviour
{
    public TurnCounter? counter;

    public Button? undo;

    public Button? redo;

    public Button? reset;

    protected override void Update()
    {
        if (counter == null)
        {
            return;
        }

        Follow(undo, counter.UndoDepth > 0);
        Follow(redo, counter.RedoDepth > 0);
        Follow(reset, counter.HasSomethingToReset);
    }

    private static void Follow(Button? button, bool open)
    {
        if (button != null && button.Interactable != open)
        {
            button.Interactable = open;
        }
    }
}
