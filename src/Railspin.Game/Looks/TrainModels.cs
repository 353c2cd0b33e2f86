using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The locomotive and the two carriages, one shared mesh each. A vehicle's origin is the middle of
/// the track under it at the tiles' top; at yaw 0 it faces +x. The train keeps its origin on the
/// rail's centre line and its heading along the rail, so its two axles stand close to the origin
/// (half a unit either way): on a curve of radius 2 they stay within 0.062 of the centre line, on
/// the rail heads. The bodies are 2.3 and 2.4 units long and the couplers meet at the train's
/// 3-unit spacing; on a quarter curve two coupled bodies still clear each other's inner corners.
/// </summary>
public static class TrainModels
{
    private const float WheelRadius = 0.3f;

    /// <summary>Where the locomotive's axles stand along its length, from its origin (+x is its front).</summary>
    public static readonly float[] LocomotiveAxles = [-0.5f, 0.5f];

    /// <summary>Where a carriage's axles stand along its length.</summary>
    public static readonly float[] CarriageAxles = [-0.5f, 0.5f];

    /// <summary>Half the length of the locomotive's body, buffer beam included (couplers not).</summary>
    public const float LocomotiveHalfLength = 1.2f;

    /// <summary>Half the length of a carriage's body.</summary>
    public const float CarriageHalfLength = 1.15f;

    /// <summary>How far a coupler reaches out from a body's end.</summary>
    private const float CouplerReach = 0.32f;

    /// <summary>Half the width of the bodies at their widest (the cab's roof).</summary>
    public const float HalfWidth = 0.81f;
    private const float Deck = 0.72f;

    private static readonly Lazy<Mesh> s_locomotive = new(() => MeshBuilder.Make("locomotive", Locomotive));
    private static readonly Lazy<Mesh> s_blue = new(() => MeshBuilder.Make("carriage-blue", b => Carriage(b, Palette.CarriageBlue)));
    private static readonly Lazy<Mesh> s_green = new(() => MeshBuilder.Make("carriage-green", b => Carriage(b, Palette.CarriageGreen)));

    public static Mesh LocomotiveMesh => s_locomotive.Value;

    public static Mesh BlueCarriageMesh => s_blue.Value;

    public static Mesh GreenCarriageMesh => s_green.Value;

    private static void Wheels(MeshBuilder b, float[] xs)
    {
        float y = RailModels.RailTop + WheelRadius;
        foreach (float x in xs)
        {
            foreach (float z in new[] { -RailModels.HalfGauge, RailModels.HalfGauge })
            {
                float zOut = z + MathF.Sign(z) * 0.04f;
                b.CylinderAlongZ(new Vector3(x, y, zOut), WheelRadius, 0.14f, 12, Palette.Wheel, Palette.WheelHub);
            }
        }
    }

