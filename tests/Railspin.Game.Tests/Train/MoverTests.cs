/*
 * Drives the movers of Train by hand, without a scene: RaillMove along straight pieces, CraillMove
 * round curves, and Crail, which computes the steps of the same arc. A test makes a vehicle, gives
 * it to a mover and calls Run with a fixed tick until IsCompliteRun reports the end. Straight runs
 * are checked as a blend from start to exit point, curves as points on a circle of radius 2. On a
 * curve IsCompliteRun also advances the counter, so it must be asked once per tick, before Run.
 */
using System.Numerics;
using Railspin.Engine;
using static Railspin.Game.Train;

namespace Railspin.Game.Tests.TrainMotion;

/// <summary>The straight and curved movers, driven tick by tick as the run task drives them.</summary>
public sealed class MoverTests : IDisposable
{
    /// <summary>
    /// At speed 35 one tick adds 0.35 to a straight mover's progress, which is half of 35 x 0.02.
    /// </summary>
    private const float Tick = 0.02f;
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has its own runtime and no
    /// vehicles are left over from another.
    /// </summary>
    private readonly Runtime _runtime = new(new RuntimeOptions { Log = new Log(false) });

    public void Dispose() => _runtime.Dispose();

    private GameObject Vehicle(Vector3 at, float yaw = 0)
    {
        GameObject v = _runtime.CreateObject("car");
        v.Transform.Position = at;
        v.Transform.Rotation = EulerMath.FromEuler(0, yaw, 0);
        return v;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The default arm stands for "right" but takes any unlisted text too, so callers must pass one
    /// of the four directions.
    /// </summary>
    private static Vector3 Direction(string flag) => flag switch
    {
        "top" => Vector3.UnitX,
        "bottom" => -Vector3.UnitX,
        "left" => -Vector3.UnitZ,
        _ => Vector3.UnitZ,
    };

    // ------------------------------------------------------------------ straight pieces

    [Fact]
    public void A_full_straight_piece_takes_12_ticks_of_035_units_and_ends_exactly_on_the_far_edge()
    {
        GameObject car = Vehicle(new Vector3(2, 0, 0));
        var mover = new RaillMove(new Vector3(4, 0, 0), car, "top", 1, 35f);

        // A piece after the first is crossed from edge to edge, hence a delta of 4, twice the half
        // width. Progress grows by 0.35 a tick and 4 / 0.35 = 11.4, so the twelfth tick completes
        // it.
        Assert.Equal(4f, mover.delta);
        Assert.Equal(2f, mover.rail_cut_width);
        Assert.Equal(new Vector3(6, 0, 0), mover.NextPosition);
        for (int k = 1; k <= 12; k++)
        {
            Assert.False(mover.IsCompliteRun());
            mover.Run(Tick);
            // Twelve ticks add up to 4.2, which would put the car at 6.2; the blend is capped, so
            // it stops exactly at 6.
            Near(new Vector3(MathF.Min(2 + 0.35f * k, 6), 0, 0), car.Transform.Position);
        }

        Assert.True(mover.IsCompliteRun());
        Assert.Equal(4.2f, mover.ElepsadeTime, 4);
        Assert.Equal(new Vector3(6, 0, 0), car.Transform.Position);
    }

    [Fact]
    public void The_first_piece_is_driven_from_its_centre_in_6_ticks()
    {
        GameObject car = Vehicle(new Vector3(4, 0, 8));
        // Index 0 halves the delta to 2, because the vehicle already stands at the centre of the
        // piece: 2 / 0.35 = 5.7, so 6 ticks.
        var mover = new RaillMove(new Vector3(4, 0, 8), car, "left", 0, 35f);

        int ticks = 0;
        while (!mover.IsCompliteRun())
        {
            mover.Run(Tick);
            ticks++;
        }

        Assert.Equal(2f, mover.delta);
        Assert.Equal(6, ticks);
        Assert.Equal(new Vector3(4, 0, 6), car.Transform.Position);
    }

    /// <summary>
    /// For a flag outside the four directions, null included, the exit point is the centre itself,
    /// and next still holds the flag as it was given.
    /// </summary>
    [Theory]
    [InlineData("top", 12, 0, 0)]
    [InlineData("bottom", 8, 0, 0)]
    [InlineData("left", 10, 0, -2)]
    [InlineData("right", 10, 0, 2)]
    [InlineData("up", 10, 0, 0)]
    [InlineData(null, 10, 0, 0)]
    public void The_exit_point_lies_2_units_from_the_centre_in_the_travel_direction(string? flag, float x, float y, float z)
    {
        var mover = new RaillMove(new Vector3(10, 0, 0), Vehicle(Vector3.Zero), flag, 3, 35f);

        Assert.Equal(new Vector3(x, y, z), mover.NextPosition);
        Assert.Equal(flag, mover.next);
    }

    [Fact]
    public void An_unknown_direction_glides_the_vehicle_to_the_centre_and_it_stays_there()
    {
        GameObject car = Vehicle(new Vector3(8, 0, 0));
        var mover = new RaillMove(new Vector3(10, 0, 0), car, "sideways", 1, 35f);

        // Delta stays 4 although only 2 units lie ahead, so the car moves 2 x 0.35 / 4 = 0.175
        // units a tick, half the usual pace, and needs the full 12 ticks.
        for (int k = 1; k <= 12; k++)
        {
            mover.Run(Tick);
            Near(new Vector3(8 + 2 * MathF.Min(0.35f * k / 4, 1), 0, 0), car.Transform.Position);
        }

        Assert.True(mover.IsCompliteRun());
        Assert.Equal(new Vector3(10, 0, 0), car.Transform.Position);
    }

    [Fact]
    public void A_vehicle_off_the_centre_line_is_drawn_onto_the_exit_point_by_the_last_tick_without_turning()
    {
        GameObject car = Vehicle(new Vector3(2.0001f, 0.3f, 0.1f), yaw: 90);
        Quaternion heading = car.Transform.Rotation;
        var mover = new RaillMove(new Vector3(4, 0, 0), car, "top", 5, 35f);

        // All three coordinates are blended with the same t, so the offsets of 0.3 in height and
        // 0.1 in z shrink evenly and are gone when t reaches 1.
        for (int k = 1; k <= 12; k++)
        {
            mover.Run(Tick);
            float t = MathF.Min(0.35f * k / 4, 1);
            Near(new Vector3(2.0001f + 3.9999f * t, 0.3f - 0.3f * t, 0.1f - 0.1f * t), car.Transform.Position);
        }

        Assert.Equal(new Vector3(6, 0, 0), car.Transform.Position);
        Assert.Equal(heading, car.Transform.Rotation);
    }

    // ------------------------------------------------------------------ curves

    public static TheoryData<float, string, string> CurveCases => new()
    {
        // rotation, entering, leaving
        { 0f, "top", "left" },
        { 0f, "right", "bottom" },
        { 90f, "top", "right" },
        { 90f, "left", "bottom" },
        { 180f, "left", "top" },
        { 180f, "bottom", "right" },
        { 270f, "bottom", "left" },
        { 270f, "right", "top" },
        { -360f, "top", "left" },
        { -270f, "left", "bottom" },
        { -180f, "bottom", "right" },
        { -90f, "right", "top" },
    };

    /// <summary>
    /// Yaw 0 faces +x and 90 faces -z, so the direction of travel alone gives the yaw of a vehicle
    /// that looks where it goes.
    /// </summary>
    private static float YawOf(string flag) => flag switch
    {
        "top" => 0f,
        "left" => 90f,
        "bottom" => 180f,
        _ => 270f,
    };

    /// <summary>Drives a curve as the run task does: each tick asks first, then runs.</summary>
    private static List<(Vector3 Position, float Yaw)> DriveCurve(CraillMove mover, GameObject car, out int ticks)
    {
        var steps = new List<(Vector3, float)>();
        ticks = 0;
        // Each question adds one to the curve's counter, so the loop must ask exactly once per
        // tick; a second question would end the curve earlier.
        while (!mover.IsCompliteRun())
        {
            Vector3 before = car.Transform.Position;
            mover.Run(Tick);
            ticks++;
            // A tick can pass without a step, so the two are counted apart. With Count 14 the
            // eighth tick leaves the car where it is.
            if (car.Transform.Position != before)
            {
                steps.Add((car.Transform.Position, mover.Y_rotate));
            }
        }

        return steps;
    }

    /// <summary>
    /// The eight rows from 0 to 270 give both entries of each rotation. The negative rows repeat
    /// one entry each at the same angle less a full turn, so -270 must act like 90.
    /// </summary>
    [Theory]
    [MemberData(nameof(CurveCases))]
    public void Each_curve_case_follows_the_quarter_circle_about_the_cell_corner_and_turns_90_degrees(float rotation, string entering, string leaving)
    {
        Vector3 start = new Vector3(10, 0.5f, 20) - 2 * Direction(entering); // middle of the entry edge of a cell centred at (10, 20)
        // For rotation 0 entered "top", start is (8, 0.5, 20) and the corner (8, 0.5, 18). The arc
        // about that corner ends at (10, 0.5, 18), the middle of the edge towards -z.
        Vector3 corner = start + 2 * Direction(leaving);
        float yaw0 = YawOf(entering);
        GameObject car = Vehicle(start, yaw0);
        var mover = new CraillMove(new Vector3(0, rotation, 0), car, entering, 35f);

        Assert.Equal(entering, mover.prev);
        Assert.Equal(leaving, mover.next);
        Assert.Equal(14f, mover.circlar.Count);

        List<(Vector3 Position, float Yaw)> steps = DriveCurve(mover, car, out int ticks);

        Assert.Equal(8, ticks);
        Assert.Equal(7, steps.Count);
        for (int k = 0; k < steps.Count; k++)
        {
            // On the circle of radius 2 about the corner, in the plane, one yaw step further each time.
            Vector3 p = steps[k].Position;
            Assert.Equal(0.5f, p.Y);
            Assert.Equal(2f, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(corner.X, corner.Z)), 4);
            // The absolute value lets one check serve both ways of turning: yaw rises from 0 to 90
            // for top to left and falls from 270 to 180 for right to bottom. Step 7 gives 7 x 180
            // / 14 = 90.
            Assert.Equal(Math.Abs(steps[k].Yaw - yaw0), (k + 1) * 180f / 14f, 3);
        }

        Near(start + 2 * Direction(entering) + 2 * Direction(leaving), car.Transform.Position);
        // The mover's yaw is not kept below 360: right to top runs from 270 to 360, which has to
        // be wrapped to match 0.
        Assert.Equal(YawOf(leaving), EulerMath.Wrap(mover.Y_rotate), 3);
        Near(Direction(leaving), car.Transform.Right);
        Assert.Equal(90f, MathF.Abs(mover.circlar.borderOfRotation), 3);
        // The static lookup must name the same exit as the mover; the level tests work out their
        // expected headings with it.
        Assert.Equal(leaving, Train.GetFlagByRotation(rotation, entering));
    }

