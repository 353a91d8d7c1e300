using System.Collections;
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

// The in-round HUD: timer, coins, the tagged/untagged meter, the kill feed, the three-row
// ranking and the last-ten-seconds countdown.
public sealed partial class UIManager
{
    public const string aliveText = "ALIVE";

    public Text? timerText;
    public Text? inGameCoinText;
    /// <summary>[0] tagged entities, [1] untagged ones.</summary>
    public Text[] entitiesStatus = [];
    /// <summary>One mark per entity of the round; the meter adds marks when a round has more entities.</summary>
    public List<Image> entitiesStatusImages = new();
    /// <summary>The row the marks are laid out in.</summary>
    public RectTransform? entitiesMarks;
    /// <summary>[0] the tagger's name, [1] the tagged one's.</summary>
    public Text[] killUIText = [];
    public Text[] inGameLeaderboardNames = [];
    public Text[] inGameLeaderboardKills = [];
    public Text? countdownTextCounter;

    private RectTransform? countdownRect;
    internal readonly TagBehaviour?[] _leaderboardKills = new TagBehaviour?[3];
    internal int leaderboardKillerCounter;
    private Routine? _countdown;
    private Sequence? _countdownNumbers;
    private int _shownMarks = -1;

    partial void AwakeRound()
    {
        countdownRect = countdownTextCounter?.RectTransform;
        _elapsedGorillaWatchAdTime = gorillaWatchAdTime;
    }

    partial void SubscribeRound()
    {
        GameEvents.SearchPlayers += SearchPlayerUIUpdations;
        GameEvents.LevelStarted += InGameUIUpdations;
        GameEvents.LevelResult += LevelResultUIUpdations;
        GameplayEvents.TimerTickUpdate += UpdateTimer;
        GameplayEvents.HitCoin += UpdateCurrentLevelCoinsText;
        GameplayEvents.LastTenSeconds += RunCountdownTimer;
        TagEvents.OnEntityTagged += UpdateKillText;
        UINotificationTo.UpdateGameLeaderboard += UpdateInGameLeaderBoardUI;
        UINotificationTo.UpdateLoadingPlayerText += UpdateBotsLoadedText;
        UINotificationTo.UpdateTotalTaggedEntities += UpdateCurrentTaggedUI;
        UINotificationTo.UpdateLeaderboard += UpdateLeaderboardUI;
        UINotificationTo.CurrentCoinText += UpdateEndGameCoinText;
    }

    partial void UnsubscribeRound()
    {
        GameEvents.SearchPlayers -= SearchPlayerUIUpdations;
        GameEvents.LevelStarted -= InGameUIUpdations;
        GameEvents.LevelResult -= LevelResultUIUpdations;
        GameplayEvents.TimerTickUpdate -= UpdateTimer;
        GameplayEvents.HitCoin -= UpdateCurrentLevelCoinsText;
        GameplayEvents.LastTenSeconds -= RunCountdownTimer;
        TagEvents.OnEntityTagged -= UpdateKillText;
        UINotificationTo.UpdateGameLeaderboard -= UpdateInGameLeaderBoardUI;
        UINotificationTo.UpdateLoadingPlayerText -= UpdateBotsLoadedText;
        UINotificationTo.UpdateTotalTaggedEntities -= UpdateCurrentTaggedUI;
        UINotificationTo.UpdateLeaderboard -= UpdateLeaderboardUI;
        UINotificationTo.CurrentCoinText -= UpdateEndGameCoinText;
    }

    public void InGameUIUpdations()
    {
        StopSearchPulse();
        // A countdown left over from a round that ended early must not run into this one.
        StopCountdown();
        _UIAnimations?.HideSearchPlayerPanel();
        if (inGameCoinText is not null) inGameCoinText.Content = "0";
        _UIAnimations?.ShowGameplayUI();
    }

    public void UpdateTimer(string timeData)
    {
        if (timerText is not null) timerText.Content = timeData;
    }

    public void UpdateCurrentLevelCoinsText()
    {
        if (inGameCoinText is not null) inGameCoinText.Content = UiTexts.Number(CurrencyParameters.coinsCollectedInCurrentLevel);
    }

    public void RunCountdownTimer()
    {
        StopCountdown();
        _countdown = StartRoutine(RunCountDown());
    }

    private void StopCountdown()
    {
        if (_countdown is { IsDone: false }) StopRoutine(_countdown);
        _countdown = null;
        _countdownNumbers?.Kill();
        _countdownNumbers = null;
    }

    // The ten numbers on one timeline, one per second, so frame steps never add up to a late end.
    private IEnumerator RunCountDown()
    {
        var text = countdownTextCounter;
        var rect = countdownRect;
        if (text is null || rect is null) yield break;
        // The first number shows at once; the timeline sets the others when their second comes.
        rect.Transform.LocalScale = Vector3.Zero;
        text.Content = UiTexts.Number(10);
        var sequence = World.Tweens.Sequence();
        for (var i = 10; i >= 1; i--) AnimateCountdown(sequence, 10 - i, i, text, rect);
        _countdownNumbers = sequence;
        yield return sequence;
        _countdownNumbers = null;
        _countdown = null;
    }

