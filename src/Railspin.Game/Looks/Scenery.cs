/*
 * Builds the ground, the scattered scenery and one large feature around a board as a single mesh.
 * Layout turns its inputs into a text key and lets a small cache call BuildLayout on a miss.
 * BuildLayout takes its draws from one seeded source in a fixed order: ground patches, then
 * scattered items, then the feature, so an extra draw early on changes what follows. Item picks a
 * shape method by island, and those methods model around their own origin with the ground at y 0,
 * leaving position, turn and scale to the matrix given to With. ClearArea rectangles keep both
 * items and the feature off reserved ground.
 */
using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>A stretch of ground that scenery keeps clear of (a siding, a tunnel), as a rectangle in x-z.</summary>
public readonly record struct ClearArea(float MinX, float MaxX, float MinZ, float MaxZ)
{
    /// <summary>
    /// The pad widens the rectangle on all four sides and the edges count as inside. With MaxX at
    /// -2 and a pad of 1.5, an x of -0.5 is still contained. Callers pass an object's radius plus a
    /// gap, so they can test a centre point instead of an outline.
    /// </summary>
    public bool Contains(float x, float z, float pad) => x >= MinX - pad && x <= MaxX + pad && z >= MinZ - pad && z <= MaxZ + pad;

    /// <summary>The area from a piece's centre along its facing (yaw, +x at 0) between two distances, with a half-width.</summary>
    public static ClearArea Along(Vector3 centre, float yawDegrees, float from, float to, float halfWidth)
    {
        // The facing is the +x axis turned by the yaw, and side is the horizontal direction at
        // right angles to it. With yaw 0, centre 0, from 2, to 10 and half-width 3, the result is
        // x 2 to 10 and z -3 to 3.
        Vector3 dir = Vector3.Transform(Vector3.UnitX, EulerMath.FromEuler(0, yawDegrees, 0));
        Vector3 side = new(-dir.Z, 0, dir.X);
        Vector3 a = centre + dir * from, b = centre + dir * to;
        // Min and Max are needed because a facing towards -x or -z puts the far end at the smaller
        // coordinate. Adding the side's absolute share gives the box round all four corners, so at
        // a slanted yaw the area is larger than the strip itself.
        float minX = MathF.Min(a.X, b.X) - MathF.Abs(side.X) * halfWidth;
        float maxX = MathF.Max(a.X, b.X) + MathF.Abs(side.X) * halfWidth;
        float minZ = MathF.Min(a.Z, b.Z) - MathF.Abs(side.Z) * halfWidth;
        float maxZ = MathF.Max(a.Z, b.Z) + MathF.Abs(side.Z) * halfWidth;
        return new ClearArea(minX, maxX, minZ, maxZ);
    }
}

/// <summary>
/// The ground and scenery around a board, made in code for each island: forest pines, round trees
/// and flowers; desert cacti, flat rocks and a dune; ruins columns, moss and blocks; snowy pines, ice
/// blocks and a drift. A level's layout is one mesh, made once per layout and shared.
/// </summary>
public static class Scenery
{
    /// <summary>
    /// Side length of the square ground plane, centred on the board; half of it is used in each
    /// direction.
    /// </summary>
    private const float GroundSize = 360f;
    /// <summary>Layouts kept for a return visit: the level just left and the next one come back often.</summary>
    public const int KeptLayouts = 8;

    // Older layouts are made again when needed, so memory stays the same however many levels are played.
    private static readonly RecentCache<string, Mesh> s_layouts = new(KeptLayouts);

