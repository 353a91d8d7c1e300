/*
 * Checks how a LevelController ranks its leaderboard, counts tags, and moves the player when the
 * level result is decided. Most tests write the board as a short string, which LevelWith turns
 * into bare entities on a level without templates, then call a controller method directly. No
 * frames are stepped, so the tests see just what that call did to the list, the events, the
 * animator triggers and the log.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Round;

[Collection("GameStatics")]
public sealed class LeaderboardTests
{
    private readonly RoundWorld _round = new();

    public LeaderboardTests() => GameStatics.ResetAll();

    /// <summary>
    /// A level whose leaderboard is given as "P- A+2 B-": a name, '-' untagged or '+' tagged, and
    /// the tag count. P is the player.
    /// </summary>
    private LevelController LevelWith(string entries, int tagsToWin = 2)
    {
        // Without templates the level spawns nobody, so the board holds just the entities added
        // below, in the order they are written.
        var level = _round.Level(RoundWorld.Data(bots: 0, tagged: 0, chasers: 0, tagsToWin: tagsToWin), withTemplates: false);
        foreach (var entry in entries.Split(' '))
        {
            // The name is one character and the sign the second; the rest is the tag count, and 0
            // when left out. "A+2" gives A, tagged, 2 tags; "P-" gives P, untagged, 0.
            var name = entry[..1];
            var entity = _round.Entity(name, name == "P" ? StringManager.playerIdentifier : StringManager.AIIdentifier);
            entity.IsTagged = entry[1] == '+';
            entity._playerTags = entry.Length > 2 ? int.Parse(entry[2..]) : 0;
            level._leaderBoard.Add(entity);
            if (name == "P") level._playerBehaviour = entity;
        }
        // The level data says 0 bots, so the number is set to match the board, leaving one entry
        // for the player.
        level._noOfBots = level._leaderBoard.Count - 1;
        return level;
    }

    private static string Names(IEnumerable<TagBehaviour> list) => string.Concat(list.Select(b => b.Name));

    /// <summary>
    /// In the first row P and B are untagged and keep their order, then C with 5 tags goes before A
    /// with 2, giving "PBCA". In the second, A and B tie at 3 and stay in the order given.
    /// </summary>
    [Theory]
    [InlineData("P- A+2 B- C+5", "PBCA")]
    [InlineData("A+3 B+3 P-", "PAB")]
    [InlineData("A+1 B- P- C-", "BPCA")]
    [InlineData("A+1 B+4 C+2 P+0", "BCAP")]
    [InlineData("A+3 B+1 C+3", "ACB")]
    public void RankingPutsUntaggedFirstThenTaggedByTagsKeepingTies(string entries, string expected)
    {
        var level = LevelWith(entries);
        (TagBehaviour Player, List<TagBehaviour> List)? published = null;
        UINotificationTo.UpdateGameLeaderboard += (p, l) => published = (p, l);

        level.UpdateLeaderboard();

        Assert.Equal(expected, Names(level._leaderBoard));
        // The last row has no P, so there the player check is skipped.
        if (level._playerBehaviour is { } player) Assert.Same(player, published!.Value.Player);
    }

    [Fact]
    public void EachTagDuringPlayIsCountedAndPublished()
    {
        var level = _round.Level(RoundWorld.Data(bots: 10, tagged: 2, chasers: 0), withTemplates: false);
        var events = EventRecorder.SubscribeAll("UpdateTotalTaggedEntities");

        // The event is raised by hand for two entities that are not on the board. The result is 10
        // bots plus the player, 11, and the 2 tagged at the start plus this one, 3.
        TagEvents.RaiseOnEntityTagged(_round.Entity("A", "AI"), _round.Entity("B", "AI"));

        Assert.Equal(["UpdateTotalTaggedEntities 11 3"], events.Lines);
    }

    // Entities are "P" plus bots named by letter; the player's place and state are given.
    [Theory]
    // untagged: wins, never moved
    [InlineData(12, 0, false, 0, "LEVEL_COMPLETE", 0)]
    // tagged with exactly the tags to win: wins; ranked 11th, moves up to place 10
    [InlineData(12, 11, true, 2, "LEVEL_COMPLETE", 9)]
    [InlineData(12, 10, true, 2, "LEVEL_COMPLETE", 9)]
    [InlineData(12, 4, true, 2, "LEVEL_COMPLETE", 4)]
    // one tag fewer: loses; ranked fourth, swapped with place eleven
    [InlineData(12, 3, true, 1, "LEVEL_FAILED", 10)]
    [InlineData(12, 11, true, 1, "LEVEL_FAILED", 11)]
    // fewer than ten bots: the losing place is the last one
    [InlineData(4, 1, true, 0, "LEVEL_FAILED", 3)]
    [InlineData(4, 3, true, 0, "LEVEL_FAILED", 3)]
    [InlineData(1, 0, true, 0, "LEVEL_FAILED", 0)]
    public void TheResultMovesThePlayerToAPlaceThatAgreesWithIt(int entities, int place, bool tagged, int tags, string result, int finalPlace)
    {
        // Places are indexes from 0, so 9 is the tenth place. The others are all tagged without
        // tags; a player with 2 tags at index 11 would rank first if the board were sorted again,
        // but moves only to 9, so the result works on the order as it stands.
        var others = Enumerable.Range(0, entities - 1).Select(i => (char)('a' + i) + "+0").ToList();
        others.Insert(place, "P" + (tagged ? "+" : "-") + tags);
        var level = LevelWith(string.Join(' ', others));
        // The same list is changed in place, so a copy is needed to see who was swapped.
        var before = level._leaderBoard.ToList();
        List<string>? published = null;
        // Names are copied while the event runs, so a swap made after publishing would show up as
        // a difference.
        UINotificationTo.UpdateLeaderboard += l => published = l.Select(b => b.Name).ToList();

        level.InvokeLevelResult();

        Assert.Equal(result, FiniteStateMachine.currentLevelResult.ToString());
        Assert.Equal(finalPlace, level._leaderBoard.IndexOf(level._playerBehaviour!));
        Assert.Equal(level._leaderBoard.Select(b => b.Name), published);
        // Only the player and the entity in its new place swapped.
        if (finalPlace != place) Assert.Same(before[finalPlace], level._leaderBoard[place]);
        Assert.Equal(before.Count, level._leaderBoard.Count);
    }

    [Fact]
    public void TheFirstTenPlacesPlayTheWinAndTheRestTheLose()
    {
        // The player plus 11 bots make 12 entries, so the last two fall outside the first ten.
        var level = LevelWith("P- " + string.Join(' ', Enumerable.Range(0, 11).Select(i => (char)('a' + i) + "+0")));

        level.InvokeLevelResult();

        // Triggers are read before a frame is stepped, as the animator has not yet acted on them.
        string Played(TagBehaviour b) => b._EntityAnimator!.IsTriggerSet("Win") ? "Win" : b._EntityAnimator.IsTriggerSet("Loose") ? "Loose" : "none";
        Assert.Equal([.. Enumerable.Repeat("Win", 10), "Loose", "Loose"], level._leaderBoard.Select(Played));
    }

    [Fact]
    public void AnUnknownResultChangesNothingAndLogsTheError()
    {
        var level = LevelWith("P+0 a+0");
        using var log = Log.Capture();

        // Called directly with the result that is neither a win nor a loss. Comparing the whole
        // record list also proves that the error is the single thing logged.
        level.UpdateLeaderboardOnLevelResult(LevelResult.NULL);

        Assert.Equal("Pa", Names(level._leaderBoard));
        Assert.Equal([new LogRecord(LogLevel.Error, "NULL RESULT ERROR")], log.Records);
    }
}
