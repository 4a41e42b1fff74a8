#!/usr/bin/env python3
"""Builds the skin templates Man/Man<id> and Man/Door<id> from the skin-1 pair.

Every skin keeps the rig of Man1/Door1 (the same ids, so FigurePose animates it the same way) and changes
colours by part name, drops parts a hat would hide and adds its own pieces (hats, ears, capes...) to the head
or the body. Run from the repository root after changing Man1/Door1 or a skin below:

    python3 tools/SkinTemplates/make_skins.py
then render the pictures:
    xvfb-run -a dotnet run --project tools/IconRender -- --render-icons content/Resources
"""
import copy
import json
import os
import re

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Resources", "Man")


def load(name):
    with open(os.path.join(ROOT, name + ".prefab"), encoding="utf-8") as f:
        text = f.read()
    # the data files allow // comments; only whole-line and trailing ones outside strings are used
    text = "\n".join(re.sub(r'^\s*//.*$', "", line) for line in text.splitlines())
    return json.loads(text)


def part(name, mesh, pos, scale, colour, rot=None):
    p = {"name": name, "position": pos, "scale": scale,
         "components": [{"type": "MeshRenderer", "Mesh": mesh, "Color": colour}]}
    if rot:
        p["rotation"] = rot
    return p


def walk(node):
    yield node
    for c in node.get("children", []):
        yield from walk(c)


def find(root, node_id):
    return next(n for n in walk(root) if n.get("id") == node_id)


# rigid-body constraint bits by name: the data files write flags by name, never as numbers
CONSTRAINTS = [("FreezeAll", 126), ("FreezeRotation", 112), ("FreezePosition", 14),
               ("FreezeRotationZ", 64), ("FreezeRotationY", 32), ("FreezeRotationX", 16),
               ("FreezePositionZ", 8), ("FreezePositionY", 4), ("FreezePositionX", 2)]


def constraint_names(bits):
    if bits == 0:
        return "None"
    names = []
    for name, value in CONSTRAINTS:
        if bits & value == value:
            names.append(name)
            bits &= ~value
    if bits:
        raise ValueError("constraint bits %d name no flag" % bits)
    return ", ".join(names)


def dress(base, skin_name, colours, drop=(), head=(), body=()):
    t = copy.deepcopy(base)
    t["name"] = skin_name
    for n in walk(t):
        for c in n.get("components", []):
            if c.get("type") == "Rigidbody" and isinstance(c.get("Constraints"), int):
                c["Constraints"] = constraint_names(c["Constraints"])
            if c.get("type") == "MeshRenderer" and n.get("name") in colours:
                c["Color"] = colours[n["name"]]
        n["children"] = [c for c in n.get("children", []) if c.get("name") not in drop] if "children" in n else n.get("children")
        if n.get("children") is None:
            n.pop("children", None)
    find(t, "head").setdefault("children", []).extend(copy.deepcopy(list(head)))
    find(t, "body").setdefault("children", []).extend(copy.deepcopy(list(body)))
    return t


def skin_tone(c):
    return {"Face": c, "Forearm": c, "Hand": c}


def man_colours(shirt, trousers, shoes, hair, skin="#f6c9a0", badge="#ffd60a"):
    d = {"Torso": shirt, "Sleeve": shirt, "Thigh": trousers, "Hips": trousers, "Shoe": shoes,
         "Hair": hair, "Fringe": hair, "Tuft": hair, "Star": badge}
    d.update(skin_tone(skin))
    return d


def door_colours(dress_c, hair, shoes, bow, skin="#f6c9a0", heart="#ffffff"):
    return {"Dress": dress_c, "Top": dress_c, "Puff": dress_c, "Hair": hair, "Bangs": hair, "PigtailL": hair,
            "PigtailR": hair, "Shoe": shoes, "BowL": bow, "BowR": bow, "Heart": heart, "Face": skin, "Arm": skin,
            "Hand": skin, "Leg": skin}


