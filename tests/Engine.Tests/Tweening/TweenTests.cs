/*
 * Checks the tween system by running a headless world in fixed time steps and comparing tweened
 * values with hand-computed ones. Each test builds its own TweenRig, creates tweens over captured
 * locals or transforms through getter and setter lambdas, then advances the clock with StepTo or
 * Host.Step and reads the locals and callback counters. Nothing moves between steps, so the order
 * of creating, stepping, killing and asserting is part of each test. Linear ease is set wherever a
 * mid-way value is compared with a plain fraction of the range.
 */
using System.Collections;
using System.Numerics;

namespace EmberChase.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The 3.0 case runs far past the one-second duration, so it shows that the value is held at 10
    /// and that completion is counted once, not once per later frame.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1.0f, 10f)]
    [InlineData(3.0f, 10f)]
    public void AFloatTweenFollowsTheClock(float time, float expected)
    {
        var rig = new TweenRig();
        var x = 0f;
        var completed = 0;
        rig.Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        rig.StepTo(time);
        Assert.Equal(expected, x, 3);
        Assert.Equal(time >= 1f ? 1 : 0, completed);
    }

    /// <summary>
    /// The clock already reads 0.3 when the tween is made, yet its time counts from there: four
    /// steps of 0.1 give 0.4 of 0.5 seconds, so x is 0.8. The fifth step reaches the duration and
    /// completes it.
    /// </summary>
    [Fact]
    public void ATweenMadeDuringAFrameStartsAtThatFrame()
    {
        var rig = new TweenRig(0.1f);
        rig.Host.Step(3);
        var x = 0f;
        var tween = rig.Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear);
        rig.Host.Step(4);
        Assert.Equal(0.8f, x, 4);
        Assert.True(tween.IsActive);
        rig.Host.Step();
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void VectorQuaternionAndColourTweensInterpolateTheirTypes()
    {
        var rig = new TweenRig();
        var v2 = Vector2.Zero;
        var v3 = Vector3.Zero;
        var q = Quaternion.Identity;
        var c = Color.Black;
        // Half of a 90 degree turn is checked as an angle of 45 from identity, which avoids
        // comparing quaternion components.
        var turned = MathEx.Euler(0f, 90f, 0f);
        rig.Tweens.To(() => v2, v => v2 = v, new Vector2(2f, 4f), 1f).SetEase(Ease.Linear);
        rig.Tweens.To(() => v3, v => v3 = v, new Vector3(2f, 4f, 6f), 1f).SetEase(Ease.Linear);
        rig.Tweens.To(() => q, v => q = v, turned, 1f).SetEase(Ease.Linear);
        rig.Tweens.To(() => c, v => c = v, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);
        rig.StepTo(0.5f);
        Assert.Equal(new Vector2(1f, 2f), v2);
        Assert.Equal(new Vector3(1f, 2f, 3f), v3);
        Assert.Equal(45f, MathEx.Angle(Quaternion.Identity, q), 2);
        // Alpha falls from black's 1 to 0, so half-way it is 0.5 while red and green climb to half
        // their targets.
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), c);
    }

    /// <summary>
    /// Both tweens write the whole vector through the same setter. This works only if each reads p
    /// afresh and replaces its own axis; one that wrote back a vector remembered from its start
    /// would undo the other's progress.
    /// </summary>
    [Fact]
    public void AxisTweensLeaveTheOtherAxisToWhoeverElseMovesIt()
    {
        var rig = new TweenRig();
        var p = new Vector2(0f, 100f);
        rig.Tweens.ToX(() => p, v => p = v, 10f, 1f).SetEase(Ease.Linear);
        rig.Tweens.ToY(() => p, v => p = v, 0f, 1f).SetEase(Ease.Linear);
        rig.StepTo(0.5f);
        Assert.Equal(new Vector2(5f, 50f), p);
    }

    [Fact]
    public void ColourAlphaTweenKeepsTheRgbOfTheMoment()
    {
        var rig = new TweenRig();
        var c = new Color(1f, 0f, 0f, 1f);
        rig.Tweens.Alpha(() => c, v => c = v, 0f, 1f).SetEase(Ease.Linear);
        rig.StepTo(0.25f);
        // Green is changed from outside between steps. The final colour keeps it, so the tween
        // must take RGB from the getter on each write rather than from its first reading.
        c = c with { G = 1f };
        rig.StepTo(0.5f);
        Assert.Equal(new Color(1f, 1f, 0f, 0.5f), c);
    }

    /// <summary>
    /// Time beyond the loops leaves the last loop's end value: 1 for Restart and for three Yoyo
    /// loops, 0 for two. Inside a backward loop progress is mirrored, so at 1.25 the value is 1 -
    /// 0.25 = 0.75.
    /// </summary>
    [Theory]
    // Restart loops: each starts again from 0.
    [InlineData(LoopType.Restart, 3, 0.25f, 0.25f)]
    [InlineData(LoopType.Restart, 3, 1.25f, 0.25f)]
    [InlineData(LoopType.Restart, 3, 2.75f, 0.75f)]
    [InlineData(LoopType.Restart, 3, 4.00f, 1f)]
    // Yoyo: every other loop plays back; an even count ends at the start value.
    [InlineData(LoopType.Yoyo, 3, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 3, 2.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, 3, 4.00f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 1.75f, 0.25f)]
    [InlineData(LoopType.Yoyo, 2, 4.00f, 0f)]
    public void LoopsRepeatOrReverse(LoopType type, int loops, float time, float expected)
    {
        var rig = new TweenRig();
        var x = 0f;
        var steps = 0;
        var completed = 0;
        rig.Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);
        rig.StepTo(time);
        Assert.Equal(expected, x, 3);
        // Finished loops are the whole seconds elapsed, capped at the loop count: 2.75 gives 2,
        // and 4.00 with three loops gives 3. The small addend keeps a time just under a whole
        // number from truncating one too low.
        Assert.Equal(Math.Min((int)(time + 1e-4f), loops), steps);
        Assert.Equal(time >= loops ? 1 : 0, completed);
    }

    /// <summary>
    /// InQuad at 0.25 gives 0.0625. At 1.75 the backward loop is three quarters done, which mirrors
    /// to 0.25 and gives 0.0625 again; easing the backward run by its own progress would give 1 -
    /// 0.5625 = 0.4375.
    /// </summary>
    [Fact]
    public void YoyoKeepsTheEaseMirroredSoEachCycleReversesTheLast()
    {
        var rig = new TweenRig();
        var x = 0f;
        rig.Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.InQuad).SetLoops(-1, LoopType.Yoyo);
        rig.StepTo(0.25f);
        var forward = x;
        rig.StepTo(1.75f);
        Assert.Equal(forward, x, 4);
        // A loop count of -1 has no end, so the tween is still active after a hundred seconds.
        rig.StepTo(100f);
        Assert.Equal(1, rig.Tweens.ActiveCount);
    }

    [Fact]
    public void TheStartDelayComesBeforeTheFirstLoopOnly()
    {
        var rig = new TweenRig();
        var x = 5f;
        var started = 0;
        rig.Tweens.To(() => x, v => x = v, 1f, 1f).From(0f).SetEase(Ease.Linear).SetDelay(1f)
            .SetLoops(2, LoopType.Restart).OnStart(() => started++);
        rig.StepTo(0.95f);
        // The From value is not written while the delay runs: x keeps its own 5 until the tween
        // starts.
        Assert.Equal(5f, x);
        Assert.Equal(0, started);
        rig.StepTo(1.5f);
        Assert.Equal(0.5f, x, 3);
        // At 2.25 the tween has run 1.25 seconds after its delay, a quarter into the second loop.
        // A delay repeated per loop would still be holding that loop back.
        rig.StepTo(2.25f);
        Assert.Equal(0.25f, x, 3);
        Assert.Equal(1, started);
    }

    /// <summary>
    /// Five loops of 0.03 last 0.15 seconds. The first step of 0.1 passes three loop ends and the
    /// second passes the rest, so several step callbacks must fire within one frame and none may be
    /// lost.
    /// </summary>
    [Fact]
    public void ALargeFrameDeltaCrossesLoopsAndCompletes()
    {
        var rig = new TweenRig(0.1f);
        var x = 0f;
        var steps = 0;
        rig.Tweens.To(() => x, v => x = v, 1f, 0.03f).SetEase(Ease.Linear).SetLoops(5).OnStepComplete(() => steps++);
        rig.Host.Step(2);
        Assert.Equal(5, steps);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void KillInPlaceStopsWithoutJumpingOrCallingBack()
    {
        var rig = new TweenRig();
        var x = 0f;
        var completed = 0;
        var tween = rig.Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        rig.StepTo(0.5f);
        tween.Kill();
        // Stepping past the natural end shows that the killed tween neither moves x on from 5 nor
        // completes late.
        rig.StepTo(2f);
        Assert.Equal(5f, x, 3);
        Assert.Equal(0, completed);
        Assert.True(tween.IsKilled);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    /// <summary>
    /// Both routes to the end must act at once, before another step. The later StepTo passes the
    /// natural end to show that the callback does not run again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CompleteJumpsToTheEndAndCallsBackOnce(bool throughKill)
    {
        var rig = new TweenRig();
        var x = 0f;
        var completed = 0;
        var tween = rig.Tweens.To(() => x, v => x = v, 10f, 1f).OnComplete(() => completed++);
        rig.StepTo(0.3f);
        if (throughKill) tween.Kill(complete: true);
        else tween.Complete();
        Assert.Equal(10f, x);
        rig.StepTo(2f);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void CompletingAnEndlessTweenEndsAtItsEndValue()
    {
        var rig = new TweenRig();
        var x = 0f;
        var completed = 0;
        var tween = rig.Tweens.To(() => x, v => x = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        // At 1.5 the yoyo is on its way back, so completing must jump to the end value 1 and not
        // to the 0 this loop is heading for.
        rig.StepTo(1.5f);
        tween.Complete();
        Assert.Equal(1f, x);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void KillingByTargetStopsOnlyThatTargetsTweens()
    {
        var rig = new TweenRig();
        var a = rig.World.CreateObject("a");
        var b = rig.World.CreateObject("b");
        float x = 0, y = 0, z = 0;
        var completed = 0;
        rig.Tweens.To(() => x, v => x = v, 1f, 1f).SetTarget(a).OnComplete(() => completed++);
        a.Transform.TweenLocalPosition(Vector3.One, 1f);
        var own = b.Transform.TweenLocalPosition(Vector3.One, 1f);
        rig.Tweens.To(() => y, v => y = v, 1f, 1f).SetTarget(a).OnComplete(() => completed++);
        rig.Tweens.To(() => z, v => z = v, 1f, 1f).SetTarget(b);
        rig.StepTo(0.5f);

        // The three are the x and y tweens and the one started from a's transform, so killing by
        // object also covers its transform. Only two carry a completion callback, hence the count
        // of 2 below.
        Assert.Equal(3, rig.Tweens.Kill(a, complete: true));
        Assert.Equal(2, completed);
        Assert.Equal(1f, x);
        Assert.Equal(Vector3.One, a.Transform.LocalPosition);
        Assert.True(rig.Tweens.IsTweening(b));
        Assert.False(rig.Tweens.IsTweening(a));
        // Killing through the transform takes only the tween started from it; the z tween, whose
        // target is the object b itself, goes on.
        Assert.Equal(1, b.Transform.KillTweens());
        Assert.True(own.IsKilled);
        Assert.True(rig.Tweens.IsTweening(b));
    }

    [Fact]
    public void ADestroyedTargetStopsItsTweensQuietly()
    {
        var rig = new TweenRig();
        rig.World.ThrowOnComponentException = true;
        var coin = rig.World.CreateObject("coin");
        var host = coin.AddComponent<RoutineHost>();
        var x = 0f;
        // One counter serves several callbacks with different weights, so a failing total tells
        // which fired: 1 for a completion, 100 for an update after destruction, 1000 for the
        // sequenced setter.
        var callbacks = 0;
        var shrink = coin.Transform.TweenLocalScale(0f, 1f).SetTarget(null).OnComplete(() => callbacks++);
        var byComponent = rig.Tweens.To(() => x, v => x = v, 1f, 1f).SetTarget(host)
            .OnComplete(() => callbacks++).OnUpdate(() => { if (host.IsDestroyed) callbacks += 100; });
        var sequenced = rig.Tweens.To(() => 0f, _ => callbacks += 1000, 1f, 1f).SetTarget(coin);
        // The interval puts the sequenced tween's start at 0.6, after the destruction at 0.5, so
        // its setter must never run.
        rig.Tweens.Sequence().AppendInterval(0.6f).Append(sequenced);

        rig.StepTo(0.5f);
        Component.Destroy(coin);
        using var log = Log.Capture();
        rig.StepTo(2f);

        Assert.Equal(0, callbacks);
        Assert.True(shrink.IsKilled);
        Assert.True(byComponent.IsKilled);
        Assert.Empty(log.Records);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndKillsOnlyItsTween()
    {
        var rig = new TweenRig();
        var x = 0f;
        // The callback throws on update, and the single error line expected at the end means the
        // tween is dropped after the first throw instead of failing again each frame.
        var bad = rig.Tweens.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        rig.Tweens.To(() => x, v => x = v, 1f, 1f);
        using var log = Log.Capture();
        rig.StepTo(1f);
        Assert.True(bad.IsKilled);
        Assert.Equal(1f, x);
        Assert.Single(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void BadDurationsAreLoggedAndTreatedAsZero()
    {
        var rig = new TweenRig();
        var x = 0f;
        // Capture starts before the tween is created so that a warning raised at creation is
        // caught too.
        using var log = Log.Capture();
        var tween = rig.Tweens.To(() => x, v => x = v, 3f, float.NaN);
        rig.Host.Step();
        Assert.Equal(3f, x);
        Assert.True(tween.IsComplete);
        Assert.Single(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ARoutineWaitsForCompletionOrAKill()
    {
        var rig = new TweenRig(0.1f);
        var host = rig.World.CreateObject("host").AddComponent<RoutineHost>();
        var x = 0f;
        var first = rig.Tweens.To(() => x, v => x = v, 1f, 0.5f);
        var second = rig.Tweens.To(() => x, v => x = v, 1f, 10f);
        var log = new List<string>();
        IEnumerator Body()
        {
            yield return first;
            log.Add($"first {rig.World.Time.Time:0.0}");
            yield return second.WaitForCompletion();
            log.Add($"second {rig.World.Time.Time:0.0}");
        }
        host.Run(Body());
        rig.Host.Step(5);
        // Routines run before tweens in a frame: the completion is seen one frame later.
        Assert.Empty(log);
        rig.Host.Step();
        Assert.Equal(["first 0.6"], log);
        // A kill also releases the waiting routine, which sees it in the next frame, at 0.7,
        // though the tween had ten seconds to run.
        second.Kill();
        rig.Host.Step();
        Assert.Equal(["first 0.6", "second 0.7"], log);
    }

    /// <summary>
    /// With speed-based timing the 2 is units per second. The distance from (1,0,0) to (1,3,4) is
    /// 5, so the duration is 2.5 and 1.25 seconds is half-way. It depends on the start value, so
    /// ForceInit has to read that before Duration is checked.
    /// </summary>
    [Fact]
    public void SpeedBasedTweensKnowTheirDurationOnceInitialised()
    {
        var rig = new TweenRig();
        var p = new Vector3(1f, 0f, 0f);
        var tween = rig.Tweens.To(() => p, v => p = v, new Vector3(1f, 3f, 4f), 2f).SetSpeedBased().SetEase(Ease.Linear);
        tween.ForceInit();
        Assert.Equal(2.5f, tween.Duration, 4);
        rig.StepTo(1.25f);
        Assert.Equal(new Vector3(1f, 1.5f, 2f), p);
    }
}
