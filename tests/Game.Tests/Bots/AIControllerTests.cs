/*
 * Steers single bots through a BotWorld and checks their speed, movement and choice of target. A
 * test places the bot, steps once so that it starts up, raises the static round events by hand,
 * and steps again to let the bot react. Movement waits for RaiseLevelStarted, and flags such as
 * _isPlayerTagged change inside the event call, while speed and targets are checked after a
 * further frame. The constructor resets the statics because those events are not tied to one
 * test's world.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Bots;

[Collection("GameStatics")]
public sealed class AIControllerTests
{
    public AIControllerTests() => GameStatics.ResetAll();

    private static NavMeshAgent Agent(AIController bot) => bot._navigationAgent!;

    /// <summary>
    /// Speed is 3.5 + 4 x t, where t is factor x percentage clamped to 0..1. At 50 percent, factor
    /// 0.013 gives t = 0.65 and speed 6.1, and 0.005 gives 0.25 and 4.5. At 200 percent, 0.012
    /// gives 2.4, which is cut to 1 and speed 7.5.
    /// </summary>
    [Theory]
    // Untagged: 0.013, or 0.005 once the player is tagged, frenzy or not.
    [InlineData(false, false, false, 50f, 0.013f)]
    [InlineData(false, false, true, 50f, 0.013f)]
    [InlineData(false, true, false, 50f, 0.005f)]
    [InlineData(false, true, true, 50f, 0.005f)]
    // Tagged: 0.012, or 0.007 once the player is tagged until the frenzy starts.
    [InlineData(true, false, false, 50f, 0.012f)]
    [InlineData(true, false, true, 50f, 0.012f)]
    [InlineData(true, true, false, 50f, 0.007f)]
    [InlineData(true, true, true, 50f, 0.012f)]
    // Clamped to the range: never above the maximum, never below the configured speed.
    [InlineData(true, false, false, 200f, 0.012f)]
    [InlineData(false, true, false, 250f, 0.005f)]
    [InlineData(false, false, false, -20f, 0.013f)]
    // Difficulty 0, or no difficulty manager at all: the agent's configured speed.
    [InlineData(false, false, false, 0f, 0.013f)]
    [InlineData(true, true, true, null, 0.012f)]
    public void SpeedFollowsTheFactorTableWithinTheConfiguredRange(bool botTagged, bool playerTagged, bool frenzy, float? percentage, float factor)
    {
        var world = new BotWorld();
        // The manager has to exist before RaiseLevelStarted, since its percentage takes effect at
        // the round start; for null none is created.
        if (percentage is { } p) world.Difficulty(p);
        var bot = world.Bot(new Vector3(0f, 0f, -5f), botTagged);
        world.Host.Step();
        GameEvents.RaiseLevelStarted();
        if (playerTagged) PlayerEvents.RaisePlayerGotTagged();
        if (frenzy) GameplayEvents.RaiseLastTenSeconds();
        world.Host.Step();

        var t = Math.Clamp(factor * (percentage ?? 0f), 0f, 1f);
        var speed = BotWorld.MinSpeed + (BotWorld.MaxSpeed - BotWorld.MinSpeed) * t;
        Assert.Equal(speed, Agent(bot).Speed, 4);
        // Acceleration grows in the same ratio as speed: at 6.1 it is 6.1 x 8 / 3.5, about 13.9.
        Assert.Equal(speed * BotWorld.Acceleration / BotWorld.MinSpeed, Agent(bot).Acceleration, 4);
        Assert.True(Agent(bot).Speed <= BotWorld.MaxSpeed);
    }

    [Fact]
    public void RoundEventsDriveMovementFrenzyAndThePlayerTaggedFlag()
    {
        var world = new BotWorld();
        // The player made the tagger in the menu, before this bot existed, does not count.
        PlayerEvents.RaisePlayerGotTagged();
        var bot = world.Bot(new Vector3(0f, 0f, -5f));
        var agent = Agent(bot);
        world.Host.Step();
        Assert.False(bot._isPlayerTagged);
        Assert.False(agent.UpdatePosition);
        var start = bot.Transform.Position;
        world.Host.Step(20);
        Assert.Equal(start, bot.Transform.Position);

        GameEvents.RaiseLevelStarted();
        // No frame runs between the events and these checks, so the handlers must act at once.
        Assert.True(agent.UpdatePosition);
        Assert.False(agent.IsStopped);
        PlayerEvents.RaisePlayerGotTagged();
        GameplayEvents.RaiseLastTenSeconds();
        Assert.True(bot._isPlayerTagged);
        Assert.True(bot._isInFrenzyMode);
        world.Host.Step(20);
        Assert.NotEqual(start, bot.Transform.Position);

        GameEvents.RaiseLevelFinished();
        Assert.True(agent.IsStopped);
        Assert.False(bot._isInFrenzyMode);

        // Disabled, it hears nothing; enabled again, the player counts as untagged and it stands.
        bot.Enabled = false;
        GameplayEvents.RaiseLastTenSeconds();
        Assert.False(bot._isInFrenzyMode);
        // Disabling must take the jump handler off the agent, and enabling must put one back.
        Assert.Null(agent.OffMeshLinkHandler);
        bot.Enabled = true;
        Assert.False(bot._isPlayerTagged);
        Assert.False(agent.UpdatePosition);
        Assert.NotNull(agent.OffMeshLinkHandler);
    }

    [Fact]
    public void AnUntaggedBotRoamsFromWaypointToWaypoint()
    {
        var world = new BotWorld(null, new Vector3(0f, 0f, 10f), new Vector3(10f, 0f, 10f));
        var bot = world.Bot(new Vector3(0f, 0f, -5f));
        world.Host.Step();
        Assert.Contains(bot._currentTarget, world.Level._aiWaypoints);

        // The marker is no waypoint and lies 3 units ahead, so the later switch to a waypoint is
        // easy to tell from the target given here.
        var marker = world.World.CreateObject("Marker");
        marker.Transform.Position = new Vector3(0f, 0f, -2f);
        bot.currentTarget = marker.Transform;
        GameEvents.RaiseLevelStarted();
        world.Host.Step();
        Assert.Same(marker.Transform, bot._currentTarget);

        // Within 1.0 of its destination it takes a new waypoint (and heads for it).
        world.Host.WaitUntil(() => bot._currentTarget != marker.Transform, 200);
        // One frame covers 0.07 units at speed 3.5, so 1.1 leaves room for a step around the 1.0
        // limit.
        Assert.True(Vector3.Distance(bot.Transform.Position, marker.Transform.Position) < 1.1f);
        Assert.Contains(bot._currentTarget, world.Level._aiWaypoints);
    }

    [Fact]
    public void ABotThatStartsTaggedKeepsTheSpawnersTarget()
    {
        var world = new BotWorld();
        var prey = world.Entity("Prey", new Vector3(5f, 0f, 0f));
        var bot = world.Bot(Vector3.Zero, tagged: true);
        // Set before the first frame, in which an untagged bot picks a waypoint; a tagged one must
        // leave this target alone.
        bot.currentTarget = prey.Transform;
        world.Host.Step();
        GameEvents.RaiseLevelStarted();
        world.Host.Step(5);

        Assert.Same(prey.Transform, bot._currentTarget);
    }

    [Theory]
    // Player untagged, or the frenzy on: the nearest free entity; else the farthest.
    [InlineData(false, false, "Near")]
    [InlineData(false, true, "Near")]
    [InlineData(true, false, "Far")]
    [InlineData(true, true, "Near")]
    public void ATaggedBotWhoseTargetGotTaggedPicksAnotherAndHeadsForItNextFrame(bool playerTagged, bool frenzy, string expected)
    {
        var world = new BotWorld();
        // Seen from the origin, Near is 3 away, Old 6 and Far 7, so nearest and farthest stay
        // distinct although the bot has moved a little towards Old.
        var near = world.Entity("Near", new Vector3(3f, 0f, 0f));
        var far = world.Entity("Far", new Vector3(-7f, 0f, 0f));
        var old = world.Entity("Old", new Vector3(0f, 0f, -6f));
        world.Level.tagBehaviours.AddRange([old, near, far]);
        old.isAlreadyAssignedAsTarget = true;
        var bot = world.Bot(Vector3.Zero, tagged: true);
        bot.currentTarget = old.Transform;
        world.Host.Step();
        GameEvents.RaiseLevelStarted();
        if (playerTagged) PlayerEvents.RaisePlayerGotTagged();
        if (frenzy) GameplayEvents.RaiseLastTenSeconds();
        world.Host.Step();
        // While Old is untagged the bot keeps it, whatever the events said, so the switch below
        // comes from the tag alone.
        Assert.Same(old.Transform, bot._currentTarget);

        old.IsTagged = true;
        world.Host.Step();
        Assert.Equal(expected, bot._currentTarget!.Name);
        Assert.True(Vector3.Distance(Agent(bot).Destination, old.Transform.Position) < 0.01f, "the new target counts from the next frame");
        world.Host.Step();
        Assert.True(Vector3.Distance(Agent(bot).Destination, bot._currentTarget.Position) < 0.01f);
    }

    [Fact]
    public void ATaggedBotSentToAWaypointWaitsAtTheSharedOne()
    {
        var world = new BotWorld(null, new Vector3(0f, 0f, 10f), new Vector3(10f, 0f, 10f));
        var bot = world.Bot(Vector3.Zero, tagged: true);
        // Waypoint 1 is given so that ending on waypoint 0, the shared one, proves a change.
        bot.currentTarget = world.Level._aiWaypoints[1];
        world.Host.Step();
        GameEvents.RaiseLevelStarted();
        world.Host.Step();

        Assert.Same(world.Level._aiWaypoints[0], bot._currentTarget);
    }
}