    /// <summary>
    /// These colours are separate from Palette even where a hex value matches, as Trunk and
    /// Palette.Sleeper do, so changing one leaves the other alone.
    /// </summary>
    private static readonly Color Trunk = Color.FromHex("#6B4A2F");
    private static readonly Color PineDark = Color.FromHex("#2F6B3A");
    private static readonly Color PineLight = Color.FromHex("#3B8045");
    private static readonly Color Crown = Color.FromHex("#4C8C3A");
    private static readonly Color CrownLight = Color.FromHex("#62A548");
    private static readonly Color Cactus = Color.FromHex("#5E9A4A");
    private static readonly Color CactusDark = Color.FromHex("#4C8240");
    private static readonly Color DesertRock = Color.FromHex("#B58E5E");
    private static readonly Color DesertRockDark = Color.FromHex("#9C7648");
    private static readonly Color Dune = Color.FromHex("#D9B66E");
    private static readonly Color Column = Color.FromHex("#D6CDBB");
    private static readonly Color ColumnShade = Color.FromHex("#BDB3A0");
    private static readonly Color Moss = Color.FromHex("#6F8F4A");
    private static readonly Color MossLight = Color.FromHex("#86A45A");
    private static readonly Color Block = Color.FromHex("#9A9080");
    private static readonly Color SnowPine = Color.FromHex("#2E5E48");
    private static readonly Color SnowWhite = Color.FromHex("#FFFFFF");
    private static readonly Color Ice = Color.FromHex("#BFE3F5");
    private static readonly Color IceDeep = Color.FromHex("#9ACDEB");
    private static readonly Color Carrot = Color.FromHex("#E8782A");
    /// <summary>
    /// Flowers draws an index from the array's length, so adding a colour needs no other change but
    /// alters which one a given seed picks. Bush uses entry 0 directly, so the array must not be
    /// empty.
    /// </summary>
    private static readonly Color[] FlowerColors =
    {
        Color.FromHex("#E84A5F"), Color.FromHex("#F7D046"), Color.FromHex("#FFFFFF"), Color.FromHex("#C86DD7"), Color.FromHex("#FF9F43"),
    };

    /// <summary>Number of layouts kept now (at most <see cref="KeptLayouts"/>).</summary>
    public static int CachedLayouts => s_layouts.Count;

    /// <summary>
    /// The ground and scenery of one board, made once for each distinct layout. Scenery keeps off the
    /// cells (with a margin) and off the clear areas; its draws come from a source seeded by the layout.
    /// </summary>
    public static Mesh Layout(IslandTheme theme, BoardBounds board, IReadOnlyList<ClearArea> clear, ulong seed)
    {
        // Whatever shapes the mesh has to be in this key, or two different layouts would share one
        // mesh. The theme enters by name alone, so a name must stand for one island and one ground
        // colour.
        var key = new System.Text.StringBuilder();
        key.Append(theme.Name).Append(':').Append(board.MinX).Append(',').Append(board.MaxX).Append(',')
            .Append(board.MinZ).Append(',').Append(board.MaxZ).Append(':').Append(seed);
        // Areas are added in list order, so the same areas in another order make a different key
        // and a separate mesh.
        foreach (ClearArea a in clear)
        {
            key.Append(':').Append(a.MinX).Append(',').Append(a.MaxX).Append(',').Append(a.MinZ).Append(',').Append(a.MaxZ);
        }

        return s_layouts.GetOrMake(key.ToString(), _ => BuildLayout(theme, board, clear, seed));
    }

    /// <summary>
    /// The circle an accepted item reserves on the ground, used to space later items. It does not
    /// set the item's size, which comes from a separate scale draw.
    /// </summary>
    private readonly record struct Placed(float X, float Z, float Radius);

    // The size of the last layout made: the next one is about as large, so its builder starts with
    // room for it instead of growing its lists a dozen times.
    private static int s_lastLayoutVertices;

