using Railspin.Engine;

namespace Railspin.Game.Scenes;

/// <summary>
/// The root of a panel shown over a scene: a dim over the whole screen that takes every press, so
/// nothing under it reacts. Every root is a <see cref="StackedPanel"/>: a panel opened over another
/// hides the lower one, so there is one dim and one panel on the screen.
/// </summary>
public static class DimmedPanel
{
    /// <summary>The panel root, a child of the canvas, shown at once.</summary>
    public static GameObject Create(GameObject canvas, string name) => Root(canvas, name, fading: false);

    /// <summary>The same root in a group of its own that fades in and out (<see cref="PanelFade"/>).</summary>
    public static GameObject Fading(GameObject canvas, string name) => Root(canvas, name, fading: true);

    private static GameObject Root(GameObject canvas, string name, bool fading)
    {
        GameObject panel = canvas.CreateChild(name);
        panel.AddComponent<RectTransform>().Stretch();
        Image dim = panel.AddComponent<Image>();
        dim.Color = LevelInterface.PauseDim;
        dim.RaycastTarget = true;
        if (fading)
        {
            // The fade before the stacking, so that a panel opened under another starts hidden.
            panel.AddComponent<CanvasGroup>();
            panel.AddComponent<PanelFade>();
        }

        StackedPanel.OptIn(panel);
        return panel;
    }
}
