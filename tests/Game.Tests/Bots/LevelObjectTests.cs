/*
 * Checks DynamicObject, which slides, spins and pulses level objects. Each test gives a platform
 * its settings through Mover, steps the host and looks at position, rotation, scale or logged
 * warnings. The host runs at 0.02 s a frame, so the expected values are frame counts and per-frame
 * amounts worked out from the configured speeds. Turned recovers the spin from two rotations,
 * because a quaternion does not show the signed angle directly.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Bots;

[Collection("GameStatics")]
public sealed class LevelObjectTests
{
    private const float Step = 0.06f; // 3 units per second over one 0.02 s physics step

    private readonly World _world = new(5) { ThrowOnComponentException = true };
    private readonly HeadlessHost _host;

    public LevelObjectTests()
    {
        GameStatics.ResetAll();
        // One physics step per frame.
        _host = new HeadlessHost(_world, 0.02f);
    }

    private DynamicObject Mover(Vector3 localPosition, Action<DynamicObject> configure, Transform? parent = null)
    {
        var obj = _world.CreateObject("Platform", parent);
        obj.Transform.LocalPosition = localPosition;
        return obj.AddComponent(configure);
    }

    /// <summary>Signed degrees the object turned about <paramref name="axis"/> between two rotations.</summary>
    private static float Turned(Quaternion before, Quaternion after, Vector3 axis)
    {
        // This is the turn that leads from before to after. A quaternion and its negative mean the
        // same rotation, so the sign of W picks the shorter way round; the result is right for
        // turns under 180 degrees.
        var d = after * Quaternion.Inverse(before);
        var sine = Vector3.Dot(new Vector3(d.X, d.Y, d.Z), axis) * MathF.Sign(d.W);
        // The axis part holds the sine of half the angle: a turn of 1.8 degrees gives about
        // 0.0157. The clamp keeps rounding from passing a value above 1 to Asin, which would
        // return NaN.
        return 2f * MathF.Asin(Math.Clamp(sine, -1f, 1f)) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(DynamicObject.MoveSpace.LocalPosition, 0f, 1f)]
    [InlineData(DynamicObject.MoveSpace.Position, 0f, 1f)]
    // The local coordinate is tested, but the move is along the world axis: half as much locally.
    [InlineData(DynamicObject.MoveSpace.LocalPosition, 100f, 2f)]
    public void ASlidingPlatformTurnsAtABoundStepsBackAndPausesAQuarterSecond(DynamicObject.MoveSpace space, float parentX, float parentScale)
    {
        var parent = _world.CreateObject("Parent").Transform;
        // With the parent at 100 and scale 2 the world x starts at 119.4, far past the bound, so
        // that row passes only if the local coordinate is tested.
        parent.Position = new Vector3(parentX, 0f, 0f);
        parent.LocalScale = new Vector3(parentScale);
        var mover = Mover(new Vector3(9.7f, 0f, 0f), d =>
        {
            d.enableMovement = true;
            d.movementSpace = space;
            d.enableRotation = true;
            d.rotationAxis = DynamicObject.RotationAxis.y;
            d.rotateSpeed = 90f;
        }, parent);
        var t = mover.Transform;
        float Coordinate() => space == DynamicObject.MoveSpace.Position ? t.Position.X : t.LocalPosition.X;

        var worldX = new List<float> { t.Position.X };
        var coordinate = new List<float> { Coordinate() };
        var spin = new List<float>();
        for (var frame = 0; frame < 40; frame++)
        {
            var before = t.Rotation;
            _host.Step();
            worldX.Add(t.Position.X);
            coordinate.Add(Coordinate());
            spin.Add(Turned(before, t.Rotation, Vector3.UnitY));
        }

        // Entry i is the state after frame i, with the start at 0, so r is the first frame that
        // moves back. From 9.7 the platform reaches 9.76, past 9.75, and returns in frame 2; at
        // half the local step it passes 9.73 and 9.76 and returns in frame 3.
        var r = Enumerable.Range(1, worldX.Count - 1).First(i => worldX[i] < worldX[i - 1]);
        Assert.True(coordinate[r - 1] > 9.75f);
        Assert.All(coordinate.Take(r - 1), c => Assert.True(c <= 9.75f));
        Assert.All(Enumerable.Range(1, r - 1), i => Assert.Equal(Step, worldX[i] - worldX[i - 1], 4));
        Assert.Equal(-Step, worldX[r] - worldX[r - 1], 4);
        // Stands, and stops spinning, for 12 steps (0.24 s); the 13th slides on.
        Assert.All(Enumerable.Range(r + 1, 12), i => Assert.Equal(worldX[r], worldX[i]));
        // Frame i is spin[i - 1], so this covers the step back in frame r and the 12 standing
        // frames; sliding and spinning resume together in frame r + 13.
        Assert.All(Enumerable.Range(r, 13), i => Assert.Equal(0f, spin[i - 1]));
        Assert.Equal(-Step, worldX[r + 13] - worldX[r + 12], 4);
        // Spinning about y follows the sliding direction.
        Assert.Equal(1.8f, spin[0], 3);
        Assert.Equal(-1.8f, spin[r + 12], 3);
    }

    [Theory]
    // About x the spin keeps its first direction; about y and z it reverses with the sliding.
    [InlineData(DynamicObject.RotationAxis.x, 1f)]
    [InlineData(DynamicObject.RotationAxis.y, -1f)]
    [InlineData(DynamicObject.RotationAxis.z, -1f)]
    public void SpinningReversesWithTheSlidingExceptAboutX(DynamicObject.RotationAxis axis, float afterTurn)
    {
        var mover = Mover(new Vector3(9.7f, 0f, 0f), d =>
        {
            d.enableMovement = true;
            d.enableRotation = true;
            d.rotationAxis = axis;
            d.rotateSpeed = 100f;
        });
        var unit = axis switch { DynamicObject.RotationAxis.x => Vector3.UnitX, DynamicObject.RotationAxis.y => Vector3.UnitY, _ => Vector3.UnitZ };
        float Frame()
        {
            var before = mover.Transform.Rotation;
            _host.Step();
            return Turned(before, mover.Transform.Rotation, unit);
        }

        Assert.Equal(2f, Frame(), 3);
        // The turn comes in frame 2 and the pause lasts through frame 14, so the frame measured
        // next, the 22nd, is well into the slide back.
        _host.Step(20);
        Assert.Equal(2f * afterTurn, Frame(), 3);
    }

    [Fact]
    public void PingPongSwingsBetweenItsLimits()
    {
        var mover = Mover(Vector3.Zero, d =>
        {
            d.enableRotation = true;
            d.pingPongRotation = true;
            d.rotationAxis = DynamicObject.RotationAxis.z;
            d.rotateSpeed = 100f;
            d.minAngle = -30f;
            d.maxAngle = 45f;
        });
        var angles = new List<float>();
        var total = 0f;
        for (var i = 0; i < 200; i++)
        {
            var before = mover.Transform.Rotation;
            _host.Step();
            total += Turned(before, mover.Transform.Rotation, Vector3.UnitZ);
            angles.Add(total);
        }

        Assert.Equal(45f, angles.Max(), 2);
        Assert.Equal(-30f, angles.Min(), 2);
        // Up to 45 in 0.45 s, then down to -30 in 0.75 s, and so on.
        Assert.Equal(45f, angles[22], 2);
        // At 2 degrees a frame, 45 takes 22.5 frames and is reached in frame 23, index 22; the 75
        // down take 37.5, so 38 more frames, index 60. Hitting both values exactly means an
        // overshoot is cut to the limit.
        Assert.Equal(-30f, angles[60], 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APulseRunsOneScaleTweenAtATimeAndOnlyWhileNotSpinning(bool spinning)
    {
        var mover = Mover(Vector3.Zero, d =>
        {
            d.enableScaling = true;
            d.sizeTo = 3f;
            d.scaleTime = 0.5f;
            d.enableRotation = spinning;
            d.rotationAxis = DynamicObject.RotationAxis.y;
        });
        var scales = new List<float>();
        var mostTweens = 0;
        for (var i = 0; i < 100; i++)
        {
            _host.Step();
            scales.Add(mover.Transform.LocalScale.X);
            mostTweens = Math.Max(mostTweens, _world.Tweens.ActiveCount);
        }

        Assert.Equal(1f, mover.sizeFrom);
        if (spinning)
        {
            Assert.Equal(0, mostTweens);
            Assert.All(scales, s => Assert.Equal(1f, s));
            return;
        }
        Assert.Equal(1, mostTweens);
        // Out to 3 over half a second, back to 1 over the next half, and out again.
        var top = scales.IndexOf(scales.Max());
        Assert.Equal(3f, scales[top], 3);
        Assert.InRange(top, 23, 27);
        // Searching from top on keeps the small scales of the first rise out of the match.
        var bottom = scales.IndexOf(scales.Skip(top).Min(), top);
        Assert.Equal(1f, scales[bottom], 3);
        Assert.Equal(3f, scales.Skip(bottom).Max(), 3);
    }

    [Theory]
    [InlineData(DynamicObject.MovementAxis.x, true, "Set min and max X bounds first")]
    [InlineData(DynamicObject.MovementAxis.y, false, "Set min and max y bounds first")]
    [InlineData(DynamicObject.MovementAxis.z, false, "Set min and max Z bounds first")]
    [InlineData(DynamicObject.MovementAxis.x, false, null)]
    public void UnsetBoundsAreReportedOnce(DynamicObject.MovementAxis axis, bool zeroXBounds, string? warning)
    {
        using var log = Log.Capture();
        Mover(Vector3.Zero, d =>
        {
            d.enableMovement = true;
            d.movementAxis = axis;
            // Only x needs zeroing: untouched it raises no warning in the last row, while y and z
            // warn as they are.
            if (zeroXBounds) d.min_X_bounds = d.max_X_bounds = 0f;
        });
        _host.Step(30);

        // Comparing the whole list over 30 frames also catches a warning that repeats.
        Assert.Equal(warning is null ? [] : [warning], log.Lines(LogLevel.Warning));
    }
}
