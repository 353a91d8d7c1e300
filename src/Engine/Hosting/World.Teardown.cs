namespace EmberChase.Engine;

public sealed partial class World : IDisposable
{
    /// <summary>True once <see cref="Dispose"/> has run; the world takes no more frames.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Unloads every scene, the latest loaded first and the objects outside any scene last, so each
    /// component's own disable and destroy hooks run as in an unload: they drop their
    /// subscriptions and give back the static slots they hold. Pending destroys and operations
    /// are dropped. Safe to call twice.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _timedDestroys.Clear();
        Scenes.UnloadAll();
        _componentDestroyQueue.Clear();
        _destroyQueue.Clear();
        Lifecycle.Compact();
    }
}
