#!/usr/bin/env python3
"""The table killed (SIGKILL) at random moments of a seeded match and started again, many times.

Between kills the user is played as a person would: pass on the bidding panel, name spades, click the
hand's cards until one is taken. After every restart the game must come back in the match it was
killed in, from what the disk held: the same hand with the same deal and no card lost, the user's
remaining cards back in the hand, play going on - and it must never crash.

  table_resume.py DLL ARTIFACT_DIR KILLS [TAG]    (DISPLAY must point at a running X server)

DLL is the game's tarneeb.dll, or a native tarneeb executable; TAG names the build in the lines.

Prints one "PASS ..." or "FAIL ...: why" line per check, and a summary line with the counts.
"""
import os
import random
import shutil
import signal
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tablekit import (Checks, first_dump, moves, read_saved, read_trace, read_views, south_played,  # noqa: E402
                      south_remaining, stderr_tail, tap, users_turn, window_origin)

DLL, ART, KILLS = sys.argv[1], sys.argv[2], int(sys.argv[3])
TAG = f" ({sys.argv[4]})" if len(sys.argv) > 4 else ""
COMMAND = ["dotnet", DLL] if DLL.endswith(".dll") else [DLL]
DEADLINE = time.monotonic() + 240  # the whole run
rng = random.Random(20261222)
tmp = tempfile.mkdtemp(prefix="tarneeb-resume.")
data, dump, trace_dir = os.path.join(tmp, "data"), os.path.join(tmp, "dump.json"), os.path.join(tmp, "traces")
os.makedirs(trace_dir)
game = None
checks = Checks(TAG)
say = checks.say


def saved_match():
    return read_saved(data)


def trace_lines(n):
    return read_trace(os.path.join(trace_dir, f"trace{n}.jsonl"))


def views():
    return read_views(dump)


def on_screen(v, window):
    return v and v["w"] > 10 and v["h"] > 10 and 0 <= v["x"] and v["x"] + v["w"] <= window["w"] and 0 <= v["y"] and v["y"] + v["h"] <= window["h"]


def hand_cards_shown():
    """The faces of the hand card views lying in the hand (the lower part of the window): path to card id."""
    vs, window = views()
    shown = {}
    for i in range(1, 14):
        face = vs.get(f"activePlayerCards/testCard{i}/cardfront")
        if on_screen(face, window) and face["y"] + face["h"] / 2 > 0.55 * window["h"] and face["sprite"]:
            shown[f"activePlayerCards/testCard{i}/cardfront"] = face["sprite"].split("/")[-1].upper()
    return shown


def click(origin, v):
    tap(origin[0] + int(v["x"] + v["w"] / 2), origin[1] + int(v["y"] + v["h"] / 2))


def start(n):
    global game
    if os.path.exists(dump):
        os.remove(dump)
    game = subprocess.Popen([*COMMAND, "--seed", "5", "--data-dir", data, "--layout-dump", dump,
                             "--trace", os.path.join(trace_dir, f"trace{n}.jsonl"), "--window", "1280x720"],
                            stdout=subprocess.DEVNULL, stderr=open(os.path.join(tmp, f"err{n}.txt"), "w"))
    return window_origin() if first_dump(game, dump, 30) else None


def why_no_window(n):
    state = "still running" if game.poll() is None else f"exited with {game.returncode}"
    return f"no window ({state}; {stderr_tail(os.path.join(tmp, f'err{n}.txt')) or 'nothing on stderr'})"


def users_card_due(last):
    """Whether the user is to play: from the last notification, or, right after a resume (which
    raises none while the table waits for the user), from the saved match."""
    if last:
        return last.get("turn") == "SOUTH" and last.get("status") in ("TRUMP_SET", "MOVE", "ROUND_COMPLETE")
    return users_turn(saved_match()) is not None


def play_for(origin, n, seconds):
    """Acts for the user for a while: whatever the table waits for is clicked once it is in view."""
    end = time.monotonic() + seconds
    tried = 0
    while time.monotonic() < end:
        vs, window = views()
        lines = trace_lines(n)
        last = lines[-1] if lines else {}
        bid, trump = vs.get("biddingparentV2/spadeBidButton1"), vs.get("trumpSelector/trumpsuitS")
        if on_screen(bid, window) and bid["w"] > 60:
            click(origin, bid)
            time.sleep(0.6)
        elif on_screen(trump, window) and trump["w"] > 60:
            click(origin, trump)
            time.sleep(0.6)
        elif users_card_due(last):
            cards = sorted(hand_cards_shown())
            if cards:
                before = len(lines)
                click(origin, vs[cards[tried % len(cards)]])
                tried += 1
                time.sleep(0.7)
                if len(trace_lines(n)) > before:
                    tried = 0
        time.sleep(0.1)


