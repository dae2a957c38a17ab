"""The village's music and the closing dance, composed here note by note.

Both are in Persian modes. Pitches are written as letter and octave; a "k"
after the letter is koron, the Persian half-flat, about a quarter tone low
(here 50 cents), which the plucked strings reach exactly because each one
is tuned at its own fundamental. Melodies are bars of eighth-note counts:
"Ek4:2" is E-koron in octave 4 for two eighths, "~" a tremolo (riz), "^" an
upper grace note (tekiyeh), "r" a rest.

The village piece renders into a loop buffer: every note that rings past
the end comes back at the start, so the file joins itself without a seam.
"""

import math

import dsp
from dsp import SR, ad, bp, hp, lp, modes, mul, n_of, rng, string, white

# cents above C in the same octave
CENTS = {"C": 0, "Dk": 150, "D": 200, "Ek": 350, "Eb": 300, "E": 400, "F": 500, "Fs": 600,
         "G": 700, "Ak": 850, "Ab": 800, "A": 900, "Bk": 1050, "Bb": 1000, "B": 1100}
C4 = 261.6256


def pitch(name, octave):
    return C4 * 2.0 ** ((CENTS[name] + 1200 * (octave - 4)) / 1200.0)


def parse(bars, per_bar):
    """Bars of tokens to (start, length, name, octave, tremolo, grace) in eighths."""
    notes = []
    pos = 0
    for b, bar in enumerate(bars):
        count = 0
        for tok in bar.split():
            head, dur = tok.split(":")
            trem = dur.endswith("~") or dur.endswith("~^")
            grace = dur.endswith("^")
            d = int(dur.rstrip("~^"))
            if head != "r":
                name, octave = head[:-1], int(head[-1])
                notes.append((pos + count, d, name, octave, trem, grace))
            count += d
        if count != per_bar:
            raise ValueError(f"bar {b + 1} has {count} eighths, not {per_bar}: {bar}")
        pos += per_bar
    return notes


def step_above(name, octave, scale):
    """The next note of the mode above this one, for grace notes."""
    seq = [(n, o) for o in range(2, 7) for n in scale]
    i = seq.index((name, octave))
    return seq[i + 1]


# ---------------------------------------------------------------- instruments

_cache = {}


def strike(inst, freq, ring, vel, strokes=None, seed=0):
    """One note of a plucked or hammered course of strings, with a damped end."""
    key = None
    if strokes is None:
        level = min(3, max(1, int(round(vel * 3))))
        key = (inst, round(freq, 3), round(ring, 2), level, seed % 3)
        if key in _cache:
            return dsp.scale(_cache[key], vel)
        vel_b = level / 3
        strokes = [(0.0, 1.0)]
    else:
        vel_b = min(1.0, vel * 1.2)
    if inst == "tar":
        # two strings per course, a hair apart; bright, the skin body added later
        detune = (-1.5, 1.5)
        t60 = min(2.2, 1.3 * math.sqrt(220.0 / freq) + 0.4)
        damp, pick, bright = 0.32, 0.13, 0.35 + 0.5 * vel_b
    else:
        # santur: four steel strings per note, long ringing, hammered near the bridge
        detune = (-2.5, -0.8, 0.9, 2.6)
        t60 = min(3.2, 2.2 * math.sqrt(440.0 / freq) + 0.6)
        damp, pick, bright = 0.22, 0.09, 0.2 + 0.35 * vel_b
    out = [0.0] * n_of(ring)
    for i, c in enumerate(detune):
        f = freq * 2.0 ** (c / 1200.0)
        s = string(f, ring, strokes, t60=t60, damp=damp, pick=pick, bright=bright,
                   seed=seed * 7 + i)
        out = [a + b for a, b in zip(out, s)]
    # damp the strings at the end of the note's ring
    fo = min(len(out), n_of(0.18))
    for i in range(fo):
        out[len(out) - 1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / fo)
    g = 1.0 / len(detune)
    out = [v * g for v in out]
    if key:
        _cache[key] = out  # at unit level; the velocity only scales it
    return dsp.scale(out, vel)


def tremolo_strokes(dur, rate, r):
    strokes = []
    t = 0.0
    k = 0
    while t < dur - 0.04:
        # down and up strokes of the plectrum are not equal
        strokes.append((t, (1.0 if k % 2 == 0 else 0.72) * r.uniform(0.9, 1.05)))
        t += 1.0 / rate * r.uniform(0.95, 1.05)
        k += 1
    return strokes


