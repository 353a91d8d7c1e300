namespace EmberChase.Game;

// The tag tally and the ranking: untagged entities first in their old order, then the tagged by
// how many they tagged, most first.
public sealed partial class LevelController
{
    /// <summary>Counts one more tagged entity; the level ends at once when none is left untagged.</summary>
    public void UpdateEntitiesData(TagBehaviour tagger, TagBehaviour tagged)
    {
        _currentTaggedEntities += 1;
        UINotificationTo.RaiseUpdateTotalTaggedEntities(_noOfBots + 1, _currentTaggedEntities);
        UpdateLeaderboard();
        if (_currentTaggedEntities == _noOfBots + 1)
        {
            _canStartLevel = false;
            LevelFinished();
        }
    }

    /// <summary>A stable bubble sort of the leaderboard, then published with the player's entry.</summary>
    public void UpdateLeaderboard()
    {
        // All entities once spawned; counted from the list so a missing entity cannot overrun it.
        var count = _leaderBoard.Count;
        for (var i = 0; i < count - 1; i++)
        {
            for (var j = 0; j < count - i - 1; j++)
            {
                if (_leaderBoard[j].IsTagged && !_leaderBoard[j + 1].IsTagged)
                    ListOperations.SwapInList(_leaderBoard, j, j + 1);
                if (_leaderBoard[j].IsTagged && _leaderBoard[j + 1].IsTagged && _leaderBoard[j]._playerTags < _leaderBoard[j + 1]._playerTags)
                    ListOperations.SwapInList(_leaderBoard, j, j + 1);
            }
        }
        if (_playerBehaviour is not null) UINotificationTo.RaiseUpdateGameLeaderboard(_playerBehaviour, _leaderBoard);
    }
}
