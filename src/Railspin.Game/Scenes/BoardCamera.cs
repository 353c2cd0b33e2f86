using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// Places a level's perspective camera above the board, tilted from straight down towards -x so
/// that +x is up the screen and +z to the right, at the distance where the board with a margin of
/// about one cell fits the design screen (1080 × 1920) between the top bar and the bottom buttons.
/// The camera fit component adapts the view to other screen shapes afterwards.
/// </summary>
public static class BoardCamera
{
    public const float TiltDegrees = 30f;
    public const float FieldOfView = 40f;
    public const float DesignAspect = 1080f / 1920f;

    /// <summary>Camera position and rotation that frame <paramref name="points"/> on the design screen.</summary>
    public static (Vector3 Position, Quaternion Rotation) Fit(IReadOnlyList<Vector3> points, float topReserve = UiStyle.TopBarHeight + 30f,
        float bottomReserve = UiStyle.BottomReserve)
    {
        Vector3 target = Vector3.Zero;
        foreach (Vector3 p in points)
        {
            target += p;
        }

        target /= Math.Max(1, points.Count);
        target.Y = 0;
        float tilt = TiltDegrees * EulerMath.Deg2Rad;
        var back = new Vector3(-MathF.Sin(tilt), MathF.Cos(tilt), 0);

        // The part of the screen the board may use, in normalised device coordinates.
        float yTop = 1f - 2f * topReserve / 1920f, yBottom = -1f + 2f * bottomReserve / 1920f;
        const float xHalf = 0.98f;
        float distance = 60f;
        for (int pass = 0; pass < 6; pass++)
        {
            // Nearest distance at which everything fits the allowed height and width.
            float lo = 5f, hi = 400f;
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) * 0.5f;
                Extents(points, target, back, mid, out float minX, out float maxX, out float minY, out float maxY);
                bool fits = maxX - minX <= 2f * xHalf && maxY - minY <= yTop - yBottom;
                if (fits)
                {
                    hi = mid;
                }
                else
                {
                    lo = mid;
                }
            }

            distance = hi;

            // Move the target so that the framed points sit in the middle of the allowed area.
            Extents(points, target, back, distance, out float x0, out float x1, out float y0, out float y1);
            float dxNdc = (x0 + x1) * 0.5f, dyNdc = (y0 + y1) * 0.5f - (yTop + yBottom) * 0.5f;
            float halfHeightWorld = distance * MathF.Tan(FieldOfView * 0.5f * EulerMath.Deg2Rad);
            target.Z += dxNdc * halfHeightWorld * DesignAspect;
            target.X += dyNdc * halfHeightWorld / MathF.Cos(tilt);
        }

        Vector3 position = target + back * distance;
        return (position, LookRotation(position, target));
    }

    private static Quaternion LookRotation(Vector3 position, Vector3 target)
    {
        Matrix4x4 view = Matrix4x4.CreateLookAt(position, target, Vector3.UnitX);
        Matrix4x4.Invert(view, out Matrix4x4 world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    private static void Extents(IReadOnlyList<Vector3> points, Vector3 target, Vector3 back, float distance,
        out float minX, out float maxX, out float minY, out float maxY)
    {
        Vector3 position = target + back * distance;
        Matrix4x4 view = Matrix4x4.CreateLookAt(position, target, Vector3.UnitX);
        Matrix4x4 proj = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * EulerMath.Deg2Rad, DesignAspect, 0.3f, 1000f);
        Matrix4x4 vp = view * proj;
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        foreach (Vector3 p in points)
        {
            Vector4 clip = Vector4.Transform(new Vector4(p, 1f), vp);
            float w = MathF.Max(clip.W, 1e-4f);
            float x = clip.X / w, y = clip.Y / w;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
    }

    /// <summary>
    /// The points to frame for a board: its cells' outer corners widened by one cell, and the
    /// waiting train behind the start rail.
    /// </summary>
    public static List<Vector3> FramePoints(BoardBounds board, IReadOnlyList<ClearArea> alsoShow)
    {
        const float margin = BoardBounds.Cell * 0.5f + BoardBounds.Cell;
        var points = new List<Vector3>
        {
            new(board.MinX - margin, 0, board.MinZ - margin),
            new(board.MinX - margin, 0, board.MaxZ + margin),
            new(board.MaxX + margin, 0, board.MinZ - margin),
            new(board.MaxX + margin, 0, board.MaxZ + margin),
        };
        foreach (ClearArea a in alsoShow)
        {
            points.Add(new Vector3(a.MinX, 0, a.MinZ));
            points.Add(new Vector3(a.MaxX, 0, a.MaxZ));
            points.Add(new Vector3(a.MinX, 0, a.MaxZ));
            points.Add(new Vector3(a.MaxX, 0, a.MinZ));
        }

        return points;
    }
}
