/*
 * Pins down the rotation conventions that game code relies on: the order of the Euler axes, the
 * direction of positive yaw, the range in which angles read back, and what reparenting does to
 * position and rotation. The first tests and the axis-order test use EulerMath or Transform alone;
 * the last builds a small hierarchy under a turned holder.
 */
using System.Numerics;

namespace Railspin.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(10f, 45f, 30f)]
    [InlineData(350f, 123.5f, 5f)]
    [InlineData(30f, 300f, 200f)]
    public void Euler_angles_read_back_as_they_were_set(float x, float y, float z)
    {
        // Every case keeps x within 90 degrees of level (350 is -10). Beyond that, another set of
        // angles describes the same rotation and could be read back instead.
        Vector3 back = EulerMath.ToEuler(EulerMath.FromEuler(x, y, z));
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(z, back.Z, 3);
    }

    [Theory]
    [InlineData(360f, 0f)]
    [InlineData(450f, 90f)]
    [InlineData(540f, 180f)]
    [InlineData(-90f, 270f)]
    [InlineData(719.99999f, 0f)]
    [InlineData(89.9f, 89.9f)]
    public void Yaw_reads_back_in_zero_to_360(float set, float expected)
    {
        var go = new Runtime().CreateObject("p");
        // As a float, 719.99999 rounds to 720, so that case checks that two full turns read as 0
        // and not as 360.
        go.Transform.EulerAngles = new Vector3(0, set, 0);
        Assert.Equal(expected, go.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Exact_right_angles_read_back_exactly()
    {
        var go = new Runtime().CreateObject("p");
        foreach (float yaw in new[] { 0f, 90f, 180f, 270f })
        {
            go.Transform.EulerAngles = new Vector3(0, yaw, 0);
            Assert.Equal(yaw, go.Transform.EulerAngles.Y); // exact, so angle comparisons hold
        }
    }

    [Fact]
    public void The_order_is_z_then_x_then_y_about_world_axes_and_positive_yaw_turns_x_towards_minus_z()
    {
        // A yaw of 90 takes (1, 0, 0) to (0, 0, -1).
        Vector3 turned = Vector3.Transform(Vector3.UnitX, EulerMath.FromEuler(0, 90, 0));
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(-1f, turned.Z, 5);

        Quaternion q = EulerMath.FromEuler(30, 60, 45);
        // In System.Numerics the right-hand factor of a quaternion product is applied first, so
        // this turns about Z, then X, then Y.
        Quaternion manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60 * EulerMath.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * EulerMath.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45 * EulerMath.Deg2Rad);
        // The absolute value is needed because q and -q describe the same rotation, for which the
        // dot product is -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, manual)) > 0.99999f);
    }

    [Fact]
    public void Reparenting_keeps_world_values_or_local_values_as_asked()
    {
        var rt = new Runtime();
        GameObject holder = rt.CreateObject("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.EulerAngles = new Vector3(0, 90, 0);

        GameObject keepWorld = rt.CreateObject("a");
        keepWorld.Transform.Position = new Vector3(4, 0, 4);
        keepWorld.Transform.SetParent(holder.Transform, worldPositionStays: true);
        // A tolerance, because the world position is recomputed from a local one through the
        // holder's rotation.
        Assert.True(Vector3.Distance(new Vector3(4, 0, 4), keepWorld.Transform.Position) < 1e-4f);

        GameObject keepLocal = rt.CreateObject("b");
        keepLocal.Transform.Position = new Vector3(4, 0, 4);
        keepLocal.Transform.EulerAngles = new Vector3(0, 90, 0);
        keepLocal.Transform.SetParent(holder.Transform, worldPositionStays: false);
        // The old world values now count as local ones: under a holder at x = 10 turned by 90,
        // local (4, 0, 4) lies at about (14, 0, -4) in the world.
        Assert.Equal(new Vector3(4, 0, 4), keepLocal.Transform.LocalPosition);
        Assert.Equal(90f, keepLocal.Transform.LocalEulerAngles.Y);
        // The holder's 90 plus the local 90.
        Assert.Equal(180f, keepLocal.Transform.EulerAngles.Y);
        // Index 1, since "a" was attached first and children keep the order of attachment.
        Assert.Same(keepLocal.Transform, holder.Transform.GetChild(1));
    }
}
