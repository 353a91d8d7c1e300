namespace EmberChase.Engine;

/// <summary>
/// Listeners called in the order they were added. Adding or removing during a call takes effect
/// from the next call. Calls made by the UI system log a failing listener and go on with the next.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls every listener; an exception goes to the caller.</summary>
    public void Invoke()
    {
        var list = _listeners;
        for (var i = 0; i < list.Length; i++) list[i]();
    }

    internal void InvokeGuarded(Component owner)
    {
        var list = _listeners;
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception ex) when (!owner.World.ThrowOnComponentException)
            {
                owner.World.ReportException(owner, "a listener", ex);
            }
        }
    }
}

/// <summary>An <see cref="UiEvent"/> with a value.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var list = _listeners;
        for (var i = 0; i < list.Length; i++) list[i](value);
    }

    internal void InvokeGuarded(Component owner, T value)
    {
        var list = _listeners;
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception ex) when (!owner.World.ThrowOnComponentException)
            {
                owner.World.ReportException(owner, "a listener", ex);
            }
        }
    }
}
