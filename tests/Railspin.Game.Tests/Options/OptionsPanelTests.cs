/*
 * Drives the options panel on the start scene and over a paused level, by button presses and by
 * direct calls. Two things are followed side by side: whether the panel object is active, and the
 * SettingsOpen flag by which Options remembers that it opened it. They can drift apart when
 * something else hides the panel, and SettingsCloseHash then clears the flag. The lookup
 * properties search the running scene at each use, so a scene has to be loaded before they are
 * read.
 */
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Looks;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Options;

/// <summary>The options panel on the start scene and over a level's pause panel, pressed through the normal input path.</summary>
[Collection("GameStatics")]
public sealed class OptionsPanelTests : IDisposable
{
    private readonly LevelHost _level = new();

    /// <summary>
    /// The flag is static and outlives a test, so it is cleared both before a test and after its
    /// host is disposed.
    /// </summary>
    public OptionsPanelTests() => PauseController.GamePaused = false;

    private HeadlessHost Host => _level.Host;

    private Runtime Rt => _level.Runtime;

    public void Dispose()
    {
        _level.Dispose();
        PauseController.GamePaused = false;
    }

    private Game.Options Options => Rt.FindObjectOfType<Game.Options>()!;

    private GameObject Panel => Options._optMenu!;

    private Button Widget(string name) => SceneTree.Named(Rt.Find("OptionsCanvas")!, name).GetComponent<Button>()!;

    [Fact]
    public void The_gear_of_the_start_scene_opens_the_panel_and_both_close_buttons_close_it()
    {
        Rt.Prefs.SetInt("NPA", 0); // the first start's consent question is answered: it would cover the menu
        Host.LoadScene(0);
        Host.Step();
        Assert.Equal(OptionsPanelContent.PanelName, Panel.Name);
        Assert.False(Panel.ActiveSelf);

        Button gear = Rt.Find("OptionsButton")!.GetComponent<Button>()!;
        Host.Press(gear);
        Assert.True(Panel.ActiveSelf);
        Assert.True(Options.SettingsOpen);
        CanvasGroup fade = Panel.GetComponent<CanvasGroup>()!;
        // Read right after the press, before the fade has had time to run, so the panel must still
        // be at most half visible.
        Assert.InRange(fade.Alpha, PanelFade.StartAlpha, 0.5f);

        // The panel's dim takes presses while it fades in: the menu's play button under it does nothing.
        Host.Press(Rt.Find("PlayButton")!.GetComponent<Button>()!);
        // Gives a scene change time to happen; without this step the check below would pass even
        // if the play button had reacted.
        Host.Step();
        Assert.Equal(0, Rt.Scenes.ActiveScene.BuildIndex);
        Host.StepSeconds(0.2);
        Assert.Equal(1f, fade.Alpha);

        Host.Press(Widget("OptionsCloseButton"));
        Assert.False(Panel.ActiveSelf);
        Assert.False(Options.SettingsOpen);

        Host.Press(gear);
        Assert.InRange(fade.Alpha, PanelFade.StartAlpha, 0.5f); // each opening fades in again
        Host.Press(Widget("OptionsCloseButton"));
        Assert.False(Panel.ActiveSelf);
        Assert.False(Options.SettingsOpen);
        Assert.Empty(_level.Errors);
    }

