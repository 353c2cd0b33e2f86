namespace Railspin.Engine;

/// <summary>
/// A sound. Either PCM samples in -1..1 made in code, or a sound file: loaded whole by the host
/// (short effects) or streamed from the file while it plays (music). A file clip knows its length
/// from the list it came from, so the engine can time it without a sound device.
/// </summary>
public sealed class AudioClip
{
    private static long s_nextId;
    private readonly float _fileLength;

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

    private AudioClip(string name, string path, float lengthSeconds, bool streamed)
    {
        if (!(lengthSeconds > 0) || !float.IsFinite(lengthSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), $"Clip '{name}' needs a positive length.");
        }

        Name = name;
        Samples = Array.Empty<float>();
        SampleRate = 1;
        Channels = 1;
        FilePath = path;
        Streamed = streamed;
        _fileLength = lengthSeconds;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A clip played from a sound file of the given length: streamed while it plays, or loaded whole.</summary>
    public static AudioClip FromFile(string name, string path, float lengthSeconds, bool streamed) =>
        new(name, path, lengthSeconds, streamed);

    public long Id { get; }

    public string Name { get; }

    /// <summary>The samples of a clip made in code; empty for a file clip.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>The sound file of a file clip, or null for a clip made in code.</summary>
    public string? FilePath { get; }

    /// <summary>True when the host streams the file while it plays instead of loading it whole.</summary>
    public bool Streamed { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => FilePath != null ? _fileLength : (float)Samples.Length / Channels / SampleRate;
}

/// <summary>A mixer with exposed parameters in decibels (-80 dB is silence).</summary>
public sealed class AudioMixer
{
    /// <summary>The quietest setting; at or below it a parameter silences its group.</summary>
    public const float SilentDecibels = -80f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Counts the changes of any parameter, so a host can tell when to apply the gains again.</summary>
    public int Version { get; private set; }

    public void Expose(string parameter, float initialDecibels = 0f)
    {
        _parameters[parameter] = initialDecibels;
        Version++;
    }

    /// <summary>Sets an exposed parameter; false when the mixer has no such parameter.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_parameters.TryGetValue(parameter, out float old))
        {
            return false;
        }

        if (old != decibels)
        {
            _parameters[parameter] = decibels;
            Version++;
        }

        return true;
    }

    public bool GetFloat(string parameter, out float decibels) => _parameters.TryGetValue(parameter, out decibels);

    /// <summary>Linear gain of a decibel value, 10^(dB/20); -80 dB and below (and NaN) are silent.</summary>
    public static float DecibelsToGain(float decibels) =>
        !(decibels > SilentDecibels) ? 0f : MathF.Pow(10f, MathF.Min(decibels, 20f) / 20f);
}

/// <summary>
/// A mixer output that sources play through; its volume is one exposed parameter, and a group
/// routed into a parent group (the master) is heard only as loud as its parent lets it.
/// </summary>
public sealed class AudioMixerGroup
{
    public AudioMixerGroup(AudioMixer mixer, string name, string volumeParameter, AudioMixerGroup? parent = null)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
        Parent = parent;
        for (AudioMixerGroup? g = parent; g != null; g = g.Parent)
        {
            if (g.Mixer != mixer)
            {
                throw new ArgumentException("A group routes only into groups of its own mixer.", nameof(parent));
            }
        }
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public string VolumeParameter { get; }

    /// <summary>The group this one plays into, or null for the top group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own gain times the gains of the groups it plays into.</summary>
    public float Gain
    {
        get
        {
            float gain = 1f;
            for (AudioMixerGroup? g = this; g != null; g = g.Parent)
            {
                if (g.Mixer.GetFloat(g.VolumeParameter, out float db))
                {
                    gain *= AudioMixer.DecibelsToGain(db);
                }
            }

            return gain;
        }
    }
}

/// <summary>What a host does with sound; without one the game runs silent.</summary>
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
