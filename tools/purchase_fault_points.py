#!/usr/bin/env python3
"""Kills the game at every disk write and sync of a purchase and checks that the purchase is all or nothing.

For each purchase (a bone colour, a level and a TNT pack in the menu, a vehicle in a level) the game is first run
once under strace to count the writes (pwrite64, write, pwritev) and syncs (fsync, fdatasync) it makes to
settings.db and its write-ahead log. Then, for every one of them, a fresh copy of the same data folder is played
again with strace killing the game (SIGKILL) as it enters that call. Afterwards the store must hold either the old
balance with the item still locked or the new balance with the item unlocked, and pass SQLite's integrity check.

strace counts calls per thread, so the writes are visited in two passes: those to the log and the file together
(the commits made during play, all on the game's thread) and those to the database file alone (the log copied
into the file when the game closes it, on the exit thread).

    tools/purchase_fault_points.py [-j JOBS] [--keep DIR] [purchase ...]

Needs strace. Exit code 0 when every fault point kept the purchase whole.
"""
import argparse
import concurrent.futures as cf
import json
import os
import re
import shutil
import sqlite3
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BUILD = os.path.join(ROOT, "src/Bonecrash.Desktop/bin/Release/net10.0")
DLL = os.path.join(BUILD, "bonecrash.dll")


def private_copy(work):
    """The game as built now, copied aside: a rebuild during the campaign does not change what it runs."""
    if not os.path.exists(os.path.join(BUILD, "bonecrash.dll")):
        subprocess.run(["dotnet", "build", os.path.join(ROOT, "src/Bonecrash.Desktop"), "-c", "Release", "-v", "q"], check=True)
    global DLL
    shutil.copytree(BUILD, os.path.join(work, "game"), dirs_exist_ok=True)
    DLL = os.path.join(work, "game", "bonecrash.dll")
START_COINS = 50000
WRITES = ["pwrite64", "write", "pwritev"]
SYNCS = ["fsync", "fdatasync"]


def entries(text):
    return [p for p in (text or "").split(";") if p]


def read_store(db):
    """The store's values after the game died, or an error text when SQLite does not accept the file."""
    c = sqlite3.connect(db)
    try:
        ok = c.execute("PRAGMA integrity_check").fetchone()[0]
        values = dict(c.execute("SELECT key, value FROM settings"))
    finally:
        c.close()
    return ok, values


def tnt(values):
    try:
        return int(values.get("fTNT", "") + values.get("sTNT", ""))
    except ValueError:
        return None


# name: (start scene args, script, price, test "bought" on the store's values, test "still locked")
PURCHASES = {
    "colour": ([], [("tap", "btn_BoneColor"), ("tap", "Item Color 3"), ("tap", "btn_Yes")], 10000,
               lambda v, s: entries(v.get("unlocksColor"))[3:4] == ["True"],
               lambda v, s: entries(v.get("unlocksColor"))[3:4] != ["True"]),
    "level": ([], [("tap", "btn_Play"), ("tap", "btn_Level 3"), ("tap", "btn_Yes")], 4000,
              lambda v, s: entries(v.get("gmdata"))[3:4] == ["0*True"],
              lambda v, s: entries(v.get("gmdata"))[3:4] != ["0*True"]),
    "tnt": ([], [("tap", "btn_ShopTNT"), ("tap", "btn_Buy 25")], 5000,
            lambda v, s: tnt(v) == tnt(s) + 25,
            lambda v, s: tnt(v) == tnt(s)),
    "vehicle": (["--scene", "1"], [("tap", "btn_SelecTS"), ("tap", "btn_Car 5"), ("tap", "btn_Buy")], 6500,
                lambda v, s: entries(v.get("gmauto"))[5:6] == ["True"],
                lambda v, s: entries(v.get("gmauto"))[5:6] != ["True"]),
}


def game(data, scene, extra, seconds, strace=None, script=None, paths=("settings.db", "settings.db-wal")):
    cmd = ["dotnet", DLL, "--headless", "--data-dir", data, *scene, "--seconds", str(seconds), "--report", os.devnull]
    if script:
        cmd += ["--script", script]
    if strace is not None:
        watched = [a for p in paths for a in ("-P", os.path.join(data, p))]
        cmd = ["strace", "-f", "-qq", "-e", "signal=none", "-e", "trace=" + ",".join(WRITES + SYNCS),
               *watched, *strace, "-o", os.path.join(data, "..", "strace.txt")] + cmd
    return subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, timeout=300)


