using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The piece templates of a level, indexed by rail type code: 0 straight, 1 curve, 2 crossing
/// (rotatable: a tap collider, a turning component with its speed and tap sound, the tags "RailRow" and
/// "XRail" on straight and crossing), 3 fixed clue straight, 4 fixed end piece, 5 start rail. The
/// template names carry the substrings by which the map exporter recognises each kind.
/// </summary>
public static class PieceTemplates
{
    /// <summary>Turning speed of the rotatable pieces in degrees per second: a quarter turn takes 0.2 s.</summary>
    public const float RotationSpeed = 450f;

    public static readonly string[] Names = { "railrow", "crail", "xrail", "trail", "trail2", "StatRail" };

    public static GameObject[] Create(Runtime rt)
    {
        return new[]
        {
            Rotatable(rt, Names[RailTypes.Straight], "RailRow", RailModels.StraightMesh),
            Rotatable(rt, Names[RailTypes.Curve], GameObject.Untagged, RailModels.CurveMesh),
            Rotatable(rt, Names[RailTypes.Crossing], "XRail", RailModels.CrossingMesh),
            Fixed(rt, Names[RailTypes.Trail], RailModels.ClueMesh),
            Fixed(rt, Names[RailTypes.Trail2], RailModels.EndMesh),
            Fixed(rt, Names[RailTypes.StartRail], RailModels.StartMesh),
        };
    }

    private static GameObject Rotatable(Runtime rt, string name, string tag, Mesh mesh)
    {
        GameObject t = rt.CreateTemplate(name);
        t.Tag = tag;
        MeshRenderer r = t.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = BoardLooks.VertexColored;
        BoxCollider col = t.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 0.2f, 0);
        col.Size = new Vector3(BoardBounds.Cell, 0.4f, BoardBounds.Cell);
        Rotation rotation = t.AddComponent<Rotation>();
        rotation.rotationSpeed = RotationSpeed;
        rotation._clip = GameSounds.BankOf(rt).Turn;
        rotation.correctClip = GameSounds.BankOf(rt).Correct;
        rotation.lockedClip = GameSounds.BankOf(rt).Click;
        return t;
    }

    private static GameObject Fixed(Runtime rt, string name, Mesh mesh)
    {
        GameObject t = rt.CreateTemplate(name);
        MeshRenderer r = t.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = BoardLooks.VertexColored;
        return t;
    }
}
