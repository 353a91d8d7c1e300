/*
 * Builds the two reward modals and connects them to their logic. For each, a panel builder lays
 * out the controls, a component on that panel's canvas receives references to them, and the
 * buttons are then wired to the component's methods. The wiring comes last because the listeners
 * need the finished component.
 */
using EmberChase.Engine;

namespace EmberChase.Game;

// The daily reward calendar and the mystery box: modals on canvases of their own above the menus,
// built after the user interface so they take its theme and reach the main menu's button.
public static partial class GameScenes
{
    static partial void BuildCalendarPanels(World world, UiBuilt built)
    {
        BuildDailyReward(world, built.mainMenu);
        BuildMystryBox(world);
    }

    /// <summary>
    /// The menu may be null: the panel still works, but it has no notification mark and no menu
    /// button opens it.
    /// </summary>
    internal static DailyReward BuildDailyReward(World world, MainMenuBuilt? menu)
    {
        // A fresh array, shared by the panel and the component so both use the same amounts, while
        // writes to it leave the defaults untouched.
        int[] coinRewards = [.. DailyReward.defaultCoinRewards];
        var layout = DailyRewardPanel.Build(world, coinRewards);
        var daily = layout.Canvas.SceneObject.AddComponent<DailyReward>(d =>
        {
            d.rewardPanel = layout.Modal.panel;
            d.rewardPanelBackground = layout.Modal.backdrop;
            d.focusScope = layout.Modal.scope;
            d.notification = menu?.dailyRewardMark;
            d.dayItems = layout.DayItems;
            d.dayRewardButtons = layout.DayButtons;
            d.coinRewards = coinRewards;
            d.statusText = layout.Status;
            d.dayClaimed = day =>
            {
                // Days count from 1, so day 1 bursts at DayButtons[0]; the last day, dayCount,
                // plays no burst here.
                if (day < DailyReward.dayCount) layout.Burst.Play(layout.DayButtons[day - 1].RectTransform.AnchoredPosition);
            };
        });
        for (var k = 0; k < layout.DayButtons.Length; k++)
        {
            // A copy for each pass, since the lambdas would otherwise share k and see its final
            // value at click time. Button 0 gives day 1.
            var dayNo = k + 1;
            layout.DayButtons[k].OnClick.AddListener(() => daily.GiveDailyReward(dayNo));
        }
        layout.Modal.close.OnClick.AddListener(daily.OnDailyRewardCloseButtonHit);
        layout.Modal.scope.OnCancel.AddListener(daily.OnDailyRewardCloseButtonHit);
        menu?.dailyReward.OnClick.AddListener(daily.OnDailyRewardButtonHit);
        return daily;
    }

    internal static MystryBox BuildMystryBox(World world)
    {
        var layout = MystryBoxPanel.Build(world);
        var box = layout.Canvas.SceneObject.AddComponent<MystryBox>(b =>
        {
            b.mystryPanel = layout.Modal.panel;
            b.mystryPanelBackground = layout.Modal.backdrop;
            b.mystryBoxRewardText = layout.RewardText;
            b.mystryBoxNormalButtons = layout.NormalButtons;
            b.mystryBoxRewardButton = layout.CollectButton.SceneObject;
            b.doneButton = layout.DoneButton.SceneObject;
            b.closeButton = layout.Modal.close.SceneObject;
            b.show = layout.Show;
        });
        // The manager is looked up at click time, so it need not exist yet; while it is null, a
        // click does nothing.
        layout.AdButton.OnClick.AddListener(() => AdsManager.instance?.ShowRewardedAd((int)Rewards.MYSTRY_BOX));
        layout.NoThanksButton.OnClick.AddListener(box.OnCloseMystryBoxButtonClicked);
        layout.CollectButton.OnClick.AddListener(box.OnMystryBoxCollectButtonClicked);
        layout.DoneButton.OnClick.AddListener(box.OnCloseMystryBoxButtonClicked);
        layout.Modal.close.OnClick.AddListener(box.OnCloseMystryBoxButtonClicked);
        // Cancel has its own handler here, unlike the close button.
        layout.Modal.scope.OnCancel.AddListener(box.OnMystryBoxCancel);
        return box;
    }
}
