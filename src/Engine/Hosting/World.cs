using System.Numerics;

namespace EmberChase.Engine;

/// <summary>A part of the engine that runs at fixed points of the frame (physics, tweens, input...).</summary>
public interface IWorldSystem
{
    /// <summary>Lower runs first within a phase; equal orders keep registration order.</summary>
    int Order => 0;
    /// <summary>After the components' fixed updates of each fixed step (physics, trigger contacts).</summary>
    void FixedStep() { }
    /// <summary>Before the frame updates (input).</summary>
    void BeforeUpdate() { }
    /// <summary>After the frame updates (navigation agents, animators).</summary>
    void AfterUpdate() { }
    /// <summary>After timed callbacks and routines (tweens).</summary>
    void AfterRoutines() { }
    /// <summary>After the late updates (camera rigs).</summary>
    void AfterLateUpdate() { }
    void OnLayerChanged(SceneObject obj) { }
}

/// <summary>
/// One game world: scenes, objects, clock, scheduler, randomness and the engine systems. The
/// host calls <see cref="Frame"/> once per frame. Order of a frame: pending starts, fixed steps
/// (component fixed updates, then systems: physics and trigger contacts), input, frame updates,
/// systems after update (agents, animators), scene operations, timed callbacks and routines,
/// tweens, late updates, systems after late update (cameras), the destroy point. While
/// <see cref="GameTime.IsPaused"/> is set a frame runs only input, the UI systems, the frame
/// updates of components that run while paused, the tweens of UI elements, and the destroy point.
/// </summary>
public sealed partial class World
{
    private readonly List<IWorldSystem> _systems = new();
    private readonly Dictionary<Type, IWorldSystem> _systemsByType = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Obj, double Due, bool Recycle)> _timedDestroys = new();
    private int _objectCount;

    public World(int seed = 0)
    {
        Time = new GameTime();
        Random = new GameRandom(seed);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Layers = new LayerNames();
    }

    public GameTime Time { get; }
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public LayerNames Layers { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Tests set this so a component's exception fails them instead of being logged.</summary>
    public bool ThrowOnComponentException { get; set; } = ThrowOnComponentExceptionByDefault;

    public int ObjectCount => _objectCount;
    public int UpdatingComponentCount => Lifecycle.Updates.LiveCount;

    public T AddSystem<T>(T system) where T : class, IWorldSystem
    {
        _systemsByType[typeof(T)] = system;
        var index = _systems.Count;
        while (index > 0 && _systems[index - 1].Order > system.Order) index--;
        _systems.Insert(index, system);
        return system;
    }

    public T? GetSystem<T>() where T : class, IWorldSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>While set, counts what each component hook and system phase allocates (a diagnostic).</summary>
    public AllocationSites? AllocationSites { get; set; }

    public void Frame(float delta)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Time.BeginFrame(delta);
        Lifecycle.RunPendingStarts();
        if (Time.IsPaused)
        {
            PausedFrame();
            return;
        }
        while (Time.TryBeginFixedStep())
        {
            Lifecycle.RunUpdates(Lifecycle.FixedUpdates, HookMask.FixedUpdate);
            RunSystems(SystemPhase.FixedStep);
            Time.EndFixedStep();
            Lifecycle.RunPendingStarts();
        }
        RunSystems(SystemPhase.BeforeUpdate);
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates(Lifecycle.Updates, HookMask.Update);
        RunSystems(SystemPhase.AfterUpdate);
        Scenes.Tick();
        Scheduler.Tick();
        RunSystems(SystemPhase.AfterRoutines);
        Lifecycle.RunUpdates(Lifecycle.LateUpdates, HookMask.LateUpdate);
        RunSystems(SystemPhase.AfterLateUpdate);
        FlushDestroys();
        Lifecycle.Compact();
        Time.EndFrame();
    }

    // Input and the UI still run so a pause menu can answer and its panels animate; the rest of
    // the world holds still (no physics, routines, timed calls, other tweens, late updates,
    // cameras or particles).
    private void PausedFrame()
    {
        for (var i = 0; i < _systems.Count; i++) _systems[i].BeforeUpdate();
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates(Lifecycle.Updates, HookMask.Update, whilePaused: true);
        _tweens?.AdvanceUiWhilePaused(Time.UnscaledDeltaTime);
        FlushDestroys();
        Lifecycle.Compact();
        Time.EndFrame();
    }

    /// <summary>True once something asked the program to end (a quit button); the host stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit()
    {
        if (!QuitRequested) Log.Info("Quit requested");
        QuitRequested = true;
    }

    /// <summary>Defers creation and enable hooks until the batch ends (template instantiation).</summary>
    public BatchScope BeginBatch()
    {
        Lifecycle.BeginBatch();
        return new BatchScope(this);
    }

    public readonly struct BatchScope(World world) : IDisposable
    {
        public void Dispose() => world.Lifecycle.EndBatch();
    }

    public SceneObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(this, position, rotation, parent);

    /// <summary>Destroys <paramref name="obj"/> and its children at the frame's destroy point, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        if (delay > 0f)
        {
            _timedDestroys.Add((obj, Time.TimeAsDouble + delay, false));
            return;
        }
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>
    /// As <see cref="Destroy"/>, but an object that came from a <see cref="TemplatePool"/> goes
    /// back to it instead (at the same point of the frame), to be woken again by the pool.
    /// </summary>
    public void Recycle(SceneObject obj, float delay = 0f)
    {
        if (obj.kept is null)
        {
            Destroy(obj, delay);
            return;
        }
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        if (delay > 0f)
        {
            _timedDestroys.Add((obj, Time.TimeAsDouble + delay, true));
            return;
        }
        obj.DestroyQueued = true;
        obj.kept.returning = true;
        _destroyQueue.Add(obj);
    }

    public void DestroyComponent(Component component)
    {
        if (!component.IsDestroyed) _componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys at once; for scene unloads and tear-down outside the frame.</summary>
    public void DestroyImmediate(SceneObject obj) => obj.DestroyNow();

    private void FlushDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            var now = Time.TimeAsDouble + 1e-6;
            for (var i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due, recycle) = _timedDestroys[i];
                if (due > now) continue;
                _timedDestroys.RemoveAt(i);
                if (recycle) Recycle(obj);
                else Destroy(obj);
            }
        }
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.IsDestroyed) continue;
            Lifecycle.DestroyComponent(c);
            c.SceneObject.RemoveComponent(c);
        }
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj.kept is { returning: true } kept) kept.Return();
            else obj.DestroyNow();
        }
        _destroyQueue.Clear();
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                var found = FindTag(root, tag);
                if (found is not null) return found;
            }
        return null;
    }

    private static SceneObject? FindTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Tag == tag) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindTag(child.SceneObject, tag);
            if (found is not null) return found;
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            var found = scene.FindComponent<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    internal void Register(SceneObject obj) => _objectCount++;
    internal void Unregister(SceneObject obj) => _objectCount--;

    internal void NotifyLayerChanged(SceneObject obj)
    {
        for (var i = 0; i < _systems.Count; i++) _systems[i].OnLayerChanged(obj);
    }
}
