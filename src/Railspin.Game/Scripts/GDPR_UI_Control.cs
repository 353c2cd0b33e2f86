using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The consent panels: the first-run panel that asks once for the player's choice on personalised
/// advertising and the play log, and the consent settings panel opened from the options. The
/// choice lives in the preference store under "NPA", "Analitics" and "Audience_list"; nothing is
/// stored until the player chooses. A missing "NPA" counts as "no choice yet" here, so a fresh
/// installation shows the first-run panel.
/// </summary>
public sealed class GDPR_UI_Control : Behaviour
{
    /// <summary>The stored "NPA" value meaning that no choice has been made yet.</summary>
    public const int NoChoiceYet = -1;

    /// <summary>The stored "NPA" value as read at start-up or by <see cref="SetActiveThrid"/>.</summary>
    private int _NPA;

    /// <summary>Hidden at start-up and by both choices.</summary>
    public GameObject? settings_pool;

    /// <summary>The first-run consent panel with the accept and decline controls.</summary>
    public GameObject? first_accept_pool;

    /// <summary>The consent settings panel opened and closed from the options.</summary>
    public GameObject? setting_panel;

    /// <summary>The "NPA" value last read by this panel.</summary>
    public int NPA => _NPA;

    /// <summary>The stored choice for the panel: the stored "NPA", or "no choice yet" when the key is missing.</summary>
    public static int ReadChoice(PreferenceStore prefs) => prefs.HasKey(PrefsKeys.NPA) ? prefs.GetInt(PrefsKeys.NPA) : NoChoiceYet;

    protected override void Start()
    {
        _NPA = ReadChoice(Runtime.Prefs);
        bool show;
        switch (_NPA)
        {
            case NoChoiceYet:
                show = true;
                break;
            case 0:
            case 1:
                show = false;
                break;
            default:
                // A value the game never writes: leave the panels as the scene set them.
                return;
        }

        first_accept_pool?.SetActive(show);
        settings_pool?.SetActive(false);
    }

    /// <summary>The first-run panel's accept control: personalised advertising and the play log allowed.</summary>
    public void AcceptedGDPR() => Choose(0);

    /// <summary>The first-run panel's decline control: non-personalised advertising only, no play log.</summary>
    public void NoAcceptedGDPR() => Choose(1);

    private void Choose(int value)
    {
        first_accept_pool?.SetActive(false);
        settings_pool?.SetActive(false);
        PreferenceStore prefs = Runtime.Prefs;
        prefs.SetInt(PrefsKeys.NPA, value);
        prefs.SetInt(PrefsKeys.Analitics, value);
        prefs.SetInt(PrefsKeys.Audience_list, value);

        // The play log follows the answer at once: a refusal stops it, a consent starts it.
        GameAnalytics.FollowConsent(Runtime);
    }

    public void OpenTheGDPR_Settings()
    {
        setting_panel?.SetActive(true);
        first_accept_pool?.SetActive(false);
    }

    public void CloseTheGDPR_Settings() => setting_panel?.SetActive(false);

    /// <summary>Shows the first-run panel again while no choice has been made, hides it otherwise.</summary>
    public void SetActiveThrid()
    {
        if (first_accept_pool == null)
        {
            Runtime.Log.Error($"GDPR_UI_Control on '{GameObject.Name}' has no first_accept_pool; SetActiveThrid does nothing.");
            return;
        }

        _NPA = ReadChoice(Runtime.Prefs);
        first_accept_pool.SetActive(_NPA == NoChoiceYet);
    }
}
