/*
 * Rebuilds a match from JSON text in one forward pass, with a method for each kind of object that
 * switches on member names and sets what it finds. One cursor is handed down by reference, so each
 * method goes on where the last one stopped and has to consume exactly its own value. Some methods
 * are called with their object already begun, while others begin it themselves and return null for
 * a null. Values are checked here only for their kind; whether they make a possible match is for
 * SavedMatchCheck to say.
 */
using System.Globalization;
using System.Text.Json;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Progress;

namespace Tarneeb.Table;

/// <summary>
/// Reads a saved match's text into a new match, as it has always been read: each object is made by
/// its constructor first, so members missing from the text keep the constructor's value; maps and
/// lists that the constructor made are filled in place; a null in the text is a null; members the
/// classes do not write (and any unknown member) are passed over. The trick, move, card and bid are
/// made with their one constructor: only the bid's parameters take values from the text, the others
/// get zeros and are then set member by member. Anything else (a value of the wrong kind, an unknown
/// seat, a number out of range) throws <see cref="JsonException"/>.
/// </summary>
public static class SavedMatchReader
{
    /// <summary>
    /// Returns null when the text holds a null instead of a match, so the caller has to test the
    /// result. What comes back may still be an impossible match and needs
    /// SavedMatchCheck.findImpossibleState before play relies on it.
    /// </summary>
    public static WhistMatchState? read(string text, int maxDepth)
    {
        var j = new JsonCursor(text, maxDepth);
        if (!j.BeginObject())
        {
            // End is called on this path too, so a null is held to the same ending as a full
            // match.
            j.End();
            return null;
        }
        var m = new WhistMatchState();
        while (j.NextMember(out string name))
        {
            // The labels are the writer's member names in lower case: "appVersion" is matched as
            // "appversion". A label with a capital in it would not match, and its member would be
            // skipped like an unknown one. Members are found by name, so their order in the text
            // does not matter.
            switch (name)
            {
                case "appversion": m.appVersion = j.String(); break;
                // The result is assigned even when the helper was already there, because a null in
                // the text has to replace it. SavedMatchCheck then refuses a match without this
                // object.
                case "achievementmanager": m.achievementManager = helper(ref j, m.achievementManager, () => new AchievementManager())!; break;
                case "matchplayed": m.matchPlayed = j.Int(); break;
                case "gameplayed": m.gamePlayed = j.Int(); break;
                // BeginObject is called here and not in hand, which starts straight at the
                // members. It returns false for a null, and then the match is left without a hand.
                case "latestcallbreakgame": m.latestCallbreakGame = j.BeginObject() ? hand(ref j, m.latestCallbreakGame ?? new WhistGameState()) : null; break;
                case "playerpositionhelper": m.playerPositionHelper = helper(ref j, m.playerPositionHelper, () => new PlayerPositionHelper())!; break;
                case "gamevariant": m.gameVariant = j.Enum<GameVariant>(); break;
                case "gametarget": m.gameTarget = j.Int(); break;
                case "matchstate": m.matchState = j.Enum<WhistMatchState.MatchState>(); break;
                case "winnerteam": m.winnerTeam = j.Int(); break;
                case "team1scorecard": m.team1ScoreCard = numbers(ref j, m.team1ScoreCard)!; break;
                case "team2scorecard": m.team2ScoreCard = numbers(ref j, m.team2ScoreCard)!; break;
                case "scorecard":
                    if (!j.BeginObject()) m.scoreCard = null!;
                    else
                    {
                        // Makes a map only if there is none to fill. Entries already in it stay
                        // unless the text has the same key, which replaces them. The inner maps
                        // are new for each key, hence the null passed to seatNumbers.
                        m.scoreCard ??= new Dictionary<int, Dictionary<PlayerPosition, int>>();
                        while (j.NextKey(out string key)) m.scoreCard[number(ref j, key)] = seatNumbers(ref j, null)!;
                    }
                    break;
                case "aggregatescorecard": m.aggregateScoreCard = seatNumbers(ref j, m.aggregateScoreCard)!; break;
                case "aggregatescorecardwithlatestround": m.aggregateScoreCardWithLatestRound = seatNumbers(ref j, m.aggregateScoreCardWithLatestRound)!; break;
                case "team1matchscore": m.team1MatchScore = j.Int(); break;
                case "team2matchscore": m.team2MatchScore = j.Int(); break;
                default: j.Skip(); break;
            }
        }
        j.End();
        return m;
    }

