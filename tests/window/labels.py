#!/usr/bin/env python3
"""Labels that fit: the table and its panels at a dozen window sizes, in English and Arabic, with
normal and large text. Every label at rest and on screen has its lines inside its own box, and no
two labels' lines overlap (those of an open panel among themselves, the table's with the panels
closed). One game a language and text size, resized from size to size; where a size fails, a
screenshot goes to the artifact folder (labels/).

  labels.py DLL ARTIFACT_DIR [WxH ...]     (starts X servers of its own)
"""
import os
import sys
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import subprocess  # noqa: E402
from tablekit import Checks, Games, fresh_server, users_turn, write_preferences, xdo  # noqa: E402

DLL, ART = sys.argv[1], sys.argv[2]
ONE = sys.argv[sys.argv.index("--one") + 1] if "--one" in sys.argv else None
SIZE_ARGS = sys.argv[3:sys.argv.index("--one")] if ONE else sys.argv[3:]
# The smallest window first, then up to the whole 1600x900 screen; portrait and 4:3 among them.
SIZES = SIZE_ARGS or ["800x450", "800x600", "800x900", "853x480", "960x540", "1024x768", "1067x600",
                      "1200x900", "1280x720", "1366x768", "1440x810", "1600x900"]
out = os.path.join(ART, "labels")
os.makedirs(out, exist_ok=True)
checks = Checks()
say = checks.say
games = Games(DLL, "tarneeb-labels.")
SLACK = 1.5
# Panels opened at each size: (how to open, the panel's view, how to close).
PANELS = [
    ("settings", "settingsparent"),
    ("help", "howtoplay"),
    ("profile", "avatarParent"),
    ("quit", "quitgame"),
]


def inside(a, b, slack=SLACK):
    return a["x"] >= b["x"] - slack and a["y"] >= b["y"] - slack and \
        a["x"] + a["w"] <= b["x"] + b["w"] + slack and a["y"] + a["h"] <= b["y"] + b["h"] + slack


def overlap(a, b):
    return min(a["x"] + a["w"], b["x"] + b["w"]) - max(a["x"], b["x"]) > SLACK and \
        min(a["y"] + a["h"], b["y"] + b["h"]) - max(a["y"], b["y"]) > SLACK


def resting_labels(g, prefix):
    """The labels under the prefix that show inside the window and did not move in 0.3 s."""
    a, window = g.views()
    time.sleep(0.3)
    b, _ = g.views()
    win = {"x": 0, "y": 0, "w": window["w"], "h": window["h"]}
    found = []
    for path, v in b.items():
        tb = v.get("textbox")
        if not tb or not path.startswith(prefix) or path not in a or a[path].get("textbox") != tb:
            continue
        if (a[path]["x"], a[path]["y"], a[path]["w"], a[path]["h"]) != (v["x"], v["y"], v["w"], v["h"]):
            continue
        if v["w"] < 4 or v["h"] < 4 or not inside(v, win, 1):
            continue
        found.append(v)
    return found


def faults(labels):
    bad = []
    for v in labels:
        if not inside(v["textbox"], v):
            t, r = v["textbox"], v
            bad.append(f"'{v['drawn'][:24]}' ({v['path']}) {t['w']:.0f}x{t['h']:.0f} outside its box {r['w']:.0f}x{r['h']:.0f}")
    for i, a in enumerate(labels):
        for b in labels[i + 1:]:
            if overlap(a["textbox"], b["textbox"]):
                bad.append(f"'{a['drawn'][:20]}' ({a['path']}) overlaps '{b['drawn'][:20]}' ({b['path']})")
    return bad


def look(g, name, what, prefix):
    labels = resting_labels(g, prefix)
    bad = faults(labels)
    if bad:
        g.shot(os.path.join(out, f"{name}-{what}.png"))
    say(labels and not bad, f"{name} {what}: every label fits its box, none overlaps another ({len(labels)} labels)",
        "; ".join(bad[:5]) or "no labels")


def open_panel(g, which):
    if which == "settings":
        g.click("bottomBar/settingsiconbtn")
    elif which == "help":
        xdo("key", "F1")
    elif which == "profile":
        g.click("playerSouthSeat/playersouthavatar")
    elif which == "quit":
        xdo("key", "Escape")


def close_panel(g, which):
    if which in ("settings", "profile", "help"):
        xdo("key", "Escape") if which != "help" else xdo("key", "F1")
        if which != "help":
            time.sleep(0.3)
            # Escape asks to quit; Stay has the focus.
            xdo("key", "Return")
    elif which == "quit":
        xdo("key", "Return")


