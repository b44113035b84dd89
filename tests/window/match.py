#!/usr/bin/env python3
"""One whole seeded match through the real window, to its final scoreboard, and one hand of the next.

The pilot plays SOUTH (--pilot) on a fast clock (the Fast game speed and --clock-scale). On every
layout dump the game writes (a few a second) the test finds the notification the game was at when
the dump was taken (the dump and the trace carry the game's clock) and checks what a player would see:

- at each deal after a played hand, until the first call: no bubble, the trump indicator face down;
- through the bidding no named trump; once a hand is over, no bubble;
- in play (after the bubbles' fade): exactly one bubble, the declarer's with its bid, and the named
  trump on the indicator;
- the Scores button shown exactly when a hand of the match has completed, the Last-trick button
  exactly from a completed trick to the next hand's end of bidding (and never in a new match);
- a hint pressed on SOUTH's turn (pilot held by F9) tints exactly one card, a legal one;
- the game is killed (SIGKILL) at a random moment and started again: the same holds after the resume.

  match.py DLL ARTIFACT_DIR      (DISPLAY must point at a running X server)
"""
import json
import os
import random
import shutil
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tablekit import Checks, Game, SEATS, legal_cards, poll, read_preferences, read_saved, users_turn, write_preferences  # noqa: E402

DLL, ART = sys.argv[1], sys.argv[2]
SEED, SCALE = 1, 5
DEADLINE = time.monotonic() + 270
rng = random.Random(int(os.environ.get("TARNEEB_MATCH_CHECK_SEED", "9091")))
out = os.path.join(ART, "match")
shutil.rmtree(out, ignore_errors=True)
os.makedirs(out)
tmp = tempfile.mkdtemp(prefix="tarneeb-match.")
data = os.path.join(tmp, "data")
os.makedirs(data)
write_preferences(os.path.join(data, "preferences.dat"), {"TarneebGameSpeed": 1})

HIGHLIGHT = "#dff3bc"
BIDDING = {"CARD_DISTRIBUTED", "BID_START", "BID", "BIDDING_COMPLETE", "NO_BID"}
PLAY = {"TRUMP_SET", "MOVE", "ROUND_COMPLETE"}
ENDS = {"GAME_COMPLETE", "MATCH_COMPLETE"}
SUIT_ICON = {"S": "Cards/spadeicon", "H": "Cards/hearticon", "D": "Cards/diamondicon", "C": "Cards/clubicon"}
failures = []
counts = {"dumps": 0, "deal": 0, "ended": 0, "play": 0, "bidding": 0, "scores": 0, "lasttrick": 0, "hint": 0}


kinds = {}


def fail(why):
    # A few lines of each kind of fault: what is wrong, without the moment.
    kind = why.split(": ", 1)[-1][:40]
    kinds[kind] = kinds.get(kind, 0) + 1
    if kinds[kind] <= 3:
        print("  " + why, flush=True)
    failures.append(why)


say = Checks(failed=failures).say


class Run:
    """One process of the game: its trace, and what the table showed when it began."""

    def __init__(self, n, scores_at_start, resumed):
        self.n = n
        self.game = Game(DLL, data, os.path.join(tmp, f"dump{n}.json"), os.path.join(tmp, f"trace{n}.jsonl"), SEED,
                         extra=["--pilot", "--clock-scale", str(SCALE), "--window", "1280x720"])
        self.scores_at_start = scores_at_start
        self.resumed = resumed
        self.last_dump_time = -1.0
        self.shots = set()

    def shot(self, name):
        if name not in self.shots:
            self.shots.add(name)
            self.game.shot(os.path.join(out, name + ".png"))


def read_dump(game):
    try:
        with open(game.dump, encoding="utf-8") as f:
            d = json.load(f)
        return d, {v["path"]: v for v in d["views"]}
    except (OSError, ValueError, KeyError):
        return None, {}


def shown(vs, path):
    v = vs.get(path)
    return v if v and v["w"] > 4 and v["h"] > 4 and v["x"] < 1280 and v["y"] < 720 else None


def bubbles(vs):
    """Seat name -> its bubble's text, for every bubble in view."""
    seen = {}
    for seat in ("north", "south", "east", "west"):
        if shown(vs, seat + "bubble") or shown(vs, f"{seat}bubble/{seat}bidval"):
            seen[seat.upper()] = (vs.get(f"{seat}bubble/{seat}bidval") or {}).get("text") or ""
    return seen


