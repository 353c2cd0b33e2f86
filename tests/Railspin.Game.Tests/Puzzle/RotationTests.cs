using Railspin.Engine;
using static Railspin.Game.Tests.Puzzle.PuzzleScene;

namespace Railspin.Game.Tests.Puzzle;

[Collection("GameStatics")]
public class RotationTests
{
    // A curve placed at 45 degrees can never stand right after a tap: it keeps a board in play.
    private static readonly PieceSetup Blocker = new("Curve", 45f);

    [Theory]
    // correct angle, drawn position, start yaw when the doubling draw is 0, start yaw otherwise
    [InlineData(0f, 0, 0f, 0f)] // a drawn 0 on a correct 0 stays 0: the piece starts correct
    [InlineData(0f, 1, 90f, 90f)]
    [InlineData(0f, 2, 180f, 180f)]
    [InlineData(0f, 3, 270f, 270f)]
    [InlineData(90f, 0, 0f, 0f)]
    [InlineData(90f, 1, 90f, 180f)]
    [InlineData(90f, 2, 180f, 180f)]
    [InlineData(90f, 3, 270f, 270f)]
    [InlineData(180f, 0, 0f, 0f)]
    [InlineData(180f, 1, 90f, 90f)]
    [InlineData(180f, 2, 180f, 360f)]
    [InlineData(180f, 3, 270f, 270f)]
    [InlineData(270f, 0, 0f, 0f)]
    [InlineData(270f, 1, 90f, 90f)]
    [InlineData(270f, 2, 180f, 180f)]
    [InlineData(270f, 3, 270f, 540f)] // 270 doubled is 540, shown as 180
    public void Start_angle_is_the_drawn_quarter_doubled_seven_times_in_eight_when_it_is_the_correct_one(
        float correct, int a, float whenFirstDoublingDraw, float otherwise)
    {
        for (int b = 0; b < 8; b++)
        {
            float drawn = b == 0 ? whenFirstDoublingDraw : otherwise;
            float shown = drawn % 360f;
            using PuzzleScene s = Build(new SceneSetup { Seed = SeedForDraws(a, b), Pieces = [new("Curve", correct, Roll: 20f)] });
            Rotation p = s.Pieces[0];
            Assert.Equal(correct, p.CorrectRotation);
            Assert.Equal(drawn, p.RandRotationValue);
            Assert.Equal(shown, Yaw(p));
            Assert.Equal(0f, p.Transform.EulerAngles.Z); // the start angle resets the roll
            Assert.Equal(shown, p.CurrentRotation);
            Assert.Equal(shown, p.TargetRotation);
            Assert.Equal(shown == correct, p.isCorrect);
        }
    }

    [Fact]
    public void A_standing_piece_shows_its_yaw_again_when_it_or_its_holder_is_turned_from_outside()
    {
        // A standing piece does not work its yaw out again while nothing changed; anything that
        // turns the piece or its holder must still be answered on the next frame.
        using PuzzleScene s = Build(new SceneSetup { Pieces = [Blocker] });
        Rotation p = s.Pieces[0];
        s.Host.Step(5);
        float yaw = p.CurrentRotation;
        Assert.Equal(yaw % 360f, Yaw(p), 3);

        Transform holder = p.Transform.Parent!;
        holder.EulerAngles = new System.Numerics.Vector3(0f, 30f, 0f);
        Assert.Equal((yaw + 30f) % 360f, Yaw(p), 3);
        s.Host.Step();
        Assert.Equal(yaw % 360f, Yaw(p), 3);
        s.Host.Step(3);
        Assert.Equal(yaw % 360f, Yaw(p), 3);

        p.Transform.EulerAngles = new System.Numerics.Vector3(0f, yaw + 10f, 0f);
        s.Host.Step();
        Assert.Equal(yaw % 360f, Yaw(p), 3);
        Assert.Equal(yaw, p.CurrentRotation);
    }

    [Fact]
    public void Four_taps_turn_a_piece_forward_a_quarter_each_and_bring_it_back()
    {
        using PuzzleScene s = Build(new SceneSetup { Pieces = [Blocker] });
        Rotation p = s.Pieces[0];
        float start = p.CurrentRotation;
        float step = 360f * (float)(1.0 / 60.0);
        for (int k = 1; k <= 4; k++)
        {
            int sounds = s.Sfx.OneShotCount;
            s.Runtime.DispatchTap(p.GameObject);
            Assert.Equal(sounds + 1, s.Sfx.OneShotCount);
            Assert.Equal(start + 90f * k, p.TargetRotation); // never wrapped

            float before = p.CurrentRotation;
            s.Host.Step();
            Assert.Equal(before + step, p.CurrentRotation, 3); // forward, by speed times frame time

            s.Runtime.DispatchTap(p.GameObject); // refused while turning
            Assert.Equal(sounds + 1, s.Sfx.OneShotCount);
            Assert.Equal(start + 90f * k, p.TargetRotation);

            s.Settle(p);
            Assert.Equal(start + 90f * k, p.CurrentRotation); // arrives exactly on the unwrapped target
            Assert.Equal((start + 90f * k) % 360f, Yaw(p), 3); // while the shown yaw wraps
        }

        Assert.Equal(start, Yaw(p), 3);
    }

