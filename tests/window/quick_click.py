#!/usr/bin/env python3
"""Quick clicks: xdotool's `click` sends the press and the release at once, so both reach the window
between two of its frames, as a touchpad tap can. Buttons, the bidding panel, the trump selector and
the cards take such clicks; two cards clicked in quick succession play one; a quick click outside a
panel closes it. Screenshots go to the artifact folder (quick/).

  quick_click.py DLL ARTIFACT_DIR     (DISPLAY must point at a running X server)
"""
import os
import sys
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tablekit import Checks, Games, legal_cards, lowest, south_played, users_turn, xdo  # noqa: E402

DLL, ART = sys.argv[1], sys.argv[2]
out = os.path.join(ART, "quick")
os.makedirs(out, exist_ok=True)
checks = Checks()
say = checks.say
games = Games(DLL, "tarneeb-quick.")


def click(g, path_or_view):
    """Moves there and clicks: press and release sent together, no pause between."""
    v = g.shown(path_or_view) if isinstance(path_or_view, str) else path_or_view
    if not v:
        return False
    x, y = g.point(v)
    xdo("mousemove", x, y, "click", 1)
    time.sleep(0.15)
    return True


def main():
    g = games.new("quick", 11)
    g.extra = ["--window", "1067x600"]
    if not say(g.start(), "the table starts", g.stderr_tail()):
        return
    if not say(g.wait(lambda: g.settled("biddingparentV2/bidButton"), 25), "the bidding panel opens", str(g.trace()[-2:])):
        return
    shown = g.text("biddingparentV2/bidButton/txt")
    click(g, "biddingparentV2/bidpanelbody/bidUp")
    say(g.wait(lambda: g.text("biddingparentV2/bidButton/txt") == str(int(shown) + 1), 2),
        "a quick click on the bidding panel's up arrow steps the number", f"{shown} -> {g.text('biddingparentV2/bidButton/txt')}")
    click(g, "biddingparentV2/spadeBidButton8")
    say(g.wait(lambda: any(l.get("status") in ("BID", "BIDDING_COMPLETE") and l.get("turn") != "SOUTH" or
                           l.get("status") == "BIDDING_COMPLETE" for l in g.trace()), 4)
        and (g.saved() or {}).get("latestCallbreakGame", {}).get("bidding", {}).get("playerLatestCallMap", {}).get("SOUTH") is not None,
        "a quick click on a quick bid makes the call")
    if not say(g.wait(lambda: g.settled("trumpSelector/trumpsuitS", 1), 12), "the trump selector opens for the user's contract"):
        return
    click(g, "trumpSelector/trumpsuitS")
    say(g.wait(lambda: "TRUMP_SET" in g.statuses(), 4), "a quick click on a suit names trumps", str(g.statuses()[-3:]))

    # The user's first card: two legal cards clicked one right after the other, one play.
    if not say(g.wait(lambda: users_turn(g.saved()) is not None, 30), "the user's turn to play comes"):
        return
    time.sleep(1.0)
    m = g.saved()
    legal = sorted(legal_cards(m))
    hand = g.hand()
    first = lowest(legal)
    second = next((c for c in legal if c != first and c in hand), None)
    before = south_played(m)
    a = g.point(hand[first])
    if second:
        b = g.point(hand[second])
        xdo("mousemove", *a, "click", 1, "mousemove", *b, "click", 1)
    else:
        xdo("mousemove", *a, "click", 1)
    g.wait(lambda: len(south_played(g.saved() or m)) > len(before), 4)
    time.sleep(1.8)
    played = south_played(g.saved() or m)
    say(played == before + [first], "a quick click on a card plays it, and a second card clicked at once is not played too",
        f"played {played[len(before):]}, clicked {first} then {second}")
    if second:
        say(second in g.hand(), "the second card stays in the hand", f"hand {sorted(g.hand())}")
    g.shot(os.path.join(out, "played.png"))

    # How to play by a quick click on its button, closed by a quick click outside it.
    click(g, "bottomBar/help")
    opened = g.wait(lambda: g.settled("howtoplay/header", 1), 4)
    say(opened, "a quick click on the help button opens how to play")
    if opened:
        g.shot(os.path.join(out, "help.png"))
        xdo("mousemove", g.wx + 4, g.wy + 4, "click", 1)
        say(g.wait(lambda: g.shown("howtoplay/header") is None, 3), "a quick click outside how to play closes it")


games.run(main)
print(f"quick clicks: {len(checks.failed)} failed", flush=True)
sys.exit(1 if checks.failed else 0)
