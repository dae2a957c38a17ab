"""The game's sound effects, each built from noise, impulses and resonances.

Every function returns a mono list at dsp.SR. Seeds are fixed so a rebuild
gives the same files. SOUNDS lists, for each file, its maker and the sox
effects (room, distance) applied after it.
"""

import math

from dsp import (SR, ad, bp, crackle, decay, delay_echo, hp, line, lp, mix, modes, mul,
                 n_of, onepole_lp, osc, resonator_bank, rng, scale, sine, string, svf,
                 white, zeros, eq, limiter)


def env_burst(x, attack, t60):
    return mul(x, ad(len(x), attack, t60))


def wood_knock(r, f0=180.0, t60=0.12, bright=1.0):
    """A knock on a plank: a few inharmonic wooden modes and a puff of noise."""
    n = n_of(t60 * 1.3)
    m = modes([(f0, 1.0, t60), (f0 * 2.31, 0.55 * bright, t60 * 0.7),
               (f0 * 3.97, 0.3 * bright, t60 * 0.5), (f0 * 6.1, 0.15 * bright, t60 * 0.35)], n, r)
    m = mul(m, ad(n, 0.0008, t60))
    puff = env_burst(lp(white(n, r), 1200 + 1500 * bright), 0.0005, 0.03)
    return [a + 0.35 * b for a, b in zip(m, puff)]


def metal_clink(r, lo=2500.0, hi=8000.0, t60=0.12, parts=4):
    """A small metal-on-metal tick: random inharmonic partials that die fast."""
    n = n_of(t60 * 1.3)
    ps = [(r.uniform(lo, hi), r.uniform(0.3, 1.0), t60 * r.uniform(0.4, 1.0)) for _ in range(parts)]
    m = modes(ps, n, r)
    tick = env_burst(hp(white(n_of(0.004), r), 3000), 0.0001, 0.003)
    return mix(mul(m, ad(n, 0.0002, t60)), tick, 0, 0.4)


def creak(r, dur, rate_pts, bank, jitter=0.08, amp_pts=None):
    """Stick-slip friction: an uneven train of slips heard through the wood."""
    n = n_of(dur)
    rates = line(rate_pts, n)
    amps = line(amp_pts or [(0, 1.0)], n)
    pulses = zeros(n)
    t = 0.0
    while True:
        i = n_of(t)
        if i >= n:
            break
        pulses[i] = amps[i] * r.uniform(0.6, 1.0)
        t += (1.0 / max(rates[i], 1.0)) * (1.0 + r.uniform(-jitter, jitter))
    # each slip is a tiny rough burst, not a clean impulse
    grain = onepole_lp(white(n_of(0.002), r), 6000)
    rough = zeros(n)
    for i, v in enumerate(pulses):
        if v:
            mix(rough, grain, i, v)
    out = resonator_bank(rough, bank)
    top = max(abs(v) for v in out) or 1.0
    return [v / top for v in out]


# ---------------------------------------------------------------- the sounds


def door():
    r = rng(101)
    out = zeros(n_of(1.15))
    # latch lifting
    mix(out, metal_clink(r, 1800, 5200, 0.05, 3), n_of(0.01), 0.2)
    mix(out, metal_clink(r, 2200, 6000, 0.04, 3), n_of(0.045), 0.14)
    # the hinge creak, its pitch wandering as the door swings
    c = creak(r, 0.8, [(0, 48), (0.15, 85), (0.35, 120), (0.55, 95), (0.8, 60)],
              [(320, 9, 0.9), (690, 12, 1.0), (1130, 14, 0.8), (1720, 16, 0.6), (2650, 18, 0.35)],
              jitter=0.05, amp_pts=[(0, 0.2), (0.1, 1.0), (0.45, 0.8), (0.65, 1.0), (0.8, 0.3)])
    c = mul(c, ad(len(c), 0.06, 1.6))
    mix(out, c, n_of(0.08), 0.8)
    # the door settling against its frame
    mix(out, wood_knock(r, 150, 0.16, 0.7), n_of(0.9), 0.3)
    mix(out, wood_knock(r, 230, 0.08, 0.5), n_of(0.93), 0.1)
    return out


