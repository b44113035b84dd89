/*
 * Tests the beginner strategy in two ways: for legal answers, and for strength against other
 * strategies. For the first, a checking wrapper is registered under its own name, and the
 * simulator seats it against the standard player; the wrappers count what they saw and the test
 * sums it afterwards. For the second, seeded tournaments must give win shares within set bounds.
 */
using Tarneeb.Cards;
using Tarneeb.Players;

namespace Tarneeb.Tests.Players;

public class BeginnerStrategyTests
{
    /// <summary>The beginner behind a check of every answer against what the rules allow at that moment.</summary>
    private sealed class Checked : ISeatStrategy
    {
        private readonly BeginnerStrategy beginner = new();
        public int calls, raised, cards;

        public int chooseCall(SeatView view)
        {
            int minimum = view.minimumCall, call = beginner.chooseCall(view);
            Assert.True(call == 0 || (call >= minimum && call <= 13), $"a call of {call} with {minimum} the least allowed");
            // The standard player is asked about the same view, so raised counts the bids made on
            // hands it would pass.
            int standard = new ClassicStrategy().chooseCall(view);
            calls++;
            if (call != 0 && standard == 0) raised++;
            return call;
        }

        public string chooseTrumps(SeatView view) => beginner.chooseTrumps(view);

        public Card chooseCard(SeatView view)
        {
            // The legal ids are listed before the beginner answers, so its card is judged by the
            // position it was given.
            var legal = view.legalCards().Select(c => c.getCardId()).ToList();
            var card = beginner.chooseCard(view);
            Assert.Contains(card.getCardId(), legal);
            Assert.Contains(card, view.ownCards);
            cards++;
            return card;
        }
    }

    [Fact]
    public void EveryCallAndCardIsLegalAndSomeHandsTheStandardPlayerPassesAreBid()
    {
        var seats = new List<Checked>();
        StrategyRegistry.register("checked-beginner", () =>
        {
            var s = new Checked();
            // Keeps each instance the factory makes, since the counters can be reached only
            // through it; the lock guards the list if seats are made on several threads.
            lock (seats) seats.Add(s);
            return s;
        });
        var simulator = new MatchSimulator("checked-beginner", ClassicStrategy.NAME);
        using (simulator.enter())
            for (ulong m = 0; m < 6; m++) simulator.PlayMatch(m, m + 70, new SimulationResult());
        // Guards against an empty pass: without enough cards checked, the assertions inside the
        // wrapper would prove little.
        Assert.True(seats.Sum(s => s.cards) > 500);
        int calls = seats.Sum(s => s.calls), raised = seats.Sum(s => s.raised);
        // Whole-number bounds, both included: 200 calls would allow from 10 to 100 raised ones.
        Assert.InRange(raised, calls / 20, calls / 2);
    }

    [Fact]
    public void ItLosesMostMatchesToTheStandardPlayersButNotAll()
    {
        // Seeded, so the figure is the same every run; the README gives it over 2,000 deals.
        var result = Tournament.Run(seed: 3, deals: 300, BeginnerStrategy.NAME, ClassicStrategy.NAME, threads: 2);
        var (share, _, _) = result.WinShare();
        Assert.InRange(share, 0.2, 0.42);
        var random = Tournament.Run(seed: 3, deals: 100, BeginnerStrategy.NAME, RandomStrategy.NAME, threads: 2);
        Assert.True(random.WinShare().share > 0.9);
    }
}
