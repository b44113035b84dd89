"""Play with friends in real windows: several games on one X server, each with a data folder of its own,
against a table server this script starts on a loopback port of its own (and stops by its process id).
Without a server program (TARNEEB_SERVER_DLL unset or missing) only the checks that need none run.

usage: online.py TARNEEB_DLL ARTIFACTS [SERVER_DLL]"""
import os
import signal
import socket
import subprocess
import sys
import time

sys.path.insert(0, os.path.dirname(__file__))
from tablekit import Checks, Game, Games, poll, xdo  # noqa: E402

DLL, ART = sys.argv[1], sys.argv[2]
SERVER_DLL = sys.argv[3] if len(sys.argv) > 3 else ""
check = Checks(" (online)")
games = Games(DLL, "tarneeb-online-")
# Four windows fit on the 1600x900 screen side by side, two by two.
PLACES = [(0, 0), (800, 0), (0, 450), (800, 450)]


class Player(Game):
    """A game whose window is found by its own process and placed in a quarter of the screen."""

    place = (0, 0)
    wid = None

    def start(self, wait_for="bottomBar/settingsiconbtn", seconds=40, extra=(), settled=False, stdout=subprocess.DEVNULL):
        if not super().start(wait_for, seconds, ["--window", "800x450", *extra], settled, stdout):
            return False
        # The window raylib opens carries no process id: this game's is the one no other game holds.
        taken = {g.wid for g in games.games if g is not self and getattr(g, "wid", None) and g.alive()}
        mine = []
        poll(lambda: mine.extend(w for w in subprocess.run(["xdotool", "search", "--name", "^Tarneeb$"], capture_output=True,
                                                            text=True, timeout=20).stdout.split() if w not in taken) or mine, 20, 0.2)
        if not mine:
            return False
        self.wid = mine[0]
        # Placed in its quarter (with no window manager the game opens where it likes); read back to be sure.
        for _ in range(10):
            xdo("windowmove", "--sync", self.wid, *self.place)
            time.sleep(0.2)
            geo = subprocess.run(["xdotool", "getwindowgeometry", "--shell", self.wid], capture_output=True, text=True, timeout=10).stdout
            g = dict(line.split("=", 1) for line in geo.split() if "=" in line)
            self.wx, self.wy = int(g["X"]), int(g["Y"])
            if (self.wx, self.wy) == tuple(self.place):
                break
        return True

    def focus(self):
        xdo("windowraise", self.wid)
        xdo("windowfocus", "--sync", self.wid)

    def click(self, path_or_view):
        # The dump is written a few times a second: a view just shown may not be in it yet.
        if isinstance(path_or_view, str):
            self.wait(lambda: self.shown(path_or_view) is not None, 5)
        self.focus()
        return super().click(path_or_view)

    def press(self, *keys):
        self.focus()
        for k in keys:
            xdo("key", "--window", self.wid, k)
            time.sleep(0.1)

    def type(self, text):
        self.focus()
        xdo("type", "--window", self.wid, "--delay", 20, text)
        time.sleep(0.2)

    def status(self):
        return self.text("friendsparent/friendsstatus") or ""


def player(name, n, seed, *extra):
    g = games.new(name, seed)
    p = Player(g.dll, g.data, g.dump, g.trace_path, seed, extra)
    p.place = PLACES[n]
    games.games[-1] = p
    return p


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def join_with(p, invite):
    """Opens the panel, chooses Join, types the invite and Enter; answers the status line once it settles."""
    p.press("ctrl+o")
    if not p.wait(lambda: p.shown("friendsparent/friendschoose/friendsjoin"), 5):
        return "(the panel did not open)"
    p.click("friendsparent/friendschoose/friendsjoin")
    p.type(invite)
    p.press("Return")
    p.wait(lambda: p.status() not in ("", "Joining the table..."), 15)
    return p.status()


