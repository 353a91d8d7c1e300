/*
 * Keeps one difficulty percentage that is recomputed at each level start and then shifted by
 * events during the round. OnLevelStart chooses the mode's profile list, then the profile for the
 * shown level, then the percentage, and each step relies on the one before. The frenzy and tag
 * handlers adjust that value using the same active profile, and the next level start overwrites
 * their changes. A duplicate instance is flagged in Awake and takes no part in the events.
 */
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Sets the bots' difficulty percentage at each round start from the chosen mode's profiles,
/// picked by the shown level: a profile may ramp towards the next one, and every 3 to 5 levels a
/// rest level runs at half. The frenzy raises it, the player's tag lowers it. One per run.
/// </summary>
public sealed class DifficultyManager : Component
{
    public static DifficultyManager? instance;

    public IReadOnlyList<DifficultyProfileSO>? normalDifficultyProfiles;
    public IReadOnlyList<DifficultyProfileSO>? proDifficultyProfiles;
    public float CurrentDifficultyPercentage { get; private set; }
    public SceneObject?[] difficultySelectionBorders = new SceneObject?[2];
    internal IReadOnlyList<DifficultyProfileSO>? _activeDifficultyProfiles;
    internal DifficultyProfileSO? _activeDifficultyProfileSO;
    /// <summary>
    /// The next level to run at half difficulty; it means nothing until _hasRestLevel is true.
    /// </summary>
    internal int _restLevelNo;
    internal bool _hasRestLevel;

    private bool _isDuplicate;

    public static int CurrentLevelNo => LevelParameters.currentLevelToShow;

    protected override void Awake()
    {
        _isDuplicate = !Singleton.Claim(ref instance, this);
        if (_isDuplicate) return;
        _hasRestLevel = false;
    }

    protected override void OnEnable()
    {
        if (_isDuplicate) return;
        GameEvents.LevelStarted += OnLevelStart;
        PlayerEvents.PlayerGotTagged += OnPlayerBecomesTagged;
        GameplayEvents.LastTenSeconds += OnFrenzyModeStart;
    }

    protected override void OnDisable()
    {
        // A duplicate never subscribed, so it has nothing to remove.
        if (_isDuplicate) return;
        GameEvents.LevelStarted -= OnLevelStart;
        PlayerEvents.PlayerGotTagged -= OnPlayerBecomesTagged;
        GameplayEvents.LastTenSeconds -= OnFrenzyModeStart;
    }

    protected override void Start()
    {
        if (_isDuplicate) return;
        var mode = LevelParameters.currentDifficultyMode;
        HandleDifficultySelectionUI((int)mode);
        SetActiveDifficultyProfiles(mode);
        // Chooses a profile before the first round but leaves the percentage alone; that waits for
        // OnLevelStart.
        DetermineActiveDifficultyLevel();
    }

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    /// <summary>The mode buttons: 0 for normal, 1 for pro. Takes effect at the next round start.</summary>
    public void SetCurrentDifficultyProfile(int difficultyProfile)
    {
        LevelParameters.currentDifficultyMode = (DifficultyMode)difficultyProfile;
        // Only the borders change now; the profile list is read from the stored mode at the next
        // level start.
        HandleDifficultySelectionUI(difficultyProfile);
    }

    public void OnLevelStart()
    {
        SetActiveDifficultyProfiles(LevelParameters.currentDifficultyMode);
        if (!DetermineActiveDifficultyLevel())
        {
            Log.Error("Difficulty levels was not set in the inspector.");
            return;
        }
        // Drawn before the percentage is calculated and at least 3 levels ahead, so the first
        // round is never a rest level.
        if (!_hasRestLevel)
        {
            _restLevelNo = CurrentLevelNo + World.Random.Range(3, 6);
            _hasRestLevel = true;
        }
        CurrentDifficultyPercentage = CalculateInitialDifficultyPercentage();
    }