    [Fact]
    public void From_the_pause_panel_the_options_open_over_it_and_closing_them_returns_to_the_pause()
    {
        Host.LoadScene(1);
        Host.Step(2);
        PauseController pause = Rt.FindObjectOfType<PauseController>()!;
        GameObject pausePanel = SceneTree.Named(Rt.Find("PauseCanvas")!, LevelInterface.PausePanelName);
        // Searches under the pause panel only, so a button of the same name elsewhere in the scene
        // is not picked.
        Button InPause(string name) => SceneTree.Named(pausePanel, name).GetComponent<Button>()!;

        Host.Press(pause.pausButt!.GetComponent<Button>()!);
        Assert.True(pausePanel.ActiveSelf);

        Host.Press(InPause("OptionsButton"));
        Assert.True(Panel.ActiveSelf);
        Assert.True(pausePanel.ActiveSelf);
        // Opening the options must not resume the level: the pause stays in force beneath them.
        Assert.Equal(GameState.Pause, GameManager.state);

        // Over the pause panel: pressing where Resume lies hits the options, not Resume.
        Host.Press(InPause("ResumeButton"));
        Assert.Equal(GameState.Pause, GameManager.state);

        Host.Press(Widget("OptionsCloseButton"));
        Assert.False(Panel.ActiveSelf);
        Assert.True(pausePanel.ActiveSelf);

        // The same button that did nothing beneath the options works now, which shows that the
        // earlier press was blocked and the button was not simply dead.
        Host.Press(InPause("ResumeButton"));
        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.False(pausePanel.ActiveSelf);
        Assert.Empty(_level.Errors);
    }

    [Fact]
    public void Settings_toggles_the_panel_and_the_close_hash_forgets_a_panel_closed_by_other_means()
    {
        Host.LoadScene(0);
        Host.Step();
        Game.Options o = Options;

        o.Settings();
        Assert.True(Panel.ActiveSelf);
        o.Settings();
        Assert.False(Panel.ActiveSelf);
        Assert.False(o.SettingsOpen);

        // Closing a closed panel changes nothing.
        o.CloseButton();
        Assert.False(Panel.ActiveSelf);
        Assert.False(o.SettingsOpen);

        // Hidden by something else: without the hash the next Settings would only "close" it again.
        o.Settings();
        Panel.SetActive(false);
        // Settings goes by SettingsOpen, which is still true, so this call takes the closing path:
        // the panel stays hidden and only the flag turns false.
        o.Settings();
        Assert.False(Panel.ActiveSelf);
        Assert.False(o.SettingsOpen);

        o.Settings();
        Panel.SetActive(false);
        // Clears the flag without showing the panel, so the next Settings call opens it at the
        // first attempt instead of the second.
        o.SettingsCloseHash();
        Assert.True(Panel.ActiveSelf == false && !o.SettingsOpen);
        o.Settings();
        Assert.True(Panel.ActiveSelf);
        Assert.True(o.SettingsOpen);
    }

    [Fact]
    public void Without_a_panel_the_operations_change_nothing_and_do_not_fail()
    {
        Host.LoadScene("Bare", rt => rt.CreateObject("O").AddComponent<Game.Options>().UseLinks(new LinkSettings()));
        Host.Step();
        Game.Options o = Options;
        o.Settings();
        o.CloseButton();
        Assert.False(o.SettingsOpen);
        // Set by hand to show that, without a panel, CloseButton leaves the flag as it is, while
        // SettingsCloseHash clears it regardless.
        o.SettingsOpen = true;
        o.CloseButton();
        Assert.True(o.SettingsOpen);
        o.SettingsCloseHash();
        Assert.False(o.SettingsOpen);
    }

    [Fact]
    public void The_panel_has_a_place_for_each_setting_and_no_button_for_a_link_without_an_address()
    {
        // The shipped settings: no outside pages yet, the game's own privacy and terms pages.
        Host.LoadScene(0);
        Host.Step();
        GameObject canvas = Rt.Find("OptionsCanvas")!;
        foreach (string slot in new[] { "SoundRowSlot", "LanguageRowSlot", "ConsentRowSlot" })
        {
            Assert.NotNull(SceneTree.Named(canvas, slot).GetComponent<RectTransform>());
        }

        foreach (string link in new[] { "InstagramButton", "TikTokButton", "WebSiteButton", "SupportButton" })
        {
            // Find gives null for a name that is not there, which makes it the lookup to use for
            // checking absence.
            Assert.Null(SceneTree.Find(canvas, link));
        }

        Assert.NotNull(Widget("PrivacyButton"));
        Assert.NotNull(Widget("TermsButton"));
    }
}
