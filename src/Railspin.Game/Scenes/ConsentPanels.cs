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

    /// <summary>The log line each opening of the consent settings writes.</summary>
    public const string OpenedLine = "Privacy choices opened.";

    /// <summary>True once the player has answered the question (a choice is stored).</summary>
    public bool Answered => Control.Runtime.Prefs.HasKey(PrefsKeys.NPA);

    /// <summary>
    /// Opens the consent settings. After the question has been answered they show the stored choice;
    /// before (the first start's "Choose") both switches start off, and the player turns on what they allow.
    /// </summary>
    public void OpenSettings()
    {
        // Shown first, so that its switches have taken their looks before they show the choice.
        Control.OpenTheGDPR_Settings();
        if (Answered)
        {
            Options.update_toggles();
        }
        else
        {
            ConsentSwitch.Show(PersonalAds, false);
            ConsentSwitch.Show(Analytics, false);
        }

        Control.Runtime.Log.Info(OpenedLine);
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

    /// <summary>Over the options panel (60), which opens the settings, and under a level's fade (100).</summary>
    public const int SortOrder = 65;

    /// <summary>Both answers of the first-run question: one size and one colour, neither the "right" one.</summary>
    public static readonly Vector2 AnswerSize = new(380, 150);

    public static readonly Color AnswerColor = IslandTheme.Snow.Accent;

    public static ConsentUi Create(Runtime rt, IslandTheme theme, bool firstRun)
    {
        GameObject canvas = UiStyle.Canvas(rt, "ConsentCanvas", SortOrder);
        GDPR_UI_Control control = canvas.AddComponent<GDPR_UI_Control>();

        GameObject? first = null;
        Button? accept = null, decline = null, choose = null;
        if (firstRun)
        {
            first = DimmedPanel.Fading(canvas, FirstRunName);
            UiStyle.Panel(rt, first, "FirstRunPlate", UiStyle.Center, Vector2.Zero, new Vector2(900, 1320), LevelInterface.PausePlate, 70f);
            UiStyle.LocalizedLabel(rt, first, "FirstRunTitle", UiStyle.Center, new Vector2(0, 560), new Vector2(820, 150), AdTexts.FirstRunTitle, 96f);
            UiStyle.LocalizedLabel(rt, first, "FirstRunBody", UiStyle.Center, new Vector2(0, 250), new Vector2(800, 460), AdTexts.FirstRunBody, 46f);
            UiStyle.LocalizedLabel(rt, first, "FirstRunFooter", UiStyle.Center, new Vector2(0, -40), new Vector2(800, 90), AdTexts.FirstRunFooter, 38f);
            // A fair question: the two answers side by side in one size and one colour, and the way to
            // choose each part as a full row under them; the keyboard starts on that one, not on an answer.
            accept = UiStyle.LocalizedButton(rt, first, "AcceptButton", UiStyle.Center, new Vector2(-200, -230), AnswerSize, AnswerColor, null,
                AdTexts.Accept, 62f);
            decline = UiStyle.LocalizedButton(rt, first, "DeclineButton", UiStyle.Center, new Vector2(200, -230), AnswerSize, AnswerColor, null,
                AdTexts.Decline, 62f);
            choose = UiStyle.LocalizedButton(rt, first, "ChooseButton", UiStyle.Center, new Vector2(0, -410), new Vector2(780, 150), AnswerColor, null,
                AdTexts.Choose, 62f);
            first.AddComponent<FocusOnShow>().target = choose;
            first.SetActive(false);
        }

        GameObject settings = DimmedPanel.Fading(canvas, SettingsName);
        UiStyle.Panel(rt, settings, "SettingsPlate", UiStyle.Center, Vector2.Zero, new Vector2(900, 1080), LevelInterface.PausePlate, 70f);
        UiStyle.LocalizedLabel(rt, settings, "SettingsTitle", UiStyle.Center, new Vector2(0, 420), new Vector2(820, 170), AdTexts.SettingsTitle, 80f);
        Toggle ads = SwitchRow(rt, settings, "PersonalAds", 170, AdTexts.PersonalAds, AdTexts.PersonalAdsNote, PrefsKeys.NPA);
        Toggle log = SwitchRow(rt, settings, "PlayLog", -100, AdTexts.PlayLog, AdTexts.PlayLogNote, PrefsKeys.Analitics);
        Button done = UiStyle.LocalizedButton(rt, settings, "DoneButton", UiStyle.Center, new Vector2(0, -380), new Vector2(520, 140), theme.Accent, null, AdTexts.Done, 66f);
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

        // Esc is Done once the question has been answered; the first start's choice is never made by Esc.
        EscapeClose.On(settings, done).allowed = () => rt.Prefs.HasKey(PrefsKeys.NPA);
        done.OnClick.AddListener(() =>
        {
            // Done keeps what the switches show: from the first-run panel that is the player's answer,
            // and the play log follows it at once.
            bool answering = !rt.Prefs.HasKey(PrefsKeys.NPA);
            options.upate_prefs_by_toggles();
            if (answering)
            {
                GameAnalytics.FollowConsent(rt);
            }

            control.CloseTheGDPR_Settings();
            if (control.first_accept_pool != null)
            {
                control.SetActiveThrid();
            }
        });
        return ui;
    }

    /// <summary>Fills the options' privacy row with the button that opens the consent settings.</summary>
    public static Button AddToOptions(Runtime rt, OptionsPanelParts options, ConsentUi ui, IslandTheme theme)
    {
        Button open = UiStyle.LocalizedButton(rt, options.ConsentSlot, "ConsentSettingsButton", UiStyle.Center, Vector2.Zero,
            new Vector2(OptionsPanelContent.SlotSize.X - 20f, 130f), theme.Accent, null, AdTexts.OpenSettings, 56f);
        open.OnClick.AddListener(ui.OpenSettings);
        return open;
    }

    /// <summary>A row with a label, a note under it and a switch bound to a preference key.</summary>
    private static Toggle SwitchRow(Runtime rt, GameObject panel, string name, float y, string label, string note, string key)
    {
        UiStyle.LocalizedLabel(rt, panel, name + "Label", UiStyle.Center, new Vector2(-100, y + 50), new Vector2(580, 120), label, 52f, TextAlign.Left);
        UiStyle.LocalizedLabel(rt, panel, name + "Note", UiStyle.Center, new Vector2(-100, y - 60), new Vector2(580, 80), note, 36f, TextAlign.Left);
        Toggle toggle = SwitchLooks.Create(rt, panel, name + "Switch", UiStyle.Center, new Vector2(320, y), isOn: false);
        GameObject sw = toggle.GameObject;
        ToggleActiveControl control = sw.AddComponent<ToggleActiveControl>();
        control.curent_toggle = toggle;
        control.prefs_id = key;
        // Before the question is answered a flip only moves the switch: Done stores the choice.
        toggle.ValueChanged += _ =>
        {
            if (rt.Prefs.HasKey(PrefsKeys.NPA))
            {
                control.set_to_curent();
            }
        };
        return toggle;
    }
}
