#!/usr/bin/env python3
"""The panels around the table, driven as a person would with xdotool.

Every panel is opened through its icon and closed through it and by a press outside it; sound is
turned off and the stored value checked; the achievements' banners are checked against the stored
record; the how-to-play guide is paged; the language goes to Arabic and back; a face takes an avatar
and a picture typed as a path; the restart popup's confirmation deals a new match; holding Escape
shows the quit dialog, whose confirmation closes the window cleanly; the dialogs answer the keyboard
(Escape however short, F1, Ctrl+N, the focus ring, Enter). Screenshots of every panel go
to the artifact folder.

  shell_panels.py DLL ARTIFACT_DIR     (DISPLAY must point at a running X server)
"""
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from tablekit import Checks, Game, xdo  # noqa: E402

DLL, ART = sys.argv[1], sys.argv[2]
DEADLINE = time.monotonic() + 240
tmp = tempfile.mkdtemp(prefix="tarneeb-shell.")
data, dump, trace = os.path.join(tmp, "data"), os.path.join(tmp, "dump.json"), os.path.join(tmp, "trace.jsonl")
checks = Checks()
say = checks.say
table = Game(DLL, data, dump, trace, 11, ["--check-redraw", "--window", "1280x720"])
table.deadline = DEADLINE
table.pause = 0.15
views, shown, text, prefs, statuses = table.views, table.shown, table.text, table.prefs, table.statuses
wait, opened, click, click_at = table.wait, table.settled, table.click, table.click_at


def focus_on(path):
    """The focus ring lies round the control: around its middle, larger than it."""
    ring, v = shown("focusring"), shown(path)
    if not ring or not v:
        return False
    cx, cy = v["x"] + v["w"] / 2, v["y"] + v["h"] / 2
    return ring["x"] < cx < ring["x"] + ring["w"] and ring["y"] < cy < ring["y"] + ring["h"] and ring["w"] > v["w"] and ring["w"] < v["w"] * 1.5


def outside():
    """A press on the felt at the left edge, where no panel reaches."""
    click_at(12, 330)


def shot(name):
    time.sleep(0.6)  # let the opening animation end
    table.shot(os.path.join(ART, name + ".png"))


def start(extra=()):
    return table.start(extra=extra, settled=True, stdout=subprocess.PIPE)


def past_bidding():
    """Pass whenever the call is the user's, name spades if the user has to: until trumps are named."""
    end = time.monotonic() + 60
    while time.monotonic() < min(end, DEADLINE):
        if "TRUMP_SET" in statuses():
            return True
        if shown("trumpSelector/trumpsuitS"):
            click("trumpSelector/trumpsuitS")
        elif shown("biddingparentV2/spadeBidButton1"):
            click("biddingparentV2/spadeBidButton1")
        time.sleep(0.3)
    return False


def toggle_panel(name, icon, probe, open_shot):
    """Open through the icon, close through the icon; open again, close by a press outside."""
    ok = click(icon) and opened(probe)
    say(ok, f"the {name} opens through its icon", f"{probe} not shown")
    if ok:
        shot(open_shot)
    click(icon)
    say(wait(lambda: shown(probe) is None), f"the {name} closes through its icon", f"{probe} still shown")
    ok = click(icon) and opened(probe)
    outside()
    say(ok and wait(lambda: shown(probe) is None), f"the {name} closes on a press outside it", f"{probe} still shown")


