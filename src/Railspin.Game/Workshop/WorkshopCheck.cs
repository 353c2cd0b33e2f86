using Railspin.Game.Generation;

namespace Railspin.Game.Workshop;

/// <summary>The result of testing a board: whether it closes, where it does not, and the finished board when it does.</summary>
public sealed record WorkshopCheckResult(
    RouteProblem Problem,
    IReadOnlyList<Opening> Openings,
    IReadOnlyList<(int Row, int Col)> OffRoute,
    Board? Board,
    long Arrangements)
{
    public bool Closed => Problem == RouteProblem.None;

    /// <summary>The cell the player is pointed to: the first opening or the first piece off the route; null when there is none.</summary>
    public (int Row, int Col)? Where => Openings.Count > 0 ? (Openings[0].Row, Openings[0].Col) : OffRoute.Count > 0 ? OffRoute[0] : null;
}

/// <summary>
/// The workshop's test of a board: the game's rule of a track (<see cref="TrackRoute"/>) on the
/// workshop's grid, and something to turn. The train's way is then the path table.
/// </summary>
public static class WorkshopCheck
{
    public static WorkshopCheckResult Check(WorkshopBoard board)
    {
        List<Piece> pieces = board.Pieces();
        Route route = TrackRoute.Trace(pieces, 0, board.Rows - 1, 0, board.Cols - 1);
        var none = Array.Empty<Opening>();
        var noCells = Array.Empty<(int, int)>();
        RouteProblem problem = route.Problem;
        if (problem != RouteProblem.None)
        {
            var cells = route.OffRoute.Select(i => (pieces[i].Row, pieces[i].Col)).ToArray();
            return new WorkshopCheckResult(problem, route.Openings, cells, null, 0);
        }

        bool turnable = pieces.Exists(p => p.Kind is PieceKind.Straight or PieceKind.Curve);
        if (!turnable)
        {
            return new WorkshopCheckResult(RouteProblem.NothingToTurn, none, noCells, null, 0);
        }

        var finished = new Board(board.Rows, board.Cols, route.StartFlag, pieces, route.Path);
        long arrangements = new Solver(Puzzle.From(pieces)).Solve(2).Solutions;
        return new WorkshopCheckResult(RouteProblem.None, none, noCells, finished, arrangements);
    }
}
