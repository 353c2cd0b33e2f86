using Railspin.Engine;
using Railspin.Game.Scenes;

namespace Railspin.Game.Tests.Scenes;

/// <summary>The player is told, in every scene, while progress is not being saved, and the notice goes once saving works again.</summary>
[Collection("GameStatics")]
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-notice").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static GameObject? Notice(Runtime rt) => rt.Find(SaveNoticeContent.CanvasName)?.GetComponent<SaveNotice>()?.notice;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(127)]
    public void A_healthy_folder_shows_no_notice_and_an_unreadable_preference_file_does(int buildIndex)
    {
        using (var healthy = new LevelHost(Path.Combine(_dir, "fine")))
        {
            healthy.Host.LoadScene(buildIndex);
            healthy.Host.Step(3);
            Assert.NotNull(Notice(healthy.Runtime));
            Assert.False(Notice(healthy.Runtime)!.ActiveInHierarchy);
        }

        // Where the preference file should be there is a folder: it cannot be read, so nothing is saved.
        string blocked = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, PreferenceStore.FileName));
        using var level = new LevelHost(blocked);
        level.Host.LoadScene(buildIndex);
        level.Host.Step(3);
        GameObject notice = Notice(level.Runtime)!;
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("Progress is not being saved", notice.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_notice_comes_when_saving_fails_and_goes_when_it_works_again()
    {
        // The preference folder's place is taken by a file: no folder can be made there.
        string prefs = Path.Combine(_dir, "prefs");
        File.WriteAllText(prefs, "in the way");
        using var level = new LevelHost(prefs);
        level.Host.LoadScene(1);
        level.Host.Step(3);

        // The level stores its keys as it starts; that save fails, and the notice is up.
        Assert.True(Notice(level.Runtime)!.ActiveInHierarchy);
        Assert.Single(level.Errors);
        level.Runtime.Prefs.SetInt(PrefsKeys.HintKeys, 3);
        level.Host.Step(20);
        Assert.True(Notice(level.Runtime)!.ActiveInHierarchy);
        Assert.Single(level.Errors);

        File.Delete(prefs);
        level.Host.StepSeconds(2.5);
        Assert.False(Notice(level.Runtime)!.ActiveInHierarchy);
        Assert.Contains("HintKeys=3", File.ReadAllText(Path.Combine(prefs, PreferenceStore.FileName)));
    }
}
