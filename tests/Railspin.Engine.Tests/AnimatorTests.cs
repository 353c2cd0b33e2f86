/*
 * Plays keyframe clips through an Animator on a headless host and checks the values that reach the
 * objects. Barrier builds a two-state controller; Scene hangs a controller on a small
 * Barrier/Boom/Lamp tree and runs one frame so that the first state is applied. A test then sets
 * the boolean, steps frames and reads rotation, colour, scale or position. Track paths are
 * relative to the animator's object, the empty path being that object itself.
 */
using System.Numerics;
using Railspin.Engine.Hosting;

namespace Railspin.Engine.Tests;

/// <summary>Keyframe clips on the animator: sampling, states switched by a boolean, game time, bindings, clones.</summary>
public class AnimatorTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Green = new(0, 1, 0);

    /// <summary>
    /// The X values are 0, 10, 10 and 4 at 0, 1, 2 and 3 s. Times before the first key or after the
    /// last take that key's value (-1 gives 0, 9 gives 4), and the two equal keys hold 10 from 1 s
    /// to 2 s.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(0.5f, 5f, false)]
    [InlineData(1f, 10f, false)]
    [InlineData(1.5f, 10f, false)]
    [InlineData(2f, 10f, false)]
    [InlineData(3f, 4f, false)]
    [InlineData(9f, 4f, false)]
    [InlineData(0.25f, 1.5625f, true)] // eased: 3t² - 2t³ of 0.25 is 0.15625
    [InlineData(0.5f, 5f, true)]
    public void A_track_holds_its_first_and_last_keys_and_moves_between_them(float time, float expected, bool smooth)
    {
        var track = new AnimationTrack("", AnimatedProperty.Position, new[]
        {
            new Keyframe(0f, new Vector3(0, 0, 0)), new Keyframe(1f, new Vector3(10, 0, 0)), new Keyframe(2f, new Vector3(10, 0, 0)),
            new Keyframe(3f, new Vector3(4, 0, 0)),
        }, smooth);
        Assert.Equal(expected, track.Evaluate(time).X, 4);
    }

    /// <summary>
    /// A track needs at least one key, its keys may not go back in time, and a transition must lead
    /// to a state the controller has. Each is refused when the object is built, before a frame
    /// could play it.
    /// </summary>
    [Fact]
    public void Tracks_and_controllers_refuse_what_cannot_play()
    {
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedProperty.Scale, Array.Empty<Keyframe>()));
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedProperty.Scale,
            new[] { new Keyframe(1f, Vector3.One), new Keyframe(0.5f, Vector3.Zero) }));
        Assert.Throws<ArgumentException>(() => new AnimatorController("c", new[] { new AnimatorState("A", null) },
            new AnimatorTransition("A", "Missing", "p", true)));
    }

    /// <summary>A boom that lifts and a lamp that turns green when "OnBar" is set, the lift taking 1 s of game time.</summary>
    private static AnimatorController Barrier() => AnimatorController.TwoStates("Barrier", "OnBar",
        new AnimationClip("Down", 0f, false,
            new AnimationTrack("Boom", AnimatedProperty.Rotation, new[] { new Keyframe(0f, Vector3.Zero) }),
            new AnimationTrack("Boom/Lamp", AnimatedProperty.Color, new[] { new Keyframe(0f, Red) })),
        new AnimationClip("Lift", 1f, false,
            new AnimationTrack("Boom", AnimatedProperty.Rotation, new[] { new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(80, 0, 0)) }),
            new AnimationTrack("Boom/Lamp", AnimatedProperty.Color, new[] { new Keyframe(0f, Red), new Keyframe(0.5f, Green) }),
            new AnimationTrack("", AnimatedProperty.Scale, new[] { new Keyframe(0f, Vector3.One), new Keyframe(1f, new Vector3(2, 2, 2)) })));

    /// <summary>
    /// Builds the tree that the clips' paths name. The lamp starts white, a colour no clip uses, so
    /// a red lamp afterwards proves that the first state wrote it. The host is handed over
    /// undisposed: the caller has to wrap it in using.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, Transform Boom, Image Lamp) Scene(AnimatorController controller, double frameTime = 0.1)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = frameTime });
        Animator? animator = null;
        host.LoadScene("anim", rt =>
        {
            GameObject root = rt.CreateObject("Barrier");
            GameObject boom = root.CreateChild("Boom");
            GameObject lamp = boom.CreateChild("Lamp");
            lamp.AddComponent<Image>().Color = Color.White;
            animator = root.AddComponent<Animator>();
            animator.Controller = controller;
        });
        host.Step();
        Transform b = animator!.Transform.Find("Boom")!;
        return (host, animator, b, b.Find("Lamp")!.GameObject.GetComponent<Image>()!);
    }

    [Fact]
    public void The_boolean_switches_the_state_and_the_clip_plays_once_in_game_time_then_rests()
    {
        (HeadlessHost host, Animator animator, Transform boom, Image lamp) = Scene(Barrier());
        using (host)
        {
            // The first state's clip is applied at start.
            Assert.Equal("Off", animator.CurrentState);
            Assert.Equal(Red, lamp.Color);

            animator.SetBool("OnBar", true);
            // The state is switched within the first of the five frames, which already counts, so
            // the lift is half done: 80 × 0.5 = 40 degrees and scale 1.5. The lamp's last key is
            // at 0.5 s, so it is fully green.
            host.Step(5); // 0.5 s
            Assert.Equal("On", animator.CurrentState);
            Assert.Equal(40f, boom.LocalEulerAngles.X, 2);
            Assert.Equal(Green, lamp.Color);
            Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), animator.Transform.LocalScale);

            // Doubled game speed: the rest of the lift takes half the frames.
            host.Runtime.Time.TimeScale = 2f;
            // Three frames of 0.1 s at double speed add 0.6 s and take the clip to 1.1 s; it is
            // held at its 1 s end, 80 degrees.
            host.Step(3);
            Assert.Equal(80f, boom.LocalEulerAngles.X, 2);
            Assert.Equal(new Vector3(2, 2, 2), animator.Transform.LocalScale);

            // At rest: the animator no longer writes, so what else moves the object keeps it.
            boom.LocalRotation = Quaternion.Identity;
            host.Step(3);
            Assert.Equal(Quaternion.Identity, boom.LocalRotation);

            // Back to false: the first state again.
            animator.SetBool("OnBar", false);
            // The Down clip is 0 s long, yet its single keys are still applied on entering the
            // state.
            host.Step();
            Assert.Equal("Off", animator.CurrentState);
            Assert.Equal(Red, lamp.Color);
        }
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        // Frames of 0.25 s: three give 0.75 s and Y = 7.5; five give 1.25 s, which wraps to 0.25 s
        // and Y = 2.5. StateTime itself is not wrapped and goes on to 1.25. The first state has no
        // clip, which the controller accepts.
        var wave = new AnimationClip("Wave", 1f, true,
            new AnimationTrack("Boom", AnimatedProperty.Position, new[] { new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 10, 0)) }));
        (HeadlessHost host, Animator animator, Transform boom, _) = Scene(AnimatorController.TwoStates("W", "OnBar", null, wave), frameTime: 0.25);
        using (host)
        {
            animator.SetBool("OnBar", true);
            host.Step(3); // the state is entered in the first of these frames: 0.75 s in
            Assert.Equal(7.5f, boom.LocalPosition.Y, 3);
            host.Step(2); // 1.25 s: wrapped
            Assert.Equal(2.5f, boom.LocalPosition.Y, 3);
            Assert.Equal(1.25f, animator.StateTime, 3);
        }
    }

    [Fact]
    public void A_track_whose_object_is_missing_is_logged_once_and_the_others_still_play()
    {
        // Two tracks cannot be bound: one names a path that is not there, the other wants a colour
        // from an object without an Image. The third must still reach its end. Stepping 20 frames
        // shows that each problem is logged once, not once a frame, and not as an error.
        var clip = new AnimationClip("Lift", 1f, false,
            new AnimationTrack("Nowhere/Boom", AnimatedProperty.Rotation, new[] { new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 90, 0)) }),
            new AnimationTrack("Boom", AnimatedProperty.Color, new[] { new Keyframe(0f, Red) }),
            new AnimationTrack("Boom", AnimatedProperty.Position, new[] { new Keyframe(0f, Vector3.Zero), new Keyframe(1f, Vector3.One) }));
        (HeadlessHost host, Animator animator, Transform boom, _) = Scene(AnimatorController.TwoStates("M", "OnBar", null, clip));
        using (host)
        {
            animator.SetBool("OnBar", true);
            host.Step(20);
            Assert.Equal(Vector3.One, boom.LocalPosition);
            Assert.Equal(1, host.Log.Lines.Count(l => l.Text.Contains("'Nowhere/Boom'")));
            Assert.Equal(1, host.Log.Lines.Count(l => l.Text.Contains("Color track of 'Boom'"))); // the boom has no image
            Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        }
    }

    /// <summary>
    /// Barrier() is called once, for the template, and both clones are made from it. Setting the
    /// boolean on one must not reach the other, and the boom that moves must be the clone's own
    /// child. 12 frames make 1.2 s, enough to finish the 1 s lift.
    /// </summary>
    [Fact]
    public void A_clone_plays_on_its_own_objects_with_its_own_parameters()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1 });
        GameObject? a = null, b = null;
        host.LoadScene("clones", rt =>
        {
            GameObject template = rt.CreateTemplate("Barrier");
            template.CreateChild("Boom").CreateChild("Lamp").AddComponent<Image>();
            template.AddComponent<Animator>().Controller = Barrier();
            a = rt.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            b = rt.Instantiate(template, Vector3.UnitX, Quaternion.Identity);
        });
        host.Step();
        a!.GetComponent<Animator>()!.SetBool("OnBar", true);
        host.Step(12);
        Assert.Equal(80f, a.Transform.Find("Boom")!.LocalEulerAngles.X, 2);
        Assert.Equal(0f, b!.Transform.Find("Boom")!.LocalEulerAngles.X, 2);
        Assert.False(b.GetComponent<Animator>()!.GetBool("OnBar"));
        Assert.Equal(Red, b.Transform.Find("Boom")!.Find("Lamp")!.GameObject.GetComponent<Image>()!.Color);
    }
}
