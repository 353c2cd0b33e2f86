using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The rail pieces, one shared mesh per kind, in a cell's own coordinates: the cell is 4 units
/// wide around the origin, its top at y 0. A straight at yaw 0 runs along x, a curve at yaw 0 joins
/// the -x and -z edges on the arc of radius 2 about the corner (-2, -2) that the train drives, a
/// directional piece (start rail, end piece) points along +x, its direction of travel.
/// </summary>
public static class RailModels
{
    /// <summary>Half the distance between the two rails.</summary>
    public const float HalfGauge = 0.6f;

    public const float SleeperTop = 0.12f;

    /// <summary>Height of the rails' top, where the vehicles' wheels run.</summary>
    public const float RailTop = 0.28f;

    /// <summary>Segments of a curved rail; the arc stays round from every view.</summary>
    public const int CurveSegments = 16;

    public const int SleepersPerCell = 7;

    /// <summary>Width of a rail bar's head.</summary>
    public const float RailWidth = 0.14f;
    private const float SleeperWidth = 0.32f;
    private const float SleeperLength = 2.0f;
    private const float BaseTop = 0.08f;

    private static readonly Lazy<Mesh> s_straight = new(() => MeshBuilder.Make("railrow", b => Straight(b, 0f)));
    private static readonly Lazy<Mesh> s_curve = new(() => MeshBuilder.Make("crail", b => Curve(b, 0f)));
    private static readonly Lazy<Mesh> s_crossing = new(() => MeshBuilder.Make("xrail", Crossing));
    private static readonly Lazy<Mesh> s_clue = new(() => MeshBuilder.Make("trail", b => { StoneBase(b); Straight(b, 0f); }));
    private static readonly Lazy<Mesh> s_end = new(() => MeshBuilder.Make("trail2", EndPiece));
    private static readonly Lazy<Mesh> s_start = new(() => MeshBuilder.Make("StatRail", StartRail));
    private static readonly Lazy<Mesh> s_tile = new(() => MeshBuilder.Make("tile", Tile));

    /// <summary>Rotatable straight (type 0).</summary>
    public static Mesh StraightMesh => s_straight.Value;

    /// <summary>Rotatable quarter curve (type 1).</summary>
    public static Mesh CurveMesh => s_curve.Value;

    /// <summary>Rotatable crossing (type 2).</summary>
    public static Mesh CrossingMesh => s_crossing.Value;

    /// <summary>Fixed straight given as a clue (type 3): a straight on a darker stone base.</summary>
    public static Mesh ClueMesh => s_clue.Value;

    /// <summary>Fixed end piece (type 4): a straight into a tunnel portal beyond its +x edge.</summary>
    public static Mesh EndMesh => s_end.Value;

    /// <summary>Start rail (type 5): a straight on stone with a siding and buffer stop behind its -x edge.</summary>
    public static Mesh StartMesh => s_start.Value;

    /// <summary>One raised square cell tile, white, tinted by its material.</summary>
    public static Mesh TileMesh => s_tile.Value;

    /// <summary>Sleepers and two rails from x = <paramref name="x0"/> to <paramref name="x1"/> along x.</summary>
    public static void Track(MeshBuilder b, float x0, float x1, float yOffset = 0f, int? sleepers = null)
    {
        float length = x1 - x0;
        int n = sleepers ?? Math.Max(1, (int)MathF.Round(length / 4f * SleepersPerCell));
        for (int k = 0; k < n; k++)
        {
            float x = x0 + (k + 0.5f) * length / n;
            Color wood = k % 2 == 0 ? Palette.Sleeper : Palette.SleeperDark;
            b.Box(new Vector3(x, yOffset + SleeperTop * 0.5f, 0), new Vector3(SleeperWidth, SleeperTop, SleeperLength), wood);
        }

        Rails(b, x0, x1, yOffset);
    }

    private static void Rails(MeshBuilder b, float x0, float x1, float yOffset = 0f)
    {
        float mid = (x0 + x1) * 0.5f, len = x1 - x0;
        foreach (float z in new[] { -HalfGauge, HalfGauge })
        {
            b.Box(new Vector3(mid, yOffset + (SleeperTop + RailTop) * 0.5f, z), new Vector3(len, RailTop - SleeperTop, RailWidth), Palette.Rail);
        }
    }

    /// <summary>A straight across the cell, turned by <paramref name="yaw"/>.</summary>
    private static void Straight(MeshBuilder b, float yaw) =>
        b.With(MeshBuilder.Place(Vector3.Zero, yaw), m => Track(m, -2f, 2f));

