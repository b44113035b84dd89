#!/usr/bin/env python3
"""Resizing: the window is resized 30 times in a row to random sizes; every settled frame must look
as the same scene drawn whole and swapped (TARNEEB_REDRAW=whole) at that size. Then a start in full
screen must show no partly drawn frame: every grab of the screen is black (nothing drawn yet) or whole.

  resize.py DLL ARTIFACT_DIR [SEED]     (DISPLAY must point at a running X server)
"""
import os
import random
import shutil
import subprocess
import sys
import tempfile
import threading
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tablekit import Checks, find_window, first_dump, fresh_server, poll, read_views  # noqa: E402

DLL, ART = sys.argv[1], sys.argv[2]
SEED = int(sys.argv[3]) if len(sys.argv) > 3 else 5
RESIZES = 30
# Pixels that may differ between the frame shown and the same frame drawn whole (anti-aliasing noise).
SLACK = 200
tmp = tempfile.mkdtemp(prefix="tarneeb-resize.")
checks = Checks()
say = checks.say
out_dir = os.path.join(ART, "resize")
os.makedirs(out_dir, exist_ok=True)


def run(*args, display=None):
    env = dict(os.environ, DISPLAY=display) if display else None
    return subprocess.run([*map(str, args)], capture_output=True, text=True, timeout=30, env=env)


def window_size(dump):
    w = read_views(dump)[1]
    return w["w"], w["h"]


def grab(wid, path, display):
    run("import", "-window", wid, path, display=display)
    return os.path.exists(path)


def differ(a, b):
    r = run("compare", "-metric", "AE", a, b, "null:")
    try:
        return int(float(r.stderr.split()[0]))
    except (ValueError, IndexError):
        return -1


class Run:
    """One game on the window test scene."""

    def __init__(self, name, env_extra, extra=(), display=None):
        self.name = name
        self.display = display or os.environ["DISPLAY"]
        self.data = os.path.join(tmp, name)
        self.dump = os.path.join(tmp, name + ".json")
        env = dict(os.environ, DISPLAY=self.display, **env_extra)
        self.proc = subprocess.Popen(["dotnet", DLL, "--seed", "7", "--data-dir", self.data, "--layout-dump", self.dump,
                                      "--test-scene", "--window", "1000x600", *extra],
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=env)
        self.wid = None
        if first_dump(self.proc, self.dump, 30, 0.05) and self.proc.poll() is None:
            self.wid = find_window(self.display, 30)

    def settle(self, w, h, path):
        """Resizes, waits for the game to see the size, then for the picture to stop changing."""
        run("xdotool", "windowsize", self.wid, w, h, display=self.display)
        if not poll(lambda: window_size(self.dump) == (w, h), 5, 0.05):
            return False
        # Settled: the same picture for half a second (pictures drawn again for a larger window arrive meanwhile;
        # the broken pictures this guards against stayed for seconds).
        last, since = None, time.monotonic()
        end = time.monotonic() + 8
        while time.monotonic() < end:
            time.sleep(0.1)
            now = path + ".now.png"
            if not grab(self.wid, now, self.display):
                continue
            if last is not None and differ(last, now) == 0:
                if time.monotonic() - since >= 0.5:
                    shutil.move(now, path)
                    os.remove(last)
                    return True
            else:
                since = time.monotonic()
                if last:
                    os.remove(last)
                last = path + ".last.png"
                shutil.move(now, last)
        return False

    def stop(self):
        if self.proc.poll() is None:
            self.proc.kill()
        self.proc.wait(timeout=10)


def start_game(name, env, extra=(), display=None):
    game = Run(name, env, extra, display)
    if game.wid is None and game.proc.poll() is not None:
        # The window library's failed start (a known fault of its own) ends the process: said, and tried once more.
        print(f"NOTE the {name} game ended at start with {game.proc.returncode}; started again", flush=True)
        shutil.rmtree(game.data, ignore_errors=True)
        game = Run(name, env, extra, display)
    return game


def resizes(name, env, display, sizes, shots, results):
    game = start_game(name, env, display=display)
    if game.wid is None:
        results[name] = "the test scene did not open"
        game.stop()
        return
    settled = 0
    for i, (w, h) in enumerate(sizes):
        path = os.path.join(out_dir, f"{name}-{i:02d}-{w}x{h}.png")
        if game.settle(w, h, path):
            settled += 1
            shots[(name, i)] = path
    game.stop()
    results[name] = settled


def main():
    rng = random.Random(SEED)
    # Sizes the window allows (from its smallest, 800x450) up to the screen.
    sizes = [(rng.randrange(800, 1600), rng.randrange(450, 900)) for _ in range(RESIZES)]
    shots, results = {}, {}
    # A second X server for the whole-frame run, so that both runs go on at once. -noreset: a server left
    # without clients (between the game's display check and its window) resets and may refuse the next one.
    xvfb, display = fresh_server("-noreset")
    if not say(xvfb is not None, "a second display for the frames drawn whole"):
        return
    try:
        runs = [threading.Thread(target=resizes, args=(name, env, d, sizes, shots, results))
                for name, env, d in (("part", {}, None), ("whole", {"TARNEEB_REDRAW": "whole"}, display))]
        for t in runs:
            t.start()
        for t in runs:
            t.join()
    finally:
        xvfb.kill()
        xvfb.wait()
    for name in ("part", "whole"):
        settled = results.get(name)
        say(settled == len(sizes), f"{settled} of {len(sizes)} resizes settle ({name} frames)" if isinstance(settled, int)
            else f"the {name} game runs the resizes", str(settled))
    broken = []
    for i, (w, h) in enumerate(sizes):
        a, b = shots.get(("part", i)), shots.get(("whole", i))
        d = differ(a, b) if a and b else -1
        if d < 0 or d > SLACK:
            broken.append(f"{w}x{h} after {sizes[i - 1] if i else '1000x600'}: " + (f"{d} pixels" if a and b else "not settled"))
    say(not broken, f"after each of {len(sizes)} random resizes the settled frame equals the frame drawn whole",
        "; ".join(broken[:5]))


def black_share(path):
    """The share of the picture's pixels that are black (nothing drawn there)."""
    r = run("convert", path, "-colorspace", "gray", "-threshold", "0.5%", "-negate", "-format", "%[fx:mean]", "info:")
    try:
        return float(r.stdout.strip())
    except ValueError:
        return -1.0


def fullscreen_start():
    """From the moment the window shows, every picture on the screen is black (nothing drawn yet) or whole."""
    game = start_game("fullscreen", {}, ["--fullscreen"])
    if not say(game.wid is not None, "the test scene opens in full screen"):
        game.stop()
        return
    partial = []
    for i in range(25):
        path = os.path.join(tmp, f"full-{i:02d}.png")
        run("import", "-window", "root", path)
        share = black_share(path)
        if not (share > 0.99 or 0 <= share < 0.01):
            partial.append(f"grab {i}: {share:.0%} black")
            shutil.copy(path, os.path.join(out_dir, f"fullscreen-partial-{i:02d}.png"))
    game.stop()
    say(not partial, "started in full screen, no partly drawn frame is shown (25 grabs)", "; ".join(partial[:4]))


try:
    main()
    fullscreen_start()
finally:
    shutil.rmtree(tmp, ignore_errors=True)
print(f"resize: {len(checks.failed)} failed", flush=True)
sys.exit(1 if checks.failed else 0)
