using System.Globalization;
using System.Text;
using System.Text.Json;
using Railspin.Game;

namespace Railspin.LevelTool;

/// <summary>
/// Writes path tables and the level manifest. Both are written by hand with a JSON writer so that
/// their bytes depend on nothing but their content.
/// </summary>
public static class LevelFiles
{
    public const string PandasVersion = BoardFiles.PandasVersion;

    /// <summary>The path table of a board (see <see cref="BoardFiles.PathTable"/>).</summary>
    public static string PathTable(Board board, JsonMap map) => BoardFiles.PathTable(board, map);

    /// <summary>Camera bounds of a board: the extremes of its cells' centres, start rail included.</summary>
    public readonly record struct Bounds(float MinX, float MaxX, float MinZ, float MaxZ);

    public static Bounds BoundsOf(Board board) => new(
        Geo.Cell * board.MinRow,
        Geo.Cell * board.MaxRow,
        Geo.Cell * board.MinCol,
        Geo.Cell * board.MaxCol);

    /// <summary>The train speed every level uses.</summary>
    public const int Speed = 35;

    /// <summary>
    /// The level manifest, "Resources/LevelManifest.json", from which the level scenes are built:
    /// <code>
    /// {
    ///   "seed": the generation seed,
    ///   "story": [ {                 one per story level, by build index 1..127
    ///     "buildIndex": n, "island": "forest" | "desert" | "ruins" | "snow",
    ///     "mapName": "LVLn",         the map resource (Map.mapName)
    ///     "dataNames": ["LVLnpass"], the path-table resources (DataBase.data_names; the first drives the train)
    ///     "flag": "top" | "bottom" | "left" | "right",   the train's start direction (Train.flag)
    ///     "Speed": 35, "Startindex": 0,                   Train.Speed and Train.Startindex
    ///     "bounds": { "minX", "maxX", "minZ", "maxZ" },   world extremes of the cells' centres, for the camera
    ///     "stats": { ... }           what the board holds and how hard it is (information only)
    ///   } ],
    ///   "arcade": [ {                one per arcade level 1..100
    ///     "number": n, "mapName": "ArcLVLn", "pathName": "ArcLVLnpass",
    ///     "flag": the start direction the train looks up for level n, "bounds", "stats"
    ///   } ]
    /// }
    /// </code>
    /// </summary>
    public static string Manifest(int seed, IReadOnlyList<GeneratedLevel> levels)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", seed);
            w.WriteStartArray("story");
            foreach (GeneratedLevel level in levels.Where(l => l.Plan.Set == LevelSet.Story).OrderBy(l => l.Plan.Number))
            {
                w.WriteStartObject();
                w.WriteNumber("buildIndex", level.Plan.Number);
                w.WriteString("island", level.Plan.Island);
                w.WriteString("mapName", level.Plan.MapName);
                w.WriteStartArray("dataNames");
                w.WriteStringValue(level.Plan.PathName);
                w.WriteEndArray();
                w.WriteString("flag", Geo.Flag(level.Board.StartFlag));
                w.WriteNumber("Speed", Speed);
                w.WriteNumber("Startindex", 0);
                WriteCommon(w, level);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("arcade");
            foreach (GeneratedLevel level in levels.Where(l => l.Plan.Set == LevelSet.Arcade).OrderBy(l => l.Plan.Number))
            {
                w.WriteStartObject();
                w.WriteNumber("number", level.Plan.Number);
                w.WriteString("mapName", level.Plan.MapName);
                w.WriteString("pathName", level.Plan.PathName);
                w.WriteString("flag", Geo.Flag(level.Board.StartFlag));
                WriteCommon(w, level);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static void WriteCommon(Utf8JsonWriter w, GeneratedLevel level)
    {
        Bounds b = BoundsOf(level.Board);
        w.WriteStartObject("bounds");
        w.WriteNumber("minX", b.MinX);
        w.WriteNumber("maxX", b.MaxX);
        w.WriteNumber("minZ", b.MinZ);
        w.WriteNumber("maxZ", b.MaxZ);
        w.WriteEndObject();
        BoardStats s = level.Stats;
        w.WriteStartObject("stats");
        w.WriteNumber("rows", s.Rows);
        w.WriteNumber("cols", s.Cols);
        w.WriteNumber("rotatable", s.Rotatable);
        w.WriteNumber("straights", s.Straights);
        w.WriteNumber("curves", s.Curves);
        w.WriteNumber("crossings", s.Crossings);
        w.WriteNumber("clues", s.Clues);
        w.WriteNumber("rounds", s.Rounds);
        w.WriteNumber("searchNodes", s.SearchNodes);
        w.WriteBoolean("needsGuess", s.NeedsGuess);
        w.WriteNumber("score", Math.Round(s.Score, 2));
        w.WriteEndObject();
    }

    /// <summary>
    /// Generates every level into <paramref name="dataFolder"/>/Resources: Maps/, Paths/ and the
    /// manifest. The same seed gives the same bytes.
    /// </summary>
    public static List<GeneratedLevel> GenerateAll(int seed, string dataFolder, int maxParallelism = -1)
    {
        List<GeneratedLevel> levels = Catalog.Generate(seed, s => new EngineRandom((ulong)s), maxParallelism);
        var boards = levels.Select(l => (l.Plan.MapName, l.Board)).ToList();
        JsonMap[] maps = MapExport.ExportAll(boards, dataFolder, maxParallelism);
        string resources = Path.Combine(dataFolder, "Resources");
        string paths = Path.Combine(resources, "Paths");
        Directory.CreateDirectory(paths);
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = maxParallelism }, i =>
        {
            File.WriteAllText(Path.Combine(paths, levels[i].Plan.PathName + ".json"), PathTable(levels[i].Board, maps[i]));
        });
        File.WriteAllText(Path.Combine(resources, "LevelManifest.json"), Manifest(seed, levels));
        return levels;
    }

    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
