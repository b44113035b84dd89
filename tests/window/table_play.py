#!/usr/bin/env python3
"""A seeded match at the table, played as a person would with xdotool.

From a fresh data folder: the deal; the bidding panel stepped and called with the mouse (the user
calls 13, so the user names trumps); a whole hand played by taps, upward drags and once by the keys,
with one refused card whose warning is read off the layout dump; the last-trick viewer; the
scoreboard opening and closing by itself and the next hand dealt. Then the same match is killed
(SIGKILL) at chosen moments - in the bidding, at the trump choice, in the middle of tricks, between
hands - and every restart must come back to a consistent match and play on; the next hand's call is
made with the keys. Last, the game is started on a data folder whose preferences file is damaged, and
on one whose saved match is garbage: each time a new match starts, the bad data is kept aside and
the log says why.

  table_play.py DLL ARTIFACT_DIR KILLS     (DISPLAY must point at a running X server)

Prints one "PASS ..." or "FAIL ...: why" line per check, and how many kills were tried and resumed.
"""
import glob
import json
import os
import random
import shutil
import sys
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tablekit import (BIDDING, COMPLETED, IN_PROGRESS, SEATS, SUIT_SYMBOL, Checks, Games, card_id, card_of_sprite,  # noqa: E402
                      legal_cards, lowest, moves, read_preferences, south_played, south_remaining, users_turn,
                      write_preferences)

DLL, ART, KILLS = sys.argv[1], sys.argv[2], int(sys.argv[3])
SEED = 5
START = time.monotonic()
KILL_BUDGET = 120  # seconds for the whole kill loop
rng = random.Random(4711)
games = Games(DLL, "tarneeb-play.")
checks = Checks()
say = checks.say
timings = []


def art(name):
    return os.path.join(ART, "play-" + name + ".png")


def folder(name):
    return games.new(name, SEED)


def all_moves(match):
    return [(m["playerPosition"], card_id(m["card"])) for r in match["latestCallbreakGame"]["rounds"] for m in r["moves"]]


def fresh_saved(g, cond, seconds=4):
    """The saved match once it satisfies cond (the file is written just after each trace line); else the last one read."""
    end = time.monotonic() + seconds
    while True:
        m = g.saved()
        try:
            if m is not None and cond(m):
                return m
        except (KeyError, IndexError, TypeError):
            pass
        if time.monotonic() > end:
            return m
        time.sleep(0.1)


# ---- the user's card ------------------------------------------------------------------------------

last_play = [0.0]
drags = []  # (card, y at the press, y while held up) of each drag


def card_due(g):
    """The saved match when the user is to play now (from the trace, or after a resume from the disk), else None."""
    last = g.last()
    if last and not (last.get("turn") == "SOUTH" and last.get("status") in ("TRUMP_SET", "MOVE", "ROUND_COMPLETE")):
        return None
    m = g.saved()
    trick = users_turn(m)
    if trick is None or (last and trick["roundNumber"] != last.get("trick")):
        return None
    return m


def play(g, m, cid, how):
    """Plays one card by tap, upward drag or the keys; answers whether the match took exactly that card."""
    # The hand takes a new play only once the last one's submit routine has ended (1.5 s).
    time.sleep(max(0.0, last_play[0] + 1.6 - time.monotonic()))
    before = south_played(m)
    v = g.hand().get(cid)
    if v is None:
        return say(False, f"{cid} is in the hand to play", f"hand shows {sorted(g.hand())}")
    if how == "tap":
        g.click(v)
    elif how == "drag":
        seen = {}
        g.drag_up(v, hold=lambda: (time.sleep(0.35), seen.update(g.views()[0])))
        face = next((f for f in seen.values() if f["path"].endswith("/cardfront") and card_of_sprite(f["sprite"]) == cid), None)
        # Held 160 px above where it was pressed, the card must be there with the pointer.
        drags.append((cid, v["y"], face and face["y"]))
    else:
        # With nothing chosen yet, the first Right chooses the first card of the hand as it is laid out.
        order = in_layout_order(g.hand())
        for _ in range(order.index(cid) + 1):
            g.key("Right")
        if not say(g.wait(lambda: selected_card(g) == cid, 2), "Right moves the gold frame over the hand to the chosen card",
                   f"frame on {selected_card(g)}, wanted {cid} in {order}"):
            return False
        g.key("Return")
    after = fresh_saved(g, lambda x: len(south_played(x)) > len(before), 4)
    last_play[0] = time.monotonic()
    ok = after is not None and south_played(after) == before + [cid]
    return ok and g.wait(lambda: cid not in g.hand(), 2)


