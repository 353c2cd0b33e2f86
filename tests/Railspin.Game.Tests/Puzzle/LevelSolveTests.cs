/*
 * Builds a seven-piece track with a train, a camera, a key label and a GameManager, and follows a
 * solve through to the end of the drive. The constructor lays the scene, runs the start-ups and
 * collects the turnable pieces in _pieces. Each of the two tests solves the board in its own way
 * and then calls TrainStartsAtTheNextTickAndDrives, which needs the host to stand in the very
 * frame of the solve. Solved, subscribed to the static finish event, records the tick and the
 * train's state at that moment.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Tests.Boards;
using Railspin.Game.Tests.TrainMotion;

namespace Railspin.Game.Tests.Puzzle;

/// <summary>
/// A whole level from its map file and path table: the board builder clones the pieces, the
/// pieces start at random angles, and the board is solved by taps alone or by hints alone.
/// </summary>
[Collection("GameStatics")]
public sealed class LevelSolveTests : GameStaticsTest
{
    // Start rail, straight, a curve from -x to -z, straight along z, a curve from +z to +x, straight, end piece.
    private static readonly Piece[] Track =
    {
        new(5, 0, 0, 0), new(0, 4, 0, 0), new(1, 8, 0, 0), new(0, 8, 0, -4, Ry: 90),
        new(1, 8, 0, -8, Ry: 180), new(0, 12, 0, -8), new(3, 16, 0, -8),
    };

    private readonly TrainScene _scene;
    private readonly List<Rotation> _pieces = new();
    private long _solvedAtTick = -1;
    private bool _trainRanBeforeSolve;
    private int _finishes;
    private KeyText _keys = null!;

    public LevelSolveTests()
    {
        // Subscribed before the scene exists, so no finish goes uncounted. Solved reads _scene,
        // which is set only when Create returns, so the board must not be solved during the build.
        GameManager.OnFinish += Solved;
        _scene = TrainScene.Create(RailFiles.Path(Track), "top", files: f => f.With("Level1", RailFiles.Map(Track)), more: Lay);
        _scene.Host.Step(); // start-ups: the train is placed, the pieces turn to their start angles
        GameObject holder = _scene.Runtime.FindWithTag("RailsHold")!;
        // One entry is added per child without a check for a missing Rotation. The count of five
        // in the taps test stands for the three straights and two curves, the entries of kinds 0
        // and 1 in Track.
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            _pieces.Add(holder.Transform.GetChild(i).GameObject.GetComponent<Rotation>()!);
        }
    }

    private void Solved()
    {
        _finishes++;
        _solvedAtTick = _scene.Runtime.Time.FixedTickCount;
        _trainRanBeforeSolve = _scene.Train.IsLoadCorutines;
    }

    private void Lay(Runtime rt)
    {
        GameObject cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(8, 40, -4);
        Camera camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 20;
        // The camera looks straight down at the middle of the track, x 0 to 16 and z -8 to 0, so
        // that taps can hit the pieces. The view runs along Y, which is why X serves as the up
        // direction.
        camera.LookAt(new Vector3(8, 0, -4), Vector3.UnitX);

        GameObject sfx = rt.CreateObject("SFX");
        sfx.Tag = "SFX";
        sfx.AddComponent<AudioSource>();

        GameObject holder = rt.CreateObject("RailsHold");
        holder.Tag = "RailsHold";
        holder.AddComponent<GameManager>().railsHolder = holder;
        Map map = rt.CreateObject("Board").AddComponent<Map>();
        map.rails = PieceTemplates(rt);
        map.Rails = holder;
        // Has to match the name under which the constructor registers the map file.
        map.mapName = "Level1";

        GameObject canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject label = canvas.CreateChild("KeyLabel");
        label.AddComponent<Text>();
        _keys = label.AddComponent<KeyText>();
    }

    /// <summary>Straights, curves and crossings turn; the start rail and the other kinds stay put.</summary>
    private static GameObject?[] PieceTemplates(Runtime rt)
    {
        // The array index is the piece kind used in Track. Kinds 3 to 5 have no tag here and get a
        // collider but no Rotation, so they cannot be turned.
        string[] tags = { "RailRow", GameObject.Untagged, "XRail" };
        var templates = new GameObject?[6];
        for (int i = 0; i < templates.Length; i++)
        {
            GameObject t = rt.CreateTemplate("rail" + i);
            t.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 4);
            if (i < tags.Length)
            {
                t.Tag = tags[i];
                Rotation r = t.AddComponent<Rotation>();
                r.rotationSpeed = 360f;
                r._clip = PuzzleScene.TapClip;
            }

            templates[i] = t;
        }

        return templates;
    }

    [Fact]
    public void Taps_alone_solve_the_board_and_the_train_starts_at_the_next_fixed_tick()
    {
        Assert.Equal(5, _pieces.Count);
        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.Contains(_pieces, p => !p.isCorrect);
        foreach (Rotation p in _pieces)
        {
            for (int k = 0; k < 4 && !p.isCorrect; k++)
            {
                _scene.Host.Tap(p.GameObject); // through the camera ray onto the piece's collider
                // The second condition ends the wait when the last piece solves the board, since
                // its turn may stop short there.
                Assert.True(_scene.Host.StepUntil(() => !p.IsTurning || GameManager.state != GameState.Playing, 100));
            }

            Assert.True(p.isCorrect);
        }

        TrainStartsAtTheNextTickAndDrives();
    }

    [Fact]
    public void Hints_alone_solve_the_board_and_the_train_starts_at_the_next_fixed_tick()
    {
        int wrong = _pieces.Count(p => !p.isCorrect);
        Assert.InRange(wrong, 1, 5);
        GameManager manager = _scene.Runtime.FindObjectOfType<GameManager>()!;
        // The hints are given with no frame between them, so each call has to pick a piece that is
        // not yet under a hint.
        for (int k = 0; k < wrong; k++)
        {
            manager.RightRotate();
        }

        Assert.All(_pieces, p => Assert.True(p.isCorrect || p._isKeyUsed));
        Assert.Equal(5 - wrong, _keys.Keys);
        Assert.True(_scene.Host.StepUntil(() => GameManager.state != GameState.Playing, 200));
        Assert.All(_pieces, p => Assert.True(p.isCorrect));
        TrainStartsAtTheNextTickAndDrives();
    }

    private void TrainStartsAtTheNextTickAndDrives()
    {
        Assert.Equal(GameState.Running, GameManager.state);
        Assert.Equal(1, _finishes);
        Assert.False(_trainRanBeforeSolve);
        Vector3 standing = TrainScene.Pos(_scene.Loco);
        _scene.Host.Step();
        Assert.True(_scene.Train.IsLoadCorutines);
        Assert.Equal(_solvedAtTick + 1, _scene.Runtime.Time.FixedTickCount);
        Assert.NotEqual(standing, TrainScene.Pos(_scene.Loco));

        Assert.True(_scene.Host.StepUntil(() => TransCount > 0, 400));
        Assert.Equal(GameState.Finish, GameManager.state);
        // The end piece lies at x 16, so the locomotive is 8 units past it when the state is
        // Finish.
        Assert.Equal(new Vector3(24, 0, -8), TrainScene.Pos(_scene.Loco));
        Assert.Equal(1, _finishes);
        Assert.Equal(0, _scene.Host.Log.CountErrors());
    }

    public override void Dispose()
    {
        _scene.Host.LoadScene("unload", _ => { }); // the pieces and the manager leave the static events
        GameManager.OnFinish -= Solved;
        _scene.Dispose();
        base.Dispose();
    }
}
