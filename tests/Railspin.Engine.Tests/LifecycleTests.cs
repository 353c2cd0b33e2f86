/*
 * Checks when and in what order the engine calls the steps of its behaviours. Small behaviours add
 * entries such as "a.Start" to one shared list; a test builds a scene in a headless host, steps
 * frames, and compares the list with what it expects, clearing it in between to look at one
 * stretch alone. Tests whose lists include fixed ticks set a frame time of 0.02, at which each
 * frame gets exactly one tick. Others cover field values at Awake, clones of templates, a step
 * that throws, and taps.
 */
using System.Collections;
using Railspin.Engine.Hosting;

namespace Railspin.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Adds one entry per step. Recorders that share a list show their order among each other, not
    /// just each one's own.
    /// </summary>
    internal sealed class Recorder : Behaviour
    {
        public List<string> Calls = null!;
        public string Id = "";
        protected override void Awake() => Calls.Add(Id + ".Awake");

        protected override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected override void Start() => Calls.Add(Id + ".Start");
        protected override void FixedUpdate() => Calls.Add(Id + ".Fixed");
        protected override void Update() => Calls.Add(Id + ".Update");
        protected override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
        protected override void OnTap() => Calls.Add(Id + ".Tap");
    }

    /// <summary>
    /// The fields are set only after AddComponent, and Calls is null until then, so Awake must not
    /// run earlier. That holds while a scene is being built and on a template.
    /// </summary>
    private static Recorder Add(Runtime rt, string id, List<string> calls, GameObject? on = null)
    {
        GameObject go = on ?? rt.CreateObject(id);
        Recorder r = go.AddComponent<Recorder>();
        r.Calls = calls;
        r.Id = id;
        return r;
    }

    [Fact]
    public void Steps_run_in_creation_order_with_start_before_the_first_tick()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02 });
        var calls = new List<string>();
        host.LoadScene("test", rt =>
        {
            Add(rt, "a", calls);
            Add(rt, "b", calls);
        });
        // Awake and OnEnable come in pairs, object by object; it is not every Awake first and then
        // every OnEnable.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, calls);
        calls.Clear();
        host.Step();
        // Each phase goes through all objects before the next begins, so both have started before
        // either gets a tick.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Fixed", "b.Fixed", "a.Update", "b.Update" }, calls);
        calls.Clear();
        // Destroy takes effect only at the end of the frame: "a" still gets its tick and update,
        // then OnDisable and OnDestroy.
        host.Runtime.Destroy(host.Runtime.Find("a"));
        host.Step();
        Assert.Equal(new[] { "a.Fixed", "b.Fixed", "a.Update", "b.Update", "a.OnDisable", "a.OnDestroy" }, calls);
    }

    [Fact]
    public void Inactive_objects_get_no_steps_until_activated()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02 });
        var calls = new List<string>();
        Recorder? r = null;
        host.LoadScene("test", rt =>
        {
            r = Add(rt, "a", calls);
            // Switched off while the scene is still being built, so not even Awake has run; it is
            // put off until the object is first activated.
            r.GameObject.SetActive(false);
        });
        host.Step(3);
        Assert.Empty(calls);

        // Awake and OnEnable run inside this call, before any frame; Start waits for the next
        // step.
        r!.GameObject.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, calls);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Fixed", "a.Update" }, calls);

        calls.Clear();
        // Now that the object is awake, switching it off gives one OnDisable, and the frame after
        // adds nothing.
        r.GameObject.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "a.OnDisable" }, calls);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_but_not_its_start_order()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02 });
        var calls = new List<string>();
        Recorder? r = null;
        host.LoadScene("test", rt => r = Add(rt, "a", calls));
        // Awake and OnEnable ran when the scene was loaded, but Start has not come yet. It stays
        // owed while the component is disabled and comes in the first frame after it is enabled
        // again, ahead of the first tick.
        r!.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable" }, calls);
        calls.Clear();
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Fixed", "a.Update" }, calls);
    }

    [Fact]
    public void Fields_set_while_building_a_scene_are_in_place_for_awake()
    {
        using var host = new HeadlessHost();
        string? seen = null;
        host.LoadScene("test", rt =>
        {
            var probe = rt.CreateObject("p").AddComponent<FieldProbe>();
            // Were Awake to run inside AddComponent, OnAwake would still be null and "seen" would
            // stay null. Value is set last, so the test also shows that Awake waits for the lines
            // after this one.
            probe.OnAwake = p => seen = p.Value;
            probe.Value = "set by the scene";
        });
        Assert.Equal("set by the scene", seen);
    }

    private sealed class FieldProbe : Behaviour
    {
        public string Value = "default";
        public Action<FieldProbe>? OnAwake;

        protected override void Awake() => OnAwake?.Invoke(this);
    }

    [Fact]
    public void A_clone_of_a_template_is_independent_and_wakes_at_once()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        GameObject template = host.Runtime.CreateTemplate("piece");
        // Puts the recorder on the template itself, so no live object is made and the steps below
        // have nothing to run.
        Recorder original = Add(host.Runtime, "t", calls, template);
        template.CreateChild("child").Tag = "Inner";
        host.Step(2);
        Assert.Empty(calls); // templates never run

        GameObject clone = host.Runtime.Instantiate(template, new System.Numerics.Vector3(4, 0, 8), EulerMath.FromEuler(0, 90, 0));
        // The entries say "t" and land in the same list, so the clone had its fields before its
        // Awake, and the list is shared with the template, not copied.
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, calls);
        Recorder copy = clone.GetComponent<Recorder>()!;
        Assert.NotSame(original, copy);
        Assert.Same(clone, copy.GameObject);
        Assert.Equal(new System.Numerics.Vector3(4, 0, 8), clone.Transform.Position);
        Assert.Equal(90f, clone.Transform.EulerAngles.Y);
        Assert.Equal("Inner", clone.Transform.GetChild(0).GameObject.Tag);
        Assert.NotSame(template.Transform.GetChild(0), clone.Transform.GetChild(0));
        // Each component has its own Id field, so the template keeps "t" for later clones.
        copy.Id = "changed";
        Assert.Equal("t", original.Id);
        // The clone keeps the template's name unchanged, and a search by that name gives the
        // clone, not the template.
        Assert.Same(clone, host.Runtime.Find("piece"));
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_and_the_loop_goes_on()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        host.LoadScene("test", rt =>
        {
            // Made before "good", so it throws first in each frame; the update of "good" then
            // shows that the rest of the frame still runs.
            rt.CreateObject("bad").AddComponent<Thrower>();
            Add(rt, "good", calls);
        });
        host.Step(2);
        Assert.Contains("good.Update", calls);
        // The error names the type, the step and the object, which is enough to find the behaviour
        // at fault.
        Assert.True(host.Log.Contains("Thrower.Update on 'bad': InvalidOperationException: boom", LogLevel.Error));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Taps_reach_the_collider_under_the_pointer_and_widgets_come_first()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        GameObject? piece = null;
        Button? button = null;
        host.LoadScene("test", rt =>
        {
            GameObject camObj = rt.CreateObject("camera");
            camObj.Tag = "MainCamera";
            camObj.Transform.Position = new System.Numerics.Vector3(0, 20, 0);
            var cam = camObj.AddComponent<Camera>();
            // Looking straight down, the view runs along the Y axis, so the up direction has to be
            // another one; X serves here.
            cam.LookAt(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX);
            piece = rt.CreateObject("piece");
            piece.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(4, 1, 4);
            Add(rt, "piece", calls, piece);

            GameObject canvas = rt.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            // Centred on the canvas and thus right over the piece, but inactive at first, so that
            // the first tap can reach the piece.
            GameObject b = Ui.Element(rt, "button", canvas, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(50, 50));
            b.AddComponent<Image>();
            button = b.AddComponent<Button>();
            button.OnClick.AddListener(() => calls.Add("button.Click"));
            b.SetActive(false);
        });
        host.Step();
        calls.Clear();
        host.Tap(piece!); // the camera looks straight down at the piece: the screen centre
        // This host keeps its default frame time, so a tick need not fall into this frame. Remove
        // does nothing when the entry is missing.
        calls.Remove("piece.Fixed");
        Assert.Equal(new[] { "piece.Tap", "piece.Update" }, calls); // taps come before the frame's updates

        calls.Clear();
        button!.GameObject.SetActive(true);
        host.Press(button); // the button covers the piece on screen
        // Looks for single entries, not the whole list, because the piece goes on adding its own
        // steps during the press.
        Assert.Contains("button.Click", calls);
        Assert.DoesNotContain("piece.Tap", calls);

        calls.Clear();
        button.Interactable = false;
        host.Press(button);
        Assert.DoesNotContain("button.Click", calls);
    }

    /// <summary>
    /// This and the next two classes each override one step and leave the rest to the base class,
    /// so the test can mix behaviours that take part in different phases.
    /// </summary>
    private sealed class FrameOnly : Behaviour
    {
        public List<string> Calls = null!;
        public string Id = "";
        protected override void Update() => Calls.Add(Id + ".Update");
    }

    private sealed class TickOnly : Behaviour
    {
        public List<string> Calls = null!;
        public string Id = "";
        protected override void FixedUpdate() => Calls.Add(Id + ".Fixed");
    }

    /// <summary>
    /// Has neither tick nor frame step, yet its Start must still be called once.
    /// </summary>
    private sealed class NoSteps : Behaviour
    {
        public List<string> Calls = null!;
        public string Id = "";
        protected override void Start() => Calls.Add(Id + ".Start");
    }

    [Fact]
    public void Behaviours_without_a_step_of_their_own_leave_the_order_of_the_others_as_it_was()
    {
        // Behaviours whose tick or frame step is the empty base one are no longer called after the
        // first time; the others keep running in creation order, also across a disable, a destroy
        // and behaviours made while frames run.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02 });
        var calls = new List<string>();
        // The three types have no common base with Calls and Id, hence the switch; a type without
        // a case would keep a null list. Unlike Add, this is also used while the scene runs, which
        // works because none of them overrides Awake or OnEnable.
        T Make<T>(Runtime rt, string id) where T : Behaviour, new()
        {
            T b = rt.CreateObject(id).AddComponent<T>();
            switch (b)
            {
                case FrameOnly f: f.Calls = calls; f.Id = id; break;
                case TickOnly t: t.Calls = calls; t.Id = id; break;
                case NoSteps n: n.Calls = calls; n.Id = id; break;
            }

            return b;
        }

        FrameOnly? b = null;
        host.LoadScene("test", rt =>
        {
            Add(rt, "a", calls);
            b = Make<FrameOnly>(rt, "b");
            Make<NoSteps>(rt, "c");
            Make<TickOnly>(rt, "d");
            Add(rt, "e", calls);
        });
        calls.Clear();
        host.Step();
        // "b" and "d" have no Start of their own and leave no entry, while "c" appears only here.
        Assert.Equal(new[] { "a.Start", "c.Start", "e.Start", "a.Fixed", "d.Fixed", "e.Fixed", "a.Update", "b.Update", "e.Update" }, calls);

        // Steps found empty drop out after the first frame, so further frames are needed to show
        // that the order holds without them.
        for (int frame = 0; frame < 3; frame++)
        {
            calls.Clear();
            host.Step();
            Assert.Equal(new[] { "a.Fixed", "d.Fixed", "e.Fixed", "a.Update", "b.Update", "e.Update" }, calls);
        }

        b!.Enabled = false;
        calls.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Fixed", "d.Fixed", "e.Fixed", "a.Update", "e.Update" }, calls);

        // Once enabled again, "b" returns to its place by creation, between "a" and "e", and not
        // to the end.
        b.Enabled = true;
        host.Runtime.Destroy(host.Runtime.Find("d"));
        Make<TickOnly>(host.Runtime, "f");
        Make<NoSteps>(host.Runtime, "g");
        Make<FrameOnly>(host.Runtime, "h");
        calls.Clear();
        host.Step();
        // "d" is already marked for destruction but still gets this frame's tick. The new ones
        // take part at once, each behind the older ones: "f" after "e" in the ticks and "h" last
        // in the updates.
        Assert.Equal(new[] { "g.Start", "a.Fixed", "d.Fixed", "e.Fixed", "f.Fixed", "a.Update", "b.Update", "e.Update", "h.Update" }, calls);
        calls.Clear();
        host.Step();
        // Now "d" is gone and "g" has nothing left to run; the others keep their order.
        Assert.Equal(new[] { "a.Fixed", "e.Fixed", "f.Fixed", "a.Update", "b.Update", "e.Update", "h.Update" }, calls);
    }
}
