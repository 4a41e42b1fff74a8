#!/usr/bin/env python3
"""Paints the game's interface icons into content/Resources/UI/Icons/, in the gallery pictures' style: flat shapes
with a darker lip under each, a light shine on top, one pixel of smoothing. Run from the repository root:

    python3 tools/UiSprites/make_icons.py
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from make_ui_sprites import L, circle, hexcol, paint, polygon, rbox, ring, segment, star, subtract, union  # noqa: E402

S = 128
C = S / 2
WHITE = hexcol("#ffffff")


def shine(cx, cy, rx, ry):
    # an ellipse of light on the upper left of a round face
    return lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1.0) * min(rx, ry)


def coin():
    paint("Icons/Coin", (S, S), [
        L(circle(C, C + 4, 58), hexcol("#b86e00")),
        L(circle(C, C, 58), hexcol("#f0a81c")),
        L(circle(C, C, 45), hexcol("#ffd24a")),
        L(ring(C, C, 45, 2.5), hexcol("#e09412")),
        L(star(C, C + 2, 26, 11, 5), hexcol("#f0a81c")),
        L(star(C, C, 26, 11, 5), hexcol("#ffe066")),
        L(shine(C - 20, C - 24, 16, 9), hexcol("#ffffff", 0.55), 3.0),
    ])


def gift():
    body, lid = rbox(C, C + 22, 44, 32, 8), rbox(C, C - 14, 52, 14, 6)
    bow_l = polygon([(C - 4, C - 28), (C - 36, C - 54), (C - 44, C - 34)])
    bow_r = polygon([(C + 4, C - 28), (C + 36, C - 54), (C + 44, C - 34)])
    paint("Icons/Gift", (S, S), [
        L(rbox(C, C + 26, 44, 32, 8), hexcol("#b0452b")),
        L(body, hexcol("#ff7a59")),
        L(rbox(C, C - 10, 52, 14, 6), hexcol("#c9502f")),
        L(lid, hexcol("#ff9a6b")),
        L(rbox(C, C + 14, 9, 48, 2), hexcol("#ffd23f")),
        L(union(bow_l, bow_r), hexcol("#ffd23f")),
        L(circle(C, C - 28, 8), hexcol("#ffb31a")),
        L(rbox(C - 24, C + 10, 10, 4, 2), hexcol("#ffffff", 0.35)),
    ])
    # the gift while it is not ready: the same box, greyed
    paint("Icons/GiftWait", (S, S), [
        L(rbox(C, C + 26, 44, 32, 8), hexcol("#5e6785")),
        L(body, hexcol("#9aa3c2")),
        L(rbox(C, C - 10, 52, 14, 6), hexcol("#6f7898")),
        L(lid, hexcol("#b3bbd6")),
        L(rbox(C, C + 14, 9, 48, 2), hexcol("#dfe3ef")),
        L(union(bow_l, bow_r), hexcol("#dfe3ef")),
        L(circle(C, C - 28, 8), hexcol("#c8cde0")),
    ])


def star_icon():
    paint("Icons/Star", (S, S), [
        L(star(C, C + 6, 60, 26, 5), hexcol("#d9822b")),
        L(star(C, C + 2, 60, 26, 5), hexcol("#ffc21a")),
        L(star(C - 2, C - 2, 36, 16, 5), hexcol("#ffe680")),
    ])


def gear():
    teeth = union(*[rbox(C + 44 * math.cos(k * math.pi / 4), C + 44 * math.sin(k * math.pi / 4), 11, 11, 3) for k in range(8)])
    wheel = subtract(union(circle(C, C, 42), teeth), circle(C, C, 17))
    shifted = lambda x, y: wheel(x, y - 4)
    paint("Icons/Gear", (S, S), [L(shifted, hexcol("#5a6785")), L(wheel, hexcol("#8a97b8")), L(ring(C, C, 30, 3), hexcol("#a9b4d0"))])


def bell():
    dome = union(circle(C, C - 10, 30), rbox(C, C + 10, 30, 22, 4))
    skirt = polygon([(C - 30, C + 18), (C + 30, C + 18), (C + 46, C + 36), (C - 46, C + 36)])
    shape = union(dome, skirt)
    paint("Icons/Bell", (S, S), [
        L(lambda x, y: shape(x, y - 4), hexcol("#c98a00")),
        L(shape, hexcol("#ffc21a")),
        L(circle(C, C + 44, 11), hexcol("#c98a00")),
        L(circle(C, C - 44, 7), hexcol("#ffc21a")),
        L(shine(C - 12, C - 18, 8, 14), hexcol("#ffffff", 0.5), 3.0),
    ])


def play():
    paint("Icons/Video", (S, S), [
        L(circle(C, C + 4, 58), hexcol("#b83a3f")),
        L(circle(C, C, 58), hexcol("#ff5a5f")),
        L(polygon([(C - 16, C - 28), (C - 16, C + 28), (C + 30, C)]), WHITE),
    ])


def lock():
    paint("Icons/Lock", (S, S), [
        L(ring(C, C - 14, 24, 8), hexcol("#8a97b8")),
        L(rbox(C, C + 24, 42, 32, 10), hexcol("#5a6785")),
        L(rbox(C, C + 20, 42, 32, 10), hexcol("#ffc21a")),
        L(union(circle(C, C + 14, 9), segment(C, C + 14, C, C + 32, 5)), hexcol("#8a5a00")),
    ])


def round_button(name, face, rim, marks):
    paint("Icons/" + name, (S, S), [L(circle(C, C + 4, 58), hexcol(rim)), L(circle(C, C, 58), hexcol(face))] + marks)


def arrow_head(tx, ty, ux, uy, size):
    # a triangle pointing along (ux, uy) with its tip at (tx, ty)
    vx, vy = -uy, ux
    return polygon([(tx, ty), (tx - size * ux + size * 0.8 * vx, ty - size * uy + size * 0.8 * vy),
                    (tx - size * ux - size * 0.8 * vx, ty - size * uy - size * 0.8 * vy)])


def skip_and_replay():
    round_button("Skip", "#4cc38a", "#2f9463", [
        L(polygon([(C - 30, C - 24), (C - 30, C + 24), (C + 2, C)]), WHITE),
        L(polygon([(C - 2, C - 24), (C - 2, C + 24), (C + 30, C)]), WHITE),
        L(rbox(C + 34, C, 5, 24, 2), WHITE),
    ])
    # a ring that stops short of closing, with its arrow
    round_button("Replay", "#ff9f43", "#c8721f", [
        L(subtract(ring(C, C, 30, 7), polygon([(C, C), (C + 60, C - 60), (C + 60, C)])), WHITE),
        L(arrow_head(C + 30, C + 6, 0, 1, 16), WHITE),
    ])


def sound_music_vibration():
    speaker = union(rbox(C - 26, C, 10, 14, 2), polygon([(C - 20, C - 14), (C + 2, C - 32), (C + 2, C + 32), (C - 20, C + 14)]))
    # two arcs inside a wedge opening to the right
    wedge = polygon([(C + 4, C), (C + 80, C - 86), (C + 80, C + 86)])
    waves = union(*[(lambda r: lambda x, y: max(ring(C + 4, C, r, 4)(x, y), wedge(x, y)))(r) for r in (18, 32)])
    round_button("Sound", "#4d96ff", "#2f66c2", [L(speaker, WHITE), L(waves, WHITE)])
    note = union(circle(C - 16, C + 22, 13), circle(C + 22, C + 14, 13), segment(C - 5, C + 22, C - 5, C - 28, 4),
                 segment(C + 33, C + 14, C + 33, C - 36, 4), polygon([(C - 9, C - 32), (C + 37, C - 42), (C + 37, C - 28), (C - 9, C - 18)]))
    round_button("Music", "#b06ab3", "#7d3f80", [L(note, WHITE)])
    phone = rbox(C, C, 18, 30, 6)
    buzz = union(*[segment(C + s * 28, C - 16 + k * 16, C + s * 36, C - 8 + k * 16, 3) for s in (-1, 1) for k in range(2)])
    round_button("Vibration", "#ff6b6b", "#c23f3f", [
        L(phone, WHITE), L(rbox(C, C - 2, 12, 20, 3), hexcol("#ff6b6b")), L(buzz, WHITE),
    ])


if __name__ == "__main__":
    coin()
    gift()
    star_icon()
    gear()
    bell()
    play()
    lock()
    skip_and_replay()
    sound_music_vibration()
