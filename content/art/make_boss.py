#!/usr/bin/env python3
"""Draws the boss fish and writes its skeleton: python3 content/art/make_boss.py

Writes content/bundles/game/boss/bossfish/ (skeleton.json and the pictures its regions use).
The body is one mesh weighted along a chain of spine bones, so the fish bends as it swims.
Plain Python, no image library (the PNG writer is make_art's)."""
import json, math, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_art import png, smooth, mix, over  # noqa: E402

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "bundles", "game", "boss", "bossfish")

BODY_W, BODY_H = 300, 160          # body picture; the fish faces right, head at x = +150
TOP, BELLY, RIDGE = (92, 28, 110), (242, 190, 150), (50, 14, 64)


def half_height(u):
    """Half the body's height at u (0 = tail end, 1 = snout), in pixels."""
    if u <= 0 or u >= 1:
        return 0.0
    # A slim tail stem swelling to a deep body, then a rounded head.
    if u < 0.55:
        p = 0.26 + 0.74 * math.sin(0.5 * math.pi * smooth(0.0, 0.55, u)) ** 0.9
    else:
        p = 0.12 + 0.88 * math.sqrt(max(0.0, 1 - ((u - 0.55) / 0.45) ** 2))
    return 72 * p


def body(x, y):
    u = x / BODY_W
    cy = BODY_H / 2
    hh = half_height(u)
    d = abs(y - cy) - hh
    if d > 1.5:
        return (0, 0, 0, 0)
    a = smooth(1.5, -1.0, d)
    t = (y - (cy - hh)) / max(1.0, 2 * hh)            # 0 at the back, 1 at the belly
    c = mix(TOP, BELLY, smooth(0.35, 0.85, t))
    # Scales: rows of arcs, darker at their rims.
    sx, sy = x / 16.0, y / 12.0 + (0.5 if int(x / 16) % 2 else 0)
    arc = math.hypot(sx - math.floor(sx) - 0.5, (sy - math.floor(sy)) * 1.2)
    c = mix(c, RIDGE, smooth(0.42, 0.5, arc) * 0.35 * (1 - t))
    # Glowing side stripe and a spine ridge.
    stripe = abs(y - cy + 6 - 8 * math.sin(u * 7))
    c = mix(c, (255, 120, 200), smooth(5, 1, stripe) * smooth(0.08, 0.3, u) * smooth(0.95, 0.8, u) * 0.7)
    c = mix(c, RIDGE, smooth(-6, -1, d) * (1 - t) * 0.9)
    # Gill line and mouth near the snout.
    gill = abs(x - 0.74 * BODY_W + (y - cy) ** 2 / 90)
    c = mix(c, RIDGE, smooth(2.5, 0.5, gill) * smooth(hh * 0.9, hh * 0.3, abs(y - cy)) * 0.8)
    mouth = abs(y - cy - 14 + (x - BODY_W) * 0.05)
    c = mix(c, (40, 5, 20), smooth(2.5, 0.5, mouth) * smooth(0.9, 0.97, u))
    return c + (255 * a,)


def fan(w, h, base, tip, ribs, notch=0.0):
    """A fin spreading from the left edge's middle to the right, with ribs."""
    def px(x, y):
        u = x / w
        spread = (0.12 + 0.88 * u ** 0.7) * h / 2
        dy = abs(y - h / 2)
        edge = w * (1 - notch * (1 - (dy / (h / 2)) ** 2)) if notch else w
        d = max(dy - spread, x - edge)
        if d > 1.5:
            return (0, 0, 0, 0)
        a = smooth(1.5, -1, d) * (0.75 + 0.25 * u)
        c = mix(base, tip, u)
        ang = math.atan2(y - h / 2, x + 4)
        rib = abs(math.sin(ang * ribs))
        c = mix(c, RIDGE, smooth(0.25, 0.05, rib) * 0.5 * u)
        return c + (255 * a,)
    return px


