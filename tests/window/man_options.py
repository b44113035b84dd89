"""Compares the manual page's options with --help's, command by command, in both directions.

  man_options.py MANPAGE TARNEEB...   (TARNEEB: the command that runs the game, e.g. dotnet tarneeb.dll)

Prints one PASS or FAIL line; exit code 1 on a difference."""
import os
import re
import subprocess
import sys

OPTION = re.compile(r"(?<![\w-])--[a-z][a-z-]*")
COMMANDS = ["window-bench", "bench", "simulate", "tournament", "expert-bench", "pictures", "icons"]


def help_options(tarneeb, command):
    out = subprocess.run([*tarneeb, *([command] if command else []), "--help"], capture_output=True, text=True, timeout=60).stdout
    # The option lists' first column: the names at the start of an entry, not those in descriptions.
    names = {m for line in out.splitlines() if re.match(r"^  -", line) for m in OPTION.findall(line.split("  ")[1])}
    return names - {"--help", "--version"}


def man_sections(page):
    text = subprocess.run(["man", "-l", page], capture_output=True, text=True, timeout=60,
                          env={**os.environ, "MANWIDTH": "200", "LC_ALL": "C"}).stdout
    text = text.replace("\u2212", "-").replace("\u2010", "-")
    sections, current = {}, None
    for line in text.splitlines():
        if re.match(r"^[A-Z][A-Z ]+$", line):
            current = "" if line == "OPTIONS" else None
        elif (m := re.match(r"^   tarneeb ([a-z-]+)", line)) and m[1] in COMMANDS:
            current = m[1]
        elif re.match(r"^COMMANDS$", line):
            current = None
        if current is not None:
            sections.setdefault(current, set()).update(OPTION.findall(line))
    return sections


def main():
    page, tarneeb = sys.argv[1], sys.argv[2:]
    man = man_sections(page)
    problems = []
    for command in ["", *COMMANDS]:
        name = command or "tarneeb"
        if command and command not in man:
            problems.append(f"{name}: no section in the manual")
        helped, manned = help_options(tarneeb, command), man.get(command, set()) - {"--help", "--version"}
        if not helped and command != "icons":
            problems.append(f"{name}: --help lists no options")
        if helped - manned:
            problems.append(f"{name}: not in the manual: {' '.join(sorted(helped - manned))}")
        if manned - helped:
            problems.append(f"{name}: in the manual only: {' '.join(sorted(manned - helped))}")
    name = "the manual page names every command and option of --help, and no other"
    if problems:
        print(f"FAIL {name}: {'; '.join(problems)}")
        return 1
    print(f"PASS {name} ({sum(len(v) for v in man.values())} options over {len(man)} commands)")
    return 0


sys.exit(main())
