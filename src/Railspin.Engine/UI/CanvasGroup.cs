namespace Railspin.Engine;

/// <summary>Fades and locks a group of interface elements together.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    /// <summary>When true the group's elements catch presses (even where nothing is clickable).</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
