using System.Globalization;
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// Builds the level scenes. A story level takes its settings from its manifest entry; an arcade
/// scene picks its board from the saved arcade number when it is created. Both hold the board
/// builder with the six piece templates and the holder, the path-table loader, the puzzle manager on
/// the object tagged "RailsHold", the key counter and hint button, the train with its three vehicles,
/// the sound-effects object tagged "SFX", the transition with its overlay, the level label, the pause
/// controller with its pause and speed buttons and pause panel, and the camera with its fit and zoom.
/// </summary>
public static class LevelScenes
{
    public const int StoryLevels = 127;

    /// <summary>The arcade scenes in their playing order, with the island whose looks each one has.</summary>
    public static readonly (string Name, Island Island)[] ArcadeScenes =
    {
        ("ArcLvlDesert", Island.Desert),
        ("ArcLvlForest", Island.Forest),
        ("ArcLvlRuins", Island.Ruins),
        ("ArcLvlSnowtime", Island.Snow),
    };

    /// <summary>The objects of a level that tests and tools look at.</summary>
    public sealed class LevelParts
    {
        public required Camera Camera { get; init; }

        public required GameObject Holder { get; init; }

        public required GameManager Manager { get; init; }

        public required GameObject[] Templates { get; init; }

        public required Train Train { get; init; }

        public required GameObject Sfx { get; init; }

        public required LevelWidgets Widgets { get; init; }

        public required BoardDressing Dressing { get; init; }

        public required ComfortParts Comfort { get; init; }
    }

