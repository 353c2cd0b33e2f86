using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Two-finger pinch zoom. Spreading the fingers narrows the view down to <see cref="zoomMin"/>;
/// closing them widens it back, never past the view the level started with.
/// </summary>
public sealed class CameraZoom : Behaviour
{
    /// <summary>Degrees of field of view per pixel of pinch.</summary>
    public float perspectiveZoomSpeed = 0.5f;

    /// <summary>Orthographic size units per pixel of pinch.</summary>
    public float orthoZoomSpeed = 0.5f;

    /// <summary>Smallest field of view (degrees) or orthographic size.</summary>
    public readonly float zoomMin = 20f;

    /// <summary>Largest value: the camera's view when the component starts (after the fit).</summary>
    public float zoomMax;

    public Camera? camera;

    protected override void Start()
    {
        camera = GetComponent<Camera>();
        if (camera != null)
        {
            zoomMax = camera.Orthographic ? camera.OrthographicSize : camera.FieldOfView;
        }
    }

    protected override void Update()
    {
        InputState input = Runtime.Input;
        if (input.TouchCount != 2 || camera == null)
        {
            return;
        }

        Touch touchZero = input.GetTouch(0);
        Touch touchOne = input.GetTouch(1);
        Vector2 touchZeroPrevPos = touchZero.Position - touchZero.DeltaPosition;
        Vector2 touchOnePrevPos = touchOne.Position - touchOne.DeltaPosition;
        float prevTouchDeltaMag = (touchZeroPrevPos - touchOnePrevPos).Length();
        float touchDeltaMag = (touchZero.Position - touchOne.Position).Length();

        // Positive while the fingers close.
        float deltaMagnitudeDiff = prevTouchDeltaMag - touchDeltaMag;
        if (camera.Orthographic)
        {
            camera.OrthographicSize = Limit(camera.OrthographicSize + deltaMagnitudeDiff * orthoZoomSpeed);
        }
        else
        {
            camera.FieldOfView = Limit(camera.FieldOfView + deltaMagnitudeDiff * perspectiveZoomSpeed);
        }
    }

    // The lower limit is tested first, so a start view narrower than zoomMin jumps up to it.
    private float Limit(float value)
    {
        if (value < zoomMin)
        {
            return zoomMin;
        }

        if (value > zoomMax)
        {
            return zoomMax;
        }

        return value;
    }
}
