namespace Tarneeb.Players.Expert;

/// <summary>
/// Random legal cards, and calls a pass or the lowest bid allowed, each half the time (as the game's
/// random strategy); trumps by the standard rule (its longest suit).
/// </summary>
public sealed class RandomSeat(ulong seed) : BitSeat
{
    private FastRandom rng = new(seed);

    public override string Name => "random";

    public override int Call(SeatSight sight)
    {
        int minimum = sight.auction.Minimum;
        return minimum > 13 || rng.Below(2) == 0 ? 0 : minimum;
    }

    public override int Trump(SeatSight sight) => StandardRules.TrumpSuit(sight.dealt);

    public override int Card(SeatSight sight)
    {
        ulong legal = sight.state.Legal();
        return CardBits.Nth(legal, rng.Below(CardBits.Count(legal)));
    }
}
