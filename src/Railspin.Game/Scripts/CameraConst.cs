using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Fits the camera once, when it is created, to the real screen's shape. The scenes are laid out
/// for a 1080 × 1920 portrait screen: a phone-shaped screen (width ÷ height at most 0.7) keeps the
/// designed width in view and sees more height; a squarer screen blends towards keeping the
/// designed height by its own aspect, and a landscape screen keeps the designed height.
/// </summary>
public sealed class CameraConst : Behaviour
{
    /// <summary>Design screen width and height in pixels.</summary>
    public Vector2 DefaultResolution = new(1080f, 1920f);

    /// <summary>Blend between fitting the width (0) and keeping the height (1); recomputed from the screen.</summary>
    public float WidthOrHeight;

    public Camera? componentCamera;

    public float initialSize;

    public float targetAspect;

    public float initialFov;

    public float horizontalFov;

    public float _defaultWidth;

    public float _defaultHeight;

    public float aspectTarget;

    protected override void Awake()
    {
        componentCamera = GetComponent<Camera>();
        if (componentCamera == null)
        {
            Runtime.Log.Error($"CameraConst on '{GameObject.Name}' has no camera to fit.");
            return;
        }

        initialSize = componentCamera.OrthographicSize;
        targetAspect = DefaultResolution.X / DefaultResolution.Y;
        initialFov = componentCamera.FieldOfView;
        horizontalFov = CalcVerticalFov(initialFov, 1f / targetAspect);
        ForTablet();
        CameraConstant();
        ForTablet();
    }

    /// <summary>The vertical field of view (degrees) that shows <paramref name="hFovInDeg"/> horizontally at the aspect width ÷ height.</summary>
    public static float CalcVerticalFov(float hFovInDeg, float aspectRatio)
    {
        float hFovInRads = hFovInDeg * 0.017453292f;
        float vFovInRads = 2f * MathF.Atan(MathF.Tan(hFovInRads * 0.5f) / aspectRatio);
        return vFovInRads * 57.29578f;
    }

    /// <summary>Reads the screen size and chooses the blend from the screen's shape.</summary>
    public void ForTablet()
    {
        _defaultHeight = Runtime.Screen.Height;
        _defaultWidth = Runtime.Screen.Width;
        aspectTarget = _defaultWidth / _defaultHeight;

        // Compared in double precision: 1400 × 2000 gives the float 0.69999999, which is below 0.7.
        if (aspectTarget > 0.7)
        {
            WidthOrHeight = aspectTarget;
        }

        if (aspectTarget < 0.7)
        {
            WidthOrHeight = 0f;
        }
    }

    /// <summary>Applies the fit to the camera.</summary>
    public void CameraConstant()
    {
        Camera? cam = componentCamera;
        if (cam == null)
        {
            return;
        }

        float t = Math.Clamp(WidthOrHeight, 0f, 1f);
        if (cam.Orthographic)
        {
            float constantWidthSize = initialSize * (targetAspect / cam.Aspect);
            cam.OrthographicSize = constantWidthSize + t * (initialSize - constantWidthSize);
        }
        else
        {
            float constantWidthFov = CalcVerticalFov(horizontalFov, cam.Aspect);
            cam.FieldOfView = constantWidthFov + t * (initialFov - constantWidthFov);
        }
    }
}
