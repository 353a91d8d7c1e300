/*
 * Checks how sequences place tweens, intervals and callbacks on one timeline, and what looping,
 * nesting, killing and completing do to them. Build makes the timeline shared by the first two
 * tests, and Timeline holds the values its tweens write and the callbacks in the order they ran.
 * The tests step a rig to chosen times and compare both. Where values are checked midway the
 * tweens are linear, so the expected value follows from the share of time passed.
 */
namespace EmberChase.Engine.Tests.Tweening;

public class SequenceTests
{
    private sealed class Timeline
    {
        public float A, B, C, D;
        public readonly List<string> Calls = new();
        public Sequence Sequence = null!;
    }

    // 0       0.5      1.0      1.5      2.0      2.5
    // A ====================
    // B ==========                         (joined with A)
    //      D ==========                    (inserted at 0.25)
    //                  .. interval ..
    //                           C ===================
    //                                              * callback
    private static Timeline Build(TweenRig rig)
    {
        var t = new Timeline();
        var tw = rig.Tweens;
        // The order of calls matters: Join takes its start from the Append before it, and the
        // interval begins at 1.0 because B and D end earlier and do not move the end.
        t.Sequence = tw.Sequence()
            .Append(tw.To(() => t.A, v => t.A = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => t.Calls.Add($"A {rig.World.Time.Time:0.00}")))
            .Join(tw.To(() => t.B, v => t.B = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.25f, tw.To(() => t.D, v => t.D = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(tw.To(() => t.C, v => t.C = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => t.Calls.Add($"end {rig.World.Time.Time:0.00}"))
            .OnComplete(() => t.Calls.Add("complete"));
        return t;
    }

    [Theory]
    [InlineData(0.25f, 0.25f, 0.5f, 0f, 0f)]
    [InlineData(0.50f, 0.5f, 1f, 0f, 0.5f)]
    [InlineData(1.25f, 1f, 1f, 0f, 1f)]
    [InlineData(2.00f, 1f, 1f, 0.5f, 1f)]
    [InlineData(3.00f, 1f, 1f, 1f, 1f)]
    public void AppendJoinInsertAndIntervalPlaceTweensOnOneTimeline(float time, float a, float b, float c, float d)
    {
        var rig = new TweenRig();
        var t = Build(rig);
        // A, the interval and C add up to 1 + 0.5 + 1; the joined and inserted tweens add nothing.
        Assert.Equal(2.5f, t.Sequence.Duration, 5);
        rig.StepTo(time);
        Assert.Equal(a, t.A, 3);
        Assert.Equal(b, t.B, 3);
        Assert.Equal(c, t.C, 3);
        // At 0.5 s, D has run 0.25 of its 0.5 s and stands at 0.5.
        Assert.Equal(d, t.D, 3);
    }

    [Fact]
    public void CallbacksAndCompletionsFireOnceInTimelineOrder()
    {
        var rig = new TweenRig();
        var t = Build(rig);
        rig.StepTo(5f);
        // Stepping far past the end shows that nothing fires twice. The callback at the end of the
        // timeline comes before the sequence's own completion.
        Assert.Equal(["A 1.00", "end 2.50", "complete"], t.Calls);
    }

    [Fact]
    public void APlacedTweenReadsItsStartWhenReachedAndRestartLoopsRewind()
    {
        var rig = new TweenRig();
        var alpha = 1f;
        var tw = rig.Tweens;
        var seq = tw.Sequence()
            .Append(tw.To(() => alpha, v => alpha = v, 0f, 1f).SetEase(Ease.Linear))
            .Append(tw.To(() => alpha, v => alpha = v, 0.5f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Restart);
        // The second tween starts from the 0 the first one left, so halfway to 0.5 is 0.25. Had it
        // read the 1 present at build time, this would be 0.75.
        rig.StepTo(1.5f);
        Assert.Equal(0.25f, alpha, 3);
        // Halfway through the first tween of the second loop. The 0.5 shows that it runs from 1
        // again; from the 0.5 left by the first loop it would be at 0.25.
        rig.StepTo(2.5f);
        Assert.Equal(0.5f, alpha, 3);
        rig.StepTo(4f);
        Assert.Equal(0.5f, alpha, 3);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void YoyoSequencesPlayTheirChildrenBackwards()
    {
        var rig = new TweenRig();
        float x = 0, y = 0;
        var tw = rig.Tweens;
        tw.Sequence()
            .Append(tw.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear))
            .Append(tw.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // The way back begins at 2 s with the last child, so y is halfway down while x still
        // stands at 1.
        rig.StepTo(2.5f);
        Assert.Equal((1f, 0.5f), (x, y));
        rig.StepTo(3.5f);
        Assert.Equal(0.5f, x, 3);
        Assert.Equal(0f, y, 3);
    }

    [Fact]
    public void NestedSequencesAndDelaysKeepTheirPlace()
    {
        var rig = new TweenRig();
        float x = 0, y = 0;
        var calls = new List<string>();
        var tw = rig.Tweens;
        // The inner sequence lasts 0.75 s, delay included. Placed at 0.5 s, its tween runs from
        // 0.75 to 1.25 s, so y is 0.5 at 1 s.
        var inner = tw.Sequence()
            .AppendCallback(() => calls.Add($"inner {rig.World.Time.Time:0.00}"))
            .Append(tw.To(() => y, v => y = v, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f));
        tw.Sequence()
            .Append(tw.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(inner)
            .OnComplete(() => calls.Add($"outer {rig.World.Time.Time:0.00}"));
        rig.StepTo(0.75f);
        Assert.Equal(0f, y, 4);
        rig.StepTo(1f);
        Assert.Equal(0.5f, y, 3);
        rig.StepTo(3f);
        Assert.Equal(["inner 0.50", "outer 1.25"], calls);
    }

    [Fact]
    public void AKilledSequenceStaysWhereItStoodAndItsWaitersGoOn()
    {
        var rig = new TweenRig();
        var x = 0f;
        var done = 0;
        var tw = rig.Tweens;
        var seq = tw.Sequence()
            .Append(tw.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done++))
            .AppendCallback(() => done++)
            .OnComplete(() => done++);
        rig.StepTo(0.5f);
        seq.Kill();
        // Steps past the time at which the sequence would have ended, so a callback still pending
        // would have been counted.
        rig.StepTo(2f);
        Assert.Equal(0.5f, x, 3);
        Assert.Equal(0, done);
        // A routine waiting on a killed sequence must not wait for ever.
        Assert.False(((IWait)seq).KeepWaiting(rig.World));
    }

    [Fact]
    public void CompletingASequenceRunsWhatIsLeftInOrder()
    {
        var rig = new TweenRig();
        float x = 0, y = 0;
        var calls = new List<string>();
        var tw = rig.Tweens;
        var seq = tw.Sequence()
            .Append(tw.To(() => x, v => x = v, 1f, 1f).OnComplete(() => calls.Add("x")))
            .AppendCallback(() => calls.Add("call"))
            .Append(tw.To(() => y, v => y = v, 2f, 1f).OnComplete(() => calls.Add("y")))
            .OnComplete(() => calls.Add("seq"));
        rig.StepTo(0.2f);
        // Finishes everything within this call, with no further step: x jumps to its end, then the
        // callback, y and the sequence's completion follow.
        seq.Complete();
        Assert.Equal((1f, 2f), (x, y));
        Assert.Equal(["x", "call", "y", "seq"], calls);
    }

    [Fact]
    public void MisuseIsLoggedAndIgnored()
    {
        var rig = new TweenRig();
        var x = 0f;
        var tw = rig.Tweens;
        var child = tw.To(() => x, v => x = v, 1f, 1f);
        var seq = tw.Sequence().Append(child);
        using var log = Log.Capture();
        // First misuse: the child already belongs to another sequence. The second is killing a
        // child directly, which leaves it active.
        tw.Sequence().Append(child);
        child.Kill();
        // Sets the sequence going, so the Append below comes too late: the third misuse, which
        // leaves the duration at 1.
        rig.Host.Step();
        seq.Append(tw.To(() => x, v => x = v, 1f, 1f));
        Assert.Equal(3, log.Lines(LogLevel.Warning).Count());
        Assert.Equal(1f, seq.Duration);
        Assert.True(child.IsActive);
    }

    [Fact]
    public void ADelayedCallRunsOnceAfterItsDelay()
    {
        var rig = new TweenRig(0.1f);
        var calls = new List<float>();
        rig.Tweens.DelayedCall(0.3f, () => calls.Add(rig.World.Time.Time));
        // Runs well past 0.3 s, so a call that repeated would be listed more than once.
        rig.StepTo(1f);
        Assert.Single(calls);
        Assert.Equal(0.3f, calls[0], 4);
    }
}