def membrane(r, f0, t60, bright):
    """A struck skin: its circular modes, the low ones ringing longest."""
    ratios = [(1.0, 1.0, 1.0), (1.59, 0.55, 0.6), (2.14, 0.4 * bright, 0.45),
              (2.30, 0.3 * bright, 0.4), (2.65, 0.25 * bright, 0.3), (2.92, 0.2 * bright, 0.25),
              (3.6, 0.12 * bright, 0.2)]
    n = n_of(t60 * 1.2)
    m = modes([(f0 * a, b, t60 * c) for a, b, c in ratios], n, r)
    return mul(m, ad(n, 0.003, t60))


def jingles(r, level, t60=0.14):
    """The daf's rings: many small metal hits in a quick rattle."""
    n = n_of(t60 * 1.4 + 0.05)
    out = [0.0] * n
    for k in range(5):
        start = n_of(k * 0.008 + r.uniform(0, 0.004))
        parts = [(r.uniform(4500, 11000), r.uniform(0.3, 1.0), t60 * r.uniform(0.4, 1.0))
                 for _ in range(4)]
        m = modes(parts, n - start, r)
        dsp.mix(out, m, start, level * (0.85 ** k) * 0.2)
    noise = mul(hp(white(n, r), 6000), ad(n, 0.002, t60 * 0.6))
    return [a + 0.12 * level * b for a, b in zip(out, noise)]


def normal(x, level):
    top = dsp.peak(x) or 1.0
    return dsp.scale(x, level / top)


def daf(kind, r):
    return normal(_daf(kind, r), {"dum": 1.0, "tak": 0.8}.get(kind, 0.35))


def _daf(kind, r):
    if kind == "dum":
        body = membrane(r, 78, 0.4, 0.5)
        slap = mul(lp(white(n_of(0.05), r), 600), ad(n_of(0.05), 0.001, 0.03))
        return dsp.add(dsp.add(body, dsp.scale(slap, 0.5)), jingles(r, 0.35))
    if kind == "tak":
        body = membrane(r, 310, 0.12, 1.0)
        slap = mul(bp(white(n_of(0.04), r), 1800, 0.9), ad(n_of(0.04), 0.0005, 0.02))
        return dsp.add(dsp.add(dsp.scale(body, 0.5), dsp.scale(slap, 0.5)), jingles(r, 0.8))
    return jingles(r, 0.55, 0.1)  # a shake of the frame


def tonbak(kind, r):
    return normal(_tonbak(kind, r), 1.0 if kind == "dum" else 0.7)


def _tonbak(kind, r):
    if kind == "dum":
        # the goblet's deep centre stroke
        body = modes([(72, 1.0, 0.3), (116, 0.5, 0.2), (180, 0.3, 0.12)], n_of(0.4), r)
        body = mul(body, ad(len(body), 0.002, 0.28))
        slap = mul(lp(white(n_of(0.03), r), 1500), ad(n_of(0.03), 0.0005, 0.02))
        return dsp.add(body, dsp.scale(slap, 0.4))
    # "tek": a sharp finger on the rim
    body = modes([(430, 1.0, 0.07), (1050, 0.6, 0.05), (1900, 0.4, 0.035), (3100, 0.25, 0.02)],
                 n_of(0.1), r)
    body = mul(body, ad(len(body), 0.0003, 0.06))
    click = mul(hp(white(n_of(0.01), r), 2500), ad(n_of(0.01), 0.0001, 0.006))
    return dsp.add(dsp.scale(body, 0.6), dsp.scale(click, 0.5))


def clap(r):
    n = n_of(0.12)
    out = [0.0] * n
    # several hands, a few milliseconds apart
    for k in range(4):
        burst = mul(bp(white(n, r), r.uniform(950, 1400), 1.1), ad(n, 0.0005, 0.07))
        dsp.mix(out, burst, n_of(k * 0.004 + r.uniform(0, 0.003)), r.uniform(0.6, 1.0))
    return normal(out[:n], 1.0)


# ---------------------------------------------------------------- rendering


