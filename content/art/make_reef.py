#!/usr/bin/env python3
"""Draws the on-demand reef strip (no image library needed): python3 content/art/make_reef.py"""
import math, os
from make_art import png, mix

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "bundles", "art", "reef")
W, H = 360, 130


CORALS = [(45, (235, 110, 120)), (125, (250, 170, 90)), (210, (225, 95, 160)), (300, (245, 140, 110))]


def coral_at(x, h):
    # Branches fanning out from a foot: blobs along each branch, thicker near the foot.
    for i, (cx, col) in enumerate(CORALS):
        for arm in (-0.9, -0.35, 0.3, 0.85):
            length = 62 + 14 * math.sin(i * 2.1 + arm * 3)
            for k in range(9):
                t = k / 8
                bx = cx + arm * length * t * 0.8 + 4 * math.sin(t * 6 + i)
                bh = 18 + length * t
                r = 7 - 3.5 * t
                if (x - bx) ** 2 + (h - bh) ** 2 < r * r:
                    light = 0.7 + 0.3 * t
                    return tuple(c * light for c in col) + (255,)
    return None


def reef(x, y):
    # y grows downwards in the file: the reef stands on the bottom edge.
    h = H - y
    ridge = 30 + 14 * math.sin(x * 0.045) + 8 * math.sin(x * 0.13 + 1.3)
    coral = coral_at(x, h)
    if coral:
        return coral
    if h < ridge:
        t = h / max(ridge, 1)
        return mix((18, 52, 66), (52, 112, 108), t) + (255,)
    # Sea grass: a few wavy blades between the corals.
    for gx in (85, 165, 255, 335):
        sway = gx + 5 * math.sin(h * 0.12 + gx)
        if abs(x - sway) < 2.2 - h * 0.012 and h < ridge + 60 + 15 * math.sin(gx):
            return (70, 170, 100, 235)
    return (0, 0, 0, 0)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "reef.png"), W, H, reef)
