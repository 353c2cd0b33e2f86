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
}

/// <summary>
/// The level manifest, the text resource "LevelManifest": per story level the resources and train
/// settings its scene needs, per arcade level its resources. Read once per resource set.
/// </summary>
public sealed class LevelManifest
{
    public const string ResourceName = "LevelManifest";

    private static readonly ConditionalWeakTable<TextResources, LevelManifest> s_loaded = new();
    private static readonly JsonSerializerOptions s_options = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private Dictionary<int, StoryLevelEntry>? _byIndex;

    public List<StoryLevelEntry> story { get; set; } = new();

    public List<ArcadeLevelEntry> arcade { get; set; } = new();

    /// <summary>False when the manifest was missing or could not be read; the level scenes then use the naming rule.</summary>
    [JsonIgnore]
    public bool Loaded { get; private set; }

    [JsonIgnore]
    public string? Problem { get; private set; }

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

        try
        {
            LevelManifest? m = JsonSerializer.Deserialize<LevelManifest>(text, s_options);
            if (m == null)
            {
                return new LevelManifest { Problem = "The level manifest is empty." };
            }

            m.story ??= new();
            m.arcade ??= new();
            m.Loaded = true;
            return m;
        }
        catch (JsonException ex)
        {
            return new LevelManifest { Problem = "The level manifest could not be read: " + ex.Message };
        }
    }
}
