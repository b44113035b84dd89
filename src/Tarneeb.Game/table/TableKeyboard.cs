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
/// </summary>
public class TableKeyboard : Behaviour
{
    protected internal override void OnKey(KeyEvent e)
    {
        if (e.Down) handle(e.Key);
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
                Scene.Find("hintbutton")?.GetBehaviour<HintScript>()?.hint();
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

    /// <summary>Moves the selection by one card; with none yet, Right starts at the first and Left at the last.</summary>
    public static void moveSelection(int step)
    {
        var hand = handInOrder();
        var current = selectedCard();
        current?.setSelected(false);
        if (hand.Count == 0) return;
        int at = current == null ? -1 : hand.IndexOf(current);
        int next = at < 0 ? (step > 0 ? 0 : hand.Count - 1) : Math.Clamp(at + step, 0, hand.Count - 1);
        hand[next].setSelected(true);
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
