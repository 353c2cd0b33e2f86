using System.Numerics;

namespace Railspin.Engine;

/// <summary>
/// A camera: perspective with a vertical field of view, or orthographic with a half-height. It looks
/// along its local -z axis with local +y up the screen.
/// </summary>
public sealed class Camera : Component
{
    private float? _aspect;

    public bool Orthographic { get; set; }

    /// <summary>Half of the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.53f, 0.75f, 0.92f);

    /// <summary>Width ÷ height of the view; the screen's unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)Runtime.Screen.Width / Math.Max(1, Runtime.Screen.Height);
        set => _aspect = value;
    }

    /// <summary>Turns the camera to look at a point, with <paramref name="up"/> as the screen's up.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        Matrix4x4 view = Matrix4x4.CreateLookAt(Transform.Position, target, up);
        Matrix4x4.Invert(view, out Matrix4x4 world);
        Transform.Rotation = Quaternion.CreateFromRotationMatrix(world);
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out Matrix4x4 view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float aspect = Aspect;
            if (Orthographic)
            {
                float h = OrthographicSize * 2f;
                return Matrix4x4.CreateOrthographic(h * aspect, h, NearClip, FarClip);
            }

            float fov = Math.Clamp(FieldOfView, 0.01f, 179f) * EulerMath.Deg2Rad;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, NearClip, FarClip);
        }
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        ScreenInfo screen = Runtime.Screen;
        float nx = screenPoint.X / Math.Max(1, screen.Width) * 2f - 1f;
        float ny = 1f - screenPoint.Y / Math.Max(1, screen.Height) * 2f;
        Matrix4x4 viewProj = ViewMatrix * ProjectionMatrix;
        Matrix4x4.Invert(viewProj, out Matrix4x4 inv);
        Vector4 near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        Vector4 far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        Vector3 a = new Vector3(near.X, near.Y, near.Z) / near.W;
        Vector3 b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// <summary>A world point's screen position in pixels (origin top left) and its depth (&gt; 0 in front).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        ScreenInfo screen = Runtime.Screen;
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        if (clip.W == 0)
        {
            return new Vector3(float.NaN, float.NaN, 0);
        }

        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1f) * 0.5f * screen.Width, (1f - ny) * 0.5f * screen.Height, clip.W);
    }
}
