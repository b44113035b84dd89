#!/usr/bin/env python3
"""Starts the game many times, each time on an X server started just before it, and checks that no
start crashes. A third of the starts run plainly; a third with the refusing library (refuse_x.c) making
every process's second X connection fail, the window library's own one after the game's display check:
the game must try again once and then say so in one line with exit code 2; a third with it refusing
that connection only once: the game must come up on its second try.

  start_loop.py DLL SHIM_SO STARTS PARALLEL [--plain-only]

Prints a line per failed start, a summary line, and PASS/FAIL lines; exit code 0 when all passed.
"""
import os
import subprocess
import sys
import tempfile
import threading
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tablekit import first_dump, fresh_server  # noqa: E402

DLL, SHIM, STARTS, PARALLEL = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4])
PLAIN_ONLY = "--plain-only" in sys.argv[5:]
MODES = ("plain",) if PLAIN_ONLY else ("plain", "refused", "refused-once")
tmp = tempfile.mkdtemp(prefix="tarneeb-starts.")
lock = threading.Lock()
results = []  # (mode, outcome, detail)


def one_start(n, mode):
    xvfb, display = fresh_server()
    if xvfb is None:
        return "no-server", "Xvfb did not start"
    try:
        env = dict(os.environ, DISPLAY=display)
        env.pop("LD_PRELOAD", None)
        if mode != "plain":
            env["LD_PRELOAD"] = SHIM
        if mode == "refused-once":
            env["REFUSE_X_ONCE_FILE"] = os.path.join(tmp, f"refused{n}")
        # As the window tests do: something asks the server once, then the game starts at once.
        subprocess.run(["xdotool", "getdisplaygeometry"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=10)
        data, dump = os.path.join(tmp, f"data{n}"), os.path.join(tmp, f"dump{n}.json")
        err_path = os.path.join(tmp, f"err{n}.txt")
        with open(err_path, "w") as err:
            game = subprocess.Popen(["dotnet", DLL, "--test-scene", "--data-dir", data, "--layout-dump", dump],
                                    env=env, stdout=subprocess.DEVNULL, stderr=err)
        up = first_dump(game, dump, 40, 0.05)
        if game.poll() is None:
            game.kill()
        rc = game.wait(timeout=20)
        with open(err_path, encoding="utf-8", errors="replace") as f:
            lines = [l for l in f.read().splitlines() if l.strip() and not l.startswith("ALSA")]
        if up:
            return "up", ""
        if rc == 2 and len(lines) == 1 and lines[0].startswith("tarneeb: "):
            return "refused", lines[0]
        try:
            with open(os.path.join(data, "tarneeb.log"), encoding="utf-8", errors="replace") as f:
                logged = [l[25:] for l in f.read().splitlines() if "GLFW" in l or "window" in l.lower()][-2:]
        except OSError:
            logged = []
        return "crash", f"exit {rc}, stderr {lines[-3:]}, log {logged}"
    finally:
        xvfb.kill()
        xvfb.wait(timeout=10)


def worker(indices):
    for n in indices:
        mode = MODES[n % len(MODES)]
        outcome, detail = one_start(n, mode)
        with lock:
            results.append((mode, outcome, detail))
            if outcome != {"plain": "up", "refused": "refused", "refused-once": "up"}[mode]:
                print(f"start {n} ({mode}): {outcome} {detail}", flush=True)


began = time.monotonic()
threads = [threading.Thread(target=worker, args=(range(i, STARTS, PARALLEL),)) for i in range(PARALLEL)]
for t in threads:
    t.start()
for t in threads:
    t.join()
subprocess.run(["rm", "-rf", tmp])

expected = {"plain": "up", "refused": "refused", "refused-once": "up"}
crashes = sum(1 for _, o, _ in results if o == "crash")
print(f"start loop: {len(results)} starts in {time.monotonic() - began:.0f} s, " + ", ".join(
    f"{m}: {sum(1 for mm, o, _ in results if mm == m and o == expected[m])}/{sum(1 for mm, _, _ in results if mm == m)} as expected"
    for m in MODES) + f", {crashes} crashed", flush=True)
ok = True
for m in MODES:
    got = [o for mm, o, _ in results if mm == m]
    good = len(got) > 0 and all(o == expected[m] for o in got)
    ok &= good
    what = {"plain": "a plain start on a fresh X server opens the window",
            "refused": "a start whose window library cannot connect tries again, then says so in one line, exit code 2",
            "refused-once": "a start whose window library cannot connect the first time comes up on its second try"}[m]
    print(("PASS " if good else "FAIL ") + f"{what} ({got.count(expected[m])} of {len(got)})" + ("" if good else ": see the lines above"), flush=True)
sys.exit(0 if ok and crashes == 0 else 1)
