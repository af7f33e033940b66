#!/usr/bin/env python3
"""Draws the built-in buttons (no image library needed): python3 src/App/art/make_buttons.py

Pill-shaped, 240x84: a lighter gloss over the upper half and a deeper tone below, the two
blended over a band around the middle so no edge shows where they meet.
"""
import os, struct, zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "builtin", "ui")
W, H = 240, 84
# (top of the gloss, bottom of the gloss, top of the lower tone, bottom of the lower tone)
BUTTONS = {
    "button_gold.png": ((255, 236, 118), (255, 206, 88), (246, 184, 65), (236, 148, 28)),
    "button_grey.png": ((218, 226, 236), (193, 202, 213), (170, 179, 191), (140, 150, 164)),
}
MIDDLE, BLEND = H * 0.45, 9.0   # where the tones meet, and half the height of their blend


def mix(a, b, t):
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def smoothstep(t):
    t = max(0.0, min(1.0, t))
    return t * t * (3 - 2 * t)


def colour(stops, y):
    top0, top1, low0, low1 = stops
    upper = mix(top0, top1, y / MIDDLE)
    lower = mix(low0, low1, (y - MIDDLE) / (H - MIDDLE))
    return mix(upper, lower, smoothstep((y - (MIDDLE - BLEND)) / (2 * BLEND)))


def coverage(x, y, samples=4):
    r = H / 2
    inside = 0
    for i in range(samples):
        for j in range(samples):
            px, py = x + (i + 0.5) / samples, y + (j + 0.5) / samples
            cx = min(max(px, r), W - r)
            if (px - cx) ** 2 + (py - r) ** 2 <= r * r:
                inside += 1
    return inside / (samples * samples)


def png(path, pixel):
    rows = bytearray()
    for y in range(H):
        rows.append(0)
        for x in range(W):
            rows += bytes(max(0, min(255, int(round(v)))) for v in pixel(x, y))
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def main():
    for name, stops in BUTTONS.items():
        png(os.path.join(OUT, name), lambda x, y, s=stops: (*colour(s, y + 0.5), 255 * coverage(x, y)))
        print("wrote", name)


if __name__ == "__main__":
    main()
