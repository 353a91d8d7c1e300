/*
 * Holds the root objects of a scene and the progress of a load or unload. SceneObject updates the
 * root list as objects are created, reparented and destroyed. SceneManager creates each operation,
 * sets its Scene on success and then calls Finish, which ends the wait of routines through
 * KeepWaiting.
 */
namespace EmberChase.Engine;

/// <summary>A loaded scene: its build index, its name and its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>
    /// Searches root by root, each depth first, so the earliest root with a match wins.
    /// </summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => $"Scene({BuildIndex}, {Name})";
}

/// <summary>A scene load or unload that a routine can wait on.</summary>
public sealed class SceneOperation : IWait
{
    internal SceneOperation(int buildIndex, bool load) => (BuildIndex, IsLoad) = (buildIndex, load);

    public int BuildIndex { get; }
    public bool IsLoad { get; }
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public Scene? Scene { get; internal set; }
    public event Action<SceneOperation>? Completed;

    internal void Finish(bool succeeded)
    {
        // Set before the event so handlers see the outcome. Failure also counts as done, so
        // waiting code must check Succeeded.
        IsDone = true;
        Succeeded = succeeded;
        Completed?.Invoke(this);
    }

    bool IWait.KeepWaiting(World world) => !IsDone;
}
