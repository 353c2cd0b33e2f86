using Railspin.Engine;

namespace Railspin.Game.Scenes;

/// <summary>The root of a panel shown over a scene: a dim over the whole screen that takes every press, so nothing under it reacts.</summary>
public static class DimmedPanel
{
    /// <summary>The panel root, a child of the canvas, shown at once.</summary>
    public static GameObject Create(GameObject canvas, string name)
    {
        GameObject panel = canvas.CreateChild(name);
        panel.AddComponent<RectTransform>().Stretch();
        Image dim = panel.AddComponent<Image>();
        dim.Color = LevelInterface.PauseDim;
        dim.RaycastTarget = true;
        return panel;
    }

    /// <summary>The same root in a group of its own that fades in and out (<see cref="PanelFade"/>).</summary>
    public static GameObject Fading(GameObject canvas, string name)
    {
        GameObject panel = Create(canvas, name);
        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<PanelFade>();
        return panel;
    }
}
