using System.Globalization;
using System.Text;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Writes the course of a round to the log for developers (the test-level run): the bots as
/// they spawn, every tag, the timer's seconds, the frenzy and the final leaderboard.
/// </summary>
public sealed class RoundCommentary : Component
{
    private readonly StringBuilder _line = new();
    // The timer's texts are kept strings, so their log lines can be kept too: made when the
    // round starts, not one each second of it.
    private static readonly Dictionary<string, string> TickLines = new();

    protected override void OnEnable()
    {
        UINotificationTo.UpdateLoadingPlayerText += OnBotSpawned;
        TagEvents.OnEntityTagged += OnEntityTagged;
        GameplayEvents.TimerTickUpdate += OnTick;
        GameplayEvents.LastTenSeconds += OnLastTenSeconds;
        UINotificationTo.UpdateLeaderboard += OnFinalLeaderboard;
        GameEvents.LevelFinished += OnLevelFinished;
        GameEvents.LevelStarted += WarmTickLines;
    }

    protected override void OnDisable()
    {
        UINotificationTo.UpdateLoadingPlayerText -= OnBotSpawned;
        TagEvents.OnEntityTagged -= OnEntityTagged;
        GameplayEvents.TimerTickUpdate -= OnTick;
        GameplayEvents.LastTenSeconds -= OnLastTenSeconds;
        UINotificationTo.UpdateLeaderboard -= OnFinalLeaderboard;
        GameEvents.LevelFinished -= OnLevelFinished;
        GameEvents.LevelStarted -= WarmTickLines;
    }

    private static void WarmTickLines()
    {
        var seconds = LevelController.instance is { } level ? Math.Min(level._levelTotalTime, 3600f) : 0f;
        for (var t = 0; t <= seconds + 1f; t++) TickLine(StringManager.CovertTimeToString(t));
    }

    private static string TickLine(string timeData)
    {
        if (!TickLines.TryGetValue(timeData, out var line)) TickLines[timeData] = line = "Round: time " + timeData;
        return line;
    }

    private void OnBotSpawned(int currentBotNo, int totalBots)
    {
        if (currentBotNo > 0) Log.Info($"Round: bot {currentBotNo} of {totalBots} spawned");
    }

    private void OnEntityTagged(TagBehaviour tagger, TagBehaviour tagged) =>
        Log.Info($"Round: {NameOf(tagger)} tagged {NameOf(tagged)}");

    private void OnTick(string timeData) => Log.Info(TickLine(timeData));

    private void OnLastTenSeconds() => Log.Info("Round: the last ten seconds");

    // How the round ended: the time left, the tally and how many really are tagged. A hit under
    // way at the end lands before the result, where a tally still short of the tagged means a
    // hit that never landed.
    private void OnLevelFinished() => LogTally("finished with {0:0.00} s left; {1} of {2} counted, {3} tagged");

    private static void LogTally(string format)
    {
        if (LevelController.instance is not { } level) return;
        var tagged = 0;
        foreach (var entity in level._leaderBoard) if (entity.IsTagged) tagged++;
        Log.Info("Round: " + string.Format(CultureInfo.InvariantCulture, format,
            MathF.Max(0f, level._elapsedTime), level._currentTaggedEntities, level._leaderBoard.Count, tagged));
    }

    private void OnFinalLeaderboard(List<TagBehaviour> leaderboardList)
    {
        _line.Clear().Append("Round: final leaderboard");
        for (var i = 0; i < leaderboardList.Count; i++)
        {
            var entity = leaderboardList[i];
            _line.Append(i == 0 ? ": " : ", ").Append(i + 1).Append(". ").Append(NameOf(entity))
                .Append(entity.IsTagged ? " (tagged, " : " (free, ").Append(entity._playerTags).Append(" tags)");
        }
        Log.Info(_line.ToString());
        LogTally("result tally {1} of {2} counted, {3} tagged");
    }

    // The player's name is given by its controller; until one exists, use the stored name.
    private static string NameOf(TagBehaviour entity) =>
        !string.IsNullOrEmpty(entity._playerName) ? entity._playerName.TrimEnd('\r')
        : entity.CompareTag(StringManager.playerIdentifier) ? PlayerParameters.playerName
        : entity.Name;
}
