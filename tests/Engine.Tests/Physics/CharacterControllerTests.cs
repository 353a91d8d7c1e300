/*
 * Runs a CharacterController through small levels and checks where it ends up, what it stands on
 * and which hits it reports. Character builds the world, lets the test add its level, then adds a
 * player with a controller and a Walker, and returns them with a HeadlessHost that steps frames.
 * Each frame the Walker turns its direction, speed and gravity into one Move call and records the
 * position and grounded state afterwards. Mover shifts platforms in the fixed step, and
 * HitRecorder collects the controller's hit callbacks. Standing on a floor whose top is at y = 0
 * means a position near y = 0, so the transform marks the feet.
 */
using System.Numerics;
using static EmberChase.Engine.Tests.Physics.PhysicsFixture;

namespace EmberChase.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>Walks like the game's locomotion: a steady horizontal speed and gravity held at -2 on the ground.</summary>
    private sealed class Walker : Component
    {
        /// <summary>
        /// Vertical speed carried from frame to frame; gravity accumulates here while the walker is
        /// in the air.
        /// </summary>
        private float _vertical;
        public Vector3 Direction { get; set; }
        public float Speed { get; set; } = 3f;
        public float Jump { get; set; }
        public List<Vector3> Positions { get; } = new();
        public List<bool> Grounded { get; } = new();

        protected internal override void Update()
        {
            var controller = GetComponent<CharacterController>()!;
            var dt = World.Time.DeltaTime;
            // Resetting to -2 stops gravity from building up while standing, yet still pushes the
            // controller down so that it keeps touching the ground. The check for a negative speed
            // leaves an upward jump alone while the controller still reports grounded.
            if (controller.IsGrounded && _vertical < 0f) _vertical = -2f;
            // A jump request lasts one frame. It comes after the ground reset so that the reset
            // cannot overwrite it.
            if (Jump > 0f) { _vertical = Jump; Jump = 0f; }
            _vertical += -15f * dt;
            // Normalizing a zero vector gives NaN, which Move rejects, so standing still needs its
            // own case.
            var direction = Direction.LengthSquared() > 0f ? Vector3.Normalize(Direction) : Vector3.Zero;
            controller.Move(direction * Speed * dt + new Vector3(0f, _vertical * dt, 0f));
            Positions.Add(Transform.Position);
            Grounded.Add(controller.IsGrounded);
        }
    }

    private static (World World, HeadlessHost Host, CharacterController Controller, Walker Walker) Character(
        Vector3 start, Vector3 direction, float speed = 3f, Action<World>? level = null)
    {
        // The level is built before the player exists, and the Walker is added after the
        // controller it looks up in Update. Callers may still change the controller before the
        // first step.
        var world = NewWorld();
        level?.Invoke(world);
        var obj = world.CreateObject("Player");
        obj.Transform.Position = start;
        var controller = obj.AddComponent<CharacterController>(c => { c.Radius = 0.5f; c.Height = 2f; });
        var walker = obj.AddComponent<Walker>(w => { w.Direction = direction; w.Speed = speed; });
        return (world, new HeadlessHost(world), controller, walker);
    }

    [Fact]
    public void ItFallsToTheFloorAndStandsGroundedOnIt()
    {
        var (_, host, controller, walker) = Character(new Vector3(0, 3, 0), Vector3.Zero, level: w => Floor(w));
        // Ten frames of 1/60 s drop the player roughly 0.2 m from a height of 3 m, so it must
        // still be in the air.
        host.Step(10);
        Assert.False(controller.IsGrounded);
        host.StepSeconds(2f);
        Assert.True(controller.IsGrounded);
        Assert.InRange(controller.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal("Floor", controller.GroundCollider!.Name);
        Near(Vector3.UnitY, controller.GroundNormal);
        // Checking the last 30 frames rather than the final one catches a grounded state that
        // flickers.
        Assert.True(walker.Grounded.TakeLast(30).All(g => g));
        // The walker keeps asking for a little over 2 m/s downward, but Velocity has to show the
        // motion achieved, which is close to zero on the floor.
        Assert.InRange(controller.Velocity.Y, -0.5f, 0.01f);
    }

    [Theory]
    [InlineData(0.1f, 3f, 0.5f, true)]
    [InlineData(0.3f, 3f, 0.5f, true)]
    [InlineData(0.28f, 0.5f, 0.5f, true)]   // slow enough that the round bottom rests on the edge a while
    [InlineData(0.3f, 5.335f, 0.28f, true)]
    [InlineData(0.32f, 5.335f, 0.28f, false)]
    [InlineData(0.34f, 3f, 0.5f, false)]
    [InlineData(0.6f, 3f, 0.5f, false)]
    public void ItWalksUpStepsNoHigherThanTheStepOffset(float height, float speed, float radius, bool climbs)
    {
        var (_, host, controller, _) = Character(new Vector3(0, 0, 0), Vector3.UnitX, speed, w =>
        {
            Floor(w);
            // The box is 4 wide around x = 3, so its front face is at x = 1 and its top is at the
            // given height.
            Box(w, "Step", new Vector3(3, height / 2, 0), new Vector3(4, height, 4));
        });
        controller.Radius = radius;
        // The rows are chosen around this default: 0.3 must climb and 0.32 must not. If the
        // default changed, they would no longer test the boundary.
        Assert.Equal(0.3f, controller.StepOffset);
        // Time enough for 4 m of free walking, which from x = 0 ends at x = 4, still on the box
        // that reaches to x = 5.
        host.StepSeconds(4f / speed);
        // A blocked capsule stops with its centre about one radius before the face at x = 1, so
        // near 0.5 for radius 0.5. With a step of 0.34 the curve of the bottom reaches over the
        // edge and the centre gets to about 0.53, which the upper bound allows.
        var p = controller.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 2f, $"stopped at {p}");
            Assert.InRange(p.Y, height, height + 0.05f);
            Assert.Equal("Step", controller.GroundCollider!.Name);
        }
        else
        {
            // A low step sits under the round bottom, which may overhang it.
            Assert.InRange(p.X, 0.9f - radius, 1.05f - radius);
            Assert.InRange(p.Y, 0f, 0.05f);
        }
        Assert.True(controller.IsGrounded);
    }

    [Fact]
    public void SlidingAlongAWallKeepsTheTangentPartOfTheMotion()
    {
        var (world, host, controller, _) = Character(new Vector3(0.9f, 0, 0), new Vector3(1, 0, 1), 4f, w =>
        {
            Floor(w);
            // The wall's near face is at x = 1.5, so a capsule of radius 0.5 has to stop at x =
            // 1.0, 0.1 m from where it starts.
            Box(w, "Wall", new Vector3(2, 2, 0), new Vector3(1, 4, 100));
        });
        var hits = controller.SceneObject.AddComponent<HitRecorder>();
        host.Step(30);
        var p = controller.Transform.Position;
        Assert.InRange(p.X, 0.9f, 1.0f);
        Assert.Equal(0f, controller.Velocity.X, 0.01f);
        // Speed 4 along the diagonal (1, 0, 1) splits into 4 × √0.5 ≈ 2.83 on each axis. The wall
        // takes the x part, and the z part must survive in full.
        Assert.Equal(4f * MathF.Sqrt(0.5f), controller.Velocity.Z, 0.01f);
        Assert.True((controller.CollisionFlags & CollisionFlags.Sides) != 0);

        var wallHit = hits.Hits.First(h => h.Collider.Name == "Wall");
        Near(-Vector3.UnitX, wallHit.Normal);
        // The walker always asks for some downward motion too, yet the wall hit must report a
        // level direction, while floor hits report one pointing almost straight down.
        Assert.Equal(0f, wallHit.MoveDirection.Y, 1e-4f);
        Assert.Same(controller, wallHit.Controller);
        Assert.Contains(hits.Hits, h => h.Collider.Name == "Floor" && h.MoveDirection.Y < -0.9f);
        _ = world;
    }

    /// <summary>A ramp rising along +x from the floor at x = 1: an oriented box whose top face is the slope.</summary>
    private static BoxCollider Ramp(World world, float degrees, float length = 12f)
    {
        var angle = degrees * MathEx.Deg2Rad;
        var along = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
        var normal = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
        const float buried = 4f;
        // Starts at the foot of the slope (1, 0, 0), goes up the slope by length / 2 - buried,
        // then in by half the thickness so that the top face passes through the foot. With length
        // 12 the centre lies 2 m up the slope, leaving 8 m above the floor line and 4 m below it,
        // so the ramp's lower end is hidden under the floor.
        var center = new Vector3(1, 0, 0) + along * (length / 2 - buried) - normal * 0.25f;
        return Box(world, "Ramp", center, new Vector3(length, 0.5f, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
    }

    [Theory]
    [InlineData(25f)]
    [InlineData(30f)]
    [InlineData(40f)]
    public void ItWalksUpARampWithinTheSlopeLimitSmoothly(float degrees)
    {
        var (_, host, controller, walker) = Character(Vector3.Zero, Vector3.UnitX, 3f, w =>
        {
            Floor(w);
            Ramp(w, degrees);
        });
        host.StepSeconds(1.5f);
        var p = controller.Transform.Position;
        var tan = MathF.Tan(degrees * MathEx.Deg2Rad);
        // 1.5 s at 3 m/s is 4.5 m, so climbing must not cost horizontal speed.
        Assert.InRange(p.X, 4.4f, 4.55f);
        // The round bottom touches the slope uphill of the centre.
        var expected = (p.X - 1f) * tan + 0.5f * (1f / MathF.Cos(degrees * MathEx.Deg2Rad) - 1f);
        // On a slope the sphere's centre sits radius / cos above the surface, while the feet are
        // one radius below the centre; hence the extra term. At 30° and x = 4.5 that is 3.5 ×
        // 0.577 + 0.077 ≈ 2.10.
        Assert.InRange(p.Y, expected - 0.02f, expected + 0.05f);
        // The first two frames are left out to let the controller settle on the floor.
        Assert.True(walker.Grounded.Skip(2).All(g => g), "grounded all the way up");
        for (var i = 1; i < walker.Positions.Count; i++)
        {
            var rise = walker.Positions[i].Y - walker.Positions[i - 1].Y;
            // One frame covers 3 / 60 = 0.05 m horizontally, which at 40° is a rise of about 0.042
            // m. The margins allow small corrections but not a hop or a drop.
            Assert.InRange(rise, -0.005f, 3f / 60f * tan + 0.02f);
        }
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(65f)]
    public void ItDoesNotWalkUpARampSteeperThanTheLimit(float degrees)
    {
        var (_, host, controller, _) = Character(Vector3.Zero, Vector3.UnitX, 3f, w =>
        {
            Floor(w);
            Ramp(w, degrees);
        });
        host.StepSeconds(3f);
        var p = controller.Transform.Position;
        // The ramp's foot is at x = 1, so the centre must not get past it even after 3 s of
        // pushing.
        Assert.True(p.X < 1f, $"went to {p}");
        Assert.InRange(p.Y, 0f, 0.05f);
    }

    [Fact]
    public void OnATooSteepSlopeItSlidesDown()
    {
        // At x = 2.6 the 60° face is at y ≈ 2.77 and the round bottom rests about 0.5 higher, so
        // starting at 3.5 leaves a short fall that ends well within 20 frames.
        var (_, host, controller, _) = Character(new Vector3(2.6f, 3.5f, 0), Vector3.Zero, 0f, w =>
        {
            Floor(w);
            Ramp(w, 60f);
        });
        host.Step(20);
        var onSlope = controller.Transform.Position;
        // Too steep to stand on still counts as grounded; the normal tells the cases apart, its Y
        // being cos 60° = 0.5.
        Assert.True(controller.IsGrounded);
        Assert.True(controller.GroundNormal.Y < 0.6f);
        host.StepSeconds(2f);
        var after = controller.Transform.Position;
        Assert.True(after.Y < onSlope.Y - 1f && after.X < onSlope.X, $"{onSlope} -> {after}");
    }

    [Fact]
    public void GroundedGoesOffInAJumpAndOffALedgeAndBackOnLanding()
    {
        var (_, host, controller, walker) = Character(new Vector3(0, 2, 0), Vector3.Zero, 3f, w =>
        {
            Floor(w);
            // The ledge's top is at y = 2 and its edge at x = 2, so the player starts standing on
            // it.
            Box(w, "Ledge", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        });
        host.Step(5);
        Assert.True(controller.IsGrounded);

        walker.Jump = 6f;
        host.Step(1);
        Assert.False(controller.IsGrounded);
        // A jump at 6 m/s against 15 m/s² lasts about 0.8 s, or 48 frames, well inside the limit
        // of 120.
        host.WaitUntil(() => controller.IsGrounded, 120);
        Assert.InRange(controller.Transform.Position.Y, 2f, 2.05f);

        walker.Direction = Vector3.UnitX;
        host.WaitUntil(() => !controller.IsGrounded, 120);
        // The round bottom still rests on the edge until the centre has passed it, so grounded may
        // end only beyond x = 2.
        Assert.True(controller.Transform.Position.X > 2f);
        host.WaitUntil(() => controller.IsGrounded, 120);
        Assert.InRange(controller.Transform.Position.Y, 0f, 0.05f);
    }

    /// <summary>Moves its object in the fixed step, as the level's moving objects do.</summary>
    private sealed class Mover : Component
    {
        private int _step;
        public Vector3 Velocity { get; set; }
        public int Wait { get; set; } = 5;
        public int Steps { get; set; } = 50;
        protected internal override void FixedUpdate()
        {
            _step++;
            // Moves on steps Wait + 1 to Wait + Steps. With the defaults that is steps 6 to 55: 50
            // steps of 0.02 s, or 1 s, so the total shift equals Velocity. The wait gives the
            // player time to settle first.
            if (_step <= Wait || _step > Wait + Steps) return;
            Transform.Translate(Velocity * World.Time.DeltaTime);
        }
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(true, 8f)]
    [InlineData(false, 2f)]
    [InlineData(false, 8f)]
    public void ItStandsOnARisingPlatformWithoutFallingThrough(bool moveWithGround, float speed)
    {
        BoxCollider? platform = null;
        var (_, host, controller, walker) = Character(new Vector3(0, 1.01f, 0), Vector3.Zero, 0f, w =>
        {
            Floor(w);
            platform = Box(w, "Platform", new Vector3(0, 0.8f, 0), new Vector3(4, 0.4f, 4));
            platform.SceneObject.AddComponent<Mover>(m => { m.Velocity = new Vector3(0, speed, 0); });
        });
        controller.MoveWithGround = moveWithGround;
        // About 80 fixed steps, more than the 55 the mover needs, so the platform is at rest when
        // it is checked. Its top started at 0.8 + 0.2 = 1 and has risen by speed × 1 s.
        host.StepSeconds(1.6f);
        var top = platform!.Transform.Position.Y + 0.2f;
        Assert.Equal(1f + speed, top, 0.05f);
        Assert.InRange(controller.Transform.Position.Y, top, top + 0.05f);
        Assert.True(controller.IsGrounded);
        Assert.Equal("Platform", controller.GroundCollider!.Name);
        // The end position alone would not show a player who fell through and was lifted back, so
        // the whole path is checked.
        Assert.True(walker.Positions.All(p => p.Y > 0.9f), "never dropped below the platform's start");
    }

    [Fact]
    public void ItIsCarriedByASlidingPlatformAndItsVelocityLeavesTheCarryOut()
    {
        BoxCollider? platform = null;
        var (_, host, controller, _) = Character(new Vector3(0, 1.01f, 0), Vector3.Zero, 0f, w =>
        {
            platform = Box(w, "Platform", new Vector3(0, 0.8f, 0), new Vector3(4, 0.4f, 4));
            platform.SceneObject.AddComponent<Mover>(m => { m.Velocity = new Vector3(3, 0, 0); });
        });
        // About 30 fixed steps, 5 of them waiting, carry the platform about 25 × 0.06 = 1.5 m. It
        // is still moving, so the velocity check below happens during the carry.
        host.StepSeconds(0.6f);
        Assert.InRange(platform!.Transform.Position.X, 1f, 2f);
        Assert.Equal(platform.Transform.Position.X, controller.Transform.Position.X, 0.02f);
        Assert.True(controller.IsGrounded);
        Assert.Equal(0f, controller.Velocity.X, 0.01f);
    }

    [Fact]
    public void ControllersBlockEachOtherButTriggersAndTheirOwnPartsDoNot()
    {
        var (world, host, controller, _) = Character(Vector3.Zero, Vector3.UnitX, 3f, w =>
        {
            Floor(w);
            Box(w, "Zone", new Vector3(1.5f, 1, 0), new Vector3(1, 2, 2), trigger: true);
        });
        // The hand reaches 1.1 m ahead of the player's centre, far outside the capsule, so it
        // would get in the way if a controller collided with its own children.
        controller.SceneObject.CreateChild("Hand", new Vector3(0.8f, 1f, 0f)).AddComponent<SphereCollider>(s => s.Radius = 0.3f);
        var other = world.CreateObject("Other");
        other.Transform.Position = new Vector3(3, 0, 0);
        other.AddComponent<CharacterController>();
        host.StepSeconds(2f);
        // Free walking would cover 6 m. Stopping just short of 3 - 0.5 - 0.5 = 2 means the other
        // capsule blocked it, and the trigger zone from x = 1 to 2 did not.
        Assert.InRange(controller.Transform.Position.X, 1.95f, 2.0f);
    }

    [Fact]
    public void MovesOnADisabledControllerOrWithBadMotionLogAndDoNothing()
    {
        var world = NewWorld();
        var obj = world.CreateObject("P");
        var controller = obj.AddComponent<CharacterController>();
        using var cap = EmberChase.Engine.Log.Capture();
        controller.Move(new Vector3(float.NaN, 0, 0));
        controller.Enabled = false;
        controller.Move(Vector3.UnitX);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        // One warning for the NaN motion and one for the disabled controller.
        Assert.Equal(2, cap.Lines(LogLevel.Warning).Count());
    }

    private sealed class HitRecorder : Component, IControllerHitListener
    {
        public List<ControllerHit> Hits { get; } = new();
        public void OnControllerHit(in ControllerHit hit) => Hits.Add(hit);
    }
}
