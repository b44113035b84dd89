/*
 * Drives the friends panel from its opening to the start of the match. Buttons and keys call the
 * public methods, which switch pages, collect the choices and typed fields, and hand host, join
 * and rejoin requests to run. A request's outcome is posted back to the game and ends in seated or
 * failed, either of which lets the next request in. seated keeps the table and hooks its
 * callbacks: lobby changes redraw the four places, and the first view passes the table to a
 * RemoteSeatFeed. The table field decides the rest: null means no lobby, and a lobby or view
 * posted for a table no longer held there is dropped.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Shell;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.Remote;

/// <summary>
/// The "Play with friends" panel's behaviour, on the table's controller: Ctrl+O or the icon opens
/// it; the host's choices, the fields (typed, or pasted with Ctrl+V), hosting and joining, the
/// lobby; Ctrl+C or Copy puts the invite on the clipboard. When the match begins, the table is
/// built afresh for the seat.
/// </summary>
public class FriendsScript : Behaviour
{
    public static readonly Rgba ON = Rgba.FromBytes(255, 224, 131);
    public static readonly Rgba OFF = Rgba.FromBytes(170, 160, 140);

    /// <summary>A name the player typed for the table; written only once one is typed.</summary>
    public const string NAME_KEY = "OnlinePlayerName";
    /// <summary>
    /// The server address last hosted on; host() writes it when the trimmed text differs from what
    /// is stored, and Start() puts it back in the field.
    /// </summary>
    public const string SERVER_KEY = "OnlineServerAddress";
    /// <summary>
    /// The length in characters at which Update() stops adding to a field; a character taken at 300
    /// is dropped.
    /// </summary>
    public const int MAX_FIELD = 300;

    public static FriendsScript? find() => PanelKit.OnController<FriendsScript>();

    public bool isOpen { get; private set; }
    /// <summary>
    /// Keeps its value while the panel is closed, so reopening with a table still held comes back
    /// to the same page.
    /// </summary>
    public string page { get; private set; } = FriendsView.CHOOSE;
    /// <summary>
    /// Keyed by the row's view name, with the value that ends the chosen button's name: target 41
    /// lights "friendstarget41". The picture row is not kept here because its choice lives in the
    /// preferences.
    /// </summary>
    private readonly Dictionary<string, int> choices = new() { ["friendstarget"] = 41, ["friendslead"] = 0, ["friendslevel"] = 0, ["friendsserver"] = 0 };
    /// <summary>
    /// The text of each field without the caret, keyed by the field's view name; showField() adds
    /// the caret when it draws.
    /// </summary>
    private readonly Dictionary<string, string> fields = new();
    /// <summary>
    /// The field that has the caret and takes the typed characters; null when none does, and
    /// Update() then leaves the input alone.
    /// </summary>
    private string? typing;
    /// <summary>
    /// True from run() until seated() or failed(); host(), join() and rejoin() do nothing
    /// meanwhile, so two requests cannot overlap.
    /// </summary>
    private bool busy;
    /// <summary>
    /// Set by seated(), cleared by leave() and goOnline(). Closing the panel leaves it set, so the
    /// player keeps the seat in the lobby.
    /// </summary>
    private IOnlineTable? table;

    /// <summary>The table being joined or hosted, from its lobby to its first view.</summary>
    public IOnlineTable? lobbyTable => table;

    protected internal override void Start()
    {
        fields[FriendsView.NAME_FIELD] = PlayerPrefs.GetString(NAME_KEY, "");
        fields[FriendsView.SERVER_FIELD] = PlayerPrefs.GetString(SERVER_KEY, "");
        fields[FriendsView.INVITE_FIELD] = "";
        // FriendsView builds every choice button in the OFF colour, so the starting choices have
        // to be lit here.
        foreach (var (name, value) in choices) showChoice(name, value);
        showChoice(FriendsView.PICTURE_ROW, OwnFace.sendsGallery ? 1 : 0);
        foreach (var f in fields.Keys) showField(f);
        showPage(FriendsView.CHOOSE);
        // Over the offline start, which goes on as always underneath: the seat kept when the game last ended.
        if (GamePlay.feed.offline && OnlineServices.seatKept?.Invoke() == true)
        {
            // open() shows the choose page while no table is held, so the rejoin page must be put
            // up after it.
            open();
            showPage(FriendsView.REJOIN);
        }
    }

    /// <summary>Forgets the kept seat: the computer goes on playing it at its table.</summary>
    public void stayOffline()
    {
        OnlineServices.play?.forgetSeat();
        showPage(FriendsView.CHOOSE);
        close();
    }

    public void toggle()
    {
        if (isOpen) close();
        else open();
    }

    /// <summary>
    /// Does nothing when already open, and stays closed if the panel is not in the scene, so the
    /// dark background is not raised without it.
    /// </summary>
    public void open()
    {
        if (isOpen) return;
        var panel = Scene.Find(FriendsView.PANEL);
        if (panel == null) return;
        isOpen = true;
        panel.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        AnimationUtil.openDarkBkg(0.2f);
        AudioManagerScript.play(AudioClipType.DEFAULT_NOTIFICATION);
        // With a table held the page is left alone, which brings the player back to the lobby.
        if (table == null) showPage(FriendsView.CHOOSE);
    }

    public void close()
    {
        if (!isOpen) return;
        isOpen = false;
        stopTyping();
        var panel = Scene.Find(FriendsView.PANEL);
        // The panel is parked off to the right, where FriendsView.Build() first put it, and is not
        // deactivated.
        if (panel != null) panel.Position = new Vector3(4 * Screen.Width, Screen.Height / 2f, 0);
        AnimationUtil.closeDarkBkg();
    }

    /// <summary>
    /// Activates the named page and deactivates the other four. It also blanks the status and ends
    /// typing, so callers set their message after this call, not before.
    /// </summary>
    public void showPage(string name)
    {
        page = name;
        foreach (var p in new[] { FriendsView.REJOIN, FriendsView.CHOOSE, FriendsView.HOST, FriendsView.JOIN, FriendsView.LOBBY })
            Scene.Find(p)?.SetActive(p == name);
        status("");
        stopTyping();
        if (name == FriendsView.JOIN) typeInto(FriendsView.INVITE_FIELD);
    }

    public void status(string text)
    {
        var label = Scene.Find(FriendsView.STATUS)?.Text;
        if (label != null) label.Text = text;
    }

    /// <summary>
    /// Called by a row's buttons with the value they stand for. The rows of the host page only
    /// change the dictionary, which host() reads later; the picture choice goes straight to the
    /// preferences.
    /// </summary>
    public void choose(string row, int value)
    {
        if (row == FriendsView.PICTURE_ROW)
        {
            // Stored only once the player changes it: a tap on the choice shown writes nothing.
            if (value != (OwnFace.sendsGallery ? 1 : 0))
            {
                PlayerPrefs.SetInt(OwnFace.SEND_KEY, value);
                PlayerPrefs.Save();
            }
            showChoice(row, value);
            return;
        }
        choices[row] = value;
        showChoice(row, value);
        // Another computer's server needs an address, so the caret goes to its field at once.
        if (row == "friendsserver" && value == 1) typeInto(FriendsView.SERVER_FIELD);
    }

    private void showChoice(string row, int value)
    {
        // Finds the buttons by name among the children of the host and choose pages: for row
        // "friendstarget" and value 41, "friendstarget41" turns ON while "friendstarget31" and
        // "friendstarget61" turn OFF. The caption shares the prefix and is left out.
        foreach (var v in Scene.Current?.All().Where(o => o.Name.StartsWith(row, StringComparison.Ordinal) && o.Name != row + "caption" && o.Parent?.Name is FriendsView.HOST or FriendsView.CHOOSE) ?? [])
            if (v.Image != null) v.Image.Color = v.Name == row + value ? ON : OFF;
    }

    public void typeInto(string field)
    {
        typing = field;
        TextInput.Capture(this);
        showField(field);
    }

    private void stopTyping()
    {
        if (typing == null) return;
        string field = typing;
        // Cleared before the redraw, because showField() draws the caret on whichever field is
        // still being typed into.
        typing = null;
        TextInput.Release(this);
        showField(field);
    }

    private void showField(string field)
    {
        string textName = field switch
        {
            FriendsView.NAME_FIELD => FriendsView.NAME_TEXT,
            FriendsView.SERVER_FIELD => FriendsView.SERVER_TEXT,
            _ => FriendsView.INVITE_TEXT,
        };
        var label = Scene.Find(textName)?.Text;
        if (label != null) label.Text = fields.GetValueOrDefault(field, "") + (typing == field ? "|" : "");
    }

    /// <summary>
    /// Takes the characters waiting for the field being typed into and redraws it once after the
    /// loop, however many came.
    /// </summary>
    protected internal override void Update()
    {
        if (typing == null) return;
        string field = typing;
        bool changed = false;
        while (TextInput.TryTake(this, out char c))
        {
            var text = fields.GetValueOrDefault(field, "");
            switch (c)
            {
                case TextInput.Submit:
                    // Typing ends before join(), which may write a status or start a request;
                    // stopTyping() also redraws the field, so returning past the redraw below
                    // loses nothing typed earlier in this loop.
                    stopTyping();
                    if (field == FriendsView.INVITE_FIELD) join();
                    return;
                case TextInput.Cancel:
                    stopTyping();
                    return;
                case TextInput.Erase:
                    // Erasing in an empty field changes nothing.
                    if (text.Length > 0) fields[field] = text[..^1];
                    break;
                default:
                    if (!char.IsControl(c) && text.Length < MAX_FIELD) fields[field] = text + c;
                    break;
            }
            changed = true;
        }
        if (changed) showField(field);
    }

    protected internal override void OnKey(KeyEvent e)
    {
        if (!e.Down || !Input.GetKey("control")) return;
        // Ctrl+O opens only while nothing covers the table, but closes the panel at any time,
        // since the open panel may itself count as a cover.
        if (e.Key == "o" && (isOpen || !TableKeyboard.tableCovered())) toggle();
        else if (e.Key == "c" && isOpen && page == FriendsView.LOBBY) copyInvite();
    }

    /// <summary>
    /// The trimmed name from the field, or "Player" when it is blank. A new name is saved on the
    /// way; a blank one is not, so the stored name stays.
    /// </summary>
    private string playerName()
    {
        var typed = fields.GetValueOrDefault(FriendsView.NAME_FIELD, "").Trim();
        if (typed.Length > 0 && typed != PlayerPrefs.GetString(NAME_KEY, ""))
        {
            PlayerPrefs.SetString(NAME_KEY, typed);
            PlayerPrefs.Save();
        }
        return typed.Length > 0 ? typed : "Player";
    }

    public void host()
    {
        if (busy) return;
        var play = OnlineServices.play;
        if (play == null) { status("Online play is not part of this build"); return; }
        // Null stands for this computer and ignores whatever is in the address field; an empty
        // string means another server was chosen with no address typed, which is turned back on
        // the next line.
        string? address = choices["friendsserver"] == 1 ? fields.GetValueOrDefault(FriendsView.SERVER_FIELD, "").Trim() : null;
        if (address is "") { status("Type the server's address, as host:port"); typeInto(FriendsView.SERVER_FIELD); return; }
        if (address != null && address != PlayerPrefs.GetString(SERVER_KEY, ""))
        {
            PlayerPrefs.SetString(SERVER_KEY, address);
            PlayerPrefs.Save();
        }
        // With the starting choices this is target 41, both switches false and a null address. A
        // lead of 1 is the winning bidder, a level of 1 the expert players.
        var choice = new HostChoice(choices["friendstarget"], choices["friendslead"] == 1, choices["friendslevel"] == 1, address);
        run(address == null ? "Starting the table on this computer..." : "Making the table...", c => play.host(choice, playerName(), c));
    }

    public void join()
    {
        if (busy) return;
        var play = OnlineServices.play;
        if (play == null) { status("Online play is not part of this build"); return; }
        run("Joining the table...", c => play.join(fields.GetValueOrDefault(FriendsView.INVITE_FIELD, ""), playerName(), c));
    }

    /// <summary>Back to the table the player sat at when the game last ended.</summary>
    public void rejoin()
    {
        var play = OnlineServices.play;
        if (busy || play == null) return;
        open();
        // Leaves the rejoin page before the request; the status line belongs to the panel, so the
        // progress text shows here too.
        showPage(FriendsView.CHOOSE);
        run("Going back to the table...", play.rejoin);
    }

    /// <summary>
    /// Starts the work on a pool thread so the game goes on drawing, and posts the outcome back
    /// through the game. The game and the wanted face are read before the task starts; the picture
    /// itself is loaded inside it.
    /// </summary>
    private void run(string doing, Func<CancellationToken, Task<IOnlineTable>> work)
    {
        busy = true;
        status(doing);
        var game = Game.Current!;
        var face = OwnFace.wanted();
        Task.Run(async () =>
        {
            try
            {
                var t = await work(CancellationToken.None).ConfigureAwait(false);
                t.sendPicture(OwnFace.load(face));
                game.Post(() => seated(t));
            }
            catch (OnlineProblem p)
            {
                // An OnlineProblem brings its own text for the player; any other exception is
                // logged with its type and shown inside a general sentence.
                game.Post(() => failed(p.shown));
            }
            catch (Exception e)
            {
                Log.Line("Online: " + e.GetType().Name + ": " + e.Message);
                game.Post(() => failed(Localizer.Say("That did not work: {0}", e.Message)));
            }
        });
    }

    private void failed(string message)
    {
        busy = false;
        status(message);
    }

    /// <summary>
    /// Takes over a table that was just hosted, joined or rejoined: hooks its callbacks, then fills
    /// the lobby page.
    /// </summary>
    private void seated(IOnlineTable t)
    {
        busy = false;
        table = t;
        var game = Game.Current!;
        // The table is compared when the posted action runs, not when it is queued, so a lobby
        // that was waiting while the player left is not drawn.
        t.lobbyChanged = l => game.Post(() => { if (ReferenceEquals(table, t)) showLobby(l); });
        // The first view of the match takes the table online; the feed hears the rest itself.
        t.viewed = v => game.Post(() => { if (ReferenceEquals(table, t)) goOnline(t, v); });
        t.refused = r => game.Post(() => status(r));
        // Listening begins after the callbacks are set, so what it brings finds them in place.
        t.listen();
        showPage(FriendsView.LOBBY);
        var invite = Scene.Find(FriendsView.INVITE)?.Text;
        if (invite != null) invite.Text = t.invite;
        var addresses = Scene.Find(FriendsView.ADDRESSES)?.Text;
        var reach = OnlineServices.play?.reachableAddresses() ?? [];
        // Shown to the host alone, and only if there is an address to give; otherwise the line is
        // blanked, which also clears an earlier table's.
        if (addresses != null) addresses.Text = t.creator && reach.Count > 0 ? Localizer.Say("This computer: {0}", string.Join(", ", reach)) : "";
        Scene.Find("friendscopy")?.SetActive(true);
        // A lobby the table already holds is drawn now instead of waiting for the next change.
        if (t.lobby != null) showLobby(t.lobby);
        // Comes last because showPage() blanks the status and showLobby() may write its own.
        status(t.creator ? "Give your friends the invite; start when they have sat down" : "Waiting for the host to start");
    }

    // The lobby's places: the player's seat at the bottom, then round the table in the order of play.
    private static PlayerPosition placeSeat(PlayerPosition mine, int place)
    {
        // Place 0 is the player's own seat and each further place one step on, so place 2 takes
        // two steps from it.
        var order = new PlayerPositionHelper();
        var s = mine;
        for (int i = 0; i < place; i++) s = order.getNextPlayerPosition(s);
        return s;
    }

    /// <summary>
    /// Redraws all four places and the ready and start buttons from one lobby. Places are relative
    /// to the player's seat, so after a change of seat the same lobby is drawn turned round.
    /// </summary>
    private void showLobby(LobbyView lobby)
    {
        if (table == null) return;
        bool anyFree = false;
        for (int i = 0; i < 4; i++)
        {
            var seat = placeSeat(table.seat, i);
            var held = lobby.seats.FirstOrDefault(s => s.seat == seat);
            var label = Scene.Find("friendsplace" + i + "name")?.Text;
            // A seat missing from the lobby and one held by the computer both count as free.
            bool free = held is not { human: true };
            showFace(i, seat, free ? null : held);
            anyFree |= free;
            if (label != null)
                label.Text = i == 0 ? "You" : held is { human: true } ? (held.connected ? held.name ?? "" : Localizer.Say("{0} (away)", held.name ?? "")) : "Computer";
            Scene.Find("friendsplace" + i + "sit")?.SetActive(free && i != 0 && !lobby.started);
            var mark = Scene.Find("friendsplace" + i + "ready")?.Text;
            if (mark != null) mark.Text = held is { human: true } ? held.ready || held.creator ? "Ready" : "Not ready" : "";
        }
        var mine = lobby.seats.FirstOrDefault(s => s.seat == table.seat);
        readyNow = mine is { ready: true } || table.creator;
        var toggle = Scene.Find(FriendsView.READY);
        toggle?.SetActive(!table.creator && !lobby.started);
        if (toggle?.Image != null) toggle.Image.Color = readyNow ? ON : OFF;
        // The server starts only when every seated human is ready.
        bool allReady = lobby.seats.All(s => !s.human || s.ready || s.creator);
        Scene.Find(FriendsView.START)?.SetActive(table.creator && !lobby.started && allReady);
        if (!anyFree && !table.creator) status("The table is full; waiting for the host to start");
    }

    /// <summary>
    /// Readiness as the last lobby told it, true for the host; toggleReady() sends its opposite and
    /// leaves this field for the next lobby to set.
    /// </summary>
    private bool readyNow;

    // The player's own face as the profile shows it, another human's as the table sent it, a free seat's the computer's.
    private static void showFace(int place, PlayerPosition serverSeat, LobbySeat? held)
    {
        var face = Scene.Find("friendsplace" + place + "face")?.Image;
        if (face == null) return;
        var onTable = Scene.Find("player" + PlayerPositionHelper.getNameLower(FriendsView.LobbySeats[place]) + "avatar")?.Image?.Sprite;
        // The offline table's picture is looked up by screen place, a sent picture by the seat on
        // the server; the two differ when the player does not sit SOUTH there.
        face.Sprite = place == 0 || held == null
            ? onTable ?? Table.TableScene.SeatAvatar(FriendsView.LobbySeats[place])
            : OnlineFaces.spriteOf(serverSeat, held.face);
    }

    /// <summary>Says the other way round whether the player is ready; the lobby that comes back shows it.</summary>
    public void toggleReady()
    {
        if (table == null || table.creator || table.lobby is { started: true }) return;
        table.ready(!readyNow);
    }

    /// <summary>
    /// Turns the place on the screen into the server's seat before asking. Place 0 is the player's
    /// own, so it asks nothing.
    /// </summary>
    public void sitAt(int place)
    {
        if (table == null || place == 0) return;
        table.takeSeat(placeSeat(table.seat, place));
    }

    /// <summary>
    /// Only sends the request; the panel closes when the match's first view arrives.
    /// </summary>
    public void start()
    {
        if (table == null) return;
        status("Starting the match...");
        table.start();
    }

    public void leave()
    {
        var t = table;
        // Cleared before the table is told, so lobbies and views still queued fail the comparison
        // in seated() and cannot bring the lobby back.
        table = null;
        t?.leave();
        OnlineServices.play?.forgetSeat();
        OnlineFaces.drop();
        showPage(FriendsView.CHOOSE);
    }

    public void copyInvite()
    {
        if (table == null) return;
        Services.Clipboard.SetText(table.invite);
        PanelKit.OnController<WarningScript>()?.showWarningAndDisappear(new WarningEntity(ShareService.CopiedMessage, ""));
    }

    private void goOnline(IOnlineTable t, SeatSnapshot first)
    {
        // From here the feed owns the table: clearing the field makes further views queued for
        // this panel drop out and lets the next open() start at the choose page.
        table = null;
        close();
        var feed = new RemoteSeatFeed(t, Game.Current!);
        // The view that led here went to the panel's callback, so it is passed on by hand, before
        // the switch, and the new table has something to show.
        feed.receive(first);
        TableSwitch.to(feed);
    }
}