class Track:
    def __init__(self, n, loop, pan):
        self.buf = [0.0] * n
        self.loop = loop
        self.pan = pan

    def add(self, x, t, gain=1.0):
        i = n_of(t)
        if self.loop:
            dsp.mix_wrap(self.buf, x, i, gain)
        else:
            dsp.mix(self.buf, x, i, gain)

    def filtered(self, fn):
        if not self.loop:
            return fn(self.buf)
        # a loop is filtered as if it had been playing before its start
        n = len(self.buf)
        return fn(self.buf + self.buf)[n:]


def to_stereo(tracks, n):
    left = [0.0] * n
    right = [0.0] * n
    for x, pan in tracks:
        th = (pan + 1.0) * math.pi / 4.0
        gl, gr = math.cos(th), math.sin(th)
        x = dsp.pad(x, n)[:n]
        left = [a + gl * v for a, v in zip(left, x)]
        right = [a + gr * v for a, v in zip(right, x)]
    return left, right


def tar_body(x):
    # the tar's stretched-skin top: a nasal mid, a bright twang, little deep bass
    x = hp(x, 90)
    x = dsp.eq(x, 320, 1.2, 3.0)
    x = dsp.eq(x, 850, 1.0, -2.5)
    x = dsp.eq(x, 2600, 1.4, 4.0)
    return lp(x, 9000)


def santur_body(x):
    x = hp(x, 150)
    x = dsp.eq(x, 1200, 0.9, 2.0)
    return dsp.biquad(x, dsp.shelf_c(5000, 2.0, high=True))


def play_melody(track, inst, notes, eighth, scale, r, vel=0.8, octave_shift=0,
                trem_rate=11.0, ring_extra=0.3, style=None):
    for start, d, name, octave, trem, grace in notes:
        t = start * eighth + r.uniform(-0.006, 0.006)
        dur = d * eighth
        f = pitch(name, octave + octave_shift)
        v = vel * r.uniform(0.88, 1.05) * (1.08 if start % 8 == 0 else 1.0)
        if grace:
            gn, go = step_above(name, octave, scale)
            track.add(strike(inst, pitch(gn, go + octave_shift), 0.25, v * 0.55, seed=start + 5),
                      t - 0.07)
        if trem or (style == "santur" and d >= 4):
            s = tremolo_strokes(dur, trem_rate, r)
            track.add(strike(inst, f, dur + ring_extra, v * 0.8, strokes=s, seed=start), t)
        else:
            track.add(strike(inst, f, dur + ring_extra, v, seed=start), t)
            if style == "santur" and d in (2, 3):
                # the left hand answers a beat note with a soft octave below
                track.add(strike(inst, f / 2, dur - eighth + ring_extra, v * 0.35, seed=start + 1),
                          t + eighth)


def play_drums(track, maker, pattern, bars, per_bar, eighth, r, gain=1.0, variants=4, bar0=0):
    hits = {}
    for kind in sorted({k for _, k, _ in pattern}):
        hits[kind] = [maker(kind, r) for _ in range(variants)]
    for b in range(bars):
        for pos, kind, vel in pattern:
            t = ((bar0 + b) * per_bar + pos) * eighth + r.uniform(-0.004, 0.004)
            track.add(hits[kind][r.randrange(variants)], t, gain * vel * r.uniform(0.85, 1.05))


# ---------------------------------------------------------------- the village (Shur on D)

SHUR = ["C", "D", "Ek", "F", "G", "A", "Bb"]

VILLAGE = [
    # the opening phrase, low, around the tonic and its koron second
    "D4:2 Ek4:1 F4:1 G4:2 F4:1 Ek4:1", "F4:3^ Ek4:1 D4:4~",
    "D4:1 F4:1 G4:1 A4:1 Bb4:2 A4:1 G4:1", "A4:6~ G4:1 F4:1",
    "G4:2 F4:1 G4:1 A4:2 G4:1 F4:1", "Ek4:2^ F4:1 Ek4:1 D4:2 C4:2",
    "D4:1 Ek4:1 F4:1 G4:1 F4:2 Ek4:1 D4:1", "D4:8~",
    # rising to the upper octave
    "A4:2 Bb4:1 C5:1 D5:3 C5:1", "Bb4:2^ C5:1 Bb4:1 A4:4~",
    "A4:1 Bb4:1 C5:1 D5:1 Ek5:2 D5:1 C5:1", "D5:6~ C5:1 Bb4:1",
    "A4:2 Bb4:1 A4:1 G4:2 A4:1 G4:1", "F4:2^ G4:1 F4:1 Ek4:2 D4:2",
    "C4:2 D4:1 Ek4:1 F4:2 Ek4:1 D4:1", "D4:6~ Ek4:1 C4:1",
    # the opening again, turning through the fifth and home
    "D4:2 Ek4:1 F4:1 G4:2 F4:1 Ek4:1", "F4:3 G4:1 A4:4~",
    "Bb4:1 A4:1 G4:1 A4:1 Bb4:2 C5:1 Bb4:1", "A4:4~ G4:2 F4:2",
    "G4:2 F4:1 Ek4:1 F4:2 Ek4:1 D4:1", "C4:4~ D4:2 Ek4:2",
    "F4:1 Ek4:1 D4:1 Ek4:1 F4:1 Ek4:1 D4:1 C4:1", "D4:6~ r:2",
]


