using System.Numerics;

namespace Railspin.Engine;

/// <summary>
/// The one Euler convention of the engine: an orientation built from (x, y, z) degrees turns first
/// about z, then about x, then about y, all about the fixed world axes. A positive yaw turns +x
/// towards -z. This is exactly <see cref="Quaternion.CreateFromYawPitchRoll"/>.
/// </summary>
public static class EulerMath
{
    public const float Deg2Rad = MathF.PI / 180f;

    // Read-backs are computed in double precision and snapped to this grid so that the float noise
    // of a quaternion (89.9999975 for a piece placed at 90) does not leak into angle comparisons.
    private const double SnapDegrees = 1e-4;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    /// <summary>Euler angles (x, y, z) of an orientation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n > 0)
        {
            x /= n; y /= n; z /= n; w /= n;
        }

        double m02 = 2 * (x * z + w * y);
        double m22 = 1 - 2 * (x * x + y * y);
        double m12 = 2 * (y * z - w * x);
        double m10 = 2 * (x * y + w * z);
        double m11 = 1 - 2 * (x * x + z * z);
        double m00 = 1 - 2 * (y * y + z * z);
        double m20 = 2 * (x * z - w * y);

        double pitch, yaw, roll;
        double sinPitch = Math.Clamp(-m12, -1.0, 1.0);
        pitch = Math.Asin(sinPitch);
        if (Math.Abs(sinPitch) < 0.9999999)
        {
            yaw = Math.Atan2(m02, m22);
            roll = Math.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: yaw and roll share one axis; put it all into yaw.
            yaw = Math.Atan2(-m20, m00);
            roll = 0;
        }

        const double r2d = 180.0 / Math.PI;
        return new Vector3(Wrap(pitch * r2d), Wrap(yaw * r2d), Wrap(roll * r2d));
    }

    /// <summary>An angle in degrees brought into [0, 360) after snapping away float noise.</summary>
    public static float Wrap(double degrees)
    {
        double snapped = Math.Round(degrees / SnapDegrees) * SnapDegrees;
        snapped %= 360.0;
        if (snapped < 0)
        {
            snapped += 360.0;
        }

        if (snapped >= 360.0)
        {
            snapped -= 360.0;
        }

        float result = (float)snapped;
        return result >= 360f ? 0f : result;
    }
}