    private static void Chassis(MeshBuilder b, float halfLength)
    {
        b.Box(new Vector3(0, 0.64f, 0), new Vector3(halfLength * 2f, 0.16f, 1.5f), Palette.Wheel);

        // Couplers at both ends, reaching towards the next vehicle: at the 3-unit spacing they meet.
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(new Vector3(s * (halfLength + CouplerReach * 0.5f), 0.62f, 0), new Vector3(CouplerReach + 0.04f, 0.12f, 0.18f), Palette.Chimney);
        }
    }

    private static void Locomotive(MeshBuilder b)
    {
        const float half = LocomotiveHalfLength;
        Chassis(b, half);
        Wheels(b, LocomotiveAxles);

        // Boiler from the cab forward, with gold bands.
        const float cabBack = -half, cabFront = -0.4f;
        const float boilerFront = half - 0.05f;
        const float boilerMid = (cabFront + boilerFront) * 0.5f, boilerLen = boilerFront - cabFront;
        float boilerY = 1.2f;
        b.CylinderAlongX(new Vector3(boilerMid, boilerY, 0), 0.5f, boilerLen, 16, Palette.Locomotive, Palette.Chimney);
        foreach (float x in new[] { -0.05f, 0.75f })
        {
            b.CylinderAlongX(new Vector3(x, boilerY, 0), 0.53f, 0.1f, 16, Palette.Gold);
        }

        // Smoke box front, chimney and steam dome.
        b.CylinderAlongX(new Vector3(boilerFront + 0.01f, boilerY, 0), 0.46f, 0.06f, 16, Palette.Chimney);
        b.Cylinder(new Vector3(0.85f, boilerY + 0.35f, 0), 0.15f, 0.22f, 0.75f, 10, Palette.Chimney);
        b.Cylinder(new Vector3(0.85f, boilerY + 1.08f, 0), 0.24f, 0.24f, 0.06f, 10, Palette.Chimney);
        b.Cylinder(new Vector3(0.2f, boilerY + 0.4f, 0), 0.2f, 0.14f, 0.28f, 10, Palette.Gold);
        b.Ball(new Vector3(0.2f, boilerY + 0.68f, 0), new Vector3(0.14f, 0.1f, 0.14f), 8, 3, Palette.Gold);

        // Cab with windows, roof and a gold stripe under the windows.
        float cabMid = (cabBack + cabFront) * 0.5f, cabLen = cabFront - cabBack;
        b.Box(new Vector3(cabMid, (Deck + 1.95f) * 0.5f, 0), new Vector3(cabLen, 1.95f - Deck, 1.4f), Palette.Locomotive);
        b.Box(new Vector3(cabMid, 2.02f, 0), new Vector3(cabLen + 0.24f, 0.14f, 1.62f), Palette.LocomotiveDark);
        b.Box(new Vector3(cabMid, 2.1f, 0), new Vector3(cabLen - 0.1f, 0.05f, 0.5f), Palette.Gold);
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(new Vector3(cabMid, 1.55f, s * 0.705f), new Vector3(cabLen * 0.62f, 0.42f, 0.02f), Palette.Window);
            b.Box(new Vector3(cabMid, 1.2f, s * 0.71f), new Vector3(cabLen, 0.08f, 0.02f), Palette.Gold);
            b.Box(new Vector3(boilerMid, 0.82f, s * 0.68f), new Vector3(boilerLen, 0.08f, 0.06f), Palette.Gold);
        }

        b.Box(new Vector3(cabFront + 0.005f, 1.6f, 0), new Vector3(0.02f, 0.34f, 0.9f), Palette.Window);

        // Buffer beam and lamp at the front.
        b.Box(new Vector3(half - 0.02f, 0.78f, 0), new Vector3(0.14f, 0.24f, 1.5f), Palette.LocomotiveDark);
        b.Box(new Vector3(half + 0.05f, 1.85f, 0), new Vector3(0.12f, 0.18f, 0.18f), Palette.Gold);
        foreach (float z in new[] { -0.55f, 0.55f })
        {
            b.CylinderAlongX(new Vector3(half + 0.1f, 0.78f, z), 0.1f, 0.16f, 8, Palette.Chimney);
        }
    }

    private static void Carriage(MeshBuilder b, Color body)
    {
        const float half = CarriageHalfLength;
        Chassis(b, half);
        Wheels(b, CarriageAxles);

        Color dark = body.Scaled(0.78f);
        b.Box(new Vector3(0, (Deck + 1.72f) * 0.5f, 0), new Vector3(half * 2f, 1.72f - Deck, 1.44f), body);
        b.Box(new Vector3(0, 0.8f, 0), new Vector3(half * 2f + 0.02f, 0.12f, 1.46f), dark);

        // Windows along both sides and at the ends.
        foreach (float s in new[] { -1f, 1f })
        {
            for (int i = 0; i < 3; i++)
            {
                float x = -0.8f + i * 0.8f;
                b.Box(new Vector3(x, 1.36f, s * 0.725f), new Vector3(0.5f, 0.44f, 0.02f), Palette.Window);
            }

            b.Box(new Vector3(s * (half + 0.005f), 1.36f, 0), new Vector3(0.02f, 0.4f, 0.6f), Palette.Window);
        }

        // A rounded roof: a wide slab with a narrower crown.
        b.Box(new Vector3(0, 1.78f, 0), new Vector3(half * 2f + 0.12f, 0.12f, 1.6f), Palette.Roof);
        b.Box(new Vector3(0, 1.89f, 0), new Vector3(half * 2f - 0.1f, 0.1f, 1.3f), Color.Lerp(body, Color.White, 0.25f));
        b.Box(new Vector3(0, 1.95f, 0), new Vector3(half * 2f - 0.5f, 0.04f, 0.36f), Palette.Roof.Scaled(1.2f));
    }
}
