"""Mud-brick (kahgel) houses with flat roofs, wooden doors on hinges, the mosque, walls and yard things.

A building is built in its own frame: x across its front, z out of its front (the side with the door),
y up, origin at the middle of its footprint on the ground. Its group turns it into place.
"""

from scenelib import Obj, box, cyl, sphere, cone, group, mesh

KAHGEL = ("#c9a373", "#bf9868", "#d2ad7e", "#b88f5f", "#c4a070")
KAHGEL_DARK = "#9c7750"
ROOF = "#a98659"
WOOD = "#7a4e2d"
WOOD_DARK = "#573720"
WINDOW = "#3a2a1c"
FLOOR = "#8e7454"
WHITE = "#ebe5d8"
TURQUOISE = "#2c9fa3"
TILE_BLUE = "#285f9e"

DOOR_W, DOOR_H = 1.1, 2.1
OPENING_W, OPENING_H = 1.3, 2.25
WALL_T = 0.3


def door(door_name, pos, color, wall_color=KAHGEL_DARK, tag="with_hand"):
    """A door in its frame; the leaf turns inward about its hinge. The hinge object is the usable thing."""
    frame = group("Doorway", pos)
    # A little frame of darker wood around the opening (seen from outside, +Z).
    frame.add(box("Lintel", (0, OPENING_H + 0.07, 0.02), (OPENING_W + 0.2, 0.14, WALL_T + 0.06), WOOD_DARK))
    frame.add(box("Sill", (0, 0.03, 0.02), (OPENING_W, 0.06, WALL_T + 0.04), "#8a7a68"))
    # Jambs and a head fill the opening round the leaf, so no gap shows what is behind a shut door.
    jamb = (OPENING_W - DOOR_W) / 2
    for side, x in (("JambL", -(DOOR_W + jamb) / 2), ("JambR", (DOOR_W + jamb) / 2)):
        frame.add(box(side, (x, OPENING_H / 2, 0.0), (jamb, OPENING_H, WALL_T), WOOD_DARK))
    frame.add(box("Head", (0, (DOOR_H + OPENING_H) / 2, 0.0), (OPENING_W, OPENING_H - DOOR_H, WALL_T), WOOD_DARK))
    hinge = frame.add(Obj(door_name, (-DOOR_W / 2, 0, 0), tag=tag, moving=True))
    hinge.comp("BoxCollider", size=[DOOR_W, DOOR_H, 0.12], center=[DOOR_W / 2, DOOR_H / 2, 0])
    hinge.comp("Animator", controller="door")
    hinge.add(box("Leaf", (DOOR_W / 2, DOOR_H / 2, 0), (DOOR_W - 0.02, DOOR_H, 0.07), color))
    hinge.add(box("PanelTop", (DOOR_W / 2, 1.55, 0.04), (DOOR_W - 0.3, 0.6, 0.02), _shade(color, 0.82)))
    hinge.add(box("PanelLow", (DOOR_W / 2, 0.6, 0.04), (DOOR_W - 0.3, 0.7, 0.02), _shade(color, 0.82)))
    hinge.add(sphere("Knocker", (DOOR_W - 0.16, 1.1, 0.06), (0.08, 0.08, 0.05), "#c8a040"))
    return frame, hinge


def _shade(hex_color, k):
    r, g, b = (int(hex_color[i:i + 2], 16) for i in (1, 3, 5))
    return "#%02x%02x%02x" % tuple(max(0, min(255, int(c * k))) for c in (r, g, b))


