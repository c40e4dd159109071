#!/usr/bin/env python3
"""Figures of a recorded mix: raw signed 16-bit little-endian stereo at 44100 Hz, as parec writes it.

    python3 tools/mix_stats.py recording.raw

Prints the samples at full scale (clipped), the peak in dBFS, and the half-seconds that clip with their
RMS level; skips the silence before the game's first sound.
"""
import array
import math
import sys

RATE, CHANNELS, FULL = 44100, 2, 32767

data = array.array("h")
with open(sys.argv[1], "rb") as f:
    data.frombytes(f.read())
if sys.byteorder != "little":
    data.byteswap()
first = next((i for i, s in enumerate(data) if s != 0), len(data))
data = data[first - first % CHANNELS:]
n = len(data)
if n == 0:
    print("samples 0 (silence)")
    sys.exit(0)
clipped = sum(1 for s in data if s >= FULL or s <= -FULL)
peak = max(max(data), -min(data))
db = lambda v: 20 * math.log10(v / 32768) if v > 0 else float("-inf")
print(f"samples {n} ({n / CHANNELS / RATE:.1f} s), clipped {clipped} ({100.0 * clipped / n:.3f} %), peak {db(peak):.2f} dBFS")
half = RATE // 2 * CHANNELS
worst = []
for k in range(0, n, half):
    part = data[k:k + half]
    c = sum(1 for s in part if s >= FULL or s <= -FULL)
    rms = math.sqrt(sum(s * s for s in part) / len(part))
    if c:
        worst.append((k // half, c, db(rms)))
print(f"half-seconds clipping: {len(worst)} of {math.ceil(n / half)}" + ("".join(f"\n  {i * 0.5:5.1f} s: {c} clipped, RMS {r:.1f} dBFS" for i, c, r in worst)))
