namespace Railspin.Game;

/// <summary>A train path table: the pieces of the solved board in driving order, in a table envelope.</summary>
public sealed class JsonPath
{
    public Schema? schema;
    public List<Datum>? data;
}

/// <summary>The column descriptions of a table; read but never consulted.</summary>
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

/// <summary>One row of a path table: a piece with its numbers kept as texts.</summary>
public sealed class Datum
{
    public int level_0;
    public int index;
    public int type;
    public string? x;
    public string? y;
    public string? z;
    public string? Ry;
    public string? Rx;
    public string? Rz;
}
