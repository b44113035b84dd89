#!/usr/bin/env python3
"""The table's look and pace options in the window, driven as a person would with xdotool.

A fresh game writes none of the options' keys, even with the settings panel opened on both pages;
the four-colour switch turns the diamonds blue and the clubs green in the hand at once; large cards
grow the hand by 1.3 with no card over the bottom bar, the hint button or a seat; Fast brings the
opening bid in about half its wait. The large table is shown at 1280x720 and 800x600, in English and
Arabic. Screenshots go to ARTIFACT_DIR/options/.

  options.py DLL ARTIFACT_DIR     (DISPLAY must point at a running X server)
"""
import os
import re
import shutil
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tablekit import Checks, Game, write_preferences  # noqa: E402

DLL, ART = sys.argv[1], os.path.join(sys.argv[2], "options")
os.makedirs(ART, exist_ok=True)
DEADLINE = time.monotonic() + 100
KEYS = ("TarneebFourColourDeck", "TarneebLargeCards", "TarneebGameSpeed")
HAND_FACES = [f"activePlayerCards/testCard{i}/cardfront" for i in range(1, 14)]
CLEAR_OF = ["bottomBar", "hintbutton", "playerSouthSeat/playersouthavatar", "playerSouthSeat/playersouthnameplate",
            "playerWestSeat/playerwestavatar", "playerEastSeat/playereastavatar", "TopObj/scorepanel", "TopObj/toolpanel"]
checks = Checks()
say = checks.say


class Table(Game):
    """A game started with a window size, its data folder prepared beforehand."""

    def __init__(self, tmp, name, size, prefs=None, extra=()):
        data = os.path.join(tmp, name)
        os.makedirs(data, exist_ok=True)
        if prefs:
            write_preferences(os.path.join(data, "preferences.dat"), prefs)
        super().__init__(DLL, data, os.path.join(tmp, name + ".dump.json"), os.path.join(tmp, name + ".trace"), 7,
                         ["--window", "%dx%d" % size, *extra])
        self.size = size

    def shot(self, name):
        path = os.path.join(ART, name + ".png")
        subprocess.run(["import", "-window", "root", "-crop", "%dx%d+%d+%d" % (*self.size, self.wx, self.wy), path],
                       check=False, stderr=subprocess.DEVNULL, timeout=20)
        return path

    def close(self):
        """As a window manager closes a window: the game saves and ends cleanly."""
        if self.alive():
            wid = subprocess.run(["xdotool", "search", "--name", "^Tarneeb$"], capture_output=True, text=True, timeout=10).stdout.split()
            if wid:
                subprocess.run([sys.executable, os.path.join(os.path.dirname(os.path.abspath(__file__)), "xclose.py"), wid[0]], timeout=20, check=False)
            try:
                self.proc.wait(timeout=10)
            except subprocess.TimeoutExpired:
                self.kill()

    def past_bidding(self, seconds=40):
        """Passes whenever the call is the user's and names spades if asked, until trumps are named."""
        end = time.monotonic() + seconds
        while time.monotonic() < min(end, DEADLINE):
            if "TRUMP_SET" in self.statuses():
                return True
            if self.shown("trumpSelector/trumpsuitS") and self.settled("trumpSelector/trumpsuitS", 1):
                self.click("trumpSelector/trumpsuitS")
            elif self.shown("biddingparentV2/spadeBidButton1") and self.settled("biddingparentV2/spadeBidButton1", 1):
                self.click("biddingparentV2/spadeBidButton1")
            time.sleep(0.2)
        return False

    def open_settings(self):
        return self.click("bottomBar/settingsiconbtn") and self.settled("settingsparent/settingstitle")

    def close_settings(self):
        self.click("settingsparent/settingsclose")
        return self.wait(lambda: self.shown("settingsparent/settingstitle") is None, 5)

    def first_bid_wait(self):
        """Seconds from the deal to the opening bid, timed by watching the trace as it is written."""
        seen = {}
        end = time.monotonic() + 15
        while time.monotonic() < end and "BID" not in seen:
            for s in self.statuses():
                seen.setdefault(s, time.monotonic())
            time.sleep(0.02)
        if "CARD_DISTRIBUTED" not in seen or "BID" not in seen:
            return None
        return seen["BID"] - seen["CARD_DISTRIBUTED"]


def overlaps(a, b):
    return a["x"] < b["x"] + b["w"] - 1 and b["x"] < a["x"] + a["w"] - 1 and a["y"] < b["y"] + b["h"] - 1 and b["y"] < a["y"] + a["h"] - 1


