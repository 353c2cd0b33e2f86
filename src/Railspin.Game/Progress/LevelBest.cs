using Railspin.Engine;
using Railspin.Game.Scenes;

namespace Railspin.Game;

/// <summary>
/// On a level button of the level select: a tick once the level is solved (with a hint or without:
/// the levels below "LevelComplete"), the best count of turns it was solved in without a hint (empty
/// until then) and a star once it was solved so in par, read from the store when the menu starts.
/// </summary>
public sealed class LevelBest : Behaviour
{
    /// <summary>Build index of the button's level; set by the scene.</summary>
    public int buildIndex;

    public Text? bestText;

    public GameObject? star;

    public GameObject? tick;

    protected override void Start()
    {
        int? best = BestTurns.Best(Runtime.Prefs, buildIndex);
        if (bestText != null)
        {
            bestText.Value = best == null ? "" : ComfortTexts.Best(best.Value);
        }

        star?.SetActive(BestTurns.HasStar(Runtime.Prefs, buildIndex));

        // "LevelComplete" moves on only when its own level is solved, so every level below it has been.
        tick?.SetActive(buildIndex >= 1 && buildIndex < PrefsKeys.ReadLevelComplete(Runtime.Prefs));
    }
}
