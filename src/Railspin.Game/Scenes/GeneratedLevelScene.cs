using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Generation;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// A level scene around a board made while the game runs (an endless board, the daily board, a
/// player's board): built like a story level (board builder, path-table loader, puzzle, train,
/// fades, pause, comfort) from the texts given to the resources under a map and a path name.
/// </summary>
public static class GeneratedLevelScene
{
    /// <summary>
    /// Builds the scene. With <paramref name="returnScene"/> the end of the train's run goes there;
    /// without, the endless run moves on (or the daily board goes back to the start scene).
    /// </summary>
    public static LevelScenes.LevelParts Build(Runtime rt, IslandTheme theme, string mapName, string pathName, Dir flag, string label,
        ulong layoutSeed, string? returnScene)
    {
        (Camera camera, GameObject sfx) = LevelScenes.World(rt, theme);
        (GameObject holder, GameManager manager) = LevelScenes.Holder(rt);
        GameObject[] templates = PieceTemplates.Create(rt);
        Celebrations.Add(rt, theme, templates, camera, (int)(layoutSeed % 1000));

        Train train = TrainBuilder.Create(rt, Geo.Flag(flag), 35f, 0);

        GameObject mapObject = rt.CreateObject("Map");
        Map map = mapObject.AddComponent<Map>();
        map.rails = templates;
        map.Rails = holder;
        map.mapName = mapName;

        BoardDressing dressing = mapObject.AddComponent<BoardDressing>();
        dressing.pieces = map.railsMap;
        dressing.theme = theme;
        dressing.boardCamera = camera;
        dressing.layoutSeed = layoutSeed;
        TrackLight.Add(mapObject, map.railsMap, train);

        DataBase dataBase = rt.CreateObject("DataBase").AddComponent<DataBase>();
        dataBase.data_names = new List<string> { pathName };
        dataBase.car1 = train.GameObject;

        LevelWidgets widgets = LevelScenes.Interface(rt, theme, label, manager);
        ComfortParts comfort = ComfortInterface.Add(rt, theme, widgets, manager, firstSteps: false);

        EndlessTransition transition = widgets.Overlay.GameObject.AddComponent<EndlessTransition>();
        transition.canvasGroup = widgets.Overlay;
        transition.counter = comfort.Counter;
        transition.returnScene = returnScene;
        DamagedLevelContent.Add(rt, theme, map.railsMap, train);

        // Menu (and Esc) lead back where the board was started from, not to the story's islands.
        string menu = MenuOf(returnScene);
        foreach (GameObject? canvas in new[] { widgets.Canvas, rt.Find(DamagedLevelContent.CanvasName) })
        {
            if (canvas?.GetComponent<PauseBackToMenu>() is PauseBackToMenu back)
            {
                back.menuScene = menu;
            }
        }

        LevelScenes.CameraBehaviours(camera);
        return new LevelScenes.LevelParts
        {
            Camera = camera,
            Holder = holder,
            Manager = manager,
            Templates = templates,
            Train = train,
            Sfx = sfx,
            Widgets = widgets,
            Dressing = dressing,
            Comfort = comfort,
        };
    }

    /// <summary>Where Menu leads from a generated board: the scene it returns to at its end, else the start scene.</summary>
    public static string MenuOf(string? returnScene) => returnScene ?? MenuScenes.StartSceneName;

    /// <summary>A small plate under the board's number with a localized line (the seed, the date, the par).</summary>
    public static LocalizeTexts Plate(Runtime rt, GameObject canvas, string key, params string[] arguments)
    {
        const float y = -(40f + UiStyle.TouchTarget + 70f);
        UiStyle.Panel(rt, canvas, "SeedPlate", UiStyle.TopCenter, new Vector2(0, y), new Vector2(520, 70), Palette.UiPanel, 35f);
        return UiStyle.LocalizedLabel(rt, canvas, "SeedText", UiStyle.TopCenter, new Vector2(0, y), new Vector2(500, 64), key, 40f,
            TextAlign.Center, null, arguments);
    }
}
