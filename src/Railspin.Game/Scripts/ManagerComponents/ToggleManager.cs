using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The sound button. Each tap moves it on through four states (music and effects, music only,
/// effects only, silence), shows the state's picture, applies it to the mixer and stores it under
/// "Volume"; before its first frame it applies the stored state. A scene may show more than one
/// sound button (the pause panel's and the options panel's): a tap on one brings the others' counters
/// and pictures to the new state, so that they never disagree.
/// </summary>
public sealed class ToggleManager : Behaviour
{
    /// <summary>The image that shows the state's picture on the button.</summary>
    public GameObject? musButton;

    /// <summary>Picture of state 1, music and sound effects.</summary>
    public Sprite? MusicSfx;

    /// <summary>Picture of state 2, music only.</summary>
    public Sprite? Music;

    /// <summary>Picture of state 3, sound effects only.</summary>
    public Sprite? Sfx;

    /// <summary>Picture of state 4, all off.</summary>
    public Sprite? OffSound;

    /// <summary>Any group of the game's mixer; the parameters are set on the mixer that owns it.</summary>
    public AudioMixerGroup? Mixer;

    /// <summary>The state counter: the sound state minus 1.</summary>
    public int countMus;

    /// <summary>Raised by a sound button that applied a state.</summary>
    private static event Action<ToggleManager>? Applied;

    private bool _started;

    protected override void OnEnable() => Applied += Follow;

    protected override void OnDisable() => Applied -= Follow;

    protected override void Start()
    {
        _started = true;
        countMus = Runtime.Prefs.GetInt(PrefsKeys.Volume) - 1;
        caseMusic();
    }

    /// <summary>The sound button's tap: on to the next state.</summary>
    public void Toggle()
    {
        if (countMus <= 4)
        {
            countMus++;
            caseMusic();
        }
    }

    /// <summary>Applies the state held in <see cref="countMus"/>, stores it and shows its picture.</summary>
    public void caseMusic()
    {
        const float on = 0f, off = AudioMixer.SilentDecibels;
        switch (countMus)
        {
            case 1:
                Set("UI", off);
                Set("Train", off);
                Runtime.Prefs.SetInt(PrefsKeys.Volume, 2);
                Show(Music);
                break;
            case 2:
                Set("UI", on);
                Set("Train", on);
                Set("Music", off);
                Runtime.Prefs.SetInt(PrefsKeys.Volume, 3);
                Show(Sfx);
                break;
            case 3:
                Set("MasterVolume", off);
                Runtime.Prefs.SetInt(PrefsKeys.Volume, 4);
                Show(OffSound);
                break;
            default:
                Set("MasterVolume", on);
                Set("UI", on);
                Set("Train", on);
                Set("Music", on);
                Runtime.Prefs.SetInt(PrefsKeys.Volume, 1);
                countMus = 0;
                Show(MusicSfx);
                break;
        }

        Applied?.Invoke(this);
    }

    /// <summary>Another sound button of the game applied a state: show it here too, without touching the mixer.</summary>
    private void Follow(ToggleManager other)
    {
        if (other == this || other.Runtime != Runtime || !_started)
        {
            return;
        }

        countMus = other.countMus;
        Show(countMus switch { 1 => Music, 2 => Sfx, 3 => OffSound, _ => MusicSfx });
    }

    /// <summary>Loads the start menu.</summary>
    public void LoadStartMenu() => Runtime.Scenes.LoadScene("StartMenu");

    private void Set(string parameter, float decibels) => Mixer?.Mixer.SetFloat(parameter, decibels);

    private void Show(Sprite? picture)
    {
        Image? image = musButton?.GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = picture;
        }
    }
}
