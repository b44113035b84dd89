/*
 * Checks that a match written to the preferences store can be read back and resumed, and that
 * damaged, foreign or impossible texts are refused, logged and put aside. Several tests let
 * SavedAfter play a seeded TestTable for a number of answers and take the text it stored; others
 * store a prepared text directly. Resume then asks GamePlay whether that text can be played on and
 * collects the log lines written meanwhile. Reading and writing both go through the static
 * PlayerPrefs, so the store under test must be the current one before Resume is called.
 */
using Newtonsoft.Json.Linq;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Tests.Engine;
using static Tarneeb.Cards.PlayerPosition;

namespace Tarneeb.Tests.Table;

public class SavedMatchTests : ScopedTest
{
    // Seed 2024, right after the first deal: WEST calls first.
    private const string AfterFirstDeal =
        "{\"appVersion\":\"test-1\",\"achievementManager\":{},\"matchPlayed\":0,\"gamePlayed\":1,"
        + "\"latestCallbreakGame\":{\"playerCardMap\":{\"SOUTH\":[{\"suit\":\"S\",\"number\":\"6\"},{\"suit\":\"S\",\"number\":\"3\"},{\"suit\":\"S\",\"number\":\"2\"},{\"suit\":\"H\",\"number\":\"Q\"},{\"suit\":\"H\",\"number\":\"10\"},{\"suit\":\"H\",\"number\":\"9\"},{\"suit\":\"H\",\"number\":\"4\"},{\"suit\":\"C\",\"number\":\"9\"},{\"suit\":\"C\",\"number\":\"6\"},{\"suit\":\"D\",\"number\":\"Q\"},{\"suit\":\"D\",\"number\":\"J\"},{\"suit\":\"D\",\"number\":\"4\"},{\"suit\":\"D\",\"number\":\"3\"}],"
        + "\"WEST\":[{\"suit\":\"S\",\"number\":\"8\"},{\"suit\":\"S\",\"number\":\"A\"},{\"suit\":\"C\",\"number\":\"5\"},{\"suit\":\"H\",\"number\":\"2\"},{\"suit\":\"H\",\"number\":\"3\"},{\"suit\":\"D\",\"number\":\"5\"},{\"suit\":\"C\",\"number\":\"3\"},{\"suit\":\"D\",\"number\":\"6\"},{\"suit\":\"S\",\"number\":\"7\"},{\"suit\":\"C\",\"number\":\"J\"},{\"suit\":\"S\",\"number\":\"5\"},{\"suit\":\"C\",\"number\":\"8\"},{\"suit\":\"C\",\"number\":\"A\"}],"
        + "\"NORTH\":[{\"suit\":\"S\",\"number\":\"9\"},{\"suit\":\"D\",\"number\":\"K\"},{\"suit\":\"D\",\"number\":\"2\"},{\"suit\":\"H\",\"number\":\"5\"},{\"suit\":\"C\",\"number\":\"7\"},{\"suit\":\"H\",\"number\":\"K\"},{\"suit\":\"H\",\"number\":\"6\"},{\"suit\":\"C\",\"number\":\"4\"},{\"suit\":\"D\",\"number\":\"9\"},{\"suit\":\"H\",\"number\":\"7\"},{\"suit\":\"D\",\"number\":\"10\"},{\"suit\":\"H\",\"number\":\"J\"},{\"suit\":\"H\",\"number\":\"8\"}],"
        + "\"EAST\":[{\"suit\":\"H\",\"number\":\"A\"},{\"suit\":\"S\",\"number\":\"J\"},{\"suit\":\"D\",\"number\":\"A\"},{\"suit\":\"D\",\"number\":\"7\"},{\"suit\":\"S\",\"number\":\"10\"},{\"suit\":\"C\",\"number\":\"2\"},{\"suit\":\"S\",\"number\":\"4\"},{\"suit\":\"C\",\"number\":\"Q\"},{\"suit\":\"D\",\"number\":\"8\"},{\"suit\":\"C\",\"number\":\"10\"},{\"suit\":\"S\",\"number\":\"Q\"},{\"suit\":\"C\",\"number\":\"K\"},{\"suit\":\"S\",\"number\":\"K\"}]},"
        + "\"gameNumber\":1,\"gameVariant\":4,\"cardHelper\":{},\"trumpCard\":null,\"trumpSetter\":0,\"gameTarget\":41,\"winningTeamNo\":0,"
        + "\"bidding\":{\"biddingStatus\":0,\"currentCallPosition\":1,\"latestBidRaiser\":1,\"otherBidCaller\":2,\"callStarter\":1,\"lastCallPlayerPosition\":0,\"playerLatestCallMap\":{},\"numPass\":0,\"winningCall\":null,\"callBreakBiddingData\":null},"
        + "\"callbreakCardHelper\":{},\"matchStarter\":1,\"rounds\":[],"
        + "\"tricksWinnerCount\":{\"EAST\":0,\"WEST\":0,\"NORTH\":0,\"SOUTH\":0},\"team1TricksWon\":0,\"team2TricksWon\":0,\"team1Score\":0,\"team2Score\":0,\"gameScore\":{\"EAST\":0,\"WEST\":0,\"NORTH\":0,\"SOUTH\":0},\"gameStatus\":0}"
        + ",\"playerPositionHelper\":{},\"gameVariant\":4,\"gameTarget\":41,\"matchState\":0,\"winnerTeam\":0,\"team1ScoreCard\":{},\"team2ScoreCard\":{},\"scoreCard\":{},\"aggregateScoreCard\":{\"SOUTH\":0,\"EAST\":0,\"WEST\":0,\"NORTH\":0},\"aggregateScoreCardWithLatestRound\":{\"SOUTH\":0,\"EAST\":0,\"WEST\":0,\"NORTH\":0},\"team1MatchScore\":0,\"team2MatchScore\":0}";

