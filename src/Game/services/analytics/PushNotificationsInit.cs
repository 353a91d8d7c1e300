using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Starts the push-notification service with the application id.</summary>
public sealed class PushNotificationsInit : Component
{
    private static readonly Action<bool, bool> IgnorePermissionChange = (_, _) => { };

    /// <summary>The push application id (from the settings).</summary>
    public string applicationId = "";

    protected override void Start()
    {
        var push = AnalyticsServices.push;
        push.Initialize(applicationId);
        push.AddPermissionObserver(IgnorePermissionChange);
    }
}
