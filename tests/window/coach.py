#!/usr/bin/env python3
"""The coach in the window: explained hints and the graded hand review, in English and Arabic.

With "Hints: Explained" stored, H at the user's call marks the expert's call on the bidding panel and
says why under its buttons; H at the user's card marks the expert's card with a disc of its own and a
line above the hand, which stays while nothing happens and goes at a key. Then a hand is played on a
fast clock, the user playing the lowest legal card beside a beginner partner; its review grades the play
on a worker (a progress mark first), marks the costly cards and ends with what each of us gave away.
Screenshots go to ARTIFACT_DIR/coach/.

  coach.py DLL ARTIFACT_DIR     (DISPLAY must point at a running X server)
"""
import os
import re
import sys
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tablekit import Checks, Games, legal_cards, lowest, south_played, users_turn, write_preferences  # noqa: E402

DLL, ART = sys.argv[1], os.path.join(sys.argv[2], "coach")
os.makedirs(ART, exist_ok=True)
games = Games(DLL, "tarneeb-coach.")
checks = Checks()
say = checks.say

CALL_EN = re.compile(r"^(Pass|Bid (7|8|9|1[0-3])): your hand takes about \d+ tricks$")
CARD_EN = re.compile(r"^(10|[2-9JQKA])[\u2660\u2665\u2666\u2663]: (wins this trick in \d+ of 10 deals|your partner takes this trick in \d+ of 10 deals"
                     r"|lets this trick go); (keeps your (10|[2-9JQKA])[\u2660\u2665\u2666\u2663] for later|your side takes about \d+ tricks in all)$")


ARABIC = re.compile("[\u0600-\u06ff]")


def prepared(name, seed, arabic, extra=(), prefs=None):
    g = games.new(name, seed)
    os.makedirs(g.data, exist_ok=True)
    prefs = dict(prefs or {"TarneebHints": 1})
    if arabic:
        prefs["LocaleKey"] = 0
    write_preferences(os.path.join(g.data, "preferences.dat"), prefs)
    g.extra = list(extra)
    return g


def overlaps(a, b):
    return a and b and a["x"] < b["x"] + b["w"] and b["x"] < a["x"] + a["w"] and a["y"] < b["y"] + b["h"] and b["y"] < a["y"] + a["h"]


def line(g):
    v = g.shown("coach/coachline/coachlinetext")
    return (v or {}).get("drawn") if v else None


def hints(g, lang, arabic):
    if not say(g.start(), f"the table starts with explained hints in {lang}", g.stderr_tail()):
        return
    # The user's call: the mark on the expert's call, the line under the panel.
    called = g.wait(lambda: g.settled("biddingparentV2/spadeBidButton1", 1) and g.last().get("turn") == "SOUTH", 30)
    if not say(called, f"the bidding panel asks the user's call ({lang})"):
        return
    g.key("h")
    shown = g.wait(lambda: line(g) is not None, 5)
    text = line(g) or ""
    mark = g.shown("coach/coachmark")
    buttons = [g.shown(f"biddingparentV2/spadeBidButton{i}") for i in range(1, 9)]
    on_button = any(overlaps(mark, b) for b in buttons)
    ok = shown and on_button and (CALL_EN.match(text) if not arabic else ARABIC.search(text))
    say(bool(ok), f"H at the user's call marks a call button and explains it in one line ({lang})", f"line {text!r}, mark {mark}")
    g.shot(os.path.join(ART, f"hint-call-{lang}.png"))
    g.click("biddingparentV2/spadeBidButton1")
    say(g.wait(lambda: line(g) is None, 3), f"the call made puts the explanation away ({lang})")

    # The user's card: past the bidding, then H on the first trick the user plays to.
    end = time.monotonic() + 60
    while time.monotonic() < end:
        if g.shown("trumpSelector/trumpsuitS") and g.settled("trumpSelector/trumpsuitS", 1):
            g.click("trumpSelector/trumpsuitS")
        elif g.shown("biddingparentV2/spadeBidButton1") and g.settled("biddingparentV2/spadeBidButton1", 1) and g.last().get("turn") == "SOUTH":
            g.click("biddingparentV2/spadeBidButton1")
        m = g.saved()
        if m and users_turn(m) is not None and g.last().get("turn") == "SOUTH" and len(legal_cards(m)) > 1:
            break
        time.sleep(0.2)
    time.sleep(1.2)
    g.key("h")
    shown = g.wait(lambda: line(g) is not None, 5)
    text = line(g) or ""
    mark = g.shown("coach/coachmark")
    hand = g.hand()
    on_card = [c for c, v in hand.items() if overlaps(mark, v)]
    ok = shown and on_card and (CARD_EN.match(text) if not arabic else ARABIC.search(text))
    say(bool(ok), f"H at the user's card marks a card of the hand and explains it in one line ({lang})", f"line {text!r}, mark {mark}")
    g.shot(os.path.join(ART, f"hint-card-{lang}.png"))
    time.sleep(3)
    kept = line(g) == text
    g.key("Left")
    say(kept and g.wait(lambda: line(g) is None, 3), f"the explanation stays while the player reads and goes at a key ({lang})")

    # The settings' Players page: the levels with Beginner, and the hints.
    g.click("bottomBar/settingsiconbtn")
    if g.wait(lambda: g.settled("settingsparent/settingstitle", 1), 5):
        g.click("settingsparent/settingstab3")
        rows = [g.wait(lambda n=n: g.shown(f"settingsparent/{n}") is not None, 3) for n in
                ("opponentsrowcontrol/choice2", "partnerrowcontrol/choice2", "hintsrowcontrol/choice1")]
        panel = g.shown("settingsparent")
        inside = panel and all(rows) and all(
            (v := g.shown(f"settingsparent/{n}")) and v["x"] >= panel["x"] and v["x"] + v["w"] <= panel["x"] + panel["w"]
            for n in ("opponentsrowcontrol/choice2", "opponentsrowcontrol/choice1", "hintsrowcontrol/choice0", "hintsrowcontrol/choice1"))
        time.sleep(0.4)
        g.shot(os.path.join(ART, f"settings-players-{lang}.png"))
        say(bool(inside), f"the Players page offers Beginner for both levels and the two hints, inside the panel ({lang})")
        g.click("settingsparent/settingsclose")