def without_server():
    a = player("alone", 0, 5)
    if not check.say(a.start(), "the game starts with online play offered", a.stderr_tail()):
        return
    check.say(a.shown("bottomBar/friendsicon") is not None and "Ctrl+O friends" in (a.text("bottomBar/keyhelp") or ""),
              "the bottom bar has the Play with friends control and the key line names Ctrl+O")
    said = join_with(a, "tarneeb://127.0.0.1:7461/K7QM-3XPA-9RTW")
    check.say("16 letters" in said, "an invite pasted wrong says what is wrong with it", said)
    a.click("friendsparent/friendsjoinpage/friendsinvitefield")
    a.press(*["BackSpace"] * 60)
    port = free_port()
    a.type(f"tarneeb://127.0.0.1:{port}/K7QM-3XPA-9RTW-HC2D")
    a.press("Return")
    a.wait(lambda: a.status().startswith("No Tarneeb table answers"), 20)
    check.say(a.status().startswith("No Tarneeb table answers"), "an invite to a server that does not answer says so", a.status())
    a.shot(os.path.join(ART, "online-join-unreachable.png"))
    check.say(not os.path.exists(os.path.join(a.data, "online-seat")), "a join that failed keeps no seat")
    a.kill()


def main():
    without_server()
    if SERVER_DLL and os.path.exists(SERVER_DLL):
        with_server()
    else:
        print("SKIP online: no server program to host with (" + (SERVER_DLL or "none given") + ")", flush=True)


class Server:
    """tarneeb-server on a loopback port of its own, with a data folder of its own; stopped by its process id."""

    def __init__(self, data):
        self.data, self.port, self.proc = data, free_port(), None
        self.log = os.path.join(os.path.dirname(data), "server.log")

    def start(self):
        with open(self.log, "a") as log:
            self.proc = subprocess.Popen(["dotnet", SERVER_DLL, "--port", str(self.port), "--data-dir", self.data,
                                          "--pacing", "off", "--seat-hold", "5"], stdout=log, stderr=log)
        return poll(self.answers, 40, 0.2)

    def answers(self):
        try:
            with socket.create_connection(("127.0.0.1", self.port), timeout=0.5):
                return True
        except OSError:
            return False

    def kill(self):
        if self.proc and self.proc.poll() is None:
            self.proc.send_signal(signal.SIGKILL)
            self.proc.wait(timeout=10)

    def tail(self):
        try:
            with open(self.log, encoding="utf-8", errors="replace") as f:
                return " | ".join(f.read().splitlines()[-3:])
        except OSError:
            return ""


def lobby_text(p):
    return [p.text(f"friendsparent/friendslobby/friendsplace{i}/friendsplace{i}name") or "" for i in range(4)]


def online(p):
    """The table is the online one: its new-match control leaves the table."""
    return p.text("bottomBar/icon4/name") == "Leave the table"


def host_at(p, server):
    # Opened unless it is open already (the host chose her picture in it).
    if not p.shown("friendsparent/friendschoose/friendshost"):
        p.press("ctrl+o")
    p.wait(lambda: p.shown("friendsparent/friendschoose/friendshost"), 5)
    p.click("friendsparent/friendschoose/friendsnamefield")
    p.type("Ann")
    p.press("Return")
    p.click("friendsparent/friendschoose/friendshost")
    p.click("friendsparent/friendshostpage/friendstarget31")
    p.click("friendsparent/friendshostpage/friendsserver1")
    p.type(f"127.0.0.1:{server.port}")
    p.press("Return")
    p.click("friendsparent/friendshostpage/friendshostgo")
    p.wait(lambda: (p.text("friendsparent/friendslobby/friendsinvite") or "").startswith("tarneeb://"), 20)
    return p.text("friendsparent/friendslobby/friendsinvite") or ""


