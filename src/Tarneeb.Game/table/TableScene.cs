using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Views;
using static Tarneeb.Shell.PanelKit;

namespace Tarneeb.Table;

/// <summary>
/// Builds the table: every view object the table's behaviours look up, under exactly its name, laid
/// out on the landscape logical screen. The user's hand runs along the bottom, the partner sits at
/// the top, the opponents left and right, the trick in the middle; the team scores and the target
/// sit top left, the trump and the score and last-trick buttons top right, the menu icons in the
/// bottom bar. Panels rest off screen or at scale 0 until their behaviours open them.
/// </summary>
public static class TableScene
{
    public const float CARD_WIDTH = 86f;
    public const float CARD_HEIGHT = 120f;
    public const float PLAYED_CARD_WIDTH = 72f;
    public const float PLAYED_CARD_HEIGHT = 100f;
    public const int HAND_SIZE = 13;

    /// <summary>The keys of the table, shown in its bottom bar.</summary>
    public const string KEY_HELP =
        "Keys:  \u2190 \u2192 choose card   Enter play   \u2191 \u2193 bid   Enter call   P pass   1-4 trumps   H hint   L last trick   F1 help   F11 full screen   Ctrl+N new match   Ctrl+O friends   Esc or Ctrl+Q quit";

    // Draw order of the table's layers, back to front.
    public const int FELT_ORDER = 0;
    public const int SEAT_ORDER = 10;
    public const int TOP_ORDER = 12;
    public const int TRICK_ORDER = 20;
    public const int TURN_ORDER = 25;
    public const int HAND_ORDER = 30;
    public const int BUBBLE_ORDER = 35;
    public const int BAR_ORDER = 40;
    public const int DIM_ORDER = 48;
    public const int BIDDING_ORDER = 50;
    public const int TRUMP_SELECTOR_ORDER = 52;
    public const int INFO_ORDER = 65;
    public const int BANNER_ORDER = 70;

    // The bid panel's visible body is centred in a taller, empty rectangle, so that the panel placed
    // on the hand's upper edge (as the opening does) shows its body above the cards, not over them.
    public const float BID_BODY_WIDTH = 560f;
    public const float BID_BODY_HEIGHT = 250f;

    // Gold, Cream, Ink and the Node and Label builders are the panels' own; the table's soft white
    // is a shade fainter than theirs.
    private static readonly Rgba SoftWhite = new(1f, 1f, 1f, 0.75f);

    private static readonly (PlayerPosition seat, string avatar, string name, string role)[] Seats =
    [
        (PlayerPosition.SOUTH, "avatars/avatar1", "You", ""),
        (PlayerPosition.NORTH, "avatars/avatar2", "Rania", "Partner"),
        (PlayerPosition.WEST, "avatars/avatar3", "Omar", "Opponent"),
        (PlayerPosition.EAST, "avatars/avatar4", "Huda", "Opponent"),
    ];

    /// <summary>The picture a seat's face shows until the player gives it another ("avatars/avatar4" for EAST).</summary>
    public static string SeatAvatar(PlayerPosition seat) => Seats.First(s => s.seat == seat).avatar;

    /// <summary>The suits of the trump selector, in key order 1 to 4.</summary>
    public static readonly (string suit, string icon, string key)[] TrumpSuits =
    [
        ("S", "Cards/spadeicon", "1 \u00b7 S"),
        ("H", "Cards/hearticon", "2 \u00b7 H"),
        ("D", "Cards/diamondicon", "3 \u00b7 D"),
        ("C", "Cards/clubicon", "4 \u00b7 C"),
    ];

    /// <summary>Builds the whole table under the scene's root and returns the controller object "ScriptEmpty".</summary>
    public static ViewObject Build(Scene scene)
    {
        var root = scene.Root;
        float w = Screen.Width, h = Screen.Height;

        var controller = Node(root, "ScriptEmpty", w / 2, h / 2, 0, 0);
        Node(root, "audioManager", 0, 0, 0, 0).AddBehaviour<AudioManagerScript>();

        BuildFelt(root, w, h);
        BuildTopArea(root, w, h);
        foreach (var s in Seats) BuildSeat(root, s.seat, s.avatar, s.name, s.role);
        BuildTrick(root);
        BuildHand(root);
        BuildTurnReminder(root);
        BuildBottomBar(root, w);
        BuildDim(root, w, h);
        BuildBiddingPanel(root, w);
        BuildTrumpSelector(root, w);
        ScoreboardView.Build(root);
        LastHandView.Build(root);
        BuildInfoAndBanner(root, w, h);
        ExplainedHint.Build(root);

        controller.AddBehaviour<WarningScript>();
        controller.AddBehaviour<BidButtonGo>();
        controller.AddBehaviour<TableKeyboard>();
        Tarneeb.Shell.ShellPanels.Build(root);
        return controller;
    }

