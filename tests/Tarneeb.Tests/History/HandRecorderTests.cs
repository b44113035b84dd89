/*
 * Plays seeded matches on a TestTable with a HandRecorder listening, then compares the recorded
 * hands, the stored history and the statistics drawn from them with the engine's own state. The
 * match tests go through Record, which only wires things up: nothing is played until the caller
 * runs playMatch or startGame, so whatever must hear the match, such as stats.follow, is attached
 * in between. A MemoryPreferences plays the part of the disk, and two recorders share one when a
 * later match has to find an earlier one's history. The damage test edits a record's JSON as text
 * and reads it back through a real folder. The remaining tests call PlayerStatistics and
 * DealNumber directly, without a table.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Tests.Engine;
using Tarneeb.Tests.Platform;
using static Tarneeb.Cards.PlayerPosition;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.History;

public class HandRecorderTests : ScopedTest
{
    /// <summary>A seeded match with a recorder listening, as the table's would (once per notification).</summary>
    private static (TestTable table, HandRecorder recorder, List<WhistGameState> hands) Record(int seed, MemoryPreferences store,
        Action<WhistMatchState, Status>? also = null)
    {
        var table = new TestTable(seed) { chooseBid = TestTable.heuristicBid, chooseTrump = TestTable.longestSuit };
        var recorder = new HandRecorder(new HandHistory(store));
        var hands = new List<WhistGameState>();
        table.observe = (seat, match, status) =>
        {
            // The observer is told which seat is being notified. Letting one seat through gives
            // the recorder each event once instead of once per seat.
            if (seat.playerPosition != EAST) return;
            // A new entry is added only when the match has moved on to another game object. The
            // list keeps references, not copies, so after the match each entry shows the final
            // state of its hand.
            if (hands.Count == 0 || !ReferenceEquals(hands[^1], match.latestCallbreakGame)) hands.Add(match.latestCallbreakGame!);
            // The recorder hears the event before the extra callback does, so a callback that
            // reads recorder.Hands sees this event already included.
            recorder.notify(match, status);
            also?.Invoke(match, status);
        };
        return (table, recorder, hands);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void EveryHandOfAMatchIsRecordedAsTheEnginePlayedItAndSurvivesInTheFile(int seed)
    {
        var store = new MemoryPreferences();
        var (table, recorder, hands) = Record(seed, store);
        // The table is disposed as soon as the match ends. The checks below work on the engine
        // objects and records that are still referenced.
        using (table) table.playMatch();

        Assert.Equal(hands.Count, recorder.Hands.Count);
        var turn = new PlayerPositionHelper();
        for (int i = 0; i < hands.Count; i++)
        {
            var hand = hands[i];
            var r = recorder.Hands[i];
            Assert.Equal(hand.gameNumber, r.number);
            Assert.Equal(hand.matchStarter, r.firstCaller);
            // The sequences are compared in order, after the hand is over, so the engine's card
            // map must still hold the whole deal and the record must keep the same card order.
            foreach (var seat in HandRecord.DealOrder)
                Assert.Equal(hand.playerCardMap[seat].Select(c => c.getCardId()), r.hands[seat]);

            // The calls in order: from the first caller, turn by turn past the seats that have passed;
            // the last call of each seat is the bidding's latest call of that seat.
            Assert.Equal(hand.matchStarter, r.calls[0].seat);
            // A pass is recorded as a call of value 0, whatever bidValue the engine's call
            // carries.
            foreach (var (seat, latest) in hand.bidding.playerLatestCallMap)
                Assert.Equal(latest.pass ? 0 : latest.bidValue, r.calls.Last(c => c.seat == seat).value);
            // Bids must rise strictly. Being equal to their sorted copy rules out a drop (7, 9, 8
            // fails here), and the distinct count rules out a repeat (7, 7 is sorted but has one
            // distinct value for two bids).
            var bids = r.calls.Where(c => !c.pass).Select(c => c.value).ToList();
            Assert.Equal(bids.OrderBy(v => v), bids);
            Assert.Equal(bids.Distinct().Count(), bids.Count);

            // With no bid, each of the four seats has passed once and there is no winning call,
            // trump or trick to compare. The continue is needed because the checks below
            // dereference winningCall and trumpCard.
            if (hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID)
            {
                Assert.True(r.thrownIn);
                Assert.Equal(4, r.calls.Count);
                Assert.Null(r.contract);
                Assert.Empty(r.tricks);
                continue;
            }
            Assert.Equal((hand.bidding.winningCall!.playerPosition, hand.bidding.winningCall.bidValue), (r.contract!.seat, r.contract.value));
            // Since bids only rise, the contract has to be the last call that is not a pass.
            Assert.Equal(r.contract, r.calls.Last(c => !c.pass));
            Assert.Equal(hand.trumpCard!.suit, r.trump);
            Assert.Equal(13, r.tricks.Count);
            for (int t = 0; t < 13; t++)
            {
                var round = hand.rounds[t];
                // Plays are compared as seat and card pairs in the order they were made, so a
                // right card under the wrong seat, or two plays swapped, fails.
                Assert.Equal(round.moves.Select(m => (m.playerPosition, m.card.getCardId())), r.tricks[t].plays.Select(p => (p.seat, p.card)));
                Assert.Equal(round.winner, r.tricks[t].winner);
                Assert.Equal(round.roundCards[round.winner].getCardId(), r.tricks[t].winningPlay!.card);
            }
            // The two running totals are passed back from the record itself, so this compares only
            // tricks and hand scores. The totals are checked after the loop, on the last hand,
            // against the match score.
            Assert.Equal(new HandResult(hand.team1TricksWon, hand.team2TricksWon, hand.team1Score, hand.team2Score,
                r.result!.team1Total, r.result.team2Total), r.result);
            // The first call moves on one seat per hand. The previous entry may be a thrown-in
            // hand, so those move it on as well.
            if (i > 0) Assert.Equal(turn.getNextPlayerPosition(hands[i - 1].matchStarter), r.firstCaller);
        }
        // The last hand must have a result, which holds because the final scores come from a hand
        // that was played out.
        var last = recorder.Hands[^1].result!;
        Assert.Equal((table.match.team1MatchScore, table.match.team2MatchScore), (last.team1Total, last.team2Total));

        // The file holds the same hands, and they read back whole.
        var stored = new HandHistory(store).Load();
        // Comparing the JSON text covers whatever a record writes, without listing its fields
        // here.
        Assert.Equal(recorder.Hands.Select(h => h.ToJson()), stored.Select(h => h.ToJson()));
    }

    [Fact]
    public void AResumedMatchKeepsTheHandsPlayedBeforeAndANewMatchStartsTheFileAfresh()
    {
        var store = new MemoryPreferences();
        // These are declared outside the callback because it runs during playMatch. The recorder
        // in particular does not exist yet when the lambda is passed to Record, so it is reached
        // through first, which is set before play starts.
        string? savedText = null;
        List<string>? before = null;
        HandRecorder? first = null;
        var (table, recorder, _) = Record(3, store, (match, status) =>
        {
            // Mid-way through the third hand: what a kill would leave on disk.
            if (savedText == null && match.latestCallbreakGame!.gameNumber == 3 && status == Status.ROUND_COMPLETE)
            {
                savedText = SavedMatch.serialize(match);
                before = first!.Hands.Select(h => h.ToJson()).ToList();
            }
        });
        first = recorder;
        using (table) table.playMatch();
        Assert.NotNull(savedText);

        // The history file as it was then, and the match read back from its saved text.
        var atKill = new MemoryPreferences();
        var history = new HandHistory(atKill);
        // The records go through their JSON form into a separate store, so the resumed recorder
        // shares nothing with the one that played the match on to its end.
        foreach (var json in before!) history.Put(HandRecord.FromJson(json, out _)!);
        var resumed = SavedMatch.parse(savedText)!;
        var again = new HandRecorder(history);
        // One ordinary notification is enough for a new recorder to take up the stored hands. The
        // result must equal the earlier list exactly: nothing lost, and hand 3 not added a second
        // time.
        again.notify(resumed, Status.MOVE);
        Assert.Equal(before, again.Hands.Select(h => h.ToJson()));

        // A history of some other match: nothing of it is taken for this one's, the current hand is rebuilt.
        var other = new MemoryPreferences();
        var (otherTable, otherRecorder, _) = Record(8, other);
        using (otherTable) otherTable.playMatch();
        var mixed = new HandRecorder(new HandHistory(other));
        // The store now holds the hands of the seed 8 match while the notification comes from the
        // seed 3 match. The recorder has to notice that they do not belong together and rebuild
        // hand 3 from the match alone, with its deal and its completed tricks.
        mixed.notify(SavedMatch.parse(savedText)!, Status.MOVE);
        var only = Assert.Single(mixed.Hands);
        Assert.Equal(3, only.number);
        Assert.Equal(resumed.latestCallbreakGame!.playerCardMap[SOUTH].Select(c => c.getCardId()), only.hands[SOUTH]);
        Assert.Equal(resumed.latestCallbreakGame.rounds.Count(r => r.roundState == SpadeRound.RoundState.COMPLETED),
            only.tricks.Count(t => t.complete));
        // The stored file follows the list in memory: the other match's hands are gone from it
        // too, not merely hidden.
        Assert.Equal([3], new HandHistory(other).Load().Select(h => h.number));

        // A new match's first deal empties the file.
        var (fresh, freshRecorder, _) = Record(4, other);
        using (fresh)
        {
            fresh.match.startGame();
            // The store still holds hand 3 from the step above. Hearing the deal of hand 1 is what
            // makes the recorder drop it.
            freshRecorder.notify(fresh.match, Status.CARD_DISTRIBUTED);
        }
        Assert.Equal([1], new HandHistory(other).Load().Select(h => h.number));
    }

    /// <summary>
    /// Each entry pairs a description, used as a failure message, with an edit of the JSON text of
    /// hand 2. The out-of-range number, for example, puts 99 in front of the existing digits,
    /// turning 2 into 992.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damage => new()
    {
        { "a card dealt twice", j => ReplaceFirstCard(j, "SOUTH", "WEST") },
        { "a call of 14", j => j.Replace("\"calls\":[[", "\"calls\":[[\"NORTH\",14],[", StringComparison.Ordinal) },
        { "a card played from another seat's hand", j => SwapFirstPlay(j) },
        { "not JSON", j => j[..(j.Length / 2)] },
        { "a hand number out of range", j => j.Replace("{\"n\":", "{\"n\":99", StringComparison.Ordinal) },
        { "a seat that does not exist", j => j.Replace("\"first\":\"", "\"first\":\"X", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedRecordIsRefusedTheFileIsSetAsideAndTheHandsBeforeItAreKept(string what, Func<string, string> damage)
    {
        var memory = new MemoryPreferences();
        var (table, recorder, _) = Record(2, memory);
        using (table) table.playMatch();
        var good = recorder.Hands.Take(2).ToList();
        // The key "hand.2" and the log text below are written for hand number 2, so the two
        // records taken must be hands 1 and 2.
        Assert.Equal([1, 2], good.Select(h => h.number));

        using var folder = new TempFolder();
        using var log = new LogCapture();
        using (var file = new PreferencesStore(folder.Path, HandHistory.FILE_NAME))
        {
            var history = new HandHistory(file);
            history.Put(good[0]);
            history.Put(good[1]);
            string damaged = damage(good[1].ToJson());
            // This also guards the edits themselves: if a pattern no longer matched the JSON, the
            // text would stay valid, parse, and fail the test here.
            Assert.Null(HandRecord.FromJson(damaged, out string reason));
            Assert.NotEqual("", reason);
            // The damaged text is written straight under the key of hand 2, past HandHistory,
            // which takes records and not text. The store is then closed so that the next block
            // reads from disk.
            file.SetString("hand.2", damaged);
            file.Save();
        }
        using (var file = new PreferencesStore(folder.Path, HandHistory.FILE_NAME))
        {
            // Loading must return hand 1 alone, leave one copy of the file under a ".corrupt-"
            // name and log one line naming the hand.
            Assert.Equal([good[0].ToJson()], new HandHistory(file).Load().Select(h => h.ToJson()));
            Assert.Single(Directory.GetFiles(folder.Path, HandHistory.FILE_NAME + ".corrupt-*"));
            Assert.Single(log.About("Hand history: hand 2:"));
            Assert.True(file.Drain(), what);
        }
        // The file written after it holds the good hand alone.
        using (var file = new PreferencesStore(folder.Path, HandHistory.FILE_NAME))
            Assert.Equal([1], new HandHistory(file).Load().Select(h => h.number));
    }

    /// <summary>
    /// Copies the first card of one seat over the first card of another, so the card is held twice
    /// and the overwritten one is missing. The offset 5 counts the two quotes around the seat name,
    /// the colon, the bracket and the card's opening quote: for SOUTH the card starts 5 + 5 = 10
    /// characters after the match.
    /// </summary>
    private static string ReplaceFirstCard(string json, string from, string to)
    {
        int fromAt = json.IndexOf($"\"{from}\":[\"", StringComparison.Ordinal) + from.Length + 5;
        int toAt = json.IndexOf($"\"{to}\":[\"", StringComparison.Ordinal) + to.Length + 5;
        string card = json[fromAt..json.IndexOf('"', fromAt)];
        int toEnd = json.IndexOf('"', toAt);
        return json[..toAt] + card + json[toEnd..];
    }

    /// <summary>
    /// Changes the seat of the first play but not its card, so the card is now played by a seat
    /// that was not dealt it. The searched text is 11 characters long, which puts the index on the
    /// first letter of the seat name. It needs a hand with at least one trick.
    /// </summary>
    private static string SwapFirstPlay(string json)
    {
        int at = json.IndexOf("\"plays\":[[\"", StringComparison.Ordinal) + 11;
        int end = json.IndexOf('"', at);
        string seat = json[at..end];
        string other = seat == "SOUTH" ? "NORTH" : "SOUTH";
        return json[..at] + other + json[end..];
    }

    [Fact]
    public void AHandIsCountedByItsMatchAndNumberSoTheSameDealInANewMatchCountsAndAResetForgetsNothingCounted()
    {
        var stats = new PlayerStatistics(new MemoryPreferences());
        // A record with only the fields that counting needs here: SOUTH bids 8 and its side takes
        // 9 of the 13 tricks.
        HandRecord Played(int n) => new()
        {
            number = n,
            contract = new RecordedCall(SOUTH, 8),
            result = new HandResult(9, 4, 9, -9, 9, -9),
        };
        stats.countHand(Played(1), "match-a");
        stats.countHand(Played(1), "match-a");
        // The same deal dealt again in a new match ("Play this deal again") is a hand of its own.
        stats.countHand(Played(1), "match-b");
        stats.countHand(Played(2), "match-b");
        // Four calls give three hands: hand 1 of match-a once, its repeat ignored, then hands 1
        // and 2 of match-b.
        Assert.Equal(3, stats.get(PlayerStatistics.HANDS_PLAYED));
        // Heard again after a kill: hands up to the last counted are counted already.
        Assert.True(stats.counted(Played(1), "match-b"));
        // Hand 2 is the last one counted for match-b, so hand 1 is reported as counted and hand 3
        // as new.
        Assert.False(stats.counted(Played(3), "match-b"));
        stats.countMatch(1, 45, 20, Played(2), "match-b");
        stats.countMatch(1, 45, 20, Played(2), "match-b");
        Assert.Equal(1, stats.get(PlayerStatistics.MATCHES_PLAYED));

        // A reset clears the counters but keeps the note of what was last counted. Without that,
        // the repeated calls below would bring the old hand and match back into the cleared
        // numbers.
        stats.reset();
        stats.countHand(Played(2), "match-b");
        stats.countMatch(1, 45, 20, Played(2), "match-b");
        Assert.Equal((0, 0), (stats.get(PlayerStatistics.HANDS_PLAYED), stats.get(PlayerStatistics.MATCHES_PLAYED)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMatchTheStatisticsMissedIsCountedFromTheHistoryWhenTheNextOneBeginsAndACountedOneIsNot(bool countedAlready)
    {
        // A match whose hands reached the history; the statistics heard them, or lost their writes.
        var history = new MemoryPreferences();
        var stats = new PlayerStatistics(new MemoryPreferences());
        var (first, firstRecorder, hands) = Record(2, history);
        // Both cases must end with the same totals: here the statistics hear the first match live,
        // otherwise they can learn of it only from the history.
        if (countedAlready) stats.follow(firstRecorder);
        using (first) first.playMatch();
        var played = hands.Where(h => h.gameStatus == WhistGameState.GameStatus.COMPLETED).ToList();
        int winner = first.match.winnerTeam;

        var (next, recorder, _) = Record(3, history);
        // The statistics have to follow before startGame, because the first deal of a new match
        // empties the stored history they may still need to count from.
        stats.follow(recorder);
        using (next) next.match.startGame();
        Assert.Equal(played.Count, stats.get(PlayerStatistics.HANDS_PLAYED));
        Assert.Equal(1, stats.get(PlayerStatistics.MATCHES_PLAYED));
        Assert.Equal(winner == 1 ? 1 : 0, stats.get(PlayerStatistics.MATCHES_WON));
    }

    [Fact]
    public void StatisticsOfASeededMatchAreWhatItsHandsShowCountedOnceAndApartFromTheLifetimeCounters()
    {
        var stats = new PlayerStatistics(new MemoryPreferences());
        var results = new List<(int bid, PlayerPosition bidder, int taken1)>();
        var ends = new List<(int winner, int margin)>();
        foreach (int seed in new[] { 1, 2, 6 })
        {
            // Each match gets its own history store, while the one statistics object collects
            // across all three.
            var (table, recorder, hands) = Record(seed, new MemoryPreferences());
            stats.follow(recorder);
            using (table)
            {
                table.playMatch();
                // Heard again (as a resume after a kill replays it): counted once.
                recorder.notify(table.match, Status.MATCH_COMPLETE);
                foreach (var hand in hands.Where(h => h.bidding.winningCall != null && h.gameStatus == WhistGameState.GameStatus.COMPLETED))
                    results.Add((hand.bidding.winningCall!.bidValue, hand.bidding.winningCall.playerPosition, hand.team1TricksWon));
                ends.Add((table.match.winnerTeam, table.match.team1MatchScore - table.match.team2MatchScore));
                // The lifetime counters count the match as they always did, once.
                Assert.Equal(1, table.prefs.GetInt(CallbreakStatisticsKey.NUMBER_WIN) + table.prefs.GetInt(CallbreakStatisticsKey.NUMBER_LOSS));
            }
        }
        // SOUTH and NORTH are team 1, so their contracts count as ours, and one is made when team
        // 1 takes at least the number bid.
        var ours = results.Where(r => r.bidder is SOUTH or NORTH).ToList();
        var made = ours.Where(r => r.taken1 >= r.bid).ToList();
        int run = 0, longest = 0;
        foreach (var (winner, _) in ends)
        {
            // A loss sets the run back to zero and longest keeps the peak: winners 1, 1, 2 give
            // runs 1, 2, 0 and a longest run of 2.
            run = winner == 1 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.Equal(3, stats.get(PlayerStatistics.MATCHES_PLAYED));
        Assert.Equal(ends.Count(e => e.winner == 1), stats.get(PlayerStatistics.MATCHES_WON));
        Assert.Equal(results.Count, stats.get(PlayerStatistics.HANDS_PLAYED));
        Assert.Equal(ours.Count, stats.get(PlayerStatistics.CONTRACTS_BID));
        Assert.Equal(made.Count, stats.get(PlayerStatistics.CONTRACTS_MADE));
        // With no contract made the expected value is 0; without DefaultIfEmpty, Max would throw
        // on the empty list.
        Assert.Equal(made.Select(r => r.bid).DefaultIfEmpty(0).Max(), stats.get(PlayerStatistics.HIGHEST_CONTRACT_MADE));
        Assert.Equal(ends.Max(e => e.margin), stats.get(PlayerStatistics.BEST_MARGIN));
        // The margin is team 1's score minus team 2's, so the worst one is the smallest signed
        // value, such as -30 rather than 5.
        Assert.Equal(ends.Min(e => e.margin), stats.get(PlayerStatistics.WORST_MARGIN));
        Assert.Equal(longest, stats.get(PlayerStatistics.LONGEST_RUN));
        // Makes sure the seeds gave something to count. With no contract of ours, several checks
        // above would only compare zero with zero.
        Assert.True(results.Count > 3 && ours.Count > 0);

        stats.reset();
        Assert.Equal(0, stats.get(PlayerStatistics.MATCHES_PLAYED));
        Assert.False(stats.has(PlayerStatistics.BEST_MARGIN));
    }

    /// <summary>
    /// Digits are grouped in threes from the right, and parsing accepts the number with or without
    /// the spaces. The first caller is the remainder by 4: 1000 gives position 0 and 4817203 gives
    /// position 3.
    /// </summary>
    [Theory]
    [InlineData(4817203, "4 817 203")]
    [InlineData(7, "7")]
    [InlineData(999999999, "999 999 999")]
    [InlineData(1000, "1 000")]
    public void DealNumbersReadAsTheyAreShown(long n, string shown)
    {
        Assert.Equal(shown, DealNumber.Format(n));
        Assert.True(DealNumber.TryParse(shown, out long back));
        Assert.Equal(n, back);
        Assert.True(DealNumber.TryParse(shown.Replace(" ", ""), out back));
        Assert.Equal(n, back);
        Assert.Equal((PlayerPosition)(n % 4), DealNumber.FirstCaller(n));
    }

    /// <summary>
    /// The limit is nine digits: 999999999 is accepted by the test above, and the value one higher
    /// is refused here. Empty text, a sign, a letter and a decimal point are refused as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-4")]
    [InlineData("1000000000")]
    [InlineData("12a")]
    [InlineData("4.5")]
    public void ADealNumberThatIsNoneIsRefused(string text) => Assert.False(DealNumber.TryParse(text, out _));

    [Fact]
    public void ADealNumberStaysOneNumberInAnArabicLine()
    {
        // In right-to-left text, digit groups parted by spaces can be reordered one by one, so
        // that 4 817 203 would read 203 817 4. The formatted number must come through the visual
        // reordering in one piece.
        string line = "\u0627\u0644\u062a\u0648\u0632\u064a\u0639\u0629 " + DealNumber.Format(4817203);
        Assert.Contains(DealNumber.Format(4817203), Tarneeb.Shell.BidiText.Visual(line));
    }
}
