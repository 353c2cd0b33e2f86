using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The game's play log through the analytics service: level started, level solved (with the
/// seconds taken and the taps on pieces), hint spent, reward earned. The service is on exactly
/// when the player has allowed it ("Analitics" stored as 0); until the player has chosen, it is off.
/// </summary>
public static class GameAnalytics
{
    public const string LevelStartedEvent = "level_started";
    public const string LevelSolvedEvent = "level_solved";
    public const string HintSpentEvent = "hint_spent";
    public const string RewardEarnedEvent = "reward_earned";

    /// <summary>True when the stored answer allows the play log; a missing key is no answer yet.</summary>
    public static bool Allowed(PreferenceStore prefs) => prefs.HasKey(PrefsKeys.Analitics) && prefs.GetInt(PrefsKeys.Analitics) == 0;

    /// <summary>Switches the analytics service to match the stored answer.</summary>
    public static void FollowConsent(Runtime rt) => rt.App.Analytics.SetEnabled(Allowed(rt.Prefs));

    public static void LevelStarted(Runtime rt, string level) =>
        rt.App.Analytics.LogEvent(LevelStartedEvent, AnalyticsValue.Of("level", level));

    public static void LevelSolved(Runtime rt, string level, double seconds, int taps) =>
        rt.App.Analytics.LogEvent(LevelSolvedEvent, AnalyticsValue.Of("level", level), AnalyticsValue.Of("seconds", seconds),
            AnalyticsValue.Of("taps", taps));

    public static void HintSpent(Runtime rt, int keysLeft) =>
        rt.App.Analytics.LogEvent(HintSpentEvent, AnalyticsValue.Of("level", rt.Scenes.ActiveScene.Name), AnalyticsValue.Of("keys_left", keysLeft));

    public static void RewardEarned(Runtime rt, int keys) =>
        rt.App.Analytics.LogEvent(RewardEarnedEvent, AnalyticsValue.Of("level", rt.Scenes.ActiveScene.Name), AnalyticsValue.Of("keys", keys));
}
