"""People, the dog, the deer and the truck, as parts that their animators move.

A person stands with his feet at his object's origin, facing +Z, about 1.8 m tall. Pivots sit at the
joints (hips, neck, shoulders, knees), so a clip turns a limb about the right point.
"""

from anim import HIP, apply_pose
from scenelib import Obj, box, cyl, sphere, cone, group

SKIN = "#d7a27c"
SKIN_DARK = "#b98560"
HAIR = "#2e2219"
EYE = "#1a1411"


USABLE_RADIUS = 0.55


def person(name, look, pos=(0, 0, 0), yaw=0, tag=None, controller=None, collider=True, active=True, moving=None):
    """look: dict with keys coat, trousers, hat (or None), hat_shape, beard (colour or None), skirt (colour or None),
    scarf (colour or None), sash, skin, prop ('daf', 'hammer', 'bag', None)."""
    animated = controller is not None
    root = Obj(name, pos, (0, yaw, 0), tag=tag, active=active, moving=animated if moving is None else moving)
    if collider:
        # Someone to talk to keeps the player at a speaking distance (about a metre between them) and answers
        # the look ray from up to two metres away, inside the 1.5 reach from the collider's surface.
        root.comp("CapsuleCollider", radius=USABLE_RADIUS if tag == "with_hand" else 0.32, height=1.8, center=[0, 0.9, 0])
    if controller:
        root.comp("Animator", controller=controller)
    skin = look.get("skin", SKIN)
    coat = look["coat"]
    trousers = look.get("trousers", "#4a3b2c")
    woman = look.get("skirt") is not None

    body = root.add(group("Body", (0, HIP, 0)))
    torso_h = 0.62
    body.add(box("Torso", (0, torso_h / 2, 0), (0.46, torso_h, 0.27), coat))
    if look.get("vest"):
        body.add(box("Vest", (0, 0.34, 0.01), (0.48, 0.5, 0.285), look["vest"]))
    if look.get("sash"):
        body.add(box("Sash", (0, 0.05, 0), (0.48, 0.09, 0.29), look["sash"]))
    if woman:
        body.add(cone("Skirt", (0, -0.32, 0), (0.66, 0.86, 0.6), look["skirt"]))

    head = body.add(group("Head", (0, torso_h, 0)))
    head.add(box("Neck", (0, 0.04, 0), (0.12, 0.1, 0.12), skin))
    if look.get("scarf"):
        # Long enough to hide the neck, so it reads as a scarf tied under the chin, not as hair.
        head.add(sphere("Scarf", (0, 0.12, -0.015), (0.3, 0.38, 0.3), look["scarf"]))
        head.add(sphere("Face", (0, 0.14, 0.05), (0.22, 0.26, 0.22), skin))
    else:
        head.add(sphere("Face", (0, 0.16, 0), (0.26, 0.29, 0.26), skin))
    hat = look.get("hat")
    if hat:
        shape = look.get("hat_shape", "cap")
        if shape == "cap":
            head.add(cyl("Hat", (0, 0.29, -0.005), (0.25, 0.1, 0.25), hat))
        elif shape == "turban":
            head.add(sphere("Hat", (0, 0.28, -0.01), (0.3, 0.17, 0.3), hat))
        elif shape == "hair":
            head.add(sphere("Hat", (0, 0.2, -0.03), (0.26, 0.22, 0.26), hat))
    if look.get("beard"):
        head.add(box("Beard", (0, 0.05, 0.1), (0.17, 0.11, 0.08), look["beard"]))
    face(head, look)
    if look.get("glasses"):
        # The rims under the eyes: with the brows above they read as spectacles, and the eyes still show.
        head.add(box("Glasses", (0, 0.164, 0.124), (0.2, 0.012, 0.02), look["glasses"]))

    for side, x in (("L", -0.29), ("R", 0.29)):
        arm = body.add(group("Arm" + side, (x, 0.57, 0)))
        arm.add(box("Sleeve", (0, -0.27, 0), (0.13, 0.56, 0.14), look.get("sleeve", coat)))
        arm.add(sphere("Hand", (0, -0.6, 0), (0.11, 0.12, 0.11), skin))

    leg_color = trousers
    for side, x in (("L", -0.11), ("R", 0.11)):
        leg = root.add(group("Leg" + side, (x, HIP, 0)))
        leg.add(box("Thigh", (0, -0.23, 0), (0.17, 0.48, 0.18), leg_color))
        shin = leg.add(group("Shin" + side, (0, -0.46, 0)))
        shin.add(box("Calf", (0, -0.2, 0), (0.15, 0.42, 0.16), leg_color))
        shin.add(box("Shoe", (0, -0.43, 0.04), (0.15, 0.08, 0.26), look.get("shoes", "#3a2a1e")))

    prop = look.get("prop")
    hand_r = body.find("ArmR")
    hand_l = body.find("ArmL")
    if prop == "hammer":
        h = hand_r.add(group("Hammer", (0, -0.6, 0.05), (90, 0, 0)))
        h.add(box("Handle", (0, 0, 0.18), (0.04, 0.04, 0.42), "#7a5230"))
        h.add(box("Head", (0, 0, 0.4), (0.09, 0.2, 0.09), "#5b5b5e"))
    elif prop == "daf":
        hand_l.add(cyl("Daf", (0.08, -0.62, 0.16), (0.46, 0.05, 0.46), "#e6d2a8", rot=(80, 0, 0)))
        hand_l.add(cyl("Rim", (0.08, -0.62, 0.15), (0.49, 0.04, 0.49), "#8b5a2b", rot=(80, 0, 0)))
    elif prop == "bag":
        hand_l.add(box("Bag", (0, -0.68, 0.02), (0.12, 0.24, 0.32), "#5b3a22"))
    elif prop == "stick":
        hand_r.add(cyl("Staff", (0, -0.45, 0.05), (0.04, 1.6, 0.04), "#6b4a2a"))
    return root


