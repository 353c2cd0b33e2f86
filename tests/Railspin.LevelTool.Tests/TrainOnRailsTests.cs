using System.Collections;
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Looks;
using Railspin.Game.Scenes;
using Xunit.Abstractions;

namespace Railspin.LevelTool.Tests;

/// <summary>
/// The train's models on the rails: every shipped path table driven by the game's own train, the
/// three vehicles one fixed tick at a time, and at every tick the distance from each vehicle's
/// front and back wheel sets to the centre line of the track under them.
/// </summary>
public sealed class TrainOnRailsTests(ITestOutputHelper output)
{
    /// <summary>How far a wheel set may stand beside the rail's centre line and still run on the rail head.</summary>
    private const float OnTheRail = RailModels.RailWidth / 2f;

    [Fact]
    public void Every_wheel_set_stays_on_the_rail_on_every_shipped_board()
    {
        string root = TestBoards.ShippedResources;
        var worst = (Distance: 0f, Level: "", Vehicle: "", Tick: 0);
        var closest = (Gap: float.MaxValue, Level: "", Tick: 0);
        int levels = 0;
        foreach (string name in Enumerable.Range(1, Catalog.StoryCount).Select(n => $"LVL{n}")
            .Concat(Enumerable.Range(1, Catalog.ArcadeCount).Select(n => $"ArcLVL{n}")))
        {
            var problems = new List<string>();
            List<Piece> pieces = LevelReader.ToPieces(LevelReader.Read(Path.Combine(root, "Maps", name + ".json"), name, table: false), name, problems);
            List<RailRecord> rows = LevelReader.Read(Path.Combine(root, "Paths", name + "pass.json"), name, table: true);
            Assert.Empty(problems);
            var line = new CentreLine(pieces);
            Piece start = pieces.Single(p => p.Kind == PieceKind.Start);
            foreach (var (tick, vehicles) in Drive(rows, Geo.Flag(Geo.YawDir(start.Yaw))))
            {
                for (int v = 0; v < vehicles.Length; v++)
                {
                    var (position, heading, axles) = vehicles[v];
                    foreach (float axle in new[] { axles[0], axles[^1] })
                    {
                        float d = line.Distance(position + axle * heading);
                        if (d > worst.Distance)
                        {
                            worst = (d, name, VehicleNames[v], tick);
                        }
                    }
                }
                for (int v = 1; v < vehicles.Length; v++)
                {
                    float gap = Gap(vehicles[v - 1], vehicles[v]);
                    if (gap < closest.Gap)
                    {
                        closest = (gap, name, tick);
                    }
                }
            }
            levels++;
        }

        output.WriteLine($"{levels} boards driven; worst wheel set {worst.Distance:F3} units off the rail's centre line ({worst.Vehicle}, {worst.Level}, tick {worst.Tick}); rail head half width {OnTheRail:F3}");
        output.WriteLine($"closest bodies of coupled vehicles: {closest.Gap:F3} units apart ({closest.Level}, tick {closest.Tick})");
        Assert.Equal(227, levels);
        Assert.True(worst.Distance <= OnTheRail, $"a wheel set stands {worst.Distance:F3} units off the rail ({worst.Vehicle}, {worst.Level}, tick {worst.Tick})");
        Assert.True(closest.Gap > 0, $"two vehicles' bodies overlap on {closest.Level} at tick {closest.Tick}");
    }

    private static readonly string[] VehicleNames = ["locomotive", "first carriage", "second carriage"];

    /// <summary>
    /// The three vehicles driven as the train's tick step starts them, with their place, their
    /// heading (the model's +x) and the model's axles after each tick.
    /// </summary>
    private static IEnumerable<(int Tick, (Vector3 Position, Vector3 Heading, float[] Axles)[] Vehicles)> Drive(List<RailRecord> rows, string flag)
    {
        using var host = new HeadlessHost(new HeadlessOptions { EchoLog = false });
        var table = new JsonPath { data = rows.Select(r => new Datum { level_0 = r.Level0, index = r.Index, type = r.Type, x = r.Texts[0], y = r.Texts[1], z = r.Texts[2], Ry = r.Texts[3], Rx = r.Texts[4], Rz = r.Texts[5] }).ToList() };
        Train train = TrainBuilder.Create(host.Runtime, flag, 35f, 0);
        train.TrainPathData = table;
        train.trainStart();
        Assert.True(train.IsPlaced);
        GameObject[] vehicles = [train.train!, train.carriageOne!, train.carriageTwo!];
        float[][] axles = [TrainModels.LocomotiveAxles, TrainModels.CarriageAxles, TrainModels.CarriageAxles];
        IEnumerator[] runs =
        [
            train.Run(train.train!, true, false, train.delta_two, train.delta_two, train.Train_position_one, train.flag, 0),
            train.Run(train.carriageOne!, true, true, train.delta_one, train.delta_one, train.Train_position_one, train.flag, 1),
            train.Run(train.carriageTwo!, false, true, train.delta_two, train.delta_two, train.Train_position_one, train.flag, 2),
        ];
        var more = new bool[] { true, true, true };
        for (int tick = 0; tick < TrainTrace.MaxTicks && more.Any(m => m); tick++)
        {
            for (int v = 0; v < runs.Length; v++)
            {
                more[v] = more[v] && runs[v].MoveNext();
            }
            yield return (tick, vehicles.Select((go, v) =>
            {
                Vector3 p = go.Transform.Position;
                Vector3 h = Vector3.Transform(Vector3.UnitX, go.Transform.Rotation);
                return (new Vector3(p.X, 0, p.Z), Vector3.Normalize(new Vector3(h.X, 0, h.Z)), axles[v]);
            }).ToArray());
        }
        Assert.False(more.Any(m => m), "the train did not finish");
    }

