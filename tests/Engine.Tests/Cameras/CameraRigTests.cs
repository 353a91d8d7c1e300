/*
 * Checks how the camera rig picks and blends cameras, and how a single camera works out its pose.
 * The rig tests add cameras to a world, step a host and read the result from world.Cameras. Most
 * camera tests skip the rig and call Evaluate with a time step and, where walls matter, a function
 * that reports an obstacle. The render view's choice of size is checked at the end.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.Cameras;

public class CameraRigTests
{
    /// <summary>
    /// At 0.02 s a step, 50 steps make one second; the step counts below rely on it.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// The blend is linear unless a test asks otherwise, so a position on the way equals the share
    /// of time passed.
    /// </summary>
    private static (World, HeadlessHost) Setup(float blend = 1f, CameraEase ease = CameraEase.Linear)
    {
        var world = new World();
        world.Cameras.DefaultBlendTime = blend;
        world.Cameras.DefaultEase = ease;
        return (world, new HeadlessHost(world, Dt));
    }

    /// <summary>
    /// No Kind or target is set, so the camera shows the pose of its own transform. The position is
    /// set before the component is added, so its first evaluation already finds the right place.
    /// </summary>
    private static VirtualCamera Fixed(World world, string name, Vector3 position, int priority, bool enabled = true)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<VirtualCamera>(c => { c.Priority = priority; c.Enabled = enabled; });
    }

    [Fact]
    public void TheHighestPriorityShowsAndTheFirstCameraCutsIn()
    {
        var (world, host) = Setup();
        var low = Fixed(world, "Low", new Vector3(1, 0, 0), -3);
        var high = Fixed(world, "High", new Vector3(2, 0, 0), 5);
        host.Step();
        Assert.Same(high, world.Cameras.LiveCamera);
        // There was no picture before this one, so nothing can be blended from: the first camera
        // is shown at its full position after one step.
        Assert.False(world.Cameras.IsBlending);
        Assert.Equal(new Vector3(2, 0, 0), world.Cameras.Output.Position);

        // The menu hand-over: the show camera drops by three, the view camera at -2 takes over.
        high.Priority -= 9;
        host.Step();
        Assert.Same(low, world.Cameras.LiveCamera);
        Assert.True(world.Cameras.IsBlending);
    }

    [Fact]
    public void OnATieTheCameraEnabledLastWins()
    {
        var (world, host) = Setup();
        var a = Fixed(world, "A", Vector3.Zero, 1);
        var b = Fixed(world, "B", Vector3.UnitX, 1);
        host.Step();
        Assert.Same(b, world.Cameras.LiveCamera);

        // Off and on again with no step between must still count as a new enable, so the order has
        // to be noted when Enabled changes and not when the rig next looks.
        a.Enabled = false;
        a.Enabled = true;
        host.Step();
        Assert.Same(a, world.Cameras.LiveCamera);

        // Changing a priority is not an enable: the tie still goes to A.
        b.Priority = 2;
        b.Priority = 1;
        host.Step();
        Assert.Same(a, world.Cameras.LiveCamera);
    }

    [Theory]
    [InlineData(CameraEase.Linear, 0.5f)]
    [InlineData(CameraEase.EaseInOut, 0.5f)]
    [InlineData(CameraEase.EaseIn, 0.125f)]
    [InlineData(CameraEase.EaseOut, 0.875f)]
    public void ABlendPassesItsEasedMidpointAndEndsOnTime(CameraEase ease, float weightAtHalf)
    {
        var (world, host) = Setup(blend: 1f, ease);
        Fixed(world, "From", new Vector3(0, 0, 0), 0);
        // The first camera has to be live before the second exists, or the second would cut in
        // without a blend.
        host.Step();
        var to = Fixed(world, "To", new Vector3(10, 0, 0), 1);
        to.FieldOfView = 40f;

        // The blend already moves on in the step that starts it, so 25 steps are exactly half.
        // EaseIn gives 0.5 cubed = 0.125: X is 1.25 and the field of view 60 - 2.5 = 57.5. EaseOut
        // is its mirror, 0.875.
        host.Step(25); // 0.5 s
        Assert.Equal(10f * weightAtHalf, world.Cameras.Output.Position.X, 3);
        Assert.Equal(60f - 20f * weightAtHalf, world.Cameras.Output.FieldOfView, 3);
        // Progress is the plain share of time, so it is 0.5 for each of the eases.
        Assert.Equal(0.5f, world.Cameras.BlendProgress, 3);

        // 49 steps are 0.98 s, still inside the blend; the 50th ends it, and the output must then
        // be the camera's exact position.
        host.Step(24);
        Assert.True(world.Cameras.IsBlending);
        host.Step();
        Assert.False(world.Cameras.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), world.Cameras.Output.Position);
    }

    [Fact]
    public void ACameraWithoutBlendTimeCuts()
    {
        var (world, host) = Setup();
        Fixed(world, "From", Vector3.Zero, 0);
        host.Step();
        var to = Fixed(world, "To", new Vector3(4, 0, 0), 1);
        // The blend time of the camera coming in overrides the rig's default, which is one second
        // here.
        to.BlendIn = 0f;
        host.Step();
        Assert.Equal(new Vector3(4, 0, 0), world.Cameras.Output.Position);
    }

    [Fact]
    public void ADisabledLiveCameraLeavesAndTheNextBlendsInFromWhereItWas()
    {
        var (world, host) = Setup(blend: 0.4f);
        var back = Fixed(world, "Back", new Vector3(0, 0, 0), 0);
        var front = Fixed(world, "Front", new Vector3(8, 0, 0), 3);
        host.Step();
        Assert.Same(front, world.Cameras.LiveCamera);

        front.SceneObject.SetActive(false);
        host.Step();
        Assert.Same(back, world.Cameras.LiveCamera);
        // One step of 0.02 s is a twentieth of the 0.4 s blend, so X is 8 x 0.95 = 7.6. The blend
        // needs the old picture even though its camera is no longer active.
        Assert.InRange(world.Cameras.Output.Position.X, 7f, 8f);
        host.Step(20);
        Assert.Equal(Vector3.Zero, world.Cameras.Output.Position);

        // With no camera left there is nothing live, but the output is kept and not reset.
        world.Destroy(back.SceneObject);
        host.Step(3);
        Assert.Null(world.Cameras.LiveCamera);
        Assert.Equal(Vector3.Zero, world.Cameras.Output.Position); // the last picture stays
    }

    [Fact]
    public void InterruptingABlendStartsFromTheCurrentPicture()
    {
        var (world, host) = Setup(blend: 1f);
        Fixed(world, "A", new Vector3(0, 0, 0), 0);
        host.Step();
        var b = Fixed(world, "B", new Vector3(10, 0, 0), 1);
        host.Step(25);
        // Half way from A to B, X is 5. One step towards C covers a fiftieth of about 11.2 units,
        // roughly 0.22. Starting from A or B instead would jump by about 5, which the limit of 0.5
        // catches.
        var mid = world.Cameras.Output.Position;
        Fixed(world, "C", new Vector3(0, 10, 0), 2);
        host.Step();
        Assert.True(Vector3.Distance(mid, world.Cameras.Output.Position) < 0.5f);
        _ = b;
    }

    [Fact]
    public void TheOutputTransformFollowsTheRig()
    {
        var (world, host) = Setup();
        var main = world.CreateObject("Main Camera").Transform;
        world.Cameras.OutputTransform = main;
        var cam = Fixed(world, "Cam", new Vector3(3, 2, 1), 0);
        // The point lies straight ahead on +Z at the same height, so position and direction can
        // both be checked on the transform the rig writes to.
        cam.Transform.LookAt(new Vector3(3, 2, 10));
        host.Step();
        Assert.Equal(new Vector3(3, 2, 1), main.Position);
        Tests.Rendering.MeshTests.AssertNear(Vector3.UnitZ, main.Forward, 1e-4f);
    }
}

/// <summary>
/// Poses come straight from Evaluate here, so no blend or priority can hide a wrong one. Only the
/// standalone test steps a host, because there the rig's choice matters.
/// </summary>
public class VirtualCameraTests
{
    /// <summary>
    /// Yaw is in degrees: 0 faces +Z and 90 faces +X.
    /// </summary>
    private static (World, Transform) Target(Vector3 position, float yaw)
    {
        var world = new World();
        var t = world.CreateObject("CameraTarget").Transform;
        t.Position = position;
        t.Rotation = MathEx.YawRotation(yaw);
        return (world, t);
    }

    [Fact]
    public void ThirdPersonSitsBehindOverTheRightShoulderAndAimsWithTheTarget()
    {
        var (world, target) = Target(new Vector3(0, 1, 0), 0f);
        var cam = world.CreateObject("Follow").AddComponent<VirtualCamera>(c =>
        {
            c.Kind = CameraKind.ThirdPersonFollow;
            c.Target = target;
            c.Distance = 4f;
            c.ShoulderOffset = new Vector3(0.5f, 0.3f, 0f);
        });
        var s = cam.Evaluate(0.02f);
        // Facing +Z, right is -X.
        Tests.Rendering.MeshTests.AssertNear(new Vector3(-0.5f, 1.3f, -4f), s.Position, 1e-4f);
        Tests.Rendering.MeshTests.AssertNear(Vector3.UnitZ, s.Forward, 1e-4f);

        // Right is now +Z, so the shoulder offset moves from X to Z and the 4 units of distance
        // run along -X. One step is enough to get there: the camera follows a turn without lag.
        target.Rotation = MathEx.YawRotation(90f); // now facing +X
        s = cam.Evaluate(0.02f);
        Tests.Rendering.MeshTests.AssertNear(new Vector3(-4f, 1.3f, 0.5f), s.Position, 1e-4f);
    }

    [Fact]
    public void AWallPullsTheFollowCameraInAtOnceAndItEasesBackOut()
    {
        var (world, target) = Target(Vector3.Zero, 0f);
        var cam = world.CreateObject("Follow").AddComponent<VirtualCamera>(c =>
        {
            c.Kind = CameraKind.ThirdPersonFollow;
            c.Target = target;
            c.Distance = 4f;
            c.ShoulderOffset = Vector3.Zero;
            c.CollisionMargin = 0.2f;
            c.RecoverSpeed = 2f;
        });
        float? wall = 1.5f;
        // The function reads the captured variable at each call, so assigning wall below moves or
        // removes the obstacle between evaluations.
        Func<Vector3, Vector3, CameraObstacle?> obstruction = (from, to) => wall is { } d ? new CameraObstacle(d, Vector3.UnitZ) : null;

        // The wall is 1.5 from the start of the line and the margin takes off 0.2, which leaves
        // 1.3 behind the target. Pulling in takes a single step, so the camera does not show the
        // wall's inside on the way.
        Assert.Equal(-1.3f, cam.Evaluate(0.02f, obstruction).Position.Z, 4);
        wall = null;
        // Out with a gentle start, never faster than the top speed, without overshoot.
        var steps = new List<float>();
        var z = -1.3f;
        // The way out is 2.7 units at no more than 2 a second, so at least 1.35 s; 150 steps are 3
        // s and leave time for the gentle start. The camera moves towards -Z, so z - next is
        // positive on the way out and a negative step would be an overshoot coming back.
        for (var i = 0; i < 150; i++)
        {
            var next = cam.Evaluate(0.02f, obstruction).Position.Z;
            steps.Add(z - next);
            z = next;
        }
        Assert.All(steps, s => Assert.InRange(s, 0f, 2f * 0.02f + 1e-5f));
        Assert.True(steps[0] < steps[5] && steps[5] < 2f * 0.02f, $"first steps {steps[0]}, {steps[5]}");
        Assert.Equal(-4f, cam.State.Position.Z, 4);
        // 0.1 less the margin would be negative and put the camera in front of the target; the
        // minimum distance wins over the margin.
        wall = 0.1f; // never closer than the minimum
        Assert.Equal(cam.MinDistance, cam.Evaluate(0.02f, obstruction).Position.Z * -1f, 4);
    }

    [Fact]
    public void FirstPersonOrbitAndFixedCamerasPlaceThemselves()
    {
        var (world, target) = Target(new Vector3(2, 0, 2), 90f);
        // The eye offset turns with the target: facing +X, the 0.1 forward goes to X, giving (2.1,
        // 1.6, 2).
        var fp = world.CreateObject("FP").AddComponent<VirtualCamera>(c => { c.Kind = CameraKind.FirstPerson; c.Target = target; c.EyeOffset = new Vector3(0, 1.6f, 0.1f); });
        var s = fp.Evaluate(0.02f);
        Tests.Rendering.MeshTests.AssertNear(new Vector3(2.1f, 1.6f, 2f), s.Position, 1e-4f);
        Tests.Rendering.MeshTests.AssertNear(Vector3.UnitX, s.Forward, 1e-4f);

        var orbit = world.CreateObject("Orbit").AddComponent<VirtualCamera>(c =>
        {
            c.Kind = CameraKind.Orbit; c.Target = target; c.OrbitRadius = 5f; c.OrbitHeight = 2f; c.OrbitSpeed = 90f; c.LookHeight = 2f;
        });
        // 90 degrees a second for one second. The radius of 5 then lies along +X from the target,
        // giving X = 7, and the look height equals the orbit height, so the view is level.
        s = orbit.Evaluate(1f); // a quarter turn from +Z to +X
        Tests.Rendering.MeshTests.AssertNear(new Vector3(7f, 2f, 2f), s.Position, 1e-3f);
        Tests.Rendering.MeshTests.AssertNear(-Vector3.UnitX, s.Forward, 1e-3f);

        // A fixed camera with a target keeps its own position and only turns towards it. It is
        // moved after being added, so Evaluate has to read the transform afresh.
        var still = world.CreateObject("Fixed").AddComponent<VirtualCamera>(c => c.Target = target);
        still.Transform.Position = new Vector3(2, 0, -3);
        Tests.Rendering.MeshTests.AssertNear(Vector3.UnitZ, still.Evaluate(0.02f).Forward, 1e-4f);
    }

    [Theory]
    [InlineData(null, 4f)]
    [InlineData(2.5f, 2.3f)]
    [InlineData(0.3f, 0.4f)]
    public void AFixedCameraKeptInSightComesInFrontOfAWallAlongTheLineToItsTarget(float? wall, float expected)
    {
        var (world, target) = Target(Vector3.Zero, 0f);
        var still = world.CreateObject("Show").AddComponent<VirtualCamera>(c =>
        {
            c.Target = target;
            c.KeepInSight = true;
            c.CollisionMargin = 0.2f;
            c.MinDistance = 0.4f;
        });
        still.Transform.Position = new Vector3(0f, 0f, 4f);
        // The distance is measured from the target towards the camera: 2.5 less the margin of 0.2
        // gives 2.3. For a wall at 0.3 that would be 0.1, so the minimum of 0.4 applies. With no
        // wall the camera stays at its own 4.
        Func<Vector3, Vector3, CameraObstacle?> obstruction = (from, to) => wall is { } d ? new CameraObstacle(d, -Vector3.UnitZ) : null;

        var s = still.Evaluate(0.02f, obstruction);

        Tests.Rendering.MeshTests.AssertNear(new Vector3(0f, 0f, expected), s.Position, 1e-4f);
        Tests.Rendering.MeshTests.AssertNear(-Vector3.UnitZ, s.Forward, 1e-4f);
        // Only the evaluated pose comes closer. Writing it back to the transform would lose the
        // place the camera was set to.
        Assert.Equal(new Vector3(0f, 0f, 4f), still.Transform.Position);
    }

    [Fact]
    public void StandaloneCamerasAreNeverShownButKeepTheirStateFresh()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        // Priority 100 would win any ordinary contest, so the choice of Main shows that standalone
        // cameras are left out of it. The same step must still refresh the state, which the render
        // view reads below.
        var shop = world.CreateObject("Shop").AddComponent<VirtualCamera>(c => { c.Standalone = true; c.Priority = 100; });
        shop.Transform.Position = new Vector3(0, 50, 0);
        var main = world.CreateObject("Main").AddComponent<VirtualCamera>();
        host.Step();
        Assert.Same(main, world.Cameras.LiveCamera);
        Assert.Equal(new Vector3(0, 50, 0), shop.State.Position);
        var view = new RenderView(256, 256) { Camera = shop };
        Assert.Equal(shop.State, view.CurrentState);
    }

    // The view follows the size its image covers, in steps so a panel's opening tween makes few textures.
    [Theory]
    [InlineData(0f, 413f, 413f, 720, 720)]
    [InlineData(1.25f, 413f, 413f, 576, 576)]
    [InlineData(1.25f, 620f, 300f, 832, 384)]
    [InlineData(1f, 5000f, 1f, 2048, 64)]
    [InlineData(1f, 0f, 413f, 720, 720)]
    public void AViewFitsTheImageThatShowsIt(float scale, float width, float height, int expectedWidth, int expectedHeight)
    {
        // The size is the image times the scale, rounded up to a multiple of 64 and kept within 64
        // to 2048. With 1.25, 413 becomes 516.25 and then 576, while 300 becomes 375 and then 384.
        // A scale of 0 or an image with no width leaves the view at its 720 by 720.
        var view = new RenderView(720, 720) { FitScale = scale };
        view.FitTo(width, height);
        Assert.Equal((expectedWidth, expectedHeight), (view.Width, view.Height));
    }
}
