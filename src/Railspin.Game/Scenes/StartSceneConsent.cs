using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The start scene's advertising and consent: the advertising service's start-up, the cached
/// advertising choice, the first-run consent panel and the privacy settings with a button that
/// opens them.
/// </summary>
public static class StartSceneConsent
{
    public static ConsentUi Add(Runtime rt, GameObject menuCanvas, IslandTheme theme)
    {
        GameObject services = rt.CreateObject("Advertising");
        services.AddComponent<AddMobInit>();
        services.AddComponent<GDPRsystem>();

        ConsentUi ui = ConsentPanels.Create(rt, theme, firstRun: true);
        Button privacy = UiStyle.Button(rt, menuCanvas, "PrivacyButton", UiStyle.TopRight, new Vector2(-40f - 150f, -60f - 55f),
            new Vector2(300, 110), Palette.UiPanel, null, AdTexts.PrivacyButton, 50f);
        privacy.OnClick.AddListener(ui.OpenSettings);
        return ui;
    }
}
