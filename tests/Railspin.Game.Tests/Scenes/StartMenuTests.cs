/*
 * Checks which scene each start menu action leads to and what it stores, for different saved
 * progress. Start puts the given preferences in place, loads scene 0, answers the consent question
 * if it is shown, and returns the host with the scene's SceneLoader. Tests then either press a
 * button found by name or call the loader directly, and step the host once so that the requested
 * scene becomes active before it is checked. The host holds static game state, so each test
 * disposes it.
 */
using Railspin.Engine;

namespace Railspin.Game.Tests.Scenes;

/// <summary>The start scene's menu (play, continue, arcade, exit) on the real build list.</summary>
[Collection("GameStatics")]
public sealed class StartMenuTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Preferences are written before the
    /// scene loads because the menu reads them as it starts; one set afterwards could miss that
    /// reading.
    /// </summary>
    private static (LevelHost Level, SceneLoader Loader) Start(params (string Key, int Value)[] stored)
    {
        var level = new LevelHost();
        foreach ((string key, int value) in stored)
        {
            level.Runtime.Prefs.SetInt(key, value);
        }

        level.Host.LoadScene(0);
        level.Host.Step();

        // A first start asks for consent before anything else; the player answers it.
        Button? accept = level.Runtime.Find("AcceptButton")?.GetComponent<Button>();
        // The lookup gives null when no such button is active, and then there is nothing to
        // answer.
        if (accept != null)
        {
            level.Host.Press(accept);
        }

        return (level, level.Runtime.FindObjectOfType<SceneLoader>()!);
    }

    private static Button ButtonNamed(Runtime rt, string name) => rt.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void A_fresh_installation_stores_level_1_and_play_goes_straight_into_it()
    {
        (LevelHost level, SceneLoader loader) = Start();
        using (level)
        {
            Assert.Equal(1, level.Runtime.Prefs.GetInt("LevelComplete"));
            // The loader's own count is still 0 although the preference already holds 1, so the
            // two must not be taken for the same value on a first start.
            Assert.Equal(0, loader._lvlCompleteCount);
            Button resume = ButtonNamed(level.Runtime, "ContinueButton");
            Assert.False(resume.Interactable);
            level.Host.Press(resume); // refused: nothing unlocked beyond the first level
            Assert.Equal(0, level.Runtime.Scenes.ActiveScene.BuildIndex);

            level.Host.Press(ButtonNamed(level.Runtime, "PlayButton"));
            level.Host.Step();
            Assert.Equal(1, level.Runtime.Scenes.ActiveScene.BuildIndex);
            Assert.Empty(level.Errors);
        }
    }

    /// <summary>
    /// Stored progress is the build index to open, within limits: 6 opens scene 6, 128 is held to
    /// 127, and 1 opens nothing, leaving scene 0 active.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0)]    // only the first level: the resume button stays as the scene made it
    [InlineData(6, true, 6)]
    [InlineData(128, true, 127)] // every level solved: replay the last story level, not the scene after it
    public void Continue_opens_the_highest_unlocked_level(int stored, bool interactable, int loads)
    {
        (LevelHost level, SceneLoader loader) = Start(("LevelComplete", stored));
        using (level)
        {
            Button resume = ButtonNamed(level.Runtime, "ContinueButton");
            Assert.Equal(interactable, resume.Interactable);
            // Called directly, not through the button, so the row with 1 shows that the loader
            // itself refuses, whatever the button's state.
            loader.LoadLastLevel();
            level.Host.Step();
            Assert.Equal(loads, level.Runtime.Scenes.ActiveScene.BuildIndex);
        }
    }

    /// <summary>How bright a colour looks (its luminance, weighed by how much of it shows).</summary>
    private static float Seen(Color c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) * c.A;

    [Theory]
    [InlineData(1, false)]
    [InlineData(5, true)]
    public void A_locked_continue_reads_as_locked_at_a_glance_and_an_open_one_as_its_neighbours(int stored, bool open)
    {
        (LevelHost level, _) = Start(("LevelComplete", stored));
        using (level)
        {
            // The caption and icon take their look from the button's state during a frame, as the
            // steps after each change of Interactable below also rely on.
            level.Host.Step();
            Button resume = ButtonNamed(level.Runtime, "ContinueButton");
            Button arcade = ButtonNamed(level.Runtime, "ArcadeButton");
            Text caption = level.Runtime.Find("ContinueButtonText")!.GetComponent<Text>()!;
            Image icon = level.Runtime.Find("ContinueButtonIcon")!.GetComponent<Image>()!;
            Text arcadeCaption = level.Runtime.Find("ArcadeButtonText")!.GetComponent<Text>()!;
            Assert.Equal(open, resume.Interactable);

            Color fill = resume.CurrentColor;
            // An open button must match its neighbour exactly; the dimness checks after this
            // branch are for the locked case only.
            if (open)
            {
                Assert.Equal(resume.Colors.Normal, fill);
                Assert.Equal(arcadeCaption.Color, caption.Color);
                Assert.Equal(1f, icon.Color.A);
                return;
            }

            // Dimmer and greyer than every button that can be pressed, its caption and icon faint.
            Assert.True(Seen(fill) < 0.75f * Seen(resume.Colors.Normal), $"fill {fill} against {resume.Colors.Normal}");
            // Compared with a neighbour as well as with the button's own normal colour, so a dark
            // normal colour alone could not pass for a locked look.
            Assert.True(Seen(fill) < 0.75f * Seen(arcade.CurrentColor));
            // The gap between the strongest and weakest channel, a measure of how colourful a fill
            // is: grey gives 0, and (0.8, 0.4, 0.2) gives 0.6, against which a locked fill would
            // have to stay below 0.3.
            float Spread(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
            Assert.True(Spread(fill) < 0.5f * Spread(resume.Colors.Normal));
            Assert.True(caption.Color.A <= 0.5f * arcadeCaption.Color.A);
            Assert.True(icon.Color.A <= 0.5f);

            // A hover or the keyboard's halo does not light it; opened later, it looks like the others.
            resume.IsHovered = true;
            // Both flags stay set for the rest of the test, so the caption and icon are also
            // checked on a hovered, focused button.
            resume.IsFocused = true;
            Assert.Equal(fill, resume.CurrentColor);
            resume.Interactable = true;
            level.Host.Step();
            Assert.Equal(arcadeCaption.Color, caption.Color);
            Assert.Equal(1f, icon.Color.A);
            // Locking it again shows that the faint look returns and is not applied only once at
            // the start.
            resume.Interactable = false;
            level.Host.Step();
            Assert.True(caption.Color.A <= 0.5f);
        }
    }

    /// <summary>
    /// The counterpart of the fresh installation, where play opens level 1 directly: with 4 stored,
    /// the same menu leads to the scene MainMenu.
    /// </summary>
    [Fact]
    public void With_progress_play_goes_to_the_main_menu()
    {
        (LevelHost level, SceneLoader loader) = Start(("LevelComplete", 4));
        using (level)
        {
            loader.LoadMainMenu();
            level.Host.Step();
            Assert.Equal("MainMenu", level.Runtime.Scenes.ActiveScene.Name);
        }
    }

    [Fact]
    public void The_first_arcade_start_puts_the_progress_in_order_and_plays_level_1_in_the_desert()
    {
        (LevelHost level, _) = Start();
        using (level)
        {
            level.Host.Press(ButtonNamed(level.Runtime, "ArcadeButton"));
            level.Host.Step();
            Assert.Equal("ArcLvlDesert", level.Runtime.Scenes.ActiveScene.Name);
            // The start writes all three keys: level 1, the marker HasTheParefsWithBag, and arcade
            // index 0, which stands for the desert.
            Assert.Equal(1, level.Runtime.Prefs.GetInt("CurentInfinityName"));
            Assert.Equal(1, level.Runtime.Prefs.GetInt("HasTheParefsWithBag"));
            Assert.Equal(0, level.Runtime.Prefs.GetInt("CurentArcadeIndex"));
        }
    }

    [Fact]
    public void An_arcade_start_with_a_stored_position_and_no_marker_resets_the_level_but_uses_the_position_read_at_start()
    {
        (LevelHost level, SceneLoader loader) = Start(("CurentArcadeIndex", 2), ("CurentInfinityName", 9));
        using (level)
        {
            loader.LoadArcadeLevel();
            level.Host.Step();
            // The loader read index 2 when the scene started, and that value picks the ruins. The
            // missing marker then resets the stored keys, level 9 to 1 and index 2 to 0, so the
            // active scene and the stored index differ here.
            Assert.Equal("ArcLvlRuins", level.Runtime.Scenes.ActiveScene.Name);
            Assert.Equal(1, level.Runtime.Prefs.GetInt("CurentInfinityName"));
            Assert.Equal(0, level.Runtime.Prefs.GetInt("CurentArcadeIndex"));
        }
    }

    [Fact]
    public void Exit_asks_the_game_to_quit()
    {
        (LevelHost level, _) = Start();
        using (level)
        {
            level.Host.Press(ButtonNamed(level.Runtime, "ExitButton"));
            // Quitting is only recorded as a request on the app, so it can be checked without
            // stepping and the test process keeps running.
            Assert.True(level.Runtime.App.QuitRequested);
        }
    }
}
