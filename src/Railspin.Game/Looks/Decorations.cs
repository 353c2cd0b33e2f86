using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The celebration of a solved board, in a piece's own coordinates (the cell around the origin, the
/// direction of travel along +x): a signal beside the start rail whose striped arm lifts and whose
/// lamp turns from red to green (it stands clear of the track, so the train may leave at once),
/// and on the end piece a flag that runs up its pole above the tunnel and a lantern over the mouth
/// that lights up. Meshes and animations are made once.
/// </summary>
public static class Decorations
{
    public static readonly Color LampRed = Color.FromHex("#E0392B");
    public static readonly Color LampGreen = Color.FromHex("#5BE36A");
    public static readonly Color LanternDark = Color.FromHex("#4A4238");
    public static readonly Color LanternLit = Color.FromHex("#FFD75A");
    public static readonly Color PoleColor = Color.FromHex("#D9D4C8");

    /// <summary>Where the barrier's post stands on the start rail: beside the track, in front of the waiting locomotive.</summary>
    public static readonly Vector3 BarrierPost = new(1.75f, 0.08f, 1.55f);

    /// <summary>The arm's hinge near the top of the post; the arm reaches out away from the track, towards +z.</summary>
    public static readonly Vector3 BoomHinge = new(0f, 1.55f, 0f);

    public const float BoomLength = 1.5f;

    /// <summary>How far the arm turns up when the board is solved (degrees about x; negative lifts an arm along +z).</summary>
    public const float BoomLift = -55f;

    /// <summary>The flag pole's foot, on the rock beside the tunnel's front wall.</summary>
    public static readonly Vector3 FlagPoleFoot = new(2.9f, BoardLooks.GroundY + 2.95f, -1.55f);

    public const float FlagPoleHeight = 2.6f;

    /// <summary>The lantern over the tunnel mouth, in front of the wall.</summary>
    public static readonly Vector3 LanternPlace = new(2.12f, 2.55f, 0f);

    private static readonly Lazy<Mesh> s_post = new(() => MeshBuilder.Make("barrier-post", Post));
    private static readonly Lazy<Mesh> s_boom = new(() => MeshBuilder.Make("barrier-boom", Boom));
    private static readonly Lazy<Mesh> s_lamp = new(() => MeshBuilder.Make("lamp", b => b.Ball(Vector3.Zero, new Vector3(0.17f, 0.17f, 0.17f), 8, 5, Color.White)));
    private static readonly Lazy<Mesh> s_pole = new(() => MeshBuilder.Make("flag-pole", Pole));
    private static readonly Lazy<Mesh> s_flag = new(() => MeshBuilder.Make("flag", Flag));
    private static readonly Lazy<Mesh> s_lanternBody = new(() => MeshBuilder.Make("lantern", LanternBody));
    private static readonly Lazy<Mesh> s_lanternGlass = new(() => MeshBuilder.Make("lantern-glass",
        b => b.Box(Vector3.Zero, new Vector3(0.34f, 0.4f, 0.34f), Color.White)));

    private static readonly Lazy<AnimatorController> s_barrier = new(BarrierController);
    private static readonly Lazy<AnimatorController> s_flagRaise = new(FlagRaiseController);
    private static readonly Lazy<AnimatorController> s_flagWave = new(FlagWaveController);
    private static readonly Lazy<AnimatorController> s_lantern = new(LanternController);

    public static Mesh PostMesh => s_post.Value;

    /// <summary>The signal arm from its hinge (the origin) along +z, with its counterweight behind the hinge.</summary>
    public static Mesh BoomMesh => s_boom.Value;

    /// <summary>A small white ball, coloured by its own material.</summary>
    public static Mesh LampMesh => s_lamp.Value;

    public static Mesh PoleMesh => s_pole.Value;

    /// <summary>A pennant hanging from the pole (the origin) along +z, white, coloured by its material.</summary>
    public static Mesh FlagMesh => s_flag.Value;

    public static Mesh LanternMesh => s_lanternBody.Value;

    /// <summary>The lantern's glass, white, coloured by its own material.</summary>
    public static Mesh LanternGlassMesh => s_lanternGlass.Value;

    /// <summary>"Barrier": arm level with a red lamp while the board is being solved; then the lamp turns green and the arm lifts.</summary>
    public static AnimatorController Barrier => s_barrier.Value;

    /// <summary>"FlagRaise": the flag waits furled at the pole's foot, then runs up to the top and unfurls.</summary>
    public static AnimatorController FlagRaise => s_flagRaise.Value;

    /// <summary>"FlagWave": the flag flutters once the board is solved.</summary>
    public static AnimatorController FlagWave => s_flagWave.Value;

    /// <summary>"Lantern": dark, then lit with a slow glow.</summary>
    public static AnimatorController Lantern => s_lantern.Value;

    private static void Post(MeshBuilder b)
    {
        b.Box(new Vector3(0, 0.06f, 0), new Vector3(0.5f, 0.12f, 0.5f), Palette.StoneDark);
        const int bands = 6;
        for (int i = 0; i < bands; i++)
        {
            b.Box(new Vector3(0, 0.12f + (i + 0.5f) * 0.26f, 0), new Vector3(0.18f, 0.26f, 0.18f), i % 2 == 0 ? Palette.BufferWhite : Palette.BufferRed);
        }

        // The hinge box at the top, and the lamp's hood.
        b.Box(BoomHinge, new Vector3(0.34f, 0.3f, 0.34f), Palette.Chimney);
        b.Box(BoomHinge + new Vector3(0, 0.42f, 0), new Vector3(0.3f, 0.08f, 0.3f), Palette.Chimney);
    }

