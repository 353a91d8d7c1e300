using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Starts the app-events analytics service once its dependency check passes, and reports the app
/// opening one second after the game starts.
/// </summary>
public sealed class AppEventsInit : Component
{
    private static volatile DependencyStatus _dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>The last dependency check's result; unavailable-other until one has finished.</summary>
    public static DependencyStatus dependencyStatus
    {
        get => _dependencyStatus;
        private set => _dependencyStatus = value;
    }

    /// <summary>The device: whether any network is up, and the application's version.</summary>
    public IPlatform platform = new SystemPlatform();

    /// <summary>The value of the sign-up-method user property.</summary>
    public const string signUpMethod = "Android";

    protected override void OnEnable() => GameEvents.GameStarted += GameOpen;

    protected override void OnDisable() => GameEvents.GameStarted -= GameOpen;

    protected override void Start()
    {
        if (!platform.IsNetworkReachable) return;
        initAnalytics(platform.ApplicationVersion);
    }

    public void initAnalytics(string appversion)
    {
        var service = AnalyticsServices.app;
        Task<DependencyStatus> check;
        try
        {
            check = service.CheckAndFixDependenciesAsync();
        }
        catch (Exception ex)
        {
            Log.Error("Could not check the dependencies of the analytics package: " + ex.Message);
            return;
        }
        // Runs on a worker thread: touches only the service, the log and the status.
        check.ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            dependencyStatus = status;
            if (status != DependencyStatus.Available)
            {
                Log.Error("Could not resolve all dependencies of the analytics package: " + status);
                return;
            }
            initAnalyticsAlready(service);
        }, TaskScheduler.Default);
    }

    private static void initAnalyticsAlready(IAppAnalytics service)
    {
        service.SetAnalyticsCollectionEnabled(true);
        service.SetUserProperty(AppAnalyticsNames.signUpMethodProperty, signUpMethod);
        Log.Info("The analytics package has started successfully");
    }

    private void GameOpen() => Invoke(nameof(InvokeAppOpen), 1.0f);

    private void InvokeAppOpen() => AnalyticsServices.app.LogEvent(AppAnalyticsNames.appOpenEvent);

    internal static void Reset() => dependencyStatus = DependencyStatus.UnavailableOther;
}
