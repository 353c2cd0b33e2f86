/*
 * Exercises the language start-up, the table parser and the published strings against a fixture
 * whose table files a test can rewrite or delete. Most tests load a scene with a label or call
 * LocalizeTextsBase.SetCurrentLanguage, then compare the shown text, the "locate" preference and
 * the dictionary in Locate. That state is static, so the class belongs to the "GameStatics"
 * collection, whose classes xUnit does not run in parallel with each other. Tests that choose a
 * language without loading a scene first call Locate.Attach with the fixture's runtime.
 */
using Railspin.Engine;

namespace Railspin.Game.Tests.Localization;

/// <summary>Reading the tables, the player's language under "locate" and the published strings.</summary>
[Collection("GameStatics")]
public sealed class LocalizationTableTests
{
    /// <summary>
    /// A row gives the desktop code, the table whose greeting must appear, the number stored and
    /// the resulting CurrentLanguage. The last two can disagree: "fr" shows English and stores 10,
    /// yet CurrentLanguage stays "French", because it names the desktop language and not the table
    /// that was loaded.
    /// </summary>
    [Theory]
    [InlineData("uk", "Ukrainian", 38, "Ukrainian")]
    [InlineData("ru", "English", 10, "Unknown")]
    [InlineData("fr", "English", 10, "French")]
    [InlineData("pl", "Polish", 27, "Polish")]
    [InlineData("de", "German", 15, "German")]
    [InlineData("es", "Spanish", 34, "Spanish")]
    [InlineData("en", "English", 10, "English")]
    public void A_first_run_follows_the_desktop_language(string device, string table, int stored, string current)
    {
        using var f = new LocalizationFixture(device);
        f.Load(rt => LocalizationFixture.Label(rt, "Hello", "greeting"));

        Assert.Equal(LocalizationFixture.Greeting(table), f.Shown("Hello"));
        Assert.Equal(stored, f.Runtime.Prefs.GetInt("locate"));
        Assert.Equal(stored, f.LocateOnDisk()); // saved at once, not at the end of the frame
        Assert.Equal(current, Locate.CurrentLanguage);
        Assert.True(Locate.CurrentLanguageHasBeenSet);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// "UK" shows that case is ignored. Null, empty and unmapped codes give Unknown instead of
    /// throwing. French keeps a code of its own here; it turns into English only when the language
    /// is stored.
    /// </summary>
    [Theory]
    [InlineData("en", LanguageCode.English)]
    [InlineData("fr", LanguageCode.French)]
    [InlineData("de", LanguageCode.German)]
    [InlineData("pl", LanguageCode.Polish)]
    [InlineData("es", LanguageCode.Spanish)]
    [InlineData("uk", LanguageCode.Ukrainian)]
    [InlineData("UK", LanguageCode.Ukrainian)]
    [InlineData("ru", LanguageCode.Unknown)]
    [InlineData("", LanguageCode.Unknown)]
    [InlineData(null, LanguageCode.Unknown)]
    public void The_desktop_language_maps_onto_the_platform_numbering(string? iso, LanguageCode code)
    {
        Assert.Equal(code, LanguageCodes.FromIsoLanguage(iso));
    }

    [Fact]
    public void A_stored_language_wins_over_the_desktop_language()
    {
        using var f = new LocalizationFixture("en");
        // Must be set before the scene loads, because the label's first start decides the
        // language. With a number already present the "en" desktop is not consulted.
        f.Runtime.Prefs.SetInt("locate", 27);
        f.Load(rt => LocalizationFixture.Label(rt, "Hello", "greeting"));
        Assert.Equal("Cześć", f.Shown("Hello"));
        Assert.Equal(27, f.Runtime.Prefs.GetInt("locate"));
    }

    /// <summary>
    /// The setter reduces languages without a table to English: French, Unknown and the bare number
    /// 30 are all stored as 10. The getter then returns the reduced value, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.English, 10)]
    [InlineData(LanguageCode.French, 10)]
    [InlineData(LanguageCode.German, 15)]
    [InlineData(LanguageCode.Polish, 27)]
    [InlineData(LanguageCode.Spanish, 34)]
    [InlineData(LanguageCode.Ukrainian, 38)]
    [InlineData(LanguageCode.Unknown, 10)]
    [InlineData((LanguageCode)30, 10)]
    public void Only_the_five_table_languages_are_stored(LanguageCode asked, int stored)
    {
        using var f = new LocalizationFixture();
        Locate.Attach(f.Runtime);
        Locate.PlayerLanguage = asked;
        Assert.Equal(stored, f.Runtime.Prefs.GetInt("locate"));
        Assert.Equal(stored, f.LocateOnDisk());
        Assert.Equal((LanguageCode)stored, Locate.PlayerLanguage);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\n")]
    public void A_blank_current_language_is_ignored(string? blank)
    {
        // No fixture is built here, so the test clears the static state itself, and again at the
        // end to keep " German " out of later tests.
        Locate.Reset();
        Locate.CurrentLanguage = " German ";
        Locate.CurrentLanguage = blank;
        Assert.Equal(" German ", Locate.CurrentLanguage); // stored untrimmed
        Locate.Reset();
    }

    [Fact]
    public void An_empty_data_array_publishes_an_empty_dictionary()
    {
        using var f = new LocalizationFixture();
        Locate.Attach(f.Runtime);
        LocalizeTextsBase.SetCurrentLanguage(LanguageCode.English);
        Dictionary<string, string?> before = Locate.CurrentLanguageStrings;
        // The dictionary has to hold something first, or the empty result below would not prove
        // that German replaced it.
        Assert.NotEmpty(before);

        // Called without rows, so the German file has an empty data array. That is a valid table:
        // it is published as a new dictionary without an error, unlike the broken tables further
        // down.
        f.WriteTable("German");
        LocalizeTextsBase.SetCurrentLanguage(LanguageCode.German);
        Assert.Empty(Locate.CurrentLanguageStrings);
        Assert.NotSame(before, Locate.CurrentLanguageStrings);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Asking_for_the_loaded_language_reads_the_table_again()
    {
        using var f = new LocalizationFixture();
        Locate.Attach(f.Runtime);
        LocalizeTextsBase.SetCurrentLanguage(LanguageCode.Spanish);
        Dictionary<string, string?> first = Locate.CurrentLanguageStrings;

        // The file changes between two requests for the same language, so a cached copy would
        // still give the old greeting.
        f.WriteTable("Spanish", ("greeting", "Buenas"));
        LocalizeTextsBase.SetCurrentLanguage(LanguageCode.Spanish);
        Assert.NotSame(first, Locate.CurrentLanguageStrings);
        Assert.Equal("Buenas", Locate.CurrentLanguageStrings["greeting"]);
        // The raw text kept by the current view's controller must be refreshed together with the
        // dictionary.
        Assert.Contains("Buenas", LocalizeTextsBase.CurrentView!.controller.json_data_str);
    }

    /// <summary>
    /// Pairs a description, used only as the failure message, with the text of the German file. The
    /// first three start with a good greeting row, so a reader that published rows one by one would
    /// let "Hallo" through before it met the bad row.
    /// </summary>
    public static TheoryData<string, string> BrokenTables => new()
    {
        { "repeated key", LocalizationFixture.Table(("greeting", "Hallo"), ("other", "x"), ("greeting", "Servus")) },
        { "row without a key", LocalizationFixture.Table(("greeting", "Hallo"), (null, "x")) },
        { "row with an empty key", LocalizationFixture.Table(("greeting", "Hallo"), ("", "x")) },
        { "no data array", "{\"schema\": {}}" },
        { "data is not an array", "{\"data\": {\"key\": \"greeting\"}}" },
        { "not JSON", "{\"data\": [ {\"key\": \"greeting\", " },
        { "a null row", "{\"data\": [null]}" },
        { "a value that is not text", "{\"data\": [{\"index\": 0, \"key\": \"greeting\", \"value\": 5}]}" },
        { "empty file", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_is_rejected_whole_and_the_previous_strings_stay(string what, string text)
    {
        using var f = new LocalizationFixture();
        f.Load(rt =>
        {
            LocalizationFixture.Label(rt, "Hello", "greeting");
        });
        // The reference is kept because the test compares identity: a failed load must not publish
        // even an equal copy.
        Dictionary<string, string?> english = Locate.CurrentLanguageStrings;
        Assert.Equal("Hello", f.Shown("Hello"));

        f.WriteText("German", text);
        // The choice is stored before the table is accepted, which is why 15 remains below
        // although the English strings stay in use.
        LocalizeTextsBase.SetCurrentLanguage(LanguageCode.German);

        Assert.Same(english, Locate.CurrentLanguageStrings);
        Assert.Equal("Hello", f.Shown("Hello"));          // labels keep their texts
        Assert.Equal(15, f.Runtime.Prefs.GetInt("locate")); // the choice already stored stays
        // Counts inside Assert.True because this form accepts a message, so a failure names the
        // broken table. Exactly one error may mention the resource.
        Assert.True(f.Errors.Count(e => e.Contains("GermanLocalization", StringComparison.Ordinal)) == 1, what);
    }

    [Fact]
    public void A_missing_table_on_the_first_label_leaves_labels_on_the_english_fallback_and_is_not_retried()
    {
        using var f = new LocalizationFixture("de");
        // Deleted after the fixture is built but before a label starts. Two labels follow: the
        // first one's start fails to find the table, and a retry by the second would log another
        // error.
        File.Delete(Path.Combine(f.Folder, "GermanLocalization.json"));
        f.Load(rt =>
        {
            LocalizationFixture.Label(rt, "A", "greeting");
            LocalizationFixture.Label(rt, "B", "greeting");
        });

        // With nothing published, the "Hello" on both labels can only come from the fallback.
        Assert.Empty(Locate.CurrentLanguageStrings);
        Assert.Equal("Hello", f.Shown("A"));
        Assert.Equal("Hello", f.Shown("B"));
        Assert.Single(f.Errors, e => e.Contains("\"GermanLocalization\" was not found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_reads_with_any_schema_a_numeric_index_unknown_members_and_null_values()
    {
        using var f = new LocalizationFixture();
        // Covers what the reader tolerates: odd schema members, an index that is a number, a
        // string or absent, an unknown "comment" member and a null value. In this raw literal \n
        // is a JSON escape, so the parsed value of "c" holds a real line feed.
        f.WriteText("English", """
            {"schema": {"fields": "odd", "primaryKey": [1, "index"], "pandas_version": 3, "extra": {}},
             "data": [
               {"index": 0, "key": "a", "value": "one", "comment": "ignored"},
               {"index": "1", "key": "b", "value": null},
               {"key": "c", "value": "line@\nbreak"}
             ]}
            """);
        // The controller is called directly and returns its dictionary, so no label or current
        // language is involved.
        var strings = new Controller(f.Runtime.Resources).ConvertToDict("English");
        Assert.Equal(new[] { "a", "b", "c" }, strings.Keys);
        Assert.Equal("one", strings["a"]);
        Assert.Null(strings["b"]);
        Assert.Equal("line@\nbreak", strings["c"]); // stored as parsed; labels strip the marker
    }

    [Fact]
    public void Keys_are_compared_exactly()
    {
        using var f = new LocalizationFixture();
        // The three keys differ only in case or a trailing space. A comparison that ignored case
        // would see "Key" and "key" as a repeated key.
        f.WriteTable("English", ("Key", "upper"), ("key", "lower"), ("key ", "spaced"));
        var strings = new Controller(f.Runtime.Resources).ConvertToDict("English");
        Assert.Equal(3, strings.Count);
        Assert.Equal("lower", strings["key"]);
    }

    [Fact]
    public void The_state_survives_scene_loads()
    {
        using var f = new LocalizationFixture("uk");
        f.Load(rt => LocalizationFixture.Label(rt, "Hello", "greeting"));
        Dictionary<string, string?> strings = Locate.CurrentLanguageStrings;
        f.Runtime.Prefs.SetInt("locate", 15); // only a label's first start reads the stored language
        // The new label takes its text from the dictionary already published. Had it read the
        // stored 15 again, it would show German and the reference would differ.
        f.Load(rt => LocalizationFixture.Label(rt, "Again", "greeting"));
        Assert.Same(strings, Locate.CurrentLanguageStrings);
        Assert.Equal("Привіт", f.Shown("Again"));
    }

    [Fact]
    public void The_empty_model_table_has_no_columns_and_no_rows()
    {
        // The model is given no resources, and even the name of a language that has a table yields
        // an empty one.
        var table = new Model().ChangingTable("German");
        Assert.Empty(table.Columns);
        Assert.Empty(table.Rows);
    }
}
