using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Railspin.Engine;

namespace Railspin.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through Raylib's audio device. A streamed clip (music) plays
/// as a Raylib music stream read from its file and fed every frame; any other clip (its PCM
/// samples, or its sound file loaded whole) is uploaded once, as one sound, and played through a
/// few aliases of it so that several sources (and one-shots) can sound at once. A voice's gain is
/// the source's volume times its mixer group's gain and the gains of the groups it plays into,
/// checked every frame and applied when it changed, without allocating.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int AliasesPerClip = 6;

    private readonly Dictionary<long, ClipSounds> _clips = new();
    private readonly List<Voice> _voices = new();
    private readonly List<MusicVoice> _streams = new();
    private readonly HashSet<long> _badStreams = new();
    private readonly Log _log;
    private bool _disposed;

    private RaylibAudioOutput(Log log)
    {
        _log = log;
    }

    /// <summary>Number of clips uploaded so far.</summary>
    public int UploadedClips => _clips.Count;

    /// <summary>Music streams open now.</summary>
    public int OpenStreams => _streams.Count;

    /// <summary>
    /// Opens the audio device. Without one (a server, CI) it logs one line and returns null, and
    /// the game runs silent.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(Log log)
    {
        bool ready = OpenDevice(quietLibrary: true, out string line);
        log.Info(line);
        return ready ? new RaylibAudioOutput(log) : null;
    }

    /// <summary>
    /// Opens the audio device, any thread; true when it is ready. <paramref name="line"/> is what to
    /// log about it. With <paramref name="quietLibrary"/> false the library's messages are not
    /// silenced here (its trace level is the whole process's): the caller keeps them off the
    /// terminal itself, as the host does while the window opens meanwhile on another thread.
    /// </summary>
    internal static bool OpenDevice(bool quietLibrary, out string line)
    {
        try
        {
            // Probing for a device makes the sound libraries write their own complaints to the
            // terminal; keep them quiet so that a missing device is one line of our log.
            QuietAlsa();
            if (quietLibrary)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.None);
            }

            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                line = "No audio device: running silent.";
                return false;
            }

            line = "Audio device opened.";
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            line = $"No audio device ({ex.Message}): running silent.";
            return false;
        }
        finally
        {
            if (quietLibrary)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
    }

    /// <summary>The output of a device <see cref="OpenDevice"/> opened; on the thread that plays.</summary>
    internal static RaylibAudioOutput ForOpenDevice(Log log) => new(log);

    /// <summary>Gives ALSA an error handler that drops its messages (it prints them itself otherwise).</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)
            || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler;
        set(&IgnoreAlsaMessage);
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaMessage(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, bool oneShot)
    {
        if (_disposed)
        {
            return;
        }

        if (!oneShot)
        {
            // A source plays one clip at a time; a new Play replaces what it played.
            StopVoices(source, oneShotsToo: false);
        }

        if (clip.Streamed)
        {
            PlayStream(source, clip, loop && !oneShot, oneShot);
            return;
        }

        ClipSounds? sounds = SoundsOf(clip);
        if (sounds == null)
        {
            return;
        }

        Sound alias = sounds.NextFree();
        float gain = GainOf(source);
        Raylib.SetSoundVolume(alias, gain);
        Raylib.PlaySound(alias);
        _voices.Add(new Voice(source, alias, loop && !oneShot, oneShot, gain));
    }

    public void Stop(AudioSource source)
    {
        if (!_disposed)
        {
            StopVoices(source, oneShotsToo: true);
        }
    }

    private void PlayStream(AudioSource source, AudioClip clip, bool loop, bool oneShot)
    {
        if (_badStreams.Contains(clip.Id))
        {
            return;
        }

        Music music = Raylib.LoadMusicStream(clip.FilePath!);
        if (!Raylib.IsMusicValid(music))
        {
            _badStreams.Add(clip.Id);
            _log.Error($"Music '{clip.Name}' could not be opened from {clip.FilePath}.");
            return;
        }

        music.Looping = loop;
        float gain = GainOf(source);
        Raylib.SetMusicVolume(music, gain);
        Raylib.PlayMusicStream(music);
        _streams.Add(new MusicVoice(source, music, oneShot, gain));
    }

    /// <summary>Feeds the music streams, follows mixer and volume changes, restarts looping voices and forgets finished ones.</summary>
    public void Update()
    {
        if (_disposed)
        {
            return;
        }

        for (int i = _streams.Count - 1; i >= 0; i--)
        {
            MusicVoice m = _streams[i];
            if (m.Source.IsDestroyed || !Raylib.IsMusicStreamPlaying(m.Music))
            {
                Close(m);
                _streams.RemoveAt(i);
                continue;
            }

            float gain = GainOf(m.Source);
            if (gain != m.Gain)
            {
                Raylib.SetMusicVolume(m.Music, gain);
                _streams[i] = m with { Gain = gain };
            }

            Raylib.UpdateMusicStream(m.Music);
        }

        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            if (v.Source.IsDestroyed)
            {
                Raylib.StopSound(v.Sound);
                _voices.RemoveAt(i);
                continue;
            }

            bool playing = Raylib.IsSoundPlaying(v.Sound);
            if (!playing && !v.Loop)
            {
                _voices.RemoveAt(i);
                continue;
            }

            float gain = GainOf(v.Source);
            if (gain != v.Gain)
            {
                Raylib.SetSoundVolume(v.Sound, gain);
                _voices[i] = v with { Gain = gain };
            }

            if (!playing)
            {
                Raylib.PlaySound(v.Sound);
            }
        }
    }

    /// <summary>The gain a source is heard at: its volume through its group and every group above it.</summary>
    public static float GainOf(AudioSource source) => source.EffectiveGain;

    private static void Close(MusicVoice m)
    {
        Raylib.StopMusicStream(m.Music);
        Raylib.UnloadMusicStream(m.Music);
    }

    private void StopVoices(AudioSource source, bool oneShotsToo)
    {
        for (int i = _streams.Count - 1; i >= 0; i--)
        {
            MusicVoice m = _streams[i];
            if (m.Source == source && (oneShotsToo || !m.OneShot))
            {
                Close(m);
                _streams.RemoveAt(i);
            }
        }

        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            if (v.Source == source && (oneShotsToo || !v.OneShot))
            {
                Raylib.StopSound(v.Sound);
                _voices.RemoveAt(i);
            }
        }
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out ClipSounds? known))
        {
            return known.Valid ? known : null;
        }

        var made = new ClipSounds(Upload(clip));
        if (!made.Valid)
        {
            _log.Error(clip.FilePath != null
                ? $"Sound '{clip.Name}' could not be loaded from {clip.FilePath}."
                : $"Sound '{clip.Name}' could not be loaded ({clip.Samples.Length} samples at {clip.SampleRate} Hz).");
        }

        _clips[clip.Id] = made;
        return made.Valid ? made : null;
    }

    private static Sound Upload(AudioClip clip)
    {
        if (clip.FilePath != null)
        {
            // A sound file loaded whole; the sound keeps the decoded samples.
            return File.Exists(clip.FilePath) ? Raylib.LoadSound(clip.FilePath) : default;
        }

        int channels = Math.Max(1, clip.Channels);
        int frames = clip.Samples.Length / channels;
        if (frames == 0)
        {
            return default;
        }

        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)frames, // the number of frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)channels,
                Data = data,
            };

            // The sound keeps its own copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (Voice v in _voices)
        {
            Raylib.StopSound(v.Sound);
        }

        _voices.Clear();
        foreach (MusicVoice m in _streams)
        {
            Close(m);
        }

        _streams.Clear();
        foreach (ClipSounds s in _clips.Values)
        {
            s.Unload();
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private readonly record struct Voice(AudioSource Source, Sound Sound, bool Loop, bool OneShot, float Gain);

    private readonly record struct MusicVoice(AudioSource Source, Music Music, bool OneShot, float Gain);

    /// <summary>One uploaded clip and the aliases that play it.</summary>
    private sealed class ClipSounds
    {
        private readonly Sound _sound;
        private readonly Sound[] _aliases = new Sound[AliasesPerClip];
        private int _aliasCount;
        private int _next;

        public ClipSounds(Sound sound)
        {
            _sound = sound;
            Valid = sound.FrameCount > 0 && Raylib.IsSoundValid(sound);
        }

        public bool Valid { get; }

        /// <summary>An alias that is not playing, or the next one in turn when all are busy.</summary>
        public Sound NextFree()
        {
            for (int i = 0; i < _aliasCount; i++)
            {
                if (!Raylib.IsSoundPlaying(_aliases[i]))
                {
                    return _aliases[i];
                }
            }

            if (_aliasCount < _aliases.Length)
            {
                _aliases[_aliasCount] = _aliasCount == 0 ? _sound : Raylib.LoadSoundAlias(_sound);
                return _aliases[_aliasCount++];
            }

            Sound s = _aliases[_next];
            _next = (_next + 1) % _aliases.Length;
            Raylib.StopSound(s);
            return s;
        }

        public void Unload()
        {
            if (!Valid)
            {
                return;
            }

            for (int i = 1; i < _aliasCount; i++)
            {
                Raylib.UnloadSoundAlias(_aliases[i]);
            }

            Raylib.UnloadSound(_sound);
        }
    }
}