def selected_card(g):
    vs = g.views()
    for i in range(1, 14):
        if g.shown(f"activePlayerCards/testCard{i}/cardselection", vs):
            face = vs[0].get(f"activePlayerCards/testCard{i}/cardfront")
            return card_of_sprite(face and face["sprite"])
    return None


def in_layout_order(hand):
    """The hand's cards row by row (the upper row first), left to right."""
    return [c for c, v in sorted(hand.items(), key=lambda cv: (round(cv[1]["y"] / 40), cv[1]["x"]))]


def play_on(g, seconds, until=lambda: False):
    """Acts for the user for a while: passes on the bidding panel, names spades, plays the chosen legal card."""
    end = time.monotonic() + seconds
    while time.monotonic() < end and g.alive() and not until():
        if g.shown("biddingparentV2/spadeBidButton1") and g.settled("biddingparentV2/spadeBidButton1", 1):
            g.click("biddingparentV2/spadeBidButton1")
            time.sleep(0.5)
        elif g.shown("trumpSelector/trumpsuitS") and g.settled("trumpSelector/trumpsuitS", 1):
            g.click("trumpSelector/trumpsuitS")
            time.sleep(0.5)
        else:
            m = card_due(g)
            if m is not None:
                play(g, m, lowest(legal_cards(m)), "tap")
        time.sleep(0.1)


# ---- one hand from the deal to the next deal --------------------------------------------------------