    [Theory]
    [InlineData("Pause")]
    [InlineData("Running")]
    [InlineData("Finish")]
    [InlineData("hint spent")]
    public void Taps_do_nothing_unless_the_game_is_playing_and_no_hint_was_spent(string refusal)
    {
        using PuzzleScene s = Build(new SceneSetup { Pieces = [Blocker, Blocker] });
        Rotation p = s.Pieces[0];
        if (refusal == "hint spent")
        {
            p.RightRotation();
        }
        else
        {
            GameManager.state = Enum.Parse<GameState>(refusal);
            s.Host.Step();
        }

        float target = p.TargetRotation;
        float yaw = Yaw(p);
        int sounds = s.Sfx.OneShotCount;
        s.Runtime.DispatchTap(p.GameObject);
        s.Host.Step(30);
        Assert.Equal(sounds, s.Sfx.OneShotCount);
        Assert.Equal(target, p.TargetRotation);
        if (refusal != "hint spent")
        {
            Assert.Equal(yaw, Yaw(p));
        }
    }

    public static TheoryData<string, float, float[]> CorrectYaws => new()
    {
        { "RailRow", 270f, new[] { 90f, 270f } },
        { "RailRow", 0f, new[] { 0f, 180f } },
        { "RailRow", 180f, new[] { 0f, 180f } }, // half a turn from 180 is 360, taken round to 0
        { "RailRow", 90f, new[] { 90f, 270f } },
        { "Curve", 90f, new[] { 90f } },
        { "Curve", 0f, new[] { 0f } },
        { "XRail", 0f, new[] { 0f, 90f, 180f, 270f } },
        { "XRail", 270f, new[] { 0f, 90f, 180f, 270f } },
    };

    [Theory]
    [MemberData(nameof(CorrectYaws))]
    public void A_piece_counts_as_correct_at_the_angles_of_its_kind(string tag, float correct, float[] correctAt)
    {
        using PuzzleScene s = Build(new SceneSetup { Seed = 7, Pieces = [new(tag, correct), Blocker] });
        Rotation p = s.Pieces[0];
        var seen = new SortedSet<float>();
        for (int k = 0; k < 4; k++)
        {
            float at = MathF.Round(Yaw(p)) % 360f;
            if (p.isCorrect)
            {
                seen.Add(at);
            }

            // Standing still, a piece raises nothing more, except a straight rail half a turn
            // round, which is set correct again on every step.
            int events = s.CorrectEvents;
            s.Host.Step(5);
            bool halfTurnStraight = tag == "RailRow" && p.isCorrect && at != correct;
            Assert.Equal(halfTurnStraight ? events + 5 : events, s.CorrectEvents);

            events = s.CorrectEvents;
            s.Runtime.DispatchTap(p.GameObject);
            if (tag == "XRail")
            {
                Assert.True(p.isCorrect); // a crossing is set correct again on every accepted tap
                Assert.Equal(events + 1, s.CorrectEvents);
            }
            else
            {
                Assert.False(p.isCorrect); // the mark goes at once, with no event
                Assert.Equal(events, s.CorrectEvents);
            }

            s.Settle(p);
        }

        Assert.Equal(correctAt, seen);
    }

    [Theory]
    [InlineData(360f, false)]
    [InlineData(200f, true)] // 0.83 degrees a frame: the first step after the tap is still within the tolerance
    public void At_240_frames_a_second_a_tapped_correct_piece_is_not_set_correct_again_as_it_turns_away(float speed, bool setAgain)
    {
        // Correct at 0 with a drawn 0: the piece starts correct.
        using PuzzleScene s = Build(new SceneSetup
        {
            Seed = SeedForDraws(0, 3),
            Pieces = [new("Curve", 0f), Blocker],
            RotationSpeed = speed,
            FrameTime = 1.0 / 240.0,
        });
        Rotation p = s.Pieces[0];
        Assert.True(p.isCorrect);
        int events = s.CorrectEvents;
        s.Runtime.DispatchTap(p.GameObject);
        Assert.False(p.isCorrect);
        bool seenCorrect = false;
        for (int frame = 0; frame < 200 && p.IsTurning; frame++)
        {
            s.Host.Step();
            seenCorrect |= p.isCorrect;
        }

        Assert.Equal(90f, Yaw(p), 3);
        Assert.Equal(setAgain, seenCorrect);
        Assert.Equal(setAgain, p.isCorrect); // a piece marked on the way stays wrongly marked at 90
        Assert.Equal(setAgain ? events + 1 : events, s.CorrectEvents);
    }

