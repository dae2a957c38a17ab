"""The village: its square, mosque and houses, the river with its drawbridge, the errands' places and props,
the villagers, and the cameras of their scenes.

Map (metres; x east, z north, ground at y 0). The square is at the middle, the mosque on its north side
with Baba Pir sitting before its portal; the doctor's white house beside it to the east. North of the
houses runs the river (banks at z 38 and z 46), crossed only by Bahram's drawbridge at x -5; across it
the big walnut tree. Bahram lives on the river bank west of the bridge, Manije at the top of the village
to the east, where the road leaves. A lane runs east from the square to the green door where Shirin is
shut in and her father sits with his jug and his dog. Farhad cuts stone by the rocks under the mountain
to the west; the old house for sale stands by the orchard in the south-west.
"""

import math

from anim import SIT_BENCH, SIT_GROUND, STAND, WALK_SPEED, human_pose
from buildings import (KAHGEL, KAHGEL_DARK, TURQUOISE, WHITE, WOOD, WOOD_DARK, WINDOW, bench, crate, door, house, mosque,
                       table, tanoor, wall, well)
from figures import dog, person, posed, truck
from nature import (EARTH, GRASS, PATH, ROCK, WATER, big_tree, bush, fruit_tree, hill, lantern, poplar, reeds,
                    rock)
from scenelib import Obj, box, cyl, sphere, cone, mesh, plane, group, marker, solid, look_euler, yaw_forward, yaw_right

# The village's walkable edge; the hunting ground lies far to the east, reached only by car.
WEST, EAST, SOUTH, NORTH = -64, 64, -58, 78
BANK_S, BANK_N = 38.0, 46.0
BRIDGE_X, BRIDGE_W = -5.0, 3.0

PLAYER_START = (0, 0, 3.6)

# The people: their looks.
LOOKS = {
    "pir": dict(coat="#e8e1cf", coat_len=0.78, vest="#6b5138", sash="#3f6f5a", trousers="#d9d2c0", hat="#f3efe4",
                hat_shape="turban", hair="#dcdcd4", beard="#f0f0ea", skin="#c99672", prop="stick"),
    "bahram": dict(coat="#4f7a9a", vest="#3a3a3a", sash="#b0803a", trousers="#3d3a36", hat="#2b2b2b", hat_shape="cap",
                   hair="#2a2018", beard="#3a2a1e"),
    "farhad": dict(coat="#b9533b", vest="#5a4632", trousers="#4a4035", hat="#6b4a2a", hat_shape="hair", sash="#2f2f2f", prop="hammer",
                   sleeve="#c8a888", skin="#c08a64"),
    "father": dict(coat="#5e6b3a", vest="#3b2a1c", trousers="#3a3226", hat="#8a7a66", hat_shape="cap", hair="#8f8a80",
                   beard="#8f8a80", lids=True),
    "shirin": dict(coat="#c0395a", chador="#eadfd0", trousers="#8e2a50"),
    "doc": dict(coat="#f1efe9", coat_len=0.62, trousers="#5a5a60", hat="#8a8a8a", hat_shape="hair", glasses="#202020",
                prop="bag"),
    "manije": dict(coat="#3a5f8a", coat_len=0.68, scarf="#7a3a5a", trousers="#263f63"),
    "man2": dict(coat="#8a6d3b", coat_len=0.3, vest="#4d3b28", trousers="#3b3b3b", hat="#5a4632", hat_shape="cap"),
    "rahim": dict(coat="#d9a23a", coat_len=0.3, vest="#7a2f2f", sash="#2f6f6f", trousers="#2b2b2b", hat="#7a2f2f",
                  hat_shape="cap", beard="#4a3a2a", prop="daf"),
    "guest1": dict(coat="#6a8f5a", coat_len=0.5, trousers="#3a3a3a", hat="#3a3a3a", hat_shape="cap"),
    "guest2": dict(coat="#9a4f7a", chador="#2a2a30", trousers="#5a2f4a"),
    "guest3": dict(coat="#e8e0cc", vest="#b07840", trousers="#403428", hat="#4a3a2a", hat_shape="hair"),
}


def conv_cam(name, at, yaw, dist=2.5, side=0.9, h=1.62, target_h=1.35, fov=45):
    """A conversation shot: in front of the speaker, a little to one side, at eye height."""
    f = yaw_forward(yaw)
    r = yaw_right(yaw)
    eye = (at[0] + f[0] * dist + r[0] * side, h, at[2] + f[2] * dist + r[2] * side)
    return cam(name, eye, (at[0], target_h, at[2]), fov)


def cam(name, eye, target, fov=50):
    o = Obj(name, eye, look_euler(eye, target), active=False)
    o.comp("Camera", fieldOfView=fov)
    return o


def usable(o, name=None):
    o.tag = "with_hand"
    if name:
        o.name = name
    return o


# ---------------------------------------------------------------------------------------------------


def ground(root):
    g = root.add(group("Ground"))
    # One slab south of the river, one north of it, one joining them east of the village where the river has
    # gone underground; the road to the hunting ground runs on them.
    g.add(box("South", (193, -0.5, -31), (526, 1, 138), GRASS, collider=True))
    g.add(box("North", (193, -0.5, 78), (526, 1, 64), GRASS, collider=True))
    g.add(box("East", (260, -0.5, 42), (392, 1, 8), GRASS, collider=True))
    g.add(box("Riverbed", (-3, -2.1, 42), (134, 1, 8), "#6f6450", collider=True))
    g.add(plane("Water", (-3, -0.45, 42), (134, 1, 8), WATER))
    # Earth-coloured ground in the lived-in part of the village, paved square, lanes.
    g.add(box("Earth", (0, -0.49, -8), (128, 1, 92), EARTH))
    # Layers that overlap lie at least 6 mm apart (paths 0.02, border 0.026, square 0.032, paving 0.038 and 0.044),
    # which the depth buffer still tells apart as far as the haze lets one see; closer, they flicker in dashes.
    g.add(box("Square", (0, 0.022, -1), (28, 0.02, 22), "#cdb48c"))
    for i, x in enumerate((-7, 0, 7)):
        g.add(box(f"PavingX{i}", (x, 0.033, -1), (0.35, 0.01, 22), "#b0946c"))
    for i, z in enumerate((-8, -1, 6)):
        g.add(box(f"PavingZ{i}", (0, 0.039, z), (28, 0.01, 0.35), "#b0946c"))
    g.add(box("SquareBorder", (0, 0.020, -1), (29, 0.012, 23), "#a88c64"))
    g.add(box("Lane", (30.5, 0.01, -5.5), (33, 0.02, 7), PATH))
    g.add(box("RoadEast", (48, 0.01, 20.6), (30, 0.02, 5), "#b8a07a"))
    g.add(box("PathNorth", (-6, 0.01, 24), (5, 0.02, 26), PATH))
    g.add(box("PathWest", (-28, 0.01, 4.2), (28, 0.02, 4), PATH))
    g.add(box("PathSouthWest", (-22, 0.01, -19), (4, 0.02, 34), PATH))
    g.add(box("PathPlane", (10, 0.01, 26), (4, 0.02, 22), PATH))
    g.add(box("PathWalnut", (-5, 0.01, 51), (4, 0.02, 10), PATH))
    g.add(box("FieldNorthEast", (24, 0.01, 62), (26, 0.02, 18), "#c9b25a"))
    g.add(box("FieldNorthWest", (-34, 0.01, 63), (30, 0.02, 16), "#a7b45a"))
    # The water channel (jub) that runs beside the lane into the square.
    g.add(box("Channel", (28.5, 0.025, -8.4), (29, 0.02, 0.5), "#3f86a8"))
    g.add(box("ChannelEdge", (28.5, 0.02, -8.4), (29, 0.02, 0.9), "#8f8676"))
    return g


