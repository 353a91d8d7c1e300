/*
 * Checks how a LevelController picks targets for its chasers: in list order, by distance from a
 * position, or from the pool of untagged transforms, with the first waypoint as the last resort.
 * The Candidates helper builds a level with one player and some bots, and the tests then set
 * isAlreadyAssignedAsTarget and IsTagged by hand to steer the choice. These tests step no frames,
 * since each choice is made directly in the call.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Round;

[Collection("GameStatics")]
public sealed class TargetTests
{
    private readonly RoundWorld _round = new();

    public TargetTests() => GameStatics.ResetAll();

    /// <summary>A level whose candidates are the player P at the origin and bots at the given x positions.</summary>
    private (LevelController Level, TagBehaviour[] Entities) Candidates(params float[] botX)
    {
        // Without templates the candidate list holds just the entities added below, in the order
        // P, B0, B1 and so on.
        var level = _round.Level(RoundWorld.Data(), waypoints: 3, withTemplates: false);
        var entities = new List<TagBehaviour> { _round.Entity("P", StringManager.playerIdentifier) };
        for (var i = 0; i < botX.Length; i++) entities.Add(_round.Entity("B" + i, StringManager.AIIdentifier, new Vector3(botX[i], 0f, 0f)));
        level.tagBehaviours.AddRange(entities);
        return (level, entities.ToArray());
    }

    [Fact]
    public void SpawnPointsAndWaypointsAreCollectedInChildOrder()
    {
        var level = _round.Level(RoundWorld.Data(), spawnPoints: 3, waypoints: 3, withTemplates: false);

        Assert.Equal(["Spawn 0", "Spawn 1", "Spawn 2"], level._spawnPoints.Select(t => t.Name));
        Assert.Equal(["Waypoint 0", "Waypoint 1", "Waypoint 2"], level._aiWaypoints.Select(t => t.Name));
        // The shared waypoint is the first child on each call, whereas the random one only has to
        // belong to the list.
        Assert.All(Enumerable.Range(0, 5), _ => Assert.Same(level._aiWaypoints[0], level.GetSharedWayPoint()));
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Contains(level.GetRandomWaypoint(), level._aiWaypoints));
    }

    /// <summary>
    /// Walks through the order of fallbacks. A free entity is one not yet marked as assigned,
    /// whether or not it is tagged; handing it out marks it.
    /// </summary>
    [Fact]
    public void FreeEntitiesAreHandedOutInListOrderThenTheLastUntaggedThenTheWaypoint()
    {
        var (level, e) = Candidates(5f, 6f);

        Assert.Same(e[0].Transform, level.AssignRandomTarget());
        Assert.True(e[0].isAlreadyAssignedAsTarget);
        e[1].IsTagged = true;
        // Tagged since, but never handed out: still handed out once.
        Assert.Same(e[1].Transform, level.AssignRandomTarget());
        Assert.Same(e[2].Transform, level.AssignRandomTarget());
        // Now all three are marked. P and B1 are untagged, and B1 wins as the last of them in the
        // list.
        Assert.Same(e[2].Transform, level.AssignRandomTarget());
        e[2].IsTagged = true;
        // With B1 tagged as well, P is the last untagged entity although it was handed out first.
        Assert.Same(e[0].Transform, level.AssignRandomTarget());
        e[0].IsTagged = true;
        Assert.Same(level._aiWaypoints[0], level.AssignRandomTarget());
    }

    [Fact]
    public void AChaserAtSpawnTakesThePlayerOutOfTheFreeList()
    {
        var (level, e) = Candidates(5f);
        // A mark set from outside counts like one set by handing the entity out, so the bot comes
        // first.
        e[0].isAlreadyAssignedAsTarget = true;

        Assert.Same(e[1].Transform, level.AssignRandomTarget());
    }

    [Theory]
    // P at 0 is marked; bots at 3 and 7 from the asking position 0 are free.
    [InlineData(true, "B0", "B1")]
    // Everyone marked: the nearest and farthest untagged ones (P at 0, B1 at 7; B0 tagged).
    [InlineData(false, "P", "B1")]
    public void PositionRulesPickTheNearestOrFarthestCandidate(bool botsFree, string nearest, string farthest)
    {
        var (level, e) = Candidates(3f, 7f);
        e[0].isAlreadyAssignedAsTarget = true;
        if (!botsFree)
        {
            e[1].isAlreadyAssignedAsTarget = e[2].isAlreadyAssignedAsTarget = true;
            e[1].IsTagged = true;
        }

        // In the first row P is nearer, at distance 0, but its mark rules it out, leaving B0 at 3
        // and B1 at 7. In the second no entity is free, so marks stop counting and the tag
        // decides: P at 0 and B1 at 7.
        Assert.Equal(nearest, level.AssignRandomTarget(Vector3.Zero)!.Name);
        Assert.Equal(farthest, level.AssignFarTarget(Vector3.Zero)!.Name);
        // Candidates are not marked and the list keeps its order.
        Assert.Equal(botsFree ? [true, false, false] : [true, true, true], e.Select(b => b.isAlreadyAssignedAsTarget));
        Assert.Equal(e, level.tagBehaviours);
    }

    [Fact]
    public void WithEveryoneMarkedAndTaggedBothPositionRulesFallBackToTheWaypoint()
    {
        var (level, e) = Candidates(3f);
        foreach (var b in e) (b.isAlreadyAssignedAsTarget, b.IsTagged) = (true, true);

        Assert.Same(level._aiWaypoints[0], level.AssignRandomTarget(Vector3.One));
        Assert.Same(level._aiWaypoints[0], level.AssignFarTarget(Vector3.One));
    }

    [Fact]
    public void ALevelWithoutWaypointsGivesNoTargetAndSaysSoOnce()
    {
        var level = _round.Level(RoundWorld.Data(), waypoints: 0, withTemplates: false);
        using var log = Log.Capture();

        Assert.Null(level.GetRandomWaypoint());
        Assert.Null(level.GetSharedWayPoint());
        Assert.Null(level.AssignRandomTarget());

        // Three calls come back empty, yet only one error is logged.
        Assert.Single(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void TheTargetPoolDrawsFromTheUntaggedEntitiesThemselves()
    {
        var level = _round.Level(RoundWorld.Data(), withTemplates: false);
        var a = _round.World.CreateObject("a").Transform;
        var b = _round.World.CreateObject("b").Transform;
        level._nonTaggedEntities.AddRange([a, b]);

        // Two transforms went in and one is left after the draw, so the draw removes from the list
        // itself.
        var drawn = level.GetRandomTarget(shallRemoveTarget: true);
        Assert.Single(level._nonTaggedEntities);
        Assert.DoesNotContain(drawn, level._nonTaggedEntities);

        level.RemoveTarget(level._nonTaggedEntities[0]);
        Assert.Empty(level._nonTaggedEntities);
        // An empty pool gives null instead of throwing.
        Assert.Null(level.GetRandomTarget(shallRemoveTarget: false));
    }
}
