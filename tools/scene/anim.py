"""Animation clips and animator controllers: keyframed part transforms and the states that play them.

A figure's clip keys every moving part at every key, so switching clips never leaves a part in the
pose of the clip before. Poses are small dicts of part → Euler degrees (pitch, yaw, roll) and the hip
height; `human_pose` fills in the rest.
"""

import math

from scenelib import r3, vec

CLIPS = {}
CONTROLLERS = {}


def clip(name, length, tracks, loop=False, events=None):
    if name in CLIPS:
        raise ValueError(f"clip {name} twice")
    c = {"length": r3(length)}
    if loop:
        c["loop"] = True
    c["tracks"] = tracks
    if events:
        c["events"] = [{"time": r3(t), "method": m} for t, m in events]
    CLIPS[name] = c
    return name


def track(path, prop, keys):
    return {"path": path, "property": prop, "keys": [[r3(t), vec(v)] for t, v in keys]}


def controller(name, parameters, default, states, transitions):
    if name in CONTROLLERS:
        raise ValueError(f"controller {name} twice")
    for s in states.values():
        if s is not None and s not in CLIPS:
            raise ValueError(f"controller {name}: unknown clip {s}")
    CONTROLLERS[name] = {"parameters": parameters, "default": default, "states": states,
                         "transitions": transitions}
    return name


def on(frm, to, **when):
    return {"from": frm, "to": to, "when": {k: v for k, v in when.items()}}


def after(frm, to, exit_time=1.0):
    return {"from": frm, "to": to, "exitTime": exit_time}


# ---------------------------------------------------------------------------------------------------
# people

HUMAN_PARTS = ["Body", "Body/Head", "Body/ArmL", "Body/ArmR", "LegL", "LegL/ShinL", "LegR", "LegR/ShinR"]
_KEY = {"Body": "body", "Body/Head": "head", "Body/ArmL": "armL", "Body/ArmR": "armR",
        "LegL": "legL", "LegL/ShinL": "shinL", "LegR": "legR", "LegR/ShinR": "shinR"}
HIP = 0.95
# The hip joints sit this far either side of the middle; the legs hang from the hip wherever it goes.
LEG_X = 0.11
MOUTH = "Body/Head/Look/Mouth"
# Thigh (hip to knee) and shin (knee to sole) lengths of the figures' legs.
THIGH, SHIN = 0.46, 0.47


def human_pose(**p):
    pose = {"hip": (0, HIP, 0), "body": (0, 0, 0), "head": (0, 0, 0),
            "armL": (0, 0, -5), "armR": (0, 0, 5),
            "legL": (0, 0, 0), "shinL": (0, 0, 0), "legR": (0, 0, 0), "shinR": (0, 0, 0)}
    for k, v in p.items():
        if k not in pose:
            raise KeyError(k)
        pose[k] = v
    return pose


def _leg_at(hip, side):
    return (hip[0] + side * LEG_X, hip[1], hip[2])


def human_clip(name, length, frames, loop=False, events=None, mouth=None, extra=None):
    """frames: [(time, pose)] with every pose complete (from human_pose). mouth: [(time, openness 0..1)],
    closed throughout when not given. extra: further tracks the figure's own clips all key."""
    tracks = [track("Body", "position", [(t, p["hip"]) for t, p in frames])]
    for part in HUMAN_PARTS:
        tracks.append(track(part, "rotation", [(t, p[_KEY[part]]) for t, p in frames]))
    for part, side in (("LegL", -1), ("LegR", 1)):
        tracks.append(track(part, "position", [(t, _leg_at(p["hip"], side)) for t, p in frames]))
    mouth = mouth or [(0, 0), (length, 0)]
    tracks.append(track(MOUTH, "scale", [(t, (1, 1 + 1.6 * o, 1)) for t, o in mouth]))
    tracks += extra or []
    return clip(name, length, tracks, loop, events)


