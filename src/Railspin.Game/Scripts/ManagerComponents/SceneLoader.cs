using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The menu with the play, resume, arcade and exit buttons. It reads the saved progress when its
/// scene starts: a fresh installation stores 1 under "LevelComplete", and the resume button opens
/// once a level beyond the first is unlocked.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>Build index of the last story level.</summary>
    private const int LastStoryLevel = 127;

    /// <summary>The arcade scenes, in the order the arcade cycles through them.</summary>
    public readonly string[] arcade_lvls = { "ArcLvlDesert", "ArcLvlForest", "ArcLvlRuins", "ArcLvlSnowtime" };

    /// <summary>Position in <see cref="arcade_lvls"/> of the scene that plays the current arcade level.</summary>
    public int arcade_lvls_scenes_index;

    /// <summary>The resume button, set by the scene; it may be missing.</summary>
    public Button? resumeButton;

    /// <summary>"LevelComplete" as read when the menu started.</summary>
    public int _lvlCompleteCount;

    protected override void Start()
    {
        PreferenceStore prefs = Runtime.Prefs;
        arcade_lvls_scenes_index = prefs.GetInt(PrefsKeys.CurentArcadeIndex);
        _lvlCompleteCount = prefs.GetInt(PrefsKeys.LevelComplete);
        if (_lvlCompleteCount == 0)
        {
            prefs.SetInt(PrefsKeys.LevelComplete, 1);
            return;
        }

        if (_lvlCompleteCount >= 2 && resumeButton != null)
        {
            resumeButton.Interactable = true;
        }
    }

    /// <summary>The play button: the first story level on a fresh start, otherwise the main menu.</summary>
    public void LoadMainMenu()
    {
        if (Runtime.Prefs.GetInt(PrefsKeys.LevelComplete) == 1)
        {
            Runtime.Scenes.LoadScene(1);
        }
        else
        {
            Runtime.Scenes.LoadScene("MainMenu");
        }
    }

    /// <summary>The resume button: the highest unlocked story level.</summary>
    public void LoadLastLevel()
    {
        if (_lvlCompleteCount > 1)
        {
            // With every story level solved the count is 128, one past the story: replay the last
            // story level rather than whatever scene follows it in the build list.
            Runtime.Scenes.LoadScene(Math.Min(_lvlCompleteCount, LastStoryLevel));
        }
    }

    /// <summary>Number of arcade boards; a stored level beyond it means the arcade was finished.</summary>
    public const int CountOfEntityMap = 100;

    /// <summary>
    /// Starts the arcade, putting its progress in order first if it was never set up. After the last
    /// arcade level the stored number is one past the boards: the arcade then starts again at level 1
    /// in the first arcade scene, as it does on a first start.
    /// </summary>
    public void LoadArcadeLevel()
    {
        PreferenceStore prefs = Runtime.Prefs;
        int marker = prefs.GetInt(PrefsKeys.HasTheParefsWithBag);
        int level = prefs.GetInt(PrefsKeys.CurentInfinityName);
        if (level > CountOfEntityMap || level < 0)
        {
            arcade_lvls_scenes_index = 0;
            prefs.SetInt(PrefsKeys.CurentInfinityName, 1);
            prefs.SetInt(PrefsKeys.CurentArcadeIndex, 0);
        }

        if (level == 0 || marker == 0)
        {
            prefs.SetInt(PrefsKeys.CurentInfinityName, 1);
            prefs.SetInt(PrefsKeys.HasTheParefsWithBag, 1);
            prefs.SetInt(PrefsKeys.CurentArcadeIndex, 0);
        }

        // A stored position outside the list (a hand-edited file) starts the cycle from the beginning.
        int position = arcade_lvls_scenes_index >= 0 && arcade_lvls_scenes_index < arcade_lvls.Length ? arcade_lvls_scenes_index : 0;
        Runtime.Scenes.LoadScene(arcade_lvls[position]);
    }

    /// <summary>The exit button.</summary>
    public void ExitGame() => Runtime.App.Quit();
}