def house(name, pos, yaw, w, d, color, door_name=None, door_color=WOOD, door_x=0.0, hollow=None,
          windows=((-1, 1.4),), side_windows=True, interior_color=None, beams=True, h=3.2):
    """A flat-roofed house. With a door it is hollow, so the door opens into a room."""
    hollow = door_name is not None if hollow is None else hollow
    g = group(name, pos, (0, yaw, 0))
    t = WALL_T
    parts = g.add(group("Shell"))
    if hollow:
        inner = interior_color or _shade(color, 0.8)
        parts.add(box("Back", (0, h / 2, -d / 2 + t / 2), (w, h, t), color, collider=True))
        parts.add(box("Left", (-w / 2 + t / 2, h / 2, 0), (t, h, d - 2 * t), color, collider=True))
        parts.add(box("Right", (w / 2 - t / 2, h / 2, 0), (t, h, d - 2 * t), color, collider=True))
        left_end = door_x - OPENING_W / 2
        right_start = door_x + OPENING_W / 2
        lw = left_end + w / 2
        rw = w / 2 - right_start
        parts.add(box("FrontLeft", (-w / 2 + lw / 2, h / 2, d / 2 - t / 2), (lw, h, t), color, collider=True))
        parts.add(box("FrontRight", (right_start + rw / 2, h / 2, d / 2 - t / 2), (rw, h, t), color, collider=True))
        parts.add(box("OverDoor", (door_x, (OPENING_H + h) / 2, d / 2 - t / 2), (OPENING_W, h - OPENING_H, t), color,
                      collider=True))
        parts.add(box("Floor", (0, 0.015, 0), (w - 2 * t, 0.03, d - 2 * t), FLOOR))
        parts.add(box("Ceiling", (0, h - 0.05, 0), (w - 2 * t, 0.1, d - 2 * t), inner))
        parts.add(box("Rug", (0, 0.035, -0.3), (min(3.0, w - 1.2), 0.012, min(2.0, d - 1.6)), "#8e2f2f"))
        parts.add(box("RugBorder", (0, 0.032, -0.3), (min(3.0, w - 1.2) + 0.2, 0.01, min(2.0, d - 1.6) + 0.2), "#d0a050"))
        # A niche and shelf inside, so an open door shows a room rather than a box.
        parts.add(box("Niche", (0, 1.5, -d / 2 + t + 0.01), (0.9, 1.0, 0.02), WINDOW))
        parts.add(box("Shelf", (w / 2 - t - 0.25, 1.2, -d / 4), (0.5, 0.06, 1.4), WOOD))
    else:
        parts.add(box("Block", (0, h / 2, 0), (w, h, d), color, collider=True))
    parts.add(box("Roof", (0, h + 0.12, 0), (w + 0.3, 0.24, d + 0.3), ROOF))
    for n, px, pz, sx, sz in (("ParapetF", 0, d / 2 + 0.07, w + 0.3, 0.16), ("ParapetB", 0, -d / 2 - 0.07, w + 0.3, 0.16),
                              ("ParapetL", -w / 2 - 0.07, 0, 0.16, d + 0.3), ("ParapetR", w / 2 + 0.07, 0, 0.16, d + 0.3)):
        parts.add(box(n, (px, h + 0.36, pz), (sx, 0.26, sz), KAHGEL_DARK))
    parts.add(box("Plinth", (0, 0.2, d / 2 + 0.005), (w, 0.4, 0.02), KAHGEL_DARK))
    if beams:
        n = max(2, int(w / 1.4))
        for i in range(n):
            x = -w / 2 + (i + 0.5) * w / n
            parts.add(cyl(f"Beam{i}", (x, h - 0.15, d / 2 + 0.12), (0.14, 0.3, 0.14), WOOD_DARK, rot=(90, 0, 0)))
    for i, (wx, wy) in enumerate(windows):
        x = wx if abs(wx) > 0.01 or door_name is None else 0
        if door_name is not None and abs(x - door_x) < 1.1:
            x = door_x + (1.6 if x >= door_x else -1.6)
        if abs(x) > w / 2 - 0.6:
            continue
        parts.add(box(f"Window{i}", (x, wy, d / 2 + 0.01), (0.8, 0.9, 0.04), WINDOW))
        parts.add(box(f"WindowSill{i}", (x, wy - 0.5, d / 2 + 0.06), (0.95, 0.08, 0.14), WOOD))
    if side_windows and d > 5:
        parts.add(box("SideWindow", (w / 2 + 0.01, 1.5, 0), (0.04, 0.8, 0.7), WINDOW))
    dr = None
    if door_name is not None:
        frame, dr = door(door_name, (door_x, 0, d / 2 - t / 2), door_color)
        g.add(frame)
    elif not hollow:
        # A closed house still shows its door.
        parts.add(box("ShutDoor", (door_x, 1.05, d / 2 + 0.02), (1.05, 2.1, 0.05), door_color))
        parts.add(box("ShutLintel", (door_x, 2.17, d / 2 + 0.04), (1.3, 0.14, 0.08), WOOD_DARK))
    return g, dr


