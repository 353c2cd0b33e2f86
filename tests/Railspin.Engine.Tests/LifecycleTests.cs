using System.Collections;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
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
    }

    [Fact]
    public void Steps_run_in_creation_order_with_start_before_the_first_tick()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02 });
        var calls = new List<string>();
        host.LoadScene("test", rt =>
        {
            var a = rt.CreateObject("a").AddComponent<Recorder>();
            a.Calls = calls;
            a.Id = "a";
            var b = rt.CreateObject("b").AddComponent<Recorder>();
            b.Calls = calls;
            b.Id = "b";
        });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, calls);
        calls.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Fixed", "b.Fixed", "a.Update", "b.Update" }, calls);
    }
}
