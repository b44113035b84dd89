#!/usr/bin/env python3
"""The save-and-resume promise, tried in the real window: the game is killed (SIGKILL) at random moments
and started again, many times, on several X servers at once. The user is played as a person would:
passing on the bidding panel, naming spades, clicking the hand's cards.

Kills land at random moments of play, right after a notification (while its save is being written), at
start-up and while a resume waits. After every kill the files on disk must hold the match as it was at
the last notification before the kill (N) or the one before it (N-1): a whole save, never a mix; and the
next start must resume that match, never start a new one without a word.

At the end one game is stopped with SIGTERM right after a notification: it must log why it stopped and
write that notification's save before it exits.

  kill_loop.py DLL ARTIFACT_DIR KILLS WORKERS SECONDS

Prints one FAIL line per broken promise, a summary line with the figures, and PASS/FAIL lines.
"""
import json
import multiprocessing
import os
import random
import shutil
import signal
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import tablekit  # noqa: E402

DLL, ART, KILLS, WORKERS, SECONDS = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4]), float(sys.argv[5])


def read_disk(data):
    """(whole, saved match text) as the next start reads the current file: whole is False for a torn
    or mixed file (bad header, length or checksum)."""
    path = os.path.join(data, "preferences.dat")
    if not os.path.exists(path):
        return True, None
    with open(path, "rb") as f:
        raw = f.read()
    header, _, payload = raw.partition(b"\n")
    parts = header.decode("ascii", "replace").split(" ")
    if len(parts) != 5 or parts[0] != "TARNEEB-PREFS" or int(parts[3]) != len(payload):
        return False, None
    import hashlib
    fields = (" ".join(parts[:4]) + " ").encode("ascii")
    if hashlib.sha256(fields + payload).hexdigest() != parts[4]:
        return False, None
    return True, json.loads(payload.decode("utf-8")).get("OfflineBrayGameSaved")


def mark(match):
    """What a trace line says of a match: hand, trick, whose turn, cards played, passes, highest bid."""
    hand = match["latestCallbreakGame"]
    rounds = hand["rounds"]
    trick = rounds[-1] if rounds else None
    turn = None
    bidding = hand["bidding"]
    if hand["gameStatus"] == tablekit.BIDDING:
        turn = {0: bidding["currentCallPosition"], 1: hand["trumpSetter"]}.get(bidding["biddingStatus"])
    elif hand["gameStatus"] == tablekit.IN_PROGRESS and trick and trick["roundState"] == 0:
        turn = trick["nextMovePlayer"]
    win = bidding.get("winningCall")
    return (hand["gameNumber"], trick["roundNumber"] if trick else 0, tablekit.SEATS.get(turn) if turn is not None else None,
            tablekit.moves(match), bidding["numPass"], win["bidValue"] if win else 0)


def line_mark(line):
    return (line["hand"], line["trick"], line.get("turn"), line.get("moves"), line.get("passes"), line.get("bid"))


