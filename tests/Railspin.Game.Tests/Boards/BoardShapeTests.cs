using Railspin.Game.Generation;

namespace Railspin.Game.Tests.Boards;

/// <summary>When two boards are one puzzle: the same pieces, wherever the board stands, turned or mirrored.</summary>
public sealed class BoardShapeTests
{
    // An L-shaped track on a 3 x 2 board: start going up, a straight, a curve right, a curve down, the end leaving at the bottom.
    private static Board Track() => new(3, 2, Dir.Top,
    [
        new(0, 0, PieceKind.Start, 0),
        new(1, 0, PieceKind.Straight, 0),
        new(2, 0, PieceKind.Curve, 90),
        new(2, 1, PieceKind.Curve, 0),
        new(1, 1, PieceKind.Clue, 180),
        new(0, 1, PieceKind.End, 180),
    ],
    [
        new(0, Dir.Top, Dir.Top), new(1, Dir.Top, Dir.Top), new(2, Dir.Top, Dir.Right),
        new(3, Dir.Right, Dir.Bottom), new(4, Dir.Bottom, Dir.Bottom), new(5, Dir.Bottom, Dir.Bottom),
    ]);

    [Fact]
    public void Every_turn_and_mirror_of_a_board_is_the_same_board_and_is_recognised_as_laid()
    {
        Board board = Track();
        foreach (var t in BoardShape.Transforms)
        {
            Board laid = BoardShape.Laid(board, t.Quarters, t.Mirrored);
            Assert.Equal(BoardShape.Key(board.Pieces), BoardShape.Key(laid.Pieces));
            // Laid down again it is still a board: every opening meets its neighbour's, one way to close it.
            Assert.Equal(1, new Solver(Railspin.Game.Generation.Puzzle.From(laid.Pieces)).Solve(2).Solutions);
            Assert.NotNull(BoardShape.Match(laid.Pieces, board.Pieces));
        }
        Assert.Equal((2, false), BoardShape.Match(BoardShape.Laid(board, 2, false).Pieces, board.Pieces));
        Assert.Equal((0, true), BoardShape.Match(BoardShape.Laid(board, 0, true).Pieces, board.Pieces));
    }

    [Fact]
    public void A_board_that_differs_in_one_piece_or_its_start_is_another_board()
    {
        Board board = Track();
        var moved = board.Pieces.Select(p => p with { Row = p.Row + 5, Col = p.Col - 3 }).ToList();
        var clueTurns = board.Pieces.Select(p => p.Kind == PieceKind.Clue ? p with { Kind = PieceKind.Straight } : p).ToList();
        // Start and end swapped: the same rails, driven the other way round.
        var reversed = board.Pieces.Select(p => p.Kind switch
        {
            PieceKind.Start => p with { Kind = PieceKind.End },
            PieceKind.End => p with { Kind = PieceKind.Start },
            _ => p,
        }).ToList();

        Assert.Equal(BoardShape.Key(board.Pieces), BoardShape.Key(moved));
        Assert.NotEqual(BoardShape.Key(board.Pieces), BoardShape.Key(clueTurns));
        Assert.NotEqual(BoardShape.Key(board.Pieces), BoardShape.Key(reversed));
        Assert.Null(BoardShape.Match(board.Pieces, reversed));

        var repeats = BoardShape.Repeats([board.Pieces, clueTurns, BoardShape.Laid(board, 3, true).Pieces, moved]);
        // A mirrored laying is its own way back.
        Assert.Equal([(2, 0, (3, true)), (3, 0, (0, false))], repeats);
    }
}
