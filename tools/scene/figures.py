"""People, the dog, the deer and the truck, as parts that their animators move.

A person stands with his feet at his object's origin, facing +Z, about 1.8 m tall. Pivots sit at the
joints (hips, neck, shoulders, knees), so a clip turns a limb about the right point.
"""

from anim import HIP, LEG_X, apply_pose, life_of
from scenelib import Obj, box, cyl, sphere, cone, group, mesh

SKIN = "#d7a27c"
SKIN_DARK = "#b98560"
HAIR = "#2e2219"
EYE = "#1a1411"


USABLE_RADIUS = 0.55


def person(name, look, pos=(0, 0, 0), yaw=0, tag=None, controller=None, collider=True, active=True, moving=None,
           life=True, glance=True):
    """look: dict with keys coat, trousers, coat_len (how far a long coat hangs below the waist, metres),
    vest (a waistcoat), sash, hat (or None), hat_shape ('cap', 'turban', 'hair'), hair (colour under a hat),
    beard (colour or None), scarf (colour or None), chador (colour or None), skirt (colour or None), sleeve,
    skin, glasses, prop ('daf', 'hammer', 'bag', 'stick', None).
    life: breathing and blinking animators; glance: the head turns toward the player when he is near."""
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
    chador = look.get("chador")
    sleeve = chador or look.get("sleeve", coat)
    breath, blink = life_of(name)

    body = root.add(group("Body", (0, HIP, 0)))
    # The chest is its own part, so breathing can swell it under whatever pose the clips give the body.
    chest = body.add(group("Chest", (0, 0.1, 0), moving=life))
    if life:
        chest.comp("Animator", controller=breath)
    # Wide at the shoulders, narrower at the waist; the shoulders themselves rounded.
    chest.add(mesh("Torso", "taper", (0, 0.19, 0), (0.5, 0.6, 0.29), coat, rot=(180, 0, 0)))
    chest.add(sphere("Shoulders", (0, 0.44, 0), (0.53, 0.2, 0.31), coat))
    if look.get("vest"):
        # A waistcoat open at the neck over the shirt, which shows in a strip down the front.
        chest.add(mesh("Vest", "taper", (0, 0.22, 0), (0.55, 0.47, 0.32), look["vest"], rot=(180, 0, 0)))
        chest.add(box("Shirt", (0, 0.37, 0.157), (0.07, 0.2, 0.012), coat, rot=(5.8, 0, 0)))
        for i in range(3):
            # On the waistcoat's front, which leans back toward the waist.
            y = 0.22 - i * 0.08
            chest.add(box(f"Button{i}", (0, y, 0.115 + 0.048 * (y + 0.015) / 0.47), (0.018, 0.018, 0.012), "#d8c8a0"))
    coat_len = look.get("coat_len", 0)
    if not coat_len and not chador:
        # Trousers over the hips, so the legs meet the body.
        body.add(cyl("Seat", (0, -0.02, 0), (0.36, 0.16, 0.23), trousers))
    if coat_len and not chador:
        # A long coat's skirt, flaring from the waist; the legs swing inside it.
        body.add(mesh("CoatSkirt", "taper", (0, 0.08 - coat_len / 2, 0), (0.6, coat_len, 0.46), coat))
    if look.get("sash"):
        body.add(cyl("Sash", (0, 0.05, 0), (0.39, 0.09, 0.26), look["sash"]))
    if look.get("skirt") and not chador:
        body.add(cone("Skirt", (0, -0.32, 0), (0.66, 0.86, 0.6), look["skirt"]))
    if chador:
        # From the shoulders to the ground in a bell, rounded over the shoulders, open at the front over the dress.
        chest.add(sphere("Mantle", (0, 0.48, 0), (0.65, 0.2, 0.51), chador))
        body.add(mesh("Chador", "taper", (0, -0.17, 0), (0.9, 1.5, 0.7), chador))
        # The opening follows the front of the bell down, widening toward the hem.
        body.add(mesh("Dress", "taper", (0, -0.19, 0.304), (0.2, 1.42, 0.01), coat, rot=(-4, 0, 0)))

    head = body.add(group("Head", (0, 0.62, 0)))
    head.add(cyl("Neck", (0, 0.03, 0), (0.11, 0.12, 0.11), skin))
    # The glance turns this part, which no clip keys, on top of the head's pose.
    look_part = head.add(group("Look", (0, 0.06, 0), moving=glance))
    if glance:
        look_part.comp("HeadLook", animator=root if controller else None,
                       quietStates=["asleep", "sitting"] if controller == "father" else [])
    covered = look.get("scarf") or chador
    if covered:
        wrap = chador or look["scarf"]
        # The cloth round the head, long enough to hide the neck, and drawn under the chin.
        look_part.add(sphere("Scarf", (0, 0.06, -0.015), (0.3, 0.38, 0.3), wrap))
        head.add(mesh("ScarfNeck", "taper", (0, 0.0, -0.005), (0.27, 0.16, 0.25), wrap))
        look_part.add(sphere("Face", (0, 0.08, 0.05), (0.22, 0.26, 0.22), skin))
    else:
        look_part.add(sphere("Face", (0, 0.1, 0.005), (0.25, 0.29, 0.27), skin))
        for side, sx in (("L", -1), ("R", 1)):
            look_part.add(cyl("Ear" + side, (sx * 0.124, 0.095, -0.005), (0.075, 0.022, 0.055), shade(skin, 0.92),
                              rot=(0, 0, 90)))
        # Hair over the crown and the back of the head, the forehead left bare; a hat sits on it.
        hair = look.get("hair") or (look["hat"] if look.get("hat_shape") == "hair" else HAIR)
        look_part.add(sphere("Hair", (0, 0.135, -0.022), (0.275, 0.262, 0.272), hair))
    hat = look.get("hat")
    if hat and not covered:
        shape = look.get("hat_shape", "cap")
        if shape == "cap":
            look_part.add(cyl("Hat", (0, 0.235, -0.01), (0.262, 0.1, 0.27), hat))
        elif shape == "turban":
            look_part.add(sphere("Hat", (0, 0.225, -0.012), (0.3, 0.17, 0.31), hat))
            look_part.add(cyl("HatBand", (0, 0.2, -0.012), (0.292, 0.045, 0.302), shade(hat, 0.9)))
    if look.get("beard"):
        # Round the jaw and chin, under the moustache.
        look_part.add(sphere("Beard", (0, 0.03, 0.045), (0.21, 0.18, 0.19), look["beard"]))
    face(look_part, look, blink if life else None)
    if look.get("glasses"):
        # The rims under the eyes: with the brows above they read as spectacles, and the eyes still show.
        look_part.add(box("Glasses", (0, 0.104, 0.138), (0.2, 0.012, 0.02), look["glasses"]))

    for side, sx in (("L", -1), ("R", 1)):
        arm = body.add(group("Arm" + side, (sx * 0.28, 0.57, 0)))
        # The top of the arm rounded over, turning with it.
        arm.add(sphere("Shoulder", (0, -0.02, 0), (0.15, 0.15, 0.16), sleeve))
        arm.add(mesh("Sleeve", "taper", (0, -0.27, 0), (0.14, 0.52, 0.15), sleeve, rot=(180, 0, 0)))
        arm.add(sphere("Hand", (0, -0.6, 0.005), (0.085, 0.135, 0.062), skin))
        arm.add(box("Thumb", (-sx * 0.03, -0.58, 0.035), (0.024, 0.065, 0.026), skin, rot=(-15, 0, -sx * 18)))

    for side, x in (("L", -LEG_X), ("R", LEG_X)):
        leg = root.add(group("Leg" + side, (x, HIP, 0)))
        leg.add(mesh("Thigh", "taper", (0, -0.23, 0), (0.18, 0.5, 0.19), trousers, rot=(180, 0, 0)))
        shin = leg.add(group("Shin" + side, (0, -0.46, 0)))
        shin.add(mesh("Calf", "taper", (0, -0.2, 0), (0.14, 0.44, 0.15), trousers, rot=(180, 0, 0)))
        shin.add(box("Shoe", (0, -0.43, 0.04), (0.12, 0.08, 0.25), look.get("shoes", "#3a2a1e")))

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
    """The colour of a man's brows and moustache: his beard, else his hair."""
    if look.get("beard"):
        return look["beard"]
    if look.get("hair"):
        return look["hair"]
    if look.get("hat_shape") == "hair" and look.get("hat"):
        return look["hat"]
    return HAIR


