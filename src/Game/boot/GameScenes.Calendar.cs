using EmberChase.Engine;

namespace EmberChase.Game;

// The daily reward calendar and the mystery box, each on its own canvas above the menus.
public static partial class GameScenes
{
    internal static DailyReward BuildDailyReward(World world, GameSettings settings)
    {
        int[] coinRewards = [.. DailyReward.defaultCoinRewards];
        var layout = DailyRewardPanel.Build(world, coinRewards);
        var daily = layout.Canvas.SceneObject.AddComponent<DailyReward>(d =>
        {
            d.rewardPanel = layout.Panel;
            d.rewardPanelBackground = layout.Background;
            d.dayItems = layout.DayItems;
            d.dayRewardButtons = layout.DayButtons;
            d.coinRewards = coinRewards;
        });
        for (var k = 0; k < layout.DayButtons.Length; k++)
        {
            var dayNo = k + 1;
            layout.DayButtons[k].OnClick.AddListener(() => daily.GiveDailyReward(dayNo));
        }
        layout.CloseButton.OnClick.AddListener(daily.OnDailyRewardCloseButtonHit);
        return daily;
    }

    internal static MystryBox BuildMystryBox(World world, GameSettings settings)
    {
        var layout = MystryBoxPanel.Build(world);
        var box = layout.Canvas.SceneObject.AddComponent<MystryBox>(b =>
        {
            b.mystryPanel = layout.Panel;
            b.mystryPanelBackground = layout.Background;
            b.mystryBoxRewardText = layout.RewardText;
            b.mystryBoxNormalButtons = layout.NormalButtons;
            b.mystryBoxRewardButton = layout.CollectButton.SceneObject;
            b.doneButton = layout.DoneButton.SceneObject;
            b.show = layout.Show;
        });
        layout.AdButton.OnClick.AddListener(() => AdsManager.instance?.ShowRewardedAd((int)Rewards.MYSTRY_BOX));
        layout.NoThanksButton.OnClick.AddListener(box.OnCloseMystryBoxButtonClicked);
        layout.CollectButton.OnClick.AddListener(box.OnMystryBoxCollectButtonClicked);
        layout.DoneButton.OnClick.AddListener(box.OnCloseMystryBoxButtonClicked);
        return box;
    }
}