def panel_checks(g, name):
    for which, panel in PANELS:
        open_panel(g, which)
        first = {"settings": "settingsparent/settingstitle", "help": "howtoplay/header", "profile": "avatarParent/profiletitle",
                 "quit": "quitgame/quitbody/quittitle"}[which]
        if not g.wait(lambda: g.settled(first, 1), 5):
            g.shot(os.path.join(out, f"{name}-no-{which}.png"))
            say(False, f"{name}: the {which} panel opens", f"trace ends {g.statuses()[-2:]}")
            close_panel(g, which)
            continue
        if which == "settings":
            for tab in range(1, 5):
                g.click(f"settingsparent/settingstab{tab}")
                time.sleep(0.35)
                look(g, name, f"settings page {tab}", panel + "/")
            g.click("settingsparent/settingsclose")
        else:
            look(g, name, which, panel + "/")
            if which == "profile":
                g.click("avatarParent/avatarclose")
            else:
                close_panel(g, which)
        g.wait(lambda: g.shown(first) is None, 4)
        time.sleep(0.3)


def one_game(lang, large, sizes=SIZES, suffix=""):
    tag = f"{lang}-{'large' if large else 'normal'}{suffix}"
    g = games.new(tag, 4)
    prefs = {}
    if lang == "ar":
        prefs["LocaleKey"] = 0
    if large:
        prefs["TarneebLargeCards"] = 1
    os.makedirs(g.data, exist_ok=True)
    if prefs:
        write_preferences(os.path.join(g.data, "preferences.dat"), prefs)
    g.extra = ["--window", "1280x720", "--pilot", "--clock-scale", "20"]
    if not say(g.start(), f"{tag}: the table starts", g.stderr_tail()):
        return
    # Past the bidding (the settings open only then), the pilot held: the table waits for the user's card.
    ok = g.wait(lambda: "TRUMP_SET" in g.statuses(), 40)
    xdo("key", "F9")
    ok = ok and g.wait(lambda: users_turn(g.saved()) is not None, 20)
    if not say(ok, f"{tag}: the table waits for the user's card", str(g.statuses()[-3:])):
        return
    wid = subprocess.run(["xdotool", "search", "--name", "^Tarneeb$"], capture_output=True, text=True).stdout.split()[0]
    # At the screen's corner, so that every size lies on the screen.
    xdo("windowmove", wid, 0, 0)
    g.wx = g.wy = 0
    for size in sizes:
        w, h = map(int, size.split("x"))
        xdo("windowsize", wid, w, h)
        if not g.wait(lambda: g.views()[1] == {"w": w, "h": h}, 5):
            say(False, f"{tag} {size}: the window takes the size", str(g.views()[1]))
            continue
        time.sleep(0.6)
        name = f"{tag} {size}"
        look(g, name, "table", "")
        panel_checks(g, name)
    g.kill()


COMBOS = {
    "en-normal": ("en", False, SIZES, {}),
    "en-large": ("en", True, SIZES, {}),
    "ar-normal": ("ar", False, SIZES, {}),
    "ar-large": ("ar", True, SIZES, {}),
    # A desktop scaled twice over: asked for 1280x720, the window opens at its smallest, 1600x900, which lays
    # out as 800x450 does at scale 1.
    "en-normal-scale2": ("en", False, ["1600x900"], {"GDK_SCALE": "2"}),
}


def main():
    if "--one" in sys.argv:
        lang, large, sizes, _ = COMBOS[ONE]
        one_game(lang, large, sizes, ONE[len(f"{lang}-{'large' if large else 'normal'}"):])
        return
    # Each language and text size on an X server of its own, at the same time.
    runs = []
    for tag, (_, _, _, env) in COMBOS.items():
        xvfb, display = fresh_server()
        if xvfb is None:
            say(False, f"{tag}: an X server starts")
            continue
        child = subprocess.Popen([sys.executable, __file__, DLL, ART, *SIZE_ARGS, "--one", tag], stdout=subprocess.PIPE, text=True,
                                 env=dict(os.environ, DISPLAY=display, **env))
        runs.append((tag, xvfb, child))
    for tag, xvfb, child in runs:
        try:
            text, _ = child.communicate(timeout=600)
        except subprocess.TimeoutExpired:
            child.kill()
            text = f"FAIL {tag}: still running after 600 s\n"
        xvfb.kill()
        for line in text.splitlines():
            if line.startswith("FAIL") or line.startswith("PASS"):
                print(line, flush=True)
                if line.startswith("FAIL"):
                    checks.failed.append(line)


games.run(main)
if not ONE:
    print(f"labels: {len(checks.failed)} failed", flush=True)
sys.exit(1 if checks.failed else 0)
