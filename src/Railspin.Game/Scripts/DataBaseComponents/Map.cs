using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Builds a story level's board when the scene is created: one piece per record of the map file
/// named <see cref="mapName"/>, cloned from the template of its rail type code, placed and turned
/// as the record says. Rotatable pieces go under the holder <see cref="Rails"/>.
/// </summary>
public sealed class Map : Behaviour
{
    /// <summary>Piece templates by rail type code (0 to 5 in use).</summary>
    public GameObject?[] rails = new GameObject?[4];

    /// <summary>The board's holder; rotatable pieces become its children.</summary>
    public GameObject? Rails;

    /// <summary>Resource name of the level's map file.</summary>
    public string? mapName;

    /// <summary>True once building has begun, false when it was refused.</summary>
    public bool status;

    /// <summary>When false the map file is read but no piece is made.</summary>
    public bool load = true;

    /// <summary>The pieces made, in record order.</summary>
    public List<GameObject> railsMap = new();

    /// <summary>Position of the piece being made.</summary>
    public Vector3 createdObjPosition = new(-4, 0, 4);

    public MapServise? mapServise;

    protected override void Awake()
    {
        mapServise = new MapServise(mapName ?? "", Runtime);
        status = BuildBoard(Runtime, mapServise, load, rails, Rails, railsMap, ref createdObjPosition);
    }

    // A piece carrying the puzzle's rotation component belongs to the puzzle.
    internal static bool IsRotatable(GameObject piece) => piece.GetComponent<Rotation>() != null;

    /// <summary>
    /// The building steps shared by the story and arcade builders. Returns the builder's status:
    /// false when <paramref name="load"/> refuses the build.
    /// </summary>
    internal static bool BuildBoard(Runtime runtime, MapServise service, bool load, GameObject?[]? templates,
        GameObject? holder, List<GameObject> made, ref Vector3 createdObjPosition)
    {
        if (!load)
        {
            runtime.Log.Info("Map not exist!!! or load = false");
            return false;
        }

        List<rails> records;
        try
        {
            records = service.DumpIntoRails();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException)
        {
            runtime.Log.Error($"Map \"{service.JsonFileName}\" not built: {ex.Message}");
            return true;
        }

        for (int i = 0; i < records.Count; i++)
        {
            rails r = records[i];
            createdObjPosition = new Vector3(r.x, r.y, r.z);
            GameObject? template = templates != null && r.type >= 0 && r.type < templates.Length ? templates[r.type] : null;
            if (template == null || template.IsDestroyed)
            {
                runtime.Log.Warning($"Map \"{service.JsonFileName}\", record {i}: no template for rail type {r.type}; the piece is skipped.");
                continue;
            }

            GameObject piece = runtime.Instantiate(template, createdObjPosition, Quaternion.Identity);
            made.Add(piece);
            piece.Transform.Rotation = EulerMath.FromEuler(r.rotation_x, r.rotation_y, r.rotation_z);

            if (!IsRotatable(piece))
            {
                continue;
            }

            if (holder == null || holder.IsDestroyed)
            {
                runtime.Log.Error($"Map \"{service.JsonFileName}\", record {i}: the board has no holder; the piece stays outside the puzzle.");
                continue;
            }

            // The piece's values are kept as values relative to the holder.
            piece.Transform.SetParent(holder.Transform, worldPositionStays: false);
        }

        return true;
    }
}
