/*
 * Tests the grading of recorded hands against live play and against the expert seat. Most tests
 * start from Played, which runs a whole seeded match on a TestTable and returns the recorded hands
 * with a text of what SOUTH and NORTH saw at each card. The tests then rebuild those views from
 * the record with HandGrader.Sight, compare the coach's choices with the expert's, or grade the
 * hands and check the costs. Card equivalence is tested on a small position built by hand, and the
 * storing of grades on an in-memory store.
 */
using System.Diagnostics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Players;
using ExpertStrategy = Tarneeb.Players.Expert.ExpertStrategy;
using SeatSight = Tarneeb.Players.Expert.SeatSight;
using CardBits = Tarneeb.Players.Expert.CardBits;
using PlayState = Tarneeb.Players.Expert.PlayState;
using Tarneeb.Tests.Engine;
using Xunit.Abstractions;
using static Tarneeb.Cards.PlayerPosition;

namespace Tarneeb.Tests.History;

public class HandGraderTests(ITestOutputHelper output) : ScopedTest
{
    /// <summary>What a sight holds that a decision may read, as text.</summary>
    private static string Seen(SeatSight s)
    {
        var st = s.state;
        // Only the cards up to count are printed, so whatever the later slots hold cannot make two
        // equal sights differ.
        var trick = string.Join(",", Enumerable.Range(0, st.count).Select(i => st.trick[i]));
        return $"seat {s.seat} starter {s.starter} dealt {s.dealt:x} hand {s.Hand:x} calls {string.Join(",", s.calls)} played {string.Join(",", s.played)} " +
               $"by {string.Join(",", s.playedBy)} declarer {s.declarer} contract {s.contract} scores {s.ourScore}/{s.theirScore} " +
               $"trump {st.trump} turn {st.turn} trick {trick} voids {st.voids:x} gone {st.played:x} tricks {st.tricksNS}/{st.tricksEW} minimum {s.auction.Minimum}";
    }

    /// <summary>
    /// A seeded match: SOUTH plays a random legal card, NORTH as the standard players; what the live
    /// view of each card decision of SOUTH and NORTH showed is kept, with the recorded hands.
    /// </summary>
    private static (List<HandRecord> hands, Dictionary<(int hand, int card), string> seen) Played(int seed, int count = 3)
    {
        var recorder = new HandRecorder(new HandHistory(new MemoryPreferences()));
        var seen = new Dictionary<(int, int), string>();
        // SOUTH's choices come from their own generator, so the same seed gives the same picks
        // without drawing on the game's random numbers.
        var random = new Random(seed);
        using var table = new TestTable(seed) { chooseBid = TestTable.heuristicBid, chooseTrump = TestTable.longestSuit };
        table.observe = (seat, match, status) =>
        {
            // Every seat reports every notification here; passing on EAST's alone lets the
            // recorder hear each one once instead of four times.
            if (seat.playerPosition == EAST) recorder.notify(match, status);
        };
        table.chooseCard = (hand, seat) =>
        {
            var legal = seat.validCards(hand);
            if (seat.playerPosition is SOUTH or NORTH)
            {
                // The number of cards already played names the decision within its hand: two full
                // tricks and one card give 9. The test that replays the record counts the same
                // way.
                int played = hand.rounds.Sum(r => r.moves.Count);
                // The view is taken before the card is chosen, and the strategy only reads it; it
                // does not pick the card.
                seen[(hand.gameNumber, played)] = Seen(new ExpertStrategy(1).read(new SeatView(hand, seat, table.match)));
            }
            return seat.playerPosition == SOUTH ? legal[random.Next(legal.Count)] : new MoveManeger().playMove(hand, seat.playerPosition);
        };
        table.playMatch();
        // Hands without a result are left out before counting, while the views kept cover the
        // whole match.
        return (recorder.finished.Where(h => h.result != null).Take(count).ToList(), seen);
    }

