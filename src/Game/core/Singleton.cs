using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The managers' one-instance rule: the first live component claims its class's static slot and
/// keeps it until it is destroyed. Three ways to meet a later one:
/// <list type="bullet">
/// <item>the usual: <c>if (!Singleton.Claim(ref instance, this)) return;</c> in Awake, so the
/// duplicate destroys itself and does nothing more;</item>
/// <item>initialisation runs either way: call <c>Claim</c> and carry on; the duplicate still goes
/// at the frame's destroy point;</item>
/// <item>later instances stay alive, unclaimed: <c>Claim(ref instance, this, keepDuplicate: true)</c>.</item>
/// </list>
/// <see cref="Release"/> in OnDestroy gives the slot back, so disposing the world leaves it empty.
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
