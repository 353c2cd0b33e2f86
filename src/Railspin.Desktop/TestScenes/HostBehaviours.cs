using System.Collections;
using System.Numerics;
using Railspin.Engine;

namespace Railspin.Desktop.TestScenes;

/// <summary>Writes a log line when its object's collider is tapped (the host's end-to-end test reads it).</summary>
public sealed class HostTapLogger : Behaviour
{
    public string Message { get; set; } = "tapped";

    public int Taps { get; private set; }

    protected override void OnTap()
    {
        Taps++;
        Runtime.Log.Info(Message);
    }
}

/// <summary>Turns its object by 90 degrees about the vertical axis, smoothly, on every tap.</summary>
public sealed class HostTurnOnTap : Behaviour
{
    private SteppedTask? _turn;
    private float _targetYaw;

    public float Seconds { get; set; } = 0.25f;

    /// <summary>Where the turning click sounds, if anywhere.</summary>
    public AudioSource? Sound { get; set; }

    public AudioClip? Click { get; set; }

    protected override void Awake() => _targetYaw = Transform.LocalEulerAngles.Y;

    protected override void OnTap()
    {
        Sound?.PlayOneShot(Click);
        _targetYaw += 90f;
        StopTask(_turn);
        _turn = StartTask(Turn());
    }

    private IEnumerator Turn()
    {
        float from = Transform.LocalEulerAngles.Y;
        float to = _targetYaw;
        while (to - from > 180f)
        {
            from += 360f;
        }

        while (from - to > 180f)
        {
            from -= 360f;
        }

        for (float t = 0; t < Seconds; t += Runtime.Time.DeltaTime)
        {
            Transform.LocalRotation = EulerMath.FromEuler(0, from + (to - from) * (t / Seconds), 0);
            yield return null;
        }

        Transform.LocalRotation = EulerMath.FromEuler(0, to, 0);
    }
}

/// <summary>Keeps turning its object about the vertical axis (the benchmark's moving pieces).</summary>
public sealed class HostSpinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 90f;

    protected override void Update()
    {
        Vector3 e = Transform.LocalEulerAngles;
        Transform.LocalRotation = EulerMath.FromEuler(e.X, e.Y + DegreesPerSecond * Runtime.Time.DeltaTime, e.Z);
    }
}
