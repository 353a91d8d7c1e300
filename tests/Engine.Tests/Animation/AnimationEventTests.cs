/*
 * Plays looping clips on an AnimRig and checks that the events reach its EventCounter the right
 * number of times at any of the listed frame lengths, and that missing or throwing handlers do not
 * flood the log.
 */
using System.Numerics;

namespace EmberChase.Engine.Tests.Animation;

public class AnimationEventTests
{
    public static readonly TheoryData<float> Deltas = new() { 1f / 144f, 1f / 60f, 1f / 30f, 0.07f, 0.1f };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void ALoopingClipFiresItsEventsOncePerLoop(float delta)
    {
        var c = new AnimatorController("loop");
        // Event times are fractions of the clip, so 0.5 on this 0.5 s clip fires at 0.25 s.
        c.AddState("Walk", new AnimationClip("walk", 0.5f, loop: true).AddEvent(0f, "Step").AddEvent(0.5f, "Step"));
        var rig = new AnimRig(c, delta);
        // The extra 0.01 s takes in the event at 2.0 s; even steps of 0.1 s stop at 2.1 s, short
        // of the next one at 2.25 s.
        rig.StepSeconds(2.01f);
        // Four loops: their starts at 0, 0.5, 1.0, 1.5 and 2.0 plus their middles.
        Assert.Equal(9, rig.Counter.Steps);
    }

    [Fact]
    public void EventsWithoutAReceiverWarnOnceAndAThrowingReceiverIsLoggedOnceASecond()
    {
        var c = new AnimatorController("events");
        c.AddState("A", new AnimationClip("a", 0.2f, loop: true).AddEvent(0.5f, "Nobody").AddEvent(0.5f, "Explode"));
        var rig = new AnimRig(c, 0.05f);
        // With this off, the handler's exception goes to the log and the clip plays on, so later
        // throws can be counted.
        rig.World.ThrowOnComponentException = false;
        using var log = Log.Capture();
        rig.StepSeconds(1.2f);
        Assert.Single(log.Lines(LogLevel.Warning));
        // Thrown at 0.1, 0.3, ... 1.1 s: the first report, then one that counts the four between.
        var errors = log.Lines(LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("'character' Animator threw in the animation event 'Explode' of clip 'a': InvalidOperationException: bad handler at EventCounter.Explode", errors[0]);
        Assert.EndsWith("(and 4 more times since the last report)", errors[1]);
    }

}
