using System.Globalization;
using System.Text.Json;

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
/// Reads map files and path tables as the game does: members by name, the six coordinates as
/// texts parsed with invariant number rules ("." decimal mark, "," skipped as a group separator).
/// </summary>
public static class LevelReader
{
    private static readonly string[] TextKeys = ["x", "y", "z", "Ry", "Rx", "Rz"];

    public static bool TryParseNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value);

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
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new LevelFileException($"{shownName}: malformed JSON: {ex.Message}");
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out JsonElement data)
                || data.ValueKind != JsonValueKind.Array)
            {
                throw new LevelFileException($"{shownName}: no \"data\" array");
            }
            if (table)
            {
                CheckSchema(root, shownName);
            }
            var records = new List<RailRecord>();
            int position = 0;
            foreach (JsonElement e in data.EnumerateArray())
            {
                position++;
                string where = table ? $"{shownName}: row {position - 1}" : $"{shownName}: record {position}";
                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw new LevelFileException($"{where}: not an object");
                }
                int level0 = Int(e, "level_0", where);
                int index = Int(e, "index", where);
                int type = Int(e, "type", where);
                var texts = new string[6];
                var values = new float[6];
                for (int k = 0; k < 6; k++)
                {
                    if (!e.TryGetProperty(TextKeys[k], out JsonElement v))
                    {
                        throw new LevelFileException($"{where}: \"{TextKeys[k]}\" is missing");
                    }
                    // Path tables may give a number where a text is due; map files may not.
                    if (v.ValueKind == JsonValueKind.String || (table && v.ValueKind == JsonValueKind.Number))
                    {
                        texts[k] = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
                    }
                    else
                    {
                        throw new LevelFileException($"{where}: \"{TextKeys[k]}\" is not a text");
                    }
                    if (!TryParseNumber(texts[k], out values[k]))
                    {
                        throw new LevelFileException($"{where}: \"{TextKeys[k]}\" is not a number: \"{texts[k]}\"");
                    }
                }
                records.Add(new RailRecord(position, level0, index, type, texts,
                    values[0], values[1], values[2], values[3], values[4], values[5]));
            }
            return records;
        }
    }

    private static int Int(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
        {
            throw new LevelFileException($"{where}: \"{key}\" is missing or not a whole number");
        }
        return n;
    }

    private static void CheckSchema(JsonElement root, string shownName)
    {
        if (!root.TryGetProperty("schema", out JsonElement schema) || schema.ValueKind != JsonValueKind.Object)
        {
            throw new LevelFileException($"{shownName}: no \"schema\" object");
        }
        if (!schema.TryGetProperty("fields", out JsonElement fields) || fields.ValueKind != JsonValueKind.Array)
        {
            throw new LevelFileException($"{shownName}: schema has no \"fields\" array");
        }
        var names = new HashSet<string>();
        foreach (JsonElement f in fields.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("name", out JsonElement n) || n.ValueKind != JsonValueKind.String
                || !f.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String)
            {
                throw new LevelFileException($"{shownName}: a schema field lacks a \"name\" or \"type\" text");
            }
            names.Add(n.GetString()!);
        }
        foreach (string key in new[] { "level_0", "index", "type", "x", "y", "z", "Ry", "Rx", "Rz" })
        {
            if (!names.Contains(key))
            {
                throw new LevelFileException($"{shownName}: schema has no field \"{key}\"");
            }
        }
        if (!schema.TryGetProperty("primaryKey", out JsonElement pk) || pk.ValueKind != JsonValueKind.Array)
        {
            throw new LevelFileException($"{shownName}: schema has no \"primaryKey\" array");
        }
        if (!schema.TryGetProperty("pandas_version", out JsonElement pv) || pv.ValueKind != JsonValueKind.String)
        {
            throw new LevelFileException($"{shownName}: schema has no \"pandas_version\" text");
        }
    }

    /// <summary>
    /// The pieces of a map, on the 4-unit grid; a record off the grid, at a height, tilted or at a
    /// yaw that is not a quarter turn, of an unknown type, or on a taken cell is reported.
    /// </summary>
    public static List<Piece> ToPieces(IReadOnlyList<RailRecord> records, string shownName, List<string> problems)
    {
        var pieces = new List<Piece>(records.Count);
        var taken = new Dictionary<(int, int), int>();
        foreach (RailRecord r in records)
        {
            string where = $"{shownName}: record {r.Position}";
            int before = problems.Count;
            if (r.Type is < 0 or > 5)
            {
                problems.Add($"{where}: type {r.Type} is no known piece");
            }
            if (r.Y != 0 || r.Rx != 0 || r.Rz != 0)
            {
                problems.Add($"{where}: must stand flat at height 0 (y {r.Texts[1]}, Rx {r.Texts[4]}, Rz {r.Texts[5]})");
            }
            if (r.Ry is not (0 or 90 or 180 or 270))
            {
                problems.Add($"{where}: Ry {r.Texts[3]} is not 0, 90, 180 or 270");
            }
            if (!OnGrid(r.X, out int row) || !OnGrid(r.Z, out int col))
            {
                problems.Add($"{where}: ({r.Texts[0]}, {r.Texts[2]}) is not on the 4-unit grid");
                continue;
            }
            if (taken.TryGetValue((row, col), out int other))
            {
                problems.Add($"{where}: stands on the cell of record {other}");
                continue;
            }
            taken[(row, col)] = r.Position;
            if (problems.Count == before)
            {
                pieces.Add(new Piece(row, col, (PieceKind)r.Type, (int)r.Ry));
            }
        }
        return pieces;
    }

    private static bool OnGrid(float v, out int cell)
    {
        double c = v / Geo.Cell;
        cell = (int)Math.Round(c);
        return Math.Abs(c - cell) < 1e-4;
    }
}