    [Fact]
    public void With_Count_14_a_curve_makes_7_steps_of_pi_over_14_in_8_ticks_the_counter_rising_twice_per_tick()
    {
        GameObject car = Vehicle(new Vector3(-2, 0, 0));
        var mover = new CraillMove(new Vector3(0, 0, 0), car, "top", 35f);

        Assert.Equal(0.14f, mover.circlar.delta, 6);
        Assert.Equal(MathF.PI / 28, mover.circlar.circle_delta, 6);
        // One step takes two circle_delta, so pi / 14, and that is the same angle as the 180 / 14
        // = 12.86 degrees the yaw turns.
        Assert.Equal(180f / 14, mover.circlar.rotation_delta, 5);
        int tick = 0;
        while (!mover.IsCompliteRun())
        {
            tick++;
            mover.Run(Tick);
            Assert.Equal(2 * tick, mover.circlar.Progres);
            // The question before the eighth Run raises the counter to 15, above Count, so that
            // tick makes no step and the values of step 7 remain.
            int k = Math.Min(tick, 7);
            float fi = k * MathF.PI / 14;
            // The circle's centre is (-2, -2) in x and z. At k = 7 the angle is a right angle and
            // the point is (0, -2).
            Near(new Vector3(-2 + 2 * MathF.Sin(fi), 0, 2 * MathF.Cos(fi) - 2), car.Transform.Position);
            Assert.Equal(k * 180f / 14, mover.Y_rotate, 3);
        }

        Assert.Equal(8, tick);
        // Eight ticks bring the counter to 16, and the question that ended the loop adds the
        // seventeenth.
        Assert.Equal(17, mover.circlar.Progres);
        Near(new Vector3(0, 0, -2), car.Transform.Position);
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void With_Count_15_a_curve_makes_8_steps_of_12_degrees_turning_96()
    {
        GameObject car = Vehicle(new Vector3(-2, 0, 0));
        var mover = new CraillMove(new Vector3(0, 0, 0), car, "top", 32.5f);

        List<(Vector3 Position, float Yaw)> steps = DriveCurve(mover, car, out int ticks);

        // With an odd Count the counter enters the eighth Run at 15, not above Count, so that tick
        // steps too. Eight steps of 12 degrees make 96, and the car ends near (-0.01, -2.21)
        // instead of (0, -2).
        Assert.Equal(15f, mover.circlar.Count);
        Assert.Equal(12f, mover.circlar.rotation_delta, 5);
        Assert.Equal(8, ticks);
        Assert.Equal(8, steps.Count);
        Assert.Equal(96f, mover.Y_rotate, 3);
        float fi = 8 * MathF.PI / 15;
        Near(new Vector3(-2 + 2 * MathF.Sin(fi), 0, 2 * MathF.Cos(fi) - 2), car.Transform.Position);
    }

    /// <summary>
    /// Rotation 360 is no case for the mover, although 0 and -360 are. The vehicle stands still but
    /// the piece still takes its 8 ticks, so the run's timing does not depend on a match.
    /// </summary>
    [Theory]
    [InlineData(360f, "top")]
    [InlineData(45f, "top")]
    [InlineData(90f, "sideways")]
    public void A_curve_that_is_no_case_neither_moves_nor_turns_and_keeps_the_direction(float rotation, string entering)
    {
        GameObject car = Vehicle(new Vector3(1, 0, 1), yaw: 90);
        var mover = new CraillMove(new Vector3(0, rotation, 0), car, entering, 35f);

        DriveCurve(mover, car, out int ticks);

        Assert.Equal(8, ticks);
        Assert.Equal(entering, mover.next);
        Assert.Equal(new Vector3(1, 0, 1), car.Transform.Position);
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 3);
        Assert.Equal(entering, Train.GetFlagByRotation(rotation, entering));
    }

