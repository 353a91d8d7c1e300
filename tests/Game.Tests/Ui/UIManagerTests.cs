/*
 * Checks which static game events a UIManager listens to across its life: after start-up, after a
 * rival manager appears, and after being disabled and enabled again. The expected wiring sits in
 * one table, and a reflection helper reads the live subscriptions in that table's order so both
 * can be compared as sequences. The events and the manager's instance reference are static, so
 * state is shared beyond a single test object.
 */
using System.Reflection;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Ui;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the subscriptions and the instance are static.
/// </summary>
[Collection("GameStatics")]
public sealed class UIManagerTests
{
    /// <summary>
    /// Event and handler names are plain strings, so a rename in the game code shows up as a test
    /// failure, not a compile error.
    /// </summary>
    private static readonly (Type Channel, string Event, string Handler)[] Registered =
    [
        (typeof(GameEvents), "GameStarted", "InvokeDisableLoadingScene"),
        (typeof(GameEvents), "GoToMainMenu", "RefreshMainMenu"),
        (typeof(GameEvents), "SearchPlayers", "SearchPlayerUIUpdations"),
        (typeof(GameEvents), "LevelStarted", "InGameUIUpdations"),
        (typeof(GameEvents), "LevelResult", "LevelResultUIUpdations"),
        (typeof(GameplayEvents), "TimerTickUpdate", "UpdateTimer"),
        (typeof(GameplayEvents), "HitCoin", "UpdateCurrentLevelCoinsText"),
        (typeof(GameplayEvents), "LastTenSeconds", "RunCountdownTimer"),
        (typeof(TagEvents), "OnEntityTagged", "UpdateKillText"),
        (typeof(UINotificationTo), "UpdateGameLeaderboard", "UpdateInGameLeaderBoardUI"),
        (typeof(UINotificationTo), "UpdateCoinText", "UpdateTotalCoinText"),
        (typeof(UINotificationTo), "UpdateLoadingPlayerText", "UpdateBotsLoadedText"),
        (typeof(UINotificationTo), "UpdateTotalTaggedEntities", "UpdateCurrentTaggedUI"),
        (typeof(UINotificationTo), "UpdateLeaderboard", "UpdateLeaderboardUI"),
        (typeof(UINotificationTo), "CurrentCoinText", "UpdateEndGameCoinText"),
        (typeof(UINotificationTo), "OnUpdateEconomy", "CheckShopNotification"),
    ];

    private static List<string> HandlersOf(UIManager manager)
    {
        var found = new List<string>();
        foreach (var (channel, name, _) in Registered)
        {
            // A field-like event keeps its delegate in a private static field of the same name,
            // which is why the lookup asks for NonPublic.
            var field = channel.GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!;
            // The field is null while nobody is subscribed, and such an event adds nothing to the
            // result.
            if (field.GetValue(null) is not Delegate handlers) continue;
            // Other objects may listen to the same event, so handlers are matched by target
            // reference. A handler subscribed twice would be listed twice and break the
            // comparison.
            foreach (var h in handlers.GetInvocationList())
                if (ReferenceEquals(h.Target, manager)) found.Add(channel.Name + "." + name + " -> " + h.Method.Name);
        }
        return found;
    }

    [Fact]
    public void TheSixteenHandlersComeWithEnablingAndGoWithDisablingAndASecondManagerStandsDown()
    {
        using var game = new MenuGame();
        game.Step();
        var manager = game.Manager;
        Assert.Same(manager, UIManager.instance);
        Assert.Equal(Registered.Select(r => r.Channel.Name + "." + r.Event + " -> " + r.Handler), HandlersOf(manager));

        var second = game.World.CreateObject("Second UI").AddComponent<UIManager>();
        // The second manager is checked after a step, by which time it must be destroyed, hold no
        // subscriptions and have left the first as the instance.
        game.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(manager, UIManager.instance);
        Assert.Empty(HandlersOf(second));

        manager.Enabled = false;
        Assert.Empty(HandlersOf(manager));
        manager.Enabled = true;
        // Exactly 16 shows that enabling restored the handlers without doubling them.
        Assert.Equal(16, HandlersOf(manager).Count);
        Assert.False(game.Ui.shop.buy.SceneObject.ActiveSelf);
    }
}