# --- pieces, in head coordinates of the boy (face centre at y 0.24, top of the hair near 0.5) ---
def cap(c):
    return [part("Cap", "Sphere", [0, 0.42, -0.01], [0.52, 0.3, 0.5], c),
            part("Brim", "Cube", [0, 0.4, 0.22], [0.4, 0.03, 0.24], c)]


def beanie(c, pom):
    return [part("Beanie", "Sphere", [0, 0.41, 0], [0.53, 0.36, 0.51], c),
            part("Fold", "Cylinder", [0, 0.33, 0], [0.5, 0.07, 0.48], pom),
            part("Pompom", "Sphere", [0, 0.62, 0], [0.14, 0.14, 0.14], pom)]


def cowboy(c):
    return [part("Brim", "Cylinder", [0, 0.44, 0], [0.84, 0.03, 0.8], c),
            part("Crown", "Cylinder", [0, 0.56, 0], [0.38, 0.22, 0.36], c),
            part("Band", "Cylinder", [0, 0.48, 0], [0.39, 0.05, 0.37], "#3b2416")]


def glasses():
    return [part("LensL", "Cylinder", [-0.085, 0.26, 0.215], [0.1, 0.01, 0.1], "#1d1d2c", [90, 0, 0]),
            part("LensR", "Cylinder", [0.085, 0.26, 0.215], [0.1, 0.01, 0.1], "#1d1d2c", [90, 0, 0]),
            part("Bridge", "Cube", [0, 0.27, 0.22], [0.07, 0.015, 0.01], "#1d1d2c")]


def crown(gold, jewel):
    pieces = [part("Crown", "Cylinder", [0, 0.5, 0], [0.36, 0.12, 0.34], gold),
              part("Jewel", "Sphere", [0, 0.5, 0.17], [0.07, 0.07, 0.03], jewel)]
    for i, x in enumerate([-0.13, -0.065, 0, 0.065, 0.13]):
        z = 0.12 - abs(x) * 0.5
        pieces.append(part("Spike%d" % i, "Cone", [x, 0.6, z], [0.07, 0.1, 0.07], gold))
    return pieces


def ears(c, inner, kind):
    if kind == "bunny":
        return [part("EarL", "Capsule", [-0.1, 0.62, -0.02], [0.11, 0.17, 0.06], c, [0, 0, 12]),
                part("EarR", "Capsule", [0.1, 0.62, -0.02], [0.11, 0.17, 0.06], c, [0, 0, -12]),
                part("InnerL", "Capsule", [-0.1, 0.62, 0.015], [0.06, 0.13, 0.02], inner, [0, 0, 12]),
                part("InnerR", "Capsule", [0.1, 0.62, 0.015], [0.06, 0.13, 0.02], inner, [0, 0, -12])]
    if kind == "cat":
        return [part("EarL", "Cone", [-0.14, 0.5, 0], [0.15, 0.17, 0.1], c, [0, 0, 18]),
                part("EarR", "Cone", [0.14, 0.5, 0], [0.15, 0.17, 0.1], c, [0, 0, -18]),
                part("InnerL", "Cone", [-0.14, 0.49, 0.03], [0.08, 0.1, 0.04], inner, [0, 0, 18]),
                part("InnerR", "Cone", [0.14, 0.49, 0.03], [0.08, 0.1, 0.04], inner, [0, 0, -18])]
    return [part("EarL", "Sphere", [-0.18, 0.44, 0], [0.15, 0.15, 0.1], c),
            part("EarR", "Sphere", [0.18, 0.44, 0], [0.15, 0.15, 0.1], c)]


def cape(c, trim):
    return [part("Cape", "Cube", [0, 0.3, -0.19], [0.52, 0.62, 0.04], c, [6, 0, 0]),
            part("Collar", "Cylinder", [0, 0.58, -0.02], [0.5, 0.05, 0.36], trim)]


