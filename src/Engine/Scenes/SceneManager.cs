namespace EmberChase.Engine;

/// <summary>
/// Scenes by build index. Index 0 is the persistent main scene; others load and unload
/// additively beside it. Operations run at the world's scene point of the next frame, so a
/// routine that starts one and waits on it resumes in that frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _registry = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _queue = new();
    private readonly Scene _default = new(-1, "Default") { IsLoaded = true };
    private Scene? _building;
    private Scene _active;

    internal SceneManager(World world)
    {
        _world = world;
        _active = _default;
    }

    /// <summary>Registers the builder of a scene; it creates the scene's objects when the scene loads.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build) => _registry[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);
    public int RegisteredCount => _registry.Count;

    public Scene ActiveScene => _active;
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    internal Scene SceneForNewObjects => _building ?? _active;

    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in _loaded)
            if (s.BuildIndex == buildIndex) return s;
        return null;
    }

    public bool SetActiveScene(Scene? scene)
    {
        if (scene is null || !scene.IsLoaded) return false;
        _active = scene;
        return true;
    }

    /// <summary>Loads a scene at once, outside the frame loop (the main scene at start-up).</summary>
    public Scene? LoadNow(int buildIndex)
    {
        var op = new SceneOperation(buildIndex, load: true);
        Run(op);
        return op.Scene;
    }

    public SceneOperation LoadAdditive(int buildIndex)
    {
        var op = new SceneOperation(buildIndex, load: true);
        _queue.Add(op);
        return op;
    }

    public SceneOperation Unload(int buildIndex)
    {
        var op = new SceneOperation(buildIndex, load: false);
        _queue.Add(op);
        return op;
    }

    internal void Tick()
    {
        if (_queue.Count == 0) return;
        // Operations queued by these run next frame.
        var batch = _queue.ToArray();
        _queue.Clear();
        foreach (var op in batch) Run(op);
    }

    /// <summary>World teardown: every loaded scene in reverse load order, then the default scene's objects.</summary>
    internal void UnloadAll()
    {
        _queue.Clear();
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            var scene = _loaded[i];
            DestroyRoots(scene);
            scene.IsLoaded = false;
        }
        _loaded.Clear();
        DestroyRoots(_default);
        _active = _default;
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
    }

    private void Run(SceneOperation op)
    {
        if (op.IsLoad) RunLoad(op);
        else RunUnload(op);
    }

    private void RunLoad(SceneOperation op)
    {
        if (!_registry.TryGetValue(op.BuildIndex, out var entry))
        {
            Log.Error($"Scene with build index {op.BuildIndex} couldn't be loaded: no scene has that build index.");
            op.Finish(false);
            return;
        }
        var scene = new Scene(op.BuildIndex, entry.Name) { IsLoaded = true };
        _loaded.Add(scene);
        var outer = _building;
        _building = scene;
        _world.Lifecycle.BeginBatch();
        try
        {
            entry.Build(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"Scene {op.BuildIndex} ({entry.Name}) failed to build: {ex.Message}");
        }
        finally
        {
            _world.Lifecycle.EndBatch();
            _building = outer;
        }
        if (_active == _default && _default.RootObjects.Count == 0) _active = scene;
        op.Scene = scene;
        op.Finish(true);
    }

    private void RunUnload(SceneOperation op)
    {
        var scene = GetSceneByBuildIndex(op.BuildIndex);
        if (scene is null)
        {
            Log.Error($"Scene with build index {op.BuildIndex} couldn't be unloaded: it is not loaded.");
            op.Finish(false);
            return;
        }
        DestroyRoots(scene);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene) _active = GetSceneByBuildIndex(0) ?? (_loaded.Count > 0 ? _loaded[0] : _default);
        op.Scene = scene;
        op.Finish(true);
    }
}
