using Railspin.Engine;

namespace Railspin.Game.Tests.Puzzle;

[Collection("GameStatics")]
public class KeyTextTests
{
    [Theory]
    // "HintKeys" before (null: absent), label
    [InlineData(null, "5/5")]
    [InlineData(0, "0/5")] // a stored 0 is not an absent key
    [InlineData(3, "3/5")]
    public void The_label_shows_the_stored_keys_out_of_five_and_a_fresh_store_gets_five(int? stored, string label)
    {
        using PuzzleScene s = PuzzleScene.Build(new SceneSetup { HintKeys = stored, Pieces = [new("XRail", 0f)] });
        Assert.Equal(label, s.Label!.Value);
        Assert.Equal(stored ?? 5, s.Keys!.Keys);
        s.Host.Step();
        PreferenceStore disk = s.ReopenPrefs();
        Assert.True(disk.HasKey("HintKeys"));
        Assert.Equal(stored ?? 5, disk.GetInt("HintKeys"));
    }

    [Fact]
    public void Changing_the_count_refreshes_the_label_and_writes_the_store_only_while_the_key_exists()
    {
        using PuzzleScene s = PuzzleScene.Build(new SceneSetup { Pieces = [new("XRail", 0f)], StartUp = false });
        s.Keys!.text = s.Label; // as a scene may set it
        s.Keys.Keys = 2; // before the label's start-up: the key is still absent
        Assert.Equal("2/5", s.Label!.Value);
        Assert.False(s.Runtime.Prefs.HasKey("HintKeys"));

        s.Host.Step(); // start-up finds no key: stores 5 and shows it
        Assert.Equal("5/5", s.Label.Value);
        s.Keys.Keys = 5; // as the rewarded advertisement does
        s.Keys.Keys = 4;
        Assert.Equal("4/5", s.Label.Value);
        Assert.Equal(4, s.Runtime.Prefs.GetInt("HintKeys"));
    }
}
