/*
 * Keeps each component's hooks in step with whether it should be live. Refresh compares WantsLive
 * with the live flag, runs the hooks that are due and moves the component into or out of the
 * update lists. Between BeginBatch and EndBatch it only queues, so hooks wait until a hierarchy is
 * built. A newly live component that has not started also enters the start queue, and RunUpdates
 * skips it until RunPendingStarts has reached it. SlotList keeps slots steady during a pass;
 * Compact moves them, so it must run between passes.
 */
namespace EmberChase.Engine;

/// <summary>Drives the component hooks of one world; see <see cref="Component"/> for the order.</summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _pending = new();
    private readonly List<Component> _startQueue = new();
    private int _batchDepth;

    internal readonly SlotList Updates = new();
    internal readonly SlotList FixedUpdates = new();
    internal readonly SlotList LateUpdates = new();

    public Lifecycle(World world) => _world = world;

    public void BeginBatch() => _batchDepth++;

    /// <summary>
    /// Room for <paramref name="room"/> more components awake. The update lists keep a hole for
    /// each one that leaves until the frame ends, so they get room for the coming and the going.
    /// </summary>
    public void Reserve(in WorldRoom room)
    {
        Updates.Reserve(2 * room.Updates);
        FixedUpdates.Reserve(2 * room.FixedUpdates);
        LateUpdates.Reserve(2 * room.LateUpdates);
        _pending.EnsureCapacity(_pending.Count + room.Components);
        _startQueue.EnsureCapacity(_startQueue.Count + room.Components);
    }

    public void EndBatch()
    {
        // Batches nest: only the outermost end runs the queue. A component queued twice is
        // harmless, since its second Refresh finds nothing to change.
        if (--_batchDepth > 0) return;
        // Hooks may add more components; those run in the same pass.
        for (var i = 0; i < _pending.Count; i++) Refresh(_pending[i]);
        _pending.Clear();
    }

    public void Refresh(Component c)
    {
        if (_batchDepth > 0)
        {
            _pending.Add(c);
            return;
        }
        var obj = c.SceneObject;
        if (!c.awoken)
        {
            // Returning before the flag is set leaves Awake due, so the Refresh made when the
            // object becomes active runs it. Only the object's state counts here: a disabled
            // component on an active object still gets Awake, but no OnEnable.
            if (!obj.ActiveInHierarchy || c.IsDestroyed) return;
            c.awoken = true;
            Guard(c, RunAwake, "Awake");
        }
        else if (c.reusing)
        {
            if (!obj.ActiveInHierarchy || c.IsDestroyed) return;
            c.reusing = false;
            Guard(c, RunOnReuse, "OnReuse");
        }
        // Read after Awake or OnReuse, because that hook may have disabled the component or
        // switched off its object.
        var want = c.WantsLive;
        if (want == c.live) return;
        // Set before the hooks run, so a Refresh made from inside one compares against the new
        // state and does not run the same hook again.
        c.live = want;
        var hooks = MethodCache.HooksOf(c.GetType());
        if (want)
        {
            if ((hooks & HookMask.Update) != 0) c.updateSlot = Updates.Add(c);
            if ((hooks & HookMask.FixedUpdate) != 0) c.fixedSlot = FixedUpdates.Add(c);
            if ((hooks & HookMask.LateUpdate) != 0) c.lateSlot = LateUpdates.Add(c);
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                _startQueue.Add(c);
            }
            Guard(c, RunOnEnable, "OnEnable");
        }
        else
        {
            Updates.Remove(ref c.updateSlot);
            FixedUpdates.Remove(ref c.fixedSlot);
            LateUpdates.Remove(ref c.lateSlot);
            Guard(c, RunOnDisable, "OnDisable");
            // Disabling just the component leaves its routines running; they stop when the object
            // goes inactive or the component is destroyed.
            if (!obj.ActiveInHierarchy || c.IsDestroyed) _world.Scheduler.StopAll(c);
        }
    }

    public void RunPendingStarts()
    {
        // By index with a live count: a component that a Start hook brings to life joins the end
        // of the queue and starts in this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            // Cleared even when Start is skipped, so a component that went to sleep before
            // starting is queued again when it next becomes live.
            c.startQueued = false;
            if (c.started || !c.live) continue;
            c.started = true;
            Guard(c, RunStart, "Start");
        }
        _startQueue.Clear();
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        // Set first because it makes WantsLive false: outside a batch, the Refresh below then
        // takes a live component off the lists and runs OnDisable before OnDestroy.
        c.IsDestroyed = true;
        Refresh(c);
        if (c.awoken) Guard(c, RunOnDestroy, "OnDestroy");
        _world.Scheduler.StopAll(c);
        _world.Scheduler.CancelInvoke(c, null);
    }

    public void RunUpdates(SlotList list, HookMask which, bool whilePaused = false)
    {
        // Fixed up front, so components added during the pass wait for the next one. Those removed
        // meanwhile leave a null that is skipped.
        var count = list.Count;
        var sites = _world.AllocationSites;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.live || !c.started) continue;
            if (whilePaused && !c.UpdatesWhilePaused) continue;
            var before = sites is null ? 0 : AllocationSites.Now;
            try
            {
                switch (which)
                {
                    case HookMask.Update: c.Update(); break;
                    case HookMask.FixedUpdate: c.FixedUpdate(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception ex) when (!_world.ThrowOnComponentException)
            {
                _world.ReportException(c, HookName(which), ex);
            }
            sites?.Add(c.GetType(), HookName(which), AllocationSites.Now - before);
        }
    }

    private static string HookName(HookMask which) =>
        which == HookMask.Update ? "Update" : which == HookMask.FixedUpdate ? "FixedUpdate" : "LateUpdate";

    public void Compact()
    {
        Updates.Compact(static (c, slot) => c.updateSlot = slot);
        FixedUpdates.Compact(static (c, slot) => c.fixedSlot = slot);
        LateUpdates.Compact(static (c, slot) => c.lateSlot = slot);
    }

    // Made with the type, not at a hook's first call: a first reuse mid-round allocates nothing.
    private static readonly Action<Component> RunAwake = static x => x.Awake();
    private static readonly Action<Component> RunOnReuse = static x => x.OnReuse();
    private static readonly Action<Component> RunOnEnable = static x => x.OnEnable();
    private static readonly Action<Component> RunOnDisable = static x => x.OnDisable();
    private static readonly Action<Component> RunStart = static x => x.Start();
    private static readonly Action<Component> RunOnDestroy = static x => x.OnDestroy();

    /// <summary>
    /// A throwing hook is reported and the caller carries on, unless ThrowOnComponentException lets
    /// it through. Callers set their flags beforehand, so a failed Awake or Start is not tried
    /// again.
    /// </summary>
    private void Guard(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex) when (!_world.ThrowOnComponentException)
        {
            _world.ReportException(c, name, ex);
        }
    }
}

