using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Railspin.Game;

/// <summary>
/// Reading of the game's rail files: map files onto <see cref="JsonMap"/>, path tables onto
/// <see cref="JsonPath"/>, and the number texts of both into <see cref="rails"/> records.
/// Members are matched by their exact names, unknown keys are ignored, fields are read.
/// </summary>
public static class RailJson
{
    /// <summary>The number rules of map files and path tables: blanks around, a sign, "." as the
    /// decimal mark, an exponent, and "," as a digit-group separator that does not change the value.</summary>
    public const NumberStyles NumberRules = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>Longest map file or path table read, in characters (the largest shipped is about 5,000).</summary>
    public const int MaxTextLength = 256 * 1024;

    /// <summary>Most records a map file or path table may hold (the largest board has 54 cells).</summary>
    public const int MaxRecords = 1000;

    /// <summary>Farthest a piece may stand from the origin along x or z: 25 cells of 4 units each way.</summary>
    public const float BoardReach = 100f;

    /// <summary>Farthest a piece may stand above or below the board.</summary>
    public const float HeightReach = 20f;

    /// <summary>Largest turn, in degrees, a record's angle may give (ten full turns).</summary>
    public const float AngleReach = 3600f;

    /// <summary>Parses one number text with the invariant rules; false when it holds no number.</summary>
    public static bool TryParseNumber(string? text, out float value)
    {
        if (text == null)
        {
            value = 0;
            return false;
        }

        return float.TryParse(text, NumberRules, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Parses a map file. A map whose member has the wrong JSON type, or that has no "data"
    /// array, does not parse.</summary>
    /// <exception cref="JsonException">The text is not a map file.</exception>
    public static JsonMap ReadMap(string? text)
    {
        if (text == null)
        {
            throw new JsonException("There is no map text to read.");
        }

        CheckLength(text, "map file");
        JsonMap map = Deserialize(text, MapJsonContext.Default.JsonMap)
            ?? throw new JsonException("The map file holds null instead of an object.");
        CheckCount(map.data?.Count ?? 0, "map file");
        return map;
    }

    /// <summary>
    /// Parses a text, giving <see cref="JsonException"/> also for a text that is not Unicode (a
    /// lone surrogate, which the serializer refuses with an argument error).
    /// </summary>
    internal static T? Deserialize<T>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        try
        {
            return JsonSerializer.Deserialize(text, type);
        }
        catch (ArgumentException ex)
        {
            throw new JsonException("The text is not valid Unicode: " + ex.Message, ex);
        }
    }

    private static void CheckLength(string text, string what)
    {
        if (text.Length > MaxTextLength)
        {
            throw new JsonException($"The {what} is {text.Length} characters long; at most {MaxTextLength} are read.");
        }
    }

    private static void CheckCount(int count, string what)
    {
        if (count > MaxRecords)
        {
            throw new JsonException($"The {what} holds {count} records; at most {MaxRecords} make a board.");
        }
    }

    /// <summary>Parses a path table. Its schema may hold anything; a JSON number stands for its
    /// decimal text in the rows' number members.</summary>
    /// <exception cref="JsonException">The text is not a path table.</exception>
    public static JsonPath ReadPath(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw new JsonException("There is no path table text to read.");
        }

        CheckLength(text, "path table");
        JsonPath path = Deserialize(text, PathJsonContext.Default.JsonPath)
            ?? throw new JsonException("The path table holds null instead of an object.");
        CheckCount(path.data?.Count ?? 0, "path table");
        return path;
    }

    /// <summary>Parses a path table; on failure gives null and the reason.</summary>
    public static JsonPath? TryReadPath(string? text, out string? error)
    {
        try
        {
            error = null;
            return ReadPath(text);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// One record from the texts of a map record or a path-table row. Throws
    /// <see cref="FormatException"/> naming the row and member when a number text is absent, holds
    /// no number, or a number that is not finite or lies off the board (<see cref="BoardReach"/>,
    /// <see cref="HeightReach"/>, <see cref="AngleReach"/>).
    /// </summary>
    public static rails ToRails(int row, int type, int index, string? x, string? y, string? z, string? rx, string? ry, string? rz)
    {
        rails r;
        r.x = Number(x, "x", row, BoardReach);
        r.y = Number(y, "y", row, HeightReach);
        r.z = Number(z, "z", row, BoardReach);
        r.rotation_x = Number(rx, "Rx", row, AngleReach);
        r.rotation_y = Number(ry, "Ry", row, AngleReach);
        r.rotation_z = Number(rz, "Rz", row, AngleReach);
        r.type = type;
        r.index = index;
        return r;
    }

    private static float Number(string? text, string member, int row, float reach)
    {
        if (TryParseNumber(text, out float value))
        {
            if (float.IsFinite(value) && MathF.Abs(value) <= reach)
            {
                return value;
            }

            throw new FormatException($"Record {row}: \"{member}\" holds \"{Shorten(text!)}\", which is not a number from {-reach} to {reach}.");
        }

        throw new FormatException(text == null
            ? $"Record {row}: \"{member}\" is missing."
            : $"Record {row}: \"{member}\" holds \"{Shorten(text)}\", which is not a number.");
    }

    // A damaged file may hold a text of any length where a number belongs; the log line stays short.
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}

/// <summary>Map files: fields read, exact names, unknown keys ignored, wrong JSON types and a null
/// "data" refused.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(JsonMap))]
internal sealed partial class MapJsonContext : JsonSerializerContext
{
}

/// <summary>Path tables: fields read, exact names, unknown keys ignored.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonPath))]
internal sealed partial class PathJsonContext : JsonSerializerContext
{
}
