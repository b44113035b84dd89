namespace Tarneeb.Players.Expert;

/// <summary>The standard computer player on the bit table, through the port of its rules.</summary>
public sealed class StandardSeat(ulong seed) : BitSeat
{
    private FastRandom rng = new(seed);

    public override string Name => "standard";

    public override bool Standard => true;

    public override int Call(SeatSight sight) =>
        StandardRules.Call(StandardRules.Estimate(in sight.state, sight.dealt), sight.auction.Minimum);

    public override int Trump(SeatSight sight) => StandardRules.TrumpSuit(sight.dealt);

    public override int Card(SeatSight sight) => StandardRules.Card(ref sight.state, StandardRules.RandomSuitOrder(ref rng));
}
