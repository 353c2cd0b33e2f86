using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The start scene (build index 0) and the stand-ins for the named menus: a little diorama of the
/// island with the train waiting on a short track, a title, and a button that starts the story.
/// </summary>
public static class MenuScenes
{
    public const string StartSceneName = "Start";

    /// <summary>
    /// The start scene: the title over a diorama, and the menu's buttons: play (the first level on a
    /// fresh start, else the main menu), continue (the highest unlocked level), the arcade and exit.
    /// </summary>
    public static void BuildStart(Runtime rt)
    {
        IslandTheme theme = IslandTheme.Forest;
        Diorama(rt, theme);
        GameObject canvas = UiStyle.Canvas(rt, "MenuCanvas", 10);
        Title(rt, canvas, "Railspin", "Turn the rails, send the train");
        SceneLoader loader = canvas.AddComponent<SceneLoader>();

        Button play = UiStyle.Button(rt, canvas, "PlayButton", UiStyle.BottomCenter, new Vector2(0, 590), new Vector2(540, 150),
            theme.Accent, Icons.Play, "Play", 76f);
        play.OnClick.AddListener(loader.LoadMainMenu);

        Button resume = UiStyle.Button(rt, canvas, "ContinueButton", UiStyle.BottomCenter, new Vector2(0, 430), new Vector2(540, 130),
            IslandTheme.Ruins.Accent, Icons.ArrowRight, "Continue", 68f);
        resume.Interactable = false; // opens once a level beyond the first is unlocked
        resume.OnClick.AddListener(loader.LoadLastLevel);
        loader.resumeButton = resume;

        Button arcade = UiStyle.Button(rt, canvas, "ArcadeButton", UiStyle.BottomCenter, new Vector2(0, 285), new Vector2(540, 130),
            IslandTheme.Desert.Accent, Icons.Speed, "Arcade", 68f);
        arcade.OnClick.AddListener(loader.LoadArcadeLevel);

        Button exit = UiStyle.Button(rt, canvas, "ExitButton", UiStyle.BottomCenter, new Vector2(0, 145), new Vector2(340, 120),
            Palette.UiPanel, Icons.Close, "Exit", 56f);
        exit.OnClick.AddListener(loader.ExitGame);
    }

    /// <summary>A named menu that is not built yet: its title and a way back into the game.</summary>
    public static void BuildPlaceholder(Runtime rt, string sceneName, Island island, string title)
    {
        IslandTheme theme = IslandTheme.Of(island);
        Diorama(rt, theme);
        GameObject canvas = UiStyle.Canvas(rt, "MenuCanvas", 10);
        Title(rt, canvas, title, sceneName);
        Button play = UiStyle.Button(rt, canvas, "PlayButton", UiStyle.BottomCenter, new Vector2(0, 420), new Vector2(560, 180),
            theme.Accent, Icons.Play, "Play", 84f);
        // Until the menus are built, the way back into the game is the highest unlocked story level.
        play.OnClick.AddListener(() => rt.Scenes.LoadScene(Math.Clamp(rt.Prefs.GetInt(PrefsKeys.LevelComplete), 1, 127)));
    }

    private static void Title(Runtime rt, GameObject canvas, string title, string subtitle)
    {
        UiStyle.Panel(rt, canvas, "TitlePlate", UiStyle.TopCenter, new Vector2(0, -330), new Vector2(900, 330), Palette.UiPanel, 70f);
        UiStyle.Label(rt, canvas, "Title", UiStyle.TopCenter, new Vector2(0, -290), new Vector2(880, 180), title, 150f);
        UiStyle.Label(rt, canvas, "Subtitle", UiStyle.TopCenter, new Vector2(0, -420), new Vector2(880, 90), subtitle, 54f);
    }

    /// <summary>The island's ground and scenery around a short track on which the train stands.</summary>
    private static void Diorama(Runtime rt, IslandTheme theme)
    {
        (Camera camera, _) = LevelScenes.World(rt, theme);
        var board = new BoardBounds(0, 8, 0, 8);
        var track = new ClearArea(-14f, 22f, 2.2f, 5.8f);
        MeshRenderer ground = rt.CreateObject("Scenery").AddComponent<MeshRenderer>();
        ground.Mesh = Scenery.Layout(theme, board, new[] { track }, 77);
        ground.Material = BoardLooks.VertexColored;

        GameObject tiles = rt.CreateObject("Tiles");
        MeshRenderer tr = tiles.AddComponent<MeshRenderer>();
        tr.Mesh = BoardLooks.TileBoard(theme, 3, 3);
        tr.Material = BoardLooks.VertexColored;

        // A straight line of track up the middle column, with the train on it facing up the screen.
        for (int i = 0; i < 3; i++)
        {
            MeshRenderer piece = rt.CreateObject("railrow").AddComponent<MeshRenderer>();
            piece.GameObject.Transform.Position = new Vector3(i * 4f, 0, 4f);
            piece.Mesh = i == 0 ? RailModels.StartMesh : i == 2 ? RailModels.EndMesh : RailModels.StraightMesh;
            piece.Material = BoardLooks.VertexColored;
        }

        (Mesh Mesh, float X)[] vehicles =
        {
            (TrainModels.LocomotiveMesh, 3.5f), (TrainModels.BlueCarriageMesh, 0.5f), (TrainModels.GreenCarriageMesh, -2.5f),
        };
        foreach ((Mesh mesh, float x) in vehicles)
        {
            MeshRenderer v = rt.CreateObject(mesh.Name).AddComponent<MeshRenderer>();
            v.GameObject.Transform.Position = new Vector3(x, 0, 4f);
            v.Mesh = mesh;
            v.Material = BoardLooks.VertexColored;
        }

        (Vector3 position, Quaternion rotation) = BoardCamera.Fit(BoardCamera.FramePoints(board, Array.Empty<ClearArea>()), 700f, 700f);
        camera.Transform.Position = position;
        camera.Transform.Rotation = rotation;
        camera.GameObject.AddComponent<CameraConst>();
    }
}
