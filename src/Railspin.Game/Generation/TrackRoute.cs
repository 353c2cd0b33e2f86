namespace Railspin.Game.Generation;

/// <summary>What keeps a board's pieces from making one track; <see cref="None"/> when they do.</summary>
public enum RouteProblem
{
    None,
    /// <summary>No start rail, or more than one.</summary>
    NoStart,
    /// <summary>No end piece, or more than one.</summary>
    NoEnd,
    StartNotOnEdge,
    EndNotOnEdge,
    Open,
    OffRoute,
    /// <summary>A track with no piece a player could turn: the workshop's test asks for one.</summary>
    NothingToTurn,
}

/// <summary>One opening that meets no rail: the cell and the edge it is open at.</summary>
public readonly record struct Opening(int Row, int Col, Dir Edge);

/// <summary>
/// The track a board's pieces make. <see cref="Path"/> is the train's way from the start rail
/// (each pass over a piece, a crossing twice); <see cref="Passes"/> how often it passes each piece.
/// </summary>
public sealed record Route(
    RouteProblem Problem,
    int Start,
    int End,
    Dir StartFlag,
    IReadOnlyList<Opening> Openings,
    IReadOnlyList<int> OffRoute,
    List<PathStep> Path,
    int[] Passes)
{
    public bool Closed => Problem == RouteProblem.None;
}

/// <summary>
/// The rule of a track, for the workshop's test, the level tool's check of the shipped files and
/// whatever else asks whether a board can be driven: one start rail on the board's edge facing in
/// and one end piece on an edge facing out; every opening of every piece meets an opening of its
/// neighbour (but the start rail's back and the end piece's exit, which lead off the board); and
/// the train, driven from the start rail (a curve turns it, a crossing is passed straight on),
/// passes every piece once on its way to the end piece, a crossing once each way. With every
/// opening met the way cannot fork or stop short: it can only end at the end piece.
/// </summary>
public static class TrackRoute
{
    /// <summary>Traces the pieces on a board whose cells run from the given rows and columns to the given ones.</summary>
    public static Route Trace(IReadOnlyList<Piece> pieces, int minRow, int maxRow, int minCol, int maxCol)
    {
        bool Inside(int r, int c) => r >= minRow && r <= maxRow && c >= minCol && c <= maxCol;

        var at = new Dictionary<(int, int), int>(pieces.Count);
        int start = -1, end = -1, starts = 0, ends = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            at[(pieces[i].Row, pieces[i].Col)] = i;
            switch (pieces[i].Kind)
            {
                case PieceKind.Start: start = i; starts++; break;
                case PieceKind.End: end = i; ends++; break;
            }
        }

        var passes = new int[pieces.Count];
        Route Fail(RouteProblem problem, Dir flag, IReadOnlyList<Opening>? openings = null, IReadOnlyList<int>? offRoute = null) =>
            new(problem, start, end, flag, openings ?? [], offRoute ?? [], [], passes);

        if (starts != 1)
        {
            return Fail(RouteProblem.NoStart, Dir.Top);
        }
        if (ends != 1)
        {
            return Fail(RouteProblem.NoEnd, Dir.Top);
        }

        Piece s = pieces[start];
        Dir flag = Geo.YawDir(s.Yaw);
        if (Inside(s.Row - Geo.DRow(flag), s.Col - Geo.DCol(flag)))
        {
            return Fail(RouteProblem.StartNotOnEdge, flag, offRoute: [start]);
        }
        Piece e = pieces[end];
        Dir exit = Geo.YawDir(e.Yaw);
        if (Inside(e.Row + Geo.DRow(exit), e.Col + Geo.DCol(exit)))
        {
            return Fail(RouteProblem.EndNotOnEdge, flag, offRoute: [end]);
        }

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
            return Fail(RouteProblem.Open, flag, openings);
        }

        // The train's way from the start rail. Every opening it leaves by is met, so it can only end at the end piece.
        var path = new List<PathStep>(pieces.Count + 4);
        int cell = Walk(pieces, at, start, path, passes);

        var offRoute = new List<int>();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (passes[i] != TimesPassed(pieces[i].Kind))
            {
                offRoute.Add(i);
            }
        }
        if (offRoute.Count > 0 || cell != end)
        {
            return new Route(RouteProblem.OffRoute, start, end, flag, [], offRoute, path, passes);
        }
        return new Route(RouteProblem.None, start, end, flag, [], [], path, passes);
    }

    /// <summary>
    /// The way the train would go from the start rail over the pieces as they stand: each step
    /// onto the next piece, as long as that piece is there and open where the train comes in (a
    /// curve turns it, a crossing is passed straight on), up to the end piece or the first break.
    /// Empty without exactly one start rail.
    /// </summary>
    public static List<PathStep> Reach(IReadOnlyList<Piece> pieces)
    {
        var at = new Dictionary<(int, int), int>(pieces.Count);
        int start = -1, starts = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            at[(pieces[i].Row, pieces[i].Col)] = i;
            if (pieces[i].Kind == PieceKind.Start)
            {
                start = i;
                starts++;
            }
        }
        var path = new List<PathStep>(pieces.Count + 4);
        if (starts == 1)
        {
            Walk(pieces, at, start, path, new int[pieces.Count]);
        }
        return path;
    }

    /// <summary>Walks from the start rail as <see cref="Reach"/> tells, filling the path and the passes; returns the piece it stopped on.</summary>
    private static int Walk(IReadOnlyList<Piece> pieces, Dictionary<(int, int), int> at, int start, List<PathStep> path, int[] passes)
    {
        Dir travel = Geo.YawDir(pieces[start].Yaw);
        path.Add(new PathStep(start, travel, travel));
        passes[start]++;
        int cell = start;
        while (pieces[cell].Kind != PieceKind.End && path.Count <= 2 * pieces.Count + 2)
        {
            Piece here = pieces[cell];
            if (!at.TryGetValue((here.Row + Geo.DRow(travel), here.Col + Geo.DCol(travel)), out int next)
                || !Pass(pieces[next].Kind, pieces[next].Yaw, travel, out Dir leave))
            {
                break;
            }
            path.Add(new PathStep(next, travel, leave));
            passes[next]++;
            cell = next;
            travel = leave;
        }
        return cell;
    }

    /// <summary>
    /// How the train passes one piece standing at a yaw when it comes to it travelling one way:
    /// false when the piece is not open where the train comes in (or is a start rail, which no
    /// track enters); otherwise true, with the way it leaves (a curve turns it, anything else is
    /// passed straight on, a crossing along the arm it came in on).
    /// </summary>
    public static bool Pass(PieceKind kind, int yaw, Dir travel, out Dir leave)
    {
        leave = travel;
        if (kind == PieceKind.Start || !Geo.Has(Geo.Mask(kind, yaw), Geo.Opposite(travel)))
        {
            return false;
        }
        if (kind == PieceKind.Curve)
        {
            leave = Geo.CurveExit(yaw, travel);
        }
        return true;
    }

    /// <summary>How often the train passes a piece of a kind on a closed track: a crossing once each way, anything else once.</summary>
    public static int TimesPassed(PieceKind kind) => kind == PieceKind.Crossing ? 2 : 1;
}
