/*
 * Checks the physics world's rays, sphere casts, overlaps and sphere checks against answers worked
 * out by hand, and the geometry beneath them against brute-force sampling. The query tests build a
 * scene with PhysicsFixture and ask world.Physics directly, often without running a frame, so
 * changes to position, layer or enabled state have to show up in the next query. Several of them
 * move, disable or regroup colliders to exercise the grid that finds candidates. GeometryTests
 * needs no world and calls Geometry on WorldShape boxes.
 */
using System.Numerics;
using static EmberChase.Engine.Tests.Physics.PhysicsFixture;

namespace EmberChase.Engine.Tests.Physics;

public class QueryTests
{
    private const float Tolerance = 1e-3f;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void RayHitsAnOrientedBoxOnItsFace()
    {
        var world = NewWorld();
        var rotation = MathEx.Euler(20f, 30f, 10f);
        var center = new Vector3(3, 1, -2);
        var box = Box(world, "Box", center, new Vector3(2, 4, 6), rotation);
        // The box's local +Z face in world space. The box is 6 deep, so that face lies 3 from the
        // centre, and a ray starting 10 out along the normal travels 7.
        var normal = Vector3.Transform(Vector3.UnitZ, rotation);

        Assert.True(world.Physics.Raycast(center + normal * 10f, -normal, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(7f, hit.Distance, Tolerance);
        Near(normal, hit.Normal);
        Near(center + normal * 3f, hit.Point);
    }

    /// <summary>
    /// The points come from the circle equation. On the unit sphere x = 0.5 gives y = √(1 - 0.25) ≈
    /// 0.866. The capsule's cap is centred at y = 1.5 - 0.5 = 1, so x = 0.2 gives 1 + √(0.25 -
    /// 0.04) ≈ 1.458, and the normal is the offset from that centre divided by the radius: (0.4,
    /// 0.917). Lying down, the cap's centre is at x = 1, and x = 1.2 is again 0.2 off it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> RoundCases => new()
    {
        // shape, ray origin, ray direction, expected point, expected normal
        { "sphere", new Vector3(0.5f, 5, 0), -Vector3.UnitY, new Vector3(0.5f, 0.8660254f, 0), new Vector3(0.5f, 0.8660254f, 0) },
        { "capsule side", new Vector3(-5, 0.3f, 0), Vector3.UnitX, new Vector3(-0.5f, 0.3f, 0), -Vector3.UnitX },
        { "capsule cap", new Vector3(0.2f, 5, 0), -Vector3.UnitY, new Vector3(0.2f, 1.4582576f, 0), new Vector3(0.4f, 0.9165151f, 0) },
        { "lying capsule cap", new Vector3(1.2f, 5, 0), -Vector3.UnitY, new Vector3(1.2f, 0.4582576f, 0), new Vector3(0.4f, 0.9165151f, 0) },
    };

    [Theory]
    [MemberData(nameof(RoundCases))]
    public void RayHitsSpheresAndCapsulesWithTheSurfaceNormal(string shape, Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal)
    {
        var world = NewWorld();
        Collider target = shape switch
        {
            "sphere" => Sphere(world, "S", Vector3.Zero, 1f),
            "capsule side" or "capsule cap" => Capsule(world, "C", Vector3.Zero, 0.5f, 3f),
            _ => Capsule(world, "C", Vector3.Zero, 0.5f, 3f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)),
        };
        // The direction is deliberately three units long; the distance asserted below must still
        // be in world units, not in multiples of that length.
        Assert.True(world.Physics.Raycast(origin, direction * 3f, out var hit));
        Assert.Same(target, hit.Collider);
        Near(point, hit.Point);
        Near(normal, hit.Normal);
        Assert.Equal(Vector3.Distance(origin, point), hit.Distance, Tolerance);
    }

    [Fact]
    public void RayFindsTheNearestColliderThroughTheGridAndSkipsOneItStartsIn()
    {
        var world = NewWorld();
        Floor(world, 400f);
        var far = Box(world, "Far", new Vector3(120, 1, 0), new Vector3(2, 2, 2));
        Box(world, "Farther", new Vector3(150, 1, 0), new Vector3(2, 2, 2));
        // The ray starts inside this box, which must not count as a hit. The nearest face ahead is
        // then Far's at 120 - 1 = 119, beyond the 100 allowed in the second cast.
        var start = Box(world, "Start", new Vector3(0, 1, 0), new Vector3(2, 2, 2));

        Assert.True(world.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var hit));
        Assert.Same(far, hit.Collider);
        Assert.Equal(119f, hit.Distance, Tolerance);
        Assert.False(world.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 100f));