def eye(dead=False):
    def px(x, y):
        d = math.hypot(x - 20, y - 20)
        c = (0, 0, 0, 0)
        if d < 18:
            c = over(c, (255, 236, 140, 255 * smooth(18, 16.5, d)))
        if dead:
            for sgn in (1, -1):
                line = abs((x - 20) - sgn * (y - 20)) / 1.414
                if line < 3 and d < 13:
                    c = over(c, (40, 10, 30, 255))
            return c
        if math.hypot((x - 22) * 1.6, y - 20) < 10:
            c = over(c, (30, 5, 20, 255))
        if math.hypot(x - 17, y - 14) < 3.2:
            c = over(c, (255, 255, 255, 255))
        return c
    return px


def eye_shut(x, y):
    d = abs(y - 10 - ((x - 20) / 14) ** 2 * 4)
    if abs(x - 20) > 16:
        return (0, 0, 0, 0)
    return (30, 5, 20, 255 * smooth(3, 1.5, d))


def glow(x, y):
    d = math.hypot(x - 64, (y - 64) * 1.25) / 64
    a = max(0.0, 1 - d) ** 2.2
    return (255, 90, 190, 255 * a * 0.8)


# ---- the skeleton ----

BONES = [
    {"name": "root"},
    {"name": "mid", "parent": "root", "length": 70},
    {"name": "head", "parent": "mid", "x": 70, "length": 80},
    {"name": "back", "parent": "mid", "x": -70, "rotation": 180, "length": 60},
    {"name": "tailbase", "parent": "back", "x": 60, "length": 30},
    {"name": "tail", "parent": "tailbase", "x": 25, "length": 90},
    {"name": "fin_top", "parent": "mid", "x": -10, "y": 62},
    {"name": "fin_bottom", "parent": "mid", "x": -20, "y": -50},
    {"name": "fin_side", "parent": "head", "x": -40, "y": -22},
    {"name": "eye", "parent": "head", "x": 42, "y": 8},
    {"name": "glow", "parent": "mid"},
]

# Setup world positions of the spine bones along the body (y = 0): mesh vertices are weighted to the two nearest.
SPINE = [("tailbase", -130), ("back", -70), ("mid", 0), ("head", 70)]


def spine_weights(x, y):
    """Influences [bone, local x, local y, weight] for a body vertex at (x, y), in setup pixels."""
    def local(bone, bx):
        # back and tailbase point left (rotated 180°): their local axes are flipped.
        if bone in ("back", "tailbase"):
            return -(x - bx), -y
        return x - bx, y
    if x <= SPINE[0][1]:
        return [[SPINE[0][0], *local(*SPINE[0]), 1]]
    if x >= SPINE[-1][1]:
        return [[SPINE[-1][0], *local(*SPINE[-1]), 1]]
    for (b0, x0), (b1, x1) in zip(SPINE, SPINE[1:]):
        if x0 <= x <= x1:
            w1 = round((x - x0) / (x1 - x0), 4)
            if w1 <= 0:
                return [[b0, *local(b0, x0), 1]]
            if w1 >= 1:
                return [[b1, *local(b1, x1), 1]]
            return [[b0, *local(b0, x0), round(1 - w1, 4)], [b1, *local(b1, x1), w1]]


def body_mesh():
    cols, rows = 10, 4
    uvs, weights, tris = [], [], []
    for j in range(rows + 1):
        for i in range(cols + 1):
            u, v = i / cols, j / rows
            x, y = -BODY_W / 2 + u * BODY_W, -BODY_H / 2 + v * BODY_H
            uvs += [round(u, 4), round(v, 4)]
            weights.append([[b, round(lx, 2), round(ly, 2), w] for b, lx, ly, w in spine_weights(x, y)])
    for j in range(rows):
        for i in range(cols):
            a = j * (cols + 1) + i
            b, c, d = a + 1, a + cols + 2, a + cols + 1
            tris += [a, b, c, c, d, a]
    return {"slot": "body", "name": "body", "type": "mesh", "uvs": uvs, "triangles": tris, "weights": weights}, (cols + 1) * (rows + 1), cols