    /// <summary>How far apart the footprints of two vehicles' bodies are; 0 or less when they overlap.</summary>
    private static float Gap((Vector3 Position, Vector3 Heading, float[] Axles) a, (Vector3 Position, Vector3 Heading, float[] Axles) b)
    {
        Vector2[] Corners((Vector3 Position, Vector3 Heading, float[] Axles) v)
        {
            float half = v.Axles == TrainModels.LocomotiveAxles ? TrainModels.LocomotiveHalfLength : TrainModels.CarriageHalfLength;
            var c = new Vector2(v.Position.X, v.Position.Z);
            var f = new Vector2(v.Heading.X, v.Heading.Z) * half;
            var s = new Vector2(-v.Heading.Z, v.Heading.X) * TrainModels.HalfWidth;
            return [c + f + s, c + f - s, c - f - s, c - f + s];
        }
        Vector2[] ca = Corners(a), cb = Corners(b);
        // Separating axes of two rectangles: the largest gap along any of their four edge normals.
        float best = float.MinValue;
        foreach (Vector2[] poly in new[] { ca, cb })
        {
            for (int i = 0; i < 4; i++)
            {
                Vector2 edge = poly[(i + 1) % 4] - poly[i];
                Vector2 axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                float aMin = ca.Min(p => Vector2.Dot(p, axis)), aMax = ca.Max(p => Vector2.Dot(p, axis));
                float bMin = cb.Min(p => Vector2.Dot(p, axis)), bMax = cb.Max(p => Vector2.Dot(p, axis));
                best = Math.Max(best, Math.Max(bMin - aMax, aMin - bMax));
            }
        }
        return best;
    }

    /// <summary>
    /// The centre line of a board's track as the rail models lay it: straight through a straight
    /// piece's cell (both ways through a crossing), a quarter circle of radius 2 about the cell
    /// corner between a curve's openings, and a long straight on behind the start rail and beyond
    /// the end piece, where the train stands before its run and runs out after it.
    /// </summary>
    private sealed class CentreLine
    {
        private readonly List<(Vector2 A, Vector2 B)> _segments = new();
        private readonly List<(Vector2 Corner, Vector2 Out1, Vector2 Out2)> _arcs = new();

        public CentreLine(List<Piece> pieces)
        {
            foreach (Piece p in pieces)
            {
                var c = new Vector2(Geo.Cell * p.Row, Geo.Cell * p.Col);
                switch (p.Kind)
                {
                    case PieceKind.Curve:
                        Dir[] open = Geo.All.Where(d => Geo.Has(p.Mask, d)).ToArray();
                        Vector2 a = Step(open[0]), b = Step(open[1]);
                        _arcs.Add((c + 2 * a + 2 * b, a, b));
                        break;
                    case PieceKind.Crossing:
                        _segments.Add((c - 2 * Step(Dir.Top), c + 2 * Step(Dir.Top)));
                        _segments.Add((c - 2 * Step(Dir.Right), c + 2 * Step(Dir.Right)));
                        break;
                    default:
                        Dir along = Geo.Quarters(p.Yaw) % 2 == 1 ? Dir.Left : Dir.Top;
                        _segments.Add((c - 2 * Step(along), c + 2 * Step(along)));
                        break;
                }
                if (p.Kind is PieceKind.Start or PieceKind.End)
                {
                    Vector2 s = Step(Geo.YawDir(p.Yaw)) * (p.Kind == PieceKind.Start ? -1 : 1);
                    _segments.Add((c + 2 * s, c + 20 * s));
                }
            }
        }

        private static Vector2 Step(Dir d) => new(Geo.DRow(d), Geo.DCol(d));

        public float Distance(Vector3 point)
        {
            var p = new Vector2(point.X, point.Z);
            float best = float.MaxValue;
            foreach (var (a, b) in _segments)
            {
                Vector2 ab = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                best = Math.Min(best, Vector2.Distance(p, a + t * ab));
            }
            foreach (var (corner, out1, out2) in _arcs)
            {
                Vector2 r = p - corner;
                if (Vector2.Dot(r, out1) <= 0 && Vector2.Dot(r, out2) <= 0)
                {
                    best = Math.Min(best, MathF.Abs(r.Length() - 2));
                }
                else
                {
                    best = Math.Min(best, Math.Min(Vector2.Distance(p, corner - 2 * out1), Vector2.Distance(p, corner - 2 * out2)));
                }
            }
            return best;
        }
    }
}
