/*
 * Checks the static event channels: their names and payloads, their Raise methods, subscribing and
 * unsubscribing, and what happens when a handler throws. The first two tests walk
 * EventRecorder.AllEvents() by reflection, so a new event needs a line in the expected table, a
 * matching Raise method and a sample for its payload type. Subscriptions are static and outlive a
 * test, so the constructor resets them each time, and the shared collection keeps these tests from
 * running beside others that use the same state.
 */
using System.Reflection;
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

[Collection("GameStatics")]
public sealed class EventChannelTests
{
    public EventChannelTests() => GameStatics.ResetAll();

    [Fact]
    public void ChannelsCarryEveryEventWithItsPayload()
    {
        // Each entry reads "type.event(argument types)", with the names reflection gives. A
        // generic list therefore shows as List`1 without its element type.
        string[] expected =
        [
            "GameEvents.GameStarted()", "GameEvents.Tutorial()", "GameEvents.LevelInitialized(Int32,Int32)",
            "GameEvents.GoToMainMenu()", "GameEvents.GamePaused()", "GameEvents.SearchPlayers()",
            "GameEvents.LevelStarted()", "GameEvents.LevelFinished()", "GameEvents.LevelResult(LevelResult)",
            "PlayerEvents.PlayerInvisible()", "PlayerEvents.PlayerNormal()", "PlayerEvents.PlayerStartAsTagger()",
            "PlayerEvents.PlayerGotTagged()", "PlayerEvents.PlayerCanMove(Boolean)",
            "GameplayEvents.HitCoin()", "GameplayEvents.TimerTickUpdate(String)", "GameplayEvents.LastTenSeconds()",
            "GameplayEvents.OnAnyItemPickup(Transform)", "GameplayEvents.OpenMystryBox(Boolean)",
            "TagEvents.OnEntityTagged(TagBehaviour,TagBehaviour)",
            "UINotificationFrom.ChangeSensitivity()", "UINotificationFrom.OnSelectItemFromShop(Int32)",
            "UINotificationFrom.ChangePlayerName()",
            "UINotificationTo.UpdateCoinText(Int32)", "UINotificationTo.CurrentCoinText(Int32)",
            "UINotificationTo.UpdateLoadingPlayerText(Int32,Int32)", "UINotificationTo.UpdateTotalTaggedEntities(Int32,Int32)",
            "UINotificationTo.UpdateGameLeaderboard(TagBehaviour,List`1)", "UINotificationTo.UpdateLeaderboard(List`1)",
            "UINotificationTo.OnUpdateEconomy()",
            "HapticEvents.RunHaptic(CustomHapticType)",
            "AudioEvents.PlaySFX(CustomAudioTypes)", "AudioEvents.PlayMusic(CustomMusicTypes)",
            "PurchasingEvents.OnCoinsGranted(Int32)", "PurchasingEvents.OnPurchaseInShop()",
            "AdEvents.UpdateBannerAd(Boolean)", "AdEvents.RewardedAdWatched(Rewards)",
        ];
        var actual = EventRecorder.AllEvents().Select(e =>
        {
            var type = e.EventHandlerType!;
            // A plain Action is not generic and has no payload, which gives the empty brackets in
            // the table.
            var args = type.IsGenericType ? type.GetGenericArguments() : [];
            return $"{e.DeclaringType!.Name}.{e.Name}({string.Join(",", args.Select(a => a.Name))})";
        });
        // Both sides are sorted, so declaration order does not matter, but a missing, extra or
        // renamed event fails.
        Assert.Equal(expected.Order(), actual.Order());
        // Closes the gap left by List`1 for this event by checking the element type.
        Assert.Contains(typeof(List<TagBehaviour>), typeof(UINotificationTo).GetEvent("UpdateLeaderboard")!.EventHandlerType!.GetGenericArguments());
    }

