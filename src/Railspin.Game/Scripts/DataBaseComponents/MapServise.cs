using System.Text.Json;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>Holds a parsed map: hands it out and takes a replacement.</summary>
public interface IMApJsonServise
{
    /// <summary>The map now held (none when nothing could be read).</summary>
    JsonMap? Serialize();

    /// <summary>Makes <paramref name="info"/> the held map; the next conversion reads it.</summary>
    void Deserialize(JsonMap info);
}

/// <summary>
/// Loads one level map file by its resource name as soon as it is made, keeps its text and its
/// parsed form, and converts its records into <see cref="rails"/> values. A missing or malformed
/// file is logged and leaves no map, so the conversions give an empty list.
/// </summary>
public sealed class MapServise : IMApJsonServise
{
    private readonly Runtime _runtime;

    public MapServise(string _fileName, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        JsonFileName = _fileName;
        JsonFilePath = Path.Combine(AppContext.BaseDirectory, "Resources", _fileName ?? "");
        Connection(JsonFilePath);
    }

    /// <summary>The parsed map file, or none.</summary>
    public JsonMap? JsonMap { get; set; }

    /// <summary>Where the file lies among the packaged files; kept for information, not used for loading.</summary>
    public string JsonFilePath { get; }

    /// <summary>The map file's resource name.</summary>
    public string JsonFileName { get; }

    /// <summary>The raw text of the map file, or none when it was never found.</summary>
    public string? DataAsJson { get; private set; }

    /// <summary>True when the text resource was found and read.</summary>
    public bool isDataLoadSuccess { get; private set; }

    /// <summary>Number of records converted by the last conversion.</summary>
    public int CurentCount;

    /// <summary>
    /// Loads and parses the map file. The resource is always looked up by <see cref="JsonFileName"/>;
    /// the argument is not used.
    /// </summary>
    public void Connection(string _filePath)
    {
        string? text = _runtime.Resources.LoadText(JsonFileName);
        if (text != null)
        {
            DataAsJson = text;
            isDataLoadSuccess = true;
        }
        else
        {
            isDataLoadSuccess = false;
        }

        if (DataAsJson == null)
        {
            _runtime.Log.Error($"Map file \"{JsonFileName}\" not found: there is no map text to read.");
            return;
        }

        try
        {
            JsonMap = RailJson.ReadMap(DataAsJson);
        }
        catch (JsonException ex)
        {
            _runtime.Log.Error($"Map file \"{JsonFileName}\" could not be read: {ex.Message}");
        }
    }

    public bool IsDataLoadSuccess() => isDataLoadSuccess;

    public JsonMap? Serialize() => JsonMap;

    public void Deserialize(JsonMap info) => JsonMap = info;

    /// <summary>One record per map record, in file order.</summary>
    /// <exception cref="FormatException">A record's number text is missing or holds no number.</exception>
    /// <exception cref="InvalidDataException">The map has no records list or a record is null.</exception>
    public List<rails> DumpIntoRails() => Dump(startRailAsStraight: false);

    /// <summary>As <see cref="DumpIntoRails"/>, with the start rail (code 5) given as a straight (code 0).</summary>
    public List<rails> DumpIntoRailsPass() => Dump(startRailAsStraight: true);

    private List<rails> Dump(bool startRailAsStraight)
    {
        var list = new List<rails>();
        CurentCount = 0;
        if (JsonMap == null)
        {
            return list;
        }

        List<JsonRail> data = JsonMap.data ?? throw new InvalidDataException("The map has no \"data\" list.");
        list.Capacity = data.Count;
        for (int i = 0; i < data.Count; i++)
        {
            JsonRail rec = data[i] ?? throw new InvalidDataException($"Record {i}: null instead of a record.");
            int type = startRailAsStraight && rec.type == RailTypes.StartRail ? RailTypes.Straight : rec.type;
            list.Add(RailJson.ToRails(i, type, rec.index, rec.x, rec.y, rec.z, rec.Rx, rec.Ry, rec.Rz));
            CurentCount++;
        }

        return list;
    }
}
