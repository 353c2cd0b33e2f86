namespace Railspin.Game.Generation;

/// <summary>Derives independent seeds for each board from the one seed of a generation run.</summary>
public static class Seeds
{
    /// <summary>
    /// The seed of one board: the run's seed mixed with the board's kind and number, so that
    /// boards can be generated in any order, in parallel, with the same result.
    /// </summary>
    public static int ForLevel(int seed, bool arcade, int number)
    {
        ulong z = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)number * 0xBF58476D1CE4E5B9UL
            + (arcade ? 0x94D049BB133111EBUL : 0UL));
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }
}
