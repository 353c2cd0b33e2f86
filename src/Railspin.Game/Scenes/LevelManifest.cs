using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Railspin.Engine;

namespace Railspin.Game.Scenes;

/// <summary>The extremes of a board's cell centres, as the level manifest gives them.</summary>
public sealed class ManifestBounds
{
    public float minX { get; set; }

    public float maxX { get; set; }

    public float minZ { get; set; }

    public float maxZ { get; set; }
}

/// <summary>The scene settings of one story level.</summary>
public sealed class StoryLevelEntry
{
    public int buildIndex { get; set; }

    public string island { get; set; } = "forest";

    public string mapName { get; set; } = "";

    public List<string> dataNames { get; set; } = new();

    public string flag { get; set; } = "top";

    public float Speed { get; set; } = 35f;

    public int Startindex { get; set; }

    public ManifestBounds? bounds { get; set; }

    /// <summary>What was wrong with this entry and put right when the manifest was read; null when nothing.</summary>
    [JsonIgnore]
    public string? Problem { get; set; }

    /// <summary>The settings by the resources' naming rule, for a level the manifest does not list.</summary>
    public static StoryLevelEntry ByConvention(int buildIndex) => new()
    {
        buildIndex = buildIndex,
        island = Looks.IslandTheme.ForBuildIndex(buildIndex).Name,
        mapName = "LVL" + buildIndex,
        dataNames = new List<string> { "LVL" + buildIndex + "pass" },
    };
}

/// <summary>The settings of one arcade level.</summary>
public sealed class ArcadeLevelEntry
{
    public int number { get; set; }

    public string mapName { get; set; } = "";

    public string pathName { get; set; } = "";

    public string flag { get; set; } = "top";

    public ManifestBounds? bounds { get; set; }

    /// <summary>What was wrong with this entry and put right when the manifest was read; null when nothing.</summary>
    [JsonIgnore]
    public string? Problem { get; set; }
}

/// <summary>The manifest's reader, made at build time: numbers may be quoted, comments and trailing commas are passed over.</summary>
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowReadingFromString, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelManifest))]
internal sealed partial class LevelManifestJsonContext : JsonSerializerContext
{
}

/// <summary>
/// The level manifest, the text resource "LevelManifest": per story level the resources and train
/// settings its scene needs, per arcade level its resources. Read once per resource set.
/// </summary>
public sealed class LevelManifest
{
    public const string ResourceName = "LevelManifest";

    private static readonly ConditionalWeakTable<TextResources, LevelManifest> s_loaded = new();
    private Dictionary<int, StoryLevelEntry>? _byIndex;

    public List<StoryLevelEntry> story { get; set; } = new();

    public List<ArcadeLevelEntry> arcade { get; set; } = new();


    /// <summary>False when the manifest was missing or could not be read; the level scenes then use the naming rule.</summary>
    [JsonIgnore]
    public bool Loaded { get; private set; }

    [JsonIgnore]
    public string? Problem { get; private set; }

    /// <summary>Longest manifest text read, in characters (the shipped one has about 125,000).</summary>
    public const int MaxTextLength = 4 * 1024 * 1024;

    /// <summary>Fastest train speed a manifest may set.</summary>
    public const float MaxSpeed = 1000f;

    /// <summary>Most texts a story level may name.</summary>
    public const int MaxDataNames = 8;

    /// <summary>Problems of the manifest as a whole (entries that were left out), said once by the first level that reads it.</summary>
    [JsonIgnore]
    public List<string> Problems { get; } = new();

    /// <summary>True once a level has logged <see cref="Problems"/>.</summary>
    [JsonIgnore]
    public bool ProblemsReported { get; set; }

    public StoryLevelEntry? Story(int buildIndex)
    {
        _byIndex ??= BuildIndex();
        return _byIndex.TryGetValue(buildIndex, out StoryLevelEntry? e) ? e : null;
    }

    private Dictionary<int, StoryLevelEntry> BuildIndex()
    {
        var d = new Dictionary<int, StoryLevelEntry>();
        foreach (StoryLevelEntry e in story)
        {
            d[e.buildIndex] = e;
        }

        return d;
    }

    /// <summary>The manifest of a resource set, read and parsed on first use.</summary>
    public static LevelManifest Of(TextResources resources)
    {
        lock (s_loaded)
        {
            if (!s_loaded.TryGetValue(resources, out LevelManifest? manifest))
            {
                manifest = Parse(resources.LoadText(ResourceName));
                s_loaded.AddOrUpdate(resources, manifest);
            }

            return manifest;
        }
    }

    /// <summary>Parses a manifest text; a missing or malformed text gives an empty manifest with its problem.</summary>
    public static LevelManifest Parse(string? text)
    {
        if (text == null)
        {
            return new LevelManifest { Problem = $"The level manifest \"{ResourceName}\" was not found." };
        }

        if (text.Length > MaxTextLength)
        {
            return new LevelManifest { Problem = $"The level manifest is {text.Length} characters long; at most {MaxTextLength} are read." };
        }

        try
        {
            LevelManifest? m = JsonSerializer.Deserialize(text, LevelManifestJsonContext.Default.LevelManifest);
            if (m == null)
            {
                return new LevelManifest { Problem = "The level manifest is empty." };
            }

            m.Check();
            m.Loaded = true;
            return m;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return new LevelManifest { Problem = "The level manifest could not be read: " + ex.Message };
        }
    }

