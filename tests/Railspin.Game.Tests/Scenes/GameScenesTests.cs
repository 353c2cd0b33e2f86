/*
 * Loads scenes from the game's real build list without a screen and checks their order, their
 * contents, the camera's framing and the reuse of meshes. Most tests create a LevelHost, load a
 * scene by index or name, step some frames so the components can start, and then query the
 * runtime. The start scene holds index 0, so a story level's build index equals the number in its
 * scene name. The test without a manifest needs other resources, so it builds its own host and
 * does the unloading and resetting that LevelHost would otherwise do.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Scenes;

namespace Railspin.Game.Tests.Scenes;

/// <summary>
/// xUnit runs classes of one collection one after another. DamagedLevelTests is in the same
/// collection, and both change the static GameManager.state, so running them in parallel would let
/// them disturb each other.
/// </summary>
[Collection("GameStatics")]
public sealed class GameScenesTests
{
    /// <summary>
    /// The order counts: the list is compared as a sequence with everything that follows the story
    /// levels.
    /// </summary>
    private static readonly string[] Named =
    {
        "ArcLvlDesert", "ArcLvlForest", "ArcLvlRuins", "ArcLvlSnowtime",
        "MainMenu", "StartMenu", "ForestMenu", "DesertMenu", "RuinsMenu", "SnowtimeMenu",
        "Endless", "Daily", "Workshop", "WorkshopPlay",
    };

    /// <summary>
    /// Index 0 is the start scene, 1 to 127 are the story levels and the 14 named scenes start at
    /// 128. Because the whole rest of the list must equal the names, a scene added at the end fails
    /// here too, and the list must hold exactly 142.
    /// </summary>
    [Fact]
    public void Build_list_has_the_start_scene_the_story_levels_in_order_and_the_named_scenes()
    {
        IReadOnlyList<SceneDefinition> list = GameScenes.CreateBuildList();
        Assert.Equal(MenuScenes.StartSceneName, list[0].Name);
        for (int i = 1; i <= 127; i++)
        {
            Assert.Equal("Level" + i, list[i].Name);
        }

        Assert.Equal(Named, list.Skip(128).Select(s => s.Name));
    }

    /// <summary>
    /// One host goes through all scenes in turn, so this also covers leaving each scene for the
    /// next. Failures are collected instead of asserted at once, so a single run names every broken
    /// scene.
    /// </summary>
    [Fact]
    public void Every_scene_of_the_build_list_loads_and_runs_without_an_error_line()
    {
        using var level = new LevelHost();
        int count = level.Runtime.Scenes.SceneCountInBuildSettings;
        var failures = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // Emptied before each load, so that the errors read afterwards belong to this scene
            // alone.
            level.Runtime.Log.ClearMemory();
            level.Host.LoadScene(i);
            level.Host.Step(3);
            failures.AddRange(level.Errors.Select(e => $"{level.Runtime.Scenes.ActiveScene.Name}: {e}"));
        }

        Assert.Empty(failures);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level127")]
    [InlineData("ArcLvlSnowtime")]
    public void A_level_holds_what_its_components_expect(string scene)
    {
        using var level = new LevelHost();
        level.Host.LoadScene(scene);
        level.Host.Step(1);
        Runtime rt = level.Runtime;

        // Templates for codes 0 to 5; the rotatable ones turn fast enough, make a sound and can be tapped.
        var map = (Behaviour?)rt.FindObjectOfType<Map>() ?? rt.FindObjectOfType<InfinityMap>();
        // Either map component will do, but the template array has to be read through the concrete
        // type. If the scene has neither, this line throws.
        GameObject?[] templates = map is Map m ? m.rails : ((InfinityMap)map!).rails;
        Assert.Equal(6, templates.Length);
        Assert.All(templates, t => Assert.NotNull(t?.GetComponent<MeshRenderer>()?.Mesh));
        // Indexed by rail code: 0 is "RailRow", 1 has no tag, 2 is "XRail". If the rotatable range
        // grew past code 2, the lookup below would run off the end until a tag is added here.
        string[] tags = { "RailRow", GameObject.Untagged, "XRail" };
        for (int code = 0; code < 6; code++)
        {
            Rotation? rotation = templates[code]!.GetComponent<Rotation>();
            if (code <= RailTypes.Crossing)
            {
                Assert.NotNull(rotation);
                Assert.True(rotation.rotationSpeed >= 360f);
                Assert.NotNull(rotation._clip);
                Assert.NotNull(templates[code]!.GetComponent<BoxCollider>());
                Assert.Equal(tags[code], templates[code]!.Tag);
            }
            else
            {
                Assert.Null(rotation);
            }
        }

        // The puzzle manager on the holder tagged "RailsHold", which holds every rotatable piece.
        GameObject holder = rt.FindWithTag("RailsHold")!;
        GameManager manager = holder.GetComponent<GameManager>()!;
        Assert.Same(holder, manager.railsHolder);
        Assert.NotNull(manager.audioMixer);
        Assert.True(holder.Transform.ChildCount > 0);
        // The manager's total has to agree with the pieces really under the holder, so a piece
        // that cannot be rotated must not be parented there.
        Assert.Equal(holder.Transform.ChildCount, manager.totalRails);
        Assert.NotNull(rt.FindWithTag("SFX")!.GetComponent<AudioSource>());

        // The train stands placed, with its carriages 3 and 6 units behind the locomotive.
        Train train = rt.FindObjectOfType<Train>()!;
        Assert.True(train.IsPlaced);
        Assert.Equal(3f, train.delta_one, 4);
        Assert.Equal(6f, train.delta_two, 4);
        Assert.NotNull(train.GameObject.GetComponent<AudioSource>());
        Assert.NotNull(train.trainMove);
        Assert.NotSame(train.train, train.carriageOne);

        // Interface: the key counter, the transition's overlay and the camera behaviours.
        Assert.Equal("5/5", rt.FindObjectOfType<KeyText>()!.text!.Value);
        // Two different components can run the transition; the overlay is taken from whichever the
        // scene has, and the result is null only if neither supplies one.
        CanvasGroup? overlay = rt.FindObjectOfType<leveltrans>()?.canvasGroup ?? rt.FindObjectOfType<entity_leveltrans>()?.canvasGroup;
        Assert.NotNull(overlay);
        Camera camera = rt.MainCamera!;
        Assert.NotNull(camera.GameObject.GetComponent<CameraConst>());
        Assert.NotNull(camera.GameObject.GetComponent<CameraZoom>());
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// Build index 64 is labelled 63 of 126: both numbers are one lower than the index and the 127
    /// story levels. The key is checked twice, in the counter on screen and in the stored
    /// preference, since one could change without the other.
    /// </summary>
    [Fact]
    public void The_level_label_shows_the_story_number_and_the_hint_button_spends_a_key()
    {
        using var level = new LevelHost();
        level.Host.LoadScene(64);
        // At the host's frame time of 1/60 second, 100 steps are about 1.7 seconds of game time.
        level.Host.Step(100);
        Runtime rt = level.Runtime;
        Assert.Equal("#63/126", rt.Find("LevelIndex")!.GetComponent<Text>()!.Value);

        Button hint = rt.Find("HintButton")!.GetComponent<Button>()!;
        level.Host.Press(hint);
        Assert.Equal("4/5", rt.FindObjectOfType<KeyText>()!.text!.Value);
        Assert.Equal(4, rt.Prefs.GetInt("HintKeys"));
    }

    [Fact]
    public void The_camera_frames_the_largest_board_inside_the_screen_between_the_bars()
    {
        using var level = new LevelHost();
        level.Host.LoadScene(127);
        level.Host.Step(1);
        Runtime rt = level.Runtime;
        Camera camera = rt.MainCamera!;
        var corners = new List<Vector3>();
        GameObject holder = rt.FindWithTag("RailsHold")!;
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            Vector3 c = holder.Transform.GetChild(i).Position;
            foreach (float dx in new[] { -2f, 2f })
            {
                foreach (float dz in new[] { -2f, 2f })
                {
                    // A piece's position is the centre of a cell 4 units wide, so its corners lie
                    // 2 units away along x and z: a piece at (8, 0, 12) adds x 6 and 10 with z 10
                    // and 14. Testing centres alone would let the outer half cells be cut off.
                    corners.Add(c + new Vector3(dx, 0, dz));
                }
            }
        }

        // On the 1080 × 1920 design screen the board stays clear of the top bar and the bottom buttons,
        // and far rows (+x) are higher on the screen and drawn smaller than near ones.
        foreach (Vector3 p in corners)
        {
            Vector3 s = camera.WorldToScreenPoint(p);
            Assert.InRange(s.X, 0f, 1080f);
            // Leaves 200 pixels free at both ends, so y must be between 200 and 1720.
            Assert.InRange(s.Y, 200f, 1920f - 200f);
        }

        float minX = corners.Min(p => p.X), maxX = corners.Max(p => p.X), midZ = corners.Average(p => p.Z);
        Vector3 near = camera.WorldToScreenPoint(new Vector3(minX, 0, midZ)), far = camera.WorldToScreenPoint(new Vector3(maxX, 0, midZ));
        // Screen y grows downwards, so the higher row has the smaller value.
        Assert.True(far.Y < near.Y);
        // Measures a cell's width on screen from two points 4 units apart along z in the same row.
        // With a near width of 100 pixels the far one must lie strictly between 70 and 100:
        // narrower, as perspective demands, but not so small that it is hard to tap. The check
        // also fails if +z ran to the left, because both widths would then be negative.
        float nearCell = camera.WorldToScreenPoint(new Vector3(minX, 0, midZ + 4)).X - near.X;
        float farCell = camera.WorldToScreenPoint(new Vector3(maxX, 0, midZ + 4)).X - far.X;
        Assert.True(farCell < nearCell && farCell > nearCell * 0.7f, $"cell widths near {nearCell}, far {farCell}");
    }

    [Fact]
    public void Without_the_level_manifest_a_story_level_logs_it_once_and_is_built_from_its_resources_by_name()
    {
        string res = Path.Combine(AppContext.BaseDirectory, "Resources");
        using var host = new Railspin.Engine.Hosting.HeadlessHost(new Railspin.Engine.Hosting.HeadlessOptions
        {
            BuildList = GameScenes.CreateBuildList(),
            // Everything but the manifest: the maps, the path tables, the interface's language tables and the sounds.
            Resources = new TextResources(Path.Combine(res, "Maps"), Path.Combine(res, "Paths"), Path.Combine(res, "Localization"), Path.Combine(res, "Audio")),
        });
        try
        {
            host.LoadScene(3);
            host.Step(2);
            // Single fails on zero lines as well as on two, so the missing manifest must be
            // reported exactly once and nothing else may go wrong.
            Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("level manifest", host.Log.Lines.Single(l => l.Level == LogLevel.Error).Text);
            // With no manifest to name the map, the name follows from the build index: 3 gives
            // "LVL3".
            Assert.Equal("LVL3", host.Runtime.FindObjectOfType<Map>()!.mapName);
            Assert.NotEmpty(host.Runtime.FindObjectOfType<Map>()!.railsMap);
            Assert.True(host.Runtime.FindObjectOfType<Train>()!.IsPlaced);
        }
        finally
        {
            // Runs even if an assertion failed, and before the using declaration disposes the host
            // at the end of the method. The scene is unloaded first, so nothing in it can change
            // the static state after the reset.
            host.LoadScene("Empty", _ => { });
            GameManager.state = GameState.Playing;
        }
    }

    /// <summary>
    /// Sets are used because many renderers share one mesh and their order does not matter. The
    /// first set is filled before the second load; a mesh built anew by that load would be missing
    /// from it and fail the comparison.
    /// </summary>
    [Fact]
    public void Reloading_a_level_shares_the_meshes_made_the_first_time()
    {
        using var level = new LevelHost();
        level.Host.LoadScene(5);
        var first = level.Runtime.Renderers.Select(r => r.Mesh).ToHashSet();
        level.Host.LoadScene(5);
        var second = level.Runtime.Renderers.Select(r => r.Mesh).ToHashSet();
        Assert.Equal(first, second);
    }
}
