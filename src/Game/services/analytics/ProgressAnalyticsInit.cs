using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Starts the progression analytics service when the main scene is made.</summary>
public sealed class ProgressAnalyticsInit : Component
{
    protected override void Awake() => AnalyticsServices.progression.Initialize();
}
