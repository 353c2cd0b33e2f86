/*
 * Follows path tables from resource text to a placed train, in a story scene made by TrainScene
 * and in an arcade scene built by Arcade. The loaders read their texts while the scene loads, so
 * those can be checked at once; the train has its table and its place after the next Step. A table
 * that is missing or does not convert costs one error and leaves the train where the scene put it.
 * The story loader stops at a name it cannot load, while the arcade loader skips extra names
 * without a text.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Tests.TrainMotion;
using static Railspin.Game.Tests.TrainMotion.TrainScene;

namespace Railspin.Game.Tests.Boards;

/// <summary>
/// GameManager.state is static, so tests that touch it must not overlap; xUnit runs the tests of
/// one collection one after another.
/// </summary>
[Collection("GameStatics")]
public sealed class PathLoaderTests : GameStaticsTest
{
    /// <summary>
    /// A test fills either _scene, through Story, or _files and _host, through Arcade, and one test
    /// fills none of them, so Dispose has to accept nulls.
    /// </summary>
    private TrainScene? _scene;
    private ResourceFolder? _files;
    private HeadlessHost? _host;

    public override void Dispose()
    {
        _scene?.Dispose();
        // The host reads from the folder, so it is disposed first.
        _host?.Dispose();
        _files?.Dispose();
        base.Dispose();
    }

    private static readonly string GoodPath = RailFiles.Path(new Piece(5, 0, 0, 0), new Piece(0, 4, 0, 0));

    private TrainScene Story(string? pathText, string[]? moreNames = null, Action<ResourceFolder>? files = null)
    {
        // A null pathText means that the table's file does not exist. The extra names are
        // appended, because the path table's own name must stay first: the first text is the one
        // handed to the train.
        _scene = TrainScene.Create(pathText, "top", files: files,
            more: rt => rt.FindObjectOfType<DataBase>()!.data_names.AddRange(moreNames ?? Array.Empty<string>()));
        return _scene;
    }

    private static void AssertPlaced(TrainScene s, float x)
    {
        Assert.True(s.Train.IsPlaced);
        Assert.Equal(new Vector3(x, 0, 0), Pos(s.Loco));
        // On a straight start along x the first carriage stands 3 units behind the loco, so a loco
        // at 0 puts it at -3.
        Assert.Equal(new Vector3(x - 3, 0, 0), Pos(s.One));
    }

    [Fact]
    public void A_story_loader_reads_its_three_texts_and_hands_only_the_first_to_the_train()
    {
        TrainScene s = Story(GoodPath, new[] { "Extra1", "Extra2" }, f => f.With("Extra1", "{\"a\":1}").With("Extra2", "second"));

        // No step has run yet: the texts are complete as soon as the scene is created.
        Assert.Equal(new[] { GoodPath, "{\"a\":1}", "second" }, s.Loader.DataAsJson);
        s.Host.Step();

        Assert.Equal(GoodPath, s.Train.TrainDataAsJson);
        Assert.Equal(2, s.Train.TrainPathData!.data!.Count);
        AssertPlaced(s, 0);
        Assert.Equal(0, s.Host.Log.CountErrors());
    }

    [Theory]
    [InlineData(new[] { "Missing", "Extra2" }, "Missing")]
    [InlineData(new[] { "Extra1", "Extra2", "Extra3" }, "Extra3")]
    public void A_story_loader_stops_at_a_name_it_cannot_load_and_the_train_still_gets_its_table(string[] names, string stopsAt)
    {
        // All three extra files exist. "Missing" fails for want of a file, but "Extra3" fails
        // because the path table, "Extra1" and "Extra2" already fill the three places.
        TrainScene s = Story(GoodPath, names, f => f.With("Extra1", "one").With("Extra2", "two").With("Extra3", "three"));

        Assert.Equal(1, s.Host.Log.CountErrors());
        Assert.True(s.Host.Log.Contains($"\"{stopsAt}\"", LogLevel.Error));
        Assert.Equal(3, s.Loader.DataAsJson.Count);
        // After "Missing" the loader does not go on to "Extra2", although its file exists, so the
        // last place stays empty. The list still has three entries, so indexes up to 2 remain
        // valid.
        Assert.Equal(names[0] == "Missing" ? "" : "two", s.Loader.DataAsJson[2]);
        s.Host.Step();
        AssertPlaced(s, 0);
    }

    /// <summary>
    /// The rows fail at successive stages: no file, a text that does not parse, a table without
    /// data, a record that does not convert, and a table that converts to no rows. The second value
    /// is a piece of the one error expected.
    /// </summary>
    public static TheoryData<string?, string> BrokenTables => new()
    {
        { null, "\"Level1pass\" not found" },
        { "{\"data\":[", "Path table \"Level1pass\" could not be read" },
        { "", "Path table \"Level1pass\" could not be read" },
        { "{\"data\":[{\"type\":\"0\"}]}", "Path table \"Level1pass\" could not be read" },
        { "{\"schema\":{}}", "the path table does not convert" },
        { "{\"data\":[" + RailFiles.Record() + "," + RailFiles.Record(x: "\"a\"") + "]}", "Record 1: \"x\" holds \"a\"" },
        { "{\"data\":[null]}", "Record 0: null" },
        { "{\"data\":[]}", "the path table has no rows" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_story_path_table_that_is_missing_or_does_not_convert_leaves_the_train_unplaced_with_one_error(string? text, string logged)
    {
        TrainScene s = Story(text);
        // Five steps with one error in the log show that the failure is not reported again on each
        // step.
        s.Host.Step(5);

        Assert.Equal(1, s.Host.Log.CountErrors());
        Assert.True(s.Host.Log.Contains(logged, LogLevel.Error), string.Join("\n", s.Host.Log.Lines));
        Assert.False(s.Train.IsPlaced);
        Assert.Equal(SceneSpot, Pos(s.Loco));
        Assert.Equal(SceneSpot - new Vector3(3, 0, 0), Pos(s.One));

        // A solved board still ends the level: there is nothing to drive, so the run is over at once.
        GameManager.state = GameState.Running;
        s.Host.Step();
        Assert.Equal(GameState.Finish, GameManager.state);
        Assert.Equal(1, TransCount);
        Assert.Equal(0, s.Runtime.Tasks.Count);
        Assert.Equal(SceneSpot, Pos(s.Loco));
        // The level must end only once: further steps may neither raise TransCount again nor log
        // another error.
        s.Host.Step(5);
        Assert.Equal(1, TransCount);
        Assert.Equal(1, s.Host.Log.CountErrors());
    }

    // ------------------------------------------------------------------ arcade

    private (InfinityMap Map, Train Train, InfinityDataBase Loader) Arcade(int? stored, Action<ResourceFolder> files, params string[] moreNames)
    {
        _files = new ResourceFolder();
        // The texts must be registered before the scene loads, because the loaders read them
        // during the load.
        files(_files);
        // "Start" is the only scene listed, so it has build index 0 and is where a level without a
        // start direction ends up.
        _host = _files.Host(new[] { new SceneDefinition("Start", _ => { }) });
        // Null leaves the preference unset, which is not the same as storing 0: unset starts level
        // 1, while 0 is refused. It has to be set before the scene loads.
        if (stored != null)
        {
            _host.Runtime.Prefs.SetInt("CurentInfinityName", stored.Value);
        }

        // The callback assigns these before LoadScene returns, so the tuple below never carries
        // the nulls.
        InfinityMap map = null!;
        Train train = null!;
        InfinityDataBase loader = null!;
        _host.LoadScene("ArcLvlForest", rt =>
        {
            map = rt.CreateObject("Board").AddComponent<InfinityMap>();
            GameObject holder = rt.CreateObject("Train");
            train = holder.AddComponent<Train>();
            train.train = rt.CreateObject("loco");
            train.carriageOne = rt.CreateObject("carriage1");
            train.carriageOne.Transform.Position = new Vector3(-3, 0, 0);
            train.carriageTwo = rt.CreateObject("carriage2");
            train.carriageTwo.Transform.Position = new Vector3(-6, 0, 0);
            loader = rt.CreateObject("Data").AddComponent<InfinityDataBase>();
            // The loader overwrites the first name with the level's own, such as "ArcLVL12pass"
            // for level 12, so something must stand there and the further names follow it.
            loader.data_names.Add("placeholder");
            loader.data_names.AddRange(moreNames);
            loader.car1 = holder;
            map.rails = BoardBuilderTests.Templates(rt);
            map.curent_train = train;
            map.data_load = loader;
        });
        return (map, train, loader);
    }

    [Theory]
    [InlineData(null, 1, "top")]
    [InlineData(12, 12, "bottom")]
    [InlineData(100, 100, "left")]
    public void An_arcade_level_reads_its_own_path_table_and_start_direction(int? stored, int level, string flag)
    {
        string path = RailFiles.Path(new Piece(5, 8, 0, 8), new Piece(0, 12, 0, 8));
        var (_, train, loader) = Arcade(stored, f => f.With($"ArcLVL{level}pass", path).With($"ArcLVL{level}", RailFiles.Map(new Piece(5, 8, 0, 8))));

        Assert.Equal(level, _host!.Runtime.Prefs.GetInt("CurentInfinityName"));
        Assert.Equal(level, loader.CurentInfinityIndex);
        Assert.Equal($"ArcLVL{level}pass", loader.data_names[0]);
        Assert.Equal("ArcLVL", loader.MapTypespase);
        Assert.Equal(path, loader.DataAsJson[0]);
        // The flag is the level's entry in Train.PathData, already set before the first step.
        Assert.Equal(flag, train.flag);
        Assert.Equal(level, train.CurentInfinityIndex);

        _host.Step();
        Assert.Equal(path, train.TrainDataAsJson);
        Assert.True(train.IsPlaced);
        Assert.Equal(new Vector3(8, 0, 8), train.train!.Transform.Position);
        Assert.Equal(0, _host.Log.CountErrors());
    }

    [Fact]
    public void Arcade_names_without_a_text_are_skipped_without_leaving_a_gap()
    {
        // "A" and "C" have no file. The texts close up, so positions no longer match the names:
        // "B" is third among the names but second among the texts.
        var (_, _, loader) = Arcade(2, f => f.With("ArcLVL2pass", GoodPath).With("ArcLVL2", "{\"data\":[]}").With("B", "b").With("D", "d"), "A", "B", "C", "D");

        Assert.Equal(new[] { GoodPath, "b", "d" }, loader.DataAsJson);
        Assert.Equal(0, _host!.Log.CountErrors());
    }

    [Fact]
    public void A_missing_arcade_path_table_leaves_the_train_unplaced_with_one_error()
    {
        // Only the map's text is registered, not the one ending in "pass".
        var (map, train, _) = Arcade(3, f => f.With("ArcLVL3", RailFiles.Map(new Piece(5, 0, 0, 0))));
        _host!.Step(3);

        Assert.Equal(1, _host.Log.CountErrors());
        Assert.True(_host.Log.Contains("Path table \"ArcLVL3pass\" not found", LogLevel.Error));
        Assert.False(train.IsPlaced);
        Assert.Equal(new Vector3(-3, 0, 0), train.carriageOne!.Transform.Position);
        // The board still gets its one rail, since the map is read separately from the path table.
        Assert.Single(map.railsMap);
    }

    [Theory]
    [InlineData(101)]
    [InlineData(0)]
    [InlineData(-5)]
    public void An_arcade_number_without_a_start_direction_loads_the_first_scene(int stored)
    {
        // The stored numbers have no entry in PathData, and they are kept as they are, not moved
        // into the range 1 to 100. No files are needed, as the level is given up.
        var (_, train, _) = Arcade(stored, _ => { });

        Assert.Null(train.flag);
        Assert.Equal(stored, train.CurentInfinityIndex);
        Assert.True(_host!.Log.Contains($"Arcade level {stored} has no start direction", LogLevel.Error));
        // The change to the first scene is checked after a step, while the error is already in the
        // log before it.
        _host.Step();
        Assert.Equal(0, _host.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Equal("Start", _host.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_arcade_start_directions_cover_levels_1_to_100_only()
    {
        var t = new Train();

        Assert.Equal(Enumerable.Range(1, 100), t.PathData.Keys.Order());
        Assert.Equal(new[] { "top", "top", "left", "right", "top", "right", "left", "bottom", "bottom", "top" }, Enumerable.Range(1, 10).Select(i => t.PathData[i]));
        Assert.Equal(new[] { "left", "left", "right", "left", "top", "left", "left", "bottom", "right", "left" }, Enumerable.Range(91, 10).Select(i => t.PathData[i]));
        Assert.Equal(("bottom", "top", "right"), (t.PathData[11], t.PathData[36], t.PathData[60]));
        // The four counts add up to 100, so with 100 keys no level holds any other word.
        Assert.Equal((18, 23, 37, 22), (Count("top"), Count("bottom"), Count("left"), Count("right")));

        int Count(string flag) => t.PathData.Values.Count(v => v == flag);
    }
}