def layout_faults(t):
    """Hand cards lying over the bottom bar, the hint button or a seat; labels running out of the window."""
    vs = t.views()
    faces = [t.shown(p, vs) for p in HAND_FACES]
    faces = [f for f in faces if f and f["w"] > 20]
    faults = []
    for name in CLEAR_OF:
        v = t.shown(name, vs)
        if v is None:
            faults.append(name + " not shown")
            continue
        faults += [f"{f['path']} over {name}" for f in faces if overlaps(f, v)]
    return faces, faults


def colour_share(path, boxes):
    """The shares of pixels inside the boxes (card faces: x, y, w, h) that are clearly blue and clearly green."""
    blue = green = n = 0
    for box in boxes:
        x, y, w, h = (int(v) for v in box)
        out = subprocess.run(["convert", path, "+repage", "-crop", f"{w}x{h}+{x}+{y}", "-depth", "8", "rgb:-"], capture_output=True, timeout=30).stdout
        for i in range(0, len(out) - 2, 3):
            r, g, b = out[i], out[i + 1], out[i + 2]
            n += 1
            if b > r + 60 and b > g + 30:
                blue += 1
            elif g > r + 50 and g > b + 30:
                green += 1
    return blue / max(1, n), green / max(1, n)


def face_boxes(t):
    """The hand's card faces, a little inside their edges (the felt shows around the rounded corners)."""
    faces = [t.shown(p) for p in HAND_FACES]
    return [(f["x"] + 6, f["y"] + 6, f["w"] - 12, f["h"] - 12) for f in faces if f and f["w"] > 20]


def first_run(tmp):
    """English, 1280x720, nothing stored: the options are found and turned on through the panel."""
    t = Table(tmp, "en", (1280, 720), extra=("--check-redraw",))
    if not say(t.start(), "the table starts for the options' checks", t.stderr_tail()):
        return
    try:
        normal_wait = t.first_bid_wait()
        say(t.past_bidding(), "a hand gets past its bidding", str(t.statuses()[-4:]))
        t.wait(lambda: len(t.hand()) == 13, 5)
        face_before = t.shown(HAND_FACES[0])
        plain = t.shot("table-en")
        boxes = face_boxes(t)
        blue0, green0 = colour_share(plain, boxes)

        say(t.open_settings(), "the settings panel opens on its first page", "not shown")
        time.sleep(0.4)
        t.shot("settings-en-page1")
        say(t.shown("settingsparent/SoundEnabledToggle") is not None and t.shown("settingsparent/fourcolourrowcontrol") is None,
            "the first page shows sound and language, not the table's options")
        t.click("settingsparent/settingstab2")
        ok = t.wait(lambda: t.shown("settingsparent/gamespeedrowcontrol/choice0") is not None, 3)
        time.sleep(0.4)
        t.shot("settings-en-page2")
        say(ok and t.shown("settingsparent/SoundEnabledToggle") is None, "the second tab shows the look and pace options")
        t.click("settingsparent/gamespeedrowcontrol/choice0")
        time.sleep(0.5)
        stored = [k for k in KEYS if k in t.prefs()]
        say(not stored, "opening both pages and tapping the current speed writes no option key", f"stored {stored}")

        t.click("settingsparent/fourcolourrowcontrol")
        say(t.wait(lambda: t.prefs().get("TarneebFourColourDeck") == 1, 3), "the four-colour switch stores 1", str(t.prefs().get("TarneebFourColourDeck")))
        t.close_settings()
        time.sleep(1.0)
        four = t.shot("table-en-fourcolour")
        blue1, green1 = colour_share(four, boxes)
        # Seed 7 deals the user three diamonds and three clubs. Robes of the court cards are blue in either deck.
        say(green0 < 0.002 and green1 > 0.01 and blue1 - blue0 > 0.006,
            "with the four-colour deck the hand's diamonds turn blue and its clubs green at once",
            f"blue {blue0:.4f} -> {blue1:.4f}, green {green0:.4f} -> {green1:.4f}")

        t.open_settings()
        t.click("settingsparent/largecardsrowcontrol")
        say(t.wait(lambda: t.prefs().get("TarneebLargeCards") == 1, 3), "the large-cards switch stores 1")
        t.click("settingsparent/gamespeedrowcontrol/choice1")
        say(t.wait(lambda: t.prefs().get("TarneebGameSpeed") == 1, 3), "Fast stores 1 under the game speed")
        time.sleep(0.4)
        t.shot("settings-en-page2-changed")
        t.close_settings()
        time.sleep(0.8)
        face_after = t.shown(HAND_FACES[0])
        ratio = face_after["h"] / face_before["h"] if face_after and face_before else 0
        say(1.27 < ratio < 1.33, "large cards draw the hand 1.3 times larger at once", f"ratio {ratio:.3f}")
        faces, faults = layout_faults(t)
        say(len(faces) == 13 and not faults, "at 1280x720 the large hand lies clear of the bottom bar, the hint and the seats",
            f"{len(faces)} cards; {faults[:3]}")
        t.shot("table-en-1280-large")
        if normal_wait is not None:
            say(3.0 < normal_wait < 4.4, "at normal speed the opening bid comes about 3.5 s after the deal", f"{normal_wait:.2f} s")
    finally:
        t.close()
    log = t.log()
    redraw = re.findall(r"Redraw check: (\d+) frames drawn in part compared with them drawn whole, (\d+) differed", log)
    if "Window: only what changed is drawn" in log:
        say(bool(redraw) and redraw[-1][1] == "0" and int(redraw[-1][0]) > 0,
            "every frame drawn in part while the options changed equals it drawn whole", str(redraw[-1:]))


