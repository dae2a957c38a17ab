"""Small signal toolkit for the game's synthesised sounds and music.

Pure standard library: signals are Python lists of floats at SR. Loops that
can be written as list comprehensions over slices are, because they run
several times faster than per-sample loops in CPython.
"""

import array
import cmath
import math
import random
import struct

SR = 44100
TAU = 2.0 * math.pi


def n_of(seconds, sr=SR):
    return int(round(seconds * sr))


def zeros(n):
    return [0.0] * n


def rng(seed):
    return random.Random(seed)


# ---------------------------------------------------------------- mixing


def mix(dst, src, start, gain=1.0):
    """Add src into dst at sample start, growing dst when src runs past its end."""
    if start < 0:
        src = src[-start:]
        start = 0
    end = start + len(src)
    if end > len(dst):
        dst.extend([0.0] * (end - len(dst)))
    dst[start:end] = [d + gain * s for d, s in zip(dst[start:end], src)]
    return dst


def mix_wrap(dst, src, start, gain=1.0):
    """Add src into a loop buffer: whatever rings past the end comes back at the start."""
    n = len(dst)
    start %= n
    pos = 0
    while pos < len(src):
        room = min(n - start, len(src) - pos)
        seg = src[pos:pos + room]
        dst[start:start + room] = [d + gain * s for d, s in zip(dst[start:start + room], seg)]
        pos += room
        start = 0
    return dst


def scale(x, g):
    return [g * v for v in x]


def mul(x, e):
    return [a * b for a, b in zip(x, e)]


def add(a, b):
    if len(a) < len(b):
        a, b = b, a
    out = list(a)
    out[:len(b)] = [p + q for p, q in zip(a, b)]
    return out


def pad(x, n):
    return x + [0.0] * max(0, n - len(x))


def peak(x):
    return max((abs(v) for v in x), default=0.0)


def db(v):
    return 20.0 * math.log10(max(v, 1e-12))


def undb(d):
    return 10.0 ** (d / 20.0)


def remove_dc(x):
    m = sum(x) / max(1, len(x))
    return [v - m for v in x]


def fade(x, fade_in=0.003, fade_out=0.02, sr=SR):
    """Raised-cosine ends so a clip never starts or stops on a jump."""
    x = list(x)
    ni = min(len(x), n_of(fade_in, sr))
    no = min(len(x), n_of(fade_out, sr))
    for i in range(ni):
        x[i] *= 0.5 - 0.5 * math.cos(math.pi * i / ni)
    for i in range(no):
        x[len(x) - 1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / no)
    return x


def trim_tail(x, floor_db=-70.0, keep=0.01, sr=SR):
    """Drop the silent end, keeping a short margin for the fade."""
    thr = undb(floor_db) * max(peak(x), 1e-9)
    last = len(x) - 1
    while last > 0 and abs(x[last]) < thr:
        last -= 1
    return x[:min(len(x), last + 1 + n_of(keep, sr))]


# ---------------------------------------------------------------- sources


def white(n, r):
    u = r.uniform
    return [u(-1.0, 1.0) for _ in range(n)]


def crackle(n, density, r, soft=7000.0, sr=SR):
    """Sparse random grains (grit, soil, fizz): density in grains per second.

    Each grain is a tiny decaying blip rather than a single-sample spike, so a
    dense crackle reads as grit, not as digital hiss.
    """
    x = zeros(n)
    p = density / sr
    for i in range(n):
        if r.random() < p:
            x[i] = r.uniform(0.3, 1.0) * (1 if r.random() < 0.5 else -1)
    return onepole_lp(x, soft, sr)


def sine(freq, n, phase=0.0, sr=SR):
    w = TAU * freq / sr
    return [math.sin(phase + w * i) for i in range(n)]


