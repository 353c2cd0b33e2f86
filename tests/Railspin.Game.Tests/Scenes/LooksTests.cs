/*
 * Checks the generated meshes by their geometry alone, without a host or a scene. Cells are 4
 * units wide and centred on the origin, so a rail piece's edges lie at -2 and 2 on x and z, with y
 * up. Meshes carry a colour per vertex, and the tests use it to find a part, such as the rails,
 * the chimney or the ground, among all vertices. Shared meshes are compared by reference, because
 * the looks code is expected to hand out the same object again for the same layout.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Tests.Scenes;

public sealed class LooksTests
{
    public static TheoryData<string> Models => new()
    {
        "railrow", "crail", "xrail", "trail", "trail2", "StatRail", "tile", "locomotive", "carriage-blue", "carriage-green",
    };

    /// <summary>
    /// Theory rows hold names instead of meshes, so each model shows up as its own readable case. A
    /// name without an arm here falls through to the green carriage, and the name check in the test
    /// then fails.
    /// </summary>
    private static Mesh ModelNamed(string name) => name switch
    {
        "railrow" => RailModels.StraightMesh,
        "crail" => RailModels.CurveMesh,
        "xrail" => RailModels.CrossingMesh,
        "trail" => RailModels.ClueMesh,
        "trail2" => RailModels.EndMesh,
        "StatRail" => RailModels.StartMesh,
        "tile" => RailModels.TileMesh,
        "locomotive" => TrainModels.LocomotiveMesh,
        "carriage-blue" => TrainModels.BlueCarriageMesh,
        _ => TrainModels.GreenCarriageMesh,
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_model_is_a_well_formed_mesh_facing_outwards_with_a_sensible_triangle_count(string name)
    {
        Mesh mesh = ModelNamed(name);
        Assert.Equal(name, mesh.Name);
        Assert.InRange(mesh.TriangleCount, 10, 3000);
        Assert.Equal(0, mesh.Indices.Length % 3);
        // Comes before the loop, which uses these indices to look up vertices and normals.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        Assert.NotNull(mesh.Colors);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            Vector3 n = mesh.Normals[mesh.Indices[t]];
            Assert.InRange(n.Length(), 0.99f, 1.01f);
            // The cross product's length is twice the triangle's area, so a sliver near zero area
            // has no reliable direction and is skipped. For the rest, a positive dot product means
            // the winding and the normal of the first corner agree.
            if (face.LengthSquared() > 1e-10f)
            {
                // Counter-clockwise seen from the side the normal points to.
                Assert.True(Vector3.Dot(face, n) > 0, $"{name}: triangle {t / 3} is wound against its normal");
            }
        }
    }

    [Fact]
    public void The_curve_rails_lie_on_the_arc_the_train_drives_and_are_round()
    {
        // The train drives a quarter circle of radius 2 about the corner (-2, -2) of a curve at yaw 0,
        // from the middle of the -z edge to the middle of the -x edge; the two rails run beside it.
        Mesh mesh = RailModels.CurveMesh;
        var corner = new Vector2(-2f, -2f);
        var railRadii = new List<float>();
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            Vector3 v = mesh.Vertices[i];
            // Height and colour together pick out the tops of the rails and leave the sleepers and
            // the bed aside.
            if (v.Y > RailModels.RailTop - 0.001f && mesh.Colors![i] == Palette.Rail)
            {
                railRadii.Add(Vector2.Distance(new Vector2(v.X, v.Z), corner));
            }
        }

        Assert.NotEmpty(railRadii);
        // Each vertex must be close to the inner or the outer rail's radius. The centre line has
        // radius 2: the middle of the -z edge, (0, -2), is 2 units from the corner.
        Assert.All(railRadii, r => Assert.True(
            MathF.Abs(r - (2f - RailModels.HalfGauge)) < 0.08f || MathF.Abs(r - (2f + RailModels.HalfGauge)) < 0.08f, $"radius {r}"));
        // Sixteen segments over a quarter circle turn about 5.6 degrees each, few enough for the
        // rail to look round.
        Assert.True(RailModels.CurveSegments >= 16);

        // Both ends of the track meet the cell edges where the train enters and leaves.
        Assert.Contains(mesh.Vertices, v => MathF.Abs(v.Z + 2f) < 0.001f && MathF.Abs(v.X - (0f + RailModels.HalfGauge)) < 0.1f);
        // On the -x edge the distance to the corner is z + 2, so the outer rail, with radius 2 +
        // HalfGauge, has to end at z = HalfGauge. The line above is the same check for x on the -z
        // edge.
        Assert.Contains(mesh.Vertices, v => MathF.Abs(v.X + 2f) < 0.001f && MathF.Abs(v.Z - (0f + RailModels.HalfGauge)) < 0.1f);
    }

    [Fact]
    public void Vehicles_face_plus_x_and_stand_on_the_rails()
    {
        foreach (Mesh mesh in new[] { TrainModels.LocomotiveMesh, TrainModels.BlueCarriageMesh, TrainModels.GreenCarriageMesh })
        {
            float minY = mesh.Vertices.Min(v => v.Y);
            // The lowest vertex must be at the rail top to three decimals: lower would sink the
            // wheels into the rails, higher would let the vehicle float.
            Assert.Equal(RailModels.RailTop, minY, 3);
            float length = mesh.Vertices.Max(v => v.X) - mesh.Vertices.Min(v => v.X);
            Assert.InRange(length, 2.6f, 3.4f);
        }

        // The chimney (the locomotive's highest black part) stands in front of the middle.
        Mesh loco = TrainModels.LocomotiveMesh;
        // Finds the index of the highest vertex in the chimney's colour; its x shows which way the
        // model points. If no vertex had that colour, MaxBy would throw on the empty sequence.
        int top = Enumerable.Range(0, loco.Vertices.Length).Where(i => loco.Colors![i] == Palette.Chimney).MaxBy(i => loco.Vertices[i].Y);
        Assert.True(loco.Vertices[top].X > 0.5f);
    }

    [Fact]
    public void Tile_boards_and_scenery_are_made_once_per_layout_and_keep_off_the_cells()
    {
        // From 0 to 8 and from 0 to 12 in steps of 4 there are 3 and 4 cell centres, which matches
        // the 3 and 4 given to TileBoard.
        var board = new BoardBounds(0, 8, 0, 12);
        Assert.Same(BoardLooks.TileBoard(IslandTheme.Desert, 3, 4), BoardLooks.TileBoard(IslandTheme.Desert, 3, 4));
        Assert.NotSame(BoardLooks.TileBoard(IslandTheme.Desert, 3, 4), BoardLooks.TileBoard(IslandTheme.Snow, 3, 4));

        foreach (IslandTheme theme in new[] { IslandTheme.Forest, IslandTheme.Desert, IslandTheme.Ruins, IslandTheme.Snow })
        {
            Mesh a = Scenery.Layout(theme, board, Array.Empty<ClearArea>(), 3);
            Assert.Same(a, Scenery.Layout(theme, board, Array.Empty<ClearArea>(), 3));

            // Nothing but flat ground stands over the cells.
            for (int i = 0; i < a.Vertices.Length; i++)
            {
                Vector3 v = a.Vertices[i];
                // The ground mesh itself runs under the board, so vertices up to 0.2 above ground
                // level are let through and only taller scenery is tested.
                if (v.Y > BoardLooks.GroundY + 0.2f)
                {
                    Assert.False(board.Covers(v.X, v.Z, 0f), $"{theme.Name}: scenery at ({v.X}, {v.Y}, {v.Z}) stands on the board");
                }
            }

            Assert.Contains(a.Colors!, c => c == theme.Ground);
        }
    }
}