def step(seed, heel_f, toe_delay, grit_f):
    r = rng(seed)
    n = n_of(0.22)
    out = zeros(n)
    # heel: a dull thud of the body's weight on hard ground
    thud = modes([(heel_f, 1.0, 0.14), (heel_f * 1.7, 0.5, 0.1), (heel_f * 2.9, 0.2, 0.07)], n, r)
    mix(out, mul(thud, ad(n, 0.006, 0.14)), 0, 0.45)
    body = env_burst(lp(white(n, r), 650), 0.004, 0.16)
    mix(out, body, 0, 0.8)
    # grit under the sole, crunching on for a moment as the weight settles
    grit = env_burst(bp(crackle(n, 4000, r), grit_f, 0.9), 0.006, 0.2)
    mix(out, grit, n_of(0.004), 1.0)
    # the toe rolling down, softer and scuffed
    m = n_of(0.14)
    toe = env_burst(bp(white(m, r), grit_f * 0.8, 0.7), 0.008, 0.12)
    mix(out, toe, n_of(toe_delay), 0.3)
    mix(out, env_burst(bp(crackle(m, 2500, r), grit_f * 1.3, 1.0), 0.006, 0.12), n_of(toe_delay), 0.7)
    return out[:n]


def step1():
    return step(201, 95.0, 0.055, 1500.0)


def step2():
    return step(202, 82.0, 0.07, 1250.0)


def pickup():
    r = rng(301)
    n = n_of(0.55)
    out = zeros(n)
    # a hand sweeping the thing up: a short cloth swish
    sw = svf(white(n_of(0.22), r), line([(0, 700), (0.14, 2600), (0.22, 1500)], n_of(0.22)), 1.2, "bp")
    sw = mul(sw, line([(0, 0), (0.1, 1), (0.22, 0)], len(sw)))
    mix(out, sw, 0, 0.5)
    # and a soft plucked confirmation, two notes of the village's mode
    a = string(587.33, 0.45, [(0, 1.0)], t60=0.5, damp=0.45, bright=0.35, seed=302)
    b = string(880.0, 0.35, [(0, 1.0)], t60=0.45, damp=0.45, bright=0.35, seed=303)
    mix(out, mul(a, ad(len(a), 0.002, 0.5)), n_of(0.08), 0.45)
    mix(out, mul(b, ad(len(b), 0.002, 0.45)), n_of(0.17), 0.4)
    return out


def mixer_click():
    r = rng(401)
    out = zeros(n_of(0.16))
    press = modes([(3300, 1.0, 0.018), (5200, 0.6, 0.012), (1450, 0.5, 0.03), (620, 0.4, 0.04)],
                  n_of(0.05), r)
    mix(out, mul(press, ad(len(press), 0.0004, 0.03)), 0, 0.45)
    # the button's plastic body
    thock = modes([(540, 1.0, 0.08), (1230, 0.5, 0.05)], n_of(0.1), r)
    mix(out, mul(thock, ad(len(thock), 0.0015, 0.08)), 0, 0.7)
    mix(out, env_burst(hp(white(n_of(0.006), r), 2000), 0.0001, 0.004), 0, 0.5)
    rel = modes([(3900, 1.0, 0.012), (6100, 0.5, 0.008), (1700, 0.4, 0.02)], n_of(0.04), r)
    mix(out, mul(rel, ad(len(rel), 0.0002, 0.02)), n_of(0.07), 0.45)
    return out


def gulp(r, f0):
    n = n_of(0.32)
    out = zeros(n)
    # throat: a closed low knock
    throat = modes([(170, 1.0, 0.07), (300, 0.6, 0.05), (520, 0.25, 0.04)], n, r)
    mix(out, mul(throat, ad(n, 0.008, 0.07)), 0, 0.7)
    mix(out, env_burst(bp(white(n, r), 380, 2.0), 0.006, 0.06), 0, 0.6)
    # the swallowed mouthful: a bubble whose pitch rises as it closes
    m = n_of(0.09)
    f = [f0 * (1 + 9.0 * i / SR) for i in range(m)]
    bub = mul(osc(f), ad(m, 0.002, 0.08))
    mix(out, bub, n_of(0.035), 0.5)
    return out