BOY = [
    # id, look, colours, parts dropped, head pieces, body pieces
    ("2", "red sports shirt, blue cap",
     man_colours("#e63946", "#1d3557", "#f1faee", "#1d1d2c", badge="#f1faee"), ["Tuft"], cap("#1d4ed8"), []),
    ("3", "green hoodie, orange beanie, glasses",
     man_colours("#2a9d8f", "#264653", "#e9c46a", "#6b4226", badge="#e9c46a"), ["Tuft", "Fringe"],
     beanie("#f4a261", "#ffffff") + glasses(), []),
    ("4", "cowboy: yellow shirt, brown hat",
     man_colours("#f9c74f", "#577590", "#6f4518", "#8d5524", badge="#d62828"), ["Tuft"], cowboy("#7f5539"),
     [part("Scarf", "Cylinder", [0, 0.6, 0.02], [0.34, 0.06, 0.3], "#d62828")]),
    ("5", "chef: white jacket, tall hat, moustache",
     man_colours("#f8f9fa", "#343a40", "#212529", "#2b2b2b", badge="#adb5bd"), ["Tuft", "Fringe"],
     [part("HatBand", "Cylinder", [0, 0.46, 0], [0.44, 0.1, 0.42], "#ffffff"),
      part("HatPuff", "Sphere", [0, 0.66, 0], [0.52, 0.36, 0.5], "#ffffff"),
      part("Moustache", "Cube", [0, 0.185, 0.215], [0.17, 0.035, 0.03], "#2b2b2b")],
     [part("Apron", "Cube", [0, 0.22, 0.16], [0.34, 0.36, 0.02], "#dee2e6")]),
    ("6", "ninja: black suit, red headband",
     man_colours("#212529", "#212529", "#495057", "#111111", badge="#e63946"), ["Tuft"],
     [part("Band", "Cylinder", [0, 0.36, 0], [0.49, 0.06, 0.47], "#e63946"),
      part("TieA", "Cube", [0.06, 0.34, -0.27], [0.05, 0.04, 0.18], "#e63946", [20, 10, 0]),
      part("TieB", "Cube", [-0.04, 0.32, -0.27], [0.05, 0.04, 0.16], "#e63946", [35, -10, 0]),
      part("Mask", "Cylinder", [0, 0.15, 0.01], [0.47, 0.14, 0.45], "#212529")],
     [part("Belt", "Cylinder", [0, 0.18, 0], [0.5, 0.05, 0.32], "#e63946")]),
    ("7", "knight: grey armour, plumed helmet",
     man_colours("#adb5bd", "#6c757d", "#495057", "#5a3415", badge="#4361ee"), ["Tuft", "Fringe", "Hair"],
     [part("Helmet", "Sphere", [0, 0.36, -0.01], [0.54, 0.4, 0.52], "#ced4da"),
      part("Visor", "Cube", [0, 0.37, 0.22], [0.42, 0.05, 0.06], "#6c757d"),
      part("Plume", "Cone", [0, 0.62, -0.04], [0.1, 0.26, 0.14], "#e63946")],
     [part("Shield", "Cylinder", [-0.3, 0.3, 0.18], [0.32, 0.03, 0.32], "#4361ee", [90, 0, 0])]),
    ("8", "pirate: navy coat, black hat, eye patch",
     man_colours("#1d3557", "#e9c46a", "#3d2b1f", "#3d2b1f", badge="#e9c46a"), ["Tuft"],
     [part("HatBrim", "Cylinder", [0, 0.46, 0], [0.62, 0.05, 0.4], "#111111"),
      part("HatTop", "Sphere", [0, 0.5, 0], [0.48, 0.24, 0.3], "#111111"),
      part("Skull", "Sphere", [0, 0.53, 0.15], [0.07, 0.07, 0.03], "#ffffff"),
      part("Patch", "Sphere", [0.085, 0.26, 0.215], [0.11, 0.12, 0.03], "#111111"),
      part("Strap", "Cube", [0, 0.31, 0.205], [0.46, 0.02, 0.02], "#111111", [0, 0, -18])],
     [part("Sash", "Cube", [0, 0.33, 0.155], [0.08, 0.44, 0.02], "#e63946", [0, 0, 30])]),
    ("9", "VIP: golden suit, crown and red cape",
     man_colours("#ffb703", "#7b2cbf", "#7b2cbf", "#5a3415", badge="#e63946"), ["Tuft"], crown("#ffd60a", "#e63946"),
     cape("#c1121f", "#ffd60a")),
    ("10", "astronaut: white suit, helmet ring and backpack",
     man_colours("#f1f3f5", "#dee2e6", "#495057", "#3a2a1a", badge="#4361ee"), ["Tuft"],
     [part("Ring", "Cylinder", [0, 0.02, 0], [0.46, 0.07, 0.44], "#ced4da"),
      part("Antenna", "Cylinder", [0.18, 0.5, -0.05], [0.025, 0.16, 0.025], "#adb5bd"),
      part("Light", "Sphere", [0.18, 0.59, -0.05], [0.06, 0.06, 0.06], "#ff4d6d")],
     [part("Pack", "Cube", [0, 0.35, -0.22], [0.4, 0.42, 0.16], "#adb5bd"),
      part("Flag", "Cube", [-0.15, 0.43, 0.145], [0.1, 0.07, 0.01], "#e63946")]),
    ("11", "bunny: pink overalls, long ears",
     man_colours("#ffafcc", "#cdb4db", "#ffffff", "#f1f3f5", badge="#ffffff"), ["Tuft", "Fringe"],
     ears("#ffffff", "#ffafcc", "bunny") + [part("Nose", "Sphere", [0, 0.21, 0.225], [0.05, 0.035, 0.02], "#ff70a6")],
     [part("Tail", "Sphere", [0, 0.02, -0.17], [0.14, 0.14, 0.14], "#ffffff")]),
    ("12", "wizard: purple robe, starry hat, white beard",
     man_colours("#5a189a", "#3c096c", "#3c096c", "#e9ecef", badge="#ffd60a"), ["Tuft", "Fringe"],
     [part("HatBrim", "Cylinder", [0, 0.44, 0], [0.72, 0.03, 0.7], "#7b2cbf"),
      part("HatCone", "Cone", [0, 0.75, -0.02], [0.46, 0.62, 0.46], "#7b2cbf", [-8, 0, 0]),
      part("HatStar", "Sphere", [0, 0.66, 0.2], [0.08, 0.08, 0.03], "#ffd60a"),
      part("Beard", "Cone", [0, 0.06, 0.15], [0.28, 0.26, 0.14], "#f8f9fa", [180, 0, 0])],
     []),
    ("13", "robot: steel body, antenna, cyan eyes",
     dict(man_colours("#8d99ae", "#495057", "#343a40", "#8d99ae", skin="#b8c0cc", badge="#00f5d4"),
          EyeL="#00f5d4", EyeR="#00f5d4", CheekL="#b8c0cc", CheekR="#b8c0cc", Smile="#343a40"),
     ["Tuft", "Fringe", "Hair"],
     [part("Antenna", "Cylinder", [0, 0.53, 0], [0.03, 0.14, 0.03], "#495057"),
      part("Tip", "Sphere", [0, 0.62, 0], [0.08, 0.08, 0.08], "#ef476f"),
      part("BoltL", "Cylinder", [-0.24, 0.24, 0], [0.09, 0.05, 0.09], "#495057", [0, 0, 90]),
      part("BoltR", "Cylinder", [0.24, 0.24, 0], [0.09, 0.05, 0.09], "#495057", [0, 0, 90])],
     [part("Panel", "Cube", [0, 0.36, 0.15], [0.22, 0.14, 0.02], "#00f5d4")]),
    ("14", "cat: orange fur, pointed ears and tail",
     man_colours("#f8961e", "#f3722c", "#ffffff", "#f8961e", badge="#ffffff"), ["Tuft"],
     ears("#f8961e", "#ffd6e0", "cat") + [part("Nose", "Sphere", [0, 0.2, 0.225], [0.045, 0.03, 0.02], "#ff70a6")],
     [part("Tail", "Capsule", [0, 0.12, -0.26], [0.08, 0.22, 0.08], "#f8961e", [-50, 0, 0])]),
    ("15", "panda: black and white, round ears",
     dict(man_colours("#ffffff", "#212529", "#212529", "#212529", skin="#ffffff", badge="#52b788"),
          Forearm="#212529", Hand="#212529"),
     ["Tuft", "Fringe", "Hair"],
     ears("#212529", "#212529", "round") + [
         part("PatchL", "Sphere", [-0.085, 0.255, 0.195], [0.12, 0.14, 0.03], "#212529"),
         part("PatchR", "Sphere", [0.085, 0.255, 0.195], [0.12, 0.14, 0.03], "#212529"),
         part("Nose", "Sphere", [0, 0.2, 0.225], [0.06, 0.04, 0.02], "#212529")],
     [part("Bamboo", "Cylinder", [0.34, 0.1, 0.12], [0.05, 0.4, 0.05], "#52b788", [20, 0, 0])]),
]