def apply_pose(fig, pose):
    """Sets a figure's parts to a pose in the file itself (a figure that never moves needs no animator)."""
    fig.find("Body").pos = pose["hip"]
    for part in HUMAN_PARTS:
        fig.find(part).rot = pose[_KEY[part]]
    for part, side in (("LegL", -1), ("LegR", 1)):
        fig.find(part).pos = _leg_at(pose["hip"], side)


def speech(length, seed, pauses=()):
    """Mouth openness keys for a spoken line: syllables of uneven length and size, closed in the pauses."""
    import random
    rnd = random.Random(seed)
    keys, t = [(0, 0)], 0.08
    while t < length - 0.25:
        if any(a <= t < b for a, b in pauses):
            keys.append((t, 0))
            t = next(b for a, b in pauses if a <= t < b)
            keys.append((t, 0))
            continue
        keys.append((t + 0.05, 0.35 + 0.65 * rnd.random()))
        t += 0.11 + 0.09 * rnd.random()
        keys.append((t, 0.1 * rnd.random()))
    keys.append((length, 0))
    return keys


STAND = human_pose()
SIT_BENCH = human_pose(hip=(0, 0.5, -0.22), legL=(-88, 0, 0), shinL=(88, 0, 0), legR=(-88, 0, 0), shinR=(88, 0, 0),
                       armL=(-38, 0, -4), armR=(-38, 0, 4))
SIT_GROUND = human_pose(hip=(0, 0.2, -0.1), body=(-4, 0, 0), legL=(-86, -18, 0), shinL=(0, 0, 0),
                        legR=(-86, 18, 0), shinR=(0, 0, 0), armL=(-45, 0, -10), armR=(-45, 0, 10))


# man2's walk round the square, and the speed his walk is made for.
WALK_SPEED = 1.25
STEP = 0.62


# The middle of the shoe's sole lies a little ahead of the shin's line; the shoe has no ankle, so that is the
# point that stands on the ground.
SOLE_AHEAD = 0.04
_SHIN_TO_SOLE = math.hypot(SHIN, SOLE_AHEAD)
_SOLE_ANGLE = math.atan2(SOLE_AHEAD, SHIN)


def _leg_ik(z, y):
    """Thigh and knee pitch (degrees) that put the middle of the sole at (z forward, y up) from the hip, the knee
    bending back."""
    d = min(math.hypot(z, y), THIGH + _SHIN_TO_SOLE - 1e-4)
    toward = math.atan2(z, -y)
    bend = math.acos((THIGH * THIGH + d * d - _SHIN_TO_SOLE * _SHIN_TO_SOLE) / (2 * THIGH * d))
    thigh = toward + bend
    kz, ky = THIGH * math.sin(thigh), -THIGH * math.cos(thigh)
    shin = math.atan2(z - kz, ky - y) - _SOLE_ANGLE
    return -math.degrees(thigh), math.degrees(thigh - shin)


def _foot(phase, step, clearance=0.09):
    """Where a sole is from under the hip over one cycle: planted and sliding back for the first half (as the
    body passes over it at the walking speed), then lifted and swung forward."""
    if phase < 0.5:
        return step / 2 - step * phase * 2, 0.0
    s = (phase - 0.5) * 2
    return -step / 2 + step * (1 - math.cos(math.pi * s)) / 2, clearance * math.sin(math.pi * s)


def walk_clip(name, speed, step=STEP, keys=16):
    """A walk whose planted foot moves back under the body at exactly `speed`: two steps of `step` a cycle,
    so stride x cadence is the speed. The hip dips at each foot strike and rises over the planted leg."""
    period = 2 * step / speed
    sole = HIP - THIGH - SHIN  # the sole's height above the ground when standing
    frames = []
    for i in range(keys + 1):
        ph = i / keys
        hip = 0.905 - 0.025 * math.cos(4 * math.pi * ph)
        pose = {}
        for side, off in (("L", 0.0), ("R", 0.5)):
            z, lift = _foot((ph + off) % 1.0, step)
            z += SOLE_AHEAD
            thigh, knee = _leg_ik(z, sole + lift - hip)
            pose["leg" + side], pose["shin" + side] = (thigh, 0, 0), (knee, 0, 0)
        swing = 16 * math.cos(2 * math.pi * ph)
        twist = 3 * math.cos(2 * math.pi * ph)
        frames.append((period * ph, human_pose(hip=(0, hip, 0), body=(3, -twist, 0), head=(-2, twist, 0),
                                               armL=(swing, 0, -5), armR=(-swing, 0, 5), **pose)))
    return human_clip(name, period, frames, loop=True)