def read_preferences_keys():
    return read_preferences(os.path.join(data, "preferences.dat")).keys()


def check(run, d, vs, lines):
    """The checks for one dump, against the notification its moment belongs to."""
    t = d.get("time", 0)
    prior = [l for l in lines if l["time"] <= t]
    if not prior:
        return
    counts["dumps"] += 1
    last = prior[-1]
    hand = last["hand"]
    status = last["status"]
    of_hand = [l for l in prior if l["hand"] == hand]
    first = {}
    for l in of_hand:
        first.setdefault(l["status"], l["time"])
    where = f"run {run.n}, hand {hand}, {status} trick {last['trick']}, t={t:.2f}"
    bubs = bubbles(vs)
    face = shown(vs, "TopObj/toolpanel/trumpCard/cardfront")
    contract = (vs.get("TopObj/contractlabel/contracttxt") or {}).get("drawn") or ""

    # A deal after a played hand, until the first call: nothing of the last hand.
    if status in ("CARD_DISTRIBUTED", "BID_START") and "BID" not in first:
        idx = prior.index(next(l for l in prior if l["hand"] == hand))
        before = [l["status"] for l in prior[:idx] if l["status"] in ENDS | {"NO_BID"}]
        after_played = (before and before[-1] in ENDS) or (not before and run.n == 0 and hand == 1)
        if after_played:
            counts["deal"] += 1
            if bubs:
                fail(f"{where}: bubbles {bubs} at the deal")
            if face:
                fail(f"{where}: the trump indicator shows {face['sprite']} at the deal")
            run.shot(f"run{run.n}-deal-hand{hand:02d}")
    if status in BIDDING:
        counts["bidding"] += 1
        if face:
            fail(f"{where}: a trump ({face['sprite']}) is shown during the bidding")
        if any(ch in contract for ch in "\u2660\u2665\u2666\u2663"):
            fail(f"{where}: the contract label names a trump during the bidding: {contract}")
    if status in ENDS and t >= last["time"] + 0.05:
        counts["ended"] += 1
        if bubs:
            fail(f"{where}: bubbles {bubs} after the hand")
    if status in PLAY:
        since = first["BIDDING_COMPLETE"] + 3.6 if "BIDDING_COMPLETE" in first else lines[0]["time"] + 1.0
        # The indicator turns over in two halves of 1.7 s each.
        named = first["TRUMP_SET"] + 3.6 if "TRUMP_SET" in first else lines[0]["time"] + 1.0
        m = read_saved(data)
        h = m and m["latestCallbreakGame"]
        if t >= max(since, named) and h and h["gameNumber"] == hand and h.get("trumpCard") and h["bidding"].get("winningCall"):
            counts["play"] += 1
            call = h["bidding"]["winningCall"]
            declarer = SEATS[call["playerPosition"]]
            if bubs != {declarer: f"BID {call['bidValue']}"}:
                fail(f"{where}: bubbles {bubs}, expected only {declarer}'s 'BID {call['bidValue']}'")
            want = SUIT_ICON[h["trumpCard"]["suit"]]
            if not face or face["sprite"] != want:
                fail(f"{where}: the trump indicator shows {face and face['sprite']}, not {want}")

    # The Scores button: from a completed hand of the match on; a new match hides it.
    scores = run.scores_at_start
    toggled = -1.0
    for l in prior:
        if l["status"] in ENDS:
            scores, toggled = True, l["time"]
        elif l["status"] == "CARD_DISTRIBUTED" and l["hand"] == 1:
            scores, toggled = False, l["time"]
    if scores is not None and t > toggled + 0.05:
        counts["scores"] += 1
        if bool(shown(vs, "TopObj/toolpanel/score")) != scores:
            fail(f"{where}: the Scores button is {'missing' if scores else 'shown'}")

    # The Last-trick button: in from a completed trick, out at the end of the next bidding and at a new match.
    lt, changed = (None if run.resumed else False), -1.0
    for l in prior:
        if l["status"] == "ROUND_COMPLETE" or l["status"] in ENDS:
            lt, changed = True, l["time"]
        elif l["status"] == "BIDDING_COMPLETE" or (l["status"] == "CARD_DISTRIBUTED" and l["hand"] == 1):
            lt, changed = False, l["time"]
    if lt is not None and t > changed + 0.7:
        counts["lasttrick"] += 1
        if bool(shown(vs, "TopObj/toolpanel/showlasthandbutton")) != lt:
            fail(f"{where}: the Last-trick button is {'missing' if lt else 'shown'}")


