namespace Railspin.Game.Generation;

/// <summary>The shape asked of one board's track.</summary>
public sealed record TrackShape(
    int Rows,
    int Cols,
    Dir StartFlag,
    int MinLength,
    int TargetLength,
    int MaxCrossings,
    double TurnChance);

/// <summary>
/// Lays one track on a grid by a randomised depth-first walk: from a start rail on the board's
/// edge facing inwards, through cells that are new or (as a crossing) a straight it crosses at a
/// right angle, to an end piece on the edge whose exit leaves the board.
/// </summary>
public sealed class PathBuilder
{
    private const int Budget = 6000;

    private readonly TrackShape _shape;
    private readonly IRandom _random;
    private readonly int[] _visits;
    private readonly int[] _firstStep; // index into _steps of a cell's first pass, -1 when unvisited
    private readonly List<(int Cell, Dir Enter, Dir Exit)> _steps = new();
    private int _crossings;
    private int _calls;
    private int _startCell;

    public PathBuilder(TrackShape shape, IRandom random)
    {
        _shape = shape;
        _random = random;
        _visits = new int[shape.Rows * shape.Cols];
        _firstStep = new int[shape.Rows * shape.Cols];
    }

    /// <summary>Tries to lay a track; null when the walk ran out of budget.</summary>
    public Board? Build()
    {
        Array.Clear(_visits);
        Array.Fill(_firstStep, -1);
        _steps.Clear();
        _crossings = 0;
        _calls = 0;

        Dir flag = _shape.StartFlag;
        int rows = _shape.Rows;
        int cols = _shape.Cols;
        // The start rail stands on the edge opposite its direction, so that the cells behind it are off the board.
        int row, col;
        switch (flag)
        {
            case Dir.Top: row = 0; col = _random.Next(cols); break;
            case Dir.Bottom: row = rows - 1; col = _random.Next(cols); break;
            case Dir.Right: col = 0; row = _random.Next(rows); break;
            default: col = cols - 1; row = _random.Next(rows); break;
        }
        _startCell = row * cols + col;
        _visits[_startCell] = 1;
        _firstStep[_startCell] = 0;
        _steps.Add((_startCell, flag, flag));
        int nr = row + Geo.DRow(flag);
        int nc = col + Geo.DCol(flag);
        if (!Inside(nr, nc) || !Walk(nr, nc, flag))
        {
            return null;
        }
        return ToBoard();
    }

    private bool Inside(int r, int c) => r >= 0 && r < _shape.Rows && c >= 0 && c < _shape.Cols;

    private bool Walk(int r, int c, Dir enter)
    {
        if (++_calls > Budget)
        {
            return false;
        }
        int cell = r * _shape.Cols + c;
        if (_visits[cell] == 1)
        {
            // A second pass is only possible straight across a straight, making it a crossing.
            var first = _steps[_firstStep[cell]];
            if (cell == _startCell || _crossings >= _shape.MaxCrossings || first.Enter != first.Exit
                || Geo.SameAxis(first.Enter, enter) || !Inside(r + Geo.DRow(enter), c + Geo.DCol(enter)))
            {
                return false;
            }
            _visits[cell] = 2;
            _crossings++;
            _steps.Add((cell, enter, enter));
            if (Walk(r + Geo.DRow(enter), c + Geo.DCol(enter), enter))
            {
                return true;
            }
            _steps.RemoveAt(_steps.Count - 1);
            _crossings--;
            _visits[cell] = 1;
            return false;
        }
        if (_visits[cell] != 0)
        {
            return false;
        }
        int length = _steps.Count + 1 - _crossings;
        if (length > _shape.TargetLength + 4)
        {
            return false;
        }
        bool canEnd = length >= _shape.MinLength && !Inside(r + Geo.DRow(enter), c + Geo.DCol(enter));

        _visits[cell] = 1;
        _firstStep[cell] = _steps.Count;
        if (canEnd && length >= _shape.TargetLength)
        {
            _steps.Add((cell, enter, enter));
            return true;
        }

        // Straight on, or a quarter turn either way, in an order weighted towards turning.
        Span<Dir> order = stackalloc Dir[3];
        bool turnFirst = _random.NextDouble() < _shape.TurnChance;
        Dir turnA = Geo.Turn(enter, _random.Next(2) == 0 ? 1 : 3);
        Dir turnB = Geo.Opposite(turnA);
        if (turnFirst)
        {
            order[0] = turnA;
            order[1] = _random.NextDouble() < 0.5 ? enter : turnB;
            order[2] = order[1] == enter ? turnB : enter;
        }
        else
        {
            order[0] = enter;
            order[1] = turnA;
            order[2] = turnB;
        }
        foreach (Dir exit in order)
        {
            int r2 = r + Geo.DRow(exit);
            int c2 = c + Geo.DCol(exit);
            if (!Inside(r2, c2))
            {
                continue;
            }
            _steps.Add((cell, enter, exit));
            if (Walk(r2, c2, exit))
            {
                return true;
            }
            _steps.RemoveAt(_steps.Count - 1);
            if (_calls > Budget)
            {
                break;
            }
        }
        if (canEnd)
        {
            _steps.Add((cell, enter, enter));
            return true;
        }
        _visits[cell] = 0;
        _firstStep[cell] = -1;
        return false;
    }

    private Board ToBoard()
    {
        int cols = _shape.Cols;
        var pieceOf = new Dictionary<int, int>();
        var pieces = new List<Piece>();
        var path = new List<PathStep>(_steps.Count);
        for (int s = 0; s < _steps.Count; s++)
        {
            var (cell, enter, exit) = _steps[s];
            int r = cell / cols;
            int c = cell % cols;
            if (pieceOf.TryGetValue(cell, out int existing))
            {
                pieces[existing] = pieces[existing] with { Kind = PieceKind.Crossing, Yaw = 0 };
                path.Add(new PathStep(existing, enter, exit));
                continue;
            }
            Piece piece;
            if (s == 0)
            {
                piece = new Piece(r, c, PieceKind.Start, Geo.PointYaw(exit));
            }
            else if (s == _steps.Count - 1)
            {
                piece = new Piece(r, c, PieceKind.End, Geo.PointYaw(exit));
            }
            else if (enter == exit)
            {
                piece = new Piece(r, c, PieceKind.Straight, Geo.AxisYaw(exit));
            }
            else
            {
                piece = new Piece(r, c, PieceKind.Curve, Geo.CurveYaw(Geo.Opposite(enter), exit));
            }
            pieceOf[cell] = pieces.Count;
            path.Add(new PathStep(pieces.Count, enter, exit));
            pieces.Add(piece);
        }
        return new Board(_shape.Rows, _shape.Cols, _shape.StartFlag, pieces, path);
    }
}