    [Fact]
    public void EachRaiseReachesItsOwnEventWithThePayload()
    {
        var world = new World();
        // Distinct values per position, so swapped arguments show.
        object Sample(Type t, int position) =>
            t == typeof(int) ? 7 + position
            : t == typeof(bool) ? true
            : t == typeof(string) ? "1:05"
            : t == typeof(Transform) ? world.CreateObject("Item").Transform
            : t == typeof(TagBehaviour) ? new TagBehaviour { _playerName = "entity " + position }
            : t == typeof(List<TagBehaviour>) ? new List<TagBehaviour>()
            : t.IsEnum ? Enum.GetValues(t).GetValue(1)!
            : throw new InvalidOperationException("No sample for " + t);
        // The recorder listens to all events at once, so a Raise method that fires a neighbour's
        // event is noticed as well.
        var recorder = EventRecorder.SubscribeAll();
        foreach (var ev in EventRecorder.AllEvents())
        {
            var type = ev.EventHandlerType!;
            var argTypes = type.IsGenericType ? type.GetGenericArguments() : [];
            // The lookup needs the exact argument types and gives null otherwise, so a Raise
            // method with a different payload counts as missing.
            var raise = ev.DeclaringType!.GetMethod("Raise" + ev.Name, BindingFlags.Public | BindingFlags.Static, argTypes);
            Assert.True(raise is not null, $"{ev.DeclaringType.Name} has no Raise{ev.Name} for its payload");
            // Select passes the index as the position: two integers become 7 and 8, and a Raise
            // method that swaps them fails the comparison below.
            var args = argTypes.Select(Sample).ToArray();

            // Without clearing, records of earlier events in the loop would break the check for a
            // single raise.
            recorder.Clear();
            raise.Invoke(null, args);

            var (name, received) = Assert.Single(recorder.Raises);
            Assert.Equal(ev.Name, name);
            Assert.Equal(args, received);
        }
    }

    [Fact]
    public void RaisingWithoutSubscribersDoesNothing()
    {
        using var log = Log.Capture();
        GameEvents.RaiseGamePaused();
        PlayerEvents.RaisePlayerInvisible();
        GameEvents.RaiseLevelInitialized(3, 4);
        Assert.Empty(log.Records);
    }

    [Fact]
    public void UnsubscribeRemovesTheLastEqualCallbackAndIgnoresStrangers()
    {
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        Action stranger = () => calls.Add("stranger");

        // Removes a callback while nobody has subscribed; the second removal of the same stranger
        // tries it on a filled list.
        GameEvents.GamePaused -= stranger;
        GameEvents.GamePaused += a;
        GameEvents.GamePaused += b;
        GameEvents.GamePaused += a;
        GameEvents.GamePaused -= stranger;
        // The list is a, b, a at this point. Removal takes the last equal entry, which leaves a,
        // b; taking the first would give b, a.
        GameEvents.GamePaused -= a;
        GameEvents.RaiseGamePaused();

        Assert.Equal(["a", "b"], calls);
    }

    /// <summary>
    /// Subscribes only while enabled, as a real component does. The handler is an instance method,
    /// which lets the error report name the listener's object and type.
    /// </summary>
    private sealed class Listener : Component
    {
        public bool Throws;
        public readonly List<string> Heard = new();
        protected override void OnEnable() => TagEvents.OnEntityTagged += OnTagged;
        protected override void OnDisable() => TagEvents.OnEntityTagged -= OnTagged;

        private void OnTagged(TagBehaviour tagger, TagBehaviour tagged)
        {
            if (Throws) throw new InvalidOperationException("listener broke");
            Heard.Add(tagged.Name);
        }
    }

    [Fact]
    public void AHandlerThatThrowsIsReportedOnceAndTheOthersStillHearTheEvent()
    {
        // With this switch off, a listener's exception goes to the log and the raise carries on.
        // The end of the test turns it on and expects the same raise to throw.
        using var world = new World(1) { ThrowOnComponentException = false };
        var first = world.CreateObject("Scoreboard").AddComponent<Listener>(l => l.Throws = true);
        var second = world.CreateObject("Banner").AddComponent<Listener>();
        var entity = world.CreateObject("Runner").AddComponent<TagBehaviour>();
        using var log = Log.Capture();

        // No step has run, so the listeners must have been enabled as soon as they were added.
        TagEvents.RaiseOnEntityTagged(entity, entity);

        Assert.Equal(["Runner"], second.Heard);
        var error = Assert.Single(log.Lines(LogLevel.Error));
        // Only the start is compared, which leaves open whatever follows the exception's message.
        Assert.StartsWith("'Scoreboard' Listener threw in its handler of TagEvents.OnEntityTagged: InvalidOperationException: listener broke", error);

        world.ThrowOnComponentException = true;
        Assert.Throws<InvalidOperationException>(() => TagEvents.RaiseOnEntityTagged(entity, entity));
    }
}
