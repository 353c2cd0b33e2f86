using Railspin.Engine;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Options;

/// <summary>Words where the sound button's pictures are not enough, and the daily board's day in the player's language.</summary>
[Collection("GameStatics")]
public sealed class SoundWordsTests : IDisposable
{
    public SoundWordsTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    private static GameObject Named(LevelHost level, string name) => level.Runtime.Objects.Single(o => o.Name == name && !o.IsDestroyed);

    [Theory]
    [InlineData(0, "Music and effects", "Музика та ефекти")]
    [InlineData(1, "Music only", "Лише музика")]
    [InlineData(2, "Effects only", "Лише ефекти")]
    [InlineData(3, "Sound off", "Звук вимкнено")]
    public void The_options_row_names_the_sound_state_and_follows_every_tap(int taps, string english, string ukrainian)
    {
        using LevelHost level = LevelHost.OnScene("Start", ("NPA", 0), ("Volume", 1));
        level.Runtime.FindObjectOfType<Railspin.Game.Options>()!.Settings();
        level.Host.Step();
        Button button = Named(level, "OptionsSoundButton").GetComponent<Button>()!;
        for (int i = 0; i < taps; i++)
        {
            level.Host.Press(button);
        }

        level.Host.Step();
        Text words = Named(level, "OptionsSoundState").GetComponent<Text>()!;
        Assert.Equal(english, words.Value);
        Assert.Equal(taps + 1, level.Runtime.Prefs.GetInt("Volume"));

        LocalizeTextsBase.SetCurrentLanguage(LanguageCode.Ukrainian);
        level.Host.Step();
        Assert.Equal(ukrainian, words.Value);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_sound_button_elsewhere_shows_its_words_on_hover_and_on_keyboard_focus_only()
    {
        using LevelHost level = LevelHost.OnScene("Start", ("NPA", 0), ("Volume", 3));
        Button button = Named(level, "SoundButton").GetComponent<Button>()!;
        GameObject tip = Named(level, "SoundButtonTooltip");
        level.Host.Step();
        Assert.False(tip.ActiveSelf);

        button.IsHovered = true;
        level.Host.Step();
        Assert.True(tip.ActiveSelf);
        Assert.Equal("Effects only", Named(level, "SoundButtonTooltipText").GetComponent<Text>()!.Value);
        button.IsHovered = false;
        level.Host.Step();
        Assert.False(tip.ActiveSelf);

        // Tab to it: the words show while the focus stays there.
        KeyboardFocus focus = Named(level, "MenuCanvas").GetComponent<KeyboardFocus>()!;
        focus.FocusOn(button);
        level.Host.Step();
        Assert.True(tip.ActiveSelf);
        level.Host.Key(Key.Enter); // the next state, named at once
        level.Host.Step();
        Assert.Equal("Sound off", Named(level, "SoundButtonTooltipText").GetComponent<Text>()!.Value);
        focus.Clear();
        level.Host.Step();
        Assert.False(tip.ActiveSelf);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_pause_panel_s_sound_button_has_the_tooltip_too_and_the_options_have_one_close_button()
    {
        using LevelHost level = LevelHost.OnScene("Level1", ("NPA", 0));
        Assert.Contains(level.Runtime.Objects, o => o.Name == "SoundButtonTooltip");
        Assert.Single(level.Runtime.Objects, o => o.Name == "OptionsCloseButton");
        Assert.DoesNotContain(level.Runtime.Objects, o => o.Name == "OptionsCornerClose");
    }

    [Theory]
    [InlineData("MMMM d, yyyy", "en", "January 2, 2027")]
    [InlineData("d MMMM yyyy", "uk", "2 січня 2027")]
    [InlineData("d MMMM yyyy", "pl", "2 stycznia 2027")]
    [InlineData("d. MMMM yyyy", "de", "2. Januar 2027")]
    [InlineData("d 'de' MMMM 'de' yyyy", "es", "2 de enero de 2027")]
    [InlineData(null, "en", "2027-01-02")]
    [InlineData("d MMMM yyyy", null, "2027-01-02")]
    [InlineData("d MMMM yyyy", "xx-no-such-culture!", "2027-01-02")]
    public void The_day_reads_in_the_player_s_language(string? format, string? iso, string expected)
    {
        Assert.Equal(expected, DayLabel.DayText(new DateOnly(2027, 1, 2), format, iso));
    }

    [Fact]
    public void The_daily_board_shows_its_day_not_a_number_and_follows_a_language_change()
    {
        using var level = new LevelHost();
        EndlessRun run = EndlessRun.Of(level.Runtime);
        run.StartDaily(new DateOnly(2027, 1, 2));
        level.Host.LoadScene(Railspin.Game.Scenes.EndlessScenes.DailySceneName);
        level.Host.Step(2);
        Text label = Named(level, "LevelIndex").GetComponent<Text>()!;
        Assert.Equal(DayLabel.DayText(run.Date, "MMMM d, yyyy", "en"), label.Value);
        Assert.Equal("Daily board", Named(level, "SeedText").GetComponent<Text>()!.Value);

        LocalizeTextsBase.SetCurrentLanguage(LanguageCode.German);
        level.Host.Step();
        Assert.Equal(DayLabel.DayText(run.Date, "d. MMMM yyyy", "de"), label.Value);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_first_steps_name_the_goal_and_the_fixed_pieces()
    {
        using LevelHost level = LevelHost.OnScene("Level1", ("NPA", 0));
        string goal = Named(level, "FirstStepsGoal").GetComponent<Text>()!.Value;
        Assert.Contains("tunnel", goal);
        Assert.Contains("fixed", goal);
        Assert.Contains("turn", Named(level, "FirstStepsText").GetComponent<Text>()!.Value);
    }
}
