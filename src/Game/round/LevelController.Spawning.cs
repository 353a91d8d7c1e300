using System.Collections;
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

// The player is placed while the menu shows; the bots come one by one on the search screen, the
// last ones of the sequence tagged, and the first of those chase the player.
public sealed partial class LevelController
{
    /// <summary>Sideways distance between entities put on a reused spawn point.</summary>
    private const float spawnPointReuseSpacing = 1.5f;

    private readonly List<Transform> _usedSpawnPoints = new();
    private int _spawnPointReuses;
    private bool _hasWarnedSpawnPointReuse;

    /// <summary>Starts the search screen without the main menu (a developer entry point).</summary>
    public void TestLevel() => GameEvents.RaiseSearchPlayers();

    private void SpawnPlayer()
    {
        if (_playerTemplate is null)
        {
            Log.Error("LevelController on " + Name + " has no player template");
            return;
        }
        TakeSpawnPoint(out var position, out var rotation);
        var root = _playerTemplate.Instantiate(World, Vector3.Zero, Quaternion.Identity);
        var character = root.Transform.ChildCount > 0 ? root.Transform.GetChild(0) : root.Transform;
        character.SetPositionAndRotation(position, rotation);
        _nonTaggedEntities.Add(character);
        _playerInvisibility = character.SceneObject.GetComponent<PlayerInvisibility>();
        _playerBehaviour = character.SceneObject.GetComponentInChildren<TagBehaviour>();
        if (_playerBehaviour is null)
        {
            Log.Error("The player template " + _playerTemplate.Name + " has no TagBehaviour");
            return;
        }
        _leaderBoard.Add(_playerBehaviour);
        tagBehaviours.Add(_playerBehaviour);
    }

    public void SpawnBots()
    {
        UINotificationTo.RaiseUpdateTotalTaggedEntities(_noOfBots + 1, _currentTaggedEntities);
        UINotificationTo.RaiseUpdateLoadingPlayerText(0, _noOfBots);
        StartRoutine(SpawnAllBots());
    }

    private IEnumerator SpawnAllBots()
    {
        var perBot = LevelData.botsSpawnTime / _noOfBots;
        for (var i = _noOfBots - 1; i >= 0; i--)
        {
            var delay = World.Random.Range(perBot - 0.05f, perBot + 0.05f);
            yield return SpawnBotsInTime(delay, i);
        }
        UpdateLeaderboard();
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
    }

    private IEnumerator SpawnBotsInTime(float time, int i)
    {
        SpawnBot(i);
        yield return Wait.Seconds(time);
        UINotificationTo.RaiseUpdateLoadingPlayerText(_noOfBots - i, _noOfBots);
    }

    private void SpawnBot(int i)
    {
        if (_aiTemplate is null)
        {
            Log.Error("LevelController on " + Name + " has no bot template");
            return;
        }
        TakeSpawnPoint(out var position, out var rotation);
        var bot = _aiTemplate.Instantiate(World, position, rotation);
        var behaviour = bot.GetComponentInChildren<TagBehaviour>();
        var controller = bot.GetComponentInChildren<AIController>();
        var visuals = bot.GetComponentInChildren<AIVisuals>();
        if (behaviour is null)
        {
            Log.Error("The bot template " + _aiTemplate.Name + " has no TagBehaviour");
            return;
        }

        var botName = GameManager.instance is { } manager ? manager.GetRandomName() : "AI";
        behaviour._playerName = botName;
        visuals?.AssignAIName(botName);

        if (i < _taggedBots)
        {
            behaviour.IsTagged = true;
            behaviour.MarkAsTaggedLayer();
            behaviour.AssignLavaColorIfTagged();
            if (_chaserBots != 0 && _playerBehaviour is not null)
            {
                if (controller is not null) controller.currentTarget = _playerBehaviour.Transform;
                _playerBehaviour.isAlreadyAssignedAsTarget = true;
                _chaserBots -= 1;
            }
            else
            {
                var target = AssignRandomTarget();
                if (controller is not null) controller.currentTarget = target;
            }
        }
        else
        {
            behaviour.IsTagged = false;
            _nonTaggedEntities.Add(bot.Transform);
            tagBehaviours.Add(behaviour);
        }
        _leaderBoard.Add(behaviour);
    }

    public void MakePlayerTagggerAtStart()
    {
        // Both lava starts of the menu may be taken before one round: the player counts once.
        if (_playerBehaviour is null || _playerBehaviour.IsTagged) return;
        _playerBehaviour.TagPlayerAtStart();
        _currentTaggedEntities += 1;
    }

    /// <summary>
    /// Takes a free spawn point at random. A level with too few of them reuses the taken ones in
    /// turn, each reuse further to the side, so that entities never stand inside one another.
    /// </summary>
    private void TakeSpawnPoint(out Vector3 position, out Quaternion rotation)
    {
        if (_spawnPoints.Count > 0)
        {
            var index = World.Random.Range(0, _spawnPoints.Count);
            var point = _spawnPoints[index];
            position = point.Position;
            rotation = point.Rotation;
            ListOperations.RemoveFromList(_spawnPoints, index);
            _usedSpawnPoints.Add(point);
            return;
        }
        if (!_hasWarnedSpawnPointReuse)
        {
            _hasWarnedSpawnPointReuse = true;
            Log.Warning("Level " + Name + " has more entities than spawn points; reusing spawn points with an offset");
        }
        var reuse = _spawnPointReuses++;
        var used = _usedSpawnPoints.Count;
        var basis = used > 0 ? _usedSpawnPoints[reuse % used] : Transform;
        var step = used > 0 ? reuse / used + 1 : reuse + 1;
        position = basis.Position + basis.Right * (spawnPointReuseSpacing * step);
        rotation = basis.Rotation;
    }
}
