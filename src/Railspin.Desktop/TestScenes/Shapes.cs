/*
 * Generates meshes from code, either as a single box or cylinder or as several parts gathered in
 * one Builder. The Add methods turn a part into quads and triangles, which end in Vertex and Tri,
 * the two methods that append to the builder's lists. Build then copies the lists into a Mesh.
 * Parts are given in the mesh's own space, and their order decides only the order of vertices and
 * triangles. Indices are 16-bit, so the parts of one builder must stay within 65,536 vertices
 * together.
 */
using System.Numerics;
using Railspin.Engine;

namespace Railspin.Desktop.TestScenes;

/// <summary>Simple meshes made in code for the host's own scenes: boxes, cylinders and flat arcs.</summary>
internal static class Shapes
{
    /// <summary>An axis-aligned box centred on <paramref name="center"/>, with flat faces.</summary>
    public static Mesh Box(string name, Vector3 size, Vector3 center = default, Color? color = null)
    {
        var b = new Builder();
        b.AddBox(center, size, color ?? Color.White);
        // Without a colour the white vertices are only filler: Build leaves the colour array out
        // and the mesh carries none.
        return b.Build(name, withColors: color != null);
    }

    /// <summary>An upright cylinder (along y) standing on y = 0.</summary>
    public static Mesh Cylinder(string name, float radius, float height, int segments = 24)
    {
        var b = new Builder();
        b.AddCylinder(Vector3.Zero, radius, height, segments, Color.White);
        return b.Build(name, withColors: false);
    }

    /// <summary>Collects triangles of several parts (each with its colour) into one mesh.</summary>
    public sealed class Builder
    {
        /// <summary>
        /// Positions, normals and colours run in parallel: entry i of each list belongs to vertex
        /// i. The index list holds three entries per triangle.
        /// </summary>
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Color> _c = new();
        private readonly List<ushort> _i = new();

        /// <summary>
        /// Adds 24 vertices and 12 triangles; corners are not shared between faces, because each
        /// face needs its own normal. The rotation turns the box about its centre.
        /// </summary>
        public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
        {
            Vector3 h = size * 0.5f;
            Quaternion q = rotation ?? Quaternion.Identity;
            // Each face: its normal and two edge directions (u × v = normal, so the face winds outwards).
            Face(center, h, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, color, q);
            Face(center, h, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, color, q);
            Face(center, h, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, color, q);
            Face(center, h, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, color, q);
            Face(center, h, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, color, q);
            Face(center, h, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, color, q);
        }

        private void Face(Vector3 center, Vector3 h, Vector3 n, Vector3 u, Vector3 v, Color color, Quaternion q)
        {
            // The product with a signed unit axis picks one half extent. For size (2, 4, 6), h is
            // (1, 2, 3), and the -x face gets c = (-1, 0, 0), with edges of half length 3 along z
            // and 2 along y.
            Vector3 c = n * h;
            Vector3 du = u * h, dv = v * h;
            // Offsets are rotated before the centre is added, so the centre stays where it is.
            Quad(center + Vector3.Transform(c - du - dv, q), center + Vector3.Transform(c + du - dv, q),
                center + Vector3.Transform(c + du + dv, q), center + Vector3.Transform(c - du + dv, q), Vector3.Transform(n, q), color);
        }

        /// <summary>
        /// Each segment adds 10 vertices and 4 triangles, so 24 segments give 240 and 96. Zero
        /// segments add nothing.
        /// </summary>
        public void AddCylinder(Vector3 baseCenter, float radius, float height, int segments, Color color)
        {
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                // The minus on z matters: Tri does not correct winding, and with this direction of
                // travel the orders below face outwards. Flipping the sign would turn the whole
                // surface inside out.
                Vector3 d0 = new(MathF.Cos(a0), 0, -MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, -MathF.Sin(a1));
                Vector3 up = Vector3.UnitY * height;
                // Side, with smooth normals.
                ushort i0 = Vertex(baseCenter + d0 * radius, d0, color);
                ushort i1 = Vertex(baseCenter + d1 * radius, d1, color);
                ushort i2 = Vertex(baseCenter + d1 * radius + up, d1, color);
                ushort i3 = Vertex(baseCenter + d0 * radius + up, d0, color);
                Tri(i0, i1, i2);
                Tri(i0, i2, i3);
                // Top and bottom caps.
                ushort t0 = Vertex(baseCenter + up, Vector3.UnitY, color);
                ushort t1 = Vertex(baseCenter + up + d0 * radius, Vector3.UnitY, color);
                ushort t2 = Vertex(baseCenter + up + d1 * radius, Vector3.UnitY, color);
                Tri(t0, t1, t2);
                ushort b0 = Vertex(baseCenter, -Vector3.UnitY, color);
                // d1 comes before d0 here, the reverse of the top cap, so that the triangle faces
                // down.
                ushort b1 = Vertex(baseCenter + d1 * radius, -Vector3.UnitY, color);
                ushort b2 = Vertex(baseCenter + d0 * radius, -Vector3.UnitY, color);
                Tri(b0, b1, b2);
            }
        }

