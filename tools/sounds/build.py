"""Render the game's sounds and music to Ogg Vorbis under content/.

    python3 build.py            everything
    python3 build.py door car   only these (music: village, dance)

Each clip is synthesised in Python, given its room by sox, trimmed, faded,
brought to a common loudness under a peak ceiling, and encoded by sox.
The encoded file is decoded again and its peak checked, since a lossy
encoder can push peaks above what went in.
"""

import multiprocessing
import os
import subprocess
import sys
import tempfile

import dsp
import music
import sfx

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
SOUND_DIR = os.path.join(ROOT, "content", "sounds")
MUSIC_DIR = os.path.join(ROOT, "content", "music")

SFX_LUFS = -18.0      # loudest 400 ms of each effect, level with the loudest moments of speech
MUSIC_LUFS = -24.0    # integrated; the voices sit near -21, and the music stays under them
CEILING_DB = -1.0     # no decoded sample above this
MAX_LIMIT_DB = 6.0    # effects
MUSIC_LIMIT_DB = 5.0  # a light touch on the mix's loudest drum hits
SFX_QUALITY = "4"
MUSIC_QUALITY = "3"


def sox(*args, stdout=None):
    # -R: sox's own random numbers repeat run to run; -D: no dither noise
    return subprocess.run(["sox", "-R", "-D", "-V1", *args], check=True, stdout=stdout).stdout


def read(path, nch):
    raw = sox(path, "-t", "f32", "-", stdout=subprocess.PIPE)
    return dsp.deinterleave(raw, nch)


def reverb(channels, room, tmp):
    """sox's reverb, wet only, so the level of the room is ours to set."""
    reverberance, damping, scale, predelay, wet_db = room
    dry = os.path.join(tmp, "dry.wav")
    wet = os.path.join(tmp, "wet.wav")
    dsp.write_wav(dry, channels)
    sox(dry, "-e", "floating-point", "-b", "32", wet,
        "reverb", "-w", str(reverberance), str(damping), str(scale), "100", str(predelay), "0")
    g = dsp.undb(wet_db)
    return [dsp.scale(c, g)[:len(channels[0])] for c in read(wet, len(channels))]


def encode(channels, out_path, quality, tmp, sr):
    wav = os.path.join(tmp, os.path.basename(out_path) + ".wav")
    dsp.write_wav(wav, channels, sr)
    sox(wav, "-C", quality, out_path)


def finish(name, channels, out_path, target, loudness, quality, tmp, sr=dsp.SR, max_limit=MAX_LIMIT_DB):
    """Loudness, ceiling, encode, then check the decoded peak and back off if needed."""
    lufs = loudness(channels, sr)
    ceiling = dsp.undb(CEILING_DB - 0.6)
    gain_db = target - lufs
    # transients far above the body of a sound (a shot, a click, a drum) are
    # limited rather than turning the whole clip down, but only by so much:
    # past that a sound loses its snap
    top = dsp.db(max(dsp.peak(c) for c in channels)) + gain_db
    gain_db -= max(0.0, top - dsp.db(ceiling) - max_limit)
    channels = [dsp.scale(c, dsp.undb(gain_db)) for c in channels]
    if max(dsp.peak(c) for c in channels) > ceiling:
        channels = dsp.limiter_linked(channels, ceiling)
    for _ in range(8):
        encode(channels, out_path, quality, tmp, sr)
        decoded = read(out_path, len(channels))
        over = dsp.db(max(dsp.peak(c) for c in decoded)) - CEILING_DB
        if over <= -0.05:
            break
        channels = [dsp.scale(c, dsp.undb(-(over + 0.15))) for c in channels]
    final = loudness(decoded, sr)
    print(f"{name:12s} {lufs:6.1f} -> {final:6.1f} LUFS, peak {dsp.db(max(dsp.peak(c) for c in decoded)):5.1f} dBFS,"
          f" gain {gain_db:+5.1f} dB",
          flush=True)