    /// <summary>
    /// Leaves out the entries that cannot stand for a level and puts right the settings a level
    /// cannot play with, saying what it did: each entry's problem is logged by its level.
    /// </summary>
    private void Check()
    {
        var stories = new List<StoryLevelEntry>();
        for (int i = 0; i < (story?.Count ?? 0); i++)
        {
            StoryLevelEntry? e = story![i];
            if (e == null)
            {
                Problems.Add($"story entry {i} is null and was left out");
                continue;
            }

            if (e.buildIndex < 1 || e.buildIndex > LevelScenes.StoryLevels)
            {
                Problems.Add($"story entry {i} has build index {e.buildIndex}, not a story level from 1 to {LevelScenes.StoryLevels}, and was left out");
                continue;
            }

            var wrong = new List<string>();
            StoryLevelEntry named = StoryLevelEntry.ByConvention(e.buildIndex);
            if (!IsResourceName(e.mapName))
            {
                wrong.Add($"map name {Quote(e.mapName)} is not a resource name, \"{named.mapName}\" is used");
                e.mapName = named.mapName;
            }

            List<string> names = e.dataNames?.FindAll(IsResourceName) ?? new List<string>();
            if (names.Count == 0 || names.Count != (e.dataNames?.Count ?? 0) || names.Count > MaxDataNames)
            {
                wrong.Add(names.Count == 0
                    ? $"no usable path table name, \"{named.dataNames[0]}\" is used"
                    : "its text names held entries that are not resource names, which were left out");
                e.dataNames = names.Count == 0 ? named.dataNames : names.GetRange(0, Math.Min(names.Count, MaxDataNames));
            }

            e.island ??= named.island;
            if (e.flag is not (Train.Top or Train.Bottom or Train.Left or Train.Right))
            {
                wrong.Add($"start direction {Quote(e.flag)} is not top, bottom, left or right, \"top\" is used");
                e.flag = Train.Top;
            }

            if (!float.IsFinite(e.Speed) || e.Speed <= 0 || e.Speed > MaxSpeed)
            {
                // A train that does not move never leaves the solved level.
                wrong.Add($"speed {e.Speed} is not above 0 and at most {MaxSpeed}, 35 is used");
                e.Speed = 35f;
            }

            if (e.Startindex < 0 || e.Startindex > RailJson.MaxRecords)
            {
                wrong.Add($"start index {e.Startindex} is not from 0 to {RailJson.MaxRecords}, 0 is used");
                e.Startindex = 0;
            }

            if (e.bounds != null && !Within(e.bounds))
            {
                wrong.Add("its bounds are not finite numbers on the board and were left out");
                e.bounds = null;
            }

            e.Problem = wrong.Count == 0 ? null : string.Join("; ", wrong);
            stories.Add(e);
        }

        var arcades = new List<ArcadeLevelEntry>();
        for (int i = 0; i < (arcade?.Count ?? 0); i++)
        {
            ArcadeLevelEntry? a = arcade![i];
            if (a == null || a.number < 1)
            {
                Problems.Add($"arcade entry {i} is {(a == null ? "null" : $"numbered {a.number}")} and was left out");
                continue;
            }

            var wrong = new List<string>();
            if (!IsResourceName(a.mapName) || !IsResourceName(a.pathName))
            {
                wrong.Add("its resource names are not usable, the names by the naming rule are used");
                a.mapName = "ArcLVL" + a.number;
                a.pathName = "ArcLVL" + a.number + "pass";
            }

            if (a.flag is not (Train.Top or Train.Bottom or Train.Left or Train.Right))
            {
                wrong.Add($"start direction {Quote(a.flag)} is not top, bottom, left or right, \"top\" is used");
                a.flag = Train.Top;
            }

            if (a.bounds != null && !Within(a.bounds))
            {
                wrong.Add("its bounds are not finite numbers on the board and were left out");
                a.bounds = null;
            }

            a.Problem = wrong.Count == 0 ? null : string.Join("; ", wrong);
            arcades.Add(a);
        }

        story = stories;
        arcade = arcades;
    }

    /// <summary>A name a text resource can have: 1 to 64 letters, digits, '_' or '-'.</summary>
    public static bool IsResourceName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Within(ManifestBounds b)
    {
        float r = RailJson.BoardReach;
        return float.IsFinite(b.minX) && float.IsFinite(b.maxX) && float.IsFinite(b.minZ) && float.IsFinite(b.maxZ)
            && b.minX >= -r && b.maxX <= r && b.minZ >= -r && b.maxZ <= r && b.minX <= b.maxX && b.minZ <= b.maxZ;
    }

    private static string Quote(string? text) => text == null ? "null" : "\"" + (text.Length <= 40 ? text : text[..40] + "...") + "\"";
}