# --- pieces in head coordinates of the girl (face centre at y 0.22) ---
def tiara(c, jewel):
    return [part("Tiara", "Cylinder", [0, 0.43, 0.02], [0.3, 0.05, 0.28], c),
            part("Gem", "Sphere", [0, 0.48, 0.14], [0.06, 0.06, 0.03], jewel)]


def flower(petal, heart):
    return [part("Petal%d" % i, "Sphere", [0.2 + dx, 0.4 + dy, 0.06], [0.07, 0.07, 0.03], petal)
            for i, (dx, dy) in enumerate([(0.04, 0), (-0.04, 0), (0, 0.04), (0, -0.04)])] + \
           [part("FlowerHeart", "Sphere", [0.2, 0.4, 0.075], [0.05, 0.05, 0.03], heart)]


GIRL = {
    "2": (door_colours("#ffd166", "#3d2b1f", "#e63946", "#e63946"), [], flower("#ff5d8f", "#ffd166"), []),
    "3": (door_colours("#90be6d", "#6b4226", "#f9844a", "#f9c74f"), [], [], []),
    "4": (door_colours("#f28482", "#8d5524", "#6f4518", "#f6bd60"), ["BowL", "BowR"],
          [part("Brim", "Cylinder", [0, 0.44, 0], [0.72, 0.03, 0.7], "#ddb892"),
           part("Crown", "Cylinder", [0, 0.53, 0], [0.34, 0.16, 0.32], "#ddb892")], []),
    "5": (door_colours("#a2d2ff", "#2b2b2b", "#212529", "#ffffff"), [], [], [
          part("Apron", "Cube", [0, 0.2, 0.3], [0.34, 0.4, 0.02], "#ffffff", [-20, 0, 0])]),
    "6": (door_colours("#6d597a", "#111111", "#212529", "#e63946"), [], [
          part("Band", "Cylinder", [0, 0.36, 0], [0.45, 0.05, 0.43], "#e63946")], []),
    "7": (door_colours("#4361ee", "#ffd166", "#6c757d", "#ffd166"), [], tiara("#ced4da", "#4361ee"), []),
    "8": (door_colours("#e63946", "#3d2b1f", "#3d2b1f", "#111111"), [], [
          part("Bandana", "Sphere", [0, 0.36, -0.02], [0.47, 0.28, 0.45], "#e63946")], []),
    "9": (door_colours("#ff70a6", "#ffd166", "#ffd60a", "#ffd60a", heart="#ffd60a"), ["BowL", "BowR"],
          tiara("#ffd60a", "#e63946"), []),
    "10": (door_colours("#caf0f8", "#3a2a1a", "#495057", "#4361ee"), [], [], [
          part("Pack", "Cube", [0, 0.5, -0.16], [0.3, 0.3, 0.12], "#adb5bd")]),
    "11": (door_colours("#ffc8dd", "#f1f3f5", "#ffffff", "#ff70a6"), ["BowL", "BowR"],
           [part("EarL", "Capsule", [-0.09, 0.58, -0.02], [0.1, 0.15, 0.05], "#ffffff", [0, 0, 12]),
            part("EarR", "Capsule", [0.09, 0.58, -0.02], [0.1, 0.15, 0.05], "#ffffff", [0, 0, -12])], []),
    "12": (door_colours("#9d4edd", "#e0aaff", "#3c096c", "#ffd60a", heart="#ffd60a"), [],
           [part("HatCone", "Cone", [0, 0.68, -0.02], [0.4, 0.5, 0.4], "#7b2cbf", [-8, 0, 0])], []),
    "13": (dict(door_colours("#8d99ae", "#8d99ae", "#343a40", "#00f5d4", skin="#b8c0cc", heart="#00f5d4"),
                EyeL="#00f5d4", EyeR="#00f5d4"), ["Bangs"],
           [part("Antenna", "Cylinder", [0, 0.5, 0], [0.03, 0.12, 0.03], "#495057"),
            part("Tip", "Sphere", [0, 0.58, 0], [0.07, 0.07, 0.07], "#ef476f")], []),
    "14": (door_colours("#f9c74f", "#f8961e", "#ffffff", "#ffffff"), ["BowL", "BowR"],
           [part("EarL", "Cone", [-0.13, 0.47, 0], [0.13, 0.15, 0.09], "#f8961e", [0, 0, 18]),
            part("EarR", "Cone", [0.13, 0.47, 0], [0.13, 0.15, 0.09], "#f8961e", [0, 0, -18])], []),
    "15": (door_colours("#ffffff", "#212529", "#212529", "#52b788", heart="#212529"), ["PigtailL", "PigtailR"],
           [part("EarL", "Sphere", [-0.17, 0.42, 0], [0.14, 0.14, 0.09], "#212529"),
            part("EarR", "Sphere", [0.17, 0.42, 0], [0.14, 0.14, 0.09], "#212529")], []),
}