def act(g):
    """The user passes, names spades, and plays the lowest legal card: play the review finds fault with."""
    if g.shown("biddingparentV2/spadeBidButton1") and g.last().get("turn") == "SOUTH" and g.settled("biddingparentV2/spadeBidButton1", 1):
        g.click("biddingparentV2/spadeBidButton1")
        return
    if g.shown("trumpSelector/trumpsuitS") and g.settled("trumpSelector/trumpsuitS", 1):
        g.click("trumpSelector/trumpsuitS")
        return
    m = g.saved()
    if m is None or users_turn(m) is None or g.last().get("turn") != "SOUTH":
        return
    v = g.hand().get(lowest(legal_cards(m)))
    if v is not None:
        before = len(south_played(m))
        g.click(v)
        g.wait(lambda: g.saved() is not None and len(south_played(g.saved())) > before, 3)


def review(g, lang):
    if not say(g.start(), f"the table starts ({lang})", g.stderr_tail()):
        return
    end = time.monotonic() + 150
    while time.monotonic() < end and not any(e.get("status") in ("GAME_COMPLETE", "MATCH_COMPLETE") for e in g.trace()):
        act(g)
        time.sleep(0.15)
    if not say(any(e.get("status") in ("GAME_COMPLETE", "MATCH_COMPLETE") for e in g.trace()), f"the user plays the first hand out ({lang})"):
        return
    g.wait(lambda: g.shown("ScoreCardV2/roundNumberText") is None, 20)
    g.wait(lambda: g.last().get("hand", 0) >= 2, 20)
    g.click("TopObj/toolpanel/score")
    if not say(g.wait(lambda: g.shown("ScoreCardV2/reviewbutton") is not None, 6) and g.settled("ScoreCardV2/reviewbutton"),
               f"the scoreboard offers the review ({lang})"):
        return
    g.click("ScoreCardV2/reviewbutton")
    progress = g.wait(lambda: (g.text("handreview/reviewcoach") or "") != "", 3)
    first = g.text("handreview/reviewcoach") or ""
    graded = g.wait(lambda: re.search(r"\d+%", g.text("handreview/reviewcoach") or "") is None and (g.text("handreview/reviewcoach") or "") != "", 20)
    say(progress and graded, f"the review shows the grading's progress, then its remarks ({lang})", f"first {first!r}, then {g.text('handreview/reviewcoach')!r}")
    g.shot(os.path.join(ART, f"review-deal-{lang}.png"))
    costly = None
    for k in range(1, 14):
        g.key("Right")
        time.sleep(0.25)
        if costly is None and (g.shown("handreview/reviewcostmarksouth") or g.shown("handreview/reviewcostmarknorth")):
            costly = k
            g.shot(os.path.join(ART, f"review-costly-{lang}.png"))
    end = g.text("handreview/reviewcoach") or ""
    ok = re.search(r"You gave away about \d+\.\d tricks; your partner \d+\.\d$", end) if lang == "en" else ARABIC.search(end) and re.search(r"\d+\.\d", end)
    say(bool(ok), f"the last trick ends with what each of us gave away ({lang})", f"{end!r}; costly trick {costly}")
    g.shot(os.path.join(ART, f"review-end-{lang}.png"))
    return costly


def main():
    hints(prepared("hints-en", 11, False), "en", False)
    hints(prepared("hints-ar", 12, True), "ar", True)
    # A beginner partner and the user's lowest cards, so that the review has costly cards to mark.
    # The first seed whose hand has a costly card is reviewed in Arabic too (at most three tried).
    for seed in (15, 16, 17):
        if review(prepared(f"review-en-{seed}", seed, False, ["--clock-scale", "6"], {"PartnerLevel": 2}), "en") is not None:
            break
    review(prepared("review-ar", seed, True, ["--clock-scale", "6"], {"PartnerLevel": 2}), "ar")


games.run(main)
sys.exit(1 if checks.failed else 0)
