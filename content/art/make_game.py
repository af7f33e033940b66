#!/usr/bin/env python3
"""Draws the game's lobby and room pictures and makes its sounds (no libraries needed):
python3 content/art/make_game.py

Pictures are drawn light, so tints colour them: the fish get their kind's colour here (the
room's hit flash tints them red and back to white), plates and buttons are tinted by the
scripts. Sounds are short synthesized clips, 22,050 Hz mono."""
import math, os, random, struct, wave
from make_art import png, mix, smooth, rounded_box, over

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "bundles")
RATE = 22050
MUSIC_RATE = 12000


def out(*parts):
    path = os.path.join(ROOT, *parts)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    return path


# ---- shared pieces -------------------------------------------------------------------

def plate(w, h, r, rim=(255, 226, 130)):
    """A rounded plate, light inside (to be tinted) with a warm rim."""
    def px(x, y):
        d = rounded_box(x, y, w / 2, h / 2, w / 2 - 2, h / 2 - 2, r)
        if d > 1:
            return (0, 0, 0, 0)
        t = y / h
        inner = mix((255, 255, 255), (170, 185, 200), smooth(0.15, 1, t))
        inner = mix(inner, (255, 255, 255), smooth(0.4, 0, t) * 0.4)
        c = mix(inner, rim, smooth(-7, -4, d))
        return c + (255 * smooth(1, -1, d),)
    return px


def coin(x, y):
    d = math.hypot(x - 24, y - 24)
    if d > 23:
        return (0, 0, 0, 0)
    c = mix((255, 236, 150), (215, 150, 40), smooth(-1, 1, (x + y - 48) / 30))
    c = mix(c, (170, 110, 20), smooth(17, 19, d) * (1 - smooth(21, 22.5, d)))
    # A star stamped in the middle.
    a = math.atan2(y - 24, x - 24)
    star = 9 + 4 * math.cos(5 * a)
    c = mix(c, (255, 250, 210), smooth(star + 1, star - 1, d) * 0.7)
    return c + (255 * smooth(23, 22, d),)


def knob(x, y):
    d = math.hypot(x - 24, y - 24)
    c = mix((255, 255, 255), (190, 200, 215), smooth(0, 22, math.hypot(x - 18, y - 16)))
    return c + (255 * smooth(22, 20.5, d),)


def track(x, y):
    d = rounded_box(x, y, 32, 8, 30, 6, 6)
    return (255, 255, 255, 255 * smooth(1, -1, d))


def bullet(x, y):
    # A glowing shell pointing up.
    d = rounded_box(x, y, 16, 17, 7, 12, 7)
    glow = smooth(10, -2, d) * 0.6
    core = smooth(1, -1, d)
    c = mix((255, 210, 90), (255, 255, 235), smooth(6, 0, math.hypot(x - 14, y - 11)))
    return c + (255 * max(glow, core),)


def cannon_base(x, y):
    w, h = 170, 110
    d = rounded_box(x, y, w / 2, h * 0.62, w / 2 - 4, h * 0.38, 30)
    if d > 1:
        return (0, 0, 0, 0)
    t = y / h
    c = mix((255, 245, 215), (150, 120, 80), smooth(0.3, 1, t))
    c = mix(c, (110, 80, 40), smooth(-6, -3, d))
    for rx in (35, 85, 135):
        if math.hypot(x - rx, y - 70) < 7:
            c = (120, 90, 50)
    return c + (255 * smooth(1, -1, d),)


def barrel(x, y):
    w, h = 70, 170
    # Wider at the muzzle (top), a ring near it and one at the breech.
    half = 20 + 8 * smooth(110, 10, y)
    d = max(abs(x - w / 2) - half, abs(y - h / 2) - h / 2 + 3)
    if d > 1:
        return (0, 0, 0, 0)
    shade = 1 - abs(x - w / 2) / (half + 1)
    c = mix((150, 120, 80), (255, 248, 225), shade)
    if 14 < y < 26 or 120 < y < 130:
        c = mix(c, (120, 85, 40), 0.6)
    return c + (255 * smooth(1, -1, d),)