def village():
    r = rng(2001)
    per_bar = 8
    eighth = 60.0 / 80 / 2  # 80 beats a minute
    bars = len(VILLAGE)
    n = n_of(bars * per_bar * eighth)
    notes = parse(VILLAGE, per_bar)

    tar = Track(n, True, -0.2)
    play_melody(tar, "tar", notes, eighth, SHUR, r, vel=0.8, trem_rate=11.0)

    # santur: a soft open-fifth ostinato, then doubling the tune an octave up
    santur = Track(n, True, 0.35)
    for b in range(bars):
        if 8 <= b < 16 or b >= 20:
            continue
        root, fifth = (("C", 5), ("G", 4)) if b == 21 else (("D", 5), ("A", 4))
        for pos, (nm, oc), v in [(0, root, 0.42), (2, fifth, 0.28), (4, root, 0.36),
                                 (6, fifth, 0.26), (7, (root[0], root[1] - 1), 0.2)]:
            t = (b * per_bar + pos) * eighth + r.uniform(-0.005, 0.005)
            santur.add(strike("santur", pitch(nm, oc), 1.2, v * r.uniform(0.9, 1.05), seed=b * 8 + pos), t)
    double = [x for x in notes if 8 * per_bar <= x[0] < 16 * per_bar or x[0] >= 20 * per_bar]
    play_melody(santur, "santur", double, eighth, SHUR, r, vel=0.5, octave_shift=1,
                trem_rate=13.0, ring_extra=0.9, style="santur")

    # the tonic and the fifth below, plucked low on each bar
    bass = Track(n, True, 0.0)
    for b in range(bars):
        root, low = (("C", 3), ("G", 2)) if b == 21 else (("D", 3), ("A", 2))
        bass.add(strike("tar", pitch(*root), 2.0, 0.55, seed=900 + b), b * per_bar * eighth)
        bass.add(strike("tar", pitch(*low), 1.4, 0.35, seed=950 + b), (b * per_bar + 4) * eighth)

    drum = Track(n, True, -0.05)
    groove = [(0, "dum", 0.9), (1, "shake", 0.25), (2, "tak", 0.5), (3, "tak", 0.3),
              (4, "dum", 0.75), (5, "dum", 0.45), (6, "tak", 0.55), (7, "shake", 0.3)]
    fill = [(0, "dum", 0.9), (2, "tak", 0.5), (3, "tak", 0.4), (4, "dum", 0.7), (5, "tak", 0.45),
            (6, "tak", 0.4), (6.5, "tak", 0.45), (7, "tak", 0.5), (7.5, "tak", 0.6)]
    for b in range(bars):
        soft = 0.75 if b < 8 else 1.0
        play_drums(drum, daf, fill if b % 8 == 7 else groove, 1, per_bar, eighth, r,
                   gain=0.55 * soft, variants=3, bar0=b)

    tracks = [(tar.filtered(tar_body), tar.pan),
              (dsp.scale(santur.filtered(santur_body), 1.4), santur.pan),
              (dsp.scale(bass.filtered(lambda x: lp(tar_body(x), 2500)), 1.0), bass.pan),
              (dsp.scale(drum.filtered(lambda x: hp(x, 40)), 2.0), drum.pan)]
    return (*to_stereo(tracks, n), True)


# ---------------------------------------------------------------- the dance (Mahur on C)

MAHUR = ["C", "D", "E", "F", "G", "A", "B"]

