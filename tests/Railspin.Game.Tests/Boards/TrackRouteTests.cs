using Railspin.Game.Generation;

namespace Railspin.Game.Tests.Boards;

using GPiece = Railspin.Game.Generation.Piece;

/// <summary>The rule of a track, as the workshop and the level tool both ask it.</summary>
public sealed class TrackRouteTests
{
    // A U on a 3 x 2 board: start at (0,0) going up, a straight, a curve right, a curve down, a straight, the end leaving at the bottom.
    private static List<GPiece> U() =>
    [
        new(0, 0, PieceKind.Start, 0),
        new(1, 0, PieceKind.Straight, 0),
        new(2, 0, PieceKind.Curve, 90),
        new(2, 1, PieceKind.Curve, 0),
        new(1, 1, PieceKind.Straight, 0),
        new(0, 1, PieceKind.End, 180),
    ];

    public static TheoryData<string, RouteProblem, int[]> Cases => new()
    {
        { "closed", RouteProblem.None, [] },
        { "start yaw -360, folded as 0", RouteProblem.None, [] },
        { "start turned round", RouteProblem.StartNotOnEdge, [0] },
        { "end turned to face in", RouteProblem.EndNotOnEdge, [5] },
        { "a straight taken out", RouteProblem.Open, [] },
        { "a ring beside the track", RouteProblem.OffRoute, [6, 7, 8, 9] },
        { "no end", RouteProblem.NoEnd, [] },
        { "two starts", RouteProblem.NoStart, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_of_fault_is_found_and_a_closed_track_is_traced(string change, RouteProblem expected, int[] offRoute)
    {
        List<GPiece> pieces = U();
        int maxCol = 1;
        switch (change)
        {
            case "start yaw -360, folded as 0": pieces[0] = pieces[0] with { Yaw = -360 }; break;
            case "start turned round": pieces[0] = pieces[0] with { Yaw = 180 }; break;
            case "end turned to face in": pieces[5] = pieces[5] with { Yaw = 0 }; break;
            case "a straight taken out": pieces.RemoveAt(4); break;
            case "a ring beside the track":
                pieces.AddRange([new(0, 2, PieceKind.Curve, 180), new(0, 3, PieceKind.Curve, 270), new(1, 3, PieceKind.Curve, 0), new(1, 2, PieceKind.Curve, 90)]);
                maxCol = 3;
                break;
            case "no end": pieces.RemoveAt(5); break;
            case "two starts": pieces.Add(new GPiece(0, 2, PieceKind.Start, 0)); maxCol = 2; break;
        }

        Route route = TrackRoute.Trace(pieces, 0, 2, 0, maxCol);

        Assert.Equal(expected, route.Problem);
        Assert.Equal(offRoute, route.OffRoute);
        if (expected == RouteProblem.None)
        {
            Assert.Equal([0, 1, 2, 3, 4, 5], route.Path.Select(s => s.Piece));
            Assert.Equal(Dir.Top, route.StartFlag);
            Assert.Equal((Dir.Top, Dir.Right), (route.Path[2].Enter, route.Path[2].Exit));
            Assert.Equal(Dir.Bottom, route.Path[^1].Exit);
        }
        if (expected == RouteProblem.Open)
        {
            // Both sides of the gap are open: the curve above it and the end piece below.
            Assert.Equal([new Opening(0, 1, Dir.Top), new Opening(2, 1, Dir.Bottom)], route.Openings.OrderBy(o => o.Row));
        }
    }

    [Fact]
    public void A_crossing_is_passed_once_each_way_and_a_negative_yaw_folds_the_same_way_round()
    {
        // A figure of eight on a 3 x 3 board whose middle cell is a crossing.
        List<GPiece> pieces =
        [
            new(0, 1, PieceKind.Start, 0),
            new(1, 1, PieceKind.Crossing, 0),
            new(2, 1, PieceKind.Curve, 90),
            new(2, 2, PieceKind.Curve, 0),
            new(1, 2, PieceKind.Curve, -90),
            new(1, 0, PieceKind.End, 90),
        ];
        Route route = TrackRoute.Trace(pieces, 0, 2, 0, 2);
        Assert.True(route.Closed, route.Problem.ToString());
        Assert.Equal(2, route.Passes[1]);
        Assert.Equal([0, 1, 2, 3, 4, 1, 5], route.Path.Select(s => s.Piece));
        Assert.Equal((Dir.Right, Dir.Top, Dir.Bottom), (Geo.YawDir(-90), Geo.YawDir(-720), Geo.YawDir(540)));
    }

    [Fact]
    public void The_way_the_train_would_go_reaches_as_far_as_the_pieces_connect()
    {
        List<GPiece> pieces = U();
        Assert.Equal([0, 1, 2, 3, 4, 5], TrackRoute.Reach(pieces).Select(s => s.Piece));

        // The second curve turned away: the way stops at the first curve, whose exit meets no opening.
        pieces[3] = pieces[3] with { Yaw = 90 };
        Assert.Equal([0, 1, 2], TrackRoute.Reach(pieces).Select(s => s.Piece));

        // The straight after the start turned across: only the start rail itself.
        pieces = U();
        pieces[1] = pieces[1] with { Yaw = 90 };
        Assert.Equal([0], TrackRoute.Reach(pieces).Select(s => s.Piece));

        pieces.RemoveAt(0);
        Assert.Empty(TrackRoute.Reach(pieces));
    }
}