def osc(freqs, shape="sine", sr=SR, phase=0.0):
    """Oscillator following a per-sample frequency list."""
    out = [0.0] * len(freqs)
    ph = phase
    inv = 1.0 / sr
    for i, f in enumerate(freqs):
        ph += f * inv
        ph -= math.floor(ph)
        if shape == "sine":
            out[i] = math.sin(TAU * ph)
        elif shape == "saw":
            out[i] = 2.0 * ph - 1.0
        elif shape == "tri":
            out[i] = 4.0 * abs(ph - 0.5) - 1.0
        else:  # narrow pulse, rich in harmonics like a glottal buzz
            out[i] = 1.0 if ph < 0.12 else -0.12 / 0.88
    return out


def line(points, n, sr=SR):
    """Piecewise-linear curve through (seconds, value) points, held past the last point."""
    out = [0.0] * n
    pts = sorted(points)
    j = 0
    for i in range(n):
        t = i / sr
        while j + 1 < len(pts) and pts[j + 1][0] <= t:
            j += 1
        t0, v0 = pts[j]
        if j + 1 < len(pts) and t >= t0:
            t1, v1 = pts[j + 1]
            out[i] = v0 + (v1 - v0) * (t - t0) / (t1 - t0) if t1 > t0 else v1
        else:
            out[i] = v0 if t >= t0 else pts[0][1]
    return out


def decay(n, t60, sr=SR):
    """Exponential fall of 60 dB over t60 seconds."""
    k = math.exp(math.log(0.001) / (t60 * sr))
    out = [0.0] * n
    v = 1.0
    for i in range(n):
        out[i] = v
        v *= k
    return out


def ad(n, attack, t60, sr=SR):
    """Linear attack then exponential decay."""
    na = max(1, n_of(attack, sr))
    e = decay(n, t60, sr)
    for i in range(min(na, n)):
        e[i] *= i / na
    return e


def modes(freqs_amps_t60, n, r=None, sr=SR):
    """Sum of exponentially decaying sines: struck wood, metal, glass, membranes."""
    out = [0.0] * n
    for f, a, t60 in freqs_amps_t60:
        if f >= sr * 0.45:
            continue
        ph = r.uniform(0, TAU) if r else 0.0
        w = TAU * f / sr
        k = math.exp(math.log(0.001) / (t60 * sr))
        # recursive oscillator: rotate a phasor and shrink it
        c, s = math.cos(w), math.sin(w)
        re, im = a * math.cos(ph), a * math.sin(ph)
        m = min(n, n_of(t60 * 1.2, sr))
        seg = [0.0] * m
        for i in range(m):
            seg[i] = im
            re, im = k * (re * c - im * s), k * (re * s + im * c)
        out[:m] = [p + q for p, q in zip(out[:m], seg)]
    return out


# ---------------------------------------------------------------- filters


def biquad(x, coeffs):
    b0, b1, b2, a1, a2 = coeffs
    y = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    for i, xi in enumerate(x):
        yi = b0 * xi + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2 = x1
        x1 = xi
        y2 = y1
        y1 = yi
        y[i] = yi
    return y


def _norm(b0, b1, b2, a0, a1, a2):
    return (b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0)


