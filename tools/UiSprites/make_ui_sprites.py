#!/usr/bin/env python3
"""Paints the flat UI pictures of the character gallery and the skill dialog (no image library needed).

Each picture is a stack of shapes given as signed distance functions, painted with one pixel of smoothing,
so edges stay clean at any size the UI scales them to. Run from the repository root after changing a shape:

    python3 tools/UiSprites/make_ui_sprites.py
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Resources", "UI")


def hexcol(h, a=1.0):
    h = h.lstrip("#")
    return (int(h[0:2], 16) / 255, int(h[2:4], 16) / 255, int(h[4:6], 16) / 255, a)


# --- distance functions: negative inside, in pixels ---------------------------------------------------------
def rbox(cx, cy, hw, hh, r):
    def d(x, y):
        qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ring(cx, cy, r, w):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - w


def rring(cx, cy, hw, hh, r, w):
    box = rbox(cx, cy, hw, hh, r)
    return lambda x, y: abs(box(x, y)) - w


def segment(ax, ay, bx, by, w):
    def d(x, y):
        px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
        t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
        return math.hypot(px - vx * t, py - vy * t) - w
    return d


def polygon(pts):
    def d(x, y):
        best = float("inf")
        inside = False
        n = len(pts)
        for i in range(n):
            (ax, ay), (bx, by) = pts[i], pts[(i + 1) % n]
            vx, vy, px, py = bx - ax, by - ay, x - ax, y - ay
            t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
            best = min(best, math.hypot(px - vx * t, py - vy * t))
            if (ay > y) != (by > y) and x < ax + (y - ay) * (bx - ax) / (by - ay):
                inside = not inside
        return -best if inside else best
    return d


def union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


def subtract(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def star(cx, cy, outer, inner, points, turn=-math.pi / 2):
    pts = []
    for i in range(points * 2):
        r = outer if i % 2 == 0 else inner
        a = turn + math.pi * i / points
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(pts)


# --- painting ---------------------------------------------------------------------------------------------
def paint(name, size, layers):
    w, h = size
    rows = []
    for py in range(h):
        row = bytearray([0])
        for px in range(w):
            x, y = px + 0.5, py + 0.5
            r = g = b = a = 0.0
            for f, col, soft in layers:
                cover = max(0.0, min(1.0, 0.5 - f(x, y) / soft))
                ca = col[3] * cover
                if ca <= 0:
                    continue
                # "over", premultiplied
                r, g, b = col[0] * ca + r * (1 - ca), col[1] * ca + g * (1 - ca), col[2] * ca + b * (1 - ca)
                a = ca + a * (1 - ca)
            if a > 0:
                row += bytes((round(r / a * 255), round(g / a * 255), round(b / a * 255), round(a * 255)))
            else:
                row += b"\0\0\0\0"
        rows.append(bytes(row))
    raw = zlib.compress(b"".join(rows), 9)

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b"")
    path = os.path.join(OUT, name + ".png")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)
    print("wrote", os.path.relpath(path))


def L(f, col, soft=1.0):
    return (f, col, soft)


def keyhole(cx, cy, s, col):
    return L(union(circle(cx, cy + 0.1 * s, 0.075 * s), segment(cx, cy + 0.1 * s, cx, cy + 0.3 * s, 0.04 * s)), col)


def tiles():
    S = 256
    c = S / 2
    paint("Gallery/TileUnlocked", (S, S), [
        L(rbox(c, c + 4, 120, 118, 40), hexcol("#d9b98a")),
        L(rbox(c, c, 120, 118, 40), hexcol("#fffaf0")),
        L(rbox(c, c, 104, 102, 30), hexcol("#fde9c8")),
    ])
    for name, rim, face, lock_body, lock_top in (
            ("Gallery/TileLocked", "#8f9bb3", "#b9c3d6", "#6f7b94", "#5d6780"),
            ("Gallery/TileLocked2", "#5b4f86", "#7d70a8", "#4a3f73", "#3d3363")):
        paint(name, (S, S), [
            L(rbox(c, c + 4, 120, 118, 40), hexcol(rim)),
            L(rbox(c, c, 120, 118, 40), hexcol(face)),
            L(rbox(c, c, 104, 102, 30), hexcol(face)),
            L(ring(c, c - 22, 34, 10), hexcol(lock_top)),
            L(rbox(c, c + 28, 52, 40, 12), hexcol(lock_body)),
            keyhole(c, c + 18, 110, hexcol(face)),
        ])
    paint("Gallery/Frame", (S, S), [L(rring(c, c, 116, 114, 40, 7), hexcol("#35c46a"))])
    paint("Gallery/Raffle", (S, S), [
        L(rring(c, c, 114, 112, 40, 14), hexcol("#ffe066", 0.45), 8.0),
        L(rring(c, c, 114, 112, 40, 8), hexcol("#ffc21a")),
    ])
    paint("Gallery/Lock", (96, 96), [
        L(circle(48, 48, 46), hexcol("#1b2545", 0.85)),
        L(ring(48, 38, 13, 4.5), hexcol("#ffd23f")),
        L(rbox(48, 58, 20, 15, 5), hexcol("#ffd23f")),
        keyhole(48, 52, 42, hexcol("#1b2545")),
    ])
    paint("Gallery/Video", (96, 96), [
        L(circle(48, 48, 46), hexcol("#ff5a5f")),
        L(rbox(44, 48, 22, 16, 5), hexcol("#ffffff")),
        L(polygon([(62, 40), (80, 30), (80, 66), (62, 56)]), hexcol("#ffffff")),
    ])
    paint("Gallery/Burst", (S, S), [
        L(circle(c, c, 92), hexcol("#fff3b0", 0.5), 18.0),
        L(star(c, c, 122, 52, 8), hexcol("#ffd23f")),
        L(star(c, c, 70, 34, 8, turn=-math.pi / 2 + math.pi / 8), hexcol("#fffbe6")),
    ])
    paint("Gallery/TabOn", (320, 120), [
        L(rbox(160, 64, 156, 60, 40), hexcol("#c9502f")),
        L(rbox(160, 60, 156, 58, 40), hexcol("#ff7a59")),
    ])
    paint("Gallery/TabOff", (320, 120), [
        L(rbox(160, 64, 156, 60, 40), hexcol("#c8b89f")),
        L(rbox(160, 60, 156, 58, 40), hexcol("#efe3cf")),
    ])


def skills():
    S = 300
    c = S / 2
    disc = lambda col, rim: [L(circle(c, c + 6, 140), hexcol(rim)), L(circle(c, c, 140), hexcol(col))]
    # scale: a square with arrows out of two corners
    arrow = lambda ax, ay, bx, by, head: [
        L(segment(ax, ay, bx, by, 12), hexcol("#ffffff")),
        L(polygon(head), hexcol("#ffffff")),
    ]
    paint("Skill/Scale", (S, S), disc("#ffb347", "#d9822b") + [
        L(rring(c, c, 42, 42, 10, 9), hexcol("#ffffff")),
    ] + arrow(c + 30, c - 30, c + 84, c - 84, [(c + 100, c - 100), (c + 50, c - 98), (c + 98, c - 50)])
      + arrow(c - 30, c + 30, c - 84, c + 84, [(c - 100, c + 100), (c - 50, c + 98), (c - 98, c + 50)]))
    # move: a cross of four arrows from the middle
    cross = []
    for k in range(4):
        a = math.pi / 2 * k
        ux, uy = math.cos(a), math.sin(a)
        vx, vy = -uy, ux
        cross.append(L(segment(c + 24 * ux, c + 24 * uy, c + 78 * ux, c + 78 * uy, 12), hexcol("#ffffff")))
        cross.append(L(polygon([(c + 108 * ux, c + 108 * uy), (c + 70 * ux + 30 * vx, c + 70 * uy + 30 * vy),
                                (c + 70 * ux - 30 * vx, c + 70 * uy - 30 * vy)]), hexcol("#ffffff")))
    paint("Skill/Move", (S, S), disc("#4cc38a", "#2f9463") + cross + [L(circle(c, c, 20), hexcol("#ffffff"))])
    # ice: a six-armed snowflake with side twigs
    flake = []
    for k in range(6):
        a = math.pi / 3 * k - math.pi / 2
        ex, ey = c + 108 * math.cos(a), c + 108 * math.sin(a)
        flake.append(L(segment(c, c, ex, ey, 10), hexcol("#ffffff")))
        for t, ln in ((0.55, 34), (0.8, 24)):
            mx, my = c + 108 * t * math.cos(a), c + 108 * t * math.sin(a)
            for side in (-1, 1):
                b = a + side * math.pi / 4
                flake.append(L(segment(mx, my, mx + ln * math.cos(b), my + ln * math.sin(b), 8), hexcol("#ffffff")))
    paint("Skill/Ice", (S, S), disc("#5bc0eb", "#2a8fc0") + flake + [L(circle(c, c, 18), hexcol("#e6f7ff"))])
    # draw: a pencil over a curly line
    ang = math.radians(-45)
    ux, uy = math.cos(ang), math.sin(ang)
    vx, vy = -uy, ux
    bx, by = c - 70 * ux + 30, c - 70 * uy + 30
    body = lambda a0, a1, half: polygon([
        (bx + ux * a0 + vx * half, by + uy * a0 + vy * half), (bx + ux * a1 + vx * half, by + uy * a1 + vy * half),
        (bx + ux * a1 - vx * half, by + uy * a1 - vy * half), (bx + ux * a0 - vx * half, by + uy * a0 - vy * half)])
    tip = polygon([(bx + vx * 26, by + vy * 26), (bx - vx * 26, by - vy * 26), (bx - ux * 48, by - uy * 48)])
    lead = polygon([(bx - ux * 30 + vx * 10, by - uy * 30 + vy * 10), (bx - ux * 30 - vx * 10, by - uy * 30 - vy * 10), (bx - ux * 48, by - uy * 48)])
    curl = [L(segment(60 + 30 * i, 220 + (12 if i % 2 else -12), 90 + 30 * i, 220 + (-12 if i % 2 else 12), 7), hexcol("#ffffff")) for i in range(3)]
    paint("Skill/Draw", (S, S), disc("#8e7dff", "#5e4fd1") + curl + [
        L(body(0, 120, 26), hexcol("#ffd23f")),
        L(body(120, 150, 26), hexcol("#ff8fab")),
        L(tip, hexcol("#ffe3b3")),
        L(lead, hexcol("#3b3b58")),
    ])


if __name__ == "__main__":
    tiles()
    skills()
