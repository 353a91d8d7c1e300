using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The ads of the game: rewarded, interstitial and banner placements on a mediation service.
/// Reward buttons call <see cref="ShowRewardedAd"/> with the <see cref="Rewards"/> value they offer.
/// </summary>
public sealed partial class AdsManager : Component
{
    public static AdsManager? instance;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    /// <summary>Shows the rewarded ad for <paramref name="rewardNo"/> (a <see cref="Rewards"/> value), if one is ready.</summary>
    public void ShowRewardedAd(int rewardNo) => ShowRewardedAdCore(rewardNo);

    /// <summary>Shows the interstitial ad, if one is ready.</summary>
    public void ShowInterstitial() => ShowInterstitialCore();

    partial void ShowRewardedAdCore(int rewardNo);
    partial void ShowInterstitialCore();
}
