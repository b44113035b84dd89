namespace Tarneeb.Players.Expert;

/// <summary>The standard player on the bit table with a random legal card a quarter of the time (as the game's noisy strategy).</summary>
public sealed class NoisySeat(ulong seed) : BitSeat
{
    private FastRandom rng = new(seed);

    public override string Name => "noisy";

    public override int Call(SeatSight sight) =>
        StandardRules.Call(StandardRules.Estimate(in sight.state, sight.dealt), sight.auction.Minimum);

    public override int Trump(SeatSight sight) => StandardRules.TrumpSuit(sight.dealt);

    public override int Card(SeatSight sight)
    {
        if (rng.Below(4) != 0) return StandardRules.Card(ref sight.state, StandardRules.RandomSuitOrder(ref rng));
        ulong legal = sight.state.Legal();
        return CardBits.Nth(legal, rng.Below(CardBits.Count(legal)));
    }
}
