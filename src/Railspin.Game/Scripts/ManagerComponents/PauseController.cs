using Railspin.Engine;

namespace Railspin.Game;

/// <summary>The level's pause panel (its behaviour is being written; the shared event lives here).</summary>
public sealed class PauseController : Behaviour
{
    /// <summary>Raised when the game resumes from a pause; every rail piece restarts its turning task.</summary>
    public static event Action? onPause;

    internal static void RaiseOnPause() => onPause?.Invoke();
}