def fish_shape(length, height, tail, stripes, fin):
    """A fish facing left in a 160 × 80 box: body, tail, fin, stripes and an eye."""
    def px(x, y):
        cx, cy = 80, 40
        bx = (x - cx + 12) / (length / 2)
        by = (y - cy) / (height / 2)
        body = bx * bx + by * by
        c, a = None, 0
        if body < 1.05:
            a = smooth(1.05, 0.95, body)
            shade = 0.75 + 0.25 * smooth(0.6, -0.8, by)
            c = tuple(255 * shade for _ in range(3))
            for k in range(stripes):
                sx = -0.3 + k * 0.35
                if abs(bx - sx) < 0.07:
                    c = mix(c, (70, 80, 110), 0.55)
            if math.hypot(x - (cx - length / 2 + 22), y - (cy - height * 0.12)) < 5.5:
                c = (20, 25, 40)
            if math.hypot(x - (cx - length / 2 + 21), y - (cy - height * 0.15)) < 2:
                c = (255, 255, 255)
        # The tail: a fork behind the body.
        tx = x - (cx + length / 2 - 16)
        if 0 < tx < tail:
            spread = 6 + tx * 0.9
            fork = abs(y - cy)
            if fork < spread and not (fork < spread * 0.35 and tx > tail * 0.6):
                ta = smooth(spread, spread - 2, fork)
                tc = (225, 230, 240)
                if a < ta:
                    c, a = tc if c is None else mix(c, tc, ta), max(a, ta)
        # A fin on the back.
        if fin and y < cy - height * 0.35 and abs(x - cx) < fin and y > cy - height * 0.35 - (fin - abs(x - cx)) * 0.6:
            if c is None or a < 0.5:
                c, a = (215, 220, 235), 1
        if c is None:
            return (0, 0, 0, 0)
        return c + (255 * a,)
    return px


FISH = {  # kind: length, height, tail, stripes, fin
    1: (70, 34, 26, 0, 0), 2: (80, 44, 28, 1, 12), 3: (90, 40, 30, 2, 0),
    4: (96, 56, 30, 2, 18), 5: (110, 46, 34, 3, 14), 6: (104, 62, 32, 0, 22),
    7: (118, 50, 36, 3, 20), 8: (124, 58, 36, 1, 26), 9: (126, 64, 34, 4, 28),
}

TINT = {  # kind: the colour a fish of that kind is drawn in
    1: (0.6, 1, 0.7), 2: (1, 0.95, 0.5), 3: (1, 0.7, 0.45), 4: (1, 0.65, 0.8), 5: (0.6, 0.8, 1),
    6: (0.8, 0.6, 1), 7: (1, 0.5, 0.5), 8: (0.45, 1, 0.95), 9: (1, 0.85, 0.3),
}


def tinted(px, tint):
    def f(x, y):
        c = px(x, y)
        return tuple(c[i] * tint[i] for i in range(3)) + (c[3],)
    return f


def big_coin(x, y):
    """The coin that flies to the counter: the counter's coin drawn larger, in a soft glow."""
    c = coin((x - 32) * 24 / 27 + 24, (y - 32) * 24 / 27 + 24)
    glow = 140 * smooth(32, 22, math.hypot(x - 32, y - 32))
    if c[3] >= glow:
        return c
    if c[3] == 0:
        return (255, 236, 150, glow)
    return c[:3] + (glow,)


def backdrop(x, y):
    """A soft dark cloud behind the "+N" of a catch, so it reads on the bright water (200 x 90)."""
    d = math.hypot((x - 100) / 100, (y - 45) / 45)
    return (0, 12, 35, 255 * smooth(1, 0.35, d))


def rays(x, y):
    """Light from the surface falling in slanted shafts, fading with depth (180 x 320)."""
    t = y / 320
    a = 0
    for k, (w, off) in enumerate(((0.045, 0.3), (0.03, 1.9), (0.06, 3.7), (0.038, 5.2))):
        a += smooth(0.75, 1, math.sin(x * w + y * 0.012 * (k + 1) + off))
    a = min(1, a) * smooth(0.85, 0.05, t)
    return (235, 250, 255, 150 * a)


ROOMS = {  # deep colour, shallow colour, sand colour
    1: ((8, 60, 120), (60, 170, 210), (220, 200, 150)),
    2: ((40, 30, 100), (180, 90, 160), (230, 180, 170)),
    3: ((5, 15, 50), (40, 70, 140), (120, 110, 140)),
}


def floor(room):
    deep, shallow, sand = ROOMS[room]
    rnd = random.Random(room)
    rocks = [(rnd.uniform(0, 180), rnd.uniform(6, 16)) for _ in range(7)]
    def px(x, y):
        # 180 × 320, shown stretched over the whole field: light from above, sand below.
        t = y / 320
        c = mix(shallow, deep, smooth(0, 0.85, t))
        ray = sum(smooth(0.9, 1, math.sin(x * 0.05 + y * 0.018 + k * 1.7)) for k in range(3)) / 3
        c = mix(c, (230, 250, 255), ray * 0.18 * (1 - t))
        ground = 300 + 6 * math.sin(x * 0.07 + room)
        if y > ground:
            c = mix(c, sand, smooth(ground, ground + 5, y))
        for rx, rr in rocks:
            if math.hypot(x - rx, y - 318) < rr:
                c = mix(c, mix(deep, (90, 90, 100), 0.5), 0.8)
        return c + (255,)
    return px


