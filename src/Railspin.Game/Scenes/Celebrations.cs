using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// Every level's celebration of a solved board: the start rail's signal arm lifts (its lamp turns
/// green), a flag runs up above the end piece's tunnel and its lantern lights, each driven by a
/// <see cref="BarAnim"/>; and the island's flyer crosses the sky under a <see cref="BirdAnim"/>,
/// which removes it 20 s of game time later. The barrier, flag and lantern ride on the start and
/// end templates, so each board's own start and end pieces carry them.
/// </summary>
public static class Celebrations
{
    public const string BirdFlightName = "BirdFlight";

    /// <summary>How far in front of the camera the flyer crosses, and how high on the screen.</summary>
    public const float FlightDistance = 34f;

    public const float FlightHeight = 5.5f;

    public static void Add(Runtime rt, IslandTheme theme, GameObject[] templates, Camera camera, int levelNumber)
    {
        Barrier(templates[RailTypes.StartRail]);
        EndPiece(templates[RailTypes.Trail2], theme);
        Flyer(camera, theme, levelNumber);
    }

    private static void Barrier(GameObject start)
    {
        GameObject barrier = start.CreateChild("Barrier", Decorations.BarrierPost);
        barrier.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        Renderer(barrier, Decorations.PostMesh, BoardLooks.VertexColored);
        GameObject boom = barrier.CreateChild("Boom", Decorations.BoomHinge);
        Renderer(boom, Decorations.BoomMesh, BoardLooks.VertexColored);
        GameObject lamp = barrier.CreateChild("Lamp", Decorations.BoomHinge + new Vector3(0.2f, 0.34f, 0));
        Renderer(lamp, Decorations.LampMesh, new Material(Decorations.LampRed, lit: false));
        Animate(barrier, Decorations.Barrier);
    }

    private static void EndPiece(GameObject end, IslandTheme theme)
    {
        GameObject pole = end.CreateChild("FlagPole", Decorations.FlagPoleFoot);
        pole.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        Renderer(pole, Decorations.PoleMesh, BoardLooks.VertexColored);
        GameObject flag = pole.CreateChild("Flag");
        Renderer(flag, Decorations.FlagMesh, new Material(theme.Accent));
        Animate(pole, Decorations.FlagRaise);
        Animate(flag, Decorations.FlagWave);

        GameObject lantern = end.CreateChild("Lantern", Decorations.LanternPlace);
        lantern.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        Renderer(lantern, Decorations.LanternMesh, BoardLooks.VertexColored);
        GameObject glass = lantern.CreateChild("Glass");
        Renderer(glass, Decorations.LanternGlassMesh, new Material(Decorations.LanternDark, lit: false));
        Animate(lantern, Decorations.Lantern);
    }

    /// <summary>
    /// The flyer rides in front of the camera, so it crosses the view whatever the board's size;
    /// odd levels send it from left to right, even ones the other way.
    /// </summary>
    private static void Flyer(Camera camera, IslandTheme theme, int levelNumber)
    {
        FlyerKind kind = Flyers.Of(theme.Island);
        GameObject holder = camera.GameObject.CreateChild(BirdFlightName, new Vector3(0, FlightHeight, -FlightDistance));

        // The flyer's up faces the camera; the holder turns it round for a right-to-left flight.
        Quaternion facing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        if (levelNumber % 2 == 0)
        {
            facing = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * facing;
        }

        holder.Transform.LocalRotation = facing;
        GameObject bird = holder.CreateChild(kind.ToString());
        Renderer(bird, Flyers.BodyMesh(kind), BoardLooks.VertexColored);
        float root = Flyers.WingRoot(kind);
        Renderer(bird.CreateChild("WingL", new Vector3(0, 0.04f, -root)), Flyers.LeftWingMesh(kind), BoardLooks.VertexColored);
        Renderer(bird.CreateChild("WingR", new Vector3(0, 0.04f, root)), Flyers.RightWingMesh(kind), BoardLooks.VertexColored);

        holder.AddComponent<Animator>().Controller = Flyers.FlightOf(kind);
        holder.AddComponent<BirdAnim>().bird = bird;
    }

    private static void Animate(GameObject go, AnimatorController controller)
    {
        go.AddComponent<Animator>().Controller = controller;
        go.AddComponent<BarAnim>();
    }

    private static void Renderer(GameObject go, Mesh mesh, Material material)
    {
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