    /// <summary>
    /// Fills the hand it is given and returns the same object. The caller must have begun the
    /// object already, as with bidding, biddingData and round.
    /// </summary>
    private static WhistGameState hand(ref JsonCursor j, WhistGameState h)
    {
        while (j.NextMember(out string name))
        {
            switch (name)
            {
                case "playercardmap":
                    if (!j.BeginObject()) h.playerCardMap = null!;
                    else
                    {
                        // Each seat gets a list of its own. If two keys name the same seat, such
                        // as "EAST" and "east", the second list replaces the first and the two are
                        // not joined, so the map ends up with fewer than four seats and the check
                        // refuses it.
                        h.playerCardMap ??= new Dictionary<PlayerPosition, List<Card>>();
                        while (j.NextKey(out string key)) h.playerCardMap[seat(ref j, key)] = cards(ref j, null)!;
                    }
                    break;
                case "gamenumber": h.gameNumber = j.Int(); break;
                case "gamevariant": h.gameVariant = j.Enum<GameVariant>(); break;
                case "cardhelper": h.cardHelper = helper(ref j, h.cardHelper, () => new CardHelper())!; break;
                // A null is normal here while trumps have not been chosen, so it is stored as it
                // comes.
                case "trumpcard": h.trumpCard = card(ref j); break;
                case "trumpsetter": h.trumpSetter = j.Enum<PlayerPosition>(); break;
                case "gametarget": h.gameTarget = j.Int(); break;
                case "winningteamno": h.winningTeamNo = j.Int(); break;
                case "bidding": h.bidding = j.BeginObject() ? bidding(ref j, h.bidding ?? new CallBreakBidding()) : null!; break;
                case "callbreakcardhelper": h.callbreakCardHelper = helper(ref j, h.callbreakCardHelper, () => new BrayCardHelper())!; break;
                case "matchstarter": h.matchStarter = j.Enum<PlayerPosition>(); break;
                case "rounds":
                    if (!j.BeginArray()) h.rounds = null!;
                    else
                    {
                        // A null in the array is added as a null entry and not dropped, so the
                        // tricks after it keep their places. The check can then name the trick
                        // that is missing.
                        h.rounds ??= new List<SpadeRound>();
                        while (j.NextItem()) h.rounds.Add(j.BeginObject() ? round(ref j) : null!);
                    }
                    break;
                // The assignment matters even when the map is filled in place: seatNumbers returns
                // null for a null, and a new map when there was none.
                case "trickswinnercount": h.tricksWinnerCount = seatNumbers(ref j, h.tricksWinnerCount)!; break;
                case "team1trickswon": h.team1TricksWon = j.Int(); break;
                case "team2trickswon": h.team2TricksWon = j.Int(); break;
                case "team1score": h.team1Score = j.Int(); break;
                case "team2score": h.team2Score = j.Int(); break;
                case "gamescore": h.gameScore = seatNumbers(ref j, h.gameScore)!; break;
                case "gamestatus": h.gameStatus = j.Enum<WhistGameState.GameStatus>(); break;
                default: j.Skip(); break;
            }
        }
        return h;
    }

    private static CallBreakBidding bidding(ref JsonCursor j, CallBreakBidding b)
    {
        while (j.NextMember(out string name))
        {
            switch (name)
            {
                case "biddingstatus": b.biddingStatus = j.Enum<CallBreakBidding.BiddingStatus>(); break;
                case "currentcallposition": b.currentCallPosition = j.Enum<PlayerPosition>(); break;
                case "latestbidraiser": b.latestBidRaiser = j.Enum<PlayerPosition>(); break;
                case "otherbidcaller": b.otherBidCaller = j.Enum<PlayerPosition>(); break;
                case "callstarter": b.callStarter = j.Enum<PlayerPosition>(); break;
                case "lastcallplayerposition": b.lastCallPlayerPosition = j.Enum<PlayerPosition>(); break;
                case "playerlatestcallmap":
                    if (!j.BeginObject()) b.playerLatestCallMap = null!;
                    else
                    {
                        // A null call is stored under its seat and not left out, and
                        // SavedMatchCheck reports it as a call that is not the seat's own.
                        b.playerLatestCallMap ??= new Dictionary<PlayerPosition, CallbreakBid>();
                        while (j.NextKey(out string key)) b.playerLatestCallMap[seat(ref j, key)] = bid(ref j)!;
                    }
                    break;
                case "numpass": b.numPass = j.Int(); break;
                // This call is made anew from the text, even when it repeats one in the map above.
                // The two are separate objects afterwards, so code that needs to match them has to
                // compare their values.
                case "winningcall": b.winningCall = bid(ref j); break;
                case "callbreakbiddingdata":
                    // Reuses the object the bidding already has, or makes one, so that members
                    // missing from the text keep their first values.
                    b.callBreakBiddingData = j.BeginObject() ? biddingData(ref j, b.callBreakBiddingData ?? new CallBreakBiddingData()) : null;
                    break;
                default: j.Skip(); break;
            }
        }
        return b;
    }