def edge(root):
    """The village's edge: mud walls where people would build them, hills beyond, and blockers between."""
    g = root.add(group("Edge"))
    g.add(solid("BlockWest", (WEST - 0.5, 3, 10), (1, 6, NORTH - SOUTH + 2)))
    g.add(solid("BlockEast", (EAST + 0.5, 3, 10), (1, 6, NORTH - SOUTH + 2)))
    g.add(solid("BlockSouth", (0, 3, SOUTH - 0.5), (EAST - WEST + 2, 6, 1)))
    g.add(solid("BlockNorth", (0, 3, NORTH + 0.5), (EAST - WEST + 2, 6, 1)))
    g.add(wall("WallSouth", (WEST + 1, SOUTH + 1), (EAST - 1, SOUTH + 1), h=1.3))
    g.add(wall("WallEastSouth", (EAST - 1, SOUTH + 1), (EAST - 1, 17.6), h=1.3))
    g.add(wall("WallEastNorth", (EAST - 1, 23.6), (EAST - 1, BANK_S - 0.3), h=1.3))
    g.add(box("GatePostN", (EAST - 1, 1.2, 23.6), (0.6, 2.4, 0.6), KAHGEL_DARK))
    g.add(box("GatePostS", (EAST - 1, 1.2, 17.6), (0.6, 2.4, 0.6), KAHGEL_DARK))
    g.add(solid("Gate", (EAST - 1, 1.5, 20.6), (0.4, 3, 6)))
    g.add(wall("WallNorthField", (WEST + 1, NORTH - 1), (EAST - 1, NORTH - 1), h=1.0, color=KAHGEL[1]))
    # Hills and the mountain behind Farhad's rocks.
    hills = g.add(group("Hills"))
    hills.add(hill("Mountain", (-98, 0, 4), 34, 58, "#8a7b5a"))
    hills.add(hill("MountainSnow", (-98, 44.5, 4), 9.4, 13.5, "#f4f1ea"))
    for i, (x, z, r, h) in enumerate(((-90, 60, 26, 30), (-80, -50, 24, 24), (-20, -95, 36, 26), (40, -96, 34, 22),
                                      (100, -60, 30, 28), (-40, 110, 34, 30), (30, 112, 40, 26), (100, 90, 30, 34),
                                      (-110, -10, 20, 30), (90, 5, 18, 14))):
        hills.add(hill(f"Hill{i}", (x, 0, z), r, h))
    return g


def river(root, slots):
    g = root.add(group("River"))
    # Low stone kerbs along both banks keep walkers out of the water; the bridge is the only way across.
    west_end, east_end = BRIDGE_X - BRIDGE_W / 2, BRIDGE_X + BRIDGE_W / 2
    for bank, z in (("South", BANK_S - 0.22), ("North", BANK_N + 0.22)):
        g.add(box(f"Kerb{bank}West", ((WEST + west_end) / 2, 0.32, z), (west_end - WEST, 0.64, 0.44), ROCK, collider=True))
        g.add(box(f"Kerb{bank}East", ((east_end + EAST) / 2, 0.32, z), (EAST - east_end, 0.64, 0.44), ROCK, collider=True))
    for i, x in enumerate(range(WEST + 6, EAST - 4, 9)):
        if abs(x - BRIDGE_X) < 5:
            continue
        g.add(reeds(f"ReedsS{i}", (x + 0.7, 0, BANK_S - 0.9), yaw=x * 7))
        g.add(reeds(f"ReedsN{i}", (x - 2.1, 0, BANK_N + 0.9), yaw=x * 11))
    for i, x in enumerate((-44, -32, -20, 22, 34, 46, 56)):
        g.add(poplar(f"PoplarS{i}", (x, 0, BANK_S - 2.2), 0.9 + 0.05 * (i % 3)))
    for i, x in enumerate((-50, -38, -26, -14, 14, 28, 42)):
        g.add(poplar(f"PoplarN{i}", (x, 0, BANK_N + 2.4), 0.95 + 0.05 * (i % 2)))

    # The fish that swims to and fro east of the bridge, its back just breaking the (opaque) surface.
    fish = g.add(Obj("Fish", (10, -0.47, 41.2), moving=True))
    fish.comp("Animator", controller="fish")
    fish.add(sphere("Body", (0, 0, 0), (0.16, 0.12, 0.45), "#c0c8c8"))
    tail = fish.add(group("Tail", (0, 0, -0.22)))
    tail.add(box("Fin", (0, 0, -0.08), (0.02, 0.14, 0.14), "#9aa6a6"))
    fish_end = g.add(marker("FishTurn", (24, -0.47, 42.8)))
    fish.comp("SimpleFishMover", pointB=fish_end, speed=1.1)

    # Bahram's drawbridge: raised at its south head until the wheel is mended and turned.
    bridge = g.add(Obj("Bridge", (BRIDGE_X, -0.12, BANK_S - 0.1), moving=True))
    bridge.comp("Animator", controller="bridge")
    slots.anim[9] = bridge
    hinge = bridge.add(group("Hinge", rot=(-78, 0, 0)))
    span = BANK_N - BANK_S + 0.7
    hinge.add(box("Deck", (0, 0, span / 2), (BRIDGE_W, 0.24, span), "#8a6238", collider=True))
    for i in range(6):
        hinge.add(box(f"Plank{i}", (0, 0.125, 0.6 + i * 1.45), (BRIDGE_W - 0.1, 0.01, 0.12), "#6e4c2a"))
    hinge.add(box("RailL", (-BRIDGE_W / 2 + 0.05, 0.5, span / 2), (0.1, 0.9, span), WOOD_DARK, collider=True))
    hinge.add(box("RailR", (BRIDGE_W / 2 - 0.05, 0.5, span / 2), (0.1, 0.9, span), WOOD_DARK, collider=True))
    for side, x in (("W", BRIDGE_X - BRIDGE_W / 2 - 0.4), ("E", BRIDGE_X + BRIDGE_W / 2 + 0.4)):
        g.add(box(f"Tower{side}", (x, 1.6, BANK_S - 0.4), (0.6, 3.2, 0.6), ROCK, collider=True))
        g.add(box(f"FarPost{side}", (x, 0.5, BANK_N + 0.3), (0.5, 1.0, 0.5), ROCK, collider=True))
    g.add(box("TowerBeam", (BRIDGE_X, 3.3, BANK_S - 0.4), (BRIDGE_W + 1.4, 0.3, 0.4), WOOD_DARK))
    g.add(box("Abutment", (BRIDGE_X, -0.28, BANK_S - 0.6), (BRIDGE_W + 0.4, 0.6, 1.2), ROCK))

    # The valve place: the wheel at the head of the bridge, which lowers it once its valve is fitted and oiled.
    place = g.add(Obj("placewatervalue", (BRIDGE_X - 3.3, 0, BANK_S - 1.6), tag="with_hand"))
    place.comp("BoxCollider", size=[0.9, 1.15, 0.9], center=[0, 0.575, 0])
    place.add(box("Plinth", (0, 0.5, 0), (0.8, 1.0, 0.8), "#8f8676"))
    place.add(box("Socket", (0, 1.02, -0.25), (0.3, 0.06, 0.3), "#3b3b3b"))
    place.add(cyl("Pipe", (0.9, 0.25, 0), (0.14, 1.4, 0.14), "#5a5a5a", rot=(0, 0, 90)))
    mech = place.add(Obj("Mechanism", (0, 1.0, 0.28), moving=True))
    mech.comp("Animator", controller="mechanism")
    slots.anim[10] = mech
    wheel = mech.add(group("Wheel", (0, 0.55, 0)))
    wheel.add(mesh("Rim", "ring", (0, 0, 0), (1.1, 1.1, 1.2), WOOD))
    wheel.add(cyl("Hub", (0, 0, 0), (0.18, 0.16, 0.18), WOOD_DARK, rot=(90, 0, 0)))
    wheel.add(box("SpokeA", (0, 0, 0.05), (1.0, 0.07, 0.05), WOOD_DARK))
    wheel.add(box("SpokeB", (0, 0, 0.05), (0.07, 1.0, 0.05), WOOD_DARK))
    valve = place.add(Obj("FittedValve", (0, 1.05, -0.25), active=False))
    valve.add(cyl("Stem", (0, 0.08, 0), (0.06, 0.16, 0.06), "#6a6a6a"))
    valve.add(cyl("Handle", (0, 0.17, 0), (0.32, 0.04, 0.32), "#b83a2a"))
    slots.obj[2] = valve
    slots.cam[2] = g.add(cam("CamValve", (BRIDGE_X - 5.6, 1.95, BANK_S - 4.3), (BRIDGE_X - 3.3, 1.05, BANK_S - 1.4), 48))
    slots.cam[3] = g.add(cam("CamBridge", (BRIDGE_X - 5.8, 2.8, BANK_S - 4.4), (BRIDGE_X, 1.2, BANK_S + 3.0), 55))
    slots.put("placewatervalue", place)
    return g


