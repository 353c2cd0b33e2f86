using System.Collections;
using BenchmarkDotNet.Attributes;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Bench;

/// <summary>The cost of the headless frame loop and of stepped tasks.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private HeadlessHost _host = null!;
    private Stepper _stepper = null!;

    private sealed class PerFrame : Behaviour
    {
        public float Sum;

        protected override void Update() => Sum += Runtime.Time.DeltaTime;
    }

    private sealed class PerTick : Behaviour
    {
        public float Sum;

        protected override void FixedUpdate() => Sum += Runtime.Time.DeltaTime;
    }

    private sealed class Stepper : Behaviour
    {
        public int Steps;

        public IEnumerator Run(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02 });
        _host.LoadScene("bench", rt =>
        {
            for (int i = 0; i < 500; i++)
            {
                GameObject go = rt.CreateObject("o" + i);
                go.AddComponent<PerFrame>();
                go.AddComponent<PerTick>();
            }

            _stepper = rt.CreateObject("stepper").AddComponent<Stepper>();
        });
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame (one fixed tick at 0.02 s) with 500 objects, each with a frame and a tick component.</summary>
    [Benchmark]
    public void Frame500Objects() => _host.Runtime.RunFrame(0.02);

    /// <summary>Starting a three-step task and stepping it to its end.</summary>
    [Benchmark]
    public int StartAndStepTask()
    {
        _stepper.StartTask(_stepper.Run(3));
        _host.Runtime.RunFrame(0.02);
        _host.Runtime.RunFrame(0.02);
        _host.Runtime.RunFrame(0.02);
        return _stepper.Steps;
    }
}
