#!/usr/bin/python3
"""Puzzle pairs with known differences, to try the pair finder on what a player would drop.

    tools/pairs/make-pairs.py OUT_DIR [RANDOM_COUNT]

Drawn pairs: GCompris's photo_hunter scenes (photoN.png, CC0 openclipart; photo-hunter-scenes.py takes them out) with its
small difference pictures (photoN_K.svg, rendered with rsvg-convert) pasted where such a thing could
be, plus tints, outlines and changes too faint or too small to count; some are cut to portrait or
landscape, some "scanned" (turned, scaled, shifted, JPEG-compressed); RANDOM_COUNT more with the pieces
at random sizes and places (seeded, the same each time). Photo pairs: sample photos
(python3-skimage, opencv-doc, gnome/mate backgrounds) with patches cloned, recoloured and painted over.

Each pair is OUT_DIR/NAME/{a,b}.{png,jpg} and truth.json: every change made, its box in the first
picture's pixels, and whether it is plain (a 4-connected patch of at least 12x12 changed shown pixels
at an RGB distance of at least 48, the pictures shown as large as they fit 600x450), measured on the
pair before any scanning damage. PHOTO_HUNTER_SCENES and PHOTO_HUNTER_PIECES say where the scenes
(photoN.png, 1200x1200) and the pieces (photoN_K.svg) are; the photos come from the Debian packages
python3-skimage, opencv-doc and mate-backgrounds; rsvg-convert (librsvg2-bin), numpy and PIL are needed.
"""
import io
import json
import math
import os
import random
import subprocess
import sys
from collections import deque

import numpy as np
from PIL import Image, ImageDraw, ImageFilter

# The scenes rendered to 1200x1200 PNGs, and photo_hunter's resource folder (its SVGs).
SCENES = os.environ.get("PHOTO_HUNTER_SCENES", "out/photo-hunter")
PIECES = os.environ.get("PHOTO_HUNTER_PIECES", "out/photo-hunter")
# The scenes are 1200 px renderings of 637.8-unit drawings: the pieces are drawn in the same units.
UNIT = 1200 / 637.8
PHOTOS = [
    "/usr/lib/python3/dist-packages/skimage/data",
    "/usr/share/doc/opencv-doc/examples/data",
    "/usr/share/backgrounds/mate/nature",
    "/usr/share/backgrounds/mate/abstract",
]


def piece(name, scale=1.0):
    svg = os.path.join(PIECES, name + ".svg")
    with open(svg) as f:
        head = f.read(4000)
    vb = head.split('viewBox="', 1)[1].split('"', 1)[0].split()
    width = max(4, round(float(vb[2]) * UNIT * scale))
    png = subprocess.run(["rsvg-convert", "-w", str(width), svg], check=True, capture_output=True).stdout
    return Image.open(io.BytesIO(png)).convert("RGBA")


def paste(img, art, cx, cy):
    """Pastes art centred on (cx, cy); returns its box, clipped to the picture."""
    x, y = round(cx - art.width / 2), round(cy - art.height / 2)
    layer = Image.new("RGBA", img.size, (0, 0, 0, 0))
    layer.paste(art, (x, y))
    img.alpha_composite(layer)
    return clip((x, y, art.width, art.height), img.size)


def outline(art, colour, width):
    """Only the outline of the art's shape, a line of the given width drawn in one colour round it."""
    pad = width + 2
    shape = Image.new("L", (art.width + 2 * pad, art.height + 2 * pad), 0)
    shape.paste(art.split()[3].point(lambda v: 255 if v > 100 else 0), (pad, pad))
    grown = np.array(shape.filter(ImageFilter.MaxFilter(width * 2 + 1))) > 0
    ring = Image.fromarray((grown & ~(np.array(shape) > 0)).astype(np.uint8) * 255)
    out = Image.new("RGBA", shape.size, (0, 0, 0, 0))
    out.paste(Image.new("RGBA", shape.size, colour + (255,)), (0, 0), ring)
    return out


def tint(img, box, shift, feather=6):
    """Adds an RGB shift inside an ellipse filling the box, with a soft edge."""
    x, y, w, h = box
    m = Image.new("L", img.size, 0)
    ImageDraw.Draw(m).ellipse((x, y, x + w, y + h), fill=255)
    m = m.filter(ImageFilter.GaussianBlur(feather))
    a = np.array(img).astype(np.float32)
    k = np.array(m).astype(np.float32)[..., None] / 255
    a[..., :3] = np.clip(a[..., :3] + k * np.array(shift, np.float32), 0, 255)
    img.paste(Image.fromarray(a.astype(np.uint8), "RGBA"))
    return clip((x - feather * 2, y - feather * 2, w + feather * 4, h + feather * 4), img.size)