    private static Mesh BuildLayout(IslandTheme theme, BoardBounds board, IReadOnlyList<ClearArea> clear, ulong seed)
    {
        // Seed 0 is replaced by 1, so both give the same draws, though their keys differ and they
        // are cached separately.
        var rng = new RandomSource(seed == 0 ? 1 : seed);
        // Adds an eighth as headroom: 8000 vertices last time gives room for 9000. The first
        // layout starts from 0 and simply grows.
        var b = new MeshBuilder(s_lastLayoutVertices + s_lastLayoutVertices / 8);
        Vector3 c = board.Center;
        float g = BoardLooks.GroundY;

        // The ground: one wide plane with a few softly different patches.
        float h = GroundSize * 0.5f;
        b.Quad(new Vector3(c.X - h, g, c.Z - h), new Vector3(c.X + h, g, c.Z - h), new Vector3(c.X + h, g, c.Z + h),
            new Vector3(c.X - h, g, c.Z + h), Vector3.UnitY, theme.Ground);
        // Each patch lies 0.004 above the one before, so overlapping patches do not share a plane
        // and flicker. The last is at g + 0.052, which keeps them all under the frame at g + 0.08.
        for (int i = 0; i < 9; i++)
        {
            float px = c.X + (rng.Value() - 0.5f) * 90f, pz = c.Z + (rng.Value() - 0.5f) * 60f;
            float shade = rng.Value() < 0.5f ? 0.95f : 1.04f;
            Patch(b, new Vector3(px, g + 0.02f + i * 0.004f, pz), 3f + rng.Value() * 5f, theme.Ground.Scaled(shade), rng);
        }

        // A soft frame of slightly darker ground right around the cells.
        float fx0 = board.MinX - 2.6f, fx1 = board.MaxX + 2.6f, fz0 = board.MinZ - 2.6f, fz1 = board.MaxZ + 2.6f;
        // The frame is a full rectangle that also runs beneath the cells, reaching 2.6 past the
        // board on each side. It must stay higher than the top patch, or patches would show
        // through it.
        float fy = g + 0.08f;
        b.Quad(new Vector3(fx0, fy, fz0), new Vector3(fx1, fy, fz0), new Vector3(fx1, fy, fz1),
            new Vector3(fx0, fy, fz1), Vector3.UnitY, theme.Ground.Scaled(0.9f));

        // Scenery in the ring around the board: dense near it, thinning out with distance.
        var placed = new List<Placed>();
        float spanX = 22f, spanZ = 14f;
        // The target grows with the board: 6 rows and 5 columns ask for 41 items. The cap of 900
        // attempts ends the loop on a crowded layout, which then just has fewer items.
        int wanted = 30 + board.Rows + board.Cols;
        for (int attempt = 0; attempt < 900 && placed.Count < wanted; attempt++)
        {
            // The range runs from MinX - 24 to MaxX + 24, that is the 2 unit gap plus spanX on
            // both sides; z likewise reaches 16 beyond the board. Points over the board are drawn
            // too and rejected below, and a rejected attempt has still used up its three draws.
            float x = board.MinX - 2f - spanX + rng.Value() * (board.MaxX - board.MinX + 4f + spanX * 2f);
            float z = board.MinZ - 2f - spanZ + rng.Value() * (board.MaxZ - board.MinZ + 4f + spanZ * 2f);
            float radius = 0.8f + rng.Value() * 0.9f;
            if (board.Covers(x, z, 1.2f + radius))
            {
                continue;
            }

            bool blocked = false;
            foreach (ClearArea a in clear)
            {
                if (a.Contains(x, z, radius + 0.4f))
                {
                    blocked = true;
                    break;
                }
            }

            foreach (Placed p in placed)
            {
                // Two circles need a gap of 0.3 between them. Radii 1.0 and 1.2 give a minimum of
                // 2.5, so an offset of (2, 1) is blocked because 5 is less than 6.25. Comparing
                // squares avoids a square root.
                float dx = p.X - x, dz = p.Z - z, min = p.Radius + radius + 0.3f;
                if (dx * dx + dz * dz < min * min)
                {
                    blocked = true;
                    break;
                }
            }

            if (blocked)
            {
                continue;
            }

            placed.Add(new Placed(x, z, radius));
            float yaw = rng.Value() * 360f;
            float scale = 0.8f + rng.Value() * 0.5f;
            int pick = rng.Range(0, 100);
            // The scale comes first in the product, so it acts about the item's own base; after
            // the placement it would also scale the position and move the item off its checked
            // spot.
            b.With(Matrix4x4.CreateScale(scale) * MeshBuilder.Place(new Vector3(x, g, z), yaw), m => Item(m, theme.Island, pick, rng));
        }

        // Each island's big feature, placed where the view still shows it.
        Feature(b, theme.Island, board, clear, rng);
        // Recorded after the feature is added, so the next builder's estimate covers the whole
        // mesh.
        s_lastLayoutVertices = b.VertexCount;
        return b.ToMesh($"scenery-{theme.Name}");
    }

