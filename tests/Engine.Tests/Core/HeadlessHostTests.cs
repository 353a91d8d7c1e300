/*
 * Checks that `WaitUntil` steps the world until its condition holds, or throws a timeout that
 * names the wait.
 */
namespace EmberChase.Engine.Tests.Core;

public class HeadlessHostTests
{
    [Fact]
    public void AWaitThatTimesOutSaysWhichWaitItWasAndHowLongItWaited()
    {
        var host = new HeadlessHost(new World(1));
        var frames = 0;
        host.WaitUntil(() => ++frames == 3, 10);
        // The condition is tested before each step, so succeeding on the third test costs two
        // frames.
        Assert.Equal(2, host.World.Time.FrameCount);

        var named = Assert.Throws<TimeoutException>(() => host.WaitUntil(() => false, 30, "the door to open"));
        Assert.Equal("Waited 30 frames (0.5 s) for the door to open; it never happened.", named.Message);
        var unnamed = Assert.Throws<TimeoutException>(() => host.WaitUntil(() => frames < 0, 6));
        Assert.Contains("for () => frames < 0;", unnamed.Message);
    }
}
