using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Authoring component: when its scene starts it writes the pieces laid out under a holder as a
/// map file, "Resources/" + <see cref="gameMap"/> + ".json" in the app's data folder, logging one
/// line per piece and then the whole file.
/// </summary>
public sealed class json_writer : Behaviour
{
    /// <summary>Holder of the hand-laid board.</summary>
    public GameObject? railsHolder;

    /// <summary>Name of the map file to write, without extension.</summary>
    public string gameMap = "";

    /// <summary>The pieces to export, in order; taken from the holder's children when the scene gives none.</summary>
    public GameObject?[] Rails = Array.Empty<GameObject?>();

    /// <summary>Number of the holder's children when the list was taken from the holder.</summary>
    public int totalRails;

    /// <summary>The app's data folder, "/Resources/", the map name and ".json"; for information only.</summary>
    public string resourcesPath = "";

    protected override void Awake()
    {
        resourcesPath = Runtime.App.DataPath + "/Resources/";
        resourcesPath += gameMap + ".json";
        if (Rails.Length > 0)
        {
            return;
        }
        if (railsHolder == null)
        {
            Runtime.Log.Error("json_writer: no rails holder and no pieces given");
            return;
        }
        Transform holder = railsHolder.Transform;
        totalRails = holder.ChildCount;
        Rails = new GameObject?[totalRails];
        for (int i = 0; i < totalRails; i++)
        {
            Rails[i] = holder.GetChild(i).GameObject;
        }
    }

    protected override void Start()
    {
        // Without a holder there is nothing to export; writing an empty map would replace a good one.
        if (Rails.Length == 0 && railsHolder == null)
        {
            return;
        }
        JsonMap map = InsertMap();
        string text = Serialize(map);
        Runtime.Log.Info(text);
        string path = Path.Combine(Runtime.App.DataPath, "Resources", gameMap + ".json");
        try
        {
            File.WriteAllText(path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Runtime.Log.Error($"json_writer: {path} could not be written: {ex.Message}");
        }
    }

    /// <summary>The rail type code named by a piece's object name (case-sensitive), 10 when it names none.</summary>
    public int getTypeRail(GameObject rail)
    {
        string name = rail.Name;
        if (name.Contains("railrow", StringComparison.Ordinal))
        {
            return RailTypes.Straight;
        }
        if (name.Contains("crail", StringComparison.Ordinal))
        {
            return RailTypes.Curve;
        }
        if (name.Contains("xrail", StringComparison.Ordinal))
        {
            return RailTypes.Crossing;
        }
        if (name.Contains("trail2", StringComparison.Ordinal))
        {
            return RailTypes.Trail2;
        }
        if (name.Contains("trail", StringComparison.Ordinal))
        {
            return RailTypes.Trail;
        }
        if (name.Contains("StatRail", StringComparison.Ordinal))
        {
            return RailTypes.StartRail;
        }
        return RailTypes.Unknown;
    }

    /// <summary>The map of the piece list: one record per piece, numbered from 1, angles truncated to whole degrees.</summary>
    public JsonMap InsertMap()
    {
        var map = new JsonMap();
        for (int p = 0; p < Rails.Length; p++)
        {
            GameObject? rail = Rails[p];
            if (rail == null || rail.IsDestroyed)
            {
                continue;
            }
            JsonRail record = Record(p + 1, getTypeRail(rail), rail.Transform.Position, rail.Transform.EulerAngles);
            Runtime.Log.Info(string.Format(
                CultureInfo.InvariantCulture,
                "index[{0}]type[{1}]-({2}, {3}, {4})-({5}, {6}, {7})",
                record.index, record.type, record.x, record.y, record.z, record.Rx, record.Ry, record.Rz));
            map.data.Add(record);
        }
        return map;
    }

    /// <summary>
    /// One record of a map file: the piece numbered <paramref name="number"/> (from 1) of rail type
    /// <paramref name="type"/> at a world position with its Euler angles, truncated to whole degrees.
    /// </summary>
    public static JsonRail Record(int number, int type, System.Numerics.Vector3 position, System.Numerics.Vector3 angles) => new()
    {
        Ry = Text((int)angles.Y),
        Rz = Text((int)angles.Z),
        Rx = Text((int)angles.X),
        x = Text(position.X),
        y = Text(position.Y),
        z = Text(position.Z),
        type = type,
        level_0 = number,
        index = number,
    };

    /// <summary>The text of a map file as the exporter writes it.</summary>
    public static string Serialize(JsonMap map) => JsonSerializer.Serialize(map, MapWriterJsonContext.Default.JsonMap);

    // Numbers are written the way the map reader parses them, whatever the device's locale: a
    // locale's own minus sign or decimal mark would make the file unreadable.
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture).Replace(',', '.');

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture).Replace(',', '.');
}

/// <summary>The map file's writer, made at build time: every field of the records, in declaration order.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonMap))]
internal sealed partial class MapWriterJsonContext : JsonSerializerContext
{
}
