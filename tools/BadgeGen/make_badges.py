#!/usr/bin/env python3
"""Draws the age-rating badges (8+, 12+, 16+) of the loading scene as PNGs, with nothing but the standard library.

Usage: python3 tools/BadgeGen/make_badges.py [OUT_DIR]   (default: content/Resources/Auth)
Each badge is a rounded card in its rating colour with the age in white strokes; anti-aliased by distance.
"""
import math
import os
import struct
import sys
import zlib

W, H = 240, 300
RATINGS = [("CADPA8", "8+", (58, 166, 85)), ("CADPA12", "12+", (47, 127, 209)), ("CADPA16", "16+", (240, 163, 10))]

# glyphs as polylines in a 0..1 box (x right, y down)
GLYPHS = {
    "1": [[(0.3, 0.22), (0.55, 0.05), (0.55, 0.95)]],
    "2": [[(0.15, 0.25), (0.3, 0.07), (0.7, 0.07), (0.85, 0.25), (0.8, 0.45), (0.15, 0.95), (0.88, 0.95)]],
    "6": [[(0.8, 0.12), (0.55, 0.05), (0.3, 0.12), (0.16, 0.45), (0.18, 0.8), (0.35, 0.95), (0.65, 0.95), (0.84, 0.78), (0.84, 0.62),
           (0.66, 0.47), (0.36, 0.47), (0.17, 0.62)]],
    "8": [[(0.5, 0.05), (0.77, 0.13), (0.77, 0.37), (0.5, 0.47), (0.23, 0.37), (0.23, 0.13), (0.5, 0.05)],
          [(0.5, 0.47), (0.82, 0.58), (0.82, 0.86), (0.5, 0.95), (0.18, 0.86), (0.18, 0.58), (0.5, 0.47)]],
    "+": [[(0.5, 0.3), (0.5, 0.75)], [(0.25, 0.525), (0.75, 0.525)]],
}


def segment_distance(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy or 1)))
    return math.hypot(px - (ax + t * dx), py - (ay + t * dy))


def rounded_box_distance(px, py, x0, y0, x1, y1, r):
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2
    qx, qy = abs(px - cx) - ((x1 - x0) / 2 - r), abs(py - cy) - ((y1 - y0) / 2 - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def badge(text, colour):
    segs = []
    glyph_w, glyph_h, gap = 62, 120, 6
    total = len(text) * glyph_w + (len(text) - 1) * gap
    x = (W - total) / 2
    for ch in text:
        for line in GLYPHS[ch]:
            pts = [(x + u * glyph_w, 70 + v * glyph_h) for u, v in line]
            segs += list(zip(pts, pts[1:]))
        x += glyph_w + gap
    rows = []
    for py in range(H):
        row = bytearray([0])
        for px in range(W):
            cx, cy = px + 0.5, py + 0.5
            card = rounded_box_distance(cx, cy, 6, 6, W - 6, H - 6, 34)
            a_card = max(0.0, min(1.0, 0.5 - card))
            r, g, b = colour
            ring = abs(rounded_box_distance(cx, cy, 20, 20, W - 20, H - 20, 22)) - 3
            k = max(0.0, min(1.0, 0.5 - ring)) * 0.9
            stroke = min(segment_distance(cx, cy, a[0], a[1], b2[0], b2[1]) for a, b2 in segs) - 11
            k = max(k, max(0.0, min(1.0, 0.5 - stroke)))
            bottom = max(0.0, min(1.0, (cy - 230) / 2)) * (1 if card < -24 else 0) * 0.25
            r, g, b = (int(c + (255 - c) * k - c * bottom) for c in (r, g, b))
            row += bytes((r, g, b, int(255 * a_card)))
        rows.append(bytes(row))
    return b"".join(rows)


def png(path, rgba):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(rgba, 9)))
        f.write(chunk(b"IEND", b""))


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join("content", "Resources", "Auth")
    os.makedirs(out, exist_ok=True)
    for name, text, colour in RATINGS:
        png(os.path.join(out, name + ".png"), badge(text, colour))
        print("wrote", os.path.join(out, name + ".png"))


if __name__ == "__main__":
    main()
