/*
 * Runs a GameManager in a headless world and checks its start, the drawing of bot names, the
 * download of a name list, coin grants and the sold-out shop. The constructor resets the static
 * state first and then installs an in-memory store. AddManager only creates the component; loading
 * and the start of the game happen in the first host step, so tests fill the store and subscribe
 * before it. botNamesList holds the full list, while cachedBotNamesList holds the names not yet
 * drawn.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

[Collection("GameStatics")]
public sealed class GameManagerTests
{
    private readonly InMemoryPreferenceStore _store = new();
    private readonly World _world = new(seed: 11) { ThrowOnComponentException = true };
    private readonly HeadlessHost _host;

    public GameManagerTests()
    {
        GameStatics.ResetAll();
        GamePrefs.store = _store;
        _host = new HeadlessHost(_world);
    }

    /// <summary>
    /// The extra configuration runs last, so a test can override the defaults set here. A null list
    /// is allowed and means that there are no local names.
    /// </summary>
    private GameManager AddManager(string? names, Action<GameManager>? configure = null) =>
        _world.CreateObject("GameManager").AddComponent<GameManager>(g =>
        {
            g.offlineBotNameListText = names;
            g.maxTimeoutForOnlineList = 3;
            configure?.Invoke(g);
        });

    /// <summary>
    /// ToList makes the draws happen now and once. A lazy sequence would take further names from
    /// the manager each time it was read.
    /// </summary>
    private static List<string> Draw(GameManager manager, int count) =>
        Enumerable.Range(0, count).Select(_ => manager.GetRandomName()).ToList();

    [Fact]
    public void StartLoadsTheSavedValuesAndTheLocalListBeforeTheGameStarts()
    {
        _store.SetInt("TotalCoins", 40);
        var manager = AddManager("Ann\nBob\nCid");
        (int Coins, int Names) seen = default;
        // The handler copies the values at the moment the game starts. If loading came later, it
        // would see fewer than the 40 coins and 3 names expected.
        GameEvents.GameStarted += () => seen = (CurrencyParameters.totalCoins, manager.botNamesList.Count);
        using var log = Log.Capture();

        _host.Step();

        Assert.Equal((40, 3), seen);
        Assert.Equal("GameState changed from NULL to GAME_START", log.Lines().First());
        Assert.Equal(GameState.GAME_START, FiniteStateMachine.currentGameState);
    }

    [Fact]
    public void NamesDoNotRepeatUntilTheLevelFinishes()
    {
        var manager = AddManager("Ann\nBob\nCid");
        _host.Step();

        // Sorted because the order of the draw is not part of the rule; only the absence of
        // repeats is.
        Assert.Equal(["Ann", "Bob", "Cid"], Draw(manager, 3).Order());
        Assert.Empty(manager.cachedBotNamesList);

        // Finishing the level refills the drawn-out cache from the full list, so all three names
        // can come up again.
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);

        Assert.Equal(["Ann", "Bob", "Cid"], Draw(manager, 3).Order());
        Assert.Equal(3, manager.botNamesList.Count);
    }

    /// <summary>
    /// Text is split at line breaks, so "Ann\nBob\n" has three pieces and the empty last one counts
    /// as a name. Control characters go, including the carriage return, but the printable rest of
    /// an escape sequence stays, as does the joiner inside an emoji.
    /// </summary>
    [Theory]
    [InlineData("Ann\nBob\n", new[] { "", "Ann", "Bob" })]
    [InlineData("Ann\r\nBob\r\n", new[] { "", "Ann", "Bob" })]
    [InlineData("\u001b]0;owned\u0007Ann\n\u001b[31mBob 🦍\u200d🔥\u001b[0m", new[] { "[31mBob 🦍\u200d🔥[0m", "]0;ownedAnn" })]
    public void EveryPieceOfTheListIsAName(string text, string[] expected)
    {
        var manager = AddManager(text);
        _host.Step();

        Assert.Equal(expected, Draw(manager, expected.Length).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AnEmptiedListStartsOverInsteadOfFailing()
    {
        var manager = AddManager("Ann\nBob");
        _host.Step();
        // Opened after the start, so the single warning counted below can only come from the
        // draws.
        using var log = Log.Capture();

        // Two draws empty the list, and the third refills it with one warning. That third name
        // repeats one of the first two, and either is allowed.
        var names = Draw(manager, 3);

        Assert.Equal(["Ann", "Bob"], names.Take(2).Order());
        Assert.Contains(names[2], new[] { "Ann", "Bob" });
        Assert.Single(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void WithNoListAtAllTheBotsGetNumberedNames()
    {
        var manager = AddManager(null);
        _host.Step();

        // Without a list the names are counted up from 1 and come in a fixed order, so nothing is
        // sorted here.
        Assert.Equal(["Bot 1", "Bot 2"], Draw(manager, 2));
    }

    /// <summary>
    /// Stands in for the network and records each request. A finished response is returned at once;
    /// one marked InProgress leaves the task open until the test completes Answer.
    /// </summary>
    private sealed class FakeTransport(WebResponse response) : IWebTransport
    {
        public readonly TaskCompletionSource<WebResponse> Answer = new();
        public readonly List<(Uri Url, TimeSpan Timeout)> Requests = new();
        private readonly bool _answerAtOnce = response.Result != WebResult.InProgress;

        public Task<WebResponse> GetAsync(Uri url, TimeSpan timeout, int maxBytes)
        {
            Requests.Add((url, timeout));
            return _answerAtOnce ? Task.FromResult(response) : Answer.Task;
        }
    }

    // The last column: the warning of a list that is not one, or null for none.
    public static TheoryData<WebResult, int, string?, string[], string?> Downloads => new()
    {
        { WebResult.ConnectionError, 0, null, ["Ann", "Bob"], null },
        { WebResult.TimedOut, 0, null, ["Ann", "Bob"], null },
        { WebResult.ProtocolError, 404, "Not found", ["Ann", "Bob"], null },
        { WebResult.DataProcessingError, 200, null, ["Ann", "Bob"], null },
        { WebResult.Success, 200, "Xena\nYuri", ["Xena", "Yuri"], null },
        { WebResult.Success, 200, "Xena\r\nYuri\r\n", ["Xena", "Yuri", ""], null },
        { WebResult.Success, 200, "\u001b[2JXena\nZo\u00eb \ud83e\udd8d", ["[2JXena", "Zo\u00eb \ud83e\udd8d"], null },
        { WebResult.Success, 200, "", ["Ann", "Bob"], "not a single name" },
        { WebResult.Success, 200, "\n \r\n\n", ["Ann", "Bob"], "not a single name" },
        { WebResult.Success, 200, "<!DOCTYPE html>\n<html><body>Sign in to the network</body></html>", ["Ann", "Bob"], "it is a web page" },
        { WebResult.Success, 200, "Xena\nPlease sign in to continue using this network", ["Ann", "Bob"], "a line of 45 characters" },
    };

    /// <summary>
    /// Failed requests keep the local names silently, while a successful answer that is no name
    /// list keeps them with a warning. One line of 45 characters is enough to refuse the whole
    /// text, even though "Xena" above it would pass. A trailing line break still adds an empty
    /// name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Downloads))]
    public void OnlyADownloadThatIsANameListReplacesTheLocalList(WebResult result, int status, string? body, string[] expected, string? warning)
    {
        var transport = new FakeTransport(new WebResponse(result, status, body, null));
        var manager = AddManager("Ann\nBob", g =>
        {
            g.botNamesUrl = "https://names.test/EnemyNames.txt";
            g.webTransport = transport;
        });
        using var log = Log.Capture();

        _host.Step(3);

        Assert.Equal(expected, manager.botNamesList);
        Assert.Equal(expected, manager.cachedBotNamesList);
        // Exactly one request is expected, with the 3 seconds set in AddManager as its timeout.
        Assert.Equal([(new Uri("https://names.test/EnemyNames.txt"), TimeSpan.FromSeconds(3))], transport.Requests);
        if (warning is null) Assert.DoesNotContain(log.Records, r => r.Level != LogLevel.Info);
        else Assert.Contains(warning, Assert.Single(log.Records, r => r.Level != LogLevel.Info).Message);
    }

    [Fact]
    public void ALateDownloadReplacesTheListsMidLevel()
    {
        var transport = new FakeTransport(new WebResponse(WebResult.InProgress, 0, null, null));
        var manager = AddManager("Ann\nBob", g =>
        {
            g.botNamesUrl = "https://names.test/EnemyNames.txt";
            g.webTransport = transport;
        });
        // The request is still open after five steps, and the local list is already in use: the
        // game does not wait for the download.
        _host.Step(5);
        Assert.Equal(["Ann", "Bob"], manager.botNamesList);
        // Uses up one name, so the cache is partly drawn when the download arrives. It must then
        // hold the three new names and no leftover.
        manager.GetRandomName();

        transport.Answer.SetResult(new WebResponse(WebResult.Success, 200, "Xena\nYuri\nZed", null));
        _host.Step();

        Assert.Equal(["Xena", "Yuri", "Zed"], manager.cachedBotNamesList);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndStartsNothing()
    {
        var first = AddManager("Ann");
        var second = AddManager("Bob");
        using var log = Log.Capture();

        _host.Step();
        // If the second manager had subscribed too, the grant would count twice and the total
        // would be 20.
        PurchasingEvents.RaiseOnCoinsGranted(10);

        Assert.Same(first, GameManager.instance);
        Assert.True(second.IsDestroyed);
        Assert.Single(log.Lines(), l => l.StartsWith("GameState changed"));
        Assert.Equal(10, CurrencyParameters.totalCoins);

        _world.DestroyImmediate(first.SceneObject);
        Assert.Null(GameManager.instance);
    }

    [Fact]
    public void DisablingAndEnablingLeavesOneSubscriptionEach()
    {
        var manager = AddManager("Ann");
        _host.Step();

        manager.Enabled = false;
        // A grant raised while the manager is disabled is lost and not kept for later, which is
        // why the final total is 5 and not 10.
        PurchasingEvents.RaiseOnCoinsGranted(5);
        Assert.Equal(0, CurrencyParameters.totalCoins);

        // Switching on, off and on again would leave an extra subscription if disabling missed
        // one, and the last grant would then add more than 5.
        manager.Enabled = true;
        manager.Enabled = false;
        manager.Enabled = true;
        PurchasingEvents.RaiseOnCoinsGranted(5);
        Assert.Equal(5, CurrencyParameters.totalCoins);
    }

    [Fact]
    public void GrantedCoinsAreAddedPersistedAndAnnounced()
    {
        _store.SetInt("TotalCoins", 65);
        AddManager("Ann");
        _host.Step();
        // Subscribed after the start, so only the events of the grant itself are recorded, in
        // their order.
        var events = EventRecorder.SubscribeAll("UpdateCoinText", "OnUpdateEconomy");

        PurchasingEvents.RaiseOnCoinsGranted(10);

        Assert.Equal(75, CurrencyParameters.totalCoins);
        Assert.Equal(75, _store.GetInt("TotalCoins"));
        Assert.Equal(["UpdateCoinText 75", "OnUpdateEconomy"], events.Lines);
    }

    /// <summary>
    /// The missing item is the first, a middle and the last of the nine, so a check that skips
    /// either end of the range fails.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void TheShopIsSoldOutOnlyWhenTheNinthCharacterIsBought(int lastMissing)
    {
        AddManager("Ann");
        _host.Step();
        var events = EventRecorder.SubscribeAll("OnUpdateEconomy");
        for (var i = 0; i < PlayerParameters.totalItems; i++)
            if (i != lastMissing) PlayerParameters.SetItemBought(i, 1);

        // With eight of nine items bought, the purchase must neither set the flag nor announce
        // anything.
        PurchasingEvents.RaiseOnPurchaseInShop();
        Assert.False(PlayerParameters.shopSoldOut);
        Assert.Empty(events.Lines);

        PlayerParameters.SetItemBought(lastMissing, 1);
        PurchasingEvents.RaiseOnPurchaseInShop();
        Assert.True(PlayerParameters.shopSoldOut);
        // The key is part of the saved data and must keep this exact spelling, or flags already
        // stored would no longer be found.
        Assert.Equal(1, _store.GetInt("All Items Boughht"));
        Assert.Equal(["OnUpdateEconomy"], events.Lines);
    }
}