    /// <summary>Story level at <paramref name="buildIndex"/> (1 to 127).</summary>
    public static LevelParts BuildStory(Runtime rt, int buildIndex)
    {
        LevelManifest manifest = LevelManifest.Of(rt.Resources);
        StoryLevelEntry? entry = manifest.Story(buildIndex);
        if (entry == null)
        {
            rt.Log.Error(manifest.Problem ?? $"The level manifest has no story level {buildIndex}; its resources are taken by name.");
            entry = StoryLevelEntry.ByConvention(buildIndex);
        }

        if (!manifest.ProblemsReported && manifest.Problems.Count > 0)
        {
            manifest.ProblemsReported = true;
            rt.Log.Error("The level manifest: " + string.Join("; ", manifest.Problems) + ".");
        }

        if (entry.Problem != null)
        {
            rt.Log.Error($"The level manifest, story level {buildIndex}: {entry.Problem}.");
        }

        StartProgress(rt);
        IslandTheme theme = IslandTheme.Named(entry.island);
        (Camera camera, GameObject sfx) = World(rt, theme);
        (GameObject holder, GameManager manager) = Holder(rt);
        GameObject[] templates = PieceTemplates.Create(rt);
        Celebrations.Add(rt, theme, templates, camera, buildIndex);

        Train train = TrainBuilder.Create(rt, entry.flag, entry.Speed, entry.Startindex);

        GameObject mapObject = rt.CreateObject("Map");
        Map map = mapObject.AddComponent<Map>();
        map.rails = templates;
        map.Rails = holder;
        map.mapName = entry.mapName;

        BoardDressing dressing = mapObject.AddComponent<BoardDressing>();
        dressing.pieces = map.railsMap;
        dressing.theme = theme;
        dressing.boardCamera = camera;
        dressing.layoutSeed = (ulong)buildIndex;
        TrackLight.Add(mapObject, map.railsMap, train);

        DataBase dataBase = rt.CreateObject("DataBase").AddComponent<DataBase>();
        dataBase.data_names = new List<string>(entry.dataNames);
        dataBase.car1 = train.GameObject;

        string label = "#" + (buildIndex - 1).ToString(CultureInfo.InvariantCulture) + "/126";
        LevelWidgets widgets = Interface(rt, theme, label, manager);
        widgets.LevelLabel.GameObject.AddComponent<LevelIndex>().text = widgets.LevelLabel;

        ComfortParts comfort = ComfortInterface.Add(rt, theme, widgets, manager, firstSteps: buildIndex == 1);
        string storyBoard = "story:" + buildIndex.ToString(CultureInfo.InvariantCulture);
        BoardResume.Add(holder, comfort.Counter, () => storyBoard);

        leveltrans transition = widgets.Overlay.GameObject.AddComponent<leveltrans>();
        transition.canvasGroup = widgets.Overlay;
        DamagedLevelContent.Add(rt, theme, map.railsMap, train);

        CameraBehaviours(camera);
        return new LevelParts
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

    /// <summary>The arcade scene at position <paramref name="position"/> of <see cref="ArcadeScenes"/>.</summary>
    public static LevelParts BuildArcade(Runtime rt, int position)
    {
        IslandTheme theme = IslandTheme.Of(ArcadeScenes[position].Island);
        (Camera camera, GameObject sfx) = World(rt, theme);
        (GameObject holder, GameManager manager) = Holder(rt);
        GameObject[] templates = PieceTemplates.Create(rt);
        Celebrations.Add(rt, theme, templates, camera, position);

        // The train comes first: the arcade builder asks it for the start direction while it builds.
        Train train = TrainBuilder.Create(rt, null, 35f, 0);

        InfinityDataBase dataBase = rt.CreateObject("InfinityDataBase").AddComponent<InfinityDataBase>();
        dataBase.data_names = new List<string> { "ArcLVL1pass" };
        dataBase.car1 = train.GameObject;

        GameObject mapObject = rt.CreateObject("InfinityMap");
        InfinityMap map = mapObject.AddComponent<InfinityMap>();
        map.rails = templates;
        map.Rails = holder;
        map.curent_train = train;
        map.data_load = dataBase;

        LevelWidgets widgets = Interface(rt, theme, "#1/100", manager);

        BoardDressing dressing = mapObject.AddComponent<BoardDressing>();
        dressing.pieces = map.railsMap;
        dressing.theme = theme;
        dressing.boardCamera = camera;
        dressing.layoutSeed = 1000UL + (ulong)position;
        dressing.arcadeMap = map;
        dressing.arcadeLabel = widgets.LevelLabel;
        TrackLight.Add(mapObject, map.railsMap, train);

        ComfortParts comfort = ComfortInterface.Add(rt, theme, widgets, manager, firstSteps: false);
        BoardResume.Add(holder, comfort.Counter, () => "arcade:" + map.CurentInfinityIndex.ToString(CultureInfo.InvariantCulture));

        entity_leveltrans transition = widgets.Overlay.GameObject.AddComponent<entity_leveltrans>();
        transition.canvasGroup = widgets.Overlay;
        DamagedLevelContent.Add(rt, theme, map.railsMap, train);

        CameraBehaviours(camera);
        return new LevelParts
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

    /// <summary>
    /// On a fresh installation the menus' first start stores 1 under "LevelComplete", which opens the
    /// first level; a story level entered straight away (from the command line) does the same, so
    /// that solving it unlocks the next one.
    /// </summary>
    internal static void StartProgress(Runtime rt)
    {
        if (rt.Prefs.GetInt("LevelComplete") == 0)
        {
            rt.Prefs.SetInt("LevelComplete", 1);
        }
    }

    /// <summary>Light, sky, the camera (framed later by the board's dressing) and the sound-effects object.</summary>
    internal static (Camera Camera, GameObject Sfx) World(Runtime rt, IslandTheme theme)
    {
        rt.RenderSettings.ClearColor = theme.Sky;
        rt.RenderSettings.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        rt.RenderSettings.Ambient = 0.45f;

        GameObject cameraObject = rt.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = BoardCamera.FieldOfView;
        camera.NearClip = 2f;
        camera.FarClip = 800f;
        camera.BackgroundColor = theme.Sky;

        GameObject sfx = rt.CreateObject("SFX");
        sfx.Tag = Rotation.SfxTag;
        AudioSource source = sfx.AddComponent<AudioSource>();
        source.Output = GameSounds.MixerOf(rt).Ui;
        return (camera, sfx);
    }

    internal static (GameObject Holder, GameManager Manager) Holder(Runtime rt)
    {
        // The puzzle manager stands on the board's holder itself, at the origin, so the pieces the
        // builder puts under it keep their world places.
        GameObject holder = rt.CreateObject("Rails");
        holder.Tag = "RailsHold";
        GameManager manager = holder.AddComponent<GameManager>();
        manager.railsHolder = holder;
        GameMixer mixer = GameSounds.MixerOf(rt);
        manager.audioMixer = mixer.Master;

        // A pause left for the menu silences the train only until the next level: the level sets the
        // train's volume from the stored sound state (silent in "music only"), and its sound button
        // applies the whole state when the level starts.
        int volume = rt.Prefs.GetInt(PrefsKeys.Volume);
        mixer.Mixer.SetFloat("Train", volume == 2 ? AudioMixer.SilentDecibels : 0f);
        return (holder, manager);
    }

    internal static LevelWidgets Interface(Runtime rt, IslandTheme theme, string label, GameManager manager)
    {
        LevelWidgets widgets = LevelInterface.Create(rt, theme, label);
        KeyText keys = widgets.KeyLabel.GameObject.AddComponent<KeyText>();
        keys.text = widgets.KeyLabel;
        LevelSounds sounds = LevelAudio(rt, widgets, manager);
        Pause(widgets);
        // The key button: a hint (with its chime) while keys are left, the rewarded ad's offer once they have run out.
        RewardedAdContent.AddToLevel(rt, widgets, manager, keys, sounds, theme);
        return widgets;
    }

    /// <summary>
    /// The pause controller and its buttons. The panel follows the paused flag after every press:
    /// the pause button opens it, Resume goes through the pause button's own counter (so the next
    /// press of the pause button pauses again) and closes it, Menu leaves for the main menu.
    /// </summary>
    private static void Pause(LevelWidgets widgets)
    {
        GameObject canvas = widgets.Canvas;
        PauseController pause = canvas.AddComponent<PauseController>();
        pause.pausButt = widgets.PauseButton.GameObject;
        pause.speedButton = widgets.SpeedButton.GameObject;
        PauseBackToMenu back = canvas.AddComponent<PauseBackToMenu>();
        GameObject panel = widgets.PausePanel;

        widgets.PauseButton.OnClick.AddListener(() =>
        {
            pause.OnPause();
            panel.SetActive(PauseController.GamePaused);
        });
        widgets.ResumeButton.OnClick.AddListener(() =>
        {
            // The pause was opened by the pause button's first press; its second press resumes
            // and resets the counter. Should the counter be anywhere else, resume directly.
            if (pause.pauseactive == 1)
            {
                pause.OnPause();
            }
            else
            {
                pause.ClosePanel();
            }

            panel.SetActive(PauseController.GamePaused);
        });
        widgets.SpeedButton.OnClick.AddListener(pause.SpeedOn);
        widgets.MenuButton.OnClick.AddListener(back.LoadMainMenu);
    }

    /// <summary>
    /// The level's sound: the music object, clicks on both canvases, the sound button on the pause
    /// panel (its state applied when the level starts), and the hint, fanfare and whistle.
    /// </summary>
    private static LevelSounds LevelAudio(Runtime rt, LevelWidgets widgets, GameManager manager)
    {
        GameAudioContent.MusicObject(rt);
        AudioSource? sfx = rt.FindWithTag(Rotation.SfxTag)?.GetComponent<AudioSource>();
        GameAudioContent.Clicks(rt, widgets.Canvas, sfx);
        GameAudioContent.Clicks(rt, widgets.PausePanel.Transform.Parent!.GameObject, sfx);
        GameAudioContent.SoundButton(rt, widgets.PausePanel, widgets.Canvas, UiStyle.Center, new Vector2(0, -420), UiStyle.TouchTarget,
            IslandTheme.Snow.Accent, tooltipAt: new Vector2(0, -(UiStyle.TouchTarget * 0.5f + 10f + GameAudioContent.TooltipSize.Y * 0.5f)));

        SoundBank bank = GameSounds.BankOf(rt);
        GameObject soundsObject = rt.CreateObject("LevelSounds");
        LevelSounds sounds = soundsObject.AddComponent<LevelSounds>();
        sounds.effects = sfx;

        // The whistle has a source of its own in the train's group: the train's source keeps its chuffs going.
        AudioSource whistle = soundsObject.AddComponent<AudioSource>();
        whistle.Output = GameSounds.MixerOf(rt).Train;
        whistle.Volume = 0.8f;
        sounds.train = whistle;
        sounds.hint = bank.Hint;
        sounds.solved = bank.Solved;
        sounds.whistle = bank.Whistle;
        sounds.fade = bank.Fade;
        return sounds;
    }

    internal static void CameraBehaviours(Camera camera)
    {
        // Added last: the fit reads the camera after the board's dressing has framed it.
        camera.GameObject.AddComponent<CameraConst>();
        camera.GameObject.AddComponent<CameraZoom>();
    }
}
