#!/usr/bin/env python3
"""Questions about a layout dump, for the window tests.

  dump.py FILE view NAME          prints "x y w h text" of the view (exit 1 if absent)
  dump.py FILE text NAME          prints the view's text
  dump.py FILE window             prints "w h"
  dump.py FILE has NAME...        exit 0 when every named view is visible
  dump.py FILE fits               exit 0 when every visible view lies inside the window (1 px slack)
"""
import json
import sys

try:
    with open(sys.argv[1], encoding="utf-8") as f:
        dump = json.load(f)
except (OSError, ValueError) as e:
    sys.exit(f"dump.py: {e}")
views = {v["name"]: v for v in dump["views"]}
what = sys.argv[2]
if what == "view":
    v = views.get(sys.argv[3])
    if v is None:
        sys.exit(1)
    print(v["x"], v["y"], v["w"], v["h"], v["text"] or "")
elif what == "text":
    v = views.get(sys.argv[3])
    print(v["text"] if v and v["text"] else "")
elif what == "window":
    print(dump["window"]["w"], dump["window"]["h"])
elif what == "has":
    missing = [n for n in sys.argv[3:] if n not in views]
    if missing:
        print("missing:", " ".join(missing))
        sys.exit(1)
elif what == "fits":
    W, H = dump["window"]["w"], dump["window"]["h"]
    bad = [v["name"] for v in dump["views"]
           if v["x"] < -1 or v["y"] < -1 or v["x"] + v["w"] > W + 1 or v["y"] + v["h"] > H + 1]
    if bad:
        print("outside the window:", " ".join(bad))
        sys.exit(1)
else:
    sys.exit(f"dump.py: unknown question {what}")
