using System.Numerics;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// Winds every triangle counter-clockwise as seen from the side its vertex normals point to, so
/// that back faces can be culled whatever order a mesh's author gave its corners in. The normals
/// say which side is the outside (they light it), so they decide.
/// </summary>
internal static class MeshOrientation
{
    public static ushort[] Orient(Vector3[] vertices, Vector3[] normals, ushort[] indices)
    {
        var result = (ushort[])indices.Clone();
        for (int t = 0; t + 2 < result.Length; t += 3)
        {
            ushort a = result[t], b = result[t + 1], c = result[t + 2];
            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            Vector3 normal = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(face, normal) < 0)
            {
                result[t + 1] = c;
                result[t + 2] = b;
            }
        }

        return result;
    }
}
