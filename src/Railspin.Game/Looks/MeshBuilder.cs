using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// Collects coloured, flat-shaded triangles and turns them into one engine mesh. Every primitive is
/// placed through <see cref="Matrix"/> (a world-from-local placement of the part being added), so a
/// model can be put together from parts in their own coordinates. Triangles are wound counter-clockwise
/// when seen from the side their normal points to.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices;
    private readonly List<Vector3> _normals;
    private readonly List<Color> _colors;
    private readonly List<ushort> _indices;

    public MeshBuilder()
        : this(0)
    {
    }

    /// <summary>A builder with room for about <paramref name="vertices"/> vertices (and half as many again indices) before it grows.</summary>
    public MeshBuilder(int vertices)
    {
        vertices = Math.Clamp(vertices, 0, ushort.MaxValue);
        _vertices = new List<Vector3>(vertices);
        _normals = new List<Vector3>(vertices);
        _colors = new List<Color>(vertices);
        _indices = new List<ushort>(vertices + vertices / 2);
    }

    /// <summary>Placement applied to everything added from now on (row-vector convention).</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _vertices.Count;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>Runs <paramref name="add"/> with an extra placement on top of the current one.</summary>
    public void With(Matrix4x4 local, Action<MeshBuilder> add)
    {
        Matrix4x4 saved = Matrix;
        Matrix = local * saved;
        try
        {
            add(this);
        }
        finally
        {
            Matrix = saved;
        }
    }

    /// <summary>A placement: turn by <paramref name="yawDegrees"/> about y (+x towards -z), then move.</summary>
    public static Matrix4x4 Place(Vector3 position, float yawDegrees = 0f) =>
        Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(0, yawDegrees, 0)) * Matrix4x4.CreateTranslation(position);

    private ushort AddVertex(Vector3 p, Vector3 n, Color c)
    {
        if (_vertices.Count >= ushort.MaxValue)
        {
            throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        }

        _vertices.Add(Vector3.Transform(p, Matrix));
        _normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, Matrix)));
        _colors.Add(c);
        return (ushort)(_vertices.Count - 1);
    }

    /// <summary>A flat triangle; its winding is fixed to face the given normal.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
        {
            (b, c) = (c, b);
        }

        ushort ia = AddVertex(a, normal, color);
        ushort ib = AddVertex(b, normal, color);
        ushort ic = AddVertex(c, normal, color);
        _indices.Add(ia);
        _indices.Add(ib);
        _indices.Add(ic);
    }

    /// <summary>A flat triangle facing away from its own winding's back side (normal from the points).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }

        Triangle(a, b, c, Vector3.Normalize(n), color);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge) facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color) =>
        SmoothQuad(a, b, c, d, normal, normal, normal, normal, color);

    /// <summary>A smooth-shaded quad with one normal per corner (for round sides).</summary>
    public void SmoothQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, Color color)
    {
        Vector3 avg = na + nb + nc + nd;
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), avg) < 0)
        {
            (b, d) = (d, b);
            (nb, nd) = (nd, nb);
        }

        ushort ia = AddVertex(a, na, color);
        ushort ib = AddVertex(b, nb, color);
        ushort ic = AddVertex(c, nc, color);
        ushort id = AddVertex(d, nd, color);
        _indices.Add(ia);
        _indices.Add(ib);
        _indices.Add(ic);
        _indices.Add(ia);
        _indices.Add(ic);
        _indices.Add(id);
    }

    /// <summary>An axis-aligned box (in the current placement) around <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, bool bottom = false)
    {
        Vector3 h = size * 0.5f;
        Vector3 min = center - h, max = center + h;
        Vector3 p000 = new(min.X, min.Y, min.Z), p100 = new(max.X, min.Y, min.Z);
        Vector3 p010 = new(min.X, max.Y, min.Z), p110 = new(max.X, max.Y, min.Z);
        Vector3 p001 = new(min.X, min.Y, max.Z), p101 = new(max.X, min.Y, max.Z);
        Vector3 p011 = new(min.X, max.Y, max.Z), p111 = new(max.X, max.Y, max.Z);
        Quad(p010, p110, p111, p011, Vector3.UnitY, color);
        Quad(p100, p110, p111, p101, Vector3.UnitX, color);
        Quad(p000, p010, p011, p001, -Vector3.UnitX, color);
        Quad(p001, p101, p111, p011, Vector3.UnitZ, color);
        Quad(p000, p100, p110, p010, -Vector3.UnitZ, color);
        if (bottom)
        {
            Quad(p000, p100, p101, p001, -Vector3.UnitY, color);
        }
    }

    /// <summary>A box turned about y by <paramref name="yawDegrees"/> around its centre.</summary>
    public void Box(Vector3 center, Vector3 size, float yawDegrees, Color color)
    {
        With(Place(center, yawDegrees), b => b.Box(Vector3.Zero, size, color));
    }

    /// <summary>A box whose top is smaller than its bottom (a frustum), for rocks, blocks and bases.</summary>
    public void TaperedBox(Vector3 baseCenter, Vector2 bottomSize, Vector2 topSize, float height, Color color, Color? topColor = null)
    {
        Vector2 hb = bottomSize * 0.5f, ht = topSize * 0.5f;
        float y0 = baseCenter.Y, y1 = baseCenter.Y + height;
        Vector3 Bot(float sx, float sz) => new(baseCenter.X + sx * hb.X, y0, baseCenter.Z + sz * hb.Y);
        Vector3 Top(float sx, float sz) => new(baseCenter.X + sx * ht.X, y1, baseCenter.Z + sz * ht.Y);
        Quad(Top(-1, -1), Top(1, -1), Top(1, 1), Top(-1, 1), Vector3.UnitY, topColor ?? color);
        (float, float)[] ring = { (1, -1), (1, 1), (-1, 1), (-1, -1) };
        for (int i = 0; i < 4; i++)
        {
            (float ax, float az) = ring[i];
            (float bx, float bz) = ring[(i + 1) % 4];
            Vector3 a = Bot(ax, az), b = Bot(bx, bz), c = Top(bx, bz), d = Top(ax, az);
            Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            Vector3 outward = new((ax + bx) * 0.5f, 0, (az + bz) * 0.5f);
            if (Vector3.Dot(n, outward) < 0)
            {
                n = -n;
            }

            Quad(a, b, c, d, n, color);
        }
    }

    /// <summary>
    /// An upright cylinder (or cone frustum when the radii differ) standing on <paramref name="baseCenter"/>.
    /// </summary>
    public void Cylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, int segments, Color color,
        bool smooth = true, bool capTop = true, Color? capColor = null)
    {
        float y0 = baseCenter.Y, y1 = baseCenter.Y + height;
        float slope = (radiusBottom - radiusTop) / MathF.Max(height, 1e-6f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = baseCenter + d0 * radiusBottom, b1 = baseCenter + d1 * radiusBottom;
            Vector3 t0 = new Vector3(baseCenter.X, y1, baseCenter.Z) + d0 * radiusTop;
            Vector3 t1 = new Vector3(baseCenter.X, y1, baseCenter.Z) + d1 * radiusTop;
            Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            Vector3 n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            if (radiusTop <= 1e-4f)
            {
                Vector3 apex = new(baseCenter.X, y1, baseCenter.Z);
                Vector3 nf = Vector3.Normalize(n0 + n1);
                Triangle(b0, b1, apex, nf, color);
                continue;
            }

            if (smooth)
            {
                SmoothQuad(b0, b1, t1, t0, n0, n1, n1, n0, color);
            }
            else
            {
                Quad(b0, b1, t1, t0, Vector3.Normalize(n0 + n1), color);
            }

            if (capTop)
            {
                Triangle(new Vector3(baseCenter.X, y1, baseCenter.Z), t0, t1, Vector3.UnitY, capColor ?? color);
            }
        }
    }

    /// <summary>A cylinder lying along the z axis (a wheel or an axle), centred on <paramref name="center"/>.</summary>
    public void CylinderAlongZ(Vector3 center, float radius, float length, int segments, Color color, Color? capColor = null)
    {
        Matrix4x4 lay = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(center + new Vector3(0, 0, -length * 0.5f));
        With(lay, b =>
        {
            // After the turn the cylinder's +y runs along +z.
            b.Cylinder(Vector3.Zero, radius, radius, length, segments, color, smooth: true, capTop: true, capColor: capColor);
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
                Vector3 p0 = new(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
                Vector3 p1 = new(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
                b.Triangle(Vector3.Zero, p0, p1, -Vector3.UnitY, capColor ?? color);
            }
        });
    }

    /// <summary>A cylinder lying along the x axis, centred on <paramref name="center"/>.</summary>
    public void CylinderAlongX(Vector3 center, float radius, float length, int segments, Color color, Color? capColor = null)
    {
        With(Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(center),
            b => b.CylinderAlongZ(Vector3.Zero, radius, length, segments, color, capColor));
    }

    /// <summary>A low-poly ball (flat facets) for tree crowns, bushes and snow lumps.</summary>
    public void Ball(Vector3 center, Vector3 radii, int segments, int rings, Color color, float yJitter = 0f)
    {
        Vector3 P(int ring, int seg)
        {
            float v = MathF.PI * ring / rings;
            float u = MathF.Tau * seg / segments;
            float r = MathF.Sin(v);
            return center + new Vector3(MathF.Cos(u) * r * radii.X, MathF.Cos(v) * radii.Y, MathF.Sin(u) * r * radii.Z);
        }

        for (int ring = 0; ring < rings; ring++)
        {
            for (int seg = 0; seg < segments; seg++)
            {
                Vector3 a = P(ring, seg), b = P(ring, seg + 1), c = P(ring + 1, seg + 1), d = P(ring + 1, seg);
                Vector3 mid = (a + b + c + d) * 0.25f - center;
                if (ring == 0)
                {
                    Triangle(a, c, d, Vector3.Normalize(mid), color);
                }
                else if (ring == rings - 1)
                {
                    Triangle(a, b, c, Vector3.Normalize(mid), color);
                }
                else
                {
                    Quad(a, b, c, d, Vector3.Normalize(mid), color);
                }
            }
        }
    }

    /// <summary>
    /// A bar of rectangular cross-section bent along a circular arc in the x-z plane: centre
    /// <paramref name="arcCenter"/> (y ignored), radius to the bar's middle, from angle
    /// <paramref name="fromRad"/> to <paramref name="toRad"/> measured from +x towards +z.
    /// </summary>
    public void ArcBar(Vector3 arcCenter, float radius, float width, float yBottom, float yTop, float fromRad, float toRad,
        int segments, Color color)
    {
        float r0 = radius - width * 0.5f, r1 = radius + width * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = fromRad + (toRad - fromRad) * i / segments;
            float a1 = fromRad + (toRad - fromRad) * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 c = new(arcCenter.X, 0, arcCenter.Z);
            Vector3 i0b = c + d0 * r0 + new Vector3(0, yBottom, 0), i1b = c + d1 * r0 + new Vector3(0, yBottom, 0);
            Vector3 o0b = c + d0 * r1 + new Vector3(0, yBottom, 0), o1b = c + d1 * r1 + new Vector3(0, yBottom, 0);
            Vector3 up = new(0, yTop - yBottom, 0);
            Quad(i0b + up, o0b + up, o1b + up, i1b + up, Vector3.UnitY, color);
            SmoothQuad(o0b, o1b, o1b + up, o0b + up, d0, d1, d1, d0, color);
            SmoothQuad(i0b, i1b, i1b + up, i0b + up, -d0, -d1, -d1, -d0, color);
        }

        // End faces.
        foreach (float a in new[] { fromRad, toRad })
        {
            Vector3 d = new(MathF.Cos(a), 0, MathF.Sin(a));
            Vector3 t = new(-MathF.Sin(a), 0, MathF.Cos(a));
            Vector3 n = a == fromRad ? (toRad > fromRad ? -t : t) : (toRad > fromRad ? t : -t);
            Vector3 c = new(arcCenter.X, 0, arcCenter.Z);
            Vector3 ib = c + d * r0 + new Vector3(0, yBottom, 0), ob = c + d * r1 + new Vector3(0, yBottom, 0);
            Vector3 up = new(0, yTop - yBottom, 0);
            Quad(ib, ob, ob + up, ib + up, n, color);
        }
    }

    /// <summary>A flat ring sector or disc in the x-z plane at height <paramref name="y"/>, facing up.</summary>
    public void Disc(Vector3 center, float radius, int segments, Color color)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Triangle(center, center + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius,
                center + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, Vector3.UnitY, color);
        }
    }

    /// <summary>Adds another builder's triangles as they are (already placed).</summary>
    public void Append(MeshBuilder other)
    {
        int offset = _vertices.Count;
        if (offset + other._vertices.Count > ushort.MaxValue)
        {
            throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        }

        for (int i = 0; i < other._vertices.Count; i++)
        {
            _vertices.Add(Vector3.Transform(other._vertices[i], Matrix));
            _normals.Add(Vector3.Normalize(Vector3.TransformNormal(other._normals[i], Matrix)));
            _colors.Add(other._colors[i]);
        }

        foreach (ushort index in other._indices)
        {
            _indices.Add((ushort)(index + offset));
        }
    }

    public Mesh ToMesh(string name) =>
        new(name, _vertices.ToArray(), _normals.ToArray(), _indices.ToArray(), _colors.ToArray());

    /// <summary>A mesh made by one builder function (the looks' meshes are each made once, so they keep no builder).</summary>
    public static Mesh Make(string name, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        add(b);
        return b.ToMesh(name);
    }
}
