#!/usr/bin/env python3
"""Draws the on/off switch pictures of the settings (content/Resources/UI/switch_on.png, switch_off.png).

Plain Python (no imaging library): each pixel is sampled 4x4 times for smooth edges.
Run from the repository root: python3 tools/UiSprites/make_switches.py
"""
import math
import struct
import zlib

W, H = 200, 110
SS = 4


def pill_inside(x, y, r, cx0, cx1, cy):
    if x < cx0:
        return math.hypot(x - cx0, y - cy) <= r
    if x > cx1:
        return math.hypot(x - cx1, y - cy) <= r
    return abs(y - cy) <= r


def draw(on):
    track = (76, 195, 138) if on else (201, 204, 214)
    rim = (46, 138, 92) if on else (150, 154, 168)
    knob_x = W - H / 2 if on else H / 2
    rows = []
    for py in range(H):
        row = bytearray()
        for px in range(W):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    x = px + (sx + 0.5) / SS
                    y = py + (sy + 0.5) / SS
                    col = None
                    if pill_inside(x, y, H / 2 - 1, H / 2, W - H / 2, H / 2):
                        col = rim
                        if pill_inside(x, y, H / 2 - 6, H / 2, W - H / 2, H / 2):
                            col = track
                    d = math.hypot(x - knob_x, y - H / 2 - 3)
                    if d <= H / 2 - 12:
                        col = (0, 0, 0) if col is None else tuple(int(c * 0.7) for c in col)
                    d = math.hypot(x - knob_x, y - H / 2)
                    if d <= H / 2 - 12:
                        col = (255, 255, 255)
                    if col is not None:
                        acc[0] += col[0]
                        acc[1] += col[1]
                        acc[2] += col[2]
                        acc[3] += 1
            n = acc[3]
            if n == 0:
                row += bytes((0, 0, 0, 0))
            else:
                row += bytes((int(acc[0] / n), int(acc[1] / n), int(acc[2] / n), int(255 * n / (SS * SS))))
        rows.append(b"\x00" + bytes(row))
    return b"".join(rows)


def png(path, pixels):
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    ihdr = struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b""))


if __name__ == "__main__":
    png("content/Resources/UI/switch_on.png", draw(True))
    png("content/Resources/UI/switch_off.png", draw(False))
