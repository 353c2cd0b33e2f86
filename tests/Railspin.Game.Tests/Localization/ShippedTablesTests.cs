/*
 * Holds the shipped localization tables against each other and against the scenes that use them.
 * The first test compares each table with English: keys, blank texts and numbered placeholders.
 * The second loads each scene of the build list and looks for labels whose key a table lacks, and
 * for worded texts that are not labels. Both gather their findings and assert at the end, so one
 * run reports them all. Table also gives other tests their expected texts.
 */
using System.Text.RegularExpressions;
using Railspin.Engine;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Localization;

/// <summary>The five tables the game ships, and the labels of every scene of the build list.</summary>
[Collection("GameStatics")]
public sealed partial class ShippedTablesTests
{
    /// <summary>
    /// The second test indexes its tables by position in this array, so the order links a table to
    /// its name in the messages.
    /// </summary>
    public static readonly string[] Languages = { "English", "Ukrainian", "Polish", "German", "Spanish" };

    private static readonly TextResources Shipped = TextResources.BesideAssembly(AppContext.BaseDirectory);

    public static Dictionary<string, string?> Table(string language) => new Controller(Shipped).ConvertToDict(language);

    /// <summary>
    /// Matches a plain numbered place such as {0} or {12}, but not one with a format, such as
    /// {0:N0}.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void The_five_tables_hold_the_same_keys_each_with_a_text_and_the_same_places()
    {
        Dictionary<string, string?> english = Table("English");
        Assert.NotEmpty(english);
        var problems = new List<string>();
        foreach (string language in Languages)
        {
            Dictionary<string, string?> table = Table(language);
            // Both directions are needed: the first finds keys a language lacks, the second finds
            // keys that English lacks.
            problems.AddRange(english.Keys.Except(table.Keys).Select(k => $"{language} lacks \"{k}\""));
            problems.AddRange(table.Keys.Except(english.Keys).Select(k => $"{language} has \"{k}\", English has not"));
            foreach ((string key, string? value) in table)
            {
                if (string.IsNullOrWhiteSpace(value))
                {
                    problems.Add($"{language} \"{key}\" is blank");
                }
                else if (english.TryGetValue(key, out string? en) && en != null)
                {
                    // Sorting lets a translation reorder its places: "{1} of {0}" and "{0}, {1}"
                    // both give "{0},{1}". Repeats still count, so using {0} twice differs from
                    // using it once.
                    string want = string.Join(",", Placeholder().Matches(en).Select(m => m.Value).Order());
                    string got = string.Join(",", Placeholder().Matches(value).Select(m => m.Value).Order());
                    if (want != got)
                    {
                        problems.Add($"{language} \"{key}\" has the places [{got}], English [{want}]");
                    }
                }
            }
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void Every_label_of_every_scene_has_its_key_in_all_five_tables_and_every_worded_text_is_a_label()
    {
        Dictionary<string, string?>[] tables = Languages.Select(Table).ToArray();
        using var level = new LevelHost();
        Runtime rt = level.Runtime;
        // A set, so the same finding is reported once, in a steady order.
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        int labels = 0;
        for (int i = 0; i < rt.Scenes.SceneCountInBuildSettings; i++)
        {
            level.Host.LoadScene(i);
            level.Host.Step();
            string scene = rt.Scenes.ActiveScene.Name;
            // Objects also lists inactive ones, so panels that start hidden are checked too.
            foreach (GameObject go in rt.Objects)
            {
                if (go.IsDestroyed)
                {
                    continue;
                }

                LocalizeTexts? label = go.GetComponent<LocalizeTexts>();
                if (label != null)
                {
                    labels++;
                    for (int t = 0; t < tables.Length; t++)
                    {
                        // A label with no key counts as missing from each table; testing for null
                        // first keeps ContainsKey from throwing.
                        if (label.localizationKey == null || !tables[t].ContainsKey(label.localizationKey))
                        {
                            problems.Add($"{scene}/{go.Name}: key \"{label.localizationKey}\" is not in the {Languages[t]} table");
                        }
                    }
                }
                else if (go.GetComponent<Text>() is Text text && text.Value.Any(char.IsLetter) && !WrittenByADayLabel(rt, text))
                {
                    problems.Add($"{scene}/{go.Name}: \"{text.Value}\" is not a localized label");
                }
            }
        }

        // A day's label takes its pattern from the tables (and its month names from the language).
        for (int t = 0; t < tables.Length; t++)
        {
            if (!tables[t].ContainsKey(DayLabel.FormatKey))
            {
                problems.Add($"the {Languages[t]} table has no \"{DayLabel.FormatKey}\"");
            }
        }

        Assert.Empty(problems);
        // Without this, scenes that yielded no labels would pass unnoticed.
        Assert.True(labels > 0);
    }

    private static bool WrittenByADayLabel(Runtime rt, Text text)
    {
        var days = new List<DayLabel>();
        rt.FindObjectsOfType(days);
        return days.Any(d => d.text == text);
    }
}
