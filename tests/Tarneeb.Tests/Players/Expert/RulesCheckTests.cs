using Tarneeb.Players.Expert;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Tests.Players.Expert;

/// <summary>The bit rules and their port of the standard players against the engine and those players, hand by hand.</summary>
public class RulesCheckTests : ScopedTest
{
    [Theory]
    // As the standard players play: their own calls, trumps and cards.
    [InlineData(1, 1500, 0.0)]
    // Off their paths: a third of the calls and cards random, so raises, bids of 13, throw-ins,
    // ruffs, overruffs and discards from odd holdings all come up.
    [InlineData(100_001, 1500, 0.33)]
    public void Bit_rules_and_port_equal_engine_and_standard_players(int firstSeed, int hands, double detour)
    {
        var result = RulesCheck.Compare(firstSeed, hands, detour);
        Assert.Null(result.firstDifference);
        Assert.Equal(hands, result.hands);
    }

    [Fact]
    public void Natural_order_shortcuts_pick_the_cards_the_hand_order_does()
    {
        // The same hands twice from the card-number order, once read through the order table and once
        // through the shortcuts, a fifth of the cards random so that discards of all-trump hands (which
        // sort the hand) and odd holdings come up; every card and the order left behind must agree.
        int sorted = 0;
        Span<int> deck = stackalloc int[52];
        for (int seed = 0; seed < 3000; seed++)
        {
            BitTable.Deal((ulong)seed, 1, deck);
            var plain = PlayState.Start(0, 0, 0, 0, seed % 4, seed % 4);
            for (int i = 0; i < 52; i++) plain.hands[i / 13] |= Bit(deck[i]);
            var quick = plain;
            quick.natural = true;
            var rng = new FastRandom((ulong)seed);
            while (!plain.Over)
            {
                int card;
                if (rng.Below(5) == 0)
                {
                    ulong legal = plain.Legal();
                    card = Nth(legal, rng.Below(Count(legal)));
                }
                else
                {
                    int order = StandardRules.RandomSuitOrder(ref rng);
                    card = StandardRules.Card(ref plain, order);
                    Assert.Equal(card, StandardRules.Card(ref quick, order));
                }
                plain.Play(card);
                quick.Play(card);
            }
            if (quick.rankOrdered != 0) sorted++;
            for (int c = 0; c < 52; c++) Assert.Equal(plain.order[c], quick.order[c]);
        }
        Assert.True(sorted > 50, $"only {sorted} hands sorted a hand");
    }

    [Fact]
    public void Last_trick_of_a_play_out_ends_as_card_by_card_play_would()
    {
        // A play-out plays its last trick without the rules (every card is forced) and skips the
        // draws; the tricks and the generator must end as if each card had been drawn for and played.
        Span<int> deck = stackalloc int[52];
        for (int seed = 0; seed < 400; seed++)
        {
            BitTable.Deal((ulong)seed, 1, deck);
            var s = PlayState.Start(0, 0, 0, 0, seed % 4, seed / 4 % 4);
            for (int i = 0; i < 52; i++) s.hands[i / 13] |= Bit(deck[i]);
            s.natural = true;
            int team = seed / 16 % 2;
            var rng = new FastRandom((ulong)seed);
            Rollout.PlayTo(ref s, 12, team, ExpertSeat.ModelNoise, ref rng);
            var (quick, quickRng) = (s, rng);
            Rollout.PlayOut(ref quick, team, ExpertSeat.ModelNoise, ref quickRng);
            for (int k = 0; k < 4; k++)
            {
                if ((s.turn & 1) != team || s.count == 0) rng.NextULong();
                s.Play(Lowest(s.hands[s.turn]));
            }
            Assert.Equal((s.tricksNS, s.tricksEW, s.winSeat, s.ruffs, s.voids), (quick.tricksNS, quick.tricksEW, quick.winSeat, quick.ruffs, quick.voids));
            Assert.Equal(rng.NextULong(), quickRng.NextULong());
        }
    }

    [Fact]
    public void Estimate_by_card_number_equals_the_estimate_summed_in_that_hand_order()
    {
        var rng = new FastRandom(5);
        var ordered = PlayState.Start(0, 0, 0, 0, 0, 0);
        for (int i = 0; i < 20_000; i++)
        {
            ulong hand = 0;
            while (Count(hand) < 13) hand |= Bit(rng.Below(52));
            Assert.Equal(StandardRules.Estimate(in ordered, hand), StandardRules.Estimate(hand));
        }
    }

    [Fact]
    public void Suit_and_rank_of_every_card_number()
    {
        for (int c = 0; c < 52; c++)
        {
            Assert.Equal(c / 13, SuitOf(c));
            Assert.Equal(c % 13, RankOf(c));
        }
    }
}
