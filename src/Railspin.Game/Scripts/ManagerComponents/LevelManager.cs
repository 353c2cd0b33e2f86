using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The level buttons of one island menu. Its object's children are the buttons, in level order;
/// when the scene starts each button opens exactly when its level is unlocked.
/// </summary>
public sealed class LevelManager : Behaviour
{
    /// <summary>An object with one child per level of the island: only its number of children is used.</summary>
    public GameObject? forestLevels;

    /// <summary>The managed level buttons, the first children of this component's object.</summary>
    public Button?[] levels = Array.Empty<Button?>();

    /// <summary>Number of children of <see cref="forestLevels"/>.</summary>
    public int levelsCount;

    /// <summary>"LevelComplete" as read at start.</summary>
    public int levelComplete;

    /// <summary>Name of the scene this menu stands in.</summary>
    public string _sceneName = "";

    protected override void Start()
    {
        PreferenceStore prefs = Runtime.Prefs;
        _sceneName = Runtime.Scenes.ActiveScene.Name;
        if (PrefsKeys.ReadLevelComplete(prefs) == 0)
        {
            prefs.SetInt(PrefsKeys.LevelComplete, 1);
        }

        levelsCount = forestLevels != null ? forestLevels.Transform.ChildCount : 0;
        levelComplete = PrefsKeys.ReadLevelComplete(prefs);

        // Button i is on the i-th child of this object. A scene with fewer children than levels
        // leaves the missing entries empty instead of failing the whole menu.
        Transform own = Transform;
        levels = new Button?[levelsCount];
        for (int i = 0; i < levelsCount && i < own.ChildCount; i++)
        {
            levels[i] = own.GetChild(i).GameObject.GetComponent<Button>();
        }

        if (forestLevels == null)
        {
            Runtime.Log.Error("LevelManager: no level list is set in " + _sceneName);
        }

        int offset;
        switch (_sceneName)
        {
            case "ForestMenu":
                offset = 0;
                break;
            case "DesertMenu":
                offset = 31;
                break;
            case "RuinsMenu":
                offset = 63;
                break;
            case "SnowtimeMenu":
                offset = 95;
                break;
            default:
                return; // not an island menu: the buttons stay as the scene made them
        }

        // Button i stands for the level at build index offset + 1 + i, unlocked while that index
        // is at most "LevelComplete".
        for (int i = 0; i < levelsCount; i++)
        {
            Button? button = levels[i];
            if (button != null)
            {
                button.Interactable = i + offset < levelComplete;
                // A locked level shows its small padlock.
                button.GetComponent<LockedNote>()?.Show(!button.Interactable);
            }
        }
    }

    /// <summary>Loads the story level at a build index; each level button passes its own.</summary>
    public void LoadTo(int level) => Runtime.Scenes.LoadScene(level);

    /// <summary>Back to the island picker.</summary>
    public void LoadMainMenu() => Runtime.Scenes.LoadScene("MainMenu");

    /// <summary>Loads the first story level.</summary>
    public void NextLevel() => Runtime.Scenes.LoadScene(1);
}