def with_server():
    server = Server(os.path.join(games.tmp, "server", "data"))
    os.makedirs(server.data, exist_ok=True)
    try:
        if not check.say(server.start(), "the test's table server answers on its loopback port", server.tail()):
            return
        a = player("ann", 0, 11, "--pilot", "--clock-scale", "6")
        b = player("bob", 1, 12, "--pilot", "--clock-scale", "6")
        if not check.say(a.start() and b.start(), "two game windows on one display", a.stderr_tail() + b.stderr_tail()):
            return
        # The host's profile holds a picture of her own, which she chooses to show at the table.
        picture = os.path.join(games.tmp, "ann.png")
        subprocess.run(["convert", "-size", "320x240", "gradient:#c04030-#3050c0", picture], check=False)
        a.click("playerSouthSeat/playersouthavatar")
        a.wait(lambda: a.shown("avatarParent/galleryButton") is not None, 5)
        a.click("avatarParent/galleryButton")
        a.type(picture)
        a.press("Return")
        face = lambda p, path: (p.views()[0].get(path) or {}).get("sprite")
        check.say(a.wait(lambda: face(a, "playerSouthSeat/playersouthavatar") == "gallery/player_south", 10),
                  "the host's profile takes a picture from a file", str(face(a, "playerSouthSeat/playersouthavatar")))
        a.click("avatarParent/avatarclose")
        a.press("ctrl+o")
        a.wait(lambda: a.shown("friendsparent/friendschoose/friendspicture1") is not None, 5)
        a.click("friendsparent/friendschoose/friendspicture1")
        invite = host_at(a, server)
        check.say(invite == f"tarneeb://127.0.0.1:{server.port}/" + invite.rsplit("/", 1)[-1] and len(invite.rsplit("/", 1)[-1]) == 19,
                  "hosting shows the invite: the typed server and the table code", invite + " / " + a.status())
        if not invite:
            a.shot(os.path.join(ART, "online-host-failed.png"))
            return
        a.press("ctrl+c")
        said = join_with(b, invite)
        check.say(said.startswith("Waiting for the host"), "a friend joins by the invite and waits in the lobby", said)
        check.say(a.wait(lambda: "Player" in lobby_text(a), 10), "the host's lobby shows the friend in a seat", str(lobby_text(a)))
        # From WEST the friend's lobby goes round to the host's seat, SOUTH, last.
        ann_in_lobby = "friendsparent/friendslobby/friendsplace3/friendsplace3face"
        check.say(b.wait(lambda: face(b, ann_in_lobby) == "online/seat-south", 10), "the friend's lobby shows the host's own picture",
                  str(face(b, ann_in_lobby)))
        a.shot(os.path.join(ART, "online-lobby-host.png"))
        b.shot(os.path.join(ART, "online-lobby-friend.png"))
        seat_file = os.path.join(b.data, "online-seat")
        check.say(os.path.exists(seat_file) and os.stat(seat_file).st_mode & 0o777 == 0o600, "the friend's seat is kept in a file of its own, mode 0600")
        rss_offline = rss(a.proc.pid)
        # The host's Start waits for the friend to say they are ready.
        check.say(a.shown("friendsparent/friendslobby/friendsstart") is None, "the host cannot start before the friend is ready")
        b.click("friendsparent/friendslobby/friendsready")
        check.say(a.wait(lambda: a.shown("friendsparent/friendslobby/friendsstart") is not None, 10),
                  "once the friend is ready the host can start", str(lobby_text(a)))
        a.click("friendsparent/friendslobby/friendsstart")
        check.say(a.wait(lambda: online(a), 40) and b.wait(lambda: online(b), 40), "the host starts and both tables go online",
                  a.stderr_tail() + b.stderr_tail())
        a.wait(lambda: len(a.hand()) == 13 and len(b.hand()) == 13, 30)
        ha, hb = set(a.hand()), set(b.hand())
        check.say(len(ha) == 13 and len(hb) == 13 and not (ha & hb), "each window shows its own thirteen cards at the bottom, none of the other's",
                  f"{sorted(ha)} / {sorted(hb)}")
        # The computer's plate ("Computer · Partner", longer than the offline names) keeps to one line inside it.
        plate = a.shown("playerNorthSeat/playernorthnameplate/playernorthname") or {}
        box = plate.get("textbox") or {}
        check.say(box and box["h"] < 1.6 * plate["px"] and box["x"] >= plate["x"] - 1.5 and box["x"] + box["w"] <= plate["x"] + plate["w"] + 1.5,
                  "a computer seat's plate holds its name on one line", f"{plate.get('text')!r} {box} px {plate.get('px')}")
        a.shot(os.path.join(ART, "online-play-host.png"))
        b.shot(os.path.join(ART, "online-play-friend.png"))
        # The host sits right of the friend: her plate's face is her picture; his, on her table, the default avatar he sent.
        check.say(b.wait(lambda: face(b, "playerEastSeat/playereastavatar") == "online/seat-south", 10),
                  "the friend's table shows the host's picture on her plate", str(face(b, "playerEastSeat/playereastavatar")))
        check.say(face(a, "playerWestSeat/playerwestavatar") == "avatars/avatar1" and face(a, "playerNorthSeat/playernorthavatar") == "avatars/avatar2",
                  "the host's table shows the friend's avatar and the computer's own",
                  f'{face(a, "playerWestSeat/playerwestavatar")} / {face(a, "playerNorthSeat/playernorthavatar")}')

        # The friend's window is killed mid-hand and started again: it offers the table, and goes back to it.
        tricks = lambda p: sum(1 for st in p.statuses() if st in ("ROUND_COMPLETE", "GAME_COMPLETE", "MATCH_COMPLETE"))
        a.wait(lambda: tricks(a) >= 3, 120)
        breaks = []
        kill_b = time.time() * 1000
        b.kill()
        check.say(a.wait(lambda: a.text("playerWestSeat/playerwestnameplate/playerwestname") == "computer playing for Player", 30),
                  "the friend's seat shows the computer playing for them while they are away", a.text("playerWestSeat/playerwestnameplate/playerwestname"))
        check.say(b.start(), "the friend's game starts again after the kill", b.stderr_tail())
        check.say(b.wait(lambda: b.shown("friendsparent/friendsrejoin/friendsrejoingo") is not None, 10), "the start offers to go back to the table")
        b.click("friendsparent/friendsrejoin/friendsrejoingo")
        # Well inside the host's turn timer (60 s): the seat is shown from the view the return brings,
        # not from the table's next event.
        rejoin_at = time.time()
        back = b.wait(lambda: online(b) and len(b.hand()) > 0, 20)
        print(f"FIGURE the friend's return to the table took {time.time() - rejoin_at:.1f} s", flush=True)
        check.say(back, "the friend is back at the table with their hand",
                  f"{b.status()!r} {b.text('bottomBar/icon4/name')!r} {len(b.hand())} cards")
        b.shot(os.path.join(ART, "online-friend-back.png"))
        plate = "playerWestSeat/playerwestnameplate/playerwestname"
        check.say(a.wait(lambda: a.text(plate).startswith("Player"), 30), "the host sees the friend back in their seat", a.text(plate))
        breaks.append((kill_b, time.time() * 1000))

        # The server is killed mid-hand: both say so, and both come back when it is started again.
        before = tricks(a)
        a.wait(lambda: tricks(a) >= before + 2, 120)
        kill_server = time.time() * 1000
        server.kill()
        check.say(a.wait(lambda: a.text("onlinestatus") == "Reconnecting...", 15) and b.wait(lambda: b.text("onlinestatus") == "Reconnecting...", 15),
                  "a killed server: both tables say Reconnecting...", f"{a.text('onlinestatus')!r} {b.text('onlinestatus')!r}")
        check.say(server.start(), "the server starts again on its data folder", server.tail())
        check.say(a.wait(lambda: a.text("onlinestatus") != "Reconnecting...", 40) and b.wait(lambda: b.text("onlinestatus") != "Reconnecting...", 40),
                  "both tables come back once the server is up again", f"{a.text('onlinestatus')!r} {b.text('onlinestatus')!r}")
        rss_online = rss(a.proc.pid)
        breaks.append((kill_server, time.time() * 1000 + 3000))

        # On to the final scoreboard: one of the two opponents has won.
        done = lambda p: "MATCH_COMPLETE" in p.statuses()
        finished = a.wait(lambda: done(a) and done(b), 600)
        # The winners' board has its ribbon and no line; the losers' says "Opponents win".
        line = lambda p: p.text("ScoreCardV2/matchresult/matchresulttxt")
        a.wait(lambda: "Opponents win" in (line(a), line(b)), 20)
        results = (line(a), line(b))
        check.say(finished and sorted(results) == ["", "Opponents win"], "the match is played to its final scoreboard in both windows, one side winning",
                  f"{results} {a.statuses()[-1:]} {b.statuses()[-1:]}")
        a.shot(os.path.join(ART, "online-final-host.png"))
        b.shot(os.path.join(ART, "online-final-friend.png"))
        figures(a, b, rss_offline, rss_online, breaks)
        a.kill()
        b.kill()
        full_table(server)
    finally:
        server.kill()


