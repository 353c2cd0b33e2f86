using System.Globalization;

namespace Railspin.Game.Scenes;

/// <summary>The texts of the turn counter, the reset confirm and the first steps, in one place.</summary>
public static class ComfortTexts
{
    public const string FirstSteps = "Click a piece to turn it · right click turns it back";
    public const string ResetQuestion = "Start this board again?";
    public const string ResetYes = "Reset";
    public const string ResetNo = "Cancel";

    /// <summary>While playing: the turns so far against par ("Turns 3 · par 5"); par is left out until known.</summary>
    public static string Playing(int turns, int par) =>
        par < 0 ? "Turns " + N(turns) : "Turns " + N(turns) + " · par " + N(par);

    /// <summary>Once solved: "Solved in 5 turns · par 5", or with a hint.</summary>
    public static string Solved(int turns, int par, bool withHint)
    {
        string s = "Solved in " + N(turns) + (turns == 1 ? " turn" : " turns");
        if (par >= 0)
        {
            s += " · par " + N(par);
        }

        return withHint ? s + " · with a hint" : s;
    }

    /// <summary>The best count under a level button.</summary>
    public static string Best(int turns) => N(turns);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
