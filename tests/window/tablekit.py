"""Helpers for window tests of the table: start the game, read its layout dump, trace, saved match and
log, and drive it with xdotool as a person would (press, short pause, release: raylib samples input
once per frame). DISPLAY must point at a running X server."""
import hashlib
import json
import os
import shutil
import signal
import subprocess
import sys
import tempfile
import time

SEATS = {0: "EAST", 1: "WEST", 2: "NORTH", 3: "SOUTH"}
SUIT_SYMBOL = {"H": "\u2665", "C": "\u2663", "D": "\u2666", "S": "\u2660"}
# Hand statuses in the saved match.
BIDDING, IN_PROGRESS, COMPLETED = 0, 2, 3


RANKS = ["2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"]


class Checks:
    """A script's PASS and FAIL lines; `failed` holds the names of the checks that failed (a list the
    script may pass in to count its own faults with them). `tag` follows every name."""

    def __init__(self, tag="", failed=None):
        self.tag = tag
        self.failed = [] if failed is None else failed

    def say(self, ok, name, why=""):
        if ok:
            print("PASS " + name + self.tag, flush=True)
        else:
            self.failed.append(name)
            print(f"FAIL {name}{self.tag}: {why}", flush=True)
        return ok


class Games:
    """A script's games, each on a folder of its own under one temporary folder. `run(main)` runs the
    script: a timeout's SIGTERM ends it through the cleanup, which kills every game and removes the folder."""

    def __init__(self, dll, prefix):
        self.dll = dll
        self.tmp = tempfile.mkdtemp(prefix=prefix)
        self.games = []

    def new(self, name, seed):
        d = os.path.join(self.tmp, name)
        os.makedirs(d, exist_ok=True)
        self.games.append(Game(self.dll, os.path.join(d, "data"), os.path.join(d, "dump.json"), os.path.join(d, "trace.jsonl"), seed))
        return self.games[-1]

    def run(self, main):
        signal.signal(signal.SIGTERM, lambda *_: sys.exit(1))
        try:
            main()
        finally:
            for game in self.games:
                game.kill()
            shutil.rmtree(self.tmp, ignore_errors=True)


