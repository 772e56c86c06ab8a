#!/usr/bin/env python3
"""Draws the sample game's simple pictures (shapes and gradients) as PNG files, with no third-party modules.

Run from the repository root:  python3 tools/Art/make_art.py
"""
import json
import math
import os
import struct
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))


def write_png(path, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a) with y = 0 at the top."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x, y)
            rows += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def clamp(v):
    return max(0, min(255, int(round(v))))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def coverage(d):
    """Antialiased edge: d is the signed distance in pixels (negative inside)."""
    return max(0.0, min(1.0, 0.5 - d))


def launch_bg(x, y, w=270, h=480):
    top, bottom = (28, 36, 78), (18, 98, 110)
    c = mix(top, bottom, y / (h - 1))
    # A soft light behind the emblem.
    d = math.hypot(x - w / 2, y - h * 0.3) / (w * 0.6)
    glow = max(0.0, 1.0 - d) ** 2 * 60
    return (c[0] + glow, c[1] + glow, c[2] + glow * 0.8, 255)


def launch_logo(x, y, s=256):
    cx = cy = s / 2
    px, py = x + 0.5 - cx, y + 0.5 - cy
    # Outer diamond (a rotated square), a ring inside it and a small star-like core.
    diamond = (abs(px) + abs(py)) - s * 0.46
    ring = abs(math.hypot(px, py) - s * 0.24) - s * 0.035
    core = math.hypot(px, py) - s * 0.11
    gold_dark, gold_light = (196, 120, 24), (255, 214, 92)
    t = (py + s / 2) / s
    base = mix(gold_light, gold_dark, t)
    a = coverage(diamond)
    col = base
    col = mix(col, (255, 250, 230), coverage(ring))
    col = mix(col, (90, 40, 120), coverage(core))
    return (col[0], col[1], col[2], 255 * a)


def write_sprite(png_path, left=0, bottom=0, right=0, top=0):
    """Writes the sprite record beside a picture: the nine-slice border (pixels) a sliced image keeps unstretched."""
    border = {k: v for k, v in (("left", left), ("bottom", bottom), ("right", right), ("top", top)) if v}
    with open(os.path.splitext(png_path)[0] + ".sprite", "w") as f:
        f.write(json.dumps({"border": border}) + "\n")


def rounded(w, h, r):
    """A white rounded box filling the picture, for sliced images: corners of radius r, straight sides."""
    def px(x, y):
        return (255, 255, 255, 255 * coverage(rounded_box(x + 0.5, y + 0.5, 0, 0, w, h, r)))
    return px


def finger(x, y, s=96):
    """A pointing hand: a round palm with one finger up, white with a dark rim."""
    px, py = x + 0.5, y + 0.5
    palm = math.hypot(px - s * 0.55, py - s * 0.68) - s * 0.24
    dx = max(abs(px - s * 0.42) - s * 0.02, 0.0)
    dy = max(abs(py - s * 0.36) - s * 0.22, 0.0)
    digit = math.hypot(dx, dy) - s * 0.09
    d = min(palm, digit)
    rim = coverage(d)
    fill = coverage(d + 4)
    col = mix((60, 40, 20), (255, 248, 235), fill)
    return (col[0], col[1], col[2], 255 * rim)


def portrait(x, y, w=160, h=200):
    """A guide character: a hooded head and shoulders in warm colours."""
    px, py = x + 0.5, y + 0.5
    head = math.hypot(px - w / 2, py - h * 0.36) - w * 0.24
    hood = math.hypot(px - w / 2, py - h * 0.34) - w * 0.33
    body = math.hypot((px - w / 2) / 1.4, py - h * 1.02) - w * 0.42
    eye_l = math.hypot(px - w * 0.41, py - h * 0.37) - w * 0.035
    eye_r = math.hypot(px - w * 0.59, py - h * 0.37) - w * 0.035
    col = (0, 0, 0)
    a = 0.0
    for d, c in ((body, (70, 110, 190)), (hood, (200, 80, 60)), (head, (250, 214, 178))):
        cov = coverage(d)
        col = mix(col, c, cov) if a > 0 else (c if cov > 0 else col)
        a = max(a, cov)
    col = mix(col, (40, 30, 60), max(coverage(eye_l), coverage(eye_r)))
    return (col[0], col[1], col[2], 255 * a)


def rounded_box(px, py, x0, y0, x1, y1, r):
    """Signed distance to a rounded box, in pixels (negative inside)."""
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2
    hx, hy = (x1 - x0) / 2 - r, (y1 - y0) / 2 - r
    dx, dy = max(abs(px - cx) - hx, 0.0), max(abs(py - cy) - hy, 0.0)
    inside = min(max(abs(px - cx) - hx, abs(py - cy) - hy), 0.0)
    return math.hypot(dx, dy) + inside - r


# Parts of the sample unit models, one 32 x 32 cell each (rows from the top): bodies and the slime, heads,
# weapons. The skeletons in content/Explorer/Unit/Skeleton cut their attachments from these cells.
BODIES = [(60, 110, 220), (70, 170, 90), (140, 80, 190)]
HAIRS = [(30, 28, 34), (215, 50, 40), (235, 235, 240)]


