/*
 * Builds JSON map and path-table text from Piece values and puts such text where a test host can
 * read it. Map and Path both wrap the array made by Rows, which formats its floats through N,
 * while Record makes one row from raw member texts. ResourceFolder owns a temporary directory:
 * With writes files into it, Host starts a headless host on it and Dispose deletes it, so the
 * folder has to outlive the hosts that read from it.
 */
using System.Globalization;
using System.Text;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Game.Tests.Boards;

/// <summary>One piece of a test map file or path table.</summary>
public readonly record struct Piece(int Type, float X, float Y, float Z, float Ry = 0, float Rx = 0, float Rz = 0);

/// <summary>Writes small map files and path tables in the game's formats.</summary>
public static class RailFiles
{
    /// <summary>
    /// Round-trip format in the invariant culture: the text parses back to the same float, and 0.5
    /// keeps its point where the machine's culture would write a comma.
    /// </summary>
    public static string N(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static string Rows(IReadOnlyList<Piece> pieces)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece p = pieces[i];
            if (i > 0)
            {
                sb.Append(',');
            }

            // Rows number from 1, so the piece at i = 0 gets level_0 and index 1. Coordinates and
            // angles are quoted strings, while type stays a bare number.
            sb.Append($"{{\"level_0\":{i + 1},\"index\":{i + 1},\"type\":{p.Type},\"x\":\"{N(p.X)}\",\"y\":\"{N(p.Y)}\",\"z\":\"{N(p.Z)}\",\"Ry\":\"{N(p.Ry)}\",\"Rx\":\"{N(p.Rx)}\",\"Rz\":\"{N(p.Rz)}\"}}");
        }

        return sb.Append(']').ToString();
    }

    public static string Map(params Piece[] pieces) => $"{{\"data\":{Rows(pieces)}}}";

    public const string Schema =
        "{\"fields\":[{\"name\":\"level_0\",\"type\":\"integer\"},{\"name\":\"index\",\"type\":\"integer\"},{\"name\":\"type\",\"type\":\"integer\"},"
        + "{\"name\":\"x\",\"type\":\"string\"},{\"name\":\"y\",\"type\":\"string\"},{\"name\":\"z\",\"type\":\"string\"},"
        + "{\"name\":\"Ry\",\"type\":\"string\"},{\"name\":\"Rx\",\"type\":\"string\"},{\"name\":\"Rz\",\"type\":\"string\"}],"
        + "\"primaryKey\":[\"level_0\"],\"pandas_version\":\"0.20.0\"}";

    public static string Path(params Piece[] pieces) => $"{{\"schema\":{Schema},\"data\":{Rows(pieces)}}}";

    /// <summary>One map or path record with the given member texts (raw JSON values).</summary>
    public static string Record(string x = "\"0\"", string y = "\"0\"", string z = "\"0\"", string ry = "\"0\"", string rx = "\"0\"", string rz = "\"0\"", int type = 0, int index = 1) =>
        $"{{\"level_0\":{index},\"index\":{index},\"type\":{type},\"x\":{x},\"y\":{y},\"z\":{z},\"Ry\":{ry},\"Rx\":{rx},\"Rz\":{rz}}}";
}

/// <summary>A temporary folder of text resources for one test.</summary>
public sealed class ResourceFolder : IDisposable
{
    public ResourceFolder()
    {
        Dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "railspin-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Resources = new TextResources(Dir);
    }

    public string Dir { get; }

    public TextResources Resources { get; }

    /// <summary>
    /// Adds the .json extension itself and overwrites an earlier file of that name; returning this
    /// lets calls be chained.
    /// </summary>
    public ResourceFolder With(string name, string text)
    {
        File.WriteAllText(System.IO.Path.Combine(Dir, name + ".json"), text);
        return this;
    }

    /// <summary>A headless host over these resources with one fixed tick per frame.</summary>
    public HeadlessHost Host(IEnumerable<SceneDefinition>? buildList = null) =>
        new(new HeadlessOptions { FrameTime = 0.02, Resources = Resources, BuildList = buildList });

    public void Dispose()
    {
        // An IOException, such as from a file still held open, leaves the folder behind instead of
        // failing the test.
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