def face(head, look, blink):
    """Eyes, brows, nose and mouth on the front of the head (+Z), so a player can tell where someone looks
    and who speaks; a man gets a moustache, a woman a scarf edge round her face. The parts sit on the face
    sphere's surface and move with the head; they carry no colliders, so the look ray still reports the
    person. The eyes are one part at their own height, which the blink squashes shut."""
    if look.get("scarf") or look.get("chador"):
        # The smaller face sphere a scarf leaves open: centre (0, 0.08, 0.05), radii 0.11 / 0.13.
        eye_y, eye_x, eye_z, brow_y, brow_z, nose, mouth = 0.11, 0.043, 0.148, 0.142, 0.143, (0.08, 0.162), (0.03, 0.148)
        brows = HAIR
    else:
        # The bare head: centre (0, 0.1, 0.005), radii 0.125 / 0.145 / 0.135.
        eye_y, eye_x, eye_z, brow_y, brow_z, nose, mouth = 0.13, 0.05, 0.125, 0.163, 0.122, (0.1, 0.143), (0.045, 0.128)
        brows = hair_colour(look)
        if look.get("beard"):
            mouth = (mouth[0], 0.142)
    eyes = head.add(group("Eyes", (0, eye_y, eye_z), moving=blink is not None))
    if blink:
        eyes.comp("Animator", controller=blink)
    for side, sx in (("L", -1), ("R", 1)):
        eyes.add(mesh("White" + side, "dome", (sx * eye_x, 0, -0.006), (0.04, 0.026, 0.028), "#eee8dc", rot=(90, 0, 0)))
        eyes.add(cyl("Eye" + side, (sx * eye_x, -0.001, 0.007), (0.022, 0.008, 0.024), EYE, rot=(90, 0, 0)))
    if look.get("lids"):
        # Eyelids for one who falls asleep: his clips draw them over the eyes, and shrink them out of sight otherwise.
        lids = eyes.add(group("Lids", scale=(0.01, 0.01, 0.01)))
        for side, sx in (("L", -1), ("R", 1)):
            lids.add(mesh("Lid" + side, "dome", (sx * eye_x, 0, -0.004), (0.046, 0.03, 0.034), shade(look.get("skin", SKIN), 0.9),
                          rot=(90, 0, 0)))
        head.add(box("Brow" + side, (sx * eye_x, brow_y, brow_z), (0.058, 0.014, 0.02), brows, rot=(0, sx * 20, sx * 6)))
    # A shade darker than the skin, so the nose reads against the face under flat light.
    head.add(mesh("Nose", "wedge", (0, nose[0], nose[1]), (0.034, 0.06, 0.035), shade(look.get("skin", SKIN), 0.86),
                  rot=(0, 180, 0)))
    # The mouth opens as the talk clips scale its part, so the part is a group and the lips keep their size.
    head.add(group("Mouth", (0, mouth[0], mouth[1]))).add(box("Lips", (0, 0, 0), (0.048, 0.011, 0.016), "#7a3a32"))
    if look.get("scarf") or look.get("chador"):
        scarf = look.get("chador") or look["scarf"]
        # The scarf's edge drawn forward round the face, framing it.
        head.add(mesh("ScarfEdge", "ring", (0, 0.085, 0.108), (0.25, 0.3, 0.5), scarf, rot=(-8, 0, 0)))
    else:
        head.add(box("Moustache", (0, 0.06, 0.128), (0.1, 0.022, 0.03), hair_colour(look), rot=(-8, 0, 0)))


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