    /// <summary>The quarter curve joining the -x and -z edges, turned by <paramref name="yaw"/>.</summary>
    private static void Curve(MeshBuilder b, float yaw)
    {
        b.With(MeshBuilder.Place(Vector3.Zero, yaw), m =>
        {
            var corner = new Vector3(-2f, 0, -2f);
            const int sleepers = 6;
            for (int k = 0; k < sleepers; k++)
            {
                float phi = (k + 0.5f) / sleepers * MathF.PI * 0.5f;
                Vector3 at = corner + new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)) * 2f + new Vector3(0, SleeperTop * 0.5f, 0);
                float yawDeg = -(phi * 180f / MathF.PI + 90f);
                Color wood = k % 2 == 0 ? Palette.Sleeper : Palette.SleeperDark;
                m.Box(at, new Vector3(SleeperWidth, SleeperTop, SleeperLength), yawDeg, wood);
            }

            foreach (float r in new[] { 2f - HalfGauge, 2f + HalfGauge })
            {
                m.ArcBar(corner, r, RailWidth, SleeperTop, RailTop, 0f, MathF.PI * 0.5f, CurveSegments, Palette.Rail);
            }
        });
    }

    private static void Crossing(MeshBuilder b)
    {
        // The x track lies on top with all its sleepers; the z track's sleepers stop short of it.
        Track(b, -2f, 2f);
        b.With(MeshBuilder.Place(Vector3.Zero, 90f), m =>
        {
            for (int k = 0; k < SleepersPerCell; k++)
            {
                float x = -2f + (k + 0.5f) * 4f / SleepersPerCell;
                if (MathF.Abs(x) < SleeperLength * 0.5f + 0.1f)
                {
                    continue;
                }

                m.Box(new Vector3(x, SleeperTop * 0.5f, 0), new Vector3(SleeperWidth, SleeperTop, SleeperLength), Palette.SleeperDark);
            }

            Rails(m, -2f, 2f);
        });

        // A small diamond plate where the four rails meet.
        b.Box(new Vector3(0, SleeperTop + 0.005f, 0), new Vector3(1.0f, 0.01f, 1.0f), Palette.RailShade);
    }

    /// <summary>The darker stone base under every fixed piece: the sleepers sink into it a little.</summary>
    private static void StoneBase(MeshBuilder b)
    {
        b.TaperedBox(new Vector3(0, 0, 0), new Vector2(3.8f, 3.8f), new Vector2(3.6f, 3.6f), BaseTop, Palette.StoneDark, Palette.Stone);

        // Paving joints: a few slightly lighter slabs so the base reads as stone, not paint.
        for (int i = 0; i < 4; i++)
        {
            float x = -1.35f + i * 0.9f;
            b.Box(new Vector3(x, BaseTop + 0.004f, 1.45f), new Vector3(0.8f, 0.008f, 0.5f), Palette.StoneLight);
            b.Box(new Vector3(-x, BaseTop + 0.004f, -1.45f), new Vector3(0.8f, 0.008f, 0.5f), Palette.StoneLight);
        }
    }

    /// <summary>An embankment under track that leaves the board, from the ground up to the tiles' top.</summary>
    private static void Embankment(MeshBuilder b, float x0, float x1)
    {
        b.TaperedBox(new Vector3((x0 + x1) * 0.5f, BoardLooks.GroundY, 0), new Vector2(x1 - x0, 3.0f), new Vector2(x1 - x0, 2.3f),
            -BoardLooks.GroundY + 0.02f, Palette.Ballast);
    }

    private static void StartRail(MeshBuilder b)
    {
        StoneBase(b);
        Track(b, -2f, 2f);

        // The siding behind the start, where the carriages wait, ends in a buffer stop.
        const float end = -9.6f;
        Embankment(b, end - 0.4f, -1.9f);
        b.With(Matrix4x4.CreateTranslation(0, 0.02f, 0), m => Track(m, end, -2f));
        BufferStop(b, end + 0.25f);
    }

    private static void BufferStop(MeshBuilder b, float x)
    {
        float y0 = SleeperTop + 0.02f;

        // Two posts on the rails, a beam across with red and white stripes, and two buffers facing the train.
        foreach (float z in new[] { -HalfGauge, HalfGauge })
        {
            b.Box(new Vector3(x - 0.1f, y0 + 0.45f, z), new Vector3(0.26f, 0.9f, 0.26f), Palette.BufferRed);
            b.Box(new Vector3(x - 0.45f, y0 + 0.3f, z), new Vector3(0.9f, 0.16f, 0.16f), Palette.Chimney);
        }

        const int stripes = 6;
        const float beamWidth = 2.2f;
        for (int i = 0; i < stripes; i++)
        {
            float z = -beamWidth * 0.5f + (i + 0.5f) * beamWidth / stripes;
            b.Box(new Vector3(x + 0.05f, y0 + 0.95f, z), new Vector3(0.3f, 0.36f, beamWidth / stripes), i % 2 == 0 ? Palette.BufferRed : Palette.BufferWhite);
        }

        foreach (float z in new[] { -0.7f, 0.7f })
        {
            b.CylinderAlongX(new Vector3(x + 0.3f, y0 + 0.95f, z), 0.14f, 0.2f, 10, Palette.Chimney, Palette.BufferWhite);
        }
    }

    private static void EndPiece(MeshBuilder b)
    {
        StoneBase(b);
        Track(b, -2f, 2f);

        // Track runs on into the tunnel so the train is seen to drive in.
        Embankment(b, 1.9f, 3.2f);
        b.With(Matrix4x4.CreateTranslation(0, 0.02f, 0), m => Track(m, 2f, 3.2f, sleepers: 2));

        // The rock the tunnel cuts through: a low lump standing beyond the +x edge, deep enough to
        // hide the locomotive when it has run on into the tunnel.
        const float face = 2.6f;
        float g = BoardLooks.GroundY;
        b.TaperedBox(new Vector3(face + 3.7f, g, 0), new Vector2(7.4f, 5.8f), new Vector2(5.6f, 4.0f), 2.5f, Palette.Rock, Palette.RockDark);
        b.Ball(new Vector3(face + 3.4f, g + 2.5f, -0.9f), new Vector3(2.0f, 0.7f, 1.5f), 7, 4, Palette.Rock);
        b.Ball(new Vector3(face + 4.6f, g + 2.4f, 1.0f), new Vector3(1.8f, 0.6f, 1.3f), 7, 4, Palette.RockDark);
        b.Ball(new Vector3(face + 0.9f, g + 0.8f, -2.6f), new Vector3(1.0f, 0.9f, 0.9f), 6, 4, Palette.RockDark);
        b.Ball(new Vector3(face + 0.8f, g + 0.7f, 2.7f), new Vector3(0.9f, 0.8f, 0.8f), 6, 4, Palette.Rock);

        // Stone front wall with the dark mouth of the tunnel.
        const float mouthHalf = 1.05f, mouthSpring = 1.2f;
        b.Box(new Vector3(face - 0.1f, g + 1.45f, 0), new Vector3(0.5f, 2.9f, 3.8f), Palette.StoneLight);
        b.Box(new Vector3(face - 0.1f, g + 2.95f, 0), new Vector3(0.7f, 0.22f, 4.1f), Palette.Stone);
        float fx = face - 0.36f;
        b.Quad(new Vector3(fx, g, -mouthHalf), new Vector3(fx, g, mouthHalf), new Vector3(fx, mouthSpring, mouthHalf),
            new Vector3(fx, mouthSpring, -mouthHalf), -Vector3.UnitX, Palette.TunnelMouth);
        const int archSegments = 12;
        for (int i = 0; i < archSegments; i++)
        {
            float a0 = MathF.PI * i / archSegments, a1 = MathF.PI * (i + 1) / archSegments;
            var p0 = new Vector3(fx, mouthSpring + MathF.Sin(a0) * mouthHalf, MathF.Cos(a0) * mouthHalf);
            var p1 = new Vector3(fx, mouthSpring + MathF.Sin(a1) * mouthHalf, MathF.Cos(a1) * mouthHalf);
            b.Triangle(new Vector3(fx, mouthSpring, 0), p0, p1, -Vector3.UnitX, Palette.TunnelMouth);

            // Arch stones around the mouth.
            float am = (a0 + a1) * 0.5f;
            var stone = new Vector3(fx - 0.02f, mouthSpring + MathF.Sin(am) * (mouthHalf + 0.18f), MathF.Cos(am) * (mouthHalf + 0.18f));
            b.With(Matrix4x4.CreateRotationX(MathF.PI * 0.5f - am) * Matrix4x4.CreateTranslation(stone),
                m => m.Box(Vector3.Zero, new Vector3(0.14f, 0.28f, 0.4f), i % 2 == 0 ? Palette.Stone : Palette.StoneDark));
        }

        // The mouth's dark floor reaches back under the rock, so the rails vanish into shadow.
        b.Box(new Vector3(face + 0.2f, RailModels.SleeperTop * 0.5f, 0), new Vector3(0.8f, 0.01f, mouthHalf * 2f), Palette.TunnelMouth);
    }

    private static void Tile(MeshBuilder b)
    {
        b.TaperedBox(new Vector3(0, -BoardLooks.TileHeight, 0), new Vector2(BoardLooks.TileSize + 0.06f, BoardLooks.TileSize + 0.06f),
            new Vector2(BoardLooks.TileSize, BoardLooks.TileSize), BoardLooks.TileHeight, Color.White.Scaled(0.86f), Color.White);
    }
}
