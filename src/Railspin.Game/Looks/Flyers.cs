using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>The island's flyer that crosses the sky when a board is solved.</summary>
public enum FlyerKind
{
    Gull,
    Vulture,
    Bat,
    SnowOwl,
}

/// <summary>
/// The flyers, one per island (forest: a gull, desert: a vulture, ruins: a bat, snow: a snow owl):
/// a body and two wings, each a mesh made once, in the flyer's own coordinates (flying along +x,
/// up +y, the wings reaching out along ±z from hinges at the body's sides). Their flight is one
/// clip per direction: across the view in a gentle wave with the wings beating.
/// </summary>
public static class Flyers
{
    /// <summary>Seconds a flyer takes to cross the view.</summary>
    public const float FlightTime = 6f;

    /// <summary>Half the width of the flight, in the flight holder's units (the holder stands in front of the camera).</summary>
    public const float HalfSpan = 8.5f;

    public static readonly Color GullWhite = Color.FromHex("#F5F6F7");
    public static readonly Color GullGrey = Color.FromHex("#9AA5B1");
    public static readonly Color Beak = Color.FromHex("#F2B233");
    public static readonly Color VultureBrown = Color.FromHex("#4B3A2C");
    public static readonly Color VultureDark = Color.FromHex("#2E241C");
    public static readonly Color VultureHead = Color.FromHex("#D99A8A");
    public static readonly Color BatBody = Color.FromHex("#3B2F45");
    public static readonly Color BatWing = Color.FromHex("#5A4868");
    public static readonly Color OwlWhite = Color.FromHex("#FBFBF8");
    public static readonly Color OwlSpeckle = Color.FromHex("#6B6F75");
    public static readonly Color OwlEye = Color.FromHex("#F4C430");

    private static readonly Lazy<(Mesh Body, Mesh Left, Mesh Right)>[] s_meshes =
    {
        new(() => Make("gull", GullBody, (b, s) => FeatherWing(b, s, 1.25f, 0.42f, GullWhite, GullGrey))),
        new(() => Make("vulture", VultureBody, (b, s) => FeatherWing(b, s, 1.45f, 0.62f, VultureBrown, VultureDark))),
        new(() => Make("bat", BatBody3D, BatWing3D)),
        new(() => Make("snowowl", OwlBody, (b, s) => FeatherWing(b, s, 1.05f, 0.6f, OwlWhite, OwlSpeckle))),
    };

    private static readonly Lazy<AnimatorController>[] s_flights =
    {
        new(() => Flight(FlyerKind.Gull)),
        new(() => Flight(FlyerKind.Vulture)),
        new(() => Flight(FlyerKind.Bat)),
        new(() => Flight(FlyerKind.SnowOwl)),
    };

    public static FlyerKind Of(Island island) => island switch
    {
        Island.Desert => FlyerKind.Vulture,
        Island.Ruins => FlyerKind.Bat,
        Island.Snow => FlyerKind.SnowOwl,
        _ => FlyerKind.Gull,
    };

    public static Mesh BodyMesh(FlyerKind kind) => s_meshes[(int)kind].Value.Body;

    public static Mesh LeftWingMesh(FlyerKind kind) => s_meshes[(int)kind].Value.Left;

    public static Mesh RightWingMesh(FlyerKind kind) => s_meshes[(int)kind].Value.Right;

    /// <summary>
    /// The flight of a flyer named <c>kind.ToString()</c> under the animator's object: hidden and
    /// still while "OnBar" is false, then across from -x to +x (the holder turns it round for the
    /// other way) with its wings ("WingL", "WingR") beating.
    /// </summary>
    public static AnimatorController FlightOf(FlyerKind kind) => s_flights[(int)kind].Value;

    /// <summary>Wing hinge offset from the body's centre along z.</summary>
    public static float WingRoot(FlyerKind kind) => kind switch
    {
        FlyerKind.SnowOwl => 0.3f,
        FlyerKind.Vulture => 0.22f,
        FlyerKind.Bat => 0.14f,
        _ => 0.16f,
    };

    private static (Mesh, Mesh, Mesh) Make(string name, Action<MeshBuilder> body, Action<MeshBuilder, float> wing)
    {
        var b = new MeshBuilder();
        body(b);
        var l = new MeshBuilder();
        wing(l, -1f);
        var r = new MeshBuilder();
        wing(r, 1f);
        return (b.ToMesh(name + "-body"), l.ToMesh(name + "-wing-left"), r.ToMesh(name + "-wing-right"));
    }