def full_table(server):
    """Four players at a table; a fifth is told it is full."""
    host = player("cay", 0, 21)
    others = [player(n, i, 22 + i) for i, n in ((1, "dee"), (2, "eve"), (3, "fay"))]
    late = player("gus", 0, 30)
    late.place = (400, 225)
    if not check.say(all(p.start() for p in [host, *others, late]), "five game windows on one display"):
        return
    invite = host_at(host, server)
    joined = [join_with(p, invite) for p in others]
    check.say(all(j.startswith("Waiting for the host") or j.startswith("The table is full") for j in joined),
              "three friends join the host's table", str(joined))
    said = join_with(late, invite)
    check.say(said == "That table is full: four players sit at it", "a fifth player is told the table is full", said)
    late.shot(os.path.join(ART, "online-table-full.png"))
    check.say(not os.path.exists(os.path.join(late.data, "online-seat")), "a refused join keeps no seat")


def rss(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1])
    except OSError:
        pass
    return 0


def stamps(p, prefix):
    """(time in ms, card) of the log's lines that begin with prefix."""
    out = []
    try:
        with open(os.path.join(p.data, "tarneeb.log"), encoding="utf-8", errors="replace") as f:
            for line in f:
                stamp, _, text = line.rstrip("\n").partition(" ")
                if text.startswith(prefix):
                    t = time.mktime(time.strptime(stamp[:19], "%Y-%m-%dT%H:%M:%S")) * 1000 + int(stamp[20:23])
                    out.append((t, text[len(prefix):].split()[0]))
    except (OSError, ValueError):
        pass
    return out


