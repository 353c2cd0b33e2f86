using System.Globalization;
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The start scene (build index 0), the island picker, the four islands' level selects and the
/// stand-in for the menus not built yet, each over a little diorama of its island with the train
/// waiting on a short track.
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
        Title(rt, canvas, "title_game", "title_tagline");
        SceneLoader loader = canvas.AddComponent<SceneLoader>();

        Button play = UiStyle.LocalizedButton(rt, canvas, "PlayButton", UiStyle.BottomCenter, new Vector2(0, 590), new Vector2(540, 150),
            theme.Accent, Icons.Play, "menu_play", 76f);
        play.OnClick.AddListener(loader.LoadMainMenu);

        Button resume = UiStyle.LocalizedButton(rt, canvas, "ContinueButton", UiStyle.BottomCenter, new Vector2(0, 430), new Vector2(540, 130),
            IslandTheme.Ruins.Accent, Icons.ArrowRight, "menu_continue", 68f);
        resume.Interactable = false; // opens once a level beyond the first is unlocked
        resume.OnClick.AddListener(loader.LoadLastLevel);
        loader.resumeButton = resume;

        Button arcade = UiStyle.LocalizedButton(rt, canvas, "ArcadeButton", UiStyle.BottomCenter, new Vector2(0, 285), new Vector2(540, 130),
            IslandTheme.Desert.Accent, Icons.Speed, "menu_arcade", 68f);
        arcade.OnClick.AddListener(loader.LoadArcadeLevel);

        Button exit = UiStyle.LocalizedButton(rt, canvas, "ExitButton", UiStyle.BottomCenter, new Vector2(0, 145), new Vector2(340, 120),
            Palette.UiPanel, Icons.Close, "menu_exit", 56f);
        exit.OnClick.AddListener(loader.ExitGame);

        OptionsPanelParts options = OptionsPanelContent.Create(rt, theme);
        Button gear = UiStyle.Button(rt, canvas, "OptionsButton", UiStyle.TopRight, new Vector2(-90, -90),
            new Vector2(UiStyle.TouchTarget, UiStyle.TouchTarget), theme.Accent, Icons.Gear);
        gear.OnClick.AddListener(options.Options.Settings);
        MenuKeysContent.Keys(canvas, null);
        GameAudioContent.SoundButton(rt, canvas, canvas, UiStyle.TopLeft, new Vector2(90, -90), UiStyle.TouchTarget, IslandTheme.Snow.Accent,
            tooltipAt: new Vector2(UiStyle.TouchTarget * 0.5f + 20f + GameAudioContent.TooltipSize.X * 0.5f, 0));
        MenuAudio(rt, canvas);
        StartSceneConsent.Add(rt, options, theme);
        StartSceneModes.Add(rt, canvas, theme);
    }

    /// <summary>The four island menus: scene name, island, the localization key of its title, and the build index before the island's first level.</summary>
    public static readonly (string Name, Island Island, string Title, int Offset, int Levels)[] IslandMenus =
    {
        ("ForestMenu", Island.Forest, "island_forest", 0, 31),
        ("DesertMenu", Island.Desert, "island_desert", 31, 32),
        ("RuinsMenu", Island.Ruins, "island_ruins", 63, 32),
        ("SnowtimeMenu", Island.Snow, "island_snow", 95, 32),
    };

    /// <summary>Columns of the level grid: 5 × 7 cells hold the 32 levels of the largest island.</summary>
    private const int GridColumns = 5;

    private const float LevelButtonSize = 160f;
    private const float LevelButtonGap = 32f;

    /// <summary>Builds the named menu: the island picker, an island's level select, or the stand-in.</summary>
    public static void BuildMenu(Runtime rt, string sceneName, Island island, string title)
    {
        if (sceneName == "MainMenu")
        {
            BuildMainMenu(rt);
            return;
        }

        foreach ((string name, Island menuIsland, string menuTitle, int offset, int levels) in IslandMenus)
        {
            if (name == sceneName)
            {
                BuildIslandMenu(rt, name, menuIsland, menuTitle, offset, levels);
                return;
            }
        }

        BuildPlaceholder(rt, sceneName, island, title);
    }

    /// <summary>
    /// The island picker: one big button per island in its accent colour, with the range of level
    /// numbers it holds, and a button back to the start scene.
    /// </summary>
    public static void BuildMainMenu(Runtime rt)
    {
        Diorama(rt, IslandTheme.Forest);
        GameObject canvas = UiStyle.Canvas(rt, "MenuCanvas", 10);
        Title(rt, canvas, "islands_title", "islands_subtitle");
        IslandLoad picker = canvas.AddComponent<IslandLoad>();

        var buttons = new Button[IslandMenus.Length];
        for (int i = 0; i < IslandMenus.Length; i++)
        {
            (string name, Island island, string title, int offset, int levels) = IslandMenus[i];
            IslandTheme theme = IslandTheme.Of(island);
            float y = 1200f - i * 230f;
            Button button = UiStyle.Button(rt, canvas, island + "Island", UiStyle.BottomCenter, new Vector2(0, y), new Vector2(760, 190),
                theme.Accent);
            UiStyle.LocalizedLabel(rt, button.GameObject, island + "IslandTitle", UiStyle.Center, new Vector2(0, 28), new Vector2(700, 100), title, 84f);
            Text range = UiStyle.Label(rt, button.GameObject, island + "IslandLevels", UiStyle.Center, new Vector2(0, -50), new Vector2(700, 60),
                "#" + Number(offset) + " – #" + Number(offset + levels - 1), 46f);
            LockedLook(button, theme.Accent);
            if (OpensAt[i] > 0)
            {
                LockNote(rt, button, island + "Island", range.GameObject, IslandLoad.OpeningLevelNumber(OpensAt[i]));
            }

            string menu = name;
            button.OnClick.AddListener(() => picker.levelMenuLoad(menu));
            buttons[i] = button;
        }

        picker.forestIsland = buttons[0];
        picker.desertIsland = buttons[1];
        picker.ruinsIsland = buttons[2];
        picker.snowtimesIsland = buttons[3];

        Button back = UiStyle.LocalizedButton(rt, canvas, "BackButton", UiStyle.BottomCenter, new Vector2(0, 170), new Vector2(380, 130),
            Palette.UiPanel, Icons.ArrowLeft, "menu_back", 60f);
        back.OnClick.AddListener(() => rt.Scenes.LoadScene(0));
        MenuKeysContent.Keys(canvas, back);
        MenuAudio(rt, canvas);
    }

    /// <summary>
    /// An island's level select over its diorama: a grid of numbered buttons, one per level in level
    /// order under the level manager, each opening its level's build index; locked levels show
    /// disabled. A button goes back to the island picker.
    /// </summary>
    public static void BuildIslandMenu(Runtime rt, string sceneName, Island island, string title, int offset, int levelCount)
    {
        IslandTheme theme = IslandTheme.Of(island);
        Diorama(rt, theme);
        GameObject canvas = UiStyle.Canvas(rt, "MenuCanvas", 10);
        UiStyle.Panel(rt, canvas, "TitlePlate", UiStyle.TopCenter, new Vector2(0, -190), new Vector2(900, 240), Palette.UiPanel, 60f);
        UiStyle.LocalizedLabel(rt, canvas, "Title", UiStyle.TopCenter, new Vector2(0, -160), new Vector2(880, 130), title, 120f);
        UiStyle.LocalizedLabel(rt, canvas, "Subtitle", UiStyle.TopCenter, new Vector2(0, -255), new Vector2(880, 70), "levels_range", 50f,
            TextAlign.Center, null, Number(offset), Number(offset + levelCount - 1));

        int rows = (levelCount + GridColumns - 1) / GridColumns;
        var gridSize = new Vector2(
            GridColumns * LevelButtonSize + (GridColumns - 1) * LevelButtonGap,
            rows * LevelButtonSize + (rows - 1) * LevelButtonGap);
        var gridPosition = new Vector2(0, -50);

        // One slot per level: a soft plate under each button. The level manager counts these.
        GameObject slots = Ui.Element(rt, "LevelSlots", canvas, UiStyle.Center, gridPosition, gridSize);
        GameObject grid = Ui.Element(rt, "Levels", canvas, UiStyle.Center, gridPosition, gridSize);
        LevelManager manager = grid.AddComponent<LevelManager>();
        manager.forestLevels = slots;

        var shadow = new Color(0.05f, 0.08f, 0.12f, 0.35f);
        for (int i = 0; i < levelCount; i++)
        {
            Vector2 cell = CellPosition(i);
            UiStyle.Panel(rt, slots, "Slot" + Number(i), UiStyle.TopLeft, cell + new Vector2(0, -10), new Vector2(LevelButtonSize, LevelButtonSize),
                shadow, UiStyle.Corner);

            // The number the level itself shows in its "#n/126" label.
            int buildIndex = offset + 1 + i;
            Button button = UiStyle.Button(rt, grid, "Level" + Number(i), UiStyle.TopLeft, cell, new Vector2(LevelButtonSize, LevelButtonSize),
                theme.Accent, null, Number(buildIndex - 1), 68f);
            LockedLook(button, theme.Accent);
            LevelPadlock(rt, button);
            button.OnClick.AddListener(() => manager.LoadTo(buildIndex));
            MenuKeysContent.Best(rt, button, buildIndex, LevelButtonSize);
        }

        Button back = UiStyle.LocalizedButton(rt, canvas, "BackButton", UiStyle.BottomCenter, new Vector2(0, 130), new Vector2(380, 130),
            Palette.UiPanel, Icons.ArrowLeft, "menu_islands", 60f);
        back.OnClick.AddListener(manager.LoadMainMenu);
        MenuKeysContent.Keys(canvas, back);
        MenuAudio(rt, canvas);
    }

    /// <summary>The progress at which each island of <see cref="IslandMenus"/> opens (0: always open).</summary>
    private static readonly int[] OpensAt = { 0, IslandLoad.DesertOpensAt, IslandLoad.RuinsOpensAt, IslandLoad.SnowtimeOpensAt };

    /// <summary>A locked island's padlock (left) and the words for what opens it (in place of its range), hidden while it is open.</summary>
    private static void LockNote(Runtime rt, Button button, string name, GameObject range, int level)
    {
        GameObject note = Ui.Element(rt, name + "Locked", button.GameObject, UiStyle.Center, Vector2.Zero, new Vector2(760, 190));
        GameObject padlock = Ui.Element(rt, name + "Padlock", note, UiStyle.Center, new Vector2(-300, 0), new Vector2(96, 96));
        Image icon = padlock.AddComponent<Image>();
        icon.Sprite = new Sprite(Icons.Lock);
        icon.Color = Palette.Gold;
        icon.RaycastTarget = false;
        UiStyle.LocalizedLabel(rt, note, name + "LockedText", UiStyle.Center, new Vector2(0, -50), new Vector2(560, 60), "island_locked", 44f,
            TextAlign.Center, null, "#" + Number(level));
        note.SetActive(false);
        LockedNote locked = button.GameObject.AddComponent<LockedNote>();
        locked.note = note;
        locked.usual = range;
    }

    /// <summary>The size of a locked level's padlock, in the button's top right corner (where a solved level's star goes).</summary>
    public const float LevelPadlockSize = 46f;

    /// <summary>A locked level button's small padlock, hidden until the level manager finds the level locked.</summary>
    private static void LevelPadlock(Runtime rt, Button button)
    {
        GameObject padlock = Ui.Element(rt, button.GameObject.Name + "Padlock", button.GameObject, new Vector2(1f, 1f), new Vector2(-16f, -16f),
            new Vector2(LevelPadlockSize, LevelPadlockSize));
        Image icon = padlock.AddComponent<Image>();
        icon.Sprite = new Sprite(Icons.Lock);
        icon.Color = Palette.Gold.WithAlpha(0.85f);
        icon.RaycastTarget = false;
        padlock.SetActive(false);
        button.GameObject.AddComponent<LockedNote>().note = padlock;
    }

    /// <summary>The centre of grid cell <paramref name="i"/>, from the grid's top left corner, rows filled left to right.</summary>
    private static Vector2 CellPosition(int i)
    {
        int column = i % GridColumns;
        int row = i / GridColumns;
        float step = LevelButtonSize + LevelButtonGap;
        return new Vector2(LevelButtonSize * 0.5f + column * step, -(LevelButtonSize * 0.5f + row * step));
    }

    /// <summary>A locked button reads as slate grey, with only a hint of the island's colour left.</summary>
    private static void LockedLook(Button button, Color accent)
    {
        Color locked = Color.Lerp(accent, new Color(0.3f, 0.33f, 0.37f, 1f), 0.8f);
        button.Colors = button.Colors with { Disabled = new Color(locked.R, locked.G, locked.B, 0.8f) };
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A named menu that is not built yet: its title (a localization key) and a way back into the game.</summary>
    public static void BuildPlaceholder(Runtime rt, string sceneName, Island island, string title)
    {
        IslandTheme theme = IslandTheme.Of(island);
        Diorama(rt, theme);
        GameObject canvas = UiStyle.Canvas(rt, "MenuCanvas", 10);
        Title(rt, canvas, title, "title_tagline");
        Button play = UiStyle.LocalizedButton(rt, canvas, "PlayButton", UiStyle.BottomCenter, new Vector2(0, 420), new Vector2(560, 180),
            theme.Accent, Icons.Play, "menu_play", 84f);
        // Until this menu is built, the way back into the game is the highest unlocked story level.
        play.OnClick.AddListener(() => rt.Scenes.LoadScene(Math.Clamp(rt.Prefs.GetInt(PrefsKeys.LevelComplete), 1, 127)));
        MenuKeysContent.Keys(canvas, null);
        MenuAudio(rt, canvas);
    }

    /// <summary>A menu's sound: the music object and the clicks of its buttons.</summary>
    private static void MenuAudio(Runtime rt, GameObject canvas)
    {
        GameAudioContent.MusicObject(rt);
        GameAudioContent.Clicks(rt, canvas, rt.FindWithTag(Rotation.SfxTag)?.GetComponent<AudioSource>());
    }

    /// <summary>The title plate: a title and a subtitle, both given by their localization keys.</summary>
    private static void Title(Runtime rt, GameObject canvas, string titleKey, string subtitleKey)
    {
        UiStyle.Panel(rt, canvas, "TitlePlate", UiStyle.TopCenter, new Vector2(0, -330), new Vector2(900, 330), Palette.UiPanel, 70f);
        UiStyle.LocalizedLabel(rt, canvas, "Title", UiStyle.TopCenter, new Vector2(0, -290), new Vector2(880, 180), titleKey, 150f);
        UiStyle.LocalizedLabel(rt, canvas, "Subtitle", UiStyle.TopCenter, new Vector2(0, -420), new Vector2(880, 90), subtitleKey, 54f);
    }

    /// <summary>The board the menus' diorama stands for.</summary>
    private static readonly BoardBounds DioramaBoard = new(0, 8, 0, 8);

    /// <summary>The diorama's clearing: where its track and train stand.</summary>
    private static readonly ClearArea[] DioramaClearing = { new(-14f, 22f, 2.2f, 5.8f) };

    private const ulong DioramaSeed = 77;

    /// <summary>
    /// Makes the meshes of an island's diorama, which are kept once made; any thread. A played start
    /// has them made while its window opens (see <see cref="StartPreparation"/>).
    /// </summary>
    internal static void MakeDioramaLooks(IslandTheme theme)
    {
        _ = DioramaScenery(theme);
        _ = DioramaTiles(theme);
        _ = RailModels.StartMesh;
        _ = RailModels.StraightMesh;
        _ = RailModels.EndMesh;
        _ = TrainModels.LocomotiveMesh;
        _ = TrainModels.BlueCarriageMesh;
        _ = TrainModels.GreenCarriageMesh;
    }

    private static Mesh DioramaScenery(IslandTheme theme) => Scenery.Layout(theme, DioramaBoard, DioramaClearing, DioramaSeed);

    private static Mesh DioramaTiles(IslandTheme theme) => BoardLooks.TileBoard(theme, 3, 3);

    /// <summary>The island's ground and scenery around a short track on which the train stands.</summary>
    private static void Diorama(Runtime rt, IslandTheme theme)
    {
        (Camera camera, _) = LevelScenes.World(rt, theme);
        BoardBounds board = DioramaBoard;
        MeshRenderer ground = rt.CreateObject("Scenery").AddComponent<MeshRenderer>();
        ground.Mesh = DioramaScenery(theme);
        ground.Material = BoardLooks.VertexColored;

        GameObject tiles = rt.CreateObject("Tiles");
        MeshRenderer tr = tiles.AddComponent<MeshRenderer>();
        tr.Mesh = DioramaTiles(theme);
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
