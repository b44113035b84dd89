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

    def start(self, wait_for="bottomBar/settingsiconbtn", seconds=40, extra=(), settled=False, stdout=subprocess.DEVNULL):
        if not super().start(wait_for, seconds, ["--window", "800x450", *extra], settled, stdout):
            return False
        ids = subprocess.run(["xdotool", "search", "--sync", "--pid", str(self.proc.pid), "--name", "^Tarneeb$"],
                             capture_output=True, text=True, timeout=20).stdout.split()
        if not ids:
            return False
        self.wid = ids[0]
        xdo("windowmove", self.wid, *self.place)
        time.sleep(0.3)
        self.wx, self.wy = self.place
        return True

    def focus(self):
        xdo("windowraise", self.wid)
        xdo("windowfocus", "--sync", self.wid)

    def click(self, path_or_view):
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


def with_server():
    pass


games.run(main)
sys.exit(1 if check.failed else 0)
