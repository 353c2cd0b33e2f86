/*
 * Checks the fades between levels and the choice of the next scene, without playing a board: the
 * tests load a scene from TransitionScenes and raise the train's end-of-run event themselves
 * through GameEvents. That event starts the closing fade, and the next scene loads when the fade
 * is over. Fades are compared frame by frame with ExpectedCurve, while FramesUntilNextScene steps
 * the host up to the load. Story scenes use leveltrans and go by build index; arcade scenes use
 * entity_leveltrans and go by two stored numbers.
 */
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Game.Tests;

[Collection("GameStatics")]
public sealed class LevelTransitionTests : IDisposable
{
    /// <summary>
    /// The fades run their angle from 0 up to this value, where cosine reaches 0 and sine reaches
    /// 1.
    /// </summary>
    private const double QuarterTurn = Math.PI / 2;

    public LevelTransitionTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    /// <summary>The opacities a quarter-cosine (or -sine) fade sets, one per frame, ticks of 0.02 s.</summary>
    private static List<float> ExpectedCurve(Func<double, double> curve)
    {
        var values = new List<float>();
        float p = 0f;
        while (true)
        {
            // Summed in float and compared as double, because the results are checked for exact
            // equality and a different rounding would break that. A quarter turn is about 1.5708,
            // so the angles run from 0.02 to 1.56 and give 78 values.
            p += 0.02f;
            if ((double)p > QuarterTurn)
            {
                return values;
            }

            values.Add((float)curve(p));
        }
    }

    /// <summary>
    /// Time scale and frame time vary while the expected values stay the same: the fade advances
    /// one step per frame, whatever time has passed.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0 / 60.0)]
    [InlineData(2.0, 1.0 / 60.0)]
    [InlineData(1.0, 1.0 / 20.0)]
    public void The_opening_fade_shows_the_overlay_opaque_first_then_follows_a_quarter_cosine_frame_by_frame(double timeScale, double frameTime)
    {
        using HeadlessHost host = TransitionScenes.Host(frameTime);
        var recorder = new TransitionScenes.AlphaRecorder();
        host.Renderer = recorder;
        host.Runtime.Time.TimeScale = (float)timeScale;
        host.LoadScene(5);
        var afterFrames = new List<float>();
        for (int i = 0; i < 85; i++)
        {
            host.Step();
            // Read after the step, so entry i is the opacity frame i leaves behind. What was drawn
            // is noted separately by the recorder.
            afterFrames.Add(TransitionScenes.Overlay(host).Alpha);
        }

        Assert.Equal(1f, recorder.Drawn[0]); // the scene set 0.3, the first frame still shows it opaque
        List<float> cosines = ExpectedCurve(Math.Cos);
        Assert.Equal(78, cosines.Count);
        Assert.Equal(cosines, afterFrames.GetRange(0, cosines.Count));
        // The 7 frames left of the 85 must be exactly 0, not merely close to it.
        Assert.All(afterFrames.GetRange(cosines.Count, afterFrames.Count - cosines.Count), a => Assert.Equal(0f, a));
        Assert.Equal(0, host.Runtime.Tasks.Count); // the fade ended: 1 + 78 + 1 steps
    }

    /// <summary>Frames from the end of the run to the next scene's load.</summary>
    private static int FramesUntilNextScene(HeadlessHost host, List<float> alphas)
    {
        int loads = host.Runtime.Scenes.LoadCount;
        int frames = 0;
        // The cap of 1000 frames ends the wait when no scene loads; the caller's own checks then
        // fail.
        while (host.Runtime.Scenes.LoadCount == loads && frames < 1000)
        {
            host.Step();
            frames++;
            // The frame that loads the next scene is left out, since the overlay found then
            // belongs to the new scene. The list is therefore one shorter than the returned count.
            if (host.Runtime.Scenes.LoadCount == loads)
            {
                alphas.Add(TransitionScenes.Overlay(host).Alpha);
            }
        }

        return frames;
    }

