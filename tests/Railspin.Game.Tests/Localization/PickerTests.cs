/*
 * Puts the TestButton language picker into a small scene and checks that its index, the visible
 * name, the label texts and the stored number move together. Scene builds the greeting label, the
 * picker and its five name labels; AssertShows runs a frame and compares everything with the
 * expected index. A test that needs a stored language sets it before calling Scene, because the
 * picker takes its first index at start-up. The language state is static, hence the shared
 * "GameStatics" collection.
 */
using Railspin.Engine;

namespace Railspin.Game.Tests.Localization;

/// <summary>The language picker: start-up from the stored language, the arrows and their wrap-around.</summary>
[Collection("GameStatics")]
public sealed class PickerTests
{
    /// <summary>
    /// Parallel to Codes, with the picker's index as position: index 2 is "Polish" and is stored as
    /// 27. The names also form the label keys and the table names, so both arrays must keep the
    /// picker's own order.
    /// </summary>
    private static readonly string[] ByIndex = { "English", "Ukrainian", "Polish", "German", "Spanish" };
    private static readonly int[] Codes = { 10, 38, 27, 15, 34 };

    /// <summary>A scene with a label and a picker whose five name objects are all active but the first hidden as the scene must set them.</summary>
    private static TestButton Scene(LocalizationFixture f, bool labelFirst = true)
    {
        // Creation order matters. With labelFirst the greeting label comes before the picker and
        // can store the language for it; without it the picker starts while nothing is stored.
        TestButton? picker = null;
        f.Load(rt =>
        {
            if (labelFirst)
            {
                LocalizationFixture.Label(rt, "Hello", "greeting");
            }

            picker = rt.CreateObject("Picker").AddComponent<TestButton>();
            for (int i = 0; i < 5; i++)
            {
                LocalizeTexts name = LocalizationFixture.Label(rt, "Name" + i, "name_" + ByIndex[i], picker.GameObject);
                // The inactive names have not started their labels yet, so the picker has to cope
                // with names that get their text only once shown.
                name.GameObject.SetActive(i == 0);
                picker.Texts[i] = name.GameObject;
            }

            if (!labelFirst)
            {
                LocalizationFixture.Label(rt, "Hello", "greeting");
            }
        });
        return picker!;
    }

    /// <summary>After a frame (a name object shown for the first time starts its label then), the picker shows <paramref name="index"/>.</summary>
    private static void AssertShows(LocalizationFixture f, TestButton picker, int index)
    {
        f.Host.Step();
        Assert.Equal(index, picker.CurrentIndex);
        // All five are checked, so a name left visible from the previous index fails too.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i == index, picker.Texts[i]!.ActiveSelf);
        }

        Assert.Equal(LocalizationFixture.Greeting(ByIndex[index]), f.Shown("Hello"));
        Assert.Equal(ByIndex[index], f.Shown("Name" + index));
        Assert.Equal(Codes[index], f.Runtime.Prefs.GetInt("locate"));
    }

    [Fact]
    public void A_fresh_install_on_a_polish_desktop_loads_polish_and_the_picker_starts_at_index_2()
    {
        // Nothing is stored, so the label turns "pl" into 27 and saves it; the picker then maps 27
        // to index 2.
        using var f = new LocalizationFixture("pl");
        TestButton picker = Scene(f);
        AssertShows(f, picker, 2);
        Assert.Equal(27, f.LocateOnDisk());
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("ru")]
    public void A_picker_starting_before_any_label_on_a_desktop_language_without_an_index_starts_at_english(string device)
    {
        // Neither code has a picker index, and no label has stored a fallback yet. AssertShows
        // also requires that 10 ends up stored.
        using var f = new LocalizationFixture(device);
        TestButton picker = Scene(f, labelFirst: false);
        AssertShows(f, picker, 0);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(38, 1)]
    [InlineData(15, 3)]
    [InlineData(34, 4)]
    public void The_picker_starts_at_the_stored_language(int stored, int index)
    {
        using var f = new LocalizationFixture("en");
        f.Runtime.Prefs.SetInt("locate", stored);
        AssertShows(f, Scene(f), index);
    }

    [Fact]
    public void The_arrows_wrap_at_both_ends()
    {
        // Spanish is the last index, so the first right step goes from 4 to 0 and the left step
        // after it from 0 back to 4. The final step to 3 is an ordinary one.
        using var f = new LocalizationFixture("es");
        TestButton picker = Scene(f);
        AssertShows(f, picker, 4);
        picker.SetRightArrow();
        AssertShows(f, picker, 0);
        picker.SetLeftArrow();
        AssertShows(f, picker, 4);
        picker.SetLeftArrow();
        AssertShows(f, picker, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Five_steps_either_way_come_back_and_every_step_stores_and_reloads(int start)
    {
        using var f = new LocalizationFixture("en");
        f.Runtime.Prefs.SetInt("locate", Codes[start]);
        TestButton picker = Scene(f);
        // Both directions use the same picker: five right steps end at the start index, from which
        // the left steps then begin.
        foreach (Action step in new Action[] { picker.SetRightArrow, picker.SetLeftArrow })
        {
            for (int i = 1; i <= 5; i++)
            {
                // A different reference after the step proves that the table was read again.
                Dictionary<string, string?> before = Locate.CurrentLanguageStrings;
                step();
                Assert.NotSame(before, Locate.CurrentLanguageStrings);
                // Delegates are equal when target and method match, so this comparison finds the
                // direction although it creates a new delegate. Adding 5 keeps the left result
                // from going negative: from 0, one step left gives (0 - 1 + 5) % 5 = 4.
                int expected = step == picker.SetRightArrow ? (start + i) % 5 : (start - i + 5) % 5;
                AssertShows(f, picker, expected);
                Assert.Equal(Codes[expected], f.LocateOnDisk());
            }

            Assert.Equal(start, picker.CurrentIndex);
        }
    }

    [Fact]
    public void A_failed_table_stops_the_change_with_the_new_name_already_shown()
    {
        using var f = new LocalizationFixture("en");
        TestButton picker = Scene(f);
        f.WriteText("Ukrainian", "not a table");
        // The step moves the index, shows the name and stores 38 before the table fails, while the
        // labels keep English. AssertShows is not used because it would demand the Ukrainian
        // greeting.
        picker.SetRightArrow();
        Assert.Equal(1, picker.CurrentIndex);
        Assert.True(picker.Texts[1]!.ActiveSelf);
        Assert.Equal("Hello", f.Shown("Hello"));
        Assert.Equal(38, f.Runtime.Prefs.GetInt("locate"));
        Assert.Single(f.Errors);
    }

    [Fact]
    public void The_choice_survives_a_restart()
    {
        string prefs;
        using (var f = new LocalizationFixture("en"))
        {
            TestButton picker = Scene(f);
            picker.SetLeftArrow(); // Spanish
            picker.SetLeftArrow(); // German
            // The saved file is copied to a separate folder while the first fixture is open, so
            // the second one receives nothing but what was on disk.
            prefs = Path.Combine(Path.GetTempPath(), "railspin-l10n-restart-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(prefs);
            File.Copy(Path.Combine(f.PrefsFolder, "prefs.txt"), Path.Combine(prefs, "prefs.txt"));
        }

        try
        {
            // The desktop is "uk" on purpose: if the saved choice were lost, the picker would
            // start at 1 instead of 3. Declared inside the try, the fixture is disposed before the
            // folder is deleted.
            using var again = new LocalizationFixture("uk", prefs);
            AssertShows(again, Scene(again), 3);
        }
        finally
        {
            Directory.Delete(prefs, recursive: true);
        }
    }
}