def watch(run, until, seconds):
    """Checks every new dump until `until(lines, views)` holds; answers whether it did."""
    end = min(time.monotonic() + seconds, DEADLINE)
    while time.monotonic() < end:
        if not run.game.alive():
            fail(f"run {run.n}: the game ended: {run.game.stderr_tail()}")
            return False
        lines = run.game.trace()
        d, vs = read_dump(run.game)
        if d and d.get("time", 0) != run.last_dump_time:
            run.last_dump_time = d.get("time", 0)
            check(run, d, vs, lines)
            if until(lines, vs):
                return True
        time.sleep(0.04)
    return False


def hint_check(run):
    """Holds the pilot, waits for SOUTH's card in a later trick, presses H: one legal card lit."""
    g = run.game
    # Held before a turn of SOUTH's in the first trick, the pilot would wait there for ever.
    if not poll(lambda: (lambda m: m is not None and m["latestCallbreakGame"]["gameStatus"] == 2
                         and len(m["latestCallbreakGame"]["rounds"]) >= 2 and users_turn(m) is None)(read_saved(data)), 30, 0.05):
        fail(f"run {run.n}: no second trick came for the hint")
        return
    g.key("F9")
    try:
        def souths_turn():
            m = read_saved(data)
            trick = users_turn(m)
            return trick is not None and trick["roundNumber"] >= 2 and len(g.hand()) >= 2
        if not poll(souths_turn, 25, 0.1):
            fail(f"run {run.n}: no turn of SOUTH's came for the hint")
            return
        time.sleep(1.2)  # the cards settle; an earlier light has faded
        m = read_saved(data)
        legal = set(legal_cards(m))
        log_before = g.log().count("Hint: ")
        g.key("h")
        lit = None
        end = time.monotonic() + 1.5
        while time.monotonic() < end and lit is None:
            _, vs = read_dump(g)
            tinted = [c for c, v in g.hand((vs, {"w": 1280, "h": 720})).items() if v.get("tint") == HIGHLIGHT]
            if tinted:
                lit = tinted
                g.shot(os.path.join(out, f"run{run.n}-hint-hand{m['latestCallbreakGame']['gameNumber']:02d}.png"))
            time.sleep(0.05)
        counts["hint"] += 1
        hinted = [l.split("Hint: ")[1].split()[0] for l in g.log().splitlines() if "Hint: " in l][log_before:]
        if lit is None or len(lit) != 1 or lit[0] not in legal or hinted[-1:] != lit:
            fail(f"run {run.n}: the hint lit {lit} (legal {sorted(legal)}, log {hinted[-1:]})")
    finally:
        g.key("F9")


def shown_path(path):
    return lambda lines, vs: shown(vs, path) is not None


