/*
 * Runs the main menu headless, with its name field, settings, info pages, rating panel, lobby and
 * shop. A test can seed the preference store through the MenuGame callback, and ToMainMenu then
 * carries the game past the loading screen to a menu that shows those values. From there simulated
 * clicks, keys and gamepad buttons drive the UI, and the checks read widgets, static parameters,
 * the store and recorded events. Panels and page turns are animated, so time has to run before a
 * final state is read. The last test measures the layout at several window sizes with the helpers
 * at the end of the class.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Ui;

/// <summary>
/// The parameters, the state machine and the events are static, so these tests must not run in
/// parallel with others that use them.
/// </summary>
[Collection("GameStatics")]
public sealed class MainMenuTests
{
    [Fact]
    public void TheLoadingScreenGivesWayToTheMainMenuWithPlayFocusedAndTheStoredValuesShown()
    {
        using var game = new MenuGame(store =>
        {
            store.SetInt(CurrencyParameters.totalCoinTag, 80);
            store.SetInt(LevelParameters.currentLevelToShowTag, 5);
            store.SetString(PlayerParameters.playerNameTag, "Rex");
        });
        // Five frames are too few to finish loading, so the loading screen and GAME_START must
        // still hold.
        game.Step(5);
        Assert.True(game.Shows(game.Ui.loading.canvas.SceneObject));
        Assert.Equal(GameState.GAME_START, FiniteStateMachine.currentGameState);

        game.ToMainMenu();
        var menu = game.Ui.mainMenu;
        Assert.False(game.Shows(game.Ui.loading.canvas.SceneObject));
        Assert.Equal(1f, game.Ui.loading.progressFill.FillAmount);
        Assert.True(game.Shows(menu.root.SceneObject));
        // The stored name appears only as the placeholder; the field itself stays empty, so typing
        // does not append to the old name.
        Assert.Equal(("5", "80", "Rex", ""), (menu.levelText.Content, menu.coinText.Content, menu.namePlaceholder.Content, menu.nameField.Text));
        Assert.Equal("80", game.Ui.shop.coinText.Content);
        Assert.Same(menu.play, game.Focused);
        Assert.True(game.World.UI.ShowsFocus(menu.play));
        Assert.Empty(game.Log.Lines(LogLevel.Error));

        // The coin texts follow the total.
        CurrencyParameters.totalCoins = 12;
        // Read without a step in between, so setting the total has to update the text at once.
        Assert.Equal("12", menu.coinText.Content);
    }

    /// <summary>
    /// Only a truly empty entry falls back to "Player". Three spaces are stored as typed and count
    /// as text, so they hide the placeholder too.
    /// </summary>
    [Theory]
    [InlineData("", "Player", true)]
    [InlineData("   ", "   ", false)]
    [InlineData("Kong", "Kong", false)]
    public void TheNameFieldStoresWhatIsTypedAndAnEmptyFieldStoresPlayer(string typed, string stored, bool placeholder)
    {
        using var game = new MenuGame(store => store.SetString(PlayerParameters.playerNameTag, "Old")).ToMainMenu();
        var field = game.Ui.mainMenu.nameField;
        // Subscribed after start-up, so the single expected line comes from committing the field
        // and not from loading the stored name.
        var events = EventRecorder.SubscribeAll("ChangePlayerName");
        game.Click(field, settle: 0f);
        Assert.True(field.IsFocused);
        game.Input.Type(typed);
        game.Step();
        game.Tap(Key.Enter);

        Assert.Equal(stored, PlayerParameters.playerName);
        Assert.Equal(stored, game.Store.GetString(PlayerParameters.playerNameTag));
        Assert.Equal(typed, field.Text);
        Assert.Equal(placeholder, game.Shows(game.Ui.mainMenu.namePlaceholder.SceneObject));
        // The placeholder takes over the stored name even while typed text hides it, so it is
        // right when the field is next empty.
        Assert.Equal(stored, game.Ui.mainMenu.namePlaceholder.Content);
        Assert.Equal(["ChangePlayerName"], events.Lines);
    }

    /// <summary>
    /// The fraction is dropped, not rounded: 6.7 becomes 6, where rounding would give 7.
    /// </summary>
    [Theory]
    [InlineData(6.7f, 6f)]
    [InlineData(3.2f, 3f)]
    [InlineData(10f, 10f)]
    public void TheLookSliderShowsTheStoredSensitivityCutToAWholeNumberAndClosingStoresIt(float stored, float shown)
    {
        using var game = new MenuGame(store => store.SetFloat(PlayerParameters.lookSensTag, stored)).ToMainMenu();
        game.Click(game.Ui.mainMenu.settings);
        Assert.Equal(shown, game.Ui.settings.look.Value);
        var events = EventRecorder.SubscribeAll("ChangeSensitivity");

        game.Click(game.Ui.settings.modal.close);

        // Closing writes the slider's value, so a stored 6.7 is replaced by 6 although the slider
        // was never moved.
        Assert.Equal(shown, PlayerParameters.lookSens);
        Assert.Equal(shown, game.Store.GetFloat(PlayerParameters.lookSensTag));
        Assert.Equal(["ChangeSensitivity"], events.Lines);
        Assert.False(game.Shows(game.Ui.settings.modal.backdrop.SceneObject));
    }

    /// <summary>
    /// The columns are the stored value, the index of the image shown and the value after one
    /// click. 5 and -3 show image 1, just as 1 does, and turn to 0 on a click; 0 shows image 0 and
    /// turns to 1.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 0)]
    [InlineData(-3, 1, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 0)]
    public void AnOddStoredSwitchValueReadsAsOnAndIsKeptUntilTheSwitchIsUsed(int stored, int image, int afterClick)
    {
        using var game = new MenuGame(store =>
        {
            store.SetInt(PlayerParameters.audioPrefTag, stored);
            store.SetInt(PlayerParameters.vibrationPrefTag, stored);
        }).ToMainMenu();
        var settings = game.Ui.settings;
        game.Click(game.Ui.mainMenu.settings);

        foreach (var images in new[] { settings.audioImages, settings.vibrationImages })
        {
            Assert.True(game.Shows(images[image]));
            // In a pair of images, 1 - image is the index of the other one, so exactly one of the
            // two may show.
            Assert.False(game.Shows(images[1 - image]));
        }
        // Opening the settings may only display the value: normalising it to 1 at this point would
        // fail for 5 and -3.
        Assert.Equal((stored, stored), (PlayerParameters.audioPref, PlayerParameters.vibrationPref));

        game.Click(settings.sound);
        game.Click(settings.vibration);
        Assert.Equal((afterClick, afterClick), (PlayerParameters.audioPref, PlayerParameters.vibrationPref));
        Assert.Equal(afterClick, game.Store.GetInt(PlayerParameters.audioPrefTag));
        Assert.True(game.Shows(settings.audioImages[afterClick]) && !game.Shows(settings.audioImages[1 - afterClick]));
        Assert.True(game.Shows(settings.vibrationImages[afterClick]));
        Assert.Empty(game.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void InfoPagesWrapBothWaysAndATurnCutShortLeavesThePagesWhereTheyWere()
    {
        using var game = new MenuGame().ToMainMenu();
        var info = game.Ui.info;
        game.Click(game.Ui.mainMenu.info);
        Assert.Equal([1f, 0f, 0f, 0f], info.pages.Select(p => p.Alpha));

        // Going back from page 0 wraps to 3, the last of four. The 1.4 s lets the fade finish, so
        // the alphas can be compared exactly.
        game.Click(info.previous, settle: 1.4f);
        Assert.Equal(3, game.Manager.currentInfoPage);
        Assert.Equal([0f, 0f, 0f, 1f], info.pages.Select(p => p.Alpha));

        game.Click(info.next, settle: 1.4f);
        Assert.Equal(0, game.Manager.currentInfoPage);
        Assert.Equal([1f, 0f, 0f, 0f], info.pages.Select(p => p.Alpha));

        // Stops the turn from page 0 to page 1 after 0.3 s, with page 0 partly faded. The next
        // click makes page 2 current at once, but page 0 has to go on from its present alpha: a
        // jump back to 1 would exceed half, and a jump to 0 would fall below 0.05.
        game.Click(info.next, settle: 0.3f);
        var half = info.pages[0].Alpha;
        Assert.InRange(half, 0.05f, 0.95f);
        game.Click(info.next, settle: 0f);
        Assert.Equal(2, game.Manager.currentInfoPage);
        Assert.InRange(info.pages[0].Alpha, 0.05f, half);
        game.Seconds(1.4f);
        Assert.Equal(1f, info.pages[2].Alpha);
        // Page 1 was still fading in when it was passed over, so the second turn has to bring it
        // back to 0.
        Assert.Equal(0f, info.pages[1].Alpha);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void TheRatingPanelComesOnlyAtLevelTwoASecondAfterTheMenu(int level, bool shown)
    {
        using var game = new MenuGame(store => store.SetInt(LevelParameters.currentLevelToShowTag, level)).ToMainMenu();
        // Runs past the one-second delay, so a panel that is missing at level 1 or 3 is not merely
        // late.
        game.Seconds(1.5f);
        Assert.Equal(shown, game.Shows(game.Ui.rateUs.modal.backdrop.SceneObject));
    }

    [Fact]
    public void NoThanksLetsTheRatingPanelComeBackWhileRatingOpensTheStoreOnceAndForAll()
    {
        using var game = new MenuGame(store => store.SetInt(LevelParameters.currentLevelToShowTag, 2)).ToMainMenu();
        var rate = game.Ui.rateUs;
        game.Seconds(1.5f);
        Assert.Same(rate.rate, game.Focused);
        game.Click(rate.noThanks);
        Assert.False(game.Shows(rate.modal.backdrop.SceneObject));
        Assert.False(SessionParameters.appRated);

        // Setting the state again serves as a new visit to the menu, which has to start the
        // one-second wait afresh.
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        game.Seconds(1.5f);
        Assert.True(game.Shows(rate.modal.backdrop.SceneObject));
        game.Click(rate.rate);
        // One address after two showings of the panel: declining it must not open the store, and
        // rating must open it once.
        Assert.Equal([MenuGame.storeUrl], game.Platform.OpenedAddresses);
        Assert.Contains("Design Rate Us Button Clicked", AnalyticsServices.recorder.Calls);
        Assert.True(SessionParameters.appRated);
        // The flag is written to the store as well as to the static, and the third visit below
        // must then stay without the panel.
        Assert.Equal(1, game.Store.GetInt(SessionParameters.appRatedTag));

        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        game.Seconds(1.5f);
        Assert.False(game.Shows(rate.modal.backdrop.SceneObject));
    }

    [Fact]
    public void PlayPressedWithinTheSecondKeepsTheRatingPanelAwayFromTheRound()
    {
        using var game = new MenuGame(store => store.SetInt(LevelParameters.currentLevelToShowTag, 2)).ToMainMenu();
        // Called directly, without a click that has to settle, so that Play falls inside the
        // one-second wait. The 1.5 s that follow run past the moment when the panel would have
        // opened.
        game.Manager.OnPlayButtonClicked();
        game.Seconds(1.5f);
        // ActiveSelf is the panel's own flag and ignores its parents, so a panel switched on under
        // a hidden menu fails as well.
        Assert.False(game.Shows(game.Ui.rateUs.modal.backdrop.SceneObject) || game.Ui.rateUs.modal.backdrop.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APanelOpenedAgainWhileItIsClosingStaysOpen()
    {
        using var game = new MenuGame().ToMainMenu();
        var settings = game.Ui.settings.modal;
        game.Click(game.Ui.mainMenu.settings);
        // The panel is reopened 0.1 s into its closing. The full second afterwards gives the
        // interrupted close time to run out, so a leftover step of it that hid the backdrop or
        // shrank the panel would be caught below.
        game.Animations.HideSettingsPanel();
        game.Seconds(0.1f);
        game.Animations.ShowSettingsPanel();
        game.Seconds(1f);
        Assert.True(game.Shows(settings.backdrop.SceneObject));
        Assert.Equal(1f, settings.panel.Scale, 3);
        Assert.Same(game.Ui.settings.sound, game.Focused);
    }

    [Fact]
    public void TheTermsAndPrivacyButtonsOpenTheirPagesOnTheWebSite()
    {
        using var game = new MenuGame().ToMainMenu();
        game.Click(game.Ui.mainMenu.settings);
        game.Click(game.Ui.settings.terms);
        game.Click(game.Ui.settings.privacy);
        // Compared as a whole list, so each click has to open exactly one page, in the order of
        // the clicks.
        Assert.Equal([MenuGame.siteUrl + "terms.php", MenuGame.siteUrl + "privacy-page.php"], game.Platform.OpenedAddresses);
    }

    [Fact]
    public void TheLavaStartButtonWorksOncePerVisitTakesTheLavaStartAdAlongAndBothComeBackOnTheNextMenu()
    {
        using var game = new MenuGame().ToMainMenu();
        var lava = game.Ui.mainMenu.lavaStart;
        var lavaAd = game.Ui.mainMenu.gorillaAdButton;
        Assert.True(game.Shows(lavaAd.SceneObject));
        var events = EventRecorder.SubscribeAll("PlayerStartAsTagger");
        game.Click(lava);
        Assert.False(game.Shows(lava.SceneObject));
        Assert.False(game.Shows(lavaAd.SceneObject));
        Assert.Equal(["PlayerStartAsTagger"], events.Lines);

        // Entering the menu state is what brings the pair back, and one step is all they have to
        // reappear.
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        game.Step();
        Assert.True(game.Shows(lava.SceneObject));
        Assert.True(game.Shows(lavaAd.SceneObject));
    }

    [Fact]
    public void KeysMoveTheFocusOpenAPanelKeepItInsideAndEscapeClosesItBackToWhereItCameFrom()
    {
        using var game = new MenuGame(store => store.SetFloat(PlayerParameters.lookSensTag, 6.7f)).ToMainMenu();
        var menu = game.Ui.mainMenu;
        var settings = game.Ui.settings;
        game.Tap(Key.Up);
        Assert.NotSame(menu.play, game.Focused);
        // Screen Y grows downwards, so a smaller centre means that the focus moved up.
        Assert.True(game.Focused!.RectTransform.ScreenRect.Center.Y < menu.play.RectTransform.ScreenRect.Center.Y);

        // Focus is placed by hand so that Enter opens the settings from a known control, the one
        // that must get the focus back on closing.
        game.World.UI.Focus(menu.settings);
        game.Tap(Key.Enter);
        game.Seconds(0.8f);
        Assert.True(game.Shows(settings.modal.backdrop.SceneObject));
        Assert.Same(settings.sound, game.Focused);
        // Tabbing has to stay among the panel's own controls; a single press that reaches the menu
        // behind it fails with the control's name.
        for (var i = 0; i < 14; i++)
        {
            game.Tap(Key.Tab);
            Assert.True(game.Focused!.Transform.IsChildOf(settings.modal.panel.Transform), game.Focused.Name + " is outside the settings");
        }

        game.Tap(Key.Escape);
        game.Seconds(0.5f);
        Assert.False(game.Shows(settings.modal.backdrop.SceneObject));
        // Escape has to store the sensitivity just as the close button does, so the seeded 6.7 has
        // become 6.
        Assert.Equal(6f, PlayerParameters.lookSens);
        Assert.Same(menu.settings, game.Focused);

        // Escape on the main menu itself changes nothing; the gamepad's east button backs out of a panel.
        game.Tap(Key.Escape);
        Assert.Equal(GameState.MAIN_MENU, FiniteStateMachine.currentGameState);
        game.World.UI.Focus(menu.lobby);
        game.Tap(Key.Space);
        game.Seconds(0.8f);
        Assert.True(game.Shows(game.Ui.lobby.modal.backdrop.SceneObject));
        game.Input.SetGamepadConnected(0, true);
        // A step runs while the button is held, so a frame sees the press before it is released.
        game.Input.SetGamepadButton(0, GamepadButton.East, true);
        game.Step();
        game.Input.SetGamepadButton(0, GamepadButton.East, false);
        game.Seconds(0.5f);
        Assert.False(game.Shows(game.Ui.lobby.modal.backdrop.SceneObject));
        Assert.Same(menu.lobby, game.Focused);
    }

    [Fact]
    public void TheModeCardsSetTheDifficultyAndShowTheirBorder()
    {
        using var game = new MenuGame().ToMainMenu();
        var lobby = game.Ui.lobby;
        game.Click(game.Ui.mainMenu.lobby);
        // The first border is on before any card is clicked, so the check after the click proves
        // that choosing PRO moves the mark instead of adding a second one.
        Assert.True(game.Shows(lobby.selectionBorders[0]) && !game.Shows(lobby.selectionBorders[1]));
        game.Click(lobby.pro);
        Assert.Equal(DifficultyMode.PRO, LevelParameters.currentDifficultyMode);
        Assert.True(game.Shows(lobby.selectionBorders[1]) && !game.Shows(lobby.selectionBorders[0]));
    }

    /// <summary>
    /// Two 16:9 sizes and a smaller 4:3 one, so the layout is tried at another shape as well as at
    /// other scales.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1920, 1080 }, { 1280, 720 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryMenuFitsTheWindowWithoutOverlapsOrSqueezedText(int width, int height)
    {
        using var game = new MenuGame(screen: new Vector2(width, height)).ToMainMenu();
        var screen = new UiRect(0, 0, width, height);
        var menu = game.Ui.mainMenu;
        RectTransform[] groups = [menu.topLeftPanel, menu.topRightPanel, menu.leftSidePanel, menu.rightSidePanel, menu.bottomPanel];
        // The boxes are cut at the right edge of the window but not at its bottom, because the
        // clipping height is 100000. At 1280x720 a group that reaches down to 760 keeps that edge
        // and fails the Inside check.
        var visible = groups.Select(g => VisibleBox(g, width)).ToArray();
        foreach (var box in visible) Assert.True(Inside(box, screen), $"{box} leaves the {width}x{height} window");
        // j starts at i + 1, so the five groups give ten pairs and no group is compared with
        // itself.
        for (var i = 0; i < visible.Length; i++)
            for (var j = i + 1; j < visible.Length; j++)
                Assert.False(Overlap(visible[i], visible[j]), $"{groups[i].Name} overlaps {groups[j].Name} at {width}x{height}");
        AssertTextFits(game, menu.root);
        // Whatever rides on the left column (the challenge cards) stays clear of play.
        foreach (var child in menu.leftSidePanel.GetComponentsInChildren<RectTransform>())
            if (child.IsActiveAndEnabled && child.Transform.Parent == menu.leftSidePanel.Transform)
                Assert.False(Overlap(child.ScreenRect, menu.play.RectTransform.ScreenRect), $"{child.Name} overlaps play at {width}x{height}");

        foreach (var (open, modal) in new (Button, ModalBuilt)[]
                 { (menu.settings, game.Ui.settings.modal), (menu.lobby, game.Ui.lobby.modal), (menu.info, game.Ui.info.modal) })
        {
            game.Click(open);
            Assert.True(Inside(modal.panel.ScreenRect, screen), $"{modal.panel.Name} leaves the {width}x{height} window");
            AssertTextFits(game, modal.panel);
            // Each panel is closed, with 0.5 s for its animation, before the loop clicks the next
            // menu button.
            game.Tap(Key.Escape);
            game.Seconds(0.5f);
        }
        game.Click(menu.shop);
        var shop = game.Ui.shop;
        // The shop is a panel without a modal, so it is checked apart from the loop: the viewport
        // has to stay clear of the container that holds the item buttons, not just of the first
        // button.
        Assert.False(Overlap(shop.viewport.RectTransform.ScreenRect, shop.itemButtons[0].Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect));
        foreach (var b in shop.itemButtons) Assert.True(Inside(b.RectTransform.ScreenRect, screen));
        AssertTextFits(game, shop.panel.GetComponent<RectTransform>()!);
    }

    // The top-right group reaches past the right edge by design; what shows is its part inside the window.
    private static UiRect VisibleBox(RectTransform group, float width) => group.ScreenRect.Intersect(new UiRect(0, 0, width, 100000));

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout: a right edge at 1280.4
    /// passes in a 1280 window, one at 1281 does not.
    /// </summary>
    private static bool Inside(UiRect box, UiRect screen) =>
        box.Left >= screen.Left - 0.5f && box.Top >= screen.Top - 0.5f && box.Right <= screen.Right + 0.5f && box.Bottom <= screen.Bottom + 0.5f;

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: one ending at 100 and
    /// one starting at 100 are fine.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    /// <summary>
    /// Lays out each visible text under root with the UI's own measurer and compares the result
    /// with the text's box, so an overflow is reported with the words that cause it.
    /// </summary>
    private static void AssertTextFits(MenuGame game, RectTransform root)
    {
        // Runs a frame first, so that sizes reflect whatever the caller has just opened.
        game.Step();
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            // Hidden and empty texts have nothing on screen that could overflow.
            if (!text.IsActiveAndEnabled || text.Content.Length == 0) continue;
            var layout = text.GetLayout(game.World.UI.TextMeasurer);
            var size = text.RectTransform.Size;
            Assert.True(layout.MaxLineWidth <= size.X + 0.5f && layout.TextHeight <= size.Y + 0.5f,
                $"'{text.Content}' overflows its {size.X}x{size.Y} box");
            // Auto-fitted text can stay inside its box just by shrinking, so fitting is not
            // enough: it must also stay more than half a unit above its minimum. With a minimum of
            // 12, a size of 12.5 fails and 13 passes.
            if (text.AutoFit) Assert.True(layout.FontSize > text.MinFontSize + 0.5f, $"'{text.Content}' is squeezed to {layout.FontSize}");
        }
    }
}
