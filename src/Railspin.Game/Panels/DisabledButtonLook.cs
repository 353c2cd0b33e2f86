using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A button that cannot be pressed reads so at a glance: while it is not interactable its caption
/// and icon are dimmed (its fill turns to the button's disabled colour, and it takes no hover, on
/// its own). Whatever colours they had come back when it can be pressed again.
/// </summary>
public sealed class DisabledButtonLook : Behaviour
{
    /// <summary>How much of a caption's or icon's opacity is left while the button cannot be pressed.</summary>
    public const float DimmedAlpha = 0.4f;

    public Button? button;
    public Text? caption;
    public Image? icon;

    private bool _dimmed;
    private Color _captionColor;
    private Color _iconColor;

    public bool Dimmed => _dimmed;

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (button == null || button.IsDestroyed || button.Interactable != _dimmed)
        {
            return;
        }

        _dimmed = !button.Interactable;
        if (caption != null)
        {
            if (_dimmed)
            {
                _captionColor = caption.Color;
                caption.Color = _captionColor.WithAlpha(_captionColor.A * DimmedAlpha);
            }
            else
            {
                caption.Color = _captionColor;
            }
        }

        if (icon != null)
        {
            if (_dimmed)
            {
                _iconColor = icon.Color;
                icon.Color = _iconColor.WithAlpha(_iconColor.A * DimmedAlpha);
            }
            else
            {
                icon.Color = _iconColor;
            }
        }
    }
}
