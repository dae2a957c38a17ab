#!/usr/bin/env python3
"""The game's icon: a domed village house under a dusk sky, written as an SVG and as PNGs (256 and 64 px).

Python 3's standard library only. The same shapes make both files; the PNGs are drawn with 4x4
supersampling and written without timestamps, so a run gives the same bytes every time.

    python3 tools/icon/build.py          # writes packaging/linux/keldora.svg, keldora.png, content/icon.png
    python3 tools/icon/build.py --check  # fails when a committed file differs from what it writes
"""
import os
import struct
import sys
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
SIZE = 256  # design units; every shape below is in these

SKY_TOP, SKY_BOTTOM = (0x1F, 0x4F, 0x66), (0xE8, 0xA6, 0x56)
SUN = (0xF6, 0xEA, 0xD2)
GROUND = (0x5A, 0x3B, 0x22)
WALL = (0xC9, 0x8B, 0x4A)
DOME = (0xB8, 0x76, 0x3A)
DOOR = (0x3A, 0x24, 0x14)
CORNER = 48


def in_rounded(x, y, x0, y0, x1, y1, r):
    if not (x0 <= x < x1 and y0 <= y < y1):
        return False
    cx = min(max(x, x0 + r), x1 - r)
    cy = min(max(y, y0 + r), y1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def in_circle(x, y, cx, cy, r):
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def colour_at(x, y):
    """The icon's colour at a point (design units), or None outside it."""
    if not in_rounded(x, y, 0, 0, SIZE, SIZE, CORNER):
        return None
    if 112 <= x < 144 and 162 <= y < 206 or in_circle(x, y, 128, 162, 16) and y < 162:
        return DOOR
    if 60 <= x < 196 and 130 <= y < 206:
        return WALL
    if in_circle(x, y, 128, 130, 46) and y < 130:
        return DOME
    if y >= 200:
        return GROUND
    if in_circle(x, y, 182, 76, 28):
        return SUN
    t = y / SIZE
    return tuple(round(a + (b - a) * t) for a, b in zip(SKY_TOP, SKY_BOTTOM))


def render(px):
    n, scale = 4, SIZE / px
    rows = []
    for j in range(px):
        row = bytearray([0])  # filter: none
        for i in range(px):
            acc, hits = [0, 0, 0], 0
            for sj in range(n):
                for si in range(n):
                    c = colour_at((i + (si + 0.5) / n) * scale, (j + (sj + 0.5) / n) * scale)
                    if c is not None:
                        hits += 1
                        for k in range(3):
                            acc[k] += c[k]
            if hits:
                row += bytes(round(a / hits) for a in acc) + bytes([round(255 * hits / (n * n))])
            else:
                row += b"\0\0\0\0"
        rows.append(bytes(row))
    return png(px, px, b"".join(rows))


def png(w, h, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def hexc(c):
    return "#%02x%02x%02x" % c


def svg():
    return f"""<svg xmlns="http://www.w3.org/2000/svg" width="{SIZE}" height="{SIZE}" viewBox="0 0 {SIZE} {SIZE}">
  <defs>
    <linearGradient id="sky" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="{hexc(SKY_TOP)}"/>
      <stop offset="1" stop-color="{hexc(SKY_BOTTOM)}"/>
    </linearGradient>
    <clipPath id="tile"><rect width="{SIZE}" height="{SIZE}" rx="{CORNER}"/></clipPath>
  </defs>
  <g clip-path="url(#tile)">
    <rect width="{SIZE}" height="{SIZE}" fill="url(#sky)"/>
    <circle cx="182" cy="76" r="28" fill="{hexc(SUN)}"/>
    <rect y="200" width="{SIZE}" height="56" fill="{hexc(GROUND)}"/>
    <path d="M82 130 A46 46 0 0 1 174 130 Z" fill="{hexc(DOME)}"/>
    <rect x="60" y="130" width="136" height="76" fill="{hexc(WALL)}"/>
    <path d="M112 206 V162 A16 16 0 0 1 144 162 V206 Z" fill="{hexc(DOOR)}"/>
  </g>
</svg>
"""


def main():
    outputs = {
        os.path.join(ROOT, "packaging", "linux", "keldora.svg"): svg().encode(),
        os.path.join(ROOT, "packaging", "linux", "keldora.png"): render(256),
        os.path.join(ROOT, "content", "icon.png"): render(64),
    }
    check = "--check" in sys.argv[1:]
    stale = []
    for path, data in outputs.items():
        old = open(path, "rb").read() if os.path.exists(path) else None
        if old == data:
            continue
        if check:
            stale.append(os.path.relpath(path, ROOT))
        else:
            os.makedirs(os.path.dirname(path), exist_ok=True)
            with open(path, "wb") as f:
                f.write(data)
            print("wrote", os.path.relpath(path, ROOT))
    if stale:
        print("differs from what tools/icon/build.py writes:", ", ".join(stale), file=sys.stderr)
        sys.exit(1)


if __name__ == "__main__":
    main()
