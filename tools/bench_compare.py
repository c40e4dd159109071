#!/usr/bin/env python3
"""Compares the bench's quick reports with the figures kept in bench/baselines/ and prints the ratios.

  tools/bench_compare.py [REPORT ...]            run each report now and compare it with its baseline
  tools/bench_compare.py --from FILE REPORT      compare a report saved earlier (its output in FILE)
  tools/bench_compare.py --update [REPORT ...]   run each report and keep its output as the new baseline

REPORT is one of the bench's quick reports: ride, courses, load, physics-quick, hazards, vehicles, saves, thumbnail
(all of them when none is named). Build first: dotnet build bench/Bonecrash.Bench -c Release.

Lines are matched by their words (the text with every number taken out) and their order; each number of a line is
printed with its baseline, the new figure and new/baseline. A ratio beyond --flag (default 1.25, either way) is
marked with "!". Times move with the machine's load: compare runs made on the same machine, and run twice before
reading much into one ratio. The exit code is 0 unless a baseline is missing.
"""
import argparse
import os
import re
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BASELINES = os.path.join(ROOT, "bench", "baselines")
BENCH = os.path.join(ROOT, "bench", "Bonecrash.Bench", "bin", "Release", "net10.0", "Bonecrash.Bench.dll")
REPORTS = {
    "ride": ["ride"], "courses": ["courses"], "load": ["load"], "physics-quick": ["--physics-quick"],
    "hazards": ["hazards"], "vehicles": ["vehicles"], "saves": ["saves"], "thumbnail": ["thumbnail"],
}
NUMBER = re.compile(r"-?\d+(?:\.\d+)?")
# Lines that name temporary folders or carry no figures of the game are left out.
NOISE = re.compile(r"/tmp/|Stored settings:")


def run(report):
    if not os.path.exists(BENCH):
        sys.exit(f"no bench build at {BENCH}: dotnet build bench/Bonecrash.Bench -c Release")
    out = subprocess.run(["dotnet", BENCH] + REPORTS[report], cwd=ROOT, capture_output=True, text=True, timeout=900)
    return out.stdout


def figures(text):
    """(words, occurrence) -> numbers, for every line with numbers in it."""
    seen, rows = {}, []
    for line in text.splitlines():
        if line.startswith("#") or NOISE.search(line):
            continue
        numbers = [float(n) for n in NUMBER.findall(line)]
        if not numbers:
            continue
        words = " ".join(NUMBER.sub("#", line).split())
        n = seen.get(words, 0)
        seen[words] = n + 1
        rows.append(((words, n), numbers, line.strip()))
    return rows


def compare(report, baseline_text, now_text, flag):
    base = {key: numbers for key, numbers, _ in figures(baseline_text)}
    print(f"== {report}")
    flagged = 0
    for key, numbers, line in figures(now_text):
        old = base.get(key)
        if old is None or len(old) != len(numbers):
            print(f"  (new line) {line}")
            continue
        cells = []
        for b, v in zip(old, numbers):
            if b == v:
                cells.append(f"{v:g} =")
                continue
            ratio = v / b if b else float("inf")
            mark = "!" if ratio > flag or ratio < 1 / flag else ""
            flagged += bool(mark)
            cells.append(f"{b:g}->{v:g} x{ratio:.2f}{mark}")
        label = key[0] if len(key[0]) <= 60 else key[0][:57] + "..."
        print(f"  {label}\n      " + "  ".join(cells))
    missing = [k for k in base if k not in {key for key, _, _ in figures(now_text)}]
    for words, _ in missing:
        print(f"  (gone) {words}")
    print(f"  {flagged} figure(s) beyond x{flag:g}")


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("reports", nargs="*", default=[], help=", ".join(REPORTS))
    ap.add_argument("--update", action="store_true", help="keep this run as the new baseline")
    ap.add_argument("--from", dest="source", help="a saved report to compare instead of running one")
    ap.add_argument("--flag", type=float, default=1.25)
    args = ap.parse_args()
    reports = args.reports or list(REPORTS)
    for r in reports:
        if r not in REPORTS:
            sys.exit(f"unknown report {r}: one of {', '.join(REPORTS)}")
    if args.source and len(reports) != 1:
        sys.exit("--from takes exactly one report name")
    code = 0
    for report in reports:
        path = os.path.join(BASELINES, report + ".txt")
        now = open(args.source).read() if args.source else run(report)
        if args.update:
            with open(path, "w") as f:
                f.write(f"# bench {' '.join(REPORTS[report])}: {os.cpu_count()} processors\n")
                f.write(now)
            print(f"kept {path}")
            continue
        if not os.path.exists(path):
            print(f"== {report}: no baseline ({path}); make one with --update")
            code = 1
            continue
        compare(report, open(path).read(), now, args.flag)
    return code


if __name__ == "__main__":
    sys.exit(main())