    /// <summary>
    /// Reads from whichever store PlayerPrefs holds at the moment, which is how a test sees what
    /// its table has just saved.
    /// </summary>
    private static string Stored() => PlayerPrefs.GetString(GamePlay.GAME_SAVED_JSON);

    /// <summary>Plays the seeded match of <see cref="AfterFirstDeal"/> for a number of answers and returns the saved text.</summary>
    private static string SavedAfter(TestTable table, int answers)
    {
        // Starting the match deals and saves at once, so zero answers gives back the text of the
        // deal itself.
        table.match.startGame();
        // Answers count from the deal: four calls, then the trump, then cards. Ten answers are 4 +
        // 1 + 5, which is one full trick and one card of the second.
        for (int i = 0; i < answers; i++) table.runNext();
        return Stored();
    }

    /// <summary>
    /// Returns the decision together with what was logged while it was made. The call inside the
    /// tuple runs before the list is handed back, so the list is already filled when the caller
    /// sees it.
    /// </summary>
    private static (bool resumed, List<string> lines) Resume()
    {
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try
        {
            return (GamePlay.shouldResumeMatch(), lines);
        }
        finally
        {
            // The log event is static and outlives the test, so the handler has to come off even
            // when resuming throws. A delegate made again from the same list and method equals the
            // first one, so this removes the one added above.
            Log.LineWritten -= lines.Add;
        }
    }

    /// <summary>
    /// Pins the stored form character by character: a member that is renamed, added or moved makes
    /// the text differ, and shows that the format of saved matches has changed.
    /// </summary>
    [Fact]
    public void TheTextAfterTheFirstDealIsExactlyTheJsonForm()
    {
        using var table = new TestTable(2024);
        // Counted before the start, because the table may have saved already; the deal must add
        // exactly one save.
        int saves = table.prefs.SaveCount;
        table.match.startGame();
        Assert.Equal(AfterFirstDeal, Stored());
        Assert.Equal(saves + 1, table.prefs.SaveCount);

        var dealt = JObject.Parse(Stored())["latestCallbreakGame"]!["playerCardMap"]!;
        // Joins suit and number into ids such as S6 or H10 over the four hands. 52 distinct ids
        // mean that no card was dealt twice and none is missing.
        var ids = dealt.Children<JProperty>().SelectMany(p => p.Value.Select(c => (string)c["suit"]! + (string)c["number"]!)).ToList();
        Assert.Equal(52, ids.Distinct().Count());
        Assert.True(GamePlay.shouldResumeMatch());
    }

