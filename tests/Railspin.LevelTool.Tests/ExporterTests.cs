/*
 * Tests json_writer, which turns the pieces under a holder into a map file and a line of log for
 * each piece. NewHost prepares a data folder and a host, Export builds a scene with the pieces and
 * steps it once, and the tests then read the file under Resources, the log or the writer's fields.
 * The host is disposed before the temporary folder in every test.
 */
using System.Globalization;
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;

namespace Railspin.LevelTool.Tests;

public class ExporterTests
{
    private static HeadlessHost NewHost(TempDir dir)
    {
        // The folder has to exist before the export, because the writer logs an error instead of
        // creating a missing one.
        Directory.CreateDirectory(Path.Combine(dir.Path, "Resources"));
        return MapExport.NewHost(dir.Path);
    }

    /// <summary>Lays pieces (name, position, yaw) under a holder and runs the exporter's scene.</summary>
    private static json_writer Export(HeadlessHost host, string gameMap, params (string Name, Vector3 Position, float Yaw)[] pieces)
    {
        json_writer? writer = null;
        host.LoadScene("authoring", rt =>
        {
            GameObject holder = rt.CreateObject("Rails");
            foreach (var (name, position, yaw) in pieces)
            {
                GameObject piece = rt.CreateObject(name);
                piece.Transform.SetParent(holder.Transform);
                piece.Transform.Position = position;
                piece.Transform.Rotation = EulerMath.FromEuler(0, yaw, 0);
            }
            // The holder and the map name are set while the scene is being built, so they are in
            // place when the step below lets the frame run. After that step the file and the log
            // can be read.
            writer = rt.CreateObject("writer").AddComponent<json_writer>();
            writer.railsHolder = holder;
            writer.gameMap = gameMap;
        });
        host.Step();
        return writer!;
    }

    /// <summary>
    /// With no pieces the file is still written, with an empty list, so a reader finds a valid map
    /// rather than a missing one.
    /// </summary>
    [Fact]
    public void An_empty_holder_writes_an_empty_map()
    {
        using var dir = new TempDir();
        string data = dir.Path;
        HeadlessHost host = NewHost(dir);
        using (host)
        {
            json_writer writer = Export(host, "Empty");
            Assert.Equal("{\"data\":[]}", File.ReadAllText(Path.Combine(data, "Resources", "Empty.json")));
            Assert.Equal(0, writer.totalRails);
            Assert.EndsWith("/Resources/Empty.json", writer.resourcesPath);
        }
    }

    /// <summary>
    /// Matching is by part of the name, respects case and depends on order. Since trail2 contains
    /// trail, it must be tried first or it would get 3 instead of 4. In the same way statrail gets
    /// 3 because it contains trail, while StatRail has its own code. Names that match nothing get
    /// 10.
    /// </summary>
    [Theory]
    [InlineData("railrow (1)", 0)]
    [InlineData("crail", 1)]
    [InlineData("Crail", 10)]
    [InlineData("xrail 3", 2)]
    [InlineData("trail2 (7)", 4)]
    [InlineData("trail", 3)]
    [InlineData("StatRail", 5)]
    [InlineData("statrail", 3)]
    [InlineData("STATRAIL", 10)]
    [InlineData("Tree", 10)]
    public void The_type_code_comes_from_the_first_matching_name(string name, int code)
    {
        using var dir = new TempDir();
        HeadlessHost host = NewHost(dir);
        using (host)
        {
            json_writer writer = Export(host, "Names");
            Assert.Equal(code, writer.getTypeRail(host.Runtime.CreateObject(name)));
        }
    }

