using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.History;

/// <summary>
/// Turns the notifications of the table's match into the hands of its history: the deal, each call
/// as it is made, trumps and the contract, the tricks, the result. Its history file lets a resumed
/// match keep the hands played before; a new match starts the file afresh. Only the table's match
/// is heard, so simulated matches never reach it.
/// </summary>
public sealed class HandRecorder(HandHistory history)
{
    private readonly List<HandRecord> hands = [];
    private WhistMatchState? match;
    private HandRecord? current;
    private CallbreakBid? lastCall;

    /// <summary>The table's recorder.</summary>
    public static HandRecorder Current { get => currentSlot.Value; set => currentSlot.Value = value; }
    private static readonly ScopedStatic<HandRecorder> currentSlot = new(() => new(HandHistory.Current));

    /// <summary>The deal number of a new hand, when the table knows it.</summary>
    public Func<WhistMatchState, WhistGameState, long?> dealNumberOf = static (_, _) => null;

    /// <summary>A hand was played out (not thrown in): its record, result included.</summary>
    public event Action<HandRecord>? handPlayed;

    /// <summary>The match is over.</summary>
    public event Action<WhistMatchState, HandRecord>? matchOver;

    /// <summary>
    /// A match read back from the saved match was taken up: its hands played out so far, each of which
    /// a listener counts unless it has already (a kill may have come between the writes).
    /// </summary>
    public event Action<IReadOnlyList<HandRecord>>? resumed;

    /// <summary>
    /// A new match begins while the file still holds the one before: its identity, its hands played out
    /// and, when it was played to its end, its winning team (else 0). A listener counts what it has not.
    /// </summary>
    public event Action<string, IReadOnlyList<HandRecord>, int>? earlierMatch;

    /// <summary>The identity of the running match, as its history file keeps it; empty before a match.</summary>
    public string matchId { get; private set; } = "";

    /// <summary>The hands of the running match, the current one last.</summary>
    public IReadOnlyList<HandRecord> Hands => hands;

    public HandRecord? find(int number) => hands.Find(h => h.number == number);

    /// <summary>The hands of the match that are over, in order.</summary>
    public IEnumerable<HandRecord> finished => hands.Where(h => h.finished);

    public HandHistory History => history;

    /// <summary>Takes up a match read back from the saved match before it raises anything.</summary>
    public void follow(WhistMatchState m)
    {
        if (m.latestCallbreakGame is { } hand && !ReferenceEquals(m, match)) adopt(m, hand);
    }

    public void notify(WhistMatchState m, Status status)
    {
        var hand = m.latestCallbreakGame;
        if (hand == null) return;
        if (!ReferenceEquals(m, match))
        {
            // A match first heard at its first deal is a new one (a resumed match is taken up before it
            // raises anything): its file starts afresh, even when it deals a hand the file holds.
            if (status == Status.CARD_DISTRIBUTED && hand.gameNumber == 1 && hand.bidding.playerLatestCallMap.Count == 0) fresh(m, hand);
            else adopt(m, hand);
        }
        else if (current == null || current.number != hand.gameNumber) begin(m, hand);
        var record = current!;
        bool save = false;
        switch (status)
        {
            case Status.CARD_DISTRIBUTED:
                save = true;
                break;
            case Status.BID:
            case Status.BID_START:
            case Status.NO_BID:
            case Status.BIDDING_COMPLETE:
                save = takeCall(hand, record);
                if (status == Status.NO_BID) save = record.thrownIn = true;
                if (status == Status.BIDDING_COMPLETE) save |= takePlay(hand, record);
                break;
            case Status.TRUMP_SET:
                save = takePlay(hand, record);
                break;
            case Status.MOVE:
            case Status.ROUND_COMPLETE:
                takePlay(hand, record);
                break;
            case Status.GAME_COMPLETE:
            case Status.MATCH_COMPLETE:
                takePlay(hand, record);
                record.result = new HandResult(hand.team1TricksWon, hand.team2TricksWon, hand.team1Score, hand.team2Score,
                    m.team1MatchScore, m.team2MatchScore);
                // Written with the last hand: the file then shows the match over, winner and all.
                if (status == Status.MATCH_COMPLETE) history.MatchWinner = m.winnerTeam;
                save = true;
                break;
        }
        if (save) history.Put(record);
        if (status is Status.GAME_COMPLETE or Status.MATCH_COMPLETE) handPlayed?.Invoke(record);
        if (status == Status.MATCH_COMPLETE) matchOver?.Invoke(m, record);
    }

    private void fresh(WhistMatchState m, WhistGameState hand)
    {
        match = m;
        hands.Clear();
        if (earlierMatch != null && history.MatchId is { Length: > 0 } earlier)
            earlierMatch(earlier, history.Load().Where(h => h.result != null).ToList(), history.MatchWinner);
        matchId = history.NewMatchId();
        history.Clear();
        begin(m, hand);
    }

