using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Railspin.Game;

namespace Railspin.LevelTool;

/// <summary>One record of a map file or row of a path table, with its numbers parsed.</summary>
public sealed record RailRecord(
    int Position,
    int Level0,
    int Index,
    int Type,
    string[] Texts,
    float X,
    float Y,
    float Z,
    float Ry,
    float Rx,
    float Rz);

/// <summary>A map file or path table that could not be read, with a message naming the file and record.</summary>
public sealed class LevelFileException(string message) : Exception(message);

/// <summary>
/// Reads map files and path tables with the game's own readers (<see cref="RailJson"/>): the same
/// members, the same number rules, the same limits, so a file the tool passes is read by the game
/// as the tool read it. The records come with their texts, for comparing a path table with its map.
/// </summary>
public static partial class LevelReader
{
    private static readonly string[] TextKeys = ["x", "y", "z", "Ry", "Rx", "Rz"];

    /// <summary>The records of a map file (<paramref name="table"/> false) or the rows of a path table.</summary>
    public static List<RailRecord> Read(string path, string shownName, bool table)
    {
        if (!File.Exists(path))
        {
            throw new LevelFileException($"{shownName}: missing");
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException($"{shownName}: cannot be read: {ex.Message}");
        }
        return Parse(text, shownName, table);
    }

    public static List<RailRecord> Parse(string text, string shownName, bool table)
    {
        var records = new List<RailRecord>();
        try
        {
            if (table)
            {
                JsonPath path = RailJson.ReadPath(text);
                CheckSchema(path.schema, shownName);
                if (path.data == null)
                {
                    throw new LevelFileException($"{shownName}: no \"data\" array");
                }
                for (int i = 0; i < path.data.Count; i++)
                {
                    Datum? d = path.data[i];
                    string where = $"{shownName}: row {i}";
                    if (d == null)
                    {
                        throw new LevelFileException($"{where}: not an object");
                    }
                    records.Add(Record(i, i + 1, where, d.level_0, d.index, d.type, [d.x, d.y, d.z, d.Ry, d.Rx, d.Rz]));
                }
            }
            else
            {
                JsonMap map = RailJson.ReadMap(text);
                for (int i = 0; i < map.data.Count; i++)
                {
                    JsonRail? r = map.data[i];
                    string where = $"{shownName}: record {i + 1}";
                    if (r == null)
                    {
                        throw new LevelFileException($"{where}: not an object");
                    }
                    records.Add(Record(i, i + 1, where, r.level_0, r.index, r.type, [r.x, r.y, r.z, r.Ry, r.Rx, r.Rz]));
                }
            }
        }
        catch (JsonException ex)
        {
            throw new LevelFileException(Explain(ex, shownName, table));
        }
        return records;
    }

    /// <summary>One record converted by the game's conversion; its failure is the game's message.</summary>
    private static RailRecord Record(int row, int position, string where, int level0, int index, int type, string?[] texts)
    {
        for (int k = 0; k < texts.Length; k++)
        {
            if (texts[k] == null)
            {
                throw new LevelFileException($"{where}: \"{TextKeys[k]}\" is missing");
            }
        }
        rails r;
        try
        {
            r = RailJson.ToRails(row, type, index, texts[0], texts[1], texts[2], texts[4], texts[3], texts[5]);
        }
        catch (FormatException ex)
        {
            // The game names the record by its place from 0; the message after that is the game's.
            throw new LevelFileException($"{where}: {RecordPrefix().Replace(ex.Message, "")}");
        }
        return new RailRecord(position, level0, index, type, texts!, r.x, r.y, r.z, r.rotation_y, r.rotation_x, r.rotation_z);
    }

    /// <summary>The game reader's refusal, in the tool's words where it names a member of a record.</summary>
    private static string Explain(JsonException ex, string shownName, bool table)
    {
        Match m = MemberPath().Match(ex.Path ?? "");
        if (m.Success)
        {
            int n = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            string where = table ? $"{shownName}: row {n}" : $"{shownName}: record {n + 1}";
            string member = m.Groups[2].Value;
            return Array.IndexOf(TextKeys, member) >= 0
                ? $"{where}: \"{member}\" is not a text"
                : $"{where}: \"{member}\" is not a whole number";
        }
        if (ex.Path is "$.data" or "$" && ex.Message.Contains("data", StringComparison.Ordinal))
        {
            return $"{shownName}: no \"data\" array";
        }
        return $"{shownName}: malformed JSON: {ex.Message}";
    }

    [GeneratedRegex(@"^\$\.data\[(\d+)\]\.(\w+)$")]
    private static partial Regex MemberPath();

    [GeneratedRegex(@"^Record \d+: ")]
    private static partial Regex RecordPrefix();

    private static void CheckSchema(Schema? schema, string shownName)
    {
        if (schema == null)
        {
            throw new LevelFileException($"{shownName}: no \"schema\" object");
        }
        if (schema.fields == null)
        {
            throw new LevelFileException($"{shownName}: schema has no \"fields\" array");
        }
        var names = new HashSet<string>();
        foreach (Field f in schema.fields)
        {
            if (f.name == null || f.type == null)
            {
                throw new LevelFileException($"{shownName}: a schema field lacks a \"name\" or \"type\" text");
            }
            names.Add(f.name);
        }
        foreach (string key in new[] { "level_0", "index", "type", "x", "y", "z", "Ry", "Rx", "Rz" })
        {
            if (!names.Contains(key))
            {
                throw new LevelFileException($"{shownName}: schema has no field \"{key}\"");
            }
        }
        if (schema.primaryKey == null)
        {
            throw new LevelFileException($"{shownName}: schema has no \"primaryKey\" array");
        }
        if (schema.pandas_version == null)
        {
            throw new LevelFileException($"{shownName}: schema has no \"pandas_version\" text");
        }
    }

    /// <summary>
    /// The pieces of a map, on the 4-unit grid, by the game's own rules (<see cref="MapPieces"/>,
    /// which the workshop's import follows too): a record off the grid, at a height, tilted or at a
    /// yaw that is not a quarter turn, of an unknown type, or on a taken cell is reported.
    /// </summary>
    public static List<Piece> ToPieces(IReadOnlyList<RailRecord> records, string shownName, List<string> problems)
    {
        var read = new List<MapRecord>(records.Count);
        foreach (RailRecord r in records)
        {
            read.Add(new MapRecord(r.Position, r.Type, r.Texts, r.X, r.Y, r.Z, r.Ry, r.Rx, r.Rz));
        }
        return MapPieces.ToPieces(read, shownName, problems);
    }
}
