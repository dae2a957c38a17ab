#!/usr/bin/env python3
"""Render every voiced line of content/dialogue/lines.json to content/voices/auc_NN.ogg.

espeak-ng speaks each line in its speaker's voice; sox trims the silence at both ends and evens
the loudness; oggenc writes mono 22050 Hz Ogg Vorbis. A clip has to end before the game plays the
next thing over it (its maxSeconds, less a little slack), and a speech that carries a minFill has
to last at least that share of its time, or the villager keeps mouthing words after the voice has
stopped. When a clip does not fit, nothing is written and the script exits non-zero, naming the
line and a speed that would fit it.

Usage:
  tools/voices/render.py             render, check, write what changed, drop stale clips
  tools/voices/render.py --check     render and check only; write nothing
  tools/voices/render.py --only 20,21 --check
"""

import argparse
import array
import concurrent.futures
import json
import math
import os
import re
import shutil
import subprocess
import sys
import tempfile
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.normpath(os.path.join(HERE, "..", ".."))
CONTENT = os.path.join(REPO, "content")
SCRIPT = os.path.join(CONTENT, "dialogue", "lines.json")
VOICES = os.path.join(CONTENT, "voices")
PRONOUNCE = os.path.join(HERE, "pronounce.json")

# Clip slots that the game never plays; every other slot up to LAST_SLOT needs a line.
UNVOICED_SLOTS = {43, 67, 78, 83}
LAST_SLOT = 95

RATE = 22050
SLACK = 0.3            # seconds kept free before the next clip or camera cut
TARGET_RMS_DB = -20.0  # gated speech level, dBFS
PEAK_CEIL_DB = -3.0    # at the peak; Vorbis overshoots it by up to 2 dB when decoded
MAX_LIMIT_DB = 4.0     # how far the limiter may pull down espeak's sharp glottal peaks
LEAD_IN, TAIL = 0.03, 0.05
OGG_QUALITY = "0"  # about 30 kbit/s: plenty for synthetic speech at 22050 Hz
MIN_SPEED, MAX_SPEED = 80, 450  # espeak-ng's usable range, words per minute

FILE_RE = re.compile(r"^voices/auc_(\d\d)\.ogg$")
# A word for the pronunciation table: Arabic-script letters and marks, ZWNJ joining suffixes.
WORD_CHARS = "\u0621-\u065f\u0670-\u06d3\u06d5\u200c"


class ScriptError(Exception):
    pass


def load_script(path):
    with open(path, encoding="utf-8") as f:
        doc = json.load(f)
    speakers = doc.get("speakers")
    lines = doc.get("lines")
    if not isinstance(speakers, dict) or not isinstance(lines, list):
        raise ScriptError(f"{path}: needs a 'speakers' object and a 'lines' list")
    problems = []
    for key, sp in speakers.items():
        for field in ("fa", "en", "voice", "pitch", "speed"):
            if field not in sp:
                problems.append(f"speaker '{key}': missing '{field}'")
        if not str(sp.get("voice", "")).startswith("fa"):
            problems.append(f"speaker '{key}': voice must be a Persian voice (fa+VARIANT)")
    seen = {}
    for i, ln in enumerate(lines):
        where = f"line #{i} (slot {ln.get('slot')})"
        for field in ("slot", "file", "speaker", "maxSeconds", "fa", "en", "fit"):
            if field not in ln:
                problems.append(f"{where}: missing '{field}'")
        slot = ln.get("slot")
        if not isinstance(slot, int) or not 0 <= slot <= LAST_SLOT or slot in UNVOICED_SLOTS:
            problems.append(f"{where}: slot must be a voiced slot 0..{LAST_SLOT}")
            continue
        if slot in seen:
            problems.append(f"{where}: slot {slot} given twice")
        seen[slot] = ln
        m = FILE_RE.match(str(ln.get("file", "")))
        if not m or int(m.group(1)) != slot:
            problems.append(f"{where}: file must be voices/auc_{slot:02d}.ogg")
        if ln.get("speaker") not in speakers:
            problems.append(f"{where}: unknown speaker '{ln.get('speaker')}'")
        mx = ln.get("maxSeconds")
        if not isinstance(mx, (int, float)) or mx <= SLACK:
            problems.append(f"{where}: maxSeconds must be a number above {SLACK}")
        fill = ln.get("minFill")
        if fill is not None and not (isinstance(fill, (int, float)) and 0 < fill < 1):
            problems.append(f"{where}: minFill must be between 0 and 1")
        if not str(ln.get("fa", "")).strip():
            problems.append(f"{where}: empty Persian text")
    missing = sorted(set(range(LAST_SLOT + 1)) - UNVOICED_SLOTS - set(seen))
    if missing:
        problems.append(f"slots without a line: {missing}")
    if problems:
        raise ScriptError(f"{path}:\n  " + "\n  ".join(problems))
    return speakers, [seen[s] for s in sorted(seen)]


