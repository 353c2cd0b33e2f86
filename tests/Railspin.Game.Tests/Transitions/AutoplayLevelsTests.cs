/*
 * Plays whole levels without a window, from the first tap to the load of the next scene, using the
 * shipped resources. Level builds one scene by hand with camera, board, train, loader, label and
 * fade overlay, in a story or an arcade form. Each test puts such scenes in a build list, attaches
 * the AutoPlayer, loads the first level and steps the host until the next scene is active.
 * Progress is then read from the preferences, and the log must hold no error.
 */
using System.Numerics;
using System.Text.Json;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Game.Tests;

/// <summary>
/// The built-in player on the levels that ship: it solves the board by taps, the train drives the
/// finished track, the level fades and the next one loads with the progress advanced.
/// </summary>
[Collection("GameStatics")]
public sealed class AutoplayLevelsTests : IDisposable
{
    /// <summary>
    /// Runs before each test, so a leftover subscriber from an earlier runtime cannot react to this
    /// one's events.
    /// </summary>
    public AutoplayLevelsTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    private sealed record StoryLevel(string MapName, string PathName, string Flag, float Speed, int StartIndex, Vector3 Centre);

    /// <summary>
    /// Reads the story levels from the manifest beside the test assembly, in file order. A missing
    /// property throws, so a changed manifest fails the test at once. Only the first entry of
    /// dataNames is used as the path.
    /// </summary>
    private static List<StoryLevel> Manifest()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Resources", "LevelManifest.json");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
        var levels = new List<StoryLevel>();
        foreach (JsonElement e in doc.RootElement.GetProperty("story").EnumerateArray())
        {
            JsonElement b = e.GetProperty("bounds");
            // The midpoint of the bounds at height 0: minX = -2 and maxX = 10 would give x = 4.
            var centre = new Vector3(
                (b.GetProperty("minX").GetSingle() + b.GetProperty("maxX").GetSingle()) / 2, 0,
                (b.GetProperty("minZ").GetSingle() + b.GetProperty("maxZ").GetSingle()) / 2);
            levels.Add(new StoryLevel(e.GetProperty("mapName").GetString()!, e.GetProperty("dataNames")[0].GetString()!,
                e.GetProperty("flag").GetString()!, e.GetProperty("Speed").GetSingle(), e.GetProperty("Startindex").GetInt32(), centre));
        }

