using EmberChase.Engine;

namespace EmberChase.Game;

// The running level: countdown, coin and power-up waves, the end and the result half a second
// later, with the player moved to a place that agrees with the result.
public sealed partial class LevelController
{
    /// <summary>Places 0 to 9 of the final leaderboard win.</summary>
    private const int winningPlaces = 10;
    private const float levelResultDelay = 0.5f;

    private bool _hasFinishedLevel;
    private bool _hasWarnedNoItemsSpawner;

    public void StartLevel()
    {
        _canStartLevel = true;
        MakeRoomForTheRound();
    }

    /// <summary>
    /// Everyone is in: room now for every entity touching any other at once and for every pickup
    /// out at once, so the round itself grows no list.
    /// </summary>
    private void MakeRoomForTheRound()
    {
        for (var i = 0; i < _leaderBoard.Count; i++) _leaderBoard[i]._hitTriggerTagBehaviours.EnsureCapacity(_leaderBoard.Count);
        World.MakeRoom();
    }

    public void StopLevel() => _canStartLevel = false;

    protected override void Update()
    {
        if (!_canStartLevel) return;
        RunLevelTimer();
        SpawnCoins();
        SpawnPowerUp();
    }

    private void RunLevelTimer()
    {
        if (_elapsedTime < 0f) return;
        _elapsedTime -= World.Time.DeltaTime;
        // The reference equals the full length only before the first tick.
        if (_previousElaspedTime - _elapsedTime >= 1.0f || _previousElaspedTime == _levelTotalTime)
        {
            // Whole seconds rounded up, as the last ten seconds' big numbers count: the clock reads
            // 0:05 under the 5 and 0:00 only when the time is up.
            GameplayEvents.RaiseTimerTickUpdate(StringManager.CovertTimeToString(MathF.Max(0f, MathF.Ceiling(_elapsedTime))));
            _previousElaspedTime -= 1.0f;
        }
        if (!_hasInvokedLastTenSeconds && _elapsedTime <= 10.0f)
        {
            _hasInvokedLastTenSeconds = true;
            GameplayEvents.RaiseLastTenSeconds();
        }
        if (_elapsedTime <= 0f)
        {
            _canStartLevel = false;
            LevelFinished();
        }
    }

    private void SpawnCoins()
    {
        if (_currentSpawnedCoins >= _maxCoins) return;
        _coinSpawnElapsedTime -= World.Time.DeltaTime;
        if (_coinSpawnElapsedTime > 0f) return;
        var data = LevelData;
        _coinSpawnElapsedTime = World.Random.Range(data.coinsResetTimeRange.Min, data.coinsResetTimeRange.Max);
        var count = World.Random.Range(data.coinsSpawnRange.Min, data.coinsSpawnRange.Max);
        var n = Math.Min(count, _maxCoins - _currentSpawnedCoins);
        for (var k = 0; k < n; k++)
        {
            if (Spawner() is { } spawner) spawner.SpawnCoin();
            _currentSpawnedCoins++;
        }
    }

    private void SpawnPowerUp()
    {
        var data = LevelData;
        if (data.levelToStartPowerUps > LevelParameters.currentLevelToShow || _currentSpawnedPowerUps >= _maxPowerUps) return;
        _powerUpSpawnElapsedTime -= World.Time.DeltaTime;
        if (_powerUpSpawnElapsedTime > 0f) return;
        var count = World.Random.Range(data.powerUpSpawnRange.Min, data.powerUpSpawnRange.Max);
        var n = Math.Min(count, _maxPowerUps - _currentSpawnedPowerUps);
        for (var k = 0; k < n; k++)
        {
            if (Spawner() is { } spawner) spawner.SpawnRandomPowerUp();
            _currentSpawnedPowerUps++;
        }
        _powerUpSpawnElapsedTime = World.Random.Range(data.powerUpResetTimeRange.Min, data.powerUpResetTimeRange.Max);
    }

    private ItemsSpawner? Spawner()
    {
        var spawner = ItemsSpawner.instance;
        if (spawner is not null && !spawner.IsDestroyed) return spawner;
        if (!_hasWarnedNoItemsSpawner)
        {
            _hasWarnedNoItemsSpawner = true;
            Log.Warning("Level " + Name + " has no ItemsSpawner; no coins or power-ups appear");
        }
        return null;
    }

    /// <summary>Ends the level (once): the finished state now, the result 0.5 s later.</summary>
    public void LevelFinished()
    {
        // A hit that lands after the time ran out can complete the tally; the level ends only once.
        if (_hasFinishedLevel) return;
        _hasFinishedLevel = true;
        _canStartLevel = false;
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        Invoke(nameof(InvokeLevelResult), levelResultDelay);
    }

    public void InvokeLevelResult()
    {
        if (_playerBehaviour is null || !_playerBehaviour.IsTagged)
        {
            FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);
        }
        else if (_playerBehaviour._playerTags < LevelData.noOfTagsToWin)
        {
            UpdateLeaderboardOnLevelResult(LevelResult.LEVEL_FAILED);
            FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_FAILED);
        }
        else
        {
            UpdateLeaderboardOnLevelResult(LevelResult.LEVEL_COMPLETE);
            FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);
        }
        UINotificationTo.RaiseUpdateLeaderboard(_leaderBoard);
        EntitiesEndLevelAnimations();
    }

    /// <summary>
    /// Moves a losing player to the first losing place and a winning one to the last winning
    /// place. With fewer entities than places the swap goes to the last entry instead.
    /// </summary>
    public void UpdateLeaderboardOnLevelResult(LevelResult levelResult)
    {
        var p = _playerBehaviour is null ? -1 : _leaderBoard.IndexOf(_playerBehaviour);
        var last = _leaderBoard.Count - 1;
        switch (levelResult)
        {
            case LevelResult.LEVEL_FAILED:
                if (p >= 0 && p <= winningPlaces - 1) ListOperations.SwapInList(_leaderBoard, p, Math.Min(winningPlaces, last));
                break;
            case LevelResult.LEVEL_COMPLETE:
                if (p >= winningPlaces) ListOperations.SwapInList(_leaderBoard, p, Math.Min(winningPlaces - 1, last));
                break;
            default:
                Log.Error("NULL RESULT ERROR");
                break;
        }
    }

    private void EntitiesEndLevelAnimations()
    {
        for (var i = 0; i < _leaderBoard.Count; i++)
        {
            if (i < winningPlaces) _leaderBoard[i].PlayWinAnimation();
            else _leaderBoard[i].PlayLooseAnimation();
        }
    }
}
