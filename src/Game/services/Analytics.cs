namespace EmberChase.Game;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The app-events analytics service: standard level start and level end events.</summary>
public interface IAppAnalytics
{
    void LevelStart(string levelName);
    void LevelEnd(string levelName, bool success);
}

/// <summary>The progression analytics service.</summary>
public interface IProgressionAnalytics
{
    void Progression(ProgressionStatus status, string level);
}

/// <summary>Design events: named moments of play (a rating, a reward).</summary>
public interface IDesignAnalytics
{
    void DesignEvent(string eventName);
}

/// <summary>
/// Keeps every call as a line of text ("LevelStart 3", "LevelEnd 3 true", "Progression Complete 3")
/// and sends nothing anywhere; it stands in until the real services are wired.
/// </summary>
public sealed class AnalyticsRecorder : IAppAnalytics, IProgressionAnalytics, IDesignAnalytics
{
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls => _calls;

    public void LevelStart(string levelName) => _calls.Add("LevelStart " + levelName);

    public void LevelEnd(string levelName, bool success) => _calls.Add("LevelEnd " + levelName + (success ? " true" : " false"));

    public void Progression(ProgressionStatus status, string level) => _calls.Add("Progression " + status + " " + level);

    public void DesignEvent(string eventName) => _calls.Add("Design " + eventName);

    public void Clear() => _calls.Clear();
}

/// <summary>The analytics services the game reports to; both start as the shared recorder.</summary>
public static class AnalyticsServices
{
    public static readonly AnalyticsRecorder recorder = new();
    public static IAppAnalytics app = recorder;
    public static IProgressionAnalytics progression = recorder;
    public static IDesignAnalytics design = recorder;

    internal static void Reset()
    {
        recorder.Clear();
        app = recorder;
        progression = recorder;
        design = recorder;
    }
}
