/*
 * Lets AutoPlayer play small boards from start to finish and checks that it wins with as few taps
 * as possible. Each test writes its maps to a temporary folder, which TextResources serves to
 * scenes built by Level; the player is then attached and the host stepped until the game state
 * becomes Running. FewestTaps works out the ideal count from the yaws on the board and a table of
 * right yaws, so it has to be called before the first tap. Events and game state are static, hence
 * the shared collection and the reset before and after each test.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Game.Tests;

[Collection("GameStatics")]
public sealed class AutoPlayerTests : IDisposable
{
    // Two small boards laid out by hand: a start rail, straights, curves and a crossing.
    private const string LevelOne = """
        {"data":[
          {"level_0":1,"index":1,"type":5,"x":"0","y":"0","z":"0","Ry":"90","Rx":"0","Rz":"0"},
          {"level_0":2,"index":2,"type":0,"x":"4","y":"0","z":"0","Ry":"90","Rx":"0","Rz":"0"},
          {"level_0":3,"index":3,"type":1,"x":"8","y":"0","z":"0","Ry":"180","Rx":"0","Rz":"0"},
          {"level_0":4,"index":4,"type":2,"x":"8","y":"0","z":"4","Ry":"0","Rx":"0","Rz":"0"},
          {"level_0":5,"index":5,"type":1,"x":"8","y":"0","z":"8","Ry":"270","Rx":"0","Rz":"0"},
          {"level_0":6,"index":6,"type":0,"x":"4","y":"0","z":"8","Ry":"0","Rx":"0","Rz":"0"}
        ]}
        """;

    private const string LevelTwo = """
        {"data":[
          {"level_0":1,"index":1,"type":5,"x":"0","y":"0","z":"4","Ry":"0","Rx":"0","Rz":"0"},
          {"level_0":2,"index":2,"type":1,"x":"4","y":"0","z":"4","Ry":"90","Rx":"0","Rz":"0"},
          {"level_0":3,"index":3,"type":1,"x":"4","y":"0","z":"0","Ry":"0","Rx":"0","Rz":"0"},
          {"level_0":4,"index":4,"type":0,"x":"8","y":"0","z":"0","Ry":"270","Rx":"0","Rz":"0"}
        ]}
        """;

    /// <summary>
    /// A GUID in the name gives each test its own folder, so one test's map files and clean-up
    /// cannot touch another's.
    /// </summary>
    private readonly string _dir;

    public AutoPlayerTests()
    {
        GameEvents.ResetStatics();
        _dir = Path.Combine(Path.GetTempPath(), "railspin-autoplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        // The file name without its extension is the mapName that Level hands to the map.
        File.WriteAllText(Path.Combine(_dir, "AutoLevel1.json"), LevelOne);
        File.WriteAllText(Path.Combine(_dir, "AutoLevel2.json"), LevelTwo);
    }

    public void Dispose()
    {
        GameEvents.ResetStatics();
        Directory.Delete(_dir, recursive: true);
    }

    private static GameObject Template(Runtime rt, string name, string tag, bool rotatable)
    {
        GameObject t = rt.CreateTemplate(name);
        t.Tag = tag;
        // A press finds a piece by a ray from the camera, so each needs a collider. Pieces stand 4
        // apart, and a width of 3.8 leaves a gap of 0.2 between neighbours.
        t.AddComponent<BoxCollider>().Size = new Vector3(3.8f, 0.5f, 3.8f);
        if (rotatable)
        {
            // Only pieces with this component can be turned, and they are the ones FewestTaps
            // counts; the start rail goes without.
            t.AddComponent<Rotation>().rotationSpeed = 360f;
        }

        return t;
    }

    /// <summary>
    /// Builds the least a playable level needs: a camera, the manager, a map with its piece
    /// templates, and a black cover with the transition that fades it.
    /// </summary>
    private static void Level(Runtime rt, string mapName)
    {
        GameObject cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(4, 40, 4);
        // The camera looks straight down on the middle of the board, so the vertical axis is
        // parallel to the view and cannot serve as its up direction; X is used instead.
        cam.AddComponent<Camera>().LookAt(new Vector3(4, 0, 4), Vector3.UnitX);

        GameObject holder = rt.CreateObject("RailsHolder");
        GameObject manager = rt.CreateObject("GameManager");
        manager.Tag = "RailsHold";
        manager.AddComponent<GameManager>().railsHolder = holder;

        Map map = rt.CreateObject("Map").AddComponent<Map>();
        // The maps use the types 0, 1, 2 and 5, which are the filled places of this array; the
        // order has to be kept and the empty places stay null.
        map.rails = new[]
        {
            Template(rt, "railrow", "RailRow", true),
            Template(rt, "crail", "Untagged", true),
            Template(rt, "xrail", "XRail", true),
            null,
            null,
            Template(rt, "StatRail", "Untagged", false),
        };
        map.Rails = holder;
        map.mapName = mapName;

        GameObject canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject fade = canvas.CreateChild("Fade");
        fade.AddComponent<RectTransform>().Stretch();
        fade.AddComponent<Image>().Color = Color.Black;
        rt.CreateObject("Transition").AddComponent<leveltrans>().canvasGroup = fade.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// The position in BuildList is the build index: LoadScene(1) opens Level1, and Level2 follows
    /// it as index 2. The empty Level3 gives the second level a successor as well.
    /// </summary>
    private HeadlessHost Host(ulong seed) => new(new HeadlessOptions
    {
        Seed = seed,
        Resources = new TextResources(_dir),
        BuildList = new[]
        {
            new SceneDefinition("Start", _ => { }),
            new SceneDefinition("Level1", rt => Level(rt, "AutoLevel1")),
            new SceneDefinition("Level2", rt => Level(rt, "AutoLevel2")),
            new SceneDefinition("Level3", _ => { }),
        },
    });

    /// <summary>
    /// The fewest quarter turns, forward or back, that make every rotatable piece right, from the yaws
    /// shown now: the built-in player turns a piece back (a right click) when that is shorter.
    /// </summary>
    private static int FewestTaps(Runtime rt, Dictionary<(int X, int Z), float> solved)
    {
        var pieces = new List<Rotation>();
        rt.FindObjectsOfType(pieces);
        int total = 0;
        foreach (Rotation piece in pieces)
        {
            Vector3 p = piece.Transform.Position;
            // Positions are rounded to whole numbers to serve as keys; a rotatable piece that is
            // missing from the table makes the lookup throw.
            float correct = solved[((int)MathF.Round(p.X), (int)MathF.Round(p.Z))];
            // The difference in quarter turns, brought into 0..3. With 0 correct and 270 shown it
            // is -3, the remainder stays -3 because C# keeps the sign, and adding 4 gives 1.
            int quarters = (((int)MathF.Round((correct - piece.Transform.EulerAngles.Y) / 90f)) % 4 + 4) % 4;
            // A crossing is right at every quarter, and a straight looks the same after a half
            // turn, so only an odd difference costs it one tap. Other pieces go the shorter way: 3
            // quarters forward are 1 back.
            total += piece.GameObject.Tag switch
            {
                "XRail" => 0,
                "RailRow" => quarters % 2,
                _ => Math.Min(quarters, 4 - quarters),
            };
        }

        return total;
    }

    /// <summary>
    /// The yaws repeat the Ry values of LevelOne by (x, z). The start rail at (0, 0) is left out
    /// because it cannot be turned.
    /// </summary>
    private static readonly Dictionary<(int, int), float> SolvedOne = new()
    {
        [(4, 0)] = 90,
        [(8, 0)] = 180,
        [(8, 4)] = 0,
        [(8, 8)] = 270,
        [(4, 8)] = 0,
    };

    /// <summary>
    /// The same for LevelTwo, whose start rail stands at (0, 4).
    /// </summary>
    private static readonly Dictionary<(int, int), float> SolvedTwo = new()
    {
        [(4, 4)] = 90,
        [(4, 0)] = 0,
        [(8, 0)] = 270,
    };

    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(12345UL)]
    public void It_solves_a_board_by_taps_with_the_fewest_turns(ulong seed)
    {
        using HeadlessHost host = Host(seed);
        host.Runtime.Prefs.SetInt("LevelComplete", 1);
        host.LoadScene(1);
        AutoPlayer player = AutoPlayer.Attach(host.Runtime);
        host.Step();
        // Counted after one frame, while the opening fade still holds the player back, so no tap
        // has changed the yaws yet.
        int fewest = FewestTaps(host.Runtime, SolvedOne);

        Assert.True(host.StepUntil(() => GameManager.state == GameState.Running, 3000), "the board was not solved");
        Assert.Equal("AutoLevel1", player.LevelMapName);
        Assert.Equal(fewest, player.Taps);
        Assert.False(host.Runtime.LastPressHitUi); // the taps went through the camera ray to a piece
        Assert.NotNull(host.Runtime.LastPressTarget?.GetComponent<Rotation>());
        // The stored progress was 1 before the level, so solving it has raised it by one.
        Assert.Equal(2, host.Runtime.Prefs.GetInt("LevelComplete"));
        var pieces = new List<Rotation>();
        host.Runtime.FindObjectsOfType(pieces);
        Assert.All(pieces, p => Assert.True(p.isCorrect));
    }

    [Fact]
    public void It_waits_until_the_level_has_faded_in()
    {
        using HeadlessHost host = Host(3);
        host.LoadScene(1);
        AutoPlayer player = AutoPlayer.Attach(host.Runtime);
        host.Step(60); // the opening fade takes 80 frames
        // At frame 60 the fade is still running, so a tap here would mean the player did not wait
        // for it.
        Assert.Equal(0, player.Taps);
        Assert.True(host.StepUntil(() => GameManager.state == GameState.Running, 3000));
    }

    [Fact]
    public void It_clicks_beside_an_interface_element_that_covers_a_piece()
    {
        using HeadlessHost host = Host(9);
        host.LoadScene(1);
        Runtime rt = host.Runtime;
        Camera camera = rt.MainCamera!;
        GameObject canvas = rt.Find("Canvas")!;
        foreach ((int x, int z) in SolvedOne.Keys)
        {
            // The height 0.25 is half that of the collider, so the point lies on the top face of
            // the piece, where a click at its middle would land.
            Vector3 screen = camera.WorldToScreenPoint(new Vector3(x, 0.25f, z));
            GameObject cover = Ui.Element(rt, "Cover", canvas, Vector2.Zero, rt.ScreenToCanvas(new Vector2(screen.X, screen.Y)), new Vector2(60, 60));
            cover.AddComponent<Image>();
        }

        AutoPlayer player = AutoPlayer.Attach(rt);
        host.Step();
        int fewest = FewestTaps(rt, SolvedOne);
        Assert.True(host.StepUntil(() => GameManager.state == GameState.Running, 3000));
        // The covers must not cost extra taps: the count equals that of an open board.
        Assert.Equal(fewest, player.Taps);
    }

    [Fact]
    public void A_board_that_stands_right_but_was_never_checked_is_nudged()
    {
        // Only a crossing, which is right from the start; the manager starts after it, so no
        // arrival is ever announced to it until a piece is turned.
        File.WriteAllText(Path.Combine(_dir, "AutoLevel3.json"), """
            {"data":[{"level_0":1,"index":1,"type":2,"x":"4","y":"0","z":"4","Ry":"0","Rx":"0","Rz":"0"}]}
            """);
        using HeadlessHost host = Host(2);
        // This scene is not in the build list; it is loaded by name with its own builder.
        host.LoadScene("Crossing", rt =>
        {
            Level(rt, "AutoLevel3");
            rt.Find("GameManager")!.GetComponent<GameManager>()!.Enabled = false;
        });
        host.Step();
        host.Runtime.Find("GameManager")!.GetComponent<GameManager>()!.Enabled = true;
        host.Step(200);
        Assert.Equal(GameState.Playing, GameManager.state); // left alone, the level would never end

        AutoPlayer player = AutoPlayer.Attach(host.Runtime);

        Assert.True(host.StepUntil(() => GameManager.state == GameState.Running, 600));
        // A crossing is right at every quarter turn, so a single tap is enough to have the board
        // checked.
        Assert.Equal(1, player.Taps);
    }

    [Fact]
    public void It_stays_for_the_following_levels()
    {
        using HeadlessHost host = Host(5);
        host.Runtime.Prefs.SetInt("LevelComplete", 1);
        host.LoadScene(1);
        AutoPlayer player = AutoPlayer.Attach(host.Runtime);
        Assert.True(host.StepUntil(() => GameManager.state == GameState.Running, 3000));

        GameEvents.RaiseOnTrans(); // the train's run has ended
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveScene.BuildIndex == 2, 200));
        host.Step();
        // Taps keeps counting across levels, so the second board is measured as a difference from
        // here.
        int before = player.Taps;
        // Needs the frame stepped above, after which the pieces of the new level can be found and
        // are still untouched.
        int fewest = FewestTaps(host.Runtime, SolvedTwo);
        Assert.True(host.StepUntil(() => GameManager.state == GameState.Running, 3000));
        Assert.Equal("AutoLevel2", player.LevelMapName);
        Assert.Equal(fewest, player.Taps - before);
        Assert.Equal(3, host.Runtime.Prefs.GetInt("LevelComplete"));
    }
}
