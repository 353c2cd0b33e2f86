using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>The rewarded advertisement's parts of a level.</summary>
public sealed class RewardedAdParts
{
    public required RewardeAds Ads { get; init; }

    public required Button RewardButton { get; init; }

    public required RewardOffer Offer { get; init; }

    public required GameObject OfferPanel { get; init; }

    public required Button WatchButton { get; init; }

    public required Button NotNowButton { get; init; }

    public required Button OkButton { get; init; }

    public required LevelAnalytics Analytics { get; init; }
}

/// <summary>
/// A level's rewarded advertisement: the reward button under the key button (it shows the
/// advertisement straight away), the key button's offer panel once the keys have run out, the
/// component that keeps an advertisement loaded and refills the keys, the house advertisement's
/// pages, the consent settings in the options, and the level's play log.
/// </summary>
public static class RewardedAdContent
{
    public const string OfferPanelName = "KeyOffer";

    /// <summary>Normal colour of the reward button at start-up and after a reward.</summary>
    public static readonly Color ActiveColor = Palette.Gold;

    /// <summary>Normal colour of the reward button once an advertisement reports that it has loaded.</summary>
    public static readonly Color NoActiveColor = Palette.CarriageGreen;

    public static RewardedAdParts AddToLevel(Runtime rt, LevelWidgets widgets, GameManager manager, KeyText keys, LevelSounds? sounds,
        IslandTheme theme)
    {
        HouseAdCreatives.Install(rt);

        const float top = 40f + UiStyle.TouchTarget * 0.5f;
        var size = new Vector2(200, 110);
        Button reward = UiStyle.Button(rt, widgets.Canvas, "RewardButton", UiStyle.TopRight,
            new Vector2(-40f - size.X * 0.5f, -top - UiStyle.TouchTarget * 0.5f - 30f - size.Y * 0.5f), size, ActiveColor,
            Icons.Play, AdTexts.RewardButton, 56f);

        RewardeAds ads = reward.GameObject.AddComponent<RewardeAds>();
        ads.button = reward.GameObject;
        ads.KeyCodeControl = keys;
        ads.ActiveColor = ActiveColor;
        ads.NoActiveColor = NoActiveColor;
        reward.OnClick.AddListener(ads.ClickByRewardButton);

        (GameObject panel, GameObject offer, GameObject loading, GameObject unavailable, Button watch, Button notNow, Button ok) = OfferPanel(rt, theme);
        RewardOffer offerControl = panel.Transform.Parent!.GameObject.AddComponent<RewardOffer>();
        offerControl.manager = manager;
        offerControl.sounds = sounds;
        offerControl.keys = keys;
        offerControl.ads = ads;
        offerControl.panel = panel;
        offerControl.offer = offer;
        offerControl.loading = loading;
        offerControl.unavailable = unavailable;
        offerControl.okButton = ok.GameObject;
        watch.OnClick.AddListener(offerControl.Watch);
        notNow.OnClick.AddListener(offerControl.Close);
        ok.OnClick.AddListener(offerControl.Close);

        // The key button spends a key while there are keys, and offers the advertisement once they have run out.
        widgets.HintButton.OnClick.AddListener(offerControl.KeyButton);

        // The consent settings, opened from the options' privacy row, as on the start scene.
        ConsentPanels.AddToOptions(rt, widgets.Options, ConsentPanels.Create(rt, theme, firstRun: false), theme);

        LevelAnalytics analytics = rt.CreateObject("LevelAnalytics").AddComponent<LevelAnalytics>();
        return new RewardedAdParts
        {
            Ads = ads,
            RewardButton = reward,
            Offer = offerControl,
            OfferPanel = panel,
            WatchButton = watch,
            NotNowButton = notNow,
            OkButton = ok,
            Analytics = analytics,
        };
    }

    /// <summary>
    /// The offer panel in its own canvas over the level's bar: a dim that takes every press and a
    /// plate with the title and one of three messages (the offer with watch and not now, still
    /// loading, none available) with an OK button for the last two.
    /// </summary>
    private static (GameObject Panel, GameObject Offer, GameObject Loading, GameObject Unavailable, Button Watch, Button NotNow, Button Ok)
        OfferPanel(Runtime rt, IslandTheme theme)
    {
        GameObject canvas = UiStyle.Canvas(rt, "KeyOfferCanvas", 55);
        GameObject panel = DimmedPanel.Fading(canvas, OfferPanelName);

        UiStyle.Panel(rt, panel, "OfferPlate", UiStyle.Center, new Vector2(0, 40), new Vector2(860, 800), LevelInterface.PausePlate, 70f);
        GameObject keyIcon = Ui.Element(rt, "OfferKeyIcon", panel, UiStyle.Center, new Vector2(0, 330), new Vector2(120, 120));
        Image icon = keyIcon.AddComponent<Image>();
        icon.Sprite = new Sprite(Icons.Key);
        icon.Color = Palette.Gold;
        icon.RaycastTarget = false;
        UiStyle.LocalizedLabel(rt, panel, "OfferTitle", UiStyle.Center, new Vector2(0, 200), new Vector2(780, 130), AdTexts.OfferTitle, 96f);

        GameObject offer = Ui.Element(rt, "Offer", panel, UiStyle.Center, Vector2.Zero, new Vector2(860, 800));
        UiStyle.LocalizedLabel(rt, offer, "OfferText", UiStyle.Center, new Vector2(0, 50), new Vector2(760, 200), AdTexts.Offer, 58f);
        Button watch = UiStyle.LocalizedButton(rt, offer, "WatchButton", UiStyle.Center, new Vector2(0, -130), new Vector2(560, 150), theme.Accent, Icons.Play, AdTexts.Watch, 70f);
        Button notNow = UiStyle.LocalizedButton(rt, offer, "NotNowButton", UiStyle.Center, new Vector2(0, -290), new Vector2(460, 120),
            new Color(1f, 1f, 1f, 0.14f), null, AdTexts.NotNow, 56f);

        GameObject loading = Ui.Element(rt, "OfferLoading", panel, UiStyle.Center, Vector2.Zero, new Vector2(860, 800));
        UiStyle.LocalizedLabel(rt, loading, "LoadingText", UiStyle.Center, new Vector2(0, 50), new Vector2(760, 200), AdTexts.Loading, 58f);

        GameObject unavailable = Ui.Element(rt, "OfferUnavailable", panel, UiStyle.Center, Vector2.Zero, new Vector2(860, 800));
        UiStyle.LocalizedLabel(rt, unavailable, "UnavailableText", UiStyle.Center, new Vector2(0, 50), new Vector2(760, 200), AdTexts.Unavailable, 58f);

        Button ok = UiStyle.LocalizedButton(rt, panel, "OkButton", UiStyle.Center, new Vector2(0, -170), new Vector2(460, 140), theme.Accent, null, AdTexts.Ok, 64f);

        // Esc says "not now" to the offer, or OK to the word that there is none yet.
        EscapeClose.On(panel, notNow, ok);
        panel.SetActive(false);
        return (panel, offer, loading, unavailable, watch, notNow, ok);
    }
}