        return levels;
    }

    /// <summary>
    /// Makes a rail template. Only a rotatable one carries a Rotation component; the others stay as
    /// the map lays them.
    /// </summary>
    private static GameObject Template(Runtime rt, string name, string tag, bool rotatable)
    {
        GameObject t = rt.CreateTemplate(name);
        t.Tag = tag;
        t.AddComponent<BoxCollider>().Size = new Vector3(3.9f, 0.4f, 3.9f);
        if (rotatable)
        {
            t.AddComponent<Rotation>().rotationSpeed = 360f;
        }

        return t;
    }

    /// <summary>
    /// Story and arcade scenes differ in three places here: the loader, the map component and the
    /// transition component. The rest is common to both.
    /// </summary>
    private static void Level(Runtime rt, StoryLevel level, bool arcade = false)
    {
        GameObject cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = level.Centre + new Vector3(0, 50, 0);
        // The camera looks straight down from 50 units above the centre, parallel to the y axis,
        // so the x axis serves as the up direction.
        cam.AddComponent<Camera>().LookAt(level.Centre, Vector3.UnitX);
        cam.AddComponent<CameraConst>();
        cam.AddComponent<CameraZoom>();

        GameObject holder = rt.CreateObject("RailsHolder");
        GameObject manager = rt.CreateObject("GameManager");
        manager.Tag = "RailsHold";
        manager.AddComponent<GameManager>().railsHolder = holder;

        // Both map components receive this array as it stands, so its order and length hold for
        // story and arcade levels alike.
        GameObject?[] templates =
        {
            Template(rt, "railrow", "RailRow", true),
            Template(rt, "crail", "Untagged", true),
            Template(rt, "xrail", "XRail", true),
            Template(rt, "trail", "Untagged", false),
            Template(rt, "trail2", "Untagged", false),
            Template(rt, "StatRail", "Untagged", false),
        };

        GameObject trainObject = rt.CreateObject("Train");
        Train train = trainObject.AddComponent<Train>();
        train.flag = level.Flag;
        train.Speed = level.Speed;
        train.Startindex = level.StartIndex;
        train.train = rt.CreateObject("loco");
        train.carriageOne = rt.CreateObject("carriage1");
        // The locomotive keeps its default position, so these offsets give the carriages' spacings
        // of 3 and 6.
        train.carriageOne.Transform.Position = new Vector3(-3, 0, 0);
        train.carriageTwo = rt.CreateObject("carriage2");
        train.carriageTwo.Transform.Position = new Vector3(-6, 0, 0);
        if (arcade)
        {
            // The arcade map is handed the train and the loader directly, while the story map gets
            // only its map name and the path name goes to the loader.
            InfinityDataBase loader = rt.CreateObject("DataBase").AddComponent<InfinityDataBase>();
            loader.data_names.Add("");
            loader.car1 = trainObject;
            InfinityMap map = rt.CreateObject("Map").AddComponent<InfinityMap>();
            map.rails = templates;
            map.Rails = holder;
            map.curent_train = train;
            map.data_load = loader;
        }
        else
        {
            DataBase loader = rt.CreateObject("DataBase").AddComponent<DataBase>();
            loader.data_names.Add(level.PathName);
            loader.car1 = trainObject;
            Map map = rt.CreateObject("Map").AddComponent<Map>();
            map.rails = templates;
            map.Rails = holder;
            map.mapName = level.MapName;
        }

        GameObject canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject label = Ui.Element(rt, "LevelIndex", canvas, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(300, 100));
        label.AddComponent<Text>();
        label.AddComponent<LevelIndex>();
        // A black image stretched over the canvas. Its CanvasGroup is what the transition
        // component fades.
        GameObject fade = canvas.CreateChild("Fade");
        fade.AddComponent<RectTransform>().Stretch();
        fade.AddComponent<Image>().Color = Color.Black;
        CanvasGroup group = fade.AddComponent<CanvasGroup>();
        if (arcade)
        {
            rt.CreateObject("Transition").AddComponent<entity_leveltrans>().canvasGroup = group;
        }
        else
        {
            rt.CreateObject("Transition").AddComponent<leveltrans>().canvasGroup = group;
        }
    }

    [Fact]
    public void Two_story_levels_are_played_through_and_the_third_opens()
    {
        List<StoryLevel> levels = Manifest();
        // The start scene takes build index 0, so story level n has build index n, which the waits
        // below rely on.
        var scenes = new List<SceneDefinition> { new("Start", _ => { }) };
        for (int i = 0; i < 3; i++)
        {
            // The scene callback runs later, when the level loads. A local per pass keeps the
            // right level for it, whereas capturing i would give 3 in each callback.
            StoryLevel level = levels[i];
            scenes.Add(new SceneDefinition("Level" + (i + 1), rt => Level(rt, level)));
        }

        using var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = 42,
            Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
            BuildList = scenes,
        });
        // Progress starts at level 1, and each finished level must raise it by one: 2 after the
        // first, 3 after the second.
        host.Runtime.Prefs.SetInt("LevelComplete", 1);
        AutoPlayer player = AutoPlayer.Attach(host.Runtime);
        host.LoadScene(1);
        host.Step();
        Assert.Equal("#0/126", host.Runtime.Find("LevelIndex")!.GetComponent<Text>()!.Value);

        // The frame limit turns a board that is never solved, or a train that never arrives, into
        // a failed test instead of an endless loop.
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveScene.BuildIndex == 2, 20000), "level 1 was not finished");
        Assert.Equal(2, host.Runtime.Prefs.GetInt("LevelComplete"));
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveScene.BuildIndex == 3, 20000), "level 2 was not finished");
        Assert.Equal(3, host.Runtime.Prefs.GetInt("LevelComplete"));
        host.Step(); // the player takes up the new level at its next frame
        Assert.Equal("LVL3", player.LevelMapName);
        // Shows that the boards were solved by the player's taps and did not start out solved.
        Assert.True(player.Taps > 0);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_arcade_level_is_played_through_and_the_next_number_plays_in_the_next_arcade_scene()
    {
        // Level reads the map and path names only in its story branch, so they stay empty here.
        var arcadeBoard = new StoryLevel("", "", "", 35f, 0, new Vector3(6, 0, 6));
        var scenes = new List<SceneDefinition> { new("Start", _ => { }) };
        foreach (string name in TransitionScenes.Arcade)
        {
            // The four arcade scenes have the same content and differ only by name, which is
            // enough to see which one the transition chose.
            scenes.Add(new SceneDefinition(name, rt => Level(rt, arcadeBoard, arcade: true)));
        }

        using var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = 8,
            Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
            BuildList = scenes,
        });
        // Level number 1 at position 0 of the cycle, which is ArcLvlDesert. Finishing it must give
        // number 2 and position 1, ArcLvlForest.
        host.Runtime.Prefs.SetInt("CurentInfinityName", 1);
        host.Runtime.Prefs.SetInt("CurentArcadeIndex", 0);
        AutoPlayer player = AutoPlayer.Attach(host.Runtime);
        host.LoadScene("ArcLvlDesert");
        host.Step();
        Assert.Equal("ArcLVL1", player.LevelMapName);

        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveScene.Name == "ArcLvlForest", 20000), "arcade level 1 was not finished");
        Assert.Equal(2, host.Runtime.Prefs.GetInt("CurentInfinityName"));
        Assert.Equal(1, host.Runtime.Prefs.GetInt("CurentArcadeIndex"));
        // The player needs one frame in the new scene before it reports the new map.
        host.Step();
        Assert.Equal("ArcLVL2", player.LevelMapName);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
