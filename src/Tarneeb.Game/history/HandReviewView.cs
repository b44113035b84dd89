using System.Globalization;
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Table;
using static Tarneeb.Shell.PanelKit;

namespace Tarneeb.History;

/// <summary>
/// Builds the hand review "handreview": the four hands face up around a small trick area, the calls
/// and the contract above, the trick count at the sides, the step and play controls below; and the
/// "Review" button on the scoreboard. The panel rests inactive until <see cref="HandReviewScript"/> opens it.
/// </summary>
public static class HandReviewView
{
    public const string PANEL = "handreview";
    public const string REVIEW_BUTTON = "reviewbutton";
    public const int SORT_ORDER = 62;
    public const float WIDTH = 1240f;
    public const float HEIGHT = 690f;
    // As large as the felt allows, so that the hands read in a small window too.
    public const float CARD_WIDTH = 66f;
    public const float CARD_HEIGHT = 92f;
    public const float TRICK_CARD_WIDTH = 70f;
    public const float TRICK_CARD_HEIGHT = 98f;

    /// <summary>Where each seat's hand lies, from the panel's centre: a row (north, south) or a column (west, east).</summary>
    public static (Vector2 at, bool row) HandPlace(PlayerPosition seat) => seat switch
    {
        PlayerPosition.NORTH => (new Vector2(0, 174), true),
        PlayerPosition.SOUTH => (new Vector2(0, -180), true),
        PlayerPosition.WEST => (new Vector2(-470, 0), false),
        _ => (new Vector2(470, 0), false),
    };

    /// <summary>Where each seat's card of the trick lies, from the panel's centre.</summary>
    public static Vector2 TrickPlace(PlayerPosition seat) => seat switch
    {
        PlayerPosition.NORTH => new Vector2(0, 72),
        PlayerPosition.SOUTH => new Vector2(0, -72),
        PlayerPosition.WEST => new Vector2(-95, 0),
        _ => new Vector2(95, 0),
    };

    public const string COACH_LINE = "reviewcoach";
    public static readonly Rgba CostColour = Rgba.FromBytes(255, 140, 90);

    public static string CostMark(PlayerPosition seat) => "reviewcostmark" + Seat(seat);

    public static string Better(PlayerPosition seat) => "reviewbetter" + Seat(seat);

    public static string Seat(PlayerPosition seat) => PlayerPositionHelper.getNameLower(seat);

    public static string HandCard(PlayerPosition seat, int i) => "review" + Seat(seat) + "card" + (i + 1).ToString(CultureInfo.InvariantCulture);

    public static string TrickCard(PlayerPosition seat) => "reviewtrick" + Seat(seat);

