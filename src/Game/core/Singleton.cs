using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The managers' one-instance rule: the first live component claims its class's static slot, a
/// later one destroys itself (or, for the few managers that want it, stays alive but unclaimed),
/// and the slot is released when its holder is destroyed.
/// </summary>
public static class Singleton
{
    /// <summary>
    /// Claims <paramref name="slot"/> for <paramref name="self"/>. Returns false when a live
    /// instance already holds it; then <paramref name="self"/> is destroyed unless
    /// <paramref name="keepDuplicate"/> is set.
    /// </summary>
    public static bool Claim<T>(ref T? slot, T self, bool keepDuplicate = false) where T : Component
    {
        if (slot is not null && slot != self && !slot.IsDestroyed)
        {
            if (!keepDuplicate) Component.Destroy(self);
            return false;
        }
        slot = self;
        return true;
    }

    /// <summary>Empties <paramref name="slot"/> when <paramref name="self"/> holds it.</summary>
    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (slot == self) slot = null;
    }
}
