/*
 * Turns a match into JSON text by walking it from the top, with one method for each kind of
 * object, all writing into the same JsonText. A name has to be followed by exactly one value, so
 * each helper writes a null when it is given none, and the chain of calls stops at a nested object
 * and goes on after it. SavedMatchReader finds members by these names, so a renamed or added
 * member has to be changed there too.
 */
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// The saved match's text: every written member in its place (fields in declaration order, then
/// properties), enumerations as integers, seat-keyed maps by seat name, integer keys as decimal text,
/// and the helper objects that carry no state as empty objects. Written by hand so that no reflection
/// is needed and the text stays the same in every build; the golden files in the tests hold it to that.
/// </summary>
public static class SavedMatchWriter
{
    /// <summary>
    /// Writes what it is given without judging it: null parts and undefined seats are written too,
    /// so the text shows the state as it was. Judging it is left to SavedMatchCheck after reading.
    /// </summary>
    public static string write(WhistMatchState m)
    {
        var w = new JsonText(16 * 1024);
        w.BeginObject()
            .Member("appVersion", m.appVersion)
            .Name("achievementManager").Empty(m.achievementManager)
            .Member("matchPlayed", m.matchPlayed)
            .Member("gamePlayed", m.gamePlayed)
            .Name("latestCallbreakGame");
        // Supplies the value for the name just written, which is why nothing may be written
        // between the two.
        hand(w, m.latestCallbreakGame);
        // Enumerations go out as their numbers, so giving an enum's members other numbers would
        // change the meaning of matches already saved. Seat-keyed maps use names and would not be
        // affected in their keys.
        w.Name("playerPositionHelper").Empty(m.playerPositionHelper)
            .Member("gameVariant", (int)m.gameVariant)
            .Member("gameTarget", m.gameTarget)
            .Member("matchState", (int)m.matchState)
            .Member("winnerTeam", m.winnerTeam)
            .Name("team1ScoreCard");
        numbers(w, m.team1ScoreCard);
        w.Name("team2ScoreCard");
        numbers(w, m.team2ScoreCard);
        w.Name("scoreCard");
        if (m.scoreCard == null) w.Null();
        else
        {
            w.BeginObject();
            // Entries come in the dictionary's own order and are not sorted, so two maps with
            // equal contents can give different texts.
            foreach (var (number, seats) in m.scoreCard)
            {
                // JSON keys are text, so the number is formatted with the invariant culture, the
                // one the reader parses it with. The current culture could supply another minus
                // sign.
                w.Name(number.ToString(System.Globalization.CultureInfo.InvariantCulture));
                seatNumbers(w, seats);
            }
            w.EndObject();
        }
        w.Name("aggregateScoreCard");
        seatNumbers(w, m.aggregateScoreCard);
        w.Name("aggregateScoreCardWithLatestRound");
        seatNumbers(w, m.aggregateScoreCardWithLatestRound);
        w.Member("team1MatchScore", m.team1MatchScore)
            .Member("team2MatchScore", m.team2MatchScore)
            .EndObject();
        return w.ToString();
    }

    /// <summary>
    /// A match without a hand gets a null, which the reader turns back into null and the check
    /// refuses as "no hand".
    /// </summary>
    private static void hand(JsonText w, WhistGameState? h)
    {
        if (h == null)
        {
            w.Null();
            return;
        }
        w.BeginObject().Name("playerCardMap");
        if (h.playerCardMap == null) w.Null();
        else
        {
            w.BeginObject();
            // Writes the map as it stands, and the check wants all 13 cards of each seat back from
            // it, whatever has been played.
            foreach (var (seat, cards) in h.playerCardMap)
            {
                w.Name(seatName(seat));
                cardList(w, cards);
            }
            w.EndObject();
        }
        w.Member("gameNumber", h.gameNumber)
            .Member("gameVariant", (int)h.gameVariant)
            .Name("cardHelper").Empty(h.cardHelper)
            .Name("trumpCard");
        // May write a null, as trumps are unset until they are chosen.
        card(w, h.trumpCard);
        w.Member("trumpSetter", (int)h.trumpSetter)
            .Member("gameTarget", h.gameTarget)
            .Member("winningTeamNo", h.winningTeamNo)
            .Name("bidding");
        bidding(w, h.bidding);
        w.Name("callbreakCardHelper").Empty(h.callbreakCardHelper)
            .Member("matchStarter", (int)h.matchStarter)
            .Name("rounds");
        if (h.rounds == null) w.Null();
        else
        {
            w.BeginArray();
            // A null trick is written as a null and not skipped, so that each later trick keeps
            // its number when read back.
            foreach (var r in h.rounds) round(w, r);
            w.EndArray();
        }
        w.Name("tricksWinnerCount");
        seatNumbers(w, h.tricksWinnerCount);
        w.Member("team1TricksWon", h.team1TricksWon)
            .Member("team2TricksWon", h.team2TricksWon)
            .Member("team1Score", h.team1Score)
            .Member("team2Score", h.team2Score)
            .Name("gameScore");
        seatNumbers(w, h.gameScore);
        w.Member("gameStatus", (int)h.gameStatus).EndObject();
    }

