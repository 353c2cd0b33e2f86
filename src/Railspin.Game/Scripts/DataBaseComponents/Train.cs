using Railspin.Engine;

namespace Railspin.Game;

/// <summary>The level's train (its behaviour is being written; the shared event lives here).</summary>
public sealed class Train : Behaviour
{
    /// <summary>Raised once when the locomotive and both carriages have finished their run.</summary>
    public static event Action? OnTrans;

    internal static void RaiseOnTrans() => OnTrans?.Invoke();
}
