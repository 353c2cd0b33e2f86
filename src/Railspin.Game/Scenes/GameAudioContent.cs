using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The sound content every scene carries: the music object (kept for the whole run by its first
/// copy), the click for the scene's buttons, and the sound button.
/// </summary>
public static class GameAudioContent
{
    public const string MusicObjectName = "BGMUSIC";

    /// <summary>
    /// The music object: <see cref="BGMUSIC"/>, the music source in the "Music" group with the five
    /// lists of the sound bank, and a child source for interface sounds in the "UI" group.
    /// </summary>
    public static GameObject MusicObject(Runtime rt)
    {
        GameMixer mixer = GameSounds.MixerOf(rt);
        SoundBank bank = GameSounds.BankOf(rt);
        GameObject go = rt.CreateObject(MusicObjectName);
        go.AddComponent<BGMUSIC>();
        AudioSource music = go.AddComponent<AudioSource>();
        music.Output = mixer.Music;

        SoundVolumeController controller = go.AddComponent<SoundVolumeController>();
        controller.backgroundMusics = bank.GeneralMusic;
        controller.bgMusicCS = bank.ForestMusic;
        controller.bgMusicDS = bank.DesertMusic;
        controller.bgMusicRN = bank.RuinsMusic;
        controller.bgMusicWN = bank.SnowMusic;
        controller.audio = music;
        controller.Mixer = mixer.Master;

        GameObject ui = rt.CreateObject(GameAudioParts.InterfaceSourceName);
        ui.Transform.SetParent(go.Transform, worldPositionStays: false);
        AudioSource uiSource = ui.AddComponent<AudioSource>();
        uiSource.Output = mixer.Ui;
        uiSource.Volume = 0.8f;
        return go;
    }

    /// <summary>Clicks for every button and switch under <paramref name="canvas"/>.</summary>
    public static ButtonSounds Clicks(Runtime rt, GameObject canvas, AudioSource? fallback)
    {
        ButtonSounds sounds = canvas.AddComponent<ButtonSounds>();
        sounds.click = GameSounds.BankOf(rt).Click;
        sounds.fallback = fallback;
        return sounds;
    }

    /// <summary>
    /// The sound button: a round button whose icon shows the sound state. Its <see cref="ToggleManager"/>
    /// stands on <paramref name="owner"/>, an object that is active whenever the scene runs (so the stored
    /// state is applied when the scene starts, even when the button sits on a hidden panel).
    /// </summary>
    public static (Button Button, ToggleManager Toggle) SoundButton(Runtime rt, GameObject parent, GameObject owner, Vector2 anchor,
        Vector2 position, float size, Color color, string name = "SoundButton", Vector2? tooltipAt = null)
    {
        Button button = UiStyle.Button(rt, parent, name, anchor, position, new Vector2(size, size), color, Icons.MusicAndEffects);
        GameObject icon = button.GameObject.Transform.GetChild(0).GameObject;

        ToggleManager toggle = owner.AddComponent<ToggleManager>();
        toggle.musButton = icon;
        toggle.MusicSfx = new Sprite(Icons.MusicAndEffects);
        toggle.Music = new Sprite(Icons.MusicOnly);
        toggle.Sfx = new Sprite(Icons.EffectsOnly);
        toggle.OffSound = new Sprite(Icons.SoundOff);
        toggle.Mixer = GameSounds.MixerOf(rt).Master;
        button.OnClick.AddListener(toggle.Toggle);
        if (tooltipAt is Vector2 at)
        {
            Tooltip(rt, button, toggle, at);
        }

        return (button, toggle);
    }

    /// <summary>The size of the sound button's tooltip on the reference canvas.</summary>
    public static readonly Vector2 TooltipSize = new(440, 84);

    /// <summary>
    /// The sound button's words as a tooltip: a small plate at <paramref name="at"/> from the button's
    /// centre naming the state, shown while the pointer is over the button or the keyboard's focus is on it.
    /// </summary>
    public static SoundStateWords Tooltip(Runtime rt, Button button, ToggleManager toggle, Vector2 at)
    {
        GameObject go = button.GameObject;
        Image plate = UiStyle.Panel(rt, go, go.Name + "Tooltip", UiStyle.Center, at, TooltipSize, Palette.UiPanel.WithAlpha(0.96f), 30f);
        plate.RaycastTarget = false;
        LocalizeTexts words = UiStyle.LocalizedLabel(rt, plate.GameObject, go.Name + "TooltipText", UiStyle.Center, Vector2.Zero,
            TooltipSize - new Vector2(30, 10), SoundStateWords.Keys[0], 40f);
        plate.GameObject.SetActive(false);
        SoundStateWords state = go.AddComponent<SoundStateWords>();
        state.sound = toggle;
        state.words = words;
        state.button = button;
        state.tooltip = plate.GameObject;
        return state;
    }
}
