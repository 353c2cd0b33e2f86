/*
 * Runs BarAnim and BirdAnim in minimal scenes and raises the solve event by hand, so that no board
 * has to be solved. Each test loads a scene, steps once so that the components start, calls
 * GameEvents.RaiseOnFinish and then reads the animator, the objects or the log. The event is
 * static and outlives a host, so the constructor resets it before each test, and Dispose unloads
 * the scene and resets it again afterwards.
 */
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Looks;

namespace Railspin.Game.Tests.Presentation;

/// <summary>BarAnim and BirdAnim on small scenes of their own, with the board-solved event raised directly.</summary>
[Collection("GameStatics")]
public sealed class DecorationAnimTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame one real second is 20 steps, and the short waits around the end of the
    /// flight are four and six frames.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 0.05 });

    public DecorationAnimTests() => GameEvents.ResetStatics();

    /// <summary>
    /// Loading an empty scene first destroys the test's objects while the host still works, so that
    /// they can leave the static event before it is reset.
    /// </summary>
    public void Dispose()
    {
        _host.LoadScene("Empty", _ => { });
        _host.Dispose();
        GameEvents.ResetStatics();
    }

    /// <summary>
    /// The builder lambda fills the locals during LoadScene, so they are set by the time the step
    /// runs the start-ups. Without a bird the BirdAnim gets null and the flight object has no
    /// children.
    /// </summary>
    private (GameObject Flight, GameObject? Bird, Animator Animator) Flight(bool withBird)
    {
        GameObject? flight = null, bird = null;
        _host.LoadScene("Flight", rt =>
        {
            flight = rt.CreateObject("BirdFlight");
            if (withBird)
            {
                bird = flight.CreateChild("Gull");
                bird.AddComponent<MeshRenderer>().Mesh = Flyers.BodyMesh(FlyerKind.Gull);
                bird.CreateChild("WingL");
                bird.CreateChild("WingR");
            }

            flight.AddComponent<Animator>().Controller = Flyers.FlightOf(FlyerKind.Gull);
            flight.AddComponent<BirdAnim>().bird = bird;
        });
        _host.Step();
        return (flight!, bird, flight!.GetComponent<Animator>()!);
    }

    [Theory]
    [InlineData(1f, 20.0)]
    [InlineData(2f, 10.0)]
    public void The_flight_ends_20_s_of_game_time_after_the_solve(float timeScale, double realSeconds)
    {
        (GameObject flight, GameObject? bird, Animator animator) = Flight(withBird: true);
        Assert.False(bird!.ActiveSelf);
        Assert.False(animator.GetBool(BarAnim.OnBar));
        Assert.Equal("Off", animator.CurrentState);

        _host.Runtime.Time.TimeScale = timeScale;
        _host.StepSeconds(1);
        GameEvents.RaiseOnFinish();
        Assert.True(bird.ActiveSelf);
        Assert.True(animator.GetBool(BarAnim.OnBar));
        _host.Step();
        Assert.Equal("On", animator.CurrentState);

        // With a time scale of 2 the first check falls at 0.05 + 9.8 = 9.85 real seconds after the
        // solve, or 19.7 s of game time; the next 0.3 s bring it to 20.3, past the end.
        _host.StepSeconds(realSeconds - 0.2);
        Assert.False(flight.IsDestroyed);
        _host.StepSeconds(0.3);
        Assert.True(flight.IsDestroyed);
        Assert.True(bird.IsDestroyed);
    }

    [Fact]
    public void A_BirdAnim_without_a_bird_does_nothing_and_its_object_stays()
    {
        (GameObject flight, _, Animator animator) = Flight(withBird: false);
        Assert.Equal(0, flight.Transform.ChildCount);
        GameEvents.RaiseOnFinish();
        _host.StepSeconds(25);
        Assert.False(flight.IsDestroyed);
        Assert.True(flight.ActiveSelf);
        Assert.False(animator.GetBool(BarAnim.OnBar));
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void BarAnim_holds_OnBar_false_until_the_solve_and_leaves_the_event_with_its_object()
    {
        Animator? animator = null;
        _host.LoadScene("Bar", rt =>
        {
            GameObject bar = rt.CreateObject("Bar");
            animator = bar.AddComponent<Animator>();
            animator.SetBool(BarAnim.OnBar, true); // whatever the scene left, the start clears it
            bar.AddComponent<BarAnim>();
        });
        _host.Step();
        Assert.False(animator!.GetBool(BarAnim.OnBar));
        GameEvents.RaiseOnFinish();
        Assert.True(animator.GetBool(BarAnim.OnBar));

        // Cleared by hand so that the second solve would show: a handler still subscribed would
        // set it to true again.
        animator.SetBool(BarAnim.OnBar, false);
        _host.Runtime.Destroy(animator.GameObject);
        _host.Step();
        GameEvents.RaiseOnFinish();
        Assert.False(animator.GetBool(BarAnim.OnBar));
    }

    [Fact]
    public void A_BarAnim_without_an_animator_is_logged_and_the_solve_still_goes_through()
    {
        _host.LoadScene("Bare", rt => rt.CreateObject("Bar").AddComponent<BarAnim>());
        _host.Step();
        GameEvents.RaiseOnFinish();
        _host.Step();
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no animator"));
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Exception"));
    }
}
