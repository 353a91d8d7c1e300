/*
 * Checks how Singleton.Claim and Singleton.Release manage one slot passed by reference: the first
 * live component keeps it, later claimants are refused and destroyed unless keepDuplicate is set,
 * and a destroyed holder does not block the next.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

public sealed class SingletonTests
{
    private sealed class Manager : Component;

    [Fact]
    public void TheFirstLiveInstanceHoldsTheSlotUntilItIsDestroyed()
    {
        var world = new World(1) { ThrowOnComponentException = true };
        var host = new HeadlessHost(world);
        Manager Make(string name) => world.CreateObject(name).AddComponent<Manager>();
        Manager? slot = null;

        var first = Make("first");
        Assert.True(Singleton.Claim(ref slot, first));
        // A repeated claim by the holder succeeds and is not treated as a duplicate.
        Assert.True(Singleton.Claim(ref slot, first));
        var duplicate = Make("duplicate");
        Assert.False(Singleton.Claim(ref slot, duplicate));
        var kept = Make("kept");
        Assert.False(Singleton.Claim(ref slot, kept, keepDuplicate: true));
        // IsDestroyed is read after a step, so the test does not depend on destruction happening
        // inside Claim.
        host.Step();
        Assert.Same(first, slot);
        Assert.True(duplicate.IsDestroyed);
        Assert.False(kept.IsDestroyed);

        // Only the holder gives the slot back; a destroyed holder that never did loses it anyway.
        Singleton.Release(ref slot, kept);
        Assert.Same(first, slot);
        Component.Destroy(first);
        host.Step();
        var next = Make("next");
        Assert.True(Singleton.Claim(ref slot, next));
        Singleton.Release(ref slot, next);
        Assert.Null(slot);
    }
}