def prepare(work, name):
    """A data folder as a player with 50000 coins has it, and the script of the purchase."""
    scene, steps, _, _, _ = PURCHASES[name]
    pristine = os.path.join(work, name, "pristine")
    os.makedirs(pristine)
    game(pristine, scene, [], 0.5)
    c = sqlite3.connect(os.path.join(pristine, "settings.db"))
    with c:
        c.execute("UPDATE settings SET value = ? WHERE key = 'coins'", (str(START_COINS),))
        # The privacy notice covers the menu until it is accepted: a player who buys things has accepted it, and a
        # run that left it up would tap the notice instead of the shop and count untouched stores as whole.
        c.execute("INSERT OR REPLACE INTO settings (key, kind, value) VALUES ('pp', 0, '1')")
    c.close()
    script = os.path.join(work, name, "script.json")
    with open(script, "w") as f:
        json.dump([{"at": 0.5 + 0.5 * i, action: target} for i, (action, target) in enumerate(steps)], f)
    return pristine, script


def run_copy(work, name, pristine, script, label, strace, paths):
    scene = PURCHASES[name][0]
    run_dir = os.path.join(work, name, label)
    data = os.path.join(run_dir, "data")
    shutil.copytree(pristine, data)
    seconds = 0.5 * len(PURCHASES[name][1]) + 1.0
    proc = game(data, scene, [], seconds, strace=strace, script=script, paths=paths)
    with open(os.path.join(run_dir, "strace.txt")) as f:
        trace = f.read()
    return proc, data, trace


def judge(name, pristine, data):
    _, _, price, bought, locked = PURCHASES[name]
    _, start = read_store(os.path.join(pristine, "settings.db"))
    ok, values = read_store(os.path.join(data, "settings.db"))
    coins = int(values.get("coins", "-1"))
    if ok != "ok":
        return "BROKEN (integrity: %s)" % ok
    if coins == START_COINS and locked(values, start):
        return "neither"
    if coins == START_COINS - price and bought(values, start):
        return "both"
    return "TORN (coins %d, item %s)" % (coins, "unlocked" if bought(values, start) else "locked")


PASSES = {"log": ("settings.db", "settings.db-wal"), "file": ("settings.db",)}


def per_thread_counts(trace):
    """For each call, the most any one thread made (strace's "when" counts per thread)."""
    counts = {}
    for line in trace.splitlines():
        m = re.match(r"(\d+)\s+(\w+)\(", line)
        if m and m.group(2) in WRITES + SYNCS:
            key = (m.group(1), m.group(2))
            counts[key] = counts.get(key, 0) + 1
    most = {}
    for (_, call), n in counts.items():
        most[call] = max(most.get(call, 0), n)
    return most


def campaign(work, name):
    pristine, script = prepare(work, name)
    lines, failures = [], 0
    for pass_name, paths in PASSES.items():
        proc, data, trace = run_copy(work, name, pristine, script, pass_name + "-clean", [], paths)
        outcome = judge(name, pristine, data)
        if outcome != "both":
            # A clean run that does not buy the item tests nothing at its fault points: say so instead of counting them.
            lines.append("%s: a clean run does not buy it (%s); its fault points are not tested" % (name, outcome))
            failures += 1
            continue
        counts = per_thread_counts(trace)
        lines.append("%s, writes to the %s: a clean run buys it (%s); fault points: %s" % (name, pass_name, outcome,
                     ", ".join("%d %s" % (n, c) for c, n in counts.items()) or "none"))
        for call, n in counts.items():
            for k in range(1, n + 1):
                label = "%s-%s-%d" % (pass_name, call, k)
                proc, data, _ = run_copy(work, name, pristine, script, label,
                                         ["-e", "inject=%s:signal=KILL:when=%d" % (call, k)], paths)
                killed = proc.returncode in (137, -9)
                outcome = judge(name, pristine, data)
                bad = outcome not in ("neither", "both") or not killed
                failures += bad
                lines.append("  killed at %-20s %s%s" % (label, outcome, "" if killed else "  (the game was not killed there)"))
    return name, failures, lines


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("purchases", nargs="*", help="any of: " + ", ".join(PURCHASES) + " (all by default)")
    ap.add_argument("-j", "--jobs", type=int, default=4)
    ap.add_argument("--keep", help="keep the data folders of every run here")
    args = ap.parse_args()
    args.purchases = args.purchases or list(PURCHASES)
    unknown = [p for p in args.purchases if p not in PURCHASES]
    if unknown:
        ap.error("no purchase called " + ", ".join(unknown))
    if not shutil.which("strace"):
        sys.exit("strace is not installed")
    work = args.keep or tempfile.mkdtemp(prefix="bonecrash-faults-")
    os.makedirs(work, exist_ok=True)
    private_copy(work)
    total = 0
    with cf.ThreadPoolExecutor(args.jobs) as pool:
        for name, failures, lines in pool.map(lambda n: campaign(work, n), args.purchases):
            print("\n".join(lines), flush=True)
            total += failures
    print("fault points that broke a purchase: %d" % total)
    if not args.keep:
        shutil.rmtree(work, ignore_errors=True)
    sys.exit(1 if total else 0)


if __name__ == "__main__":
    main()
