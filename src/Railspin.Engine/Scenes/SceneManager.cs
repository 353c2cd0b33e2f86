namespace Railspin.Engine;

/// <summary>A scene of the build list: its name and the code that makes its content.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Runtime> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    public Action<Runtime> Build { get; }
}

/// <summary>The scene now on screen: its build index (-1 for a scene outside the build list) and name.</summary>
public readonly record struct Scene(int BuildIndex, string Name);

/// <summary>
/// The build list and scene loading. A load asked for during a frame is carried out at the end of
/// that frame: every object of the old scene is destroyed except those kept with
/// <see cref="Runtime.DontDestroyOnLoad"/>, then the new scene's content is made and its
/// components get their creation and enable steps.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<SceneDefinition> _buildList = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private SceneDefinition? _pending;
    private int _pendingIndex;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
    }

    public Scene ActiveScene { get; private set; } = new(-1, "");

    public int SceneCountInBuildSettings => _buildList.Count;

    /// <summary>Number of scene loads carried out so far.</summary>
    public int LoadCount { get; private set; }

    public void AddToBuild(SceneDefinition scene)
    {
        if (_byName.ContainsKey(scene.Name))
        {
            throw new ArgumentException($"A scene named '{scene.Name}' is already in the build list.");
        }

        _byName[scene.Name] = _buildList.Count;
        _buildList.Add(scene);
    }


    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            _runtime.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list.");
            return;
        }

        _pending = _buildList[buildIndex];
        _pendingIndex = buildIndex;
    }

    public void LoadScene(string name)
    {
        if (!_byName.TryGetValue(name, out int index))
        {
            _runtime.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list.");
            return;
        }

        LoadScene(index);
    }

    /// <summary>Asks for an ad-hoc scene outside the build list (tests and tools); build index -1.</summary>
    public void LoadScene(SceneDefinition scene)
    {
        _pending = scene;
        _pendingIndex = _byName.TryGetValue(scene.Name, out int i) && _buildList[i] == scene ? i : -1;
    }

    /// <summary>Carries out a pending load now (the runtime calls this at the end of a frame).</summary>
    internal bool ApplyPendingLoad()
    {
        if (_pending == null)
        {
            return false;
        }

        SceneDefinition scene = _pending;
        _pending = null;
        Load(scene, _pendingIndex);
        return true;
    }

    // Kept apart from the per-frame check above so that its closure is only made when a scene loads.
    private void Load(SceneDefinition scene, int index)
    {
        _runtime.UnloadSceneObjects();
        ActiveScene = new Scene(index, scene.Name);
        LoadCount++;
        _runtime.BuildContent(() => scene.Build(_runtime), $"scene '{scene.Name}'");
    }
}