started = time.monotonic()
try:
    # Early enough that the match (its length follows the seeded deals) is still on.
    kill_hand = rng.randint(3, 6)
    run = Run(0, False, False)
    say(run.game.start(), "the game starts with the pilot on a fast clock", run.game.stderr_tail())
    hint_hands = {2, kill_hand + 2, 12}

    def reached(hand_no, statuses):
        return lambda lines, vs: any(l["hand"] >= hand_no and l["status"] in statuses for l in lines) or \
            any(l["status"] == "MATCH_COMPLETE" for l in lines)

    # Up to a random moment of a hand of the middle of the match, with a hint on the way.
    ok = watch(run, reached(2, {"TRUMP_SET"}), 60)
    if ok:
        hint_check(run)
    ok = ok and watch(run, reached(kill_hand, {"CARD_DISTRIBUTED"}), 120)
    if ok:
        pause = time.monotonic() + rng.uniform(0, 8)
        watch(run, lambda lines, vs: time.monotonic() >= pause, 10)
        # The writer may be replacing the file at this very moment: read it again until it parses.
        before = None
        for _ in range(40):
            before = read_saved(data)
            if before and before.get("latestCallbreakGame"):
                break
            time.sleep(0.05)
        run.shot("run0-before-kill")
        run.game.kill()
        if not (before and before.get("latestCallbreakGame")):
            before = read_saved(data)
        if not (before and before.get("latestCallbreakGame")):
            say(False, "the saved match can be read before the kill", f"preferences keys {sorted(read_preferences_keys())}")
            raise SystemExit(1)
        h = before["latestCallbreakGame"]
        print(f"  killed in hand {h['gameNumber']}, {sum(len(r['moves']) for r in h['rounds'])} cards played", flush=True)
        run = Run(1, bool(before.get("team1ScoreCard")), True)
        say(run.game.start(), "the game starts again after the kill", run.game.stderr_tail())
        watch(run, lambda lines, vs: len(lines) >= 2, 20)
        time.sleep(0.5)
        run.shot("run1-after-resume")
        ok = watch(run, reached(kill_hand + 2, {"TRUMP_SET"}), 90)
        if ok:
            hint_check(run)
    # On to the final scoreboard.
    ok = ok and watch(run, lambda lines, vs: any(l["status"] == "MATCH_COMPLETE" for l in lines), 200)
    say(ok, "the match is played to its end", f"trace ends {run.game.last()}")
    if ok:
        ok = watch(run, lambda lines, vs: (vs.get("ScoreCardV2/roundNumberText") or {}).get("text") == "Match Complete"
                   and shown(vs, "ScoreCardV2/scoreclosebutton") is not None, 30)
        time.sleep(0.5)
        run.shot("final-scoreboard")
        m = read_saved(data)
        result = run.game.text("ScoreCardV2/matchresult/matchresulttxt")
        ribbon = run.game.shown("ScoreCardV2/winner") is not None
        say(ok and result == ("" if ribbon else "Opponents win"), "the final scoreboard says who won: our ribbon, or the opponents' line",
            f"ribbon {ribbon}, line '{result}'")
        # A new match from the final scoreboard, and its first hand played.
        run.game.click("ScoreCardV2/scoreclosebutton")
        ok = watch(run, lambda lines, vs: sum(1 for l in lines if l["status"] == "CARD_DISTRIBUTED" and l["hand"] == 1) >= 1
                   and any(l["status"] == "MATCH_COMPLETE" for l in lines[:-1]), 30)
        time.sleep(0.3)
        _, vs = read_dump(run.game)
        totals = [(vs.get(f"player{s}Seat/player{s.lower()}scoregroup/player{s.lower()}totalscore") or {}).get("text")
                  for s in ("North", "South", "East", "West")]
        say(ok and all(not x for x in totals), "a new match shows no seat totals of the old one", f"{totals}")
        run.shot("new-match-deal")
        done = lambda lines, vs: any(l["status"] in ENDS for l in lines[[i for i, l in enumerate(lines) if l["status"] == "MATCH_COMPLETE"][0] + 1:])
        ok = watch(run, done, 60)
        say(ok, "the first hand of the next match is played to its end", f"trace ends {run.game.last()}")
        time.sleep(0.3)
        run.shot("new-match-hand-end")
    print("  checked " + ", ".join(f"{k} {v}" for k, v in counts.items()), flush=True)
    say(not failures, "what the table shows between hands, in play, after a resume and in a new match",
        f"{len(failures)} faults, first: {failures[0] if failures else ''}")
    say(counts["deal"] >= 10 and counts["play"] >= 100 and counts["hint"] == 2 and counts["scores"] > 100 and counts["lasttrick"] > 100,
        "the checks saw every kind of moment", f"{counts}")
    print(f"  match check took {time.monotonic() - started:.0f} s", flush=True)
finally:
    if run.game.alive():
        run.game.kill()
    if failures:
        # What the game wrote, for the one who looks into it.
        for name in os.listdir(tmp):
            if name.endswith(".jsonl") or name.endswith(".stderr"):
                shutil.copy(os.path.join(tmp, name), os.path.join(out, name))
        shutil.copy(os.path.join(data, "tarneeb.log"), os.path.join(out, "tarneeb.log"))
    shutil.rmtree(tmp, ignore_errors=True)
sys.exit(1 if failures else 0)