def first_hand(g):
    if not say(g.start(), "the table starts on a fresh data folder", g.stderr_tail()):
        return False
    g.wait(lambda: g.last().get("status") == "CARD_DISTRIBUTED", 15)
    time.sleep(0.8)
    g.shot(art("deal"))
    m = fresh_saved(g, lambda x: x["latestCallbreakGame"]["gameNumber"] == 1)
    dealt = sorted(card_id(c) for c in m["latestCallbreakGame"]["playerCardMap"]["SOUTH"]) if m else []
    say(len(dealt) == 13 and g.wait(lambda: sorted(g.hand()) == dealt, 8),
        "the deal puts the user's 13 dealt cards face up in the hand", f"hand {sorted(g.hand())}, dealt {dealt}")

    # The bidding panel: step the number with its arrows, then call 13 with its quick bid.
    if not say(g.wait(lambda: g.settled("biddingparentV2/bidButton"), 20), "the bidding panel opens when the call is the user's",
               f"trace {g.trace()[-2:]}"):
        return False
    g.shot(art("bidding"))
    m = g.saved()
    others = [c["bidValue"] for s, c in m["latestCallbreakGame"]["bidding"]["playerLatestCallMap"].items() if s != "SOUTH"]
    least = max([7] + [v + 1 for v in others])
    shown = g.text("biddingparentV2/bidButton/txt")
    g.click("biddingparentV2/bidpanelbody/bidUp")
    up = g.wait(lambda: g.text("biddingparentV2/bidButton/txt") == str(least + 1), 2)
    g.click("biddingparentV2/bidpanelbody/bidDown")
    g.click("biddingparentV2/bidpanelbody/bidDown")
    down = g.wait(lambda: g.text("biddingparentV2/bidButton/txt") == str(least), 2)
    say(shown == str(least) and up and down, "the panel opens on the least call allowed, its arrows step it and not below",
        f"opened on {shown} (least {least}), then {g.text('biddingparentV2/bidButton/txt')}")
    g.click("biddingparentV2/spadeBidButton8")
    m = fresh_saved(g, lambda x: x["latestCallbreakGame"]["bidding"]["biddingStatus"] == 1)
    won = m and m["latestCallbreakGame"]["bidding"]["winningCall"]
    say(won and won["playerPosition"] == 3 and won["bidValue"] == 13 and g.wait(lambda: not g.shown("biddingparentV2/bidButton"), 3),
        "a tap on the quick bid 13 calls it, wins the bidding and closes the panel", f"winning call {won}")

    # Trumps, with the mouse.
    if not say(g.wait(lambda: g.settled("trumpSelector/trumpsuitH"), 6), "the trump choice opens for the bidding's winner"):
        return False
    g.shot(art("trump"))
    g.click("trumpSelector/trumpsuitH")
    m = fresh_saved(g, lambda x: x["latestCallbreakGame"]["trumpCard"] is not None)
    say(m and m["latestCallbreakGame"]["trumpCard"]["suit"] == "H" and g.last().get("status") == "TRUMP_SET"
        and g.wait(lambda: (g.shown("TopObj/toolpanel/trumpCard/cardfront") or {}).get("sprite") == "Cards/hearticon", 4)
        and g.wait(lambda: not g.shown("trumpSelector/trumpsuitH"), 3),
        "a tap on hearts names trumps: the selector goes and the trump shows hearts",
        f"trump {m and m['latestCallbreakGame']['trumpCard']}, shown {(g.shown('TopObj/toolpanel/trumpCard/cardfront') or {}).get('sprite')}")

    # The hand.
    ways = ["tap", "drag"]
    plays = {"tap": 0, "drag": 0, "key": 0}
    refused = viewer = trick_shot = False
    turns = 0
    end = time.monotonic() + 110
    while time.monotonic() < end and g.alive() and g.last().get("status") not in ("GAME_COMPLETE", "MATCH_COMPLETE"):
        m = card_due(g)
        if m is None:
            time.sleep(0.1)
            continue
        hand = m["latestCallbreakGame"]
        trick = hand["rounds"][-1]
        legal = legal_cards(m)
        held = south_remaining(m)
        if not refused and len(legal) < len(held):
            refused = True
            refuse(g, m, sorted(set(held) - set(legal))[0], trick["playedCards"][0]["suit"])
        if not viewer and len([r for r in hand["rounds"] if r["roundState"] == 1]) >= 2:
            viewer = True
            last_trick_viewer(g, m)
        how = "key" if turns == 4 else ways[turns % 2]
        # By the keys, the legal card nearest the start of the hand (fewest presses).
        cid = lowest(legal) if how != "key" else next(c for c in in_layout_order(g.hand()) if c in legal)
        ok = play(g, m, cid, how)
        plays[how] += ok
        if not ok:
            say(False, f"the user's {cid} is played by {how}", f"trace {g.trace()[-2:]}, saved south played {south_played(g.saved())[-2:]}")
            return False
        turns += 1
        if not trick_shot and trick["roundNumber"] >= 2 and len(trick["moves"]) <= 1:
            trick_shot = middle_of_trick(g, trick["roundNumber"])
    say(plays["tap"] >= 3 and plays["drag"] >= 3 and plays["key"] == 1 and turns == 13,
        "the user plays all 13 tricks of the hand: cards by tap, by upward drag and once by the keys",
        f"{turns} cards: {plays}")
    say(drags and all(held is not None and abs(held - (y0 - 160)) < 3 for _, y0, held in drags),
        f"each dragged card followed the pointer up before it was let go ({len(drags)} drags)", f"(card, y pressed, y held) {drags}")
    say(refused, "the hand had a refused card", "the user never held a card the rules refused")
    return after_hand(g, 1)


def refuse(g, m, cid, lead):
    before = len(g.trace())
    time.sleep(max(0.0, last_play[0] + 1.6 - time.monotonic()))
    g.click(g.hand()[cid])
    want = "Player have to play  " + SUIT_SYMBOL[lead]
    ok = g.wait(lambda: g.drawn("playwarningv2/playwarningtxtv2") == want and g.shown("playwarningv2") is not None, 2)
    g.shot(art("warning"))
    say(ok, f"a refused card shows \"Player have to play\" and the led suit's icon ({want[-1]}) on the banner",
        f"banner {g.drawn('playwarningv2/playwarningtxtv2')!r}")
    time.sleep(0.6)
    say(cid in g.hand() and len(g.trace()) == before and south_played(g.saved()) == south_played(m),
        "the refused card stays in the hand and nothing is played", f"trace {g.trace()[before:]}")
    say(g.wait(lambda: g.shown("playwarningv2") is None, 3), "the warning slides away by itself")


