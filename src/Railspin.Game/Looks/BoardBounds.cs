using System.Numerics;

namespace Railspin.Game.Looks;

/// <summary>A board's cells: the extremes of the cells' centres in world units (cells are 4 wide).</summary>
public readonly record struct BoardBounds(float MinX, float MaxX, float MinZ, float MaxZ)
{
    public const float Cell = 4f;

    public int Rows => (int)MathF.Round((MaxX - MinX) / Cell) + 1;

    public int Cols => (int)MathF.Round((MaxZ - MinZ) / Cell) + 1;

    public Vector3 Center => new((MinX + MaxX) * 0.5f, 0, (MinZ + MaxZ) * 0.5f);

    /// <summary>True when a point lies within <paramref name="pad"/> of the cells' outer edges.</summary>
    public bool Covers(float x, float z, float pad) =>
        x >= MinX - Cell * 0.5f - pad && x <= MaxX + Cell * 0.5f + pad && z >= MinZ - Cell * 0.5f - pad && z <= MaxZ + Cell * 0.5f + pad;

    public static BoardBounds Around(IReadOnlyList<Vector3> centres)
    {
        if (centres.Count == 0)
        {
            return new BoardBounds(0, 8, 0, 8);
        }

        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (Vector3 p in centres)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }

        return new BoardBounds(minX, maxX, minZ, maxZ);
    }
}
