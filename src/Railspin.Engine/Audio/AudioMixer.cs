namespace Railspin.Engine;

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