def drink():
    r = rng(501)
    out = zeros(n_of(2.25))
    # liquid moving in the jug under the gulps
    slosh = lp(white(n_of(1.9), r), 600)
    am = onepole_lp([r.uniform(0, 1) ** 3 for _ in range(n_of(1.9))], 12)
    slosh = mul(slosh, [v * 4 for v in am])
    mix(out, mul(slosh, line([(0, 0), (0.3, 1), (1.5, 1), (1.9, 0)], len(slosh))), n_of(0.05), 0.25)
    for t, f0 in [(0.12, 420), (0.55, 380), (0.99, 450), (1.42, 360)]:
        mix(out, gulp(r, f0), n_of(t + r.uniform(-0.02, 0.02)), r.uniform(0.85, 1.0))
    # a satisfied breath out
    br = n_of(0.45)
    breath = mul(lp(bp(white(br, r), 1000, 1.0), 3500), line([(0, 0), (0.1, 1), (0.45, 0)], br))
    mix(out, breath, n_of(1.78), 0.1)
    return out


def draught():
    r = rng(601)
    out = zeros(n_of(2.1))
    # the stopper coming out
    pop = n_of(0.04)
    mix(out, env_burst(bp(white(pop, r), 900, 1.6), 0.0003, 0.02), 0, 0.8)
    mix(out, mul(osc([620 - 300 * i / pop for i in range(pop)]), ad(pop, 0.0005, 0.03)), 0, 0.5)
    # the bottle's neck touching the rim
    glass = modes([(2650, 1.0, 0.6), (4980, 0.5, 0.4), (7350, 0.25, 0.25), (9200, 0.15, 0.15)],
                  n_of(0.7), r)
    mix(out, glass, n_of(0.2), 0.18)
    # the pour: air bubbling back into a small bottle, a thin stream under it
    t = 0.3
    k = 0
    while t < 1.15:
        m = n_of(0.05)
        f0 = 900 + 250 * math.sin(k * 1.7) + r.uniform(-80, 80)
        mix(out, mul(osc([f0 * (1 + 12.0 * i / SR) for i in range(m)]), ad(m, 0.002, 0.04)),
            n_of(t), r.uniform(0.2, 0.32))
        t += r.uniform(0.06, 0.095)
        k += 1
    stream = mul(bp(white(n_of(0.95), r), 3500, 0.8), line([(0, 0), (0.1, 1), (0.8, 1), (0.95, 0)],
                                                           n_of(0.95)))
    mix(out, stream, n_of(0.28), 0.08)
    # and the potion fizzing in the jug
    fz = n_of(1.0)
    fizz = mul(hp(crackle(fz, 3500, r), 3500), line([(0, 0), (0.15, 1), (1.0, 0)], fz))
    mix(out, fizz, n_of(1.0), 0.35)
    return out


def rifle():
    r = rng(701)
    out = zeros(n_of(2.2))
    # the muzzle crack: a very short broadband blast
    cr = n_of(0.012)
    mix(out, env_burst(hp(white(cr, r), 800), 0.00005, 0.006), 0, 1.0)
    # the boom: noise darkening as it falls, with a low thump under it
    bn = n_of(0.6)
    boom = mul(white(bn, r), ad(bn, 0.0003, 0.35))
    boom = svf(boom, line([(0, 6000), (0.05, 2200), (0.3, 700)], bn), 0.7, "lp")
    mix(out, boom, 0, 1.2)
    th = n_of(0.5)
    thump = mul(osc(line([(0, 70), (0.3, 42)], th)), ad(th, 0.001, 0.35))
    mix(out, thump, 0, 0.7)
    dry = list(out)
    # the shot coming back off the hills
    out = delay_echo(dry, [(0.29, 0.32, 2200), (0.51, 0.2, 1600), (0.83, 0.11, 1100), (1.25, 0.05, 800)])
    return limiter(out, 0.6)