    [Fact]
    public void EachCardIsGradedFromExactlyWhatItsSeatCouldSeeThen()
    {
        var (hands, seen) = Played(5);
        int compared = 0;
        foreach (var h in hands)
        {
            // The record holds the totals after the hand, but the seats played with the scores
            // before it: a total of 20 after scoring 7 means 13.
            var before = (h.result!.team1Total - h.result.team1Score, h.result.team2Total - h.result.team2Score);
            int n = 0;
            foreach (var play in h.tricks.SelectMany(t => t.plays))
            {
                if (play.seat is SOUTH or NORTH)
                {
                    var sight = HandGrader.Sight(h, play.seat, h.calls.Count, n, true, before.Item1, before.Item2);
                    Assert.Equal(seen[(h.number, n)], Seen(sight));
                    compared++;
                }
                // Advances for EAST and WEST too, since the keys count the cards of all four
                // seats.
                n++;
            }
        }
        // A full hand has 13 cards from each of the two seats, 26 in all, so at least two hands'
        // worth must have been compared.
        Assert.True(compared >= 52);
    }

    [Fact]
    public void TheCoachsBestCallAndTrumpsAreTheExpertSeatsOwnOnTheSameSeed()
    {
        const int samples = 100;
        var coach = new Tarneeb.Players.Expert.Coach(samples);
        int calls = 0, trumps = 0, bids = 0;
        foreach (var h in Played(11, 4).hands.Concat(Played(12, 4).hands))
        {
            for (int i = 0; i < h.calls.Count; i++)
            {
                // The sight stops at the i calls made before this one, with no card played, so the
                // seat cannot draw on later calls.
                var sight = HandGrader.Sight(h, h.calls[i].seat, i, 0, false, 0, 0);
                ulong seed = (ulong)(h.number * 131 + i);
                // A new expert for each decision starts from the given seed; one carried over
                // could have used up random numbers the coach has not. Seeds differ by position:
                // hand 2, call index 3 gives 265.
                int expert = new Tarneeb.Players.Expert.ExpertSeat(seed, samples).Call(sight);
                Assert.Equal(expert, coach.Call(sight, seed).best.choice);
                calls++;
                // A choice of 0 is a pass.
                if (expert != 0) bids++;
            }
            if (h.contract is { } c)
            {
                var sight = HandGrader.Sight(h, c.seat, h.calls.Count, 0, false, 0, 0);
                ulong seed = (ulong)h.number * 977;
                Assert.Equal(new Tarneeb.Players.Expert.ExpertSeat(seed, samples).Trump(sight), coach.Trumps(sight, seed).best.choice);
                trumps++;
            }
        }
        // Positions where the expert bids as well as passes, and some trump choices.
        Assert.True(bids > 0 && bids < calls && trumps > 0, $"{calls} calls, {bids} bids, {trumps} trumps");
    }

    [Fact]
    public void RandomCardsGiveAwayMoreThanTheStandardPlayersAndEveryBetterCardWasThereToPlay()
    {
        var hands = Played(8, 10).hands.Concat(Played(9, 10).hands).ToList();
        double south = 0, north = 0;
        var clock = new List<double>();
        foreach (var h in hands)
        {
            // Only the first grading is timed, and the time is reported, not asserted.
            var watch = Stopwatch.StartNew();
            var grades = HandGrader.GradeHand(h);
            clock.Add(watch.Elapsed.TotalMilliseconds);
            Assert.Equal(HandGrader.Decisions(h), grades.Count);
            Assert.Equal(grades, HandGrader.GradeHand(h)); // seeded by the deal: the same every time
            south += HandGrader.GaveAway(grades, SOUTH);
            north += HandGrader.GaveAway(grades, NORTH);
            int n = 0;
            foreach (var (play, index) in h.tricks.SelectMany((t, k) => t.plays.Select(p => (p, k))))
            {
                if (play.seat is SOUTH or NORTH)
                {
                    // Grades number the tricks from 1, the index from 0. Single also fails if the
                    // seat has no card grade for the trick, or two.
                    var g = grades.Single(g => g.kind == GradeKind.Card && g.trick == index + 1 && g.seat == play.seat);
                    Assert.Equal(play.card, g.choice);
                    Assert.True(g.cost >= 0);
                    // The better card was in the hand and could follow suit as the card played had to.
                    var left = h.hands[play.seat].Except(h.tricks.SelectMany(t => t.plays).Take(n).Select(p => p.card)).ToList();
                    // The card being played is still among those left, so the best card may be the
                    // very one chosen.
                    Assert.Contains(g.best, left);
                    var led = h.tricks[index].plays[0];
                    // The first letter is the suit. A seat that leads, or holds none of the suit
                    // led, may have a best card of any suit.
                    if (led.seat != play.seat && left.Any(c => c[0] == led.card[0])) Assert.Equal(led.card[0], g.best[0]);
                }
                n++;
            }
        }
        output.WriteLine($"grading per hand: {string.Join(", ", clock.Select(c => c.ToString("0")))} ms; gave away: south {south:0.0}, north {north:0.0}");
        // The margin of one trick is over all the hands together, not per hand.
        Assert.True(south > north + 1, $"random cards gave away {south:0.0} tricks, the standard player's {north:0.0}");
    }

