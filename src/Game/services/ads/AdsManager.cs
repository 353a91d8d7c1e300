/*
 * Connects the game's ad requests to an IMediationService and turns the service's callbacks into
 * log lines, ad analytics events and paid rewards. Start registers the channel handlers once the
 * service reports itself initialized; loading the interstitial and rewarded ads waits for
 * GameEvents.GoToMainMenu. Failed loads of these are tried again through Invoke with a growing
 * delay. Rewarded shows run through two flags, one blocking overlapping shows and one limiting the
 * payout, while the banner is the product of a stored wish and the pause state. Only the component
 * holding the singleton slot subscribes to anything.
 */
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The ads of the game on a mediation service: an interstitial from shown level 3 on, a rewarded
/// ad that pays one <see cref="Rewards"/> value, and a banner while a round is played. Reward
/// buttons call <see cref="ShowRewardedAd"/> with the value they offer.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>
    /// Claimed in Awake and given up in OnDestroy. A second AdsManager fails the claim, marks
    /// itself as a duplicate and stays inert.
    /// </summary>
    public static AdsManager? instance;

    /// <summary>
    /// Seconds between an event of a rewarded showing (show, display, click, close, reward or
    /// display failure) and the load request that follows it.
    /// </summary>
    public const float rewardedReloadDelay = 3.0f;
    /// <summary>
    /// Caps the exponent in RetryDelay, so waiting stops growing at 2^6 = 64 seconds.
    /// </summary>
    public const int maxRetryExponent = 6;

    /// <summary>The mediation service; the main scene gives it the local ad network.</summary>
    public IMediationService? mediation;

    // The SDK key and the three ad units in use come from the settings file.
    public string SdkKey = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string BannerAdUnitId = "";
    public string RewardedInterstitialAdUnitId = "ENTER_REWARD_INTER_AD_UNIT_ID_HERE";
    public string MRecAdUnitId = "ENTER_MREC_AD_UNIT_ID_HERE";

    /// <summary>The network label of the ad events.</summary>
    public string networkLabel = "";
    /// <summary>The label's second spelling, used by the load failures of the rewarded ad and the banner.</summary>
    public string networkLabelVariant = "";

    /// <summary>
    /// Written when a rewarded ad is shown and read when its reward callback arrives, so it must
    /// not change between the two.
    /// </summary>
    public Rewards rewardToGive = Rewards.FREE_COINS;
    /// <summary>
    /// Set as soon as a load is requested, not when the ad arrives, so it means "requested or
    /// ready". A show or a failed load clears it, which lets LoadInterstitial ask again.
    /// </summary>
    public bool loadedInterstetial;
    /// <summary>
    /// Load failures in a row since the last successful load, which sets it back to 0; it feeds
    /// RetryDelay. The two counters below work alike for their own formats.
    /// </summary>
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int rewardedInterstitialRetryAttempt;
    /// <summary>
    /// Follows the last toggle made here, not a state read back from the service.
    /// </summary>
    public bool isMRecShowing;

    // Between a rewarded show and its end (dismissed or failed to display): a second request
    // then would overwrite the pending reward of the ad on screen.
    private bool _rewardedShowing;
    // Set by a show and spent by the first reward callback: one showing pays one reward.
    private bool _rewardOwed;

    // The round wants the banner (from entering a round until it ends).
    private bool _bannerWanted;
    // The banner steps aside while the world holds still: the pause overlay covers the round and
    // everything in it, and the ads canvas sorts above the screens.
    private bool _bannerCovered;

    /// <summary>
    /// Decided once in Awake. It keeps a duplicate from subscribing, and from removing handlers or
    /// touching the service in OnDestroy.
    /// </summary>
    private bool _isDuplicate;
    /// <summary>
    /// Lets OnEnable tell a later re-enable from the first enable, which comes before Start has
    /// run.
    /// </summary>
    private bool _started;
    /// <summary>
    /// Makes Attach and Detach safe to repeat: without it, a second Attach would run each game
    /// event's handler twice.
    /// </summary>
    private bool _attached;
    /// <summary>
    /// Holds the lambda given to mediation.Initialized, because unsubscribing in OnDestroy needs
    /// the same delegate instance.
    /// </summary>
    private Action? _onInitialized;

    /// <summary>True from a rewarded show until the viewer closes it or it fails to display.</summary>
    public bool isRewardedAdShowing => _rewardedShowing;

    /// <summary>True while a full-screen ad covers the game; keyboard shortcuts of the screens below should wait.</summary>
    public bool isFullScreenAdShowing => mediation?.IsFullScreenAdShowing ?? false;

    /// <summary>Seconds before the next load after <paramref name="failures"/> failures in a row: 2, 4, 8, 16, 32, then 64.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Min(maxRetryExponent, failures));

    /// <summary>
    /// Claims the slot before Start, which relies on the result to decide whether to set up ads at
    /// all.
    /// </summary>
    protected override void Awake() => _isDuplicate = !Singleton.Claim(ref instance, this);

    protected override void OnEnable()
    {
        // On the first enable this does nothing and Start attaches; after a disable and enable it
        // restores the game event handlers.
        if (_started) Attach();
    }

    /// <summary>
    /// Drops only the game event handlers. The mediation callbacks stay registered until OnDestroy,
    /// so an ad already under way still reports its end while this component is disabled.
    /// </summary>
    protected override void OnDisable() => Detach();

    protected override void Start()
    {
        if (_isDuplicate) return;
        _started = true;
        loadedInterstetial = false;
        if (mediation is null)
        {
            Log.Error("AdsManager has no mediation service; no ads are shown.");
        }
        else
        {
            // Subscribed before Initialize is called, so a service that completes within that call
            // still reaches the handler. The channel handlers are in place before the first load
            // callback that follows.
            _onInitialized = () =>
            {
                Log.Info("Ads SDK initialized");
                InitializeInterstitialAds();
                InitializeRewardedAds();
                InitializeBannerAds();
            };
            mediation.Initialized += _onInitialized;
            mediation.SetSdkKey(SdkKey);
            mediation.Initialize();
        }
        // Runs even without a mediation service; the handlers it adds check for null and do
        // nothing then.
        Attach();
    }

    /// <summary>
    /// Without this, Update would not run during a pause and could not see it begin, so the banner
    /// would stay over the pause overlay.
    /// </summary>
    protected override bool UpdatesWhilePaused => true;

    protected override void Update()
    {
        var covered = World.Time.IsPaused;
        // Acts only when the pause state changes, so the service gets one hide or show per change
        // and not one each frame.
        if (covered == _bannerCovered) return;
        // Recorded before the check for a wanted banner, so the stored state stays in step even
        // while no banner is wanted.
        _bannerCovered = covered;
        if (!_bannerWanted || mediation is null) return;
        if (covered) mediation.HideBanner(BannerAdUnitId);
        else mediation.ShowBanner(BannerAdUnitId);
    }

    protected override void OnDestroy()
    {
        Singleton.Release(ref instance, this);
        // A duplicate registered nothing with the service, and without a service there is nothing
        // to unregister.
        if (_isDuplicate || mediation is null) return;
        if (_onInitialized is not null) mediation.Initialized -= _onInitialized;
        // The channels belong to the service, which can outlive this component; handlers left
        // there would keep it referenced and call into it after destruction. All five are cleared,
        // since the optional formats may have been set up too.
        mediation.Interstitial.RemoveHandlersOf(this);
        mediation.Rewarded.RemoveHandlersOf(this);
        mediation.RewardedInterstitial.RemoveHandlersOf(this);
        mediation.Banner.RemoveHandlersOf(this);
        mediation.MRec.RemoveHandlersOf(this);
    }

    private void Attach()
    {
        // Reached from both OnEnable and Start, so it has to tolerate being called when already
        // attached.
        if (_attached || _isDuplicate) return;
        _attached = true;
        AdEvents.UpdateBannerAd += ToggleBannerVisibility;
        GameEvents.GoToMainMenu += OnLevelStartLoadAds;
    }

    private void Detach()
    {
        if (!_attached) return;
        _attached = false;
        AdEvents.UpdateBannerAd -= ToggleBannerVisibility;
        GameEvents.GoToMainMenu -= OnLevelStartLoadAds;
    }

    /// <summary>
    /// Runs on GoToMainMenu, not on a level start. The interstitial request is skipped if one is
    /// already requested or ready; the rewarded request goes to the service each time.
    /// </summary>
    private void OnLevelStartLoadAds()
    {
        LoadRewardedAd();
        LoadInterstitial();
    }

    /// <summary>
    /// Reads AnalyticsServices.progression on each call, so a service swapped in later receives the
    /// events that follow. Load failures of the rewarded ad and the banner pass variantLabel to use
    /// the second label.
    /// </summary>
    private void SendAdEvent(AdAction action, AdType type, string adUnitId, bool variantLabel = false) =>
        AnalyticsServices.progression.Ad(action, type, variantLabel ? networkLabelVariant : networkLabel, adUnitId);

    // ---- Interstitial ----

    private void InitializeInterstitialAds()
    {
        var c = mediation!.Interstitial;
        c.Loaded += OnInterstitialLoadedEvent;
        c.LoadFailed += OnInterstitialLoadFailedEvent;
        c.DisplayFailed += OnInterstitialDisplayFailedEvent;
        c.Hidden += OnInterstitialDismissedEvent;
        c.RevenuePaid += OnInterstitialRevenuePaidEvent;
    }

    private void LoadInterstitial()
    {
        // One request at a time: a retry falling due after the menu has already asked for an ad
        // ends here.
        if (loadedInterstetial || mediation is null) return;
        mediation.LoadInterstitial(InterstitialAdUnitId);
        loadedInterstetial = true;
    }

    /// <summary>Shows the interstitial from shown level 3 on, if one is ready.</summary>
    public void ShowInterstitial()
    {
        // With shown level 2 the test is 1 < 2 and no ad appears; with 3 it is 2 < 2, which is
        // false, so the show goes on.
        if (LevelParameters.currentLevelToShow - 1 < 2 || mediation is null) return;
        if (!mediation.IsInterstitialReady(InterstitialAdUnitId)) return;
        mediation.ShowInterstitial(InterstitialAdUnitId);
        // The ad is used up by the show, so the next visit to the main menu may request another.
        loadedInterstetial = false;
        SendAdEvent(AdAction.Show, AdType.Interstitial, InterstitialAdUnitId);
    }

    private void OnInterstitialLoadedEvent(string adUnitId)
    {
        Log.Info("Interstitial loaded");
        interstitialRetryAttempt = 0;
        SendAdEvent(AdAction.Loaded, AdType.Interstitial, adUnitId);
    }

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdError error)
    {
        // Must be cleared before the retry falls due, or LoadInterstitial would return without
        // asking.
        loadedInterstetial = false;
        interstitialRetryAttempt++;
        // The count is raised first, so the first failure waits 2 seconds, the third 8, and the
        // sixth and later ones 64.
        Invoke(nameof(LoadInterstitial), RetryDelay(interstitialRetryAttempt));
        Log.Warning("Interstitial failed to load with error code: " + error.name);
    }

    private void OnInterstitialDisplayFailedEvent(string adUnitId, AdError error)
    {
        Log.Warning("Interstitial failed to display with error code: " + error.name);
        LoadInterstitial();
        SendAdEvent(AdAction.FailedShow, AdType.Interstitial, adUnitId);
    }

    /// <summary>
    /// Closing starts no new load; that waits for the next GoToMainMenu.
    /// </summary>
    private void OnInterstitialDismissedEvent(string adUnitId) => Log.Info("Interstitial dismissed");

    private void OnInterstitialRevenuePaidEvent(string adUnitId) => Log.Info("Interstitial revenue paid");

    // ---- Rewarded ----

    private void InitializeRewardedAds()
    {
        var c = mediation!.Rewarded;
        c.Loaded += OnRewardedAdLoadedEvent;
        c.LoadFailed += OnRewardedAdLoadFailedEvent;
        c.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        c.Displayed += OnRewardedAdDisplayedEvent;
        c.Clicked += OnRewardedAdClickedEvent;
        c.Hidden += OnRewardedAdDismissedEvent;
        c.RewardReceived += OnRewardedAdReceivedRewardEvent;
        c.RevenuePaid += OnRewardedAdRevenuePaidEvent;
    }

    /// <summary>
    /// Has no parameters so that Invoke can call it by name. It keeps no "requested" flag, so
    /// several delayed calls from one showing each reach the service.
    /// </summary>
    private void LoadRewardedAd() => mediation?.LoadRewardedAd(RewardedAdUnitId);

    /// <summary>Shows the rewarded ad for <paramref name="rewardNo"/> (a <see cref="Rewards"/> value), if one is ready.</summary>
    public void ShowRewardedAd(int rewardNo)
    {
        if (mediation is null) return;
        if (_rewardedShowing)
        {
            Log.Warning("A rewarded ad is already showing; the request for " + (Rewards)rewardNo + " is ignored.");
            return;
        }
        // Leaves before any state changes, so a request without a ready ad leaves no reward owed
        // and does not block the next one.
        if (!mediation.IsRewardedAdReady(RewardedAdUnitId)) return;
        // The reward and both flags are set before the service is called, so callbacks raised
        // during the show already see them.
        rewardToGive = (Rewards)rewardNo;
        _rewardedShowing = true;
        _rewardOwed = true;
        mediation.ShowRewardedAd(RewardedAdUnitId);
        Invoke(nameof(LoadRewardedAd), rewardedReloadDelay);
    }

    private void OnRewardedAdLoadedEvent(string adUnitId)
    {
        Log.Info("Rewarded ad loaded");
        rewardedRetryAttempt = 0;
        SendAdEvent(AdAction.Loaded, AdType.RewardedVideo, adUnitId);
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error)
    {
        rewardedRetryAttempt++;
        Invoke(nameof(LoadRewardedAd), RetryDelay(rewardedRetryAttempt));
        Log.Warning("Rewarded ad failed to load with error code: " + error.name);
        SendAdEvent(AdAction.FailedShow, AdType.RewardedVideo, adUnitId, variantLabel: true);
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error)
    {
        // Ends the showing without pay: new requests are accepted again, and a reward callback
        // arriving after this is refused.
        _rewardedShowing = false;
        _rewardOwed = false;
        Log.Warning("Rewarded ad failed to display with error code: " + error.name);
        Invoke(nameof(LoadRewardedAd), rewardedReloadDelay);
        SendAdEvent(AdAction.FailedShow, AdType.RewardedVideo, adUnitId);
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId)
    {
        Log.Info("Rewarded ad displayed");
        SendAdEvent(AdAction.Show, AdType.RewardedVideo, adUnitId);
        Invoke(nameof(LoadRewardedAd), rewardedReloadDelay);
    }

    private void OnRewardedAdClickedEvent(string adUnitId)
    {
        Log.Info("Rewarded ad clicked");
        SendAdEvent(AdAction.Clicked, AdType.RewardedVideo, adUnitId);
        Invoke(nameof(LoadRewardedAd), rewardedReloadDelay);
    }

    private void OnRewardedAdDismissedEvent(string adUnitId)
    {
        // The reward may still follow the close on some networks, so what is owed stays owed.
        _rewardedShowing = false;
        Log.Info("Rewarded ad dismissed");
        Invoke(nameof(LoadRewardedAd), rewardedReloadDelay);
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        // A network that reports the reward twice for one showing pays once: the first call clears
        // the flag, the second ends here.
        if (!_rewardOwed)
        {
            Log.Warning("Rewarded ad reported a reward that was paid already (or never shown); it is not paid again.");
            return;
        }
        // Cleared before the event is raised, so a listener that causes another reward callback
        // cannot be paid twice.
        _rewardOwed = false;
        AdEvents.RaiseRewardedAdWatched(rewardToGive);
        Log.Info("Rewarded ad received reward");
        Invoke(nameof(LoadRewardedAd), rewardedReloadDelay);
        SendAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, adUnitId);
    }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId) => Log.Info("Rewarded ad revenue paid");

    // ---- Rewarded interstitial: built in, not set up by the start-up ----

    public void InitializeRewardedInterstitialAds()
    {
        if (mediation is null) return;
        var c = mediation.RewardedInterstitial;
        c.Loaded += OnRewardedInterstitialAdLoadedEvent;
        c.LoadFailed += OnRewardedInterstitialAdLoadFailedEvent;
        c.DisplayFailed += OnRewardedInterstitialAdFailedToDisplayEvent;
        c.Displayed += OnRewardedInterstitialAdDisplayedEvent;
        c.Clicked += OnRewardedInterstitialAdClickedEvent;
        c.Hidden += OnRewardedInterstitialAdDismissedEvent;
        c.RewardReceived += OnRewardedInterstitialAdReceivedRewardEvent;
        c.RevenuePaid += OnRewardedInterstitialAdRevenuePaidEvent;
        LoadRewardedInterstitialAd();
    }

    public void LoadRewardedInterstitialAd() => mediation?.LoadRewardedInterstitialAd(RewardedInterstitialAdUnitId);

    public void ShowRewardedInterstitialAd()
    {
        if (mediation is not null && mediation.IsRewardedInterstitialAdReady(RewardedInterstitialAdUnitId))
            mediation.ShowRewardedInterstitialAd(RewardedInterstitialAdUnitId);
    }

    private void OnRewardedInterstitialAdLoadedEvent(string adUnitId)
    {
        Log.Info("Rewarded interstitial ad loaded");
        rewardedInterstitialRetryAttempt = 0;
    }

    private void OnRewardedInterstitialAdLoadFailedEvent(string adUnitId, AdError error)
    {
        rewardedInterstitialRetryAttempt++;
        // Follows the same 2 to 64 second schedule as the other formats, with its own counter, so
        // failures of one format do not slow another.
        Invoke(nameof(LoadRewardedInterstitialAd), RetryDelay(rewardedInterstitialRetryAttempt));
        Log.Warning("Rewarded interstitial ad failed to load with error code: " + error.name);
    }

    private void OnRewardedInterstitialAdFailedToDisplayEvent(string adUnitId, AdError error)
    {
        Log.Warning("Rewarded interstitial ad failed to display with error code: " + error.name);
        LoadRewardedInterstitialAd();
    }

    private void OnRewardedInterstitialAdDisplayedEvent(string adUnitId) => Log.Info("Rewarded interstitial ad displayed");
    private void OnRewardedInterstitialAdClickedEvent(string adUnitId) => Log.Info("Rewarded interstitial ad clicked");
    private void OnRewardedInterstitialAdDismissedEvent(string adUnitId) => Log.Info("Rewarded interstitial ad dismissed");
    private void OnRewardedInterstitialAdReceivedRewardEvent(string adUnitId, AdReward reward) => Log.Info("Rewarded interstitial ad received reward");
    private void OnRewardedInterstitialAdRevenuePaidEvent(string adUnitId) => Log.Info("Rewarded interstitial ad revenue paid");

    // ---- Banner ----

    private void InitializeBannerAds()
    {
        var m = mediation!;
        var c = m.Banner;
        c.Loaded += OnBannerAdLoadedEvent;
        c.LoadFailed += OnBannerAdLoadFailedEvent;
        c.Clicked += OnBannerAdClickedEvent;
        c.RevenuePaid += OnBannerAdRevenuePaidEvent;
        // Creates the banner once at initialization; ToggleBannerVisibility and Update later only
        // show or hide it by the same unit id.
        m.CreateBanner(BannerAdUnitId, AdViewPosition.BottomCenter);
        // All four components are zero, alpha included, so no coloured strip is drawn behind the
        // banner.
        m.SetBannerBackgroundColor(BannerAdUnitId, new Color(0f, 0f, 0f, 0f));
    }

    public void ToggleBannerVisibility(bool canShowBanner)
    {
        if (mediation is null) return;
        // Stored whether or not the game is paused, as Update reads it on resume. A banner
        // switched off during a pause therefore stays hidden afterwards.
        _bannerWanted = canShowBanner;
        if (canShowBanner)
        {
            // A round begun under the pause shows its banner on resume.
            if (!World.Time.IsPaused) mediation.ShowBanner(BannerAdUnitId);
            SendAdEvent(AdAction.Show, AdType.Banner, BannerAdUnitId);
        }
        else
        {
            mediation.HideBanner(BannerAdUnitId);
        }
    }

    private void OnBannerAdLoadedEvent(string adUnitId)
    {
        SendAdEvent(AdAction.Loaded, AdType.Banner, adUnitId);
        Log.Info("Banner ad loaded");
    }

    /// <summary>
    /// Schedules no retry of its own, unlike the interstitial and rewarded handlers.
    /// </summary>
    private void OnBannerAdLoadFailedEvent(string adUnitId, AdError error)
    {
        SendAdEvent(AdAction.FailedShow, AdType.Banner, adUnitId, variantLabel: true);
        Log.Warning("Banner ad failed to load with error code: " + error.name);
    }

    private void OnBannerAdClickedEvent(string adUnitId)
    {
        SendAdEvent(AdAction.Clicked, AdType.Banner, adUnitId);
        Log.Info("Banner ad clicked");
    }

    private void OnBannerAdRevenuePaidEvent(string adUnitId) => Log.Info("Banner ad revenue paid");

    // ---- Medium rectangle: built in, not set up by the start-up ----

    public void InitializeMRecAds()
    {
        if (mediation is null) return;
        var c = mediation.MRec;
        c.Loaded += OnMRecAdLoadedEvent;
        c.LoadFailed += OnMRecAdLoadFailedEvent;
        c.Clicked += OnMRecAdClickedEvent;
        c.RevenuePaid += OnMRecAdRevenuePaidEvent;
        mediation.CreateMRec(MRecAdUnitId, AdViewPosition.BottomCenter);
    }

    public void ToggleMRecVisibility()
    {
        if (mediation is null) return;
        // The flag starts false, so the first call shows the view, the second hides it, and so on.
        if (isMRecShowing) mediation.HideMRec(MRecAdUnitId);
        else mediation.ShowMRec(MRecAdUnitId);
        isMRecShowing = !isMRecShowing;
    }

    private void OnMRecAdLoadedEvent(string adUnitId) => Log.Info("MRec ad loaded");
    private void OnMRecAdLoadFailedEvent(string adUnitId, AdError error) => Log.Warning("MRec ad failed to load with error code: " + error.name);
    private void OnMRecAdClickedEvent(string adUnitId) => Log.Info("MRec ad clicked");
    private void OnMRecAdRevenuePaidEvent(string adUnitId) => Log.Info("MRec ad revenue paid");
}
