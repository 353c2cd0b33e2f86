namespace Railspin.Game.Scenes;

/// <summary>
/// The localization keys of the consent panels, the key offer and the house advertisement (their
/// strings are in the five language tables).
/// </summary>
public static class AdTexts
{
    public const string FirstRunTitle = "consent_first_title";
    public const string FirstRunBody = "consent_first_body";
    public const string FirstRunFooter = "consent_first_footer";
    public const string Accept = "consent_accept";
    public const string Decline = "consent_decline";
    public const string Choose = "consent_choose";

    public const string SettingsTitle = "consent_settings_title";
    public const string PersonalAds = "consent_personal_ads";
    public const string PersonalAdsNote = "consent_personal_ads_note";
    public const string PlayLog = "consent_play_log";
    public const string PlayLogNote = "consent_play_log_note";
    public const string Done = "consent_done";

    /// <summary>The button in the options' privacy row that opens the consent settings.</summary>
    public const string OpenSettings = "consent_open";

    public const string OfferTitle = "ads_offer_title";
    public const string Offer = "ads_offer";
    public const string Watch = "ads_watch";
    public const string NotNow = "ads_not_now";
    public const string Loading = "ads_loading";
    public const string Unavailable = "ads_unavailable";
    public const string Ok = "ads_ok";

    /// <summary>The reward button's caption (no words, so not a localized label).</summary>
    public const string RewardButton = "+5";

    public const string AdBadge = "ads_badge";
    public const string AdCountdown = "ads_countdown";
    public const string AdEarned = "ads_earned";

    public const string IslandsTitle = "ads_page_islands_title";
    public const string IslandsBody = "ads_page_islands_body";
    public const string ArcadeTitle = "ads_page_arcade_title";
    public const string ArcadeBody = "ads_page_arcade_body";
    public const string TipTitle = "ads_page_tip_title";
    public const string TipBody = "ads_page_tip_body";
}