    public void OnFrenzyModeStart()
    {
        if (_activeDifficultyProfileSO is { } profile) CurrentDifficultyPercentage += profile.difficultyIncreaseInFrenzyMode;
    }

    public void OnPlayerBecomesTagged()
    {
        // The player's IsTagged setter raises this event on each set to true, so every raise
        // subtracts again.
        if (_activeDifficultyProfileSO is { } profile) CurrentDifficultyPercentage -= profile.difficultyDecreaseWhenPlayerIsTagged;
    }

    private void HandleDifficultySelectionUI(int p)
    {
        if (p is < 0 or > 1 || difficultySelectionBorders.Length < 2) return;
        // 1 - p is the other button: for p = 1, border 0 goes off and border 1 goes on.
        difficultySelectionBorders[1 - p]?.SetActive(false);
        difficultySelectionBorders[p]?.SetActive(true);
    }

    private void SetActiveDifficultyProfiles(DifficultyMode mode)
    {
        // A mode matching neither case keeps the list chosen earlier.
        switch (mode)
        {
            case DifficultyMode.PRO: _activeDifficultyProfiles = proDifficultyProfiles; break;
            case DifficultyMode.NORMAL: _activeDifficultyProfiles = normalDifficultyProfiles; break;
        }
    }

    /// <summary>The last profile starting below the shown level, else the first; false without profiles.</summary>
    private bool DetermineActiveDifficultyLevel()
    {
        var profiles = _activeDifficultyProfiles;
        if (profiles is null || profiles.Count == 0) return false;
        var level = CurrentLevelNo;
        // Searches from the end, so the list must be sorted by ascending start level. The
        // comparison is strict: with starts 0, 10 and 20, level 10 still uses the first profile
        // and level 11 the second.
        for (var i = profiles.Count - 1; i >= 0; i--)
        {
            if (profiles[i].difficultyStartLevel < (long)level)
            {
                _activeDifficultyProfileSO = profiles[i];
                return true;
            }
        }
        _activeDifficultyProfileSO = profiles[0];
        return true;
    }

    private float CalculateInitialDifficultyPercentage()
    {
        // Needs a successful DetermineActiveDifficultyLevel first, which guarantees a non-empty
        // list and a profile taken from it.
        var profiles = _activeDifficultyProfiles!;
        var current = _activeDifficultyProfileSO!;
        var level = CurrentLevelNo;
        var index = IndexOf(profiles, current);
        float percentage;
        // The last profile has no successor to ramp towards, so it stays flat even when marked
        // progressive.
        if (!current.progressiveDifficulty || index == profiles.Count - 1)
        {
            percentage = current.difficultyPercentage;
        }
        else
        {
            var next = profiles[index + 1];
            // The ramp ends one level before the next profile takes over.
            var end = unchecked(next.difficultyStartLevel - 1u);
            var t = MathEx.InverseLerp(current.difficultyStartLevel, end, level);
            // With starts 0 and 11 and percentages 20 and 40, the ramp ends at 10, so level 5
            // gives t = 0.5 and 30 percent.
            percentage = current.difficultyPercentage + (next.difficultyPercentage - current.difficultyPercentage) * t;
        }
        if (level == _restLevelNo)
        {
            // The next rest is drawn from the current one: a rest at level 7 puts the next at 10
            // to 12. Halving comes after the ramp, turning 30 into 15.
            _restLevelNo = level + World.Random.Range(3, 6);
            _hasRestLevel = true;
            percentage *= 0.5f;
        }
        return percentage;
    }

    private static int IndexOf(IReadOnlyList<DifficultyProfileSO> profiles, DifficultyProfileSO profile)
    {
        // Compares by reference, so two profiles with equal numbers remain distinct.
        for (var i = 0; i < profiles.Count; i++)
            if (ReferenceEquals(profiles[i], profile)) return i;
        return -1;
    }
}
