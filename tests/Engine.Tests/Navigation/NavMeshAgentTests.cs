/*
 * Walks agents over the small levels of NavFixtures and checks where they go, how they stop and
 * who moves the transform. A test builds a world around a mesh, adds agents, gives them
 * destinations and steps the headless host, then compares positions, velocity and remaining
 * distance. The first class covers the agent's own behaviour, including links, crowds and manual
 * turning. The second covers what the navigation system does when meshes, settings or the set of
 * active agents change.
 */
using System.Collections;
using System.Numerics;
using static EmberChase.Engine.Tests.Navigation.NavFixtures;

namespace EmberChase.Engine.Tests.Navigation;

/// <summary>
/// Frame limits count 60 frames to the second, so 1200 frames are 20 s. Distances are mostly
/// compared on the ground plane through Flat, which ignores height.
/// </summary>
public class NavMeshAgentTests
{
    [Fact]
    public void AgentWalksAroundThePillarWithItsRemainingDistanceFallingToZero()
    {
        var (world, host) = WorldWith(FloorWithPillar());
        var agent = Agent(world, new Vector3(-8f, 0f, 0f));
        var goal = new Vector3(8f, 0f, 0f);
        host.Step();

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.InRange(agent.RemainingDistance, 17.0f, 17.2f);

        var last = agent.RemainingDistance;
        var frames = 0;
        // The frame limit keeps an agent that never arrives from hanging the test; the checks
        // after the loop then fail instead.
        while (agent.RemainingDistance > 0f && frames++ < 1200)
        {
            host.Step();
            Assert.True(agent.RemainingDistance <= last + 1e-3f, $"remaining distance rose to {agent.RemainingDistance} from {last}");
            last = agent.RemainingDistance;
            // The body's centre must stay one radius from the pillar; 1 cm is left for rounding.
            Assert.True(DistanceToBox(agent.Transform.Position, Vector2.Zero, new Vector2(2f, 2f)) >= Radius - 0.01f);
        }
        // Ten more frames show that the agent stays at the goal instead of overshooting. They are
        // not added to frames, so the timing check below is unaffected.
        host.Step(10);

        Assert.True(Flat(agent.Transform.Position, goal) < 0.01f, $"stopped at {agent.Transform.Position}");
        Assert.Equal(0f, agent.RemainingDistance, 3);
        Assert.True(agent.Velocity.Length() < 1e-3f);
        Assert.True(agent.Transform.Forward.X > 0.5f, "faces the way it walked");
        // At 3.5 m/s, accelerating and braking at 8 m/s^2: about 5 s for 17 m.
        Assert.InRange(frames / 60f, 4.8f, 6f);
    }

