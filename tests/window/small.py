#!/usr/bin/env python3
"""Small and portrait windows: in an 800x600 window no label of the table or of its panels is drawn
smaller than 11 pixels, in English and in Arabic; in a portrait window the table is centred and
nothing lies across the edge of its picture. Screenshots go to the artifact folder (small/).

  small.py DLL ARTIFACT_DIR     (DISPLAY must point at a running X server)
"""
import os
import shutil
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tablekit import Checks, Game, write_preferences, xdo  # noqa: E402

DLL, ART = sys.argv[1], sys.argv[2]
MIN_PX = 11
tmp = tempfile.mkdtemp(prefix="tarneeb-small.")
out = os.path.join(ART, "small")
os.makedirs(out, exist_ok=True)
checks = Checks()
say = checks.say


def too_small(game):
    """Labels drawn inside the window below the smallest size (a closed panel's labels are drawn at 0)."""
    vs, window = game.views()
    return [f"{v['path']} {v['px']} px" for v in vs.values()
            if v.get("px") and v["px"] > 2 and v["px"] < MIN_PX - 0.05
            and v["x"] + v["w"] > 0 and v["y"] + v["h"] > 0 and v["x"] < window["w"] and v["y"] < window["h"]]


def start(name, size, arabic=False):
    data = os.path.join(tmp, name)
    os.makedirs(data)
    if arabic:
        write_preferences(os.path.join(data, "preferences.dat"), {"LocaleKey": 0})
    game = Game(DLL, data, os.path.join(tmp, name + ".json"), os.path.join(tmp, name + ".jsonl"), 11, ["--window", size])
    return game if game.start() else None


def check(game, name, what):
    game.wait(lambda: not too_small(game), 2)
    small = too_small(game)
    say(not small, f"{name}: no label of {what} is under {MIN_PX} px", "; ".join(small[:4]))
    game.shot(os.path.join(out, f"{name}-{what.replace(' ', '-')}.png"))


def panels(game, name):
    """The table at the bidding, then the quit dialog and how to play, by their keys."""
    game.wait(lambda: game.shown("biddingparentV2/spadeBidButton1") is not None, 20)
    check(game, name, "the table")
    xdo("key", "Escape")
    game.settled("quitgame/quitbody/quittitle", 5)
    check(game, name, "the quit dialog")
    xdo("key", "Return")
    game.wait(lambda: game.shown("quitgame/quitbody/quittitle") is None, 5)
    xdo("key", "F1")
    game.settled("howtoplay/header", 5)
    check(game, name, "how to play")
    xdo("key", "F1")
    game.wait(lambda: game.shown("howtoplay/header") is None, 5)
    game.click("playerSouthSeat/playersouthavatar")
    game.settled("avatarParent/profiletitle", 5)
    check(game, name, "the profile panel")


def main():
    for name, arabic in (("english-800x600", False), ("arabic-800x600", True)):
        game = start(name, "800x600", arabic)
        if not say(game is not None, f"{name}: the table starts"):
            continue
        try:
            panels(game, name)
        finally:
            game.kill()

    game = start("portrait", "800x900")
    if not say(game is not None, "portrait: the table starts"):
        return
    try:
        game.wait(lambda: game.shown("biddingparentV2/spadeBidButton1") is not None, 20)
        time.sleep(0.5)
        vs, window = game.views()
        felt = vs.get("tablefelt") or {"x": 0, "y": 0, "w": 0, "h": 0}
        fx, fy, fw, fh = felt["x"], felt["y"], felt["w"], felt["h"]
        say(abs(fy - (window["h"] - fh) / 2) <= 1 and abs(fx - (window["w"] - fw) / 2) <= 1 and fw > 0,
            "portrait: the table is centred in the window", f"felt at {fx},{fy} {fw}x{fh} in {window}")
        across = [v["path"] for v in vs.values()
                  if v["x"] < fx + fw - 1 and v["x"] + v["w"] > fx + 1 and v["y"] < fy + fh - 1 and v["y"] + v["h"] > fy + 1
                  and (v["x"] < fx - 1 or v["y"] < fy - 1 or v["x"] + v["w"] > fx + fw + 1 or v["y"] + v["h"] > fy + fh + 1)]
        say(not across, "portrait: at rest nothing lies across the edge of the table's picture", ", ".join(across[:4]))
        check(game, "portrait", "the table")
    finally:
        game.kill()


try:
    main()
finally:
    shutil.rmtree(tmp, ignore_errors=True)
print(f"small windows: {len(checks.failed)} failed", flush=True)
sys.exit(1 if checks.failed else 0)