def _people_clips():
    b = STAND
    human_clip("human_idle", 4, [
        (0, b),
        (1, human_pose(body=(0, 0, 1.5), head=(0, 7, 0), armL=(-4, 0, -6))),
        (2, b),
        (3, human_pose(body=(0, 0, -1.5), head=(2, -7, 0), armR=(-4, 0, 6))),
        (4, b)], loop=True)
    # Talking: the right hand beats and opens, both hands explain, the left answers; the head nods and tilts
    # with the phrases, and the mouth moves with the syllables, resting at the two pauses.
    rest = dict(armR=(-24, 0, 10), armL=(-10, 0, -7))
    human_clip("human_talk", 4.8, [
        (0, human_pose(**rest)),
        (0.6, human_pose(armR=(-72, 18, 26), armL=(-12, 0, -8), head=(6, 5, 0), body=(0, 4, 0))),
        (1.1, human_pose(armR=(-46, 6, 14), armL=(-14, 0, -8), head=(-3, 2, 0), body=(0, 3, 0))),
        (1.5, human_pose(armR=(-62, 10, 20), armL=(-12, 0, -8), head=(5, 4, 0), body=(0, 3, 0))),
        (2.1, human_pose(armR=(-58, -12, 32), armL=(-58, 12, -32), head=(3, 0, 3), body=(3, 0, 0))),
        (2.7, human_pose(armR=(-36, 0, 16), armL=(-32, 0, -16), head=(-3, -6, 0))),
        (3.3, human_pose(armR=(-20, 0, 8), armL=(-76, -16, -26), head=(6, -7, -3), body=(0, -4, 0))),
        (3.9, human_pose(armR=(-22, 0, 9), armL=(-40, 0, -14), head=(2, 3, 4), body=(0, -2, 0))),
        (4.8, human_pose(**rest))], loop=True, mouth=speech(4.8, 1, pauses=((2.4, 2.65), (4.35, 4.8))))
    walk_clip("human_walk", WALK_SPEED)
    # Farhad at his stone: the hammer arm rises and falls.
    bent = dict(body=(14, 0, 0), head=(18, 0, 0), armL=(-50, 0, -8))
    human_clip("human_work", 1.3, [
        (0, human_pose(armR=(-40, 0, 8), **bent)),
        (0.7, human_pose(armR=(-155, 0, 4), **bent)),
        (0.95, human_pose(armR=(-165, 0, 4), **bent)),
        (1.15, human_pose(armR=(-35, 0, 8), **bent)),
        (1.3, human_pose(armR=(-40, 0, 8), **bent))], loop=True)
    human_clip("human_bench", 4, [
        (0, SIT_BENCH),
        (2, human_pose(**{**SIT_BENCH, "head": (3, 8, 0), "hip": (0, 0.51, -0.22)})),
        (4, SIT_BENCH)], loop=True)


# Life under every pose, each on its own part so it never meets the pose clips: breathing swells the chest,
# blinking shuts the eyes for a tenth of a second. A few lengths, so neighbours do not breathe and blink as one.
BREATHS = {"breath": 3.8, "breath_slow": 4.6, "breath_quick": 3.3}
BLINKS = {"blink_a": (3.4, [1.9]), "blink_b": (4.6, [1.1, 1.42]), "blink_c": (5.5, [3.2])}


