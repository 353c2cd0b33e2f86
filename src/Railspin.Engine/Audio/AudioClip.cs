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