DANCE_A = [
    "E5:2 F5:1 G5:2 E5:1", "F5:1 E5:1 D5:1 E5:3", "D5:2 E5:1 F5:2 D5:1", "E5:1 D5:1 C5:1 D5:3",
    "E5:2 F5:1 G5:2 A5:1", "G5:1 F5:1 E5:1 F5:2 G5:1", "E5:1 D5:1 C5:1 D5:1 E5:1 D5:1", "C5:3 G4:3",
    "G5:2 A5:1 B5:2 C6:1", "B5:1 A5:1 G5:1 A5:3", "G5:2 A5:1 G5:1 F5:1 E5:1", "F5:1 E5:1 D5:1 E5:3",
    "E5:2 F5:1 G5:2 E5:1", "F5:1 E5:1 D5:1 E5:2 D5:1", "C5:1 D5:1 E5:1 D5:1 C5:1 B4:1", "C5:6~",
]
# a darker middle, with the koron sixth of Mahur's Shekasteh
DANCE_B = [
    "G5:2 Ak5:1 Bb5:2 Ak5:1", "G5:1 F5:1 G5:1 Ak5:3", "Bb5:2 C6:1 Bb5:1 Ak5:1 G5:1",
    "Ak5:1 G5:1 F5:1 G5:3", "F5:2 G5:1 Ak5:2 G5:1", "F5:1 E5:1 D5:1 E5:1 F5:1 G5:1",
    "F5:1 E5:1 F5:1 G5:1 F5:1 E5:1", "D5:3 G4:3",
    "G5:2 Ak5:1 Bb5:2 Ak5:1", "G5:1 F5:1 G5:1 Ak5:3", "Bb5:2 C6:1 Bb5:1 Ak5:1 G5:1",
    "Ak5:1 G5:1 F5:1 G5:3", "F5:2 G5:1 Ak5:2 G5:1", "F5:1 E5:1 D5:1 E5:1 F5:1 G5:1",
    "E5:1 F5:1 G5:1 A5:1 B5:1 C6:1", "C6:3 G5:3",
]
CODA = [
    "C6:1 B5:1 A5:1 G5:1 A5:1 B5:1", "C6:2 G5:1 E5:2 G5:1", "F5:1 E5:1 D5:1 E5:1 F5:1 G5:1",
    "E5:1 D5:1 C5:1 D5:3", "G5:1 F5:1 E5:1 D5:1 E5:1 F5:1", "E5:1 D5:1 C5:1 B4:1 C5:1 D5:1",
    "C5:3 G4:3", "C5:6",
]
# bass roots, bar by bar
ROOTS_A = "C C G G C F G C G F C G C G G C".split()
ROOTS_B = "G G G G F F F G G G G G F F G C".split()
ROOTS_CODA = "F C F G C G C C".split()
LOW = {"C": ("C", 3, "G", 3), "G": ("G", 2, "D", 3), "F": ("F", 2, "C", 3)}


