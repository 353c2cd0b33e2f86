using Railspin.Desktop.TestScenes;
using Railspin.Engine;
using Railspin.Game.Scenes;

namespace Railspin.Desktop;

/// <summary>The scenes the executable can load, in build order (build index 0 starts).</summary>
public static class BuildList
{
    /// <summary>
    /// The game's scenes (build index 0 the start scene, 1 to 127 the story levels, then the four
    /// arcade scenes and the menus), followed by the host's own test scenes ("HostTestBox",
    /// "HostBench"), so that `--scene HostTestBox` keeps working.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> Create()
    {
        var list = new List<SceneDefinition>(GameScenes.CreateBuildList());
        list.AddRange(HostScenes.TestScenes());
        return list;
    }
}
