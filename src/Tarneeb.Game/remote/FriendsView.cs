/*
 * Lays out the friends icon and the panel, with its five pages stacked on the same spot. The panel
 * is left off screen with its pages active; FriendsScript.Start() then shows one page and hides
 * the others. Taps look the script up when they happen and call its public methods, and the script
 * finds the nodes again by the names declared here. Those names, and the row names with a value
 * appended, are therefore the contract between the two classes.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Shell;
using static Tarneeb.Shell.PanelKit;

namespace Tarneeb.Remote;

/// <summary>
/// The "Play with friends" control on the bottom bar and its panel: a page to choose hosting or
/// joining, the host's choices, the join field, and the lobby (the invite to copy, this machine's
/// addresses, the four seats). Built with the table; nothing online is made until a button asks.
/// </summary>
public static class FriendsView
{
    public const string PANEL = "friendsparent";
    public const string ICON = "friendsicon";
    public const string STATUS = "friendsstatus";
    public const string REJOIN = "friendsrejoin";
    /// <summary>
    /// Page names double as page identifiers: showPage() activates the node whose name equals the
    /// one it is given, so a new page must also be added to its list.
    /// </summary>
    public const string CHOOSE = "friendschoose", HOST = "friendshostpage", JOIN = "friendsjoinpage", LOBBY = "friendslobby";
    /// <summary>
    /// A field is the box that is tapped and the key of its text in the script; the matching text
    /// name is the label inside it. showField() pairs them, and a field it does not know falls to
    /// the invite's label.
    /// </summary>
    public const string INVITE_FIELD = "friendsinvitefield", INVITE_TEXT = "friendsinvitetext";
    public const string SERVER_FIELD = "friendsserverfield", SERVER_TEXT = "friendsservertext";
    public const string INVITE = "friendsinvite", ADDRESSES = "friendsaddresses";
    public const string READY = "friendsready", START = "friendsstart";
    public const int ORDER = ShellPanels.PANEL_ORDER + 3;
    public const string NAME_FIELD = "friendsnamefield", NAME_TEXT = "friendsnametext";

    /// <summary>The choice whether the profile's own picture (from a file) goes to the table.</summary>
    public const string PICTURE_ROW = "friendspicture";

    /// <summary>
    /// Indexed by the lobby place, 0 at the bottom and then left, top and right, and used to pick
    /// the avatar for each. The order must match the positions listed in Build().
    /// </summary>
    public static readonly PlayerPosition[] LobbySeats = [PlayerPosition.SOUTH, PlayerPosition.WEST, PlayerPosition.NORTH, PlayerPosition.EAST];

    public static string SeatName(PlayerPosition seat) => "friendsseat" + PlayerPositionHelper.getNameLower(seat);

    /// <summary>
    /// Coordinates are absolute, measured from the centre (x, y) for the panel's contents, even for
    /// nodes inside other nodes. Without a bottom bar the icon is skipped and the panel is still
    /// built.
    /// </summary>
    public static void Build(ViewObject root, float w, float h)
    {
        var bar = root.Find("bottomBar");
        if (bar != null)
        {
            // Left of the share icon; its caption is in the key line.
            var icon = Node(bar, ICON, w - 184, 26, 42, 42);
            icon.AddImage("ui/disc").Color = Rgba.FromBytes(238, 214, 150);
            icon.AddBehaviour(new Table.TapBinding(() => FriendsScript.find()?.toggle()));
            Label(Node(icon, ICON + "glyph", w - 184, 27, 40, 40), "\u263a", 24, Ink, bold: true);
        }

        float x = w / 2, y = h / 2;
        var panel = Panel(root, PANEL, x, y, 820, 560, ORDER);
        Text(panel, "friendstitle", x, y + 240, 700, 48, "Play with friends", 34, Gold, bold: true);
        // The status hangs on the panel, not on a page, so one line serves every page and stays
        // visible as they change.
        Text(panel, STATUS, x, y - 170, 760, 56, "", 18, Cream);

        var choose = Node(panel, CHOOSE, x, y, 820, 560);
        Button(choose, "friendshost", x - 170, y + 40, 300, 90, "Host a table", () => FriendsScript.find()?.showPage(HOST), textSize: 24);
        Button(choose, "friendsjoin", x + 170, y + 40, 300, 90, "Join a table", () => FriendsScript.find()?.showPage(JOIN), textSize: 24);
        Text(choose, "friendsnamecaption", x - 250, y + 150, 180, 40, "Your name", 18, Cream);
        var name = Node(choose, NAME_FIELD, x + 60, y + 150, 380, 44);
        name.AddImage("ui/panel").Color = Rgba.FromBytes(250, 244, 228);
        name.AddBehaviour(new Table.TapBinding(() => FriendsScript.find()?.typeInto(NAME_FIELD)));
        Text(name, NAME_TEXT, x + 60, y + 150, 370, 40, "", 18, Ink);
        // This row sits on the choose page, not the host page, because the picture goes along when
        // joining as well as when hosting.
        Row(choose, PICTURE_ROW, y - 45, "Your own picture", ("Keep it here", 0), ("Show at the table", 1));
        Text(choose, "friendsnote", x, y - 110, 760, 50, "Nothing goes over the network until you host or join a table.", 17, SoftWhite);

        var rejoin = Node(panel, REJOIN, x, y, 820, 560);
        Text(rejoin, "friendsrejoinnote", x, y + 100, 760, 40, "You were at a table when the game closed.", 22, Cream);
        Button(rejoin, "friendsrejoingo", x - 170, y, 300, 70, "Go back to the table", () => FriendsScript.find()?.rejoin(), "ui/button_green", textSize: 20);
        Button(rejoin, "friendsstayoffline", x + 170, y, 300, 70, "Stay offline", () => FriendsScript.find()?.stayOffline(), textSize: 20);

        var host = Node(panel, HOST, x, y, 820, 560);
        // The numbers are what the script receives and stores, so they must agree with its
        // starting choices: 41 here is the target lit at first.
        Row(host, "friendstarget", y + 160, "Target", ("31", 31), ("41", 41), ("61", 61));
        Row(host, "friendslead", y + 95, "First trick led by", ("First caller", 0), ("Winning bidder", 1));
        Row(host, "friendslevel", y + 30, "Computer players", ("Standard", 0), ("Expert", 1));
        // Value 1 makes host() read the address field below; with 0 that text is ignored.
        Row(host, "friendsserver", y - 35, "Server", ("This computer", 0), ("Another", 1));
        var field = Node(host, SERVER_FIELD, x + 90, y - 95, 440, 44);
        field.AddImage("ui/panel").Color = Rgba.FromBytes(250, 244, 228);
        field.AddBehaviour(new Table.TapBinding(() => FriendsScript.find()?.typeInto(SERVER_FIELD)));
        Text(field, SERVER_TEXT, x + 90, y - 95, 430, 40, "", 17, Ink);
        Text(host, "friendsaddresscaption", x - 250, y - 95, 180, 40, "Address", 18, Cream);
        Button(host, "friendshostgo", x + 200, y - 225, 220, 58, "Host", () => FriendsScript.find()?.host(), "ui/button_green");

        var join = Node(panel, JOIN, x, y, 820, 560);
        Text(join, "friendsjoinnote", x, y + 120, 760, 40, "Paste the invite you were sent (Ctrl+V)", 20, Cream);
        var invite = Node(join, INVITE_FIELD, x, y + 55, 720, 50);
        invite.AddImage("ui/panel").Color = Rgba.FromBytes(250, 244, 228);
        invite.AddBehaviour(new Table.TapBinding(() => FriendsScript.find()?.typeInto(INVITE_FIELD)));
        Text(invite, INVITE_TEXT, x, y + 55, 700, 44, "", 18, Ink);
        Button(join, "friendsjoingo", x + 200, y - 225, 220, 58, "Join", () => FriendsScript.find()?.join(), "ui/button_green");

        var lobby = Node(panel, LOBBY, x, y, 820, 560);
        Text(lobby, INVITE, x - 60, y + 180, 620, 40, "", 20, Gold, bold: true);
        Button(lobby, "friendscopy", x + 320, y + 180, 120, 46, "Copy", () => FriendsScript.find()?.copyInvite(), textSize: 18);
        Text(lobby, ADDRESSES, x, y + 138, 760, 30, "", 15, SoftWhite);
        // The seats as they sit round the table: the player's own at the bottom.
        var places = new[] { new Vector2(x, y - 95), new Vector2(x - 250, y + 10), new Vector2(x, y + 85), new Vector2(x + 250, y + 10) };
        for (int i = 0; i < 4; i++)
        {
            var seat = Node(lobby, "friendsplace" + i, places[i].X, places[i].Y, 240, 60);
            seat.AddImage("ui/panel_dark");
            // The face of whoever holds the seat, left of the name.
            Node(seat, "friendsplace" + i + "face", places[i].X - 92, places[i].Y, 48, 48).AddImage(Table.TableScene.SeatAvatar(LobbySeats[i]));
            float tx = places[i].X + 26;
            Text(seat, "friendsplace" + i + "name", tx, places[i].Y + 10, 178, 28, "", 18, Cream, bold: true);
            // A for loop has a single i for all its rounds, so a handler using it would see 4 when
            // tapped; the copy keeps each button's own place.
            int place = i;
            var sit = Button(seat, "friendsplace" + i + "sit", tx, places[i].Y - 16, 120, 28, "Sit here", () => FriendsScript.find()?.sitAt(place), textSize: 14);
            // Hidden until showLobby() finds the seat free. It shares its spot with the ready mark
            // below, whose text is empty for a free seat, so the two do not show over each other.
            sit.SetActive(false);
            Text(seat, "friendsplace" + i + "ready", tx, places[i].Y - 14, 178, 22, "", 14, SoftWhite);
        }
        // The player's own readiness, beside their seat; the host counts as ready.
        var ready = Button(lobby, READY, x + 215, y - 95, 170, 46, "Ready", () => FriendsScript.find()?.toggleReady(), textSize: 17);
        ready.Image!.Color = FriendsScript.OFF;
        // Hidden until a lobby is drawn; showLobby() brings it up for guests before the match
        // starts and keeps it hidden for the host.
        ready.SetActive(false);
        Button(lobby, START, x + 200, y - 225, 240, 58, "Start the match", () => FriendsScript.find()?.start(), "ui/button_green");
        Button(lobby, "friendsleave", x - 60, y - 225, 220, 58, "Leave the table", () => FriendsScript.find()?.leave(), "ui/button_red");

        // Belongs to the panel, so it can be reached from every page; closing from the lobby does
        // not leave the table.
        Button(panel, "friendsclose", x - 290, y - 225, 160, 58, "Close", () => FriendsScript.find()?.close());
        // Four screen widths to the right is out of sight; FriendsScript.open() moves the panel to
        // the centre and close() sends it back here.
        panel.Position = new Vector3(4 * w, y, 0);
        panel.LocalScale = new Vector3(1, 1, 1);
    }

    /// <summary>
    /// Adds a caption and one button per choice, named by the row plus its value, as
    /// "friendslevel1"; showChoice() relies on that name to light the chosen one. The row centres
    /// on the screen's width, so it lines up with the rest of the page when Build() is given that
    /// same width.
    /// </summary>
    private static void Row(ViewObject page, string name, float y, string caption, params (string text, int value)[] choices)
    {
        float x = Screen.Width / 2f;
        Text(page, name + "caption", x - 250, y, 220, 40, caption, 18, Cream);
        float width = choices.Length == 3 ? 130 : 200;
        for (int i = 0; i < choices.Length; i++)
        {
            var (text, value) = choices[i];
            // The buttons' left edge is at x - 40 with gaps of 10. Three choices of width 130 are
            // centred at x + 25, x + 165 and x + 305; two of width 200 at x + 60 and x + 270.
            float cx = x - 40 + width / 2 + i * (width + 10);
            // text and value are declared inside the loop, so each handler keeps its own value.
            var b = Button(page, name + value, cx, y, width, 46, text, () => FriendsScript.find()?.choose(name, value), textSize: 17);
            b.Image!.Color = FriendsScript.OFF;
        }
    }
}