# ---------------------------------------------------------------------------------------------------


def square(root, slots):
    g = root.add(group("Square"))
    g.add(_mosque_south())
    # Baba Pir at his place before the mosque's portal, on his wooden takht with its carpet.
    takht = g.add(group("Takht", (0, 0, 8.75)))
    takht.add(box("Platform", (0, 0.21, 0), (1.9, 0.42, 1.3), WOOD, collider=True))
    takht.add(box("Carpet", (0, 0.43, 0), (1.8, 0.02, 1.2), "#8a2f2a"))
    takht.add(box("CarpetBorder", (0, 0.425, 0), (1.88, 0.012, 1.28), "#d2a24a"))
    takht.add(box("Bolster", (0, 0.58, 0.5), (1.5, 0.3, 0.3), "#5a3a6a"))
    pir = posed("Pir", LOOKS["pir"], SIT_BENCH, (0, 0, 8.05), 180, tag="with_hand")
    pir.comps = [("CapsuleCollider", dict(radius=0.42, height=1.45, center=[0, 0.72, 0]))]
    g.add(pir)
    slots.obj[0] = pir
    # His speaking figure has no tag: while it stands there the hand cannot start the talk a second time.
    speaking = person("PirSpeaking", LOOKS["pir"], (0, 0, 7.7), 180, controller="talker", active=False)
    g.add(speaking)
    slots.obj[1] = speaking
    slots.anim[7] = speaking
    # While he is away in the upper village: his staff, tea glass and a note on the takht.
    away = g.add(group("PirAway"))
    gone = away.add(Obj("Pir", (0, 0.43, 8.55), tag="with_hand", active=False))
    gone.comp("BoxCollider", size=[1.4, 0.9, 0.9], center=[0, 0.45, 0])
    gone.add(cyl("Staff", (0.45, 0.04, 0.05), (0.05, 1.5, 0.05), "#6b4a2a", rot=(0, 0, 88)))
    gone.add(cyl("TeaGlass", (-0.45, 0.07, 0.0), (0.08, 0.12, 0.08), "#b8502a"))
    gone.add(cyl("Saucer", (-0.45, 0.015, 0.0), (0.16, 0.02, 0.16), "#e8e0d0"))
    gone.add(box("Note", (0.0, 0.015, -0.15), (0.25, 0.01, 0.18), "#f2ecd8"))
    slots.obj[34] = gone
    slots.cam[0] = g.add(cam("CamPir", (1.8, 1.55, 4.9), (0, 1.15, 7.9), 42))

    # Two takhts where the men drink their tea, with a samovar.
    for i, x in enumerate((-6.8, 6.8)):
        t = g.add(group(f"TeaTakht{i}", (x, 0, 2.6)))
        t.add(box("Platform", (0, 0.21, 0), (2.0, 0.42, 1.4), WOOD, collider=True))
        t.add(box("Carpet", (0, 0.43, 0), (1.9, 0.02, 1.3), ("#7a2a3a", "#2f4f7a")[i]))
        t.add(cyl("Samovar", (0.6, 0.62, -0.3), (0.26, 0.38, 0.26), "#c8a040"))
        t.add(cyl("Tray", (-0.2, 0.45, 0.1), (0.45, 0.02, 0.45), "#b0b0b0"))
        for k, dx in enumerate((-0.32, -0.12, -0.26)):
            t.add(cyl(f"Glass{k}", (dx, 0.5, 0.05 + 0.12 * k), (0.06, 0.09, 0.06), "#b8502a"))

    # The square's pool, its water brought down from the qanat.
    pool = g.add(group("Howz", (10.2, 0, 6.4)))
    pool.add(cyl("Rim", (0, 0.22, 0), (2.6, 0.44, 2.6), "#9a8a76", collider=True))
    pool.add(cyl("Tiles", (0, 0.45, 0), (2.7, 0.04, 2.7), TURQUOISE))
    pool.add(cyl("Water", (0, 0.4, 0), (2.2, 0.04, 2.2), WATER))

    # The well, with the wall the shovel leans on.
    g.add(well("Well", (-8, 0, -4)))
    g.add(wall("WellWall", (-10.7, -6.8), (-10.7, -1.2), h=1.5))
    shovel = g.add(Obj("Shovel", (-10.25, 0, -5.3), tag="with_hand"))
    shovel.comp("BoxCollider", size=[0.4, 1.35, 0.4], center=[0, 0.67, 0])
    s = shovel.add(group("Leaning", rot=(0, 0, 14)))
    s.add(cyl("Handle", (0, 0.75, 0), (0.05, 1.1, 0.05), "#8a6238"))
    s.add(box("Blade", (0, 0.14, 0), (0.26, 0.3, 0.03), "#6f6f72"))
    s.add(box("Grip", (0, 1.32, 0), (0.16, 0.05, 0.05), "#8a6238"))

    # The bread oven, with the meat on the table beside it.
    g.add(tanoor("Tanoor", (8, 0, -5.5)))
    g.add(table("MeatTable", (9.9, 0, -5.5), 90, w=1.3, d=0.7))
    meat = g.add(Obj("meat", (9.9, 0.85, -5.5), tag="with_hand"))
    meat.comp("BoxCollider", size=[0.45, 0.34, 0.38], center=[0, 0.16, 0])
    meat.add(sphere("Leg", (0, 0.09, 0), (0.34, 0.17, 0.22), "#a8473a"))
    meat.add(cyl("Bone", (0.2, 0.09, 0), (0.05, 0.16, 0.05), "#efe6d2", rot=(0, 0, 90)))
    meat.add(box("Cloth", (0, 0.005, 0), (0.44, 0.01, 0.36), "#e8dcc4"))
    g.add(box("Bread", (9.9, 0.86, -5.0), (0.5, 0.03, 0.35), "#d9a560"))

    # Trees, benches and lamps around the square.
    for i, (x, z) in enumerate(((-13, -11), (13, -11), (-13, 6), (-13, -3), (13, 2))):
        g.add(poplar(f"Poplar{i}", (x, 0, z), 0.8 + 0.06 * (i % 3)))
    g.add(bench("BenchWest", (-12.6, 0, 0.8), 90))
    g.add(bench("BenchSouth", (4, 0, -11.4), 0))
    for i, (x, z) in enumerate(((-8.6, 9.4), (8.6, 9.4))):
        g.add(box(f"Planter{i}", (x, 0.3, z), (1.2, 0.6, 1.2), "#9a7a58", collider=True))
        g.add(bush(f"PlanterBush{i}", (x, 0.6, z), 0.8))
    return g


