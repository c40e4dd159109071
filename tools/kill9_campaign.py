#!/usr/bin/env python3
"""The kill -9 campaign: many runs on one data folder, each killed (SIGKILL) at a random moment.

Each run either plays level 1 to its results (a ride pays coins and may raise the level's record), buys a TNT
pack in the menu, or builds and saves a vehicle in the editor (under a title of its own). The moment of the kill is drawn over the time such a run takes from its boot (the first log line)
to its end, measured before the campaign, so the kills land while the game is saving rather than before it booted
or after it ended. After each run the settings file must pass SQLite's integrity check, hold only well-formed
values, and the progress must never go back: coins and TNT counted at the shop's price never fall (a purchase
leaves them equal: all or nothing), the level 1 record never falls, every saved vehicle has its picture, and a run that ended normally stored the coins
its report says it stored.

    tools/kill9_campaign.py [-n RUNS] [--seed N] [--kinds ride,purchase,editor] [--game BUILD_DIR] [--keep DIR]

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
import threading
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


def tnt_of(db):
    c = sqlite3.connect(db)
    try:
        v = dict(c.execute("SELECT key, value FROM settings WHERE key IN ('fTNT', 'sTNT')"))
    finally:
        c.close()
    try:
        return int(v.get("fTNT", "") + v.get("sTNT", ""))
    except ValueError:
        return None


# What a run does: a ride of level 1 to its results, or a TNT pack bought in the menu (5000 coins for 25).
RIDE = (["--scene", "1"], [{"at": 0.5, "hold": "gas"}], ["--until", "results"])
PURCHASE = ([], [{"at": 0.5, "tap": "btn_ShopTNT"}, {"at": 1.0, "tap": "btn_Buy 25"}], [])
TNT_PACK, TNT_PRICE = 25, 5000
# A vehicle built in the editor from a plank, a box and two wheels dragged out of the palette, saved under a title
# of its own ("{title}" is filled per run), at the headless screen's 1280 x 720.
EDITOR_STEPS = [
    {"at": 2.0, "drag": [[177, 137], [640, 302]], "over": 0.3}, {"at": 2.6, "drag": [[640, 302], [640, 338]], "over": 0.3},
    {"at": 3.2, "drag": [[1087, 137], [640, 302]], "over": 0.3}, {"at": 3.8, "drag": [[640, 302], [560, 302]], "over": 0.3},
    {"at": 4.4, "drag": [[1087, 137], [640, 302]], "over": 0.3}, {"at": 5.0, "drag": [[640, 302], [720, 302]], "over": 0.3},
    {"at": 5.6, "drag": [[480, 137], [640, 302]], "over": 0.3}, {"at": 6.2, "drag": [[640, 302], [620, 390]], "over": 0.3},
    {"at": 7.0, "tap": "btn_SaveCar"}, {"at": 7.3, "tap": "input_TitleCar"}, {"at": 7.5, "type": "{title}"},
    {"at": 7.8, "tap": "btn_ConfirmSave"}]
EDITOR = (["--scene", "16"], EDITOR_STEPS, [])


class Game:
    """One run of the game, killed (or not) at a moment measured from its boot, not from the process start."""

    def __init__(self, data, kind, script, report):
        scene, _, until = kind
        cmd = ["dotnet", DLL, "--headless", "--verbose", "--data-dir", data, *scene, "--script", script,
               "--seconds", "9", *until, "--report", report]
        self.p = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
        # The first log line says the game has booted (the runtime's start-up takes most of a second and varies).
        self.p.stderr.readline()
        self.booted = time.time()
        threading.Thread(target=self.p.stderr.read, daemon=True).start()

    def run(self, kill_after):
        """Exit code; -9 when the kill landed before the game ended by itself."""
        try:
            self.p.wait(timeout=max(0.0, kill_after - (time.time() - self.booted)) if kill_after is not None else 120)
        except subprocess.TimeoutExpired:
            self.p.send_signal(signal.SIGKILL)
            self.p.wait()
        return self.p.returncode, time.time() - self.booted


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("-n", "--runs", type=int, default=100)
    ap.add_argument("--seed", type=int, default=None)
    ap.add_argument("--keep", help="use and keep this data folder")
    ap.add_argument("--kinds", default="ride,purchase,editor", help="which runs to kill (comma-separated)")
    ap.add_argument("--game", help="the game's build folder to run (default: this tree's Release build)")
    args = ap.parse_args()
    rng = random.Random(args.seed)
    work = args.keep or tempfile.mkdtemp(prefix="bonecrash-kill9-")
    os.makedirs(work, exist_ok=True)
    if args.game:
        global BUILD
        BUILD = args.game
    private_copy(work)
    data = os.path.join(work, "data")
    os.makedirs(data, exist_ok=True)
    db = os.path.join(data, "settings.db")
    report = os.path.join(work, "report.json")
    scripts = {}
    for name, kind in (("ride", RIDE), ("purchase", PURCHASE)):
        scripts[name] = os.path.join(work, name + ".json")
        with open(scripts[name], "w") as f:
            json.dump(kind[1], f)
    kinds = {"ride": RIDE, "purchase": PURCHASE, "editor": EDITOR}
    scripts["editor"] = os.path.join(work, "editor.json")

    def editor_script(title):
        with open(scripts["editor"], "w") as f:
            json.dump([{k: (v.replace("{title}", title) if isinstance(v, str) else v) for k, v in step.items()} for step in EDITOR_STEPS], f)

    # A player with coins to spend who has accepted the privacy notice (it covers the menu until then).
    Game(data, RIDE, scripts["ride"], os.devnull).run(None)
    c = sqlite3.connect(db)
    with c:
        c.execute("UPDATE settings SET value = '100000000' WHERE key = 'coins'")
        c.execute("INSERT OR REPLACE INTO settings (key, kind, value) VALUES ('pp', 0, '1')")
        c.execute("INSERT OR REPLACE INTO settings (key, kind, value) VALUES ('gears', 0, '100000000')")
    c.close()

    # How long each kind of run lasts from its boot when nobody kills it: the window the kills aim at.
    window = {}
    for name, kind in kinds.items():
        if name not in args.kinds.split(","):
            continue
        if name == "editor":
            editor_script("Calibration")
        spans = [Game(data, kind, scripts[name], os.devnull).run(None)[1] for _ in range(2)]
        window[name] = max(spans)
    _, best_coins, best_record = inspect(db)
    best_value = best_coins + TNT_PRICE // TNT_PACK * tnt_of(db)

    killed = finished = failures = 0
    pictureless = set()
    started = time.time()
    for run in range(1, args.runs + 1):
        if os.path.exists(report):
            os.remove(report)
        name = rng.choice(args.kinds.split(","))
        kill_at = rng.uniform(0.0, window[name])
        if name == "editor":
            editor_script("Car %d" % run)
        code, _ = Game(data, kinds[name], scripts[name], report).run(kill_at)
        if code == -signal.SIGKILL:
            killed += 1
        elif code == 0:
            finished += 1
        else:
            failures += 1
            print("run %d (%s): the game exited with %d" % (run, name, code))

        problems, coins, record = inspect(db)
        tnt = tnt_of(db) if coins is not None else None
        if coins is None or tnt is None:
            problems.append("the balance or the TNT stock is gone")
        else:
            # Coins and TNT counted at the shop's price: a ride only adds, a purchase changes nothing of it.
            value = coins + TNT_PRICE // TNT_PACK * tnt
            if value < best_value:
                problems.append("progress fell from %d to %d (coins %d, TNT %d)" % (best_value, value, coins, tnt))
            if name == "purchase" and value != best_value:
                problems.append("a torn purchase: value %d, was %d (coins %d, TNT %d)" % (value, best_value, coins, tnt))
            best_value = max(best_value, value)
        # Every vehicle on disk has its picture: a save killed midway leaves both or the vehicle unsaved.
        cars = os.path.join(data, "Cars")
        for f in sorted(os.listdir(cars)) if os.path.isdir(cars) else []:
            if f.endswith(".stk") and f not in pictureless and not os.path.exists(os.path.join(data, "Images", f[:-4] + ".png")):
                pictureless.add(f)  # told once, by the run that left it so
                problems.append("the vehicle %s has no picture" % f[:-4])
        if record is not None:
            if record < best_record:
                problems.append("the level 1 record fell from %d to %d" % (best_record, record))
            best_record = max(best_record, record)
        if code == 0:
            with open(report) as f:
                stored = json.load(f).get("storedCoins")
            if stored != coins:
                problems.append("the report says %r coins are stored, the file holds %r" % (stored, coins))
        for problem in problems:
            print("run %d (%s, killed at %.2f s after boot): %s" % (run, name, kill_at, problem), flush=True)
        failures += len(problems)

    print("%d runs in %.0f s (windows after boot: %s): %d killed inside the window, %d ended first; failures %d"
          % (args.runs, time.time() - started, ", ".join("%s %.2f s" % kv for kv in window.items()), killed, finished, failures))
    if not args.keep:
        shutil.rmtree(work, ignore_errors=True)
    sys.exit(1 if failures else 0)


if __name__ == "__main__":
    main()
