namespace Railspin.Game.Scenes;

/// <summary>The words of the consent panels, the key offer and the house advertisement, in one place.</summary>
public static class AdTexts
{
    public const string FirstRunTitle = "Before you play";
    public const string FirstRunBody =
        "Railspin refills hint keys with short ads of its own and can keep a log of your play (levels, taps, hints) on this computer. Nothing is sent anywhere. Allow personalised ads and the play log?";
    public const string FirstRunFooter = "You can change this at any time in the privacy settings.";
    public const string Accept = "Accept";
    public const string Decline = "Decline";
    public const string Choose = "Choose";

    public const string SettingsTitle = "Privacy settings";
    public const string PersonalAds = "Personalised ads";
    public const string PersonalAdsNote = "Off: ads are not chosen for you";
    public const string PlayLog = "Play log";
    public const string PlayLogNote = "Kept on this computer only";
    public const string Done = "Done";
    public const string PrivacyButton = "Privacy";

    public const string OfferTitle = "Out of keys";
    public const string Offer = "Watch a short ad to refill your keys to 5?";
    public const string Watch = "Watch";
    public const string NotNow = "Not now";
    public const string Loading = "The ad is still on its way. Try again in a moment.";
    public const string Unavailable = "No ad can be shown right now. Try again in the next level.";
    public const string Ok = "OK";
    public const string RewardButton = "+5";

    public const string AdBadge = "Ad";
    public const string AdCountdown = "Reward in {0}";
    public const string AdEarned = "Reward earned!";

    public const string IslandsTitle = "Four islands";
    public const string IslandsBody = "127 levels from the forest to the snow. How far will your train go?";
    public const string ArcadeTitle = "Arcade";
    public const string ArcadeBody = "100 boards in a row, each one a new track. Start it from the title screen!";
    public const string TipTitle = "Tip";
    public const string TipBody = "A straight rail stands right in two ways, half a turn apart, and crossings never need turning.";
}