        // The floor is 400 wide, so it has to be found far from its centre as well.
        Assert.True(world.Physics.Raycast(new Vector3(60, 50, 7), -Vector3.UnitY, out var down));
        Assert.Equal("Floor", down.Collider.Name);
        Near(new Vector3(60, 0, 7), down.Point);
        Assert.NotSame(start, hit.Collider);
    }

    [Fact]
    public void QueriesFilterByLayerMaskAndTriggers()
    {
        var world = NewWorld();
        var trigger = Box(world, "Trigger", new Vector3(2, 0, 0), Vector3.One, trigger: true);
        var layered = Box(world, "Layer3", new Vector3(4, 0, 0), Vector3.One, layer: 3);
        var plain = Box(world, "Plain", new Vector3(6, 0, 0), Vector3.One);
        var physics = world.Physics;
        var defaultOnly = 1 << 0;

        // The unit boxes stand in a row at x = 2, 4 and 6, and each tighter filter lets the ray
        // through to the next one. Triggers count unless a query ignores them.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(trigger, hit.Collider);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, triggers: QueryTriggerInteraction.Ignore));
        Assert.Same(layered, hit.Collider);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, defaultOnly, QueryTriggerInteraction.Ignore));
        Assert.Same(plain, hit.Collider);
        // The nearest face is at x = 1.5, past the maximum distance of 1.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitX, 1f));

        // The list starts with an old entry to show that a query replaces the contents instead of
        // adding to them; otherwise the list would hold four.
        var results = new List<Collider> { plain };
        Assert.Equal(3, physics.OverlapSphere(new Vector3(4, 0, 0), 2f, results));
        Assert.Equal([trigger, layered, plain], results);
        Assert.Equal(2, physics.OverlapSphere(new Vector3(4, 0, 0), 2f, results, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal(1, physics.OverlapSphere(new Vector3(4, 0, 0), 2f, results, 1 << 3));
        Assert.Same(layered, results[0]);

        // The trigger's top is at y = 0.5, so a sphere centred at y = 1 is 0.5 away and reaches it
        // with radius 0.6.
        Assert.True(physics.CheckSphere(new Vector3(2, 1, 0), 0.6f));
        Assert.False(physics.CheckSphere(new Vector3(2, 1, 0), 0.6f, triggers: QueryTriggerInteraction.Ignore));
        // This sphere covers x = 3 to 5, where the layer 3 box is the sole collider, and the mask
        // leaves that layer out.
        Assert.False(physics.CheckSphere(new Vector3(4, 0, 0), 1f, defaultOnly, QueryTriggerInteraction.Ignore));

        // No frame runs between disabling and asking, so the change must take effect at once.
        plain.Enabled = false;
        Assert.False(physics.Raycast(new Vector3(6, 5, 0), -Vector3.UnitY));
    }

    [Fact]
    public void QueriesSeeAColliderWhereItWasMovedThisFrame()
    {
        var world = NewWorld();
        var ball = Sphere(world, "Ball", Vector3.Zero, 0.5f);
        // One frame is run with the ball at its old place first, so the queries after the move
        // would expose a stale position.
        Steps(world);
        ball.Transform.Position = new Vector3(50, 0, 50);
        Assert.False(world.Physics.CheckSphere(Vector3.Zero, 0.6f));
        // The centres are 0.8 apart and the radii add up to 0.9, so they touch.
        Assert.True(world.Physics.CheckSphere(new Vector3(50, 0.8f, 50), 0.4f));
        Assert.True(world.Physics.Raycast(new Vector3(50, 10, 50), -Vector3.UnitY, out var hit));
        Assert.Equal(9.5f, hit.Distance, Tolerance);
    }

    [Fact]
    public void SphereCastStopsWhereTheSphereTouches()
    {
        var world = NewWorld();
        var box = Box(world, "Box", Vector3.Zero, new Vector3(2, 2, 2));
        // Lies behind the start without touching the cast sphere, so a hit on it would mean that
        // the cast looked backwards.
        Sphere(world, "Behind", new Vector3(-6, 0, 0), 0.4f);

        Assert.True(world.Physics.SphereCast(new Vector3(-5, 0.5f, 0), 0.5f, Vector3.UnitX, out var hit));
        Assert.Same(box, hit.Collider);
        // Distance is how far the centre travels: from x = -5 to -1.5, half a metre before the
        // face at x = -1.
        Assert.Equal(3.5f, hit.Distance, Tolerance);
        Near(new Vector3(-1, 0.5f, 0), hit.Point);
        Near(-Vector3.UnitX, hit.Normal);

        // Over the box's top edge: it touches the edge, not the face.
        Assert.True(world.Physics.SphereCast(new Vector3(-5, 1.3f, 0), 0.5f, Vector3.UnitX, out hit));
        Near(new Vector3(-1, 1, 0), hit.Point);
        // The centre passes 0.3 above the edge, so contact comes √(0.25 - 0.09) = 0.4 before it,
        // after 3.6 of travel. At height 1.6 the gap of 0.6 exceeds the radius and the cast
        // misses.
        Assert.Equal(4f - 0.4f, hit.Distance, Tolerance);
        Assert.False(world.Physics.SphereCast(new Vector3(-5, 1.6f, 0), 0.5f, Vector3.UnitX, out _));
    }

    [Fact]
    public void BadQueryInputLogsAWarningAndHitsNothing()
    {
        var world = NewWorld();
        Floor(world);
        using var cap = EmberChase.Engine.Log.Capture();
        Assert.False(world.Physics.Raycast(Vector3.One, Vector3.Zero));
        Assert.False(world.Physics.CheckSphere(new Vector3(float.NaN, 0, 0), 1f));
        Assert.Equal(0, world.Physics.OverlapSphere(Vector3.Zero, -1f, new List<Collider>()));
        // One warning each for the zero direction, the NaN centre and the negative radius.
        Assert.Equal(3, cap.Lines(LogLevel.Warning).Count());
    }

    [Fact]
    public void ChangingTheCellSizeKeepsEveryColliderFindable()
    {
        var world = NewWorld();
        for (var i = 0; i < 20; i++) Sphere(world, $"S{i}", new Vector3(i * 7f, 0, -i * 3f), 0.5f);
        var physics = world.Physics;
        // Set after the spheres are in place, so colliders already stored under the old cell size
        // must be stored again.
        physics.CellSize = 1.5f;
        var results = new List<Collider>();
        for (var i = 0; i < 20; i++)
        {
            // Neighbouring spheres are about 7.6 apart, so exactly one can touch, and a collider
            // listed twice would also fail the count.
            Assert.Equal(1, physics.OverlapSphere(new Vector3(i * 7f, 0.4f, -i * 3f), 0.2f, results));
            Assert.Equal($"S{i}", results[0].Name);
        }
    }

    // A kept answer is only a head start: whatever happened to that collider, the answer is the
    // one a fresh search gives, and the collider kept is one that touches (or none).
    [Theory]
    [InlineData("still there", true, "A")]
    [InlineData("moved away", true, "B")]
    [InlineData("disabled", true, "B")]
    [InlineData("left the mask's layers", true, "B")]
    [InlineData("became a trigger", true, "B")]
    [InlineData("destroyed", true, "B")]
    [InlineData("gone and nothing else", false, null)]
    public void ASphereCheckThatKeepsItsLastColliderAnswersAsAFreshOne(string what, bool touches, string? kept)
    {
        var world = NewWorld();
        var physics = world.Physics;
        // A's top is at y = 0 and B's at -0.1, while the test sphere reaches down to 0.1 - 0.3 =
        // -0.2. Both touch it, so B can take over once A no longer qualifies.
        var a = Box(world, "A", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: 2);
        var b = Box(world, "B", new Vector3(0, -0.6f, 0), new Vector3(6, 1, 6), layer: 2);
        var center = new Vector3(0, 0.1f, 0);
        const int mask = 1 << 2;
        Collider? last = null;
        Assert.True(physics.CheckSphere(center, 0.3f, ref last, mask, QueryTriggerInteraction.Ignore));
        Assert.Same(a, last);

        // "still there" has no case on purpose: nothing changes and the kept collider must stay.
        switch (what)
        {
            case "moved away": a.Transform.Position = new Vector3(40, 0, 0); break;
            case "disabled": a.Enabled = false; break;
            case "left the mask's layers": a.SceneObject.Layer = 3; break;
            case "became a trigger": a.IsTrigger = true; break;
            // A frame is run after Destroy so that the removal has been carried out before the
            // queries.
            case "destroyed": world.Destroy(a.SceneObject); world.Frame(1f / 60f); break;
            case "gone and nothing else": a.Enabled = false; b.Enabled = false; break;
        }

        // The check without a kept collider gives the reference answer; the one with it must
        // agree.
        Assert.Equal(touches, physics.CheckSphere(center, 0.3f, mask, QueryTriggerInteraction.Ignore));
        Assert.Equal(touches, physics.CheckSphere(center, 0.3f, ref last, mask, QueryTriggerInteraction.Ignore));
        // When nothing touches, last must be set back to null rather than keep pointing at A.
        Assert.Equal(kept, last?.Name);
    }

    // A crowd shares cells: colliders leave from the front, middle and back of a cell's list,
    // move out and back, and every query still sees exactly the ones that are there.
    [Fact]
    public void ACrowdInOneCellLeavesAndReturnsInAnyOrder()
    {
        var world = NewWorld();
        var physics = world.Physics;
        // Centres run from x = 0.5 to 2.45, all within the query sphere of radius 1.5 around x =
        // 1.5.
        var crowd = Enumerable.Range(0, 40).Select(i => Sphere(world, "S" + i, new Vector3(0.5f + i * 0.05f, 0.5f, 0.5f), 0.2f)).ToList();
        var results = new List<Collider>();
        // A plain set that mirrors each change made to the crowd; Check compares the physics
        // answer with it.
        var expected = crowd.ToHashSet();

        void Check()
        {
            physics.OverlapSphere(new Vector3(1.5f, 0.5f, 0.5f), 1.5f, results);
            // Sorted by name on both sides, because removals may reorder a cell's list and the
            // order is not what is tested.
            Assert.Equal(expected.OrderBy(c => c.Name), results.OrderBy(c => c.Name));
            Assert.Equal(expected.Count > 0, physics.CheckSphere(new Vector3(1.5f, 0.5f, 0.5f), 1.5f));
        }

        Check();
        // Takes both ends and the middle, then their neighbours, so that removals also hit
        // positions that earlier removals have changed.
        foreach (var i in new[] { 39, 0, 20, 1, 38, 21 })
        {
            crowd[i].Enabled = false;
            expected.Remove(crowd[i]);
        }
        Check();
        crowd[0].Enabled = true;
        expected.Add(crowd[0]);
        Check();
        // Out of the cell and back: the ones that left rejoin at the end of the list.
        for (var i = 2; i < 10; i++) crowd[i].Transform.Position = new Vector3(50f, 0.5f, 0.5f);
        expected.ExceptWith(crowd.Skip(2).Take(8));
        Check();
        // The eight moved spheres lie exactly on top of each other, so whichever of them the ray
        // reports is right.
        Assert.True(physics.Raycast(new Vector3(50f, 5f, 0.5f), -Vector3.UnitY, out var hit));
        Assert.Contains(hit.Collider, crowd.Skip(2).Take(8));
        for (var i = 2; i < 10; i++) crowd[i].Transform.Position = new Vector3(0.6f, 0.5f, 0.5f);
        crowd[20].Enabled = true;
        expected.UnionWith(crowd.Skip(2).Take(8).Append(crowd[20]));
        Check();
        foreach (var c in crowd) c.Enabled = false;
        expected.Clear();
        Check();
        // Also proves that nothing was left behind at the place the eight had visited.
        Assert.False(physics.Raycast(new Vector3(50f, 5f, 0.5f), -Vector3.UnitY));
    }
}