    [Fact]
    public void A_hint_turns_the_piece_back_the_shorter_way_at_1_2_times_its_speed_and_locks_it()
    {
        // Correct at 180 and drawn at 270: three quarter turns forward, or one back.
        using PuzzleScene s = Build(new SceneSetup
        {
            Seed = SeedForDraws(3, 5),
            Pieces = [new("Curve", 180f), Blocker],
            RotationSpeed = 100f,
            FrameTime = 0.02,
        });
        Rotation p = s.Pieces[0];
        Assert.Equal(270f, p.CurrentRotation);
        p.RightRotation();
        Assert.True(p._isKeyUsed);
        Assert.Equal(180f, p.TargetRotation);
        Assert.Equal(270f - 0.4f, p.CurrentRotation, 3); // the hint's first step, a fifth of the speed, runs at once

        float expected = p.CurrentRotation;
        for (int frame = 0; frame < 100 && p.IsTurning; frame++)
        {
            s.Host.Step();
            expected = MathF.Max(180f, expected - 2.4f); // both tasks: 2 + 0.4 degrees a frame
            Assert.Equal(expected, p.CurrentRotation, 3);
        }

        Assert.Equal(180f, p.CurrentRotation);
        Assert.Equal(180f, Yaw(p), 3);
        Assert.True(p.isCorrect);

        int sounds = s.Sfx.OneShotCount;
        s.Runtime.DispatchTap(p.GameObject);
        Assert.Equal(sounds, s.Sfx.OneShotCount);
        Assert.Equal(180f, p.TargetRotation);
    }

    [Fact]
    public void A_hint_on_a_correct_piece_locks_it_and_turns_nothing()
    {
        using PuzzleScene s = Build(new SceneSetup { Seed = SeedForDraws(0, 0), Pieces = [new("Curve", 0f), Blocker] });
        Rotation p = s.Pieces[0];
        Assert.True(p.isCorrect);
        p.RightRotation();
        s.Host.Step(20);
        Assert.True(p._isKeyUsed);
        Assert.Equal(0f, p.TargetRotation);
        Assert.Equal(0f, Yaw(p));
        s.Runtime.DispatchTap(p.GameObject);
        s.Host.Step(20);
        Assert.Equal(0f, Yaw(p));
    }

    [Fact]
    public void A_pause_stops_the_turn_and_the_resume_event_restarts_it_with_a_single_task()
    {
        using PuzzleScene s = Build(new SceneSetup { Pieces = [Blocker] });
        Rotation p = s.Pieces[0];
        float start = p.CurrentRotation;
        float step = 360f * (float)(1.0 / 60.0);
        s.Runtime.DispatchTap(p.GameObject);
        s.Host.Step(3);
        Assert.Equal(start + 3 * step, p.CurrentRotation, 3);

        GameManager.state = GameState.Pause;
        s.Host.Step();
        GameManager.state = GameState.Playing;
        s.Host.Step(3);
        Assert.Equal(start + 3 * step, p.CurrentRotation, 3); // the turning task ended at the pause

        PauseController.RaiseOnPause(); // a fresh task: its first step runs at once
        Assert.Equal(start + 4 * step, p.CurrentRotation, 3);
        s.Host.Step();
        Assert.Equal(start + 5 * step, p.CurrentRotation, 3);

        PauseController.RaiseOnPause(); // while a task still runs: it is replaced, not doubled
        s.Host.Step();
        Assert.Equal(start + 7 * step, p.CurrentRotation, 3);
        s.Settle(p);
        Assert.Equal(start + 90f, p.CurrentRotation);
    }

    [Theory]
    // current, target, largest step, result
    [InlineData(0f, 90f, 6f, 6f)]
    [InlineData(87f, 90f, 6f, 90f)] // within reach: exactly the target
    [InlineData(354f, 450f, 6f, 360f)] // the target is not wrapped; the way is
    [InlineData(88f, 450f, 6f, 450f)] // within reach of a target a turn further on: the target itself
    [InlineData(90f, 0f, 6f, 84f)] // the shorter way is back
    [InlineData(0f, 270f, 6f, -6f)]
    [InlineData(0f, 180f, 6f, 6f)] // half a turn away: forward
    [InlineData(10f, 16f, 6f, 16f)] // exactly one step away
    public void Move_towards_angle_takes_the_shorter_way_and_lands_on_the_target(float current, float target, float step, float result)
    {
        Assert.Equal(result, Rotation.MoveTowardsAngle(current, target, step), 4);
    }
}
