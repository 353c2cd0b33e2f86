using Railspin.Game.Generation;

namespace Railspin.Game.Workshop;

/// <summary>One piece a player placed: its kind and the angle it stands at when the board is solved.</summary>
public readonly record struct PlacedPiece(PieceKind Kind, int Yaw);

/// <summary>
/// A board being built in the workshop: its size (up to 6 across and 9 up) and the pieces placed on
/// its cells at their solved angles. Row counts up (x), column across (z), as on every board. A
/// board holds at most one start rail and one end piece: placing another moves it.
/// </summary>
public sealed class WorkshopBoard
{
    public const int MinSize = 2;

    private readonly Dictionary<(int Row, int Col), PlacedPiece> _cells = new();

    public WorkshopBoard(int rows = 5, int cols = 4)
    {
        Rows = Math.Clamp(rows, MinSize, Geo.MaxRows);
        Cols = Math.Clamp(cols, MinSize, Geo.MaxCols);
    }

    public int Rows { get; private set; }

    public int Cols { get; private set; }

    public int Count => _cells.Count;

    public bool Inside(int row, int col) => row >= 0 && row < Rows && col >= 0 && col < Cols;

    public PlacedPiece? At(int row, int col) => _cells.TryGetValue((row, col), out PlacedPiece p) ? p : null;

    /// <summary>Changes the size; pieces outside the new size are taken away.</summary>
    public void Resize(int rows, int cols)
    {
        Rows = Math.Clamp(rows, MinSize, Geo.MaxRows);
        Cols = Math.Clamp(cols, MinSize, Geo.MaxCols);
        foreach ((int Row, int Col) cell in _cells.Keys.ToList())
        {
            if (!Inside(cell.Row, cell.Col))
            {
                _cells.Remove(cell);
            }
        }
    }

    /// <summary>
    /// Places a piece on a cell (replacing what stood there). A start rail or end piece without a
    /// given angle faces away from the nearest edge (a start rail into the board, an end piece out
    /// of it); another start rail or end piece elsewhere is taken away.
    /// </summary>
    public bool Place(int row, int col, PieceKind kind, int? yaw = null)
    {
        if (!Inside(row, col))
        {
            return false;
        }

        if (kind is PieceKind.Start or PieceKind.End)
        {
            foreach (KeyValuePair<(int Row, int Col), PlacedPiece> cell in _cells.ToList())
            {
                if (cell.Value.Kind == kind)
                {
                    _cells.Remove(cell.Key);
                }
            }
        }

        int angle = yaw ?? kind switch
        {
            PieceKind.Start => Geo.PointYaw(Geo.Opposite(NearestEdge(row, col))),
            PieceKind.End => Geo.PointYaw(NearestEdge(row, col)),
            _ => 0,
        };
        _cells[(row, col)] = new PlacedPiece(kind, Normal(angle));
        return true;
    }

    /// <summary>Turns the piece on a cell a quarter turn on (a crossing stays as it is).</summary>
    public bool Turn(int row, int col)
    {
        if (!_cells.TryGetValue((row, col), out PlacedPiece p) || p.Kind == PieceKind.Crossing)
        {
            return false;
        }

        _cells[(row, col)] = p with { Yaw = Normal(p.Yaw + 90) };
        return true;
    }

    public bool Erase(int row, int col) => _cells.Remove((row, col));

    public void Clear() => _cells.Clear();

    /// <summary>Takes the size and pieces of a snapshot (undo and redo).</summary>
    public void Restore(BoardSnapshot snapshot)
    {
        Rows = Math.Clamp(snapshot.Rows, MinSize, Geo.MaxRows);
        Cols = Math.Clamp(snapshot.Cols, MinSize, Geo.MaxCols);
        _cells.Clear();
        foreach (Piece p in snapshot.Pieces)
        {
            if (Inside(p.Row, p.Col))
            {
                _cells[(p.Row, p.Col)] = new PlacedPiece(p.Kind, Normal(p.Yaw));
            }
        }
    }

    /// <summary>The pieces in reading order of the board (row by row, column by column).</summary>
    public List<Piece> Pieces()
    {
        var list = new List<Piece>(_cells.Count);
        foreach (KeyValuePair<(int Row, int Col), PlacedPiece> cell in _cells)
        {
            list.Add(new Piece(cell.Key.Row, cell.Key.Col, cell.Value.Kind, cell.Value.Yaw));
        }

        list.Sort((a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.Col.CompareTo(b.Col));
        return list;
    }

    /// <summary>The edge of the board nearest to a cell (the bottom one first when several are as near).</summary>
    public Dir NearestEdge(int row, int col)
    {
        int bottom = row;
        int top = Rows - 1 - row;
        int left = col;
        int right = Cols - 1 - col;
        int least = Math.Min(Math.Min(bottom, top), Math.Min(left, right));
        return least == bottom ? Dir.Bottom : least == top ? Dir.Top : least == left ? Dir.Left : Dir.Right;
    }

    private static int Normal(int yaw) => ((yaw % 360) + 360) % 360;
}
