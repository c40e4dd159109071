#!/usr/bin/env python3
"""The kill -9 campaign: many rides on one data folder, each killed (SIGKILL) at a random moment.

Every run plays level 1 to its results (a ride pays coins and may raise the level's record) and is killed at a
random time between its start and --max-kill seconds, unless it ends first. After each run the settings file must
pass SQLite's integrity check, hold only well-formed values, and the progress must never go back: the balance and
the level 1 record never fall, and a run that ended normally stored the coins its report says it stored.

    tools/kill9_campaign.py [-n RUNS] [--max-kill SECONDS] [--seed N] [--keep DIR]

Prints one line per failure and a summary; exit code 0 when nothing was lost or broken.
"""
import argparse
import json
import os
import random
import shutil
import signal
import sqlite3
import subprocess
import sys
import tempfile
import time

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


def inspect(db):
    """(problems, coins, level 1 record) of the settings file as the next start would find it."""
    problems = []
    if not os.path.exists(db):
        return problems, None, None
    c = sqlite3.connect(db)
    try:
        ok = c.execute("PRAGMA integrity_check").fetchone()[0]
        if ok != "ok":
            problems.append("integrity check: " + ok)
        rows = c.execute("SELECT key, kind, value FROM settings").fetchall()
    except sqlite3.DatabaseError as e:
        return ["unreadable: %s" % e], None, None
    finally:
        c.close()
    values = {}
    for key, kind, value in rows:
        if kind not in (0, 1, 2) or value is None:
            problems.append("malformed row %r" % ((key, kind, value),))
        values[key] = value
    coins = record = None
    if "coins" in values:
        try:
            coins = int(values["coins"])
        except ValueError:
            problems.append("coins %r" % values["coins"])
    if "gmdata" in values:
        entries = [e for e in values["gmdata"].split(";") if e]
        if len(entries) != 16:
            problems.append("gmdata has %d entries" % len(entries))
        else:
            try:
                record = int(entries[1].split("*")[0])
            except ValueError:
                problems.append("gmdata entry 1 %r" % entries[1])
    return problems, coins, record


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("-n", "--runs", type=int, default=100)
    ap.add_argument("--max-kill", type=float, default=8.0, help="latest kill time after the start, in seconds")
    ap.add_argument("--seed", type=int, default=None)
    ap.add_argument("--keep", help="use and keep this data folder")
    args = ap.parse_args()
    rng = random.Random(args.seed)
    work = args.keep or tempfile.mkdtemp(prefix="bonecrash-kill9-")
    os.makedirs(work, exist_ok=True)
    private_copy(work)
    data = os.path.join(work, "data")
    os.makedirs(data, exist_ok=True)
    db = os.path.join(data, "settings.db")
    script = os.path.join(work, "ride.json")
    report = os.path.join(work, "report.json")
    with open(script, "w") as f:
        json.dump([{"at": 0.5, "hold": "gas"}], f)

    killed = finished = failures = 0
    best_coins = best_record = 0
    started = time.time()
    for run in range(1, args.runs + 1):
        if os.path.exists(report):
            os.remove(report)
        cmd = ["dotnet", DLL, "--headless", "--data-dir", data, "--scene", "1", "--script", script,
               "--seconds", "60", "--until", "results", "--report", report]
        p = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        kill_at = rng.uniform(0.0, args.max_kill)
        try:
            p.wait(timeout=kill_at)
        except subprocess.TimeoutExpired:
            p.send_signal(signal.SIGKILL)
            p.wait()
        if p.returncode == -signal.SIGKILL:
            killed += 1
        elif p.returncode == 0:
            finished += 1
        else:
            failures += 1
            print("run %d: the game exited with %d" % (run, p.returncode))

        problems, coins, record = inspect(db)
        if coins is not None:
            if coins < best_coins:
                problems.append("coins fell from %d to %d" % (best_coins, coins))
            best_coins = max(best_coins, coins)
        elif best_coins > 0:
            problems.append("the balance is gone")
        if record is not None:
            if record < best_record:
                problems.append("the level 1 record fell from %d to %d" % (best_record, record))
            best_record = max(best_record, record)
        if p.returncode == 0:
            with open(report) as f:
                stored = json.load(f).get("storedCoins")
            if stored != coins:
                problems.append("the report says %r coins are stored, the file holds %r" % (stored, coins))
        for problem in problems:
            print("run %d (killed at %.2f s): %s" % (run, kill_at, problem), flush=True)
        failures += len(problems)

    print("%d runs in %.0f s: %d killed mid-run, %d ended normally; balance %d, level 1 record %d; failures %d"
          % (args.runs, time.time() - started, killed, finished, best_coins, best_record, failures))
    if not args.keep:
        shutil.rmtree(work, ignore_errors=True)
    sys.exit(1 if failures else 0)


if __name__ == "__main__":
    main()
