/*
 * Checks how MapServise turns a named map text into a list of rails. Each test that needs a file
 * registers it in a ResourceFolder first and then constructs the service over a Runtime on that
 * folder, because the constructor already loads the text. Trouble shows in two ways: a missing or
 * malformed file is logged and the conversions give an empty list, while a record that lacks a
 * number makes the conversion throw. The plain and the pass conversion read the same JsonMap,
 * which Deserialize can replace.
 */
using Railspin.Engine;

namespace Railspin.Game.Tests.Boards;

public sealed class MapServiseTests : IDisposable
{
    private readonly ResourceFolder _files = new();
    private readonly Runtime _runtime;

    public MapServiseTests()
    {
        _runtime = new Runtime(new RuntimeOptions { Resources = _files.Resources, Log = new Log(false) });
    }

    public void Dispose()
    {
        // The runtime was built on the folder's resources, so it is disposed before the folder.
        _runtime.Dispose();
        _files.Dispose();
    }

    private int Errors => _runtime.Log.CountErrors();

    [Fact]
    public void A_map_file_loads_at_once_and_converts_in_file_order()
    {
        // Members in another order than the exporter writes them, level_0 out of step, a schema block.
        string text = "{\"schema\":{\"any\":1},\"data\":["
            + "{\"Rz\":\"0\",\"Rx\":\"0\",\"Ry\":\"90\",\"z\":\"4\",\"y\":\"0.5\",\"x\":\"-8\",\"type\":1,\"index\":2,\"level_0\":7},"
            + "{\"level_0\":1,\"index\":1,\"type\":5,\"x\":\"0\",\"y\":\"0\",\"z\":\"0\",\"Ry\":\"270\",\"Rx\":\"10\",\"Rz\":\"-20\",\"extra\":[]}]}";
        _files.With("Level7", text);

        var service = new MapServise("Level7", _runtime);
        List<rails> list = service.DumpIntoRails();

        Assert.True(service.isDataLoadSuccess);
        Assert.True(service.IsDataLoadSuccess());
        Assert.Equal(text, service.DataAsJson);
        Assert.Equal("Level7", service.JsonFileName);
        Assert.EndsWith("Level7", service.JsonFilePath);
        Assert.Equal(2, service.CurentCount);
        // Rows come out in file order although their index runs 2, then 1, and the unknown "extra"
        // member is passed over. Fields not named here are expected to be 0, such as rotation_x of
        // the first rail.
        Assert.Equal(
            new[]
            {
                new rails { type = 1, x = -8, y = 0.5f, z = 4, rotation_y = 90, index = 2 },
                new rails { type = 5, rotation_y = 270, rotation_x = 10, rotation_z = -20, index = 1 },
            },
            list);
        // A second call returns another list object, so a caller may add to or clear its own list
        // without touching a later result.
        Assert.NotSame(list, service.DumpIntoRails());
        Assert.Equal(0, Errors);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 0)]
    [InlineData(10, 10)]
    public void Only_the_pass_conversion_turns_the_start_rail_into_a_straight(int code, int passCode)
    {
        _files.With("m", RailFiles.Map(new Piece(code, 4, 0, 0)));
        var service = new MapServise("m", _runtime);

        // Code 5 is the one that differs: the plain conversion keeps 5 and the pass conversion
        // gives 0.
        Assert.Equal(code, Assert.Single(service.DumpIntoRails()).type);
        Assert.Equal(passCode, Assert.Single(service.DumpIntoRailsPass()).type);
    }

    [Fact]
    public void An_empty_map_gives_an_empty_list()
    {
        _files.With("m", "{\"data\":[]}");
        // The count starts at 5 so that the 0 below proves the conversion writes it, even for no
        // rows.
        var service = new MapServise("m", _runtime) { CurentCount = 5 };

        Assert.Empty(service.DumpIntoRails());
        Assert.Equal(0, service.CurentCount);
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void A_missing_map_file_is_logged_and_gives_an_empty_list()
    {
        var service = new MapServise("Nowhere", _runtime);

        Assert.False(service.isDataLoadSuccess);
        Assert.Null(service.DataAsJson);
        Assert.Null(service.JsonMap);
        Assert.Empty(service.DumpIntoRails());
        Assert.Empty(service.DumpIntoRailsPass());
        // Two conversions have run by now and the count is still one, so they do not each report
        // the missing map.
        Assert.Equal(1, Errors);
        Assert.True(_runtime.Log.Contains("\"Nowhere\" not found", LogLevel.Error));
    }

    [Theory]
    [InlineData("{\"data\":[")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"rows\":[]}")]
    [InlineData("{\"data\":null}")]
    [InlineData("{\"data\":{}}")]
    public void A_malformed_map_file_is_logged_and_gives_an_empty_list(string text)
    {
        _files.With("m", text);
        var service = new MapServise("m", _runtime);

        // The flag says only that a text was found, even an empty one. A failed parse shows in the
        // null JsonMap, so test that before relying on the map.
        Assert.True(service.isDataLoadSuccess);
        Assert.Equal(text, service.DataAsJson);
        Assert.Null(service.JsonMap);
        Assert.Empty(service.DumpIntoRails());
        Assert.Equal(1, Errors);
        Assert.True(_runtime.Log.Contains("Map file \"m\" could not be read", LogLevel.Error));
    }

    [Fact]
    public void A_record_without_a_number_stops_the_conversion_with_an_error_for_the_caller()
    {
        // The first record is whole and the second loses its z, so "Record 1" in the message shows
        // that records are numbered from zero.
        _files.With("m", "{\"data\":[" + RailFiles.Record() + "," + RailFiles.Record().Replace(",\"z\":\"0\"", "") + "]}");
        var service = new MapServise("m", _runtime);

        var error = Assert.Throws<FormatException>(() => service.DumpIntoRails());
        Assert.Contains("Record 1: \"z\" is missing", error.Message);
    }

    [Fact]
    public void A_map_given_by_Deserialize_is_what_the_conversions_read()
    {
        _files.With("m", RailFiles.Map(new Piece(0, 1, 2, 3)));
        var service = new MapServise("m", _runtime);
        var other = new JsonMap();
        var rec = new JsonRail { type = 5, index = 4, x = "8", y = "0", z = "-4", Ry = "180", Rx = "0", Rz = "0" };
        other.data.Add(rec);

        service.Deserialize(other);

        // The service holds the very object it was given, not a copy, and the record read from the
        // file no longer appears in the result.
        Assert.Same(other, service.Serialize());
        Assert.Equal(new rails { type = 0, x = 8, z = -4, rotation_y = 180, index = 4 }, Assert.Single(service.DumpIntoRailsPass()));
    }
}