def bar(x, y):
    return (255, 255, 255, 255)


# ---- sounds ----------------------------------------------------------------------------

def write_wav(path, samples, rate=RATE):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 30000)) for s in samples))


def shot():
    rnd = random.Random(1)
    n = int(RATE * 0.12)
    return [(math.sin(2 * math.pi * (900 - 5000 * i / RATE) * i / RATE) * 0.5 + rnd.uniform(-1, 1) * 0.25)
            * math.exp(-i / RATE * 30) for i in range(n)]


def coin_sound():
    out_ = []
    for f, start in ((1318.5, 0), (1975.5, 0.07)):
        for i in range(int(RATE * 0.3)):
            t = i / RATE
            out_.append((start, t, math.sin(2 * math.pi * f * t) * math.exp(-t * 12) * 0.5))
    n = int(RATE * 0.4)
    s = [0.0] * n
    for start, t, v in out_:
        k = int((start + t) * RATE)
        if k < n:
            s[k] += v
    return s


def boss_sound():
    n = int(RATE * 1.2)
    return [(math.sin(2 * math.pi * 82 * i / RATE) + 0.5 * math.sin(2 * math.pi * 123 * i / RATE))
            * 0.4 * smooth(0, 0.1, i / RATE) * smooth(1.2, 0.7, i / RATE) for i in range(n)]


def music(room):
    # A calm loop: a bass note per bar and a plucked arpeggio over it, four bars, at a
    # lower rate to keep the download small.
    RATE = MUSIC_RATE
    roots = {0: [57, 53, 48, 55], 1: [60, 57, 53, 55], 2: [62, 58, 55, 57], 3: [50, 46, 53, 45]}[room]
    beat = 0.25 if room else 0.3
    n = int(RATE * beat * 8 * 4)
    s = [0.0] * n
    def note(m, start, dur, vol, decay):
        f = 440 * 2 ** ((m - 69) / 12)
        k0 = int(start * RATE)
        for i in range(int(dur * RATE)):
            if k0 + i >= n:
                break
            t = i / RATE
            s[k0 + i] += math.sin(2 * math.pi * f * t) * vol * math.exp(-t * decay) * smooth(0, 0.01, t)
    for b in range(4):
        r = roots[b % 4]
        note(r - 12, b * beat * 8, beat * 8, 0.22, 1.5)
        for k, step in enumerate([0, 4, 7, 12, 7, 4, 0, 7] if room != 3 else [0, 3, 7, 10, 7, 3, 0, 5]):
            note(r + step, (b * 8 + k) * beat, beat * 2, 0.12, 6)
    return s


if __name__ == "__main__":
    lobby = ("ui", "lobby")
    png(out(*lobby, "card.png"), 300, 110, plate(300, 110, 26))
    png(out(*lobby, "button.png"), 160, 80, plate(160, 80, 24))
    png(out(*lobby, "panel.png"), 310, 280, plate(310, 280, 30, rim=(140, 210, 245)))
    png(out(*lobby, "track.png"), 64, 16, track)
    png(out(*lobby, "knob.png"), 48, 48, knob)
    png(out(*lobby, "coin.png"), 48, 48, coin)
    for room in ROOMS:
        folder = ("game", "room%d" % room)
        png(out(*folder, "floor.png"), 180, 320, floor(room))
        for kind, shape in FISH.items():
            png(out(*folder, "fish%d.png" % kind), 160, 80, tinted(fish_shape(*shape), TINT[kind]))
        png(out(*folder, "bullet.png"), 32, 34, bullet)
        png(out(*folder, "bar.png"), 8, 8, bar)
        png(out(*folder, "button.png"), 160, 80, plate(160, 80, 24))
        png(out(*folder, "coin.png"), 48, 48, coin)
        png(out(*folder, "base.png"), 170, 110, cannon_base)
        png(out(*folder, "barrel.png"), 70, 170, barrel)
    png(out("game", "sea", "rays.png"), 180, 320, rays)
    png(out("effects", "gold", "goldcoin.png"), 64, 64, big_coin)
    png(out("effects", "text", "backdrop.png"), 200, 90, backdrop)
    write_wav(out("audio", "shot", "shot.wav"), shot())
    write_wav(out("audio", "coin", "coin.wav"), coin_sound())
    write_wav(out("audio", "boss", "boss.wav"), boss_sound())
    for room in range(4):
        write_wav(out("audio", "bgm%d" % room, "bgm%d.wav" % room), music(room), MUSIC_RATE)