/// <summary>A list whose removals leave holes until <see cref="Compact"/>, so iteration survives changes.</summary>
internal sealed class SlotList
{
    private Component?[] _items = new Component?[64];
    private int _holes;

    /// <summary>
    /// Counts holes too, as it is the end of the used slots: after A, B, C are added and B removed,
    /// Count is 3 and LiveCount 2.
    /// </summary>
    public int Count { get; private set; }
    public int LiveCount => Count - _holes;
    public Component? this[int index] => _items[index];

    public void Reserve(int more)
    {
        if (Count + more > _items.Length) Array.Resize(ref _items, Math.Max(Count + more, _items.Length * 2));
    }

    /// <summary>
    /// Appends and never fills a hole, which keeps the order of adding and puts newcomers beyond a
    /// running pass.
    /// </summary>
    public int Add(Component c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = c;
        return Count++;
    }

    public void Remove(ref int slot)
    {
        // -1 means not listed, so removing twice cannot count a hole twice.
        if (slot < 0) return;
        _items[slot] = null;
        _holes++;
        slot = -1;
    }

    public void Compact(Action<Component, int> moved)
    {
        if (_holes == 0) return;
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var c = _items[read];
            if (c is null) continue;
            // write never passes read, so no unread item is overwritten. With A, hole, C, the C
            // moves from slot 2 to 1 and the callback must store that 1 in the component.
            if (write != read)
            {
                _items[write] = c;
                moved(c, write);
            }
            write++;
        }
        Array.Clear(_items, write, Count - write);
        Count = write;
        _holes = 0;
    }
}
