using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// An object of a scene: a name, an object tag, a physics layer, an own active flag, a transform
/// and its components. It lives in the world's active scene unless it has a parent.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    public SceneObject(World world, string name, Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        world.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Scene = world.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
            _activeInHierarchy = _activeSelf;
        }
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }
    /// <summary>The pool a template object came from; <see cref="World.Recycle"/> hands it back there.</summary>
    internal TemplatePool.Kept? kept;

    /// <summary>The physics layer, 0 to 31; names come from <see cref="World.Layers"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            World.NotifyLayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RecomputeActive();
    }

    internal void OnParentChanged(Transform? oldParent)
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            if (oldParent is not null)
            {
                Scene = World.Scenes.SceneForNewObjects;
                Scene.AddRoot(this);
            }
        }
        else
        {
            if (oldParent is null) Scene?.RemoveRoot(this);
            SetSceneRecursive(parent.SceneObject.Scene);
        }
        RecomputeActive();
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    internal void RecomputeActive()
    {
        var parent = Transform.Parent;
        var next = _activeSelf && !IsDestroyed && (parent is null || parent.SceneObject._activeInHierarchy);
        if (next == _activeInHierarchy) return;
        _activeInHierarchy = next;
        // Parents before children when waking, children before parents when going to sleep.
        if (next)
        {
            RefreshComponents();
            RecomputeChildren();
        }
        else
        {
            RecomputeChildren();
            RefreshComponents();
        }
    }

    // Over a copy, since hooks may move children; a rented one, since pools switch objects often.
    private void RecomputeChildren()
    {
        var count = Transform.ChildCount;
        if (count == 0) return;
        var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        for (var i = 0; i < count; i++) children[i] = Transform.GetChild(i);
        try
        {
            for (var i = 0; i < count; i++) children[i].SceneObject.RecomputeActive();
        }
        finally
        {
            Array.Clear(children, 0, count);
            System.Buffers.ArrayPool<Transform>.Shared.Return(children);
        }
    }

    private void RefreshComponents()
    {
        for (var i = 0; i < _components.Count; i++) World.Lifecycle.Refresh(_components[i]);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component; <paramref name="configure"/> runs before its creation hook, like scene settings.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        return AddComponent(component, configure);
    }

    public T AddComponent<T>(T component, Action<T>? configure = null) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.SceneObject is not null) throw new InvalidOperationException("A component belongs to one object.");
        component.Attach(this);
        configure?.Invoke(component);
        _components.Add(component);
        World.Lifecycle.Refresh(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Depth first in child order, starting with this object.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index: a foreach over the read-only list boxes its enumerator, and trigger
        // handlers call this on every contact.
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject._activeInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls a parameterless operation by name on every component of this object that has one.</summary>
    public int SendMessage(string operation)
    {
        var called = 0;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            var method = MethodCache.Find(c.GetType(), operation);
            if (method is null) continue;
            method(c);
            called++;
        }
        return called;
    }

    public SceneObject CreateChild(string name) => new(World, name, Transform);

    public SceneObject CreateChild(string name, Vector3 localPosition)
    {
        var child = new SceneObject(World, name, Transform);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first so that their disable hooks still see a live parent.
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNow();
        var wasActive = _activeInHierarchy;
        _activeInHierarchy = false;
        if (wasActive)
            for (var i = 0; i < _components.Count; i++) World.Lifecycle.Refresh(_components[i]);
        for (var i = 0; i < _components.Count; i++) World.Lifecycle.DestroyComponent(_components[i]);
        IsDestroyed = true;
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        else Transform.Parent.SceneObject.DetachDestroyedChild(Transform);
        World.Unregister(this);
    }

    private void DetachDestroyedChild(Transform child) => Transform.DetachChild(child);

    public override string ToString() => $"SceneObject({Name})";

    /// <summary>True when <paramref name="obj"/> refers to an object that is not destroyed.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;
}