    [Theory]
    [InlineData(0)]    // the deal
    [InlineData(4)]    // the bidding complete, trumps not yet named
    [InlineData(5)]    // trumps named
    [InlineData(10)]   // a card into the second trick
    [InlineData(56)]   // the hand complete
    public void ReadingGivesBackEveryWrittenMemberAndResumes(int answers)
    {
        using var table = new TestTable(2024);
        string text = SavedAfter(table, answers);
        var match = SavedMatch.parse(text)!;
        // A member that is lost, defaulted or reordered in reading would show up here, since the
        // second text has to equal the first to the character.
        Assert.Equal(text, SavedMatch.serialize(match));
        // The seats are not part of the saved text, so a match that was only read has none, and
        // neither has its hand.
        Assert.Empty(match.playerMap);
        Assert.Empty(match.latestCallbreakGame!.playerMap);
        Assert.False(match.isStopped);
        Assert.True(GamePlay.shouldResumeMatch());
        // Only refused texts are put aside; a match that resumes must leave no such copy.
        Assert.False(PlayerPrefs.HasKey(SavedMatch.CORRUPT_KEY));
    }

    [Fact]
    public void AHandSavedBeforeTrumpsHasACompletedBiddingAndNoTrump()
    {
        using var table = new TestTable(2024);
        // The fourth answer ends the calls and the fifth names trumps. Between them the hand is
        // still BIDDING while its bidding is COMPLETED, a pair the reader has to accept as valid.
        var hand = SavedMatch.parse(SavedAfter(table, 4))!.latestCallbreakGame!;
        Assert.Equal(WhistGameState.GameStatus.BIDDING, hand.gameStatus);
        Assert.Equal(CallBreakBidding.BiddingStatus.COMPLETED, hand.bidding.biddingStatus);
        Assert.Null(hand.trumpCard);
        Assert.Equal(hand.matchStarter, hand.bidding.winningCall!.playerPosition);   // the first caller bid, the others passed
    }

    /// <summary>
    /// The saved hand is all that the rebuilt seat gets, so its remaining and played cards must
    /// follow from the dealt cards and the tricks alone. They are compared with the seats that
    /// really played.
    /// </summary>
    [Fact]
    public void SeatsRebuildTheirCardsFromAHandSavedMidTrick()
    {
        using var table = new TestTable(2024);
        string text = SavedAfter(table, 10);
        var hand = SavedMatch.parse(text)!.latestCallbreakGame!;
        Assert.Equal(2, hand.rounds.Count);
        Assert.Equal(1, hand.rounds[1].moveNumber);

        foreach (var seat in new[] { SOUTH, NORTH, EAST, WEST })
        {
            var rebuilt = new Fixtures.IdleSeat(seat);
            rebuilt.initFromGameState(hand);
            var live = table.seats[seat];
            Assert.Equal(Fixtures.Ids(live.remainingCards), Fixtures.Ids(rebuilt.remainingCards));
            Assert.Equal(Fixtures.Ids(live.allCards), Fixtures.Ids(rebuilt.allCards));
            // After one full trick each seat has played one card; whoever led the second trick has
            // played two.
            Assert.Equal(seat == hand.rounds[1].moves[0].playerPosition ? 2 : 1, rebuilt.playedCards.Count);   // the leader of the trick in progress
        }
    }

