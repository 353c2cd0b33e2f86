/*
 * Converts a table's schema between JSON and a Schema object, walking the tokens by hand so that
 * an unexpected shape costs only the member it sits in. Read dispatches on each key and hands
 * arrays to ReadFields or ReadTexts, which share its reader by reference. Each helper is entered
 * on the opening bracket and must leave the reader on the matching closing one, or the caller's
 * loop loses its place. Write emits the same three keys.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Railspin.Game;

/// <summary>
/// Reads a table's schema whatever it holds: members of the wrong kind are passed over, and a
/// schema that is not an object reads as none. The game never consults it.
/// </summary>
public sealed class SchemaConverter : JsonConverter<Schema?>
{
    /// <summary>
    /// Routes a JSON null through Read and a null schema through Write, instead of the serializer's
    /// own null handling.
    /// </summary>
    public override bool HandleNull => true;

    public override Schema? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            // Moves past a whole array; on a single-token value such as null or 5 it stays put,
            // which is where the serializer expects a converter to finish.
            reader.Skip();
            return null;
        }

        var schema = new Schema();
        // Stops on the schema's own closing brace, because each case below consumes its value
        // completely.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? name = reader.GetString();
            reader.Read();
            switch (name)
            {
                // The token check sends a wrong kind to the default case: "fields": 3 leaves the
                // list null, or as an earlier duplicate key set it.
                case "fields" when reader.TokenType == JsonTokenType.StartArray:
                    schema.fields = ReadFields(ref reader);
                    break;
                case "primaryKey" when reader.TokenType == JsonTokenType.StartArray:
                    schema.primaryKey = ReadTexts(ref reader);
                    break;
                case "pandas_version" when reader.TokenType == JsonTokenType.String:
                    schema.pandas_version = reader.GetString();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return schema;
    }

    private static List<Field> ReadFields(ref Utf8JsonReader reader)
    {
        var fields = new List<Field>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                // Skipping a nested array whole keeps its closing bracket from ending this loop
                // early.
                reader.Skip();
                continue;
            }

            var field = new Field();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? name = reader.GetString();
                reader.Read();
                if (reader.TokenType == JsonTokenType.String && name == "name")
                {
                    field.name = reader.GetString();
                }
                else if (reader.TokenType == JsonTokenType.String && name == "type")
                {
                    field.type = reader.GetString();
                }
                else
                {
                    reader.Skip();
                }
            }

            // Added even when neither member was found, so [1, {}, {"name": "x"}] gives two
            // fields.
            fields.Add(field);
        }

        return fields;
    }

    /// <summary>
    /// Keeps only the strings, in order: ["a", 3, ["b"]] gives just "a".
    /// </summary>
    private static List<string> ReadTexts(ref Utf8JsonReader reader)
    {
        var texts = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                texts.Add(reader.GetString()!);
            }
            else
            {
                reader.Skip();
            }
        }

        return texts;
    }

    public override void Write(Utf8JsonWriter writer, Schema? value, JsonSerializerOptions options)
    {
        if (value == null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
        // A null list is left out, while an empty one is written as [], so reading back keeps the
        // difference.
        if (value.fields != null)
        {
            writer.WriteStartArray("fields");
            foreach (Field f in value.fields)
            {
                writer.WriteStartObject();
                // A null name or type is written as JSON null, which ReadFields passes over,
                // leaving the member unset.
                writer.WriteString("name", f.name);
                writer.WriteString("type", f.type);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        if (value.primaryKey != null)
        {
            writer.WriteStartArray("primaryKey");
            foreach (string k in value.primaryKey)
            {
                writer.WriteStringValue(k);
            }

            writer.WriteEndArray();
        }

        if (value.pandas_version != null)
        {
            writer.WriteString("pandas_version", value.pandas_version);
        }

        writer.WriteEndObject();
    }
}
