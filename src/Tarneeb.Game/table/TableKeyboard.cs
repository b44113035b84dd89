using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Table;

/// <summary>
/// The table's keys. While the trump selector is open, 1-4 or S/H/D/C name trumps. While the
/// bidding panel waits for the user's call, Up/Down step the number, Enter (or Space) calls it and
/// P passes. Otherwise Left/Right move a visible selection over the hand and Enter (or Space) plays
/// the selected card the way a tap does; H asks for a hint and L opens the last-trick viewer. Every
/// key goes through the same operation its control's tap uses. Escape, the back key, is the table
/// controller's.
/// On the user's turn to play the selection lies only on cards the rules allow: Left/Right skip the
/// others, and a selection left on a refused card moves to the nearest allowed one when the turn
/// comes. Out of turn it goes over every card held, to look the hand over.
/// </summary>
public class TableKeyboard : Behaviour
{
    // The turn the selection was last checked for: the hand, the trick and the number of cards in it.
    private (object? hand, int trick, int played) checkedTurn;

    protected internal override void OnKey(KeyEvent e)
    {
        if (e.Down) handle(e.Key);
    }

    protected internal override void Update()
    {
        var game = GamePlay.matchState?.latestCallbreakGame;
        var trick = game?.getCurrentRound();
        var turn = (game as object, trick?.roundNumber ?? 0, trick?.moveNumber ?? 0);
        if (turn == checkedTurn) return;
        checkedTurn = turn;
        if (selectedCard() is { } current && playable() is { } legal && !legal.Contains(current.card!.getCardId()))
            moveSelection(0);
    }

    /// <summary>Acts on one key press; answers whether the key meant something here.</summary>
    public bool handle(string key)
    {
        // Where the mouse can't reach the table, neither can the keys.
        if (tableCovered()) return false;
        if (TrumpScript.isOpen)
        {
            var suit = suitForKey(key);
            if (suit != null)
            {
                TrumpScript.buttonFor(suit)?.setTrump();
                return true;
            }
        }

        var panel = Scene.Find("ScriptEmpty")?.GetBehaviour<BidButtonGo>();
        if (panel is { isOpen: true } && handleBidding(panel, key)) return true;

        switch (key)
        {
            case "left": moveSelection(-1); return true;
            case "right": moveSelection(+1); return true;
            case "return":
            case "space": playSelected(); return true;
            case "h":
                hintAndSelect();
                return true;
            case "l":
                Scene.Find("showlasthandbutton")?.GetBehaviour<ShowLastHand>()?.show();
                return true;
        }
        return false;
    }

    /// <summary>A panel that stops play lies over the table: a panel on the dimmed table, the scoreboard, the quit dialog,
    /// or any panel that has the keyboard's focus.</summary>
    public static bool tableCovered()
    {
        if (Shell.KeyboardFocus.holdsKeys()) return true;
        if (Scene.Find("darkbkg")?.Image is { Enabled: true }) return true;
        if (Scene.Find("ScriptEmpty")?.GetBehaviour<ScoreboardScript>() is { displayed: true }) return true;
        var quit = Scene.Find("quitgame");
        if (quit == null) return false;
        var b = quit.ScreenBounds;
        return b.width > 0 && b.xMax > 0 && b.xMin < Screen.Width && b.yMax > 0 && b.yMin < Screen.Height;
    }

    /// <summary>The suit a key names on the trump selector: 1-4 in the selector's order, or its letter.</summary>
    public static string? suitForKey(string key) => key switch
    {
        "1" or "s" => "S",
        "2" or "h" => "H",
        "3" or "d" => "D",
        "4" or "c" => "C",
        _ => null,
    };

    private static bool handleBidding(BidButtonGo panel, string key)
    {
        bool myCall = isUsersCall();
        switch (key)
        {
            case "up" when myCall:
                panel.next();
                return true;
            case "down" when myCall:
                panel.back();
                return true;
            case "return" or "space" when myCall:
                Scene.Find("biddingparentV2/bidButton")?.GetBehaviour<BidButton>()?.select();
                return true;
            case "return" or "space" when panel.isContinueShown:
                panel.disableBidding();
                return true;
            case "p" when myCall:
                passButton()?.select();
                return true;
        }
        return false;
    }

