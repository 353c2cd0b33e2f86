using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Fades a panel in each time it is shown: its group's opacity rises from a trace to full over
/// <see cref="Seconds"/> of real time (the game's speed does not hurry it). The panel takes presses
/// from its first frame, so nothing under it can be pressed while it fades in.
/// </summary>
public sealed class PanelFade : Behaviour
{
    /// <summary>The opacity a panel starts from: above the press threshold, so it blocks at once.</summary>
    public const float StartAlpha = 0.05f;

    public float Seconds = 0.15f;

    public CanvasGroup? group;

    /// <summary>True while a panel over this one hides it (<see cref="StackedPanel"/>): no fade until it is back on top.</summary>
    public bool held;

    protected override void OnEnable()
    {
        group ??= GetComponent<CanvasGroup>();
        if (group != null && !held)
        {
            group.Alpha = StartAlpha;
        }
    }

    protected override void Update()
    {
        if (group == null || held || group.Alpha >= 1f)
        {
            return;
        }

        float step = Seconds > 0 ? Runtime.Time.UnscaledDeltaTime / Seconds : 1f;
        group.Alpha = MathF.Min(1f, group.Alpha + step * (1f - StartAlpha));
    }
}
