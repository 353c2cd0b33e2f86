using System.Text.Json.Serialization;

namespace Railspin.Game;

/// <summary>A train path table: the pieces of the solved board in driving order, in a table envelope.</summary>
public sealed class JsonPath
{
    public Schema? schema;
    public List<Datum>? data;
}

/// <summary>The column descriptions of a table; read whatever they hold, never consulted.</summary>
[JsonConverter(typeof(SchemaConverter))]
public sealed class Schema
{
    public List<Field>? fields;
    public List<string>? primaryKey;
    public string? pandas_version;
}

/// <summary>One column description of a table.</summary>
public sealed class Field
{
    public string? name;
    public string? type;
}

/// <summary>One row of a path table: a piece with its numbers kept as texts (a JSON number is taken as its text).</summary>
public sealed class Datum
{
    public int level_0;
    public int index;
    public int type;
    [JsonConverter(typeof(NumberTextConverter))]
    public string? x;
    [JsonConverter(typeof(NumberTextConverter))]
    public string? y;
    [JsonConverter(typeof(NumberTextConverter))]
    public string? z;
    [JsonConverter(typeof(NumberTextConverter))]
    public string? Ry;
    [JsonConverter(typeof(NumberTextConverter))]
    public string? Rx;
    [JsonConverter(typeof(NumberTextConverter))]
    public string? Rz;
}
