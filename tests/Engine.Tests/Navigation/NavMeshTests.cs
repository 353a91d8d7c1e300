/*
 * Checks the mesh itself, without a world or agents: NavMesh.Build turns a description of floors,
 * blocks, ramps, obstacles and links into walkable ground, and SamplePosition and CalculatePath
 * query it. Walkable ground ends one agent radius short of edges and obstacles, which is where
 * many of the expected numbers come from. CalculatePath writes into a NavPath owned by the caller
 * and returns Complete, Partial when the path ends short of the goal, or Invalid when an end finds
 * no ground.
 */
using System.Numerics;
using static EmberChase.Engine.Tests.Navigation.NavFixtures;

namespace EmberChase.Engine.Tests.Navigation;

public class NavMeshTests
{
    [Fact]
    public void PathGoesAroundAnObstacleAtTheAgentRadius()
    {
        var mesh = NavMesh.Build(FloorWithPillar());
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new Vector3(-8f, 0f, 0f), new Vector3(8f, 0f, 0f), path));

        // Start, two turns at the pillar and the end.
        Assert.True(path.CornerCount >= 4, "a straight line would run through the pillar");
        // Checks points along the segments as well, since two good corners can still have a line
        // between them that cuts the pillar.
        foreach (var p in Along(path))
            Assert.True(DistanceToBox(p, Vector2.Zero, new Vector2(2f, 2f)) >= Radius - 1e-3f, $"{p} is inside the shrunk margin");
        // Hugging the shrunk pillar: 2 x sqrt(5.5^2 + 2.5^2) + 5.
        Assert.InRange(path.Length, 17.0f, 17.2f);
        Assert.Equal(new Vector3(8f, 0f, 0f), path.End);
    }

    [Theory]
    [InlineData(2.2f, 0f, 2.5f, 0f)]     // beside the pillar: pushed out to the radius
    [InlineData(9.8f, 3f, 9.5f, 3f)]     // at the floor's edge: pulled in by the radius
    [InlineData(10.8f, 3f, 9.5f, 3f)]    // off the floor, within the search box
    [InlineData(-3f, -3f, -3f, -3f)]     // already walkable: unchanged
    public void PointsSnapToTheNearestWalkablePoint(float x, float z, float ex, float ez)
    {
        var mesh = NavMesh.Build(FloorWithPillar());

        // The query starts 0.5 m above the floor, so the hit must also come down to height 0.
        Assert.True(mesh.SamplePosition(new Vector3(x, 0.5f, z), NavMesh.DefaultExtents, out var hit));

        Assert.Equal(ex, hit.Position.X, 3);
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.Equal(ez, hit.Position.Z, 3);
    }

    [Fact]
    public void PathEndsAreSnappedAndAnEndBeyondTheSearchBoxGivesNoPath()
    {
        var mesh = NavMesh.Build(FloorWithPillar());
        var path = new NavPath();

        // Both ends lie off the floor, 1.5 m past its walkable edge at 9.5, and the start is 1 m
        // too high as well. Both are still within the search box.
        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new Vector3(-11f, 1f, -5f), new Vector3(-5f, 0f, 11f), path));
        Assert.Equal(new Vector3(-9.5f, 0f, -5f), path.Start);
        Assert.Equal(new Vector3(-5f, 0f, 9.5f), path.End);

        // Too far to the side here and too high in the next query. Neither end finds ground, which
        // makes the result Invalid rather than Partial.
        Assert.Equal(NavPathStatus.Invalid, mesh.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(20f, 0f, 0f), path));
        Assert.Equal(NavPathStatus.Invalid, mesh.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(-5f, 8f, 0f), path));
        // The path held corners from the first query; a failed one has to empty it.
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void PathClimbsARampToARaisedPlatform()
    {
        var mesh = NavMesh.Build(RampToPlatform());
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new Vector3(8f, 0f, -10f), new Vector3(0f, 1.5f, 8f), path));

        Assert.Equal(1.5f, path.End.Y, 3);
        // The only way up is the ramp: the path crosses its foot within the ramp's shrunk width.
        var points = Along(path).ToList();
        // The path starts at z = -10, so the first point at or past -3 is where it steps onto the
        // ramp. The ramp's half width of 1.5 less the radius leaves x from -1 to 1.
        var foot = points.First(p => p.Z >= -3f);
        Assert.InRange(foot.X, -1f - 1e-3f, 1f + 1e-3f);
        foreach (var c in path.Corners)
        {
            // The box is 1 cm to the side but 3 m up and down, so it finds the ground at the
            // corner itself, whatever its height.
            Assert.True(mesh.SamplePosition(c, new Vector3(0.01f, 3f, 0.01f), out var ground));
            Assert.Equal(ground.Position.Y, c.Y, 3);
        }
    }

    [Theory]
    [InlineData(0.3f, 0.4f, 45f, NavPathStatus.Complete)]   // a step up
    [InlineData(0.6f, 0.4f, 45f, NavPathStatus.Partial)]    // a ledge too high to step
    [InlineData(0.6f, 0.7f, 45f, NavPathStatus.Complete)]   // the same ledge for a longer stride
    public void TouchingSurfacesConnectWithinTheStepHeight(float ledge, float step, float slope, NavPathStatus expected)
    {
        // The block's centre and half height are both half the ledge, so it stands on the floor
        // and its top is at the ledge height, where the path is to end.
        var input = new NavMeshBuildInput { AgentRadius = Radius, StepHeight = step, SlopeLimit = slope }
            .AddFlat(Vector3.Zero, new Vector2(10f, 10f))
            .AddBlock(new Vector3(5f, ledge * 0.5f, 0f), new Vector3(2f, ledge * 0.5f, 2f));
        var mesh = NavMesh.Build(input);
        var path = new NavPath();

        Assert.Equal(expected, mesh.CalculatePath(new Vector3(-8f, 0f, 0f), new Vector3(5f, ledge, 0f), path));
    }

    [Fact]
    public void ARampSteeperThanTheSlopeLimitIsNotWalkable()
    {
        using var log = Log.Capture();
        // The ramp rises 1.5 m over 8 m, about 10.6 degrees: fine for the fixture's default of 45,
        // too steep for 5. Without it the platform is cut off and the path is Partial.
        var mesh = NavMesh.Build(RampToPlatform(slopeLimit: 5f));
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Partial, mesh.CalculatePath(new Vector3(8f, 0f, -10f), new Vector3(0f, 1.5f, 8f), path));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("over the 5 degree limit"));
    }

    [Fact]
    public void UnreachableGoalGivesAPartialPathToTheNearestReachablePoint()
    {
        var mesh = NavMesh.Build(FloorAndIsland());
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Partial, mesh.CalculatePath(new Vector3(-4f, 0f, 1f), new Vector3(10f, 2f, 0.5f), path));

        // The floor's shrunk edge nearest the island.
        Assert.Equal(4.5f, path.End.X, 3);
        // Keeps the goal's z, as the nearest point on a straight edge lies square across from it.
        Assert.Equal(0.5f, path.End.Z, 3);
        Assert.Equal(path.End, path.Corners[^1]);
    }

    [Fact]
    public void PathOverAGapTakesTheLinkAndMarksWhereItStarts()
    {
        var mesh = NavMesh.Build(GapWithLink());
        var link = Assert.Single(mesh.Links);
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new Vector3(-6f, 0f, 1f), new Vector3(6f, 0f, -1f), path));

        var corners = path.Corners.ToArray();
        // FindIndex gives -1 when no corner matches, so at > 0 rules out a missing link as well as
        // one at the very start of the path.
        var at = Array.FindIndex(corners, c => Vector3.Distance(c, link.Start) < 1e-3f);
        Assert.True(at > 0 && path.CornerStartsLink(at));
        Assert.Equal(link.End, corners[at + 1]);
        // The link was added at x = -2 and 2, on the pads' edges; its ends were moved to the
        // walkable ground half a metre further in.
        Assert.Equal(new Vector3(-2.5f, 0f, 0f), link.Start);
        Assert.Equal(new Vector3(2.5f, 0f, 0f), link.End);

        // Back the other way over the same (two-way) link; without it the pads are apart.
        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new Vector3(6f, 0f, 0f), new Vector3(-6f, 0f, 0f), path));
        Assert.Equal(NavPathStatus.Partial, NavMesh.Build(GapWithLink(withLink: false)).CalculatePath(new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 0f), path));
    }

    [Fact]
    public void OneWayLinkIsNotTakenBackwards()
    {
        var input = GapWithLink(withLink: false).AddLink(new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f), bidirectional: false);
        var mesh = NavMesh.Build(input);
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 0f), path));
        // The same two points swapped: the far pad cannot be reached, so the path ends on the near
        // one.
        Assert.Equal(NavPathStatus.Partial, mesh.CalculatePath(new Vector3(6f, 0f, 0f), new Vector3(-6f, 0f, 0f), path));
    }

    [Fact]
    public void BadInputIsLoggedAndLeftOut()
    {
        // Opened before the input is filled, so a warning counts whether it is logged while adding
        // or while building.
        using var log = Log.Capture();
        var input = FloorWithPillar();
        input.AddSurface(new WalkableSurface(new Vector2(float.NaN, 0f), new Vector2(1f, 1f), 0f, 0f, 0f));
        input.AddFlat(new Vector3(30f, 0f, 0f), new Vector2(-1f, 2f));
        input.AddObstacle(new Vector3(5f, 0f, 5f), new Vector3(0f, 1f, 1f));
        input.AddLink(new Vector3(-5f, 0f, 0f), new Vector3(50f, 0f, 0f));
        input.AgentRadius = float.NaN;

        var mesh = NavMesh.Build(input);

        // One for each bad entry: the NaN surface, the negative size, the obstacle without width,
        // the link that ends far off the floor and the NaN radius.
        Assert.Equal(5, log.Lines(LogLevel.Warning).Count());
        Assert.Empty(mesh.Links);
        Assert.Equal(0.5f, mesh.AgentRadius);
        // The good floor and pillar must survive the bad entries around them.
        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new Vector3(-8f, 0f, 0f), new Vector3(8f, 0f, 0f), new NavPath()));
    }

    [Fact]
    public void OverlappingSurfacesAreWalkedOnTheHigherOne()
    {
        // A 10 cm mat lying on the floor: the floor under it gives way to the mat, and the two connect.
        var input = new NavMeshBuildInput { AgentRadius = Radius }
            .AddFlat(Vector3.Zero, new Vector2(10f, 10f))
            .AddFlat(new Vector3(0f, 0.1f, 0f), new Vector2(3f, 3f));
        var mesh = NavMesh.Build(input);
        var path = new NavPath();

        Assert.True(mesh.SamplePosition(new Vector3(0f, 0f, 0f), NavMesh.DefaultExtents, out var hit));
        // The query is at floor height, yet the hit is on the mat, 10 cm up.
        Assert.Equal(0.1f, hit.Position.Y, 4);
        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new Vector3(-8f, 0f, 0f), new Vector3(8f, 0f, 0f), path));
        // Climbing 10 cm and coming down again adds next to nothing to 16 m, while a way around
        // the 6 m wide mat would be over 17 m.
        Assert.InRange(path.Length, 16f - 1e-3f, 16.01f); // straight over the mat
    }
}
