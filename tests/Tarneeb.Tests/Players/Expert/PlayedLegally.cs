using Tarneeb.Engine;
using Tarneeb.Players.Expert;

namespace Tarneeb.Tests.Players.Expert;

/// <summary>Checks a finished hand card by card: every card was held and followed suit when it could.</summary>
public static class PlayedLegally
{
    /// <summary>The hand's calls and cards as text, once every card has been checked.</summary>
    public static string Check(WhistGameState hand)
    {
        var held = hand.playerCardMap.ToDictionary(p => p.Key, p => CardBits.Set(p.Value));
        var text = new List<string> { string.Join(" ", hand.bidding.getCalls().Select(c => $"{c.playerPosition}:{c.bidValue}")) };
        foreach (var trick in hand.rounds)
        {
            if (trick.moves.Count == 0) continue;
            string led = trick.moves[0].card.suit;
            foreach (var move in trick.moves)
            {
                ulong bit = CardBits.Bit(CardBits.Index(move.card));
                ulong own = held[move.playerPosition];
                Assert.True((own & bit) != 0, $"{move.playerPosition} played {move.card.getCardId()}, not in hand");
                ulong ofLed = own & CardBits.SuitMask(CardBits.SuitIndex(led));
                Assert.True(move.card.suit == led || ofLed == 0, $"{move.playerPosition} did not follow {led} with {move.card.getCardId()}");
                held[move.playerPosition] = own & ~bit;
                text.Add($"{move.playerPosition}:{move.card.getCardId()}");
            }
        }
        return string.Join(" ", text);
    }
}
