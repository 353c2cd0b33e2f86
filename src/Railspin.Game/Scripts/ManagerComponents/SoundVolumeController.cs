using System.Collections;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Plays background music without end. Each track is drawn at random, on the toss of a coin, from
/// the general list or from the theme list of the island the current scene belongs to, never at
/// the list position of the track before. Before its first frame it applies the stored sound state
/// to the mixer, unless the scene shows a "Pause_Menu".
/// </summary>
public sealed class SoundVolumeController : Behaviour
{
    /// <summary>The name of the pause panel whose presence keeps the start-up from touching the mixer.</summary>
    public const string PauseMenuName = "Pause_Menu";

    /// <summary>
    /// Draws before the position is taken as it stands: a list of one clip (or a scene whose theme
    /// side always redraws) would otherwise keep drawing for ever.
    /// </summary>
    public const int MaxDraws = 8;

    /// <summary>General music, usable in every scene.</summary>
    public List<AudioClip>? backgroundMusics;

    /// <summary>Theme music for build indices 0 to 29 (forest).</summary>
    public List<AudioClip>? bgMusicCS;

    /// <summary>Theme music for build indices 32 to 60 (desert).</summary>
    public List<AudioClip>? bgMusicDS;

    /// <summary>Theme music for build indices 63 to 95 (ruins).</summary>
    public List<AudioClip>? bgMusicRN;

    /// <summary>Theme music for build indices 96 to 126 (snow).</summary>
    public List<AudioClip>? bgMusicWN;

    /// <summary>The source the music plays through.</summary>
    public AudioSource? audio;

    /// <summary>Any group of the game's mixer; the parameters are set on the mixer that owns it.</summary>
    public AudioMixerGroup? Mixer;

    /// <summary>List position of the track last drawn.</summary>
    public int index;

    /// <summary>The "Pause_Menu" object found at start, if any.</summary>
    public GameObject? obj;

    private int _playindex;
    private int _whichMusic;
    private int _sceneIndex;
    private int _volumeMixer;

    /// <summary>List position produced by the draw in progress (or the last one).</summary>
    public int playindex => _playindex;

    /// <summary>List of the last draw: 0 general, 1 forest, 2 desert, 3 ruins, 4 snow.</summary>
    public int whichMusic => _whichMusic;

    /// <summary>Build index of the current scene, refreshed at the start and at every new track.</summary>
    public int sceneIndex
    {
        get => _sceneIndex;
        internal set => _sceneIndex = value;
    }

    /// <summary>"Volume" as read at start.</summary>
    public int volumeMixer => _volumeMixer;

    protected override void Start()
    {
        _sceneIndex = Runtime.Scenes.ActiveScene.BuildIndex;
        _volumeMixer = Runtime.Prefs.GetInt(PrefsKeys.Volume);
        obj = Runtime.Find(PauseMenuName);
        if (obj == null)
        {
            mixerController(_volumeMixer);
        }

        if (audio == null)
        {
            Runtime.Log.Error("SoundVolumeController has no audio source: the music stays silent.");
        }

        if (audio == null || !audio.IsPlaying)
        {
            index = GetRandomClip();
            WhichMusicPlay();
        }
    }

    /// <summary>Applies a sound state given as a "Volume" value: 2 music only, 3 effects only, 4 silence, anything else all on.</summary>
    public void mixerController(int volume)
    {
        if (Mixer != null)
        {
            ApplyVolume(Mixer.Mixer, volume);
        }
    }

    /// <summary>The start-up apply of a sound state, on the mixer itself.</summary>
    public static void ApplyVolume(AudioMixer mixer, int volume)
    {
        const float on = 0f, off = AudioMixer.SilentDecibels;
        switch (volume)
        {
            case 2:
                mixer.SetFloat("Music", on);
                mixer.SetFloat("UI", off);
                mixer.SetFloat("Train", off);
                break;
            case 3:
                mixer.SetFloat("Music", off);
                mixer.SetFloat("UI", on);
                mixer.SetFloat("Train", on);
                break;
            case 4:
                mixer.SetFloat("MasterVolume", off);
                break;
            default:
                mixer.SetFloat("MasterVolume", on);
                mixer.SetFloat("UI", on);
                mixer.SetFloat("Train", on);
                mixer.SetFloat("Music", on);
                break;
        }
    }

    /// <summary>
    /// Draws the next list position: a coin picks the general list or the current scene's theme
    /// list, then a position in it; a position equal to the last track's is drawn again. After
    /// <see cref="MaxDraws"/> draws that all met it, the next position of the list drawn from is
    /// taken instead (a list of one clip can only repeat it).
    /// </summary>
    public int GetRandomClip()
    {
        for (int draw = 1; ; draw++)
        {
            int coin = Runtime.Random.Range(0, 2);
            List<AudioClip>? list = null;
            bool taken = true;
            if (coin == 0)
            {
                list = backgroundMusics;
                _whichMusic = 0;
            }
            else
            {
                int theme = ThemeOf(_sceneIndex);
                if (theme == 0)
                {
                    taken = false; // no island: the draw keeps its values and is redrawn
                }
                else
                {
                    list = ListOf(theme);
                    _whichMusic = theme;
                }
            }

            if (taken)
            {
                _playindex = Runtime.Random.Range(0, list?.Count ?? 0);
            }

            if (_playindex != index)
            {
                return _playindex;
            }

            if (draw >= MaxDraws)
            {
                int count = ListOf(_whichMusic)?.Count ?? 0;
                if (count > 1)
                {
                    _playindex = (index + 1) % count;
                }

                return _playindex;
            }
        }
    }

    /// <summary>Starts the track at <see cref="index"/> of the list of the last draw.</summary>
    public void WhichMusicPlay()
    {
        List<AudioClip>? list = ListOf(_whichMusic);
        string name = ListName(_whichMusic);
        if (list == null)
        {
            Runtime.Log.Error($"No music starts: the {name} list is missing.");
            return;
        }

        if (index < 0 || index >= list.Count || list[index] == null)
        {
            Runtime.Log.Error($"No music starts: position {index} is outside the {name} list of {list.Count} clips.");
            return;
        }

        StartTask(AudioPLayer(list[index]));
    }

    /// <summary>Plays one track, waits its length in game time, then draws and starts the next.</summary>
    public IEnumerator AudioPLayer(AudioClip clip)
    {
        _sceneIndex = Runtime.Scenes.ActiveScene.BuildIndex;
        if (audio != null && !audio.IsDestroyed)
        {
            audio.Clip = clip;
            audio.Play();
        }

        yield return new WaitForSeconds(clip.Length);
        index = GetRandomClip();
        WhichMusicPlay();
    }

    /// <summary>The theme of a build index: 1 forest (up to 29), 2 desert (32–60), 3 ruins (63–95), 4 snow (96–126), 0 none.</summary>
    public static int ThemeOf(int buildIndex) => buildIndex switch
    {
        <= 29 => 1,
        >= 32 and <= 60 => 2,
        >= 63 and <= 95 => 3,
        >= 96 and <= 126 => 4,
        _ => 0,
    };

    private List<AudioClip>? ListOf(int which) => which switch
    {
        1 => bgMusicCS,
        2 => bgMusicDS,
        3 => bgMusicRN,
        4 => bgMusicWN,
        _ => backgroundMusics,
    };

    private static string ListName(int which) => which switch
    {
        1 => "forest (bgMusicCS)",
        2 => "desert (bgMusicDS)",
        3 => "ruins (bgMusicRN)",
        4 => "snow (bgMusicWN)",
        _ => "general (backgroundMusics)",
    };
}