def _life_clips():
    for name, length in BREATHS.items():
        # In for two fifths of the breath, out for the rest, eased at both ends.
        keys = []
        for i in range(9):
            f = i / 8
            t = length * (0.4 * f * 2 if f <= 0.5 else 0.4 + 0.6 * (f - 0.5) * 2)
            k = (1 - math.cos(math.pi * (f * 2 if f <= 0.5 else 2 - f * 2))) / 2
            keys.append((t, (1 + 0.02 * k, 1 + 0.012 * k, 1 + 0.035 * k)))
        clip(name, length, [track("", "scale", keys)], loop=True)
        controller(name, {}, "breathe", {"breathe": name}, [])
    for name, (length, times) in BLINKS.items():
        keys = [(0, (1, 1, 1))]
        for t in times:
            keys += [(t, (1, 1, 1)), (t + 0.05, (1, 0.08, 1)), (t + 0.1, (1, 0.08, 1)), (t + 0.17, (1, 1, 1))]
        keys.append((length, (1, 1, 1)))
        clip(name, length, [track("", "scale", keys)], loop=True)
        controller(name, {}, "blink", {"blink": name}, [])


def life_of(name):
    """The breathing and blinking controllers a figure gets, picked from its name so each keeps its own."""
    h = sum(ord(c) * (i + 1) for i, c in enumerate(name))
    return list(BREATHS)[h % len(BREATHS)], list(BLINKS)[(h // 3) % len(BLINKS)]


# Shirin's father: seated on his bench, then up, drinking from his jug, shouting, and asleep.
LIDS = "Body/Head/Look/Eyes/Lids"
_LID_OPEN, _LID_SHUT = (0.01, 0.01, 0.01), (1, 1, 1)


def _lids(length, shut_from=None):
    """His eyelids, kept out of sight while he is awake and drawn over the eyes as he nods off."""
    if shut_from is None:
        keys = [(0, _LID_OPEN), (length, _LID_OPEN)]
    elif shut_from == 0:
        keys = [(0, _LID_SHUT), (length, _LID_SHUT)]
    else:
        keys = [(0, _LID_OPEN), (shut_from, _LID_OPEN), (length, _LID_SHUT)]
    return [track(LIDS, "scale", keys)]


# Shirin's father: seated on his bench, then up, drinking from his jug, shouting, and asleep. Every clip of his own
# keys his eyelids; the idle he stands in between leaves them as the clip before left them, open.
def _father_clips():
    s = SIT_BENCH
    human_clip("father_seated", 4, [(0, s), (2, human_pose(**{**s, "head": (4, -10, 0)})), (4, s)], loop=True,
               extra=_lids(4))
    human_clip("father_rise", 1.2, [(0, s), (0.6, human_pose(hip=(0, 0.75, -0.1), body=(20, 0, 0), legL=(-40, 0, 0),
                                                              shinL=(40, 0, 0), legR=(-40, 0, 0), shinR=(40, 0, 0))),
                                    (1.2, STAND)], extra=_lids(1.2))
    reach = human_pose(armR=(-95, 0, 10), body=(8, 0, 0))
    drink = human_pose(armR=(-150, 0, -22), head=(-28, 0, 0))
    human_clip("father_drink", 3.0, [(0, STAND), (0.35, reach), (0.9, drink), (2.1, drink), (2.6, reach), (3.0, STAND)],
               events=[(0.35, "take_parch"), (2.6, "break_parch")], extra=_lids(3.0))
    point = human_pose(armR=(-88, 0, 0), body=(6, 0, 0), head=(-6, 0, 0))
    human_clip("father_talk", 2.0, [(0, STAND), (0.3, point), (0.7, human_pose(armR=(-80, 0, 8), head=(4, 0, 0))),
                                    (1.1, point), (1.6, human_pose(armR=(-60, 0, 8))), (2.0, STAND)],
               mouth=speech(2.0, 2), extra=_lids(2.0))
    drowsy = human_pose(**{**s, "head": (32, 0, 0), "body": (10, 0, 0)})
    human_clip("father_sit", 1.5, [(0, STAND), (0.8, human_pose(hip=(0, 0.75, -0.1), body=(18, 0, 0), legL=(-45, 0, 0),
                                                               shinL=(45, 0, 0), legR=(-45, 0, 0), shinR=(45, 0, 0))),
                                   (1.5, drowsy)], extra=_lids(1.5, shut_from=0.9))
    human_clip("father_asleep", 4, [(0, drowsy), (2, human_pose(**{**drowsy, "hip": (0, 0.49, -0.22), "head": (36, 0, 4)})),
                                    (4, drowsy)], loop=True, extra=_lids(4, shut_from=0))


# Mash Rahim with his frame drum at the wedding.
def _musician_clips():
    hold = dict(armL=(-62, 0, -28), armR=(-62, 0, 28))
    human_clip("rahim_idle", 2, [(0, human_pose(**hold)), (1, human_pose(head=(0, 6, 0), **hold)), (2, human_pose(**hold))],
               loop=True)
    human_clip("rahim_talk", 1.6, [
        (0, human_pose(**hold)),
        (0.4, human_pose(armL=(-70, 0, -30), armR=(-95, 10, 20), head=(6, 6, 0))),
        (0.8, human_pose(**hold, head=(-3, 0, 0))),
        (1.2, human_pose(armL=(-70, 0, -30), armR=(-95, -10, 20), head=(6, -6, 0))),
        (1.6, human_pose(**hold))], loop=True, mouth=speech(1.6, 3))
    up = dict(armL=(-160, 0, -25), armR=(-160, 0, 25))
    human_clip("rahim_dance", 1.6, [
        (0, human_pose(hip=(0, 0.92, 0), body=(0, -25, 0), legL=(-30, 0, 0), shinL=(40, 0, 0), **up)),
        (0.4, human_pose(hip=(0, 0.98, 0), body=(0, 0, 6), armL=(-120, 0, -40), armR=(-170, 0, 15))),
        (0.8, human_pose(hip=(0, 0.92, 0), body=(0, 25, 0), legR=(-30, 0, 0), shinR=(40, 0, 0), **up)),
        (1.2, human_pose(hip=(0, 0.98, 0), body=(0, 0, -6), armL=(-170, 0, -15), armR=(-120, 0, 40))),
        (1.6, human_pose(hip=(0, 0.92, 0), body=(0, -25, 0), legL=(-30, 0, 0), shinL=(40, 0, 0), **up))], loop=True)


# ---------------------------------------------------------------------------------------------------
# the dog and the deer

DOG_PARTS = ["Body/Head", "Body/Tail", "Body/LegFL", "Body/LegFR", "Body/LegBL", "Body/LegBR"]


def dog_clip(name, length, frames, loop=False):
    tracks = [track("Body", "position", [(t, p["y"]) for t, p in frames]),
              track("Body", "rotation", [(t, p.get("body", (0, 0, 0))) for t, p in frames])]
    for part in DOG_PARTS:
        key = part.split("/")[1]
        tracks.append(track(part, "rotation", [(t, p.get(key, (0, 0, 0))) for t, p in frames]))
    return clip(name, length, tracks, loop)


def _dog_clips():
    lying = dict(y=(0, 0.2, 0), LegFL=(-82, 0, 0), LegFR=(-82, 0, 0), LegBL=(-70, 0, 0), LegBR=(-70, 0, 0))
    dog_clip("dog_calm", 1.0, [(0, {**lying, "Tail": (-10, -25, 0)}), (0.5, {**lying, "Tail": (-10, 25, 0), "Head": (4, 6, 0)}),
                               (1.0, {**lying, "Tail": (-10, -25, 0)})], loop=True)
    stand = dict(y=(0, 0.4, 0), Tail=(-50, 0, 0))
    dog_clip("dog_angry", 0.5, [(0, {**stand, "Head": (-12, 0, 0), "body": (-3, 0, 0)}),
                                (0.15, {**stand, "Head": (8, 0, 0), "body": (2, 0, 0)}),
                                (0.5, {**stand, "Head": (-12, 0, 0), "body": (-3, 0, 0)})], loop=True)


DEER_PARTS = ["Body/Neck", "Body/LegFL", "Body/LegFR", "Body/LegBL", "Body/LegBR"]


def deer_clip(name, length, frames, loop=False):
    tracks = [track("Body", "position", [(t, p["y"]) for t, p in frames]),
              track("Body", "rotation", [(t, p.get("body", (0, 0, 0))) for t, p in frames])]
    for part in DEER_PARTS:
        key = part.split("/")[1]
        tracks.append(track(part, "rotation", [(t, p.get(key, (0, 0, 0))) for t, p in frames]))
    return clip(name, length, tracks, loop)


def _deer_clips():
    y = (0, 0.95, 0)
    deer_clip("deer_graze", 5, [(0, {"y": y}), (1.2, {"y": y, "Neck": (70, 0, 0)}), (3.4, {"y": y, "Neck": (72, 6, 0)}),
                                (4.4, {"y": y}), (5, {"y": y})], loop=True)
    a = dict(LegFL=(-40, 0, 0), LegFR=(-20, 0, 0), LegBL=(35, 0, 0), LegBR=(20, 0, 0))
    b = dict(LegFL=(30, 0, 0), LegFR=(40, 0, 0), LegBL=(-30, 0, 0), LegBR=(-40, 0, 0))
    deer_clip("deer_run", 0.6, [(0, {"y": (0, 0.95, 0), "Neck": (-12, 0, 0), **a}),
                                (0.3, {"y": (0, 1.08, 0), "Neck": (-6, 0, 0), "body": (-4, 0, 0), **b}),
                                (0.6, {"y": (0, 0.95, 0), "Neck": (-12, 0, 0), **a})], loop=True)
    down = {"y": (0, 0.28, 0), "body": (0, 0, 88), "Neck": (20, 0, 0), "LegFL": (-20, 0, 0), "LegBL": (20, 0, 0)}
    deer_clip("deer_fall", 0.8, [(0, {"y": y}), (0.4, {"y": (0, 0.7, 0), "body": (0, 0, 40)}), (0.8, down)])


# ---------------------------------------------------------------------------------------------------
# machines

def _machine_clips():
    # Doors turn about their hinge, inward.
    clip("door_shut", 0, [track("", "rotation", [(0, (0, 0, 0))])])
    clip("door_open", 0.9, [track("", "rotation", [(0, (0, 0, 0)), (0.3, (0, 45, 0)), (0.9, (0, 100, 0))])])
    clip("door_close", 0.9, [track("", "rotation", [(0, (0, 100, 0)), (0.6, (0, 40, 0)), (0.9, (0, 0, 0))])])
    # The drawbridge: raised until its wheel turns, then lowered in four seconds, slowing at the end.
    clip("bridge_raised", 0, [track("Hinge", "rotation", [(0, (-78, 0, 0))])])
    clip("bridge_lower", 4, [track("Hinge", "rotation", [(0, (-78, 0, 0)), (1.5, (-55, 0, 0)), (3.0, (-18, 0, 0)),
                                                          (3.7, (-3, 0, 0)), (4, (0, 0, 0))])])
    clip("wheel_still", 0, [track("Wheel", "rotation", [(0, (0, 0, 0))])])
    clip("wheel_turn", 3, [track("Wheel", "rotation", [(0, (0, 0, 0)), (0.5, (0, 0, 90)), (2.5, (0, 0, 630)), (3, (0, 0, 720))])])
    clip("rifle_rest", 0, [track("Gun", "position", [(0, (0, 0, 0))]), track("Gun", "rotation", [(0, (0, 0, 0))])])
    clip("rifle_kick", 0.35, [track("Gun", "position", [(0, (0, 0, 0)), (0.05, (0, 0.02, -0.09)), (0.35, (0, 0, 0))]),
                              track("Gun", "rotation", [(0, (0, 0, 0)), (0.05, (-9, 0, 0)), (0.35, (0, 0, 0))])])
    clip("fish_swim", 0.8, [track("Tail", "rotation", [(0, (0, -25, 0)), (0.4, (0, 25, 0)), (0.8, (0, -25, 0))])], loop=True)


def car_clips(name, keys, wheel_paths):
    """keys: [(t, (x, y, z), yaw)]; the wheels turn with the distance driven."""
    import math
    pos = [(t, p) for t, p, _ in keys]
    rot = [(t, (0, yaw, 0)) for t, _, yaw in keys]
    spin, dist, prev = [], 0.0, None
    for t, p, _ in keys:
        if prev is not None:
            dist += math.dist(prev, p)
        prev = p
        spin.append((t, (math.degrees(dist / 0.4), 0, 90)))
    tracks = [track("", "position", pos), track("", "rotation", rot)]
    tracks += [track(w, "rotation", spin) for w in wheel_paths]
    return clip(name, keys[-1][0], tracks)


def build_controllers():
    _people_clips()
    _life_clips()
    _father_clips()
    _musician_clips()
    _dog_clips()
    _deer_clips()
    _machine_clips()

    controller("door", {"open": "bool"}, "shut", {"shut": "door_shut", "opening": "door_open", "closing": "door_close"},
               [on("shut", "opening", open=True), on("opening", "closing", open=False), on("closing", "opening", open=True)])
    # Talk and idle as triggers (the elder, Bahram); Farhad also goes back to his stone on "idles".
    controller("talker", {"talk": "trigger", "idle": "trigger"}, "idle",
               {"idle": "human_idle", "talk": "human_talk"},
               [on("*", "talk", talk="trigger"), on("*", "idle", idle="trigger")])
    controller("stonecutter", {"talk": "trigger", "idle": "trigger", "idles": "trigger"}, "work",
               {"work": "human_work", "idle": "human_idle", "talk": "human_talk"},
               [on("*", "talk", talk="trigger"), on("*", "idle", idle="trigger"), on("*", "work", idles="trigger")])
    # Talk as a bool (Shirin, the doctor, Manije).
    controller("speaker", {"talk": "bool"}, "idle", {"idle": "human_idle", "talk": "human_talk"},
               [on("idle", "talk", talk=True), on("talk", "idle", talk=False)])
    controller("father", {"up": "trigger", "drink": "trigger", "talk": "trigger", "sit": "trigger"}, "seated",
               {"seated": "father_seated", "rising": "father_rise", "standing": "human_idle", "drinking": "father_drink",
                "talking": "father_talk", "sitting": "father_sit", "asleep": "father_asleep"},
               [on("seated", "rising", up="trigger"), after("rising", "standing"),
                on("*", "drinking", drink="trigger"), after("drinking", "standing"),
                on("*", "talking", talk="trigger"), after("talking", "standing"),
                on("*", "sitting", sit="trigger"), after("sitting", "asleep")])
    controller("musician", {"talk": "trigger", "dance": "trigger"}, "idle",
               {"idle": "rahim_idle", "talk": "rahim_talk", "dance": "rahim_dance"},
               [on("*", "talk", talk="trigger"), on("*", "dance", dance="trigger")])
    controller("walker", {"IsMoving": "bool", "IsIdle": True}, "idle", {"idle": "human_idle", "walk": "human_walk"},
               [on("idle", "walk", IsMoving=True), on("walk", "idle", IsIdle=True)])
    controller("dog", {"idle": True}, "calm", {"calm": "dog_calm", "angry": "dog_angry"},
               [on("calm", "angry", idle=False), on("angry", "calm", idle=True)])
    controller("deer", {"isRunning": "bool", "isDead": "bool"}, "idle",
               {"idle": "deer_graze", "run": "deer_run", "dead": "deer_fall"},
               [on("*", "dead", isDead=True), on("idle", "run", isRunning=True), on("run", "idle", isRunning=False)])
    controller("bridge", {"go": "trigger"}, "raised", {"raised": "bridge_raised", "lowering": "bridge_lower"},
               [on("raised", "lowering", go="trigger")])
    controller("mechanism", {"go": "trigger"}, "still", {"still": "wheel_still", "turning": "wheel_turn"},
               [on("*", "turning", go="trigger"), after("turning", "still")])
    controller("rifle", {"fire": "trigger"}, "rest", {"rest": "rifle_rest", "kick": "rifle_kick"},
               [on("*", "kick", fire="trigger"), after("kick", "rest")])
    controller("fish", {}, "swim", {"swim": "fish_swim"}, [])