    [Fact]
    public void AgentKeepsToTheRampSurfaceOnItsWayUp()
    {
        var (world, host) = WorldWith(RampToPlatform());
        var agent = Agent(world, new Vector3(0f, 0f, -10f));
        host.Step();
        Assert.True(agent.SetDestination(new Vector3(0f, 1.5f, 8f)));

        var onRamp = 0;
        // The height is checked inside the wait condition, so it is tested on the frames of the
        // climb and not just at the end.
        host.WaitUntil(() =>
        {
            var p = agent.Transform.Position;
            // Stays 10 cm inside both ends of the ramp, where RampHeight holds; at z = 1 it gives
            // 1.5 x 4 / 8 = 0.75.
            if (p.Z > -2.9f && p.Z < 4.9f && MathF.Abs(p.X) < 1f)
            {
                onRamp++;
                Assert.Equal(RampHeight(p.Z), p.Y, 3);
            }
            return agent.RemainingDistance == 0f;
        }, 1200);

        // Guards against the height check never having run. About 7.8 m at 3.5 m/s takes some 130
        // frames.
        Assert.True(onRamp > 60);
        Assert.Equal(1.5f, agent.Transform.Position.Y, 3);
        Assert.True(Flat(agent.Transform.Position, new Vector3(0f, 0f, 8f)) < 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void AgentStopsAtItsStoppingDistance(float stopping)
    {
        var (world, host) = WorldWith(FloorWithPillar());
        var agent = Agent(world, new Vector3(-8f, 0f, -8f), a => a.StoppingDistance = stopping);
        // The line z = -8 passes clear of the pillar, so the path is straight and its remaining
        // length equals the ground distance to the goal.
        var goal = new Vector3(8f, 0f, -8f);
        host.Step();
        agent.SetDestination(goal);

        host.StepSeconds(8f);

        // The remaining distance is measured to the goal, not to the stopping point: an agent told
        // to stop 2 m short still reports 2, and it keeps its path.
        Assert.Equal(stopping, agent.RemainingDistance, 2);
        Assert.Equal(stopping, Flat(agent.Transform.Position, goal), 2);
        Assert.True(agent.Velocity.Length() < 1e-3f);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void StoppedAgentBrakesAndStandsOnItsPathUntilReleased()
    {
        var (world, host) = WorldWith(FloorWithPillar());
        var agent = Agent(world, new Vector3(-8f, 0f, -8f));
        host.Step();
        agent.SetDestination(new Vector3(8f, 0f, -8f));
        host.StepSeconds(1.5f);

        agent.IsStopped = true;
        // Braking from 3.5 m/s at 8 m/s^2 takes about 0.44 s, so the first second is enough to
        // stand still and the second one shows that nothing drifts.
        host.StepSeconds(1f);
        var held = agent.Transform.Position;
        host.StepSeconds(1f);

        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.Velocity.Length() < 1e-3f);
        Assert.True(agent.HasPath);
        // The path is 16 m long from x = -8, and held.X + 8 is the part already walked.
        Assert.Equal(16f - (held.X + 8f), agent.RemainingDistance, 2);

        agent.IsStopped = false;
        host.StepSeconds(5f);
        Assert.True(Flat(agent.Transform.Position, new Vector3(8f, 0f, -8f)) < 0.01f);
    }

    [Fact]
    public void WithoutUpdatePositionTheAgentSimulatesButLeavesTheTransform()
    {
        var (world, host) = WorldWith(FloorWithPillar());
        var start = new Vector3(-8f, 0f, -8f);
        var agent = Agent(world, start, a => a.UpdatePosition = false);
        host.Step();
        agent.SetDestination(new Vector3(8f, 0f, -8f));

        host.StepSeconds(2f);

        Assert.Equal(start, agent.Transform.Position);
        // Two seconds at 3.5 m/s, less the start-up, bring the simulation about 6 m along, to x
        // near -2, while the transform stays at the start.
        Assert.True(agent.NextPosition.X > -4f, $"simulated position {agent.NextPosition}");
        Assert.True(agent.Velocity.Length() > 3f);

        // Back on, an untouched transform catches up with the simulation...
        agent.UpdatePosition = true;
        host.Step();
        Assert.Equal(agent.NextPosition, agent.Transform.Position);

        // ...while one that was moved by hand meanwhile is taken as it is.
        agent.UpdatePosition = false;
        host.StepSeconds(0.5f);
        agent.Transform.Position = new Vector3(0f, 0f, 6f);
        agent.UpdatePosition = true;
        host.Step();
        // The 10 cm of tolerance covers the walking done in the same frame, about 6 cm at full
        // speed.
        Assert.True(Flat(agent.Transform.Position, new Vector3(0f, 0f, 6f)) < 0.1f);
        // No new destination is given: the agent must find its way from the new place to the old
        // goal.
        host.StepSeconds(6f);
        Assert.True(Flat(agent.Transform.Position, new Vector3(8f, 0f, -8f)) < 0.01f);
    }

    [Fact]
    public void LinkHookGetsTheLinkAndTheAgentResumesAtItsEndWhenTheRoutineEnds()
    {
        var (world, host) = WorldWith(GapWithLink());
        var link = world.Navigation.NavMesh!.Links[0];
        var calls = new List<OffMeshLinkData>();
        var calledAt = Vector3.Zero;
        // Declared before Jump so that the routine can capture it; it is assigned before the first
        // frame, and so before the hook can run.
        NavMeshAgent agent = null!;
        IEnumerator Jump(OffMeshLinkData data)
        {
            calls.Add(data);
            calledAt = agent.Transform.Position;
            // Hands the transform to the routine. The same flag pauses the per-frame
            // SetDestination below, so no new path is asked for during the jump.
            agent.UpdatePosition = false;
            var from = agent.Transform.Position;
            for (var i = 1; i <= 30; i++)
            {
                // A straight line to the link's end plus a sine arc: at i = 15 the body is halfway
                // across and 2 m up, at i = 30 the arc is back to about zero.
                var p = Vector3.Lerp(from, data.EndPos, i / 30f) + new Vector3(0f, 2f * MathF.Sin(MathF.PI * i / 30f), 0f);
                agent.Transform.Position = p;
                // Keeps the simulated position with the body, so that the agent goes on from the
                // landing point when it takes the transform back.
                agent.NextPosition = p;
                yield return null;
            }
            // Must happen before the routine ends, or the agent would go on simulating without
            // moving its transform, and the goal would no longer be set.
            agent.UpdatePosition = true;
        }
        agent = Agent(world, new Vector3(-6f, 0f, 1f), a => a.OffMeshLinkHandler = Jump);
        var goal = new Vector3(6f, 0f, -1f);
        // Like a bot: a destination every frame while it may move.
        host.BeforeFrame += _ => { if (agent.UpdatePosition) agent.SetDestination(goal); };
        host.Step();

        host.WaitUntil(() => calls.Count > 0, 600);
        var data = Assert.Single(calls);
        Assert.Same(link, data.Link);
        Assert.Equal(link.Start, data.StartPos);
        Assert.Equal(link.End, data.EndPos);
        Assert.True(Flat(calledAt, link.Start) <= 0.1f, "the hook is called at the link's start");

        // Brings the 30-step jump to about its middle, near the 2 m peak, which the height check
        // below needs.
        host.Step(15);
        Assert.True(agent.IsOnOffMeshLink);
        Assert.Same(link, agent.CurrentOffMeshLink);
        Assert.True(agent.Transform.Position.Y > 1.5f, "the routine, not the agent, places the body mid-jump");

        host.WaitUntil(() => !agent.IsOnOffMeshLink, 100);
        Assert.True(Flat(agent.Transform.Position, link.End) < 0.1f);
        host.WaitUntil(() => agent.RemainingDistance == 0f, 600);
        Assert.True(Flat(agent.Transform.Position, goal) < 0.01f);
        // Setting the goal on the frames before and after the jump must not start the hook a
        // second time.
        Assert.Single(calls);
    }

    [Fact]
    public void ChaserGivenAMovingTargetEveryFrameCatchesUpWithoutCuttingThroughThePillar()
    {
        var (world, host) = WorldWith(FloorWithPillar());
        var runner = Agent(world, new Vector3(-3.5f, 0f, -6f), a => a.Speed = 2f, name: "Runner");
        var chaser = Agent(world, new Vector3(6f, 0f, 6f), a => a.Speed = 4f, name: "Chaser");
        // Corners of a square around the pillar. The straight line between the two starting points
        // runs through the pillar, so the chaser has to go around it.
        var laps = new[] { new Vector3(6f, 0f, -6f), new Vector3(6f, 0f, 6f), new Vector3(-6f, 0f, 6f), new Vector3(-6f, 0f, -6f) };
        var leg = 0;
        host.BeforeFrame += _ =>
        {
            if (runner.RemainingDistance < 0.5f) leg = (leg + 1) % laps.Length;
            runner.SetDestination(laps[leg]);
            chaser.SetDestination(runner.Transform.Position);
        };

        var caught = host.StepUntil(() =>
        {
            Assert.True(DistanceToBox(chaser.Transform.Position, Vector2.Zero, new Vector2(2f, 2f)) >= Radius - 0.01f);
            // Agents keep their bodies apart, so the centres cannot be expected to meet: two radii
            // make 1 m, and 0.1 m is added.
            return Flat(chaser.Transform.Position, runner.Transform.Position) < 1.1f;
        }, 20 * 60);

        Assert.True(caught, $"chaser at {chaser.Transform.Position}, runner at {runner.Transform.Position}");
    }

    [Fact]
    public void WithoutAHookTheAgentCrossesTheLinkItself()
    {
        var (world, host) = WorldWith(GapWithLink());
        var agent = Agent(world, new Vector3(6f, 0f, 0f));
        host.Step();
        // Takes the two-way link from its end to its start, from x = 2.5 to x = -2.5.
        Assert.True(agent.SetDestination(new Vector3(-6f, 0f, 2f)));

        var crossing = 0;
        host.WaitUntil(() =>
        {
            if (agent.IsOnOffMeshLink)
            {
                crossing++;
                var x = agent.Transform.Position.X;
                // The link's ends lie at x = -2.5 and 2.5, half a metre inside the pads' edges; 10
                // cm is left over for the frames at either end.
                Assert.InRange(x, -2.6f, 2.6f);
            }
            return agent.RemainingDistance == 0f;
        }, 1200);

        // 5 m at 3.5 m/s.
        Assert.InRange(crossing, 80, 90);
        Assert.True(Flat(agent.Transform.Position, new Vector3(-6f, 0f, 2f)) < 0.01f);
    }

    [Fact]
    public void UnreachableDestinationLeadsToTheNearestReachablePoint()
    {
        var (world, host) = WorldWith(FloorAndIsland());
        var agent = Agent(world, new Vector3(-4f, 0f, -3f));
        host.Step();

        // A goal that cannot be reached is still accepted; only PathStatus tells that the path
        // ends short of it.
        Assert.True(agent.SetDestination(new Vector3(10f, 2f, 1f)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        host.StepSeconds(5f);

        // The floor ends at x = 5 and the walkable part one radius before it, at 4.5. The goal's z
        // of 1 is kept, as that is the nearest point to the island.
        Assert.True(Flat(agent.Transform.Position, new Vector3(4.5f, 0f, 1f)) < 0.01f, $"{agent.Transform.Position}");
        Assert.Equal(0f, agent.RemainingDistance, 3);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void AgentsSentToOneSpotDoNotEndOnTopOfEachOther()
    {
        var positions = RunCrowd();
        for (var i = 0; i < positions.Length; i++)
        {
            Assert.True(Flat(positions[i], new Vector3(6f, 0f, 6f)) < 2f, $"agent {i} ended at {positions[i]}");
            // Starting at i + 1 compares a pair once. Centres may come 5 cm closer than two radii.
            for (var j = i + 1; j < positions.Length; j++)
                Assert.True(Flat(positions[i], positions[j]) >= 2f * Radius - 0.05f, $"agents {i} and {j} overlap");
        }
        // A second run in a fresh world must give exactly the same positions, so avoidance may not
        // depend on anything that differs between runs.
        Assert.Equal(positions, RunCrowd());
    }

    /// <summary>
    /// Runs four agents to one spot and returns their resting places in creation order, which lets
    /// two runs be compared index by index.
    /// </summary>
    private static Vector3[] RunCrowd()
    {
        var (world, host) = WorldWith(FloorWithPillar());
        var agents = new[]
        {
            Agent(world, new Vector3(-6f, 0f, -1f)), Agent(world, new Vector3(-6f, 0f, 1f)),
            Agent(world, new Vector3(-1f, 0f, -6f)), Agent(world, new Vector3(6f, 0f, -6f)),
        };
        host.Step();
        foreach (var a in agents) Assert.True(a.SetDestination(new Vector3(6f, 0f, 6f)));
        host.StepSeconds(10f);
        foreach (var a in agents) Assert.True(a.Velocity.Length() < 0.05f, $"{a.Name} still moves at {a.Velocity}");
        return agents.Select(a => a.Transform.Position).ToArray();
    }

    [Fact]
    public void TurningStepByStepEndsOnAnUnchangedRotation()
    {
        var (world, host) = WorldWith(FloorWithPillar());
        // The agent must not turn by itself here, as the test applies the rotations through
        // FinalizeMovement.
        var agent = Agent(world, new Vector3(-5f, 0f, 0f), a => a.UpdateRotation = false);
        host.Step();
        var direction = new Vector3(-1f, 0.5f, -1f);

        var turns = 0;
        while (true)
        {
            var next = agent.RotateTowards(direction, 800f / 60f);
            // Ends on exact equality: once it faces the direction, RotateTowards has to return the
            // very same rotation. Ten steps cover 133.3 degrees and the eleventh the last 1.7.
            if (next == agent.Rotation) break;
            Assert.True(MathEx.Angle(next, agent.Rotation) <= 800f / 60f + 0.01f);
            agent.FinalizeMovement(agent.Position, next);
            Assert.True(++turns < 20);
        }

        Assert.Equal(11, turns); // 135 degrees at 13.3 per step
        var forward = agent.Transform.Forward;
        Assert.Equal(-MathF.Sqrt(0.5f), forward.X, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), forward.Z, 3);
        // FinalizeMovement was given the agent's own position each time, so turning must not have
        // moved it.
        Assert.Equal(new Vector3(-5f, 0f, 0f), agent.NextPosition);
    }

    [Fact]
    public void AgentOffTheMeshRefusesDestinationsAndSaysSoOnce()
    {
        using var log = Log.Capture();
        var (world, host) = WorldWith(FloorWithPillar());
        var agent = Agent(world, new Vector3(40f, 0f, 0f), name: "Lost");
        host.Step();

        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(0f, 0f, 5f)));
        // Refused like the first, but without a second warning, which Assert.Single checks below.
        Assert.False(agent.SetDestination(new Vector3(0f, 0f, 6f)));
        host.Step(3);

        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("'Lost'") && l.Contains("not on the navigation mesh"));
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(40f, 0f, 0f), agent.Transform.Position);

        // Warping onto the mesh is enough to make the agent usable at once; no frame is stepped
        // before the next destination.
        Assert.True(agent.Warp(new Vector3(0f, 0f, 8f)));
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, -8f)));
    }
}

