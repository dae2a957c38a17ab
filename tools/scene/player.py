"""The player (his body, eyes, rifle and carried deer), the sound sources and the clip table."""

import os

from figures import deer_body
from scenelib import Obj, box, cyl, group

# Which sound each source of the game manager's table plays (5 and 10 are unused).
SOURCES = {
    0: ("MixerClick", "mixer_click"), 1: ("Door", "door"), 2: ("Drink", "drink"), 3: ("Draught", "draught"),
    4: ("Rifle", "rifle"), 6: ("Pickup", "pickup"), 7: ("DeerPickup", "deer_pickup"), 8: ("Key", "key"),
    9: ("Dig", "dig"), 11: ("Mechanism", "mechanism"), 12: ("Car", "car"), 13: ("BarkCalm", "bark_calm"),
    14: ("BarkAngry", "bark_angry"), 15: ("Money", "money"), 16: ("Music", "music_village"), 17: ("DanceMusic", "music_dance"),
}
STEPS = ("step1", "step2")
CLIP_COUNT = 96

WALK_SPEED = 2.0     # straight or diagonal (2.83), under the running threshold of 3 units a second
RUN_SPEED = 5.0      # over it
WALK_STEP = 0.5
RUN_STEP = 0.32


def audio_map(content):
    """Clip name → file, for every voice, sound and music file the content folder holds."""
    audio = {}
    for n in sorted(os.listdir(os.path.join(content, "voices"))):
        if n.endswith(".ogg"):
            audio[n[:-4]] = "voices/" + n
    for n in sorted(os.listdir(os.path.join(content, "sounds"))):
        if n.endswith(".ogg"):
            audio[n[:-4]] = "sounds/" + n
    for n in sorted(os.listdir(os.path.join(content, "music"))):
        if n.endswith(".ogg"):
            audio["music_" + n[:-4]] = "music/" + n
    return audio


def clip_table(audio):
    return [f"auc_{i:02d}" if f"auc_{i:02d}" in audio else None for i in range(CLIP_COUNT)]


def sounds(root, slots):
    g = root.add(group("Sounds"))
    for i, (name, clip) in sorted(SOURCES.items()):
        o = g.add(Obj(name))
        fields = {"clip": clip}
        if i == 16:
            fields.update(loop=True, playOnAwake=True, volume=0.6)
        elif i == 17:
            fields.update(loop=True, volume=0.9)
        elif i in (13, 14):
            fields.update(volume=0.55)
        o.comp("AudioSource", **fields)
        slots.aud[i] = o
    return g


def player(root, slots, start, yaw):
    p = Obj("Player", start, (0, yaw, 0), tag="Player")
    root.add(p)
    eyes = p.add(Obj("Eyes", (0, 1.6, 0), moving=True))
    eyes.comp("Camera", isMain=True, fieldOfView=65)
    narrator = p.add(Obj("Narrator"))
    narrator.comp("AudioSource", volume=1)
    for i, clip in enumerate(STEPS):
        p.add(Obj(f"Step{i + 1}")).comp("AudioSource", clip=clip, volume=0.45)

    # The rifle, held at the lower right of the view; its gun part kicks back on each shot.
    rifle = eyes.add(Obj("Rifle", (0.22, -0.26, 0.42), (0, -3, 0), active=False))
    rifle.comp("Animator", controller="rifle")
    gun = rifle.add(group("Gun"))
    gun.add(box("Stock", (0, -0.03, -0.16), (0.055, 0.1, 0.34), "#7a4e2d"))
    gun.add(box("Receiver", (0, 0.0, 0.08), (0.05, 0.07, 0.2), "#2e2e32"))
    gun.add(cyl("Barrel", (0, 0.015, 0.42), (0.026, 0.5, 0.026), "#3a3a3e", rot=(90, 0, 0)))
    gun.add(box("Fore", (0, -0.015, 0.3), (0.05, 0.05, 0.24), "#7a4e2d"))
    gun.add(cyl("Scope", (0, 0.07, 0.1), (0.035, 0.22, 0.035), "#1e1e22", rot=(90, 0, 0)))
    muzzle = gun.add(Obj("Muzzle", (0, 0.015, 0.68)))
    muzzle.comp("ParticleEffect", duration=0.12, size=0.28, color="#ffd890")
    slots.obj[29] = rifle
    slots.anim[16] = rifle
    slots.put("gunflash", muzzle)
    # The deer on his shoulders, seen across the bottom of the view.
    carried = deer_body("CarriedDeer", (0.05, -0.5, 0.32), (0, 90, 80), active=False)
    carried.scale = (0.75, 0.75, 0.75)
    eyes.add(carried)
    slots.obj[33] = carried
    return p


def fps_controller_fields(p):
    return dict(walkSpeed=WALK_SPEED, runSpeed=RUN_SPEED, gravity=-9.81, mouseSensitivity=100, playerCamera=p.child("Eyes"),
                maxLookAngle=80, canMove=False, walkStepDelay=WALK_STEP, runStepDelay=RUN_STEP, stepDely=WALK_STEP,
                step1=p.child("Step1"), step2=p.child("Step2"))
