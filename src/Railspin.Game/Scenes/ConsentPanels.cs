using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>The consent panels of a scene and the controls other content wires to.</summary>
public sealed class ConsentUi
{
    public required GDPR_UI_Control Control { get; init; }

    /// <summary>The first-run panel, or null in a scene that does not ask.</summary>
    public GameObject? FirstRun { get; init; }

    public Button? Accept { get; init; }

    public Button? Decline { get; init; }

    public Button? Choose { get; init; }

    public required GameObject Settings { get; init; }

    public required GDPRoptions Options { get; init; }

    public required Toggle PersonalAds { get; init; }

    public required Toggle Analytics { get; init; }

    public required Button Done { get; init; }

    /// <summary>Opens the consent settings showing the stored choice (for the options).</summary>
    public void OpenSettings()
    {
        Options.update_toggles();
        Control.OpenTheGDPR_Settings();
    }
}

/// <summary>
/// The consent panels in their own canvas: the first-run panel (accept, decline, or choose in the
/// settings) over a dim that takes every press, and the consent settings panel with its two
/// switches, personalised ads ("NPA") and the play log ("Analitics"), each bound to its key, and a
/// done button that stores what the switches show. Both start hidden; the panel component shows
/// the first-run panel while no choice has been made.
/// </summary>
public static class ConsentPanels
{
    public const string FirstRunName = "GDPR_FirstRun";
    public const string SettingsName = "GDPR_Settings";

    public static ConsentUi Create(Runtime rt, IslandTheme theme, bool firstRun)
    {
        GameObject canvas = UiStyle.Canvas(rt, "ConsentCanvas", 60);
        GDPR_UI_Control control = canvas.AddComponent<GDPR_UI_Control>();

        GameObject? first = null;
        Button? accept = null, decline = null, choose = null;
        if (firstRun)
        {
            first = Dimmed(rt, canvas, FirstRunName);
            UiStyle.Panel(rt, first, "FirstRunPlate", UiStyle.Center, Vector2.Zero, new Vector2(900, 1320), LevelInterface.PausePlate, 70f);
            UiStyle.Label(rt, first, "FirstRunTitle", UiStyle.Center, new Vector2(0, 540), new Vector2(820, 150), AdTexts.FirstRunTitle, 96f);
            UiStyle.Label(rt, first, "FirstRunBody", UiStyle.Center, new Vector2(0, 250), new Vector2(800, 420), AdTexts.FirstRunBody, 50f);
            UiStyle.Label(rt, first, "FirstRunFooter", UiStyle.Center, new Vector2(0, 0), new Vector2(800, 100), AdTexts.FirstRunFooter, 40f);
            accept = UiStyle.Button(rt, first, "AcceptButton", UiStyle.Center, new Vector2(0, -190), new Vector2(600, 150), theme.Accent,
                null, AdTexts.Accept, 70f);
            decline = UiStyle.Button(rt, first, "DeclineButton", UiStyle.Center, new Vector2(0, -360), new Vector2(600, 130),
                IslandTheme.Ruins.Accent, null, AdTexts.Decline, 62f);
            choose = UiStyle.Button(rt, first, "ChooseButton", UiStyle.Center, new Vector2(0, -515), new Vector2(420, 110), new Color(1f, 1f, 1f, 0.14f),
                null, AdTexts.Choose, 54f);
            first.SetActive(false);
        }

        GameObject settings = Dimmed(rt, canvas, SettingsName);
        UiStyle.Panel(rt, settings, "SettingsPlate", UiStyle.Center, Vector2.Zero, new Vector2(900, 920), LevelInterface.PausePlate, 70f);
        UiStyle.Label(rt, settings, "SettingsTitle", UiStyle.Center, new Vector2(0, 330), new Vector2(820, 150), AdTexts.SettingsTitle, 90f);
        Toggle ads = SwitchRow(rt, settings, "PersonalAds", 140, AdTexts.PersonalAds, AdTexts.PersonalAdsNote, PrefsKeys.NPA);
        Toggle log = SwitchRow(rt, settings, "PlayLog", -80, AdTexts.PlayLog, AdTexts.PlayLogNote, PrefsKeys.Analitics);
        Button done = UiStyle.Button(rt, settings, "DoneButton", UiStyle.Center, new Vector2(0, -320), new Vector2(520, 140), theme.Accent,
            null, AdTexts.Done, 66f);
        GDPRoptions options = settings.AddComponent<GDPRoptions>();
        options.personal_ads = ads;
        options.analytics = log;
        settings.SetActive(false);

        control.first_accept_pool = first;
        control.settings_pool = settings;
        control.setting_panel = settings;

        accept?.OnClick.AddListener(control.AcceptedGDPR);
        decline?.OnClick.AddListener(control.NoAcceptedGDPR);
        var ui = new ConsentUi
        {
            Control = control,
            FirstRun = first,
            Accept = accept,
            Decline = decline,
            Choose = choose,
            Settings = settings,
            Options = options,
            PersonalAds = ads,
            Analytics = log,
            Done = done,
        };
        choose?.OnClick.AddListener(ui.OpenSettings);
        done.OnClick.AddListener(() =>
        {
            // Done keeps what the switches show: from the first-run panel that is the player's choice.
            options.upate_prefs_by_toggles();
            control.CloseTheGDPR_Settings();
            if (control.first_accept_pool != null)
            {
                control.SetActiveThrid();
            }
        });
        return ui;
    }

    /// <summary>A panel root over a dim that covers the screen and takes every press.</summary>
    private static GameObject Dimmed(Runtime rt, GameObject canvas, string name)
    {
        GameObject panel = canvas.CreateChild(name);
        panel.AddComponent<RectTransform>().Stretch();
        Image dim = panel.AddComponent<Image>();
        dim.Color = LevelInterface.PauseDim;
        dim.RaycastTarget = true;
        return panel;
    }

    /// <summary>A row with a label, a note under it and a switch bound to a preference key.</summary>
    private static Toggle SwitchRow(Runtime rt, GameObject panel, string name, float y, string label, string note, string key)
    {
        UiStyle.Label(rt, panel, name + "Label", UiStyle.Center, new Vector2(-110, y + 30), new Vector2(560, 90), label, 60f, TextAlign.Left);
        UiStyle.Label(rt, panel, name + "Note", UiStyle.Center, new Vector2(-110, y - 40), new Vector2(560, 70), note, 38f, TextAlign.Left);
        GameObject sw = Ui.Element(rt, name + "Switch", panel, UiStyle.Center, new Vector2(290, y), new Vector2(180, 100));
        Toggle toggle = sw.AddComponent<Toggle>();
        ToggleActiveControl control = sw.AddComponent<ToggleActiveControl>();
        control.curent_toggle = toggle;
        control.prefs_id = key;
        toggle.ValueChanged += _ => control.set_to_curent();
        return toggle;
    }
}
