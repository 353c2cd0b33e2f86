using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The game's icon as a small scene: the red locomotive on a curved rail, on one forest tile
/// raised on a block of earth like a toy, seen from above at a slant, on a clear background. The
/// host draws it (square, with its own camera) for the window's icon and for the desktop's icon
/// files, so both show the same picture made from the game's own models.
/// </summary>
public static class AppIcon
{
    /// <summary>Where the locomotive stands on the curve: halfway round its arc.</summary>
    public const float TrainArcFraction = 0.72f;

    public static readonly Color Earth = Color.FromHex("#8A5A3B");
    public static readonly Color EarthDark = Color.FromHex("#6E4630");

    /// <summary>The point the camera looks at: between the tile's centre and the locomotive.</summary>
    public static readonly Vector3 Focus = new(-0.2f, -0.1f, -0.2f);

    private static readonly Lazy<Mesh> s_base = new(() =>
    {
        var b = new MeshBuilder();

        // The block of earth under the tile, a little narrower at the bottom.
        b.TaperedBox(new Vector3(0, -1.5f, 0), new Vector2(BoardLooks.TileSize - 0.3f, BoardLooks.TileSize - 0.3f),
            new Vector2(BoardLooks.TileSize + 0.1f, BoardLooks.TileSize + 0.1f), 1.5f - BoardLooks.TileHeight, EarthDark, Earth);
        return b.ToMesh("icon-base");
    });

    /// <summary>The locomotive's place on the curve of <see cref="RailModels.CurveMesh"/> at yaw 0.</summary>
    public static (Vector3 Position, float Yaw) TrainPose()
    {
        // The curve joins the -x and -z edges on the arc of radius 2 about the corner (-2, -2);
        // the train drives it from the -x edge towards the -z edge.
        float phi = TrainArcFraction * MathF.PI * 0.5f;
        Vector3 at = new Vector3(-2f, 0, -2f) + new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi)) * 2f;

        // Heading along the arc: (cos phi, -sin phi) in (x, z); a positive yaw turns +x towards -z.
        float yaw = phi * 180f / MathF.PI;
        return (at, yaw);
    }

    /// <summary>Makes the icon's scene in <paramref name="rt"/>: camera, light, tile, curve and locomotive.</summary>
    public static Camera Build(Runtime rt)
    {
        rt.RenderSettings.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        rt.RenderSettings.Ambient = 0.5f;
        rt.RenderSettings.ClearColor = Color.Clear;

        // Seen from the side the locomotive's flank faces, tilted about 40 degrees from above.
        Vector3 direction = Vector3.Normalize(new Vector3(0.5f, 1.2f, 0.8f));
        GameObject camGo = rt.CreateObject("Icon Camera");
        camGo.Tag = "MainCamera";
        camGo.Transform.Position = Focus + direction * 17f;
        Camera camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 24f;
        camera.Aspect = 1f;
        camera.NearClip = 1f;
        camera.FarClip = 60f;
        camera.BackgroundColor = Color.Clear;
        camera.LookAt(Focus, Vector3.UnitY);

        Solid(rt, "Icon Base", s_base.Value, Color.White, Vector3.Zero, 0f);
        Solid(rt, "Icon Tile", RailModels.TileMesh, IslandTheme.Forest.TileLight, Vector3.Zero, 0f);
        Solid(rt, "Icon Curve", RailModels.CurveMesh, Color.White, Vector3.Zero, 0f);
        (Vector3 at, float yaw) = TrainPose();
        Solid(rt, "Icon Locomotive", TrainModels.LocomotiveMesh, Color.White, at, yaw);
        return camera;
    }

    private static void Solid(Runtime rt, string name, Mesh mesh, Color color, Vector3 position, float yaw)
    {
        GameObject go = rt.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
    }
}
