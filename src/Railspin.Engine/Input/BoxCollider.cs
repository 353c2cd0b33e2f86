using System.Numerics;

namespace Railspin.Engine;

/// <summary>An oriented box in the object's local space that taps can hit.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public bool Enabled { get; set; } = true;

    /// <summary>Distance along the ray to the box, or null when the ray misses it.</summary>
    public float? Raycast(Ray ray)
    {
        // Work in the box's local space, where it is axis-aligned.
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(world, out Matrix4x4 inv))
        {
            return null;
        }

        Vector3 o = Vector3.Transform(ray.Origin, inv);
        Vector3 d = Vector3.TransformNormal(ray.Direction, inv);
        Vector3 min = Center - Size * 0.5f, max = Center + Size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi)
                {
                    return null;
                }

                continue;
            }

            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }

        if (tMax < 0)
        {
            return null;
        }

        // The local parameter equals the world one because the direction was transformed with the
        // same matrix; report the world distance for sorting.
        Vector3 hit = Vector3.Transform(o + d * MathF.Max(tMin, 0), world);
        return Vector3.Distance(ray.Origin, hit);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);