    // ---- felt -----------------------------------------------------------------------------------

    private static void BuildFelt(ViewObject root, float w, float h)
    {
        var felt = Node(root, "tablefelt", w / 2, h / 2, w, h);
        felt.SortOrder = FELT_ORDER;
        felt.AddImage("ui/felt");
        // A faint ring marks where the trick is played.
        var ring = Node(felt, "tablering", w / 2, 462, 420, 290);
        ring.AddImage("ui/ring").Color = new Rgba(1f, 1f, 1f, 0.10f);
    }

    // ---- top area: team scores, target, trump, score and last-trick buttons ----------------------

    private static void BuildTopArea(ViewObject root, float w, float h)
    {
        // Its height decides the gap between the hand's two rows.
        var top = Node(root, "TopObj", w / 2, h - 65, w, 130);
        top.SortOrder = TOP_ORDER;

        var scores = Node(top, "scorepanel", 205, h - 58, 370, 100);
        scores.AddImage("ui/panel_dark");
        Label(Node(scores, "scorecaptiontricks", 74, h - 60, 80, 24), "Tricks", 15, SoftWhite, align: TextAlignment.Left);
        Label(Node(scores, "scorecaptionmatch", 74, h - 88, 80, 24), "Match", 15, SoftWhite, align: TextAlignment.Left);
        TeamColumn(scores, "team1score", "matchscore1", "Us", 160, h);
        TeamColumn(scores, "team2score", "matchscore2", "Them", 250, h);
        Label(Node(scores, "targetcaption", 338, h - 28, 80, 22), "Target", 15, SoftWhite);
        var target = Node(scores, "endscore", 338, h - 68, 80, 50);
        Label(target, "41", 34, Gold, bold: true);
        // The deal number of the hand, small under the scores; from it the same cards can be dealt again.
        Label(Node(top, "dealnumber", 205, h - 119, 360, 18), "", 13, SoftWhite);

        // The hand's contract, beside the scores; empty and unseen between contracts.
        var contract = Node(top, ContractLabel.VIEW_NAME, 462, h - 58, 124, 48);
        // Light paper, so that the black suits' icons read as well as the red ones.
        contract.AddImage("ui/panel").Alpha = 0;
        Label(Node(contract, "contracttxt", 462, h - 58, 118, 42), "", 22, Ink, bold: true);

        var tools = Node(top, "toolpanel", w - 175, h - 58, 330, 100);
        tools.AddImage("ui/panel_dark");
        Label(Node(tools, "trumpcaption", w - 288, h - 95, 80, 20), "Trump", 14, SoftWhite);
        BuildTrumpIndicator(tools, w - 288, h - 50);

        var score = Node(tools, "score", w - 185, h - 50, 84, 56);
        // Hidden until a hand of the match has completed, the first match's too.
        score.AddImage("ui/button_green").Enabled = false;
        score.TakesInput = true;
        Caption(score, "scoreicontext", "Scores", 17).AddBehaviour<ImageCaption>();

        var lastHand = Node(tools, "showlasthandbutton", w - 80, h - 50, 100, 56);
        lastHand.AddImage("ui/button").Alpha = 0;
        lastHand.TakesInput = true;
        var btntxt = Node(lastHand, "btntxt", w - 80, h - 50, 96, 50);
        Label(btntxt, "Last\ntrick", 16, Ink, bold: true).Alpha = 0;
    }

    private static void TeamColumn(ViewObject panel, string team, string match, string caption, float x, float h)
    {
        Label(Node(panel, team + "caption", x, h - 28, 80, 22), caption, 16, Gold, bold: true);
        var group = Node(panel, team, x, h - 60, 80, 30);
        Label(Node(group, "scoretxt", x, h - 60, 80, 30), "Bid", 24, Rgba.White, bold: true);
        Label(Node(panel, match, x, h - 88, 80, 24), "0", 18, Cream, bold: true);
    }

