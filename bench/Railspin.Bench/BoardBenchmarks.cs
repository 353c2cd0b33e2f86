using System.Numerics;
using BenchmarkDotNet.Attributes;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;

namespace Railspin.Bench;

/// <summary>Files of a 60-piece level: a snake of straights and curves over a 10 x 6 board.</summary>
internal static class BenchLevel
{
    /// <summary>The pieces in driving order: rows of 10 along x, joined by curves at the row ends.</summary>
    public static List<(int Type, float X, float Z, float Ry)> Track(int rows = 6, int columns = 10)
    {
        var pieces = new List<(int, float, float, float)>();
        for (int r = 0; r < rows; r++)
        {
            bool east = r % 2 == 0;
            for (int c = 0; c < columns; c++)
            {
                int col = east ? c : columns - 1 - c;
                float x = col * 4, z = -r * 4;
                bool first = r == 0 && c == 0;
                bool turnOut = c == columns - 1 && r < rows - 1;
                bool turnIn = c == 0 && r > 0;
                if (first)
                {
                    pieces.Add((5, x, z, 0));
                }
                else if (turnOut)
                {
                    pieces.Add((1, x, z, east ? 0 : 270)); // leave the row towards -z
                }
                else if (turnIn)
                {
                    pieces.Add((1, x, z, east ? 180 : 90)); // enter the row from +z
                }
                else
                {
                    pieces.Add((0, x, z, 0));
                }
            }
        }

        return pieces;
    }

    /// <summary>The map file of the pieces, written by the game's map exporter.</summary>
    public static string Map(List<(int Type, float X, float Z, float Ry)> pieces)
    {
        var map = new JsonMap();
        for (int i = 0; i < pieces.Count; i++)
        {
            (int type, float x, float z, float ry) = pieces[i];
            map.data.Add(json_writer.Record(i + 1, type, new Vector3(x, 0, z), new Vector3(0, ry, 0)));
        }

        return json_writer.Serialize(map);
    }

    public static string WriteFolder(int rows = 6, int columns = 10)
    {
        string dir = Path.Combine(Path.GetTempPath(), "railspin-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string map = Map(Track(rows, columns));
        File.WriteAllText(Path.Combine(dir, "BenchLevel.json"), map);

        // The path table: the same records in driving order, behind a table schema.
        File.WriteAllText(Path.Combine(dir, "BenchLevelpass.json"),
            "{\"schema\":{\"fields\":[{\"name\":\"level_0\",\"type\":\"integer\"},{\"name\":\"x\",\"type\":\"string\"}],\"primaryKey\":[\"level_0\"],\"pandas_version\":\"0.20.0\"},"
            + map[1..]);
        return dir;
    }

    public static GameObject?[] Templates(Runtime rt)
    {
        string[] names = { "railrow", "crail", "xrail", "trail", "trail2", "StatRail" };
        var templates = new GameObject?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            GameObject t = rt.CreateTemplate(names[i]);
            t.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 4);
            t.CreateChild("rail", new Vector3(0, 0.2f, 0)).AddComponent<MeshRenderer>();
            rt.DontDestroyOnLoad(t);
            templates[i] = t;
        }

        return templates;
    }
}

/// <summary>Reading a level: its board from the map file and its path table for the train.</summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private string _dir = null!;
    private HeadlessHost _host = null!;
    private GameObject?[] _templates = null!;
    private SceneDefinition _scene = null!;
    private Train _train = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = BenchLevel.WriteFolder();
        _host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02, Resources = new TextResources(_dir) });
        _templates = BenchLevel.Templates(_host.Runtime);
        _scene = new SceneDefinition("BenchLevel", rt =>
        {
            var map = rt.CreateObject("Board").AddComponent<Map>();
            map.rails = _templates;
            map.Rails = rt.CreateObject("RailsHold");
            map.mapName = "BenchLevel";
        });
        GameObject holder = _host.Runtime.CreateObject("Train");
        _host.Runtime.DontDestroyOnLoad(holder);
        _train = holder.AddComponent<Train>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Loads the level scene: the old board goes, the map file is read and 60 pieces are made.</summary>
    [Benchmark]
    public int BuildBoard60()
    {
        _host.LoadScene(_scene);
        return _host.Runtime.Objects.Count;
    }

    /// <summary>Reads the 60-row path table and converts it into the driving list.</summary>
    [Benchmark]
    public int ConvertPathTable60()
    {
        string? text = _host.Runtime.Resources.LoadText("BenchLevelpass");
        JsonPath table = RailJson.ReadPath(text);
        return _train.DumpIntoRailsPass(table.data).Count;
    }

    /// <summary>Both, as a level does when it starts.</summary>
    [Benchmark]
    public int BoardAndPathTable() => BuildBoard60() + ConvertPathTable60();
}

/// <summary>
/// A train run of three vehicles over the 60-piece track, from the tick after the run tasks have
/// started to the announcement of the end. The only allocations are the movers: one per piece and
/// vehicle (60 x 3), a straight mover of 72 bytes or a curved one of 240 bytes; 17,928 bytes for this track.
/// </summary>
[MemoryDiagnoser]
public class TrainRunBenchmarks
{
    private string _dir = null!;
    private HeadlessHost _host = null!;
    private SceneDefinition _scene = null!;
    private int _ended;

    [GlobalSetup]
    public void Setup()
    {
        _dir = BenchLevel.WriteFolder();
        _host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02, Resources = new TextResources(_dir) });
        _scene = new SceneDefinition("BenchRun", rt =>
        {
            GameObject holder = rt.CreateObject("Train");
            holder.AddComponent<AudioSource>();
            Train train = holder.AddComponent<Train>();
            train.flag = "top";
            train.train = rt.CreateObject("loco");
            train.carriageOne = rt.CreateObject("carriage1");
            train.carriageOne.Transform.Position = new Vector3(-3, 0, 0);
            train.carriageTwo = rt.CreateObject("carriage2");
            train.carriageTwo.Transform.Position = new Vector3(-6, 0, 0);
            train.trainMove = new AudioClip("move", new float[2205], 22050);
            var loader = rt.CreateObject("Data").AddComponent<DataBase>();
            loader.data_names.Add("BenchLevelpass");
            loader.car1 = holder;
        });
        Train.OnTrans += () => _ended++;
    }

    [IterationSetup]
    public void StartRun()
    {
        GameManager.state = GameState.Playing;
        _host.LoadScene(_scene);
        _host.Step(); // placed
        GameManager.state = GameState.Running;
        _host.Step(); // the run tasks start
    }

    [Benchmark]
    public int RunToTheEnd()
    {
        int before = _ended;
        int frames = 0;
        while (_ended == before && frames < 5000)
        {
            _host.Step();
            frames++;
        }

        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameManager.state = GameState.Playing;
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
