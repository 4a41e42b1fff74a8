#!/usr/bin/python3
"""Takes face 0 (WenQuanYi Micro Hei) out of Debian's fonts-wqy-microhei .ttc, since raylib reads .ttf only.

Usage: apt-get install fonts-wqy-microhei python3-fonttools; /usr/bin/python3 extract-font.py
"""
import os
import shutil
import sys

from fontTools.ttLib import TTCollection

SOURCE = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
LICENCE = "/usr/share/doc/fonts-wqy-microhei/copyright"
HERE = os.path.dirname(os.path.abspath(__file__))

if not os.path.exists(SOURCE):
    sys.exit(f"{SOURCE} is missing: apt-get install fonts-wqy-microhei")
collection = TTCollection(SOURCE)
face = collection.fonts[0]
face.save(os.path.join(HERE, "wqy-microhei.ttf"))
shutil.copyfile(LICENCE, os.path.join(HERE, "wqy-microhei.LICENSE.txt"))
print("wrote", os.path.join(HERE, "wqy-microhei.ttf"), face["name"].getDebugName(4))
