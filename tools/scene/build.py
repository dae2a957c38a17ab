"""Writes content/village.scene.json, the game's one scene, from the layout in this folder.

    python3 tools/scene/build.py            write the scene
    python3 tools/scene/build.py --check    fail if the committed scene differs from what would be written
    python3 tools/scene/build.py --tour DIR also write DIR/<shot>.scene.json variants for a screenshot tour

The same inputs always give the same file. The clip table lists every voice under content/voices; the
sound sources and the music name their files under content/sounds and content/music.
"""

import argparse
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import anim  # noqa: E402
import hunt  # noqa: E402
import nature  # noqa: E402
import player  # noqa: E402
import ui  # noqa: E402
import village  # noqa: E402
from scenelib import Obj, dumps, to_json  # noqa: E402
from slots import Slots  # noqa: E402

ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
CONTENT = os.path.join(ROOT, "content")
SCENE = os.path.join(CONTENT, "village.scene.json")

HEADER = """// The village of Keldora: the game's one scene. Written by tools/scene/build.py; edit the generator, not this file.
// Metres, y up, x east, z north; the village square is at the origin.
"""


def build(start=village.PLAYER_START, start_yaw=0, canvas_hidden=False, extra=None, show=(), hide=()):
    anim.CLIPS.clear()
    anim.CONTROLLERS.clear()
    anim.build_controllers()
    slots = Slots()
    audio = player.audio_map(CONTENT)

    world = Obj("Village")
    man2 = village.build(world, slots)
    trip = Obj("Travel")
    hunt.journey(trip, slots)
    hunt.hunting_ground(trip, slots)

    roots = []
    p = player.player(_Holder(roots), slots, start, start_yaw)
    sounds = player.sounds(_Holder(roots), slots)
    frontend = Obj("Frontend")
    review = frontend.add(Obj("Review"))
    review.comp("MyketReview")
    ambient = Obj("Ambient")
    ambient.comp("Extra", man2=man2)
    canvas = Obj("Canvas")
    ui.build(canvas, slots, p, frontend, review)
    if canvas_hidden:
        canvas.active = False
    slots.obj[28] = world.add(_marker("BackHome", (33.2, 0, 18.2)))

    clips = player.clip_table(audio)
    # The game manager comes first on the player, so a control bound to the player reaches it.
    p.comps.insert(0, ("FPS", dict(
        obj=slots.obj.as_list(), obj_ui=slots.ui.as_list(), obj_cam=slots.cam.as_list(), anim=slots.anim.as_list(),
        aud=slots.aud.as_list(), auc=clips, aut=p.child("Narrator"), cam_player=p.child("Eyes"),
        gunflash=slots.refs["gunflash"], canfire=True, _fpsc=p, txtMony=slots.refs["txtMony"],
        txtm1=slots.refs["txtm1"], txtm2=slots.refs["txtm2"], txtm3=slots.refs["txtm3"])))
    p.comp("FPSController", **player.fps_controller_fields(p))
    p.comp("CharacterMover", radius=0.35, height=1.8, center=[0, 0.9, 0], stepOffset=0.35, slopeLimit=50)
    frontend.comps.insert(0, ("Main", dict(obj=slots.main.as_list(), showLogo=0, _fps=p, mSlider=slots.refs["mSlider"],
                                          sSlider=slots.refs["sSlider"])))

    objects = [world, trip, p, sounds, frontend, ambient, canvas] + (extra or [])
    by_path = {n.path: n for o in objects for n in o.walk()}
    for path in show:
        by_path[path].active = True
    for path in hide:
        by_path[path].active = False
    for o in objects:
        _check_unique(o)
    used = set(c for c in clips if c)
    for o in objects:
        for node in o.walk():
            for t, f in node.comps:
                if t == "AudioSource" and f.get("clip"):
                    used.add(f["clip"])
    audio = {k: v for k, v in audio.items() if k in used}
    doc = {"audio": audio, "clips": anim.CLIPS, "controllers": anim.CONTROLLERS, "templates": nature.templates(),
           "objects": [to_json(o) for o in objects]}
    return HEADER + dumps(doc) + "\n"


class _Holder:
    """Lets the player's builders add their root object to the list of roots."""

    def __init__(self, roots):
        self.roots = roots

    def add(self, o):
        self.roots.append(o)
        return o


def _marker(name, pos):
    return Obj(name, pos)


def _check_unique(o):
    seen = set()
    for c in o.children:
        if c.name in seen:
            raise ValueError(f"two children named {c.name} under {o.path}")
        seen.add(c.name)
        _check_unique(c)