def deer_pickup():
    r = rng(801)
    out = zeros(n_of(1.5))
    # hide and fur sliding as the body is hauled up
    rn = n_of(0.55)
    rustle = bp(white(rn, r), 1500, 0.6)
    gr = onepole_lp([r.uniform(0, 1) ** 4 for _ in range(rn)], 40)
    rustle = mul(rustle, [0.4 + 6 * v for v in gr])
    mix(out, mul(rustle, line([(0, 0), (0.15, 1), (0.45, 0.8), (0.55, 0)], rn)), 0, 0.35)
    # the effort: a short closed-mouth grunt
    gn = n_of(0.34)
    f0 = line([(0, 118), (0.08, 124), (0.34, 92)], gn)
    f0 = [f * (1 + r.uniform(-0.03, 0.03)) for f in f0]
    src = osc(f0, "pulse")
    voice = resonator_bank(src, [(480, 6, 1.0), (950, 8, 0.45), (2400, 10, 0.12)])
    breath = bp(white(gn, r), 700, 1.0)
    grunt = [a + 0.25 * b for a, b in zip(voice, breath)]
    grunt = mul(grunt, line([(0, 0), (0.04, 1), (0.22, 0.8), (0.34, 0)], gn))
    mix(out, lp(grunt, 2500), n_of(0.22), 0.6)
    # the deer landing in the truck bed
    hn = n_of(0.45)
    heavy = modes([(62, 1.0, 0.28), (105, 0.7, 0.2), (175, 0.4, 0.14)], hn, r)
    mix(out, mul(heavy, ad(hn, 0.003, 0.25)), n_of(0.88), 1.0)
    mix(out, env_burst(lp(white(hn, r), 450), 0.002, 0.12), n_of(0.88), 0.9)
    mix(out, wood_knock(r, 240, 0.12, 0.6), n_of(0.885), 0.35)
    mix(out, metal_clink(r, 900, 2600, 0.09, 3), n_of(0.9), 0.08)
    return out


def key():
    r = rng(901)
    out = zeros(n_of(1.45))
    # a ring of keys shaken out of the pocket
    for shake, count in [(0.0, 6), (0.17, 5), (0.33, 4)]:
        for _ in range(count):
            mix(out, metal_clink(r, 2800, 9500, r.uniform(0.06, 0.18)),
                n_of(shake + r.uniform(0, 0.11)), r.uniform(0.25, 0.55))
    # the key sliding into the lock
    sl = n_of(0.12)
    slide = mul(bp(white(sl, r), 3800, 3.0), line([(0, 0), (0.04, 1), (0.12, 0)], sl))
    mix(out, slide, n_of(0.62), 0.35)
    # wards catching as it turns, then the bolt going over
    for t in (0.86, 0.94, 1.01):
        mix(out, metal_clink(r, 1800, 5200, 0.04, 3), n_of(t), 0.4)
    bolt = modes([(880, 1.0, 0.09), (1620, 0.6, 0.07), (2750, 0.35, 0.05)], n_of(0.14), r)
    mix(out, mul(bolt, ad(len(bolt), 0.0005, 0.08)), n_of(1.12), 0.65)
    mix(out, wood_knock(r, 190, 0.08, 0.5), n_of(1.12), 0.4)
    return out


def dig_stroke(r, out, t):
    # the blade driven into packed earth
    sn = n_of(0.2)
    scrape = mul(bp(crackle(sn, 6000, r), 1300, 0.9), line([(0, 0.0), (0.03, 0.3), (0.16, 1.0), (0.2, 0.0)], sn))
    mix(out, scrape, n_of(t), 0.8)
    hit = n_of(t + 0.16)
    ch = n_of(0.3)
    chunk = modes([(105, 1.0, 0.12), (180, 0.6, 0.08), (310, 0.3, 0.06)], ch, r)
    mix(out, mul(chunk, ad(ch, 0.004, 0.12)), hit, 0.45)
    mix(out, env_burst(bp(white(ch, r), 750, 0.8), 0.002, 0.14), hit, 0.6)
    ring = modes([(820, 0.3, 0.16), (2150, 0.18, 0.1), (3900, 0.08, 0.07)], ch, r)
    mix(out, ring, hit, 0.15)
    # levering the spadeful loose
    gn = n_of(0.28)
    grind = mul(bp(crackle(gn, 3000, r), 1900, 1.0), line([(0, 0), (0.05, 1), (0.28, 0)], gn))
    mix(out, grind, hit + n_of(0.12), 0.8)
    # earth thrown aside, pattering down
    fn = n_of(0.45)
    fall = mul(lp(crackle(fn, 1800, r), 3200), line([(0, 0), (0.08, 1), (0.45, 0)], fn))
    mix(out, fall, hit + n_of(0.48), 0.9)
    mix(out, env_burst(lp(white(n_of(0.1), r), 500), 0.004, 0.08), hit + n_of(0.5), 0.4)


