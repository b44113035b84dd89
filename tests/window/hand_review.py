#!/usr/bin/env python3
"""The hand review, deal numbers and the statistics panel in the window, as a person would use them.

A seeded match from a fresh data folder: the user passes and plays the lowest legal card until a
hand is played out; the scoreboard after it closes by itself without the Review button; asked for in
the next hand it offers Review, which shows the hand's 52 cards face up and steps trick by trick
(Right, Left, then Play every 0.8 s) with the winning card marked. Screenshots of the review and of
the statistics panel in English and in Arabic go to artifacts/window/options/. Last, the game is
started with --deal and the reviewed hand's number on another folder and seed: the same 52 cards
are dealt, the user holds the same 13, the same seat calls first.

  hand_review.py DLL ARTIFACT_DIR     (DISPLAY must point at a running X server)
"""
import json
import os
import sys
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tablekit import Checks, Games, legal_cards, lowest, read_preferences, south_played, users_turn, write_preferences  # noqa: E402

DLL, ART = sys.argv[1], sys.argv[2]
OPTIONS = os.path.join(ART, "options")
os.makedirs(OPTIONS, exist_ok=True)
START = time.monotonic()
games = Games(DLL, "tarneeb-review.")
game = games.new
checks = Checks()
say = checks.say


def hands_file(g):
    """The hand history on disk: hand number -> record."""
    values = read_preferences(os.path.join(g.data, "hands.dat"))
    out = {}
    for key, text in values.items():
        if key.startswith("hand."):
            out[int(key[5:])] = json.loads(text)
    return out


def deal_number(text):
    digits = "".join(c for c in text if c.isdigit())
    return int(digits) if digits else None


def review_cards(g):
    """The card faces of the review's four hands, by seat."""
    vs = g.views()[0]
    out = {}
    for seat in ("south", "west", "north", "east"):
        faces = [(vs.get(f"handreview/review{seat}card{i}") or {}).get("sprite") for i in range(1, 14)]
        out[seat.upper()] = sorted(f.split("/")[-1].upper() for f in faces if f)
    return out


def trick_shown(g):
    vs = g.views()[0]
    return {seat.upper(): (vs.get(f"handreview/reviewtrick{seat}") or {}).get("sprite", "").split("/")[-1].upper()
            for seat in ("south", "west", "north", "east") if vs.get(f"handreview/reviewtrick{seat}")}


last_play = [0.0]


def act(g):
    """One step for the user: pass when called on, play the lowest legal card when it is the user's turn."""
    if g.shown("biddingparentV2/spadeBidButton1") and g.settled("biddingparentV2/spadeBidButton1", 1):
        g.click("biddingparentV2/spadeBidButton1")
        time.sleep(0.4)
        return
    if g.shown("trumpSelector/trumpsuitS") and g.settled("trumpSelector/trumpsuitS", 1):
        g.click("trumpSelector/trumpsuitS")
        return
    last = g.last()
    if last.get("turn") != "SOUTH" or last.get("status") not in ("TRUMP_SET", "MOVE", "ROUND_COMPLETE"):
        return
    m = g.saved()
    trick = users_turn(m)
    if trick is None or trick["roundNumber"] != last.get("trick") or time.monotonic() < last_play[0] + 1.6:
        return
    card = lowest(legal_cards(m))
    v = g.hand().get(card)
    if v is None:
        return
    before = len(south_played(m))
    g.click(v)
    last_play[0] = time.monotonic()
    g.wait(lambda: g.saved() is not None and len(south_played(g.saved())) > before, 3)


def play_until(g, cond, seconds):
    end = time.monotonic() + seconds
    while time.monotonic() < end and g.alive() and not cond():
        act(g)
        time.sleep(0.1)
    return cond()