def _mosque_south():
    m = mosque("Mosque", (0, 0, 17))
    m.rot = (0, 180, 0)
    return m


def doctor(root, slots):
    """The doctor's white house beside the mosque: his awning, his windowsill and his mixer inside."""
    g = root.add(group("Doctor"))
    hx, hz, w, d = 16.0, 15.5, 9.0, 8.0
    front = hz - d / 2
    h, dr = house("House", (hx, 0, hz), 180, w, d, WHITE, "dor_doc", WOOD, windows=(), interior_color="#e2dccf", h=3.4)
    g.add(h)
    slots.anim[6] = dr
    # The window west of the door, with the sleeping draught on its sill.
    g.add(box("Window", (13.4, 1.55, front - 0.01), (0.9, 0.9, 0.04), WINDOW))
    g.add(box("Sill", (13.4, 1.05, front - 0.12), (1.1, 0.08, 0.26), WOOD, collider=True))
    draught = g.add(Obj("sleep_Medic", (13.45, 1.09, front - 0.14), tag="with_hand"))
    draught.comp("BoxCollider", size=[0.24, 0.3, 0.24], center=[0, 0.14, 0])
    draught.add(cyl("Bottle", (0, 0.08, 0), (0.1, 0.16, 0.1), "#3a6a9a"))
    draught.add(cyl("Neck", (0, 0.19, 0), (0.04, 0.06, 0.04), "#3a6a9a"))
    draught.add(cyl("Cork", (0, 0.23, 0), (0.045, 0.03, 0.045), "#a07a4a"))
    # The awning east of the door, over the bench with the herb basket.
    g.add(box("Awning", (19.0, 2.5, front - 0.9), (3.2, 0.12, 1.9), WOOD))
    g.add(box("AwningCloth", (19.0, 2.58, front - 0.9), (3.3, 0.04, 2.0), "#c8553a"))
    for i, x in enumerate((17.55, 20.45)):
        g.add(box(f"AwningPost{i}", (x, 1.25, front - 1.75), (0.12, 2.5, 0.12), WOOD_DARK, collider=True))
    g.add(bench("HerbBench", (19.0, 0, front - 0.55), 0, w=1.8))
    basket = g.add(Obj("m_pune", (19.3, 0.45, front - 0.55), tag="with_hand"))
    basket.comp("BoxCollider", size=[0.55, 0.45, 0.42], center=[0, 0.2, 0])
    basket.add(cyl("Basket", (0, 0.12, 0), (0.5, 0.24, 0.38), "#b08a50"))
    basket.add(sphere("Borage", (-0.12, 0.25, 0), (0.2, 0.12, 0.2), "#6a5acd"))
    basket.add(sphere("Chamomile", (0.02, 0.26, 0.06), (0.2, 0.12, 0.2), "#e8c84a"))
    basket.add(sphere("Pennyroyal", (0.14, 0.25, -0.04), (0.2, 0.12, 0.2), "#4caf50"))
    g.add(box("Pots", (18.2, 0.2, front - 0.55), (0.3, 0.4, 0.3), "#b06a3a"))

    doc = person("Docter", LOOKS["doc"], (14.3, 0, 9.3), 200, tag="with_hand", controller="speaker")
    g.add(doc)
    slots.anim[15] = doc
    slots.cam[11] = g.add(conv_cam("CamDocter", (14.3, 0, 9.3), 200, side=-0.9))

    mixer(g, slots, front)
    return g


HERBS = (("گل گاوزبان", "#6a5acd"), ("بابونه", "#e8c84a"), ("پونه", "#4caf50"))