def figures(a, b, rss_offline, rss_online, breaks):
    """The time from a card played in one window to the other window showing it, from both logs; the memory."""
    gaps = []
    for src, dst in ((a, b), (b, a)):
        shown = stamps(dst, "Online: shown ")
        for t, card in stamps(src, "Online: played "):
            # Cards played while a window or the server was down come back with the table rebuilt, not as a flight.
            if any(start - 1000 <= t <= end for start, end in breaks):
                continue
            later = [u for u, c in shown if c == card and u >= t - 5]
            later = [u - t for u in later if u - t < 10000]
            if later:
                gaps.append(min(later))
                if min(later) > 1000 and os.environ.get("ONLINE_DEBUG"):
                    print("slow", card, t, min(later), flush=True)
    gaps.sort()
    if gaps:
        med, p99 = gaps[len(gaps) // 2], gaps[min(len(gaps) - 1, int(len(gaps) * 0.99))]
        print(f"FIGURE online card to the other window: {len(gaps)} cards, median {med:.0f} ms, p99 {p99:.0f} ms", flush=True)
    print(f"FIGURE resident memory of the host's game: {rss_offline // 1024} MB offline (its first hand, the lobby open), "
          f"{rss_online // 1024} MB online (mid-match, after the server's restart)", flush=True)


games.run(main)
sys.exit(1 if check.failed else 0)
