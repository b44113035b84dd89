"""Helpers for window tests of the table: start the game, read its layout dump, trace, saved match and
log, and drive it with xdotool as a person would (press, short pause, release: raylib samples input
once per frame). DISPLAY must point at a running X server."""
import hashlib
import json
import os
import signal
import subprocess
import time

SEATS = {0: "EAST", 1: "WEST", 2: "NORTH", 3: "SOUTH"}
SUIT_SYMBOL = {"H": "\u2665", "C": "\u2663", "D": "\u2666", "S": "\u2660"}
# Hand statuses in the saved match.
BIDDING, IN_PROGRESS, COMPLETED = 0, 2, 3


def xdo(*args):
    subprocess.run(["xdotool", *map(str, args)], check=False, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=20)


def card_of_sprite(sprite):
    """"Cards/h10" -> "H10"; None for anything that is not a card face."""
    if not sprite or not sprite.startswith("Cards/") or sprite.endswith("icon") or sprite.endswith("card_back"):
        return None
    return sprite.split("/")[-1].upper()


def card_id(card):
    return card["suit"] + card["number"]


def write_preferences(path, values, counter=1):
    """Writes a preferences file the game accepts: header line with counter, length and checksum, then the JSON."""
    payload = json.dumps(values, ensure_ascii=False, separators=(",", ":")).encode("utf-8")
    fields = f"TARNEEB-PREFS 1 {counter} {len(payload)} ".encode("ascii")
    digest = hashlib.sha256(fields + payload).hexdigest()
    with open(path, "wb") as f:
        f.write(fields + digest.encode("ascii") + b"\n" + payload)


def read_preferences(path):
    """The payload of a preferences file as a dict, {} when it cannot be read."""
    try:
        with open(path, "rb") as f:
            _, _, payload = f.read().partition(b"\n")
        return json.loads(payload.decode("utf-8"))
    except (OSError, ValueError):
        return {}