    private static void Boom(MeshBuilder b)
    {
        const int stripes = 5;
        float part = BoomLength / stripes;
        for (int i = 0; i < stripes; i++)
        {
            float z = 0.15f + (i + 0.5f) * part;
            b.Box(new Vector3(0.2f, 0, z), new Vector3(0.12f, 0.26f, part), i % 2 == 0 ? Palette.BufferRed : Palette.BufferWhite);
        }

        // Counterweight behind the hinge.
        b.Box(new Vector3(0.2f, 0, -0.25f), new Vector3(0.16f, 0.22f, 0.3f), Palette.Chimney);
    }

    private static void Pole(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, 0.07f, 0.055f, FlagPoleHeight, 8, PoleColor);
        b.Ball(new Vector3(0, FlagPoleHeight + 0.05f, 0), new Vector3(0.1f, 0.1f, 0.1f), 6, 4, Palette.Gold);
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.36f, 0.1f, 0.36f), Palette.StoneDark);
    }

    private static void Flag(MeshBuilder b)
    {
        // A swallow-tailed pennant, two-sided so it reads from every angle.
        var top = new Vector3(0, 0, 0.04f);
        var bottom = new Vector3(0, -0.7f, 0.04f);
        var tipTop = new Vector3(0, -0.02f, 1.25f);
        var notch = new Vector3(0, -0.35f, 0.95f);
        var tipBottom = new Vector3(0, -0.68f, 1.25f);
        foreach (Vector3 n in new[] { Vector3.UnitX, -Vector3.UnitX })
        {
            b.Quad(top, tipTop, notch, bottom, n, Color.White);
            b.Triangle(bottom, notch, tipBottom, n, Color.White);
        }
    }

    private static void LanternBody(MeshBuilder b)
    {
        b.Box(new Vector3(0.12f, 0, 0), new Vector3(0.12f, 0.1f, 0.1f), Palette.Chimney);
        b.Box(new Vector3(0, 0.24f, 0), new Vector3(0.42f, 0.08f, 0.42f), Palette.Chimney);
        b.Box(new Vector3(0, -0.24f, 0), new Vector3(0.38f, 0.06f, 0.38f), Palette.Chimney);
    }

    private static AnimatorController BarrierController()
    {
        var down = new AnimationClip("BarrierDown", 0f, false,
            new AnimationTrack("Boom", AnimatedProperty.Rotation, new[] { new Keyframe(0f, Vector3.Zero) }),
            new AnimationTrack("Lamp", AnimatedProperty.Color, new[] { new Keyframe(0f, LampRed) }));
        var lift = new AnimationClip("BarrierLift", 1.1f, false,
            new AnimationTrack("Boom", AnimatedProperty.Rotation, new[]
            {
                new Keyframe(0f, Vector3.Zero), new Keyframe(0.15f, Vector3.Zero), new Keyframe(0.8f, new Vector3(BoomLift - 6f, 0, 0)),
                new Keyframe(1.1f, new Vector3(BoomLift, 0, 0)),
            }, smooth: true),
            new AnimationTrack("Lamp", AnimatedProperty.Color, new[]
            {
                new Keyframe(0f, LampRed), new Keyframe(0.2f, LampGreen),
            }));
        return AnimatorController.TwoStates("Barrier", BarAnim.OnBar, down, lift);
    }

    private static AnimatorController FlagRaiseController()
    {
        var low = new Vector3(0, 0.75f, 0);
        var high = new Vector3(0, FlagPoleHeight - 0.05f, 0);
        var furled = new Vector3(1f, 0.35f, 0.15f);
        var waiting = new AnimationClip("FlagDown", 0f, false,
            new AnimationTrack("Flag", AnimatedProperty.Position, new[] { new Keyframe(0f, low) }),
            new AnimationTrack("Flag", AnimatedProperty.Scale, new[] { new Keyframe(0f, furled) }));
        var raise = new AnimationClip("FlagUp", 1.8f, false,
            new AnimationTrack("Flag", AnimatedProperty.Position, new[]
            {
                new Keyframe(0f, low), new Keyframe(0.3f, low), new Keyframe(1.6f, high),
            }, smooth: true),
            new AnimationTrack("Flag", AnimatedProperty.Scale, new[]
            {
                new Keyframe(0f, furled), new Keyframe(1.2f, furled), new Keyframe(1.8f, Vector3.One),
            }, smooth: true));
        return AnimatorController.TwoStates("FlagRaise", BarAnim.OnBar, waiting, raise);
    }

    private static AnimatorController FlagWaveController()
    {
        var wave = new AnimationClip("FlagWave", 1.2f, true,
            new AnimationTrack("", AnimatedProperty.Rotation, new[]
            {
                new Keyframe(0f, new Vector3(0, -12f, 0)), new Keyframe(0.6f, new Vector3(0, 12f, 2f)), new Keyframe(1.2f, new Vector3(0, -12f, 0)),
            }, smooth: true));
        return AnimatorController.TwoStates("FlagWave", BarAnim.OnBar, null, wave);
    }

    private static AnimatorController LanternController()
    {
        var dark = new AnimationClip("LanternDark", 0f, false,
            new AnimationTrack("Glass", AnimatedProperty.Color, new[] { new Keyframe(0f, LanternDark) }));
        Color dim = Color.Lerp(LanternLit, LanternDark, 0.25f);
        var lit = new AnimationClip("LanternLit", 2.4f, true,
            new AnimationTrack("Glass", AnimatedProperty.Color, new[]
            {
                new Keyframe(0f, LanternLit), new Keyframe(1.2f, dim), new Keyframe(2.4f, LanternLit),
            }, smooth: true));
        return AnimatorController.TwoStates("Lantern", BarAnim.OnBar, dark, lit);
    }
}
