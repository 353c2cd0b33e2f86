namespace Railspin.Game.Tests;

/// <summary>Tests that touch the game's statics (game state, game events) run one at a time.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection
{
}