    public static ViewObject Build(ViewObject root)
    {
        float cx = Screen.Width / 2f, cy = Screen.Height / 2f;
        var panel = Panel(root, PANEL, cx, cy, WIDTH, HEIGHT, SORT_ORDER);
        var felt = Node(panel, "reviewfelt", cx, cy - 10, WIDTH - 40, 470);
        felt.AddImage("ui/felt");

        // Title and deal number in boxes of their own: a right-to-left language mirrors their alignment.
        Text(panel, "reviewtitle", cx - 340, cy + 318, 480, 40, "Hand 1", 28, Gold, bold: true, TextAlignment.Left);
        Text(panel, "reviewdeal", cx + 340, cy + 318, 480, 34, "", 20, SoftWhite, bold: true, TextAlignment.Right);
        Text(panel, "reviewcalls", cx, cy + 288, WIDTH - 80, 28, "", 18, Cream);
        // The contract on a light pill, as on the table: the trump's icon is dark for two suits.
        Node(panel, "reviewcontractpill", cx, cy + 261, 460, 32).AddImage("ui/panel");
        Text(panel, "reviewcontract", cx, cy + 262, 440, 28, "", 19, Ink, bold: true);

        foreach (var seat in HandRecord.DealOrder)
        {
            var (at, row) = HandPlace(seat);
            for (int i = 0; i < 13; i++)
            {
                var offset = row ? new Vector2((i - 6) * 30, 0) : new Vector2(0, (6 - i) * 20);
                var card = Node(panel, HandCard(seat, i), cx + at.X + offset.X, cy + at.Y + offset.Y, CARD_WIDTH, CARD_HEIGHT);
                card.AddImage("Cards/card_back");
            }
            // Beside a row, between the west column and the row; above a column.
            var label = row ? new Vector2(at.X - 330, at.Y) : new Vector2(at.X, at.Y + 190);
            Text(panel, "review" + Seat(seat) + "name", cx + label.X, cy + label.Y, row ? 200 : 220, 30, "", 19, Gold, bold: true);
        }

        // The mark of the winning card lies under the trick's cards.
        var mark = Node(panel, "reviewwinmark", cx, cy, TRICK_CARD_WIDTH + 12, TRICK_CARD_HEIGHT + 12);
        mark.AddImage("ui/panel").Color = Gold;
        foreach (var seat in HandRecord.DealOrder)
        {
            var at = TrickPlace(seat);
            Node(panel, TrickCard(seat), cx + at.X, cy + at.Y, TRICK_CARD_WIDTH, TRICK_CARD_HEIGHT).AddImage("Cards/card_back");
        }
        // Who won the trick, under its number, clear of the hands.
        Text(panel, "reviewwintext", cx - 285, cy - 14, 270, 26, "", 17, Gold, bold: true);

        Text(panel, "reviewtrickno", cx - 285, cy + 22, 270, 34, "", 24, Gold, bold: true);
        Text(panel, "reviewcount1", cx + 285, cy + 40, 300, 28, "", 19, Cream, bold: true);
        Text(panel, "reviewcount2", cx + 285, cy + 10, 300, 28, "", 19, Cream, bold: true);
        Text(panel, "reviewresult", cx + 285, cy - 45, 300, 52, "", 18, Gold, bold: true);

        // The coach: its progress and remarks under the trick number, a mark on a card that cost half a
        // trick or more, and the better card beside it.
        Text(panel, COACH_LINE, cx - 285, cy - 75, 280, 110, "", 16, Cream, bold: true).VerticalAlignment = VerticalAlignment.Top;
        foreach (var seat in HandReviewScript.Graded)
        {
            var at = TrickPlace(seat);
            var cost = Node(panel, CostMark(seat), cx + at.X + TRICK_CARD_WIDTH / 2 - 4, cy + at.Y + TRICK_CARD_HEIGHT / 2 - 4, 28, 28);
            cost.AddImage("ui/disc").Color = CostColour;
            Text(cost, CostMark(seat) + "text", cx + at.X + TRICK_CARD_WIDTH / 2 - 4, cy + at.Y + TRICK_CARD_HEIGHT / 2 - 3, 24, 24, "!", 17, Rgba.White, bold: true);
            cost.SetActive(false);
            Text(panel, Better(seat), cx + at.X + 112, cy + at.Y + (at.Y > 0 ? 28 : -28), 130, 24, "", 16, CostColour, bold: true);
        }

        var script = panel.AddBehaviour<HandReviewScript>();
        Arrow(panel, "reviewprevious", cx - 95, cy - 300, "ui/arrow_left", script.previous);
        Button(panel, "reviewplay", cx, cy - 300, 120, 48, "Play", script.togglePlay, "ui/button_green", 19);
        Arrow(panel, "reviewnext", cx + 95, cy - 300, "ui/arrow_right", script.next);
        Button(panel, "reviewagain", cx + 430, cy - 300, 300, 48, "Play this deal again", script.playAgain, "ui/button_green", 18);
        Button(panel, "reviewclose", cx - 470, cy - 300, 160, 48, "Close", script.close, textSize: 19);
        Text(panel, "reviewkeys", cx - 250, cy - 300, 200, 40, "\u2190 \u2192  Space", 14, SoftWhite);

        // Playing the deal again ends a match under way: asked first, over the controls.
        // The keys start on Close, in either reading direction; the question's own buttons are reached while it shows.
        var keys = panel.GetBehaviour<Tarneeb.Shell.FocusGroup>()!;
        keys.first = "reviewclose";
        // The arrows step the tricks and Space plays or pauses; the focus moves by Tab, Enter presses it.
        keys.ownKeys = ["left", "right", "up", "down", "space"];
        var confirm = Node(panel, "reviewconfirm", cx + 170, cy - 300, 820, 62);
        confirm.AddImage("ui/panel");
        confirm.TakesInput = true;
        confirm.AddBehaviour<Tarneeb.Shell.FocusGroup>().first = "reviewconfirmno";
        Text(confirm, "reviewconfirmtext", cx + 20, cy - 300, 480, 48, "The match in progress will be lost.", 19, Ink, bold: true);
        Button(confirm, "reviewconfirmyes", cx + 390, cy - 300, 170, 48, "New match", script.confirmPlayAgain, "ui/button_green", 18);
        Button(confirm, "reviewconfirmno", cx + 510, cy - 300, 60, 48, "\u00d7", script.cancelPlayAgain, "ui/button_red", 22);
        confirm.SetActive(false);
        panel.SetActive(false);

        // The scoreboard's way in; shown only on the scoreboards that wait for the player.
        var board = root.Scene.FindObject("ScoreCardV2");
        if (board != null)
        {
            var b = board.Position;
            // Inside the card, clear of its lower edge and of the target line above.
            var button = Button(board, REVIEW_BUTTON, b.X, b.Y - 180, 170, 38, "Review", script.openFromScoreboard, textSize: 18);
            button.SetActive(false);
        }
        return panel;
    }

    private static void Arrow(ViewObject panel, string name, float x, float y, string sprite, Action onTap)
    {
        var arrow = Node(panel, name, x, y, 52, 52);
        arrow.AddImage(sprite);
        arrow.AddBehaviour(new TapBinding(onTap));
    }
}
