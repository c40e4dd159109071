#!/usr/bin/env python3
"""Rides the same scripted ride headless and in the window (under Xvfb) and compares how they end.

Each course: a fresh data folder, the starting vehicle, the gas held from 1 s, the fixed seed, until the ride
ends (at most --seconds). The headless run and the window run must agree on the end, the experience, the coins
and the hash of every body. --legacy BIN compares a build whose window has no --report: its window run is
stopped at the headless ride's length plus 15 s and its coins are read back from the data folder.

  tools/window_vs_headless.py [--bin DIR] [--legacy DIR] [--jobs N] [--seconds S] [COURSE ...]
"""
import argparse, concurrent.futures as cf, json, os, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DEFAULT_BIN = os.path.join(ROOT, "src/Bonecrash.Desktop/bin/Release/net10.0")
SCRIPT = '[{"at": 1, "hold": "gas"}]'


def game(bin_dir, args, window=False, timeout=400):
    cmd = ["dotnet", os.path.join(bin_dir, "bonecrash.dll")] + args
    if window:
        cmd = ["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24"] + cmd
    env = dict(os.environ, LP_NUM_THREADS="2")
    return subprocess.run(cmd, capture_output=True, text=True, timeout=timeout, env=env)


def headless(bin_dir, course, seconds, work):
    d = tempfile.mkdtemp(dir=work)
    script = os.path.join(d, "gas.json")
    open(script, "w").write(SCRIPT)
    report = os.path.join(d, "report.json")
    game(bin_dir, ["--headless", "--data-dir", os.path.join(d, "data"), "--scene", str(course), "--script", script,
                   "--until", "results", "--seconds", str(seconds), "--report", report])
    return json.load(open(report))


def window(bin_dir, course, seconds, work, legacy_quit=None):
    d = tempfile.mkdtemp(dir=work)
    script = os.path.join(d, "gas.json")
    open(script, "w").write(SCRIPT)
    data = os.path.join(d, "data")
    args = ["--data-dir", data, "--scene", str(course), "--script", script]
    if legacy_quit is None:
        report = os.path.join(d, "report.json")
        game(bin_dir, args + ["--until", "results", "--quit-after", str(seconds), "--report", report], window=True)
        return json.load(open(report))
    game(bin_dir, args + ["--quit-after", str(legacy_quit)], window=True)
    # What the window left in the store: a headless run that only opens the menu reads it back.
    out = game(bin_dir, ["--headless", "--data-dir", data, "--seconds", "0.05", "--report", "-"])
    r = json.loads(out.stdout)
    return {"end": None, "experience": None, "coins": r["coins"], "hash": None}


def row(course, bin_dir, legacy, seconds, work):
    h = headless(bin_dir, course, seconds, work)
    if legacy:
        quit_at = (h.get("completedAt") or seconds) + 15
        w = window(legacy, course, seconds, work, legacy_quit=quit_at)
    else:
        w = window(bin_dir, course, seconds, work)
    same = all(h[k] == w[k] for k in ("end", "experience", "coins", "hash"))
    return course, h, w, same


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--bin", default=DEFAULT_BIN)
    ap.add_argument("--legacy")
    ap.add_argument("--jobs", type=int, default=3)
    ap.add_argument("--seconds", type=float, default=100)
    ap.add_argument("courses", nargs="*", type=int)
    a = ap.parse_args()
    courses = a.courses or list(range(1, 16))
    work = tempfile.mkdtemp(prefix="bonecrash-wvh-")
    print("| course | headless: end, exp, coins | window: end, exp, coins | same hash | same |")
    print("|---|---|---|---|---|")
    agree = 0
    with cf.ThreadPoolExecutor(a.jobs) as pool:
        for course, h, w, same in pool.map(lambda c: row(c, a.bin, a.legacy, a.seconds, work), courses):
            agree += same
            print(f"| {course} | {h['end']}, {h['experience']}, {h['coins']} | {w['end']}, {w['experience']}, {w['coins']} "
                  f"| {'yes' if h['hash'] == w['hash'] else 'no'} | {'yes' if same else 'NO'} |", flush=True)
    print(f"{agree} of {len(courses)} courses end the same in the window as headless")
    return 0 if agree == len(courses) else 1


if __name__ == "__main__":
    sys.exit(main())
