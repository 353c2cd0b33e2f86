/*
 * Drives the game's Train along short hand-written paths in a headless runtime and compares the
 * vehicles' positions and yaws with worked-out values. The usual course is to build a TrainScene,
 * step once so that the train is placed while the game state is still Playing, set
 * GameManager.state to Running, then step and compare. The end of a run shows as the static
 * Train.OnTrans event, which the base class counts in TransCount. State and event are static, so
 * the base class sets them up before a test and puts them back after it.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Tests.Boards;
using static Railspin.Game.Tests.TrainMotion.TrainScene;

namespace Railspin.Game.Tests.TrainMotion;

/// <summary>
/// The shared collection keeps xUnit from running these tests in parallel with the other classes
/// that change the same statics.
/// </summary>
[Collection("GameStatics")]
public sealed class TrainRunTests : GameStaticsTest
{
    /// <summary>
    /// Stays null in a test that builds its scenes without the Scene helpers, as the time-scale
    /// test does.
    /// </summary>
    private TrainScene? _scene;

    /// <summary>
    /// The scene goes first, while the base class still holds its OnTrans subscription and has not
    /// yet reset the game state.
    /// </summary>
    public override void Dispose()
    {
        _scene?.Dispose();
        base.Dispose();
    }

    private TrainScene Scene(string? flag, params Piece[] path) => Scene(flag, RailFiles.Path(path));

    /// <summary>
    /// Keeps the scene in the field so that Dispose can release it. The field holds one scene, so a
    /// test calls this once; a test that needs several owns them itself.
    /// </summary>
    private TrainScene Scene(string? flag, string pathText, Action<Train>? setup = null, bool withTwo = true)
    {
        _scene = TrainScene.Create(pathText, flag, setup: setup, withTwo: withTwo);
        return _scene;
    }

    /// <summary>
    /// Allows for the rounding that builds up when a position is summed from many float steps.
    /// Resting places are compared with exact equality instead, because a vehicle lands on the edge
    /// itself.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>One step of 0.35 units per tick from a to b, landing exactly on b.</summary>
    private static float Glide(float a, float b, int ticks) => ticks * 0.35f >= MathF.Abs(b - a) ? b : a + MathF.Sign(b - a) * 0.35f * ticks;

    /// <summary>
    /// Centres at x = 0, 4 and 8 with pieces 4 long. The train starts from the centre of the first
    /// piece, so that piece gives only 2 units of travel, and the track ends at x = 10.
    /// </summary>
    private static readonly Piece[] StraightPath = { new(5, 0, 0, 0), new(0, 4, 0, 0), new(0, 8, 0, 0) };

    /// <summary>
    /// Each row gives the start flag, the x and z offsets of the two carriages from the locomotive,
    /// the yaw of the locomotive and first carriage, and the yaw of the second carriage. For "top"
    /// the first carriage stands at x = 8 - 3 = 5 and the second at 8 - 6 = 2, turned by 180
    /// degrees. "north" matches none of the four directions: all vehicles then stand on the first
    /// piece with yaw 0.
    /// </summary>
    [Theory]
    [InlineData("top", -3, 0, -6, 0, 0f, 180f)]
    [InlineData("bottom", 3, 0, 6, 0, 180f, 0f)]
    [InlineData("left", 0, 3, 0, 6, 90f, 270f)]
    [InlineData("right", 0, -3, 0, -6, 270f, 90f)]
    [InlineData("north", 0, 0, 0, 0, 0f, 0f)]
    public void The_train_is_placed_in_a_row_behind_the_first_piece_facing_the_start_direction(
        string flag, float x1, float z1, float x2, float z2, float front, float back)
    {
        TrainScene s = Scene(flag, new Piece(5, 8, 0.5f, -4), new Piece(0, 12, 0, -4));
        s.Host.Step();

        Train t = s.Train;
        // The spacings come from where the scene put the cars: 3 and 6 units from the locomotive.
        Assert.Equal(3f, t.delta_one, 5);
        Assert.Equal(6f, t.delta_two, 5);
        Assert.Equal(new Vector3(8, 0.5f, -4), Pos(s.Loco));
        Near(new Vector3(8 + x1, 0.5f, -4 + z1), Pos(s.One));
        Near(new Vector3(8 + x2, 0.5f, -4 + z2), Pos(s.Two));
        Assert.Equal(t.Train_position_one, Pos(s.Loco));
        Assert.Equal(t.Train_position_two, Pos(s.One));
        Assert.Equal(t.Train_position_tree, Pos(s.Two));
        Assert.Equal(front, Yaw(s.Loco), 3);
        Assert.Equal(front, Yaw(s.One), 3);
        Assert.Equal(back, Yaw(s.Two), 3);
        Assert.Equal(new[] { 0, 0 }, t.temp_data!.Select(r => r.type)); // the start rail is driven as a straight
        Assert.Same(s.Sound, t.Sound);
        Assert.Equal(0, s.Host.Log.CountErrors());
    }

    [Theory]
    [InlineData(GameState.Playing)]
    [InlineData(GameState.Pause)]
    public void Until_the_board_is_solved_the_train_stands_still_and_silent(GameState state)
    {
        TrainScene s = Scene("top", StraightPath);
        s.Host.Step();
        Vector3[] placed = { Pos(s.Loco), Pos(s.One), Pos(s.Two) };
        GameManager.state = state;

        // Sixty frames are more than a whole straight run needs, so a train that ignored the state
        // would show up here.
        s.Host.Step(60);

        Assert.Equal(placed, new[] { Pos(s.Loco), Pos(s.One), Pos(s.Two) });
        Assert.Equal(0, s.Sound.OneShotCount);
        Assert.False(s.Train.IsLoadCorutines);
        Assert.Equal(0, s.Runtime.Tasks.Count);
        Assert.Equal(0, TransCount);
    }

    [Fact]
    public void A_straight_run_moves_every_vehicle_035_units_per_tick_and_ends_with_one_announcement()
    {
        TrainScene s = Scene("top", StraightPath);
        s.Host.Step(); // placed; the state is still Playing
        GameManager.state = GameState.Running;

        // A vehicle stops exactly on each edge and the overshoot is not carried over, so 4 units
        // take 12 ticks (11 x 0.35 is only 3.85), 2 take 6, 3 take 9 and 6 take 18. All three
        // vehicles thus need 48 ticks: 6 + 12 + 12 + 18, 9 + 6 + 12 + 12 + 9 and 18 + 6 + 12 + 12.
        // In tick 49 nothing moves, and the state is still Running.
        for (int k = 1; k <= 49; k++)
        {
            s.Host.Step(); // one fixed tick per frame
            // Locomotive: first piece from its centre (6 ticks), two full pieces (12 each), run-out of 6 (18 ticks).
            float loco = k <= 6 ? Glide(0, 2, k) : k <= 18 ? Glide(2, 6, k - 6) : k <= 30 ? Glide(6, 10, k - 18) : Glide(10, 16, k - 30);
            // First carriage: lead-in of 3 (9 ticks), the pieces 9 ticks later, run-out of 3 (9 ticks).
            float one = k <= 9 ? Glide(-3, 0, k) : k <= 15 ? Glide(0, 2, k - 9) : k <= 27 ? Glide(2, 6, k - 15) : k <= 39 ? Glide(6, 10, k - 27) : Glide(10, 13, k - 39);
            // Second carriage: lead-in of 6 (18 ticks), the pieces, no run-out.
            float two = k <= 18 ? Glide(-6, 0, k) : k <= 24 ? Glide(0, 2, k - 18) : k <= 36 ? Glide(2, 6, k - 24) : Glide(6, 10, k - 36);
            Near(new Vector3(loco, 0, 0), Pos(s.Loco));
            Near(new Vector3(one, 0, 0), Pos(s.One));
            Near(new Vector3(two, 0, 0), Pos(s.Two));
            Assert.Equal(GameState.Running, GameManager.state);
            Assert.Equal(0, TransCount);
            // The first running frame starts the movement and the sound; the sound count must be 1
            // from that frame on.
            if (k == 1)
            {
                Assert.True(s.Train.IsLoadCorutines);
                Assert.Equal(1, s.Sound.OneShotCount);
                Assert.True(s.Sound.IsPlaying);
            }
        }

        // Exact ends: the locomotive ran on by 6, the first carriage by 3, the second stopped at the last edge.
        Assert.Equal(new Vector3(16, 0, 0), Pos(s.Loco));
        Assert.Equal(new Vector3(13, 0, 0), Pos(s.One));
        Assert.Equal(new Vector3(10, 0, 0), Pos(s.Two));
        Assert.Equal(new[] { true, true, true }, s.Train.IsComplited);

        // The fiftieth running step sets Finish, raises the event and stops the sound.
        s.Host.Step();
        Assert.Equal(GameState.Finish, GameManager.state);
        Assert.Equal(1, TransCount);
        Assert.False(s.Sound.IsPlaying);
        Assert.True(s.Train.IsLoadEndCorutinesTriger);

        // Further frames must neither repeat the announcement nor move the train.
        s.Host.Step(40);
        Assert.Equal(1, TransCount);
        Assert.Equal(GameState.Finish, GameManager.state);
        Assert.False(s.Sound.IsPlaying);
        Assert.Equal(new Vector3(16, 0, 0), Pos(s.Loco));
        Assert.Equal(0, s.Host.Log.CountErrors());
    }

    [Fact]
    public void On_a_curve_every_vehicle_steps_along_the_arc_and_the_second_carriage_stays_turned_180_degrees()
    {
        // Start rail, a curve at yaw 0 (from -x to -z), then a straight along z.
        TrainScene s = Scene("top", new Piece(5, 0, 0, 0), new Piece(1, 4, 0, 0), new Piece(0, 4, 0, -4, Ry: 90));
        s.Host.Step();
        GameManager.state = GameState.Running;
        var locoYaws = new List<float>();
        var twoYaws = new List<float>();

        // The locomotive takes 6 ticks to reach the curve's edge at (2, 0), then 7 steps of 180 /
        // 14 degrees, which make up the quarter turn and bring it to (4, -2) at k = 13.
        for (int k = 1; k <= 44; k++)
        {
            s.Host.Step();
            if (k is >= 7 and <= 13)
            {
                // Locomotive: step k - 6 of the curve about the corner (2, -2).
                float fi = (k - 6) * MathF.PI / 14;
                Near(new Vector3(2 + 2 * MathF.Sin(fi), 0, 2 * MathF.Cos(fi) - 2), Pos(s.Loco));
                Assert.Equal((k - 6) * 180f / 14, Yaw(s.Loco), 2);
                locoYaws.Add(Yaw(s.Loco));
            }

            if (k == 14)
            {
                Near(new Vector3(4, 0, -2), Pos(s.Loco)); // the eighth tick of the curve makes no step
            }

            if (k == 15)
            {
                Near(new Vector3(4, 0, -2.35f), Pos(s.Loco), 1e-3f); // the next straight begins in the tick that leaves the curve
            }

            if (k is >= 25 and <= 31)
            {
                twoYaws.Add(Yaw(s.Two)); // the second carriage reaches the curve 18 ticks later
            }
        }

        // Paired by step: both lists hold the seven yaws of the arc, and the second carriage keeps
        // its half turn throughout.
        Assert.Equal(locoYaws.Select(y => y + 180f), twoYaws.Select(y => y), new Tolerance(0.01f));
        s.Host.StepUntil(() => TransCount > 0, 100);
        // The last piece is centred on z = -4 and ends at -6. From there the locomotive runs on by
        // 6 and the first carriage by 3.
        Assert.Equal(new Vector3(4, 0, -12), Pos(s.Loco));
        Assert.Equal(new Vector3(4, 0, -9), Pos(s.One));
        Assert.Equal(new Vector3(4, 0, -6), Pos(s.Two));
        Assert.Equal(90f, Yaw(s.Loco), 2);
        Assert.Equal(90f, Yaw(s.One), 2);
        Assert.Equal(270f, Yaw(s.Two), 2);
        Assert.Equal(1, TransCount);
    }

    /// <summary>
    /// Lets xUnit compare two sequences of floats element by element within eps.
    /// </summary>
    private sealed class Tolerance(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;

        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    [Fact]
    public void A_path_that_begins_with_a_curve_is_driven_round_it_from_the_first_centre()
    {
        // The arc is laid from the piece's centre, not its edge: a quarter circle of radius 2 from
        // (0, 0) ends at (2, -2), which is why the next piece stands at x = 2.
        TrainScene s = Scene("top", new Piece(1, 0, 0, 0), new Piece(0, 2, 0, -4, Ry: 90));
        s.Host.Step();
        GameManager.state = GameState.Running;

        // Seven arc steps and the one tick that makes no step.
        s.Host.Step(8);

        Near(new Vector3(2, 0, -2), Pos(s.Loco));
        Assert.Equal(90f, Yaw(s.Loco), 2);
        s.Host.StepUntil(() => TransCount > 0, 200);
        Assert.Equal(new Vector3(2, 0, -12), Pos(s.Loco));
    }

    [Fact]
    public void Without_a_second_carriage_two_vehicles_run_and_the_run_still_ends()
    {
        TrainScene s = Scene("top", RailFiles.Path(StraightPath), withTwo: false);
        s.Host.Step();
        GameManager.state = GameState.Running;

        s.Host.Step();
        // One task per vehicle present. The absent carriage already counts as complete, so the end
        // of the run does not wait for it.
        Assert.Equal(2, s.Runtime.Tasks.Count);
        Assert.True(s.Train.IsComplited[2]);

        Assert.True(s.Host.StepUntil(() => TransCount > 0, 200));
        Assert.Equal(GameState.Finish, GameManager.state);
        Assert.Equal(0f, s.Train.delta_two);
        Assert.Equal(new Vector3(10, 0, 0), Pos(s.Loco)); // a spacing of 0: no run-out
        Assert.Equal(new Vector3(13, 0, 0), Pos(s.One));
        s.Host.Step(10);
        Assert.Equal(1, TransCount);
    }

    /// <summary>Notes the vehicles' positions at every fixed tick.</summary>
    private sealed class TickRecorder : Behaviour
    {
        public GameObject[] Cars = null!;
        public List<Vector3> Seen = new();

        /// <summary>
        /// Adds one position per car, in the order of Cars, so each fixed tick contributes three
        /// entries.
        /// </summary>
        protected override void FixedUpdate()
        {
            foreach (GameObject car in Cars)
            {
                Seen.Add(car.Transform.Position);
            }
        }
    }

    /// <summary>
    /// Builds and disposes its own scene, so one test can call it twice and compare the runs.
    /// </summary>
    private (List<Vector3> Seen, long Frames) RunAtTimeScale(float scale)
    {
        var pieces = new[] { new Piece(5, 0, 0, 0), new Piece(1, 4, 0, 0), new Piece(0, 4, 0, -4, Ry: 90), new Piece(1, 4, 0, -8, Ry: 90) };
        TickRecorder recorder = null!;
        using TrainScene s = TrainScene.Create(RailFiles.Path(pieces), "top", more: rt => recorder = rt.CreateObject("rec").AddComponent<TickRecorder>());
        recorder.Cars = new[] { s.Loco!, s.One!, s.Two! };
        s.Host.Step();
        GameManager.state = GameState.Running;
        // Drops what was recorded during placement, so both lists begin with the first running
        // tick.
        recorder.Seen.Clear();
        s.Runtime.Time.TimeScale = scale;
        long before = s.Host.Frames;
        // TransCount goes on counting across both runs of a test, so the end is seen as a rise
        // above this value.
        int trans = TransCount;
        Assert.True(s.Host.StepUntil(() => TransCount > trans, 500));
        // The next run's train has to be placed before it may move, and a state left at Finish
        // would carry over.
        GameManager.state = GameState.Playing;
        return (recorder.Seen, s.Host.Frames - before);
    }

    [Fact]
    public void Doubling_the_time_scale_halves_the_real_time_of_the_run_and_changes_no_position()
    {
        (List<Vector3> normal, long normalFrames) = RunAtTimeScale(1);
        (List<Vector3> fast, long fastFrames) = RunAtTimeScale(2);

        Assert.Equal(normal.Count, fast.Count);
        Assert.Equal(normal, fast);
        // Two fixed ticks fit in a frame at double scale. The extra frame covers an odd count: 101
        // frames may become 50 or 51.
        Assert.InRange(fastFrames, normalFrames / 2, normalFrames / 2 + 1);
    }
}