    /// <summary>
    /// Like hand, it writes a null for a missing object, so the name before it always gets a value.
    /// </summary>
    private static void bidding(JsonText w, CallBreakBidding? b)
    {
        if (b == null)
        {
            w.Null();
            return;
        }
        w.BeginObject()
            .Member("biddingStatus", (int)b.biddingStatus)
            .Member("currentCallPosition", (int)b.currentCallPosition)
            .Member("latestBidRaiser", (int)b.latestBidRaiser)
            .Member("otherBidCaller", (int)b.otherBidCaller)
            .Member("callStarter", (int)b.callStarter)
            .Member("lastCallPlayerPosition", (int)b.lastCallPlayerPosition)
            .Name("playerLatestCallMap");
        if (b.playerLatestCallMap == null) w.Null();
        else
        {
            w.BeginObject();
            foreach (var (seat, call) in b.playerLatestCallMap)
            {
                w.Name(seatName(seat));
                bid(w, call);
            }
            w.EndObject();
        }
        w.Member("numPass", b.numPass).Name("winningCall");
        // The winning call is written out in full a second time, although the map above may hold
        // the same bid. The text has no references, so the reader makes two objects of it.
        bid(w, b.winningCall);
        w.Name("callBreakBiddingData");
        var d = b.callBreakBiddingData;
        if (d == null) w.Null();
        else
        {
            // These members have no method of their own, as this is the only place that writes
            // them. The reader does have one, biddingData, and the names must agree with it.
            w.BeginObject()
                .Member("status", (int)d.status)
                .Member("biddingStarter", (int)d.biddingStarter)
                .Member("currentBiddingPosition", (int)d.currentBiddingPosition)
                .Member("nextBiddingPosition", (int)d.nextBiddingPosition)
                .Name("playerBidAmount");
            seatNumbers(w, d.playerBidAmount);
            w.EndObject();
        }
        w.EndObject();
    }

    /// <summary>
    /// Serves both the map of latest calls and the winning call, so a change to a bid's members
    /// appears in both places. A pass is written with its bidValue too, which the check expects to
    /// be 0.
    /// </summary>
    private static void bid(JsonText w, CallbreakBid? b)
    {
        if (b == null) w.Null();
        else
            w.BeginObject()
                .Member("bidId", b.bidId)
                .Member("playerPosition", (int)b.playerPosition)
                .Member("bidValue", b.bidValue)
                .Member("pass", b.pass)
                .EndObject();
    }

    /// <summary>
    /// A card played in the trick is written three times, in moves, playedCards and roundCards. The
    /// check compares these copies, so code that changes one of them has to change all three.
    /// </summary>
    private static void round(JsonText w, SpadeRound? r)
    {
        if (r == null)
        {
            w.Null();
            return;
        }
        w.BeginObject()
            .Member("roundId", r.roundId)
            .Member("roundSuit", r.roundSuit)
            .Member("trumpSuit", r.trumpSuit)
            .Member("moveNumber", r.moveNumber)
            .Name("moves");
        if (r.moves == null) w.Null();
        else
        {
            w.BeginArray();
            foreach (var m in r.moves)
            {
                if (m == null)
                {
                    w.Null();
                    // Goes on with the next move after the null, so positions in moves still line
                    // up with those in playedCards.
                    continue;
                }
                w.BeginObject().Name("card");
                card(w, m.card);
                w.Member("playerPosition", (int)m.playerPosition).Member("autoPlay", m.autoPlay).EndObject();
            }
            w.EndArray();
        }
        w.Name("playedCards");
        cardList(w, r.playedCards);
        w.Member("roundState", (int)r.roundState)
            .Member("winner", (int)r.winner)
            .Member("roundPoints", r.roundPoints)
            .Member("starter", (int)r.starter)
            .Member("nextMovePlayer", (int)r.nextMovePlayer)
            .Name("playerPositionHelper").Empty(r.playerPositionHelper)
            .Name("roundCards");
        if (r.roundCards == null) w.Null();
        else
        {
            w.BeginObject();
            foreach (var (seat, c) in r.roundCards)
            {
                w.Name(seatName(seat));
                card(w, c);
            }
            w.EndObject();
        }
        w.Member("roundNumber", r.roundNumber).EndObject();
    }

    /// <summary>
    /// Keeps the cards in list order. For playedCards that is the order of play, which the check
    /// compares with the moves one by one.
    /// </summary>
    private static void cardList(JsonText w, List<Card>? cards)
    {
        if (cards == null)
        {
            w.Null();
            return;
        }
        w.BeginArray();
        foreach (var c in cards) card(w, c);
        w.EndArray();
    }

    /// <summary>
    /// The suit and number are written as they are, even when null; the reader then makes a card
    /// that the check calls unknown.
    /// </summary>
    private static void card(JsonText w, Card? c)
    {
        if (c == null) w.Null();
        else w.BeginObject().Member("suit", c.suit).Member("number", c.number).EndObject();
    }

    /// <summary>
    /// A null map and an empty one stay distinct: the first is written as a null, the second as an
    /// empty object. The check refuses a null map but accepts an empty one where no tricks have
    /// been won.
    /// </summary>
    private static void seatNumbers(JsonText w, Dictionary<PlayerPosition, int>? map)
    {
        if (map == null)
        {
            w.Null();
            return;
        }
        w.BeginObject();
        foreach (var (seat, n) in map) w.Member(seatName(seat), n);
        w.EndObject();
    }

    /// <summary>
    /// The counterpart of the reader's numbers method. A score card with 7 under key 1 and -8 under
    /// key 2 gives the members "1" and "2" with those values.
    /// </summary>
    private static void numbers(JsonText w, Dictionary<int, int>? map)
    {
        if (map == null)
        {
            w.Null();
            return;
        }
        w.BeginObject();
        foreach (var (key, n) in map) w.Member(key.ToString(System.Globalization.CultureInfo.InvariantCulture), n);
        w.EndObject();
    }

    /// <summary>A seat key: its name, or its number when it is no seat.</summary>
    public static string seatName(PlayerPosition seat) => seat switch
    {
        PlayerPosition.EAST => "EAST",
        PlayerPosition.WEST => "WEST",
        PlayerPosition.NORTH => "NORTH",
        PlayerPosition.SOUTH => "SOUTH",
        _ => ((int)seat).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