def lp_c(f, q=0.7071, sr=SR):
    w = TAU * min(f, sr * 0.49) / sr
    al = math.sin(w) / (2 * q)
    c = math.cos(w)
    return _norm((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + al, -2 * c, 1 - al)


def hp_c(f, q=0.7071, sr=SR):
    w = TAU * min(f, sr * 0.49) / sr
    al = math.sin(w) / (2 * q)
    c = math.cos(w)
    return _norm((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + al, -2 * c, 1 - al)


def bp_c(f, q=1.0, sr=SR):
    """Band-pass with 0 dB at the centre."""
    w = TAU * min(f, sr * 0.49) / sr
    al = math.sin(w) / (2 * q)
    c = math.cos(w)
    return _norm(al, 0.0, -al, 1 + al, -2 * c, 1 - al)


def peak_c(f, q, gain_db, sr=SR):
    w = TAU * min(f, sr * 0.49) / sr
    al = math.sin(w) / (2 * q)
    c = math.cos(w)
    a = 10 ** (gain_db / 40)
    return _norm(1 + al * a, -2 * c, 1 - al * a, 1 + al / a, -2 * c, 1 - al / a)


def shelf_c(f, gain_db, high=True, sr=SR):
    w = TAU * min(f, sr * 0.49) / sr
    a = 10 ** (gain_db / 40)
    c = math.cos(w)
    al = math.sin(w) / 2 * math.sqrt(2)
    sa = 2 * math.sqrt(a) * al
    if high:
        return _norm(a * ((a + 1) + (a - 1) * c + sa), -2 * a * ((a - 1) + (a + 1) * c),
                     a * ((a + 1) + (a - 1) * c - sa), (a + 1) - (a - 1) * c + sa,
                     2 * ((a - 1) - (a + 1) * c), (a + 1) - (a - 1) * c - sa)
    return _norm(a * ((a + 1) - (a - 1) * c + sa), 2 * a * ((a - 1) - (a + 1) * c),
                 a * ((a + 1) - (a - 1) * c - sa), (a + 1) + (a - 1) * c + sa,
                 -2 * ((a - 1) + (a + 1) * c), (a + 1) + (a - 1) * c - sa)


def lp(x, f, q=0.7071):
    return biquad(x, lp_c(f, q))


def hp(x, f, q=0.7071):
    return biquad(x, hp_c(f, q))


def bp(x, f, q=1.0):
    return biquad(x, bp_c(f, q))


def eq(x, f, q, gain_db):
    return biquad(x, peak_c(f, q, gain_db))


def onepole_lp(x, f, sr=SR):
    k = math.exp(-TAU * f / sr)
    y = [0.0] * len(x)
    s = 0.0
    for i, v in enumerate(x):
        s = v + k * (s - v)
        y[i] = s
    return y


def svf(x, cutoffs, q=0.7071, mode="lp", sr=SR, step=32):
    """State-variable filter with a cutoff that moves (sweeps, distance)."""
    y = [0.0] * len(x)
    ic1 = ic2 = 0.0
    k = 1.0 / q
    g = a1 = a2 = a3 = 0.0
    for i, v in enumerate(x):
        if i % step == 0:
            g = math.tan(math.pi * min(cutoffs[i], sr * 0.45) / sr)
            a1 = 1.0 / (1.0 + g * (g + k))
            a2 = g * a1
            a3 = g * a2
        v3 = v - ic2
        v1 = a1 * ic1 + a2 * v3
        v2 = ic2 + a2 * ic1 + a3 * v3
        ic1 = 2 * v1 - ic1
        ic2 = 2 * v2 - ic2
        if mode == "lp":
            y[i] = v2
        elif mode == "bp":
            y[i] = v1 * k  # 0 dB at the centre
        else:
            y[i] = v - k * v1 - v2
    return y


def resonator_bank(x, bank):
    """Parallel band-passes: an excitation heard through a body's resonances."""
    out = [0.0] * len(x)
    for f, q, g in bank:
        y = bp(x, f, q)
        out = [o + g * v for o, v in zip(out, y)]
    return out


def delay_echo(x, taps, sr=SR):
    """Discrete echoes: (seconds, gain, lowpass Hz) each a filtered copy."""
    out = list(x)
    for t, g, f in taps:
        mix(out, lp(x, f) if f else x, n_of(t, sr), g)
    return out


def soft_clip(x, drive=1.0):
    t = math.tanh(drive)
    return [math.tanh(drive * v) / t for v in x]


def limiter(x, ceiling, release=0.06, lookahead=0.002, sr=SR):
    """Peak limiter: the gain is already down when a peak arrives, then recovers slowly."""
    return mul(x, limiter_gain([abs(v) for v in x], ceiling, release, lookahead, sr))


def limiter_linked(channels, ceiling, release=0.08, lookahead=0.003, sr=SR):
    """One gain for all channels, so a limited peak does not move the stereo image."""
    level = [max(abs(v) for v in frame) for frame in zip(*channels)]
    g = limiter_gain(level, ceiling, release, lookahead, sr)
    return [mul(c, g) for c in channels]


def limiter_gain(level, ceiling, release, lookahead, sr):
    from collections import deque
    n = len(level)
    la = max(1, n_of(lookahead, sr))
    need = [min(1.0, ceiling / v) if v else 1.0 for v in level]
    g = [1.0] * n
    dq = deque()
    for i in range(n + la):
        if i < n:
            while dq and need[dq[-1]] >= need[i]:
                dq.pop()
            dq.append(i)
        c = i - la
        if c < 0:
            continue
        while dq[0] < c - la:
            dq.popleft()
        g[c] = need[dq[0]]
    rel = math.exp(-1.0 / (release * sr))
    s = 1.0
    for i in range(n):
        s = min(g[i], 1.0 - (1.0 - s) * rel)
        g[i] = s
    # a short moving average turns the gain steps into ramps without letting a peak through
    h = max(1, la // 2)
    cum = [0.0]
    acc = 0.0
    for v in g:
        acc += v
        cum.append(acc)
    return [(cum[min(n, i + h + 1)] - cum[max(0, i - h)]) / (min(n, i + h + 1) - max(0, i - h))
            for i in range(n)]


# ---------------------------------------------------------------- plucked strings


def _loop_delay(f, d, s, w):
    """Phase delay at w of the loop filter: fractional delay f and damping s."""
    h0 = (1 - f) * (1 - s)
    h1 = (1 - f) * s + f * (1 - s)
    h2 = f * s
    h = h0 + h1 * cmath.exp(-1j * w) + h2 * cmath.exp(-2j * w)
    return d - cmath.phase(h) / w, abs(h)


def string(freq, dur, strokes, t60=2.0, damp=0.5, pick=0.18, bright=0.6, seed=0, absorb=0.5, sr=SR):
    """Karplus-Strong string, tuned exactly at its fundamental.

    strokes: (seconds, amplitude) list; later strokes re-excite the ringing
    string, which is how the tar's and santur's tremolo sounds.
    damp: 0..0.5, how fast the high partials die (0.5 is the classic average).
    absorb: how much of the old vibration survives a new stroke.
    """
    r = rng(seed)
    n = n_of(dur, sr)
    period = sr / freq
    w = TAU * freq / sr
    d = max(2, int(period) - 2)
    # solve the fractional part so the loop's phase delay is exactly one period
    lo, hi = 0.0, 1.0
    total, mag = _loop_delay(0.5, d, damp, w)
    while total > period and d > 2:
        d -= 1
        total, mag = _loop_delay(0.5, d, damp, w)
    while _loop_delay(1.0, d, damp, w)[0] < period:
        d += 1
    for _ in range(40):
        mid = 0.5 * (lo + hi)
        if _loop_delay(mid, d, damp, w)[0] < period:
            lo = mid
        else:
            hi = mid
    f = 0.5 * (lo + hi)
    _, mag = _loop_delay(f, d, damp, w)
    g = math.exp(math.log(0.001) * period / (t60 * sr)) / max(mag, 1e-6)
    # the loop filter passes low frequencies whole: a gain over 1 would let them grow
    g = min(g, 0.9995)
    c0 = g * (1 - f) * (1 - damp)
    c1 = g * ((1 - f) * damp + f * (1 - damp))
    c2 = g * f * damp

    x = [0.0] * (n + d + 2)
    plen = max(4, int(period))
    for t, amp in strokes:
        start = n_of(t, sr)
        burst = white(plen, r)
        # a plectrum or hammer is soft next to white noise: two gentle low-passes
        burst = onepole_lp(onepole_lp(burst, 300 + bright * 5000), 600 + bright * 8000)
        # pluck position: a comb notch gives the plucked-near-the-bridge colour
        pp = max(1, int(pick * period))
        burst = [burst[i] - (burst[i - pp] if i >= pp else 0.0) for i in range(plen)]
        m = peak(burst) or 1.0
        for i in range(plen):
            if start + i < len(x):
                x[start + i] += amp * burst[i] / m

    # a new stroke also stops part of the old vibration, as plectrum or hammer meets the string
    restrikes = sorted(n_of(t, sr) for t, _ in strokes if n_of(t, sr) >= d + 2)
    y = [0.0] * (n + d + 2)
    y[:d + 2] = x[:d + 2]
    pos = d + 2
    while pos < len(y):
        m = min(d, len(y) - pos)
        while restrikes and restrikes[0] < pos + m:
            restrikes.pop(0)
            y[pos - d - 2:pos] = [v * absorb for v in y[pos - d - 2:pos]]
        a = y[pos - d:pos - d + m]
        b = y[pos - d - 1:pos - d - 1 + m]
        c = y[pos - d - 2:pos - d - 2 + m]
        y[pos:pos + m] = [c0 * p + c1 * q + c2 * s_ + e
                          for p, q, s_, e in zip(a, b, c, x[pos:pos + m])]
        pos += m
    return y[:n]


# ---------------------------------------------------------------- loudness


def _kweight_coeffs(sr):
    # the two-stage K filter (head shelf, then high-pass) for any sample rate
    f0, g, q = 1681.974450955533, 3.999843853973347, 0.7071752369554196
    k = math.tan(math.pi * f0 / sr)
    vh = 10 ** (g / 20)
    vb = vh ** 0.4996667741545416
    a0 = 1 + k / q + k * k
    s1 = ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
          2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    f0, q = 38.13547087602444, 0.5003270373238773
    k = math.tan(math.pi * f0 / sr)
    a0 = 1 + k / q + k * k
    s2 = (1.0, -2.0, 1.0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    return s1, s2


def _block_powers(channels, sr, block=0.4, hop=0.1):
    s1, s2 = _kweight_coeffs(sr)
    nb, nh = n_of(block, sr), n_of(hop, sr)
    n = max(len(c) for c in channels)
    powers = None
    for ch in channels:
        ch = pad(list(ch), max(n, nb))
        k = biquad(biquad(ch, s1), s2)
        sq = [v * v for v in k]
        # running sums make each block's mean square cheap
        cum = [0.0]
        acc = 0.0
        for v in sq:
            acc += v
            cum.append(acc)
        p = [(cum[i + nb] - cum[i]) / nb for i in range(0, len(sq) - nb + 1, nh)]
        powers = p if powers is None else [a + b for a, b in zip(powers, p)]
    return powers


def _lufs(p):
    return -0.691 + 10 * math.log10(max(p, 1e-20))


def integrated_lufs(channels, sr=SR):
    """Gated programme loudness (absolute gate -70, relative gate -10 LU)."""
    p = _block_powers(channels, sr)
    p = [v for v in p if _lufs(v) > -70]
    if not p:
        return -70.0
    rel = _lufs(sum(p) / len(p)) - 10
    p = [v for v in p if _lufs(v) > rel]
    return _lufs(sum(p) / len(p))


def max_momentary_lufs(channels, sr=SR):
    """Loudest 400 ms: a fair loudness for clips too short to gate."""
    return _lufs(max(_block_powers(channels, sr, hop=0.01)))


# ---------------------------------------------------------------- files


def write_wav(path, channels, sr=SR):
    """32-bit float WAV, so nothing is rounded before the last step."""
    nch = len(channels)
    n = max(len(c) for c in channels)
    chans = [pad(list(c), n) for c in channels]
    data = array.array("f", [0.0]) * (n * nch)
    for ci, c in enumerate(chans):
        data[ci::nch] = array.array("f", c)
    raw = data.tobytes()
    with open(path, "wb") as fh:
        fh.write(b"RIFF" + struct.pack("<I", 4 + 26 + 12 + 8 + len(raw)) + b"WAVE")
        fh.write(b"fmt " + struct.pack("<IHHIIHHH", 18, 3, nch, sr, sr * nch * 4, nch * 4, 32, 0))
        fh.write(b"fact" + struct.pack("<II", 4, n))
        fh.write(b"data" + struct.pack("<I", len(raw)) + raw)


def deinterleave(raw, nch):
    a = array.array("f")
    a.frombytes(raw)
    return [list(a[i::nch]) for i in range(nch)]