    [Fact]
    public void The_closing_fade_follows_a_quarter_sine_and_takes_as_many_frames_at_double_speed()
    {
        var counts = new List<int>();
        foreach (float scale in new[] { 1f, 2f })
        {
            using HeadlessHost host = TransitionScenes.Host();
            host.LoadScene(10);
            // The opening fade takes 80 steps, so after 100 frames it is over and the overlay is
            // clear.
            host.Step(100);
            host.Runtime.Time.TimeScale = scale;
            GameManager.state = GameState.Finish;

            GameEvents.RaiseOnTrans();
            Assert.Equal(0f, TransitionScenes.Overlay(host).Alpha); // the first step runs inside the event
            var alphas = new List<float>();
            counts.Add(FramesUntilNextScene(host, alphas));

            List<float> sines = ExpectedCurve(Math.Sin);
            Assert.Equal(sines, alphas.GetRange(0, sines.Count));
            Assert.Equal(1f, alphas[^1]);
            Assert.Equal(11, host.Runtime.Scenes.ActiveScene.BuildIndex);
            Assert.Equal(GameState.Playing, GameManager.state);
        }

        // 78 sine values, one frame at full opacity and the frame that loads the next scene.
        Assert.Equal(80, counts[0]);
        Assert.Equal(counts[0], counts[1]);
    }

    [Fact]
    public void The_end_of_the_run_stops_the_opening_fade()
    {
        using HeadlessHost host = TransitionScenes.Host();
        host.LoadScene(3);
        host.Step(10); // the opening fade is under way
        Assert.Equal(1, host.Runtime.Tasks.Count);
        GameEvents.RaiseOnTrans();
        host.Step();
        Assert.Equal(1, host.Runtime.Tasks.Count); // the closing fade alone
        // One task is left both before and after the event, so the opacity tells which fade it is:
        // the first sine value is near 0, while the opening fade would still be near 1.
        Assert.Equal((float)Math.Sin(0.02f), TransitionScenes.Overlay(host).Alpha);
    }

    [Fact]
    public void A_second_end_of_run_makes_no_second_transition()
    {
        using HeadlessHost host = TransitionScenes.Host();
        host.LoadScene(20);
        host.Step(2);
        int loads = host.Runtime.Scenes.LoadCount;
        GameEvents.RaiseOnTrans();
        host.Step(5);
        GameEvents.RaiseOnTrans();
        GameEvents.RaiseOnTrans();
        // The flag is down while a transition is running.
        Assert.False(host.Runtime.Find("Transition")!.GetComponent<leveltrans>()!.isTrans);

        host.StepUntil(() => host.Runtime.Scenes.LoadCount > loads, 200);
        // A closing fade takes 80 frames, so 200 more would reveal a second load.
        host.Step(200);
        Assert.Equal(loads + 1, host.Runtime.Scenes.LoadCount);
        Assert.Equal(21, host.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1, GameEvents.OnTransSubscribers); // only the new level's component listens
    }

