namespace Railspin.Game.Generation;

/// <summary>Which set a level belongs to.</summary>
public enum LevelSet
{
    Story,
    Arcade,
}

/// <summary>
/// What one level asks of its board: a difficulty from 0 (first forest level) to 1 (last snow
/// level) and the rules its place in the game adds.
/// </summary>
public sealed record LevelPlan(
    LevelSet Set,
    int Number,
    string? Island,
    double Difficulty,
    Dir? Flag,
    bool AllowCrossings,
    int MaxRotatable,
    int MaxRounds,
    int MinRounds)
{
    public string MapName => Set == LevelSet.Arcade ? $"ArcLVL{Number}" : $"LVL{Number}";

    public string PathName => MapName + "pass";
}

/// <summary>A generated board with what its solver found.</summary>
public sealed record GeneratedLevel(LevelPlan Plan, Board Board, BoardStats Stats);

/// <summary>
/// Makes the board of one level: lays tracks of the planned size, proves each one has exactly one
/// arrangement, gives easy boards a few straights as fixed clues, and keeps the attempt that best
/// fits the plan. Every draw comes from the random source given, so a seed always gives the same board.
/// </summary>
public static class LevelGenerator
{
    private const int GoodEnough = 40;
    private const int MaxAttempts = 4000;

    public static GeneratedLevel Generate(LevelPlan plan, IRandom random) => Generate(plan, random, null);

    /// <summary>
    /// As <see cref="Generate(LevelPlan, IRandom)"/>, keeping only the boards that
    /// <paramref name="accept"/> takes (a board of its own, within a range of difficulty).
    /// </summary>
    public static GeneratedLevel Generate(LevelPlan plan, IRandom random, Func<Board, BoardStats, bool>? accept)
    {
        double d = Math.Clamp(plan.Difficulty, 0, 1);
        GeneratedLevel? best = null;
        double bestFit = double.MaxValue;
        int found = 0;
        for (int attempt = 0; attempt < MaxAttempts && found < GoodEnough; attempt++)
        {
            var shape = Shape(plan, d, random, out int targetCrossings, out int clues);
            Board? board = new PathBuilder(shape, random).Build();
            if (board is null)
            {
                continue;
            }
            int crossings = board.Count(PieceKind.Crossing);
            if (targetCrossings > 0 && crossings == 0)
            {
                continue;
            }
            board = AddClues(board, clues, random);
            BoardStats stats = Measure(board, out long solutions);
            if (solutions != 1 || stats.Rotatable > plan.MaxRotatable
                || stats.Rounds > plan.MaxRounds || stats.Rounds < plan.MinRounds
                || (accept is not null && !accept(board, stats)))
            {
                continue;
            }
            found++;
            double fit = Math.Abs(stats.Rotatable + stats.Clues - (shape.TargetLength - 2))
                + 2.0 * Math.Abs(stats.Crossings - targetCrossings)
                + 2.0 * Math.Abs(stats.Clues - clues)
                - 0.5 * stats.Rounds * d;
            if (fit < bestFit)
            {
                bestFit = fit;
                best = new GeneratedLevel(plan, board, stats);
            }
        }
        return best ?? throw new InvalidOperationException($"no board fits the plan of {plan.MapName}");
    }

    /// <summary>Size and shape of the track for a difficulty, with a little variation.</summary>
    private static TrackShape Shape(LevelPlan plan, double d, IRandom random, out int crossings, out int clues)
    {
        double jitterR = random.NextDouble() - 0.5;
        double jitterC = random.NextDouble() - 0.5;
        int rows = Math.Clamp((int)Math.Round(3 + 6.2 * d + jitterR), 3, Geo.MaxRows);
        int cols = Math.Clamp((int)Math.Round(3 + 3.2 * d + jitterC), 3, Geo.MaxCols);
        double coverage = 0.55 + 0.37 * d;
        int target = Math.Max(4, (int)Math.Round(coverage * rows * cols));
        crossings = plan.AllowCrossings ? Math.Max(1, (int)Math.Round(4.0 * d * d + 0.3)) : 0;
        clues = Math.Max(0, (int)Math.Round(2.4 - 6.0 * d));
        Dir flag = plan.Flag ?? (d < 0.12 ? Dir.Top : Geo.All[random.Next(4)]);
        return new TrackShape(rows, cols, flag, Math.Max(3, target - 3), target, crossings + (d > 0.6 ? 1 : 0),
            0.4 + 0.4 * d);
    }

    /// <summary>Turns some straights into fixed clues, keeping at least three rotatable pieces.</summary>
    private static Board AddClues(Board board, int count, IRandom random)
    {
        if (count <= 0)
        {
            return board;
        }
        var pieces = new List<Piece>(board.Pieces);
        var straights = new List<int>();
        int rotatable = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Kind == PieceKind.Straight)
            {
                straights.Add(i);
            }
            if (pieces[i].IsRotatable)
            {
                rotatable++;
            }
        }
        for (int k = 0; k < count && straights.Count > 0 && rotatable > 3; k++)
        {
            int at = random.Next(straights.Count);
            int pick = straights[at];
            straights.RemoveAt(at);
            pieces[pick] = pieces[pick] with { Kind = PieceKind.Clue };
            rotatable--;
        }
        return new Board(board.Rows, board.Cols, board.StartFlag, pieces, board.Path);
    }

    /// <summary>Counts and proves a board: its pieces by kind, its arrangements and what finding them takes.</summary>
    public static BoardStats Measure(Board board, out long solutions)
    {
        var solver = new Solver(Puzzle.From(board.Pieces));
        SolveResult r = solver.Solve(2);
        solutions = r.Solutions;
        return new BoardStats(
            board.MaxRow - board.MinRow + 1,
            board.MaxCol - board.MinCol + 1,
            board.Pieces.Count(p => p.IsRotatable),
            board.Count(PieceKind.Straight),
            board.Count(PieceKind.Curve),
            board.Count(PieceKind.Crossing),
            board.Count(PieceKind.Clue),
            r.SearchNodes,
            r.NeedsGuess,
            solver.Rounds());
    }
}