def dance():
    r = rng(3001)
    per_bar = 6
    eighth = 0.15  # a dotted quarter at 133 a minute
    intro = 4
    form = [("A", DANCE_A, ROOTS_A), ("A2", DANCE_A, ROOTS_A), ("B", DANCE_B, ROOTS_B),
            ("A3", DANCE_A, ROOTS_A), ("coda", CODA, ROOTS_CODA)]
    bars_total = intro + sum(len(b) for _, b, _ in form)
    n = n_of(bars_total * per_bar * eighth + 3.0)

    santur = Track(n, False, 0.3)
    tar = Track(n, False, -0.3)
    bass = Track(n, False, 0.0)
    tonbak_t = Track(n, False, -0.1)
    daf_t = Track(n, False, 0.15)
    claps_l = Track(n, False, -0.55)
    claps_r = Track(n, False, 0.55)

    bar = intro
    for section, bars, roots in form:
        notes = parse(bars, per_bar)
        notes = [(s + bar * per_bar, *rest) for s, *rest in notes]
        scale = MAHUR if section != "B" else ["C", "D", "E", "F", "G", "Ak", "Bb"]
        lively = section in ("A2", "A3", "coda")
        play_melody(santur, "santur", notes, eighth, scale, r, vel=0.75 if lively else 0.65,
                    trem_rate=14.0, ring_extra=0.6, style="santur" if lively else None)
        if section != "A2":
            play_melody(tar, "tar", notes, eighth, scale, r, vel=0.5, octave_shift=-1,
                        trem_rate=12.0, ring_extra=0.2)
        for k, root in enumerate(roots):
            if section == "coda" and k == len(roots) - 1:
                break
            a, ao, b_, bo = LOW[root]
            t0 = (bar + k) * per_bar * eighth
            bass.add(strike("tar", pitch(a, ao), 0.8, 0.6, seed=4000 + bar + k), t0)
            bass.add(strike("tar", pitch(b_, bo), 0.6, 0.4, seed=4500 + bar + k), t0 + 3 * eighth)
            if section == "A2":
                # the tar, free of the tune here, fills the off-beats
                for pos in (1, 2, 4, 5):
                    tar.add(strike("tar", pitch(a, ao + 1), 0.35, 0.3, seed=5000 + pos),
                            t0 + pos * eighth + r.uniform(-0.004, 0.004))
        bar += len(bars)

    groove = [(0, "dum", 1.0), (2, "tek", 0.6), (3, "dum", 0.8), (4, "tek", 0.55), (5, "tek", 0.45)]
    fill = [(0, "dum", 1.0), (1, "tek", 0.5), (2, "tek", 0.6), (3, "dum", 0.8), (4, "tek", 0.5),
            (4.5, "tek", 0.45), (5, "tek", 0.55), (5.5, "tek", 0.65)]
    daf_groove = [(0, "dum", 0.7), (1, "shake", 0.25), (2, "shake", 0.3), (3, "tak", 0.6),
                  (4, "shake", 0.25), (5, "shake", 0.3)]
    last = bars_total - 1
    b_section = (intro + 32, intro + 48)
    for b in range(last):
        soft = 0.8 if b_section[0] <= b < b_section[1] else 1.0
        if b < intro:
            soft = 0.6 + 0.1 * b
        pattern = fill if b % 4 == 3 else groove
        play_drums(tonbak_t, tonbak, pattern, 1, per_bar, eighth, r, gain=0.6 * soft, bar0=b)
        if b >= 2:
            play_drums(daf_t, daf, daf_groove, 1, per_bar, eighth, r, gain=0.45 * soft, bar0=b)
        clapping = (2 <= b < intro or intro + 16 <= b < intro + 32 or b >= intro + 46)
        if clapping:
            for side, dt in ((claps_l, 0.0), (claps_r, 0.007)):
                play_drums(side, lambda k, rr: clap(rr), [(0, "c", 0.5), (3, "c", 0.4)], 1,
                           per_bar, eighth, r, gain=0.5, variants=3, bar0=b)
    # the last bar: everyone on the one, and the strings left to ring
    t_end = last * per_bar * eighth
    tonbak_t.add(tonbak("dum", r), t_end, 0.5)
    daf_t.add(daf("tak", r), t_end, 0.3)
    daf_t.add(daf("dum", r), t_end, 0.35)
    for side in (claps_l, claps_r):
        side.add(clap(r), t_end, 0.2)
    santur.add(strike("santur", pitch("C", 6), 2.8, 0.5, seed=7001), t_end)
    santur.add(strike("santur", pitch("G", 5), 2.8, 0.4, seed=7002), t_end + 0.02)
    bass.add(strike("tar", pitch("C", 3), 2.5, 0.6, seed=7003), t_end)

    tracks = [(santur.filtered(santur_body), santur.pan),
              (dsp.scale(tar.filtered(tar_body), 0.8), tar.pan),
              (dsp.scale(bass.filtered(lambda x: lp(tar_body(x), 2500)), 0.7), bass.pan),
              (dsp.scale(tonbak_t.filtered(lambda x: hp(x, 40)), 1.2), tonbak_t.pan),
              (dsp.scale(daf_t.filtered(lambda x: hp(x, 40)), 2.2), daf_t.pan),
              (dsp.scale(claps_l.filtered(lambda x: hp(x, 300)), 1.5), claps_l.pan),
              (dsp.scale(claps_r.filtered(lambda x: hp(x, 300)), 1.5), claps_r.pan)]
    return (*to_stereo(tracks, n), False)


PIECES = {"village": village, "dance": dance}

# sox reverb for both pieces: a courtyard rather than a hall
ROOM = (38, 55, 65, 12, -9)
