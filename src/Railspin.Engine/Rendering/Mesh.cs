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

/// <summary>How a surface looks: a colour, lit by the scene light or not.</summary>
public sealed class Material
{
    public Material(Color color, bool lit = true)
    {
        Color = color;
        Lit = lit;
    }

    public Color Color { get; set; }

    public bool Lit { get; set; }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    public bool Visible { get; set; } = true;
}

/// <summary>The scene's light and background.</summary>
public sealed class RenderSettings
{
    public Color ClearColor { get; set; } = new(0.53f, 0.75f, 0.92f);

    /// <summary>Direction the light travels (towards the ground).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));

    public Color LightColor { get; set; } = Color.White;

    public float Ambient { get; set; } = 0.45f;
}

/// <summary>The window's size in pixels, as the host reports it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;

    public int Height { get; set; } = 1920;
}
