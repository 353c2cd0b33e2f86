using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Gives an on/off toggle the look of a sliding switch. The handle's parent is the track. When the
/// component is created it takes the off look from the scene (the handle's place and the two
/// images' colours); on, the handle jumps to the mirrored place and both take their active colours.
/// </summary>
public sealed class SwitchToggle : Behaviour
{
    /// <summary>The switch handle, set by the scene; its parent is the switch track.</summary>
    public RectTransform? uiHandleRectTransform;

    /// <summary>Track colour when on, set by the scene.</summary>
    public Color backgroundActiveColor;

    /// <summary>Handle colour when on, set by the scene.</summary>
    public Color handleActiveColor;

    /// <summary>Track colour when off: the track image's colour when the component is created.</summary>
    public Color backgroundDefaultColor;

    /// <summary>Handle colour when off: the handle image's colour when the component is created.</summary>
    public Color handleDefaultColor;

    public Image? backgroundImage;

    public Image? handleImage;

    public Toggle? toggle;

    /// <summary>The handle's anchored position when the component is created: the off position.</summary>
    public Vector2 handlePosition;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        if (uiHandleRectTransform == null)
        {
            Runtime.Log.Error($"The switch '{GameObject.Name}' has no handle; it keeps its look.");
        }
        else
        {
            handlePosition = uiHandleRectTransform.AnchoredPosition;
            backgroundImage = uiHandleRectTransform.Transform.Parent?.GameObject.GetComponent<Image>();
            handleImage = uiHandleRectTransform.GetComponent<Image>();
            backgroundDefaultColor = backgroundImage?.Color ?? default;
            handleDefaultColor = handleImage?.Color ?? default;
        }

        if (toggle == null)
        {
            Runtime.Log.Error($"The switch '{GameObject.Name}' has no toggle on its object.");
            return;
        }

        toggle.ValueChanged += OnSwitch;
        if (toggle.IsOn)
        {
            OnSwitch(true);
        }
    }

    /// <summary>Applies the look of <paramref name="on"/> at once, without an animation.</summary>
    public void OnSwitch(bool on)
    {
        if (uiHandleRectTransform != null)
        {
            uiHandleRectTransform.AnchoredPosition = on ? -handlePosition : handlePosition;
        }

        if (backgroundImage != null)
        {
            backgroundImage.Color = on ? backgroundActiveColor : backgroundDefaultColor;
        }

        if (handleImage != null)
        {
            handleImage.Color = on ? handleActiveColor : handleDefaultColor;
        }
    }

    protected override void OnDestroy()
    {
        if (toggle != null)
        {
            toggle.ValueChanged -= OnSwitch;
        }
    }
}
