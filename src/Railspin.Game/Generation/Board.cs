namespace Railspin.Game.Generation;

/// <summary>One piece of a board at its solved angle. Row counts along x, column along z.</summary>
public readonly record struct Piece(int Row, int Col, PieceKind Kind, int Yaw)
{
    public bool IsRotatable => Kind is PieceKind.Straight or PieceKind.Curve or PieceKind.Crossing;

    public int Mask => Geo.Mask(Kind, Yaw);
}

/// <summary>One pass of the train over a piece: the piece and the directions of travel on entering and leaving.</summary>
public readonly record struct PathStep(int Piece, Dir Enter, Dir Exit);

/// <summary>
/// A finished board: its pieces in map order and the train's path over them. Cells are 4 units:
/// the piece at (row, col) stands at x = 4 row, z = 4 col.
/// </summary>
public sealed class Board
{
    public Board(int rows, int cols, Dir startFlag, List<Piece> pieces, List<PathStep> path)
    {
        Rows = rows;
        Cols = cols;
        StartFlag = startFlag;
        Pieces = pieces;
        Path = path;
    }

    public int Rows { get; }
    public int Cols { get; }
    public Dir StartFlag { get; }
    public List<Piece> Pieces { get; }
    public List<PathStep> Path { get; }

    public int MinRow => Pieces.Min(p => p.Row);
    public int MaxRow => Pieces.Max(p => p.Row);
    public int MinCol => Pieces.Min(p => p.Col);
    public int MaxCol => Pieces.Max(p => p.Col);

    public int Count(PieceKind kind) => Pieces.Count(p => p.Kind == kind);
}