def mixer(g, slots, front):
    """The potion mixer on the doctor's table: two bowls, three numbers with their buttons, a make button."""
    back = front + 8.0 - 0.3
    m = g.add(group("Mixer", (16.0, 0, back - 0.55)))
    m.add(table("Table", (0, 0, 0), 0, w=2.8, d=0.8, h=0.9, color="#8a5a35"))
    m.add(box("Board", (0.35, 1.3, 0.38), (1.5, 0.9, 0.05), "#5a3b22"))
    m.add(box("BoardTrim", (0.35, 1.77, 0.38), (1.56, 0.06, 0.07), "#c8a040"))
    # The two ingredient bowls; each shows its empty look until a choice fills it.
    fills = {1: (16, 15, 14), 2: (19, 18, 17)}
    empties = {1: 20, 2: 21}
    for slot, x in ((1, -1.05), (2, -0.6)):
        bowl = m.add(Obj(f"Mahlul{slot}", (x, 0.9, -0.05), tag="with_hand"))
        bowl.comp("BoxCollider", size=[0.42, 0.36, 0.42], center=[0, 0.16, 0])
        bowl.add(cyl("Bowl", (0, 0.07, 0), (0.38, 0.14, 0.38), "#b87333"))
        empty = bowl.add(cyl("Empty", (0, 0.141, 0), (0.3, 0.01, 0.3), "#2a1a12"))
        slots.obj[empties[slot]] = empty
        for choice, idx in zip((1, 2, 3), fills[slot]):
            name, color = HERBS[choice - 1]
            f = bowl.add(Obj(f"Choice{choice}", (0, 0.145, 0), active=False))
            f.add(cyl("Liquid", (0, 0, 0), (0.31, 0.012, 0.31), color))
            f.add(sphere("Heap", (0, 0.03, 0), (0.16, 0.07, 0.16), color))
            slots.obj[idx] = f
    # Three numbers, each with its up and down button and its label.
    for i, x in enumerate((-0.12, 0.26, 0.64), start=1):
        for suffix, y, mark in (("u", 1.47, "#3f8f4f"), ("d", 1.1, "#9a3b2e")):
            b = m.add(Obj(f"but_{i}_{suffix}", (x, y, 0.31), tag="with_hand"))
            b.comp("BoxCollider", size=[0.22, 0.14, 0.12], center=[0, 0, 0])
            b.add(box("Key", (0, 0, 0), (0.18, 0.1, 0.06), mark))
            b.add(cone("Arrow", (0, 0, -0.035), (0.07, 0.06, 0.02), "#f2ead8", rot=(0, 0, 0 if suffix == "u" else 180)))
        lab = m.add(Obj(f"Number{i}", (x, 1.285, 0.345)))
        # The plate stands a little behind the number, or its face hides the text.
        lab.add(box("Plate", (0, 0, 0.006), (0.2, 0.17, 0.008), "#f2ead8"))
        lab.comp("TextLabel3D", text="1", size=0.13, color="#201410")
        slots.put(f"txtm{i}", lab)
    make = m.add(Obj("but_make", (1.08, 0.9, -0.02), tag="with_hand"))
    make.comp("BoxCollider", size=[0.34, 0.42, 0.34], center=[0, 0.2, 0])
    make.add(box("Pedestal", (0, 0.1, 0), (0.28, 0.2, 0.28), "#4a4a4e"))
    make.add(cyl("Button", (0, 0.24, 0), (0.2, 0.08, 0.2), "#d0342c"))
    # The potion: an empty flask, a full one, and the steam of its making.
    empty_flask = m.add(Obj("EmptyFlask", (1.32, 0.9, 0.05)))
    empty_flask.add(sphere("Glass", (0, 0.1, 0), (0.18, 0.2, 0.18), "#cfe4ea"))
    empty_flask.add(cyl("Neck", (0, 0.24, 0), (0.06, 0.1, 0.06), "#cfe4ea"))
    slots.obj[24] = empty_flask
    full = m.add(Obj("Potion", (1.32, 0.9, 0.05), active=False))
    full.add(sphere("Glass", (0, 0.1, 0), (0.18, 0.2, 0.18), "#8a3fb0"))
    full.add(cyl("Neck", (0, 0.24, 0), (0.06, 0.1, 0.06), "#cfe4ea"))
    full.add(cyl("Cork", (0, 0.3, 0), (0.065, 0.04, 0.065), "#a07a4a"))
    slots.obj[23] = full
    m.add(cyl("Pot", (0.26, 0.98, -0.1), (0.34, 0.16, 0.34), "#b87333"))
    steam = m.add(Obj("Steam", (0.26, 1.1, -0.1), active=False))
    for i, (x, y, s) in enumerate(((0, 0.1, 0.22), (0.06, 0.3, 0.18), (-0.05, 0.48, 0.14))):
        steam.add(sphere(f"Puff{i}", (x, y, 0), (s, s, s), "#f4f4f4"))
    slots.obj[22] = steam
    slots.cam[12] = g.add(cam("CamMixer", (16.1, 2.0, back - 3.3), (16.1, 1.1, back - 0.6), 60))


def bahram(root, slots):
    g = root.add(group("Bahram"))
    h, dr = house("House", (-17, 0, 30), 180, 8, 7, KAHGEL[0], "dor_bahram", WOOD)
    g.add(h)
    slots.anim[5] = dr
    # Behind his house: the woodpile, and the oil can on a crate beside it.
    pile = g.add(group("Woodpile", (-18.6, 0, 35.1)))
    pile.comp("BoxCollider", size=[1.8, 1.0, 0.9], center=[0, 0.5, 0])
    for i in range(3):
        for j in range(3 - i):
            pile.add(cyl(f"Log{i}{j}", (-0.6 + j * 0.55 + i * 0.27, 0.17 + i * 0.3, 0), (0.3, 0.9, 0.3), "#8a6238",
                         rot=(90, 0, 0)))
    g.add(crate("OilCrate", (-16.4, 0, 35.2), (0.55, 0.5, 0.55)))
    oil = g.add(Obj("OilCan", (-16.4, 0.5, 35.2), tag="with_hand"))
    oil.comp("BoxCollider", size=[0.4, 0.5, 0.4], center=[0, 0.22, 0])
    oil.add(cyl("Can", (0, 0.15, 0), (0.24, 0.3, 0.24), "#3f6f3a"))
    oil.add(cyl("Spout", (0.12, 0.3, 0), (0.04, 0.2, 0.04), "#8a8a8a", rot=(0, 0, -50)))
    oil.add(box("Handle", (-0.02, 0.34, 0), (0.16, 0.03, 0.03), "#2a2a2a"))
    b = person("Bahram", LOOKS["bahram"], (-14.8, 0, 24.6), 200, tag="with_hand", controller="talker")
    g.add(b)
    slots.anim[8] = b
    slots.cam[1] = g.add(conv_cam("CamBahram", (-14.8, 0, 24.6), 200))
    # The old plane tree on the river bank, with the lost valve in the grass by it.
    g.add(big_tree("PlaneTree", (10, 0, 34.2), 4.6, 1.4, [((0, 2.6, 0), (10, 6, 10)), ((2.4, 4.2, -1.5), (7, 5, 7)),
                                                        ((-2.8, 3.6, 1.6), (6.5, 4.5, 6.5))]))
    g.add(bush("Grass", (11.5, 0, 32.9), 0.55))
    lost = g.add(Obj("waterValue_lost", (11.35, 0, 32.75), tag="with_hand"))
    lost.comp("BoxCollider", size=[0.8, 0.75, 0.8], center=[0, 0.37, 0])
    lost.add(cyl("Handle", (0, 0.05, 0), (0.34, 0.05, 0.34), "#b83a2a", rot=(8, 0, 0)))
    lost.add(cyl("Stem", (0, 0.1, 0), (0.06, 0.16, 0.06), "#6a6a6a", rot=(70, 0, 0)))
    return g


def across(root, slots):
    """Across the river: the big walnut tree where the toy is buried, fields and a barn."""
    g = root.add(group("Across"))
    g.add(big_tree("WalnutTree", (-3, 0, 56.5), 3.2, 0.85, [((0, 2.8, 0), (8.5, 6, 8.5)), ((1.8, 3.6, 1.0), (5, 4, 5))],
                   leaf="#4f7a34"))
    dig = g.add(group("DiggingPlace", (-1.4, 0, 54.4)))
    mound = dig.add(Obj("place_hafari", (0, 0, 0), tag="with_hand"))
    mound.comp("BoxCollider", size=[1.3, 0.9, 1.1], center=[0, 0.45, 0])
    mound.add(sphere("SoftSoil", (0, 0.05, 0), (1.2, 0.22, 1.0), "#6e5234"))
    mound.add(box("Stick", (0.4, 0.3, 0.3), (0.03, 0.6, 0.03), "#7a5230", rot=(10, 0, 8)))
    slots.obj[5] = mound
    hole = dig.add(Obj("DugHole", active=False))
    hole.add(cyl("Hole", (0, 0.012, 0), (1.0, 0.02, 0.85), "#2e2016"))
    hole.add(sphere("Heap", (0.95, 0.12, 0.1), (0.8, 0.35, 0.7), "#7a5a3a"))
    slots.obj[3] = hole
    toy = dig.add(Obj("Toy", (0, 0.05, 0), (0, 30, 0), active=False))
    toy.add(box("Body", (0, 0.14, 0), (0.1, 0.1, 0.3), "#c0813a"))
    toy.add(box("Head", (0, 0.24, 0.16), (0.08, 0.14, 0.1), "#c0813a"))
    toy.add(box("Rocker", (0, 0.03, 0), (0.12, 0.04, 0.42), "#7a4a2a"))
    slots.obj[4] = toy
    slots.cam[4] = g.add(cam("CamDig", (-3.4, 1.75, 52.2), (-1.3, 0.25, 54.5), 50))
    b, _ = house("Barn", (22, 0, 62), 180, 9, 6, KAHGEL[2], windows=((2.5, 1.6),))
    g.add(b)
    b2, _ = house("Shed", (-26, 0, 60), 180, 6, 5, KAHGEL[4], windows=())
    g.add(b2)
    for i, (x, z) in enumerate(((-40, 54), (-45, 58), (-36, 70), (36, 54), (44, 70), (10, 70), (-14, 70))):
        g.add(fruit_tree(f"Tree{i}", (x, 0, z), 1.1 + 0.1 * (i % 3), yaw=i * 37))
    for i, (x, z) in enumerate(((-8, 60), (8, 50), (-18, 52))):
        g.add(bush(f"Bush{i}", (x, 0, z), 1.0 + 0.2 * i))
    return g


