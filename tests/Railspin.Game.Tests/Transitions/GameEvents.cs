using System.Reflection;

namespace Railspin.Game.Tests;

/// <summary>
/// Raises and clears the train's end-of-run event from tests. The event is raised by the train
/// itself in play; tests that drive the transitions alone reach its backing delegate directly.
/// </summary>
internal static class GameEvents
{
    private static FieldInfo OnTransField =>
        typeof(Train).GetField(nameof(Train.OnTrans), BindingFlags.Static | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("Train.OnTrans is not a field-like event any more.");

    public static void RaiseOnTrans() => ((Action?)OnTransField.GetValue(null))?.Invoke();

    public static int OnTransSubscribers => ((Action?)OnTransField.GetValue(null))?.GetInvocationList().Length ?? 0;

    /// <summary>Puts the game's statics back to their start values between tests.</summary>
    public static void ResetStatics()
    {
        GameManager.state = GameState.Playing;
        OnTransField.SetValue(null, null);
    }
}
