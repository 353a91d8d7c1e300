/*
 * Simulates an ad service by moving five slots through Empty, Loading and Ready on frame time and
 * reporting results through each placement's callbacks. A key must be set before Initialize, and
 * loads asked for during the start-up delay are held until it ends. Update drives all the timers:
 * start-up, loads, banner retry and reward countdown. A full-screen ad uses up its slot when shown
 * and stays in _showing until it is closed, while the banner and rectangle stay Ready and appear
 * once they are both wanted and loaded. The widgets are built in Awake, so calls that place or
 * show ads must come after it.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The desktop's ad network: house ads for the game itself, drawn on the ads canvas. Loads take a
/// short while and fail at the configured rate (drawn from the world's random source, so seeded
/// runs replay); a rewarded ad pays only once its countdown has run out; full-screen ads take
/// every pointer and the keyboard focus until closed (the close button or Esc).
/// </summary>
public sealed class LocalAdNetwork : Component, IMediationService
{
    public const int sortOrder = 900;

    public static readonly AdError notInitializedError = new(-1, "SDK_NOT_INITIALIZED");
    public static readonly AdError invalidAdUnitError = new(-2, "INVALID_AD_UNIT");
    public static readonly AdError notReadyError = new(-24, "AD_NOT_READY");
    public static readonly AdError alreadyShowingError = new(-23, "FULLSCREEN_AD_ALREADY_SHOWING");
    /// <summary>
    /// Only the code is fixed; the name that goes with it is read from the settings when a load
    /// fails.
    /// </summary>
    public const int loadFailureCode = 204;

    public AdSettings settings = new();
    /// <summary>Seconds from <see cref="Initialize"/> to the initialised notice.</summary>
    public float initializeDelaySeconds = 0.3f;
    /// <summary>
    /// Canvas units the banner leaves free at each side of the bottom: the round's corner controls
    /// (the stick, the view switch and jump) sit there, and a narrow window would put the banner,
    /// which sorts above them, over the view switch.
    /// </summary>
    public float bannerSideClearance = 500f;

    public event Action? Initialized;

    public AdPlacementCallbacks Interstitial { get; } = new();
    public AdPlacementCallbacks Rewarded { get; } = new();
    public AdPlacementCallbacks RewardedInterstitial { get; } = new();
    public AdPlacementCallbacks Banner { get; } = new();
    public AdPlacementCallbacks MRec { get; } = new();

    /// <summary>
    /// StartLoad moves a slot to Loading, and Tick moves it on to Ready or back to Empty. Showing a
    /// full-screen ad also empties its slot.
    /// </summary>
    public enum SlotState { Empty, Loading, Ready }

    /// <summary>One placement's ad: what is loading or ready, and for which ad unit.</summary>
    public sealed class Slot(AdPlacementCallbacks callbacks, AdType kind)
    {
        public readonly AdPlacementCallbacks callbacks = callbacks;
        public readonly AdType kind = kind;
        public SlotState state;
        /// <summary>
        /// Kept after a failed load, so the banner's retry knows which unit to ask for again.
        /// </summary>
        public string adUnitId = "";
        public float loadLeft;
        /// <summary>
        /// The raw load number, not a table index; HouseAdViews wraps it.
        /// </summary>
        public int creative;
    }

    private readonly Slot _interstitial;
    private readonly Slot _rewarded;
    private readonly Slot _rewardedInterstitial;
    private readonly Slot _banner;
    private readonly Slot _mrec;
    private readonly List<(Slot slot, string adUnitId)> _heldLoads = new();

    private string _sdkKey = "";
    private bool _initializing;
    private float _initializeLeft;
    private int _nextCreative;

    // The full-screen ad on show.
    private Slot? _showing;
    private string _showingUnit = "";
    private float _countdownLeft;
    private bool _rewardEarned;

    private bool _bannerCreated;
    private bool _bannerWanted;
    private string _bannerWantedUnit = "";
    /// <summary>
    /// Above zero while a retry is due; it runs down only while the banner slot is Empty.
    /// </summary>
    private float _bannerRetryLeft;
    private Vector2 _bannerFittedTo;
    private bool _mrecCreated;
    private bool _mrecWanted;

    private HouseAdViews? _views;

    public LocalAdNetwork()
    {
        _interstitial = new Slot(Interstitial, AdType.Interstitial);
        _rewarded = new Slot(Rewarded, AdType.RewardedVideo);
        // AdType has no value of its own for the rewarded interstitial or the rectangle, so they
        // share RewardedVideo and Banner.
        _rewardedInterstitial = new Slot(RewardedInterstitial, AdType.RewardedVideo);
        _banner = new Slot(Banner, AdType.Banner);
        _mrec = new Slot(MRec, AdType.Banner);
    }

    public bool isInitialized { get; private set; }
    public bool IsFullScreenAdShowing => _showing is not null;
    /// <summary>Seconds left before the rewarded ad on show pays; 0 once it has.</summary>
    public float rewardCountdown => _showing is null ? 0f : MathF.Max(0f, _countdownLeft);
    public bool isBannerVisible => _views is not null && _views.banner.SceneObject.ActiveSelf;
    public bool isMRecVisible => _views is not null && _views.mrec.SceneObject.ActiveSelf;
    public HouseAdViews? views => _views;

    /// <summary>
    /// Answers for three of the five slots: RewardedVideo means the plain rewarded ad, and anything
    /// other than the first two types means the banner.
    /// </summary>
    public SlotState StateOf(AdType type) => type switch
    {
        AdType.Interstitial => _interstitial.state,
        AdType.RewardedVideo => _rewarded.state,
        _ => _banner.state,
    };

    protected override void Awake()
    {
        _views = HouseAdViews.Build(World, sortOrder);
        _views.closeButton.OnClick.AddListener(CloseFullScreenAd);
        _views.fullScreenFocus.OnCancel.AddListener(CloseFullScreenAd);
        _views.fullScreenCreative.OnClick.AddListener(ClickFullScreenAd);
        _views.bannerButton.OnClick.AddListener(ClickBanner);
        _views.mrecButton.OnClick.AddListener(ClickMRec);
    }

    protected override void OnDestroy()
    {
        // Build gets the world and not this component's object, so the canvas has to be destroyed
        // explicitly. It may already be gone, and the views are null if Awake never ran.
        if (_views is not null && !_views.canvas.IsDestroyed) Destroy(_views.canvas.SceneObject);
    }

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";

    public void Initialize()
    {
        // Repeated calls do nothing once a start is under way or done. A refused key sets neither
        // flag, so another key can be set and Initialize called again.
        if (isInitialized || _initializing) return;
        if (_sdkKey.Length == 0)
        {
            Log.Info("The ad network has no SDK key; no ads are served.");
            return;
        }
        if (!AdSettings.SdkKeyForm().IsMatch(_sdkKey))
        {
            Log.Error("The ad network refuses the SDK key (it must be 86 letters, digits or hyphens); no ads are served.");
            return;
        }
        _initializing = true;
        // The notice comes from Update even with a delay of zero, so a listener can still
        // subscribe right after this call returns.
        _initializeLeft = initializeDelaySeconds;
    }

    protected override void Update()
    {
        var dt = World.Time.FrameDelta;
        if (_initializing)
        {
            _initializeLeft -= dt;
            if (_initializeLeft <= 0f) FinishInitialize();
        }
        Tick(_interstitial, dt);
        Tick(_rewarded, dt);
        Tick(_rewardedInterstitial, dt);
        Tick(_banner, dt);
        Tick(_mrec, dt);
        // Only a failed banner load sets this timer, and it must be above zero to run, so a retry
        // setting of zero means no retry.
        if (_bannerCreated && _banner.state == SlotState.Empty && _bannerRetryLeft > 0f)
        {
            _bannerRetryLeft -= dt;
            if (_bannerRetryLeft <= 0f) StartLoad(_banner, _banner.adUnitId);
        }
        if (_showing is not null) TickFullScreen(dt);
        if (isBannerVisible) FitBanner();
    }

    private void FitBanner()
    {
        var screen = World.UI.ScreenSize;
        // Fits again only when the window size changes, which keeps the call from Update cheap; a
        // new bannerSideClearance therefore waits for the next resize. A width of zero is not
        // recorded, so the next real size is still fitted.
        if (screen == _bannerFittedTo || screen.X <= 0f) return;
        _bannerFittedTo = screen;
        var canvas = _views!.canvas;
        var scale = Canvas.ComputeScale(screen, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
        // Dividing by the scale turns pixels into canvas units: 960 pixels at a scale of 0.5 make
        // 1920 units.
        _views.FitBanner(screen.X / scale, bannerSideClearance);
    }

    private void FinishInitialize()
    {
        _initializing = false;
        // Set before the notice, so a load asked for by a handler starts at once and is not added
        // to the held list.
        isInitialized = true;
        Initialized?.Invoke();
        // Loads asked for before the network was up start now.
        foreach (var (slot, unit) in _heldLoads) StartLoad(slot, unit);
        _heldLoads.Clear();
    }

    // ---- Loading ----

    private void RequestLoad(Slot slot, string adUnitId)
    {
        if (!isInitialized)
        {
            // Held only during the start-up delay. Before Initialize, or after a refused key, the
            // request ends here with no callback.
            if (_initializing) _heldLoads.Add((slot, adUnitId));
            return;
        }
        StartLoad(slot, adUnitId);
    }

    private void StartLoad(Slot slot, string adUnitId)
    {
        // A load already on its way, or an ad already waiting, answers the request.
        if (slot.state != SlotState.Empty && slot.adUnitId == adUnitId) return;
        // A slot holds one ad, so asking for another unit replaces whatever was loading or ready.
        // The result comes from Tick even with no delay, so callbacks never run inside the load
        // call.
        slot.adUnitId = adUnitId;
        slot.state = SlotState.Loading;
        slot.loadLeft = settings.loadDelaySeconds;
    }

    private void Tick(Slot slot, float dt)
    {
        if (slot.state != SlotState.Loading) return;
        slot.loadLeft -= dt;
        if (slot.loadLeft > 0f) return;
        // Checked after the delay, so a malformed id fails as late as any other load, and before
        // the draw, so it uses no random number.
        if (!AdSettings.AdUnitForm().IsMatch(slot.adUnitId))
        {
            FailLoad(slot, invalidAdUnitError);
            return;
        }
        if (DrawFailure())
        {
            FailLoad(slot, new AdError(loadFailureCode, settings.loadFailureError));
            return;
        }
        slot.state = SlotState.Ready;
        // One counter serves all the slots, so successive loads take successive creatives,
        // whichever placement they are for.
        slot.creative = _nextCreative++;
        // A waiting banner or rectangle appears before Loaded is raised, so a handler that hides
        // it has the last word.
        if (slot == _banner) ShowBannerIfWanted();
        if (slot == _mrec) ShowMRecIfWanted();
        slot.callbacks.RaiseLoaded(slot.adUnitId);
    }

    // Draws only when the outcome is in doubt, so a network that never fails leaves the seeded sequence alone.
    private bool DrawFailure()
    {
        var rate = settings.loadFailureRate;
        if (rate <= 0f) return false;
        if (rate >= 1f) return true;
        return World.Random.Chance(rate);
    }

    private void FailLoad(Slot slot, AdError error)
    {
        // Emptied before the callback, so a handler can ask for the same unit again; StartLoad
        // would ignore that request while the slot was still Loading.
        slot.state = SlotState.Empty;
        if (slot == _banner) _bannerRetryLeft = settings.bannerRetrySeconds;
        slot.callbacks.RaiseLoadFailed(slot.adUnitId, error);
    }

    private static bool IsReady(Slot slot, string adUnitId) => slot.state == SlotState.Ready && slot.adUnitId == adUnitId;

    public void LoadInterstitial(string adUnitId) => RequestLoad(_interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(_interstitial, adUnitId);
    public void ShowInterstitial(string adUnitId) => ShowFullScreen(_interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => RequestLoad(_rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(_rewarded, adUnitId);
    public void ShowRewardedAd(string adUnitId) => ShowFullScreen(_rewarded, adUnitId);

    public void LoadRewardedInterstitialAd(string adUnitId) => RequestLoad(_rewardedInterstitial, adUnitId);
    public bool IsRewardedInterstitialAdReady(string adUnitId) => IsReady(_rewardedInterstitial, adUnitId);
    public void ShowRewardedInterstitialAd(string adUnitId) => ShowFullScreen(_rewardedInterstitial, adUnitId);

    // ---- Full-screen ads ----

    private bool Pays(Slot slot) => slot == _rewarded || slot == _rewardedInterstitial;

    private void ShowFullScreen(Slot slot, string adUnitId)
    {
        // Checked first, so a second show reports this error even if its own ad is not ready. The
        // failure goes to the placement that was asked for, and an ad waiting there is kept.
        if (_showing is not null)
        {
            slot.callbacks.RaiseDisplayFailed(adUnitId, alreadyShowingError);
            return;
        }
        if (!IsReady(slot, adUnitId))
        {
            slot.callbacks.RaiseDisplayFailed(adUnitId, isInitialized ? notReadyError : notInitializedError);
            return;
        }
        // An ad is shown once. With the slot empty already, the next one can load while this one
        // is still on screen.
        slot.state = SlotState.Empty;
        _showing = slot;
        _showingUnit = adUnitId;
        _rewardEarned = false;
        _countdownLeft = Pays(slot) ? settings.rewardedAdSeconds : 0f;
        _views!.ShowFullScreen(slot.creative, Pays(slot));
        // Needs _showing and _countdownLeft set above. It writes the first text at once, and does
        // nothing for an ad that does not pay.
        UpdateCountdownText();
        slot.callbacks.RaiseDisplayed(adUnitId);
        slot.callbacks.RaiseRevenuePaid(adUnitId);
    }

    private void TickFullScreen(float dt)
    {
        // Once the reward is earned the countdown stops, so each showing pays at most once.
        if (!Pays(_showing!) || _rewardEarned) return;
        _countdownLeft -= dt;
        if (_countdownLeft > 0f)
        {
            UpdateCountdownText();
            return;
        }
        _rewardEarned = true;
        UpdateCountdownText();
        _showing!.callbacks.RaiseRewardReceived(_showingUnit, new AdReward("coins", 1));
    }

    /// <summary>
    /// The second now displayed, or -1 to force a write. Without the reset, a one-second ad
    /// following an earned one could match the old 1 and keep the earned message.
    /// </summary>
    private int _shownSeconds = -1;

    private void UpdateCountdownText()
    {
        if (_showing is null || !Pays(_showing)) return;
        if (_rewardEarned)
        {
            _views!.SetCountdown("Reward earned!", 1f);
            _shownSeconds = -1;
            return;
        }
        // Rounding up keeps 0 off the screen while time remains: with 5 seconds in all and 4.2
        // left, the text says 5 and the bar stands at 0.16. A total of zero skips the division and
        // fills the bar.
        var seconds = (int)MathF.Ceiling(_countdownLeft);
        var fraction = settings.rewardedAdSeconds > 0f ? 1f - _countdownLeft / settings.rewardedAdSeconds : 1f;
        _views!.SetCountdownFill(fraction);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _views.SetCountdown(HouseAdViews.CountdownText(seconds), fraction);
    }

    /// <summary>The viewer closes the full-screen ad (its close button or Esc); a rewarded ad closed before its countdown ends pays nothing.</summary>
    public void CloseFullScreenAd()
    {
        if (_showing is null) return;
        // Copied and cleared before Hidden is raised, so a handler can show another ad straight
        // away. Hiding the view first matters too, or it would hide that new ad.
        var slot = _showing;
        var unit = _showingUnit;
        _showing = null;
        _showingUnit = "";
        _shownSeconds = -1;
        _views!.HideFullScreen();
        slot.callbacks.RaiseHidden(unit);
    }

    private void ClickFullScreenAd()
    {
        if (_showing is null) return;
        // A click only reports; the ad stays open and its countdown goes on.
        _showing.callbacks.RaiseClicked(_showingUnit);
    }

    // ---- Banner and medium rectangle ----

    public void CreateBanner(string adUnitId, AdViewPosition position)
    {
        _bannerCreated = true;
        _views!.PlaceBanner(_views.banner, position);
        RequestLoad(_banner, adUnitId);
        if (_banner.adUnitId.Length == 0) _banner.adUnitId = adUnitId;
    }

    /// <summary>
    /// There is one banner, so the unit id is not looked at.
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, Color color) => _views!.bannerBackground.Color = color;

    // A show asked for before the banner exists (a round begun while the network starts) is
    // kept and honoured once the banner has loaded.
    public void ShowBanner(string adUnitId)
    {
        _bannerWanted = true;
        _bannerWantedUnit = adUnitId;
        ShowBannerIfWanted();
    }

    public void HideBanner(string adUnitId)
    {
        // Only the unit last asked for can be hidden, so a late hide for an earlier unit leaves
        // the current banner alone.
        if (adUnitId != _bannerWantedUnit) return;
        _bannerWanted = false;
        _views!.banner.SceneObject.SetActive(false);
    }

    private void ShowBannerIfWanted()
    {
        // Called both when a show is asked for and when a load ends, so whichever comes last makes
        // the banner appear.
        if (!_bannerWanted || !_bannerCreated || _bannerWantedUnit != _banner.adUnitId || _banner.state != SlotState.Ready) return;
        _views!.ShowBannerCreative(_banner.creative);
        _views.banner.SceneObject.SetActive(true);
        FitBanner();
    }

    private void ClickBanner()
    {
        // The banner can stay visible while its slot loads another unit; clicks made then report
        // nothing.
        if (_banner.state == SlotState.Ready) Banner.RaiseClicked(_banner.adUnitId);
    }

    public void CreateMRec(string adUnitId, AdViewPosition position)
    {
        _mrecCreated = true;
        _views!.PlaceBanner(_views.mrec, position);
        RequestLoad(_mrec, adUnitId);
        // A held load has not given the slot its unit yet. Recording it here lets ShowMRec
        // recognise the unit during start-up, so that request is remembered.
        if (_mrec.adUnitId.Length == 0) _mrec.adUnitId = adUnitId;
    }

    public void ShowMRec(string adUnitId)
    {
        // Unlike the banner, a show asked for before CreateMRec, or for another unit, is dropped
        // and not kept.
        if (!_mrecCreated || adUnitId != _mrec.adUnitId) return;
        _mrecWanted = true;
        ShowMRecIfWanted();
    }

    public void HideMRec(string adUnitId)
    {
        if (adUnitId != _mrec.adUnitId) return;
        _mrecWanted = false;
        _views!.mrec.SceneObject.SetActive(false);
    }

    private void ShowMRecIfWanted()
    {
        if (_mrecWanted && _mrec.state == SlotState.Ready) _views!.mrec.SceneObject.SetActive(true);
    }

    private void ClickMRec()
    {
        if (_mrec.state == SlotState.Ready) MRec.RaiseClicked(_mrec.adUnitId);
    }
}