def dig():
    r = rng(1001)
    out = zeros(n_of(2.15))
    dig_stroke(r, out, 0.0)
    dig_stroke(r, out, 1.02)
    return out


def mechanism():
    r = rng(1101)
    out = zeros(n_of(3.1))
    # the wheel's pawl clicking over its teeth, quicker, then slowing to a stop
    t = 0.05
    while t < 2.3:
        mix(out, wood_knock(r, r.uniform(380, 430), 0.05, 1.0), n_of(t), r.uniform(0.35, 0.5))
        t += 0.2 - 0.07 * math.sin(math.pi * t / 2.3)
    # the axle groaning under the load
    c = creak(r, 2.3, [(0, 28), (0.6, 42), (1.4, 55), (2.3, 30)],
              [(210, 8, 1.0), (470, 10, 0.9), (830, 12, 0.6), (1350, 14, 0.4), (2100, 14, 0.2)],
              jitter=0.12, amp_pts=[(0, 0.0), (0.15, 1.0), (0.4, 0.2), (0.55, 0.9), (0.8, 0.1),
                                    (1.0, 0.8), (1.3, 0.15), (1.5, 1.0), (1.8, 0.3), (2.0, 0.8),
                                    (2.3, 0.0)])
    mix(out, c, n_of(0.1), 0.5)
    # water let through the gate
    wn = n_of(2.0)
    water = add_noise_water(r, wn)
    mix(out, mul(water, line([(0, 0), (0.6, 1), (1.6, 0.8), (2.0, 0)], wn)), n_of(0.9), 0.28)
    # the bridge coming down on its bank, planks settling
    hn = n_of(0.6)
    mix(out, mul(modes([(72, 1.0, 0.32), (128, 0.7, 0.22), (255, 0.4, 0.13), (505, 0.25, 0.08)], hn, r),
                 ad(hn, 0.006, 0.3)), n_of(2.42), 0.55)
    mix(out, env_burst(lp(white(hn, r), 550), 0.003, 0.14), n_of(2.42), 0.6)
    mix(out, wood_knock(r, 210, 0.1, 0.8), n_of(2.55), 0.35)
    mix(out, wood_knock(r, 260, 0.08, 0.8), n_of(2.63), 0.2)
    return out


def add_noise_water(r, n):
    body = lp(white(n, r), 1100)
    bubbles = bp(crackle(n, 900, r), 1600, 1.2)
    return [a + 0.8 * b for a, b in zip(body, bubbles)]


def engine_pulse(r, bright):
    n = n_of(0.06)
    burst = mul(white(n, r), ad(n, 0.0005, 0.035))
    burst = lp(burst, 900 + 2500 * bright)
    thump = mul(sine(75, n), ad(n, 0.001, 0.04))
    return [a + 0.8 * b for a, b in zip(burst, thump)]


