using System.Runtime.CompilerServices;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The game's sounds and its audio mixer. The sounds are Ogg Vorbis files shipped under
/// Resources/Audio and listed, with their lengths, in the "Audio/AudioManifest" resource; music is
/// streamed from its file while it plays, effects are loaded whole.
/// </summary>
public static class GameSounds
{
    private static readonly ConditionalWeakTable<Runtime, GameMixer> s_mixers = new();
    private static readonly ConditionalWeakTable<Runtime, SoundBank> s_banks = new();

    /// <summary>The mixer of a game; one per runtime, so that its settings last across scene loads.</summary>
    public static GameMixer MixerOf(Runtime runtime) => s_mixers.GetValue(runtime, _ => new GameMixer());

    /// <summary>The game's clips, read once per runtime from the audio manifest (or read ahead for its start, see <see cref="Scenes.StartPreparation"/>).</summary>
    public static SoundBank BankOf(Runtime runtime) =>
        s_banks.GetValue(runtime, rt => Scenes.StartPreparation.TakeBank(rt) ?? SoundBank.Load(rt.Resources, rt.Log));
}
