using System.Numerics;
using Railspin.LevelTool;

namespace Railspin.LevelTool.Tests;

/// <summary>The game's own train driven over small path tables on the headless host.</summary>
public class TrainTraceTests
{
    private static RailRecord Row(int index, int type, float x, float z, float ry) =>
        new(index, index, index, type, [Text(x), "0", Text(z), Text(ry), "0", "0"], x, 0, z, ry, 0, 0);

    private static string Text(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool Passes(TrainTrace.Result r, Vector3 point, int from, out int at)
    {
        for (at = from; at < r.Path.Count; at++)
        {
            if (Vector3.Distance(r.Path[at], point) < 1e-3f)
            {
                return true;
            }
        }

        return false;
    }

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
        var rows = new List<RailRecord> { Row(1, 5, 0, 0, 0), Row(2, 1, curveCentre.X, curveCentre.Z, ry) };
        TrainTrace.Result r = TrainTrace.Drive(rows, enter);
        Assert.Null(r.Problem);
        Vector3 entry = 2 * step;
        Vector3 exit = entry + new Vector3(dx, 0, dz);
        Assert.True(Passes(r, entry, 0, out int atEntry), "the locomotive never reached the curve's entry");
        Assert.True(Passes(r, exit, atEntry, out _), $"the locomotive never reached the curve's exit {exit}; it ended at {r.End}");
        Assert.Equal(leave, r.EndFlag);
        Assert.True(Vector3.Distance(curveCentre + 2 * TrainTrace.Offset(leave), exit) < 1e-6f);
        Assert.Equal(6f, r.RunOut, 3);
        Assert.True(Vector3.Distance(exit + 6 * TrainTrace.Offset(leave), r.End) < 1e-3f, $"{r.End}");
    }

    [Fact]
    public void A_curve_at_a_rotation_the_driver_does_not_know_leaves_the_locomotive_where_it_stood()
    {
        // 360 is not one of the rotations the curve mover recognises, so its curve never moves.
        var rows = new List<RailRecord> { Row(1, 5, 0, 0, 0), Row(2, 1, 4, 0, 360) };
        TrainTrace.Result r = TrainTrace.Drive(rows, "top");
        Assert.Null(r.Problem);
        Assert.Equal("top", r.EndFlag);
        Assert.True(Vector3.Distance(new Vector3(2 + 6, 0, 0), r.End) < 1e-3f, $"{r.End}");
    }

    [Fact]
    public void A_table_the_game_cannot_convert_leaves_the_train_unplaced_and_says_why()
    {
        var rows = new List<RailRecord> { Row(1, 5, 0, 0, 0) with { Texts = ["NaN", "0", "0", "0", "0", "0"] } };
        TrainTrace.Result r = TrainTrace.Drive(rows, "top");
        Assert.Contains("does not convert", r.Problem);
        Assert.Empty(r.Path);
    }
}
