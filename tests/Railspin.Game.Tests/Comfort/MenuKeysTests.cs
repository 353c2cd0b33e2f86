/*
 * Drives the menu scenes with keys and checks where the focus, the scene and the stored
 * preferences end up. Each test opens its scene with LevelHost.OnScene, passing the preferences
 * that stand for a player's progress, then sends keys or presses and steps the host so that
 * requested scene loads take place. The arcade test calls the SceneLoader directly instead of
 * using keys. Statics are reset before and after each test, because game state outlives a host.
 */
using Railspin.Engine;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Comfort;

/// <summary>The menus by keyboard, the level select's best counts and stars, and the arcade after its last level.</summary>
[Collection("GameStatics")]
public sealed class MenuKeysTests : IDisposable
{
    public MenuKeysTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    /// <summary>
    /// Gives an empty string when no control is chosen, so a failed comparison shows an empty name
    /// instead of throwing. The scene must hold a KeyboardFocus.
    /// </summary>
    private static string Focused(LevelHost level) => level.Runtime.FindObjectOfType<KeyboardFocus>()!.Focused?.GameObject.Name ?? "";

    [Fact]
    public void Tab_and_the_arrows_go_through_the_start_menu_in_reading_order_and_Enter_presses()
    {
        // A player who has answered the first start's consent question (it would cover the menu).
        using LevelHost level = LevelHost.OnScene("Start", ("NPA", 0));
        level.Host.Key(Key.Tab);
        Assert.Equal("SoundButton", Focused(level)); // the sound button, top left
        level.Host.Key(Key.Tab);
        Assert.Equal("OptionsButton", Focused(level)); // the gear, top right
        level.Host.Key(Key.Tab);
        Assert.Equal("EndlessButton", Focused(level)); // the row of generated boards, left to right
        level.Host.Key(Key.Tab);
        Assert.Equal("DailyButton", Focused(level));
        level.Host.Key(Key.Tab);
        Assert.Equal("WorkshopButton", Focused(level));
        level.Host.Key(Key.Tab);
        Assert.Equal("PlayButton", Focused(level));
        level.Host.Key(Key.Tab); // Continue stays locked on a fresh start: it is passed over
        Assert.Equal("ArcadeButton", Focused(level));
        level.Host.Key(Key.Down);
        Assert.Equal("ExitButton", Focused(level));
        level.Host.Key(Key.Tab); // round to the top
        Assert.Equal("SoundButton", Focused(level));
        level.Host.Key(Key.Tab);
        Assert.Equal("OptionsButton", Focused(level));
        level.Host.Key(Key.Up);
        Assert.Equal("SoundButton", Focused(level));
        // Up from the first button goes round to the last, as Tab did the other way.
        level.Host.Key(Key.Up);
        Assert.Equal("ExitButton", Focused(level));
        // Shift+Tab and Up both step back in the same order: ExitButton to ArcadeButton, then over
        // the locked Continue to PlayButton, which Enter presses next.
        level.Host.Key(Key.Tab, Key.LeftShift);
        level.Host.Key(Key.Up);
        Assert.Equal("PlayButton", Focused(level));

        level.Host.Key(Key.Enter);
        level.Host.Step();
        Assert.Equal(1, level.Runtime.Scenes.ActiveScene.BuildIndex); // the first level on a fresh start
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Esc_goes_back_from_a_level_select_to_the_islands_and_on_to_the_start()
    {
        using LevelHost level = LevelHost.OnScene("DesertMenu", ("LevelComplete", 40));
        level.Host.Key(Key.Escape);
        level.Host.Step();
        Assert.Equal("MainMenu", level.Runtime.Scenes.ActiveScene.Name);
        // One more step in the new scene before the next Esc; the step after each Esc is the one
        // in which the requested load happens.
        level.Host.Step();
        level.Host.Key(Key.Escape);
        level.Host.Step();
        Assert.Equal(0, level.Runtime.Scenes.ActiveScene.BuildIndex);
        level.Host.Step();
        level.Host.Key(Key.Escape); // nothing further back
        level.Host.Step();
        Assert.Equal(0, level.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_level_select_shows_the_best_count_and_a_star_for_a_solve_in_par()
    {
        using LevelHost level = LevelHost.OnScene("ForestMenu", ("LevelComplete", 10), ("BestTurns1", 3), ("ParStar1", 1), ("BestTurns2", 12));
        // The three levels read below cover the cases set up in the preferences: level 1 has a
        // count and a star, level 2 a count of 12 without a star, and level 3 neither, which must
        // show as empty text and not as 0.
        var bests = new List<LevelBest>();
        level.Runtime.FindObjectsOfType(bests);
        Assert.Equal(31, bests.Count);
        // Single also fails when two entries carry the same build index, so the lookup checks that
        // too.
        LevelBest Of(int buildIndex) => bests.Single(b => b.buildIndex == buildIndex);

        Assert.Equal("3", Of(1).bestText!.Value);
        Assert.True(Of(1).star!.ActiveSelf);
        Assert.Equal("12", Of(2).bestText!.Value);
        Assert.False(Of(2).star!.ActiveSelf);
        Assert.Equal("", Of(3).bestText!.Value);
        Assert.False(Of(3).star!.ActiveSelf);
    }

    [Fact]
    public void After_the_last_arcade_level_the_arcade_starts_again_at_level_1()
    {
        using LevelHost level = LevelHost.OnScene("Start", ("CurentInfinityName", 101), ("HasTheParefsWithBag", 1), ("CurentArcadeIndex", 2));
        SceneLoader loader = level.Runtime.FindObjectOfType<SceneLoader>()!;
        // The stored number 101 lies past the 100 boards of the label, so loading must set it back
        // to 1 and the arcade index to 0. The second round proves that this works again and not
        // only once.
        for (int start = 0; start < 2; start++)
        {
            loader.LoadArcadeLevel();
            level.Host.Step(3);
            Assert.Equal("ArcLvlDesert", level.Runtime.Scenes.ActiveScene.Name);
            Assert.Equal(1, level.Runtime.Prefs.GetInt("CurentInfinityName"));
            Assert.Equal(0, level.Runtime.Prefs.GetInt("CurentArcadeIndex"));
            Assert.Equal("#1/100", level.Runtime.Find("LevelIndex")!.GetComponent<Text>()!.Value);
            // The rails are counted as well, since the label alone could be right over an empty
            // board.
            Assert.True(level.Runtime.FindWithTag("RailsHold")!.GetComponent<GameManager>()!.totalRails > 0);

            // Played to its end again: back at the start, the number is past the boards once more.
            level.Runtime.Prefs.SetInt("CurentInfinityName", 101);
            // Loading the start scene again replaces its objects, so the loader has to be looked
            // up anew before the next round.
            level.Host.LoadScene(0);
            level.Host.Step(2);
            loader = level.Runtime.FindObjectOfType<SceneLoader>()!;
        }

        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Tab_reaches_the_switches_of_a_panel_and_Enter_flips_them()
    {
        using LevelHost level = LevelHost.OnScene("Start", ("NPA", 0), ("Audience_list", 0));
        var buttons = new List<Button>();
        level.Runtime.FindObjectsOfType(buttons);
        level.Host.Press(buttons.Single(b => b.GameObject.Name == "OptionsButton"));
        // The buttons are collected a second time because the next one is needed after the options
        // panel has opened.
        buttons.Clear();
        level.Runtime.FindObjectsOfType(buttons);
        level.Host.Press(buttons.Single(b => b.GameObject.Name == "ConsentSettingsButton"));

        KeyboardFocus focus = level.Runtime.FindObjectOfType<KeyboardFocus>()!;
        // The limit of 30 keeps the loop from running on if Tab never lands on a switch; the type
        // check after it then fails the test.
        for (int i = 0; i < 30 && focus.Focused is not Toggle; i++)
        {
            level.Host.Key(Key.Tab);
        }

        Toggle toggle = Assert.IsType<Toggle>(focus.Focused);
        Assert.True(toggle.IsFocused);
        // The switch is compared with its own earlier value, so the test does not depend on
        // whether it starts on or off.
        bool before = toggle.IsOn;
        level.Host.Key(Key.Enter);
        Assert.Equal(!before, toggle.IsOn);
        level.Host.Key(Key.Tab);
        Assert.False(toggle.IsFocused);
        Assert.Empty(level.Errors);
    }
}