def rotate(bone, keys, curve=None):
    return {"type": "rotate", "bone": bone, "keys": [dict({"time": t, "value": v}, **({"curve": curve} if curve else {})) for t, v in keys]}


def wave(bone, amp, phase, period=1.0, steps=4):
    ease = [0.42, 0, 0.58, 1]
    keys = [(round(period * k / steps, 4), round(amp * math.sin(2 * math.pi * (k / steps) + phase), 3)) for k in range(steps + 1)]
    return rotate(bone, keys, ease)


def skeleton():
    mesh, vertex_count, cols = body_mesh()
    pinch = []
    for j in range(5):
        for i in range(cols + 1):
            # The hit squeezes the middle of the body towards the spine.
            k = math.exp(-((i - cols / 2) / 2.2) ** 2)
            y = (j / 4 - 0.5) * 2
            pinch += [0, round(-y * 14 * k, 2)]
    swim = [wave("head", 2.5, math.pi - 0.6), wave("mid", 1.5, -0.6), wave("back", 7, -1.2), wave("tailbase", 12, -1.8), wave("tail", 20, -2.4),
            wave("fin_top", 8, -1.0), wave("fin_bottom", 10, -2.0), wave("fin_side", 18, 0.5, period=0.5, steps=2),
            {"type": "color", "slot": "glow", "keys": [{"time": 0, "color": "#ffffff99", "curve": [0.42, 0, 0.58, 1]},
                                                    {"time": 0.5, "color": "#ffffffff", "curve": [0.42, 0, 0.58, 1]},
                                                    {"time": 1, "color": "#ffffff99"}]}]
    turn = [{"type": "scale", "bone": "root", "keys": [{"time": 0, "x": 1, "y": 1, "curve": [0.5, 0, 0.5, 1]},
                                                        {"time": 0.3, "x": 0.05, "y": 1.08, "curve": [0.5, 0, 0.5, 1]},
                                                        {"time": 0.6, "x": -1, "y": 1}]},
            rotate("tail", [(0, 0), (0.3, 35), (0.6, 0)], [0.42, 0, 0.58, 1]),
            rotate("back", [(0, 0), (0.3, -12), (0.6, 0)], [0.42, 0, 0.58, 1])]
    hit = [{"type": "color", "slot": "body", "keys": [{"time": 0, "color": "#ff5050ff"}, {"time": 0.3, "color": "#ffffffff"}]},
           {"type": "translate", "bone": "root", "keys": [{"time": 0, "x": 0, "y": 0}, {"time": 0.05, "x": -14, "y": 4},
                                                          {"time": 0.12, "x": 8, "y": -3}, {"time": 0.2, "x": -4, "y": 1}, {"time": 0.3, "x": 0, "y": 0}]},
           {"type": "attachment", "slot": "eye", "keys": [{"time": 0, "name": "eye_shut"}, {"time": 0.22, "name": "eye"}]},
           {"type": "deform", "slot": "body", "attachment": "body", "keys": [{"time": 0, "curve": [0.2, 0.8, 0.4, 1]}, {"time": 0.1, "offsets": pinch}, {"time": 0.3}]}]
    slots = ["fin_top", "tail", "fin_bottom", "glow", "body", "fin_side", "eye"]
    death_order = ["glow", "fin_top", "fin_side", "tail", "fin_bottom", "body", "eye"]
    death = [rotate("root", [(0, 0), (0.9, 180)], [0.3, 0, 0.3, 1]),
             {"type": "translate", "bone": "root", "keys": [{"time": 0, "x": 0, "y": 0, "curve": [0.3, 0, 0.6, 1]}, {"time": 1.2, "x": 0, "y": 60}]},
             rotate("tail", [(0, 0), (0.15, 30), (0.3, -25), (0.45, 15), (0.6, 0)]),
             {"type": "attachment", "slot": "eye", "keys": [{"time": 0, "name": "eye_shut"}, {"time": 0.5, "name": "eye_dead"}]},
             {"type": "color", "slot": "glow", "keys": [{"time": 0, "color": "#ffffffff"}, {"time": 0.6, "color": "#ffffff00"}]},
             {"type": "color", "slot": "body", "keys": [{"time": 0, "color": "#ffffffff"}, {"time": 1.0, "color": "#9a90a0ff", "curve": "stepped"}, {"time": 1.2, "color": "#9a90a0cc"}]},
             {"type": "drawOrder", "keys": [{"time": 0}, {"time": 0.45, "order": death_order}]},
             {"type": "event", "keys": [{"time": 1.0, "event": "dead"}]}]
    return {
        "format": "corvane-skeleton", "version": 1, "name": "bossfish", "pixelsPerUnit": 100, "defaultMix": 0.15,
        "mixes": [{"from": "swim", "to": "hit", "duration": 0.05}, {"from": "hit", "to": "swim", "duration": 0.2},
                  {"from": "swim", "to": "death", "duration": 0.1}, {"from": "hit", "to": "death", "duration": 0.05},
                  {"from": "turn", "to": "swim", "duration": 0}],
        "bones": BONES,
        "slots": [
            {"name": "fin_top", "bone": "fin_top", "attachment": "fin_top"},
            {"name": "tail", "bone": "tail", "attachment": "tail"},
            {"name": "fin_bottom", "bone": "fin_bottom", "attachment": "fin_bottom"},
            {"name": "glow", "bone": "glow", "attachment": "glow", "blend": "additive"},
            {"name": "body", "bone": "root", "attachment": "body"},
            {"name": "fin_side", "bone": "fin_side", "attachment": "fin_side"},
            {"name": "eye", "bone": "eye", "attachment": "eye"},
        ],
        "skins": [{"name": "default", "attachments": [
            {"slot": "fin_top", "name": "fin_top", "x": 0, "y": 30, "rotation": 100, "width": 80, "height": 130},
            {"slot": "tail", "name": "tail", "x": 50, "width": 110, "height": 150},
            {"slot": "fin_bottom", "name": "fin_bottom", "y": -22, "rotation": -110, "width": 60, "height": 90},
            {"slot": "glow", "name": "glow", "width": 420, "height": 300},
            mesh,
            {"slot": "fin_side", "name": "fin_side", "x": -18, "rotation": 200, "width": 50, "height": 60},
            {"slot": "eye", "name": "eye", "width": 40, "height": 40},
            {"slot": "eye", "name": "eye_shut", "width": 40, "height": 20},
            {"slot": "eye", "name": "eye_dead", "width": 40, "height": 40},
        ]}],
        "events": [{"name": "dead", "int": 1, "string": "boss"}],
        "animations": [{"name": "swim", "timelines": swim}, {"name": "turn", "timelines": turn},
                       {"name": "hit", "timelines": hit}, {"name": "death", "timelines": death}],
    }


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "body.png"), BODY_W, BODY_H, body)
    png(os.path.join(OUT, "tail.png"), 110, 150, fan(110, 150, (120, 40, 130), (255, 110, 190), 9, notch=0.35))
    png(os.path.join(OUT, "fin_top.png"), 130, 80, fan(130, 80, (110, 36, 120), (240, 100, 180), 6))
    png(os.path.join(OUT, "fin_bottom.png"), 90, 60, fan(90, 60, (120, 40, 130), (250, 130, 190), 5))
    png(os.path.join(OUT, "fin_side.png"), 60, 50, fan(60, 50, (160, 60, 150), (255, 170, 210), 4))
    png(os.path.join(OUT, "eye.png"), 40, 40, eye())
    png(os.path.join(OUT, "eye_dead.png"), 40, 40, eye(dead=True))
    png(os.path.join(OUT, "eye_shut.png"), 40, 20, eye_shut)
    png(os.path.join(OUT, "glow.png"), 128, 128, glow)
    with open(os.path.join(OUT, "skeleton.json"), "w") as f:
        json.dump(skeleton(), f, indent=1)
        f.write("\n")