def car():
    r = rng(1201)
    total = 5.2
    out = zeros(n_of(total))
    # the starter motor turning the engine over against compression
    sn = n_of(1.15)
    comp = [abs(math.sin(math.pi * 4.6 * i / SR)) for i in range(sn)]
    whine = osc([150 + 70 * c for c in comp], "saw")
    whine = mul(bp(whine, 650, 0.8), [0.35 + 0.65 * c for c in comp])
    whine = mul(whine, line([(0, 0), (0.05, 1), (1.1, 1), (1.15, 0)], sn))
    mix(out, whine, 0, 0.3)
    mix(out, mul(bp(white(sn, r), 2200, 1.0), [0.15 * c for c in comp]), 0, 0.4)
    # the engine catching: a few uneven first firings, then idle, a rev, and away
    rate = line([(0, 0), (1.05, 8), (1.35, 17), (2.0, 19), (2.3, 36), (2.7, 24), (3.2, 26),
                 (4.2, 40), (total, 44)], n_of(total))
    cyl = [1.0, 0.75, 0.95, 0.7]
    pulses = [engine_pulse(r, b / 4) for b in range(5)]
    t = 1.05
    k = 0
    while t < total - 0.05:
        i = n_of(t)
        miss = k in (2, 5)  # an old engine stumbling as it catches
        if not miss:
            amp = cyl[k % 4] * r.uniform(0.85, 1.15)
            mix(out, pulses[r.randrange(5)], i, amp)
        t += 1.0 / max(rate[i], 6.0) * r.uniform(0.93, 1.07)
        k += 1
    # exhaust and body resonances
    eng = resonator_bank(out, [(95, 1.5, 1.0), (340, 2.0, 0.6), (1150, 1.2, 0.35)])
    eng = [a + 0.15 * b for a, b in zip(eng, out)]
    # loose panels rattling and gravel under the tyres once it moves
    n = len(eng)
    rattle = bp(crackle(n, 1200, r), 2600, 1.5)
    mix(eng, mul(rattle, line([(0, 0), (1.4, 0.3), (2.3, 0.8), (total, 0.5)], n)), 0, 0.25)
    gravel = lp(crackle(n, 2500, r), 2500)
    mix(eng, mul(gravel, line([(0, 0), (3.1, 0), (3.8, 1), (total, 0.6)], n)), 0, 0.25)
    # driving away: quieter and duller with distance
    dist = line([(0, 1), (3.2, 1), (total, 0.12)], n)
    cut = line([(0, 9000), (3.2, 9000), (total, 900)], n)
    return mul(svf(eng, cut, 0.7, "lp"), dist)


def held_noise(r, n, rate, depth):
    """Random values held for about a glottal cycle each: jitter and shimmer."""
    hold = max(1, int(SR / rate))
    out = [0.0] * n
    v = 0.0
    for i in range(n):
        if i % hold == 0:
            v = r.uniform(-depth, depth)
        out[i] = v
    return onepole_lp(out, rate * 2)


def bark(r, dur, f0_pts, f1_pts, noise, rough, formant_scale=1.0):
    """A dog's bark: a rough glottal buzz and breath through a mouth that opens and shuts."""
    n = n_of(dur)
    jit = held_noise(r, n, 300, rough)
    f0 = [f * (1 + j) for f, j in zip(line(f0_pts, n), jit)]
    buzz = osc(f0, "pulse")
    shimmer = held_noise(r, n, 300, 0.5)
    # breath rides on the buzz, loudest as each pulse opens the throat
    src = [b * (1 + s) + noise * r.uniform(-1, 1) * (1.0 if b > 0 else 0.4)
           for b, s in zip(buzz, shimmer)]
    f1 = line(f1_pts, n)
    v1 = svf(src, [f * formant_scale for f in f1], 4.0, "bp")
    v2 = svf(src, [(900 + f * 1.1) * formant_scale for f in f1], 5.0, "bp")
    v3 = bp(src, 3100 * formant_scale, 5.0)
    out = [a + 0.6 * b + 0.3 * c for a, b, c in zip(v1, v2, v3)]
    return lp(out, 6000)


def bark_calm():
    r = rng(1301)
    out = zeros(n_of(0.5))
    # "woof": the mouth opens on a quick rise in pitch and closes as it falls
    b = bark(r, 0.26, [(0, 260), (0.03, 400), (0.1, 340), (0.26, 230)],
             [(0, 420), (0.04, 1000), (0.13, 850), (0.26, 400)], 0.35, 0.04)
    b = mul(b, line([(0, 0), (0.01, 1), (0.09, 0.8), (0.26, 0)], len(b)))
    mix(out, b, 0, 1.0)
    return out


