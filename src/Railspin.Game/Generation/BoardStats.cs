namespace Railspin.Game.Generation;

/// <summary>What makes a board easy or hard, as a player meets it.</summary>
public readonly record struct BoardStats(
    int Rows,
    int Cols,
    int Rotatable,
    int Straights,
    int Curves,
    int Crossings,
    int Clues,
    long SearchNodes,
    bool NeedsGuess,
    int Rounds)
{
    /// <summary>
    /// One number that rises with difficulty: more pieces, more curves and crossings, fewer
    /// clues, a bigger board, deeper deduction and any search all make a board harder.
    /// </summary>
    public double Score =>
        Rotatable + 0.5 * Curves + 3.0 * Crossings - 1.5 * Clues + 0.25 * Rows * Cols
        + 3.0 * Rounds + 2.0 * Math.Log2(1 + SearchNodes) + (NeedsGuess ? 4.0 : 0.0);
}
