/*
 * Checks which scene the pause panel's Menu button returns to for story, arcade, endless, daily
 * and workshop boards. The first test takes the whole route by pressing the buttons, while the
 * second only reads the target set on the canvas shown for a damaged board. Both point the host at
 * an empty temporary data folder before loading the scene, and the static game events are reset
 * before and after each case.
 */
using Railspin.Engine;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Menus;

/// <summary>The pause panel's Menu leads back where the board was started from.</summary>
[Collection("GameStatics")]
public sealed class MenuTargetTests : IDisposable
{
    public MenuTargetTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    /// <summary>
    /// Single throws unless exactly one active object has this name, so a hidden or duplicated
    /// button fails the test here.
    /// </summary>
    private static Button Shown(LevelHost level, string name) =>
        level.Runtime.Objects.Single(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!;

    [Theory]
    [InlineData("Level1", "MainMenu")] // the story keeps the island menu
    [InlineData("Level64", "MainMenu")]
    [InlineData("ArcLvlDesert", "MainMenu")] // so does the arcade
    [InlineData(EndlessScenes.EndlessSceneName, MenuScenes.StartSceneName)]
    [InlineData(EndlessScenes.DailySceneName, MenuScenes.StartSceneName)]
    [InlineData(WorkshopScenes.PlaySceneName, WorkshopScenes.WorkshopSceneName)]
    public void Menu_on_the_pause_panel_goes_back_where_the_board_came_from(string scene, string menu)
    {
        // Declared before the host so that it is disposed after it: the folder goes only once the
        // host using it has ended.
        using var dir = new Scratch();
        using var level = new LevelHost();
        level.Runtime.App.DataPath = dir.Path;
        level.Runtime.Prefs.SetInt("NPA", 0);
        level.Host.LoadScene(scene);
        level.Host.Step(2);

        level.Host.Press(Shown(level, "PauseButton"));
        level.Host.Step();
        Assert.Equal(GameState.Pause, GameManager.state);
        level.Host.Press(Shown(level, "MenuButton"));
        level.Host.Step();
        Assert.Equal(menu, level.Runtime.Scenes.ActiveScene.Name);
        // The pause is held in a static state and in a stored preference, and leaving has to clear
        // both.
        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.Equal(0, level.Runtime.Prefs.GetInt(PrefsKeys.GamePaused));
        Assert.Empty(level.Errors);
    }

    [Theory]
    [InlineData(EndlessScenes.EndlessSceneName, MenuScenes.StartSceneName)]
    [InlineData(WorkshopScenes.PlaySceneName, WorkshopScenes.WorkshopSceneName)]
    public void A_damaged_generated_board_leads_back_the_same_way(string scene, string menu)
    {
        using var dir = new Scratch();
        using var level = new LevelHost();
        level.Runtime.App.DataPath = dir.Path;
        level.Host.LoadScene(scene);
        level.Host.Step(2);
        PauseBackToMenu back = level.Runtime.Find(DamagedLevelContent.CanvasName)!.GetComponent<PauseBackToMenu>()!;
        Assert.Equal(menu, back.menuScene);
    }

    private sealed class Scratch : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("railspin-menus-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
