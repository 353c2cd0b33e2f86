namespace Railspin.Engine;

/// <summary>A sound: mono or stereo PCM samples in -1..1, made in code or read from a file.</summary>
public sealed class AudioClip
{
    private static long s_nextId;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0 || channels <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive rate and channel count.");
        }

        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public long Id { get; }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / Channels / SampleRate;
}

/// <summary>A mixer with exposed parameters in decibels (-80 dB is silence).</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public void Expose(string parameter, float initialDecibels = 0f) => _parameters[parameter] = initialDecibels;

    /// <summary>Sets an exposed parameter; false when the mixer has no such parameter.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_parameters.ContainsKey(parameter))
        {
            return false;
        }

        _parameters[parameter] = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels) => _parameters.TryGetValue(parameter, out decibels);

    /// <summary>Linear gain of a decibel value; -80 dB and below are silent.</summary>
    public static float DecibelsToGain(float decibels) => decibels <= -80f ? 0f : MathF.Pow(10f, decibels / 20f);
}

/// <summary>A mixer output that sources play through; its volume is one exposed parameter.</summary>
public sealed class AudioMixerGroup
{
    public AudioMixerGroup(AudioMixer mixer, string name, string volumeParameter)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public string VolumeParameter { get; }

    public float Gain => Mixer.GetFloat(VolumeParameter, out float db) ? AudioMixer.DecibelsToGain(db) : 1f;
}

/// <summary>What a host does with sound; the headless host has none and the game runs silent.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, bool loop, bool oneShot);

    void Stop(AudioSource source);
}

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

    public bool PlayOnStart { get; set; }

    public AudioMixerGroup? Output { get; set; }

    public bool IsPlaying => Loop && _busyUntil == double.PositiveInfinity || Runtime.Time.UnscaledTime < _busyUntil;

    /// <summary>Number of one-shot plays started (for tests and the developer overlay).</summary>
    public int OneShotCount { get; private set; }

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