def last_trick_viewer(g, m):
    hand = m["latestCallbreakGame"]
    done = [r for r in hand["rounds"] if r["roundState"] == 1][-1]
    want = {SEATS[int(s)] if s.isdigit() else s: card_id(c) for s, c in done["roundCards"].items()}
    ok = g.click("TopObj/toolpanel/showlasthandbutton") and g.settled("showlasthand", 4)
    time.sleep(1.8)  # the four cards appear 0.4 s apart
    vs = g.views()
    got = {s: card_of_sprite((g.shown(f"showlasthand/playedcardlasthand/player{s.lower()}cardlh", vs) or {}).get("sprite"))
           for s in ("SOUTH", "WEST", "NORTH", "EAST")}
    faces = all(g.shown(f"showlasthand/player{s}SeatLastHand/PlayerScreen", vs) for s in ("South", "West", "North", "East"))
    g.shot(art("lasthand"))
    say(ok and got == want and faces, f"the last-trick button shows trick {done['roundNumber']}'s four cards at their seats, with the faces",
        f"shown {got}, trick {want}")
    g.key("l")
    say(g.wait(lambda: g.shown("showlasthand") is None, 2), "L closes the last-trick viewer again")


def middle_of_trick(g, number):
    """After the user's card, once three cards are down: they lie in the middle as the saved match has them."""
    m = fresh_saved(g, lambda x: len(x["latestCallbreakGame"]["rounds"][-1]["moves"]) >= 3
                    or x["latestCallbreakGame"]["rounds"][-1]["roundNumber"] != number, 3)
    trick = m["latestCallbreakGame"]["rounds"][-1]
    if trick["roundNumber"] != number or len(trick["moves"]) != 3:
        return False
    shown = g.wait(lambda: trick_shown(g, trick), 1.2)
    g.shot(art("trick"))
    return say(shown, f"the middle of trick {number} shows its three cards at the seats that played them",
               f"trick {trick_cards(trick)}")


def trick_cards(trick):
    return {SEATS[m["playerPosition"]]: card_id(m["card"]) for m in trick["moves"]}


def trick_shown(g, trick):
    """Each card of the trick lies in the middle of the table (inside the felt's ring), face up: the computer
    seats' in their played-card slots, the user's as the hand card that was played."""
    vs = g.views()
    ring = g.shown("tablefelt/tablering", vs)
    if not ring or not trick["moves"]:
        return False
    for seat, cid in trick_cards(trick).items():
        if seat == "SOUTH":
            faces = [v for v in vs[0].values() if v["path"].startswith("activePlayerCards/") and v["path"].endswith("/cardfront")
                     and card_of_sprite(v["sprite"]) == cid]
            v = faces[0] if faces else None
        else:
            v = g.shown(f"playedCard/player{seat.lower()}card", vs)
            v = v if v and card_of_sprite(v["sprite"]) == cid else None
        if v is None:
            return False
        cx, cy = v["x"] + v["w"] / 2, v["y"] + v["h"] / 2
        if not (ring["x"] < cx < ring["x"] + ring["w"] and ring["y"] < cy < ring["y"] + ring["h"]):
            return False
    return True


