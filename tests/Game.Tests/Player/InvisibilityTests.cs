/*
 * Takes one round with three bots, two of them tagged, through an invisible phase and back. The
 * order matters: a tagged bot must already be chasing the player, then the invisible event has to
 * make it let go, and the normal event has to make the player eligible again. Target choice, the
 * proximity sensor and body contact are called directly, so nothing depends on the bots walking
 * anywhere.
 */
using System.Numerics;
using EmberChase.Engine;
using EmberChase.Game.Tests.Round;

namespace EmberChase.Game.Tests.Player;

/// <summary>While invisible, no bot chooses the player as a target or notices it; contact still tags.</summary>
[Collection("GameStatics")]
public sealed class InvisibilityTests
{
    [Fact]
    public void NoBotPicksOrNoticesTheInvisiblePlayerAndChasersLoseIt()
    {
        GameStatics.ResetAll();
        var round = new RoundWorld();
        var level = round.Level(RoundWorld.Data(bots: 3, tagged: 2, chasers: 1), spawnPoints: 4, waypoints: 2);
        level._playerTemplate = GameTemplates.Player;
        round.Host.Step();
        round.SearchPlayers();
        var player = level._playerBehaviour!;
        // First throws if no tagged bot is after the player, so the starting condition is checked
        // here too.
        var chaser = level._leaderBoard.First(b => b.IsTagged && b.aIController?._currentTarget == player.Transform);
        var invisibility = player.GetComponentInParent<PlayerInvisibility>()!;

        PlayerEvents.RaisePlayerInvisible();
        Assert.True(invisibility.isInvisible);
        Assert.True(level.IsHiddenFromBots(player));
        Assert.NotSame(player.Transform, chaser.aIController!._currentTarget);
        var near = player.Transform.Position;
        // The choice can be random, so several tries give a wrong pick more chances to show.
        for (var i = 0; i < 5; i++)
        {
            Assert.NotSame(player.Transform, level.AssignRandomTarget(near));
            Assert.NotSame(player.Transform, level.AssignFarTarget(near));
            Assert.NotSame(player.Transform, level.AssignRandomTarget());
        }

        // The chaser's sensor meets the player's: nothing happens.
        var sensor = chaser.proximitySensor!;
        // The sensor needs its controller before the trigger call, and the same call is repeated
        // once the player is visible.
        sensor.aIController = chaser.aIController;
        var before = chaser.aIController._currentTarget;
        sensor.OnTriggerEnter(player.proximitySensor!.GetComponent<Collider>()!);
        Assert.Same(before, chaser.aIController._currentTarget);

        // Contact still tags.
        player.OnContactBegin(chaser);
        // Only the start of the contact timer is checked; the contact is then ended before the
        // visible phase.
        Assert.True(player._startTimer);
        player.OnContactEnd(chaser);

        PlayerEvents.RaisePlayerNormal();
        Assert.False(level.IsHiddenFromBots(player));
        sensor.OnTriggerEnter(player.proximitySensor.GetComponent<Collider>()!);
        Assert.Same(player.Transform, chaser.aIController._currentTarget);
        Assert.Same(player.Transform, level.AssignRandomTarget(near));
    }
}
