using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The game's audio mixer, with the exposed volumes "MasterVolume", "Music", "UI" and "Train" in
/// decibels, and one group per kind of sound. Every group plays into the master group, so
/// "MasterVolume" silences everything.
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
        Music = new AudioMixerGroup(Mixer, "Music", "Music", Master);
        Ui = new AudioMixerGroup(Mixer, "UI", "UI", Master);
        Train = new AudioMixerGroup(Mixer, "Train", "Train", Master);
    }

    public AudioMixer Mixer { get; }

    public AudioMixerGroup Master { get; }

    public AudioMixerGroup Music { get; }

    public AudioMixerGroup Ui { get; }

    public AudioMixerGroup Train { get; }
}
