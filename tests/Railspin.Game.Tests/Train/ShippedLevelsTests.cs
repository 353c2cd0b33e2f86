/*
 * Builds a bare scene for every level and lets the real train drive it from start to end. Levels
 * supplies the rows, from the manifest for story levels and by number for arcade ones. The test
 * wires the board, the path loader and the train together, works out the exit point of each piece
 * from the loaded path, and then steps the host while it ticks those points off in order. Static
 * game state and the static TransCount are involved, so the class shares the collection of the
 * other tests that use them.
 */
using System.Numerics;
using System.Text.Json;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Tests.Boards;

namespace Railspin.Game.Tests.TrainMotion;

/// <summary>Every level that ships: its board builds and the train drives its path to the end.</summary>
[Collection("GameStatics")]
public sealed class ShippedLevelsTests : GameStaticsTest
{
    private static readonly string ResourceDir = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static TheoryData<string, string, string, float, int, bool> Levels()
    {
        var data = new TheoryData<string, string, string, float, int, bool>();
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ResourceDir, "LevelManifest.json")));
        // Story speed, start index and direction come from the manifest, and only the first data
        // name of an entry is used as its path.
        foreach (JsonElement e in doc.RootElement.GetProperty("story").EnumerateArray())
        {
            data.Add(e.GetProperty("mapName").GetString()!, e.GetProperty("dataNames")[0].GetString()!, e.GetProperty("flag").GetString()!,
                e.GetProperty("Speed").GetSingle(), e.GetProperty("Startindex").GetInt32(), false);
        }

        for (int n = 1; n <= 100; n++)
        {
            data.Add($"ArcLVL{n}", $"ArcLVL{n}pass", "", 35f, 0, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_builds_and_its_train_drives_the_path_to_the_end(string mapName, string pathName, string flag, float speed, int startIndex, bool arcade)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02, Resources = TextResources.BesideAssembly(AppContext.BaseDirectory) });
        if (arcade)
        {
            // An arcade board is chosen by the stored number, not by a name: "ArcLVL7" stores 7.
            // It must be there before the scene is built.
            host.Runtime.Prefs.SetInt("CurentInfinityName", int.Parse(mapName["ArcLVL".Length..]));
        }

        Train train = null!;
        // Everything is created and wired inside this callback, so the components have their
        // fields before the first step runs them.
        host.LoadScene(mapName, rt =>
        {
            GameObject holder = rt.CreateObject("Train");
            train = holder.AddComponent<Train>();
            train.flag = flag;
            train.Speed = speed;
            train.Startindex = startIndex;
            train.train = rt.CreateObject("loco");
            train.carriageOne = rt.CreateObject("carriage1");
            train.carriageOne.Transform.Position = new Vector3(-3, 0, 0);
            train.carriageTwo = rt.CreateObject("carriage2");
            // The carriages stand 3 and 6 units behind the locomotive at the origin, and this
            // spacing decides how far it runs out at the end.
            train.carriageTwo.Transform.Position = new Vector3(-6, 0, 0);
            GameObject?[] templates = BoardBuilderTests.Templates(rt);
            if (arcade)
            {
                var loader = rt.CreateObject("Data").AddComponent<InfinityDataBase>();
                loader.data_names.Add("");
                loader.car1 = holder;
                var map = rt.CreateObject("Board").AddComponent<InfinityMap>();
                map.rails = templates;
                map.Rails = rt.CreateObject("RailsHold");
                map.curent_train = train;
                map.data_load = loader;
            }
            else
            {
                var loader = rt.CreateObject("Data").AddComponent<DataBase>();
                loader.data_names.Add(pathName);
                loader.car1 = holder;
                var map = rt.CreateObject("Board").AddComponent<Map>();
                map.rails = templates;
                map.Rails = rt.CreateObject("RailsHold");
                map.mapName = mapName;
            }
        });
        host.Step();
        Assert.True(train.IsPlaced);
        // Nobody taps the board here, so the state is set by hand once the train is placed; the
        // train waits for it before it moves.
        GameManager.state = GameState.Running;

        GameObject loco = train.train!;
        // Where the locomotive must leave each piece: 2 units from its centre in the direction of
        // travel after the piece (a curve turns it, everything else keeps it).
        var exits = new List<Vector3>();
        // The direction is read from the train after loading, because arcade rows carry an empty
        // flag, for which Direction gives no offset.
        string? heading = train.flag;
        foreach (rails r in train.temp_data!)
        {
            if (r.type == RailTypes.Curve)
            {
                heading = Train.GetFlagByRotation(r.rotation_y, heading);
            }

            exits.Add(new Vector3(r.x, r.y, r.z) + 2f * Direction(heading));
        }

        Vector3 last = loco.Transform.Position;
        float longest = 0;
        // The counter is compared with its value before the run, not with zero, and its change
        // ends the loop. The limit of 20000 ticks keeps a stuck train from hanging the test.
        int trans = TransCount;
        int reached = 0;
        for (int tick = 0; tick < 20000 && TransCount == trans; tick++)
        {
            host.Step();
            longest = MathF.Max(longest, Vector3.Distance(last, loco.Transform.Position));
            last = loco.Transform.Position;
            // Only the next expected exit is compared, so a piece driven out of order is not
            // counted.
            while (reached < exits.Count && Vector3.Distance(last, exits[reached]) < 1e-3f)
            {
                reached++;
            }
        }

        Assert.Equal(exits.Count, reached); // it stood on every piece's exit point, in driving order
        // ...and ended beyond the end piece, by the second carriage's spacing.
        Assert.True(Vector3.Distance(exits[^1] + 6f * Direction(heading), last) < 1e-3f, $"ended at {last}");

        Assert.Equal(trans + 1, TransCount);
        Assert.Equal(0, host.Log.CountErrors());
        // No jumps: straight steps are 0.35 units, curve steps 0.449.
        Assert.InRange(longest, 0.34f, 0.45f);
        // The locomotive ran out ahead of the second carriage, which stopped on the last piece's far edge,
        // and it faces the way it ran out: every curve on the way turned it.
        rails end = train.temp_data![^1];
        Vector3 tail = train.carriageTwo!.Transform.Position;
        Assert.Equal(2f, Vector2.Distance(new Vector2(tail.X, tail.Z), new Vector2(end.x, end.z)), 3);
        // Pointing from the second carriage to the locomotive gives the run-out direction from the
        // final positions alone, independent of the heading worked out above.
        Vector3 runOut = Vector3.Normalize(loco.Transform.Position - tail);
        Assert.True(Vector3.Distance(runOut, loco.Transform.Right) < 1e-3f, $"heading {loco.Transform.Right}, ran out along {runOut}");
        // The second carriage faces backwards, so its right axis points against the run-out.
        Assert.True(Vector3.Distance(-runOut, train.carriageTwo.Transform.Right) < 1e-3f);
    }

    /// <summary>
    /// An unknown or empty flag gives zero here, so an expected exit would fall on the centre of
    /// its piece.
    /// </summary>
    private static Vector3 Direction(string? flag) => flag switch
    {
        "top" => Vector3.UnitX,
        "bottom" => -Vector3.UnitX,
        "left" => -Vector3.UnitZ,
        "right" => Vector3.UnitZ,
        _ => Vector3.Zero,
    };
}