def farhad(root, slots):
    g = root.add(group("Farhad"))
    for i, (x, z, sx, sy, sz, yaw) in enumerate(((-46, 3, 4.2, 3.4, 3.6, 20), (-48, -2.5, 5.5, 4.4, 4.0, 65),
                                                 (-44.5, -4.2, 2.6, 2.0, 2.4, 10), (-47.5, 8, 3.0, 2.6, 3.2, 40),
                                                 (-52, 3.5, 6.0, 5.2, 6.0, 0))):
        g.add(rock(f"BigRock{i}", (x, 0, z), (sx, sy, sz), yaw, "#a39a88"))
    g.add(box("Stone", (-40.4, 0.3, 2.1), (0.9, 0.6, 0.7), "#c4bba8", collider=True))
    g.add(box("CutStone", (-41.8, 0.2, -1.4), (0.8, 0.4, 0.5), "#c4bba8", collider=True))
    g.add(box("CutStone2", (-41.7, 0.55, -1.4), (0.7, 0.3, 0.45), "#b8af9c"))
    f = person("Farhad", LOOKS["farhad"], (-40.6, 0, 1.0), 90, tag="with_hand", controller="stonecutter")
    g.add(f)
    slots.anim[11] = f
    slots.cam[5] = g.add(conv_cam("CamFarhad", (-40.6, 0, 1.0), 90, side=-0.9))
    return g


POLE_TOP = 3.55
LANTERN_HANG = 0.4
CORD = "#3a2e24"


def _cord(name, p, q):
    """A thin straight cord from p to q; the wedding's cords run along x or along z."""
    dx, dy, dz = q[0] - p[0], q[1] - p[1], q[2] - p[2]
    mid = ((p[0] + q[0]) / 2, (p[1] + q[1]) / 2, (p[2] + q[2]) / 2)
    run = math.hypot(dx, dz)
    length = math.hypot(run, dy)
    if abs(dx) >= abs(dz):
        # Turned about z: the box's x axis rises with the cord.
        return box(name, mid, (length, 0.02, 0.02), CORD, rot=(0, 0, round(math.degrees(math.atan2(dy, dx)), 3)))
    # Turned about x: positive angles tip +z down.
    return box(name, mid, (0.02, 0.02, length), CORD, rot=(round(-math.degrees(math.atan2(dy, dz)), 3), 0, 0))


