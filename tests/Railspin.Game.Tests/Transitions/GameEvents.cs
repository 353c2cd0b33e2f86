using System.Reflection;

namespace Railspin.Game.Tests;

/// <summary>
/// Raises the train's end-of-run event from tests and puts the game's statics back between tests.
/// The event is raised by the train itself in play; tests that drive the transitions alone reach
/// its backing delegate directly.
/// </summary>
internal static class GameEvents
{
    private const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static FieldInfo OnTransField =>
        typeof(Train).GetField(nameof(Train.OnTrans), StaticFields)
        ?? throw new InvalidOperationException("Train.OnTrans is not a field-like event any more.");

    public static void RaiseOnTrans() => ((Action?)OnTransField.GetValue(null))?.Invoke();

    /// <summary>Raises the puzzle manager's board-solved event, as the last correct piece does in play.</summary>
    public static void RaiseOnFinish() =>
        ((Action?)(typeof(GameManager).GetField(nameof(GameManager.OnFinish), StaticFields)
            ?? throw new InvalidOperationException("GameManager.OnFinish is not a field-like event any more.")).GetValue(null))?.Invoke();

    public static int OnTransSubscribers => ((Action?)OnTransField.GetValue(null))?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Sets the game state back to <see cref="GameState.Playing"/> and drops every subscriber of
    /// the game's static events, so that components of an earlier test's runtime never answer.
    /// </summary>
    public static void ResetStatics()
    {
        GameManager.state = GameState.Playing;
        foreach (Type type in typeof(Train).Assembly.GetTypes())
        {
            foreach (EventInfo e in type.GetEvents(StaticFields))
            {
                FieldInfo? backing = type.GetField(e.Name, StaticFields);
                if (backing != null && typeof(Delegate).IsAssignableFrom(backing.FieldType))
                {
                    backing.SetValue(null, null);
                }
            }
        }
    }
}