def shade(colour, k):
    """A "#rrggbb" colour with each channel scaled by k."""
    r, g, b = (int(colour[i:i + 2], 16) for i in (1, 3, 5))
    return "#%02x%02x%02x" % tuple(min(255, round(c * k)) for c in (r, g, b))


def hair_colour(look):
    """The colour of a man's brows and moustache: his beard, else the hair under his cap."""
    if look.get("beard"):
        return look["beard"]
    if look.get("hat_shape") == "hair" and look.get("hat"):
        return look["hat"]
    return HAIR


def face(head, look):
    """Eyes, brows and nose on the front of the head (+Z), so a player can tell where someone looks; a man
    gets a moustache, a woman a scarf edge round her face. The parts sit on the face sphere's surface and
    move with the head; they carry no colliders, so the look ray still reports the person."""
    if look.get("scarf"):
        # The smaller face sphere a scarf leaves open: centre (0, 0.14, 0.05), radii 0.11 / 0.13.
        eye_y, eye_x, eye_z, brow_y, brow_z, nose = 0.17, 0.045, 0.145, 0.2, 0.14, (0.14, 0.16)
        brows = HAIR
    else:
        # The bare head: centre (0, 0.16, 0), radii 0.13 / 0.145.
        eye_y, eye_x, eye_z, brow_y, brow_z, nose = 0.19, 0.055, 0.115, 0.222, 0.108, (0.16, 0.13)
        brows = hair_colour(look)
    for side, sx in (("L", -1), ("R", 1)):
        head.add(sphere("Eye" + side, (sx * eye_x, eye_y, eye_z), (0.042, 0.038, 0.03), EYE))
        head.add(box("Brow" + side, (sx * eye_x, brow_y, brow_z), (0.065, 0.016, 0.02), brows, rot=(0, sx * 20, 0)))
    # A shade darker than the skin, so the nose reads against the face under flat light.
    head.add(box("Nose", (0, nose[0], nose[1]), (0.035, 0.055, 0.045), shade(look.get("skin", SKIN), 0.85)))
    if look.get("scarf"):
        scarf = look["scarf"]
        # The scarf's edge drawn forward over the forehead and down both cheeks, framing the face.
        head.add(box("ScarfBrim", (0, 0.25, 0.09), (0.24, 0.045, 0.1), scarf, rot=(-10, 0, 0)))
        for side, sx in (("L", -1), ("R", 1)):
            head.add(box("ScarfSide" + side, (sx * 0.118, 0.13, 0.07), (0.04, 0.24, 0.12), scarf))
    else:
        head.add(box("Moustache", (0, 0.118, 0.118), (0.11, 0.024, 0.03), hair_colour(look)))


