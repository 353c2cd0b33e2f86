using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The two switches of the consent settings panel as a pair: <see cref="update_toggles"/> shows the
/// stored choice, <see cref="upate_prefs_by_toggles"/> stores what the switches show.
/// </summary>
public sealed class GDPRoptions : Behaviour
{
    /// <summary>On: personalised advertising allowed ("NPA" 0).</summary>
    public Toggle? personal_ads;

    /// <summary>On: the play log is kept ("Analitics" 0).</summary>
    public Toggle? analytics;

    protected override void Awake() => update_toggles();

    /// <summary>Shows the stored choice; it stores nothing, so a fresh installation keeps its keys absent.</summary>
    public void update_toggles()
    {
        if (personal_ads == null)
        {
            Runtime.Log.Error($"GDPRoptions on '{GameObject.Name}' has no personal_ads switch.");
            return;
        }

        ConsentSwitch.Show(personal_ads, Runtime.Prefs.GetInt(PrefsKeys.NPA) == 0);
        if (analytics == null)
        {
            Runtime.Log.Error($"GDPRoptions on '{GameObject.Name}' has no analytics switch.");
            return;
        }

        ConsentSwitch.Show(analytics, Runtime.Prefs.GetInt(PrefsKeys.Analitics) == 0);
    }

    /// <summary>Stores what the switches show; the play log follows the stored answer.</summary>
    public void upate_prefs_by_toggles()
    {
        if (personal_ads != null)
        {
            Runtime.Prefs.SetInt(PrefsKeys.NPA, personal_ads.IsOn ? 0 : 1);
        }

        if (analytics != null)
        {
            Runtime.Prefs.SetInt(PrefsKeys.Analitics, analytics.IsOn ? 0 : 1);
            GameAnalytics.FollowConsent(Runtime);
        }
    }
}

/// <summary>Shows a consent switch's state without raising its change event (which would store it).</summary>
internal static class ConsentSwitch
{
    public static void Show(Toggle toggle, bool on)
    {
        toggle.SetIsOnWithoutNotify(on);

        // The sliding look follows; one that has not started yet takes the state when it does.
        SwitchToggle? look = toggle.GetComponent<SwitchToggle>();
        if (look != null && look.toggle != null)
        {
            look.OnSwitch(on);
        }
    }
}