def worker(index, kills, deadline, results, do_sigterm):
    rng = random.Random(7919 * (index + 1))
    out = {"kills": 0, "at_n": 0, "at_n1": 0, "unchanged": 0, "mixes": 0, "fresh": 0, "resumes": 0,
           "no_window": 0, "kinds": {}, "failures": []}
    game = None

    def fail(why):
        out["failures"].append(f"worker {index}, kill {out['kills']}: {why}")

    xvfb, display = tablekit.fresh_server()
    if xvfb is None:
        fail("Xvfb did not start")
        results.put(out)
        return
    os.environ["DISPLAY"] = display
    tmp = tempfile.mkdtemp(prefix=f"tarneeb-kills{index}.")
    data = os.path.join(tmp, "data")

    try:
        for k in range(kills):
            if time.monotonic() > deadline:
                break
            whole, before = read_disk(data)
            log_path = os.path.join(data, "tarneeb.log")
            log_mark = os.path.getsize(log_path) if os.path.exists(log_path) else 0
            game = tablekit.Game(DLL, data, os.path.join(tmp, f"dump{k}.json"), os.path.join(tmp, f"trace{k}.jsonl"), 5 + index)
            kind = rng.choices(["play", "save", "start", "resuming"], [30, 40, 15, 15])[0]
            if kind == "start":
                game.start(seconds=0)
                time.sleep(rng.uniform(0.2, 1.5))
            else:
                if not game.start(seconds=40):
                    out["no_window"] += 1
                    fail(f"no window ({'still running' if game.alive() else 'exited with ' + str(game.proc.returncode)}; {game.stderr_tail()})")
                    game.kill()
                    continue
                if kind == "resuming":
                    time.sleep(rng.uniform(0.5, 3.5))
                elif kind == "play":
                    play_for(game, rng.uniform(1.0, 7.0), None)
                else:
                    play_for(game, rng.uniform(0.5, 4.0), None)
                    seen = os.path.getsize(game.trace_path) if os.path.exists(game.trace_path) else 0
                    play_for(game, 10.0, seen)
                    # At once: the save of that notification is being written now.
            game.kill()
            out["kills"] += 1
            before_counts = {k: out[k] for k in ("at_n", "at_n1", "unchanged", "mixes")}

            # What the next start will read.
            whole, after = read_disk(data)
            lines = game.trace()
            if not whole:
                out["mixes"] += 1
                fail(f"the preferences file is not whole after a kill ({kind})")
            elif not lines:
                if (after or "") != (before or ""):
                    out["mixes"] += 1
                    fail(f"the saved match changed without a notification ({kind})")
                else:
                    out["unchanged"] += 1
            elif len(lines) == 1 and (after or "") == (before or ""):
                # The disk holds what the start found: the first notification since (a resume's
                # replay of the saved state, N) or the save of a new one cut short (N-1).
                out["at_n" if after and mark(json.loads(after)) == line_mark(lines[0]) else "at_n1"] += 1
            elif not after:
                # A finished match clears its save.
                if lines[-1]["status"] == "MATCH_COMPLETE":
                    out["at_n"] += 1
                else:
                    out["mixes"] += 1
                    fail(f"no saved match after {lines[-1]['status']} ({kind})")
            else:
                m = mark(json.loads(after))
                if m == line_mark(lines[-1]):
                    out["at_n"] += 1
                elif len(lines) >= 2 and m == line_mark(lines[-2]):
                    out["at_n1"] += 1
                else:
                    out["mixes"] += 1
                    fail(f"the saved match {m} is neither of the last two notifications {[line_mark(l) for l in lines[-2:]]} ({kind})")

            outcome = next(k for k, v in before_counts.items() if out[k] != v)
            key = f"{kind} {outcome}"
            out["kinds"][key] = out["kinds"].get(key, 0) + 1

            # Did this start resume what it found? Only a start that lived past its first frame can tell.
            with open(log_path, encoding="utf-8", errors="replace") as f:
                f.seek(log_mark)
                new_log = f.read()
            resumed = "Saved match: resuming" in new_log or "resuming the backup's match" in new_log
            refused = [l for l in new_log.splitlines() if "Saved match not resumed" in l or "Exception in resuming" in l
                       or "starting with empty preferences" in l]
            if before:
                if refused:
                    out["fresh"] += 1
                    fail(f"a saved match was not resumed: {refused[0][25:200]}")
                elif resumed:
                    out["resumes"] += 1
                elif lines:
                    out["fresh"] += 1
                    fail("play went on without resuming the saved match")
    finally:
        if game is not None and game.alive():
            game.kill()

    if do_sigterm and time.monotonic() < deadline + 25:
        sigterm_check(index, data, tmp, out)
    log_copy = os.path.join(data, "tarneeb.log")
    if os.path.exists(log_copy):
        shutil.copy(log_copy, os.path.join(ART, f"kills{index}.log"))
    xvfb.kill()
    xvfb.wait(timeout=10)
    shutil.rmtree(tmp, ignore_errors=True)
    results.put(out)


def sigterm_check(index, data, tmp, out):
    game = tablekit.Game(DLL, data, os.path.join(tmp, "dump-term.json"), os.path.join(tmp, "trace-term.jsonl"), 5 + index)
    if not game.start(seconds=40):
        out["sigterm"] = f"no window ({game.stderr_tail()})"
        game.kill()
        return
    seen = os.path.getsize(game.trace_path) if os.path.exists(game.trace_path) else 0
    play_for(game, 15.0, seen)
    game.proc.send_signal(signal.SIGTERM)
    try:
        rc = game.proc.wait(timeout=15)
    except subprocess.TimeoutExpired:
        game.kill()
        out["sigterm"] = "still running 15 s after SIGTERM"
        return
    lines = game.trace()
    whole, after = read_disk(data)
    log = game.log()
    problems = []
    if rc != 0:
        problems.append(f"exit code {rc}")
    if "Stopping: SIGTERM received" not in log:
        problems.append("no reason in the log")
    if "Preferences saved; goodbye" not in log:
        problems.append("no goodbye in the log")
    if not lines or not whole or not after or mark(json.loads(after)) != line_mark(lines[-1]):
        problems.append("the save of the last notification is not on disk")
    out["sigterm"] = "; ".join(problems) if problems else "ok"


