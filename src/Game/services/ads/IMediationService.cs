using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Why an ad failed to load or to show: the network's code and its name.</summary>
public readonly record struct AdError(int code, string name);

/// <summary>What the network says a rewarded ad paid (the game ignores it and pays its own reward).</summary>
public readonly record struct AdReward(string label, int amount);

public enum AdViewPosition { TopCenter, Centered, BottomCenter }

/// <summary>
/// The callbacks of one placement, each with the ad unit id. Every one of them arrives on the
/// engine's main thread.
/// </summary>
public sealed class AdPlacementCallbacks
{
    public event Action<string>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string>? Displayed;
    public event Action<string, AdError>? DisplayFailed;
    public event Action<string>? Clicked;
    public event Action<string>? Hidden;
    public event Action<string, AdReward>? RewardReceived;
    public event Action<string>? RevenuePaid;

    public void RaiseLoaded(string adUnitId) => Loaded?.Invoke(adUnitId);
    public void RaiseLoadFailed(string adUnitId, AdError error) => LoadFailed?.Invoke(adUnitId, error);
    public void RaiseDisplayed(string adUnitId) => Displayed?.Invoke(adUnitId);
    public void RaiseDisplayFailed(string adUnitId, AdError error) => DisplayFailed?.Invoke(adUnitId, error);
    public void RaiseClicked(string adUnitId) => Clicked?.Invoke(adUnitId);
    public void RaiseHidden(string adUnitId) => Hidden?.Invoke(adUnitId);
    public void RaiseRewardReceived(string adUnitId, AdReward reward) => RewardReceived?.Invoke(adUnitId, reward);
    public void RaiseRevenuePaid(string adUnitId) => RevenuePaid?.Invoke(adUnitId);

    /// <summary>Takes every handler of <paramref name="target"/> off every callback (a listener going away).</summary>
    public void RemoveHandlersOf(object target)
    {
        Loaded = Without(Loaded, target);
        LoadFailed = Without(LoadFailed, target);
        Displayed = Without(Displayed, target);
        DisplayFailed = Without(DisplayFailed, target);
        Clicked = Without(Clicked, target);
        Hidden = Without(Hidden, target);
        RewardReceived = Without(RewardReceived, target);
        RevenuePaid = Without(RevenuePaid, target);
    }

    private static T? Without<T>(T? handlers, object target) where T : Delegate
    {
        if (handlers is null) return null;
        Delegate? kept = null;
        foreach (var d in handlers.GetInvocationList())
            if (!ReferenceEquals(d.Target, target)) kept = Delegate.Combine(kept, d);
        return (T?)kept;
    }
}

/// <summary>An advertising mediation service: banner, interstitial, rewarded, rewarded-interstitial and medium-rectangle placements.</summary>
public interface IMediationService
{
    /// <summary>Raised once the service has finished its initialisation.</summary>
    event Action? Initialized;

    AdPlacementCallbacks Interstitial { get; }
    AdPlacementCallbacks Rewarded { get; }
    AdPlacementCallbacks RewardedInterstitial { get; }
    AdPlacementCallbacks Banner { get; }
    AdPlacementCallbacks MRec { get; }

    /// <summary>True while an interstitial or rewarded ad covers the game.</summary>
    bool IsFullScreenAdShowing { get; }

    void SetSdkKey(string sdkKey);
    void Initialize();

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    void LoadRewardedInterstitialAd(string adUnitId);
    bool IsRewardedInterstitialAdReady(string adUnitId);
    void ShowRewardedInterstitialAd(string adUnitId);

    void CreateBanner(string adUnitId, AdViewPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void CreateMRec(string adUnitId, AdViewPosition position);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);
}
