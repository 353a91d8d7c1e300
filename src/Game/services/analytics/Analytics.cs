namespace EmberChase.Game;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>What happened to an ad, as the progression service counts it.</summary>
public enum AdAction { Show, Loaded, FailedShow, Clicked, RewardReceived }

public enum AdType { Interstitial, RewardedVideo, Banner }

/// <summary>The app-events service's verdict on its own dependencies.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The app-events analytics service.</summary>
public interface IAppAnalytics
{
    /// <summary>The service's standard level start event.</summary>
    void LevelStart(string levelName);
    /// <summary>The service's standard level end event.</summary>
    void LevelEnd(string levelName, bool success);
    /// <summary>Checks (and where it can, fixes) what the service needs; completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void LogEvent(string name);
}

/// <summary>The standard names of the app-events service.</summary>
public static class AppAnalyticsNames
{
    public const string appOpenEvent = "app_open";
    public const string signUpMethodProperty = "sign_up_method";
}

/// <summary>Design events: named moments of play (a rating, a reward).</summary>
public interface IDesignAnalytics
{
    void DesignEvent(string eventName);
}

/// <summary>The progression analytics service; it takes the design events too.</summary>
public interface IProgressionAnalytics : IDesignAnalytics
{
    void Initialize();
    void Progression(ProgressionStatus status, string level);
    void Ad(AdAction action, AdType type, string network, string placement);
}

/// <summary>The install-attribution service.</summary>
public interface IAttributionService
{
    void Connect(string apiKey);
}

/// <summary>The push-notification service.</summary>
public interface IPushNotifications
{
    void Initialize(string applicationId);
    /// <summary>Adds a handler of (current, previous) notification permission.</summary>
    void AddPermissionObserver(Action<bool, bool> handler);
}

/// <summary>
/// Keeps every call as a line of text ("LevelStart 3", "LevelEnd 3 true", "Progression Complete 3",
/// "Design Rewarded: COINS_2X", "Ad Show RewardedVideo label unit") and sends nothing anywhere.
/// </summary>
public sealed class AnalyticsRecorder : IAppAnalytics, IProgressionAnalytics, IAttributionService, IPushNotifications
{
    private readonly List<string> _calls = new();

    /// <summary>What the dependency check reports.</summary>
    public DependencyStatus dependencyCheckResult = DependencyStatus.Available;

    public IReadOnlyList<string> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    private void Add(string call)
    {
        lock (_calls) _calls.Add(call);
    }

    public void LevelStart(string levelName) => Add("LevelStart " + levelName);

    public void LevelEnd(string levelName, bool success) => Add("LevelEnd " + levelName + (success ? " true" : " false"));

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Add("CheckDependencies");
        var result = dependencyCheckResult;
        return Task.Run(() => result);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Add("CollectionEnabled " + (enabled ? "true" : "false"));

    public void SetUserProperty(string name, string value) => Add("UserProperty " + name + " " + value);

    public void LogEvent(string name) => Add("Event " + name);

    public void Initialize() => Add("ProgressionInitialize");

    public void Progression(ProgressionStatus status, string level) => Add("Progression " + status + " " + level);

    public void DesignEvent(string eventName) => Add("Design " + eventName);

    public void Ad(AdAction action, AdType type, string network, string placement) => Add("Ad " + action + " " + type + " " + network + " " + placement);

    public void Connect(string apiKey) => Add("AttributionConnect " + apiKey);

    void IPushNotifications.Initialize(string applicationId) => Add("PushInitialize " + applicationId);

    public void AddPermissionObserver(Action<bool, bool> handler) => Add("PushPermissionObserver");

    public void Clear()
    {
        lock (_calls) _calls.Clear();
        dependencyCheckResult = DependencyStatus.Available;
    }
}

/// <summary>The services the game reports to. They start as the shared recorder; the main scene puts the local file services in.</summary>
public static class AnalyticsServices
{
    public static readonly AnalyticsRecorder recorder = new();
    public static IAppAnalytics app = recorder;
    public static IProgressionAnalytics progression = recorder;
    public static IDesignAnalytics design = recorder;
    public static IAttributionService attribution = recorder;
    public static IPushNotifications push = recorder;

    /// <summary>Points all four services at <paramref name="services"/>.</summary>
    public static void Use<T>(T services) where T : IAppAnalytics, IProgressionAnalytics, IAttributionService, IPushNotifications
    {
        app = services;
        progression = services;
        design = services;
        attribution = services;
        push = services;
    }

    internal static void Reset()
    {
        recorder.Clear();
        Use(recorder);
    }
}
