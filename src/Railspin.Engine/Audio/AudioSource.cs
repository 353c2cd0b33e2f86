namespace Railspin.Engine;

/// <summary>
/// Plays clips. Whether it is playing is kept on the engine's unscaled clock from the clips'
/// lengths, so it reads the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private double _busyUntil = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public AudioMixerGroup? Output { get; set; }

    public bool IsPlaying => Loop && _busyUntil == double.PositiveInfinity || Runtime.Time.UnscaledTime < _busyUntil;

    /// <summary>Number of one-shot plays started (for tests and the developer overlay).</summary>
    public int OneShotCount { get; private set; }

    /// <summary>The gain the source is heard at: its volume times its group's (and the groups above it), in 0..1.</summary>
    public float EffectiveGain
    {
        get
        {
            float gain = Volume * (Output?.Gain ?? 1f);
            return float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;
        }
    }

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }

        _busyUntil = Loop ? double.PositiveInfinity : Runtime.Time.UnscaledTime + Clip.Length;
        Runtime.AudioOutput?.Play(this, Clip, Loop, oneShot: false);
    }

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null)
        {
            return;
        }

        OneShotCount++;
        double end = Runtime.Time.UnscaledTime + clip.Length;
        if (end > _busyUntil)
        {
            _busyUntil = end;
        }

        Runtime.AudioOutput?.Play(this, clip, loop: false, oneShot: true);
    }

    public void Stop()
    {
        _busyUntil = double.NegativeInfinity;
        Runtime.AudioOutput?.Stop(this);
    }

    internal override void ResetAfterClone() => _busyUntil = double.NegativeInfinity;
}