    private static void BuildTrumpIndicator(ViewObject parent, float x, float y)
    {
        var trump = Node(parent, "trumpCard", x, y, 46, 64);
        Node(trump, "cardplate", x, y, 46, 64).AddImage("ui/panel");
        Node(trump, "cardback", x, y, 46, 64).AddImage("Cards/card_back");
        var front = Node(trump, "cardfront", x, y, 38, 38);
        front.AddImage("Cards/spadeicon");
        front.Rotation = new Vector3(0, 90, 0);
        // The turned-up trump shown at a dealer's seat (a form this table does not start).
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            var spot = DeckSpot(seat);
            var v = Node(parent.Scene.Root, PlayerPositionHelper.getNameLower(seat) + "trump", spot.X, spot.Y, PLAYED_CARD_WIDTH, PLAYED_CARD_HEIGHT);
            v.SortOrder = TRICK_ORDER;
            Node(v, "cardback", spot.X, spot.Y, PLAYED_CARD_WIDTH, PLAYED_CARD_HEIGHT).AddImage("Cards/card_back").Alpha = 0;
            Node(v, "cardfront", spot.X, spot.Y, PLAYED_CARD_WIDTH, PLAYED_CARD_HEIGHT).AddImage().Alpha = 0;
            Label(Node(v, "desc", spot.X, spot.Y + 64, 90, 22), "Trump", 15, Gold, bold: true).Alpha = 0;
        }
    }

    // ---- seats ----------------------------------------------------------------------------------

    /// <summary>Where a seat sits: the middle of its avatar.</summary>
    public static Vector2 SeatCentre(PlayerPosition seat) => seat switch
    {
        PlayerPosition.NORTH => new(Screen.Width / 2f, Screen.Height - 52),
        PlayerPosition.WEST => new(105, 488),
        PlayerPosition.EAST => new(Screen.Width - 105, 488),
        _ => new(150, 236),
    };

    /// <summary>The dealer's deck spot of a seat, between the seat and the middle.</summary>
    public static Vector2 DeckSpot(PlayerPosition seat) => seat switch
    {
        PlayerPosition.NORTH => new(Screen.Width / 2f, 560),
        PlayerPosition.WEST => new(250, 462),
        PlayerPosition.EAST => new(Screen.Width - 250, 462),
        _ => new(Screen.Width / 2f, 360),
    };

    private static void BuildSeat(ViewObject root, PlayerPosition seat, string avatar, string name, string role)
    {
        string s = PlayerPositionHelper.getNameLower(seat);
        string cap = PlayerPositionHelper.getName(seat);
        string seatName = "player" + char.ToUpperInvariant(cap[0]) + cap[1..].ToLowerInvariant() + "Seat";
        var c = SeatCentre(seat);
        bool north = seat == PlayerPosition.NORTH;

        var group = Node(root, seatName, c.X, c.Y, 150, 160);
        group.SortOrder = SEAT_ORDER;
        // Behind the face: lit on the seat the table waits for.
        var marker = Node(group, TurnMarkers.markerName(seat), c.X, c.Y, 104, 104).AddImage("ui/disc");
        marker.Color = Gold;
        marker.Alpha = 0;
        Node(group, "player" + s + "ring", c.X, c.Y, 82, 82).AddImage("ui/ring").Color = Gold;
        var face = Node(group, "player" + s + "avatar", c.X, c.Y, 70, 70);
        face.AddImage(avatar);

        // North sits in the top strip, so its plates go beside the face instead of below it.
        var plate = north ? new Vector2(c.X + 112, c.Y + 14) : new Vector2(c.X, c.Y - 56);
        // Wide enough for a name and role drawn at the smallest text size in a small window.
        var platev = Node(group, "player" + s + "nameplate", plate.X, plate.Y, 160, 28);
        platev.AddImage("ui/panel_dark");
        string text = role.Length == 0 ? name : name + "  \u00b7 " + role;
        // Online the plate holds a player's own name, of any length.
        Label(Node(platev, "player" + s + "name", plate.X, plate.Y, 156, 26), text, 15, Rgba.White, bold: true).OneLine = true;

        var pill = north ? new Vector2(c.X + 112, c.Y - 14) : new Vector2(c.X, c.Y - 84);
        // Caption and score side by side, each wide enough for its text at the smallest size (and in Arabic).
        var scoreGroup = Node(group, "player" + s + "scoregroup", pill.X, pill.Y, 110, 24);
        scoreGroup.AddImage("ui/panel_dark").Color = new Rgba(1, 1, 1, 0.8f);
        Label(Node(scoreGroup, "player" + s + "totalcaption", pill.X - 20, pill.Y, 60, 22), "Total", 12, SoftWhite);
        Label(Node(scoreGroup, "player" + s + "totalscore", pill.X + 32, pill.Y, 40, 22), "", 15, Gold, bold: true);
        // The seat's score in the hand is written when the bidding ends and not again while the hand
        // is played, so it would show a stale 0 all hand long: the label is kept but not drawn.
        Label(Node(scoreGroup, "player" + s + "score", pill.X - 30, pill.Y, 26, 22), "", 15, Gold, bold: true).Enabled = false;
        scoreGroup.AddBehaviour(new ScorePill { labelName = "player" + s + "totalscore", captionName = "player" + s + "totalcaption" });

        var spot = DeckSpot(seat);
        Node(root, "deck" + s, spot.X, spot.Y, CARD_WIDTH, CARD_HEIGHT);

        // The bid bubble sits on the side of the face that looks into the table.
        var b = seat switch
        {
            // Below the contract label beside the scores, which a winning partner's bubble would cover all hand long.
            PlayerPosition.NORTH => new Vector2(c.X - 104, c.Y - 50),
            PlayerPosition.WEST => new Vector2(c.X + 98, c.Y + 30),
            PlayerPosition.EAST => new Vector2(c.X - 98, c.Y + 30),
            _ => new Vector2(c.X, c.Y + 70),
        };
        var bubble = Node(root, s + "bubble", b.X, b.Y, 96, 38);
        bubble.SortOrder = BUBBLE_ORDER;
        bubble.AddImage("ui/button").Alpha = 0;
        Label(Node(bubble, s + "bidval", b.X, b.Y + 1, 92, 34), "", 18, Ink, bold: true).Alpha = 0;
        var nil = Node(root, s + "nilBubble", b.X, b.Y + 34, 40, 40);
        nil.SortOrder = BUBBLE_ORDER;
        nil.AddImage("ui/disc");
        nil.LocalScale = new Vector3(0, 0, 1);
    }

    // ---- the trick in the middle ----------------------------------------------------------------

    /// <summary>Where each seat's card lies in the trick.</summary>
    public static Vector2 PlaySpot(PlayerPosition seat) => seat switch
    {
        PlayerPosition.NORTH => new(Screen.Width / 2f, 526),
        PlayerPosition.WEST => new(Screen.Width / 2f - 94, 466),
        PlayerPosition.EAST => new(Screen.Width / 2f + 94, 466),
        _ => new(Screen.Width / 2f, 402),
    };

    private const float TrickBottom = 342f;

    private static void BuildTrick(ViewObject root)
    {
        var south = PlaySpot(PlayerPosition.SOUTH);
        // The area's pivot is its lower edge: a resumed user's card goes to its lower edge plus half
        // its height less half the user's slot width, which is then exactly the live play spot.
        float areaHeight = 2 * (south.Y - TrickBottom) + CARD_WIDTH;
        var area = root.Scene.Create("playedCard", root);
        area.Pivot = new Vector2(0.5f, 0f);
        area.Size = new Vector2(340, areaHeight);
        area.Position = new Vector3(Screen.Width / 2f, TrickBottom, 0);
        area.SortOrder = TRICK_ORDER;

        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            string s = PlayerPositionHelper.getNameLower(seat);
            var p = PlaySpot(seat);
            Node(area, "player" + s + "pos", p.X, p.Y, 0, 0);
        }
        Node(area, "playedsouthcard", south.X, south.Y, CARD_WIDTH, CARD_HEIGHT);
        // The user's own card is played by its hand view; this slot only exists for completeness.
        Node(area, "playersouthcard", south.X, south.Y, PLAYED_CARD_WIDTH, PLAYED_CARD_HEIGHT).AddImage("Cards/card_back").Enabled = false;
        foreach (var seat in new[] { PlayerPosition.WEST, PlayerPosition.EAST, PlayerPosition.NORTH })
        {
            string s = PlayerPositionHelper.getNameLower(seat);
            var card = Node(area, "player" + s + "card", 5 * Screen.Width, 0, PLAYED_CARD_WIDTH, PLAYED_CARD_HEIGHT);
            card.AddImage("Cards/card_back");
        }
        // Passed cards belong to a variant that passes cards; the area is kept empty here.
        Node(root, "passcardparent", Screen.Width / 2f, Screen.Height / 2f, 0, 0);
    }

    // ---- the user's hand ------------------------------------------------------------------------

    private static void BuildHand(ViewObject root)
    {
        // The upper edge of this marker is where the upper row of the hand sits.
        float upperRow = 122 + 1.2f * CARD_HEIGHT;
        Node(root, "playerSouthTopCard", 620, upperRow - 2, 720, 4);

        var cards = Node(root, "activePlayerCards", 0, 0, 0, 0);
        cards.SortOrder = HAND_ORDER;
        var deck = DeckSpot(PlayerPosition.SOUTH);
        for (int i = 1; i <= HAND_SIZE; i++)
        {
            var card = Node(cards, "testCard" + i, deck.X, deck.Y, CARD_WIDTH, CARD_HEIGHT);
            card.TakesInput = true;
            var glow = Node(card, "cardselection", deck.X, deck.Y, CARD_WIDTH * 1.24f, CARD_HEIGHT * 1.17f);
            glow.AddImage("ui/card_glow").Color = new Rgba(1f, 0.85f, 0.3f, 1f);
            glow.SetActive(false);
            var shadow = Node(card, "cardshadow", deck.X + 2, deck.Y - 4, CARD_WIDTH * 1.24f, CARD_HEIGHT * 1.17f);
            shadow.AddImage("ui/card_shadow");
            shadow.AddBehaviour<CardShadow>();
            Node(card, "cardback", deck.X, deck.Y, CARD_WIDTH, CARD_HEIGHT).AddImage("Cards/card_back");
            var front = Node(card, "cardfront", deck.X, deck.Y, CARD_WIDTH, CARD_HEIGHT);
            front.AddImage("Cards/card_back");
            front.Rotation = new Vector3(0, 90, 0);
            // Out of sight below the table until a deal gathers the cards on its deck or a resume lays them out.
            card.Position = new Vector3(deck.X, -2 * CARD_HEIGHT, 0);
        }

        var hint = Node(root, "hintbutton", 1096, 168, 104, 44);
        hint.SortOrder = HAND_ORDER;
        hint.AddImage("ui/button");
        Caption(hint, "hinttext", "Hint  (H)", 17);
        hint.AddBehaviour<HintScript>();
        hint.AddBehaviour(new ControlDimmer(HintScript.canHint));
    }

    private static void BuildTurnReminder(ViewObject root)
    {
        var glow = Node(root, "turnWarning", 620, 194, 760, 300);
        glow.SortOrder = TURN_ORDER;
        glow.AddImage("ui/panel").Color = new Rgba(1f, 0.85f, 0.35f, 0f);
        var text = Node(root, "warningtxt", 470, 400, 200, 40);
        text.SortOrder = TURN_ORDER;
        Label(text, "Your turn", 26, Gold, bold: true).Alpha = 0;
    }

    // ---- bottom bar -----------------------------------------------------------------------------

    private static void BuildBottomBar(ViewObject root, float w)
    {
        // Opaque: a popup resting just below the screen may reach up behind it.
        var bar = Node(root, "bottomBar", w / 2, 26, w, 52);
        bar.SortOrder = BAR_ORDER;
        bar.AddImage("ui/white").Color = Rgba.FromBytes(10, 38, 26);
        Node(bar, "bottomBarEdge", w / 2, 51, w, 2).AddImage("ui/white").Color = new Rgba(1f, 0.88f, 0.51f, 0.35f);
        // Icons are glyphs of the table's font on round buttons; their panels bind to them.
        Icon(bar, "settingsiconbtn", 34, "\u2699", null);
        Icon(bar, "achievementIconv2", 84, "\u2605", null);
        Icon(bar, "help", 134, "?", null);
        Icon(bar, Progress.StatisticsView.ICON, 184, "%", null);
        Icon(bar, "icon3", w - 134, "\u2197", "Share");
        Icon(bar, "icon4", w - 84, "\u21bb", "New match");
        // The two captions sit side by side above their icons.
        var share = bar.Find("icon3/name")!;
        share.Size = new Vector2(62, 22);
        share.Position = new Vector3(w - 140, 68, 0);
        var restart = bar.Find("icon4/name")!;
        restart.Size = new Vector2(86, 22);
        restart.Position = new Vector3(w - 62, 68, 0);
        Icon(bar, "othergamesicon", w - 34, "\u25a6", null);
        // Between the fourth icon on the left (x 184) and the friends icon the remote view adds on the
        // right (x w - 184), clear of both discs (radius 21). Tall enough for the two lines it takes in a small window.
        const float KEY_HELP_EDGE = 184 + 21 + 5;
        Label(Node(bar, "keyhelp", w / 2, 26, w - 2 * KEY_HELP_EDGE, 44), KEY_HELP, 14, SoftWhite);
        bar.AddBehaviour<AutoHideTextScript>();
    }

    private static void Icon(ViewObject bar, string name, float x, string glyph, string? caption)
    {
        var icon = Node(bar, name, x, 26, 42, 42);
        icon.AddImage("ui/disc").Color = Rgba.FromBytes(238, 214, 150);
        icon.TakesInput = true;
        Label(Node(icon, name + "glyph", x, 27, 40, 40), glyph, 24, Ink, bold: true);
        if (caption == null) return;
        var label = Node(icon, "name", x, 66, 96, 22);
        Label(label, caption, 13, Gold, bold: true);
    }

    private static void BuildDim(ViewObject root, float w, float h)
    {
        var dim = Node(root, "darkbkg", w / 2, h / 2, w, h);
        dim.SortOrder = DIM_ORDER;
        var image = dim.AddImage();
        image.Color = new Rgba(0, 0, 0, 0);
        image.Enabled = false;
    }

    // ---- bidding panel and trump selector -------------------------------------------------------

    private static void BuildBiddingPanel(ViewObject root, float w)
    {
        var marker = root.Find("playerSouthTopCard")!;
        float markerBottom = marker.Position.Y - marker.Size.Y / 2;
        // The marker's upper edge is the upper row's middle: the body starts a little above those cards.
        float bodyBottom = marker.Position.Y + marker.Size.Y / 2 + CARD_HEIGHT / 2 + 12;
        float rootHeight = 2 * (bodyBottom - markerBottom) + BID_BODY_HEIGHT;

        var panel = root.Scene.Create("biddingparentV2", root);
        panel.Size = new Vector2(BID_BODY_WIDTH, rootHeight);
        panel.Position = new Vector3(5 * w, 0, 0);
        panel.SortOrder = BIDDING_ORDER;
        // "Open" grows the panel from nothing with a slight overshoot; "Close" shrinks it away.
        panel.AddBehaviour<Animator>()
            .Define(BidButtonGo.OPEN_STATE, v =>
            {
                v.LocalScale = new Vector3(0, 0, 1);
                return Tweens.Sequence()
                    .Append(v.ScaleTo(new Vector3(1.05f, 1.05f, 1), 0.255f))
                    .Append(v.ScaleTo(new Vector3(1, 1, 1), 0.045f));
            })
            .Define(BidButtonGo.CLOSE_STATE, v => v.ScaleTo(new Vector3(0, 0, 1), 0.25f));
        float x = 5 * w, y = 0;

        var body = Node(panel, "bidpanelbody", x, y, BID_BODY_WIDTH, BID_BODY_HEIGHT);
        body.AddImage("ui/panel_dark");
        // The body swallows presses, so nothing under the panel reacts to them.
        body.TakesInput = true;
        Label(Node(body, "bidtitle", x, y + 98, 400, 32), "Your call", 24, Gold, bold: true);
        Label(Node(body, "bidsubtitle", x, y + 72, 500, 22), "Tap the number to call it, or a quick bid, or pass", 14, SoftWhite);

        var go = () => Scene.Find("ScriptEmpty")?.GetBehaviour<BidButtonGo>();
        var down = Node(body, "bidDown", x - 110, y + 22, 52, 52);
        down.AddImage("ui/arrow_left");
        down.AddBehaviour(new TapBinding(() => go()?.back()));
        var up = Node(body, "bidUp", x + 110, y + 22, 52, 52);
        up.AddImage("ui/arrow_right");
        up.AddBehaviour(new TapBinding(() => go()?.next()));

        var number = Node(panel, "bidButton", x, y + 22, 120, 64);
        number.AddImage("ui/button");
        Label(Node(number, "txt", x, y + 24, 116, 60), "7", 40, Ink, bold: true);
        number.AddBehaviour(new BidButton { bidValue = 7 });

        // Quick calls 7 to 13, and the pass: the eight further bid buttons.
        var pass = Node(panel, "spadeBidButton1", x + 218, y - 42, 96, 42);
        pass.AddImage("ui/button_red");
        Label(Node(pass, "label", x + 218, y - 41, 92, 38), "PASS", 20, Rgba.White, bold: true);
        pass.AddBehaviour(new BidButton { bidValue = 0 });
        for (int i = 2; i <= 8; i++)
        {
            int value = i + 5;
            float bx = x - 238 + (i - 2) * 58;
            var b = Node(panel, "spadeBidButton" + i, bx, y - 42, 52, 42);
            b.AddImage("ui/button_green");
            Label(Node(b, "label", bx, y - 41, 50, 38), value.ToString(), 20, Rgba.White, bold: true);
            b.AddBehaviour(new BidButton { bidValue = value });
        }

        var cont = Node(panel, "bidFinalBtn", x, y - 97, 200, 40);
        cont.AddImage("ui/button").Alpha = 0;
        var contText = Node(cont, "bidcontinuetext", x, y - 96, 196, 36);
        Label(contText, "Continue", 20, Ink, bold: true).Enabled = false;
        // The control answers only while it shows; hidden, a tap there must not close the panel.
        cont.AddBehaviour(new TapBinding(() =>
        {
            var g = go();
            if (g is { isContinueShown: true }) g.disableBidding();
        }));
    }

    private static void BuildTrumpSelector(ViewObject root, float w)
    {
        // Before its first opening the selector waits below the screen at its open scale. It opens
        // in the middle of the screen; its body sits above that middle, over the empty trick and
        // clear of the hand, and grows out of the middle.
        float x = w / 2, y = -1000, lift = TrumpBodyLift;
        var selector = root.Scene.Create("trumpSelector", root);
        selector.Size = new Vector2(520, 240 + 2 * lift);
        selector.Position = new Vector3(x, y, 0);
        selector.SortOrder = TRUMP_SELECTOR_ORDER;
        var body = Node(selector, "trumpselectorbody", x, y + lift, 520, 240);
        body.AddImage("ui/panel_dark");
        body.TakesInput = true;
        Label(Node(body, "trumptitle", x, y + lift + 88, 400, 34), "Name the trump suit", 24, Gold, bold: true);
        for (int i = 0; i < TrumpSuits.Length; i++)
        {
            var (suit, icon, key) = TrumpSuits[i];
            float bx = x - 183 + i * 122, by = y + lift - 16;
            var button = Node(selector, "trumpsuit" + suit, bx, by, 104, 132);
            button.AddImage("ui/panel");
            Node(button, "trumpsuiticon" + suit, bx, by + 12, 64, 64).AddImage(icon);
            Label(Node(button, "trumpsuitkey" + suit, bx, by - 46, 96, 24), key, 15, Ink, bold: true);
            button.AddBehaviour(new TrumpScript { suit = suit });
        }
        selector.AddBehaviour<TrumpScript>();
    }

    /// <summary>How far above the screen's middle the trump selector's body sits.</summary>
    public const float TrumpBodyLift = 100f;

    // ---- info label and warning banner ----------------------------------------------------------

    private static void BuildInfoAndBanner(ViewObject root, float w, float h)
    {
        var info = Node(root, "infoText", w / 2, 462, 420, 150);
        info.SortOrder = INFO_ORDER;
        info.AddImage("ui/panel_dark");
        Label(info, "", 40, Gold, bold: true);
        info.LocalScale = new Vector3(0, 0, 1);

        // Light, so that the black suits' icons in a message show as well as the red ones.
        var banner = Node(root, "playwarningv2", w / 2, h + 31, 660, 62);
        banner.SortOrder = BANNER_ORDER;
        banner.AddImage("ui/panel");
        Label(Node(banner, "playwarningtxtv2", w / 2, h + 29, 640, 50), "", 23, Ink, bold: true);

        var fps = Node(root, "fps", 120, h - 140, 220, 20);
        fps.SortOrder = BANNER_ORDER;
        Label(fps, "", 12, SoftWhite, align: TextAlignment.Left).Enabled = false;
    }

    // ---- helpers --------------------------------------------------------------------------------

    private static ViewObject Caption(ViewObject button, string name, string text, float size)
    {
        var p = button.Position;
        var caption = Node(button, name, p.X, p.Y + 1, button.Size.X - 4, button.Size.Y - 4);
        Label(caption, text, size, Ink, bold: true);
        return caption;
    }
}