def load_pronounce(path):
    if not os.path.exists(path):
        return None
    with open(path, encoding="utf-8") as f:
        table = json.load(f)
    if not table:
        return None
    # Longest first, so a suffixed form wins over its stem.
    words = sorted(table, key=len, reverse=True)
    pattern = re.compile(
        f"(?<![{WORD_CHARS}])(" + "|".join(map(re.escape, words)) + f")(?![{WORD_CHARS}])")
    return lambda text: pattern.sub(lambda m: table[m.group(1)], text)


def run(cmd):
    res = subprocess.run(cmd, capture_output=True, text=True)
    if res.returncode != 0:
        raise RuntimeError(f"{' '.join(cmd)}\n{res.stderr.strip()}")
    return res.stdout


def read_wav(path):
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2 or w.getnchannels() != 1:
            raise RuntimeError(f"{path}: expected 16-bit mono")
        rate = w.getframerate()
        samples = array.array("h", w.readframes(w.getnframes()))
    if sys.byteorder == "big":
        samples.byteswap()
    return rate, samples


def level(samples, rate):
    """Gated RMS and peak in dBFS. The gate skips pauses between words and sentences, so a
    line with long pauses is not pushed louder than a line spoken in one breath."""
    block = max(1, rate // 20)
    powers = []
    for start in range(0, len(samples) - block + 1, block):
        chunk = samples[start:start + block]
        powers.append(sum(s * s for s in chunk) / block / (32768.0 ** 2))
    peak = max((abs(s) for s in samples), default=0) / 32768.0

    def db(p):
        return 10 * math.log10(p) if p > 0 else -120.0

    loud = [p for p in powers if db(p) > -50]
    if not loud:
        return -120.0, db(peak * peak)
    mean = sum(loud) / len(loud)
    loud = [p for p in loud if db(p) > db(mean) - 15] or loud
    return db(sum(loud) / len(loud)), db(peak * peak)


def render_line(ln, speakers, say, workdir):
    sp = speakers[ln["speaker"]]
    slot = ln["slot"]
    speed = int(ln.get("speed", sp["speed"]))
    pitch = int(ln.get("pitch", sp["pitch"]))
    text = say(ln["fa"]) if say else ln["fa"]
    base = os.path.join(workdir, f"auc_{slot:02d}")
    with open(base + ".txt", "w", encoding="utf-8") as f:
        f.write(text)
    run(["espeak-ng", "-b", "1", "-v", sp["voice"], "-p", str(pitch), "-s", str(speed),
         "-w", base + ".raw.wav", "-f", base + ".txt"])
    # -R and -D keep sox free of random dither, so a re-run writes the same bytes.
    run(["sox", "-R", "-D", base + ".raw.wav", base + ".trim.wav",
         "silence", "1", "0.01", "-48d", "reverse", "silence", "1", "0.01", "-48d", "reverse"])
    rate, samples = read_wav(base + ".trim.wav")
    rms_db, peak_db = level(samples, rate)
    if rms_db <= -100:
        raise RuntimeError("espeak-ng produced silence")
    # Formant speech has a high crest factor: a plain peak normalisation would leave the
    # peakier voices quieter, so the level is set by the gated RMS and a limiter takes the
    # few peaks above the ceiling (within MAX_LIMIT_DB; beyond that the clip stays quieter).
    # Limiting lowers the RMS a little, so the gain is corrected once from the result.
    cap = PEAK_CEIL_DB - peak_db + MAX_LIMIT_DB
    gain = min(TARGET_RMS_DB - rms_db, cap)
    for attempt in range(2):
        run(["sox", "-R", "-D", base + ".trim.wav", "-r", str(RATE), "-c", "1", "-b", "16",
             base + ".wav", "gain", "-l", f"{gain - PEAK_CEIL_DB:.2f}", "gain", f"{PEAK_CEIL_DB:.2f}",
             "fade", "q", "0.01", "-0", "0.03", "pad", str(LEAD_IN), str(TAIL)])
        out_rms, _ = level(read_wav(base + ".wav")[1], RATE)
        if attempt or abs(TARGET_RMS_DB - out_rms) < 0.3 or gain >= cap:
            break
        gain = min(gain + TARGET_RMS_DB - out_rms, cap)
    # A fixed stream serial per slot: oggenc would otherwise pick a random one on every run.
    run(["oggenc", "-Q", "-q", OGG_QUALITY, "--serial", str(1000 + slot),
         "-o", base + ".ogg", base + ".wav"])
    rate, final = read_wav(base + ".wav")
    out_rms, out_peak = level(final, rate)
    return {
        "slot": slot, "speed": speed, "ogg": base + ".ogg",
        "seconds": len(final) / rate,
        "ogg_seconds": float(run(["soxi", "-D", base + ".ogg"]).strip()),
        "rms_db": out_rms, "peak_db": out_peak,
    }


def judge(ln, res):
    """Returns a complaint, or None when the clip fits its time."""
    mx = float(ln["maxSeconds"])
    dur = max(res["seconds"], res["ogg_seconds"])
    limit = mx - SLACK
    if dur > limit:
        want = min(MAX_SPEED, math.ceil(res["speed"] * dur / (limit * 0.97)))
        return f"{dur:.2f} s is longer than {limit:.2f} s (maxSeconds {mx} less {SLACK} slack); try speed {want} or a shorter text"
    fill = ln.get("minFill")
    if fill is not None and dur < fill * mx:
        want = max(MIN_SPEED, math.floor(res["speed"] * dur / (fill * mx * 1.03)))
        return f"{dur:.2f} s fills less than {fill:.0%} of {mx} s; try speed {want} or a longer text"
    if res["rms_db"] < -40:
        return f"clip is nearly silent (RMS {res['rms_db']:.1f} dBFS)"
    return None


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--check", action="store_true", help="render and check, write nothing")
    ap.add_argument("--only", help="comma-separated slots to render")
    ap.add_argument("--jobs", type=int, default=os.cpu_count() or 2)
    args = ap.parse_args()

    for tool in ("espeak-ng", "sox", "soxi", "oggenc"):
        if not shutil.which(tool):
            sys.exit(f"{tool} not found; install: apt-get install -y espeak-ng sox libsox-fmt-all vorbis-tools")
    try:
        speakers, lines = load_script(SCRIPT)
    except (ScriptError, json.JSONDecodeError) as e:
        sys.exit(f"bad dialogue script: {e}")
    say = load_pronounce(PRONOUNCE)
    if args.only:
        wanted = {int(s) for s in args.only.split(",") if s.strip()}
        unknown = wanted - {ln["slot"] for ln in lines}
        if unknown:
            sys.exit(f"no line for slot(s) {sorted(unknown)}")
        lines = [ln for ln in lines if ln["slot"] in wanted]

    with tempfile.TemporaryDirectory(prefix="voices-") as work:
        with concurrent.futures.ThreadPoolExecutor(max_workers=max(1, args.jobs)) as pool:
            futures = {ln["slot"]: pool.submit(render_line, ln, speakers, say, work) for ln in lines}
            results = {}
            errors = []
            for slot, fut in futures.items():
                try:
                    results[slot] = fut.result()
                except RuntimeError as e:
                    errors.append(f"slot {slot}: {e}")
        if errors:
            sys.exit("rendering failed:\n  " + "\n  ".join(errors))

        failures = []
        total = 0.0
        print(f"{'slot':>4} {'speaker':<9} {'spd':>3} {'secs':>6} {'max':>6} {'fill':>5}  rms/peak dBFS")
        for ln in lines:
            res = results[ln["slot"]]
            total += res["seconds"]
            complaint = judge(ln, res)
            fill = res["seconds"] / float(ln["maxSeconds"])
            mark = "  <-- " + complaint if complaint else ""
            print(f"{ln['slot']:>4} {ln['speaker']:<9} {res['speed']:>3} {res['seconds']:>6.2f} "
                  f"{float(ln['maxSeconds']):>6.1f} {fill:>5.0%}  {res['rms_db']:6.1f}/{res['peak_db']:5.1f}{mark}")
            if complaint:
                failures.append(f"slot {ln['slot']} ({ln['speaker']}): {complaint}")
        print(f"{len(lines)} clips, {total:.1f} s of speech")
        if failures:
            sys.exit(f"{len(failures)} clip(s) do not fit; nothing written:\n  " + "\n  ".join(failures))
        if args.check:
            return

        os.makedirs(VOICES, exist_ok=True)
        changed = 0
        for ln in lines:
            src = results[ln["slot"]]["ogg"]
            dst = os.path.join(CONTENT, ln["file"])
            with open(src, "rb") as f:
                data = f.read()
            if os.path.exists(dst):
                with open(dst, "rb") as f:
                    if f.read() == data:
                        continue
            tmp = dst + ".tmp"
            with open(tmp, "wb") as f:
                f.write(data)
            os.replace(tmp, dst)
            changed += 1
        removed = 0
        if not args.only:
            keep = {os.path.basename(ln["file"]) for ln in lines}
            for name in sorted(os.listdir(VOICES)):
                if re.match(r"^auc_\d\d\.ogg$", name) and name not in keep:
                    os.remove(os.path.join(VOICES, name))
                    removed += 1
        print(f"wrote {changed} changed clip(s), removed {removed} stale clip(s) in {VOICES}")


if __name__ == "__main__":
    main()
