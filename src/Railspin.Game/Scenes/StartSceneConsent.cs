using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The start scene's advertising and consent: the advertising service's start-up, the cached
/// advertising choice, the first-run consent panel, and the consent settings opened from the
/// options' privacy row.
/// </summary>
public static class StartSceneConsent
{
    public static ConsentUi Add(Runtime rt, OptionsPanelParts options, IslandTheme theme)
    {
        GameObject services = rt.CreateObject("Advertising");
        services.AddComponent<AddMobInit>();
        services.AddComponent<GDPRsystem>();

        ConsentUi ui = ConsentPanels.Create(rt, theme, firstRun: true);
        ConsentPanels.AddToOptions(rt, options, ui, theme);
        return ui;
    }
}