def after_hand(g, number):
    """The scoreboard opens about 2.2 s after the hand, shows the hand's scores, goes after 5 s; the next hand is dealt."""
    done_at = time.monotonic()
    m = fresh_saved(g, lambda x: x["latestCallbreakGame"]["gameStatus"] == COMPLETED)
    opened = g.wait(lambda: g.settled("ScoreCardV2", 1), 6)
    open_at = time.monotonic()
    g.shot(art("scoreboard"))
    t1, t2 = m["team1ScoreCard"].get(str(number)), m["team2ScoreCard"].get(str(number))
    rows = (g.text("ScoreCardV2/roundNumberText"), g.text("ScoreCardV2/southScore/roundscore"), g.text("ScoreCardV2/eastScore/roundscore"))
    board = g.shown("ScoreCardV2")
    centred = board is not None and abs(board["x"] + board["w"] / 2 - 640) < 2
    say(opened and centred and 1.5 < open_at - done_at < 4.5 and rows == (f"Round {number}", str(t1), str(t2)),
        f"the scoreboard opens by itself {open_at - done_at:.1f} s after hand {number}, with its scores",
        f"opened {opened}, centred {centred}, rows {rows}, hand scores {t1} / {t2}")
    gone = g.wait(lambda: g.shown("ScoreCardV2") is None, 8)
    gone_at = time.monotonic()
    # It goes 5 s after it opens; "opened" above is seen only once it has settled, up to a second late.
    say(gone and 3.5 < gone_at - open_at < 7.0, f"and closes by itself {gone_at - open_at:.1f} s later")
    dealt = g.wait(lambda: g.last().get("status") == "CARD_DISTRIBUTED" and g.last().get("hand") == number + 1, 6)
    nxt = fresh_saved(g, lambda x: x["latestCallbreakGame"]["gameNumber"] == number + 1)
    new_deal = nxt and sorted(card_id(c) for c in nxt["latestCallbreakGame"]["playerCardMap"]["SOUTH"])
    say(dealt and new_deal != sorted(card_id(c) for c in m["latestCallbreakGame"]["playerCardMap"]["SOUTH"])
        and g.wait(lambda: sorted(g.hand()) == new_deal, 8),
        f"then hand {number + 1} is dealt, a new deal in the hand", f"trace {g.trace()[-2:]}")
    return dealt


# ---- kills ----------------------------------------------------------------------------------------

kills = resumed = 0
kill_counter = [-1]  # the save counter the last kill left on disk
phases = set()  # where in a hand the kills found the match


def phase_of(match):
    hand = match["latestCallbreakGame"]
    if hand["gameStatus"] == BIDDING:
        return "trump choice" if hand["bidding"]["biddingStatus"] == 1 and hand["trumpCard"] is None else "bidding"
    return "mid-trick" if hand["gameStatus"] == IN_PROGRESS else "between hands"
shots_taken = {}


def kill_and_resume(g, what):
    """Kills the game, starts it again; answers the match the disk held at the kill, or None if it did not come back."""
    global kills
    g.kill()
    kills += 1
    pre = g.saved()
    kill_counter[0] = g.save_counter()
    if pre is not None:
        phases.add(phase_of(pre))
    mark = len(g.log())
    if not g.start():
        say(False, f"kill {kills} ({what}): the game starts again", f"exited {g.proc.returncode}: {g.stderr_tail()}")
        return None, mark
    resuming = g.wait(lambda: "Resuming" in g.text("infoText"), 5)
    time.sleep(max(0.0, g.started + 4.0 - time.monotonic()))  # the resume waits four seconds before it rebuilds the table
    if not resuming:
        say(False, f"kill {kills} ({what}): the table says it is resuming", f"info {g.text('infoText')!r}")
        return None, mark
    return pre, mark


def healthy(g, mark):
    bad = [l for l in g.log()[mark:].splitlines() if "Exception" in l or "not resumed" in l or "Error in " in l]
    return (g.alive() and not bad), (bad[0][:200] if bad else f"exited {g.proc.returncode}")


def check_bidding_resume(g, pre, mark, what):
    hand = pre["latestCallbreakGame"]
    calls = hand["bidding"]["playerLatestCallMap"]
    # The replayed notification writes the match again: read that save, not the one the kill left.
    g.wait(lambda: g.save_counter() > kill_counter[0], 4)
    after = g.saved() if g.save_counter() > kill_counter[0] else None
    a = after and after["latestCallbreakGame"]
    ok = (a is not None and a["gameNumber"] == hand["gameNumber"] and a["playerCardMap"] == hand["playerCardMap"]
          and all(a["bidding"]["playerLatestCallMap"].get(s) == c for s, c in calls.items())
          and g.wait(lambda: sorted(g.hand()) == south_remaining(pre), 4))
    alive, why = healthy(g, mark)
    return say(ok and alive, f"kill {kills} ({what}, hand {hand['gameNumber']}, {len(calls)} calls made): the same deal and calls come back",
               why if not alive else f"hand {a and a['gameNumber']}, calls {a and a['bidding']['playerLatestCallMap']}, shown {sorted(g.hand())}")