    // A match not heard before: a new one, or one resumed from the saved match. The history file
    // belongs to it when it holds the current hand with the same cards; otherwise the hands it holds
    // that agree with the match's scores are kept.
    private void adopt(WhistMatchState m, WhistGameState hand)
    {
        match = m;
        hands.Clear();
        current = null;
        var stored = history.Load();
        var same = stored.Find(r => r.number == hand.gameNumber && SameDeal(r, hand));
        bool known = history.MatchId.Length > 0 && (same != null || stored.Any(r => r.number < hand.gameNumber && AgreesWith(r, m)));
        // A file with no identity, or another match's: the match is counted from here under a new one.
        matchId = known ? history.MatchId : history.NewMatchId();
        if (same != null)
        {
            hands.AddRange(stored.Where(r => r.number <= hand.gameNumber));
            history.Clear(hand.gameNumber + 1);
            current = same;
            // Calls made after the last write are picked up from the bidding below.
        }
        else if (hand.gameNumber == 1)
        {
            history.Clear();
        }
        else
        {
            hands.AddRange(stored.Where(r => r.number < hand.gameNumber && AgreesWith(r, m)));
            history.Clear();
            foreach (var r in hands) history.Put(r);
        }
        lastCall = null;
        if (current == null)
        {
            begin(m, hand);
            current!.calls.Clear();
            foreach (var call in CallsSoFar(hand)) current.calls.Add(call);
        }
        else
        {
            // Calls the record missed (a kill between two writes) are the bidding's latest calls it lacks.
            foreach (var call in CallsSoFar(hand).Skip(current.calls.Count)) current.calls.Add(call);
        }
        var b = hand.bidding;
        lastCall = b.playerLatestCallMap.GetValueOrDefault(b.lastCallPlayerPosition);
        takePlay(hand, current);
        history.Put(current);
        if (known) resumed?.Invoke(hands.Where(h => h.result != null).ToList());
    }

    private static bool SameDeal(HandRecord r, WhistGameState hand) =>
        HandRecord.DealOrder.All(s => hand.playerCardMap.TryGetValue(s, out var cards) && r.hands.TryGetValue(s, out var kept)
                                      && cards.Select(c => c.getCardId()).SequenceEqual(kept));

    private static bool AgreesWith(HandRecord r, WhistMatchState m) =>
        r.thrownIn ? !m.team1ScoreCard.ContainsKey(r.number)
            : r.result != null && m.team1ScoreCard.TryGetValue(r.number, out int s1) && s1 == r.result.team1Score
              && m.team2ScoreCard.TryGetValue(r.number, out int s2) && s2 == r.result.team2Score;

    private void begin(WhistMatchState m, WhistGameState hand)
    {
        var record = new HandRecord
        {
            number = hand.gameNumber,
            firstCaller = hand.matchStarter,
            deal = dealNumberOf(m, hand),
        };
        foreach (var seat in HandRecord.DealOrder)
            if (hand.playerCardMap.TryGetValue(seat, out var cards))
                record.hands[seat] = [.. cards.Select(c => c.getCardId())];
        hands.RemoveAll(h => h.number >= record.number);
        hands.Add(record);
        current = record;
        lastCall = null;
    }

    // The bidding keeps each seat's latest call; a call is new when the latest one differs from the last seen.
    private bool takeCall(WhistGameState hand, HandRecord record)
    {
        var b = hand.bidding;
        if (!b.playerLatestCallMap.TryGetValue(b.lastCallPlayerPosition, out var call) || ReferenceEquals(call, lastCall)) return false;
        lastCall = call;
        record.calls.Add(new RecordedCall(call.playerPosition, call.pass ? 0 : call.bidValue));
        return true;
    }

    /// <summary>The bidding's calls in order (after a resume, as far as its latest calls tell them).</summary>
    private static IEnumerable<RecordedCall> CallsSoFar(WhistGameState hand) =>
        hand.bidding.getCalls().Select(c => new RecordedCall(c.playerPosition, c.pass ? 0 : c.bidValue));

    // Trumps, the contract and the tricks as the hand has them now.
    private static bool takePlay(WhistGameState hand, HandRecord record)
    {
        bool changed = false;
        var win = hand.bidding.winningCall;
        if (win != null && hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED && record.contract == null)
        {
            record.contract = new RecordedCall(win.playerPosition, win.bidValue);
            changed = true;
        }
        if (hand.trumpCard != null && record.trump == null)
        {
            record.trump = hand.trumpCard.suit;
            changed = true;
        }
        record.tricks.Clear();
        foreach (var round in hand.rounds)
        {
            if (round.moves.Count == 0) continue;
            var trick = new RecordedTrick();
            foreach (var move in round.moves) trick.plays.Add(new RecordedPlay(move.playerPosition, move.card.getCardId()));
            if (round.roundState == SpadeRound.RoundState.COMPLETED) trick.winner = round.winner;
            record.tricks.Add(trick);
        }
        return changed;
    }

    /// <summary>Forgets the match (a test's fresh table).</summary>
    public void reset()
    {
        match = null;
        matchId = "";
        current = null;
        lastCall = null;
        hands.Clear();
    }
}
