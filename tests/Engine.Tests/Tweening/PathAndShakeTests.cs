/*
 * Checks path and shake tweens by stepping a TweenRig and comparing the object's position with
 * values worked out separately. OnUpdate callbacks collect positions along the way, while
 * ForceInit and OffsetAt give lengths and offsets without stepping. The rig can be given a step
 * length and a seed, and the replay test relies on the seed.
 */
using System.Numerics;

namespace EmberChase.Engine.Tests.Tweening;

public class PathAndShakeTests
{
    /// <summary>
    /// From the origin the legs are 1 and 2 long, so a 3 s path covers one unit per second: at 1.5
    /// s the object is 0.5 up the second leg.
    /// </summary>
    private static readonly Vector3[] Corner = [new(1f, 0f, 0f), new(1f, 2f, 0f)];

    [Theory]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(1.0f, 1f, 0f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(3.0f, 1f, 2f)]
    public void APathMovesAtEvenSpeedAlongItsSegments(float time, float x, float y)
    {
        var rig = new TweenRig();
        var bot = rig.World.CreateObject("bot");
        bot.Transform.TweenPath(Corner, 3f).SetEase(Ease.Linear);
        rig.StepTo(time);
        Assert.True(Vector3.Distance(new Vector3(x, y, 0f), bot.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void ASpeedBasedPathKnowsItsLengthAfterAForcedInit()
    {
        var rig = new TweenRig();
        var bot = rig.World.CreateObject("bot");
        bot.Transform.Position = new Vector3(0f, 1f, 0f);
        var from = bot.Transform.Position;
        var to = new Vector3(6f, 1f, 8f);
        // The control point is at height 2.5, so the middle of the arc is at 0.25 * 1 + 0.5 * 2.5
        // + 0.25 * 1 = 1.75.
        var control = new Vector3(3f, 1f + 10f * 0.15f, 4f);
        var arc = new Vector3[16];
        for (var i = 0; i < arc.Length; i++)
        {
            var t = i / 15f;
            arc[i] = (1 - t) * (1 - t) * from + 2 * t * (1 - t) * control + t * t * to;
        }
        var samples = new List<Vector3>();
        // With SetSpeedBased the 12 is a speed in units per second, and the duration follows from
        // the length.
        var path = bot.Transform.TweenPath(arc, 12f).SetSpeedBased().SetEase(Ease.Linear)
            .OnUpdate(() => samples.Add(bot.Transform.Position));
        // Works out length and duration now, before any step has run.
        path.ForceInit();

        var length = 0f;
        // The leg from the object to the first point is left out because arc[0] is where the
        // object stands.
        for (var i = 1; i < arc.Length; i++) length += Vector3.Distance(arc[i - 1], arc[i]);
        Assert.Equal(length, path.PathLength, 4);
        Assert.Equal(length / 12f, path.Duration, 4);

        rig.StepTo(path.Duration + 0.2f);
        Assert.Equal(to, bot.Transform.Position);
        // One update per 0.05 s step, the finishing one included: about 10.15 units take 0.846 s,
        // which is 17 updates. The small subtraction keeps rounding error from adding a step when
        // the duration is a whole number of them.
        Assert.Equal((int)MathF.Ceiling(path.Duration / 0.05f - 1e-3f), samples.Count);
        Assert.Equal(to, samples[^1]);
        // A quadratic arc peaks halfway to its control point's height.
        Assert.Equal(1.75f, samples.Max(p => p.Y), 2);
    }

    [Fact]
    public void AVerticalShakeStaysOnItsAxisFadesAndReturnsHome()
    {
        var rig = new TweenRig(0.01f);
        var button = rig.World.CreateObject("button");
        button.Transform.LocalPosition = new Vector3(3f, 4f, 5f);
        var shake = button.Transform.TweenShakeLocalPosition(1f, new Vector3(0f, 1.5f, 0f), vibrato: 3, randomness: 1f);
        var offsets = new List<float>();
        shake.OnUpdate(() => offsets.Add(button.Transform.LocalPosition.Y - 4f));
        rig.StepTo(1.2f);

        Assert.Equal(new Vector3(3f, 4f, 5f), button.Transform.LocalPosition);
        Assert.All(offsets, y => Assert.True(MathF.Abs(y) <= 1.5f + 1e-4f));
        // Three swings, alternating in sign, each smaller than the last.
        var peaks = new[] { shake.OffsetAt(0.25f).Y, shake.OffsetAt(0.5f).Y, shake.OffsetAt(0.75f).Y };
        // The expected size is 1.5 * (1 - t): 1.125, 0.75 and 0.375.
        Assert.Equal(1.5f * 0.75f, MathF.Abs(peaks[0]), 4);
        Assert.Equal(1.5f * 0.5f, MathF.Abs(peaks[1]), 4);
        Assert.Equal(1.5f * 0.25f, MathF.Abs(peaks[2]), 4);
        // Products of neighbours test the change of sign without fixing which way the first swing
        // goes.
        Assert.True(peaks[0] * peaks[1] < 0 && peaks[1] * peaks[2] < 0);
    }

    [Fact]
    public void ALoopingShakeRepeatsFromItsOriginAfterADelay()
    {
        var rig = new TweenRig(0.05f);
        var button = rig.World.CreateObject("button");
        var shake = button.Transform.TweenShakeLocalPosition(1f, new Vector3(0f, 1.5f, 0f), 3, 1f)
            .SetLoops(-1).SetDelay(1f);
        rig.StepTo(0.95f);
        Assert.Equal(Vector3.Zero, button.Transform.LocalPosition);
        rig.StepTo(1.25f);
        var first = button.Transform.LocalPosition;
        // Both readings are 0.25 s into a cycle. If the delay were repeated for each loop, the
        // object would be waiting at 2.25 s.
        rig.StepTo(2.25f);
        Assert.Equal(first.Y, button.Transform.LocalPosition.Y, 4);
        // Rules out two equal readings of an object at rest.
        Assert.NotEqual(0f, first.Y);
        Assert.True(shake.IsPlaying);
    }

    /// <summary>
    /// Builds a new rig for each trace, so the random numbers start again from the seed.
    /// </summary>
    private static List<Vector3> ShakeTrace(int seed, float randomness)
    {
        var rig = new TweenRig(0.02f, seed);
        var obj = rig.World.CreateObject("o");
        var trace = new List<Vector3>();
        obj.Transform.TweenShakePosition(0.5f, new Vector3(1f, 2f, 3f), 10, randomness)
            .OnUpdate(() => trace.Add(obj.Transform.Position));
        rig.StepTo(0.6f);
        return trace;
    }

    [Fact]
    public void ShakesReplayWithTheSeed()
    {
        Assert.Equal(ShakeTrace(7, 90f), ShakeTrace(7, 90f));
        Assert.NotEqual(ShakeTrace(7, 90f), ShakeTrace(8, 90f));
        Assert.Equal(Vector3.Zero, ShakeTrace(7, 90f)[^1]);
    }
}
