/*
 * Keeps each waiting task in one of three lists, for the frame, the fixed tick and the end of the
 * frame. Start runs a new task at once up to its first yield, and Step files it by the value it
 * yielded. Each Resume method then makes one pass over its list, stepping the tasks that are due
 * and keeping the rest. Stopping only clears IsRunning; the entry stays listed until the next pass
 * skips it, so a task may stop itself or others during a pass.
 */
using System.Collections;

namespace Railspin.Engine;

/// <summary>Runs stepped tasks at the fixed points of the frame loop.</summary>
public sealed class TaskScheduler
{
    private readonly Runtime _runtime;
    private List<SteppedTask> _frame = new();
    /// <summary>
    /// Empty between passes; each pass swaps it with its partner, so the two lists are reused
    /// instead of allocated anew.
    /// </summary>
    private List<SteppedTask> _frameSpare = new();
    private List<SteppedTask> _fixed = new();
    private List<SteppedTask> _fixedSpare = new();
    private List<SteppedTask> _endOfFrame = new();
    private List<SteppedTask> _endSpare = new();


    internal TaskScheduler(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Number of tasks waiting at any point of the loop.</summary>
    public int Count => _frame.Count + _fixed.Count + _endOfFrame.Count;

    /// <summary>
    /// The first step runs inside this call, so the returned task may already have ended.
    /// </summary>
    internal SteppedTask Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new SteppedTask(owner, routine);
        if (!owner.GameObject.IsLive)
        {
            // A task of an inactive object never runs, as when the object is switched off.
            task.IsRunning = false;
            _runtime.Log.Error($"Task not started: '{owner.GameObject.Name}' is inactive.");
            return task;
        }

        // Each behaviour keeps its own tasks, so that stopping them (when its object is destroyed)
        // does not look through every task of the scene.
        List<SteppedTask> own = owner.TaskList ??= new List<SteppedTask>(2);
        // Ended tasks stay in the owner's list until it holds eight or more at a later start;
        // running ones are never dropped here.
        if (own.Count >= 8)
        {
            own.RemoveAll(static t => !t.IsRunning);
        }

        // Listed before its first step, so that a routine which stops all tasks of its owner also
        // stops itself.
        own.Add(task);
        Step(task);
        return task;
    }

    internal void Stop(SteppedTask? task)
    {
        if (task != null)
        {
            task.IsRunning = false;
        }
    }

    internal void StopAllOf(Behaviour owner)
    {
        List<SteppedTask>? own = owner.TaskList;
        if (own == null)
        {
            return;
        }

        for (int i = 0; i < own.Count; i++)
        {
            own[i].IsRunning = false;
        }

        own.Clear();
    }

    internal void StopAllOfObject(GameObject obj)
    {
        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b)
            {
                StopAllOf(b);
            }
        }
    }

    /// <summary>
    /// Clears the flags before emptying the lists, so that handles held elsewhere report the tasks
    /// as ended.
    /// </summary>
    internal void Clear()
    {
        foreach (SteppedTask t in _frame) { t.IsRunning = false; }
        foreach (SteppedTask t in _fixed) { t.IsRunning = false; }
        foreach (SteppedTask t in _endOfFrame) { t.IsRunning = false; }
        _frame.Clear();
        _fixed.Clear();
        _endOfFrame.Clear();
    }

    internal void ResumeFrameTasks() => Resume(ref _frame, ref _frameSpare, WaitKind.NextFrame);

    internal void ResumeFixedTasks() => Resume(ref _fixed, ref _fixedSpare, WaitKind.FixedTick);

    internal void ResumeEndOfFrameTasks() => Resume(ref _endOfFrame, ref _endSpare, WaitKind.EndOfFrame);

    private void Resume(ref List<SteppedTask> list, ref List<SteppedTask> spare, WaitKind kind)
    {
        if (list.Count == 0)
        {
            return;
        }

        // Swap so that tasks which yield again while we resume land in a fresh list.
        List<SteppedTask> current = list;
        list = spare;
        spare = current;
        // Must be the same counter Step stamped for this kind: a task that yielded null in frame
        // 10 stays waiting at 10 and is due at 11.
        long now = kind == WaitKind.FixedTick ? _runtime.Time.FixedTickCount : _runtime.Time.FrameCount;
        double time = _runtime.Time.TimeAsDouble;

        for (int i = 0; i < current.Count; i++)
        {
            SteppedTask task = current[i];
            if (!task.IsRunning)
            {
                continue;
            }

            bool due = task.Waiting switch
            {
                WaitKind.Seconds => time >= task.ResumeAtTime,
                _ => task.WaitStamp < now,
            };

            if (!due)
            {
                list.Add(task);
                continue;
            }

            Step(task);
        }

        current.Clear();
    }

    private void Step(SteppedTask task)
    {
        Behaviour owner = task.Owner;
        // Ends the task for good; making the object live again does not resume it.
        if (owner.IsDestroyed || !owner.GameObject.IsLive)
        {
            task.IsRunning = false;
            return;
        }

        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            task.IsRunning = false;
            _runtime.Log.Exception(ex, $"{owner.GetType().Name} task on '{owner.GameObject.Name}'");
            return;
        }

        // The routine may have stopped its own task during MoveNext, and must then not be queued
        // again.
        if (!more || !task.IsRunning)
        {
            task.IsRunning = false;
            return;
        }

        switch (task.Routine.Current)
        {
            case WaitForFixedTick:
                task.Waiting = WaitKind.FixedTick;
                task.WaitStamp = _runtime.Time.FixedTickCount;
                _fixed.Add(task);
                break;
            case WaitForEndOfFrame:
                // long.MinValue lies below any frame number, so a task yielding earlier in frame
                // 10 is due at that frame's end.
                task.Waiting = WaitKind.EndOfFrame;
                // Yielded while this frame's end is being processed: wait for the next frame's end.
                task.WaitStamp = _runtime.Phase == FramePhase.EndOfFrame ? _runtime.Time.FrameCount : long.MinValue;
                _endOfFrame.Add(task);
                break;
            case WaitForSeconds seconds:
                task.Waiting = WaitKind.Seconds;
                // At time 12 a wait of 1.5 is due in the first frame pass at 13.5 or later.
                task.ResumeAtTime = _runtime.Time.TimeAsDouble + seconds.Seconds;
                _frame.Add(task);
                break;
            // Takes null and any other value; a yielded enumerator is not run, it just waits a
            // frame.
            default:
                task.Waiting = WaitKind.NextFrame;
                task.WaitStamp = _runtime.Time.FrameCount;
                _frame.Add(task);
                break;
        }
    }
}
