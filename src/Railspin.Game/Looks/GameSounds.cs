using System.Runtime.CompilerServices;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The game's sounds, made in code as short PCM clips (nothing is loaded from files), and the audio
/// mixer of a game: its four exposed volumes and the groups that sources play through.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> s_tap = new(MakeTap);
    private static readonly Lazy<AudioClip> s_train = new(MakeTrain);
    private static readonly Lazy<AudioClip> s_click = new(MakeClick);
    private static readonly ConditionalWeakTable<Runtime, GameMixer> s_mixers = new();

    /// <summary>A short wooden clack with a little ring of steel: a piece being turned.</summary>
    public static AudioClip Tap => s_tap.Value;

    /// <summary>About a second of steam chuffs over a low rumble; the train plays it again whenever it ends.</summary>
    public static AudioClip TrainMove => s_train.Value;

    /// <summary>A soft click for interface buttons.</summary>
    public static AudioClip Click => s_click.Value;

    /// <summary>The mixer of a game; one per runtime, so that its settings last across scene loads.</summary>
    public static GameMixer MixerOf(Runtime runtime) => s_mixers.GetValue(runtime, _ => new GameMixer());

    private static AudioClip MakeTap()
    {
        int n = (int)(SampleRate * 0.11f);
        var s = new float[n];
        var noise = new RandomSource(7);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float white = noise.Value() * 2f - 1f;
            lp += (white - lp) * 0.35f;
            float knock = lp * MathF.Exp(-t * 70f) * 0.9f;
            float body = MathF.Sin(MathF.Tau * 210f * t) * MathF.Exp(-t * 45f) * 0.55f;
            float ring = MathF.Sin(MathF.Tau * 1320f * t) * MathF.Exp(-t * 38f) * 0.16f;
            s[i] = Math.Clamp(knock + body + ring, -1f, 1f) * Fade(i, n);
        }

        return new AudioClip("tap", s, SampleRate);
    }

    private static AudioClip MakeTrain()
    {
        int n = (int)(SampleRate * 1.0f);
        var s = new float[n];
        var noise = new RandomSource(11);
        float lp = 0, lp2 = 0;
        const float chuffs = 4f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float white = noise.Value() * 2f - 1f;
            lp += (white - lp) * 0.18f;
            lp2 += (lp - lp2) * 0.3f;
            float phase = t * chuffs % 1f;
            float env = MathF.Exp(-phase * 9f) * (phase < 0.02f ? phase / 0.02f : 1f);
            float chuff = (lp - lp2 * 0.6f) * env * 1.1f;
            float rumble = MathF.Sin(MathF.Tau * 55f * t) * 0.12f + MathF.Sin(MathF.Tau * 82f * t + 0.7f) * 0.06f;
            float clack = (t * 2f % 1f) < 0.01f ? MathF.Sin(MathF.Tau * 900f * t) * 0.2f : 0f;
            s[i] = Math.Clamp(chuff + rumble + clack, -1f, 1f) * 0.8f * Fade(i, n);
        }

        return new AudioClip("train-move", s, SampleRate);
    }

    private static AudioClip MakeClick()
    {
        int n = (int)(SampleRate * 0.05f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Sin(MathF.Tau * 880f * t) * MathF.Exp(-t * 90f) * 0.4f * Fade(i, n);
        }

        return new AudioClip("click", s, SampleRate);
    }

    // Short ramps at both ends so the clips start and stop without a click.
    private static float Fade(int i, int n)
    {
        const int ramp = 64;
        return i < ramp ? (float)i / ramp : i > n - ramp ? (float)(n - i) / ramp : 1f;
    }
}

/// <summary>
/// The game's audio mixer, with the exposed volumes "MasterVolume", "Music", "UI" and "Train" in
/// decibels, and one group per kind of sound.
/// </summary>
public sealed class GameMixer
{
    public GameMixer()
    {
        Mixer = new AudioMixer("GameMixer");
        Mixer.Expose("MasterVolume");
        Mixer.Expose("Music");
        Mixer.Expose("UI");
        Mixer.Expose("Train");
        Master = new AudioMixerGroup(Mixer, "Master", "MasterVolume");
        Music = new AudioMixerGroup(Mixer, "Music", "Music");
        Ui = new AudioMixerGroup(Mixer, "UI", "UI");
        Train = new AudioMixerGroup(Mixer, "Train", "Train");
    }

    public AudioMixer Mixer { get; }

    public AudioMixerGroup Master { get; }

    public AudioMixerGroup Music { get; }

    public AudioMixerGroup Ui { get; }

    public AudioMixerGroup Train { get; }
}