    [Fact]
    public void MapsAreFilledInPlaceAndUnknownMembersAreIgnored()
    {
        // Members are removed or changed one by one, each to show a different rule of reading. The
        // result goes through parse alone, so this says how members are filled, not whether such a
        // match would be resumed.
        var text = JObject.Parse(AfterFirstDeal);
        var hand = (JObject)text["latestCallbreakGame"]!;
        ((JObject)hand["tricksWinnerCount"]!).Remove("SOUTH");
        // An empty object brings no entries, so the zeros set up by the constructor must remain.
        hand["gameScore"] = new JObject();
        hand["gameStatus"] = "BIDDING";   // enumerations also read from their names
        hand["notAMember"] = 5;
        // Takes away only the match's own target. The hand keeps its separate gameTarget of 41,
        // which is why the two values differ at the end.
        text.Remove("gameTarget");
        var match = SavedMatch.parse(text.ToString(Newtonsoft.Json.Formatting.None))!;
        var read = match.latestCallbreakGame!;
        // SOUTH is still there although the text lacks it: the reader adds to the map that the
        // constructor made and does not replace it.
        Assert.Equal([EAST, WEST, NORTH, SOUTH], read.tricksWinnerCount.Keys);
        Assert.All(read.gameScore.Values, v => Assert.Equal(0, v));
        Assert.Equal(500, match.gameTarget);   // the constructor's value
        Assert.Equal(41, read.gameTarget);
    }

    [Fact]
    public void NothingStoredIsNoResumeWithoutALine()
    {
        // With no saved match in the store there is nothing to report, so a first start must not
        // write a line to the log.
        using var table = new TestTable(1);
        var (resumed, lines) = Resume();
        Assert.False(resumed);
        Assert.Empty(lines);
    }

    [Fact]
    public void TheEmptyTextOfAClearedMatchIsNoResume()
    {
        // Unlike a store without a saved match, a cleared one does reach the reader and logs its
        // failure. Still, nothing is put aside, as there is no text worth keeping.
        using var table = new TestTable(1);
        SavedMatch.clear();
        Assert.Equal("", Stored());
        var (resumed, lines) = Resume();
        Assert.False(resumed);
        Assert.Contains(lines, l => l.StartsWith("\n Exception ", StringComparison.Ordinal));
        Assert.False(PlayerPrefs.HasKey(SavedMatch.CORRUPT_KEY));
    }

