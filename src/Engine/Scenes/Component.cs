using System.Collections;

namespace EmberChase.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The world calls the hooks in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in its hierarchy (after the
/// settings of a template or an <c>AddComponent</c> configure action are applied);</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled on an active object,
/// exactly once per real change;</item>
/// <item><see cref="Start"/> once, before the first fixed step or frame update that follows;</item>
/// <item><see cref="FixedUpdate"/> every fixed step (0.02 s), <see cref="Update"/> every frame,
/// <see cref="LateUpdate"/> after all frame updates, routines and tweens;</item>
/// <item><see cref="OnDisable"/> when it stops being enabled and active;</item>
/// <item><see cref="OnDestroy"/> once, at the frame's destroy point (or when its scene unloads).</item>
/// </list>
/// Creating objects from a template defers creation and enable hooks until the whole hierarchy is
/// built and placed; they then run in hierarchy order.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool live;
    internal bool started;
    internal bool startQueued;
    internal bool reusing;
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own switch; hooks follow <see cref="IsActiveAndEnabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is not null) World.Lifecycle.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => live;

    internal virtual void Attach(SceneObject owner) => SceneObject = owner;

    internal bool WantsLive => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>True for components whose frame update runs while the world is paused (UI controls, pause menus); they time themselves with <see cref="GameTime.UnscaledDeltaTime"/>.</summary>
    protected internal virtual bool UpdatesWhilePaused => false;

    protected internal virtual void Awake() { }
    /// <summary>
    /// In place of <see cref="Awake"/> when a <see cref="TemplatePool"/> wakes this kept object
    /// again: put back what Awake and the last life changed, so it starts as a new one would.
    /// </summary>
    protected internal virtual void OnReuse() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Runs the parameterless operation <paramref name="operation"/> of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string operation, float delay) => World.Scheduler.Invoke(this, operation, delay);
    public void CancelInvoke(string operation) => World.Scheduler.CancelInvoke(this, operation);
    public void CancelInvoke() => World.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string operation) => World.Scheduler.IsInvoking(this, operation);

    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Scheduler.Start(this, routine);
    public void StopRoutine(Routine? routine) => World.Scheduler.Stop(routine);
    public void StopAllRoutines() => World.Scheduler.StopAll(this);

    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null) return;
        obj.World.Destroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        component?.World.DestroyComponent(component);
    }

    public override string ToString() => $"{GetType().Name}({SceneObject?.Name})";
}
