namespace EmberChase.Engine;

public sealed partial class World
{
    /// <summary>True while the window has the keyboard focus (always true headless).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised with the new state when the window gains or loses the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The host reports the window's focus here; only a change raises <see cref="FocusChanged"/>.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        if (FocusChanged is not { } handlers) return;
        // One handler that throws must not keep the others from hearing of it.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(focused); }
            catch (Exception ex) when (!ThrowOnComponentException)
            {
                var owner = handler.Target as Component;
                ReportException(owner ?? (object)handler.Method, owner?.SceneObject?.Name, owner?.GetType().Name ?? handler.Method.DeclaringType?.Name,
                    "a focus-change handler", ex);
            }
        }
    }
}