def dump(node, indent):
    """One line per leaf object, the tree of children spread out (the layout of the hand-written figures)."""
    if "children" not in node:
        return indent + json.dumps(node, ensure_ascii=False)
    head = {k: v for k, v in node.items() if k != "children"}
    inner = json.dumps(head, ensure_ascii=False)[1:-1]
    kids = ",\n".join(dump(c, indent + "    ") for c in node["children"])
    return indent + "{ " + inner + ",\n" + indent + '  "children": [\n' + kids + "\n" + indent + "  ] }"


def write(name, comment, template):
    path = os.path.join(ROOT, name + ".prefab")
    with open(path, "w", encoding="utf-8") as f:
        f.write("// " + comment + " Made by tools/SkinTemplates/make_skins.py from the skin-1 figure.\n")
        f.write(dump(template, ""))
        f.write("\n")


def main():
    man1, door1 = load("Man1"), load("Door1")
    for sid, look, colours, drop, head, body in BOY:
        write("Man" + sid, "Skin %s character: %s." % (sid, look), dress(man1, "Man" + sid, colours, drop, head, body))
        g_colours, g_drop, g_head, g_body = GIRL[sid]
        write("Door" + sid, "Skin %s door figure, matching the character." % sid,
              dress(door1, "Door" + sid, g_colours, g_drop, g_head, g_body))
    print("%d skin pairs written to %s" % (len(BOY), os.path.normpath(ROOT)))


if __name__ == "__main__":
    main()
