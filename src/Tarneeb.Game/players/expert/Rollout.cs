namespace Tarneeb.Players.Expert;

/// <summary>
/// Plays a hand out to its end: every seat by the standard rules, the other partnership with some
/// random legal cards mixed in, so that the search does not lean on the opponents' exact habits.
/// </summary>
public static class Rollout
{
    public static void PlayOut(ref PlayState s, int team, double noise, ref FastRandom rng)
    {
        while (!s.Over)
        {
            int card;
            if ((s.turn & 1) != team && noise > 0 && rng.NextDouble() < noise)
            {
                ulong legal = s.Legal();
                card = CardBits.Nth(legal, rng.Below(CardBits.Count(legal)));
            }
            else if (s.count == 0) card = SpecifiedRules.Lead(ref s, SpecifiedRules.RandomSuitOrder(ref rng));
            else card = SpecifiedRules.Follow(ref s);
            s.Play(card);
        }
    }

    /// <summary>
    /// The worth of a hand's result to <paramref name="team"/>: its score minus the other side's, and
    /// a match won or lost by it counts <paramref name="matchBonus"/> more either way.
    /// </summary>
    public static double Value(int team, int declarer, int contract, int tricksNS, int tricksEW, int ourTotal, int theirTotal, int matchBonus)
    {
        var (ns, ew) = PlayState.Score(declarer, contract, tricksNS, tricksEW);
        int us = team == 0 ? ns : ew, them = team == 0 ? ew : ns;
        double value = us - them;
        int a = ourTotal + us, b = theirTotal + them;
        if (Math.Max(a, b) > 40) value += a > b ? matchBonus : -matchBonus;
        return value;
    }
}
