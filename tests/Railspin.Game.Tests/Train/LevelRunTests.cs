using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Tests.Boards;
using static Railspin.Game.Tests.TrainMotion.TrainScene;

namespace Railspin.Game.Tests.TrainMotion;

/// <summary>A whole level scene: a board from its map file, the train from its path table, and the run.</summary>
[Collection("GameStatics")]
public sealed class LevelRunTests : GameStaticsTest
{
    [Fact]
    public void A_level_builds_its_board_places_the_train_and_once_solved_drives_it_to_the_end()
    {
        // Start rail, straight, a curve from -x to -z, straight along z, a curve from +z to +x, straight, end piece.
        Piece[] track =
        {
            new(5, 0, 0, 0), new(0, 4, 0, 0), new(1, 8, 0, 0), new(0, 8, 0, -4, Ry: 90),
            new(1, 8, 0, -8, Ry: 180), new(0, 12, 0, -8), new(3, 16, 0, -8),
        };
        Map map = null!;
        using TrainScene s = TrainScene.Create(
            RailFiles.Path(track), "top",
            files: f => f.With("Level1", RailFiles.Map(track)),
            more: rt =>
            {
                map = rt.CreateObject("Board").AddComponent<Map>();
                map.rails = BoardBuilderTests.Templates(rt);
                map.Rails = rt.CreateObject("RailsHold");
                map.mapName = "Level1";
            });

        Assert.Equal(7, map.railsMap.Count);
        Assert.Equal(new Vector3(8, 0, -8), map.railsMap[4].Transform.Position);
        Assert.Equal(180f, map.railsMap[4].Transform.EulerAngles.Y, 3);

        s.Host.Step(30); // placed, and waiting for the board
        Assert.Equal(Vector3.Zero, Pos(s.Loco));
        Assert.Equal(new Vector3(-6, 0, 0), Pos(s.Two));

        GameManager.state = GameState.Running;
        var path = new List<Vector3>();
        int ticks = 0;
        while (TransCount == 0 && ticks < 400)
        {
            s.Host.Step();
            ticks++;
            path.Add(Pos(s.Loco));
        }

        Assert.Equal(1, TransCount);
        Assert.Equal(GameState.Finish, GameManager.state);
        // 6 + 12 + 8 + 12 + 8 + 12 + 12 ticks of pieces, 18 of run-out, the tick that ends the tasks and the announcing one.
        Assert.Equal(90, ticks);
        Assert.Contains(path, p => Vector3.Distance(p, new Vector3(8, 0, -2)) < 0.05f); // out of the first curve
        Assert.Contains(path, p => Vector3.Distance(p, new Vector3(10, 0, -8)) < 0.05f); // out of the second curve
        Assert.Equal(new Vector3(24, 0, -8), Pos(s.Loco));
        Assert.Equal(new Vector3(21, 0, -8), Pos(s.One));
        Assert.Equal(new Vector3(18, 0, -8), Pos(s.Two));
        Assert.Equal(0f, Yaw(s.Loco), 2);
        Assert.Equal(0f, Yaw(s.One), 2);
        Assert.Equal(180f, Yaw(s.Two), 2);
        Assert.Equal(0, s.Host.Log.CountErrors());

        s.Host.Step(20);
        Assert.Equal(1, TransCount);
    }
}
