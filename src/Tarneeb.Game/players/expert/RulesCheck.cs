/*
 * Plays each seeded hand twice in lockstep, once as engine objects and once as bit sets, and stops
 * at the first mismatch. Compare walks the seeds and CompareHand runs one hand: deal, auction,
 * trumps, 52 cards, score. The bit side copies its cards and hand order from the engine's deal,
 * then keeps its own state. After each comparison both sides are given the same call or card, so a
 * later mismatch is not the echo of an earlier choice. GameRandom and NCutShuffler are shared
 * global state, which Compare resets when it ends, also on an exception.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// Plays seeded hands through the engine and the standard players, and the same hands through the bit
/// rules and their port of those players, and reports the first difference: a call, the auction's end,
/// the trumps named, the legal cards, the card chosen, the hand order left behind, a trick's winner or
/// the score. With <paramref name="detour"/> above 0, that share of the cards and calls is random
/// instead of chosen, so the positions compared reach beyond those the players steer into.
/// </summary>
public static class RulesCheck
{
    /// <summary>
    /// When a difference was found, hands counts the hand it was found in, and decisions the calls
    /// and cards compared up to and including it; firstDifference is null when all agreed.
    /// </summary>
    public sealed record Result(int hands, int decisions, string? firstDifference);

    public static Result Compare(int firstSeed, int hands, double detour)
    {
        // Noted before CompareHand seeds the generator, so that the finally block unseeds only one
        // that came in unseeded.
        bool wasSeeded = GameRandom.IsSeeded;
        int decisions = 0;
        try
        {
            for (int i = 0; i < hands; i++)
            {
                string? difference = CompareHand(firstSeed + i, detour, ref decisions);
                if (difference != null) return new Result(i + 1, decisions, $"hand of seed {firstSeed + i}: {difference}");
            }
            return new Result(hands, decisions, null);
        }
        finally
        {
            if (!wasSeeded) GameRandom.Unseed();
            NCutShuffler.reset();
        }
    }

    /// <summary>
    /// Returns null when both sides agree to the end, else the text of the mismatch. The count goes
    /// by reference so that it survives an early return.
    /// </summary>
    private static string? CompareHand(int seed, double detour, ref int decisions)
    {
        GameRandom.Seed(seed);
        NCutShuffler.reset();
        // A generator of its own for the starter, the detours and the reseeding draws, so that
        // they use up none of GameRandom's numbers.
        var choices = new FastRandom((ulong)seed * 7919 + 13);
        var players = new Dictionary<PlayerPosition, Player>(4);
        foreach (var position in PlayerPositionHelper.PLAYER_POSITIONS)
            players[position] = new CallbreakPlayer { playerPosition = position };
        var hand = new WhistGameState { gameVariant = GameVariant.TARNEEB, playerMap = players };
        var starter = Position(choices.Below(4));
        hand.startGame(1, new CardDeck().fullDeck(), starter, new Dictionary<PlayerPosition, int>());

        // Empty hands and trumps 0 are fillers: the cards come from the engine's deal below, the
        // trumps after the auction. The state is not marked natural, so the rules read the order
        // array.
        var state = PlayState.Start(0, 0, 0, 0, 0, Seat(starter));
        Span<ulong> dealt = stackalloc ulong[4];
        foreach (var (position, cards) in hand.playerCardMap)
        {
            int seat = Seat(position);
            for (int k = 0; k < cards.Count; k++)
            {
                int c = Index(cards[k]);
                dealt[seat] |= Bit(c);
                // The card's place in its holder's list replaces the card number order that Start
                // wrote. Places run from 0 in every seat, so they compare only within one hand.
                state.order[c] = (byte)k;
            }
            state.hands[seat] = dealt[seat];
        }

        var auction = Auction.Begin(Seat(starter));
        var bidder = new ComputerBidder();
        while (hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.IN_PROGRESS)
        {
            var position = hand.bidding.currentCallPosition;
            int seat = Seat(position);
            if (auction.current != seat) return $"bidding turn {position}, bit auction has seat {auction.current}";
            int expected = bidder.calculateBid(hand, players[position].remainingCards, position);
            int ported = StandardRules.Call(StandardRules.Estimate(in state, dealt[seat]), auction.Minimum);
            decisions++;
            if (expected != ported) return $"{position} calls {expected}, port calls {ported}";
            int value = expected;
            // The detour comes after the comparison and replaces the value for both sides. The one
            // pick past the bids stands for a pass.
            if (choices.NextDouble() < detour)
            {
                int options = 14 - auction.Minimum + 1;
                int pick = choices.Below(options + 1);
                value = pick >= options ? 0 : auction.Minimum + pick;
            }
            hand.updateBid(new CallbreakBid(123, position, value, value == 0));
            auction.Call(value);
        }
        // With no bid there is nothing to play, so agreeing that the hand is thrown in ends the
        // comparison.
        if (hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.NO_BID)
            return auction.status == Auction.ThrownIn ? null : "engine threw the hand in, bit auction did not";
        if (auction.status != Auction.Won || auction.winner != Seat(hand.bidding.winningCall!.playerPosition) ||
            auction.contract != hand.bidding.winningCall.bidValue)
            return $"engine contract {hand.bidding.winningCall!.bidValue} by {hand.bidding.winningCall.playerPosition}, bit auction status {auction.status} {auction.contract} by {auction.winner}";

        var declarer = hand.bidding.winningCall.playerPosition;
        string trump = bidder.calculateTrumpSuit(hand, declarer);
        if (SuitIndex(trump) != StandardRules.TrumpSuit(dealt[Seat(declarer)])) return $"trumps {trump}, port names {SuitName(StandardRules.TrumpSuit(dealt[Seat(declarer)]))}";
        hand.trumpCard = new Card(trump, "2");
        hand.trumpSetter = declarer;
        hand.startNewRound();
        state.trump = SuitIndex(trump);

        var mover = new MoveManeger();
        var shuffler = new FirstMove();
        for (int n = 0; n < 52; n++)
        {
            var round = hand.getCurrentRound()!;
            var position = round.nextMovePlayer;
            if (Seat(position) != state.turn) return $"card {n + 1}: engine turn {position}, bit turn {state.turn}";
            var player = players[position];
            ulong legal = Set(player.callbreakCardHelper.validCards(hand, position));
            if (legal != state.Legal()) return $"card {n + 1} of {position}: legal {Ids(legal)}, bit legal {Ids(state.Legal())}";

            // The same draw seeds GameRandom twice, so the shuffle below starts from the same
            // random state as playMove did and yields the suit order to hand to the port.
            int draw = choices.Below(int.MaxValue);
            GameRandom.Seed(draw);
            var chosen = mover.playMove(hand, position);
            GameRandom.Seed(draw);
            var suits = new List<string>(CardHelper.SUITS);
            shuffler.inlineShuffle(suits);
            int suitOrder = 0;
            // Packs two bits a suit, the first suit lowest, as Lead unpacks them: suit indexes 2,
            // 0, 3, 1 give 2 + 0 + 48 + 64 = 114.
            for (int i = 0; i < 4; i++) suitOrder |= SuitIndex(suits[i]) << (2 * i);
            int ported = StandardRules.Card(ref state, suitOrder);
            decisions++;
            if (Index(chosen) != ported) return $"card {n + 1} of {position}: plays {chosen.getCardId()}, port plays {Id(ported)}";
            // Compared after both sides have chosen, because choosing can reorder a hand (Follow
            // rewrites the order of one holding only trumps), and before the card leaves it.
            string order = OrderOf(player.remainingCards);
            if (order != BitOrder(in state, state.hands[state.turn])) return $"card {n + 1} of {position}: hand order {order}, port order {BitOrder(in state, state.hands[state.turn])}";

            int card = ported;
            if (choices.NextDouble() < detour) card = Nth(legal, choices.Below(Count(legal)));
            var played = player.remainingCards.First(c => Index(c) == card);
            hand.updateMove(new SpadeMove(position, played));
            state.Play(card);
            // The round was fetched before the move, so it is still the finished one here, while
            // Play has already made the trick's winner the leader and set count to 0.
            if (round.roundState == SpadeRound.RoundState.COMPLETED)
            {
                if (Seat(round.winner) != state.leader || state.count != 0) return $"trick {round.roundNumber}: winner {round.winner}, bit winner {state.leader}";
                if (round.roundNumber < 13) hand.startNewRound();
            }
        }
        // Team 1 is matched with north-south. Seat 0 failing a contract of 7 with 6 tricks gives
        // -7 and 7.
        var (ns, ew) = PlayState.Score(Seat(declarer), hand.bidding.winningCall.bidValue, state.tricksNS, state.tricksEW);
        if (ns != hand.team1Score || ew != hand.team2Score) return $"score {hand.team1Score}:{hand.team2Score}, bit score {ns}:{ew}";
        return null;
    }

    private static string Ids(ulong set)
    {
        var ids = new List<string>();
        for (; set != 0; set &= set - 1) ids.Add(Id(Lowest(set)));
        return string.Join(" ", ids);
    }

    private static string OrderOf(List<Card> cards) => string.Join(" ", cards.Select(c => c.getCardId()));

    /// <summary>
    /// Lists the set by hand order in the same format as OrderOf, so the two strings can be
    /// compared directly.
    /// </summary>
    private static string BitOrder(in PlayState state, ulong set)
    {
        var cards = new List<int>();
        for (; set != 0; set &= set - 1) cards.Add(Lowest(set));
        // A lambda cannot capture an in parameter, hence the local. The sort need not be stable,
        // as no two cards of one hand share a place.
        var order = state.order;
        cards.Sort((a, b) => order[a].CompareTo(order[b]));
        return string.Join(" ", cards.Select(Id));
    }
}
