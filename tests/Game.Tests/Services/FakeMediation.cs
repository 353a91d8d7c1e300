/*
 * Answers for the ad mediation layer without any network: every command is appended to Calls as
 * its method name and arguments, so a test can check the order and the ad unit ids. A command
 * triggers nothing further; the test plays the network by setting the ready flags, calling
 * FinishInitialize and using the callback holders. Readiness questions are answered from what the
 * test has set and leave no line in Calls.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Services;

/// <summary>A mediation service that records what it is asked and lets the test play the network's part.</summary>
internal sealed class FakeMediation : IMediationService
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Set by the test alone: loading or showing an ad does not change it, so an ad stays ready
    /// after it was shown until the test clears the flag.
    /// </summary>
    public bool interstitialReady;
    public bool rewardedReady;

    public event Action? Initialized;
    public AdPlacementCallbacks Interstitial { get; } = new();
    public AdPlacementCallbacks Rewarded { get; } = new();
    public AdPlacementCallbacks RewardedInterstitial { get; } = new();
    public AdPlacementCallbacks Banner { get; } = new();
    public AdPlacementCallbacks MRec { get; } = new();
    /// <summary>
    /// The show methods only record their call, so a test that needs a full-screen ad in progress
    /// sets this itself and clears it again.
    /// </summary>
    public bool IsFullScreenAdShowing { get; set; }

    /// <summary>
    /// Initialize does not raise the event, which lets a test look at the time between the request
    /// and its completion. Without a subscriber this does nothing.
    /// </summary>
    public void FinishInitialize() => Initialized?.Invoke();

    public void SetSdkKey(string sdkKey) => Calls.Add("SetSdkKey " + sdkKey);
    public void Initialize() => Calls.Add("Initialize");
    public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial " + adUnitId);
    public bool IsInterstitialReady(string adUnitId) => interstitialReady;
    public void ShowInterstitial(string adUnitId) => Calls.Add("ShowInterstitial " + adUnitId);
    public void LoadRewardedAd(string adUnitId) => Calls.Add("LoadRewardedAd " + adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => rewardedReady;
    public void ShowRewardedAd(string adUnitId) => Calls.Add("ShowRewardedAd " + adUnitId);
    public void LoadRewardedInterstitialAd(string adUnitId) => Calls.Add("LoadRewardedInterstitialAd " + adUnitId);
    public bool IsRewardedInterstitialAdReady(string adUnitId) => false;
    public void ShowRewardedInterstitialAd(string adUnitId) => Calls.Add("ShowRewardedInterstitialAd " + adUnitId);
    public void CreateBanner(string adUnitId, AdViewPosition position) => Calls.Add("CreateBanner " + adUnitId + " " + position);
    /// <summary>
    /// Of the colour only the alpha is recorded, enough to tell a transparent background from a
    /// solid one.
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Calls.Add("SetBannerBackgroundColor " + adUnitId + " " + color.A);
    public void ShowBanner(string adUnitId) => Calls.Add("ShowBanner " + adUnitId);
    public void HideBanner(string adUnitId) => Calls.Add("HideBanner " + adUnitId);
    /// <summary>
    /// Unlike CreateBanner this drops the position, so Calls cannot show where an MRec was placed.
    /// </summary>
    public void CreateMRec(string adUnitId, AdViewPosition position) => Calls.Add("CreateMRec " + adUnitId);
    public void ShowMRec(string adUnitId) => Calls.Add("ShowMRec " + adUnitId);
    public void HideMRec(string adUnitId) => Calls.Add("HideMRec " + adUnitId);
}