    /// <summary>
    /// German writes 1.5 as 1,5, so a number formatted with the current culture would show up at
    /// once. Yaws lose their fraction rather than being rounded, 89.9 becoming 89, while 90 and 270
    /// must come through the rotation whole. Both counters start at 1 and follow the order of the
    /// pieces.
    /// </summary>
    [Fact]
    public void Records_log_lines_and_file_follow_the_pieces_in_order_with_points_under_a_comma_locale()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var dir = new TempDir();
            string data = dir.Path;
            HeadlessHost host = NewHost(dir);
            using (host)
            {
                Export(host, "Maps_de",
                    ("StatRail", new Vector3(1.5f, 0, -4), 90),
                    ("crail (2)", new Vector3(4, 0, 8), 89.9f),
                    ("trail2", new Vector3(8, 0, 8), 270));
                string text = File.ReadAllText(Path.Combine(data, "Resources", "Maps_de.json"));
                Assert.Equal(
                    "{\"data\":[" +
                    "{\"level_0\":1,\"index\":1,\"type\":5,\"x\":\"1.5\",\"y\":\"0\",\"z\":\"-4\",\"Ry\":\"90\",\"Rx\":\"0\",\"Rz\":\"0\"}," +
                    "{\"level_0\":2,\"index\":2,\"type\":1,\"x\":\"4\",\"y\":\"0\",\"z\":\"8\",\"Ry\":\"89\",\"Rx\":\"0\",\"Rz\":\"0\"}," +
                    "{\"level_0\":3,\"index\":3,\"type\":4,\"x\":\"8\",\"y\":\"0\",\"z\":\"8\",\"Ry\":\"270\",\"Rx\":\"0\",\"Rz\":\"0\"}]}",
                    text);
                Assert.True(host.Log.Contains("index[1]type[5]-(1.5, 0, -4)-(0, 90, 0)"));
                Assert.True(host.Log.Contains("index[2]type[1]-(4, 0, 8)-(0, 89, 0)"));
                Assert.True(host.Log.Contains(text));
            }
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even after a failed assertion;
            // otherwise later tests on that thread would run under it.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Swedish culture data can use the sign U+2212 instead of the ASCII hyphen, which an invariant
    /// parser does not take for a minus. Reading the file back with LevelReader proves that
    /// negative positions survive the round trip.
    /// </summary>
    [Fact]
    public void Numbers_stay_readable_under_a_locale_with_its_own_minus_sign()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        try
        {
            using var dir = new TempDir();
            string data = dir.Path;
            HeadlessHost host = NewHost(dir);
            using (host)
            {
                Export(host, "Maps_sv", ("railrow", new Vector3(-4.25f, 0, -8), 0));
                var records = LevelReader.Read(Path.Combine(data, "Resources", "Maps_sv.json"), "Maps_sv", table: false);
                Assert.Equal(-4.25f, records[0].X);
                Assert.Equal(-8f, records[0].Z);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The second map is shorter than the first, so leftover text or a piece kept from the earlier
    /// scene would show in the comparison. The numbering also starts again at 1.
    /// </summary>
    [Fact]
    public void A_second_export_replaces_the_first()
    {
        using var dir = new TempDir();
        string data = dir.Path;
        HeadlessHost host = NewHost(dir);
        using (host)
        {
            Export(host, "Again", ("railrow", Vector3.Zero, 0), ("crail", new Vector3(4, 0, 0), 0));
            Export(host, "Again", ("xrail", new Vector3(0, 0, 4), 0));
            Assert.Equal(
                "{\"data\":[{\"level_0\":1,\"index\":1,\"type\":2,\"x\":\"0\",\"y\":\"0\",\"z\":\"4\",\"Ry\":\"0\",\"Rx\":\"0\",\"Rz\":\"0\"}]}",
                File.ReadAllText(Path.Combine(data, "Resources", "Again.json")));
        }
    }

    /// <summary>
    /// NoSuchFolder is not created under Resources, so the write fails. The pieces are logged
    /// before the file is written, which leaves their lines in the log even then.
    /// </summary>
    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_after_the_piece_lines()
    {
        using var dir = new TempDir();
        HeadlessHost host = NewHost(dir);
        using (host)
        {
            Export(host, "NoSuchFolder/Map", ("railrow", Vector3.Zero, 0));
            var lines = host.Log.Lines;
            int piece = lines.ToList().FindIndex(l => l.Text.StartsWith("index[1]type[0]", StringComparison.Ordinal));
            int error = lines.ToList().FindIndex(l => l.Level == LogLevel.Error && l.Text.Contains("could not be written"));
            // FindIndex gives -1 when nothing matches. Without this check a missing piece line
            // would let the comparison below pass, since any error index is greater than -1.
            Assert.InRange(piece, 0, int.MaxValue);
            Assert.True(error > piece);
        }
    }
}
