using Railspin.Engine;

namespace Railspin.Game.Generation;

/// <summary>The generator's draws, taken from the engine's seedable random source.</summary>
public sealed class EngineRandom : IRandom
{
    private readonly RandomSource _source;

    public EngineRandom(ulong seed)
    {
        _source = new RandomSource(seed);
    }

    public int Next(int maxExclusive) => _source.Range(0, maxExclusive);

    public double NextDouble() => _source.Value();
}