def play_for(game, seconds, until_trace_beyond):
    """Acts for the user for a while, or (with a size) until the trace file grows past it."""
    end = time.monotonic() + seconds
    tried = 0
    while time.monotonic() < end:
        if until_trace_beyond is not None:
            # The file's size, polled often: the kill must land while that notification's save is written.
            stop = time.monotonic() + 0.25
            while time.monotonic() < stop:
                try:
                    if os.path.getsize(game.trace_path) > until_trace_beyond:
                        return True
                except OSError:
                    pass
                time.sleep(0.0005)
        vs = game.views()
        last = game.last()
        bid = game.shown("biddingparentV2/spadeBidButton1", vs)
        trump = game.shown("trumpSelector/trumpsuitS", vs)
        if bid and bid["w"] > 60:
            game.click(bid)
        elif trump and trump["w"] > 60:
            game.click(trump)
        elif (last.get("turn") == "SOUTH" and last.get("status") in ("TRUMP_SET", "MOVE", "ROUND_COMPLETE")) or \
                (not last and tablekit.users_turn(game.saved())):
            # Right after a resume no notification says it is the user's turn: the saved match does.
            cards = sorted(game.hand(vs).items())
            if cards:
                game.click(cards[tried % len(cards)][1])
                tried += 1
        if until_trace_beyond is None:
            time.sleep(0.15)
    return False


def main():
    os.makedirs(ART, exist_ok=True)
    deadline = time.monotonic() + SECONDS
    began = time.monotonic()
    results = multiprocessing.Queue()
    per = [KILLS // WORKERS + (1 if i < KILLS % WORKERS else 0) for i in range(WORKERS)]
    procs = [multiprocessing.Process(target=worker, args=(i, per[i], deadline, results, i == 0)) for i in range(WORKERS)]
    for p in procs:
        p.start()
    outs = [results.get(timeout=SECONDS + 200) for _ in procs]
    for p in procs:
        p.join(timeout=30)
    total = {k: sum(o[k] for o in outs) for k in ("kills", "at_n", "at_n1", "unchanged", "mixes", "fresh", "resumes", "no_window")}
    kinds = {}
    for o in outs:
        for k, v in o["kinds"].items():
            kinds[k] = kinds.get(k, 0) + v
    for o in outs:
        for f in o["failures"][:5]:
            print("FAIL " + f, flush=True)
    print(f"kill loop: {total['kills']} kills in {time.monotonic() - began:.0f} s on {WORKERS} X servers "
          f"({', '.join(f'{k}: {v}' for k, v in sorted(kinds.items()))}); on disk after the kill: the last notification {total['at_n']}, "
          f"the one before {total['at_n1']}, no notification since the start {total['unchanged']}, mixes {total['mixes']}; "
          f"starts that resumed the saved match {total['resumes']}, fresh starts {total['fresh']}, starts without a window {total['no_window']}", flush=True)
    ok = total["kills"] >= min(KILLS, 100) and total["mixes"] == 0 and total["fresh"] == 0 and total["no_window"] == 0 \
        and total["kills"] == total["at_n"] + total["at_n1"] + total["unchanged"]
    print(("PASS " if ok else "FAIL ") + f"after each of {total['kills']} kills the disk held the last or the one-before-last notification's match and the next start resumed it"
          + ("" if ok else ": see above"), flush=True)
    term = outs[[o.get("sigterm") is not None for o in outs].index(True)]["sigterm"] if any(o.get("sigterm") for o in outs) else "not run"
    print(("PASS " if term == "ok" else "FAIL ") + "SIGTERM right after a notification: the reason is logged and that notification's save is written before exit"
          + ("" if term == "ok" else ": " + term), flush=True)
    sys.exit(0 if ok and term == "ok" else 1)


if __name__ == "__main__":
    main()