kills = resumed = crashed = 0
try:
    origin = start(0)
    if origin is None:
        say(False, "the table starts for the kill test", why_no_window(0))
        sys.exit(1)
    play_for(origin, 0, 14)
    for k in range(1, KILLS + 1):
        if time.monotonic() > DEADLINE - 30:
            break
        play_for(origin, k - 1, rng.uniform(1.0, 7.0))
        game.send_signal(signal.SIGKILL)
        game.wait(timeout=10)
        kills += 1
        before = saved_match()
        log_mark = os.path.getsize(os.path.join(data, "tarneeb.log"))
        origin = start(k)
        if origin is None:
            crashed += 1
            say(False, f"kill {k}: the game starts again", why_no_window(k))
            break
        time.sleep(5.5)  # the resume waits four seconds before it rebuilds the table
        with open(os.path.join(data, "tarneeb.log"), encoding="utf-8", errors="replace") as f:
            f.seek(log_mark)
            new_log = f.read()
        alive = game.poll() is None
        bad = [l for l in new_log.splitlines() if "Exception in resuming" in l or "Error in " in l or "not resumed" in l]
        if not alive or bad:
            crashed += 1
            tail = " | ".join(l[25:140] for l in new_log.splitlines()[-3:])
            say(False, f"kill {k}: the game resumes without an error",
                f"exited with {game.returncode} after: {tail}" if not alive else bad[0][:200])
            continue
        if before is None:
            say(True, f"kill {k}: nothing was saved yet, a new match starts")
            resumed += 1
            continue
        hand = before["latestCallbreakGame"]
        if hand["gameStatus"] != 2:
            # Bidding, or a hand over: the table replays it or deals the next one; the deal itself is checked below.
            play_for(origin, k, 1.0)
            after = saved_match()
            same = after is not None and after["latestCallbreakGame"]["gameNumber"] in (hand["gameNumber"], hand["gameNumber"] + 1)
            if same and after["latestCallbreakGame"]["gameNumber"] == hand["gameNumber"]:
                same = after["latestCallbreakGame"]["playerCardMap"] == hand["playerCardMap"]
            say(same, f"kill {k} (hand {hand['gameNumber']}, status {hand['gameStatus']}): the match resumes where it stopped",
                f"after the restart the saved hand is {after and after['latestCallbreakGame']['gameNumber']}")
            resumed += same
            continue
        remaining = south_remaining(before)
        shown = sorted(hand_cards_shown().values())
        trick = len(hand["rounds"])
        play_for(origin, k, 3.0)
        after = saved_match()
        a = after and after["latestCallbreakGame"]
        ok = (shown == remaining and a is not None and
              ((a["gameNumber"] == hand["gameNumber"] and a["playerCardMap"] == hand["playerCardMap"]
                and moves(after) >= moves(before) and south_played(after)[:len(south_played(before))] == south_played(before))
               or a["gameNumber"] == hand["gameNumber"] + 1))
        say(ok, f"kill {k} (hand {hand['gameNumber']}, trick {trick}): the same hand, trick and cards come back and play goes on",
            f"{' '.join(shown)} shown for {' '.join(remaining)} in hand; saved hand {a and a['gameNumber']}, moves {after and moves(after)} after {moves(before)}")
        resumed += ok
    subprocess.run(["import", "-window", "root", os.path.join(ART, "resumed" + TAG.strip(" ()").replace(" ", "-") + ".png")], timeout=10, capture_output=True)
finally:
    if game is not None and game.poll() is None:
        game.kill()
        game.wait(timeout=10)
    if os.path.exists(os.path.join(data, "tarneeb.log")):
        shutil.copy(os.path.join(data, "tarneeb.log"), os.path.join(ART, "resume-kills" + TAG.strip(" ()").replace(" ", "-") + ".log"))
    shutil.rmtree(tmp, ignore_errors=True)

print(f"table kill test{TAG}: {kills} kills, {resumed} resumed, {crashed} failed to come back", flush=True)
say(kills >= min(KILLS, 3) and resumed == kills, f"every one of {kills} kills resumed a consistent match",
    f"{resumed} of {kills} resumed")
sys.exit(0 if not checks.failed else 1)
