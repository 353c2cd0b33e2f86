using System.Collections;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The fades of an arcade level, as <see cref="leveltrans"/>, and the move to the next arcade
/// level: the level number advances, and the next one plays in the next arcade scene of the list,
/// cycling through the four; after the last arcade level the scene at build index 0 loads.
/// </summary>
public sealed class entity_leveltrans : Behaviour
{
    public CanvasGroup? canvasGroup;

    /// <summary>Build index of this level's scene, taken when the component starts.</summary>
    public int index;

    /// <summary>True until the first end-of-level fade: a level makes at most one transition.</summary>
    public bool isTrans = true;

    /// <summary>The arcade scenes, played in this order.</summary>
    public readonly List<string> arcade_lvls = new() { "ArcLvlDesert", "ArcLvlForest", "ArcLvlRuins", "ArcLvlSnowtime" };

    /// <summary>Position in <see cref="arcade_lvls"/> of the current arcade scene ("CurentArcadeIndex").</summary>
    public int arcade_lvls_scenes_index;

    /// <summary>Number of the current arcade level ("CurentInfinityName").</summary>
    public int CurentInfinityIndex;

    /// <summary>Number of arcade scenes.</summary>
    public readonly int CountOfLocation = 4;

    /// <summary>Number of arcade levels.</summary>
    public readonly int CountOfEntityMap = 100;

    private SteppedTask? _fadeOut;

    protected override void OnEnable() => Train.OnTrans += inFade;

    protected override void OnDisable() => Train.OnTrans -= inFade;

    protected override void Start()
    {
        index = Runtime.Scenes.ActiveScene.BuildIndex;
        PreferenceStore prefs = Runtime.Prefs;
        arcade_lvls_scenes_index = prefs.GetInt("CurentArcadeIndex", 0);
        if (prefs.HasKey("CurentInfinityName"))
        {
            CurentInfinityIndex = prefs.GetInt("CurentInfinityName");
        }
        else
        {
            CurentInfinityIndex = 1;
            prefs.SetInt("CurentInfinityName", 1);
        }

        _fadeOut = StartTask(FadeOut());
    }

    /// <summary>Stops the opening fade and starts the closing one (the train's end-of-run event).</summary>
    public void inFade()
    {
        StopTask(_fadeOut);
        StartTask(FadeIn());
    }

    public IEnumerator FadeOut() => LevelFades.FadeOut(this, canvasGroup);

    public IEnumerator FadeIn()
    {
        if (!isTrans)
        {
            yield break;
        }

        isTrans = false;
        IEnumerator fade = LevelFades.FadeIn(this, canvasGroup);
        while (fade.MoveNext())
        {
            yield return fade.Current;
        }

        LoadNextLevel();
    }

    private void LoadNextLevel()
    {
        PreferenceStore prefs = Runtime.Prefs;
        CurentInfinityIndex += 1;
        prefs.SetInt("CurentInfinityName", CurentInfinityIndex);
        if (CurentInfinityIndex > CountOfEntityMap)
        {
            Runtime.Scenes.LoadScene(0);
            return;
        }

        // A stored position outside the list (a damaged preference) starts the cycle again at the
        // first scene instead of indexing outside the list.
        if (arcade_lvls_scenes_index >= 0 && arcade_lvls_scenes_index < CountOfLocation - 1)
        {
            arcade_lvls_scenes_index += 1;
            prefs.SetInt("CurentArcadeIndex", arcade_lvls_scenes_index);
            GameManager.state = GameState.Playing;
            Runtime.Scenes.LoadScene(arcade_lvls[arcade_lvls_scenes_index]);
            return;
        }

        arcade_lvls_scenes_index = 0;
        prefs.SetInt("CurentArcadeIndex", 0);
        GameManager.state = GameState.Playing;
        Runtime.Scenes.LoadScene(arcade_lvls[0]);
    }
}
