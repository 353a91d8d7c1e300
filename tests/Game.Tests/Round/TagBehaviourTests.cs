/*
 * Checks how a TagBehaviour passes the tag on: contact held for half a second marks the runner as
 * tagged, and the tagger's hit animation later lands the visible effects. Entities live in a
 * RoundWorld whose Host advances frames, and tests then read their fields or the event lines that
 * an EventRecorder caught. Contacts come from direct OnContactBegin and OnContactEnd calls, from
 * the _round.Tag helper, or from real trigger colliders. Tests that call the contact methods
 * themselves step the host once before the first contact.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Round;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which the shared
/// static events and game state need.
/// </summary>
[Collection("GameStatics")]
public sealed class TagBehaviourTests
{
    // 1/16 s frames keep the countdown arithmetic exact: 0.5 s is 8 frames.
    private readonly RoundWorld _round = new(frameDelta: 0.0625f);

    /// <summary>
    /// xUnit builds a new instance for each test, so no test inherits static state from the one
    /// before. The field initialiser runs first, so the RoundWorld already exists when the statics
    /// are reset.
    /// </summary>
    public TagBehaviourTests() => GameStatics.ResetAll();

    private TagBehaviour Bot(string name) => _round.Entity(name, StringManager.AIIdentifier);

    [Fact]
    public void ContactShorterThanHalfASecondDoesNothingAndTheCountdownRestarts()
    {
        var runner = Bot("Runner");
        var chaser = Bot("Chaser");
        _round.Host.Step();

        runner.OnContactBegin(chaser);
        // Seven frames are 0.4375 s, one frame short of the tag.
        _round.Host.Step(7);
        runner.OnContactEnd(chaser);
        // The countdown is back at its full 0.5, not paused at the 0.0625 that was left.
        Assert.Equal((false, false, 0.5f), (runner.IsTagged, runner._startTimer, runner._currentTime));

        runner.OnContactBegin(chaser);
        // Had the first contact's seven frames been kept, the first of these would already tag the
        // runner.
        _round.Host.Step(7);
        Assert.False(runner.IsTagged);
        _round.Host.Step(1);
        Assert.True(runner.IsTagged);
        Assert.Same(chaser, runner._tagger);
        Assert.Equal(1, chaser._playerTags);
        // Tagging also empties the contact list, so no old contact is left to act on.
        Assert.Empty(runner._hitTriggerTagBehaviours);
    }

    [Fact]
    public void TriggerContactsBetweenLayersThatMeetTagTheUntaggedEntity()
    {
        // Untagged entities meet tagged ones only.
        TagBehaviour Body(string name, float x)
        {
            // Two bodies of radius 0.5 overlap when their centres are less than 1 apart, so the x
            // positions alone decide who touches whom.
            var obj = _round.World.CreateObject(name);
            obj.Tag = StringManager.AIIdentifier;
            obj.Layer = GameLayers.Entity;
            obj.Transform.Position = new Vector3(x, 0f, 0f);
            obj.AddComponent<SphereCollider>(c => (c.IsTrigger, c.Radius) = (true, 0.5f));
            obj.AddComponent<Animator>(a => a.Controller = RoundWorld.Animations);
            obj.AddComponent<TaggerBehaviour>();
            return obj.AddComponent<TagBehaviour>();
        }
        var runner = Body("Runner", 0f);
        var bystander = Body("Bystander", 0.8f);
        var chaser = Body("Chaser", 5f);
        // The flag and the layer are set separately: the flag says who can tag, while the layer
        // decides which colliders meet.
        chaser.IsTagged = true;
        chaser.MarkAsTaggedLayer();
        // The runner and the bystander overlap at a distance of 0.8 for a full second, twice the
        // countdown. Only their common layer keeps a contact from starting.
        _round.Host.Step(16);
        Assert.False(runner.IsTagged);
        Assert.False(bystander._startTimer);

        // At -0.5 the chaser is 0.5 from the runner and 1.3 from the bystander, so it touches the
        // runner alone.
        chaser.Transform.Position = new Vector3(-0.5f, 0f, 0f);
        _round.Host.Step(4);
        chaser.Transform.Position = new Vector3(-5f, 0f, 0f);
        // One frame is enough for the separation to end the contact and restore the countdown.
        _round.Host.Step(1);
        Assert.Equal((false, false, 0.5f), (runner.IsTagged, runner._startTimer, runner._currentTime));

        chaser.Transform.Position = new Vector3(-0.5f, 0f, 0f);
        // The countdown needs eight frames; the ninth is spare.
        _round.Host.Step(9);

        Assert.True(runner.IsTagged);
        Assert.Same(chaser, runner._tagger);
        // The runner is tagged and still overlaps the bystander, but half a second has not passed
        // since.
        Assert.False(bystander.IsTagged);
    }

    [Fact]
    public void OverlappingContactsRunOneCountdownAndTheEarliestStillThereTags()
    {
        var runner = Bot("Runner");
        var (a, b, c) = (Bot("A"), Bot("B"), Bot("C"));
        _round.Host.Step();

        runner.OnContactBegin(a);
        _round.Host.Step(3);
        runner.OnContactBegin(b);
        runner.OnContactBegin(c);
        _round.Host.Step(3);
        // With A gone, B is the earliest contact still present, ahead of C.
        runner.OnContactEnd(a);
        // The second contact did not reset the countdown: two frames are left.
        _round.Host.Step(1);
        // Seven frames have passed since A touched: 3 + 3 + 1. The eighth tags, although B has
        // been in contact for only five of them.
        Assert.False(runner.IsTagged);
        _round.Host.Step(1);

        Assert.True(runner.IsTagged);
        Assert.Same(b, runner._tagger);
        Assert.Equal([0, 1, 0], new[] { a, b, c }.Select(x => x._playerTags));
    }

    [Fact]
    public void ATaggedEntityIgnoresContactsBothWays()
    {
        var tagged = Bot("Tagged");
        var other = Bot("Other");
        tagged.IsTagged = true;
        _round.Host.Step();

        tagged.OnContactBegin(other);
        tagged.OnContactEnd(other);
        // Twenty frames are 1.25 s, more than twice the countdown.
        _round.Host.Step(20);

        Assert.Empty(tagged._hitTriggerTagBehaviours);
        Assert.False(tagged._startTimer);
        Assert.Equal(0, other._playerTags);
    }

    [Fact]
    public void AfterTheLevelFinishedContactsStillResetButNobodyIsTagged()
    {
        var runner = Bot("Runner");
        var chaser = Bot("Chaser");
        _round.Host.Step();
        runner.OnContactBegin(chaser);
        _round.Host.Step(3);

        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        // Three frames had taken the countdown to 0.3125; ending the contact restores 0.5 even
        // though the level is over.
        runner.OnContactEnd(chaser);
        Assert.Equal(0.5f, runner._currentTime);

        runner.OnContactBegin(chaser);
        _round.Host.Step(20);
        Assert.False(runner.IsTagged);
        Assert.Equal(0, chaser._playerTags);
    }

    /// <summary>
    /// Follows the two stages of a tag on the player. The countdown's end raises PlayerGotTagged
    /// and changes the layer; the hit then raises OnEntityTagged, freezes the player and sets the
    /// animator flag until the stun ends.
    /// </summary>
    [Fact]
    public void ThePlayerIsToldOfTheTagAtOnceAndFrozenFromTheHitForTwoSeconds()
    {
        var player = _round.Entity("Player", StringManager.playerIdentifier);
        var chaser = Bot("Chaser");
        _round.Host.Step();
        var events = EventRecorder.SubscribeAll("PlayerGotTagged", "PlayerCanMove", "OnEntityTagged");
        bool? taggedWhenTold = null;
        // The handler reads the flag while the event is being raised, so False proves that
        // listeners are told before IsTagged changes. A null would mean that the event never came,
        // and would fail the assertion too.
        PlayerEvents.PlayerGotTagged += () => taggedWhenTold = player.IsTagged;

        player.OnContactBegin(chaser);
        _round.Host.Step(8);
        Assert.Equal(["PlayerGotTagged"], events.Lines);
        Assert.False(taggedWhenTold);
        Assert.Equal(GameLayers.PlayerTagged, player.SceneObject.Layer);
        // The tagger keeps the player as its target until the hit lands.
        Assert.Same(player, chaser.GetComponent<TaggerBehaviour>()!._taggedBehaviour);

        var hitAt = _round.WaitForHit(player);
        Assert.Equal(["PlayerGotTagged", "OnEntityTagged TagBehaviour(Chaser) TagBehaviour(Player)", "PlayerCanMove False"], events.Lines);
        Assert.True(player._EntityAnimator!.GetBool("GetTagged"));
        _round.Host.WaitUntil(() => events.Lines.Count == 4, 100);
        Assert.Equal("PlayerCanMove True", events.Lines.Last());
        // The two seconds run from the hit, not from the end of the countdown.
        Assert.Equal(2.0f, _round.World.Time.Time - hitAt, 3);
        Assert.False(player._EntityAnimator.GetBool("GetTagged"));
    }

    [Fact]
    public void TheHitFadesTheTaggedEntityIntoLavaAndBurstsItsParticles()
    {
        var level = _round.Level(RoundWorld.Data(bots: 2, tagged: 1, chasers: 0, spawnTime: 0.1f), withTemplates: true);
        _round.Host.Step();
        _round.SearchPlayers();
        var runner = level.tagBehaviours[1];
        // Single throws unless exactly one entity on the leader board is tagged, which guards the
        // set-up as well.
        var chaser = level._leaderBoard.Single(b => b.IsTagged);

        _round.Tag(chaser, runner);
        _round.Host.Step(1);
        var halfway = RoundWorld.Lava(runner);
        Assert.InRange(halfway, 0.1f, 1.0f);
        Assert.True(RoundWorld.Flaming(runner));
        Assert.True(runner.tagParticle!.IsPlaying);
        Assert.False(chaser.tagParticle!.IsPlaying);
        // After 0.7 s the fade is over and the lava value rests at 0.1.
        _round.Host.StepSeconds(0.7f);
        Assert.Equal(0.1f, RoundWorld.Lava(runner), 5);
    }

    [Fact]
    public void ThePlayerMadeTaggerAtStartFadesIntoLavaWithoutAStun()
    {
        var level = _round.Level(RoundWorld.Data(bots: 0, tagged: 0, chasers: 0));
        _round.Host.Step();
        var player = level._playerBehaviour!;
        // A resting value other than the 0.1 seen in the previous test shows that the fade ends at
        // this field and not at a constant.
        player._lavaParamValue = 0.3f;
        var events = EventRecorder.SubscribeAll("PlayerGotTagged", "PlayerCanMove", "OnEntityTagged");

        PlayerEvents.RaisePlayerStartAsTagger();
        _round.Host.Step(1);
        Assert.InRange(RoundWorld.Lava(player), 0.3f, 1.0f);
        // Three seconds outlast a two second stun, so a freeze or a release would show up among
        // the events.
        _round.Host.StepSeconds(3f);

        Assert.Equal(0.3f, RoundWorld.Lava(player), 5);
        Assert.True(RoundWorld.Flaming(player));
        Assert.False(player.tagParticle!.IsPlaying);
        Assert.Equal(["PlayerGotTagged"], events.Lines);
        Assert.Equal(1, level._currentTaggedEntities);
    }

    [Fact]
    public void AStunThatEndsAfterTheLevelDoesNotGiveControlBack()
    {
        var player = _round.Entity("Player", StringManager.playerIdentifier);
        var chaser = Bot("Chaser");
        _round.Host.Step();
        var events = EventRecorder.SubscribeAll("PlayerCanMove");
        _round.Tag(chaser, player);

        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        // The stun runs out within these 2.1 s. Its end sends False again, where a running level
        // would send True.
        _round.Host.StepSeconds(2.1f);

        Assert.Equal(["PlayerCanMove False", "PlayerCanMove False"], events.Lines);
    }

    /// <summary>
    /// The first value is the tagger's tag and the second the tagged entity's. A player who tags
    /// gets the positive haptic and sound, and a player who is tagged gets the negative pair.
    /// </summary>
    [Theory]
    [InlineData("Player", "AI", "RunHaptic OnPositiveInteraction|PlaySFX OnPositiveInteraction")]
    [InlineData("AI", "Player", "RunHaptic OnNegativeInteraction|PlaySFX OnNegativeInteraction")]
    [InlineData("AI", "AI", "")]
    public void OnlyThePlayersTagsGiveFeedback(string taggerTag, string taggedTag, string expected)
    {
        var tagger = _round.Entity("Tagger", taggerTag);
        var tagged = _round.Entity("Tagged", taggedTag);
        _round.Host.Step();
        var events = EventRecorder.SubscribeAll("RunHaptic", "PlaySFX");

        _round.Tag(tagger, tagged);

        Assert.Equal(expected, string.Join('|', events.Lines));
    }

    [Fact]
    public void ATaggerBotIsSentToTheNextFreeEntityWhenItsHitLands()
    {
        var level = _round.Level(RoundWorld.Data(), withTemplates: false);
        var tagger = _round.World.CreateObject("TaggerBot");
        var controller = tagger.AddComponent<AIController>();
        // The controller sits on the parent and the TagBehaviour on the child, so the behaviour
        // has to find its controller up the hierarchy.
        var body = tagger.CreateChild("Body");
        body.Tag = StringManager.AIIdentifier;
        body.AddComponent<Animator>(a => a.Controller = RoundWorld.Animations);
        body.AddComponent<TaggerBehaviour>();
        var taggerBehaviour = body.AddComponent<TagBehaviour>();
        var tagged = Bot("Tagged");
        var free = Bot("Free");
        level.tagBehaviours.AddRange([tagged, free]);
        // Marking this entity as assigned leaves Free as the next one that the level hands out.
        tagged.isAlreadyAssignedAsTarget = true;
        _round.Host.Step();

        Assert.Same(controller, taggerBehaviour.aIController);
        _round.Tag(taggerBehaviour, tagged);

        Assert.Same(free.Transform, controller._currentTarget);
    }

    /// <summary>
    /// The first row lacks the TaggerBehaviour and the second the Animator. Either gap means that
    /// no hit frame can be awaited, so the event comes within the countdown's eight frames, with
    /// one warning.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ATaggerWithoutItsHitAnimationLandsTheHitAtOnce(bool withTagger, bool withAnimator)
    {
        var runner = Bot("Runner");
        var chaser = _round.Entity("Chaser", StringManager.AIIdentifier, withTagger: withTagger, withAnimator: withAnimator);
        _round.Host.Step();
        using var log = Log.Capture();
        var events = EventRecorder.SubscribeAll("OnEntityTagged");

        runner.OnContactBegin(chaser);
        _round.Host.Step(8);

        Assert.Single(events.Lines);
        Assert.Single(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void AnObjectWithoutThePlayerOrAITagIsReported()
    {
        // Capture has to start before the entity is created, because creation logs the error.
        using var log = Log.Capture();

        var odd = _round.Entity("Odd", "Untagged");

        Assert.Equal([new LogRecord(LogLevel.Error, "Object hasn't been tagged with the right identifier (Player/AI)")], log.Records);
        Assert.Equal(PlayerType.Player, odd._playerType);
    }

    [Fact]
    public void TargetsTaggedBeforeTheHitFrameAllLandInOrderAndAreCounted()
    {
        var level = _round.Level(RoundWorld.Data(bots: 3, tagged: 1, chasers: 0, spawnTime: 0.1f), withTemplates: true);
        _round.Host.Step();
        _round.SearchPlayers();
        var tagger = level._leaderBoard.Single(b => b.IsTagged);
        var (a, b) = (level.tagBehaviours[1], level.tagBehaviours[2]);
        var events = EventRecorder.SubscribeAll("OnEntityTagged");
        // The level already counts its starting tagger, so the two hits are measured against this
        // baseline.
        var taggedBefore = level._currentTaggedEntities;

        // B is tagged while the hit for A is still winding up, which restarts the hit.
        a.OnContactBegin(tagger);
        _round.Host.Step(2);
        b.OnContactBegin(tagger);
        // A's countdown ends at frame 8 and B's, begun two frames later, at frame 10, which is the
        // last frame stepped here.
        _round.Host.Step(8);
        Assert.True(a.IsTagged && b.IsTagged);
        _round.WaitForHit(b);
        // The extra second would expose a target that landed twice.
        _round.Host.StepSeconds(1f);

        Assert.Equal([$"OnEntityTagged {tagger} {a}", $"OnEntityTagged {tagger} {b}"], events.Lines);
        Assert.Equal(taggedBefore + 2, level._currentTaggedEntities);
        Assert.All(new[] { a, b }, t => Assert.True(t._EntityAnimator!.GetBool("GetTagged")));
        Assert.Empty(tagger.GetComponentInParent<TaggerBehaviour>()!._pendingTargets);
    }

    [Fact]
    public void AHitFrameThatNeverComesStillLandsTheWaitingHits()
    {
        var tagger = Bot("Tagger");
        var runner = Bot("Runner");
        _round.Host.Step();
        var events = EventRecorder.SubscribeAll("OnEntityTagged");
        // The Animator is still present but does not advance. Unlike a missing one, this makes the
        // hit wait for its frame, so the runner is tagged while OnEntityTagged is held back.
        tagger.GetComponent<Animator>()!.Enabled = false;

        runner.OnContactBegin(tagger);
        _round.Host.Step(8);
        Assert.True(runner.IsTagged);
        Assert.Empty(events.Lines);
        // The waiting hit lands within 1.1 s without any animation frame.
        _round.Host.StepSeconds(1.1f);

        Assert.Equal(["OnEntityTagged TagBehaviour(Tagger) TagBehaviour(Runner)"], events.Lines);
    }
}
