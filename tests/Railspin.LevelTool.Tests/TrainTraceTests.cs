using System.Numerics;
using Railspin.LevelTool;

namespace Railspin.LevelTool.Tests;

public class TrainTraceTests
{
    private static RailRecord Row(int type, float x, float z, float ry) =>
        new(0, 0, 0, type, ["", "", "", "", "", ""], x, 0, z, ry, 0, 0);

    [Theory]
    [InlineData(0f, "top", "left", 2f, -2f)]
    [InlineData(90f, "top", "right", 2f, 2f)]
    [InlineData(-270f, "top", "right", 2f, 2f)]
    [InlineData(180f, "left", "top", 2f, -2f)]
    [InlineData(270f, "right", "top", 2f, 2f)]
    [InlineData(-90f, "bottom", "left", -2f, -2f)]
    public void A_curve_carries_the_locomotive_two_units_on_and_two_units_across(float ry, string enter, string leave, float dx, float dz)
    {
        // The start rail drives the locomotive from its centre to its exit edge, the curve from there
        // round the cell corner: rotation 0 entered going "top" ends 2 further in +x and 2 further in -z.
        Vector3 step = TrainTrace.Offset(enter);
        Vector3 curveCentre = 4 * step;
        var rows = new List<RailRecord> { Row(5, 0, 0, 0), Row(1, curveCentre.X, curveCentre.Z, ry) };
        TrainTrace.Result r = TrainTrace.Drive(rows, enter);
        Vector3 entry = 2 * step;
        Assert.True(Vector3.Distance(entry, r.AfterPiece[0]) < 1e-5f);
        Assert.Equal(leave, r.EndFlag);
        Vector3 exit = entry + new Vector3(dx, 0, dz);
        Assert.True(Vector3.Distance(exit, r.AfterPiece[1]) < 1e-4f, $"{r.AfterPiece[1]}");
        Assert.True(Vector3.Distance(curveCentre + 2 * TrainTrace.Offset(leave), exit) < 1e-6f);
        Assert.True(Vector3.Distance(r.AfterPiece[1] + 6 * TrainTrace.Offset(leave), r.End) < 1e-4f);
    }

    [Fact]
    public void A_curve_at_a_rotation_the_driver_does_not_know_leaves_the_locomotive_where_it_stood()
    {
        // 360 is not one of the rotations the curve driver recognises, so its curve never moves.
        var rows = new List<RailRecord> { Row(5, 0, 0, 0), Row(1, 4, 0, 360) };
        TrainTrace.Result r = TrainTrace.Drive(rows, "top");
        Assert.Equal("top", r.EndFlag);
        Assert.Equal(r.AfterPiece[0], r.AfterPiece[1]);
    }
}
