/*
 * Plays the character shop from the main menu in the whole game, covering buying, refusal,
 * choosing and taking off, opening and closing, and the dot that signals an affordable character.
 * Saved values are written to the in-memory store before the game starts, so they arrive the way a
 * player's earlier progress would. Tests then click real controls and compare what is shown with
 * PlayerParameters, CurrencyParameters and the recorded events. Characters are counted from 0 in
 * the arrays and in PlayerParameters, but from 1 in the store's bought keys.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Ui;

[Collection("GameStatics")]
public sealed class ShopTests
{
    /// <summary>
    /// Starts a game with the given savings and opens the shop; the caller disposes it. A selected
    /// value of -1 means that no character is chosen.
    /// </summary>
    private static MenuGame OpenShop(int coins, int selected = -1, params int[] bought)
    {
        var game = new MenuGame(store =>
        {
            store.SetInt(CurrencyParameters.totalCoinTag, coins);
            store.SetInt(PlayerParameters.currentSelectedItemTag, selected);
            // The parentheses add before the text is joined: character 2 is stored under the tag
            // followed by 3, where leaving them out would give 21.
            foreach (var i in bought) store.SetInt(PlayerParameters.itemBoughtTag + (i + 1), 1);
        }).ToMainMenu();
        game.Click(game.Ui.mainMenu.shop);
        return game;
    }

    private static bool BuyShown(MenuGame g) => g.Shows(g.Ui.shop.buy.SceneObject);

    /// <summary>
    /// The price is 75, so 74 coins are refused and kept while 75 buy the character and leave 0.
    /// </summary>
    [Theory]
    [InlineData(74, false, 74)]
    [InlineData(75, true, 0)]
    public void BuyingNeedsSeventyFiveCoinsAndABoughtCharacterIsWornAtOnce(int coins, bool succeeds, int left)
    {
        using var game = OpenShop(coins);
        game.Click(game.Ui.shop.itemButtons[4]);
        Assert.True(BuyShown(game));
        // Subscribed after the character was tapped, so opening the shop and showing the character
        // leave no lines in the record.
        var events = EventRecorder.SubscribeAll("RunHaptic", "PlaySFX", "OnSelectItemFromShop", "OnPurchaseInShop");

        game.Click(game.Ui.shop.buy);

        Assert.Equal(left, CurrencyParameters.totalCoins);
        // The saved amount must follow the one in memory, after a refusal as well.
        Assert.Equal(left, game.Store.GetInt(CurrencyParameters.totalCoinTag));
        if (succeeds)
        {
            // Order counts here: purchase feedback first, then the new character being chosen,
            // then the purchase event. The filter drops the feedback of the button press itself.
            Assert.Equal(["RunHaptic OnSuccessfulPurchase", "PlaySFX OnPurchaseSuccessful", "OnSelectItemFromShop 4", "OnPurchaseInShop"],
                events.Lines.Where(l => l != "PlaySFX OnButtonHit" && l != "RunHaptic OnButtonClick"));
            Assert.Equal(1, PlayerParameters.GetItemBought(4));
            Assert.Equal(4, PlayerParameters.currentSelectedItem);
            Assert.False(game.Shows(game.Ui.shop.itemLock[4]));
            Assert.True(game.Shows(game.Ui.shop.itemSelected[4]));
            Assert.False(BuyShown(game));
            Assert.False(game.Shows(game.Ui.shop.refusal.SceneObject));
        }
        else
        {
            Assert.Equal(["RunHaptic OnFailedPurchase", "PlaySFX OnPurchaseFailed"],
                events.Lines.Where(l => l != "PlaySFX OnButtonHit" && l != "RunHaptic OnButtonClick"));
            Assert.Equal(0, PlayerParameters.GetItemBought(4));
            Assert.Equal(-1, PlayerParameters.currentSelectedItem);
            Assert.True(game.Shows(game.Ui.shop.itemLock[4]));
            Assert.True(BuyShown(game));
        }
        Assert.Empty(game.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void ARefusedBuyShowsTheNoteAndShakesTheCoinsWhichSettleBackEvenWhenTheShopClosesMidCue()
    {
        using var game = OpenShop(coins: 10);
        var shop = game.Ui.shop;
        var cue = shop.refusal;
        var counter = cue.counter!;
        // Position and colour are read before any refusal, because the cue changes both and they
        // must come back exactly.
        var rest = counter.AnchoredPosition;
        var color = shop.coinText.Color;
        game.Click(shop.itemButtons[0]);
        Assert.False(game.Shows(cue.SceneObject));

        // With no settling time the checks run right after the release, while the cue is still
        // playing.
        game.Click(shop.buy, settle: 0f);
        Assert.True(game.Shows(cue.SceneObject));
        Assert.NotEqual(color, shop.coinText.Color);
        // Pressed again mid-shake: it starts over around the same resting place.
        game.Click(shop.buy, settle: 0f);
        var moved = false;
        // A shake can cross the resting place on a given frame, so one frame away from it among
        // the 20 is enough.
        for (var i = 0; i < 20; i++)
        {
            game.Step();
            moved |= counter.AnchoredPosition != rest;
        }
        Assert.True(moved);
        game.Seconds(RefusalCue.duration);
        Assert.False(game.Shows(cue.SceneObject));
        Assert.Equal(rest, counter.AnchoredPosition);
        Assert.Equal(color, shop.coinText.Color);

        game.Click(shop.buy, settle: 0f);
        game.Step(5);
        // Closes the shop five frames into the cue. On reopening, the note must be gone and the
        // counter back at rest, not stuck halfway.
        game.Tap(Key.Escape);
        game.Seconds(0.5f);
        game.Click(game.Ui.mainMenu.shop);
        game.Step();
        Assert.False(game.Shows(cue.SceneObject));
        Assert.Equal(rest, counter.AnchoredPosition);
        Assert.Equal(color, shop.coinText.Color);
        Assert.Equal(10, CurrencyParameters.totalCoins);
    }

    [Fact]
    public void ALockedCharacterIsShownWithTheBuyButtonWhileTheChosenOneStaysChosenAndTappingTheShownOneTwiceTakesItOff()
    {
        using var game = OpenShop(coins: 10, selected: 2, bought: [2]);
        var shop = game.Ui.shop;
        Assert.True(game.Shows(shop.models[2]) && game.Shows(shop.itemSelected[2]));
        Assert.Same(shop.itemButtons[2], game.Focused);
        Assert.False(BuyShown(game));

        Assert.Equal("GOLDIE", shop.itemName.Content);
        game.Click(shop.itemButtons[6]);
        Assert.True(game.Shows(shop.models[6]) && BuyShown(game));
        Assert.Equal("ROYAL", shop.itemName.Content);
        Assert.False(game.Shows(shop.models[2]));
        // Tapping a locked character only shows it; the choice stays at 2 until a tap on an owned
        // one or a purchase.
        Assert.Equal(2, PlayerParameters.currentSelectedItem);

        var events = EventRecorder.SubscribeAll("OnSelectItemFromShop");
        game.Click(shop.itemButtons[2]);
        Assert.Equal(2, PlayerParameters.currentSelectedItem);
        Assert.True(game.Shows(shop.itemSelected[2]) && !BuyShown(game));
        // The first of these taps takes the character off and the second does not put it back on:
        // after the 2, the record holds -1 twice.
        game.Click(shop.itemButtons[2]);
        game.Click(shop.itemButtons[2]);
        Assert.Equal(-1, PlayerParameters.currentSelectedItem);
        Assert.False(game.Shows(shop.models[2]) || game.Shows(shop.itemSelected[2]));
        Assert.Equal(UIManager.noItemShownText, shop.itemName.Content);
        // The last tapped index stays at 2 even though no character is worn, so it must not be
        // read as the choice.
        Assert.Equal(2, game.Manager.currentItemNo);
        Assert.Equal(["OnSelectItemFromShop 2", "OnSelectItemFromShop -1", "OnSelectItemFromShop -1"], events.Lines);
    }

    [Fact]
    public void TheShopOpensOnTheThreeDCanvasWithTheChosenCharacterAndClosingPutsEverythingAway()
    {
        using var game = OpenShop(coins: 0);
        var shop = game.Ui.shop;
        Assert.True(game.Shows(shop.panel) && shop.view.Enabled);
        // The opaque shop hides the level: only the shop's own view is drawn.
        Assert.True(game.World.Rendering.MainViewCovered);
        Assert.False(game.Shows(game.Ui.canvas2D.SceneObject));
        Assert.DoesNotContain(shop.models, game.Shows);
        Assert.False(BuyShown(game));
        // With no character chosen, focus starts on the first button; otherwise it starts on the
        // chosen one.
        Assert.Same(shop.itemButtons[0], game.Focused);

        // Shows a model and the buy button, so that closing has something to put away.
        game.Click(shop.itemButtons[1]);
        game.Tap(Key.Escape);
        game.Seconds(0.5f);
        Assert.False(game.Shows(shop.panel) || shop.view.Enabled || game.World.Rendering.MainViewCovered);
        Assert.True(game.Shows(game.Ui.canvas2D.SceneObject));
        // ActiveSelf is read because a hidden parent would make Shows false even for a model left
        // switched on.
        Assert.DoesNotContain(shop.models, m => m.ActiveSelf);
        Assert.False(shop.buy.SceneObject.ActiveSelf);
        Assert.Same(game.Ui.mainMenu.shop, game.Focused);
    }

    [Fact]
    public void AStoredCharacterThatDoesNotExistOpensTheShopWithNoneShown()
    {
        // The last character has index 8, so 12 matches none. The shop logs a warning, shows
        // nothing and still responds to taps.
        using var game = OpenShop(coins: 100, selected: 12);
        Assert.DoesNotContain(game.Ui.shop.models, game.Shows);
        Assert.False(BuyShown(game));
        Assert.Contains(game.Log.Lines(LogLevel.Warning), l => l.Contains("character 12"));
        game.Click(game.Ui.shop.itemButtons[0]);
        Assert.True(game.Shows(game.Ui.shop.models[0]) && BuyShown(game));
    }

    [Theory]
    [InlineData(74, false, false)]
    [InlineData(75, false, true)]
    [InlineData(5000, true, false)]
    public void TheShopDotLightsFromSeventyFiveCoinsUntilEveryCharacterIsBought(int coins, bool soldOut, bool dot)
    {
        using var game = new MenuGame(store =>
        {
            store.SetInt(CurrencyParameters.totalCoinTag, coins);
            // No bought keys are stored, so this flag alone keeps the dot off at 5000 coins.
            store.SetInt(PlayerParameters.shopSoldOutTag, soldOut ? 1 : 0);
        }).ToMainMenu();
        Assert.Equal(dot, game.Shows(game.Ui.mainMenu.shopDot));
    }

    [Fact]
    public void BuyingTheNinthCharacterSellsTheShopOutAndTheDotStaysOff()
    {
        // Eight of nine are bought and no sold-out flag is stored; the last purchase has to set
        // it, and 1000 less 75 leaves 925.
        using var game = OpenShop(coins: 1000, selected: -1, bought: [0, 1, 2, 3, 4, 5, 6, 7]);
        game.Click(game.Ui.shop.itemButtons[8]);
        game.Click(game.Ui.shop.buy);
        Assert.True(PlayerParameters.shopSoldOut);
        Assert.Equal(925, CurrencyParameters.totalCoins);
        Assert.False(game.Shows(game.Ui.mainMenu.shopDot));
        // A rise in coins would light the dot if only the price counted. ActiveSelf then reads the
        // dot's own switch, whatever its parents do.
        CurrencyParameters.totalCoins += 500;
        Assert.False(game.Ui.mainMenu.shopDot.ActiveSelf);
    }
}