    /// <summary>
    /// Rotation 0 is entered by "top" or "right", so "left" stays as the leaving direction too. The
    /// car still moves by +2 in x and -2 in z, the same arc as top to left, and turns from 90 to
    /// 180.
    /// </summary>
    [Fact]
    public void An_entry_the_curve_does_not_take_keeps_its_direction_and_drives_the_case_of_that_direction()
    {
        GameObject car = Vehicle(new Vector3(0, 0, 0), yaw: 90);
        var mover = new CraillMove(Vector3.Zero, car, "left", 35f);

        List<(Vector3 Position, float Yaw)> steps = DriveCurve(mover, car, out _);

        Assert.Equal("left", mover.next);
        Assert.Equal(7, steps.Count);
        Near(new Vector3(2, 0, -2), car.Transform.Position);
        Assert.Equal(180f, car.Transform.EulerAngles.Y, 3);
    }

    /// <summary>
    /// Speed 600 gives Count 0. The first question still answers no, Run finds the counter above 0
    /// and makes no step, and the second question ends the curve.
    /// </summary>
    [Fact]
    public void With_Count_0_a_curve_takes_one_tick_without_a_step()
    {
        GameObject car = Vehicle(new Vector3(-2, 0, 0));
        var mover = new CraillMove(Vector3.Zero, car, "top", 600f);

        DriveCurve(mover, car, out int ticks);

        Assert.Equal(0f, mover.circlar.Count);
        Assert.Equal(1, ticks);
        Assert.Equal(new Vector3(-2, 0, 0), car.Transform.Position);
        Assert.Equal(0f, car.Transform.EulerAngles.Y);
    }

