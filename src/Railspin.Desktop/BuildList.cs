using Railspin.Desktop.TestScenes;
using Railspin.Engine;

namespace Railspin.Desktop;

/// <summary>The scenes the executable can load, in build order (build index 0 starts).</summary>
public static class BuildList
{
    /// <summary>
    /// For now: the host's placeholder start scene, then its own test scenes ("HostTestBox",
    /// "HostBench"). The game's scene list goes first here once it exists; keep the test scenes
    /// after it so `--scene HostTestBox` keeps working.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> Create()
    {
        var list = new List<SceneDefinition> { HostScenes.Start() };
        list.AddRange(HostScenes.TestScenes());
        return list;
    }
}
