/*
 * Checks localized labels in a headless game whose small string tables the fixture writes to a
 * temporary folder. A test may replace a table first, then calls Load, which builds the scene and
 * runs the one frame in which active labels start and take their text. After that it changes the
 * language, key or visibility and reads the text widget again. The current language is static
 * state shared by the labels, so the tests run in the serial collection.
 */
using Railspin.Engine;

namespace Railspin.Game.Tests.Localization;

/// <summary>Localized labels: what they show, when they refresh, and what a missing key shows.</summary>
[Collection("GameStatics")]
public sealed class LabelTests
{
    /// <summary>
    /// Just the one at sign directly before a line feed is dropped, so two of them leave one. A
    /// no-break space is no line feed, and an at sign at the end or inside a line stays.
    /// </summary>
    [Theory]
    [InlineData("one@\ntwo", "one\ntwo")]
    [InlineData("one@\ntwo@\nthree", "one\ntwo\nthree")]
    [InlineData("a@b", "a@b")]
    [InlineData("mail@\u00A0x", "mail@\u00A0x")]
    [InlineData("end@", "end@")]
    [InlineData("one\ntwo", "one\ntwo")]
    [InlineData("@@\n", "@\n")]
    public void An_at_sign_before_a_line_feed_becomes_the_line_break(string stored, string shown)
    {
        using var f = new LocalizationFixture();
        f.WriteTable("English", ("text", stored));
        f.Load(rt => LocalizationFixture.Label(rt, "Label", "text"));
        Assert.Equal(shown, f.Shown("Label"));
        Assert.Equal(stored, LocalizeTextsBase.GetLocalizedString("text")); // the table keeps the marker
    }

    [Fact]
    public void Arguments_fill_the_numbered_places()
    {
        using var f = new LocalizationFixture();
        // Place 0 is used twice and both are filled. With two arguments there is no place 2, so
        // its marker stays as written instead of throwing as string.Format would.
        f.WriteTable("English", ("range", "Levels #{0} – #{1}, {0} first, {2} unknown"));
        f.Load(rt => LocalizationFixture.Label(rt, "Label", "range").arguments = new[] { "31", "62" });
        Assert.Equal("Levels #31 – #62, 31 first, {2} unknown", f.Shown("Label"));
    }

    [Fact]
    public void A_language_change_refreshes_active_labels_and_a_hidden_panel_catches_up_when_opened()
    {
        using var f = new LocalizationFixture();
        GameObject? panel = null;
        TestButton? picker = null;
        f.Load(rt =>
        {
            LocalizationFixture.Label(rt, "Visible", "greeting");
            panel = rt.CreateObject("Panel");
            // The panel is still active during the first frame, so this label starts and shows
            // English before it is hidden. The next test covers a label that has not started.
            LocalizationFixture.Label(rt, "Started", "greeting", panel);
            picker = rt.CreateObject("Picker").AddComponent<TestButton>();
        });
        Assert.Equal("Hello", f.Shown("Started"));

        panel!.SetActive(false);
        LocalizeTextsBase.SetCurrentLanguage(LanguageCode.German);
        Assert.Equal("Hallo", f.Shown("Visible"));
        Assert.Equal("Hello", f.Shown("Started")); // hidden during the change: keeps the old text

        // Shown with SetActive alone the label does not catch up; opening through the picker does.
        picker!.SetActivateLocationForObject(panel);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Hallo", f.Shown("Started"));
    }

    [Fact]
    public void A_label_that_never_started_takes_the_current_language_when_it_first_starts()
    {
        using var f = new LocalizationFixture();
        GameObject? panel = null;
        f.Load(rt =>
        {
            // An active label beside the hidden one, so that localization is already in use when
            // the language changes.
            LocalizationFixture.Label(rt, "First", "greeting");
            panel = rt.CreateObject("Panel");
            panel.SetActive(false);
            LocalizationFixture.Label(rt, "Later", "greeting", panel);
        });
        LocalizeTextsBase.SetCurrentLanguage(LanguageCode.Spanish);
        // The fixture's placeholder is still there, because the label has not started and the
        // language change passed it by.
        Assert.Equal("built", f.Shown("Later"));

        panel!.SetActive(true);
        // Activating the panel is not enough by itself: the label starts, and reads the language,
        // in the next frame.
        f.Host.Step();
        Assert.Equal("Hola", f.Shown("Later"));
    }

    [Fact]
    public void UpdateKey_changes_the_key_and_shows_its_string()
    {
        using var f = new LocalizationFixture("pl");
        LocalizeTexts? label = null;
        f.Load(rt => label = LocalizationFixture.Label(rt, "Label", "greeting"));
        // Shows the new string at once, with no frame in between. The device language is Polish,
        // and that table's row for this key holds the word Polish.
        label!.UpdateKey("name_Polish");
        Assert.Equal("name_Polish", label.localizationKey);
        Assert.Equal("Polish", f.Shown("Label"));
    }

    [Fact]
    public void A_missing_key_or_null_value_shows_the_english_string_then_the_key_and_is_logged_once()
    {
        using var f = new LocalizationFixture("uk");
        f.WriteTable("English", ("greeting", "Hello"), ("only_english", "Only here"), ("empty", "Nothing"));
        // Leaves three ways to fail: only_english has no row here, empty has a row with a null
        // value, and nowhere is in neither table. The first two fall back to English, the last to
        // the key itself.
        f.WriteTable("Ukrainian", ("greeting", "Привіт"), ("empty", null));
        f.Load(rt =>
        {
            LocalizationFixture.Label(rt, "A", "only_english");
            LocalizationFixture.Label(rt, "B", "only_english");
            LocalizationFixture.Label(rt, "C", "nowhere");
            LocalizationFixture.Label(rt, "D", "empty");
            LocalizationFixture.Label(rt, "E", "greeting");
        });

        Assert.Equal("Only here", f.Shown("A"));
        Assert.Equal("Only here", f.Shown("B"));
        Assert.Equal("nowhere", f.Shown("C"));
        Assert.Equal("Nothing", f.Shown("D"));
        Assert.Equal("Привіт", f.Shown("E"));

        // Shows the labels a second time to prove that nothing is logged again. Four labels lack a
        // string, but A and B share a key, so three errors remain.
        LocalizeTextsBase.RefreshActiveLabels(f.Runtime);
        string[] errors = f.Errors.ToArray();
        Assert.Equal(3, errors.Length); // once per key, however often it is shown
        Assert.Single(errors, e => e.Contains("\"only_english\"", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("\"nowhere\"", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("\"empty\"", StringComparison.Ordinal));

        // The static lookup gives the empty text instead.
        Assert.Equal("", LocalizeTextsBase.GetLocalizedString("nowhere"));
        Assert.Equal("", LocalizeTextsBase.GetLocalizedString("empty"));
        Assert.Equal("Привіт", LocalizeTextsBase.GetLocalizedString("greeting"));
    }

    [Fact]
    public void A_label_without_a_text_widget_shows_nothing_and_reports_nothing()
    {
        using var f = new LocalizationFixture();
        f.Load(rt =>
        {
            GameObject go = rt.CreateObject("Bare");
            // The key is in no table and would be logged if it were looked up for display. Without
            // a Text component there is nothing to fill, so the error list stays empty.
            go.AddComponent<LocalizeTexts>().localizationKey = "nowhere";
        });
        Assert.Null(f.Runtime.Find("Bare")!.GetComponent<LocalizeTexts>()!.text);
        Assert.Empty(f.Errors);
        Assert.True(Locate.CurrentLanguageHasBeenSet); // it still decided the language
    }
}
