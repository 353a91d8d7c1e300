/*
 * Runs the real power-up templates against the player of a PlayerWorld. Place puts one out of the
 * player's reach under a parent of its own and sets its duration, and Pick then hands it the
 * player's object through OnContact, so most tests need no collision. The effects are read from
 * the manager's queue counts, the locomotion values and the particles while the host steps past
 * each expiry. Steps run slightly over the durations, such as 4.1 s for a 4 s boost, to keep the
 * checks clear of the exact frame of expiry.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Player;

/// <summary>The five power-ups on the real player: pickup, timer, expiry and the counting of overlaps.</summary>
[Collection("GameStatics")]
public sealed class PowerUpTests
{
    /// <summary>
    /// A pickup judges a contact by the object it is given, so the tests pass the one that holds
    /// the player behaviour.
    /// </summary>
    private static SceneObject PlayerTag(PlayerWorld game) => game.Controller._playerBehvaiour!.SceneObject;

    /// <summary>A power-up of <paramref name="kind"/> lasting <paramref name="seconds"/> on a place of its own.</summary>
    private static PowerUps Place(PlayerWorld game, PowerUpKind kind, float seconds, Vector3? at = null)
    {
        // The place becomes the parent of the template's root, and it is this object that a pickup
        // later announces as free. The default spot lies on the floor but far from the player at
        // the origin, so nothing touches the power-up early.
        var place = game.World.CreateObject("Place");
        place.Transform.Position = at ?? new Vector3(20f, 0f, 20f);
        var root = GameTemplates.PowerUp(kind).Instantiate(game.World, place.Transform.Position, Quaternion.Identity, place.Transform);
        var powerUp = root.GetComponentInChildren<PowerUps>()!;
        // This replaces the duration from the content and has to happen before the contact that
        // starts the timer.
        powerUp._timeToLast = seconds;
        game.Host.Step();
        return powerUp;
    }

    private static PowerUps Pick(PlayerWorld game, PowerUpKind kind, float seconds)
    {
        var p = Place(game, kind, seconds);
        p.OnContact(PlayerTag(game));
        return p;
    }

    [Fact]
    public void EachKindCarriesItsComponentAndTheDurationFromTheContent()
    {
        // Only the template's wiring is read here, so a bare world without a player is enough.
        foreach (var kind in Enum.GetValues<PowerUpKind>())
        {
            var world = new World(1);
            var root = GameTemplates.PowerUp(kind).Instantiate(world, Vector3.Zero, Quaternion.Identity);
            var p = root.GetComponentInChildren<PowerUps>()!;
            Assert.Equal(kind, p.kind);
            Assert.Equal(PlayerTuning.Shipped.DurationOf(kind), p._timeToLast);
            Assert.NotNull(p.powerUpPickVFX);
        }
    }

    [Fact]
    public void TwoSpeedBoostsThreeSecondsApartRaiseTheSpeedOnceUntilTheLastExpires()
    {
        using var game = new PlayerWorld();
        // The baseline must be read before the first pickup, while no boost has changed it.
        var normal = game.Locomotion.SprintSpeed;
        var m = game.PowerUps;
        var first = Pick(game, PowerUpKind.SpeedBoost, 10f);
        Assert.Equal(normal * m._speedBoostValueMultiplier, game.Locomotion.SprintSpeed, 4);
        Assert.True(m.speedBoostParticles!.IsPlaying);
        game.Host.StepSeconds(3f);
        Pick(game, PowerUpKind.SpeedBoost, 10f);
        // The second boost must not multiply again: the speed stays at normal times the
        // multiplier, not times its square, and only the count goes to 2.
        Assert.Equal(normal * m._speedBoostValueMultiplier, game.Locomotion.SprintSpeed, 4);
        Assert.Equal(2, m.speedBoostQueueCount);

        // That makes about 10.1 s since the first pickup, which lasted 10 s, while the second runs
        // until about 13 s.
        game.Host.StepSeconds(7.1f);
        Assert.Equal(1, m.speedBoostQueueCount);
        Assert.Equal(normal * m._speedBoostValueMultiplier, game.Locomotion.SprintSpeed, 4);
        Assert.True(first.IsDestroyed || first.SceneObject.IsDestroyed || !first._isActivated);
        game.Host.StepSeconds(3f);
        Assert.Equal(0, m.speedBoostQueueCount);
        // No tolerance is given here, so the speed has to come back to exactly the value it had
        // before the boosts.
        Assert.Equal(normal, game.Locomotion.SprintSpeed);
        Assert.False(m.speedBoostParticles.IsPlaying);
    }

    [Fact]
    public void AJumpBoostEndingFirstRestoresTheHeightThoughAHigherJumpRunsWhoseParticlesStay()
    {
        using var game = new PlayerWorld();
        var m = game.PowerUps;
        var normal = game.Locomotion.JumpHeight;
        Pick(game, PowerUpKind.JumpBoost, 4f);
        Assert.Equal(normal * m._jumpBoostMultiplier, game.Locomotion.JumpHeight, 4);
        Pick(game, PowerUpKind.HigherJumpBoost, 8f);
        // The higher jump replaces the jump boost instead of stacking on it: the height is normal
        // times the higher multiplier alone.
        Assert.Equal(normal * m._higherJumpBoostMultiplier, game.Locomotion.JumpHeight, 4);

        // After 4.1 s the jump boost is over and the height is normal at once, although the higher
        // jump has almost 4 s left. Both kinds share one particle effect, which plays until the
        // last of them ends.
        game.Host.StepSeconds(4.1f);
        Assert.Equal(normal, game.Locomotion.JumpHeight);
        Assert.True(m.jumpBoostParticles!.IsPlaying);
        game.Host.StepSeconds(4.1f);
        Assert.Equal(normal, game.Locomotion.JumpHeight);
        Assert.False(m.jumpBoostParticles.IsPlaying);
    }

    [Fact]
    public void AHigherJumpEndingFirstLeavesTheNormalHeightWhileTheJumpBoostStillRuns()
    {
        using var game = new PlayerWorld();
        var m = game.PowerUps;
        var normal = game.Locomotion.JumpHeight;
        Pick(game, PowerUpKind.JumpBoost, 8f);
        // The reverse order of expiry: the higher jump ends at about 3 s and resets the height,
        // and the jump boost that runs until 8 s does not get its own height back.
        Pick(game, PowerUpKind.HigherJumpBoost, 3f);
        game.Host.StepSeconds(3.1f);
        Assert.Equal(normal, game.Locomotion.JumpHeight);
        Assert.Equal(1, m.jumpBoostQueueCount);
        Assert.True(m.jumpBoostParticles!.IsPlaying);
        game.Host.StepSeconds(5f);
        Assert.False(m.jumpBoostParticles.IsPlaying);
    }

    [Fact]
    public void ASecondMagnetOnlyExtendsTheFirstAndTheMagnetPullsCoinsIn()
    {
        using var game = new PlayerWorld();
        var m = game.PowerUps;
        Assert.False(m.magnet!.ActiveSelf);
        Pick(game, PowerUpKind.CoinMagnet, 6f);
        var magnet = m.magnet;
        Assert.True(magnet.ActiveSelf);
        Assert.True(m.magnetModel!.ActiveSelf);
        game.Host.StepSeconds(2f);
        Pick(game, PowerUpKind.CoinMagnet, 6f);
        Assert.Same(magnet, m.magnet);
        Assert.Equal(2, m.coinMagnetQueueCount);

        // A coin within the magnet's reach flies in and is collected.
        var coins = CurrencyParameters.totalCoins;
        var place = game.World.CreateObject("Coin Place");
        // The coin lies 3 units to the side of a player who stands still, so only the magnet can
        // bring it in.
        place.Transform.Position = game.Body.Position + new Vector3(3f, 0f, 0f);
        GameTemplates.Coin.Instantiate(game.World, place.Transform.Position, Quaternion.Identity, place.Transform);
        game.Host.StepSeconds(1.5f);
        Assert.Equal(coins + 1, CurrencyParameters.totalCoins);

        // The first ends at 6 s, the second at 8 s.
        game.Host.StepSeconds(2.7f);
        // About 2 + 1.5 + 2.7 = 6.2 s have passed since the first pickup, so one magnet has run
        // out and the shared object must stay on for the other.
        Assert.Equal(1, m.coinMagnetQueueCount);
        Assert.True(magnet.ActiveSelf);
        game.Host.StepSeconds(2f);
        Assert.False(magnet.ActiveSelf);
        Assert.False(m.magnetModel.ActiveSelf);
        Assert.Equal(0, m.coinMagnetQueueCount);
    }

    [Fact]
    public void APickupGivesFeedbackShrinksAndStaysAsTheTimerThenGoes()
    {
        using var game = new PlayerWorld();
        var sounds = new List<CustomAudioTypes>();
        var haptics = new List<CustomHapticType>();
        var freed = new List<Transform>();
        // The handlers are added after the world is built, because its constructor resets the
        // game's statics.
        AudioEvents.PlaySFX += sounds.Add;
        HapticEvents.RunHaptic += haptics.Add;
        GameplayEvents.OnAnyItemPickup += freed.Add;
        var p = Place(game, PowerUpKind.JumpBoost, 2f);
        // Two steps up from the power-up: its parent is the template's root, and the parent of
        // that is the place.
        var place = p.Transform.Parent!.Parent!;
        p.OnContact(PlayerTag(game));
        Assert.Equal([CustomAudioTypes.OnCollectibleHit2], sounds);
        Assert.Equal([CustomHapticType.OnCollectibleHit], haptics);
        Assert.Equal([place], freed);
        // The collider goes off at once, so the object can't be picked again while it lives on as
        // the timer.
        Assert.False(p.GetComponent<BoxCollider>()!.Enabled);
        // After 0.6 s it has shrunk to nothing but must still exist, since its 2 s are not over;
        // the next step takes it to 2.3 s.
        game.Host.StepSeconds(0.6f);
        Assert.Equal(0f, p.Transform.LocalScale.X, 3);
        Assert.False(p.IsDestroyed);
        game.Host.StepSeconds(1.7f);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void OnlyThePlayerPicksAndAPlayerWithoutAManagerIsReported()
    {
        using var game = new PlayerWorld();
        var p = Place(game, PowerUpKind.SpeedBoost, 5f);
        var bot = game.World.CreateObject("Bot Tag");
        bot.Tag = StringManager.AIIdentifier;
        p.OnContact(bot);
        Assert.False(p._isActivated);
        // The refused contact leaves the collider on, so the player can still pick it up
        // afterwards.
        Assert.True(p.GetComponent<BoxCollider>()!.Enabled);

        // This object has the player's tag but no power-up manager, so the tag check lets it
        // through and the missing manager stops it with a logged error.
        var stranger = game.World.CreateObject("Stranger");
        stranger.Tag = StringManager.playerIdentifier;
        p.OnContact(stranger);
        Assert.False(p._isActivated);
        Assert.Contains(PowerUps.missingManagerError, game.Log.Lines(LogLevel.Error));
        Assert.Equal("NULL REFERENCE EXCEPTION\nCan't activate power up because Player doesn't have a reference to the PlayerPowerUpManager", PowerUps.missingManagerError);

        game.PowerUps.magnet = null;
        Pick(game, PowerUpKind.CoinMagnet, 1f);
        Assert.Contains("No Magnet Trigger Available", game.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void APowerUpIsPickedThroughItsTriggerWhenThePlayerRunsIntoIt()
    {
        using var game = new PlayerWorld();
        game.StartRound();
        // Input is off until the round starts, hence StartRound above. The power-up lies 4 units
        // straight ahead, and the 120 frames allowed below are 2 s at 60 frames a second.
        var p = Place(game, PowerUpKind.SpeedBoost, 5f, game.Body.Position + new Vector3(0f, 0f, 4f));
        game.Input.PressKey(Key.W);
        game.Host.WaitUntil(() => p._isActivated, 120);
        Assert.Equal(1, game.PowerUps.speedBoostQueueCount);
    }

    [Fact]
    public void EveryInvisibilityIsAnnouncedAndThePlayerStaysSeeThroughUntilTheLastEnds()
    {
        using var game = new PlayerWorld();
        var events = new List<string>();
        PlayerEvents.PlayerInvisible += () => events.Add("invisible");
        PlayerEvents.PlayerNormal += () => events.Add("normal");
        var invisibility = game.Character.GetComponent<PlayerInvisibility>()!;
        var body = game.Controller._playerBehvaiour!._playerRenderer!;
        Pick(game, PowerUpKind.Invisibility, 2f);
        game.Host.StepSeconds(1f);
        Pick(game, PowerUpKind.Invisibility, 2f);
        // The first pickup lasts from 0 to 2 s and the second from 1 to 3 s, so at 1.5 s both are
        // running.
        game.Host.StepSeconds(0.5f);
        Assert.True(invisibility.isInvisible);
        Assert.Equal(invisibility.invisibleAlpha, body.EffectiveColor.A, 2);
        game.Host.StepSeconds(0.7f);
        // At about 2.2 s the end of the first has raised the normal event, yet the player is still
        // invisible through the second. A listener can't take that event alone as proof that the
        // player can be seen.
        Assert.Equal(["invisible", "invisible", "normal"], events);
        Assert.True(invisibility.isInvisible);
        game.Host.StepSeconds(1.5f);
        Assert.Equal(["invisible", "invisible", "normal", "normal"], events);
        Assert.False(invisibility.isInvisible);
        Assert.Equal(1f, body.EffectiveColor.A, 2);
    }
}