def lane(root, slots):
    """The lane east of the square: houses both sides, Shirin's father's house, and the green door at its end."""
    g = root.add(group("Lane"))
    for name, x, w, yaw, zc in (("HouseN1", 19.5, 7, 180, 1.5), ("HouseN2", 27.5, 8, 180, 1.5), ("HouseN3", 38.5, 8, 180, 1.5),
                               ("HouseS1", 20.5, 7, 0, -12.5), ("HouseS2", 28.5, 8, 0, -12.5)):
        h, _ = house(name, (x, 0, zc), yaw, w, 7, KAHGEL[int(x) % 5])
        g.add(h)
    father_house, dr = house("FatherHouse", (38, 0, -12.5), 0, 8, 7, KAHGEL[1], "dor_sher", WOOD)
    g.add(father_house)
    slots.anim[3] = dr
    # The corner beyond his house, closed by a garden wall; Shirin's courtyard wall at the lane's end.
    g.add(wall("CornerWall", (42.3, -12.2), (47, -12.2), h=2.2))
    g.add(wall("CourtWallS", (47, -12.4), (47, -5.15), h=2.6))
    g.add(wall("CourtWallN", (47, -3.85), (47, 2.2), h=2.6))
    g.add(box("OverGreenDoor", (47, 2.42, -4.5), (0.45, 0.36, 1.3), KAHGEL[3], collider=True))
    frame, green = door("dor_sheri", (47, 0, -4.5), "#3f8a4e")
    frame.rot = (0, 270, 0)
    g.add(frame)
    slots.anim[4] = green
    court = g.add(group("Court"))
    court.add(wall("WallN", (47, 2.2), (56, 2.2), h=2.6))
    court.add(wall("WallE", (56, 2.2), (56, -12.4), h=2.6))
    court.add(wall("WallS", (56, -12.4), (47, -12.4), h=2.6))
    room, _ = house("ShirinRoom", (53, 0, -5), 270, 6, 4.5, KAHGEL[2], windows=((-1.6, 1.5), (1.6, 1.5)))
    court.add(room)
    court.add(fruit_tree("Pomegranate", (49.5, 0, -10), 0.9, "#5f9a3f"))
    court.add(box("Pool", (50, 0.2, 0), (1.6, 0.4, 1.6), "#3f86a8"))
    shirin = person("Shirin", LOOKS["shirin"], (48.6, 0, -4.3), 270, tag="with_hand", controller="speaker")
    court.add(shirin)
    slots.anim[14] = shirin
    # She is seen through her open door, from the lane where the player stands.
    slots.cam[7] = court.add(cam("CamShirin", (45.3, 1.62, -4.25), (48.6, 1.35, -4.3), 42))
    # The door scene: the key in the lock.
    in_lock = g.add(Obj("KeyInLock", (46.76, 1.1, -4.05), active=False))
    in_lock.add(box("Bow", (0, 0, 0), (0.05, 0.1, 0.1), "#c8a040"))
    slots.obj[13] = in_lock
    slots.cam[10] = g.add(cam("CamGreenDoor", (43.4, 1.7, -2.9), (47, 1.15, -4.6), 45))

    # Shirin's father on his bench beside the door, under the mulberry tree, with his jug and his dog.
    g.add(bench("FatherBench", (46.52, 0, -7.4), 270))
    g.add(box("Stool", (46.3, 0.25, -6.05), (0.4, 0.5, 0.4), WOOD_DARK, collider=True))
    jug = g.add(Obj("parch", (46.3, 0.5, -6.05), tag="with_hand"))
    jug.comp("BoxCollider", size=[0.34, 0.42, 0.34], center=[0, 0.2, 0])
    jug.add(sphere("Belly", (0, 0.13, 0), (0.24, 0.26, 0.24), "#a85a32"))
    jug.add(cyl("Neck", (0, 0.3, 0), (0.09, 0.1, 0.09), "#a85a32"))
    g.add(big_tree("MulberryTree", (44.0, 0, -11.0), 2.6, 0.5, [((0.9, 2.0, 1.6), (6.0, 4.2, 6.0)),
                                                                ((-0.8, 2.6, 0.2), (4.0, 3.0, 4.0))], leaf="#527f34"))
    father = person("Father", LOOKS["father"], (46.1, 0, -7.4), 270, tag="with_hand", controller="father")
    from anim import apply_pose
    apply_pose(father, SIT_BENCH)
    g.add(father)
    slots.anim[12] = father
    hand = father.find("Body/ArmR")
    held = hand.add(Obj("JugInHand", (0.0, -0.68, 0.08), (90, 0, 0), active=False))
    held.add(sphere("Belly", (0, 0, 0.1), (0.22, 0.24, 0.22), "#a85a32"))
    held.add(cyl("Neck", (0, 0, 0.26), (0.08, 0.09, 0.08), "#a85a32", rot=(90, 0, 0)))
    father.comp("FatherShirin", parch_hand=held, parch=jug)
    key = g.add(Obj("key", (46.75, 1.55, -9.45), tag="with_hand"))
    key.comp("BoxCollider", size=[0.1, 0.32, 0.26], center=[0, -0.06, 0])
    key.add(box("Nail", (0.02, 0.06, 0), (0.06, 0.02, 0.02), "#3a3a3a"))
    key.add(cyl("Ring", (-0.01, -0.03, 0), (0.09, 0.015, 0.09), "#c8a040", rot=(0, 0, 90)))
    key.add(box("Shank", (-0.01, -0.15, 0), (0.02, 0.18, 0.02), "#c8a040"))
    key.add(box("Bit", (-0.01, -0.22, 0.03), (0.02, 0.05, 0.05), "#c8a040"))
    slots.obj[8] = key
    pooch = dog("dog", (45.6, 0, -9.7), 270, tag="with_hand")
    g.add(pooch)
    slots.anim[13] = pooch
    slots.obj[11] = pooch
    # When he stands up angry he stakes the dog's chain across the corner where the key hangs.
    chain = g.add(Obj("DogChain", active=False))
    chain.comp("BoxCollider", size=[0.12, 1.0, 3.7], center=[44.9, 0.5, -10.3])
    chain.comp("BoxCollider", size=[1.45, 1.0, 0.12], center=[45.6, 0.5, -8.4])
    for i, (x, z) in enumerate(((44.9, -8.4), (44.9, -10.2), (44.9, -12.0), (46.3, -8.4))):
        chain.add(box(f"Stake{i}", (x, 0.5, z), (0.08, 1.0, 0.08), WOOD_DARK))
    chain.add(box("ChainW", (44.9, 0.85, -10.2), (0.03, 0.03, 3.6), "#5a5a5e"))
    chain.add(box("ChainN", (45.6, 0.85, -8.4), (1.4, 0.03, 0.03), "#5a5a5e"))
    slots.obj[6] = chain
    # Where the fed dog goes: his kennel against the house, and his bowl.
    g.add(box("Kennel", (42.75, 0.45, -10.7), (0.9, 0.9, 1.1), "#7a5a3a", collider=True))
    g.add(cone("KennelRoof", (42.75, 1.1, -10.7), (1.1, 0.45, 1.3), "#5a3a22"))
    slots.obj[10] = g.add(marker("DogPlace", (43.75, 0, -10.1)))
    bowl = g.add(Obj("DogBowl", (43.6, 0, -11.3), active=False))
    bowl.add(cyl("Bowl", (0, 0.05, 0), (0.34, 0.1, 0.34), "#6a6a6e"))
    bowl.add(sphere("Meat", (0, 0.12, 0), (0.22, 0.1, 0.16), "#a8473a"))
    slots.obj[12] = bowl
    slots.obj[9] = g.add(marker("BeforeFather", (44.85, 0, -7.2)))
    slots.cam[6] = g.add(cam("CamFather", (42.6, 1.75, -5.3), (46.2, 1.0, -7.5), 48))
    slots.cam[8] = g.add(cam("CamFatherFacing", (44.85, 1.6, -7.2), (46.1, 1.45, -7.4), 50))
    slots.cam[9] = g.add(cam("CamDog", (45.3, 1.35, -8.1), (43.75, 0.35, -10.1), 50))
    return g


def manije(root, slots):
    g = root.add(group("Manije"))
    h, dr = house("House", (32, 0, 28), 180, 9, 8, KAHGEL[4], "dor_manij", "#2f66b0")
    g.add(h)
    slots.anim[2] = dr
    m = person("Manije", LOOKS["manije"], (29.4, 0, 22.4), 210, tag="with_hand", controller="speaker")
    g.add(m)
    slots.anim[17] = m
    slots.cam[13] = g.add(conv_cam("CamManije", (29.4, 0, 22.4), 210))
    slots.cam[14] = g.add(conv_cam("CamManije2", (29.4, 0, 22.4), 210, dist=1.6, side=-1.1, h=1.5, target_h=1.5, fov=40))
    parked = truck("ParkedTruck", (34.6, 0, 20.6), 90)
    g.add(parked)
    slots.obj[25] = parked
    g.add(crate("Sacks", (37.8, 0, 23.2), (0.9, 0.6, 0.7), "#c8b48a"))
    h2, _ = house("Neighbour", (21, 0, 28), 180, 7, 7, KAHGEL[2])
    g.add(h2)
    return g


