using Railspin.Engine;

namespace Railspin.Game;

/// <summary>The puzzle manager of a level (its behaviour is being written; the shared state lives here).</summary>
public sealed class GameManager : Behaviour
{
    /// <summary>The current game state; it keeps its value across scene loads.</summary>
    public static GameState state;

    /// <summary>Raised once when the board is solved.</summary>
    public static event Action? OnFinish;

    internal static void RaiseOnFinish() => OnFinish?.Invoke();
}