    /// <summary>
    /// Expects its object to be begun already and sets members on the instance passed in.
    /// </summary>
    private static CallBreakBiddingData biddingData(ref JsonCursor j, CallBreakBiddingData d)
    {
        while (j.NextMember(out string name))
        {
            switch (name)
            {
                case "status": d.status = j.Enum<CallBreakBiddingData.Status>(); break;
                case "biddingstarter": d.biddingStarter = j.Enum<PlayerPosition>(); break;
                case "currentbiddingposition": d.currentBiddingPosition = j.Enum<PlayerPosition>(); break;
                case "nextbiddingposition": d.nextBiddingPosition = j.Enum<PlayerPosition>(); break;
                case "playerbidamount": d.playerBidAmount = seatNumbers(ref j, d.playerBidAmount)!; break;
                default: j.Skip(); break;
            }
        }
        return d;
    }

    /// <summary>
    /// Begins its own object, unlike bidding and round, so it can be called directly for a map
    /// value or a member that may be null.
    /// </summary>
    private static CallbreakBid? bid(ref JsonCursor j)
    {
        if (!j.BeginObject()) return null;
        // The values are gathered first and the bid is made at the end, since members may come in
        // any order and the constructor needs them together. A missing member leaves its zero or
        // false: a bid without "bidvalue" gets 0 and, not being a pass, is refused later as
        // outside 7 to 13.
        int bidId = 0, bidValue = 0;
        var seat = default(PlayerPosition);
        bool pass = false;
        while (j.NextMember(out string name))
        {
            switch (name)
            {
                case "bidid": bidId = j.Int(); break;
                case "playerposition": seat = j.Enum<PlayerPosition>(); break;
                case "bidvalue": bidValue = j.Int(); break;
                case "pass": pass = j.Bool(); break;
                default: j.Skip(); break;
            }
        }
        return new CallbreakBid(bidId, seat, bidValue, pass);
    }

    /// <summary>
    /// Returns a new trick each time. The caller has begun the object and has dealt with a null, so
    /// this never returns one.
    /// </summary>
    private static SpadeRound round(ref JsonCursor j)
    {
        // The arguments are only there to satisfy the constructor. A member missing from the text
        // keeps whatever the constructor made of them, so a new member of the trick has to be
        // added both to the writer and here.
        var r = new SpadeRound(0, default);
        while (j.NextMember(out string name))
        {
            switch (name)
            {
                case "roundid": r.roundId = j.Int(); break;
                case "roundsuit": r.roundSuit = j.String(); break;
                case "trumpsuit": r.trumpSuit = j.String(); break;
                case "movenumber": r.moveNumber = j.Int(); break;
                case "moves":
                    if (!j.BeginArray()) r.moves = null!;
                    else
                    {
                        // Null moves are added as they come, which keeps the index of each move
                        // equal to that of its card in playedCards. The check compares the two
                        // lists position by position.
                        r.moves ??= new List<SpadeMove>();
                        while (j.NextItem()) r.moves.Add(move(ref j)!);
                    }
                    break;
                // Passes the list the trick already has, so the cards are appended to it, while a
                // dealt hand above passes null and gets a fresh list.
                case "playedcards": r.playedCards = cards(ref j, r.playedCards)!; break;
                case "roundstate": r.roundState = j.Enum<SpadeRound.RoundState>(); break;
                case "winner": r.winner = j.Enum<PlayerPosition>(); break;
                case "roundpoints": r.roundPoints = j.Int(); break;
                case "starter": r.starter = j.Enum<PlayerPosition>(); break;
                case "nextmoveplayer": r.nextMovePlayer = j.Enum<PlayerPosition>(); break;
                case "playerpositionhelper": r.playerPositionHelper = helper(ref j, r.playerPositionHelper, () => new PlayerPositionHelper())!; break;
                case "roundcards":
                    if (!j.BeginObject()) r.roundCards = null!;
                    else
                    {
                        // The cards here, in moves and in playedCards are read as separate objects
                        // even when they are the same card. Compare them by getCardId, as the
                        // check does.
                        r.roundCards ??= new Dictionary<PlayerPosition, Card>();
                        while (j.NextKey(out string key)) r.roundCards[seat(ref j, key)] = card(ref j)!;
                    }
                    break;
                case "roundnumber": r.roundNumber = j.Int(); break;
                default: j.Skip(); break;
            }
        }
        return r;
    }

