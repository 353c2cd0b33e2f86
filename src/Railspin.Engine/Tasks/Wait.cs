namespace Railspin.Engine;

/// <summary>
/// What a stepped task may yield. <c>yield return null</c> waits for the next frame (after the
/// frame updates); the shared instances below wait for the next fixed tick or the end of the
/// current frame; <see cref="WaitForSeconds"/> waits an amount of game (scaled) time.
/// </summary>
public abstract class YieldInstruction
{
}

public sealed class WaitForFixedTick : YieldInstruction
{
    internal WaitForFixedTick() { }
}

public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal WaitForEndOfFrame() { }
}

public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

public static class Wait
{
    /// <summary>Resume after the next fixed tick's updates.</summary>
    public static readonly WaitForFixedTick FixedTick = new();

    /// <summary>Resume once the current frame has been rendered.</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>Resume after the next frame's updates (the same as yielding null).</summary>
    public static readonly object? NextFrame = null;
}