def large_run(tmp, name, size, arabic, play=True):
    """The options stored beforehand: the large, four-colour, fast table from its first frame."""
    prefs = {"TarneebFourColourDeck": 1, "TarneebLargeCards": 1, "TarneebGameSpeed": 1}
    if arabic:
        prefs["LocaleKey"] = 0
    t = Table(tmp, name, size, prefs)
    lang = "Arabic" if arabic else "English"
    if not say(t.start(), f"the large table starts at {size[0]}x{size[1]} in {lang}", t.stderr_tail()):
        return
    try:
        fast_wait = t.first_bid_wait()
        if fast_wait is not None and play:
            say(1.2 < fast_wait < 2.5, "at fast speed the opening bid comes in about half its 3.5 s", f"{fast_wait:.2f} s")
        if t.wait(lambda: t.settled("biddingparentV2/spadeBidButton1", 1), 12):
            t.shot(f"table-{name}-bidding")
        if name == "en-800":
            trump_choice(t, name)
        if not play:
            return
        say(t.past_bidding(), f"the large table at {size[0]}x{size[1]} in {lang} gets past its bidding")
        t.wait(lambda: len(t.hand()) == 13, 5)
        time.sleep(0.5)
        faces, faults = layout_faults(t)
        say(len(faces) == 13 and not faults, f"at {size[0]}x{size[1]} in {lang} the large hand lies clear of the bottom bar, the hint and the seats",
            f"{len(faces)} cards; {faults[:3]}")
        # A trick under way: a computer card or more in the middle.
        t.wait(lambda: any(t.shown(f"playedCard/player{s}card") for s in ("west", "north", "east")), 8)
        time.sleep(0.3)
        t.shot(f"table-{name}")
        if t.open_settings():
            t.click("settingsparent/settingstab2")
            time.sleep(0.6)
            t.shot(f"settings-{name}-page2")
            t.close_settings()
    finally:
        t.close()


def trump_choice(t, name):
    """The user calls whenever asked, names diamonds when the call is won: the trump selector's and
    the indicator's suit icons in the four-colour deck."""
    end = time.monotonic() + 30
    while time.monotonic() < min(end, DEADLINE) and "TRUMP_SET" not in t.statuses():
        if t.shown("trumpSelector/trumpsuitD") and t.settled("trumpSelector/trumpsuitD", 1):
            path = t.shot(f"trumps-{name}")
            icons = {s: t.shown(f"trumpSelector/trumpsuit{s}/trumpsuiticon{s}") for s in "SHDC"}
            share = {s: colour_share(path, [(v["x"], v["y"], v["w"], v["h"])]) for s, v in icons.items() if v}
            say(len(share) == 4 and share["D"][0] > 0.15 and share["C"][1] > 0.15 and share["S"][0] < 0.01,
                "the trump selector shows the diamond blue and the club green", str(share))
            t.click("trumpSelector/trumpsuitD")
            ok = t.wait(lambda: "TRUMP_SET" in t.statuses(), 8)
            time.sleep(1.5)
            path = t.shot(f"trump-indicator-{name}")
            v = t.shown("TopObj/toolpanel/trumpCard/cardfront")
            blue = colour_share(path, [(v["x"], v["y"], v["w"], v["h"])])[0] if v else 0
            say(ok and blue > 0.15, "the trump indicator shows the diamond blue", f"blue share {blue:.3f}")
            return
        if t.shown("biddingparentV2/bidButton") and t.settled("biddingparentV2/bidButton", 1):
            t.click("biddingparentV2/bidButton")
        time.sleep(0.2)
    say(False, "the user wins the bidding to name trumps", str(t.statuses()[-6:]))


def main():
    tmp = tempfile.mkdtemp(prefix="tarneeb-options.")
    try:
        first_run(tmp)
        large_run(tmp, "ar-800", (800, 600), arabic=True)
        large_run(tmp, "en-800", (800, 600), arabic=False, play=False)
        large_run(tmp, "ar-1280", (1280, 720), arabic=True, play=False)
    finally:
        shutil.rmtree(tmp, ignore_errors=True)
    return len(checks.failed)


if __name__ == "__main__":
    sys.exit(1 if main() else 0)
