using System.Globalization;

namespace Railspin.Game.Scenes;

/// <summary>The localization keys of the turn counter, the reset question and the first steps.</summary>
public static class ComfortTexts
{
    public const string FirstSteps = "comfort_first_steps";

    /// <summary>The first level's goal: one track from the buffer stop to the tunnel; pieces on dark stone are fixed.</summary>
    public const string FirstGoal = "comfort_first_goal";
    public const string ResetQuestion = "comfort_reset_question";
    public const string ResetYes = "comfort_reset_yes";
    public const string ResetNo = "comfort_reset_no";

    /// <summary>While playing, before par is known: "Turns: {0}".</summary>
    public const string Turns = "comfort_turns";

    /// <summary>While playing: "Turns: {0} · par {1}".</summary>
    public const string TurnsAndPar = "comfort_turns_par";

    /// <summary>Once solved: "Solved! Turns: {0} · par {1}".</summary>
    public const string Solved = "comfort_solved";

    /// <summary>Once solved with a hint: "Solved with a hint · turns: {0}".</summary>
    public const string SolvedWithHint = "comfort_solved_hint";

    /// <summary>The key and arguments of the turn counter's label.</summary>
    public static (string Key, string[] Arguments) Counter(int turns, int par, bool solved, bool withHint)
    {
        if (solved)
        {
            return withHint || par < 0 ? (SolvedWithHint, new[] { N(turns) }) : (Solved, new[] { N(turns), N(par) });
        }

        return par < 0 ? (Turns, new[] { N(turns) }) : (TurnsAndPar, new[] { N(turns), N(par) });
    }

    /// <summary>The best count under a level button: the number alone.</summary>
    public static string Best(int turns) => N(turns);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
