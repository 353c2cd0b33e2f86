using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The warm light of track that already connects to the start rail: the rails' tops glow gold and
/// a soft amber line runs along the sleepers between them, in a piece's own coordinates (a straight
/// along x, the curve on the train's arc joining the -x and -z edges). Unlit, so it reads as light.
/// It lies low on the track, under the markers' pins and the hint locks, which stay readable on it.
/// </summary>
public static class TrackLightLooks
{
    public static readonly Color RailGlow = Color.FromHex("#FFD66B");
    public static readonly Color SleeperGlow = Color.FromHex("#FFB04E");

    private const float CapHeight = 0.025f;
    private const float CapWidth = 0.2f;
    private const float LineWidth = 0.34f;

    private static readonly Lazy<Mesh> s_straight = new(() => MeshBuilder.Make("light-straight", b => Straight(b, -2f, 2f)));
    private static readonly Lazy<Mesh> s_curve = new(() => MeshBuilder.Make("light-curve", Curve));

    /// <summary>Light along a straight cell (also one arm of a crossing, the start rail, a clue and the end piece).</summary>
    public static Mesh StraightMesh => s_straight.Value;

    /// <summary>Light along the quarter curve.</summary>
    public static Mesh CurveMesh => s_curve.Value;

    public static readonly Material Material = new(Color.White, lit: false);

    private static void Straight(MeshBuilder b, float x0, float x1)
    {
        float mid = (x0 + x1) * 0.5f, len = x1 - x0;
        foreach (float z in new[] { -RailModels.HalfGauge, RailModels.HalfGauge })
        {
            b.Box(new Vector3(mid, RailModels.RailTop + CapHeight * 0.5f, z), new Vector3(len, CapHeight, CapWidth), RailGlow);
        }

        b.Box(new Vector3(mid, RailModels.SleeperTop + 0.012f, 0), new Vector3(len, 0.02f, LineWidth), SleeperGlow);
    }

    private static void Curve(MeshBuilder b)
    {
        var corner = new Vector3(-2f, 0, -2f);
        const float quarter = MathF.PI * 0.5f;
        foreach (float r in new[] { 2f - RailModels.HalfGauge, 2f + RailModels.HalfGauge })
        {
            b.ArcBar(corner, r, CapWidth, RailModels.RailTop, RailModels.RailTop + CapHeight, 0f, quarter, RailModels.CurveSegments, RailGlow);
        }

        b.ArcBar(corner, 2f, LineWidth, RailModels.SleeperTop + 0.002f, RailModels.SleeperTop + 0.022f, 0f, quarter, RailModels.CurveSegments,
            SleeperGlow);
    }
}
