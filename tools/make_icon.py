#!/usr/bin/env python3
"""Draws the game's desktop icon: a white bone across a blood-red rounded square, written as a PNG.

Usage: tools/make_icon.py [OUT.png] [SIZE]   (default tools/packaging/bonecrash.png, 256)
Plain Python (zlib and struct only); the shape is sampled 4x4 per pixel for smooth edges.
"""
import math
import struct
import sys
import zlib


def inside_rounded_square(x, y, size, radius):
    cx = min(max(x, radius), size - radius)
    cy = min(max(y, radius), size - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2


def inside_bone(x, y, size):
    # The bone runs along the diagonal from bottom left to top right, in coordinates turned by 45 degrees.
    c = size / 2
    u = ((x - c) + (c - y)) / math.sqrt(2)   # along the bone
    v = ((x - c) - (c - y)) / math.sqrt(2)   # across it
    half = size * 0.30
    shaft = size * 0.075
    knob = size * 0.085
    if abs(u) <= half and abs(v) <= shaft:
        return True
    for end in (-half, half):
        for side in (-1, 1):
            if (u - end) ** 2 + (v - side * knob * 0.95) ** 2 <= knob ** 2:
                return True
    return False


def pixel(px, py, size):
    red = (150, 18, 24)
    bone = (246, 240, 226)
    shade = (110, 10, 16)
    samples = 4
    acc = [0.0, 0.0, 0.0, 0.0]
    for sy in range(samples):
        for sx in range(samples):
            x = px + (sx + 0.5) / samples
            y = py + (sy + 0.5) / samples
            if not inside_rounded_square(x, y, size, size * 0.18):
                continue
            if inside_bone(x, y, size):
                col = bone
            elif inside_bone(x - size * 0.02, y - size * 0.02, size):
                col = shade  # a soft drop shadow below and right of the bone
            else:
                col = red
            acc[0] += col[0]
            acc[1] += col[1]
            acc[2] += col[2]
            acc[3] += 255
    n = samples * samples
    a = acc[3] / n
    if a == 0:
        return (0, 0, 0, 0)
    cover = acc[3] / 255
    return (round(acc[0] / cover), round(acc[1] / cover), round(acc[2] / cover), round(a))


def write_png(path, size):
    rows = bytearray()
    for py in range(size):
        rows.append(0)
        for px in range(size):
            rows.extend(pixel(px, py, size))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    out = sys.argv[1] if len(sys.argv) > 1 else "tools/packaging/bonecrash.png"
    size = int(sys.argv[2]) if len(sys.argv) > 2 else 256
    write_png(out, size)
    print(f"{out}: {size}x{size}")
