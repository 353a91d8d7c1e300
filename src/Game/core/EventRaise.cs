using EmberChase.Engine;

namespace EmberChase.Game;

// Raises an event channel's handlers one by one, so one that throws is reported and the rest
// still run. The invocation list is walked without copying it.
internal static class EventRaise
{
    public static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(); }
            catch (Exception ex) when (!Rethrows(handler)) { Report(handler, name, ex); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T value, string name)
    {
        if (handlers is null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(value); }
            catch (Exception ex) when (!Rethrows(handler)) { Report(handler, name, ex); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second, string name)
    {
        if (handlers is null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(first, second); }
            catch (Exception ex) when (!Rethrows(handler)) { Report(handler, name, ex); }
        }
    }

    // A component's handler follows its world's rule; any other handler the default rule.
    private static bool Rethrows(Delegate handler) =>
        handler.Target is Component { SceneObject: not null } c ? c.World.ThrowOnComponentException : World.ThrowOnComponentExceptionByDefault;

    private static void Report(Delegate handler, string name, Exception ex)
    {
        if (handler.Target is Component { SceneObject: not null } c)
        {
            c.World.ReportException(c, "its handler of " + name, ex);
            return;
        }
        var method = handler.Method;
        Log.Error($"The handler {method.DeclaringType?.Name}.{method.Name} of {name} threw {ex.GetType().Name}: {ex.Message}");
    }
}
