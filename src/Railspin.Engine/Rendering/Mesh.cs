using System.Numerics;

namespace Railspin.Engine;

/// <summary>
/// Triangle geometry made in code. Hosts upload a mesh once and reuse it for every renderer that
/// names it; <see cref="Version"/> changes only when the geometry is replaced.
/// </summary>
public sealed class Mesh
{
    private static long s_nextId;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, ushort[] indices, Color[]? colors = null)
    {
        if (vertices.Length != normals.Length)
        {
            throw new ArgumentException("A mesh needs one normal per vertex.");
        }

        if (colors != null && colors.Length != vertices.Length)
        {
            throw new ArgumentException("A mesh needs one colour per vertex or none.");
        }

        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public long Id { get; }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    /// <summary>Per-vertex colours (multiplied with the material colour), or null.</summary>
    public Color[]? Colors { get; }

    public ushort[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;
}
