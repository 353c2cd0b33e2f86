using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// How the arrow keys move a cursor over a board, for the level's cursor and the workshop's alike:
/// up is one row up the screen (+x), right one column to the right (+z), and every press counts,
/// also two of one key within a frame.
/// </summary>
public static class ArrowKeys
{
    /// <summary>Each arrow key with the row and column it moves the cursor by, in the order they are applied in a frame.</summary>
    public static readonly (Key Key, int Row, int Col)[] Moves =
    {
        (Key.Up, 1, 0),
        (Key.Down, -1, 0),
        (Key.Right, 0, 1),
        (Key.Left, 0, -1),
    };
}
