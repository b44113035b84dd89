/*
 * Checks what MoveHelper reads out of a partly played hand: tricks led in each suit, cards played,
 * cards still out and the highest of them. HandFixture builds the hands from short texts such as
 * "E:C5 S:CK", seat before card, with Trick adding a finished trick and Current returning the hand
 * with one in progress. The last test replaces fixed examples with shuffled decks and compares the
 * highest card with the top of a sorted list.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;
using static Tarneeb.Tests.Players.HandFixture;

namespace Tarneeb.Tests.Players;

public class MoveHelperTests
{
    private static readonly MoveHelper Helper = new();

    [Fact]
    public void SuitsLedCountTricksByTheirFirstCardIncludingTheTrickInProgress()
    {
        var hand = new HandFixture("S")
            .Trick("E:C5 S:CK W:C2 N:CA")
            .Trick("N:C3 E:C4 S:S2 W:C6")
            .Trick("S:H4 W:H5 N:H6 E:H7")
            .Current(PlayerPosition.EAST, "E:D9");

        var map = Helper.suitPlayedMap(hand);

        // Clubs were led by C5 and C3, hearts by H4 and diamonds by the lone D9. The S2 fell on a
        // club lead, so spades stay at 0.
        Assert.Equal(new Dictionary<string, int> { ["C"] = 2, ["S"] = 0, ["D"] = 1, ["H"] = 1 }, map);
        Assert.Equal(0, Helper.suitPlayedMap(new HandFixture("S").Current(PlayerPosition.EAST)).Values.Sum());
    }

    [Fact]
    public void PlayedCardsAreEveryCardOfTheHandInPlayingOrderWhateverTheSuitAsked()
    {
        var hand = new HandFixture("S")
            .Trick("E:C5 S:CK W:C2 N:CA")
            .Current(PlayerPosition.NORTH, "N:H3 E:S4");

        var played = Helper.allPlayedCard(hand, "D").Select(c => c.getCardId());

        Assert.Equal(new[] { "C5", "CK", "C2", "CA", "H3", "S4" }, played);
    }

    [Fact]
    public void RemainingCardsOfASuitIncludeTheAskingSeatsOwnAndTheHighestIsNoneOnceAllArePlayed()
    {
        var hand = new HandFixture("S")
            .Holds(PlayerPosition.NORTH, "CQ C9")
            .Trick("E:CA S:CK W:C2 N:C3")
            .Current(PlayerPosition.EAST, "E:C4");

        var remaining = Helper.allRemainingCard(hand, "C").Select(c => c.getCardId()).ToList();

        // Five clubs are gone, so eight remain. They do not come in rank order, since C5 to C10
        // run upwards after CJ; whoever needs the order must sort, as the random test does.
        Assert.Equal(new[] { "CQ", "CJ", "C5", "C6", "C7", "C8", "C9", "C10" }, remaining);
        Assert.Equal("CQ", Helper.highestRemainingCard(hand, "C")!.getCardId());

        var allHearts = new HandFixture("S")
            .Trick("E:HA S:HK W:HQ N:HJ").Trick("E:H10 S:H9 W:H8 N:H7").Trick("E:H6 S:H5 W:H4 N:H3")
            .Current(PlayerPosition.EAST, "E:H2");
        Assert.Null(Helper.highestRemainingCard(allHearts, "H"));
    }

    [Fact]
    public void HighestRemainingCardIsTheFirstRemainingCardByRankAtEveryPointOfAHand()
    {
        // Random histories: the deck shuffled and played out trick by trick, checked after every card.
        var rng = new Random(12);
        var seats = new[] { PlayerPosition.NORTH, PlayerPosition.EAST, PlayerPosition.SOUTH, PlayerPosition.WEST };
        var rules = new BrayCardHelper();
        for (int deal = 0; deal < 20; deal++)
        {
            var deck = new CardDeck().fullDeck().OrderBy(_ => rng.Next()).ToList();
            var fixture = new HandFixture("S");
            var hand = fixture.Current(PlayerPosition.NORTH);
            for (int i = 0; i < deck.Count; i++)
            {
                var round = hand.getCurrentRound()!;
                // A trick is completed by its fourth card, so the next one is opened just before
                // card 5, 9 and so on.
                if (round.roundState == SpadeRound.RoundState.COMPLETED)
                {
                    round = new SpadeRound(hand.rounds.Count + 1, PlayerPosition.NORTH) { trumpSuit = "S" };
                    hand.rounds.Add(round);
                }
                // NORTH starts every trick and nobody follows suit; for this check it matters only
                // which cards are gone.
                round.updateMove(new SpadeMove(seats[i % 4], deck[i]));
                foreach (var suit in CardHelper.SUITS)
                {
                    var remaining = Helper.allRemainingCard(hand, suit);
                    rules.sortByRank(remaining);
                    // Once a suit has run out both sides are null and still compare equal.
                    Assert.Equal(remaining.FirstOrDefault()?.getCardId(), Helper.highestRemainingCard(hand, suit)?.getCardId());
                }
            }
        }
    }
}
