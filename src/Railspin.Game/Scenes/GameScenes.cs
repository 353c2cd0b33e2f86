using System.Globalization;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The game's build list: build index 0 the start scene, build indices 1 to 127 the story levels,
/// then the four arcade scenes, the named menus, the scenes of generated boards and the workshop.
/// </summary>
public static class GameScenes
{
    /// <summary>The named menus, with the island each one shows and the localization key of its title.</summary>
    public static readonly (string Name, Island Island, string Title)[] Menus =
    {
        ("MainMenu", Island.Forest, "islands_title"),
        ("StartMenu", Island.Forest, "title_game"),
        ("ForestMenu", Island.Forest, "island_forest"),
        ("DesertMenu", Island.Desert, "island_desert"),
        ("RuinsMenu", Island.Ruins, "island_ruins"),
        ("SnowtimeMenu", Island.Snow, "island_snow"),
    };

    /// <summary>Name of the story level scene at a build index.</summary>
    public static string StoryName(int buildIndex) => "Level" + buildIndex.ToString(CultureInfo.InvariantCulture);

    public static IReadOnlyList<SceneDefinition> CreateBuildList()
    {
        var list = new List<SceneDefinition>(1 + LevelScenes.StoryLevels + LevelScenes.ArcadeScenes.Length + Menus.Length)
        {
            new(MenuScenes.StartSceneName, MenuScenes.BuildStart),
        };

        for (int i = 1; i <= LevelScenes.StoryLevels; i++)
        {
            int buildIndex = i;
            list.Add(new SceneDefinition(StoryName(i), rt => LevelScenes.BuildStory(rt, buildIndex)));
        }

        for (int i = 0; i < LevelScenes.ArcadeScenes.Length; i++)
        {
            int position = i;
            list.Add(new SceneDefinition(LevelScenes.ArcadeScenes[i].Name, rt => LevelScenes.BuildArcade(rt, position)));
        }

        foreach ((string name, Island island, string title) in Menus)
        {
            list.Add(new SceneDefinition(name, rt => MenuScenes.BuildMenu(rt, name, island, title)));
        }

        list.Add(new SceneDefinition(EndlessScenes.EndlessSceneName, rt => EndlessScenes.BuildEndless(rt)));
        list.Add(new SceneDefinition(EndlessScenes.DailySceneName, rt => EndlessScenes.BuildDaily(rt)));
        list.Add(new SceneDefinition(WorkshopScenes.WorkshopSceneName, rt => WorkshopScenes.BuildWorkshop(rt)));
        list.Add(new SceneDefinition(WorkshopScenes.PlaySceneName, rt => WorkshopScenes.BuildPlay(rt)));

        // Every scene shows whether progress is being saved.
        for (int i = 0; i < list.Count; i++)
        {
            Action<Runtime> build = list[i].Build;
            list[i] = new SceneDefinition(list[i].Name, rt =>
            {
                build(rt);
                SaveNoticeContent.Add(rt);
            });
        }

        return list;
    }
}
