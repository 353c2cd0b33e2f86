/*
 * Checks that LevelIndex writes the build index minus one, out of 126, into the Text on its own
 * object: build index 64 shows #63/126.
 */
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Game.Tests;

public sealed class LevelIndexTests
{
    [Theory]
    [InlineData(1, "#0/126")]
    [InlineData(64, "#63/126")]
    [InlineData(127, "#126/126")]
    public void The_label_shows_the_story_number_out_of_126(int buildIndex, string shown)
    {
        var scenes = new List<SceneDefinition>();
        // Indexes 0 to 127 give 128 scenes, so the largest case, 127, is still in the build list,
        // and every scene carries the same label.
        for (int i = 0; i <= 127; i++)
        {
            scenes.Add(new SceneDefinition("Scene" + i, rt =>
            {
                GameObject label = rt.CreateObject("LevelNumber");
                label.AddComponent<RectTransform>();
                label.AddComponent<Text>().Value = "#?";
                label.AddComponent<LevelIndex>();
            }));
        }

        using var host = new HeadlessHost(new HeadlessOptions { BuildList = scenes });
        host.LoadScene(buildIndex);
        host.Step();
        Assert.Equal(shown, host.Runtime.Find("LevelNumber")!.GetComponent<Text>()!.Value);
    }
}
