using System.Text.Json;
using System.Text.Json.Serialization;

namespace Railspin.Game;

/// <summary>A localization table: the strings of one language in a table envelope (a schema and rows).</summary>
public sealed class LocalizeJson
{
    public LocalizeSchema? schema;
    public List<LocalizeDatum?>? data;
}

/// <summary>The column descriptions of a localization table; read whatever they hold, never consulted.</summary>
[JsonConverter(typeof(LocalizeSchemaConverter))]
public sealed class LocalizeSchema
{
    public List<LocalizeField>? fields;
    public List<string>? primaryKey;
    public string? pandas_version;
}

/// <summary>One column description of a localization table.</summary>
public sealed class LocalizeField
{
    public string? name;
    public string? type;
}

/// <summary>One row of a localization table: the key set on labels and its translated string.</summary>
public sealed class LocalizeDatum
{
    /// <summary>Row number; not used (a JSON number is taken as its decimal text).</summary>
    [JsonConverter(typeof(NumberTextConverter))]
    public string? index;
    public string? key;
    public string? value;
}

/// <summary>Reads a localization table with the same rules as the path tables: exact member names, unknown keys ignored.</summary>
public static class LocalizeJsonReader
{
    /// <summary>Longest table read, in characters (the shipped ones have under 4,000).</summary>
    public const int MaxTextLength = 512 * 1024;

    /// <summary>Largest table file read, in bytes: reading stops there, however large the file.</summary>
    public const int MaxTableBytes = 2 << 20;

    /// <summary>Most rows a table may hold.</summary>
    public const int MaxRows = 4096;

    /// <summary>Parses a localization table.</summary>
    /// <exception cref="JsonException">The text is not a localization table, or larger than one can be.</exception>
    public static LocalizeJson Read(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw new JsonException("The localization table is empty.");
        }

        if (text.Length > MaxTextLength)
        {
            throw new JsonException($"The localization table is {text.Length} characters long; at most {MaxTextLength} are read.");
        }

        LocalizeJson table = RailJson.Deserialize(text, LocalizeJsonContext.Default.LocalizeJson)
            ?? throw new JsonException("The localization table holds null instead of an object.");
        if (table.data != null && table.data.Count > MaxRows)
        {
            throw new JsonException($"The localization table holds {table.data.Count} rows; at most {MaxRows} are read.");
        }

        return table;
    }
}

/// <summary>Localization tables: fields read, exact names, unknown keys ignored.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LocalizeJson))]
internal sealed partial class LocalizeJsonContext : JsonSerializerContext
{
}

/// <summary>The schema of a localization table, read as leniently as a path table's.</summary>
public sealed class LocalizeSchemaConverter : JsonConverter<LocalizeSchema?>
{
    private static readonly SchemaConverter Tables = new();

    public override bool HandleNull => true;

    public override LocalizeSchema? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Schema? schema = Tables.Read(ref reader, typeof(Schema), options);
        if (schema == null)
        {
            return null;
        }

        return new LocalizeSchema
        {
            fields = schema.fields?.ConvertAll(f => new LocalizeField { name = f.name, type = f.type }),
            primaryKey = schema.primaryKey,
            pandas_version = schema.pandas_version,
        };
    }

    public override void Write(Utf8JsonWriter writer, LocalizeSchema? value, JsonSerializerOptions options)
    {
        Schema? schema = value == null
            ? null
            : new Schema
            {
                fields = value.fields?.ConvertAll(f => new Field { name = f.name, type = f.type }),
                primaryKey = value.primaryKey,
                pandas_version = value.pandas_version,
            };
        Tables.Write(writer, schema, options);
    }
}