    private static void GullBody(MeshBuilder b)
    {
        b.Ball(Vector3.Zero, new Vector3(0.55f, 0.2f, 0.2f), 8, 5, GullWhite);
        b.Ball(new Vector3(0.5f, 0.08f, 0), new Vector3(0.18f, 0.16f, 0.16f), 7, 4, GullWhite);
        b.TaperedBox(new Vector3(0.66f, 0.06f, 0), new Vector2(0.12f, 0.07f), new Vector2(0.02f, 0.02f), 0.02f, Beak);
        b.With(Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0.66f, 0.07f, 0),
            m => m.Cylinder(Vector3.Zero, 0.04f, 0.005f, 0.16f, 5, Beak, smooth: false));
        b.TaperedBox(new Vector3(-0.7f, 0, 0), new Vector2(0.3f, 0.3f), new Vector2(0.08f, 0.3f), 0.04f, GullGrey);
    }

    private static void VultureBody(MeshBuilder b)
    {
        b.Ball(Vector3.Zero, new Vector3(0.6f, 0.26f, 0.28f), 8, 5, VultureBrown);
        b.Ball(new Vector3(0.45f, 0.12f, 0), new Vector3(0.16f, 0.12f, 0.2f), 7, 4, GullWhite); // the ruff
        b.Ball(new Vector3(0.66f, 0.14f, 0), new Vector3(0.14f, 0.12f, 0.12f), 7, 4, VultureHead);
        b.With(Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0.78f, 0.12f, 0),
            m => m.Cylinder(Vector3.Zero, 0.05f, 0.01f, 0.14f, 5, Palette.Chimney, smooth: false));
        b.TaperedBox(new Vector3(-0.72f, 0, 0), new Vector2(0.35f, 0.4f), new Vector2(0.12f, 0.46f), 0.05f, VultureDark);
    }

    private static void BatBody3D(MeshBuilder b)
    {
        b.Ball(Vector3.Zero, new Vector3(0.32f, 0.17f, 0.15f), 8, 5, BatBody);
        b.Ball(new Vector3(0.3f, 0.04f, 0), new Vector3(0.13f, 0.12f, 0.12f), 7, 4, BatBody);
        foreach (float z in new[] { -0.07f, 0.07f })
        {
            b.With(Matrix4x4.CreateTranslation(0.33f, 0.12f, z), m => m.Cylinder(Vector3.Zero, 0.05f, 0f, 0.16f, 5, BatBody, smooth: false));
        }
    }

    private static void OwlBody(MeshBuilder b)
    {
        b.Ball(Vector3.Zero, new Vector3(0.5f, 0.3f, 0.34f), 9, 6, OwlWhite);
        b.Ball(new Vector3(0.38f, 0.12f, 0), new Vector3(0.26f, 0.24f, 0.28f), 8, 5, OwlWhite);
        foreach (float z in new[] { -0.11f, 0.11f })
        {
            b.Ball(new Vector3(0.5f, 0.28f, z), new Vector3(0.07f, 0.04f, 0.07f), 6, 3, OwlEye);
        }

        // A few dark speckles on the back.
        for (int i = 0; i < 5; i++)
        {
            b.Box(new Vector3(-0.3f + i * 0.13f, 0.29f - MathF.Abs(i - 2) * 0.02f, (i % 2 == 0 ? 0.1f : -0.12f)),
                new Vector3(0.06f, 0.02f, 0.05f), OwlSpeckle);
        }

        b.TaperedBox(new Vector3(-0.55f, 0, 0), new Vector2(0.3f, 0.36f), new Vector2(0.1f, 0.4f), 0.05f, OwlWhite);
    }

    /// <summary>A feathered wing from its hinge (the origin) out along <paramref name="side"/> z: a broad inner part and a darker tip.</summary>
    private static void FeatherWing(MeshBuilder b, float side, float length, float chord, Color main, Color tip)
    {
        float inner = length * 0.6f;
        var root0 = new Vector3(chord * 0.45f, 0, 0);
        var root1 = new Vector3(-chord * 0.55f, 0, 0);
        var mid0 = new Vector3(chord * 0.35f, 0.02f, side * inner);
        var mid1 = new Vector3(-chord * 0.5f, 0.02f, side * inner);
        var tip0 = new Vector3(chord * 0.05f, 0, side * length);
        var tip1 = new Vector3(-chord * 0.4f, 0, side * length * 0.92f);
        TwoSided(b, root0, mid0, mid1, root1, side, main);
        TwoSided(b, mid0, tip0, tip1, mid1, side, tip);
    }

    /// <summary>A bat's wing: a leathery membrane between three finger points, scalloped at the back.</summary>
    private static void BatWing3D(MeshBuilder b, float side)
    {
        var root0 = new Vector3(0.18f, 0, 0);
        var root1 = new Vector3(-0.22f, 0, 0);
        var elbow = new Vector3(0.22f, 0.02f, side * 0.5f);
        var f1 = new Vector3(0.1f, 0, side * 1.05f);
        var f2 = new Vector3(-0.18f, 0, side * 0.95f);
        var f3 = new Vector3(-0.34f, 0, side * 0.55f);
        var s1 = new Vector3(-0.12f, 0, side * 0.8f);
        var s2 = new Vector3(-0.2f, 0, side * 0.45f);
        TwoSided(b, root0, elbow, s2, root1, side, BatWing);
        TwoSided(b, elbow, f1, s1, s2, side, BatWing);
        TwoSidedTriangle(b, s1, f2, f3, side, BatWing);
        TwoSidedTriangle(b, s2, s1, f3, side, BatWing);
        TwoSided(b, root0 + new Vector3(0, 0.01f, 0), elbow + new Vector3(0, 0.01f, 0), f1 + new Vector3(0, 0.01f, 0), elbow, side, BatBody);
    }

    private static void TwoSided(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, Vector3 e, float side, Color color)
    {
        b.Quad(a, c, d, e, Vector3.UnitY, color);
        b.Quad(a, c, d, e, -Vector3.UnitY, color.Scaled(0.85f));
    }

    private static void TwoSidedTriangle(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, float side, Color color)
    {
        b.Triangle(a, c, d, Vector3.UnitY, color);
        b.Triangle(a, c, d, -Vector3.UnitY, color.Scaled(0.85f));
    }

    /// <summary>Builds the flight: a gentle wave across the view and the wing beat of the kind.</summary>
    private static AnimatorController Flight(FlyerKind kind)
    {
        string name = kind.ToString();
        (float beat, float up, float down, float glideEvery) = kind switch
        {
            FlyerKind.Vulture => (0.9f, 18f, -10f, 2),
            FlyerKind.Bat => (0.22f, 55f, -45f, 0),
            FlyerKind.SnowOwl => (0.55f, 35f, -25f, 3),
            _ => (0.45f, 30f, -22f, 4),
        };

        const int wavePoints = 8;
        var path = new Keyframe[wavePoints + 1];
        for (int i = 0; i <= wavePoints; i++)
        {
            float f = (float)i / wavePoints;
            float wave = MathF.Sin(f * MathF.Tau * 1.5f) * (kind == FlyerKind.Bat ? 1.1f : 0.6f);
            path[i] = new Keyframe(f * FlightTime, new Vector3(-HalfSpan + 2f * HalfSpan * f, wave, 0));
        }

        // Wings: up and down in turn; some beats are glides with the wings held out.
        int beats = (int)(FlightTime / beat);
        var left = new List<Keyframe>();
        var right = new List<Keyframe>();
        for (int i = 0; i <= beats; i++)
        {
            float t = i * beat;
            bool glide = glideEvery > 0 && i % glideEvery == glideEvery - 1;
            float a = glide ? 4f : up, c = glide ? 2f : down;
            // About x, a positive angle lifts the left wing (along -z) and lowers the right one.
            left.Add(new Keyframe(t, new Vector3(a, 0, 0)));
            left.Add(new Keyframe(t + beat * 0.5f, new Vector3(c, 0, 0)));
            right.Add(new Keyframe(t, new Vector3(-a, 0, 0)));
            right.Add(new Keyframe(t + beat * 0.5f, new Vector3(-c, 0, 0)));
        }

        var hidden = new AnimationClip(name + "Waiting", 0f, false,
            new AnimationTrack(name, AnimatedProperty.Position, new[] { path[0] }));
        var flight = new AnimationClip(name + "Flight", FlightTime, false,
            new AnimationTrack(name, AnimatedProperty.Position, path, smooth: false),
            new AnimationTrack(name + "/WingL", AnimatedProperty.Rotation, left.ToArray(), smooth: true),
            new AnimationTrack(name + "/WingR", AnimatedProperty.Rotation, right.ToArray(), smooth: true));
        return AnimatorController.TwoStates(name + "Flight", BarAnim.OnBar, hidden, flight);
    }
}