def mosque(name, pos):
    """The Friday mosque on the square: hall, turquoise dome, a tiled portal and one minaret. Faces +Z."""
    g = group(name, pos)
    w, d, h = 14, 12, 6.5
    g.add(box("Hall", (0, h / 2, 0), (w, h, d), "#cfae7e", collider=True))
    g.add(box("Roof", (0, h + 0.15, 0), (w + 0.3, 0.3, d + 0.3), ROOF))
    g.add(cyl("Drum", (0, h + 1.4, -1.0), (6.4, 2.6, 6.4), "#cda978"))
    g.add(box("DrumTiles", (0, h + 2.5, -1.0), (6.5, 0.4, 6.5), TILE_BLUE))
    g.add(mesh("Dome", "dome", (0, h + 2.7, -1.0), (6.6, 8.0, 6.6), TURQUOISE))
    g.add(cone("Finial", (0, h + 7.2, -1.0), (0.4, 1.0, 0.4), "#d8b040"))
    # The portal (iwan) stands proud of the hall and a little taller.
    g.add(box("Portal", (0, 3.9, d / 2 + 0.6), (6.4, 7.8, 1.2), "#d6b586", collider=True))
    g.add(mesh("Arch", "arch", (0, 2.9, d / 2 + 1.22), (3.2, 5.6, 0.04), "#34506e", rot=(0, 180, 0)))
    g.add(box("ArchFrame", (0, 3.0, d / 2 + 1.215), (3.8, 6.0, 0.03), TURQUOISE))
    g.add(box("PortalBand", (0, 7.3, d / 2 + 1.22), (6.4, 0.5, 0.04), TILE_BLUE))
    g.add(box("ShutDoor", (0, 1.25, d / 2 + 1.25), (1.6, 2.5, 0.05), WOOD))
    # The minaret rises out of the hall's back corner, clear of the square.
    mx, mz = w / 2 - 1.1, -d / 2 + 1.1
    g.add(cyl("Minaret", (mx, 8.5, mz), (1.6, 17.0, 1.6), "#cfae7e"))
    g.add(cyl("MinaretTiles", (mx, 12.0, mz), (1.65, 0.6, 1.65), TURQUOISE))
    g.add(cyl("Balcony", (mx, 14.4, mz), (2.3, 0.5, 2.3), TILE_BLUE))
    g.add(cyl("Lantern", (mx, 17.3, mz), (1.3, 0.8, 1.3), TURQUOISE))
    g.add(cone("Spire", (mx, 18.3, mz), (1.3, 1.4, 1.3), TURQUOISE))
    for i, x in enumerate((-5.2, -4.0, 4.0, 5.2)):
        g.add(mesh(f"Window{i}", "arch", (x, 3.0, d / 2 + 0.02), (0.8, 1.7, 0.04), "#34506e", rot=(0, 180, 0)))
    return g


