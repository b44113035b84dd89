/*
 * Drives the friends panel, the lobby and the online table through a TableFixture and reads back
 * what the player would see. Lobby tests go through openWith: it puts a StandInPlay behind
 * OnlineServices, steps the table, opens the panel and hosts or joins, and returns once the panel
 * holds the table. From then on the lobby changes only when the test calls show on its
 * StandInLobby, whose notes tell what the panel sent. Tests of the table itself use switchOnline
 * to connect a RemoteSeatFeed to a StandInTable, and playOnline to pump that server while the
 * fixture plays. OnlineServices, the preferences and the runtime pictures are shared state, so the
 * order of set-up, stepping and leaving matters.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.History;
using Tarneeb.Online;
using Tarneeb.Platform;
using Tarneeb.Remote;
using Tarneeb.Shell;
using Tarneeb.Table;
using Tarneeb.Tests.Table;

namespace Tarneeb.Tests.Remote;

/// <summary>
/// The panel, the lobby and the online table in the player's language (names and addresses kept as
/// they are), the lobby's readiness, and the hand review's way off the table while online.
/// </summary>
public class FriendsLobbyTests : ScopedTest
{
    /// <summary>A joined seat whose lobby the test writes; readiness and starts are noted.</summary>
    private sealed class StandInLobby(PlayerPosition seat, bool creator, LobbyView lobby) : IOnlineTable
    {
        /// <summary>
        /// Holds the value of each call in order, so a tap that withdraws readiness shows as [true,
        /// false] and not just as a second call.
        /// </summary>
        public readonly List<bool> readies = [];
        /// <summary>
        /// The list is locked while a picture is added, because the panel's work may call from a
        /// thread other than the test's.
        /// </summary>
        public readonly List<OwnPicture> pictures = [];
        public int starts;
        public string invite => "tarneeb://192.168.1.20:7461/K7QM-3XPA-9RTW-HC2D";
        public PlayerPosition seat { get; } = seat;
        public bool creator { get; } = creator;
        /// <summary>
        /// The first lobby is present from construction and raises no event; later ones come
        /// through show.
        /// </summary>
        public LobbyView? lobby { get; private set; } = lobby;
        public Action<LobbyView>? lobbyChanged { get; set; }
        public Action<SeatSnapshot>? viewed { get; set; }
        public Action<string>? refused { get; set; }
        public Action<RemoteState>? stateChanged { get; set; }
        /// <summary>
        /// The property is set before the callback runs, so a listener that reads lobby sees the
        /// same view as its argument. With no listener attached, only the property changes.
        /// </summary>
        public void show(LobbyView l) { lobby = l; lobbyChanged?.Invoke(l); }
        /// <summary>
        /// Methods with an empty body accept the call and leave no trace. A test that needs to
        /// observe one has to give it a list or a counter first.
        /// </summary>
        public void takeSeat(PlayerPosition s) { }
        public void ready(bool isReady) => readies.Add(isReady);
        public void start() => starts++;
        public void listen() { }
        public void sendPicture(OwnPicture picture) { lock (pictures) pictures.Add(picture); }
        public void call(int value) { }
        public void trump(string suit) { }
        public void play(Card card) { }
        public void leave() { }
    }

    /// <summary>Online play that hands back one table, or the real one for reaching servers.</summary>
    private sealed class StandInPlay(IOnlineTable table) : IOnlinePlay
    {
        /// <summary>
        /// In the method bodies the name table means this field, not the constructor's parameter,
        /// so a table that openWith assigns later is the one host, join and rejoin return.
        /// </summary>
        public IOnlineTable table = table;
        public Task<IOnlineTable> host(HostChoice choice, string name, CancellationToken cancel) => Task.FromResult(table);
        public Task<IOnlineTable> join(string invite, string name, CancellationToken cancel) => Task.FromResult(table);
        public string? savedSeat() => null;
        public Task<IOnlineTable> rejoin(CancellationToken cancel) => Task.FromResult(table);
        public void forgetSeat() { }
        public IReadOnlyList<string> reachableAddresses() => ["192.168.1.20"];
        public void stop() { }
    }

    /// <summary>
    /// The third argument, true here and false in empty, is what separates a person's seat from an
    /// unoccupied one. Connected defaults to true, so only an absent player needs it written out.
    /// </summary>
    private static LobbySeat human(PlayerPosition s, string name, bool ready, bool connected = true, bool creator = false, SeatFace? face = null) =>
        new(s, name, true, ready, connected, creator, face);
    private static LobbySeat empty(PlayerPosition s) => new(s, null, false, false, false, false);

    /// <summary>
    /// Looks for the path under the panel first and then in the whole scene, so both short and
    /// complete paths work. The text goes through Localizer.Translate, which makes the comparison
    /// one of words in the selected language.
    /// </summary>
    private static string shown(TableFixture t, string path) => Localizer.Translate(t.View(FriendsView.PANEL).Find(path)?.Text?.Text ?? t.View(path).Text!.Text);

    // Steps the table until the condition holds, in real time too: the panel's work runs on other threads.
    private static bool waitFor(TableFixture t, Func<bool> condition, double seconds = 10)
    {
        // The limit is wall-clock time, while each pass moves the table by only a sixtieth of a
        // second. The pause of 5 ms gives the other threads room to finish. A timeout returns
        // false instead of throwing, so the caller can assert with a message of its own.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            t.host.Step(1.0 / 60);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>
    /// Tests that call this more than once leave the earlier table first and pass a new
    /// StandInLobby, so that the notes of one table do not mix with those of the next.
    /// </summary>
    private static FriendsScript openWith(TableFixture t, IOnlineTable table, bool host)
    {
        // The play is made once and kept: the next table comes through the same one.
        if (OnlineServices.play is StandInPlay made) made.table = table;
        else OnlineServices.factory = () => new StandInPlay(table);
        // The step comes after the play is arranged and before the script is looked up: find's
        // result is used without a null check, so the script has to exist by then.
        t.host.Step(1.0 / 60);
        var friends = FriendsScript.find()!;
        friends.open();
        if (host) friends.host(); else friends.join();
        Assert.True(waitFor(t, () => friends.lobbyTable != null));
        return friends;
    }

    // Whatever of a text is not a name, an invite or an address.
    private static string words(string text, params string[] own)
    {
        // Removal is case-sensitive and takes out each occurrence: "Omar (غائب)" becomes "
        // (غائب)", which holds no letter from A to Z. An empty string among the arguments would
        // make Replace throw.
        foreach (var o in own) text = text.Replace(o, "", StringComparison.Ordinal);
        return text;
    }

    /// <summary>
    /// Runs the real DesktopOnlinePlay against a closed local port, in both languages. The port
    /// differs from run to run, so the expected sentence carries {0} in its place.
    /// </summary>
    [Theory]
    [InlineData(LocalizationPackage.EnglishIndex, "No Tarneeb table answers at 127.0.0.1:{0}: check the address, and that the host's game is still open")]
    [InlineData(LocalizationPackage.ArabicIndex, "لا تجيب طاولة طرنيب على 127.0.0.1:{0}: تحقق من العنوان، ومن أن لعبة المضيف ما زالت مفتوحة")]
    public void AServerThatDoesNotAnswerIsSaidInThePlayersLanguageWithItsAddress(int locale, string expected)
    {
        // A port nobody listens on: the connection is refused at once.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free one. It has to be read while the listener is open,
        // and is released before the join is tried.
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var t = new TableFixture(3);
        Assert.True(Services.Localization.Select(locale));
        var folder = Directory.CreateTempSubdirectory("tarneeb-friends-");
        try
        {
            // The factory is set before the first step, so the play this table gets is the one
            // that opens real sockets. Its folder is temporary and is deleted even when an
            // assertion fails.
            OnlineServices.factory = () => new DesktopOnlinePlay(folder.FullName, "test", null);
            t.host.Step(1.0 / 60);
            var friends = FriendsScript.find()!;
            friends.open();
            friends.showPage(FriendsView.JOIN);
            // The invite goes in one character at a time and ends with Submit, so the page's own
            // text field and its handling of the finished line are exercised too.
            foreach (char c in $"tarneeb://127.0.0.1:{port}/K7QM-3XPA-9RTW-HC2D") TextInput.Type(c);
            TextInput.Type(TextInput.Submit);
            // The port is written in plain digits for both languages: 50123 is expected as "50123"
            // inside the Arabic sentence as well.
            string want = expected.Replace("{0}", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The message argument is evaluated after the wait, so a failure reports the last
            // status shown.
            Assert.True(waitFor(t, () => shown(t, FriendsView.STATUS) == want), shown(t, FriendsView.STATUS));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// Scans the texts on display instead of a fixed list of labels, so a label added later without
    /// an Arabic wording fails here too. The four seats give a host, an absent guest, an empty
    /// place and a ready guest.
    /// </summary>
    [Fact]
    public void InArabicTheLobbyHasNoEnglishLeftButNamesAndAddresses()
    {
        using var t = new TableFixture(4);
        Assert.True(Services.Localization.Select(LocalizationPackage.ArabicIndex));
        var table = new StandInLobby(PlayerPosition.SOUTH, true, new LobbyView(41, false, false, false,
            [human(PlayerPosition.SOUTH, "Huda", true, creator: true), human(PlayerPosition.WEST, "Omar", false, connected: false),
             empty(PlayerPosition.NORTH), human(PlayerPosition.EAST, "Sami", true)]));
        openWith(t, table, host: true);
        // Only views active in the hierarchy count, which leaves out the panel's hidden pages.
        // Each text is translated before it is judged.
        var texts = t.host.Scene.All().Where(v => v.ActiveInHierarchy && v.Path.StartsWith(FriendsView.PANEL, StringComparison.Ordinal) && v.Text is { Text.Length: > 0 })
            .Select(v => Localizer.Translate(v.Text!.Text)).ToList();
        // These two lines show that the scan reached the seats and the address. Without them an
        // empty list would pass the last assertion.
        Assert.Contains("Omar (غائب)", texts);
        Assert.Contains("هذا الحاسوب: 192.168.1.20", texts);
        // The offending texts are collected and the list is asserted empty, so a failure names
        // them.
        var english = texts.Where(s => Regex.IsMatch(words(s, table.invite, "192.168.1.20", "Huda", "Omar", "Sami"), "[A-Za-z]")).ToList();
        Assert.Empty(english);
    }

    /// <summary>
    /// Plays both roles on one fixture, first a guest at EAST and then the host at SOUTH. The
    /// second half reuses the toggle's view and the play made in the first.
    /// </summary>
    [Fact]
    public void APlayerSaysWhenTheyAreReadyAndTheHostStartsOnlyWhenEveryoneSeatedIs()
    {
        using var t = new TableFixture(6);
        // A guest at EAST: the lobby's bottom place is theirs, its mark and toggle their readiness.
        var guest = new StandInLobby(PlayerPosition.EAST, false, new LobbyView(41, false, false, false,
            [human(PlayerPosition.SOUTH, "Huda", true, creator: true), empty(PlayerPosition.WEST), empty(PlayerPosition.NORTH), human(PlayerPosition.EAST, "Sami", false)]));
        var friends = openWith(t, guest, host: false);
        var toggle = t.View(FriendsView.PANEL).Find(FriendsView.LOBBY + "/" + FriendsView.READY)!;
        Assert.True(toggle.ActiveInHierarchy);
        // ActiveSelf is the button's own switch, while ActiveInHierarchy above also needs its
        // parents shown. The toggle must really be visible; Start must itself be off.
        Assert.False(t.View(FriendsView.PANEL).Find(FriendsView.LOBBY + "/" + FriendsView.START)!.ActiveSelf);
        // Places count round the table from the player's own seat: for EAST, 0 is EAST, 1 is
        // SOUTH, 2 is WEST and 3 is NORTH.
        Assert.Equal("Not ready", t.View(FriendsView.PANEL).Find(FriendsView.LOBBY + "/friendsplace0/friendsplace0ready")!.Text!.Text);
        // The host sits left of EAST, at the lobby's first place after the player's.
        Assert.Equal("Ready", t.View(FriendsView.PANEL).Find(FriendsView.LOBBY + "/friendsplace1/friendsplace1ready")!.Text!.Text);
        // Place 2 is the empty WEST, which gets a blank mark instead of "Not ready".
        Assert.Equal("", t.View(FriendsView.PANEL).Find(FriendsView.LOBBY + "/friendsplace2/friendsplace2ready")!.Text!.Text);
        t.host.Tap(toggle);
        Assert.Equal([true], guest.readies);
        // Copies the current view and changes EAST alone, as a server's next view would after the
        // request.
        guest.show(guest.lobby! with { seats = [.. guest.lobby!.seats.Select(s => s.seat == PlayerPosition.EAST ? s with { ready = true } : s)] });
        t.host.Step(1.0 / 60);
        Assert.Equal("Ready", t.View(FriendsView.PANEL).Find(FriendsView.LOBBY + "/friendsplace0/friendsplace0ready")!.Text!.Text);
        t.host.Tap(toggle);
        Assert.Equal([true, false], guest.readies);
        friends.leave();

        // The host: no toggle (the host counts as ready); Start once every seated player is ready.
        var host = new StandInLobby(PlayerPosition.SOUTH, true, new LobbyView(41, false, false, false,
            [human(PlayerPosition.SOUTH, "Huda", false, creator: true), human(PlayerPosition.WEST, "Omar", true), empty(PlayerPosition.NORTH), human(PlayerPosition.EAST, "Sami", false)]));
        openWith(t, host, host: true);
        var start = t.View(FriendsView.PANEL).Find(FriendsView.LOBBY + "/" + FriendsView.START)!;
        Assert.False(toggle.ActiveSelf);
        // Sami at EAST is not ready, which is enough to hide Start although Omar is. The empty
        // NORTH does not count, as Start appears below with that seat still free.
        Assert.False(start.ActiveSelf);
        // Huda's seat was written with ready false, yet her mark says "Ready": the creator's mark
        // does not follow that flag.
        Assert.Equal("Ready", t.View(FriendsView.PANEL).Find(FriendsView.LOBBY + "/friendsplace0/friendsplace0ready")!.Text!.Text);
        host.show(host.lobby! with { seats = [.. host.lobby!.seats.Select(s => s.seat == PlayerPosition.EAST ? s with { ready = true } : s)] });
        t.host.Step(1.0 / 60);
        Assert.True(start.ActiveSelf);
        t.host.Tap(start);
        Assert.Equal(1, host.starts);
    }

    /// <summary>
    /// The step after the switch lets the table take up the new feed before the caller looks at it.
    /// The feed is returned for its seats, which turn a server seat into a screen position.
    /// </summary>
    private static RemoteSeatFeed switchOnline(TableFixture t, StandInTable server)
    {
        var feed = new RemoteSeatFeed(server, t.host.Game);
        TableSwitch.to(feed);
        t.host.Step(1.0 / 60);
        return feed;
    }

    /// <summary>
    /// Pumps the server from inside the condition, before until is asked, so a state the pump has
    /// just produced can end the wait in the same check. The first pump comes at the first check.
    /// </summary>
    private static bool playOnline(TableFixture t, StandInTable server, Func<bool> until, double seconds = 3000)
    {
        double next = t.now;
        return t.playUntil(() =>
        {
            // The next pump is counted from now and not from when this one was due, so a long step
            // is not followed by a burst of pumps.
            if (t.now >= next) { server.pump(); next = t.now + 0.5; }
            return until();
        }, seconds);
    }

    [Fact]
    public void InArabicTheOnlineTableSaysWhoSitsAndWhomItWaitsForWithTheirNames()
    {
        using var t = new TableFixture(7);
        // The player at WEST: the partner EAST is on the top plate, NORTH (away) on the right one.
        var server = new StandInTable(PlayerPosition.WEST);
        // The flag in each pair is true for someone who is away: Huda is present, while Omar's
        // plate has to say that the computer plays for him.
        server.sitters[PlayerPosition.EAST] = ("Huda", false);
        server.sitters[PlayerPosition.NORTH] = ("Omar", true);
        var feed = switchOnline(t, server);
        Assert.True(Services.Localization.Select(LocalizationPackage.ArabicIndex));
        // Takes a position on the screen, not a seat at the server. The server's EAST is therefore
        // read at the screen's NORTH.
        string plate(PlayerPosition screen) => Localizer.Translate(t.View("player" + PlayerPositionHelper.getNameLower(screen) + "name").Text!.Text);
        Assert.True(playOnline(t, server, () => plate(PlayerPosition.NORTH) == "Huda  \u00b7 شريكك", 60));
        // The seats are read only after the wait above has seen a name from the server on a plate,
        // since they can be null before.
        Assert.Equal("الحاسوب يلعب عن Omar", plate(feed.seats!.screen(PlayerPosition.NORTH)));
        // The message depends on whose turn it is, so it is polled while play goes on.
        Assert.True(playOnline(t, server, () => Localizer.Translate(t.View(OnlineTableScript.STATUS).Text!.Text) == "بانتظار Huda..."));
    }

    /// <summary>
    /// Follows the player's own route: the score card, the review, the button that offline would
    /// deal again, and the confirmation that gives up the seat.
    /// </summary>
    [Fact]
    public void OnlineTheHandReviewLeavesTheTableInsteadOfPlayingTheDealAgain()
    {
        using var t = new TableFixture(8);
        var server = new StandInTable(PlayerPosition.SOUTH);
        switchOnline(t, server);
        // With deal 2 in progress there is a finished deal 1 to review. The score card must have
        // gone again, because the tap on the score is meant to open it.
        Assert.True(playOnline(t, server, () => GamePlay.matchState?.latestCallbreakGame is { gameNumber: 2, gameStatus: WhistGameState.GameStatus.IN_PROGRESS } && !t.scoreboard.displayed));
        t.host.Tap(t.View("score"));
        Assert.True(t.runUntil(() => t.scoreboard.displayed, 5));
        t.host.Tap(t.View("ScoreCardV2/" + HandReviewView.REVIEW_BUTTON));
        t.host.Step(0.1);
        var review = t.Behaviour<HandReviewScript>(HandReviewView.PANEL);
        Assert.True(review.isOpen);
        var again = t.View(HandReviewView.PANEL + "/reviewagain");
        Assert.True(again.ActiveSelf);
        Assert.Equal("Leave the table", t.View(HandReviewView.PANEL + "/reviewagain/buttonText").Text!.Text);
        t.host.Tap(again);
        // Within this second the review closes and the confirmation opens. The test then has to
        // confirm there to leave.
        t.runTo(t.now + 1);
        Assert.False(review.isOpen);
        Assert.True(RestartScript.open);
        t.host.Tap(t.View("restartconfirm"));
        // An offline feed alone could mean that the switch has only begun. A match state shows
        // that the local match has been built again.
        Assert.True(t.runUntil(() => GamePlay.feed.offline && GamePlay.matchState != null, 8));
        Assert.True(server.left);
    }

    private static IEnumerable<string> keysOf(MemoryPreferences prefs) => prefs.Values.Select(kv => kv.Key);

    // A photograph-like picture: every pixel its own colour, as a camera's are.
    private static Picture photo(int side)
    {
        // Four bytes a pixel, so a side of 300 makes 360,000 bytes. The fixed seed gives the same
        // picture on each run, and noise compresses poorly, which puts the size limit to a real
        // test.
        var rgba = new byte[side * side * 4];
        var random = new Random(5);
        random.NextBytes(rgba);
        // Each fourth byte is the alpha, at 3, 7, 11 and so on; 255 makes the picture opaque.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return new Picture(side, side, rgba);
    }

    /// <summary>
    /// Opens three tables in turn, each with its own StandInLobby, so that Assert.Single also
    /// proves that one picture went to each table and no more.
    /// </summary>
    [Fact]
    public void TheOwnPictureChoiceIsStoredOnlyOnceChangedAndSaysWhetherTheGalleryPictureGoesToTheTable()
    {
        using var t = new TableFixture(9);
        using var data = new Tarneeb.Tests.Platform.TempFolder();
        DataFolder.Open(data.Path);
        string file = Path.Combine(data.Path, "player_southplayerImage.png");
        File.WriteAllBytes(file, PictureOps.EncodePng(photo(300)));
        // The face is kept in two preferences, a type and a value. With GALLERY the value is a
        // file's path; with CARTOON, further down, it is an avatar's name.
        t.prefs.SetString("player_south_avatarType", "GALLERY");
        t.prefs.SetString("player_south_", file);
        var table = new StandInLobby(PlayerPosition.SOUTH, true, new LobbyView(41, false, false, false, [human(PlayerPosition.SOUTH, "Huda", true, creator: true)]));
        var friends = openWith(t, table, host: true);
        Assert.DoesNotContain(OwnFace.SEND_KEY, keysOf(t.prefs));
        string choice(int v) => FriendsView.PANEL + "/" + FriendsView.CHOOSE + "/" + FriendsView.PICTURE_ROW + v;
        // By default the gallery picture stays here: nothing of it goes, and nothing is written.
        Assert.Equal(new OwnPicture(null, null), Assert.Single(table.pictures));
        friends.leave();
        // Choice 0 is already in force, so tapping it is no change and must not create the key.
        t.host.Tap(t.View(choice(0)));
        Assert.DoesNotContain(OwnFace.SEND_KEY, keysOf(t.prefs));
        Assert.Equal(FriendsScript.ON, t.View(choice(0)).Image!.Color);

        t.host.Tap(t.View(choice(1)));
        // The default passed here is 0, so a key that was never written would read as the other
        // choice and fail.
        Assert.Equal(1, t.prefs.GetInt(OwnFace.SEND_KEY, 0));
        Assert.Equal((FriendsScript.ON, FriendsScript.OFF), (t.View(choice(1)).Image!.Color, t.View(choice(0)).Image!.Color));
        var sent = new StandInLobby(PlayerPosition.SOUTH, true, table.lobby!);
        openWith(t, sent, host: true);
        var png = Assert.Single(sent.pictures).png!;
        Assert.True(SmallPicture.TryRead(png, out var small, out var why), why);
        // The 300-pixel picture has to arrive within both limits, bytes and side. It started
        // square, so equal width and height show that it was not stretched.
        Assert.True(png.Length <= SmallPicture.MaxBytes && small!.Width <= SmallPicture.MaxSide && small.Width == small.Height, $"{png.Length} bytes, {small!.Width} a side");
        FriendsScript.find()!.leave();

        // A built-in avatar goes by its name, whatever the choice.
        t.prefs.SetString("player_south_avatarType", "CARTOON");
        t.prefs.SetString("player_south_", "avatar6");
        var avatar = new StandInLobby(PlayerPosition.SOUTH, true, table.lobby!);
        openWith(t, avatar, host: true);
        // The choice to send is still 1 from above, yet no picture goes along with the name.
        Assert.Equal(new OwnPicture("avatar6", null), Assert.Single(avatar.pictures));
    }

    [Fact]
    public void TheLobbyAndThePlatesShowTheOtherHumansFacesUnderPathsOfTheirOwnAndForgetThemOnLeaving()
    {
        using var t = new TableFixture(10);
        // One object serves for both the lobby and the table, so ReferenceEquals can show that the
        // picture on display is the very one that was sent.
        var omar = photo(48);
        // The player at WEST: EAST (the partner) sent a picture, NORTH an avatar, SOUTH an avatar that is no avatar.
        var lobby = new StandInLobby(PlayerPosition.WEST, false, new LobbyView(41, false, false, false,
            [human(PlayerPosition.SOUTH, "Huda", true, creator: true, face: new SeatFace("../secret", null)), human(PlayerPosition.WEST, "Me", false),
             human(PlayerPosition.NORTH, "Sami", true, face: new SeatFace("avatar7", null)), human(PlayerPosition.EAST, "Omar", true, face: new SeatFace(null, omar))]));
        var friends = openWith(t, lobby, host: false);
        string face(int place) => t.View(FriendsView.PANEL + "/" + FriendsView.LOBBY + "/friendsplace" + place + "/friendsplace" + place + "face").Image!.Sprite!;
        // Round the table from the player's seat: WEST, NORTH, EAST, SOUTH.
        Assert.Equal([t.View("playersouthavatar").Image!.Sprite!, "avatars/avatar7", "online/seat-east", OnlineFaces.DEFAULT_AVATAR], Enumerable.Range(0, 4).Select(face));
        Assert.True(RuntimePictures.TryGet("online/seat-east", out var shown, out _) && ReferenceEquals(omar, shown));
        // Omar gives his seat up: it is the computer's, with the computer's face from the table.
        lobby.show(lobby.lobby! with { seats = [.. lobby.lobby!.seats.Select(s => s.seat == PlayerPosition.EAST ? empty(PlayerPosition.EAST) : s)] });
        t.host.Step(1.0 / 60);
        // Place 2 seen from WEST is EAST, the seat opposite, which the table draws at the screen's
        // NORTH.
        Assert.Equal(t.View("playernorthavatar").Image!.Sprite, face(2));
        friends.leave();
        Assert.False(RuntimePictures.Contains("online/seat-east"));

        // At the table: the partner's plate (EAST, on top) shows his picture and does not open the profile for it.
        var server = new StandInTable(PlayerPosition.WEST);
        server.sitters[PlayerPosition.EAST] = ("Omar", false);
        server.faces[PlayerPosition.EAST] = new SeatFace(null, omar);
        var feed = switchOnline(t, server);
        // A delegate and not a stored view, so each use looks the avatar up afresh.
        var partner = () => t.View("playernorthavatar");
        Assert.True(playOnline(t, server, () => partner().Image!.Sprite == "online/seat-east", 60));
        Assert.False(partner().GetBehaviour<OpenPlayerProfile>()!.Enabled);
        // This test seats nobody there, so the plate keeps the built-in avatar of its screen
        // position.
        Assert.Equal(TableScene.SeatAvatar(PlayerPosition.EAST), t.View("playereastavatar").Image!.Sprite);
        // He leaves for good: the computer's avatar again, and the profile's to change.
        server.sitters.Remove(PlayerPosition.EAST);
        // The avatar that returns belongs to the screen's NORTH, not to the server's EAST.
        Assert.True(playOnline(t, server, () => partner().Image!.Sprite == TableScene.SeatAvatar(PlayerPosition.NORTH), 60));
        Assert.True(partner().GetBehaviour<OpenPlayerProfile>()!.Enabled);
        // He is seated again so that going offline has a picture to remove. Otherwise the check
        // for its absence would pass without proving anything.
        server.sitters[PlayerPosition.EAST] = ("Omar", false);
        Assert.True(playOnline(t, server, () => partner().Image!.Sprite == "online/seat-east", 60));

        // Offline again, the picture is gone; nothing of it was ever stored under a key.
        t.Behaviour<OnlineTableScript>("ScriptEmpty").backToOffline();
        Assert.True(t.runUntil(() => GamePlay.feed.offline, 5));
        Assert.False(RuntimePictures.Contains("online/seat-east"));
        // The player's own avatar is stored under keys beginning with "player_", so none of them
        // may appear on account of another person's face.
        Assert.DoesNotContain(keysOf(t.prefs), k => k.StartsWith("player_", StringComparison.Ordinal) || k.Contains("online/", StringComparison.Ordinal));
        Assert.DoesNotContain(PlayerPositionHelper.PLAYER_POSITIONS, s => RuntimePictures.Contains(PlayerProfileScript.GALLERY_SPRITE_PREFIX + ShellPanels.PlayerId(s)));
        Assert.NotNull(feed);
    }
}
