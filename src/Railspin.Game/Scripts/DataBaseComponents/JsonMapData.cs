using System.Text.Json.Serialization;

namespace Railspin.Game;

/// <summary>Common base of the map file's root classes.</summary>
public abstract class AbstructJsonMapData
{
}

/// <summary>Common base of one record of a map file.</summary>
public abstract class AbstructJsonInfo
{
}

/// <summary>A level map file: the board's pieces in their solved arrangement.</summary>
public sealed class JsonMap : AbstructJsonMapData
{
    /// <summary>The piece records in file order; a map file without "data" does not parse.</summary>
    [JsonRequired]
    public List<JsonRail> data = new();
}

/// <summary>One piece of a map file, with its numbers kept as texts as the file stores them.</summary>
public sealed class JsonRail : AbstructJsonInfo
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

    /// <summary>Fills x, y, z with the vector's components as the current locale writes them.</summary>
    public void WritePosition(System.Numerics.Vector3 position)
    {
        x = position.X.ToString();
        y = position.Y.ToString();
        z = position.Z.ToString();
    }

    /// <summary>Fills Rx, Ry, Rz from the vector's x, y, z components as the current locale writes them.</summary>
    public void WriteRotation(System.Numerics.Vector3 rotation)
    {
        Rx = rotation.X.ToString();
        Ry = rotation.Y.ToString();
        Rz = rotation.Z.ToString();
    }
}

/// <summary>One rail piece as numbers: made from map files and from path tables.</summary>
public struct rails
{
    public int type;
    public float x;
    public float y;
    public float z;
    public float rotation_y;
    public float rotation_x;
    public float rotation_z;
    public float index;
}

/// <summary>The rail type codes that map files, templates and the train share.</summary>
public static class RailTypes
{
    public const int Straight = 0;
    public const int Curve = 1;
    public const int Crossing = 2;
    public const int Trail = 3;
    public const int Trail2 = 4;
    public const int StartRail = 5;
    public const int Unknown = 10;
}
