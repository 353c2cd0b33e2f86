namespace Railspin.Engine;

/// <summary>
/// The clocks of the frame loop. Frame time is the real frame time, capped at
/// <see cref="MaximumDeltaTime"/>, multiplied by <see cref="TimeScale"/>; fixed ticks always have the
/// length <see cref="FixedDeltaTime"/>, so the time scale changes how many run, never how long one is.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Length of one fixed tick in seconds (0.02 unless a host changes it).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest real frame time taken into account, so that a stall cannot spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled frame time; inside a fixed tick it is the fixed tick length.</summary>
    public float DeltaTime => InFixedTick ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled time of the current frame.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game (scaled) time since the runtime started, in seconds.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Number of frames begun so far (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Number of fixed ticks run so far.</summary>
    public long FixedTickCount { get; internal set; }

    public bool InFixedTick { get; internal set; }

    internal double Accumulator { get; set; }
}