    /// <summary>
    /// Returns null for a null entry. The card inside may be null as well, and both cases are left
    /// for the check to refuse.
    /// </summary>
    private static SpadeMove? move(ref JsonCursor j)
    {
        if (!j.BeginObject()) return null;
        var m = new SpadeMove(default, null!);
        while (j.NextMember(out string name))
        {
            switch (name)
            {
                case "card": m.card = card(ref j)!; break;
                case "playerposition": m.playerPosition = j.Enum<PlayerPosition>(); break;
                case "autoplay": m.autoPlay = j.Bool(); break;
                default: j.Skip(); break;
            }
        }
        return m;
    }

    private static Card? card(ref JsonCursor j)
    {
        if (!j.BeginObject()) return null;
        // Either text may stay null when its member is missing or null, and no value is compared
        // with the known cards here. A suit of "X" makes a card without complaint, and badCard in
        // SavedMatchCheck is what rejects it.
        string? suit = null, number = null;
        while (j.NextMember(out string name))
        {
            switch (name)
            {
                case "suit": suit = j.String(); break;
                case "number": number = j.String(); break;
                default: j.Skip(); break;
            }
        }
        return new Card(suit!, number!);
    }

    /// <summary>A list of cards appended to <paramref name="into"/> (or a new one); null for a null.</summary>
    private static List<Card>? cards(ref JsonCursor j, List<Card>? into)
    {
        // A null in the text gives null even when a list was passed in, so the caller's assignment
        // drops the old list.
        if (!j.BeginArray()) return null;
        // Room for 13 is the size of a dealt hand. It is a starting capacity and no limit: a
        // longer list is read in full and refused by the check.
        into ??= new List<Card>(13);
        while (j.NextItem()) into.Add(card(ref j)!);
        return into;
    }

    /// <summary>An object of no members: the one already there (or a new one), its text passed over; null for a null.</summary>
    private static T? helper<T>(ref JsonCursor j, T? existing, Func<T> make) where T : class
    {
        if (!j.BeginObject()) return null;
        // The object has been begun by now, so this passes over what is left of it. Members
        // written into a helper in the text have no effect.
        j.Skip();
        // make is a delegate so that a new helper is built only when there is none to keep.
        return existing ?? make();
    }

    /// <summary>
    /// The result has to be assigned back by the caller, since it may be the map passed in, a new
    /// one, or null.
    /// </summary>
    private static Dictionary<PlayerPosition, int>? seatNumbers(ref JsonCursor j, Dictionary<PlayerPosition, int>? into)
    {
        if (!j.BeginObject()) return null;
        into ??= new Dictionary<PlayerPosition, int>();
        while (j.NextKey(out string key)) into[seat(ref j, key)] = j.Int();
        return into;
    }

    /// <summary>
    /// The same contract as seatNumbers, with integer keys. A repeated key keeps its last value:
    /// "1" read as 7 and then as 9 leaves 9, while the other entries stay.
    /// </summary>
    private static Dictionary<int, int>? numbers(ref JsonCursor j, Dictionary<int, int>? into)
    {
        if (!j.BeginObject()) return null;
        into ??= new Dictionary<int, int>();
        while (j.NextKey(out string key)) into[number(ref j, key)] = j.Int();
        return into;
    }

    /// <summary>
    /// Takes the four upper-case names the writer produces first, then leaves the rest to TryParse,
    /// which accepts other casing and also plain numbers. A key such as "9" thus becomes an
    /// undefined seat without an error, just as seatName would have written it, and badSeatKeys in
    /// SavedMatchCheck refuses it.
    /// </summary>
    private static PlayerPosition seat(ref JsonCursor j, string key) => key switch
    {
        "EAST" => PlayerPosition.EAST,
        "WEST" => PlayerPosition.WEST,
        "NORTH" => PlayerPosition.NORTH,
        "SOUTH" => PlayerPosition.SOUTH,
        _ => Enum.TryParse(key, ignoreCase: true, out PlayerPosition p) ? p : throw j.Fail($"'{key}' is no seat"),
    };

    /// <summary>
    /// Parses with the invariant culture, as the writer formats, so the device's language has no
    /// effect on a minus sign. "12" gives 12 and "-3" gives -3, while "3x" or a number too large
    /// for an int throws.
    /// </summary>
    private static int number(ref JsonCursor j, string key) =>
        int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw j.Fail($"'{key}' is no number");
}