def main():
    g = game("match", 21)
    if not say(g.start(), "the table starts on a fresh data folder", g.stderr_tail()):
        return
    g.wait(lambda: g.last().get("status") == "CARD_DISTRIBUTED", 15)
    shown = deal_number(g.wait(lambda: g.text("TopObj/dealnumber"), 5) and g.text("TopObj/dealnumber"))
    first = hands_file(g).get(1)
    say(shown is not None and first is not None and first.get("deal") == shown and g.text("TopObj/dealnumber").startswith("Deal "),
        "the hand's deal number shows small under the scores and is kept in hands.dat with the dealt cards",
        f"shown {g.text('TopObj/dealnumber')!r}, kept {first and first.get('deal')}")

    # A hand played out; the scoreboard after it closes by itself and offers no review.
    if not say(play_until(g, lambda: g.last().get("status") in ("GAME_COMPLETE", "MATCH_COMPLETE"), 150),
               "the user plays a hand to its end", f"trace ends {g.trace()[-1:]}"):
        return
    played = g.last()["hand"]
    saw_board = g.wait(lambda: g.shown("ScoreCardV2/roundNumberText") is not None, 6)
    say(saw_board and g.shown("ScoreCardV2/reviewbutton") is None, "the scoreboard that opens by itself after a hand has no Review button")
    record = hands_file(g).get(played)
    say(record is not None and record.get("result") is not None and len(record["tricks"]) == 13,
        f"hands.dat holds hand {played} whole: 13 tricks and the result", f"record {str(record)[:120]}")

    # The next hand, once trumps are named: the scoreboard asked for waits for the player and offers Review.
    ok = play_until(g, lambda: g.last().get("hand", 0) > played and g.saved() is not None
                    and g.saved()["latestCallbreakGame"]["gameStatus"] == 2, 60)
    if not say(ok, "the next hand is dealt and played after the scoreboard closes", f"trace ends {g.trace()[-1:]}"):
        return
    g.click("TopObj/toolpanel/score")
    if not say(g.wait(lambda: g.shown("ScoreCardV2/reviewbutton") is not None, 6) and g.settled("ScoreCardV2/reviewbutton"),
               "the scoreboard opened with the Scores button offers Review"):
        return
    g.open_panel("ScoreCardV2/reviewbutton", "handreview/reviewtitle", 4)
    time.sleep(0.4)
    dealt = {seat: sorted(cards) for seat, cards in record["hands"].items()}
    say(review_cards(g) == dealt and g.text("handreview/reviewtitle") == f"Hand {played}"
        and deal_number(g.text("handreview/reviewdeal")) == record["deal"],
        "Review shows the hand's four dealt hands face up, 52 cards, with its deal number",
        f"shown {review_cards(g)}, dealt {dealt}")
    g.shot(os.path.join(OPTIONS, "review-deal-en.png"))

    # Right steps trick by trick, Left back; each trick's cards shown and its winning card marked.
    steps_ok = True
    for k in (1, 2, 3):
        g.key("Right")
        trick = record["tricks"][k - 1]
        want = {seat: card for seat, card in trick["plays"]}
        ok = g.wait(lambda: trick_shown(g) == want and g.text("handreview/reviewtrickno") == f"Trick {k} / 13", 3)
        mark = g.shown("handreview/reviewwinmark")
        win = g.shown(f"handreview/reviewtrick{trick['win'].lower()}")
        inside = mark and win and mark["x"] <= win["x"] and mark["y"] <= win["y"] \
            and mark["x"] + mark["w"] >= win["x"] + win["w"] and mark["y"] + mark["h"] >= win["y"] + win["h"]
        steps_ok &= bool(ok and inside)
        if not (ok and inside):
            print(f"  trick {k}: shown {trick_shown(g)}, want {want}, mark {mark}, winner {win}", flush=True)
    g.shot(os.path.join(OPTIONS, "review-trick-en.png"))
    g.key("Left")
    back = g.wait(lambda: g.text("handreview/reviewtrickno") == "Trick 2 / 13", 3)
    say(steps_ok and back, "Right steps the review trick by trick with the winning card marked, Left steps back")

    g.click("handreview/reviewplay")
    t0 = time.monotonic()
    ended = g.wait(lambda: g.text("handreview/reviewtrickno") == "Trick 13 / 13", 20)
    took = time.monotonic() - t0
    say(ended and 7.0 <= took <= 12.5 and g.text("handreview/reviewresult") != "",
        f"Play steps on to the last trick every 0.8 s ({took:.1f} s for 11 tricks) and the result shows",
        f"ended {ended} after {took:.1f} s, result {g.text('handreview/reviewresult')!r}")
    g.shot(os.path.join(OPTIONS, "review-end-en.png"))
    g.close_panel("handreview/reviewclose", "handreview/reviewtitle")
    g.close_panel("ScoreCardV2/scoreclosebutton", "ScoreCardV2/roundNumberText")

    # Statistics: the hands played so far, from the trace.
    g.open_panel("bottomBar/statisticsicon", "statisticsparent/statisticstitle")
    time.sleep(0.3)
    completed = len({e["hand"] for e in g.trace() if e["status"] in ("GAME_COMPLETE", "MATCH_COMPLETE")})
    say(g.text("statisticsparent/statrow4/statvalue4") == str(completed) and g.text("statisticsparent/statrow1/statvalue1") == "0",
        f"the statistics panel counts the {completed} hand(s) the trace shows played out and no match yet",
        f"hands {g.text('statisticsparent/statrow4/statvalue4')!r}, matches {g.text('statisticsparent/statrow1/statvalue1')!r}")
    g.shot(os.path.join(OPTIONS, "statistics-en.png"))
    g.close_panel("statisticsparent/statisticsclose", "statisticsparent/statisticstitle")

    # In Arabic.
    g.click("bottomBar/settingsiconbtn")
    if g.wait(lambda: g.settled("settingsparent/languagebuttons/languagearabic"), 4):
        # The house rules' rows, inside the panel; a choice is stored for the next match.
        g.open_panel("settingsparent/settingstab4", "settingsparent/targetrowcontrol/choice31")
        panel = g.shown("settingsparent")
        rows = [g.shown(f"settingsparent/{n}") for n in ("firstleadrowcontrol/choice0", "firstleadrowcontrol/choice1", "targetrowcontrol/choice31",
                                                        "targetrowcontrol/choice41", "targetrowcontrol/choice61", "houserulesnextmatch")]
        inside = panel and all(r and r["x"] >= panel["x"] and r["x"] + r["w"] <= panel["x"] + panel["w"]
                               and r["y"] >= panel["y"] and r["y"] + r["h"] <= panel["y"] + panel["h"] for r in rows)
        g.shot(os.path.join(OPTIONS, "settings-en.png"))
        g.click("settingsparent/targetrowcontrol/choice31")
        stored = g.wait(lambda: g.prefs().get("TarneebTarget") == 31, 3)
        g.click("settingsparent/targetrowcontrol/choice41")
        say(inside and stored and g.wait(lambda: g.prefs().get("TarneebTarget") == 41, 3) and "TarneebMatchRules" not in g.prefs(),
            "the settings panel holds the house rules' rows, and a tap stores the choice for the next match",
            f"inside {inside}, stored {stored}, prefs {dict((k, v) for k, v in g.prefs().items() if k.startswith('Tarneeb'))}")
        g.open_panel("settingsparent/settingstab1", "settingsparent/languagebuttons/languagearabic")
        g.click("settingsparent/languagebuttons/languagearabic")
        time.sleep(0.5)
        g.click("settingsparent/settingstab4")
        time.sleep(0.5)
        g.shot(os.path.join(OPTIONS, "settings-ar.png"))
        g.click("settingsparent/settingsclose")
    arabic = g.wait(lambda: g.text("TopObj/dealnumber").startswith("\u0627\u0644\u062a\u0648\u0632\u064a\u0639\u0629"), 4)
    g.open_panel("bottomBar/statisticsicon", "statisticsparent/statisticstitle")
    time.sleep(0.3)
    g.shot(os.path.join(OPTIONS, "statistics-ar.png"))
    stats_ar = g.text("statisticsparent/statisticstitle")
    g.close_panel("statisticsparent/statisticsclose", "statisticsparent/statisticstitle")
    g.click("TopObj/toolpanel/score")
    g.wait(lambda: g.settled("ScoreCardV2/reviewbutton"), 6)
    g.open_panel("ScoreCardV2/reviewbutton", "handreview/reviewtitle", 4)
    for _ in range(5):
        g.key("Right")
    time.sleep(0.5)
    g.shot(os.path.join(OPTIONS, "review-ar.png"))
    say(arabic and stats_ar == "\u0627\u0644\u0625\u062d\u0635\u0627\u0621\u0627\u062a" and g.text("handreview/reviewtitle").startswith("\u0627\u0644\u064a\u062f"),
        "in Arabic the deal number, the statistics panel and the review are Arabic",
        f"deal {g.text('TopObj/dealnumber')!r}, statistics {stats_ar!r}, review {g.text('handreview/reviewtitle')!r}")
    g.kill()

    # The reviewed hand's deal number, on another folder and another seed: the same deal. That folder's
    # settings choose house rules (target 31, the winning bidder leads): its new match plays under them.
    again = game("again", 77)
    os.makedirs(again.data)
    write_preferences(os.path.join(again.data, "preferences.dat"), {"TarneebTarget": 31, "TarneebFirstLead": 1})
    if not say(again.start(extra=["--deal", f"{record['deal']:,}".replace(",", " ")]), "the game starts with --deal N", again.stderr_tail()):
        return
    again.wait(lambda: again.last().get("status") == "CARD_DISTRIBUTED", 15)
    replay = again.wait(lambda: hands_file(again).get(1), 5) and hands_file(again).get(1)
    same = replay and {s: sorted(c) for s, c in replay["hands"].items()} == dealt
    south = sorted(record["hands"]["SOUTH"])
    held = again.wait(lambda: sorted(again.hand()) == south, 8)
    say(same and held and replay["first"] == record["first"] and replay["deal"] == record["deal"]
        and deal_number(again.text("TopObj/dealnumber")) == record["deal"],
        "--deal with the reviewed hand's number deals the same 52 cards, the same 13 to the user, the same first caller",
        f"replayed {replay and replay['hands']}, first {replay and replay['first']} (was {record['first']}), hand shows {sorted(again.hand())}")
    kept = again.wait(lambda: again.prefs().get("TarneebMatchRules") == "lead=bidder;target=31", 5)
    again.click("bottomBar/help")
    note = again.wait(lambda: "31" in again.text("howtoplay/houserulesnote") and again.settled("howtoplay/houserulesnote"), 5)
    again.shot(os.path.join(OPTIONS, "help-house-rules-en.png"))
    say(kept and note and again.text("TopObj/scorepanel/endscore") == "31",
        "a new match under house rules shows its target, keeps its rules beside the saved match, and the help panel names them",
        f"kept {again.prefs().get('TarneebMatchRules')!r}, note {again.text('howtoplay/houserulesnote')!r}, target {again.text('TopObj/scorepanel/endscore')!r}")
    again.kill()


games.run(main)
print(f"hand review: {len(checks.failed)} failed in {time.monotonic() - START:.0f} s", flush=True)
sys.exit(1 if checks.failed else 0)