def growl(r, dur):
    n = n_of(dur)
    f0 = line([(0, 90), (dur * 0.5, 102), (dur, 88)], n)
    src = osc([f * (1 + r.uniform(-0.12, 0.12)) for f in f0], "pulse")
    # the throat's rattle: fast irregular flutter of the amplitude
    flutter = onepole_lp([r.uniform(0.1, 1.0) for _ in range(n)], 60)
    flutter = [0.3 + 0.7 * abs(math.sin(math.pi * 27 * i / SR)) * f for i, f in enumerate(flutter)]
    src = mul(src, flutter)
    v = resonator_bank(src, [(420, 5, 1.0), (1100, 7, 0.5), (2400, 8, 0.2)])
    return lp(v, 4000)


def bark_angry():
    r = rng(1401)
    out = zeros(n_of(1.6))
    g = growl(r, 0.6)
    mix(out, mul(g, line([(0, 0), (0.2, 0.7), (0.55, 1.0), (0.6, 0.6)], len(g))), 0, 0.9)
    for t, top in [(0.58, 560), (0.86, 600), (1.12, 540)]:
        b = bark(r, 0.2, [(0, 380), (0.02, top), (0.09, top * 0.85), (0.2, 330)],
                 [(0, 700), (0.03, 1250), (0.1, 1050), (0.2, 600)], 0.7, 0.1)
        b = mul(b, line([(0, 0), (0.006, 1), (0.09, 0.9), (0.2, 0)], len(b)))
        mix(out, b, n_of(t + r.uniform(-0.015, 0.015)), 1.0)
    g = growl(r, 0.22)
    mix(out, mul(g, line([(0, 0), (0.05, 0.6), (0.22, 0)], len(g))), n_of(1.33), 0.7)
    return out


def coin(r):
    f0 = r.uniform(2100, 3300)
    n = n_of(0.5)
    # a thin disc: strongly inharmonic partials, the low ones ringing longest
    ps = [(f0, 1.0, r.uniform(0.25, 0.45)), (f0 * 1.51, 0.6, 0.25), (f0 * 2.27, 0.45, 0.18),
          (f0 * 2.64, 0.3, 0.14), (f0 * 3.48, 0.2, 0.1)]
    m = modes(ps, n, r)
    tick = env_burst(hp(white(n_of(0.003), r), 4000), 0.0001, 0.002)
    return mix(mul(m, ad(n, 0.0003, 0.4)), tick, 0, 0.5)


def money():
    r = rng(1501)
    out = zeros(n_of(1.0))
    t = 0.0
    gap = 0.1
    for k in range(8):
        mix(out, coin(r), n_of(t), r.uniform(0.35, 0.6) * (1.0 if k < 6 else 0.7))
        t += gap * r.uniform(0.7, 1.2)
        gap *= 0.82
    # the handful settling in the palm
    mix(out, env_burst(lp(white(n_of(0.05), r), 900), 0.002, 0.04), n_of(0.02), 0.15)
    return out


# name: (maker, room), room = (reverberance %, HF damping %, room scale %,
# pre-delay ms, wet level dB) for sox's reverb, or None for a dry clip
SOUNDS = {
    "door": (door, (25, 60, 30, 0, -16)),
    "step1": (step1, None),
    "step2": (step2, None),
    "pickup": (pickup, None),
    "mixer_click": (mixer_click, None),
    "drink": (drink, (15, 60, 20, 0, -18)),
    "draught": (draught, (20, 50, 20, 0, -16)),
    "rifle": (rifle, (45, 60, 100, 20, -14)),
    "deer_pickup": (deer_pickup, None),
    "key": (key, (15, 50, 20, 0, -18)),
    "dig": (dig, None),
    "mechanism": (mechanism, (30, 60, 70, 10, -16)),
    "car": (car, (25, 60, 80, 10, -18)),
    "bark_calm": (bark_calm, (30, 60, 60, 10, -14)),
    "bark_angry": (bark_angry, (30, 60, 60, 10, -14)),
    "money": (money, (15, 50, 20, 0, -18)),
}