    [Theory]
    [InlineData(false, true)]  // the queen in the trick in progress: the king wins it, the jack does not
    [InlineData(true, true)]   // the queen gone in an earlier trick: king and jack are the same card
    [InlineData(true, false)]  // the queen still out: they differ
    public void CardsWithNothingButOwnAndFinishedCardsBetweenThemAreOneChoice(bool queenGoneEarlier, bool queenPlayed)
    {
        int king = CardBits.Make(1, CardBits.King), queen = CardBits.Make(1, CardBits.Queen), jack = CardBits.Make(1, 9);
        // The hand under test: king and jack of one suit, and one card of another.
        var state = PlayState.Start(0, 0, CardBits.Bit(king) | CardBits.Bit(jack) | CardBits.Bit(CardBits.Make(0, 5)), 0, 0, 1);
        if (queenPlayed && queenGoneEarlier)
            foreach (int c in new[] { queen, CardBits.Make(1, 0), CardBits.Make(1, 1), CardBits.Make(1, 2) }) state.Play(c);
        else if (queenPlayed) state.Play(queen);
        else state.Play(CardBits.Make(1, 3));
        // Set by hand because the cards played above leave the turn at different seats; each case
        // must ask about seat 2.
        state.turn = 2;
        var sight = new SeatSight { seat = 2, state = state };
        // The queen joins king and jack only once her trick is finished. While she lies in the
        // current trick, or is still out, the two can fare differently.
        Assert.Equal(queenPlayed && queenGoneEarlier, HandGrader.Equivalent(sight, king, jack));
        Assert.True(HandGrader.Equivalent(sight, king, king));
        Assert.False(HandGrader.Equivalent(sight, king, CardBits.Make(0, 5)));
    }

    [Fact]
    public void GradesAreKeptBesideTheirHandAndReadOnlyForThatVeryRecord()
    {
        var (hands, _) = Played(6);
        var h = hands[0];
        // Made-up grades will do, since only their storing and reading back is tested here.
        var grades = new List<HandGrade> { new(SOUTH, GradeKind.Card, 2, h.tricks[1].plays[0].card, "SA", 0.75), new(NORTH, GradeKind.Call, 0, "8", "0", 3) };
        var store = new MemoryPreferences();
        var history = new HandHistory(store);
        history.Put(h);
        history.PutGrades(h, grades);
        // Asking with a copy rebuilt from JSON shows that the record is matched by its content,
        // not by being the same object.
        Assert.Equal(grades, history.Grades(HandRecord.FromJson(h.ToJson(), out _)!));

        var other = HandRecord.FromJson(h.ToJson(), out _)!;
        other.tricks[12].plays.Reverse(); // the same hand played otherwise is another record
        Assert.Null(history.Grades(other));

        // The fingerprint is this record's own, so it is the row of grades that gets refused. The
        // good grades stored before are overwritten, or they would be returned.
        store.SetString("grades.1", "{\"of\":\"" + GradesJson.Fingerprint(h) + "\",\"grades\":[[\"EAST\",2,1,\"S2\",\"S3\",1]]}");
        Assert.Null(history.Grades(h));
        history.Clear();
        // Clearing the history removes the grades along with the hands.
        Assert.False(store.HasKey("grades.1"));
    }
}
