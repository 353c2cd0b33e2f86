using System.Collections;

namespace Railspin.Engine;

/// <summary>Handle of a running stepped task (an iterator resumed by the runtime after each wait).</summary>
public sealed class SteppedTask
{
    internal SteppedTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Behaviour Owner { get; }

    internal IEnumerator Routine { get; }

    public bool IsRunning { get; internal set; } = true;

    internal WaitKind Waiting { get; set; }

    /// <summary>Frame or tick number at which the task yielded, so it resumes strictly later.</summary>
    internal long WaitStamp { get; set; }

    internal double ResumeAtTime { get; set; }
}

internal enum WaitKind
{
    None,
    NextFrame,
    FixedTick,
    EndOfFrame,
    Seconds,
}
