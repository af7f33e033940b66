#!/usr/bin/env python3
"""Draws the demo's pictures (no image library needed): python3 content/art/make_art.py"""
import math, os, struct, zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "bundles", "ui", "title")


def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = pixel(x + 0.5, y + 0.5)
            rows += bytes((clamp8(r), clamp8(g), clamp8(b), clamp8(a)))
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def clamp8(v):
    return max(0, min(255, int(round(v))))


def mix(a, b, t):
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def smooth(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)


def rounded_box(x, y, cx, cy, hw, hh, r):
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def over(dst, src):
    sa = src[3] / 255
    da = dst[3] / 255
    oa = sa + da * (1 - sa)
    if oa <= 0:
        return (0, 0, 0, 0)
    rgb = tuple((src[i] * sa + dst[i] * da * (1 - sa)) / oa for i in range(3))
    return rgb + (oa * 255,)


def sea(x, y):
    w, h = 360, 640
    t = y / h
    top, mid, bottom = (18, 56, 112), (16, 92, 138), (10, 40, 70)
    c = mix(top, mid, smooth(0, 0.55, t)) if t < 0.55 else mix(mid, bottom, smooth(0.55, 1, t))
    # Light shafts from the surface, fading with depth.
    shaft = 0.0
    for sx, width in ((70, 26), (165, 18), (250, 30), (320, 14)):
        lean = sx + (y * 0.25)
        shaft += max(0.0, 1 - abs(x - lean) / width) ** 2
    c = mix(c, (120, 200, 230), min(0.22, shaft * 0.22) * (1 - t) ** 1.5)
    # Sand ridges at the bottom.
    ridge = h - 40 - 10 * math.sin(x / 37) - 6 * math.sin(x / 13 + 1)
    if y > ridge:
        c = mix(c, (150, 128, 88), smooth(ridge, ridge + 6, y) * 0.85)
    return c + (255,)


def fish(x, y):
    # Facing left: body around (62, 40), forked tail on the right.
    c = (0, 0, 0, 0)
    tx = x - 112
    if 0 <= tx <= 40:
        spread = 6 + tx * 0.75
        d = abs(y - 40) - spread
        notch = (40 - tx) < 14 and abs(y - 40) < (14 - (40 - tx)) * 0.9
        if d < 0 and not notch:
            a = smooth(0, -1.5, d) * smooth(40, 38, tx)
            c = over(c, mix((230, 90, 30), (250, 150, 60), tx / 40) + (255 * a,))
    ex, ey = (x - 64) / 52, (y - 40) / 27
    e = math.hypot(ex, ey)
    if e < 1.04:
        a = smooth(1.0, 0.96, e)
        shade = (y - 14) / 54
        body = mix((255, 140, 40), (255, 210, 120), max(0, min(1, shade)))
        for sx in (44, 84):
            band = abs(x - sx - (y - 40) * 0.15)
            if band < 6:
                body = mix(body, (255, 250, 240), smooth(6, 4.5, band))
            elif band < 8:
                body = mix(body, (60, 30, 20), smooth(8, 6.5, band) * 0.8)
        c = over(c, body + (255 * a,))
    de = math.hypot(x - 26, y - 34)
    if de < 7:
        c = over(c, (255, 255, 255, 255 * smooth(7, 6, de)))
    if de < 4:
        c = over(c, (20, 20, 30, 255 * smooth(4, 3, de)))
    if math.hypot(x - 24.5, y - 32.5) < 1.4:
        c = over(c, (255, 255, 255, 255))
    return c


def bubble(x, y):
    d = math.hypot(x - 32, y - 32)
    rim = smooth(3.5, 0.5, abs(d - 28)) * 0.75
    fill = smooth(29, 27, d) * 0.12
    hl = smooth(8, 2, math.hypot(x - 22, y - 20)) * 0.85
    a = max(rim, fill, hl)
    return (210, 240, 255, 255 * a)


def plate(x, y):
    w, h = 560, 140
    d = rounded_box(x, y, w / 2, h / 2, w / 2 - 4, h / 2 - 4, 36)
    if d > 1:
        return (0, 0, 0, 0)
    a = smooth(1, -1, d)
    t = y / h
    inner = mix((40, 110, 200), (18, 50, 120), smooth(0.1, 1, t))
    inner = mix(inner, (110, 180, 240), smooth(0.45, 0, t) * 0.35)
    gold = mix((255, 226, 130), (200, 140, 40), t)
    c = mix(inner, gold, smooth(-9, -6, d))
    return c + (255 * a,)


def panel(x, y):
    w, h = 600, 200
    d = rounded_box(x, y, w / 2, h / 2, w / 2 - 2, h / 2 - 2, 28)
    if d > 1:
        return (0, 0, 0, 0)
    a = smooth(1, -1, d)
    edge = smooth(-4, -2, d)
    c = mix((6, 34, 78), (120, 200, 235), edge * 0.8)
    return c + (255 * a * (0.62 + 0.3 * edge),)


if __name__ == "__main__":
    png(os.path.join(OUT, "sea.png"), 360, 640, sea)
    png(os.path.join(OUT, "fish.png"), 160, 80, fish)
    png(os.path.join(OUT, "bubble.png"), 64, 64, bubble)
    png(os.path.join(OUT, "title.png"), 560, 140, plate)
    png(os.path.join(OUT, "panel.png"), 600, 200, panel)