public class GeometryTests
{
    [Fact]
    public void SegmentToBoxGapMatchesADenseSampling()
    {
        // The fixed seed gives the same 300 cases on each run, so a failure can be repeated.
        var random = new Random(7);
        float R() => (float)(random.NextDouble() * 6 - 3);
        for (var n = 0; n < 300; n++)
        {
            var rotation = Quaternion.Normalize(new Quaternion(R(), R(), R(), R()));
            // The last argument holds half extents, here between 0.2 and 1.1. Centres stay within
            // 0.9 per axis while segment ends reach 3, which mixes hits with misses.
            var box = WorldShape.Box(new Vector3(R(), R(), R()) * 0.3f,
                Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation),
                new Vector3(0.2f + MathF.Abs(R()) * 0.3f, 0.2f + MathF.Abs(R()) * 0.3f, 0.2f + MathF.Abs(R()) * 0.3f));
            var a = new Vector3(R(), R(), R());
            var b = new Vector3(R(), R(), R());
            var gap = Geometry.Gap(a, b, 0f, box, out _, out var point);

            var sampled = float.MaxValue;
            // The segment is at most about 10.4 long, so samples are at most 0.0026 apart and the
            // true nearest point is within 0.0013 of one.
            for (var i = 0; i <= 4000; i++)
            {
                var p = Vector3.Lerp(a, b, i / 4000f);
                sampled = MathF.Min(sampled, Vector3.Distance(p, Geometry.ClosestPoint(box, p)));
            }
            // Sampling can only overestimate the smallest distance. The gap may therefore be up to
            // 2e-3 below the sampled value but above it just by rounding. When the segment touches
            // the box, the gap only needs to be near zero or less, and the point is not checked.
            if (sampled > 1e-3f)
            {
                Assert.InRange(gap, sampled - 2e-3f, sampled + 1e-4f);
                Assert.True(Vector3.Distance(point, Geometry.ClosestPoint(box, point)) < 1e-3f, "the point lies on the box");
            }
            else Assert.True(gap < 2e-3f, $"case {n}: sampled {sampled}, gap {gap}");
        }
    }

    [Theory]
    [InlineData(0f, 2.05f, false)]
    [InlineData(0f, 1.95f, true)]
    [InlineData(45f, 2.3f, true)]   // a corner reaches out to 1 + 1.414
    [InlineData(45f, 2.45f, false)]
    public void OrientedBoxesOverlapByTheirSeparatingAxes(float yawDegrees, float distance, bool overlap)
    {
        // Half extents of 1 make both boxes 2 wide, so unrotated they meet at a distance of
        // exactly 2; the first two rows lie 0.05 to either side.
        var a = WorldShape.Box(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.One);
        var q = MathEx.YawRotation(yawDegrees);
        // A yaw turns about Y, so the up axis stays the same and just the other two are rotated.
        var b = WorldShape.Box(new Vector3(distance, 0, 0), Vector3.Transform(Vector3.UnitX, q), Vector3.UnitY,
            Vector3.Transform(Vector3.UnitZ, q), Vector3.One);
        Assert.Equal(overlap, Geometry.Overlap(a, b));
    }
}
