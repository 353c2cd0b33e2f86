/*
 * Steps a headless host by a fixed frame time and checks what runs when: fixed ticks, frame
 * updates, stepped tasks, rendering and delayed destruction. Small behaviours count or log their
 * own calls, and the tests compare those records with the expected times and frame numbers. Scaled
 * frame time is gathered and paid out in ticks of 0.02 s, so a higher time scale means more ticks,
 * not longer ones. The second test class runs 50 busy objects through the same loop and checks
 * that frames allocate no memory once they have settled.
 */
using System.Collections;
using Railspin.Engine.Hosting;

namespace Railspin.Engine.Tests;

public class FrameLoopTests
{
    private sealed class TickCounter : Behaviour
    {
        public int Ticks;
        public int Frames;
        public List<int> TicksPerFrame = new();
        /// <summary>
        /// The tick count seen by the last Update. A frame's fixed ticks run before its Update, so
        /// the difference is the number of ticks belonging to this frame.
        /// </summary>
        private int _ticksAtFrameStart;

        protected override void FixedUpdate() => Ticks++;

        protected override void Update()
        {
            Frames++;
            TicksPerFrame.Add(Ticks - _ticksAtFrameStart);
            _ticksAtFrameStart = Ticks;
        }
    }

    private static (HeadlessHost Host, TickCounter Counter) Make(double frameTime, float timeScale)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = frameTime });
        TickCounter? c = null;
        host.LoadScene("t", rt => c = rt.CreateObject("c").AddComponent<TickCounter>());
        host.Runtime.Time.TimeScale = timeScale;
        return (host, c!);
    }

    /// <summary>
    /// Expected ticks are frames × counted frame time × scale / 0.02, rounded down: 60 × 1/60 × 2 /
    /// 0.02 = 100, and for the stalled frame 1/3 / 0.02 = 16.67, so 16.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1f, 60, 50)]   // 50 ticks of 0.02 s in one second
    [InlineData(1.0 / 60, 2f, 60, 100)]  // twice as many ticks, each still 0.02 s long
    [InlineData(0.02, 1f, 10, 10)]
    [InlineData(0.05, 1f, 4, 10)]        // 2 or 3 ticks a frame, 10 in all
    [InlineData(1.0, 1f, 1, 16)]         // a one-second stall counts as 1/3 s: 16 ticks, not 50
    public void Fixed_ticks_follow_the_scaled_frame_time(double frameTime, float scale, int frames, int expectedTicks)
    {
        (HeadlessHost host, TickCounter c) = Make(frameTime, scale);
        using (host)
        {
            host.Step(frames);
            Assert.Equal(expectedTicks, c.Ticks);
            Assert.Equal(0.02f, host.Runtime.Time.FixedDeltaTime);
        }
    }

    [Fact]
    public void Ticks_per_frame_at_sixty_frames_a_second_follow_the_accumulator()
    {
        (HeadlessHost host, TickCounter c) = Make(1.0 / 60, 1f);
        using (host)
        {
            // The remainder carries over: 0.0167 s gives no tick, 0.0333 s gives one and leaves
            // 0.0133 s, and so on. The sixth frame only just reaches 0.02 s, so rounding in the
            // accumulator must not cost it its tick.
            host.Step(6);
            // 1/60 s per frame against 0.02 s ticks: 0, 1, 1, 1, 1, 1 (0.1 s after six frames).
            Assert.Equal(new[] { 0, 1, 1, 1, 1, 1 }, c.TicksPerFrame);
        }
    }

    /// <summary>
    /// Iterators to run as tasks. Each writes its line before it yields, so a log entry shows the
    /// frame, tick or game time at which that step ran.
    /// </summary>
    private sealed class Tasker : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator Frames(string id)
        {
            for (int i = 0; ; i++)
            {
                Log.Add($"{id}{i}@{Runtime.Time.FrameCount}");
                yield return null;
            }
        }

        public IEnumerator Ticks(string id)
        {
            for (int i = 0; ; i++)
            {
                Log.Add($"{id}{i}@t{Runtime.Time.FixedTickCount}");
                yield return Wait.FixedTick;
            }
        }

        public IEnumerator EndOfFrame()
        {
            while (true)
            {
                Log.Add($"end@{Runtime.Time.FrameCount}");
                yield return Wait.EndOfFrame;
            }
        }

        public IEnumerator Seconds(float s)
        {
            Log.Add($"wait@{Runtime.Time.Time:0.###}");
            yield return new WaitForSeconds(s);
            Log.Add($"done@{Runtime.Time.Time:0.###}");
        }
    }

    [Fact]
    public void Frame_tasks_run_their_first_step_at_once_and_then_once_a_frame()
    {
        using var host = new HeadlessHost();
        Tasker? t = null;
        host.LoadScene("t", rt => t = rt.CreateObject("t").AddComponent<Tasker>());
        host.Step();
        SteppedTask task = t!.StartTask(t.Frames("f"));
        Assert.Equal(new[] { "f0@1" }, t.Log); // inside the call
        host.Step(2);
        Assert.Equal(new[] { "f0@1", "f1@2", "f2@3" }, t.Log);
        t.StopTask(task);
        host.Step();
        Assert.Equal(3, t.Log.Count);
        Assert.False(task.IsRunning);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Tick_tasks_step_once_per_fixed_tick_at_any_time_scale(float scale)
    {
        using var host = new HeadlessHost();
        Tasker? t = null;
        host.LoadScene("t", rt => t = rt.CreateObject("t").AddComponent<Tasker>());
        host.Runtime.Time.TimeScale = scale;
        host.Step();
        long before = host.Runtime.Time.FixedTickCount;
        t!.StartTask(t.Ticks("k"));
        host.Step(30); // half a second of real time
        long ticks = host.Runtime.Time.FixedTickCount - before;
        // 30 frames of 1/60 s are 0.5 s, or 25 ticks; at scale 2 they are 1 s of game time, or 50.
        // The part of a tick left over from the first frame is too small to add one.
        Assert.Equal(scale == 1f ? 25 : 50, ticks);
        Assert.Equal(ticks + 1, t.Log.Count); // the first step plus one per tick
        Assert.Equal($"k1@t{before + 1}", t.Log[1]);
    }

    [Fact]
    public void Seconds_are_game_time_and_end_of_frame_comes_after_rendering()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1 });
        Tasker? t = null;
        host.LoadScene("t", rt => t = rt.CreateObject("t").AddComponent<Tasker>());
        var renderer = new RecordingRenderer(() => t!.Log.Add("render"));
        host.Renderer = renderer;
        host.Runtime.Time.TimeScale = 2f;
        host.Step();
        // Each frame is 0.2 s of game time. The wait starts at 0.2 s and is due at 1.2 s: four
        // frames reach only 1.0 s, the fifth ends it.
        t!.StartTask(t.Seconds(1f)); // 1 game second = 0.5 real seconds at scale 2
        host.Step(4);
        Assert.DoesNotContain(t.Log, l => l.StartsWith("done", StringComparison.Ordinal));
        host.Step();
        Assert.Contains("done@1.2", t.Log);

        t.Log.Clear();
        // The first step runs inside StartTask, still in frame 6, so no render comes before it;
        // from then on each frame renders first and resumes the task after.
        t.StartTask(t.EndOfFrame());
        host.Step(2);
        Assert.Equal(new[] { "end@6", "render", "end@7", "render", "end@8" }, t.Log);
    }

    private sealed class RecordingRenderer(Action onRender) : IFrameRenderer
    {
        public void Render(Runtime runtime) => onRender();
    }

    [Fact]
    public void Tasks_end_with_their_object()
    {
        using var host = new HeadlessHost();
        Tasker? t = null;
        host.LoadScene("t", rt => t = rt.CreateObject("t").AddComponent<Tasker>());
        host.Step();
        SteppedTask a = t!.StartTask(t.Frames("a"));
        // Switching the object off ends task a for good: switching it on again does not resume it,
        // so the log has only a0. A new task can be started then.
        t.GameObject.SetActive(false);
        host.Step();
        Assert.False(a.IsRunning);
        t.GameObject.SetActive(true);
        SteppedTask b = t.StartTask(t.Frames("b"));
        host.Runtime.Destroy(t.GameObject);
        host.Step(2);
        Assert.False(b.IsRunning);
        // A destroy takes effect after the frame's task steps, so b steps once more, then never again.
        Assert.Equal(new[] { "a0@1", "b0@2", "b1@3" }, t.Log);
    }

    [Fact]
    public void Stopping_an_objects_tasks_leaves_those_of_others_and_of_its_clones_running()
    {
        using var host = new HeadlessHost();
        Tasker? t = null;
        host.LoadScene("t", rt => t = rt.CreateObject("t").AddComponent<Tasker>());
        host.Step();
        // This task is running when the object is cloned. Neither StopAllTasks on the first object
        // nor its destruction may reach the task started on the clone.
        SteppedTask own = t!.StartTask(t.Frames("own"));
        Tasker clone = host.Runtime.Instantiate(t.GameObject, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<Tasker>()!;
        host.Step();
        SteppedTask cloned = clone.StartTask(clone.Frames("clone"));
        t.StopAllTasks();
        host.Step();
        Assert.False(own.IsRunning);
        Assert.True(cloned.IsRunning);
        host.Runtime.Destroy(t.GameObject);
        host.Step(2);
        Assert.True(cloned.IsRunning);
    }

    [Fact]
    public void Delayed_destruction_counts_game_time()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.5 / 3 });
        GameObject? go = null;
        host.LoadScene("t", rt => go = rt.CreateObject("bird"));
        host.Runtime.Time.TimeScale = 2f;
        // A frame of 1/6 s at double speed is 1/3 s of game time, so the 20 s take 60 frames; 9.8
        // s of real time are 19.6 s of game time, just short of it.
        host.Runtime.Destroy(go, 20f);
        host.StepSeconds(9.8);
        Assert.False(go!.IsDestroyed);
        host.StepSeconds(0.2);
        Assert.True(go.IsDestroyed); // 20 game seconds are 10 real seconds at twice the speed
    }
}

public class SteadyFrameAllocationTests
{
    private sealed class Busy : Behaviour
    {
        public float Sum;

        protected override void Update() => Sum += Runtime.Time.DeltaTime;

        protected override void FixedUpdate() => Sum += Runtime.Time.DeltaTime;

        /// <summary>
        /// Waits for a tick, a frame and the end of a frame in turn, so the measured frames resume
        /// tasks from each kind of wait.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Sum++;
                yield return Wait.FixedTick;
                yield return null;
                yield return Wait.EndOfFrame;
            }
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02 });
        host.LoadScene("t", rt =>
        {
            for (int i = 0; i < 50; i++)
            {
                rt.CreateObject("o" + i).AddComponent<Busy>();
            }
        });
        host.Step(5);
        var busy = new List<Busy>();
        host.Runtime.FindObjectsOfType(busy);
        foreach (Busy b in busy)
        {
            b.StartTask(b.Forever());
        }

        // A warm-up: first-time work such as JIT compilation and growing lists allocates and must
        // be over before the count starts. The counter covers the calling thread only, so tests
        // running on other threads do not disturb it.
        host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