    /// <summary>
    /// Yaw steps are added to the yaw the vehicle already has, so the carriage that faces backwards
    /// goes from 180 to 270 while the front one goes from 0 to 90.
    /// </summary>
    [Fact]
    public void A_second_carriage_turned_180_degrees_gets_the_same_yaw_steps()
    {
        GameObject front = Vehicle(new Vector3(-2, 0, 0), 0);
        GameObject back = Vehicle(new Vector3(-2, 0, 0), 180);
        var a = new CraillMove(Vector3.Zero, front, "top", 35f);
        var b = new CraillMove(Vector3.Zero, back, "top", 35f);

        DriveCurve(a, front, out _);
        DriveCurve(b, back, out _);

        Assert.Equal(front.Transform.Position, back.Transform.Position);
        Assert.Equal(90f, front.Transform.EulerAngles.Y, 3);
        Assert.Equal(270f, back.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void The_first_GetVector_of_a_new_calculator_already_moves_one_step()
    {
        var crail = new Crail();
        crail.InitCrail(0.14f);

        Assert.True(crail.FiTriger);
        // The result is an offset from the place where the curve began, not a world position.
        // "left" is the leaving direction here: the offset equals the first step of the top to
        // left curve above.
        Vector3 step = crail.GetVector("left", 0f);

        Assert.False(crail.FiTriger);
        Near(new Vector3(2 * MathF.Sin(MathF.PI / 14), 0, 2 * MathF.Cos(MathF.PI / 14) - 2), step, 1e-6f);
        Assert.Equal(2f, crail.Radius);
        Assert.Equal(crail.x, crail.Locals[0]);
        Assert.Equal(crail.z, crail.Locals[1]);
        // Without InitCrail there is no step size, and the offset is zero.
        Assert.Equal(Vector3.Zero, new Crail().GetVector("top", 0f));
    }

    /// <summary>
    /// Whole turns do not matter here: 720 is looked up as 0, and -450 as -90, the same angle as
    /// 270. A flag that is not in the table throws instead of giving a default.
    /// </summary>
    [Theory]
    [InlineData(180f, "right", -0.5f)]
    [InlineData(-180f, "top", 1f)]
    [InlineData(90f, "bottom", -1f)]
    [InlineData(-270f, "right", 0.5f)]
    [InlineData(720f, "left", 0f)]
    [InlineData(-450f, "left", -0.5f)]
    [InlineData(360f, "bottom", 0.5f)]
    public void Start_angles_are_found_after_bringing_the_yaw_into_range(float rotation, string flag, float expected)
    {
        Assert.Equal(expected, new Crail().FindDivison(rotation, flag));
        Assert.Throws<KeyNotFoundException>(() => new Crail().FindDivison(rotation, "nowhere"));
    }

    /// <summary>
    /// A curve ends where its steps bring the vehicle, so code that handles both kinds of mover
    /// must not ask a curved one for an exit point.
    /// </summary>
    [Fact]
    public void A_curved_mover_has_no_exit_point()
    {
        var mover = new CraillMove(Vector3.Zero, Vehicle(Vector3.Zero), "top", 35f);

        Assert.Throws<NotImplementedException>(() => mover.GetNextPositionByCenterPosition("top", Vector3.Zero));
    }
}
