namespace Railspin.Game.Generation;

/// <summary>The random draws the generator makes.</summary>
public interface IRandom
{
    /// <summary>A uniform integer from 0 to <paramref name="maxExclusive"/> - 1.</summary>
    int Next(int maxExclusive);

    /// <summary>A uniform number from 0 (inclusive) to 1 (exclusive).</summary>
    double NextDouble();
}