/// <summary>
/// Checks the effects that reach agents from outside their own movement: a replaced or missing
/// mesh, refused settings, and objects switched off or destroyed.
/// </summary>
public class NavigationSystemTests
{
    [Fact]
    public void ANewMeshKeepsTheAgentsDestinationsAndNoMeshStandsThemStill()
    {
        using var log = Log.Capture();
        var (world, host) = WorldWith(FloorWithPillar());
        var agent = Agent(world, new Vector3(-8f, 0f, -8f));
        host.Step();
        Assert.True(agent.SetDestination(new Vector3(8f, 0f, -8f)));
        host.StepSeconds(1f);

        // Swapped in mid-walk. The goal lies on the new floor as well, and the agent must reach it
        // without being sent again.
        world.Navigation.NavMesh = NavMesh.Build(RampToPlatform());
        host.StepSeconds(6f);
        Assert.True(Flat(agent.Transform.Position, new Vector3(8f, 0f, -8f)) < 0.01f);

        world.Navigation.NavMesh = null;
        var held = agent.Transform.Position;
        Assert.False(agent.SetDestination(new Vector3(0f, 0f, 0f)));
        Assert.False(agent.SetDestination(new Vector3(1f, 0f, 0f)));
        host.StepSeconds(1f);
        // Exact equality: without a mesh the agent may not even coast on the speed or path it had.
        Assert.Equal(held, agent.Transform.Position);
        Assert.False(agent.IsOnNavMesh);
        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("no navigation mesh"));
    }

    [Fact]
    public void BadAgentSettingsAreLoggedAndTheOldValuesKept()
    {
        using var log = Log.Capture();
        var (world, _) = WorldWith(FloorWithPillar());
        var agent = Agent(world, Vector3.Zero, a => a.Speed = 5f);

        agent.Speed = float.NaN;
        agent.Acceleration = -1f;

        Assert.Equal(5f, agent.Speed);
        // The test never sets a valid acceleration, so 8 is the default that the refused -1 must
        // leave in place.
        Assert.Equal(8f, agent.Acceleration);
        Assert.NotEmpty(log.Lines(LogLevel.Warning));
        Assert.False(agent.SetDestination(new Vector3(float.PositiveInfinity, 0f, 0f)));
    }

    [Fact]
    public void DisabledAgentsLeaveTheUpdateAndComeBackOnEnable()
    {
        var (world, host) = WorldWith(FloorWithPillar());
        var a = Agent(world, new Vector3(-8f, 0f, -8f));
        var b = Agent(world, new Vector3(-8f, 0f, 8f));
        host.Step();
        Assert.Equal(2, world.Navigation.AgentCount);

        b.SceneObject.SetActive(false);
        // Counted without a step in between: switching an object off takes its agent out at once.
        Assert.Equal(1, world.Navigation.AgentCount);
        Assert.False(b.HasPath);
        b.SceneObject.SetActive(true);
        Assert.True(b.SetDestination(new Vector3(8f, 0f, 8f)));
        Component.Destroy(a.SceneObject);
        host.StepSeconds(6f);

        // Only b is left. The destroyed agent is counted after frames have passed, so the test
        // does not depend on when within them it is removed.
        Assert.Equal(1, world.Navigation.AgentCount);
        Assert.True(Flat(b.Transform.Position, new Vector3(8f, 0f, 8f)) < 0.01f);
    }
}
