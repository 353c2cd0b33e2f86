using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Game.Tests;

/// <summary>
/// A build list of stand-in scenes shaped like the game's: build index 0, the story levels 1 to 127
/// (each with a full-screen overlay and <see cref="leveltrans"/>) and the four arcade scenes (with
/// <see cref="entity_leveltrans"/>).
/// </summary>
internal static class TransitionScenes
{
    public static readonly string[] Arcade = { "ArcLvlDesert", "ArcLvlForest", "ArcLvlRuins", "ArcLvlSnowtime" };

    public static List<SceneDefinition> BuildList()
    {
        var list = new List<SceneDefinition> { new("Start", rt => rt.CreateObject("title")) };
        for (int i = 1; i <= 127; i++)
        {
            list.Add(new SceneDefinition("Level" + i, rt => Level<leveltrans>(rt)));
        }

        foreach (string name in Arcade)
        {
            list.Add(new SceneDefinition(name, rt => Level<entity_leveltrans>(rt)));
        }

        return list;
    }

    public static HeadlessHost Host(double frameTime = 1.0 / 60.0) =>
        new(new HeadlessOptions { BuildList = BuildList(), FrameTime = frameTime });

    private static void Level<T>(Runtime rt) where T : Behaviour, new()
    {
        GameObject canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().SortOrder = 10;
        GameObject overlay = canvas.CreateChild("Fade");
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent<Image>().Color = Color.Black;
        CanvasGroup group = overlay.AddComponent<CanvasGroup>();
        group.Alpha = 0.3f; // whatever the scene sets, the first frame shows the overlay opaque
        T trans = rt.CreateObject("Transition").AddComponent<T>();
        switch (trans)
        {
            case leveltrans story:
                story.canvasGroup = group;
                break;
            case entity_leveltrans arcade:
                arcade.canvasGroup = group;
                break;
        }
    }

    public static CanvasGroup Overlay(HeadlessHost host) =>
        host.Runtime.Find("Fade")!.GetComponent<CanvasGroup>()!;

    /// <summary>Records the overlay's opacity as each frame is drawn.</summary>
    public sealed class AlphaRecorder : IFrameRenderer
    {
        public List<float> Drawn { get; } = new();

        public void Render(Runtime runtime)
        {
            GameObject? fade = runtime.Find("Fade");
            Drawn.Add(fade?.GetComponent<CanvasGroup>()?.Alpha ?? float.NaN);
        }
    }
}
