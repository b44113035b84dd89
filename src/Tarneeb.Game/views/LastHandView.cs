using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Table;
using static Tarneeb.Shell.PanelKit;

namespace Tarneeb.Views;

/// <summary>
/// Builds the last-hand panel "showlasthand": a small table with the four seats' avatars
/// ("showlasthand/player{Seat}SeatLastHand/PlayerScreen"), the four card images of one trick
/// ("playedcardlasthand/player{seat}cardlh") and the paging icons. The panel rests at scale 0
/// in the middle of the screen; ShowLastHand opens it.
/// </summary>
public static class LastHandView
{
    public const float WIDTH = 520f;
    public const float HEIGHT = 450f;
    public const int SORT_ORDER = 55;
    public const float CARD_WIDTH = 72f;
    public const float CARD_HEIGHT = 100f;

    /// <summary>Creates "showlasthand" under the parent and returns it.</summary>
    public static ViewObject Build(ViewObject parent)
    {
        var panel = parent.CreateChild("showlasthand");
        panel.Size = new Vector2(WIDTH, HEIGHT);
        panel.Position = new Vector3(Screen.Width / 2, Screen.Height / 2, 1);
        panel.LocalScale = new Vector3(0, 0, 1);
        panel.SortOrder = SORT_ORDER;
        // A press on the panel stays on it (it must not reach the cards or close the panel).
        panel.TakesInput = true;
        // Opaque paper and cloth: the hand under the panel must not show through.
        panel.AddImage("ui/panel");

        var felt = Child(panel, "lasthandfelt", Vector2.Zero, new Vector2(WIDTH - 28, HEIGHT - 28));
        felt.AddImage("ui/felt");

        var title = Child(panel, "lasthandtitle", new Vector2(-WIDTH / 2 + 110, HEIGHT / 2 - 40), new Vector2(170, 34));
        Label(title, "Last trick", 22, Gold, bold: true, TextAlignment.Left);

        Seat(panel, "playerNorthSeatLastHand", new Vector2(0, 170), "avatars/avatar2");
        Seat(panel, "playerSouthSeatLastHand", new Vector2(0, -170), "avatars/avatar1");
        Seat(panel, "playerWestSeatLastHand", new Vector2(-200, 0), "avatars/avatar3");
        Seat(panel, "playerEastSeatLastHand", new Vector2(200, 0), "avatars/avatar4");

        var cards = Child(panel, "playedcardlasthand", Vector2.Zero, new Vector2(300, 260));
        Card(cards, PlayerPosition.NORTH, new Vector2(0, 62));
        Card(cards, PlayerPosition.SOUTH, new Vector2(0, -62));
        Card(cards, PlayerPosition.WEST, new Vector2(-95, 0));
        Card(cards, PlayerPosition.EAST, new Vector2(95, 0));

        Icon(panel, "previousicon", new Vector2(-WIDTH / 2 + 50, -HEIGHT / 2 + 45), "ui/arrow_left", () => Viewer()?.previousRound());
        Icon(panel, "nexticon", new Vector2(WIDTH / 2 - 50, -HEIGHT / 2 + 45), "ui/arrow_right", () => Viewer()?.nextRound());
        return panel;
    }

    private static void Seat(ViewObject panel, string name, Vector2 at, string avatar)
    {
        var seat = Child(panel, name, at, new Vector2(70, 70));
        var ring = Child(seat, "avatarring", Vector2.Zero, new Vector2(70, 70));
        ring.AddImage("ui/ring").Color = Gold;
        Child(seat, "PlayerScreen", Vector2.Zero, new Vector2(60, 60)).AddImage(avatar);
    }

    private static void Card(ViewObject cards, PlayerPosition seat, Vector2 at)
    {
        var name = "player" + PlayerPositionHelper.getNameLower(seat) + "cardlh";
        var shadow = Child(cards, name + "shadow", at + new Vector2(2, -3), new Vector2(CARD_WIDTH + 17, CARD_HEIGHT + 17));
        shadow.AddImage("ui/card_shadow").Alpha = 0;
        // Lit round the card that won the trick.
        var glow = Child(cards, name + "win", at, new Vector2(CARD_WIDTH + 18, CARD_HEIGHT + 18));
        var glowImage = glow.AddImage("ui/card_glow");
        glowImage.Color = Gold;
        glowImage.Alpha = 0;
        var card = Child(cards, name, at, new Vector2(CARD_WIDTH, CARD_HEIGHT));
        card.AddImage("Cards/card_back").Alpha = 0;
    }

    private static ShowLastHand? Viewer() => Scene.Find("showlasthandbutton")?.GetBehaviour<ShowLastHand>();

    private static void Icon(ViewObject panel, string name, Vector2 at, string sprite, Action onTap)
    {
        var icon = Child(panel, name, at, new Vector2(48, 48));
        icon.AddImage(sprite);
        icon.AddBehaviour(new TapBinding(onTap));
    }
}