def kill_loop(g):
    global resumed
    deadline = time.monotonic() + KILL_BUDGET

    # In the bidding, before the user's call.
    time.sleep(rng.uniform(0.3, 3.0))
    pre, mark = kill_and_resume(g, "bidding")
    if pre is None:
        return
    if pre["latestCallbreakGame"]["gameStatus"] == BIDDING:
        resumed += check_bidding_resume(g, pre, mark, "bidding")

    # The user's call with the keys: Up to 13 (and no further), Enter.
    if not g.wait(lambda: g.settled("biddingparentV2/bidButton"), 15):
        say(False, "the bidding panel opens again for the user's call", f"trace {g.trace()[-2:]}")
        return
    steps = []
    for _ in range(8):
        g.key("Up")
        time.sleep(0.25)
        steps.append(g.text("biddingparentV2/bidButton/txt"))
    say(steps[-1] == "13" and steps[-2] == "13" and steps[0] != "13", "Up steps the call to 13 and no further", f"steps {steps}")
    g.key("Return")
    m = fresh_saved(g, lambda x: x["latestCallbreakGame"]["bidding"]["biddingStatus"] == 1)
    won = m and m["latestCallbreakGame"]["bidding"]["winningCall"]
    say(won and won["playerPosition"] == 3 and won["bidValue"] == 13, "Enter calls the number shown: 13 wins the bidding", f"winning call {won}")

    # At the trump choice.
    g.wait(lambda: g.settled("trumpSelector/trumpsuitD"), 5)
    time.sleep(rng.uniform(0.0, 1.5))
    pre, mark = kill_and_resume(g, "trump choice")
    if pre is None:
        return
    reopened = g.wait(lambda: g.settled("trumpSelector/trumpsuitD"), 6)
    alive, why = healthy(g, mark)
    g.key("3")
    m = fresh_saved(g, lambda x: x["latestCallbreakGame"]["trumpCard"] is not None)
    ok = (reopened and alive and m is not None and m["latestCallbreakGame"]["playerCardMap"] == pre["latestCallbreakGame"]["playerCardMap"]
          and m["latestCallbreakGame"]["trumpCard"]["suit"] == "D" and sorted(g.hand()) == south_remaining(pre))
    resumed += say(ok, f"kill {kills} (trump choice): the trump choice opens again and the key 3 names diamonds",
                   why if not alive else f"reopened {reopened}, trump {m and m['latestCallbreakGame']['trumpCard']}")

    # In the middle of tricks: random tricks over the whole hand, each with 0 to 3 cards down, at a
    # random moment after the last of them.
    count = max(0, KILLS - 3)
    downs = [i % 4 for i in range(count)]
    rng.shuffle(downs)
    for number, down in zip(sorted(rng.sample(range(1, 11), count)), downs):

        def there():
            m = g.saved()
            trick = m and m["latestCallbreakGame"]["rounds"] and m["latestCallbreakGame"]["rounds"][-1]
            return bool(trick) and (trick["roundNumber"], len(trick["moves"])) >= (number, down)
        play_on(g, 40, until=there)
        if time.monotonic() > deadline - 25 or not there() or g.saved()["latestCallbreakGame"]["gameStatus"] != IN_PROGRESS:
            break
        time.sleep(rng.uniform(0.0, 0.4))
        pre, mark = kill_and_resume(g, "mid-trick")
        if pre is None:
            return
        resumed += check_trick_resume(g, pre, mark)

    # Between hands: after the last trick, while the scoreboard comes and goes.
    play_on(g, 80, until=lambda: g.last().get("status") in ("GAME_COMPLETE", "MATCH_COMPLETE"))
    if g.last().get("status") != "GAME_COMPLETE":
        say(False, "the hand is played to its end for the kill between hands", f"trace {g.trace()[-2:]}")
        return
    # The scoreboard is due 2.2 s after the hand, on screen for 5 s, and the next deal 2 s after it goes.
    time.sleep(rng.uniform(0.3, 8.5))
    pre, mark = kill_and_resume(g, "between hands")
    if pre is None:
        return
    n = pre["latestCallbreakGame"]["gameNumber"]
    if pre["latestCallbreakGame"]["gameStatus"] != COMPLETED:
        resumed += check_bidding_resume(g, pre, mark, "just after the next deal")
        return

    def deals():
        return [t for t in g.trace() if t.get("status") == "CARD_DISTRIBUTED"]
    dealt = g.wait(lambda: deals(), 6)
    after = fresh_saved(g, lambda x: x["latestCallbreakGame"]["gameNumber"] == n + 1)
    time.sleep(1.0)
    alive, why = healthy(g, mark)
    kept = after is not None and all(after[k] == pre[k] for k in ("team1ScoreCard", "team2ScoreCard", "team1MatchScore", "team2MatchScore"))
    ok = dealt and alive and [t["hand"] for t in deals()] == [n + 1] and kept and after["gamePlayed"] == n + 1
    resumed += say(ok, f"kill {kills} (between hands, hand {n} scored): hand {n + 1} is dealt once and the scores are kept",
                   why if not alive else f"deals {deals()}, scores {after and after['team1ScoreCard']} / {after and after['team2ScoreCard']} "
                                         f"for {pre['team1ScoreCard']} / {pre['team2ScoreCard']}")