def posed(name, look, pose, pos, yaw, tag=None, collider=True, active=True):
    """A person who never moves: posed in the file, no animator, static renderers."""
    fig = person(name, look, pos, yaw, tag=tag, collider=collider, active=active, moving=False)
    apply_pose(fig, pose)
    return fig


# ---------------------------------------------------------------------------------------------------


def dog(name, pos, yaw, tag=None):
    root = Obj(name, pos, (0, yaw, 0), tag=tag, moving=True)
    root.comp("BoxCollider", size=[0.5, 0.75, 1.05], center=[0, 0.37, 0.05])
    root.comp("Animator", controller="dog")
    fur, dark = "#8a6a45", "#4a3625"
    body = root.add(group("Body", (0, 0.4, 0)))
    body.add(box("Trunk", (0, 0.08, 0), (0.3, 0.28, 0.72), fur))
    head = body.add(group("Head", (0, 0.18, 0.34)))
    head.add(box("Skull", (0, 0.08, 0.08), (0.24, 0.22, 0.24), fur))
    head.add(box("Snout", (0, 0.03, 0.24), (0.13, 0.11, 0.14), dark))
    head.add(box("EarL", (-0.09, 0.22, 0.04), (0.06, 0.12, 0.05), dark, rot=(0, 0, -15)))
    head.add(box("EarR", (0.09, 0.22, 0.04), (0.06, 0.12, 0.05), dark, rot=(0, 0, 15)))
    tail = body.add(group("Tail", (0, 0.15, -0.36)))
    tail.add(box("Brush", (0, 0.1, -0.1), (0.06, 0.06, 0.28), fur, rot=(-40, 0, 0)))
    for n, x, z in (("LegFL", -0.1, 0.26), ("LegFR", 0.1, 0.26), ("LegBL", -0.1, -0.26), ("LegBR", 0.1, -0.26)):
        leg = body.add(group(n, (x, -0.02, z)))
        leg.add(box("Leg", (0, -0.19, 0), (0.08, 0.38, 0.09), fur))
    return root


def deer_parts(root, antlers=False):
    hide, belly, dark = "#a8703e", "#dcc09a", "#4a3020"
    body = root.add(group("Body", (0, 0.95, 0)))
    body.add(box("Trunk", (0, 0.05, 0), (0.36, 0.4, 1.05), hide))
    body.add(box("Belly", (0, -0.13, 0), (0.3, 0.08, 0.85), belly))
    body.add(box("Tail", (0, 0.16, -0.55), (0.1, 0.14, 0.08), belly))
    neck = body.add(group("Neck", (0, 0.15, 0.45)))
    neck.add(box("Throat", (0, 0.22, 0.06), (0.15, 0.5, 0.17), hide, rot=(-25, 0, 0)))
    neck.add(box("Head", (0, 0.48, 0.2), (0.16, 0.17, 0.3), hide))
    neck.add(box("Muzzle", (0, 0.44, 0.38), (0.1, 0.1, 0.1), dark))
    neck.add(box("EarL", (-0.1, 0.6, 0.12), (0.05, 0.12, 0.04), hide, rot=(0, 0, -35)))
    neck.add(box("EarR", (0.1, 0.6, 0.12), (0.05, 0.12, 0.04), hide, rot=(0, 0, 35)))
    if antlers:
        neck.add(box("AntlerL", (-0.08, 0.72, 0.12), (0.03, 0.3, 0.03), dark, rot=(-10, 0, -20)))
        neck.add(box("AntlerR", (0.08, 0.72, 0.12), (0.03, 0.3, 0.03), dark, rot=(-10, 0, 20)))
    for n, x, z in (("LegFL", -0.12, 0.4), ("LegFR", 0.12, 0.4), ("LegBL", -0.12, -0.4), ("LegBR", 0.12, -0.4)):
        leg = body.add(group(n, (x, -0.12, z)))
        leg.add(box("Leg", (0, -0.4, 0), (0.07, 0.8, 0.08), hide))
    return root


