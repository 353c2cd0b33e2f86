/*
 * Checks how number texts and JSON members are read along two routes: a map record goes through
 * MapServise, a path record through RailJson.ReadPath and then Train's pass conversion. MapWith
 * and PathWith wrap a record in each format's envelope, so a test can send the same text both
 * ways. The routes agree on which texts are numbers and throw FormatException for the rest. They
 * differ over a bare JSON number, which a path table accepts and a map file refuses as a failed
 * parse.
 */
using Railspin.Engine;

namespace Railspin.Game.Tests.Boards;

/// <summary>The number rules and JSON reading shared by map files and path tables.</summary>
public sealed class NumberAndJsonTests : IDisposable
{
    private readonly ResourceFolder _files = new();
    private readonly Runtime _runtime;

    public NumberAndJsonTests()
    {
        _runtime = new Runtime(new RuntimeOptions { Resources = _files.Resources, Log = new Log(false) });
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _files.Dispose();
    }

    private MapServise MapWith(string record)
    {
        // The file has to be in place before the service is constructed, since that is when it is
        // read. A parse failure then shows in JsonMap and the log, not as an exception.
        _files.With("m", $"{{\"data\":[{record}]}}");
        return new MapServise("m", _runtime);
    }

    /// <summary>
    /// The schema is spliced in as raw JSON, so a caller can pass a value that is no object at all,
    /// such as null or 5.
    /// </summary>
    private static JsonPath PathWith(string record, string schema = RailFiles.Schema) =>
        RailJson.ReadPath($"{{\"schema\":{schema},\"data\":[{record}]}}");