    /// <summary>
    /// Pairs a stored text with the start of the line it must log. Texts that fail while being
    /// read, such as broken JSON, 5000 nested lists, an unknown seat or a number too large for its
    /// member, log an exception. Texts that are measured or read and then turned down log a reason.
    /// The variant edit includes the following matchState in its pattern so that it changes the
    /// match's variant and leaves the hand's at 4.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "not json", "\n Exception " },
        { "{\"appVersion\":\"test-1\",\"latestCallbreakGame\":", "\n Exception " },
        { "[1,2,3]", "\n Exception " },
        { "null", "Saved match not resumed: the saved match is null" },
        { new string('[', 5000), "\n Exception " },
        { "{\"a\":\"" + new string('x', SavedMatch.MaxTextLength) + "\"}", "Saved match not resumed: the saved match is too long" },
        { AfterFirstDeal.Replace("\"SOUTH\":[", "\"UP\":["), "\n Exception " },
        { AfterFirstDeal.Replace("\"numPass\":0", "\"numPass\":99999999999"), "\n Exception " },
        { AfterFirstDeal.Replace("test-1", "test-0"), "Saved match not resumed: the saved match is from version test-0" },
        { AfterFirstDeal.Replace("\"appVersion\":\"test-1\",", ""), "Saved match not resumed: the saved match is from version (none)" },
        { AfterFirstDeal.Replace("\"gameVariant\":4,\"gameTarget\":41,\"matchState\"", "\"gameVariant\":0,\"gameTarget\":41,\"matchState\""), "Saved match not resumed: the saved match is of variant 0" },
        { "{\"appVersion\":\"test-1\",\"gameVariant\":4}", "Saved match not resumed: the saved match has no hand" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AnUnreadableOrForeignTextIsLoggedKeptAsideAndNotResumed(string text, string line)
    {
        using var table = new TestTable(1);
        // Stored after the table is made, so that the text lands in the store that is current when
        // Resume reads it.
        PlayerPrefs.SetString(GamePlay.GAME_SAVED_JSON, text);
        var (resumed, lines) = Resume();
        Assert.False(resumed);
        // Only the start is compared, because the rest of an exception line is the library's own
        // wording.
        Assert.Contains(lines, l => l.StartsWith(line, StringComparison.Ordinal));
        // The copy must be the exact text, however broken, so that it can still be examined after
        // a new match has overwritten the save.
        Assert.Equal(text, PlayerPrefs.GetString(SavedMatch.CORRUPT_KEY));
    }

    /// <summary>
    /// Edits of a valid mid-hand text (seed 2024, a card into the second trick) into states the game
    /// never reaches, with the reason each is refused for.
    /// </summary>
    public static TheoryData<string, string> Impossible => new()
    {
        { "SOUTH was dealt 12 cards", "latestCallbreakGame.playerCardMap.SOUTH[0]:remove" },
        { "S6 dealt twice", "latestCallbreakGame.playerCardMap.WEST[0]=" + "{\"suit\":\"S\",\"number\":\"6\"}" },
        { "EAST holds an unknown card", "latestCallbreakGame.playerCardMap.EAST[3].suit=\"X\"" },
        { "EAST holds an unknown card", "latestCallbreakGame.playerCardMap.EAST[3].number=\"1\"" },
        { "unknown hand status 7", "latestCallbreakGame.gameStatus=7" },
        { "unknown seat in the bidding", "latestCallbreakGame.bidding.currentCallPosition=9" },
        { "unknown trump card", "latestCallbreakGame.trumpCard.suit=\"Z\"" },
        { "trick 1 has 5 moves", "latestCallbreakGame.rounds[0].moves:append-first" },
        { "14 tricks", "latestCallbreakGame.rounds:repeat-first-14" },
        { "EAST played SA, which it was not dealt", "latestCallbreakGame.rounds[1].moves[0].card={\"suit\":\"S\",\"number\":\"A\"}" },
        { "trick 2 counts disagree", "latestCallbreakGame.rounds[1].moveNumber=3" },
        { "trick 1 state does not match its moves", "latestCallbreakGame.rounds[0].roundState=0" },
        { "the winning call is not a bid", "latestCallbreakGame.bidding.winningCall.bidValue=21" },
        { "9 passes", "latestCallbreakGame.bidding.numPass=9" },
        { "EAST's trick count does not match the tricks", "latestCallbreakGame.tricksWinnerCount.EAST=4" },
        { "match totals differ from the score cards", "team1MatchScore=12" },
        { "hand number 3 but 1 hands played", "latestCallbreakGame.gameNumber=3" },
        { "NORTH holds an unknown card", "latestCallbreakGame.playerCardMap.NORTH[2]=null" },
        { "no bidding", "latestCallbreakGame.bidding=null" },
        { "no list of tricks", "latestCallbreakGame.rounds=null" },
        { "the match lacks its achievement tracker", "achievementManager=null" },
        { "the match lacks its turn order", "playerPositionHelper=null" },
        { "the match lacks its score cards", "team2ScoreCard=null" },
        { "the hand lacks its card helpers", "latestCallbreakGame.cardHelper=null" },
        { "trick 2 lacks its turn order", "latestCallbreakGame.rounds[1].playerPositionHelper=null" },
        { "trick 2 has trumps H but the hand S", "latestCallbreakGame.rounds[1].trumpSuit=\"H\"" },
        { "trick 1 is led by WEST but NORTH was to lead", "latestCallbreakGame.matchStarter=2" },
        { "trick 1 is played out of turn: EAST after WEST", "latestCallbreakGame.rounds[0]:swap-second-and-third" },
        { "trick 1 is won by WEST but EAST's card wins it", "latestCallbreakGame.rounds[0].winner=1" },
        { "trick 2 waits for WEST but SOUTH is to play", "latestCallbreakGame.rounds[1].nextMovePlayer=1" },
        { "2 passes counted but 3 calls are passes", "latestCallbreakGame.bidding.numPass=2" },
        { "the bidding is over but still in progress", "latestCallbreakGame.bidding.biddingStatus=0" },
        { "NORTH is to call but has passed", "latestCallbreakGame.bidding.biddingStatus=0 && latestCallbreakGame.bidding.currentCallPosition=2" },
        { "a thrown-in bidding that is not four passes", "latestCallbreakGame.bidding.biddingStatus=2" },
        { "the hand is passing cards, which this game never does", "latestCallbreakGame.gameStatus=1" },
        { "the hand is of variant 2 but the match of 4", "latestCallbreakGame.gameVariant=2" },
        { "play is on but no trick is open", "latestCallbreakGame.rounds[1]:remove" },
        { "the winning call is not its seat's latest call", "latestCallbreakGame.bidding.winningCall.bidValue=8" },
        { "the bidding is marked completed but its calls do not complete it",
            "latestCallbreakGame.bidding.numPass=2 && latestCallbreakGame.bidding.playerLatestCallMap.SOUTH.pass=false && latestCallbreakGame.bidding.playerLatestCallMap.SOUTH.bidValue=7" },
    };

    /// <summary>
    /// Applies edits joined by " &amp;&amp; " in order to one tree. Some impossible states need
    /// this, because a single change would be refused for another reason: NORTH can be on call
    /// after passing only if the bidding is also set back to in progress. The result is written
    /// without whitespace, as real saves are.
    /// </summary>
    private static string Edit(string text, string edits)
    {
        var root = JObject.Parse(text);
        foreach (var edit in edits.Split(" && "))
            Apply(root, edit);
        return root.ToString(Newtonsoft.Json.Formatting.None);
    }

    /// <summary>
    /// Understands a path followed by a named operation, or path=value. The named endings are tried
    /// first because they contain no equals sign to split at. A path that finds nothing throws, so
    /// a misspelt edit fails its test and does not pass as an unchanged text.
    /// </summary>
    private static void Apply(JObject root, string edit)
    {
        // Meant for list elements such as rounds[1]. Json.NET does not let a value be taken out of
        // its property this way, so members are set to null through the path=value form.
        if (edit.EndsWith(":remove", StringComparison.Ordinal))
            root.SelectToken(edit[..^":remove".Length])!.Remove();
        else if (edit.EndsWith(":append-first", StringComparison.Ordinal))
        {
            // Turns a complete trick of four moves into one of five.
            var list = (JArray)root.SelectToken(edit[..^":append-first".Length])!;
            list.Add(list[0].DeepClone());
        }
        else if (edit.EndsWith(":repeat-first-14", StringComparison.Ordinal))
        {
            // Fills the list up to 14 tricks, one more than a hand of 13 cards a seat can have.
            var list = (JArray)root.SelectToken(edit[..^":repeat-first-14".Length])!;
            while (list.Count < 14) list.Add(list[0].DeepClone());
        }
        else if (edit.EndsWith(":swap-second-and-third", StringComparison.Ordinal))
        {
            // The same cards in the trick's lists, played in another order.
            var trick = root.SelectToken(edit[..^":swap-second-and-third".Length])!;
            // Both lists change alike, so they still agree with each other and only the turn order
            // is wrong.
            foreach (var name in new[] { "moves", "playedCards" })
            {
                // WEST, NORTH, EAST, SOUTH becomes WEST, EAST, NORTH, SOUTH, which is refused as
                // EAST after WEST. Both clones are made before either place is written, so neither
                // move is lost.
                var list = (JArray)trick[name]!;
                (list[1], list[2]) = (list[2].DeepClone(), list[1].DeepClone());
            }
        }
        else
        {
            // Splits at the first equals sign and reads the rest as JSON. In gameStatus=7 the
            // value is the number 7, while a text such as "X" needs its quotes.
            int eq = edit.IndexOf('=');
            root.SelectToken(edit[..eq])!.Replace(JToken.Parse(edit[(eq + 1)..]));
        }
    }

    /// <summary>
    /// The reasons name seats, cards and counts of this one game, so another seed, number of
    /// answers or default way of calling would invalidate the table of edits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Impossible))]
    public void AnImpossibleStateIsLoggedKeptAsideAndNotResumed(string reason, string edit)
    {
        using var table = new TestTable(2024);
        string valid = SavedAfter(table, 10);
        string text = Edit(valid, edit);
        // An edit that sets a value already there would leave a valid match, and the failure to
        // refuse it would be blamed on the reader.
        Assert.NotEqual(valid, text);
        PlayerPrefs.SetString(GamePlay.GAME_SAVED_JSON, text);
        var (resumed, lines) = Resume();
        Assert.False(resumed);
        // The whole line has to match, so each edit must be refused for its own reason and not for
        // one that an earlier check finds first.
        Assert.Contains("Saved match not resumed: the saved match is impossible: " + reason, lines);
        Assert.Equal(text, PlayerPrefs.GetString(SavedMatch.CORRUPT_KEY));
    }

    [Fact]
    public void AnImpossibleMatchInTheCurrentSaveGivesWayToTheBackupsMatch()
    {
        // Declared first and therefore disposed last, after the stores that keep their files in
        // it.
        using var folder = new Tarneeb.Tests.Platform.TempFolder();
        string good, impossible;
        using (var table = new TestTable(2024))
        {
            good = SavedAfter(table, 10);
            impossible = Edit(good, "latestCallbreakGame.rounds[1]:remove");
        }
        // Closed before the folder is opened again below, so the later store knows only what
        // reached the disk.
        using (var disk = new PreferencesStore(folder.Path))
        {
            // The order matters: the good text is saved first and becomes the backup when the
            // impossible one is saved over it.
            foreach (string text in new[] { good, impossible })
            {
                disk.SetString(GamePlay.GAME_SAVED_JSON, text);
                disk.Save();
                // Flushing each time makes each text a save of its own. Without it the second
                // could replace the first before anything was written, and there would be no good
                // backup.
                Assert.True(disk.Flush());
            }
        }

        using var table2 = new TestTable(1);
        using var store = new PreferencesStore(folder.Path);
        // Put in place after the table is made and before Resume, which reads through PlayerPrefs
        // and must find the store on disk, not the table's.
        PlayerPrefs.Store = store;
        var (resumed, lines) = Resume();
        Assert.True(resumed);
        Assert.Contains(lines, l => l.StartsWith("Saved match of the current save refused (the saved match is impossible: play is on but no trick is open); resuming the backup's match", StringComparison.Ordinal));
        // The backup's text takes the place of the refused one under the usual key, and the
        // refused one moves aside.
        Assert.Equal(good, store.GetString(GamePlay.GAME_SAVED_JSON));
        Assert.Equal(impossible, store.GetString(SavedMatch.CORRUPT_KEY));
        // Later saves keep the backup's match; the impossible one is never resumed again.
        Assert.True(store.Flush());
        // A second store reads the folder afresh, which proves that the swap was written to disk
        // and not just made in memory.
        using var again = new PreferencesStore(folder.Path);
        Assert.Equal(good, again.GetString(GamePlay.GAME_SAVED_JSON));
    }

    [Fact]
    public void TheStoreIsWrittenAndFlushedWithTheLatestStateAfterEveryNotification()
    {
        // These choosers replace the table's default answers, so the calls and trumps vary with
        // the cards and the saves cover other states than the fixed ones above.
        using var table = new TestTable(5) { chooseBid = TestTable.heuristicBid, chooseTrump = TestTable.longestSuit };
        table.match.startGame();
        int notifications = 0;
        while (table.pendingCount > 0)
        {
            // Taken anew before each step, so that every single step has to save, not just the
            // hand as a whole.
            int saves = table.prefs.SaveCount;
            table.runNext();
            notifications++;
            Assert.True(table.prefs.SaveCount > saves);
            // The stored text must equal the match as it stands after the step. A save made before
            // the step's last change would be one state behind and fail here.
            Assert.Equal(SavedMatch.serialize(table.match), Stored());
        }
        Assert.Equal(WhistGameState.GameStatus.COMPLETED, table.match.latestCallbreakGame!.gameStatus);
        // Shows that the loop did not end early: a hand has 52 cards to play, and the calls and
        // the trump come on top.
        Assert.True(notifications > 52);
    }
}
