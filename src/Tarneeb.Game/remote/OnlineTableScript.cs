using System.Collections;
using System.Globalization;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Shell;
using Tarneeb.Table;
using static Tarneeb.Shell.PanelKit;

namespace Tarneeb.Remote;

/// <summary>
/// What the table shows only online, on its controller: who sits where (names on the plates, the
/// computer's seats and the seats whose player is away), whose turn it is with the time left, the
/// connection's trouble; the quit dialog and the restart control speak of leaving the table, and the
/// quit dialog offers "Back to offline".
/// </summary>
public class OnlineTableScript : Behaviour
{
    public const string STATUS = "onlinestatus";
    public const string BACK = "quitbacktooffline";

    public RemoteSeatFeed? feed;
    private SeatSnapshot? shown;
    private double shownAt;

    protected internal override void Start()
    {
        var root = Scene.Current!.Root;
        float w = Screen.Width, h = Screen.Height;
        var status = Node(root, STATUS, w / 2, h - 128, 520, 30);
        status.SortOrder = ShellPanels.PANEL_ORDER - 1;
        Label(status, "", 18, Gold, bold: true);

        setText("quitnote", "The computer will play your seat.");
        var body = Scene.Find("quitbody");
        if (body != null)
        {
            // The dialog waits parked off the screen: the button goes where the body is now, in a strip
            // added below its two buttons.
            var centre = body.Position;
            var back = Button(body, BACK, centre.X, centre.Y - 150, 260, 52, "Back to offline", backToOffline, textSize: 18);
            back.SortOrder = body.SortOrder + 1;
            foreach (var part in new[] { body, body.Find("panelface") })
                if (part != null) part.Size = new System.Numerics.Vector2(part.Size.X, part.Size.Y + 80);
            // Its children move with it.
            body.Position = new System.Numerics.Vector3(centre.X, centre.Y - 40, centre.Z);
        }
        setText("restarttitle", "Leave the table?");
        setText("restartnote", "The computer plays your seat from now on.");
        setText("restartconfirm/buttonText", "Leave the table");
        setText("bottomBar/icon4/name", "Leave the table");
        var confirm = Scene.Find("restartconfirm")?.GetBehaviour<TapBinding>();
        if (confirm != null) confirm.onTap = backToOffline;
        if (feed != null)
        {
            feed.followed = follow;
            feed.connection = _ => showStatus();
            if (feed.view != null) follow(feed.view);
        }
        StartCoroutine(tick());
    }

    private static void setText(string path, string text)
    {
        var label = Scene.Find(path)?.Text;
        if (label != null) label.Text = text;
    }

    /// <summary>Leaves the table (the computer plays the seat) and builds the offline table, at its saved match.</summary>
    public void backToOffline()
    {
        feed?.leave();
        OnlineServices.play?.forgetSeat();
        Shell.RestartScript.open = false;
        TableSwitch.to(LocalMatchFeed.Instance);
    }

    private void follow(SeatSnapshot v)
    {
        shown = v;
        shownAt = Clock.Time;
        var seats = feed?.seats;
        if (seats == null) return;
        foreach (var (serverSeat, (name, away)) in v.sitters)
        {
            var at = seats.screen(serverSeat);
            if (at == PlayerPosition.SOUTH) continue;
            string role = at == PlayerPosition.NORTH ? "Partner" : "Opponent";
            string text = name == null ? "Computer  \u00b7 " + role
                : away ? Localizer.Say("computer playing for {0}", name)
                : Localizer.Say("{0}  \u00b7 " + role, name);
            setText("player" + PlayerPositionHelper.getNameLower(at) + "name", text);
        }
        foreach (var serverSeat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            var at = seats.screen(serverSeat);
            if (at != PlayerPosition.SOUTH)
                showFace(at, serverSeat, v.sitters.GetValueOrDefault(serverSeat).name != null, v.faces.GetValueOrDefault(serverSeat));
        }
        // A match played to its end leaves no seat to come back to.
        if (GamePlay.matchState?.matchState == Engine.WhistMatchState.MatchState.COMPLETED) OnlineServices.play?.forgetSeat();
        showStatus();
    }

    // Another human's face shows their picture, and is not theirs to change from here; a computer's seat
    // (one whose player left for good) shows the computer's avatar again, as offline.
    private static void showFace(PlayerPosition at, PlayerPosition serverSeat, bool human, SeatFace? face)
    {
        var view = Scene.Find("player" + PlayerPositionHelper.getNameLower(at) + "avatar");
        var image = view?.Image;
        if (image == null) return;
        var profile = view!.GetBehaviour<Shell.OpenPlayerProfile>();
        if (human)
        {
            if (profile != null) profile.Enabled = false;
            image.Sprite = OnlineFaces.spriteOf(serverSeat, face);
        }
        else if (profile is { Enabled: false })
        {
            profile.Enabled = true;
            image.Sprite = TableScene.SeatAvatar(at);
            profile.set();
        }
    }

    private IEnumerator tick()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            showStatus();
        }
    }

    private void showStatus()
    {
        string text = "";
        if (feed?.state == RemoteState.Reconnecting) text = "Reconnecting...";
        else if (shown is { toAct: { } turn } v && feed?.seats != null)
        {
            var who = v.sitters.GetValueOrDefault(turn);
            string? left = v.secondsLeft is double s ? Math.Max(0, (int)Math.Ceiling(s - (Clock.Time - shownAt))).ToString(CultureInfo.InvariantCulture) : null;
            if (turn == v.seat) text = left != null ? Localizer.Say("Your turn:  {0} s", left) : "";
            else if (who.name != null && !who.away) text = left != null ? Localizer.Say("waiting for {0}...  {1} s", who.name, left) : Localizer.Say("waiting for {0}...", who.name);
        }
        setText(STATUS, text);
    }
}
