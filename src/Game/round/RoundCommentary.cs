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

    protected override void OnEnable()
    {
        UINotificationTo.UpdateLoadingPlayerText += OnBotSpawned;
        TagEvents.OnEntityTagged += OnEntityTagged;
        GameplayEvents.TimerTickUpdate += OnTick;
        GameplayEvents.LastTenSeconds += OnLastTenSeconds;
        UINotificationTo.UpdateLeaderboard += OnFinalLeaderboard;
    }

    protected override void OnDisable()
    {
        UINotificationTo.UpdateLoadingPlayerText -= OnBotSpawned;
        TagEvents.OnEntityTagged -= OnEntityTagged;
        GameplayEvents.TimerTickUpdate -= OnTick;
        GameplayEvents.LastTenSeconds -= OnLastTenSeconds;
        UINotificationTo.UpdateLeaderboard -= OnFinalLeaderboard;
    }

    private void OnBotSpawned(int currentBotNo, int totalBots)
    {
        if (currentBotNo > 0) Log.Info($"Round: bot {currentBotNo} of {totalBots} spawned");
    }

    private void OnEntityTagged(TagBehaviour tagger, TagBehaviour tagged) =>
        Log.Info($"Round: {NameOf(tagger)} tagged {NameOf(tagged)}");

    private void OnTick(string timeData) => Log.Info("Round: time " + timeData);

    private void OnLastTenSeconds() => Log.Info("Round: the last ten seconds");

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
    }

    // The player's name is given by its controller; until one exists, use the stored name.
    private static string NameOf(TagBehaviour entity) =>
        !string.IsNullOrEmpty(entity._playerName) ? entity._playerName.TrimEnd('\r')
        : entity.CompareTag(StringManager.playerIdentifier) ? PlayerParameters.playerName
        : entity.Name;
}
