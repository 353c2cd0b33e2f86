using System.Numerics;
using Railspin.Engine;

namespace Railspin.Desktop.TestScenes;

/// <summary>The host scenes' board meshes (made once and shared): cell tiles and simple rail pieces.</summary>
internal static class HostMeshes
{
    public static readonly Color Sleeper = Color.FromHex("#6B4A2F");
    public static readonly Color Steel = Color.FromHex("#B8BEC6");
    public static readonly Color TileLight = Color.FromHex("#7DB556");
    public static readonly Color TileDark = Color.FromHex("#6A9E46");
    public static readonly Color Ground = Color.FromHex("#6FA84B");

    private static Mesh? s_tile;
    private static Mesh? s_straight;
    private static Mesh? s_curve;
    private static Mesh? s_ground;

    /// <summary>A slightly raised square cell tile, 3.8 units wide, its top at y = 0.</summary>
    public static Mesh Tile => s_tile ??= Shapes.Box("tile", new Vector3(3.8f, 0.3f, 3.8f), new Vector3(0, -0.15f, 0));

    public static Mesh GroundSlab => s_ground ??= Shapes.Box("ground", new Vector3(60f, 0.2f, 60f), new Vector3(0, -0.45f, 0));

    /// <summary>A straight piece along x: seven sleepers and two steel rails 1.2 units apart.</summary>
    public static Mesh Straight => s_straight ??= MakeStraight();

    /// <summary>A curve joining the -x and -z edges on a quarter circle of radius 2 about the corner (-2, -2).</summary>
    public static Mesh Curve => s_curve ??= MakeCurve();

    private static Mesh MakeStraight()
    {
        var b = new Shapes.Builder();
        for (int i = 0; i < 7; i++)
        {
            float x = -1.71f + i * 0.57f;
            b.AddBox(new Vector3(x, 0.08f, 0), new Vector3(0.36f, 0.14f, 2.1f), Sleeper);
        }

        b.AddBox(new Vector3(0, 0.24f, -0.6f), new Vector3(4f, 0.18f, 0.14f), Steel);
        b.AddBox(new Vector3(0, 0.24f, 0.6f), new Vector3(4f, 0.18f, 0.14f), Steel);
        return b.Build("straight rail");
    }

    private static Mesh MakeCurve()
    {
        var b = new Shapes.Builder();
        var corner = new Vector3(-2f, 0, -2f);
        for (int i = 0; i < 6; i++)
        {
            float deg = 7.5f + i * 15f;
            float a = deg * EulerMath.Deg2Rad;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            b.AddBox(corner + d * 2f + new Vector3(0, 0.08f, 0), new Vector3(2.1f, 0.14f, 0.36f), Sleeper, q);
        }

        b.AddArcBand(corner + new Vector3(0, 0.15f, 0), 1.4f, 0.14f, 0.18f, 0f, 90f, 16, Steel);
        b.AddArcBand(corner + new Vector3(0, 0.15f, 0), 2.6f, 0.14f, 0.18f, 0f, 90f, 20, Steel);
        return b.Build("curved rail");
    }
}