TOUR = {
    # name: (position, yaw, seconds to wait) — the player stands here with the front end out of the way.
    "square": ((0, 0, -4), 0, 2),
    "elder": ((0, 0, 3.6), 0, 2),
    "mosque_from_south": ((-3, 0, -10), 15, 2),
    "doctor": ((12.5, 0, 6.0), 30, 2),
    "mixer": ((16.0, 0, 17.3), 0, 2),
    "bahram": ((-13.5, 0, 21.5), -20, 2),
    "bridge": ((-9, 0, 31), 20, 2),
    "plane_tree": ((8, 0, 28), 20, 2),
    "farhad": ((-35, 0, -1), -70, 2),
    "lane": ((24, 0, -5.5), 90, 2),
    "father": ((42.5, 0, -6.5), 100, 2),
    "shirin_court": ((50.5, 0, -1.0), 225, 2),
    "manije": ((26, 0, 18), 40, 2),
    "old_house": ((-30, 0, -19), 180, 2),
    "across": ((-8, 0, 50), 60, 2),
    "hunt": ((379.6, 0, -1.4), 80, 2),
    # Near enough to the first deer that it runs its loop.
    "deer": ((413, 0, 9), -20, 2),
    "overview": ((-30, 0, -45), 35, 2),
}

# Cutscene shots: the camera shown from the start, with what its scene shows.
SHOTS = {
    "cam_pir": ("Village/Square/CamPir", ["Village/Square/PirSpeaking"], ["Village/Square/Pir"]),
    "cam_bahram": ("Village/Bahram/CamBahram", [], []),
    "cam_valve": ("Village/River/CamValve", ["Village/River/placewatervalue/FittedValve"], []),
    "cam_bridge": ("Village/River/CamBridge", [], []),
    "cam_dig": ("Village/Across/CamDig", ["Village/Across/DiggingPlace/DugHole", "Village/Across/DiggingPlace/Toy"],
                ["Village/Across/DiggingPlace/place_hafari"]),
    "cam_farhad": ("Village/Farhad/CamFarhad", [], []),
    "cam_father": ("Village/Lane/CamFather", ["Village/Lane/DogChain"], []),
    "cam_father_facing": ("Village/Lane/CamFatherFacing", [], []),
    "cam_shirin": ("Village/Lane/Court/CamShirin", [], []),
    "cam_dog": ("Village/Lane/CamDog", ["Village/Lane/DogBowl"], []),
    "cam_green_door": ("Village/Lane/CamGreenDoor", ["Village/Lane/KeyInLock"], []),
    "cam_doctor": ("Village/Doctor/CamDocter", [], []),
    "cam_mixer": ("Village/Doctor/CamMixer", ["Village/Doctor/Mixer/Steam", "Village/Doctor/Mixer/Mahlul1/Choice1"], []),
    "cam_manije": ("Village/Manije/CamManije", [], []),
    "cam_manije2": ("Village/Manije/CamManije2", [], []),
    "cam_board": ("Travel/Journey/Truck/CamBoard", ["Travel/Journey/Truck"], ["Village/Manije/ParkedTruck"]),
    "cam_chase": ("Travel/Journey/Truck/CamChase", ["Travel/Journey/Truck"], ["Village/Manije/ParkedTruck"]),
    "cam_wedding": ("Village/Wedding/CamWeddingWide", ["Village/Wedding/Band", "Village/Wedding/Couple", "Village/Wedding/Decorations"], []),
    "cam_couple": ("Village/Wedding/CamCouple", ["Village/Wedding/Band", "Village/Wedding/Couple", "Village/Wedding/Decorations"], []),
    "cam_guests": ("Village/Wedding/CamGuests", ["Village/Wedding/Band", "Village/Wedding/Couple", "Village/Wedding/Decorations"], []),
    "cam_musician": ("Village/Wedding/CamMusician", ["Village/Wedding/Band", "Village/Wedding/Couple", "Village/Wedding/Decorations"], []),
}


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--check", action="store_true")
    ap.add_argument("--tour", metavar="DIR")
    args = ap.parse_args()
    text = build()
    if args.check:
        with open(SCENE, encoding="utf-8") as f:
            if f.read() != text:
                print("content/village.scene.json is out of date: run python3 tools/scene/build.py", file=sys.stderr)
                return 1
        return 0
    with open(SCENE, "w", encoding="utf-8") as f:
        f.write(text)
    print(f"wrote {os.path.relpath(SCENE, ROOT)} ({len(text) // 1024} KiB)")
    if args.tour:
        os.makedirs(args.tour, exist_ok=True)
        for sub in ("voices", "sounds", "music", "fonts", "dialogue"):
            link = os.path.join(args.tour, sub)
            if not os.path.exists(link):
                os.symlink(os.path.join(CONTENT, sub), link)
        for name, (pos, yaw, _) in TOUR.items():
            with open(os.path.join(args.tour, f"{name}.scene.json"), "w", encoding="utf-8") as f:
                f.write(build(pos, yaw, canvas_hidden=True))
        for name, (camera, show, hide) in SHOTS.items():
            with open(os.path.join(args.tour, f"{name}.scene.json"), "w", encoding="utf-8") as f:
                f.write(build(canvas_hidden=True, show=[camera] + show, hide=hide))
        print(f"wrote {len(TOUR) + len(SHOTS)} tour scenes to {args.tour}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
