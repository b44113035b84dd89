using System.Runtime.CompilerServices;
using static Tarneeb.Players.Expert.CardBits;

namespace Tarneeb.Players.Expert;

/// <summary>
/// The play of one hand as bit sets: the four holdings, the trick in progress, the public history the
/// rule players read (cards gone, suits led, who ruffed what, voids shown). A value type: a play-out
/// copies it and plays on, nothing is allocated.
/// </summary>
public struct PlayState
{
    public Hands hands;
    public HandOrder order;
    public Trick trick;
    /// <summary>Every card played this hand, the trick in progress included.</summary>
    public ulong played;
    public int trump;
    public int turn;
    public int leader;
    /// <summary>Cards in the trick in progress (0 to 3).</summary>
    public int count;
    /// <summary>Tricks completed (0 to 13).</summary>
    public int tricks;
    public int winSeat, winCard;
    public int tricksNS, tricksEW;
    /// <summary>Bit seat * 4 + suit: the seat trumped a completed trick led in that suit.</summary>
    public int ruffs;
    /// <summary>Bit suit: a trick of this hand was led in it.</summary>
    public int ledSuits;
    /// <summary>Bit seat * 4 + suit: the seat failed to follow that suit.</summary>
    public int voids;
    /// <summary>
    /// The hand order is the card numbers (<see cref="order"/>[c] is c), but for the seats of
    /// <see cref="rankOrdered"/>; the rules then pick by bit arithmetic instead of reading it. Set only
    /// where that order is made; false reads <see cref="order"/>, always right.
    /// </summary>
    public bool natural;
    /// <summary>Bit per seat: the standard discard sorted the seat's hand, all trumps by then, strongest first.</summary>
    public int rankOrdered;

    /// <summary>A hand about to be played: trumps named, <paramref name="leader"/> to lead; hand order by card number (not marked <see cref="natural"/>).</summary>
    public static PlayState Start(ulong north, ulong east, ulong south, ulong west, int trump, int leader)
    {
        var s = new PlayState { trump = trump, turn = leader, leader = leader };
        s.hands[0] = north;
        s.hands[1] = east;
        s.hands[2] = south;
        s.hands[3] = west;
        for (int c = 0; c < 52; c++) s.order[c] = (byte)c;
        return s;
    }

    public readonly bool Over => tricks == 13;

    public readonly int LedSuit => SuitOf(trick[0]);

    public readonly int TricksOf(int team) => team == 0 ? tricksNS : tricksEW;

    /// <summary>The cards the seat to play may play: the suit led if it holds any, else anything.</summary>
    public readonly ulong Legal()
    {
        ulong hand = hands[turn];
        if (count == 0) return hand;
        ulong suited = hand & SuitMask(SuitOf(trick[0]));
        return suited != 0 ? suited : hand;
    }

    /// <summary>The seat to play plays <paramref name="card"/> (which the caller has checked is legal).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public void Play(int card)
    {
        // Fields read once into locals: the trick's bytes could alias them, and the play-outs run here.
        int seat = turn, n = count;
        ulong bit = Bit(card);
        hands[seat] &= ~bit;
        played |= bit;
        int suit = SuitOf(card);
        trick[n] = (byte)card;
        if (n == 0)
        {
            leader = seat;
            ledSuits |= 1 << suit;
            winSeat = seat;
            winCard = card;
            count = 1;
            turn = (seat + 1) & 3;
            return;
        }
        int led = SuitOf(trick[0]);
        if (suit != led)
        {
            voids |= 1 << (seat * 4 + led);
            // Noted now rather than when the trick ends: only a lead reads it, after the trick.
            if (suit == trump) ruffs |= 1 << (seat * 4 + led);
        }
        int win = winCard, winner = winSeat;
        int winning = SuitOf(win);
        if (suit == winning ? RankOf(card) > RankOf(win) : suit == trump)
        {
            winner = seat;
            winSeat = seat;
            winCard = card;
        }
        if (n < 3)
        {
            count = n + 1;
            turn = (seat + 1) & 3;
            return;
        }
        if ((winner & 1) == 0) tricksNS++;
        else tricksEW++;
        tricks++;
        count = 0;
        turn = leader = winner;
    }

    /// <summary>
    /// The hand's score: a made contract scores the bidding side its tricks and the other side nothing;
    /// a failed one scores minus the contract, and the other side its tricks.
    /// </summary>
    public static (int ns, int ew) Score(int declarer, int contract, int tricksNS, int tricksEW)
    {
        int team = declarer & 1;
        int made = team == 0 ? tricksNS : tricksEW;
        int other = team == 0 ? tricksEW : tricksNS;
        int bidding = made >= contract ? made : -contract;
        int defending = made >= contract ? 0 : other;
        return team == 0 ? (bidding, defending) : (defending, bidding);
    }
}
