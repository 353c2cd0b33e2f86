namespace Railspin.Engine;

/// <summary>One start of a clip, as an <see cref="AudioRecorder"/> saw it.</summary>
public sealed record AudioPlay(AudioSource Source, AudioClip Clip, bool Loop, bool OneShot, double StartedAt, string? Group, float GainAtStart)
{
    /// <summary>Unscaled time at which the play ended (stopped, replaced or run out), or infinity while it lasts.</summary>
    public double EndedAt { get; internal set; } = double.PositiveInfinity;
}

/// <summary>
/// An audio output that plays nothing but remembers what the game started and stopped, on the
/// engine's unscaled clock, and what of it can be heard: for headless runs and tests.
/// </summary>
public sealed class AudioRecorder : IAudioOutput
{
    private readonly Runtime _runtime;
    private readonly List<AudioPlay> _plays = new();

    public AudioRecorder(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Every play so far, in the order they started.</summary>
    public IReadOnlyList<AudioPlay> Plays => _plays;

    public void Play(AudioSource source, AudioClip clip, bool loop, bool oneShot)
    {
        double now = _runtime.Time.UnscaledTime;
        if (!oneShot)
        {
            EndVoices(source, oneShotsToo: false, now);
        }

        _plays.Add(new AudioPlay(source, clip, loop && !oneShot, oneShot, now, source.Output?.Name, source.EffectiveGain)
        {
            EndedAt = loop && !oneShot ? double.PositiveInfinity : now + clip.Length,
        });
    }

    public void Stop(AudioSource source) => EndVoices(source, oneShotsToo: true, _runtime.Time.UnscaledTime);

    /// <summary>The plays sounding now: started, not ended, their source still in the scene.</summary>
    public List<AudioPlay> Sounding()
    {
        double now = _runtime.Time.UnscaledTime;
        var result = new List<AudioPlay>();
        foreach (AudioPlay p in _plays)
        {
            if (p.StartedAt <= now && now < p.EndedAt && !p.Source.IsDestroyed)
            {
                result.Add(p);
            }
        }

        return result;
    }

    /// <summary>The plays sounding now that are heard at a gain above zero, through the mixer as it stands.</summary>
    public List<AudioPlay> Audible()
    {
        List<AudioPlay> sounding = Sounding();
        sounding.RemoveAll(p => p.Source.EffectiveGain <= 0f);
        return sounding;
    }

    /// <summary>The plays of a clip name so far.</summary>
    public List<AudioPlay> PlaysOf(string clipName) => _plays.FindAll(p => p.Clip.Name == clipName);

    private void EndVoices(AudioSource source, bool oneShotsToo, double now)
    {
        foreach (AudioPlay p in _plays)
        {
            if (p.Source == source && (oneShotsToo || !p.OneShot) && p.EndedAt > now)
            {
                p.EndedAt = now;
            }
        }
    }
}
