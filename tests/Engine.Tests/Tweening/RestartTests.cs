/*
 * Checks that tweens and routine objects used again behave like new ones. The tweener test records
 * a fresh run and a restarted run over the same number of steps and compares values and callback
 * counts. The path test moves a restarted and a fresh path side by side, and the last test hands a
 * finished routine object back to the scheduler.
 */
using System.Numerics;

namespace EmberChase.Engine.Tests.Tweening;

/// <summary>A kept tween played again must behave exactly like a new one made at that moment.</summary>
public class RestartTests
{
    /// <summary>
    /// The state of the kept tween at the moment it is restarted.
    /// </summary>
    public enum Before { Finished, Killed, Running }

    /// <summary>
    /// Record equality would compare the lists by reference, so the test compares the members one
    /// by one.
    /// </summary>
    private sealed record Run(List<float> Values, int Starts, int Steps, int Completions);

    // Delay, yoyo loops, an ease and every callback: what a restart has to put back.
    private static Tweener<float> Make(TweenRig rig, Func<float> get, Action<float> set, float end, Action started, Action stepped, Action completed) =>
        rig.Tweens.To(get, set, end, 0.3f).SetDelay(0.1f).SetLoops(3, LoopType.Yoyo).SetEase(Ease.InOutQuad)
            .OnStart(started).OnStepComplete(stepped).OnComplete(completed);

    /// <summary>
    /// The ref parameters are the same variables that the tween's delegates capture, so they change
    /// while the rig steps. Counts are cleared before begin, which drops those of an earlier run.
    /// Thirty steps of 0.05 s are enough for the 0.1 s delay and three loops of 0.3 s.
    /// </summary>
    private static Run Record(TweenRig rig, ref float value, Func<Tweener<float>> begin, ref int starts, ref int steps, ref int completions)
    {
        var values = new List<float>();
        starts = steps = completions = 0;
        var tween = begin();
        for (var i = 0; i < 30; i++)
        {
            rig.Host.Step();
            values.Add(value);
        }
        Assert.True(tween.IsComplete);
        return new Run(values, starts, steps, completions);
    }

    [Theory]
    [InlineData(Before.Finished)]
    [InlineData(Before.Killed)]
    [InlineData(Before.Running)]
    public void ARestartedTweenerPlaysLikeAFreshOne(Before before)
    {
        var rig = new TweenRig();
        float value = 0f;
        int starts = 0, steps = 0, completions = 0;
        Func<float> get = () => value;
        Action<float> set = v => value = v;
        Action started = () => starts++, stepped = () => steps++, completed = () => completions++;

        value = 2f;
        var fresh = Record(rig, ref value, () => Make(rig, get, set, 5f, started, stepped, completed), ref starts, ref steps, ref completions);

        // The end of 9 differs from the 5 given to Restart, so an end kept from the first run
        // would show in the values.
        var kept = Make(rig, get, set, 9f, started, stepped, completed);
        // Four steps are 0.2 s, past the delay and inside the first loop.
        for (var i = 0; i < (before == Before.Finished ? 30 : 4); i++) rig.Host.Step();
        if (before == Before.Killed) kept.Kill();
        // A restart has to read its start again: 2, not the value the kept tween left.
        value = 2f;
        var again = Record(rig, ref value, () => kept.Restart(5f), ref starts, ref steps, ref completions);

        Assert.Equal(fresh.Values, again.Values);
        // Fixed numbers keep the comparison below from passing on two runs without callbacks. The
        // last of the three loops counts as a step too.
        Assert.Equal((1, 3, 1), (fresh.Starts, fresh.Steps, fresh.Completions));
        Assert.Equal((fresh.Starts, fresh.Steps, fresh.Completions), (again.Starts, again.Steps, again.Completions));
    }

    [Fact]
    public void ARestartedPathTakesItsNewWaypointsFromWhereTheObjectIsNow()
    {
        var rig = new TweenRig();
        var bot = rig.World.CreateObject("bot");
        var path = bot.Transform.TweenPath([new(1f, 0f, 0f), new(1f, 1f, 0f)], 4f).SetSpeedBased().SetEase(Ease.Linear);
        // Two units at speed 4 take 0.5 s, so the first run is over.
        rig.StepTo(1f);
        Assert.False(path.IsActive);

        bot.Transform.Position = new Vector3(0f, 5f, 0f);
        var other = rig.World.CreateObject("twin");
        other.Transform.Position = bot.Transform.Position;
        // Legs of 2 and 3 units from the new position make 5, or 1.25 s at speed 4: 25 of the 30
        // steps below.
        Vector3[] legs = [new(0f, 5f, 2f), new(3f, 5f, 2f)];
        var fresh = other.Transform.TweenPath(legs, 4f).SetSpeedBased().SetEase(Ease.Linear);
        path.Restart(legs).ForceInit();
        fresh.ForceInit();
        Assert.Equal(5f, path.PathLength, 4);
        Assert.Equal(fresh.Duration, path.Duration);
        for (var i = 0; i < 30; i++)
        {
            rig.Host.Step();
            // Compared without tolerance: both must go through the same arithmetic.
            Assert.Equal(other.Transform.Position, bot.Transform.Position);
        }
        Assert.Equal(new Vector3(3f, 5f, 2f), bot.Transform.Position);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    [Fact]
    public void AnAgentRunsLinkAfterLinkInOneRoutineObjectWithoutLeavingOneBehind()
    {
        var rig = new TweenRig();
        var host = rig.World.CreateObject("host").AddComponent<RoutineHost>();
        var scheduler = rig.World.Scheduler;
        // The last argument offers a routine object for reuse; null asks for none.
        var first = scheduler.Start(host, Frames(2), null);
        // Still running: a second one cannot have its object.
        Assert.NotSame(first, scheduler.Start(host, Frames(1), first));
        for (var i = 0; i < 4; i++) rig.Host.Step();
        Assert.True(first.IsDone);
        var second = scheduler.Start(host, Frames(3), first);
        // The same object comes back with IsDone cleared, so a reference kept from the first run
        // now reports the second.
        Assert.Same(first, second);
        Assert.False(second.IsDone);
        for (var i = 0; i < 2; i++) rig.Host.Step();
        Assert.False(second.IsDone);
        Assert.Equal(1, scheduler.ActiveRoutineCount);
        rig.Host.Step();
        Assert.True(second.IsDone);
        Assert.Equal(0, scheduler.ActiveRoutineCount);
    }

    /// <summary>
    /// Lasts n steps: with 3, the routine still runs after two steps and is done after the third.
    /// </summary>
    private static System.Collections.IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }
}