def deer_body(name, pos, rot, active=True):
    """A deer lying on its side, as carried or laid in the truck (no legs moving, no animator)."""
    root = Obj(name, pos, rot, active=active)
    deer_parts(root)
    body = root.find("Body")
    body.pos = (0, 0, 0)
    body.find("Neck").rot = (25, 0, 0)
    for leg in ("LegFL", "LegFR", "LegBL", "LegBR"):
        body.find(leg).rot = (-70 if "F" in leg else 60, 0, 0)
    return root


# ---------------------------------------------------------------------------------------------------

TRUCK_WHEELS = ["WheelFL", "WheelFR", "WheelBL", "WheelBR"]


def truck(name, pos, yaw, controller=None, active=True, collider=True):
    """Manije's pickup: 4.8 m long, facing +Z; the bed is open at the back."""
    root = Obj(name, pos, (0, yaw, 0), active=active, moving=controller is not None)
    if collider:
        root.comp("BoxCollider", size=[2.0, 1.9, 4.9], center=[0, 0.95, 0])
    if controller:
        root.comp("Animator", controller=controller)
    paint, dark, glass = "#2f5f8f", "#2a2a2e", "#9fc4d8"
    root.add(box("Chassis", (0, 0.55, 0), (1.9, 0.35, 4.7), dark))
    root.add(box("Hood", (0, 0.95, 1.75), (1.85, 0.55, 1.2), paint))
    root.add(box("Cab", (0, 1.35, 0.55), (1.85, 1.05, 1.3), paint))
    root.add(box("Windscreen", (0, 1.55, 1.21), (1.6, 0.5, 0.04), glass, rot=(-12, 0, 0)))
    root.add(box("SideGlass", (0, 1.58, 0.55), (1.87, 0.42, 0.9), glass))
    root.add(box("BedFloor", (0, 0.8, -1.25), (1.85, 0.12, 2.2), "#5a4630"))
    root.add(box("BedLeft", (-0.88, 1.08, -1.25), (0.1, 0.5, 2.2), paint))
    root.add(box("BedRight", (0.88, 1.08, -1.25), (0.1, 0.5, 2.2), paint))
    root.add(box("BedFront", (0, 1.08, -0.12), (1.85, 0.5, 0.1), paint))
    root.add(box("Tailgate", (0, 1.0, -2.33), (1.85, 0.35, 0.08), paint))
    root.add(box("LampL", (-0.7, 1.0, 2.36), (0.25, 0.14, 0.04), "#f4e8b0"))
    root.add(box("LampR", (0.7, 1.0, 2.36), (0.25, 0.14, 0.04), "#f4e8b0"))
    for n, x, z in (("WheelFL", -0.95, 1.55), ("WheelFR", 0.95, 1.55), ("WheelBL", -0.95, -1.45), ("WheelBR", 0.95, -1.45)):
        root.add(cyl(n, (x, 0.4, z), (0.8, 0.3, 0.8), "#1c1c1c", rot=(0, 0, 90)))
    return root