    /// <summary>
    /// A Train outside any scene is enough here, because this conversion works on the rows passed
    /// to it.
    /// </summary>
    private static List<rails> Drive(JsonPath table) => new Train().DumpIntoRailsPass(table.data);

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("1,5", 15f)] // the comma groups digits, it is no decimal mark
    [InlineData("1,000.25", 1000.25f)]
    [InlineData("  2.25 ", 2.25f)]
    [InlineData("\t-4\n", -4f)]
    [InlineData("+3", 3f)]
    [InlineData("1e2", 100f)]
    [InlineData("-1.5E-1", -0.15f)]
    [InlineData(".5", 0.5f)]
    [InlineData("0", 0f)]
    public void Number_texts_read_the_same_in_map_files_and_path_tables(string text, float expected)
    {
        // JSON forbids a raw tab or newline inside a string, so they are escaped here. The parser
        // turns them back, and the number rule meets the real whitespace.
        string json = "\"" + text.Replace("\t", "\\t").Replace("\n", "\\n") + "\"";

        // A position lies on the board; the one number past its reach goes into the angles only.
        string position = MathF.Abs(expected) <= RailJson.BoardReach ? json : "\"0\"";
        string record = RailFiles.Record(x: position, ry: json, rz: json);

        rails fromMap = Assert.Single(MapWith(record).DumpIntoRails());
        rails fromPath = Assert.Single(Drive(PathWith(record)));

        // For "1,000.25" the record carried "0" as its position, so x must be 0 while the angles
        // are 1000.25.
        Assert.Equal(position == json ? expected : 0f, fromMap.x);
        Assert.Equal(expected, fromMap.rotation_y);
        Assert.Equal(expected, fromMap.rotation_z);
        Assert.Equal(position == json ? expected : 0f, fromPath.x);
        Assert.Equal(expected, fromPath.rotation_y);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("abc")]
    [InlineData("1.5.2")]
    [InlineData("1 5")]
    [InlineData("1.5,0")]
    [InlineData("0x10")]
    public void A_text_that_holds_no_number_stops_both_conversions(string text)
    {
        // The bad text is still a valid JSON string, so parsing succeeds and only the conversion
        // throws. "1.5,0" fails although commas may group digits, because grouping is allowed only
        // before the decimal point.
        string record = RailFiles.Record(y: "\"" + text + "\"");

        var map = MapWith(record);
        var mapError = Assert.Throws<FormatException>(() => map.DumpIntoRails());
        var pathError = Assert.Throws<FormatException>(() => Drive(PathWith(record)));

        Assert.Contains("\"y\"", mapError.Message);
        Assert.Contains("\"y\"", pathError.Message);
    }

    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData("-0.5", -0.5f)]
    [InlineData("1e2", 100f)]
    [InlineData("7", 7f)]
    public void A_path_table_takes_a_json_number_for_a_number_text(string number, float expected)
    {
        JsonPath table = PathWith(RailFiles.Record(x: number, rz: number));

        // The row keeps the number as it was spelled: "1e2" is still "1e2" here and becomes 100
        // only in the conversion.
        Assert.Equal(number, table.data![0].x);
        rails r = Assert.Single(Drive(table));
        Assert.Equal(expected, r.x);
        Assert.Equal(expected, r.rotation_z);
    }

    [Fact]
    public void A_map_file_refuses_a_json_number_for_a_number_text()
    {
        // Without quotes the 2.5 is a JSON number, and that one member costs the whole map, not
        // just its record.
        MapServise map = MapWith(RailFiles.Record(x: "2.5"));

        Assert.Null(map.JsonMap);
        Assert.Empty(map.DumpIntoRails());
        Assert.True(_runtime.Log.Contains("Map file \"m\" could not be read", LogLevel.Error));
    }

    [Theory]
    [InlineData("\"type\":\"1\"")]
    [InlineData("\"index\":1.5")]
    [InlineData("\"level_0\":true")]
    [InlineData("\"x\":[1]")]
    public void A_map_member_of_the_wrong_json_type_fails_the_parse(string member)
    {
        MapServise map = MapWith("{" + member + ",\"y\":\"0\"}");

        // Finding the text counts as a successful load, whatever the parse makes of it afterwards.
        Assert.True(map.isDataLoadSuccess);
        Assert.Null(map.JsonMap);
        Assert.Single(_runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Besides a usual schema these are values of other JSON kinds, and objects whose known members
    /// hold the wrong types, so no schema content may stop the rows from being read.
    /// </summary>
    public static TheoryData<string> Schemas => new()
    {
        RailFiles.Schema,
        "{}",
        "null",
        "5",
        "\"text\"",
        "[1, {\"a\": 2}]",
        "{\"fields\":\"odd\",\"primaryKey\":[1,\"level_0\",null],\"pandas_version\":2,\"extra\":{\"deep\":[{\"x\":1}]}}",
        "{\"fields\":[1,{\"name\":3,\"type\":\"string\",\"more\":[]},\"x\"]}",
    };

    [Theory]
    [MemberData(nameof(Schemas))]
    public void A_path_table_converts_whatever_its_schema_holds(string schema)
    {
        string record = RailFiles.Record(x: "\"4\"", z: "\"-8\"", ry: "\"90\"", type: 1, index: 3);

        rails r = Assert.Single(Drive(PathWith(record, schema)));

        Assert.Equal(new rails { type = 1, x = 4, z = -8, rotation_y = 90, index = 3 }, r);
    }

    [Fact]
    public void A_path_table_without_schema_and_with_keys_in_any_order_and_unknown_keys_converts()
    {
        JsonPath table = RailJson.ReadPath(
            "{\"data\":[{\"Rz\":\"3\",\"extra\":{\"a\":[1,2]},\"Rx\":\"2\",\"Ry\":\"1\",\"z\":\"6\",\"y\":\"5\",\"x\":\"4\",\"type\":2,\"index\":9,\"level_0\":1}],\"more\":true}");

        Assert.Null(table.schema);
        // The index is the row's own "index", 9, and neither its place in the list, 0, nor its
        // level_0, 1.
        Assert.Equal(new rails { type = 2, x = 4, y = 5, z = 6, rotation_y = 1, rotation_x = 2, rotation_z = 3, index = 9 }, Assert.Single(Drive(table)));
    }

    [Fact]
    public void Member_names_are_matched_exactly()
    {
        // "X" is not "x": the row has no x, and the conversion stops there.
        JsonPath table = RailJson.ReadPath("{\"data\":[" + RailFiles.Record().Replace("\"x\"", "\"X\"") + "]}");

        Assert.Null(table.data![0].x);
        Assert.Throws<FormatException>(() => Drive(table));
    }
}
