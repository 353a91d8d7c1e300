using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Connects the install-attribution service at start and every time the window gets its focus back.</summary>
public sealed class AttributionInit : Component
{
    /// <summary>The attribution API key (from the settings).</summary>
    public string apiKey = "";

    private Action<bool>? _onFocusChanged;

    protected override void OnEnable()
    {
        _onFocusChanged ??= focused => OnApplicationPause(!focused);
        World.FocusChanged += _onFocusChanged;
    }

    protected override void OnDisable()
    {
        if (_onFocusChanged is not null) World.FocusChanged -= _onFocusChanged;
    }

    protected override void Start() => AttributionConnect();

    private void OnApplicationPause(bool pause)
    {
        if (!pause) AttributionConnect();
    }

    public void AttributionConnect() => AnalyticsServices.attribution.Connect(apiKey);
}