def wall(name, a, b, h=1.4, t=0.45, color=KAHGEL[3], cap=True, collider=True):
    """A straight mud wall from a to b (on the ground, x and z)."""
    import math
    dx, dz = b[0] - a[0], b[1] - a[1]
    length = math.hypot(dx, dz)
    yaw = math.degrees(math.atan2(dx, dz))
    mid = ((a[0] + b[0]) / 2, 0, (a[1] + b[1]) / 2)
    g = group(name, mid, (0, yaw, 0))
    g.add(box("Mud", (0, h / 2, 0), (t, h, length), color, collider=collider))
    if cap:
        g.add(box("Cap", (0, h + 0.05, 0), (t + 0.1, 0.1, length + 0.05), KAHGEL_DARK))
    return g


def well(name, pos):
    g = group(name, pos)
    ring = g.add(cyl("Ring", (0, 0.4, 0), (1.6, 0.8, 1.6), "#9a8a76"))
    ring.comp("BoxCollider")
    g.add(cyl("Water", (0, 0.79, 0), (1.25, 0.02, 1.25), "#22313a"))
    g.add(box("PostL", (-0.85, 1.0, 0), (0.12, 2.0, 0.12), WOOD_DARK))
    g.add(box("PostR", (0.85, 1.0, 0), (0.12, 2.0, 0.12), WOOD_DARK))
    g.add(cyl("Windlass", (0, 1.85, 0), (0.16, 1.8, 0.16), WOOD, rot=(0, 0, 90)))
    g.add(cyl("Bucket", (0.2, 1.2, 0), (0.3, 0.32, 0.3), "#6a5a4a"))
    return g


def tanoor(name, pos):
    """The village bread oven: a clay drum with its mouth on top."""
    g = group(name, pos)
    g.add(cyl("Clay", (0, 0.5, 0), (1.5, 1.0, 1.5), "#b07a4a", collider=True))
    g.add(cyl("Lip", (0, 1.02, 0), (1.2, 0.06, 1.2), "#8a5a35"))
    g.add(cyl("Mouth", (0, 1.04, 0), (0.7, 0.03, 0.7), "#2a1a12"))
    g.add(box("Firewood", (-1.0, 0.12, 0.4), (0.9, 0.24, 0.5), WOOD_DARK))
    return g


def table(name, pos, yaw, w=1.4, d=0.7, h=0.85, color=WOOD):
    g = group(name, pos, (0, yaw, 0))
    top = g.add(box("Top", (0, h - 0.03, 0), (w, 0.06, d), color))
    top.comp("BoxCollider", size=[1, 1 / 0.06 * h, 1], center=[0, -(h - 0.06) / 2 / 0.06, 0])
    for i, (x, z) in enumerate(((-1, -1), (1, -1), (-1, 1), (1, 1))):
        g.add(box(f"Leg{i}", (x * (w / 2 - 0.06), (h - 0.06) / 2, z * (d / 2 - 0.06)), (0.07, h - 0.06, 0.07), WOOD_DARK))
    return g


def bench(name, pos, yaw, w=1.6, d=0.5, h=0.45):
    g = group(name, pos, (0, yaw, 0))
    seat = g.add(box("Seat", (0, h - 0.04, 0), (w, 0.08, d), WOOD))
    seat.comp("BoxCollider", size=[1, h / 0.08, 1], center=[0, -(h - 0.08) / 2 / 0.08, 0])
    g.add(box("Kilim", (0, h + 0.005, 0), (w - 0.1, 0.02, d - 0.06), "#9e3b2e"))
    g.add(box("LegL", (-w / 2 + 0.1, (h - 0.08) / 2, 0), (0.08, h - 0.08, d - 0.08), WOOD_DARK))
    g.add(box("LegR", (w / 2 - 0.1, (h - 0.08) / 2, 0), (0.08, h - 0.08, d - 0.08), WOOD_DARK))
    return g


def crate(name, pos, size=(0.6, 0.5, 0.6), color=WOOD, yaw=0):
    return box(name, (pos[0], pos[1] + size[1] / 2, pos[2]), size, color, rot=(0, yaw, 0), collider=True)
