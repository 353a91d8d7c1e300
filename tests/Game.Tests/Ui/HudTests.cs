/*
 * Drives the in-round HUD by raising the game's static events, or by calling the panel animations
 * directly, and then reads back texts, colours, positions and alpha. Each test builds its own
 * RoundUi, which supplies the world, the UI and the test entities, and disposes it at the end.
 * Text set by an event is read straight after it, while slides and fades need simulated seconds
 * first. The events and counters are static, so the class belongs to the collection that keeps
 * such tests from running in parallel.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Ui;

[Collection("GameStatics")]
public class HudTests
{
    [Fact]
    public void SearchCounterAndANewRoundsCoinsStartFromTheirOwnValues()
    {
        using var ui = new RoundUi();
        GameEvents.RaiseSearchPlayers();
        Assert.True(ui.Animations.searchPlayersFrame!.ActiveInHierarchy);
        UINotificationTo.RaiseUpdateLoadingPlayerText(0, 9);
        Assert.Equal("(0/9)", ui.Ui.botsLoadedText!.Content);
        UINotificationTo.RaiseUpdateLoadingPlayerText(9, 9);
        Assert.Equal("(9/9)", ui.Ui.botsLoadedText.Content);

        // A leftover value is planted here, so the "0" expected below proves that the level start
        // resets the text.
        ui.Ui.inGameCoinText!.Content = "12";
        GameEvents.RaiseLevelStarted();
        Assert.False(ui.Animations.searchPlayersFrame.ActiveInHierarchy);
        Assert.True(ui.Animations.gameplayUIPanel!.ActiveInHierarchy);
        Assert.Equal("0", ui.Ui.inGameCoinText.Content);
        // The coin event carries no amount, so the counter has to hold the new total before the
        // event is raised.
        CurrencyParameters.coinsCollectedInCurrentLevel = 1;
        GameplayEvents.RaiseHitCoin();
        Assert.Equal("1", ui.Ui.inGameCoinText.Content);
        GameplayEvents.RaiseTimerTickUpdate("0:42");
        Assert.Equal("0:42", ui.Ui.timerText!.Content);
    }

    [Fact]
    public void TheHudFramesSlideToTheirPlacesAndOutAgain()
    {
        using var ui = new RoundUi();
        var a = ui.Animations;
        a.ShowGameplayUI();
        // Read before any time passes: showing the panel must first put the frame at -700, so that
        // the slide has a distance to cover.
        Assert.Equal(-700f, a.timerFrame!.X);
        ui.Seconds(0.55f);
        Assert.Equal((-100f, 360f), (a.timerFrame.X, a.timerFrame.Y));
        Assert.Equal((-250f, 240f), (a.coinFrame!.X, a.coinFrame.Y));
        Assert.Equal(0f, a.rankingFrame!.X);
        Assert.Equal(0f, a.meterFrame!.Y);
        a.HideGameplayUI();
        ui.Seconds(0.55f);
        Assert.Equal(-700f, a.timerFrame.X);
        Assert.Equal(-850f, a.coinFrame.X);
        Assert.Equal(700f, a.rankingFrame.X);
        Assert.Equal(200f, a.meterFrame.Y);
        Assert.False(a.gameplayUIPanel!.ActiveSelf);
    }

    [Fact]
    public void TheMeterCountsAndColoursOneMarkPerEntity()
    {
        using var ui = new RoundUi();
        // The first number is the total and the second the tagged: 10 and 3 give the texts 3 and
        // 7, three red marks and then seven blue ones.
        UINotificationTo.RaiseUpdateTotalTaggedEntities(10, 3);
        Assert.Equal(["3", "7"], ui.Ui.entitiesStatus.Select(t => t.Content));
        // Fetched once and used for both updates, so marks added for the larger round have to
        // appear in this same collection.
        var marks = ui.Ui.entitiesStatusImages;
        Assert.All(marks.Take(3), m => Assert.Equal(new Color(1f, 0f, 0f, 1f), m.Color));
        Assert.All(marks.Skip(3).Take(7), m => Assert.Equal(new Color(0f, 0f, 1f, 1f), m.Color));
        Assert.Equal(10, marks.Count(m => m.SceneObject.ActiveSelf));

        // A round with more entities than marks gets more.
        UINotificationTo.RaiseUpdateTotalTaggedEntities(20, 19);
        Assert.Equal(20, marks.Count(m => m.SceneObject.ActiveSelf));
        // With 19 of 20 tagged the colours change between index 18, red, and index 19, blue, so
        // added marks must be coloured as well as shown.
        Assert.Equal(new Color(0f, 0f, 1f, 1f), marks[19].Color);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), marks[18].Color);
    }

    [Fact]
    public void ANewKillRestartsTheFeedFromScaleZeroAndRunsItsFullLength()
    {
        using var ui = new RoundUi();
        var area = ui.Animations.killDisplayAreaRect!;
        var group = ui.Animations.killDisplayGroup!;
        var (a, b, c) = (ui.Entity("Ann", tagged: true), ui.Entity("Bob"), ui.Entity("Cy"));
        TagEvents.RaiseOnEntityTagged(a, b);
        Assert.Equal(["Ann", "Bob"], ui.Ui.killUIText.Select(t => t.Content));
        ui.Seconds(0.5f);
        Assert.Equal(0.8f, area.Scale, 3);
        Assert.Equal(1f, group.Alpha);

        // No time passes before the next checks, so the restart from zero has to happen while the
        // event is being raised.
        TagEvents.RaiseOnEntityTagged(a, c);
        Assert.Equal(0f, area.Scale);
        Assert.Equal("Cy", ui.Ui.killUIText[1].Content);
        // The first feed would have faded by now (1.4 s after it began); the second still shows.
        ui.Seconds(1.0f);
        Assert.Equal(0.8f, area.Scale, 3);
        Assert.Equal(1f, group.Alpha);
        // This is 1.45 s after the second tag, just past the feed's own 1.4 s length, so only now
        // may it be gone.
        ui.Seconds(0.45f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void TheCountdownShowsTenDownToOneOncePerSecondAndNeverZero()
    {
        using var ui = new RoundUi();
        var text = ui.Ui.countdownTextCounter!;
        var seen = new List<(string Text, float At)>();
        var start = ui.World.Time.Time;
        GameplayEvents.RaiseLastTenSeconds();
        // The text is sampled before each step and recorded only when it changes, so "10" is
        // entered at offset 0 and "1" at about 9 s. At 60 frames per second the loop lasts 12 s,
        // so a "0" after the "1" would become an eleventh entry and fail the comparison.
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            if (seen.Count == 0 || seen[^1].Text != text.Content) seen.Add((text.Content, ui.World.Time.Time - start));
            ui.Host.Step();
        }
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(i => i.ToString()), seen.Select(s => s.Text));
        for (var i = 0; i < seen.Count; i++) Assert.Equal(i, seen[i].At, 0.05);
        // The last digit has to disappear through its alpha, since clearing the text would have
        // added an entry to the list.
        Assert.Equal(0f, text.Alpha);
    }

    /// <summary>
    /// Each row is the name and the count joined by a colon, so a lone colon means that both texts
    /// are empty. The first value picks the entity list in the switch of the test.
    /// </summary>
    public static TheoryData<string, string[]> Boards => new()
    {
        // Untagged entities come first, then the tagged by their tag count.
        // The player untagged: its name and ALIVE, then the two best taggers.
        { "player alive", ["Me:ALIVE", "T1:3", "T2:2"] },
        // The player tagged with three or more untagged ahead: under the two best taggers.
        { "player tagged late", ["T1:3", "T2:2", "Me:0"] },
        // At most two untagged: the three best taggers, whoever they are.
        { "player tagged early", ["T1:3", "Me:2", "T2:1"] },
        // Only one tagger so far: the rows no extraction filled stay empty.
        { "one tagger", ["Me:ALIVE", "T1:0", ":"] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheRankingShowsThePlayerAndTheBestTaggers(string board, string[] rows)
    {
        using var ui = new RoundUi();
        var me = ui.Entity("Me", player: true);
        List<TagBehaviour> list;
        switch (board)
        {
            case "player alive":
                // T3 gets no row: the untagged player takes the first, which leaves two for T1 and
                // T2.
                list = [ui.Entity("A"), me, ui.Entity("B"), ui.Entity("T1", true, 3), ui.Entity("T2", true, 2), ui.Entity("T3", true, 1)];
                break;
            case "player tagged late":
                me.IsTagged = true;
                list = [ui.Entity("A"), ui.Entity("B"), ui.Entity("C"), ui.Entity("T1", true, 3), ui.Entity("T2", true, 2), me];
                break;
            case "player tagged early":
                me.IsTagged = true;
                // Two tags put the player between T1 with 3 and T2 with 1, so it appears at its
                // ranked place rather than last.
                me._playerTags = 2;
                list = [ui.Entity("A"), ui.Entity("T1", true, 3), me, ui.Entity("T2", true, 1)];
                break;
            // Serves "one tagger": a tagger with 0 tags still gets a row, and nobody is left for
            // the third.
            default:
                list = [me, ui.Entity("A"), ui.Entity("T1", true, 0)];
                break;
        }
        UINotificationTo.RaiseUpdateGameLeaderboard(me, list);
        var shown = Enumerable.Range(0, 3).Select(i => ui.Ui.inGameLeaderboardNames[i].Content + ":" + ui.Ui.inGameLeaderboardKills[i].Content);
        Assert.Equal(rows, shown);
    }

    [Fact]
    public void ALeaderOfAnEarlierRoundIsNeverShownInTheNextOne()
    {
        using var ui = new RoundUi();
        var me = ui.Entity("Me", player: true);
        // Fills all three rows, with Old2 in the third, so the second update has something to
        // clear.
        UINotificationTo.RaiseUpdateGameLeaderboard(me,
            [me, ui.Entity("Old1", true, 4), ui.Entity("Old2", true, 3), ui.Entity("Old3", true, 2)]);
        Assert.Equal("Old1", ui.Ui.inGameLeaderboardNames[1].Content);

        // The next round starts with one tagger: its second row must not bring back Old2.
        UINotificationTo.RaiseUpdateGameLeaderboard(me, [me, ui.Entity("A"), ui.Entity("New", true, 0)]);
        Assert.Equal(["Me", "New", ""], ui.Ui.inGameLeaderboardNames.Select(t => t.Content));
        Assert.Equal(["ALIVE", "0", ""], ui.Ui.inGameLeaderboardKills.Select(t => t.Content));
    }
}