def check_trick_resume(g, pre, mark):
    hand = pre["latestCallbreakGame"]
    trick = hand["rounds"][-1] if hand["rounds"] else None
    number = trick["roundNumber"] if trick else 0
    g.wait(lambda: sorted(g.hand()) == south_remaining(pre), 3)
    shown_hand = sorted(g.hand())
    down = len(trick["moves"]) if trick and trick["roundState"] == 0 else 0
    table_ok = down == 0 or g.wait(lambda: trick_shown(g, trick), 2)
    if down and table_ok and not shots_taken.get("resumed"):
        shots_taken["resumed"] = True
        g.shot(art("resumed"))
    # The bid that won and the trump named come back on the table too.
    won = hand["bidding"]["winningCall"]
    bubble = f"{SEATS[won['playerPosition']].lower()}bubble/{SEATS[won['playerPosition']].lower()}bidval"
    icon = {"S": "spadeicon", "H": "hearticon", "D": "diamondicon", "C": "clubicon"}[hand["trumpCard"]["suit"]]
    marks_ok = g.wait(lambda: g.drawn(bubble) == f"BID {won['bidValue']}" and g.shown(bubble)
                      and (g.shown("TopObj/toolpanel/trumpCard/cardfront") or {}).get("sprite") == "Cards/" + icon
                      and g.shown("TopObj/toolpanel/trumpCard/cardfront")["w"] > 30, 4)
    marks = (g.drawn(bubble), (g.shown("TopObj/toolpanel/trumpCard/cardfront") or {}).get("sprite"))
    # Play goes on from there: the seat due plays (or the user, here).
    play_on(g, 4.0, until=lambda: (lambda a: a is not None and moves(a) > moves(pre))(g.saved()))
    after = g.saved()
    a = after and after["latestCallbreakGame"]
    lines = g.trace()
    alive, why = healthy(g, mark)
    ok = (alive and shown_hand == south_remaining(pre) and table_ok and marks_ok and a is not None
          and a["gameNumber"] == hand["gameNumber"] and a["playerCardMap"] == hand["playerCardMap"]
          and all_moves(after)[:len(all_moves(pre))] == all_moves(pre) and moves(after) > moves(pre)
          and all(t["hand"] == hand["gameNumber"] for t in lines)
          and (not lines or lines[0]["trick"] in (number, number + 1)))
    return say(ok, f"kill {kills} (hand {hand['gameNumber']}, trick {number}, {len(trick['moves']) if trick else 0} cards down): "
                   "the same hand, trick and cards come back and play goes on",
               why if not alive else f"hand shows {shown_hand} for {south_remaining(pre)}; table {table_ok}; bid and trump {marks}; "
                                     f"moves {moves(after) if after else None} after {moves(pre)}; trace {lines[:2]}")


# ---- damaged data ---------------------------------------------------------------------------------

