using System.Numerics;
using System.Text;
using System.Text.Json;
using Railspin.Engine;

namespace Railspin.Game.Generation;

/// <summary>
/// The two files of a board: its map, with the records the exporter (<see cref="json_writer"/>)
/// writes for pieces laid out at their solved angles, and its path table, the pieces in driving
/// order. A path table is written by hand with a JSON writer so that its bytes depend on nothing
/// but its content.
/// </summary>
public static class BoardFiles
{
    public const string PandasVersion = "1.4.0";

    private static readonly (string Name, string Type)[] Columns =
    [
        ("level_0", "integer"),
        ("index", "integer"),
        ("type", "integer"),
        ("x", "string"),
        ("y", "string"),
        ("z", "string"),
        ("Ry", "string"),
        ("Rx", "string"),
        ("Rz", "string"),
    ];

    /// <summary>
    /// The map of a board as the exporter writes it for the board's pieces laid out under a holder
    /// at the origin: the piece at (row, col) at x = 4 row, z = 4 col, turned by its yaw.
    /// </summary>
    public static JsonMap MapOf(Board board)
    {
        var map = new JsonMap();
        for (int i = 0; i < board.Pieces.Count; i++)
        {
            Piece p = board.Pieces[i];
            var position = new Vector3(Geo.Cell * p.Row, 0, Geo.Cell * p.Col);
            Vector3 angles = EulerMath.ToEuler(EulerMath.FromEuler(0, p.Yaw, 0));
            map.data.Add(json_writer.Record(i + 1, (int)p.Kind, position, angles));
        }

        return map;
    }

    /// <summary>
    /// The path table of a board: the pieces in driving order, each row copied from the piece's
    /// record in the map, a crossing twice with the same index.
    /// </summary>
    public static string PathTable(Board board, JsonMap map)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartObject("schema");
            w.WriteStartArray("fields");
            foreach (var (name, type) in Columns)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("type", type);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("primaryKey");
            w.WriteStringValue("level_0");
            w.WriteEndArray();
            w.WriteString("pandas_version", PandasVersion);
            w.WriteEndObject();
            w.WriteStartArray("data");
            for (int row = 0; row < board.Path.Count; row++)
            {
                JsonRail r = map.data[board.Path[row].Piece];
                w.WriteStartObject();
                w.WriteNumber("level_0", row);
                w.WriteNumber("index", r.index);
                w.WriteNumber("type", r.type);
                w.WriteString("x", r.x);
                w.WriteString("y", r.y);
                w.WriteString("z", r.z);
                w.WriteString("Ry", r.Ry);
                w.WriteString("Rx", r.Rx);
                w.WriteString("Rz", r.Rz);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
