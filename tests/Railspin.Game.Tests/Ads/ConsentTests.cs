/*
 * Checks how the consent answer travels between stored keys, panels, switches and the play log. In
 * the stored keys 0 means allowed and 1 means refused, so a switch that is on stores 0; a missing
 * key means that no answer has been given. Most tests store keys first, then build a small scene
 * on a headless host and step it so that start-up runs, and the last two start the game's own
 * scenes through LevelHost. The shared collection keeps these tests from running alongside others
 * in it, which matters because the cached choice is read through a static method.
 */
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Looks;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Ads;

/// <summary>The consent panels, the switches bound to the consent keys and the cached choice.</summary>
[Collection("GameStatics")]
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// The spelling is that of the stored keys and has to match them exactly. Accept and decline
    /// write all three, while Done in the settings writes only the first two.
    /// </summary>
    private static readonly string[] ConsentKeys = { "NPA", "Analitics", "Audience_list" };

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private Runtime Rt => _host.Runtime;

    /// <summary>
    /// A null argument leaves its key as it is, so a test can tell "missing" from a stored 0. Call
    /// it before loading the scene when the components should find the value at start-up.
    /// </summary>
    private void Store(int? npa = null, int? analitics = null)
    {
        if (npa.HasValue)
        {
            Rt.Prefs.SetInt("NPA", npa.Value);
        }

        if (analitics.HasValue)
        {
            Rt.Prefs.SetInt("Analitics", analitics.Value);
        }
    }

    /// <summary>The game's consent panels (first-run and settings) in a scene of their own, after start-up.</summary>
    private ConsentUi Panels()
    {
        ConsentUi? ui = null;
        // The scene callback runs inside LoadScene and fills in the local; the step after it lets
        // the new components start up.
        _host.LoadScene("Consent", rt => ui = ConsentPanels.Create(rt, IslandTheme.Forest, firstRun: true));
        _host.Step();
        return ui!;
    }

    private void AssertNoConsentKey()
    {
        // Asks whether the key exists and not for its value, since 0 is itself an answer and would
        // look the same as none.
        foreach (string key in ConsentKeys)
        {
            Assert.False(Rt.Prefs.HasKey(key), key + " was stored before the player chose");
        }
    }

    /// <summary>
    /// Both objects start shown, so a hidden one was hidden by the control. Missing and -1 keep the
    /// question and hide the settings, 0 and 1 hide both, and 7 matches no case and changes
    /// nothing.
    /// </summary>
    [Theory]
    // stored "NPA" (null: missing), then the first-run panel and the settings pool after start-up,
    // both set shown by the scene beforehand
    [InlineData(null, true, false)] // a fresh installation counts as "no choice yet"
    [InlineData(-1, true, false)]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(7, true, true)] // an unexpected value leaves the panels as the scene set them
    public void Start_up_shows_the_first_run_panel_while_no_choice_has_been_made(int? npa, bool firstShown, bool poolShown)
    {
        Store(npa);
        GameObject? first = null, pool = null;
        _host.LoadScene("Panels", rt =>
        {
            GDPR_UI_Control control = rt.CreateObject("Consent").AddComponent<GDPR_UI_Control>();
            control.first_accept_pool = first = rt.CreateObject("First");
            control.settings_pool = pool = rt.CreateObject("Pool");
        });
        _host.Step(3);
        Assert.Equal(firstShown, first!.ActiveSelf);
        Assert.Equal(poolShown, pool!.ActiveSelf);
        // Showing the question must not store a default, or the next start would take it for an
        // answer.
        if (npa == null)
        {
            AssertNoConsentKey();
        }
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(false, 1, false)]
    public void Accept_and_decline_hide_both_panels_store_all_three_keys_and_the_play_log_follows(bool accept, int stored, bool logOn)
    {
        ConsentUi ui = Panels();
        Assert.True(ui.FirstRun!.ActiveSelf);
        // Starting from the opposite state means the final state can only come from the choice:
        // accepting has to switch the log on, declining has to switch it off.
        Rt.App.Analytics.SetEnabled(!logOn); // the opposite, as a switch may have left it
        Rt.Prefs.SetInt("LevelComplete", 3); // a key the choice leaves alone
        Assert.True(Rt.Click(accept ? ui.Accept! : ui.Decline!));
        Assert.False(ui.FirstRun.ActiveSelf);

        // Both panels up (the settings over the question hide it, so the choice comes by code): it hides both.
        ui.FirstRun.SetActive(true);
        // The settings are hidden in normal use at this point, so a click could not show that the
        // choice closes them too.
        ui.Settings.SetActive(true);
        if (accept)
        {
            ui.Control.AcceptedGDPR();
        }
        else
        {
            ui.Control.NoAcceptedGDPR();
        }

        Assert.False(ui.FirstRun.ActiveSelf);
        Assert.False(ui.Settings.ActiveSelf);
        // Accepting leaves 0 under all three keys and declining leaves 1.
        foreach (string key in ConsentKeys)
        {
            Assert.Equal(stored, Rt.Prefs.GetInt(key));
        }

        Assert.Equal(logOn, Rt.App.Analytics.Enabled);
        Assert.Equal(3, Rt.Prefs.GetInt("LevelComplete"));
    }

    [Fact]
    public void Choosing_from_the_first_run_panel_starts_with_both_switches_off_and_stores_only_on_done()
    {
        // No key is stored at this point, so the whole path from the open question to the first
        // answer is covered.
        ConsentUi ui = Panels();
        _host.Press(ui.Choose!);
        Assert.True(ui.Settings.ActiveSelf);
        Assert.False(ui.FirstRun!.ActiveSelf);

        // Not pre-ticked: the player turns on what they allow, and nothing is stored before Done.
        Assert.False(ui.PersonalAds.IsOn);
        Assert.False(ui.Analytics.IsOn);
        // Several frames pass with the settings open, so a write made by a frame and not by a
        // press would show up here.
        _host.Step(3);
        AssertNoConsentKey();

        _host.Press(ui.Analytics); // the play log on: only the switch moves
        Assert.True(ui.Analytics.IsOn);
        AssertNoConsentKey();
        Assert.False(Rt.App.Analytics.Enabled);

        // Esc does not answer for the player.
        _host.Key(Key.Escape);
        _host.Step();
        Assert.True(ui.Settings.ActiveSelf);
        AssertNoConsentKey();

        // Done turns the switches as they stand into the answer: ads off gives NPA = 1, analytics
        // on gives Analitics = 0.
        _host.Press(ui.Done);
        Assert.False(ui.Settings.ActiveSelf);
        Assert.False(ui.FirstRun.ActiveSelf); // a choice has been made now
        Assert.Equal(1, Rt.Prefs.GetInt("NPA")); // left off: non-personalised ads only
        Assert.Equal(0, Rt.Prefs.GetInt("Analitics"));
        Assert.False(Rt.Prefs.HasKey("Audience_list"));
        Assert.True(Rt.App.Analytics.Enabled); // the play log follows the answer

        // Once answered, the settings show the stored choice and a flip is stored at once.
        ui.OpenSettings();
        // Read back from the stored 1 and 0, unlike the first opening, where both switches were
        // off for want of an answer.
        Assert.False(ui.PersonalAds.IsOn);
        Assert.True(ui.Analytics.IsOn);
        // The press turns the switch from off to on, and the 0 is there without another press on
        // Done.
        _host.Press(ui.PersonalAds);
        Assert.Equal(0, Rt.Prefs.GetInt("NPA"));
    }

    [Fact]
    public void Closing_the_settings_without_a_choice_brings_the_first_run_panel_back()
    {
        ConsentUi ui = Panels();
        ui.OpenSettings();
        // Closing only hides the settings. Bringing the question back is left to SetActiveThrid,
        // which looks at the stored answer: none yet shows the panel, while the 0 stored further
        // down makes the same call hide it.
        ui.Control.CloseTheGDPR_Settings();
        Assert.False(ui.Settings.ActiveSelf);
        Assert.False(ui.FirstRun!.ActiveSelf);
        ui.Control.SetActiveThrid();
        Assert.True(ui.FirstRun.ActiveSelf);

        Store(npa: 0);
        ui.Control.SetActiveThrid();
        Assert.False(ui.FirstRun.ActiveSelf);
        // The control took over the stored value during that call.
        Assert.Equal(0, ui.Control.NPA);
    }

    [Fact]
    public void Panel_operations_skip_missing_objects_but_SetActiveThrid_reports_its_missing_panel()
    {
        GDPR_UI_Control? control = null;
        // The control is added without any panel assigned, so each operation meets null
        // references.
        _host.LoadScene("Bare", rt => control = rt.CreateObject("Consent").AddComponent<GDPR_UI_Control>());
        _host.Step();
        control!.OpenTheGDPR_Settings();
        control.CloseTheGDPR_Settings();
        control.AcceptedGDPR();
        // The answer is stored although there was no panel to hide.
        Assert.Equal(0, Rt.Prefs.GetInt("NPA"));
        // Has to be checked before the next call, which logs an error on purpose.
        Assert.Equal(0, _host.Log.CountErrors());

        control.SetActiveThrid();
        Assert.True(_host.Log.Contains("has no first_accept_pool", LogLevel.Error));
    }

    /// <summary>
    /// For 0, 1 and a missing key the scene sets the opposite of the expected state, so the control
    /// must have moved the switch. With 7 the scene's state stays, once on and once off.
    /// </summary>
    [Theory]
    // stored value under the key (null: missing), the switch as the scene set it, the switch after creation
    [InlineData(null, false, true)]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(7, true, true)]
    [InlineData(7, false, false)]
    public void A_switch_bound_to_a_key_shows_0_as_on_and_1_as_off_and_stores_nothing(int? stored, bool sceneState, bool shown)
    {
        Store(npa: stored);
        Toggle? toggle = null;
        bool changed = false;
        _host.LoadScene("Switch", rt =>
        {
            GameObject sw = rt.CreateObject("Switch");
            toggle = sw.AddComponent<Toggle>();
            // Set silently and before the handler is attached, so a change seen later could only
            // come from the control.
            toggle.SetIsOnWithoutNotify(sceneState);
            toggle.ValueChanged += _ => changed = true;
            ToggleActiveControl control = sw.AddComponent<ToggleActiveControl>();
            // The fields are filled in after the component is added but before the step, which is
            // when the control needs them.
            control.curent_toggle = toggle;
            control.prefs_id = "NPA";
        });
        _host.Step();
        Assert.Equal(shown, toggle!.IsOn);
        Assert.False(changed);
        // A switch that shows "on" for a missing key must not store that as the player's choice.
        Assert.Equal(stored.HasValue, Rt.Prefs.HasKey("NPA"));
    }

    [Theory]
    // the switch pressed, the key it stores 1 under, the play log afterwards (it starts on)
    [InlineData("PlayLog", "Analitics", false)]
    [InlineData("PersonalAds", "NPA", true)]
    public void Turning_a_switch_off_stores_1_and_only_the_play_log_switch_switches_the_log(string row, string key, bool logAfter)
    {
        // Stored zeros put both switches on when the settings open, so the first press turns one
        // off.
        Store(npa: 0, analitics: 0);
        ConsentUi ui = Panels();
        Rt.App.Analytics.SetEnabled(true);
        ui.OpenSettings();
        _host.Step();
        Toggle toggle = row == "PlayLog" ? ui.Analytics : ui.PersonalAds;
        Assert.True(toggle.IsOn);

        _host.Press(toggle);
        Assert.False(toggle.IsOn);
        Assert.Equal(1, Rt.Prefs.GetInt(key));
        // The log goes off for the play log row only. Refusing personal ads stores its 1 but
        // leaves the log running.
        Assert.Equal(logAfter, Rt.App.Analytics.Enabled);

        // The second press stores 0 again and, in the play log row, has to switch the log back on.
        _host.Press(toggle);
        Assert.Equal(0, Rt.Prefs.GetInt(key));
        Assert.True(Rt.App.Analytics.Enabled);
    }

    /// <summary>
    /// Unlike the single switch above, this pair does not keep the scene's state for an unexpected
    /// value: 7 shows as off. Missing and 0 show as on.
    /// </summary>
    [Theory]
    // stored "NPA" and "Analitics" (null: missing), then the advertising and analytics switches
    [InlineData(null, null, true, true)]
    [InlineData(1, 0, false, true)]
    [InlineData(7, 1, false, false)]
    [InlineData(0, 7, true, false)]
    public void The_pair_of_switches_shows_the_stored_choice(int? npa, int? analitics, bool adsOn, bool logOn)
    {
        Store(npa, analitics);
        // The scene starts both switches at the opposite of what is expected, so start-up has to
        // set them.
        var options = Options(out Toggle ads, out Toggle log, !adsOn, !logOn);
        Assert.Equal(adsOn, ads.IsOn);
        Assert.Equal(logOn, log.IsOn);
        Assert.Equal(npa.HasValue, Rt.Prefs.HasKey("NPA"));
        Assert.Equal(analitics.HasValue, Rt.Prefs.HasKey("Analitics"));

        // Showing it again after a change elsewhere.
        Store(npa: adsOn ? 1 : 0);
        // The switches do not follow the stored key by themselves; this call reads it again. For
        // example, ads shown on, then 1 stored, turns the switch off here.
        options.update_toggles();
        Assert.Equal(!adsOn, ads.IsOn);
    }

    [Fact]
    public void Storing_from_the_pair_of_switches_stores_both_and_the_play_log_follows()
    {
        Rt.App.Analytics.SetEnabled(true);
        GDPRoptions options = Options(out Toggle ads, out Toggle log, true, true);
        // Set after start-up, which has already put the switches to the stored choice, and set
        // silently so that the storing can only come from the call below.
        ads.SetIsOnWithoutNotify(true);
        log.SetIsOnWithoutNotify(false);
        options.upate_prefs_by_toggles();
        Assert.Equal(0, Rt.Prefs.GetInt("NPA"));
        Assert.Equal(1, Rt.Prefs.GetInt("Analitics"));
        // The log was on and Analitics became 1, so storing also has to switch it off.
        Assert.False(Rt.App.Analytics.Enabled);
    }

    [Fact]
    public void A_pair_missing_its_advertising_switch_is_reported_and_leaves_the_other_alone()
    {
        Store(npa: 0, analitics: 1);
        GDPRoptions? options = null;
        Toggle? log = null;
        // Only the analytics field is assigned; the advertising one stays null.
        _host.LoadScene("Half", rt =>
        {
            GameObject go = rt.CreateObject("Options");
            log = go.AddComponent<Toggle>();
            log.SetIsOnWithoutNotify(true);
            options = go.AddComponent<GDPRoptions>();
            options.analytics = log;
        });
        _host.Step();
        Assert.True(_host.Log.Contains("has no personal_ads switch", LogLevel.Error));
        // The stored 1 would show as off, so a switch still on proves that start-up stopped at the
        // missing one without touching this one.
        Assert.True(log!.IsOn);

        options!.upate_prefs_by_toggles(); // skips the missing switch, stores the other
        Assert.Equal(0, Rt.Prefs.GetInt("NPA"));
        // The switch is on, so the stored 1 becomes 0, while NPA keeps the 0 it had.
        Assert.Equal(0, Rt.Prefs.GetInt("Analitics"));
    }

    private GDPRoptions Options(out Toggle ads, out Toggle log, bool adsScene, bool logScene)
    {
        GDPRoptions? options = null;
        // A lambda cannot capture out parameters, so the switches are built into locals and handed
        // over at the end.
        Toggle? a = null, l = null;
        _host.LoadScene("Options", rt =>
        {
            GameObject go = rt.CreateObject("Options");
            a = go.CreateChild("Ads").AddComponent<Toggle>();
            l = go.CreateChild("Log").AddComponent<Toggle>();
            a.SetIsOnWithoutNotify(adsScene);
            l.SetIsOnWithoutNotify(logScene);
            options = go.AddComponent<GDPRoptions>();
            options.personal_ads = a;
            options.analytics = l;
        });
        // Start-up runs here and replaces the scene's states with the stored choice, so a caller
        // that wants other states must set them afterwards.
        _host.Step();
        ads = a!;
        log = l!;
        return options!;
    }

    [Fact]
    public void The_cached_choice_is_read_when_created_and_not_refreshed()
    {
        Store(npa: 1);
        _host.LoadScene("Cache", rt => rt.CreateObject("System").AddComponent<GDPRsystem>());
        // Stored after the scene was loaded but before its first frame. The result is still 1, so
        // the value was read when the component was created and neither the step nor the call
        // reads it again.
        Store(npa: 0);
        _host.Step();
        Assert.Equal(1, GDPRsystem.NPA());
    }

    /// <summary>
    /// Accept and decline must match in size, height on the screen and colours, so that neither
    /// answer is pushed on the player. Choose has to match in height and colours, but its width is
    /// not compared.
    /// </summary>
    [Fact]
    public void The_first_start_question_offers_both_answers_alike_and_the_keyboard_starts_on_choose()
    {
        using var level = new LevelHost();
        level.Host.LoadScene(0);
        level.Host.Step(2);
        Button accept = level.Runtime.Find("AcceptButton")!.GetComponent<Button>()!;
        Button decline = level.Runtime.Find("DeclineButton")!.GetComponent<Button>()!;
        Button choose = level.Runtime.Find("ChooseButton")!.GetComponent<Button>()!;
        RectTransform a = accept.GameObject.GetComponent<RectTransform>()!, d = decline.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(a.SizeDelta, d.SizeDelta);
        Assert.Equal(a.AnchoredPosition.Y, d.AnchoredPosition.Y); // side by side
        Assert.Equal(accept.Colors, decline.Colors);
        Assert.Equal(a.SizeDelta.Y, choose.GameObject.GetComponent<RectTransform>()!.SizeDelta.Y); // as easy to hit
        Assert.Equal(accept.Colors, choose.Colors);

        KeyboardFocus focus = level.Runtime.Find("MenuCanvas")!.GetComponent<KeyboardFocus>()!;
        Assert.Same(choose, focus.Focused);
        // Enter presses the focused button, so a player who only confirms lands in the settings
        // with both switches off and nothing stored, not in an acceptance.
        level.Host.Key(Key.Enter);
        level.Host.Step();
        Assert.True(level.Runtime.Find(ConsentPanels.SettingsName)!.ActiveSelf);
        Assert.False(level.Runtime.Find("PersonalAdsSwitch")!.GetComponent<Toggle>()!.IsOn);
        Assert.False(level.Runtime.Find("PlayLogSwitch")!.GetComponent<Toggle>()!.IsOn);
        Assert.False(level.Runtime.Prefs.HasKey("NPA"));
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_first_start_of_the_game_asks_for_consent_over_the_start_menu_and_starts_the_advertising()
    {
        using var level = new LevelHost();
        level.Host.LoadScene(0);
        level.Host.Step();
        GameObject first = level.Runtime.Find(ConsentPanels.FirstRunName)!;
        Assert.NotNull(first);
        var house = (HouseAdService)level.Runtime.App.Ads;
        // The advertising starts in the background, so the test waits for it, for 20 s at most,
        // before it looks at the result. It is ready although the question is still open.
        Assert.True(house.Settle(TimeSpan.FromSeconds(20)));
        Assert.True(house.Initialized);

        // The panel takes every press: the options button under it does nothing.
        level.Host.Press(level.Runtime.Find("OptionsButton")!.GetComponent<Button>()!);
        // The options panel is looked up by name and is absent altogether, so the press did not
        // reach the button below.
        Assert.Null(level.Runtime.Find(OptionsPanelContent.PanelName));
        Assert.False(level.Runtime.Prefs.HasKey("NPA"));

        level.Host.Press(level.Runtime.Find("AcceptButton")!.GetComponent<Button>()!);
        Assert.False(first.ActiveSelf);
        Assert.Equal(0, level.Runtime.Prefs.GetInt("NPA"));

        // The next start does not ask again; the options' privacy row opens the settings, in a level too.
        foreach (int scene in new[] { 0, 1 })
        {
            level.Host.LoadScene(scene);
            level.Host.Step();
            Assert.Null(level.Runtime.Find(ConsentPanels.FirstRunName));
            level.Runtime.FindObjectOfType<Railspin.Game.Options>()!.Settings();
            level.Host.Press(level.Runtime.Find("ConsentSettingsButton")!.GetComponent<Button>()!);
            Assert.NotNull(level.Runtime.Find(ConsentPanels.SettingsName));
            Assert.True(level.Runtime.Find("PersonalAdsSwitch")!.GetComponent<Toggle>()!.IsOn);
        }

        Assert.Empty(level.Errors);
    }
}
