using Railspin.Engine;
using Railspin.Game.Scenes;

namespace Railspin.Game;

/// <summary>
/// On a level button of the level select: the best count of turns the level was solved in (empty
/// until then) and a star once it was solved in par, read from the store when the menu starts.
/// </summary>
public sealed class LevelBest : Behaviour
{
    /// <summary>Build index of the button's level; set by the scene.</summary>
    public int buildIndex;

    public Text? bestText;

    public GameObject? star;

    protected override void Start()
    {
        int? best = BestTurns.Best(Runtime.Prefs, buildIndex);
        if (bestText != null)
        {
            bestText.Value = best == null ? "" : ComfortTexts.Best(best.Value);
        }

        star?.SetActive(BestTurns.HasStar(Runtime.Prefs, buildIndex));
    }
}
