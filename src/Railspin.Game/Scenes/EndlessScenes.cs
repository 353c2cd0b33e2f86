using System.Globalization;
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Generation;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The scenes of generated boards: the endless run and the daily board. Each is a level scene like
/// a story level's (board builder, path-table loader, puzzle, train, fades, pause, comfort), built
/// around the board the run holds, with the island's looks cycling from board to board and the
/// run's seed shown under the board's number.
/// </summary>
public static class EndlessScenes
{
    public const string EndlessSceneName = "Endless";
    public const string DailySceneName = "Daily";

    private static readonly Island[] Looks = { Island.Forest, Island.Desert, Island.Ruins, Island.Snow };

    /// <summary>The island whose looks board <paramref name="number"/> of a run has.</summary>
    public static Island LookOf(int number) => Looks[((number % Looks.Length) + Looks.Length) % Looks.Length];

    public static LevelScenes.LevelParts BuildEndless(Runtime rt)
    {
        EndlessRun run = EndlessRun.Of(rt);
        if (run.Current == null || run.Daily)
        {
            // Entered straight away (from the command line): a run of a fresh seed.
            run.Start(EndlessRun.NewSeed(rt.Random));
        }

        return Build(rt, run);
    }

    public static LevelScenes.LevelParts BuildDaily(Runtime rt)
    {
        EndlessRun run = EndlessRun.Of(rt);
        DateOnly today = DateOnly.FromDateTime(DateTime.Now);
        if (run.Current == null || !run.Daily || run.Date != today)
        {
            run.StartDaily(today);
        }

        return Build(rt, run);
    }

    private static LevelScenes.LevelParts Build(Runtime rt, EndlessRun run)
    {
        EndlessBoard board = run.Current!;
        run.Provide(rt.Resources);
        IslandTheme theme = IslandTheme.Of(run.Daily ? Island.Ruins : LookOf(board.Number));
        (Camera camera, GameObject sfx) = LevelScenes.World(rt, theme);
        (GameObject holder, GameManager manager) = LevelScenes.Holder(rt);
        GameObject[] templates = PieceTemplates.Create(rt);
        Celebrations.Add(rt, theme, templates, camera, board.Number);

        Train train = TrainBuilder.Create(rt, Geo.Flag(board.StartFlag), 35f, 0);

        GameObject mapObject = rt.CreateObject("Map");
        Map map = mapObject.AddComponent<Map>();
        map.rails = templates;
        map.Rails = holder;
        map.mapName = EndlessRun.MapName;

        BoardDressing dressing = mapObject.AddComponent<BoardDressing>();
        dressing.pieces = map.railsMap;
        dressing.theme = theme;
        dressing.boardCamera = camera;
        dressing.layoutSeed = 5000UL + (ulong)(uint)board.Seed + (ulong)board.Number;

        DataBase dataBase = rt.CreateObject("DataBase").AddComponent<DataBase>();
        dataBase.data_names = new List<string> { EndlessRun.PathName };
        dataBase.car1 = train.GameObject;

        string label = "#" + (board.Number + 1).ToString(CultureInfo.InvariantCulture);
        LevelWidgets widgets = LevelScenes.Interface(rt, theme, label, manager);
        SeedPlate(rt, widgets.Canvas, run);

        ComfortParts comfort = ComfortInterface.Add(rt, theme, widgets, manager, firstSteps: false);

        EndlessTransition transition = widgets.Overlay.GameObject.AddComponent<EndlessTransition>();
        transition.canvasGroup = widgets.Overlay;
        transition.counter = comfort.Counter;
        DamagedLevelContent.Add(rt, theme, map.railsMap, train);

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

    /// <summary>Under the board's number: the run's seed, or the daily board's date and its best.</summary>
    private static void SeedPlate(Runtime rt, GameObject canvas, EndlessRun run)
    {
        const float y = -(40f + UiStyle.TouchTarget + 70f);
        UiStyle.Panel(rt, canvas, "SeedPlate", UiStyle.TopCenter, new Vector2(0, y), new Vector2(520, 70), Palette.UiPanel, 35f);
        if (!run.Daily)
        {
            UiStyle.LocalizedLabel(rt, canvas, "SeedText", UiStyle.TopCenter, new Vector2(0, y), new Vector2(500, 64), "endless_seed", 40f,
                TextAlign.Center, null, EndlessRun.Number(run.Seed));
            return;
        }

        int? best = EndlessRun.DailyBest(rt.Prefs, run.Date);
        string date = run.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (best == null)
        {
            UiStyle.LocalizedLabel(rt, canvas, "SeedText", UiStyle.TopCenter, new Vector2(0, y), new Vector2(500, 64), "daily_date", 40f,
                TextAlign.Center, null, date);
        }
        else
        {
            UiStyle.LocalizedLabel(rt, canvas, "SeedText", UiStyle.TopCenter, new Vector2(0, y), new Vector2(500, 64), "daily_date_best", 40f,
                TextAlign.Center, null, date, EndlessRun.Number(best.Value));
        }
    }
}