    private static bool isUsersCall()
    {
        var bidding = GamePlay.matchState?.latestCallbreakGame?.bidding;
        return bidding != null
               && bidding.biddingStatus == Engine.CallBreakBidding.BiddingStatus.IN_PROGRESS
               && bidding.currentCallPosition == PlayerPosition.SOUTH;
    }

    private static BidButton? passButton()
    {
        foreach (var view in ViewObjectFinder.getBiddingButtons())
        {
            var b = view.GetBehaviour<BidButton>();
            if (b is { bidValue: 0 }) return b;
        }
        return null;
    }

    /// <summary>The hand's cards still held, in the order they are laid out.</summary>
    private static List<CardScript> handInOrder()
    {
        var cards = new List<CardScript>();
        foreach (var view in ViewObjectFinder.getCardObjects())
        {
            var c = view.GetBehaviour<CardScript>();
            if (c is { inHand: true }) cards.Add(c);
        }
        cards.Sort((a, b) => a.distributionIndex.CompareTo(b.distributionIndex));
        return cards;
    }

    private static CardScript? selectedCard()
    {
        foreach (var view in ViewObjectFinder.getCardObjects())
        {
            var c = view.GetBehaviour<CardScript>();
            if (c is { selected: true }) return c;
        }
        return null;
    }

    /// <summary>The ids of the cards the user may play, on the user's turn to play; null out of turn.</summary>
    private static HashSet<string>? playable()
    {
        if (!HintScript.canHint()) return null;
        var game = GamePlay.matchState!.latestCallbreakGame!;
        return new BrayCardHelper().validCards(game, PlayerPosition.SOUTH).Select(c => c.getCardId()).ToHashSet();
    }

    /// <summary>Moves the selection by one card that may be chosen (on the user's turn, one the rules allow);
    /// with none yet, Right starts at the first and Left at the last. None further that way keeps it where it
    /// is, unless it lies on a refused card: then, as for a step of 0, it goes to the nearest allowed card.</summary>
    public static void moveSelection(int step)
    {
        var hand = handInOrder();
        var current = selectedCard();
        if (hand.Count == 0)
        {
            current?.setSelected(false);
            return;
        }
        var legal = playable();
        bool allowed(int i) => legal == null || legal.Contains(hand[i].card!.getCardId());
        int at = current == null ? -1 : hand.IndexOf(current);
        int next = -1;
        if (step != 0)
        {
            int from = at >= 0 ? at : step > 0 ? -1 : hand.Count;
            for (int i = from + step; i >= 0 && i < hand.Count && next < 0; i += step)
                if (allowed(i)) next = i;
        }
        if (next < 0)
        {
            if (at >= 0 && allowed(at)) return;
            // The nearest allowed card, the one to the right on a tie.
            int centre = at >= 0 ? at : step < 0 ? hand.Count - 1 : 0;
            for (int d = 0; d < hand.Count && next < 0; d++)
            {
                if (centre + d < hand.Count && allowed(centre + d)) next = centre + d;
                else if (centre - d >= 0 && allowed(centre - d)) next = centre - d;
            }
            if (next < 0) return;
        }
        current?.setSelected(false);
        hand[next].setSelected(true);
    }

    /// <summary>The hint, as its button gives it; the selection then goes to the card it lit, so Enter plays it.</summary>
    public static void hintAndSelect()
    {
        Card? lit = null;
        var show = Players.HumanPlayer.highlightCard;
        Players.HumanPlayer.highlightCard = card =>
        {
            lit = card;
            show(card);
        };
        try
        {
            Scene.Find("hintbutton")?.GetBehaviour<HintScript>()?.hint();
        }
        finally
        {
            Players.HumanPlayer.highlightCard = show;
        }
        if (lit == null) return;
        var target = handInOrder().FirstOrDefault(c => c.card!.getCardId() == lit.getCardId());
        if (target == null) return;
        selectedCard()?.setSelected(false);
        target.setSelected(true);
    }

    /// <summary>Plays the selected card through the tap's path; with nothing selected, selects the first card.</summary>
    public static void playSelected()
    {
        var current = selectedCard();
        if (current == null || !current.inHand)
        {
            current?.setSelected(false);
            moveSelection(+1);
            return;
        }
        var hand = handInOrder();
        int at = hand.IndexOf(current);
        if (!current.tap()) return;
        // The played card leaves the hand: the selection moves on to its neighbour.
        current.setSelected(false);
        hand.RemoveAt(at);
        if (hand.Count > 0) hand[Math.Min(at, hand.Count - 1)].setSelected(true);
    }
}
