/*
 * Passes JSON text straight to LevelManifest.Parse, with no host or files, and checks how far each
 * kind of trouble reaches. A bad setting is replaced and noted in the entry's own Problem; an
 * unusable entry is dropped and noted in the manifest's Problems; an unreadable text gives Loaded
 * false, the reason in Problem and no levels. Nearly all cases are built around one sound entry,
 * either by swapping a piece of it or by setting it beside broken ones.
 */
using Railspin.Game.Scenes;

namespace Railspin.Game.Tests.Scenes;

/// <summary>The level manifest's reader: never throws, leaves out what cannot stand for a level and puts right what a level cannot play with.</summary>
public sealed class LevelManifestTests
{
    /// <summary>
    /// The theory below swaps pieces of this text, so they must match it exactly, with no added
    /// spaces. Index, map and path table all carry the number 7, so a name rebuilt from the index
    /// equals the one that was damaged, and the same expected names fit every row.
    /// </summary>
    private const string Level = "{\"buildIndex\":7,\"island\":\"desert\",\"mapName\":\"LVL7\",\"dataNames\":[\"LVL7pass\"],\"flag\":\"left\",\"Speed\":40,\"Startindex\":0}";

    [Fact]
    public void A_sound_entry_is_read_as_it_stands()
    {
        LevelManifest m = LevelManifest.Parse("{\"story\":[" + Level + "]}");
        Assert.True(m.Loaded);
        // The argument is the build index, not a position: the entry is the first and only one in
        // the list.
        StoryLevelEntry e = m.Story(7)!;
        Assert.Equal(("LVL7", "LVL7pass", "left", 40f), (e.mapName, e.dataNames.Single(), e.flag, e.Speed));
        Assert.Null(e.Problem);
        Assert.Empty(m.Problems);
    }

    [Theory]
    [InlineData("\"Speed\":40", "\"Speed\":0", "speed 0 is not above 0")]
    [InlineData("\"Speed\":40", "\"Speed\":-3", "speed -3 is not above 0")]
    [InlineData("\"Speed\":40", "\"Speed\":1e30", "speed 1E+30 is not above 0")]
    [InlineData("[\"LVL7pass\"]", "[null]", "no usable path table name, \"LVL7pass\" is used")]
    [InlineData("[\"LVL7pass\"]", "null", "no usable path table name")]
    [InlineData("[\"LVL7pass\"]", "[\"LVL7pass\",null,\"../../etc/passwd\"]", "were left out")]
    [InlineData("\"mapName\":\"LVL7\"", "\"mapName\":null", "map name null is not a resource name, \"LVL7\" is used")]
    [InlineData("\"flag\":\"left\"", "\"flag\":\"sideways\"", "start direction \"sideways\"")]
    [InlineData("\"Startindex\":0", "\"Startindex\":-5", "start index -5")]
    [InlineData("\"Startindex\":0", "\"bounds\":{\"minX\":0,\"maxX\":1e9,\"minZ\":0,\"maxZ\":4}", "bounds")]
    public void A_setting_a_level_cannot_play_with_is_put_right_and_said(string from, string to, string problem)
    {
        // If a piece did not match, the entry would stay sound with a null Problem and the check
        // for the message would fail. 1e30 still fits a float, so it passes IsFinite and has to be
        // refused by an upper limit. The bounds row overwrites the start index, so the range check
        // at the end also covers an entry without one.
        LevelManifest m = LevelManifest.Parse("{\"story\":[" + Level.Replace(from, to) + "]}");
        StoryLevelEntry e = m.Story(7)!;
        Assert.Contains(problem, e.Problem);
        Assert.True(e.Speed > 0 && float.IsFinite(e.Speed));
        Assert.Equal("LVL7", e.mapName);
        Assert.Equal("LVL7pass", e.dataNames[0]);
        Assert.DoesNotContain(e.dataNames, n => n == null || n.Contains('/'));
        Assert.Contains(e.flag, new[] { Train.Top, Train.Bottom, Train.Left, Train.Right });
        Assert.InRange(e.Startindex, 0, RailJson.MaxRecords);
    }

    [Theory]
    [InlineData("{\"story\":[null," + Level + "]}", "story entry 0 is null")]
    [InlineData("{\"story\":[{\"buildIndex\":0}," + Level + "]}", "build index 0")]
    [InlineData("{\"story\":[{\"buildIndex\":900}," + Level + "]}", "build index 900")]
    [InlineData("{\"story\":[" + Level + "],\"arcade\":[null,{\"number\":-1}]}", "arcade entry 0 is null and was left out; arcade entry 1 is numbered -1")]
    public void An_entry_that_cannot_stand_for_a_level_is_left_out(string text, string problem)
    {
        // The sound level 7 stands in each text, mostly after the broken entry, to show that a bad
        // neighbour does not cost it its place. Problems are joined with "; ", which lets the
        // arcade row expect two of them in one string.
        LevelManifest m = LevelManifest.Parse(text);
        Assert.True(m.Loaded);
        Assert.NotNull(m.Story(7));
        Assert.Single(m.story);
        Assert.Contains(problem, string.Join("; ", m.Problems));
    }

    /// <summary>
    /// A null text means no file, while the text "null" is valid JSON that holds no manifest. A
    /// speed of the wrong type spoils the whole manifest, unlike a number out of range, which costs
    /// only that setting.
    /// </summary>
    [Theory]
    [InlineData(null, "was not found")]
    [InlineData("", "could not be read")]
    [InlineData("null", "is empty")]
    [InlineData("{\"story\":{}}", "could not be read")]
    [InlineData("{\"story\":[{\"Speed\":\"fast\"}]}", "could not be read")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "could not be read")]
    public void A_manifest_that_cannot_be_read_gives_an_empty_one_and_why(string? text, string problem)
    {
        LevelManifest m = LevelManifest.Parse(text);
        Assert.False(m.Loaded);
        Assert.Contains(problem, m.Problem);
        Assert.Null(m.Story(1));
    }

    [Fact]
    public void A_manifest_larger_than_any_real_one_is_not_read()
    {
        // Integer division plus one always passes the limit: with a limit of 1000 and an entry of
        // 300 characters it gives 4 copies, 1200 characters before the commas. The text is well
        // formed, so its length is the reason to refuse it.
        LevelManifest m = LevelManifest.Parse("{\"story\":[" + string.Join(",", Enumerable.Repeat(Level, LevelManifest.MaxTextLength / Level.Length + 1)) + "]}");
        Assert.False(m.Loaded);
        Assert.Contains("characters long", m.Problem);
    }
}