def clone(img, src, dst, size, feather=8):
    """Copies a disc of the picture from src to dst (both centres), its edge soft: a photo's own patch moved."""
    r = size // 2
    patch = img.crop((src[0] - r, src[1] - r, src[0] + r, src[1] + r))
    m = Image.new("L", patch.size, 0)
    ImageDraw.Draw(m).ellipse((feather, feather, 2 * r - feather, 2 * r - feather), fill=255)
    m = m.filter(ImageFilter.GaussianBlur(feather / 2))
    img.paste(patch, (dst[0] - r, dst[1] - r), m)
    return clip((dst[0] - r, dst[1] - r, 2 * r, 2 * r), img.size)


def clip(box, size):
    x, y, w, h = box
    x0, y0, x1, y1 = max(0, x), max(0, y), min(size[0], x + w), min(size[1], y + h)
    return (x0, y0, x1 - x0, y1 - y0)


def largest_patch(a, b, box):
    """The largest 4-connected patch of changed shown pixels in the box (the visibility rule's measure)."""
    # As the game measures it: the pair brought to the level's size (as large as it fits 1200x900), then
    # shown at half that, each shown pixel the mean of the four it covers.
    W, H = a.size
    k = min(1200 / W, 900 / H)
    level = (round(W * k / 2) * 2, round(H * k / 2) * 2)
    how = Image.BOX if k < 1 else Image.BICUBIC
    s = k * 0.5
    size = (level[0] // 2, level[1] // 2)
    sa = np.array(a.convert("RGB").resize(level, how).resize(size, Image.BOX)).astype(np.float32)
    sb = np.array(b.convert("RGB").resize(level, how).resize(size, Image.BOX)).astype(np.float32)
    on = np.sqrt(((sa - sb) ** 2).sum(-1)) >= 48
    x, y, w, h = box
    x0, y0 = max(0, int(x * s) - 1), max(0, int(y * s) - 1)
    x1, y1 = min(size[0], math.ceil((x + w) * s) + 1), min(size[1], math.ceil((y + h) * s) + 1)
    sub = on[y0:y1, x0:x1]
    seen = np.zeros_like(sub)
    best = 0
    for sy, sx in zip(*np.nonzero(sub)):
        if seen[sy, sx]:
            continue
        n, q = 0, deque([(sy, sx)])
        seen[sy, sx] = True
        while q:
            cy, cx = q.popleft()
            n += 1
            for ny, nx in ((cy + 1, cx), (cy - 1, cx), (cy, cx + 1), (cy, cx - 1)):
                if 0 <= ny < sub.shape[0] and 0 <= nx < sub.shape[1] and sub[ny, nx] and not seen[ny, nx]:
                    seen[ny, nx] = True
                    q.append((ny, nx))
        best = max(best, n)
    return best


# What each drawn pair changes. ("add", piece, scale, x, y): the second gains it; ("remove", ...): only
# the first has it; ("outline", piece, scale, x, y, colour, width): the second gains its outline only;
# ("tint", x, y, w, h, (dr, dg, db)): a soft tint; ("speck", x, y, side, colour): a dot too small to see.
DRAWN = {
    "penguin": ("photo1", [
        ("add", "photo1_2", 1.7, 120, 760, "lemon on the lemon tree (small)"),
        ("add", "photo1_1", 0.45, 470, 40, "sun cut by the top edge (edge)"),
        ("add", "photo1_3", 1.8, 900, 1060, "paint blobs on the ground"),
        ("tint", 460, 775, 160, 70, (-70, -40, 90), "beret tinted (soft tint)"),
        ("outline", "photo8_2", 0.9, 330, 330, (60, 60, 60), 2, "flower outline in the tree (outline only)"),
        ("speck", 700, 300, 5, (20, 20, 20), "speck (not plain)"),
    ]),
    "owls": ("photo2", [
        ("add", "photo2_1", 0.7, 400, 330, "third owl on the curly branch"),
        ("add", "photo2_2", 0.7, 640, 1110, "rose on the grass"),
        ("add", "photo8_3", 0.8, 1000, 150, "butterfly in the sky"),
        ("outline", "photo3_1", 0.45, 760, 260, (30, 60, 120), 5, "cloud drawn as an outline (outline only, thin)"),
        ("add", "photo2_3", 0.45, 1185, 980, "zebra at the right edge (edge)"),
        ("tint", 400, 780, 160, 110, (-20, -60, -60), "cloud tinted (soft tint)"),
    ]),
    "hill": ("photo3", [
        ("add", "photo3_1", 0.6, 950, 330, "second cloud"),
        ("remove", "photo4_4", 1.3, 1030, 620, "tree on the far hill removed"),
        ("add", "photo8_5", 2.2, 380, 440, "apple in the tree (small)"),
        ("add", "photo1_2", 1.6, 12, 900, "lemon at the left edge (edge)"),
        ("add", "photo5_1", 2.4, 820, 130, "bird of two thin strokes (thin lines)"),
        ("add", "photo3_2", 1.0, 900, 1000, "green grass on green (not plain)"),
    ]),
    "mill": ("photo4", [
        ("add", "photo4_1", 2.4, 700, 300, "bird of thin strokes (thin lines)"),
        ("add", "photo4_2", 1.6, 600, 560, "window on the mill"),
        ("remove", "photo4_4", 1.2, 150, 640, "tree on the left removed"),
        ("add", "photo4_3", 1.2, 760, 1010, "slab on the rocks"),
        ("outline", "photo10_4", 0.9, 700, 470, (10, 10, 10), 3, "door outline on the wall (outline only)"),
    ]),
    "bridge": ("photo5", [
        ("add", "photo5_1", 2.0, 250, 210, "bird of thin strokes (thin lines)"),
        ("add", "photo5_2", 2.0, 770, 660, "window on the house"),
        ("add", "photo5_3", 1.6, 230, 1070, "three flowers on the grass"),
        ("add", "photo5_4", 1.6, 1020, 900, "bush"),
        ("add", "photo6_2", 0.7, 40, 110, "magpie at the left edge (edge)"),
    ]),
    "forest": ("photo6", [
        ("add", "photo6_1", 0.5, 1090, 560, "small fir tree"),
        ("add", "photo6_3", 0.8, 900, 210, "second magpie"),
        ("remove", "photo6_2", 0.6, 480, 330, "magpie removed"),
        ("outline", "photo6_1", 0.6, 620, 480, (40, 60, 20), 3, "fir drawn as an outline (outline only)"),
        ("add", "photo1_1", 0.2, 1120, 80, "sun in the corner (small, edge)"),
        ("tint", 80, 560, 180, 160, (40, 40, -40), "fir tinted (soft tint)"),
        ("tint", 600, 900, 160, 160, (12, 12, 0), "faint tint (not plain)"),
    ]),
    "autumn": ("photo7", [
        ("add", "photo7_1", 0.9, 600, 260, "third cloud"),
        ("add", "photo7_2", 1.0, 700, 1010, "leaves on the ground"),
        ("add", "photo7_3", 1.6, 1050, 640, "leaf falling"),
        ("remove", "photo7_3", 1.6, 330, 440, "falling leaf removed"),
        ("remove", "photo3_1", 0.35, 860, 330, "white cloud on the pale sky removed (not plain)"),
        ("tint", -20, 520, 80, 200, (-80, -60, 60), "frame tinted at the left edge (edge, soft tint)"),
    ]),
    "rabbits": ("photo8", [
        ("add", "photo8_1", 0.8, 490, 800, "sunglasses on the rabbit"),
        ("add", "photo8_2", 0.7, 930, 1010, "daisy"),
        ("add", "photo8_3", 0.8, 1000, 430, "butterfly"),
        ("add", "photo8_4", 1.0, 700, 660, "thin-lined basket (thin lines)"),
        ("add", "photo8_5", 2.2, 450, 320, "apple in the tree (small)"),
        ("add", "photo8_6", 1.6, 280, 1040, "ball on the grass"),
    ]),
    "night": ("photo9", [
        ("add", "photo9_1", 2.0, 300, 150, "star"),
        ("add", "photo9_2", 2.0, 900, 200, "pale star"),
        ("add", "photo9_3", 1.0, 800, 1010, "thin reflection on the water (thin lines)"),
        ("tint", 420, 560, 200, 120, (60, 60, -40), "mountain tinted (soft tint)"),
    ]),
    "castle": ("photo10", [
        ("add", "photo10_3", 0.9, 1110, 430, "tower on the castle"),
        ("add", "photo10_4", 0.7, 920, 640, "door in the wall"),
        ("add", "photo10_1", 1.2, 200, 1050, "grass blades (thin lines)"),
    ]),
}

# Which pairs are cut to another shape; the scanned copies are turned, scaled, shifted and JPEG-compressed.
CUTS = {"rabbits": (150, 0, 1050, 1200), "mill": (0, 200, 1200, 1000), "forest": (300, 0, 1200, 1200)}
SCANNED = {name + "-scan" for name in DRAWN}
RESCANNED = {"rabbits-scan": "dpi", "penguin-scan": "narrower"}


def made(a, changes):
    """The pair of a picture and the changes made to it: (first, second, truth)."""
    b = a.copy()
    truth = []
    for c in changes:
        kind, what = c[0], c[-1]
        if kind in ("add", "remove"):
            _, name, scale, x, y, _ = c
            box = paste(b if kind == "add" else a, piece(name, scale), x, y)
        elif kind == "outline":
            _, name, scale, x, y, colour, width, _ = c
            box = paste(b, outline(piece(name, scale), colour, width), x, y)
        elif kind == "tint":
            _, x, y, w, h, shift, _ = c
            box = tint(b, (x, y, w, h), shift)
        elif kind == "clone":
            _, src, dst, size, _ = c
            box = clone(b, src, dst, size)
        elif kind == "speck":
            _, x, y, side, colour, _ = c
            ImageDraw.Draw(b).rectangle((x, y, x + side - 1, y + side - 1), fill=colour + (255,))
            box = (x, y, side, side)
        truth.append({"what": what, "box": list(box)})
    return on_white(a), on_white(b), truth


def on_white(img):
    """The picture as a viewer shows it: what is transparent is white."""
    white = Image.new("RGBA", img.size, (255, 255, 255, 255))
    white.alpha_composite(img)
    return white.convert("RGB")


def photo(name):
    for d in PHOTOS:
        p = os.path.join(d, name)
        if os.path.exists(p):
            return p
    raise SystemExit(f"no sample photo {name}: apt-get install python3-skimage opencv-doc")


# Photo pairs: (file, changes). ("clone", src, dst, side): a disc of the photo moved over another spot.
PHOTO_PAIRS = {
    "coffee": ("coffee.png", [
        ("clone", (90, 330), (300, 80), 70, "wall patch over the cup's top edge"),
        ("tint", 340, 200, 120, 90, (70, -30, -50), "coffee reddened (soft tint)"),
        ("clone", (520, 330), (560, 60), 60, "table patch over the wall"),
        ("clone", (200, 320), (120, 250), 60, "a second spoon end"),
        ("tint", 20, 20, 60, 60, (10, 10, 10), "faint tint (not plain)"),
        ("clone", (470, 240), (580, 380), 44, "patch at the bottom-right corner (edge)"),
    ]),
    "fruits": ("fruits.jpg", [
        ("clone", (150, 150), (400, 300), 80, "a fruit copied"),
        ("tint", 250, 60, 120, 100, (-60, 60, -20), "fruit recoloured (soft tint)"),
        ("clone", (60, 400), (460, 60), 70, "patch moved"),
        ("clone", (300, 420), (30, 220), 56, "patch at the left edge (edge)"),
        ("clone", (420, 150), (200, 430), 60, "patch moved"),
    ]),
    "astronaut": ("astronaut.png", [
        ("clone", (440, 60), (330, 420), 60, "flag patch on the suit"),
        ("tint", 160, 280, 90, 90, (60, -40, -40), "suit reddened (soft tint)"),
        ("clone", (60, 460), (420, 250), 60, "patch moved"),
        ("add", "photo8_3", 0.7, 450, 470, "butterfly on the suit"),
    ]),
}


# Wallpapers and a camera-sized picture: (file, cut (x0, y0, x1, y1) in thousandths or None, changes in
# thousandths of the cut's width).
LARGE_PHOTO_PAIRS = {
    "garden": ("Garden.jpg", None, [
        ("clone", (150, 150), (600, 200), 60, "patch moved"),
        ("clone", (800, 500), (300, 450), 60, "patch moved"),
        ("tint", 650, 400, 80, 70, (-60, 50, 40), "region recoloured (soft tint)"),
        ("clone", (500, 550), (960, 560), 50, "patch at the right edge (edge)"),
        ("clone", (100, 500), (200, 80), 50, "patch moved"),
    ]),
    "ladybird-portrait": ("LadyBird.jpg", (300, 0, 700, 1000), [
        ("clone", (300, 300), (700, 900), 150, "patch moved"),
        ("clone", (700, 1400), (250, 1100), 150, "patch moved"),
        ("tint", 400, 600, 250, 200, (60, -50, 60), "region recoloured (soft tint)"),
        ("clone", (500, 1250), (500, 1520), 140, "patch at the bottom edge (edge)"),
        ("clone", (200, 200), (800, 300), 120, "patch moved"),
    ]),
    "elephants-12mp": ("Elephants_5640x3172.jpg", (145, 27, 854, 973), [
        ("clone", (150, 150), (600, 200), 60, "patch moved"),
        ("clone", (800, 600), (300, 450), 60, "patch moved"),
        ("tint", 650, 400, 80, 70, (-60, 50, 40), "region recoloured (soft tint)"),
        ("clone", (500, 550), (970, 560), 50, "patch at the right edge (edge)"),
        ("clone", (100, 500), (200, 80), 50, "patch moved"),
        ("tint", 100, 600, 80, 60, (8, 8, 8), "faint tint (not plain)"),
    ]),
}


def thousandths(changes, k):
    """The changes with their positions and sizes given in thousandths of the width turned into pixels."""
    def px(v):
        return tuple(round(x * k) for x in v) if isinstance(v, tuple) and all(isinstance(x, (int, float)) for x in v) and len(v) == 2 else v
    out = []
    for c in changes:
        if c[0] == "clone":
            out.append(("clone", px(c[1]), px(c[2]), round(c[3] * k), c[4]))
        elif c[0] == "tint":
            out.append(("tint", round(c[1] * k), round(c[2] * k), round(c[3] * k), round(c[4] * k), c[5], c[6]))
    return out


def large(file, cut, changes):
    img = Image.open(photo(file)).convert("RGBA")
    if cut:
        w, h = img.size
        img = img.crop((cut[0] * w // 1000, cut[1] * h // 1000, cut[2] * w // 1000, cut[3] * h // 1000))
        if file.startswith("Elephants"):
            img = img.resize((4000, 3000), Image.LANCZOS)
    return made(img, thousandths(changes, img.width / 1000))


def save(img, path, quality=None):
    if quality:
        img.save(path, quality=quality)
    else:
        img.save(path)


def scanned(img, seed):
    """As from a flatbed scanner: a little turned, scaled and shifted, grain, JPEG."""
    rng = random.Random(seed)
    angle, scale = rng.uniform(-0.6, 0.6), rng.uniform(0.985, 1.015)
    dx, dy = rng.uniform(-4, 4), rng.uniform(-4, 4)
    w, h = img.size
    c, s = math.cos(math.radians(angle)) / scale, math.sin(math.radians(angle)) / scale
    cx, cy = w / 2, h / 2
    # PIL's affine maps output pixels to input ones.
    coeffs = (c, -s, cx - c * cx + s * cy - dx, s, c, cy - s * cx - c * cy - dy)
    out = img.transform(img.size, Image.AFFINE, coeffs, resample=Image.BICUBIC, fillcolor=(250, 250, 250))
    a = np.array(out).astype(np.float32) + np.random.default_rng(seed).normal(0, 3, (h, w, 3))
    return Image.fromarray(np.clip(a, 0, 255).astype(np.uint8))


def random_pairs(count, seed):
    """Pairs nobody placed by hand: on a random scene, four to seven random pieces (some removed, some
    as outlines), at random sizes and places kept apart, half of them scanned."""
    rng = random.Random(seed)
    names = sorted(f[:-4] for f in os.listdir(PIECES) if "_" in f and f.endswith(".svg"))
    pairs = {}
    for i in range(count):
        scene = f"photo{rng.randint(1, 10)}"
        changes, boxes = [], []
        for _ in range(rng.randint(4, 7)):
            for _attempt in range(50):
                name, scale = rng.choice(names), rng.uniform(0.7, 2.2)
                art = piece(name, scale)
                if art.width > 170 or art.height > 170:
                    continue
                x, y = rng.randint(0, 1200), rng.randint(0, 1200)
                box = (x - art.width // 2 - 40, y - art.height // 2 - 40, x + art.width // 2 + 40, y + art.height // 2 + 40)
                if any(box[0] < b[2] and b[0] < box[2] and box[1] < b[3] and b[1] < box[3] for b in boxes):
                    continue
                boxes.append(box)
                kind = rng.choice(["add", "add", "remove", "outline"])
                if kind == "outline":
                    changes.append(("outline", name, scale, x, y, (20, 20, 20), rng.randint(2, 5), f"{name} outline"))
                else:
                    changes.append((kind, name, scale, x, y, f"{name} {'added' if kind == 'add' else 'removed'}"))
                break
        a, b, truth = made(Image.open(os.path.join(SCENES, scene + ".png")).convert("RGBA"), changes)
        pairs[f"random{i:02d}-{scene}" + ("-scan" if i % 2 else "")] = (a, b, truth)
    return pairs


def main(out, count=0):
    os.makedirs(out, exist_ok=True)
    pairs = random_pairs(count, 2027) if count else {}
    for name, (scene, changes) in DRAWN.items():
        pairs[name] = made(Image.open(os.path.join(SCENES, scene + ".png")).convert("RGBA"), changes)
    # Each drawn pair once more, as from a scanner.
    for name in DRAWN:
        a, b, t = pairs[name]
        pairs[name + "-scan"] = (a, b, [dict(x) for x in t])
    for name, (file, changes) in PHOTO_PAIRS.items():
        pairs["photo-" + name] = made(Image.open(photo(file)).convert("RGBA"), changes)
    # Two shots from a tripod: the second a little brighter and warmer all over.
    a, b, t = pairs["photo-fruits"]
    lit = np.clip(np.array(b).astype(np.float32) * np.array([1.08, 1.05, 1.0]) + 6, 0, 255).astype(np.uint8)
    pairs["photo-fruits-exposure"] = (a, Image.fromarray(lit), [dict(x) for x in t])
    for name, (file, cut, changes) in LARGE_PHOTO_PAIRS.items():
        pairs["photo-" + name] = large(file, cut, changes)
    for name, (a, b, truth) in pairs.items():
        if name.removesuffix("-scan") in CUTS:
            x0, y0, x1, y1 = CUTS[name.removesuffix("-scan")]
            a, b = a.crop((x0, y0, x1, y1)), b.crop((x0, y0, x1, y1))
            for t in truth:
                t["box"] = list(clip((t["box"][0] - x0, t["box"][1] - y0, t["box"][2], t["box"][3]), a.size))
        truth = [t for t in truth if t["box"][2] > 0 and t["box"][3] > 0]
        for t in truth:
            t["patch"] = largest_patch(a, b, t["box"])
            t["plain"] = t["patch"] >= 144
        folder = os.path.join(out, name)
        os.makedirs(folder, exist_ok=True)
        if name in RESCANNED:
            # The second scanned at another resolution, or cut a little narrower: the pair's sizes differ.
            w, h = b.size
            b = b.resize((round(w * 1.08), round(h * 1.08)), Image.LANCZOS) if RESCANNED[name] == "dpi" else b.crop((0, 0, w - 24, h))
        if name.startswith("photo-") and a.width > 1200:
            save(a, os.path.join(folder, "a.jpg"), 92)
            save(b, os.path.join(folder, "b.jpg"), 92)
            files = ["a.jpg", "b.jpg"]
        elif name in SCANNED or name.endswith("-scan"):
            save(a, os.path.join(folder, "a.jpg"), 88)
            save(scanned(b, len(name)), os.path.join(folder, "b.jpg"), 82)
            files = ["a.jpg", "b.jpg"]
        else:
            save(a, os.path.join(folder, "a.png"))
            save(b, os.path.join(folder, "b.png"))
            files = ["a.png", "b.png"]
        with open(os.path.join(folder, "truth.json"), "w") as f:
            json.dump({"files": files, "size": list(a.size), "changes": truth,
                       "plain": sum(t["plain"] for t in truth)}, f, indent=1)
        print(f"{name}: {a.size[0]}x{a.size[1]}, {len(truth)} changes, {sum(t['plain'] for t in truth)} plain")


if __name__ == "__main__":
    if len(sys.argv) not in (2, 3):
        raise SystemExit(__doc__)
    main(sys.argv[1], int(sys.argv[2]) if len(sys.argv) == 3 else 0)
