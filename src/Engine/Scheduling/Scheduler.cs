/*
 * Runs a component's delayed calls and its enumerator routines from two lists that Tick walks,
 * timed calls first and routines second. Invoke queues a call by due time, while Start runs a
 * routine at once up to its first pause and leaves the rest to later ticks. Cancelling and
 * stopping only set flags, so entries keep their places while a pass is calling out to component
 * code. Each pass ends by squeezing flagged entries out of its list.
 */
using System.Collections;

namespace EmberChase.Engine;

/// <summary>
/// Timed callbacks by operation name and resumable routines. Both belong to a component: they
/// end with it, and routines also end when its object goes inactive.
/// </summary>
public sealed class Scheduler
{
    /// <summary>
    /// Kept for reuse through _invokePool. Cancelled also marks an entry whose call has been made,
    /// so one flag decides removal.
    /// </summary>
    private sealed class InvokeEntry
    {
        public Component Owner = null!;
        public string Operation = "";
        public Action<object> Call = null!;
        public double Due;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<InvokeEntry> _invokes = new();
    private readonly Stack<InvokeEntry> _invokePool = new();
    private readonly List<Routine> _routines = new();

    internal Scheduler(World world) => _world = world;

    /// <summary>
    /// Finished routines stay listed until the next pass removes them, so the list's length would
    /// count too many.
    /// </summary>
    public int ActiveRoutineCount => _routines.Count(r => !r.IsDone);

    public void Invoke(Component owner, string operation, float delay)
    {
        var call = MethodCache.Find(owner.GetType(), operation);
        if (call is null)
        {
            Log.Error($"Trying to invoke {owner.GetType().Name}.{operation}, which has no parameterless operation of that name.");
            return;
        }
        var entry = _invokePool.Count > 0 ? _invokePool.Pop() : new InvokeEntry();
        entry.Owner = owner;
        entry.Operation = operation;
        entry.Call = call;
        // Due is a point on the world's clock, and a negative delay counts as zero.
        entry.Due = _world.Time.TimeAsDouble + Math.Max(0f, delay);
        entry.Cancelled = false;
        _invokes.Add(entry);
    }

    /// <summary>Cancels the pending callbacks of <paramref name="owner"/>; all of them when <paramref name="operation"/> is null.</summary>
    public void CancelInvoke(Component owner, string? operation)
    {
        foreach (var e in _invokes)
            if (e.Owner == owner && (operation is null || e.Operation == operation)) e.Cancelled = true;
    }

    public bool IsInvoking(Component owner, string operation)
    {
        // False inside the operation's own callback unless it was queued again, because an entry
        // is flagged before its call.
        foreach (var e in _invokes)
            if (!e.Cancelled && e.Owner == owner && e.Operation == operation) return true;
        return false;
    }

    public Routine Start(Component? owner, IEnumerator body) => Start(owner, body, null);

    /// <summary>
    /// As <see cref="Start(Component?, IEnumerator)"/>, in <paramref name="reuse"/> when that one
    /// is over and out of the list: for an owner that keeps its routine handle to itself and
    /// starts one routine after another (an agent crossing links).
    /// </summary>
    internal Routine Start(Component? owner, IEnumerator body, Routine? reuse)
    {
        Routine routine;
        // A finished routine can still be listed. Adding it again then would list it twice and
        // step it twice a tick.
        if (reuse is { IsDone: true, listed: false })
        {
            routine = reuse;
            routine.Owner = owner;
            routine.IsDone = false;
            routine.waiting = null;
            routine.stack.Clear();
        }
        else
        {
            routine = new Routine(owner);
        }
        // A refused routine comes back done, so anything waiting on it goes on. A null owner skips
        // this check.
        if (owner is not null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine of {owner} was not started: its object is inactive or destroyed.");
            routine.IsDone = true;
            return routine;
        }
        routine.stack.Add(body);
        _routines.Add(routine);
        routine.listed = true;
        // Listed before this first step, so StopAll called from inside the body finds it.
        Step(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone) return;
        routine.IsDone = true;
        routine.stack.Clear();
        routine.waiting = null;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) Stop(r);
    }

    internal void Tick()
    {
        RunInvokes();
        RunRoutines();
    }

    private void RunInvokes()
    {
        // The small margin keeps rounding from delaying a call by a tick: due at 0.5 with the
        // clock at 0.4999995, it still runs.
        var now = _world.Time.TimeAsDouble + 1e-6;
        // Fixed before the loop, so a callback that queues itself with zero delay runs once per
        // tick. Calls due together run in the order queued, not by due time.
        var count = _invokes.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _invokes[i];
            if (e.Cancelled || e.Owner.IsDestroyed || e.Due > now) continue;
            // Flagged before the call, so an exception that escapes can't make it run again.
            e.Cancelled = true;
            try
            {
                e.Call(e.Owner);
            }
            catch (Exception ex) when (!_world.ThrowOnComponentException)
            {
                _world.ReportException(e.Owner, "the timed call " + e.Operation, ex);
            }
        }
        // Compacts in place and keeps the order: A done, B, C done, D becomes B, D, with write at
        // 2 and two slots cut.
        var write = 0;
        for (var read = 0; read < _invokes.Count; read++)
        {
            var e = _invokes[read];
            if (e.Cancelled || e.Owner.IsDestroyed)
            {
                // Dropped so that a pooled entry doesn't keep its owner in memory.
                e.Owner = null!;
                e.Call = null!;
                _invokePool.Push(e);
                continue;
            }
            _invokes[write++] = e;
        }
        _invokes.RemoveRange(write, _invokes.Count - write);
    }

    private void RunRoutines()
    {
        // Routines started during this loop have already taken their first step and wait for the
        // next tick.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            // A routine waiting on another resumes in the same tick if the other ends earlier in
            // the list, otherwise a tick later.
            if (r.waiting is not null && r.waiting.KeepWaiting(_world)) continue;
            r.waiting = null;
            Step(r);
        }
        var write = 0;
        for (var read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (r.IsDone)
            {
                r.listed = false;
                continue;
            }
            _routines[write++] = r;
        }
        if (write < _routines.Count) _routines.RemoveRange(write, _routines.Count - write);
    }

    private void Step(Routine r)
    {
        try
        {
            while (!r.IsDone)
            {
                var top = r.stack[^1];
                if (!top.MoveNext())
                {
                    r.stack.RemoveAt(r.stack.Count - 1);
                    // When a nested body ends, its parent resumes in this same step; the routine
                    // is done once the outermost body ends.
                    if (r.stack.Count == 0) { r.IsDone = true; return; }
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        return;
                    case IEnumerator nested:
                        r.stack.Add(nested);
                        continue;
                    case IWait wait:
                        wait.Begin(_world);
                        r.waiting = wait;
                        return;
                    default:
                        // An unrecognised value acts like null: with no wait set, the routine
                        // resumes next tick.
                        return;
                }
            }
        }
        catch (Exception ex) when (!_world.ThrowOnComponentException)
        {
            _world.ReportException(r.Owner, "a routine", ex);
            // An exception in a nested body ends the whole routine, outer bodies included.
            Stop(r);
        }
    }
}