class Game:
    """One run of the game on a data folder: its process, window, dump and trace."""

    def __init__(self, dll, data, dump, trace, seed, extra=()):
        self.dll, self.data, self.dump, self.trace_path, self.seed = dll, data, dump, trace, seed
        self.extra = list(extra)
        self.proc = None
        self.wx = self.wy = 0
        self.started = 0.0
        self.err_path = dump + ".stderr"

    # ---- process ------------------------------------------------------------------------------

    def start(self, wait_for="bottomBar/settingsiconbtn", seconds=40, extra=()):
        """Starts the game with a new dump and trace (and `extra` arguments); answers whether the window came up showing `wait_for`."""
        args = [*self.extra, *extra]
        for p in (self.dump, self.trace_path):
            if os.path.exists(p):
                os.remove(p)
        with open(self.err_path, "w") as err:
            self.proc = subprocess.Popen(["dotnet", self.dll, "--seed", str(self.seed), "--data-dir", self.data,
                                          "--layout-dump", self.dump, "--trace", self.trace_path,
                                          *(args if "--window" in args else ["--window", "1280x720", *args])],
                                         stdout=subprocess.DEVNULL, stderr=err)
        if not self.wait(lambda: self.shown(wait_for) is not None or not self.alive(), seconds) or not self.alive():
            return False
        out = subprocess.run(["xdotool", "search", "--sync", "--name", "^Tarneeb$"], capture_output=True, text=True, timeout=20).stdout.split()
        if not out:
            return False
        geo = subprocess.run(["xdotool", "getwindowgeometry", "--shell", out[0]], capture_output=True, text=True, timeout=10).stdout
        g = dict(line.split("=", 1) for line in geo.split() if "=" in line)
        self.wx, self.wy = int(g["X"]), int(g["Y"])
        self.started = time.monotonic()
        return True

    def alive(self):
        return self.proc is not None and self.proc.poll() is None

    def kill(self):
        """SIGKILL, as a crash or a power cut would end it."""
        if self.alive():
            self.proc.send_signal(signal.SIGKILL)
        if self.proc is not None:
            self.proc.wait(timeout=10)

    def stderr_tail(self):
        try:
            with open(self.err_path, encoding="utf-8", errors="replace") as f:
                lines = [l for l in f.read().splitlines() if l.strip() and not l.startswith("ALSA")]
        except OSError:
            lines = []
        return lines[-1][:200] if lines else ""

    # ---- what the game shows and wrote ----------------------------------------------------------

    def views(self):
        try:
            with open(self.dump, encoding="utf-8") as f:
                d = json.load(f)
            return {v["path"]: v for v in d["views"]}, d["window"]
        except (OSError, ValueError, KeyError):
            return {}, {"w": 0, "h": 0}

    def shown(self, path, vs=None):
        """The view when it is drawn inside the window with a real size, else None."""
        if vs is None:
            vs, window = self.views()
        else:
            vs, window = vs
        v = vs.get(path)
        if v and v["w"] > 4 and v["h"] > 4 and v["x"] >= -1 and v["y"] >= -1 \
                and v["x"] + v["w"] <= window["w"] + 1 and v["y"] + v["h"] <= window["h"] + 1:
            return v
        return None

    def text(self, path):
        return (self.views()[0].get(path) or {}).get("text") or ""

    def drawn(self, path):
        """The label's text with its inline icons as suit symbols."""
        return (self.views()[0].get(path) or {}).get("drawn") or ""

    def settled(self, path, seconds=8):
        """Waits until the view is shown and has stopped moving (its opening animation is over)."""
        def still():
            a = self.shown(path)
            time.sleep(0.3)
            b = self.shown(path)
            return a is not None and b is not None and (a["x"], a["y"], a["w"], a["h"]) == (b["x"], b["y"], b["w"], b["h"])
        return self.wait(still, seconds)

    def hand(self, vs=None):
        """The user's cards lying in the hand (the lower part of the window): card id -> face view."""
        vs = vs or self.views()
        cards = {}
        for i in range(1, 14):
            face = self.shown(f"activePlayerCards/testCard{i}/cardfront", vs)
            if face and face["w"] > 40 and face["y"] + face["h"] / 2 > 0.55 * vs[1]["h"] and card_of_sprite(face["sprite"]):
                cards[card_of_sprite(face["sprite"])] = face
        return cards

    def trace(self):
        try:
            with open(self.trace_path, encoding="utf-8") as f:
                return [json.loads(line) for line in f if line.strip()]
        except (OSError, ValueError):
            return []

    def last(self):
        t = self.trace()
        return t[-1] if t else {}

    def prefs(self):
        return read_preferences(os.path.join(self.data, "preferences.dat"))

    def save_counter(self):
        """The save counter in the preferences file's header; -1 when there is none."""
        try:
            with open(os.path.join(self.data, "preferences.dat"), "rb") as f:
                return int(f.readline().split()[2])
        except (OSError, ValueError, IndexError):
            return -1

    def saved(self):
        """The saved match as the preferences file on disk holds it; None when there is none."""
        text = self.prefs().get("OfflineBrayGameSaved", "")
        try:
            return json.loads(text) if text else None
        except ValueError:
            return None

    def log(self):
        try:
            with open(os.path.join(self.data, "tarneeb.log"), encoding="utf-8", errors="replace") as f:
                return f.read()
        except OSError:
            return ""

    @staticmethod
    def wait(cond, seconds=8, step=0.1):
        end = time.monotonic() + seconds
        while time.monotonic() < end:
            if cond():
                return True
            time.sleep(step)
        return cond()

    # ---- input --------------------------------------------------------------------------------

    def point(self, v):
        return int(self.wx + v["x"] + v["w"] / 2), int(self.wy + v["y"] + v["h"] / 2)

    def click(self, path_or_view):
        v = self.shown(path_or_view) if isinstance(path_or_view, str) else path_or_view
        if not v:
            return False
        x, y = self.point(v)
        xdo("mousemove", x, y, "mousedown", 1, "sleep", 0.12, "mouseup", 1)
        time.sleep(0.1)
        return True

    def click_at(self, x, y):
        xdo("mousemove", int(self.wx + x), int(self.wy + y), "mousedown", 1, "sleep", 0.12, "mouseup", 1)
        time.sleep(0.1)

    def drag_up(self, v, distance=160, steps=8, hold=None):
        """Presses on the view, moves the pointer up in steps and releases; `hold` runs before the release."""
        x, y = self.point(v)
        xdo("mousemove", x, y, "mousedown", 1, "sleep", 0.1)
        for i in range(1, steps + 1):
            xdo("mousemove", x, y - i * distance // steps, "sleep", 0.03)
        if hold:
            hold()
        xdo("sleep", 0.1, "mouseup", 1)
        time.sleep(0.1)

    def key(self, name):
        xdo("keydown", name, "sleep", 0.1, "keyup", name)
        time.sleep(0.1)

    def shot(self, path):
        w, h = self.views()[1].values() if self.views()[1]["w"] else (1280, 720)
        subprocess.run(["import", "-window", "root", "-crop", f"{w}x{h}+{self.wx}+{self.wy}", path],
                       check=False, stderr=subprocess.DEVNULL, timeout=20)


# ---- the saved match ----------------------------------------------------------------------------

def south_played(match):
    hand = match["latestCallbreakGame"]
    return [card_id(m["card"]) for r in hand["rounds"] for m in r["moves"] if m["playerPosition"] == 3]


def south_remaining(match):
    hand = match["latestCallbreakGame"]
    played = set(south_played(match))
    return sorted(card_id(c) for c in hand["playerCardMap"]["SOUTH"] if card_id(c) not in played)


def moves(match):
    return sum(len(r["moves"]) for r in match["latestCallbreakGame"]["rounds"])


def users_turn(match):
    """The current trick when the saved match waits for the user's card, else None."""
    hand = match and match["latestCallbreakGame"]
    if not hand or hand["gameStatus"] != IN_PROGRESS or not hand["rounds"]:
        return None
    trick = hand["rounds"][-1]
    return trick if trick["roundState"] == 0 and trick["nextMovePlayer"] == 3 else None


def legal_cards(match):
    """The user's cards the follow-suit rule allows now."""
    trick = users_turn(match)
    held = south_remaining(match)
    if trick is None or not trick["playedCards"]:
        return held
    lead = trick["playedCards"][0]["suit"]
    suited = [c for c in held if c.startswith(lead)]
    return suited or held
