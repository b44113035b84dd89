namespace Tarneeb.Players.Expert;

/// <summary>Random legal calls and cards; trumps by the standard rule (its longest suit).</summary>
public sealed class RandomSeat(ulong seed) : BitSeat
{
    private FastRandom rng = new(seed);

    public override string Name => "random";

    public override int Call(SeatSight sight)
    {
        int minimum = sight.auction.Minimum;
        int pick = rng.Below(14 - minimum + 1);
        return pick == 0 ? 0 : minimum + pick - 1;
    }

    public override int Trump(SeatSight sight) => SpecifiedRules.TrumpSuit(sight.dealt);

    public override int Card(SeatSight sight)
    {
        ulong legal = sight.state.Legal();
        return CardBits.Nth(legal, rng.Below(CardBits.Count(legal)));
    }
}
