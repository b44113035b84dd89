using System.Runtime.CompilerServices;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.History;

/// <summary>
/// The deal numbers of a table's match. Hand k's cards come from a deal stream fixed by its deal
/// number alone, so the number deals the same 52 cards again in any match; the numbers of a match
/// come from one draw of the game's generator when the match is made, mixed with k, so a seeded game
/// deals the same hands whatever the seats decide. A new match may be asked to open with a given deal
/// (<see cref="nextFirstDeal"/>): its first hand is that deal, first caller included.
/// </summary>
public sealed class DealPlan
{
    private static readonly ConditionalWeakTable<WhistMatchState, DealPlan> plans = new();

    /// <summary>The deal the next new match opens with (--deal, or "Play this deal again"); taken by that match.</summary>
    public static long? nextFirstDeal { get => nextFirstDealSlot.Value; set => nextFirstDealSlot.Value = value; }
    private static readonly ScopedStatic<long?> nextFirstDealSlot = new(() => default);

    private readonly ulong family;
    private readonly long? firstDeal;
    private readonly Dictionary<int, long> numbers = new();

    private DealPlan(ulong family, long? firstDeal)
    {
        this.family = family;
        this.firstDeal = firstDeal;
    }

    /// <summary>Gives a match its deal stream: for a new match, and for one resumed (its later hands).</summary>
    public static void prepare(WhistMatchState match)
    {
        long? first = null;
        if (match.gamePlayed == 0)
        {
            first = nextFirstDeal;
            nextFirstDeal = null;
        }
        var draw = GameRandom.Create();
        var plan = new DealPlan((ulong)(draw.NextDouble() * (1UL << 53)), first);
        plans.AddOrUpdate(match, plan);
        match.dealStream = k => plan.streamFor(match, k);
    }

    /// <summary>The deal number of hand <paramref name="hand"/> of the match, when this game dealt it.</summary>
    public static long? numberOf(WhistMatchState match, int hand) =>
        plans.TryGetValue(match, out var plan) && plan.numbers.TryGetValue(hand, out long n) ? n : null;

    /// <summary>
    /// The deal stream of a deal number. The first hand of a match draws its starting seat from the
    /// stream first: for it the draw is answered from the number, leaving the cards' stream untouched.
    /// </summary>
    public static IRandom Stream(long deal, bool firstHand) =>
        firstHand ? new Draws(DealNumber.FirstCaller(deal), CardsStream(deal)) : CardsStream(deal);

    private static IRandom CardsStream(long deal) => GameRandom.Stream(GameRandom.Mix(0x7A4E_EB0D_DEA1UL, DealNumber.CardsKey(deal)));

    private IRandom streamFor(WhistMatchState match, int k)
    {
        long deal;
        var previous = match.latestCallbreakGame;
        // As the match decides: the first hand draws its starting seat, later ones take the next seat.
        bool firstHand = k == 1 || previous == null;
        if (firstHand && firstDeal is { } asked)
        {
            deal = asked;
        }
        else
        {
            var first = firstHand
                ? (PlayerPosition)(int)(GameRandom.Mix(family, 0) & 3)
                : match.playerPositionHelper.getNextPlayerPosition(previous!.matchStarter);
            deal = DealNumber.Compose(GameRandom.Mix(family, (ulong)k), first);
        }
        numbers[k] = deal;
        return Stream(deal, firstHand);
    }

    // The first hand's starting seat is drawn as one double: answered with the deal's own seat.
    private sealed class Draws(PlayerPosition firstCaller, IRandom cards) : IRandom
    {
        private bool seatGiven;

        public int Range(int minInclusive, int maxExclusive) => cards.Range(minInclusive, maxExclusive);

        public double NextDouble()
        {
            if (seatGiven) return cards.NextDouble();
            seatGiven = true;
            foreach (double x in new[] { 0.125, 0.375, 0.625, 0.875 })
                if (PlayerPositionHelper.positionFor(x) == firstCaller) return x;
            return cards.NextDouble();
        }
    }
}
