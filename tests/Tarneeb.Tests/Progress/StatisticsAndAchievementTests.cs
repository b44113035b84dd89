/*
 * Checks the statistics counters, the stored achievement record and the updates made at the end of
 * a hand and of a match. Each test works on a MemoryPreferences placed in the static
 * PlayerPrefs.Store, so what the classes write can be read back through PlayerPrefs, and saves can
 * be counted on prefs. Record tests store or build a record, act through AchievementDao or
 * AchievementManager, and read the result through Progress or Stored. The update tests compare two
 * things that must move together: the achievement in the record and the counter under its "Stat_"
 * key.
 */
using Newtonsoft.Json;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Tests.Engine;
using static Tarneeb.Cards.PlayerPosition;

namespace Tarneeb.Tests.Progress;

public sealed class StatisticsAndAchievementTests : ScopedTest
{
    /// <summary>
    /// Kept as a field beside PlayerPrefs.Store because SaveCount is read from the memory store
    /// itself.
    /// </summary>
    private readonly MemoryPreferences prefs = new();

    /// <summary>
    /// xUnit creates the class anew for each test case, so each row of a theory starts with an
    /// empty store.
    /// </summary>
    public StatisticsAndAchievementTests() => PlayerPrefs.Store = prefs;

    public override void Dispose()
    {
        // The store is static and would outlive the test, so an empty one takes its place and
        // later tests do not see these values.
        PlayerPrefs.Store = new MemoryPreferences();
        base.Dispose();
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so this also fails if two achievements share an id.
    /// </summary>
    private static Dictionary<string, int> Progress() =>
        new AchievementManager().getAchievementData()!.achievements.ToDictionary(a => a.id, a => a.achieved);

    private static string Stored() => PlayerPrefs.GetString(AchievementManager.GAME_ID);

    [Fact]
    public void ACounterStartsAtZeroAndEveryIncrementIsSavedAtOnce()
    {
        var stats = new StatisticsDao();
        stats.increment("Stat_NUMBER_WIN");
        Assert.Equal(1, PlayerPrefs.GetInt("Stat_NUMBER_WIN"));
        // The test calls no save itself, so each count here comes from increment: one save for one
        // step.
        Assert.Equal(1, prefs.SaveCount);
        stats.increment("Stat_NUMBER_WIN");
        Assert.Equal(2, stats.get("Stat_NUMBER_WIN"));
        Assert.Equal(2, prefs.SaveCount);
        // A counter that was never written reads as 0.
        Assert.Equal(0, stats.get("Stat_NUMBER_LOSS"));
    }

    [Fact]
    public void TheRecordIsStoredAsJsonUnderTheGameIdWithTheFourAchievements()
    {
        // The whole text is compared, so a renamed property, a changed order or a changed target
        // fails here. Records already stored are read by these names.
        new AchievementManager().initiate();
        Assert.Equal(
            "{\"gameType\":\"SPADES_OFFLINE_NEW\",\"mode\":\"OFFLINE\",\"achievements\":["
            + "{\"id\":\"NUMBER_WIN\",\"description\":\"Win 50 Tarneeb matches\",\"target\":50,\"achieved\":0},"
            + "{\"id\":\"NEGATIVE_SCORE_MATCH\",\"description\":\"Win 10 match when opponent score is less than zero\",\"target\":10,\"achieved\":0},"
            + "{\"id\":\"WINNING_ALL_THIRTEEN_HAND\",\"description\":\"Win all 13 rounds 5 times\",\"target\":5,\"achieved\":0},"
            + "{\"id\":\"ACHIEVE_10_PLUS_TARGET\",\"description\":\"Bid 10 or more and win the round\",\"target\":20,\"achieved\":0}]}",
            Stored());
        // Only a lower bound: initiate may save more than once, but it must not leave the record
        // unsaved.
        Assert.True(prefs.SaveCount >= 1);
    }

    [Fact]
    public void ProgressCarriesOverByIdWhenTheListIsRebuilt()
    {
        // The stored list differs from the built one in every way that matters: another order,
        // older texts and targets, an id that is no longer listed, and two listed ids missing.
        PlayerPrefs.SetString(AchievementManager.GAME_ID,
            "{\"gameType\":\"SPADES_OFFLINE_NEW\",\"mode\":\"OFFLINE\",\"achievements\":["
            + "{\"id\":\"WINNING_ALL_THIRTEEN_HAND\",\"description\":\"old text\",\"target\":10,\"achieved\":7},"
            + "{\"id\":\"RETIRED\",\"description\":\"gone\",\"target\":3,\"achieved\":2},"
            + "{\"id\":\"NUMBER_WIN\",\"description\":\"Win 5\",\"target\":5,\"achieved\":4}]}");
        new AchievementManager().initiate();

        var data = new AchievementManager().getAchievementData()!;
        // The order comes from the built list and not from the stored text, which had
        // WINNING_ALL_THIRTEEN_HAND first.
        Assert.Equal(["NUMBER_WIN", "NEGATIVE_SCORE_MATCH", "WINNING_ALL_THIRTEEN_HAND", "ACHIEVE_10_PLUS_TARGET"], data.achievements.Select(a => a.id));
        var thirteen = new AchievementDao().getAchievementFromAchievementData(data, "WINNING_ALL_THIRTEEN_HAND")!;
        Assert.Equal(("Win all 13 rounds 5 times", 5, 7), (thirteen.description, thirteen.target, thirteen.achieved));   // kept above the new target
        Assert.Equal(4, Progress()["NUMBER_WIN"]);
        Assert.Equal(0, Progress()["NEGATIVE_SCORE_MATCH"]);
        Assert.Null(new AchievementDao().getAchievementFromAchievementData(data, "RETIRED"));
    }

    [Fact]
    public void AnAchievementAtItsTargetStaysThere()
    {
        new AchievementManager().initiate();
        var dao = new AchievementDao();
        // Seven steps against a target of 5: the first five count and the last two must leave it
        // at 5.
        for (int i = 0; i < 7; i++) dao.incrementAchievement(AchievementManager.GAME_ID, "WINNING_ALL_THIRTEEN_HAND");
        // An unknown id must neither throw nor touch another achievement.
        dao.incrementAchievement(AchievementManager.GAME_ID, "NO_SUCH_ID");
        Assert.Equal(5, Progress()["WINNING_ALL_THIRTEEN_HAND"]);
        Assert.Equal(0, Progress()["NUMBER_WIN"]);
    }

    /// <summary>
    /// The rows fail in different ways: text that is no JSON, a JSON null, a null list, arrays
    /// where objects belong, an escape holding half a surrogate pair, and a target of 99999999999,
    /// which is beyond the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("{\"gameType\":\"SPADES_OFFLINE_NEW\",\"achievements\":null}")]
    [InlineData("{\"achievements\":[[[[[[[[[[[[]]]]]]]]]]]]}")]
    [InlineData("{\"gameType\":\"\\ud800\"}")]
    [InlineData("{\"gameType\":\"SPADES_OFFLINE_NEW\",\"achievements\":[{\"id\":\"NUMBER_WIN\",\"target\":99999999999}]}")]
    public void AStoredRecordThatCannotBeReadIsReplacedByAFreshOne(string text)
    {
        PlayerPrefs.SetString(AchievementManager.GAME_ID, text);
        var lines = new List<string>();
        // The event is static, so the handler has to come off in the finally block. Writing
        // lines.Add again there works, because two delegates with the same target and method are
        // equal.
        Log.LineWritten += lines.Add;
        try
        {
            var read = new AchievementDao().getAchievementData(AchievementManager.GAME_ID);
            // Either answer will do: no record, or a record with an empty list. A record whose
            // list is null would throw at Count and fail the test.
            Assert.True(read == null || read.achievements.Count == 0);
            if (read == null) Assert.Contains(lines, l => l.StartsWith("AchievementDao: stored record under SPADES_OFFLINE_NEW", StringComparison.Ordinal));
            // What could not be read is kept for a look afterwards, not lost.
            if (read == null && text != "null") Assert.Equal(text, PlayerPrefs.GetString(AchievementDao.corruptKey(AchievementManager.GAME_ID)));
            // initiate has to build the full list over the unreadable text, with nothing to carry
            // over.
            new AchievementManager().initiate();
        }
        finally
        {
            Log.LineWritten -= lines.Add;
        }
        // Four entries at 0 show that the bad text left no partial progress behind, not even from
        // the row that names NUMBER_WIN.
        Assert.Equal(4, Progress().Count);
        Assert.All(Progress().Values, v => Assert.Equal(0, v));
    }

    [Theory]
    [InlineData("Win 50 Tarneeb matches")]
    // Texts that are not plain: written and read by the library itself.
    [InlineData("2024-01-01T00:00:00")]
    [InlineData("say \"ten\" \\ or\nmore")]
    [InlineData("Gagner 5 manches \u2660 d\u00e9j\u00e0")]
    public void TheRecordIsWrittenAndReadBackExactlyAsTheJsonLibraryDoes(string description)
    {
        var dao = new AchievementDao();
        var data = new AchievementData
        {
            gameType = AchievementManager.GAME_ID,
            achievements = [new Achievement("NUMBER_WIN", description, 50, 3), new Achievement("ODD_ONE", "Plain text", 5, 1)],
        };
        // The library's own output is the yardstick for the dao's text, so a difference in
        // escaping, property order or number format shows up.
        string expected = JsonConvert.SerializeObject(data);
        // The dao's reading is compared with the library's reading of the same text, as the two
        // must agree for each description.
        var libraryRead = JsonConvert.DeserializeObject<AchievementData>(expected)!;
        int saves = prefs.SaveCount;

        for (int round = 0; round < 2; round++)   // the same record twice: the second write repeats the first
        {
            dao.saveAchievementData(data);
            Assert.Equal(expected, Stored());
            var read = dao.getAchievementData(AchievementManager.GAME_ID)!;
            Assert.Equal(JsonConvert.SerializeObject(libraryRead), JsonConvert.SerializeObject(read));
            // If the dao handed out an object that it keeps, this 40 would turn up in the next
            // round's read or in the check for 3 after the loop.
            read.achievements[0].achieved = 40;   // a reader's changes stay its own
        }
        // Two writes give exactly two saves: an unchanged record is still saved, and reading saves
        // nothing.
        Assert.Equal(saves + 2, prefs.SaveCount);
        Assert.Equal(3, dao.getAchievementData(AchievementManager.GAME_ID)!.achievements[0].achieved);

        // A text someone else stored after ours is read as it stands, and a changed record is written anew.
        PlayerPrefs.SetString(AchievementManager.GAME_ID, expected.Replace("\"achieved\":3", "\"achieved\":7"));
        // The stored text went from 3 to 7 without the dao taking part, so the read must follow
        // the store and not what this dao last wrote.
        Assert.Equal(7, dao.getAchievementData(AchievementManager.GAME_ID)!.achievements[0].achieved);
        // The same data object is changed in place, so the dao has to notice new content behind an
        // unchanged reference.
        data.achievements[1].achieved = 2;
        dao.saveAchievementData(data);
        Assert.Equal(JsonConvert.SerializeObject(data), Stored());
        Assert.Equal(2, dao.getAchievementData(AchievementManager.GAME_ID)!.achievements[1].achieved);
    }

    /// <summary>
    /// Builds a finished hand without playing it. SOUTH carries the tricks of team 1 (SOUTH and
    /// NORTH) and EAST the rest, so the sum is 13: with 10 for team 1, EAST gets 3. The score is
    /// calculated last because it needs the bid and the tricks in place.
    /// </summary>
    private static WhistGameState ScoredHand(PlayerPosition bidder, int bid, int team1Tricks)
    {
        var hand = new WhistGameState();
        hand.bidding.winningCall = new CallbreakBid(123, bidder, bid, false);
        hand.tricksWinnerCount[SOUTH] = team1Tricks;
        hand.tricksWinnerCount[EAST] = 13 - team1Tricks;
        hand.calculateGameScore();
        return hand;
    }

    [Theory]
    // bidder, bid, tricks of team 1: all thirteen to team 1, team 1 making 10 or more
    [InlineData(SOUTH, 10, 10, 0, 1)]
    [InlineData(NORTH, 12, 12, 0, 1)]
    [InlineData(NORTH, 10, 9, 0, 0)]     // team 1 failed
    [InlineData(EAST, 11, 2, 0, 0)]      // the opponents made it
    [InlineData(EAST, 7, 4, 0, 0)]       // team 1 scores 0 without taking all thirteen
    [InlineData(SOUTH, 7, 13, 1, 0)]
    [InlineData(NORTH, 13, 13, 1, 1)]
    [InlineData(WEST, 8, 13, 1, 0)]      // the opponents' contract broken by all thirteen
    [InlineData(SOUTH, 9, 12, 0, 0)]
    public void AtTheEndOfAHand(PlayerPosition bidder, int bid, int team1Tricks, int allThirteen, int tenPlus)
    {
        // No initiate comes first, so the update must cope with an empty store. In the row SOUTH,
        // 9, 12, the twelve tricks earn nothing: the bid is below 10 and one trick is missing for
        // all thirteen.
        new AchievementManager().updateOnGameComplete(ScoredHand(bidder, bid, team1Tricks));
        Assert.Equal(allThirteen, Progress()["WINNING_ALL_THIRTEEN_HAND"]);
        Assert.Equal(allThirteen, PlayerPrefs.GetInt("Stat_WINNING_ALL_THIRTEEN_HAND"));
        Assert.Equal(tenPlus, Progress()["ACHIEVE_10_PLUS_TARGET"]);
        Assert.Equal(tenPlus, PlayerPrefs.GetInt("Stat_ACHIEVE_10_PLUS_TARGET"));
        // The end of a hand must not count as a won match.
        Assert.Equal(0, Progress()["NUMBER_WIN"]);
    }

    /// <summary>
    /// A win needs both COMPLETED and winner 1. The last row has winner 1 in a match still at the
    /// bidding and counts as a loss. The negative achievement needs a win as well as a total below
    /// zero, so 0 does not earn it, nor does -3 in a lost match.
    /// </summary>
    [Theory]
    // state, winner, team 2 total: NUMBER_WIN, Stat win, Stat loss, NEGATIVE_SCORE_MATCH
    [InlineData(WhistMatchState.MatchState.COMPLETED, 1, 20, 1, 1, 0, 0)]
    [InlineData(WhistMatchState.MatchState.COMPLETED, 2, 41, 0, 0, 1, 0)]
    [InlineData(WhistMatchState.MatchState.COMPLETED, 1, -3, 1, 1, 0, 1)]
    [InlineData(WhistMatchState.MatchState.COMPLETED, 1, 0, 1, 1, 0, 0)]
    [InlineData(WhistMatchState.MatchState.COMPLETED, 2, -3, 0, 0, 1, 0)]
    [InlineData(WhistMatchState.MatchState.BIDDING, 1, -3, 0, 0, 1, 0)]
    public void AtTheEndOfAMatch(WhistMatchState.MatchState state, int winner, int team2Total, int wins, int statWin, int statLoss, int negative)
    {
        var manager = new AchievementManager();
        manager.initiate();
        manager.updateOnMatchComplete(new WhistMatchState { matchState = state, winnerTeam = winner, team2MatchScore = team2Total });
        Assert.Equal(wins, Progress()["NUMBER_WIN"]);
        Assert.Equal(statWin, PlayerPrefs.GetInt("Stat_NUMBER_WIN"));
        Assert.Equal(statLoss, PlayerPrefs.GetInt("Stat_NUMBER_LOSS"));
        Assert.Equal(negative, Progress()["NEGATIVE_SCORE_MATCH"]);
        Assert.Equal(negative, PlayerPrefs.GetInt("Stat_NEGATIVE_SCORE_MATCH"));
    }

    [Fact]
    public void AMatchWonWithAllThirteenAgainstANegativeTotalAdvancesItsAchievements()
    {
        using var table = new TestTable(31);
        // Set again after the table is built, so that the rest of the test writes to and reads
        // from prefs whatever store was in place by then.
        PlayerPrefs.Store = prefs;
        // EAST bids 8 as long as nobody holds the contract, and each other seat passes, so the
        // contract belongs to the opponents of team 1.
        table.chooseBid = (h, seat) => seat == EAST && h.bidding.winningCall == null
            ? new CallbreakBid(123, seat, 8, false) : TestTable.pass(seat);
        // The total and the first entry of the score card are set together so that they agree, and
        // before startGame so that the hand is added to them.
        table.match.team1MatchScore = table.match.team1ScoreCard[0] = 30;
        table.match.team2MatchScore = table.match.team2ScoreCard[0] = 5;
        table.match.startGame();
        table.rigDeal(TestTable.southHoldsAllSpades());
        var starter = table.match.latestCallbreakGame!.matchStarter;
        table.drainReplacingFirst(() => table.match.updateBid(table.chooseBid(table.match.latestCallbreakGame!, starter)));

        // Team 1 takes all thirteen tricks: 30 + 13 = 43. The opponents lose their bid of 8: 5 - 8
        // = -3.
        Assert.Equal((43, -3, 1), (table.match.team1MatchScore, table.match.team2MatchScore, table.match.winnerTeam));
        Assert.Equal(1, Progress()["WINNING_ALL_THIRTEEN_HAND"]);
        Assert.Equal(1, Progress()["NEGATIVE_SCORE_MATCH"]);
        Assert.Equal(1, Progress()["NUMBER_WIN"]);
        // Team 1 took thirteen tricks but did not hold the contract, so the ten-plus achievement
        // stays at 0.
        Assert.Equal(0, Progress()["ACHIEVE_10_PLUS_TARGET"]);
        Assert.Equal((1, 0, 1), (PlayerPrefs.GetInt("Stat_NUMBER_WIN"), PlayerPrefs.GetInt("Stat_NUMBER_LOSS"), PlayerPrefs.GetInt("Stat_NEGATIVE_SCORE_MATCH")));
    }
}
