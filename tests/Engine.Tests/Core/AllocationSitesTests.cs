namespace EmberChase.Engine.Tests.Core;

public class AllocationSitesTests
{
    private sealed class Allocates : Component
    {
        public object? Last;
        protected internal override void Update() => Last = new byte[100];
        protected internal override void LateUpdate() { }
    }

    private sealed class Quiet : Component
    {
        public int Frames;
        protected internal override void Update() => Frames++;
    }

    // The sites are what finds the next stray allocation: they must name the hook that allocates,
    // leave out the ones that do not, and count nothing once taken off the world.
    [Fact]
    public void SitesNameTheHookThatAllocatesAndNothingElse()
    {
        using var world = new World(1) { ThrowOnComponentException = true };
        world.CreateObject("a").AddComponent<Allocates>();
        world.CreateObject("q").AddComponent<Quiet>();
        world.Frame(1f / 60f);

        var sites = new AllocationSites();
        world.AllocationSites = sites;
        for (var i = 0; i < 10; i++) world.Frame(1f / 60f);
        world.AllocationSites = null;
        world.Frame(1f / 60f);

        Assert.Equal(["Allocates.Update"], sites.Bytes.Keys);
        Assert.InRange(sites.Bytes["Allocates.Update"], 10 * 100, 10 * 200);
    }
}
