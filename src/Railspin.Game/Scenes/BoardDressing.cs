using System.Globalization;
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// Dresses a level once its board is built: lays the cell tiles under the pieces, the island's
/// ground and scenery around them (keeping clear of the start siding and the tunnel), and frames
/// the board with the camera. It stands after the board builder in the scene, so its creation step
/// sees the pieces, and before the camera fit, which then adapts the framed view to the screen.
/// </summary>
public sealed class BoardDressing : Behaviour
{
    /// <summary>The pieces of the board, as the board builder lists them.</summary>
    public List<GameObject>? pieces;

    public IslandTheme theme = IslandTheme.Forest;

    public Camera? boardCamera;

    /// <summary>Seed of the scenery layout (per level, so that each level has its own arrangement).</summary>
    public ulong layoutSeed = 1;

    /// <summary>In an arcade level: the board builder, whose level number <see cref="arcadeLabel"/> shows.</summary>
    public InfinityMap? arcadeMap;

    public Text? arcadeLabel;

    public BoardBounds Bounds { get; private set; }

    protected override void Awake()
    {
        var centres = new List<Vector3>();
        var clear = new List<ClearArea>();
        var show = new List<ClearArea>();
        GameObject? start = null;
        if (pieces != null)
        {
            foreach (GameObject piece in pieces)
            {
                if (piece.IsDestroyed)
                {
                    continue;
                }

                Vector3 p = piece.Transform.Position;
                centres.Add(p);
                float yaw = piece.Transform.EulerAngles.Y;
                if (piece.Name == PieceTemplates.Names[RailTypes.StartRail])
                {
                    start = piece;
                    clear.Add(ClearArea.Along(p, yaw, -10.4f, -1.8f, 1.9f));
                    show.Add(ClearArea.Along(p, yaw, -7.6f, 0f, 1.6f));
                }
                else if (piece.Name == PieceTemplates.Names[RailTypes.Trail2])
                {
                    clear.Add(ClearArea.Along(p, yaw, 1.8f, 12.5f, 4.4f));
                    show.Add(ClearArea.Along(p, yaw, 0f, 4.5f, 2.4f));
                }
            }
        }

        if (arcadeMap != null)
        {
            // Each arcade number gets its own arrangement, whichever of the four scenes shows it.
            layoutSeed = 1000UL + (ulong)Math.Max(0, arcadeMap.CurentInfinityIndex);
        }

        if (start != null)
        {
            PlaceBarrier(start, centres);
        }

        Bounds = BoardBounds.Around(centres);
        BoardBounds b = Bounds;

        GameObject tiles = Runtime.CreateObject("Tiles");
        tiles.Transform.Position = new Vector3(b.MinX, 0, b.MinZ);
        MeshRenderer tr = tiles.AddComponent<MeshRenderer>();
        tr.Mesh = BoardLooks.TileBoard(theme, b.Rows, b.Cols);
        tr.Material = BoardLooks.VertexColored;

        GameObject ground = Runtime.CreateObject("Scenery");
        MeshRenderer gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Scenery.Layout(theme, b, clear, layoutSeed);
        gr.Material = BoardLooks.VertexColored;

        if (boardCamera != null)
        {
            (Vector3 position, Quaternion rotation) = BoardCamera.Fit(BoardCamera.FramePoints(b, show));
            boardCamera.Transform.Position = position;
            boardCamera.Transform.Rotation = rotation;
        }
    }

    /// <summary>
    /// The start rail's barrier reaches its arm over the cell beside the start. It stands on the side
    /// whose neighbouring cell holds no piece (its own side, +z, when both are free), and is left out
    /// when pieces stand on both sides: a decoration never lies across a cell the player plays.
    /// </summary>
    public static void PlaceBarrier(GameObject start, IReadOnlyList<Vector3> centres)
    {
        Transform? barrier = start.Transform.Find("Barrier");
        if (barrier == null)
        {
            return;
        }

        int side = BarrierSide(start.Transform, centres);
        barrier.GameObject.SetActive(side != 0);
        if (side < 0)
        {
            Vector3 post = Decorations.BarrierPost;
            barrier.LocalPosition = new Vector3(post.X, post.Y, -post.Z);
            barrier.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
    }

    /// <summary>The side of the start rail (its local +z: 1, −z: −1) whose neighbouring cell is free of pieces; 0 when neither is.</summary>
    public static int BarrierSide(Transform start, IReadOnlyList<Vector3> centres)
    {
        bool Occupied(float z)
        {
            Vector3 cell = start.TransformPoint(new Vector3(0, 0, z));
            foreach (Vector3 c in centres)
            {
                if (MathF.Abs(c.X - cell.X) < 1f && MathF.Abs(c.Z - cell.Z) < 1f)
                {
                    return true;
                }
            }

            return false;
        }

        return !Occupied(CellSize) ? 1 : !Occupied(-CellSize) ? -1 : 0;
    }

    private const float CellSize = 4f;

    protected override void Start()
    {
        if (arcadeMap != null && arcadeLabel != null)
        {
            arcadeLabel.Value = "#" + arcadeMap.CurentInfinityIndex.ToString(CultureInfo.InvariantCulture) + "/100";
        }
    }
}
