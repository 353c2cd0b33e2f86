/*
 * Checks the arithmetic that plans taps on a board, with plain numbers and no scene. The cases
 * cover the count of forward quarter turns to a correct angle, the reading of that angle from
 * placed Euler angles, with or without a turned holder, and the matching of a piece to its record
 * by position.
 */
using System.Numerics;

namespace Railspin.Game.Tests;

public sealed class TapPlannerTests
{
    /// <summary>
    /// The columns are current angle, correct angle, tag and expected taps. From 270 to 0 is 90
    /// degrees forward, so one tap; from 89.5 to 180 is 90.5, which still counts as one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "Untagged", 0)]
    [InlineData(0f, 90f, "Untagged", 1)]
    [InlineData(90f, 0f, "Untagged", 3)] // taps only turn forward
    [InlineData(270f, 0f, "Untagged", 1)]
    [InlineData(180f, 0f, "Untagged", 2)]
    [InlineData(180f, 0f, "RailRow", 0)] // a straight is right half a turn away
    [InlineData(90f, 0f, "RailRow", 1)]
    [InlineData(0f, 270f, "RailRow", 1)]
    [InlineData(0f, 90f, "XRail", 0)] // a crossing is always right
    [InlineData(359.9999f, 0f, "Untagged", 0)]
    [InlineData(89.5f, 180f, "Untagged", 1)] // a piece left just short of its angle
    [InlineData(0f, 45f, "Untagged", TapPlanner.Unreachable)]
    [InlineData(0f, 450f, "Untagged", 1)]
    [InlineData(0f, -90f, "Untagged", 3)]
    public void The_least_number_of_forward_quarter_turns(float current, float correct, string tag, int taps)
    {
        Assert.Equal(taps, TapPlanner.TapsNeeded(current, correct, tag));
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 90f)]
    [InlineData(0f, -90f, 0f, 270f)]
    [InlineData(0f, 450f, 0f, 90f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_correct_yaw_is_read_back_from_the_placed_angles(float x, float y, float z, float yaw)
    {
        Assert.Equal(yaw, TapPlanner.YawOf(x, y, z), 3);
    }

    [Fact]
    public void A_turned_holder_turns_the_correct_yaw_with_it()
    {
        var holder = Railspin.Engine.EulerMath.FromEuler(0f, 90f, 0f);
        Assert.Equal(180f, TapPlanner.YawOf(holder, new Vector3(0f, 90f, 0f)), 3);
        Assert.Equal(90f, TapPlanner.YawOf(Quaternion.Identity, new Vector3(0f, 90f, 0f)), 3);
    }

    [Fact]
    public void Pieces_are_matched_to_records_by_board_position()
    {
        var records = new List<Vector3> { new(0, 0, 0), new(4, 0, 0), new(4, 0, 4) };
        Assert.Equal(1, TapPlanner.NearestRecord(records, new Vector3(4.1f, 2f, -0.1f)));
        Assert.Equal(2, TapPlanner.NearestRecord(records, new Vector3(4, 0, 4)));
        // The point is about 2.83 units from each of the three records and gets -1, the result for
        // no match.
        Assert.Equal(-1, TapPlanner.NearestRecord(records, new Vector3(2, 0, 2)));
    }
}
