using Railspin.Game.Generation;

namespace Railspin.Game.Workshop;

/// <summary>A board's size and pieces at one moment, as undo brings them back.</summary>
public sealed record BoardSnapshot(int Rows, int Cols, IReadOnlyList<Piece> Pieces);

/// <summary>
/// The bench's history: before every change (placing, turning, erasing, a new size, clearing,
/// opening a saved board) the board as it stood is kept; undo goes back one change and redo forward
/// again, until a new change drops what was undone. Up to <see cref="Depth"/> changes are kept.
/// </summary>
public sealed class WorkshopHistory
{
    public const int Depth = 500;

    private readonly List<BoardSnapshot> _undo = new();
    private readonly List<BoardSnapshot> _redo = new();

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    public static BoardSnapshot Take(WorkshopBoard board) => new(board.Rows, board.Cols, board.Pieces());

    /// <summary>Keeps <paramref name="before"/>, the board before a change that was made; what was undone can no longer be redone.</summary>
    public void Changed(BoardSnapshot before)
    {
        _undo.Add(before);
        if (_undo.Count > Depth)
        {
            _undo.RemoveAt(0);
        }

        _redo.Clear();
    }

    /// <summary>Puts the board back as it was before the last change; false when there is none.</summary>
    public bool Undo(WorkshopBoard board) => Step(board, _undo, _redo);

    /// <summary>Makes the last undone change again; false when there is none.</summary>
    public bool Redo(WorkshopBoard board) => Step(board, _redo, _undo);

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
    }

    private static bool Step(WorkshopBoard board, List<BoardSnapshot> from, List<BoardSnapshot> to)
    {
        if (from.Count == 0)
        {
            return false;
        }

        BoardSnapshot target = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(Take(board));
        board.Restore(target);
        return true;
    }
}