def unit_part(col, row, px, py):
    skin = (240, 200, 160)
    if row == 0 and col < 3:
        return BODIES[col], coverage(rounded_box(px, py, 6, 4, 26, 30, 5))
    if row == 0 and col == 3:
        d = (math.hypot((px - 16) / 14, (py - 20) / 11) - 1) * 11
        eye = min(math.hypot(px - 11, py - 18), math.hypot(px - 21, py - 18)) - 2
        return mix((90, 200, 90), (20, 40, 20), coverage(eye)), coverage(d)
    if row == 1 and col < 3:
        face = math.hypot(px - 16, py - 18) - 10
        hair = max(math.hypot(px - 16, py - 15) - 12, py - 14)
        eye = min(math.hypot(px - 12, py - 19), math.hypot(px - 20, py - 19)) - 1.5
        c = mix(skin, (40, 30, 30), coverage(eye))
        c = mix(c, HAIRS[col], coverage(hair))
        return c, max(coverage(face), coverage(hair))
    if row == 2 and col == 0:
        blade = rounded_box(px, py, 14, 2, 18, 24, 1)
        guard = rounded_box(px, py, 9, 22, 23, 25, 1)
        grip = rounded_box(px, py, 14, 25, 18, 31, 1)
        c = mix((210, 215, 225), (120, 80, 40), coverage(grip))
        c = mix(c, (230, 180, 60), coverage(guard))
        return c, max(coverage(blade), coverage(guard), coverage(grip))
    if row == 2 and col == 1:
        stick = rounded_box(px, py, 14, 8, 18, 31, 1)
        orb = math.hypot(px - 16, py - 7) - 6
        c = mix((120, 80, 40), (80, 160, 255), coverage(orb))
        return c, max(coverage(stick), coverage(orb))
    return (0, 0, 0), 0.0


def unit_parts(x, y):
    col, row = x // 32, y // 32
    c, a = unit_part(col, row, x % 32 + 0.5, y % 32 + 0.5)
    return (c[0], c[1], c[2], 255 * a)


def framed(fill, edge, n, rim=6):
    """A square of n pixels: a fill inside a frame of the edge colour."""
    def px(x, y):
        inner = rim <= x < n - rim and rim <= y < n - rim
        c = fill if inner else edge
        return (c[0], c[1], c[2], 255)
    return px


def chest(x, y, s=120):
    """A gold box with a dark lid line and lock, on a clear ground."""
    if not (10 <= x < s - 10 and 24 <= y < s - 14):
        return (0, 0, 0, 0)
    lid = 50 <= y < 58
    lock = abs(x - s / 2) < 9 and 44 <= y < 70
    c = (140, 90, 20) if lid or lock or x < 16 or x >= s - 16 or y < 30 or y >= s - 20 else (230, 180, 40)
    return (c[0], c[1], c[2], 255)


def flag(x, y, s=100):
    """A red pennant on a white pole."""
    if 18 <= x < 26 and 8 <= y < s - 6:
        return (250, 250, 250, 255)
    if 26 <= x < 86 and 10 <= y < 10 + (86 - x) * 0.8:
        return (220, 60, 60, 255)
    return (0, 0, 0, 0)


def walker(x, y, s=140):
    """The walker: a round figure with a nose that shows which way it faces."""
    d = math.hypot(x + 0.5 - s * 0.42, y + 0.5 - s * 0.5) - s * 0.33
    nose = s * 0.74 <= x < s * 0.96 and s * 0.42 <= y < s * 0.58
    if nose:
        return (240, 120, 40, 255)
    return (250, 240, 220, 255 * coverage(d))


if __name__ == "__main__":
    tiles = os.path.join(ROOT, "content", "Explorer", "View", "Sample", "Tiles")
    write_png(os.path.join(tiles, "tile_fog.png"), 210, 210, framed((70, 74, 90), (50, 54, 66), 210))
    write_png(os.path.join(tiles, "tile_grass.png"), 210, 210, framed((90, 160, 80), (60, 120, 55), 210))
    write_png(os.path.join(tiles, "tile_rock.png"), 210, 210, framed((120, 115, 110), (80, 75, 70), 210))
    write_png(os.path.join(tiles, "tile_ground.png"), 210, 210, framed((30, 34, 44), (60, 64, 80), 210, rim=1))
    write_png(os.path.join(tiles, "tile_chest.png"), 120, 120, chest)
    write_png(os.path.join(tiles, "tile_flag.png"), 100, 100, flag)
    write_png(os.path.join(tiles, "tile_walker.png"), 140, 140, walker)
    launch = os.path.join(ROOT, "content", "Explorer", "View", "Com", "Launch", "view")
    write_png(os.path.join(launch, "launch_bg.png"), 270, 480, launch_bg)
    write_png(os.path.join(launch, "launch_logo.png"), 256, 256, launch_logo)
    # The update screen's pictures are drawn sliced: the bar's round ends and the panel's corners keep their
    # shape at any size, only the straight parts between them stretch.
    upres = os.path.join(ROOT, "content", "Explorer", "View", "Com", "UpRes", "View")
    write_png(os.path.join(upres, "upres_bar.png"), 64, 28, rounded(64, 28, 14))
    write_sprite(os.path.join(upres, "upres_bar.png"), 14, 14, 14, 14)
    write_png(os.path.join(upres, "upres_panel.png"), 96, 96, rounded(96, 96, 28))
    write_sprite(os.path.join(upres, "upres_panel.png"), 32, 32, 32, 32)
    guide = os.path.join(ROOT, "content", "Explorer", "View", "Com", "Guide", "Art")
    write_png(os.path.join(guide, "guide_finger.png"), 96, 96, finger)
    write_png(os.path.join(guide, "guide_portrait.png"), 160, 200, portrait)
    write_png(os.path.join(ROOT, "content", "Explorer", "Unit", "Skeleton", "unit_parts.png"), 128, 96, unit_parts)
    print("pictures written")