def damaged_preferences(source):
    g = folder("damaged-prefs")
    os.makedirs(g.data)
    path = os.path.join(g.data, "preferences.dat")
    with open(source, "rb") as f:
        raw = bytearray(f.read())
    raw[len(raw) // 2] ^= 0x20  # one flipped bit in the payload, as a bad sector would leave it
    with open(path, "wb") as f:
        f.write(raw)
    if not say(g.start(), "the game starts on a damaged preferences file", g.stderr_tail()):
        return
    dealt = g.wait(lambda: g.last().get("status") == "CARD_DISTRIBUTED", 8)
    first = g.trace()[:1]
    aside = glob.glob(path + ".corrupt-*")
    kept = len(aside) == 1 and open(aside[0], "rb").read() == bytes(raw)
    log = g.log()
    why = [l for l in log.splitlines() if "rejected" in l]
    say(dealt and first and first[0]["hand"] == 1 and kept and why and "bad checksum" in why[0] and os.path.basename(aside[0]) in why[0],
        "a damaged preferences file is moved aside as *.corrupt-*, the log says why, and a new match is dealt",
        f"first {first}, aside {aside}, log {why[:1]}")
    m = fresh_saved(g, lambda x: x["latestCallbreakGame"]["gameNumber"] == 1)
    say(m is not None and m["gamePlayed"] == 1 and g.alive(), "the new match is saved in a new, good preferences file")
    g.kill()


def garbage_saved_match(source):
    g = folder("garbage-match")
    os.makedirs(g.data)
    values = read_preferences(source)
    garbage = values.get("OfflineBrayGameSaved", "")[:700] or '{"appVersion":"1.0","latestCallbreakGame":{"playerCardMap":'
    values["OfflineBrayGameSaved"] = garbage  # cut short, as a torn write of the text would leave it
    values["BraySoundEnabled"] = 0
    write_preferences(os.path.join(g.data, "preferences.dat"), values, counter=77)
    if not say(g.start(), "the game starts on preferences whose saved match is garbage", g.stderr_tail()):
        return
    dealt = g.wait(lambda: g.last().get("status") == "CARD_DISTRIBUTED", 8)
    first = g.trace()[:1]
    m = fresh_saved(g, lambda x: x["latestCallbreakGame"]["gameNumber"] == 1)
    prefs = g.prefs()
    why = [l for l in g.log().splitlines() if "Exception" in l and "Json" in l]
    say(dealt and first and first[0]["hand"] == 1 and m is not None and prefs.get("OfflineBrayGameSaved.corrupt") == garbage and why,
        "a garbage saved match is kept aside under its own key, the log says why, and a new match is dealt",
        f"first {first}, kept {prefs.get('OfflineBrayGameSaved.corrupt', '')[:40]!r}, log {why[:1]}")
    say(prefs.get("BraySoundEnabled") == 0 and not glob.glob(os.path.join(g.data, "*.corrupt-*")),
        "the rest of those preferences are kept (sound stays off)", f"BraySoundEnabled {prefs.get('BraySoundEnabled')}")
    g.kill()


def main():
    g = folder("match")
    t0 = time.monotonic()
    if first_hand(g) and g.alive():
        t1 = time.monotonic()
        kill_loop(g)
        timings.append(f"first hand {t1 - t0:.0f} s, kill loop {time.monotonic() - t1:.0f} s")
    g.kill()
    print(f"table play kill loop: {kills} kills tried, {resumed} resumed", flush=True)
    everywhere = {"bidding", "trump choice", "mid-trick", "between hands"}
    say(phases == everywhere and resumed == kills, f"every one of {kills} kills, in {len(phases)} places of a hand, resumed a consistent match",
        f"{resumed} of {kills} resumed; no kill found the match at {', '.join(sorted(everywhere - phases)) or '-'}")
    if os.path.exists(os.path.join(g.data, "tarneeb.log")):
        shutil.copy(os.path.join(g.data, "tarneeb.log"), os.path.join(ART, "play-match.log"))
    source = os.path.join(g.data, "preferences.dat")
    if not os.path.exists(source):
        write_preferences(source, {"LocaleKey": 1}, 3)
    t2 = time.monotonic()
    damaged_preferences(source)
    garbage_saved_match(source)
    timings.append(f"damaged data {time.monotonic() - t2:.0f} s")


games.run(main)
print(f"table play: {len(checks.failed)} failed in {time.monotonic() - START:.0f} s ({', '.join(timings)})", flush=True)
sys.exit(1 if checks.failed else 0)
