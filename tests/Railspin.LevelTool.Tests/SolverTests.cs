using Railspin.LevelTool;

namespace Railspin.LevelTool.Tests;

public class SolverTests
{
    private static SolveResult Solve(List<Piece> pieces, long limit = 1000) => new Solver(Puzzle.From(pieces)).Solve(limit);

    [Fact]
    public void A_closed_track_has_one_arrangement_and_it_is_the_stored_one()
    {
        var pieces = TestBoards.UTrack();
        var puzzle = Puzzle.From(pieces);
        SolveResult r = new Solver(puzzle).Solve(1000);
        Assert.Equal(1, r.Solutions);
        Assert.Equal(puzzle.Intended, r.First);
        Assert.False(r.NeedsGuess);
        Assert.Equal(0, r.SearchNodes);
    }

    [Fact]
    public void A_straight_stored_at_a_half_turn_is_the_same_arrangement()
    {
        var pieces = TestBoards.UTrack();
        pieces[1] = pieces[1] with { Yaw = 180 };
        var puzzle = Puzzle.From(pieces);
        SolveResult r = new Solver(puzzle).Solve(1000);
        Assert.Equal(1, r.Solutions);
        Assert.Equal(puzzle.Intended, r.First);
    }

    [Theory]
    [InlineData("opening off the board")]
    [InlineData("opening into an empty cell")]
    [InlineData("fixed clue across the track")]
    public void An_opening_that_nothing_can_meet_leaves_no_arrangement(string fault)
    {
        var pieces = TestBoards.UTrack();
        switch (fault)
        {
            case "opening off the board":
                // A straight on the left edge can neither run along x (the track turns there) nor along z.
                pieces.Add(new Piece(1, -1, PieceKind.Straight, 0));
                break;
            case "opening into an empty cell":
                pieces[5] = pieces[5] with { Row = 0, Col = 2 };
                pieces.Add(new Piece(0, 1, PieceKind.Curve, 0));
                break;
            default:
                pieces[1] = pieces[1] with { Kind = PieceKind.Clue, Yaw = 90 };
                break;
        }
        Assert.Equal(0, Solve(pieces).Solutions);
    }

    [Fact]
    public void A_ring_beside_the_track_counts_as_met()
    {
        var pieces = TestBoards.UTrack();
        pieces.AddRange(TestBoards.Ring(0, 3));
        var puzzle = Puzzle.From(pieces);
        SolveResult r = new Solver(puzzle).Solve(1000);
        Assert.Equal(1, r.Solutions);
        Assert.Equal(puzzle.Intended, r.First);
    }

    // Every curve opens exactly one x-edge and one z-edge, a straight both or neither, so along each
    // row and column the edges follow one from the other starting at the closed border: no board
    // can have two arrangements. This compares the solver with plain enumeration on random boards,
    // which shows that and checks the solver's count at once.
    [Fact]
    public void The_solver_agrees_with_enumeration_and_no_board_has_two_arrangements()
    {
        var random = new EngineRandom(77);
        int closable = 0;
        for (int board = 0; board < 300; board++)
        {
            // Real tracks, half of them with one piece changed into another kind.
            var shape = new TrackShape(3, 3, Geo.All[random.Next(4)], 3, 3 + random.Next(6), 1, 0.6);
            Board? track = new PathBuilder(shape, random).Build();
            if (track is null)
            {
                continue;
            }
            var pieces = new List<Piece>(track.Pieces);
            if (random.Next(2) == 0)
            {
                int at = random.Next(pieces.Count);
                pieces[at] = pieces[at] with { Kind = (PieceKind)random.Next(3), Yaw = 90 * random.Next(4) };
            }
            long expected = Enumerate(Puzzle.From(pieces));
            Assert.Equal(expected, Solve(pieces).Solutions);
            Assert.True(expected <= 1);
            closable += (int)expected;
        }
        Assert.True(closable > 100, $"only {closable} closable boards in the sample");
    }

    private static long Enumerate(Puzzle p)
    {
        var state = new int[p.Count];
        long count = 0;
        while (true)
        {
            if (Closes(p, state))
            {
                count++;
            }
            int i = 0;
            while (i < p.Count && ++state[i] == p.States[i].Length)
            {
                state[i] = 0;
                i++;
            }
            if (i == p.Count)
            {
                return count;
            }
        }
    }

    private static bool Closes(Puzzle p, int[] state)
    {
        for (int i = 0; i < p.Count; i++)
        {
            int mask = p.States[i][state[i]];
            for (int d = 0; d < 4; d++)
            {
                if ((mask & (1 << d)) == 0 || (p.Exempt[i] & (1 << d)) != 0)
                {
                    continue;
                }
                int j = p.Neighbour[i * 4 + d];
                if (j < 0 || (p.States[j][state[j]] & (1 << ((d + 2) & 3))) == 0)
                {
                    return false;
                }
            }
        }
        return true;
    }

    [Fact]
    public void Rounds_grow_when_pieces_are_settled_only_through_their_neighbours()
    {
        // The U-track's border settles every piece at once; a big packed board needs several rounds.
        Assert.Equal(1, new Solver(Puzzle.From(TestBoards.UTrack())).Rounds());
        var plan = new LevelPlan(LevelSet.Story, 127, "snow", 1.0, null, true, int.MaxValue, int.MaxValue, 4);
        GeneratedLevel hard = LevelGenerator.Generate(plan, new EngineRandom(5));
        int rounds = new Solver(Puzzle.From(hard.Board.Pieces)).Rounds();
        Assert.True(rounds >= 4, $"rounds {rounds}");
        Assert.Equal(rounds, hard.Stats.Rounds);
    }
}