def fresh_server(*options):
    """An Xvfb (1600x900, with `options`) on a display of its own choosing: (process, display) once it
    takes connections, (None, None) when it does not start."""
    r, w = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(w), "-screen", "0", "1600x900x24", "-nolisten", "tcp", *options],
                            pass_fds=(w,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(w)
    number = b""
    with os.fdopen(r, "rb") as f:
        while not number.endswith(b"\n"):
            chunk = f.read(1)
            if not chunk:
                break
            number += chunk
    if not number.strip():
        xvfb.kill()
        return None, None
    return xvfb, ":" + number.decode().strip()


def poll(cond, seconds=8, step=0.1, deadline=None):
    """Asks cond every `step` seconds until it holds, for `seconds` at the most (and never past `deadline`,
    a monotonic time); answers cond's last answer."""
    end = time.monotonic() + seconds
    if deadline is not None:
        end = min(end, deadline)
    while time.monotonic() < end:
        if cond():
            return True
        time.sleep(step)
    return cond()


def first_dump(proc, dump, seconds, step=0.1):
    """Waits until the game's first layout dump is written or the process ends; answers whether the dump is there."""
    poll(lambda: os.path.exists(dump) or proc.poll() is not None, seconds, step)
    return os.path.exists(dump)


def find_window(display=None, seconds=20):
    """The id of the game's window once it is on the display, None when there is none."""
    env = dict(os.environ, DISPLAY=display) if display else None
    ids = subprocess.run(["xdotool", "search", "--sync", "--name", "^Tarneeb$"], capture_output=True, text=True,
                         timeout=seconds, env=env).stdout.split()
    return ids[0] if ids else None


def window_origin():
    """The game window's top left corner on the screen, None when there is no window."""
    wid = find_window()
    if wid is None:
        return None
    geo = subprocess.run(["xdotool", "getwindowgeometry", "--shell", wid], capture_output=True, text=True, timeout=10).stdout
    g = dict(line.split("=", 1) for line in geo.split() if "=" in line)
    return int(g["X"]), int(g["Y"])


def xdo(*args):
    subprocess.run(["xdotool", *map(str, args)], check=False, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=20)


def tap(x, y):
    """Press, a short pause (raylib samples input once per frame), release."""
    xdo("mousemove", int(x), int(y), "mousedown", 1, "sleep", 0.12, "mouseup", 1)


def read_views(dump):
    """A layout dump: (view path -> view, the window's size); nothing and a zero size when it cannot be read."""
    try:
        with open(dump, encoding="utf-8") as f:
            d = json.load(f)
        return {v["path"]: v for v in d["views"]}, d["window"]
    except (OSError, ValueError, KeyError):
        return {}, {"w": 0, "h": 0}


def read_trace(path):
    """The trace's notifications, [] when it cannot be read."""
    try:
        with open(path, encoding="utf-8") as f:
            return [json.loads(line) for line in f if line.strip()]
    except (OSError, ValueError):
        return []


def read_saved(data):
    """The saved match as the preferences file in the data folder holds it; None when there is none."""
    text = read_preferences(os.path.join(data, "preferences.dat")).get("OfflineBrayGameSaved", "")
    try:
        return json.loads(text) if text else None
    except ValueError:
        return None


def stderr_tail(path):
    """The last line the game wrote on standard error (the sound library's ALSA lines left out), "" for none."""
    try:
        with open(path, encoding="utf-8", errors="replace") as f:
            lines = [l for l in f.read().splitlines() if l.strip() and not l.startswith("ALSA")]
    except OSError:
        lines = []
    return lines[-1][:200] if lines else ""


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
    """One run of the game on a data folder: its process, window, dump and trace. `pause` is the time
    let pass after a click; no wait goes past `deadline` (a monotonic time) where one is set."""

    pause = 0.1
    deadline = None

    def __init__(self, dll, data, dump, trace, seed, extra=()):
        self.dll, self.data, self.dump, self.trace_path, self.seed = dll, data, dump, trace, seed
        self.extra = list(extra)
        self.proc = None
        self.wx = self.wy = 0
        self.started = 0.0
        self.err_path = dump + ".stderr"

    # ---- process ------------------------------------------------------------------------------

    def start(self, wait_for="bottomBar/settingsiconbtn", seconds=40, extra=(), settled=False, stdout=subprocess.DEVNULL):
        """Starts the game with a new dump and trace (and `extra` arguments); answers whether the window came up
        showing `wait_for` (and, `settled`, with it at rest). `stdout` as subprocess takes it, as text."""
        args = [*self.extra, *extra]
        for p in (self.dump, self.trace_path):
            if os.path.exists(p):
                os.remove(p)
        with open(self.err_path, "w") as err:
            # A .dll runs on the .NET runtime; anything else is the native build's own program.
            program = ["dotnet", self.dll] if self.dll.endswith(".dll") else [self.dll]
            self.proc = subprocess.Popen([*program, "--seed", str(self.seed), "--data-dir", self.data,
                                          "--layout-dump", self.dump, "--trace", self.trace_path,
                                          *(args if "--window" in args else ["--window", "1280x720", *args])],
                                         stdout=stdout, stderr=err, text=True)
        up = (lambda: self.still(wait_for)) if settled else (lambda: self.shown(wait_for) is not None)
        if not self.wait(lambda: up() or not self.alive(), seconds) or not self.alive():
            return False
        origin = window_origin()
        if origin is None:
            return False
        self.wx, self.wy = origin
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
        return stderr_tail(self.err_path)

    # ---- what the game shows and wrote ----------------------------------------------------------

    def views(self):
        return read_views(self.dump)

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

    def still(self, path):
        """Whether the view is shown and has not moved in 0.3 s."""
        a = self.shown(path)
        time.sleep(0.3)
        b = self.shown(path)
        return a is not None and b is not None and (a["x"], a["y"], a["w"], a["h"]) == (b["x"], b["y"], b["w"], b["h"])

    def settled(self, path, seconds=8):
        """Waits until the view is shown and has stopped moving (its opening animation is over)."""
        return self.wait(lambda: self.still(path), seconds)

    def open_panel(self, button, view, seconds=3):
        """Taps the button and waits until the view is shown; answers whether it is."""
        self.click(button)
        return self.wait(lambda: self.shown(view) is not None, seconds)

    def close_panel(self, button, view, seconds=3):
        """Taps the button and waits until the view is gone; answers whether it is."""
        self.click(button)
        return self.wait(lambda: self.shown(view) is None, seconds)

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
        return read_trace(self.trace_path)

    def statuses(self):
        return [line.get("status") for line in self.trace()]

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
        return read_saved(self.data)

    def log(self):
        try:
            with open(os.path.join(self.data, "tarneeb.log"), encoding="utf-8", errors="replace") as f:
                return f.read()
        except OSError:
            return ""

    def wait(self, cond, seconds=8, step=0.1):
        return poll(cond, seconds, step, self.deadline)

    # ---- input --------------------------------------------------------------------------------

    def point(self, v):
        return int(self.wx + v["x"] + v["w"] / 2), int(self.wy + v["y"] + v["h"] / 2)

    def click(self, path_or_view):
        v = self.shown(path_or_view) if isinstance(path_or_view, str) else path_or_view
        if not v:
            return False
        tap(*self.point(v))
        time.sleep(self.pause)
        return True

    def click_at(self, x, y):
        tap(self.wx + x, self.wy + y)
        time.sleep(self.pause)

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


def lowest(cards):
    """The lowest card of the first suit (by its letter): a plain, repeatable choice."""
    return sorted(cards, key=lambda c: (c[0], RANKS.index(c[1:])))[0]