    /// <summary>
    /// Each row gives the level's build index, the index expected next and the game state after the
    /// load.
    /// </summary>
    [Theory]
    [InlineData(1, 2, GameState.Playing)]
    [InlineData(126, 127, GameState.Playing)]
    [InlineData(127, 0, GameState.Finish)] // after the last level the start scene loads, the state is left alone
    public void A_story_level_is_followed_by_the_next_build_index(int level, int next, GameState stateAfter)
    {
        using HeadlessHost host = TransitionScenes.Host();
        host.LoadScene(level);
        host.Step(3);
        Assert.Equal(level, host.Runtime.Find("Transition")!.GetComponent<leveltrans>()!.index);
        GameManager.state = GameState.Finish;
        GameEvents.RaiseOnTrans();
        // Only the stepping matters here; the opacities are thrown away.
        FramesUntilNextScene(host, new List<float>());

        Assert.Equal(next, host.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(stateAfter, GameManager.state);
    }

    [Theory]
    // stored position, stored level (null: absent) -> scene, stored position, stored level
    [InlineData(0, 1, "ArcLvlForest", 1, 2)]
    [InlineData(1, 41, "ArcLvlRuins", 2, 42)]
    [InlineData(2, 7, "ArcLvlSnowtime", 3, 8)]
    [InlineData(3, 12, "ArcLvlDesert", 0, 13)]
    [InlineData(null, null, "ArcLvlForest", 1, 2)]
    [InlineData(1, 99, "ArcLvlRuins", 2, 100)]
    [InlineData(1, 100, "Start", 1, 101)] // the last arcade level returns to build index 0, position kept
    [InlineData(-4, 3, "ArcLvlDesert", 0, 4)] // a damaged position restarts the cycle
    [InlineData(9, 3, "ArcLvlDesert", 0, 4)]
    public void An_arcade_level_advances_the_number_and_the_scene(int? position, int? level, string nextScene, int positionAfter, int levelAfter)
    {
        using HeadlessHost host = TransitionScenes.Host();
        PreferenceStore prefs = host.Runtime.Prefs;
        // A null leaves the preference unset, so the component has to supply its own default.
        if (position is int pos)
        {
            prefs.SetInt("CurentArcadeIndex", pos);
        }

        if (level is int lvl)
        {
            prefs.SetInt("CurentInfinityName", lvl);
        }

        // The test needs an existing scene to start in even when the stored position is out of
        // range: -4 starts in scene 0 and 9 in scene 3. The scene that follows depends on the
        // stored position, as both rows lead to ArcLvlDesert.
        string scene = TransitionScenes.Arcade[Math.Clamp(position ?? 0, 0, 3)];
        host.LoadScene(scene);
        host.Step(2);
        var trans = host.Runtime.Find("Transition")!.GetComponent<entity_leveltrans>()!;
        Assert.Equal(level ?? 1, trans.CurentInfinityIndex);
        Assert.Equal(level ?? 1, prefs.GetInt("CurentInfinityName")); // an absent number is stored as 1
        GameManager.state = GameState.Finish;
        GameEvents.RaiseOnTrans();
        FramesUntilNextScene(host, new List<float>());

        Assert.Equal(nextScene, host.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(levelAfter, prefs.GetInt("CurentInfinityName"));
        // Returning to the start scene leaves the state at Finish; an arcade scene sets it to
        // Playing.
        Assert.Equal(nextScene == "Start" ? GameState.Finish : GameState.Playing, GameManager.state);
        if (nextScene == "Start")
        {
            Assert.Equal(position, prefs.GetInt("CurentArcadeIndex"));
        }
        else
        {
            Assert.Equal(positionAfter, prefs.GetInt("CurentArcadeIndex"));
        }
    }

    [Fact]
    public void The_arcade_counts_are_fixed_by_the_component()
    {
        using HeadlessHost host = TransitionScenes.Host();
        host.LoadScene("ArcLvlDesert");
        var trans = host.Runtime.Find("Transition")!.GetComponent<entity_leveltrans>()!;
        Assert.Equal(4, trans.CountOfLocation);
        Assert.Equal(100, trans.CountOfEntityMap);
        // Order matters as well as content, since the stored position is an index into this list.
        Assert.Equal(TransitionScenes.Arcade, trans.arcade_lvls);
    }

    [Fact]
    public void The_fades_allocate_nothing_per_frame()
    {
        using HeadlessHost host = TransitionScenes.Host();
        host.LoadScene(7);
        // Lets loading and first-use allocations happen before the measurement starts.
        host.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Frames 4 to 63 lie within the 80 steps of the opening fade. The counter covers the
        // current thread only, so the check relies on the host stepping on the test's own thread.
        host.Step(60); // opening fade
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        GameEvents.RaiseOnTrans();
        host.Step(2);
        before = GC.GetAllocatedBytesForCurrentThread();
        // 2 + 60 frames stay below the 80 of the closing fade, which keeps the allocations of the
        // scene load out of the count.
        host.Step(60); // closing fade, before the load
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