def main():
    if not say(start(), "the table starts with its bottom bar", "no layout dump with the bottom bar"):
        return
    say(past_bidding(), "a hand gets past its bidding (the user passes)", f"statuses {statuses()[-5:]}")
    say(views()[0].get("fps") is None, "without --debug the frame counter is not shown", text("fps"))

    # Settings: sound off is stored when the panel closes.
    toggle_panel("settings panel", "bottomBar/settingsiconbtn", "settingsparent/settingstitle", "settings")
    click("bottomBar/settingsiconbtn")
    opened("settingsparent/settingstitle")
    sound_was = prefs().get("BraySoundEnabled")
    click("settingsparent/SoundEnabledToggle")
    outside()
    say(wait(lambda: prefs().get("BraySoundEnabled") == 0), "turning sound off and closing stores 0 under BraySoundEnabled",
        f"stored {prefs().get('BraySoundEnabled')} (was {sound_was})")

    # Levels: the expert opponents are chosen by a click and stored; the partner's level stays unwritten.
    click("bottomBar/settingsiconbtn")
    opened("settingsparent/settingstitle")
    # On a loaded machine a click can land while the page is still coming in: the tab and the choice
    # are tried again (choosing Expert twice stores the same).
    for _ in range(2):
        click("settingsparent/settingstab3")
        if opened("settingsparent/opponentsrowcontrol/choice1", 5):
            break
    for _ in range(2):
        click("settingsparent/opponentsrowcontrol/choice1")
        if wait(lambda: prefs().get("OpponentsLevel") == 1, 5):
            break
    say(wait(lambda: prefs().get("OpponentsLevel") == 1) and "PartnerLevel" not in prefs(),
        "the Opponents row's Expert button stores OpponentsLevel 1 and writes no partner level",
        f"OpponentsLevel {prefs().get('OpponentsLevel')}, PartnerLevel {prefs().get('PartnerLevel')}")
    shot("settings-levels")
    click("settingsparent/settingstab1")
    wait(lambda: shown("settingsparent/SoundEnabledToggle") is not None, 3)
    outside()
    wait(lambda: shown("settingsparent/settingstitle") is None)

    # Achievements: the banners show the stored record.
    toggle_panel("achievements panel", "bottomBar/achievementIconv2", "achievementparent/achievementtitle", "achievements")
    click("bottomBar/achievementIconv2")
    opened("achievementparent/achievementtitle")
    record = json.loads(prefs().get("SPADES_OFFLINE_NEW") or "{}").get("achievements", [])
    want = [(a["description"], f"{a['achieved']}/{a['target']}") for a in record]
    got = [(text(f"achievementparent/achievementgroup{i}/description"), text(f"achievementparent/achievementgroup{i}/result")) for i in range(1, 5)]
    say(len(want) == 4 and got == want, "the achievement banners show the stored record", f"shown {got}, stored {want}")
    outside()
    wait(lambda: shown("achievementparent/achievementtitle") is None)

    # How to play: four pages.
    toggle_panel("how-to-play guide", "bottomBar/help", "howtoplay/header", "howtoplay-1")
    click("bottomBar/help")
    opened("howtoplay/header")
    titles = [text("howtoplay/header")]
    for page in (2, 3, 4):
        click("howtoplay/nexthelpicon")
        wait(lambda: text("howtoplay/pagecount") == f"{page} / 4", 3)
        time.sleep(0.5)
        titles.append(text("howtoplay/header"))
        shot(f"howtoplay-{page}")
    say(titles == ["Objective", "GamePlay", "GamePlay (Trump)", "Scoring"], "the guide pages through its four titles", str(titles))
    click("howtoplay/howtoplayclose")
    wait(lambda: shown("howtoplay/header") is None)

    # Other games and the restart popup.
    toggle_panel("other-games popup", "bottomBar/othergamesicon", "OtherGames/othergamestitle", "othergames")
    toggle_panel("restart popup", "bottomBar/icon4", "restartgame/restarttitle", "restart")

    # Profile: an avatar, then a picture given by its path.
    ok = click("playerSouthSeat/playersouthavatar") and opened("avatarParent/profiletitle")
    say(ok, "a tap on the user's face opens the profile panel")
    shot("profile")
    click("avatarParent/avatar5")
    say(wait(lambda: (shown("playerSouthSeat/playersouthavatar") or {}).get("sprite") == "avatars/avatar5"), "a built-in avatar goes on the face",
        str((shown("playerSouthSeat/playersouthavatar") or {}).get("sprite")))
    picture = os.path.join(tmp, "me.png")
    subprocess.run(["convert", "-size", "320x240", "gradient:#c04030-#3050c0", picture], check=False)
    click("avatarParent/galleryButton")
    opened("avatarParent/galleryprompt/gallerytitle", 3)
    xdo("type", "--delay", 20, picture)
    field = "avatarParent/galleryprompt/galleryfield/gallerypath"
    say(wait(lambda: text(field) == picture + "_", 3), "the picture-path field shows what is typed", repr(text(field)))
    shot("profile-file")
    xdo("key", "Return")
    ok = wait(lambda: (shown("playerSouthSeat/playersouthavatar") or {}).get("sprite") == "gallery/player_south")
    say(ok and os.path.exists(os.path.join(data, "player_southplayerImage.png")),
        "a typed picture path puts the picture, cut to a circle, on the face and into the data folder",
        str((shown("playerSouthSeat/playersouthavatar") or {}).get("sprite")))
    shot("profile-picture")
    click("avatarParent/avatarclose")
    wait(lambda: shown("avatarParent/profiletitle") is None)

    # Arabic and back.
    click("bottomBar/settingsiconbtn")
    opened("settingsparent/settingstitle")
    click("settingsparent/languagebuttons/languagearabic")
    ok = wait(lambda: text("settingsparent/settingstitle") == "الإعدادات") and wait(lambda: prefs().get("LocaleKey") == 0)
    say(ok, "the Arabic button turns the panels to Arabic and stores LocaleKey 0",
        f"title {text('settingsparent/settingstitle')!r}, LocaleKey {prefs().get('LocaleKey')}")
    shot("settings-arabic")
    outside()
    wait(lambda: shown("settingsparent/settingstitle") is None)
    shot("table-arabic")
    xdo("key", "Escape")
    opened("quitgame/quitbody/quittitle", 4)
    shot("quit-arabic")
    xdo("key", "Return")
    wait(lambda: shown("quitgame/quitbody/quittitle") is None)
    say(text("TopObj/scorepanel/team1scorecaption") == "نحن", "the table's own labels are Arabic too", text("TopObj/scorepanel/team1scorecaption"))
    click("bottomBar/help")
    opened("howtoplay/header")
    shot("howtoplay-arabic")
    say(text("howtoplay/header") == "الهدف", "the guide's title is Arabic", text("howtoplay/header"))
    click("howtoplay/howtoplayclose")
    wait(lambda: shown("howtoplay/header") is None)
    click("bottomBar/settingsiconbtn")
    opened("settingsparent/settingstitle")
    click("settingsparent/languagebuttons/languageenglish")
    say(wait(lambda: text("settingsparent/settingstitle") == "Settings") and wait(lambda: prefs().get("LocaleKey") == 1),
        "the English button turns everything back and stores LocaleKey 1", text("settingsparent/settingstitle"))
    outside()
    wait(lambda: shown("settingsparent/settingstitle") is None)

    # Restart: a new match is dealt.
    dealt = statuses().count("CARD_DISTRIBUTED")
    click("bottomBar/icon4")
    opened("restartgame/restartconfirm")
    click("restartgame/restartconfirm")
    say(wait(lambda: "New Match" in text("infoText"), 4), "the restart popup's confirmation announces a new match", text("infoText"))
    say(wait(lambda: statuses().count("CARD_DISTRIBUTED") > dealt, 10), "and a new match is dealt", f"statuses {statuses()[-4:]}")

    # Share: the text goes to the clipboard and the banner says so.
    click("bottomBar/icon3")
    say(wait(lambda: text("playwarningv2/playwarningtxtv2") == "Copied to the clipboard" and shown("playwarningv2") is not None, 4),
        "share puts its text on the clipboard and the banner says so", text("playwarningv2/playwarningtxtv2"))
    shot("share")

    # The keyboard's shortcuts: F1 how to play, Ctrl+N the restart popup (Enter on its Cancel).
    xdo("key", "F1")
    say(opened("howtoplay/header", 4), "F1 opens how to play")
    xdo("key", "F1")
    say(wait(lambda: shown("howtoplay/header") is None), "F1 again closes it")
    xdo("key", "ctrl+n")
    ok = opened("restartgame/restarttitle", 4) and focus_on("restartgame/restartcancel")
    say(ok, "Ctrl+N opens the restart popup with the focus on Cancel", str(shown("focusring")))
    shot("restart-focus")
    xdo("key", "Return")
    say(wait(lambda: shown("restartgame/restarttitle") is None), "Enter presses the control with the focus")

    # Quit: a short press of Escape, then Enter on Stay; hold Escape, then Left and Enter to quit.
    xdo("key", "Escape")
    ok = opened("quitgame/quitbody/quittitle", 4)
    say(ok, "a short press of Escape shows the quit dialog")
    shot("quit")
    xdo("key", "Return")
    say(wait(lambda: shown("quitgame/quitbody/quittitle") is None) and table.alive(), "Enter on Stay, where the focus starts, puts it away and the game goes on")
    xdo("keydown", "Escape", "sleep", 0.5, "keyup", "Escape")
    say(opened("quitgame/quitbody/quitconfirm", 4), "holding Escape shows the quit dialog")
    xdo("key", "Left")
    say(wait(lambda: focus_on("quitgame/quitbody/quitconfirm"), 3), "Left moves the focus to Quit")
    shot("quit-focus-quit")
    xdo("key", "Return")
    try:
        out, _ = table.proc.communicate(timeout=15)
    except subprocess.TimeoutExpired:
        out = ""
    log = table.log()
    # A clean end says nothing on the terminal; the log has it.
    say(table.proc.returncode == 0 and (out or "").strip() == "" and "Preferences saved; goodbye" in log,
        "its Quit button closes the window cleanly, preferences saved (the log says so, the terminal nothing)",
        f"exit {table.proc.returncode}, said {(out or '').strip()[-80:]!r}")
    say('Share "Whist": text copied to the clipboard' in log, "the log says the share text went to the clipboard")
    redraw_checked()

    # The developer's switch: the frame counter shows.
    if start(["--debug"]):
        ok = wait(lambda: "aspect : " in text("fps"), 10)
        say(ok, "with --debug the frame counter shows", repr(text("fps")))
        table.kill()

    # --language: the table starts in Arabic and keeps it, as the settings' language control does.
    caption = "TopObj/scorepanel/team1scorecaption"
    if start(["--language", "ar"]):
        ok = wait(lambda: text(caption) == "نحن") and wait(lambda: prefs().get("LocaleKey") == 0)
        say(ok, "--language ar starts the table in Arabic and stores LocaleKey 0", f"{text(caption)!r}, LocaleKey {prefs().get('LocaleKey')}")
        table.kill()
    if start():
        say(wait(lambda: text(caption) == "نحن"), "started again without --language, the table is still Arabic", repr(text(caption)))
        table.kill()
    if start(["--language", "en"]):
        ok = wait(lambda: text(caption) == "Us") and wait(lambda: prefs().get("LocaleKey") == 1)
        say(ok, "--language en turns it back to English and stores LocaleKey 1", f"{text(caption)!r}, LocaleKey {prefs().get('LocaleKey')}")
        table.kill()


def redraw_checked():
    """Where the window draws only what changed, every such frame of the run equals it drawn whole."""
    try:
        with open(os.path.join(data, "tarneeb.log"), encoding="utf-8") as f:
            log = f.read()
    except OSError as e:
        say(False, "every frame drawn in part equals it drawn whole", str(e))
        return
    if "Window: only what changed is drawn" not in log:
        say(True, "whole frames are swapped on this display")
        return
    summaries = re.findall(r"Redraw check: (\d+) frames drawn in part compared with them drawn whole, (\d+) differed", log)
    checked = sum(int(n) for n, _ in summaries)
    differed = sum(int(d) for _, d in summaries)
    say(checked > 0 and differed == 0, f"every frame drawn in part equals it drawn whole ({checked} frames of panels opening, closing and paging, Arabic among them)",
        f"{differed} of {checked} differed: {re.findall(r'Redraw check: frame .*', log)[:2]}")


try:
    main()
finally:
    table.kill()
    shutil.rmtree(tmp, ignore_errors=True)
print(f"shell panels: {len(checks.failed)} failed", flush=True)
sys.exit(1 if checks.failed else 0)
