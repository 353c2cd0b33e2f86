using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The built-in player's arithmetic: how many quarter-turn taps bring a piece from the yaw it
/// shows to a yaw at which it counts as right. Every tap turns a piece forward by 90 degrees; a
/// straight rail is also right half a turn away, and a crossing is right at any angle.
/// </summary>
public static class TapPlanner
{
    /// <summary>Returned when taps can never bring the piece to its angle (angles that are not a quarter turn apart).</summary>
    public const int Unreachable = -1;

    // Pieces count as right within 1 degree of their angle.
    private const double Tolerance = 1.0;

    /// <summary>Taps needed (0 to 3), or <see cref="Unreachable"/>.</summary>
    public static int TapsNeeded(float currentYaw, float correctYaw, string tag)
    {
        if (tag == "XRail")
        {
            return 0;
        }

        double ahead = Wrap360((double)correctYaw - currentYaw);
        double quarters = ahead / 90.0;
        double nearest = Math.Round(quarters);
        if (Math.Abs(quarters - nearest) * 90.0 > Tolerance)
        {
            return Unreachable;
        }

        int taps = (int)nearest % 4;
        return tag == "RailRow" ? taps % 2 : taps;
    }

    /// <summary>The yaw a piece placed with these Euler angles reads back, in [0, 360).</summary>
    public static float YawOf(float rotationX, float rotationY, float rotationZ) =>
        EulerMath.ToEuler(EulerMath.FromEuler(rotationX, rotationY, rotationZ)).Y;

    /// <summary>The world yaw of a piece placed with these Euler angles under a parent of the given rotation.</summary>
    public static float YawOf(Quaternion parent, Vector3 angles) =>
        EulerMath.ToEuler(Quaternion.Normalize(parent * EulerMath.FromEuler(angles))).Y;

    /// <summary>The angle taken into [0, 360).</summary>
    public static double Wrap360(double degrees)
    {
        double d = degrees % 360.0;
        if (d < 0)
        {
            d += 360.0;
        }

        return d >= 360.0 ? 0.0 : d;
    }

    /// <summary>Index of the record nearest to a position on the board (x and z), or -1 when none lies within half a unit.</summary>
    public static int NearestRecord(IReadOnlyList<Vector3> positions, Vector3 position)
    {
        int best = -1;
        float bestDistance = 0.25f; // squared: half a unit
        for (int i = 0; i < positions.Count; i++)
        {
            float dx = positions[i].X - position.X, dz = positions[i].Z - position.Z;
            float d = dx * dx + dz * dz;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }
}