    /// <summary>An irregular flat patch (a rounded blob of ground colour).</summary>
    private static void Patch(MeshBuilder b, Vector3 center, float radius, Color color, RandomSource rng)
    {
        const int n = 10;
        // The rim radii are drawn before any triangle is made because neighbouring triangles share
        // a corner. Drawing them inside the second loop would tear the rim, and the modulo joins
        // the last corner to the first. A radius of 4 gives corners between 3.0 and 4.6 from the
        // centre.
        Span<float> radii = stackalloc float[n];
        for (int i = 0; i < n; i++)
        {
            radii[i] = radius * (0.75f + rng.Value() * 0.4f);
        }

        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            b.Triangle(center, center + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radii[i],
                center + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radii[(i + 1) % n], Vector3.UnitY, color);
        }
    }

    private static void Item(MeshBuilder b, Island island, int pick, RandomSource rng)
    {
        // The pick runs from 0 to 99, so the thresholds read as cumulative percentages. Forest
        // gives 42 pines, 30 round trees, 18 flower clumps and 10 bushes in a hundred. An island
        // without its own case gets the snowy set.
        switch (island)
        {
            case Island.Forest:
                if (pick < 42) { Pine(b, rng, snowy: false); }
                else if (pick < 72) { RoundTree(b, rng); }
                else if (pick < 90) { Flowers(b, rng); }
                else { Bush(b, rng); }

                break;
            case Island.Desert:
                if (pick < 40) { CactusPlant(b, rng); }
                else if (pick < 75) { FlatRocks(b, rng); }
                else { DryBush(b, rng); }

                break;
            case Island.Ruins:
                if (pick < 35) { BrokenColumn(b, rng); }
                else if (pick < 60) { Blocks(b, rng); }
                else if (pick < 85) { MossPatch(b, rng); }
                else { FallenDrum(b, rng); }

                break;
            default:
                if (pick < 50) { Pine(b, rng, snowy: true); }
                else if (pick < 72) { IceBlocks(b, rng); }
                else if (pick < 95) { Drift(b, rng, 1f); }
                else { Snowman(b); }

                break;
        }
    }

    private static void Pine(MeshBuilder b, RandomSource rng, bool snowy)
    {
        float height = 2.6f + rng.Value() * 1.4f;
        b.Cylinder(Vector3.Zero, 0.2f, 0.16f, 0.8f, 6, Trunk, smooth: false);
        Color dark = snowy ? SnowPine : PineDark, light = snowy ? SnowPine.Scaled(1.15f) : PineLight;
        const int layers = 3;
        for (int i = 0; i < layers; i++)
        {
            // The cones overlap so no trunk shows between them. At height 3 they start at 0.6,
            // 1.38 and 2.16 and are 1.35 tall, which puts the tip at 3.51.
            float y = 0.6f + i * height * 0.26f;
            float r = 1.25f - i * 0.3f;
            b.Cylinder(new Vector3(0, y, 0), r, 0f, height * 0.45f, 8, i % 2 == 0 ? dark : light, smooth: false);
            if (snowy)
            {
                // The cap ends at the same tip as its cone, since 0.22 + 0.23 equals 0.45. The
                // cone has narrowed to about 0.511 r where the cap starts, so 0.52 r keeps the
                // snow just outside the green.
                b.Cylinder(new Vector3(0, y + height * 0.22f, 0), r * 0.52f, 0f, height * 0.23f, 8, SnowWhite, smooth: false);
            }
        }
    }

    private static void RoundTree(MeshBuilder b, RandomSource rng)
    {
        float trunk = 0.9f + rng.Value() * 0.5f;
        b.Cylinder(Vector3.Zero, 0.2f, 0.15f, trunk, 6, Trunk, smooth: false);
        float r = 1.0f + rng.Value() * 0.35f;
        // The crown's centre is 0.8 r above the trunk's top and its half-height is 0.92 r, so it
        // reaches 0.12 r down over the trunk and leaves no gap.
        b.Ball(new Vector3(0, trunk + r * 0.8f, 0), new Vector3(r, r * 0.92f, r), 9, 5, Crown);
        b.Ball(new Vector3(r * 0.35f, trunk + r * 1.25f, -r * 0.2f), new Vector3(r * 0.55f, r * 0.5f, r * 0.55f), 7, 4, CrownLight);
    }

    private static void Flowers(MeshBuilder b, RandomSource rng)
    {
        b.Disc(new Vector3(0, 0.03f, 0), 0.9f, 8, Crown);
        int n = 5 + rng.Range(0, 4);
        // Drawn once before the loop, so a clump has a single flower colour.
        Color color = FlowerColors[rng.Range(0, FlowerColors.Length)];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n + rng.Value(), d = 0.2f + rng.Value() * 0.55f;
            var p = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            b.Box(p + new Vector3(0, 0.12f, 0), new Vector3(0.05f, 0.24f, 0.05f), PineLight);
            b.Ball(p + new Vector3(0, 0.28f, 0), new Vector3(0.13f, 0.09f, 0.13f), 6, 3, color);
        }
    }

    private static void Bush(MeshBuilder b, RandomSource rng)
    {
        b.Ball(new Vector3(0, 0.35f, 0), new Vector3(0.75f, 0.55f, 0.7f), 8, 4, Crown);
        b.Ball(new Vector3(0.45f, 0.3f, 0.3f), new Vector3(0.5f, 0.42f, 0.5f), 7, 4, CrownLight);
        if (rng.Value() < 0.5f)
        {
            b.Ball(new Vector3(0.1f, 0.8f, -0.1f), new Vector3(0.12f, 0.1f, 0.12f), 6, 3, FlowerColors[0]);
        }
    }

    private static void CactusPlant(MeshBuilder b, RandomSource rng)
    {
        float height = 1.8f + rng.Value() * 1.2f;
        b.Cylinder(Vector3.Zero, 0.3f, 0.28f, height, 8, Cactus);
        b.Ball(new Vector3(0, height, 0), new Vector3(0.28f, 0.22f, 0.28f), 8, 3, Cactus);
        foreach (float side in new[] { -1f, 1f })
        {
            // The arm at -z is always made, and the short-circuit means it uses no draw here. The
            // +z arm is left out when the draw is under 0.3.
            if (side > 0 && rng.Value() < 0.3f)
            {
                continue;
            }

            float armY = height * (0.35f + rng.Value() * 0.2f);
            // The arm spans 0.2 to 0.7 from the axis, so its inner end is hidden in the stem and
            // its outer end in the upright part at 0.66.
            b.CylinderAlongZ(new Vector3(0, armY, side * 0.45f), 0.16f, 0.5f, 8, CactusDark);
            float up = 0.5f + rng.Value() * 0.5f;
            b.Cylinder(new Vector3(0, armY - 0.05f, side * 0.66f), 0.17f, 0.16f, up, 8, Cactus);
            b.Ball(new Vector3(0, armY - 0.05f + up, side * 0.66f), new Vector3(0.16f, 0.12f, 0.16f), 6, 3, Cactus);
        }
    }

    private static void FlatRocks(MeshBuilder b, RandomSource rng)
    {
        int n = 1 + rng.Range(0, 3);
        for (int i = 0; i < n; i++)
        {
            float w = 0.9f + rng.Value() * 1.0f, d = 0.7f + rng.Value() * 0.8f, hgt = 0.25f + rng.Value() * 0.35f;
            // Rocks step 0.9 along x from -0.5, so up to three stand at -0.5, 0.4 and 1.3 with a
            // random z.
            var at = new Vector3(i * 0.9f - 0.5f, 0, (rng.Value() - 0.5f) * 1.2f);
            b.With(MeshBuilder.Place(at, rng.Value() * 90f), m =>
                m.TaperedBox(Vector3.Zero, new Vector2(w, d), new Vector2(w * 0.7f, d * 0.65f), hgt,
                    i % 2 == 0 ? DesertRockDark : DesertRock, DesertRock));
        }
    }

    private static void DryBush(MeshBuilder b, RandomSource rng)
    {
        Color dry = Color.FromHex("#A39A55");
        b.Ball(new Vector3(0, 0.25f, 0), new Vector3(0.55f, 0.35f, 0.5f), 7, 3, dry);
        if (rng.Value() < 0.6f)
        {
            b.Ball(new Vector3(0.55f, 0.15f, 0.2f), new Vector3(0.3f, 0.2f, 0.3f), 6, 3, dry.Scaled(0.9f));
        }
    }

    private static void BrokenColumn(MeshBuilder b, RandomSource rng)
    {
        b.TaperedBox(Vector3.Zero, new Vector2(1.2f, 1.2f), new Vector2(1.05f, 1.05f), 0.3f, ColumnShade, Column);
        float height = 0.8f + rng.Value() * 2.4f;
        // The shaft starts at 0.3, the top of the base slab. The tilted drum is then sunk 0.05
        // into the shaft so its raised edge shows less of a gap.
        b.Cylinder(new Vector3(0, 0.3f, 0), 0.42f, 0.38f, height, 10, Column);
        // A broken top: a smaller, tilted drum piece.
        b.With(Matrix4x4.CreateRotationZ(0.25f) * Matrix4x4.CreateTranslation(0.05f, 0.3f + height - 0.05f, 0),
            m => m.Cylinder(Vector3.Zero, 0.36f, 0.3f, 0.3f, 8, ColumnShade, smooth: false));
        if (rng.Value() < 0.5f)
        {
            b.Disc(new Vector3(0.6f, 0.03f, 0.4f), 0.6f, 7, Moss);
        }
    }

    private static void FallenDrum(MeshBuilder b, RandomSource rng)
    {
        // The axis height equals the radius, so the lying drum just touches the ground.
        b.CylinderAlongX(new Vector3(0, 0.38f, 0), 0.38f, 1.2f + rng.Value() * 0.8f, 10, Column, ColumnShade);
        b.Disc(new Vector3(-0.2f, 0.03f, 0.5f), 0.5f, 6, MossLight);
    }

    private static void Blocks(MeshBuilder b, RandomSource rng)
    {
        int n = 1 + rng.Range(0, 3);
        for (int i = 0; i < n; i++)
        {
            float s = 0.55f + rng.Value() * 0.5f;
            // Half the size is used as the centre's height, so a block of any size stands on the
            // ground.
            var at = new Vector3((rng.Value() - 0.5f) * 1.4f, s * 0.5f, (rng.Value() - 0.5f) * 1.4f);
            b.Box(at, new Vector3(s * 1.3f, s, s), rng.Value() * 90f, i % 2 == 0 ? Block : ColumnShade);
        }

        if (n > 1)
        {
            b.Box(new Vector3(0, 1.05f, 0), new Vector3(0.7f, 0.45f, 0.6f), 20f, Column);
        }
    }

    private static void MossPatch(MeshBuilder b, RandomSource rng)
    {
        Patch(b, new Vector3(0, 0.03f, 0), 0.9f + rng.Value() * 0.6f, Moss, rng);
        // Set 0.03 above the first patch so the lighter moss shows where they overlap.
        Patch(b, new Vector3(0.4f, 0.06f, 0.2f), 0.5f, MossLight, rng);
        b.Ball(new Vector3(-0.3f, 0.1f, -0.2f), new Vector3(0.35f, 0.18f, 0.3f), 6, 3, Moss);
    }

    private static void IceBlocks(MeshBuilder b, RandomSource rng)
    {
        int n = 1 + rng.Range(0, 3);
        for (int i = 0; i < n; i++)
        {
            float s = 0.6f + rng.Value() * 0.7f;
            var at = new Vector3((rng.Value() - 0.5f) * 1.5f, 0, (rng.Value() - 0.5f) * 1.5f);
            b.With(MeshBuilder.Place(at, rng.Value() * 90f), m =>
                m.TaperedBox(Vector3.Zero, new Vector2(s * 1.1f, s), new Vector2(s * 0.9f, s * 0.8f), s * (0.8f + rng.Value() * 0.6f),
                    i % 2 == 0 ? IceDeep : Ice, Ice));
        }
    }

    private static void Drift(MeshBuilder b, RandomSource rng, float size)
    {
        float r = (1.0f + rng.Value() * 0.8f) * size;
        // Both balls are centred at ground level, so the lower halves are buried and the upper
        // ones form the mound. The size factor is 1 for a scattered item and 2.4 for the island's
        // feature.
        b.Ball(new Vector3(0, 0, 0), new Vector3(r * 1.6f, r * 0.45f, r), 9, 4, SnowWhite);
        b.Ball(new Vector3(r * 0.8f, 0, r * 0.3f), new Vector3(r * 0.8f, r * 0.32f, r * 0.7f), 7, 3, SnowWhite);
    }

    private static void Snowman(MeshBuilder b)
    {
        b.Ball(new Vector3(0, 0.5f, 0), new Vector3(0.6f, 0.55f, 0.6f), 9, 5, SnowWhite);
        b.Ball(new Vector3(0, 1.35f, 0), new Vector3(0.4f, 0.38f, 0.4f), 8, 4, SnowWhite);
        // The cone is built pointing up, turned by -90 degrees about z to point along +x, then
        // moved to the face. Its base at 0.36 lies inside the head's radius of 0.4, so no gap
        // shows.
        b.With(Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.36f, 1.38f, 0),
            m => m.Cylinder(Vector3.Zero, 0.07f, 0f, 0.3f, 6, Carrot, smooth: false));
        b.Cylinder(new Vector3(0, 1.68f, 0), 0.26f, 0.26f, 0.06f, 8, Palette.Chimney);
        b.Cylinder(new Vector3(0, 1.72f, 0), 0.18f, 0.18f, 0.32f, 8, Palette.Chimney);
    }

    private static void Feature(MeshBuilder b, Island island, BoardBounds board, IReadOnlyList<ClearArea> clear, RandomSource rng)
    {
        // Above the board (the far side, +x) there is always room in a portrait view.
        float x = board.MaxX + 2f + 13f + rng.Value() * 4f;
        float z = board.Center.Z + (rng.Value() - 0.5f) * 10f;
        // Areas are tested in list order against x as moved so far, and each hit adds 10. If x is
        // 27 and an area ends at 22, the pad of 6 reaches 28, so the feature moves to 37.
        foreach (ClearArea a in clear)
        {
            if (a.Contains(x, z, 6f))
            {
                x += 10f;
            }
        }

        float g = BoardLooks.GroundY;
        switch (island)
        {
            case Island.Forest:
                // A small pond with reeds.
                b.With(MeshBuilder.Place(new Vector3(x, g + 0.02f, z), rng.Value() * 360f), m =>
                {
                    // The three patches rise in steps of 0.04 as they shrink, so each smaller one
                    // shows on top of the larger.
                    Patch(m, new Vector3(0, 0, 0), 4.2f, Color.FromHex("#5C9B3F"), rng);
                    Patch(m, new Vector3(0, 0.04f, 0), 3.4f, Color.FromHex("#4A90C8"), rng);
                    Patch(m, new Vector3(0.8f, 0.08f, -0.6f), 1.5f, Color.FromHex("#6FB2E0"), rng);
                });
                break;
            case Island.Desert:
                // A long dune ridge.
                b.With(MeshBuilder.Place(new Vector3(x, g, z), 10f + rng.Value() * 20f), m =>
                {
                    // Centred on the ground, so the visible half is a ridge 1.6 high, with its
                    // long axis along local z before the yaw turns it.
                    m.Ball(Vector3.Zero, new Vector3(4.5f, 1.6f, 9f), 12, 5, Dune);
                    m.Ball(new Vector3(-1.5f, 0, 6f), new Vector3(3f, 1.1f, 5f), 10, 4, Dune.Scaled(1.04f));
                });
                break;
            case Island.Ruins:
                // A ruined wall with an arch.
                b.With(MeshBuilder.Place(new Vector3(x, g, z), rng.Value() * 30f - 15f), m =>
                {
                    m.Box(new Vector3(0, 1.2f, -2.4f), new Vector3(1.0f, 2.4f, 2.2f), ColumnShade);
                    m.Box(new Vector3(0, 0.9f, 2.4f), new Vector3(1.0f, 1.8f, 2.2f), ColumnShade);
                    // The lintel spans z -2.7 to 0.7. It overlaps the taller wall, whose inner
                    // edge is at -1.3, and stops short of the lower one, which begins at 1.3, so
                    // the arch looks broken.
                    m.Box(new Vector3(0, 2.6f, -1.0f), new Vector3(1.0f, 0.6f, 3.4f), Column);
                    m.Box(new Vector3(0.3f, 0.25f, 4.6f), new Vector3(0.8f, 0.5f, 0.9f), Block);
                    m.Disc(new Vector3(0.9f, 0.04f, 0), 1.6f, 8, Moss);
                });
                break;
            default:
                // A big snow drift with an ice block on top.
                b.With(MeshBuilder.Place(new Vector3(x, g, z), rng.Value() * 40f), m =>
                {
                    Drift(m, rng, 2.4f);
                    // Its base starts at 0.4, down inside the drift, whose main mound is at least
                    // 1.08 high at its centre, so the block looks set into the snow.
                    m.TaperedBox(new Vector3(-1f, 0.4f, 1f), new Vector2(1.4f, 1.2f), new Vector2(1.1f, 0.9f), 1.3f, IceDeep, Ice);
                });
                break;
        }
    }
}