def houses(root, slots):
    """The rest of the village: the house for sale by the orchard, and neighbours' houses."""
    g = root.add(group("Houses"))
    sale, dr = house("OldHouse", (-30, 0, -30), 0, 9, 8, "#b08a5c", "dor_pl", "#6a4a2e", windows=((-2.4, 1.4), (2.4, 1.4)))
    g.add(sale)
    slots.anim[0] = dr
    g.add(box("ForSale", (-27.2, 1.8, -25.9), (1.1, 0.5, 0.05), "#f2ecd8"))
    god, dr2 = house("NeighbourHouse", (-21, 0, -2), 90, 8, 7, KAHGEL[3], "dor_god", "#8a3a2a")
    g.add(god)
    slots.anim[1] = dr2
    for name, pos, yaw, w, d in (("WestHouse1", (-21.5, 0, 10), 90, 7, 6), ("WestHouse2", (-21, 0, -14), 90, 8, 7),
                                 ("SouthHouse1", (0, 0, -20), 0, 10, 7), ("SouthHouse2", (-11, 0, -21), 0, 7, 6),
                                 ("SouthHouse3", (11, 0, -21), 0, 7, 6), ("FarWest1", (-32, 0, 14), 90, 8, 7),
                                 ("FarWest2", (-34, 0, 27), 180, 7, 6), ("NorthWest", (-26, 0, 24), 180, 6, 6),
                                 ("EastHouse1", (26, 0, 13), 270, 7, 6), ("SouthEast1", (22, 0, -21), 0, 8, 7),
                                 ("SouthEast2", (34, 0, -24), 0, 8, 7), ("FarSouth", (-4, 0, -36), 0, 9, 7)):
        h, _ = house(name, pos, yaw, w, d, KAHGEL[len(name) % 5], h=3.0 + (len(name) % 3) * 0.3)
        g.add(h)
    # The orchard around the house for sale, with its mud wall.
    orchard = g.add(group("Orchard"))
    for i in range(6):
        for j in range(3):
            x, z = -48 + i * 5.5, -52 + j * 5.5
            orchard.add(fruit_tree(f"Tree{i}{j}", (x + (j % 2) * 1.5, 0, z), 0.95 + 0.08 * ((i + j) % 3),
                                   "#6f9a40" if (i + j) % 2 else "#8aaa48", yaw=(i * 50 + j * 30) % 360))
    orchard.add(wall("OrchardWall", (-52, -35), (-36, -35), h=1.1))
    for i, (x, z) in enumerate(((-14, -30), (14, -30), (30, -34), (-40, -10), (-38, 6), (44, -20), (52, 12), (44, 30),
                                (-50, 20), (-8, 30), (2, 30))):
        g.add(poplar(f"Poplar{i}", (x, 0, z), 0.85 + 0.05 * (i % 4)))
    for i, (x, z) in enumerate(((-16, -26), (16, -27), (-26, -8), (26, -6), (-36, 30), (46, 26), (-2, -28))):
        g.add(bush(f"Bush{i}", (x, 0, z), 0.9 + 0.1 * (i % 3), yaw=i * 40))
    return g


def closing(root, slots):
    """The wedding on the square: the musician and his drum, the bride and groom, lanterns and guests."""
    g = root.add(group("Wedding"))
    band = g.add(Obj("Band", active=False))
    band.add(box("Carpet", (0, 0.03, -7.2), (3.0, 0.02, 2.0), "#9a2a2a"))
    rahim = person("Rahim", LOOKS["rahim"], (0, 0, -7.0), 0, controller="musician", collider=False)
    band.add(rahim)
    slots.anim[19] = rahim
    drummer = posed("Drummer", LOOKS["guest3"], human_pose(armL=(-60, 0, -20), armR=(-60, 0, 20)), (1.3, 0, -7.4), 340,
                    collider=False)
    drummer.find("Body/ArmL").add(cyl("Dohol", (0.3, -0.55, 0.2), (0.4, 0.35, 0.4), "#c8553a", rot=(0, 0, 90)))
    band.add(drummer)
    slots.obj[35] = band
    couple = g.add(Obj("Couple", active=False))
    couple.add(box("Carpet", (0, 0.03, -2.6), (4.0, 0.02, 2.2), "#c8a040"))
    groom = posed("Groom", {**LOOKS["farhad"], "coat": "#2b2b3a", "coat_len": 0.3, "vest": "#f0e8d8", "sleeve": "#2b2b3a",
                           "prop": None}, STAND, (-0.5, 0, -2.4),
                  180, collider=False)
    bride = posed("Bride", {**LOOKS["shirin"], "coat": "#f0e0e8", "chador": "#fbf7f0"},
                  human_pose(armL=(-25, 0, -5)), (0.5, 0, -2.4), 180, collider=False)
    couple.add(groom, bride)
    slots.obj[36] = couple
    deco = g.add(Obj("Decorations", active=False))
    for i, (x, z) in enumerate(((-9, -10), (9, -10), (-9, 4), (9, 4))):
        deco.add(cyl(f"Pole{i}", (x, 1.8, z), (0.12, 3.6, 0.12), WOOD_DARK))
    k = 0
    for side, ((ax, az), (bx, bz)) in enumerate((((-9, -10), (9, -10)), ((9, -10), (9, 4)), ((9, 4), (-9, 4)), ((-9, 4), (-9, -10)))):
        # The lanterns hang from a cord that sags between the pole tops, each on a short string.
        points = [(ax, POLE_TOP, az)]
        for t in (0.2, 0.4, 0.6, 0.8):
            x, z = ax + (bx - ax) * t, az + (bz - az) * t
            sag = 3.2 - 0.5 * (1 - abs(t - 0.5) * 2)
            deco.add(lantern(f"Lantern{k}", (x, sag, z), ("#f0c060", "#e86a5a", "#6ac0e8", "#9ad860")[k % 4]))
            points.append((x, sag + LANTERN_HANG, z))
            deco.add(cyl(f"String{k}", (x, sag + 0.23 + (LANTERN_HANG - 0.23) / 2, z), (0.012, LANTERN_HANG - 0.23, 0.012), CORD))
            k += 1
        points.append((bx, POLE_TOP, bz))
        for i, (p, q) in enumerate(zip(points, points[1:])):
            deco.add(_cord(f"Cord{side}{i}", p, q))
    deco.add(table("Sweets", (-4.5, 0, -3.5), 0, w=1.6, d=0.8, h=0.8, color="#7a4e2d"))
    for i, c in enumerate(("#e8c84a", "#d8553a", "#f2ecd8")):
        deco.add(sphere(f"Sweet{i}", (-5.0 + i * 0.5, 0.86, -3.5), (0.3, 0.12, 0.3), c))
    for i, (key, x, z, yaw) in enumerate((("guest1", -3.2, -5.0, 120), ("guest2", 3.4, -4.4, 240), ("guest3", 4.2, -6.2, 280),
                                         ("man2", -4.0, -6.6, 90))):
        clap = human_pose(armL=(-70, -30, -10), armR=(-70, 30, 10))
        deco.add(posed(f"Guest{i}", LOOKS[key], clap, (x, 0, z), yaw, collider=False))
    slots.obj[37] = deco
    slots.cam[17] = g.add(cam("CamWeddingWide", (13, 7.5, 8), (0, 1.0, -4), 55))
    slots.cam[18] = g.add(cam("CamCouple", (0.3, 1.6, -5.6), (0, 1.4, -2.4), 45))
    slots.cam[19] = g.add(cam("CamGuests", (-8, 2.2, 0.5), (-2.5, 1.1, -5.5), 55))
    slots.cam[20] = g.add(cam("CamMusician", (0.4, 1.7, -3.9), (0, 1.3, -7.0), 45))
    return g


def walker(root):
    """man2, who starts walking round the square half a minute into the game."""
    g = root.add(group("Walker"))
    route = g.add(group("Route"))
    points = [route.add(marker(f"Point{i}", (x, 0, z))) for i, (x, z) in
              enumerate(((-11.6, -10.6), (11.6, -10.6), (11.6, 0.6), (-11.6, 0.6)))]
    man = person("man2", LOOKS["man2"], (-11.6, 0, -10.6), 90, controller="walker", collider=False)
    man.comp("ObjectMover", waypoints=points, speed=WALK_SPEED, loop=True, rotationSpeed=4, canMove=False, animator=man)
    g.add(man)
    return man


def build(root, slots):
    ground(root)
    edge(root)
    river(root, slots)
    square(root, slots)
    doctor(root, slots)
    bahram(root, slots)
    across(root, slots)
    farhad(root, slots)
    lane(root, slots)
    manije(root, slots)
    houses(root, slots)
    closing(root, slots)
    return walker(root)
