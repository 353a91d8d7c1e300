using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Logs how long the first main menu took to arrive after the process started.</summary>
public sealed class StartupTimer : Component
{
    private bool _reported;

    protected override void OnEnable() => GameEvents.GoToMainMenu += Reached;
    protected override void OnDisable() => GameEvents.GoToMainMenu -= Reached;

    private void Reached()
    {
        if (_reported) return;
        _reported = true;
        StartupClock.Report("main menu");
    }
}
