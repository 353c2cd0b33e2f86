/*
 * Builds small boards from map files written on the spot and checks what the builders leave in the
 * scene. A test puts a map text into the resource folder, starts a headless host on it and loads a
 * scene whose callback assembles the builder, its templates and a holder. The board is complete
 * when the load returns, so the checks on pieces, status and log follow at once. Several tests end
 * by running frames to show that another behaviour still starts and updates, even after a bad map.
 * The arcade builder also takes its level from the stored preferences.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Game.Tests.Boards;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which matters here
/// because the game keeps state in statics.
/// </summary>
[Collection("GameStatics")]
public sealed class BoardBuilderTests : IDisposable
{
    /// <summary>
    /// The position in this list is the type code a map record uses: code 0 gives "railrow" and
    /// code 5 gives "StatRail". Reordering the names breaks the expected piece names below.
    /// </summary>
    private static readonly string[] TemplateNames = { "railrow", "crail", "xrail", "trail", "trail2", "StatRail" };
    private readonly ResourceFolder _files = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes before the folder it reads from; it is null if a test never started one.
        _host?.Dispose();
        _files.Dispose();
    }

    /// <summary>Records that the rest of the scene started and ran.</summary>
    private sealed class StartProbe : Behaviour
    {
        public bool Started;
        public int Frames;

        protected override void Start() => Started = true;

        protected override void Update() => Frames++;
    }

    /// <summary>Sits on a template: notes, as each piece is made, what the hand-over has done so far.</summary>
    private sealed class HandOverProbe : Behaviour
    {
        /// <summary>
        /// These fields are set on the template and reach its copies, so the pieces made from it
        /// add to the one list the test holds.
        /// </summary>
        public Train? Train;
        public InfinityDataBase? Loader;
        public List<string> Seen = null!;

        /// <summary>
        /// Awake runs while the piece is being made, so the entry captures the state at that moment
        /// and not the state after the load.
        /// </summary>
        protected override void Awake() => Seen.Add($"flag={Train?.flag} texts={Loader?.DataAsJson.Count}");
    }

    /// <summary>
    /// The slot index is the type code, so a count above six would run past the list of names.
    /// </summary>
    internal static GameObject?[] Templates(Runtime rt, int count = 6)
    {
        var templates = new GameObject?[count];
        for (int i = 0; i < count; i++)
        {
            GameObject t = rt.CreateTemplate(TemplateNames[i]);
            t.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 4);
            templates[i] = t;
        }

        return templates;
    }

    /// <summary>
    /// The map file is written before the host starts. The setup callback runs last inside the
    /// scene callback, so it can override the defaults set there, such as removing a template or
    /// moving the holder, before the board is built.
    /// </summary>
    private Map Build(string mapFile, Action<Map>? setup = null)
    {
        _files.With("Level3", mapFile);
        _host = _files.Host();
        Map map = null!;
        _host.LoadScene("Level3", rt =>
        {
            map = rt.CreateObject("Board").AddComponent<Map>();
            map.rails = Templates(rt);
            map.Rails = rt.CreateObject("RailsHold");
            map.mapName = "Level3";
            rt.CreateObject("Other").AddComponent<StartProbe>();
            setup?.Invoke(map);
        });
        return map;
    }

    /// <summary>
    /// The exact count holds only if no frame has run since the load, so call this once, at the end
    /// of a test.
    /// </summary>
    private StartProbe SceneGoesOn()
    {
        _host!.Step(3);
        StartProbe probe = _host.Runtime.FindObjectOfType<StartProbe>()!;
        Assert.True(probe.Started);
        Assert.Equal(3, probe.Frames);
        return probe;
    }

    [Fact]
    public void Every_record_becomes_one_piece_in_record_order_placed_and_turned()
    {
        Map map = Build(RailFiles.Map(
            new Piece(5, 0, 0, 0),
            new Piece(0, 4, 0, 0, Ry: 90),
            new Piece(1, 8, 0.25f, 0, Ry: 270),
            new Piece(2, 8, 0, -4),
            new Piece(3, 8, 0, -8, Ry: 90, Rx: 30, Rz: 45),
            new Piece(4, 12, 0, -8, Ry: -90)));

        Assert.True(map.status);
        Assert.NotNull(map.mapServise);
        Assert.Equal(new[] { "StatRail", "railrow", "crail", "xrail", "trail", "trail2" }, map.railsMap.Select(p => p.Name));
        Assert.Equal(new Vector3(8, 0.25f, 0), map.railsMap[2].Transform.Position);
        Assert.Equal(new Vector3(8, 0, -4), map.railsMap[3].Transform.Position);
        // The builder's position field keeps the place of the last record.
        Assert.Equal(new Vector3(12, 0, -8), map.createdObjPosition);
        Assert.Equal(90f, map.railsMap[1].Transform.EulerAngles.Y);
        Assert.Equal(270f, map.railsMap[2].Transform.EulerAngles.Y);
        // A stored angle of -90 reads back as 270.
        Assert.Equal(270f, map.railsMap[5].Transform.EulerAngles.Y);
        // Rz first, then Rx, then Ry, about the world axes.
        Quaternion expected = Quaternion.Concatenate(
            Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, map.railsMap[4].Transform.Rotation)) > 0.99999f);
        // None of these pieces can turn, so none of them is part of the puzzle.
        Assert.All(map.railsMap, p => Assert.Null(p.Transform.Parent));
        Assert.Equal(0, map.Rails!.Transform.ChildCount);
        Assert.Equal(0, _host!.Log.CountErrors());
        SceneGoesOn();
    }

    [Fact]
    public void Rotatable_pieces_go_under_the_holder_keeping_their_values_as_local_ones()
    {
        Map map = Build(RailFiles.Map(
            new Piece(5, 0, 0, 0),
            new Piece(0, 4, 0, 0, Ry: 90),
            new Piece(1, 8, 0, 4, Ry: 180)), m =>
            {
                // Only templates 0 and 1 can turn; template 5, the start rail, stays without the
                // component and so outside the holder.
                m.rails[0]!.AddComponent<Rotation>().rotationSpeed = 360;
                m.rails[1]!.AddComponent<Rotation>().rotationSpeed = 360;
                m.Rails!.Transform.Position = new Vector3(100, 0, 0); // a moved holder shows the local values are kept
            });

        Assert.Null(map.railsMap[0].Transform.Parent); // the start rail is fixed
        Assert.Same(map.Rails!.Transform, map.railsMap[1].Transform.Parent);
        Assert.Same(map.Rails.Transform, map.railsMap[2].Transform.Parent);
        Assert.Equal(new Vector3(8, 0, 4), map.railsMap[2].Transform.LocalPosition);
        Assert.Equal(180f, map.railsMap[2].Transform.LocalEulerAngles.Y);
        // The holder stands at x = 100 and the piece keeps its local x = 8, so its world x is 108.
        Assert.Equal(new Vector3(108, 0, 4), map.railsMap[2].Transform.Position);
    }

    [Fact]
    public void With_load_false_the_map_is_read_but_no_piece_is_made()
    {
        Map map = Build(RailFiles.Map(new Piece(0, 4, 0, 0)), m => m.load = false);

        Assert.False(map.status);
        Assert.Empty(map.railsMap);
        Assert.NotNull(map.mapServise!.JsonMap);
        Assert.True(_host!.Log.Contains("Map not exist!!! or load = false"));
        // Templates carry the same name as their copies, so a count of zero also shows that
        // templates are not listed among the scene's objects.
        Assert.Equal(0, _host.Runtime.Objects.Count(o => o.Name == "railrow"));
        SceneGoesOn();
    }

    [Fact]
    public void A_type_code_without_a_template_is_skipped_and_the_next_record_is_built_normally()
    {
        // Codes 10 and 7 lie past the six slots, -1 lies below them and slot 3 is emptied here,
        // which leaves only the record at x = 8.
        Map map = Build(
            RailFiles.Map(new Piece(10, 0, 0, 0), new Piece(3, 4, 0, 0), new Piece(-1, 6, 0, 0), new Piece(0, 8, 0, 0, Ry: 90), new Piece(7, 9, 0, 0)),
            m => m.rails[3] = null);

        GameObject piece = Assert.Single(map.railsMap);
        Assert.Equal("railrow", piece.Name);
        Assert.Equal(new Vector3(8, 0, 0), piece.Transform.Position);
        Assert.Equal(90f, piece.Transform.EulerAngles.Y);
        Assert.True(map.status);
        Assert.Equal(0, _host!.Log.CountErrors());
        SceneGoesOn();
    }

    [Fact]
    public void The_template_array_made_with_the_component_has_four_empty_slots()
    {
        // Made without a host, so these are the bare field defaults.
        var map = new Map();

        Assert.Equal(4, map.rails.Length);
        Assert.All(map.rails, Assert.Null);
        Assert.True(map.load);
        Assert.Equal(new Vector3(-4, 0, 4), map.createdObjPosition);
    }

    [Fact]
    public void A_record_that_does_not_convert_stops_the_builder_with_the_error_logged()
    {
        // A number in quotes converts, so record 0 is good and the error names record 1, counting
        // from zero. Record 0 still gives no piece: one bad record leaves the whole board empty.
        string text = "{\"data\":[" + RailFiles.Record(x: "\"4\"") + "," + RailFiles.Record(x: "\"four\"") + "]}";
        Map map = Build(text);

        Assert.True(map.status);
        Assert.Empty(map.railsMap);
        Assert.Equal(1, _host!.Log.CountErrors());
        Assert.True(_host.Log.Contains("Map \"Level3\" not built: Record 1: \"x\" holds \"four\"", LogLevel.Error));
        SceneGoesOn();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"data\":[{\"x\":1}]}")]
    public void A_missing_or_malformed_map_gives_an_empty_board_and_one_logged_error(string? text)
    {
        // Null stands for a map file that does not exist.
        Map map = text == null ? BuildWithoutFile() : Build(text);

        Assert.True(map.status);
        Assert.Empty(map.railsMap);
        Assert.Equal(1, _host!.Log.CountErrors());
        Assert.True(_host.Log.Contains("\"Level3\"", LogLevel.Error));
        SceneGoesOn();
    }

    private Map BuildWithoutFile()
    {
        _host = _files.Host();
        Map map = null!;
        _host.LoadScene("Level3", rt =>
        {
            map = rt.CreateObject("Board").AddComponent<Map>();
            map.rails = Templates(rt);
            map.mapName = "Level3";
            rt.CreateObject("Other").AddComponent<StartProbe>();
        });
        return map;
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(12, 12)]
    public void An_arcade_board_is_the_map_of_the_stored_arcade_level(int? stored, int level)
    {
        _files.With($"ArcLVL{level}", RailFiles.Map(new Piece(5, 0, 0, 0), new Piece(0, 4, 0, 0)));
        _host = _files.Host();
        // With nothing stored, the builder falls back to level 1 and writes it to the preferences,
        // as the first check after the load shows.
        if (stored != null)
        {
            _host.Runtime.Prefs.SetInt("CurentInfinityName", stored.Value);
        }

        InfinityMap map = null!;
        _host.LoadScene("ArcLvlForest", rt =>
        {
            map = rt.CreateObject("Board").AddComponent<InfinityMap>();
            map.rails = Templates(rt);
            map.Rails = rt.CreateObject("RailsHold");
            map.curent_train = rt.CreateObject("Train").AddComponent<Train>();
            map.data_load = rt.CreateObject("Data").AddComponent<InfinityDataBase>();
            // The builder overwrites slot 0 with the name of the level's path table.
            map.data_load.data_names.Add("placeholder");
        });

        Assert.Equal(level, _host.Runtime.Prefs.GetInt("CurentInfinityName"));
        Assert.Equal(level, map.CurentInfinityIndex);
        Assert.Equal($"ArcLVL{level}", map.CurentInfinityName);
        Assert.Equal($"ArcLVL{level}", map.mapName);
        Assert.Equal($"ArcLVL{level}", map.mapServise!.JsonFileName);
        Assert.Equal("ArcLVL", map.MapTypespase);
        Assert.True(map.status);
        Assert.Equal(new[] { "StatRail", "railrow" }, map.railsMap.Select(p => p.Name));
        Assert.Equal($"ArcLVL{level}pass", map.data_load!.data_names[0]);
    }

    [Fact]
    public void The_arcade_builder_sets_the_start_direction_and_reads_the_path_table_before_the_board()
    {
        _files.With("ArcLVL4", RailFiles.Map(new Piece(0, 0, 0, 0), new Piece(0, 0, 0, 4)))
            .With("ArcLVL4pass", RailFiles.Path(new Piece(0, 0, 0, 0)));
        _host = _files.Host();
        _host.Runtime.Prefs.SetInt("CurentInfinityName", 4);
        var seen = new List<string>();
        InfinityMap map = null!;
        _host.LoadScene("ArcLvlForest", rt =>
        {
            // The train and the loader are made after the builder: the builder still reaches them.
            map = rt.CreateObject("Board").AddComponent<InfinityMap>();
            var train = rt.CreateObject("Train").AddComponent<Train>();
            var loader = rt.CreateObject("Data").AddComponent<InfinityDataBase>();
            loader.data_names.Add("x");
            GameObject template = rt.CreateTemplate("railrow");
            HandOverProbe probe = template.AddComponent<HandOverProbe>();
            probe.Train = train;
            probe.Loader = loader;
            probe.Seen = seen;
            // Both records have code 0, so one template is enough.
            map.rails = new GameObject?[] { template };
            map.curent_train = train;
            map.data_load = loader;
        });

        // One entry per piece: the direction was set and the texts were read before the first
        // piece was made.
        Assert.Equal(new[] { "flag=right texts=3", "flag=right texts=3" }, seen);
        Assert.Equal(4, map.curent_train!.CurentInfinityIndex);
    }
}