    /// <summary>One number at <paramref name="at"/> seconds: pops in, holds, fades; 1.0 s in all.</summary>
    private static void AnimateCountdown(Sequence sequence, float at, int time, Text text, RectTransform rect)
    {
        var content = UiTexts.Number(time);
        sequence.InsertCallback(at, () =>
        {
            rect.Transform.LocalScale = Vector3.Zero;
            text.Content = content;
        });
        sequence.Insert(at, text.TweenAlpha(1f, 0.1f).SetEase(Ease.OutCubic));
        sequence.Insert(at, rect.Transform.TweenLocalScale(1f, 0.3f).SetEase(Ease.OutExpo));
        sequence.Insert(at + 0.7f, text.TweenAlpha(0f, 0.3f).SetEase(Ease.InCubic));
    }

    public void UpdateKillText(TagBehaviour tagger, TagBehaviour tagged)
    {
        if (killUIText.Length >= 2)
        {
            killUIText[0].Content = tagger._playerName;
            killUIText[1].Content = tagged._playerName;
        }
        _UIAnimations?.DisplayKillUI();
    }

    public void UpdateCurrentTaggedUI(int totalPlayers, int totalTaggedEntities)
    {
        if (entitiesStatus.Length >= 2)
        {
            entitiesStatus[0].Content = UiTexts.Number(totalTaggedEntities);
            entitiesStatus[1].Content = UiTexts.Number(totalPlayers - totalTaggedEntities);
        }
        LayOutMarks(totalPlayers);
        var count = Math.Min(totalPlayers, entitiesStatusImages.Count);
        for (var i = 0; i < count; i++)
            entitiesStatusImages[i].Color = i < totalTaggedEntities ? HudPanel.taggedColor : HudPanel.untaggedColor;
    }

    // One mark per entity, centred in the meter's row and shrunk to fit; marks past the round's
    // entities are hidden rather than shown with an old colour.
    private void LayOutMarks(int totalPlayers)
    {
        if (totalPlayers == _shownMarks || entitiesMarks is null) return;
        _shownMarks = totalPlayers;
        while (entitiesStatusImages.Count < totalPlayers) entitiesStatusImages.Add(HudPanel.AddMark(entitiesMarks));
        var width = entitiesMarks.SizeDelta.X;
        var n = Math.Max(0, totalPlayers);
        var pitch = n == 0 ? 0f : MathF.Min(40f, width / n);
        var size = MathF.Max(6f, pitch - 6f);
        for (var i = 0; i < entitiesStatusImages.Count; i++)
        {
            var mark = entitiesStatusImages[i];
            var shown = i < n;
            mark.SceneObject.SetActive(shown);
            if (!shown) continue;
            mark.RectTransform.SizeDelta = new Vector2(size, size);
            mark.CornerRadius = size * 0.5f;
            mark.RectTransform.AnchoredPosition = new Vector2((i - (n - 1) * 0.5f) * pitch, 0f);
        }
    }

    public void UpdateInGameLeaderBoardUI(TagBehaviour playerBehaviour, List<TagBehaviour> leaderboardList)
    {
        ExtractLeadersInKills(leaderboardList);
        if (!playerBehaviour.IsTagged)
        {
            SetRow(0, playerBehaviour._playerName, aliveText);
            SetLeaderRow(1, 0);
            SetLeaderRow(2, 1);
            return;
        }
        var p = leaderboardList.IndexOf(playerBehaviour);
        if (p >= 3)
        {
            SetLeaderRow(0, 0);
            SetLeaderRow(1, 1);
            SetRow(2, playerBehaviour._playerName, UiTexts.Number(playerBehaviour._playerTags));
        }
        else
        {
            SetLeaderRow(0, 0);
            SetLeaderRow(1, 1);
            SetLeaderRow(2, 2);
        }
    }

    /// <summary>The first three tagged entities in list order go into the slots; unfilled slots keep what they held.</summary>
    internal void ExtractLeadersInKills(List<TagBehaviour> leaderboardList)
    {
        leaderboardKillerCounter = 0;
        for (var i = 0; i < leaderboardList.Count && leaderboardKillerCounter < _leaderboardKills.Length; i++)
        {
            var entity = leaderboardList[i];
            if (!entity.IsTagged) continue;
            _leaderboardKills[leaderboardKillerCounter] = entity;
            leaderboardKillerCounter++;
        }
    }

    // Only the slots this extraction filled are read: an unfilled one holds nothing or an entity
    // of an earlier round, and its row stays empty.
    private void SetLeaderRow(int row, int slot)
    {
        if (slot < leaderboardKillerCounter && _leaderboardKills[slot] is { } leader)
            SetRow(row, leader._playerName, UiTexts.Number(leader._playerTags));
        else SetRow(row, "", "");
    }

    private void SetRow(int row, string name, string kills)
    {
        if (row < inGameLeaderboardNames.Length) inGameLeaderboardNames[row].Content = name;
        if (row < inGameLeaderboardKills.Length) inGameLeaderboardKills[row].Content = kills;
    }
}
