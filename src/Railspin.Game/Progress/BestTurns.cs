using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The best solves of the story levels, kept in the preference store under keys of their own, one
/// pair per level at build index n: "BestTurns" + n, the fewest turns of any solve without a hint
/// (absent until the level is solved so), and "ParStar" + n, 1 once the level was solved in par.
/// </summary>
public static class BestTurns
{
    public const string BestTurnsPrefix = "BestTurns";
    public const string ParStarPrefix = "ParStar";

    public static string BestKey(int buildIndex) => BestTurnsPrefix + buildIndex.ToString(CultureInfo.InvariantCulture);

    public static string StarKey(int buildIndex) => ParStarPrefix + buildIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The fewest turns stored for the level, or null when it was never solved without a hint.</summary>
    public static int? Best(PreferenceStore prefs, int buildIndex)
    {
        string key = BestKey(buildIndex);
        if (!prefs.HasKey(key))
        {
            return null;
        }

        int v = prefs.GetInt(key);
        return v >= 0 ? v : null; // a negative count can only come from outside the game
    }

    public static bool HasStar(PreferenceStore prefs, int buildIndex) => prefs.GetInt(StarKey(buildIndex)) == 1;

    /// <summary>Records a solve of a story level in <paramref name="turns"/> against <paramref name="par"/>; true when it is a new best.</summary>
    public static bool Record(PreferenceStore prefs, int buildIndex, int turns, int par)
    {
        if (buildIndex < 1 || buildIndex > GameManager.LastStoryLevel || turns < 0)
        {
            return false;
        }

        if (par >= 0 && turns <= par && !HasStar(prefs, buildIndex))
        {
            prefs.SetInt(StarKey(buildIndex), 1);
        }

        int? best = Best(prefs, buildIndex);
        if (best != null && best.Value <= turns)
        {
            return false;
        }

        prefs.SetInt(BestKey(buildIndex), turns);
        return true;
    }
}
