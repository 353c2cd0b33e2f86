using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Keeps one rewarded advertisement loaded and shows it when the player asks; when the network
/// reports the reward, the hint keys are refilled to 5 whatever the player held and whatever
/// amount the network reports. Every request carries the stored "NPA" as the extra "npa". The
/// advertising service calls back on a thread of its own: every callback and notification is
/// handed to the game thread before it runs.
/// </summary>
public sealed class RewardeAds : Behaviour
{
    /// <summary>The rewarded ad unit of the game's own advertising.</summary>
    public const string DefaultAdUnit = "railspin-house-rewarded";

    /// <summary>The data that goes with every reward for a server to check.</summary>
    public const string CustomData = "SAMPLE_CUSTOM_DATA_STRING";

    /// <summary>The request extra that carries the advertising choice.</summary>
    public const string NpaExtra = "npa";

    /// <summary>The keys after a reward.</summary>
    public const int RewardKeys = 5;

    /// <summary>The object that carries the reward button, set in the scene.</summary>
    public GameObject? button;

    /// <summary>The button widget of <see cref="button"/>, found at start-up.</summary>
    public Button? but;

    /// <summary>The hint-key counter to refill, set in the scene.</summary>
    public KeyText? KeyCodeControl;

    /// <summary>Normal colour of the button at start-up and after a reward.</summary>
    public Color ActiveColor = Color.White;

    /// <summary>Normal colour of the button once an advertisement reports that it has loaded.</summary>
    public Color NoActiveColor = Color.White;

    private IRewardedAd? rewardedAd;
    private string ads_id = DefaultAdUnit;
    private int _loads;

    /// <summary>True while an advertisement is held (a tap on the button can show it).</summary>
    public bool HasAd => rewardedAd != null;

    /// <summary>The advertisement held, or null.</summary>
    public IRewardedAd? Ad => rewardedAd;

    /// <summary>True once a load has failed: no advertisement comes until a scene with this component starts again.</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>The rewarded ad unit identifier.</summary>
    public string AdUnit
    {
        get => ads_id;
        set => ads_id = value ?? "";
    }

    protected override void Start()
    {
        but = button?.GetComponent<Button>();
        if (but == null)
        {
            Runtime.Log.Error($"RewardeAds on '{GameObject.Name}' finds no button widget on its button object.");
        }

        SetNormalColor(ActiveColor);
        LoadRewardedAd();
    }

    protected override void OnDestroy()
    {
        // The scene is going: the advertisement held goes with it.
        rewardedAd?.Destroy();
        rewardedAd = null;
    }

    /// <summary>Bound to the reward button.</summary>
    public void ClickByRewardButton() => ShowRewardAd();

    /// <summary>Shows the held advertisement if the service says it can be shown; otherwise does nothing.</summary>
    public void ShowRewardAd()
    {
        if (rewardedAd == null || !rewardedAd.CanShowAd())
        {
            return;
        }

        MainThreadQueue main = Runtime.MainThread;
        Log log = Runtime.Log;
        rewardedAd.Show(reward => main.Post(() =>
            log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount))));
    }

    private void LoadRewardedAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }

        Runtime.Log.Info("Loading the rewarded ad.");

        // Read afresh for every request, so a changed choice applies from the next load.
        string npa = PrefsKeys.ReadNPA(Runtime.Prefs).ToString(CultureInfo.InvariantCulture);
        AdRequest request = new AdRequest.Builder().AddExtra(NpaExtra, npa).Build();
        int load = ++_loads;
        MainThreadQueue main = Runtime.MainThread;
        Runtime.App.Ads.LoadRewardedAd(ads_id, request, (ad, error) => main.Post(() => OnLoaded(load, ad, error)));
    }

    private void OnLoaded(int load, IRewardedAd? ad, AdError? error)
    {
        if (IsDestroyed || load != _loads)
        {
            // The scene has gone, or a newer load has been asked for: this one is not wanted.
            ad?.Destroy();
            return;
        }

        if (ad == null || error != null)
        {
            Runtime.Log.Error("Rewarded ad failed to load an ad with error : " + (error?.ToString() ?? ""));
            ad?.Destroy();
            LoadFailed = true;
            return;
        }

        MainThreadQueue main = Runtime.MainThread;
        ad.FullScreenContentClosed += () => main.Post(() => OnClosed(ad));
        ad.FullScreenContentFailed += failure => main.Post(() => OnShowFailed(ad, failure));
        ad.Loaded += () => main.Post(() => OnAlive(HandleRewardedLoaded));
        ad.UserEarnedReward += _ => main.Post(() => OnAlive(RewardUser));

        Runtime.Log.Info("Rewarded ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
        rewardedAd = ad;
        ad.SetServerSideVerificationOptions(new ServerSideVerificationOptions.Builder().SetCustomData(CustomData).Build());
    }

    private void OnAlive(Action handler)
    {
        if (!IsDestroyed)
        {
            handler();
        }
    }

    private void OnClosed(IRewardedAd ad)
    {
        if (IsDestroyed)
        {
            return;
        }

        Runtime.Log.Info("Rewarded Ad full screen content closed.");
        LoadRewardedAd();
    }

    private void OnShowFailed(IRewardedAd ad, AdError error)
    {
        if (IsDestroyed)
        {
            return;
        }

        Runtime.Log.Error("Rewarded ad failed to open full screen content with error : " + error);
        LoadRewardedAd();
    }

    private void HandleRewardedLoaded()
    {
        Runtime.Log.Info("Rewarded ad loaded (change button color): ");
        SetNormalColor(NoActiveColor);
    }

    private void RewardUser()
    {
        Runtime.Log.Info("Rewarded ad reward the user(change button color): ");
        SetNormalColor(ActiveColor);
        Runtime.Prefs.SetInt(PrefsKeys.HintKeys, RewardKeys);
        if (KeyCodeControl == null || KeyCodeControl.IsDestroyed)
        {
            Runtime.Log.Error($"RewardeAds on '{GameObject.Name}' has no key counter to refill; the keys are stored.");
        }
        else
        {
            KeyCodeControl.Keys = RewardKeys;
        }

        GameAnalytics.RewardEarned(Runtime, RewardKeys);
    }

    private void SetNormalColor(Color color)
    {
        if (but != null)
        {
            but.Colors = but.Colors with { Normal = color };
        }
    }
}