        /// <summary>
        /// A raised band along a circle arc in the x-z plane: the cross-section (width across the arc,
        /// height) swept from <paramref name="fromDeg"/> to <paramref name="toDeg"/> around <paramref name="center"/>.
        /// </summary>
        public void AddArcBand(Vector3 center, float radius, float width, float height, float fromDeg, float toDeg, int segments, Color color)
        {
            float r0 = radius - width * 0.5f, r1 = radius + width * 0.5f;
            for (int s = 0; s < segments; s++)
            {
                // From 0 to 90 degrees in 3 segments, the steps are 0-30, 30-60 and 60-90.
                float a0 = (fromDeg + (toDeg - fromDeg) * s / segments) * EulerMath.Deg2Rad;
                float a1 = (fromDeg + (toDeg - fromDeg) * (s + 1) / segments) * EulerMath.Deg2Rad;
                Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
                Vector3 up = Vector3.UnitY * height;
                Quad(center + d0 * r0 + up, center + d0 * r1 + up, center + d1 * r1 + up, center + d1 * r0 + up, Vector3.UnitY, color);
                // The wall normal is the middle direction of the segment, so walls are shaded
                // flat; Quad brings it to unit length.
                Quad(center + d0 * r1, center + d1 * r1, center + d1 * r1 + up, center + d0 * r1 + up, (d0 + d1) * 0.5f, color);
                Quad(center + d1 * r0, center + d0 * r0, center + d0 * r0 + up, center + d1 * r0 + up, -(d0 + d1) * 0.5f, color);
            }
        }

        /// <summary>A flat quad a-b-c-d facing <paramref name="normal"/> (wound counter-clockwise seen from that side).</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
        {
            // Any length will do except zero, which has no direction to normalize.
            Vector3 n = Vector3.Normalize(normal);
            // A negative dot product means the corners run the wrong way round. With a = (0, 0,
            // 0), b = (1, 0, 0), c = (1, 0, 1) and an upward normal, the cross product is (0, -1,
            // 0), so b and d are swapped; the diagonal a-c stays the same.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0)
            {
                (b, d) = (d, b);
            }

            ushort i0 = Vertex(a, n, color), i1 = Vertex(b, n, color), i2 = Vertex(c, n, color), i3 = Vertex(d, n, color);
            Tri(i0, i1, i2);
            Tri(i0, i2, i3);
        }

        /// <summary>
        /// Appends to all three lists together to keep them in step, and returns the new vertex's
        /// index for Tri.
        /// </summary>
        private ushort Vertex(Vector3 p, Vector3 n, Color c)
        {
            _v.Add(p);
            _n.Add(n);
            _c.Add(c);
            return (ushort)(_v.Count - 1);
        }

        /// <summary>
        /// The order of the corners decides which side is the front.
        /// </summary>
        private void Tri(ushort a, ushort b, ushort c)
        {
            _i.Add(a);
            _i.Add(b);
            _i.Add(c);
        }

        /// <summary>
        /// The lists are copied and not cleared, so a later Build also contains the parts added
        /// before, and earlier meshes keep their own arrays.
        /// </summary>
        public Mesh Build(string name, bool withColors = true) =>
            new(name, _v.ToArray(), _n.ToArray(), _i.ToArray(), withColors ? _c.ToArray() : null);
    }
}