def build_sound(name):
    maker, room = sfx.SOUNDS[name]
    with tempfile.TemporaryDirectory() as tmp:
        x = maker()
        x = dsp.remove_dc(dsp.hp(x, 30))
        if room:
            x = dsp.pad(x, len(x) + dsp.n_of(1.2))  # space for the tail
            x = dsp.add(x, reverb([x], room, tmp)[0])
        x = dsp.trim_tail(x, -60.0, 0.02)
        x = dsp.remove_dc(x)
        x = dsp.fade(x, 0.002, min(0.06, 0.15 * len(x) / dsp.SR))
        # a breath of silence first: the encoder smears a sharp onset a little
        # backwards, and that smear must not start on a jump
        x = dsp.zeros(dsp.n_of(0.003)) + x
        finish(name, [x], os.path.join(SOUND_DIR, name + ".ogg"), SFX_LUFS,
               dsp.max_momentary_lufs, SFX_QUALITY, tmp)


def quiet_point(left, right, span):
    """Index in the last span samples where both channels are nearest zero and flattest."""
    n = len(left)
    best, at = None, 0
    for i in range(n - span, n):
        j = (i + 1) % n
        cost = (max(abs(left[i]), abs(right[i]))
                + 0.5 * max(abs(left[j] - left[i]), abs(right[j] - right[i])))
        if best is None or cost < best:
            best, at = cost, i
    return at


def build_music(name):
    with tempfile.TemporaryDirectory() as tmp:
        left, right, loop = music.PIECES[name]()
        n = len(left)
        if loop:
            # reverb a doubled loop and keep the second pass: its start then
            # carries the tail of its own end, so the loop point is seamless
            wl, wr = reverb([left + left, right + right], music.ROOM, tmp)
            left = dsp.add(left, wl[n:2 * n])
            right = dsp.add(right, wr[n:2 * n])
            left, right = dsp.remove_dc(left), dsp.remove_dc(right)
            # the very first play starts from silence: begin the loop at the
            # quietest sample just before the downbeat, so that start is no click
            k = quiet_point(left, right, dsp.n_of(0.2))
            left, right = left[k:] + left[:k], right[k:] + right[:k]
        else:
            left, right = dsp.pad(left, n + dsp.n_of(2.0)), dsp.pad(right, n + dsp.n_of(2.0))
            wl, wr = reverb([left, right], music.ROOM, tmp)
            left, right = dsp.add(left, wl), dsp.add(right, wr)
            m = max(len(dsp.trim_tail(left, -60.0, 0.05)), len(dsp.trim_tail(right, -60.0, 0.05)))
            left = dsp.fade(dsp.remove_dc(left[:m]), 0.005, 1.5)
            right = dsp.fade(dsp.remove_dc(right[:m]), 0.005, 1.5)
        out = os.path.join(MUSIC_DIR, name + ".ogg")
        finish(name, [left, right], out, MUSIC_LUFS, dsp.integrated_lufs, MUSIC_QUALITY, tmp,
               max_limit=MUSIC_LIMIT_DB)
        if loop:
            check_seam(name, read(out, 2), n)


def check_seam(name, channels, n):
    """The decoded loop must keep its length and step across its join like anywhere else."""
    if len(channels[0]) != n:
        raise SystemExit(f"{name}: decoded {len(channels[0])} samples, the loop has {n}")
    for c in channels:
        steps = sorted(abs(c[i] - c[i - 1]) for i in range(1, len(c)))
        typical = steps[int(len(steps) * 0.99)]
        seam = abs(c[0] - c[-1])
        if seam > typical or abs(c[0]) > 0.01:
            raise SystemExit(f"{name}: loop seam {seam:.4f} (99% of steps under {typical:.4f}),"
                             f" first sample {c[0]:.4f}")
    print(f"{name:12s} loops: {n} samples, seam step {seam:.4f}, first sample {c[0]:+.4f}", flush=True)


def job(name):
    if name in music.PIECES:
        build_music(name)
    else:
        build_sound(name)


def main(argv):
    names = argv or list(music.PIECES) + list(sfx.SOUNDS)
    unknown = [n for n in names if n not in sfx.SOUNDS and n not in music.PIECES]
    if unknown:
        sys.exit("unknown: " + " ".join(unknown))
    os.makedirs(SOUND_DIR, exist_ok=True)
    os.makedirs(MUSIC_DIR, exist_ok=True)
    with multiprocessing.Pool(min(len(names), os.cpu_count() or 1)) as pool:
        pool.map(job, names, chunksize=1)


if __name__ == "__main__":
    main(sys.argv[1:])
