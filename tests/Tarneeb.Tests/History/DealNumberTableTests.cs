/*
 * Plays a seeded match into its second hand, notes the deal number the recorder filed for each of
 * the two hands, then starts a fresh match from each number and compares cards and first caller.
 * The number reaches the new match through the static DealPlan.nextFirstDeal, so it has to be set
 * before the table deals; the deal uses it up and leaves null behind.
 */
using Tarneeb.Cards;
using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Tests.Table;

namespace Tarneeb.Tests.History;

public class DealNumberTableTests : ScopedTest
{
    /// <summary>
    /// Copies the card ids into new lists, so the snapshot still holds after its fixture is
    /// disposed and the next match has begun.
    /// </summary>
    private static Dictionary<PlayerPosition, List<string>> Dealt(TableFixture t) =>
        t.hand.playerCardMap.ToDictionary(kv => kv.Key, kv => kv.Value.Select(c => c.getCardId()).ToList());

    [Fact]
    public void EveryHandHasADealNumberThatDealsTheSameCardsAndFirstCallerAgainInANewMatch()
    {
        HandHistory.Current = new HandHistory(new MemoryPreferences());
        long first, second;
        Dictionary<PlayerPosition, List<string>> firstCards, secondCards;
        PlayerPosition secondCaller;
        using (var t = new TableFixture(11))
        {
            Assert.True(t.runUntil(() => GamePlay.matchState?.latestCallbreakGame != null, 2));
            t.host.Step(0.1);
            first = HandRecorder.Current.find(1)!.deal!.Value;
            firstCards = Dealt(t);
            Assert.Equal(DealNumber.Caption(first), t.View(TableRecords.DEAL_LABEL).Text!.Text);
            Assert.Equal(t.hand.matchStarter, DealNumber.FirstCaller(first));
            Assert.True(t.playUntil(() => t.hand.gameNumber == 2));
            t.host.Step(0.1);
            second = HandRecorder.Current.find(2)!.deal!.Value;
            secondCards = Dealt(t);
            secondCaller = t.hand.matchStarter;
            Assert.NotEqual(first, second);
            Assert.Equal(DealNumber.Caption(second), t.View(TableRecords.DEAL_LABEL).Text!.Text);
        }
        foreach (var (deal, cards, caller) in new[] { (first, firstCards, DealNumber.FirstCaller(first)), (second, secondCards, secondCaller) })
        {
            // Another seed, so nothing but the number can bring the same cards back.
            DealPlan.nextFirstDeal = deal;
            // Seed 99 replaces 11, and the hand is number 1 here even when the deal was hand 2 of
            // the first match.
            using var t = new TableFixture(99);
            Assert.True(t.runUntil(() => GamePlay.matchState?.latestCallbreakGame != null, 2));
            Assert.Equal(1, t.hand.gameNumber);
            Assert.Equal(cards, Dealt(t));
            Assert.Equal(caller, t.hand.matchStarter);
            Assert.Null(DealPlan.nextFirstDeal);
            t.host.Step(0.1);
            Assert.Equal(deal, HandRecorder.Current.find(1)!.deal);
        }
    }
}
