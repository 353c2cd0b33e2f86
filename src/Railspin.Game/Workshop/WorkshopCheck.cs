using Railspin.Game.Generation;

namespace Railspin.Game.Workshop;

/// <summary>What the workshop's test found wrong with a board; <see cref="None"/> when it closes.</summary>
public enum WorkshopProblem
{
    None,
    NoStart,
    NoEnd,
    StartNotOnEdge,
    EndNotOnEdge,
    Open,
    OffRoute,
    NothingToTurn,
}

/// <summary>One opening that meets no rail: the cell and the edge it is open at.</summary>
public readonly record struct Opening(int Row, int Col, Dir Edge);

/// <summary>The result of testing a board: whether it closes, where it does not, and the finished board when it does.</summary>
public sealed record WorkshopCheckResult(
    WorkshopProblem Problem,
    IReadOnlyList<Opening> Openings,
    IReadOnlyList<(int Row, int Col)> OffRoute,
    Board? Board,
    long Arrangements)
{
    public bool Closed => Problem == WorkshopProblem.None;

    /// <summary>The cell the player is pointed to: the first opening or the first piece off the route; null when there is none.</summary>
    public (int Row, int Col)? Where => Openings.Count > 0 ? (Openings[0].Row, Openings[0].Col) : OffRoute.Count > 0 ? OffRoute[0] : null;
}

/// <summary>
/// The workshop's test of a board. A board closes when it has a start rail on an edge facing in
/// and an end piece on an edge facing out, every opening of every piece meets an opening of its
/// neighbour (the start rail's back and the end piece's exit lead off the board), and the train,
/// driven from the start rail, passes every piece on its way to the end piece (a crossing once
/// each way). The train's way is then the path table; a route cannot fork, since a straight and a
/// curve have two openings and a crossing is driven straight across.
/// </summary>
public static class WorkshopCheck
{
    public static WorkshopCheckResult Check(WorkshopBoard board)
    {
        List<Piece> pieces = board.Pieces();
        var at = new Dictionary<(int, int), int>(pieces.Count);
        int start = -1;
        int end = -1;
        bool turnable = false;
        for (int i = 0; i < pieces.Count; i++)
        {
            at[(pieces[i].Row, pieces[i].Col)] = i;
            switch (pieces[i].Kind)
            {
                case PieceKind.Start: start = i; break;
                case PieceKind.End: end = i; break;
                case PieceKind.Straight or PieceKind.Curve: turnable = true; break;
            }
        }

        var none = Array.Empty<Opening>();
        var noCells = Array.Empty<(int, int)>();
        if (start < 0)
        {
            return new WorkshopCheckResult(WorkshopProblem.NoStart, none, noCells, null, 0);
        }

        if (end < 0)
        {
            return new WorkshopCheckResult(WorkshopProblem.NoEnd, none, noCells, null, 0);
        }

        Piece s = pieces[start];
        Dir flag = (Dir)(s.Yaw / 90 % 4);
        if (board.Inside(s.Row - Geo.DRow(flag), s.Col - Geo.DCol(flag)))
        {
            return new WorkshopCheckResult(WorkshopProblem.StartNotOnEdge, none, [(s.Row, s.Col)], null, 0);
        }

        Piece e = pieces[end];
        Dir exit = (Dir)(e.Yaw / 90 % 4);
        if (board.Inside(e.Row + Geo.DRow(exit), e.Col + Geo.DCol(exit)))
        {
            return new WorkshopCheckResult(WorkshopProblem.EndNotOnEdge, none, [(e.Row, e.Col)], null, 0);
        }

        // Every opening meets an opening of its neighbour, but the start rail's back and the end piece's exit.
        var openings = new List<Opening>();
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece p = pieces[i];
            foreach (Dir d in Geo.All)
            {
                if (!Geo.Has(p.Mask, d) || (i == start && d == Geo.Opposite(flag)) || (i == end && d == exit))
                {
                    continue;
                }

                bool met = at.TryGetValue((p.Row + Geo.DRow(d), p.Col + Geo.DCol(d)), out int j)
                    && Geo.Has(pieces[j].Mask, Geo.Opposite(d));
                if (!met)
                {
                    openings.Add(new Opening(p.Row, p.Col, d));
                }
            }
        }

        if (openings.Count > 0)
        {
            return new WorkshopCheckResult(WorkshopProblem.Open, openings, noCells, null, 0);
        }

        // The train's way from the start rail; with every opening met it can only end at the end piece.
        var path = new List<PathStep> { new(start, flag, flag) };
        var passes = new int[pieces.Count];
        passes[start] = 1;
        int cell = start;
        Dir travel = flag;
        while (cell != end && path.Count <= 2 * pieces.Count + 2)
        {
            Piece here = pieces[cell];
            int next = at[(here.Row + Geo.DRow(travel), here.Col + Geo.DCol(travel))];
            Piece p = pieces[next];
            Dir leave = p.Kind == PieceKind.Curve ? Geo.CurveExit(p.Yaw, travel) : travel;
            path.Add(new PathStep(next, travel, leave));
            passes[next]++;
            cell = next;
            travel = leave;
        }

        var offRoute = new List<(int, int)>();
        for (int i = 0; i < pieces.Count; i++)
        {
            int needed = pieces[i].Kind == PieceKind.Crossing ? 2 : 1;
            if (passes[i] != needed)
            {
                offRoute.Add((pieces[i].Row, pieces[i].Col));
            }
        }

        if (offRoute.Count > 0 || cell != end)
        {
            return new WorkshopCheckResult(WorkshopProblem.OffRoute, none, offRoute, null, 0);
        }

        if (!turnable)
        {
            return new WorkshopCheckResult(WorkshopProblem.NothingToTurn, none, noCells, null, 0);
        }

        var finished = new Board(board.Rows, board.Cols, flag, pieces, path);
        long arrangements = new Solver(Puzzle.From(pieces)).Solve(2).Solutions;
        return new WorkshopCheckResult(WorkshopProblem.None, none, noCells, finished, arrangements);
    }
}
