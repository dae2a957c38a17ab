"""Manije's truck and its two journeys, and the hunting ground in the valley beyond the hills.

The hunting ground is a walled-in meadow some 350 m east of the village, reached only by the drive out.
The truck that drives is its own object: it starts hidden where the parked one stands and, once shown,
its clips carry it out of the village's east gate to the meadow and, after the hunt, back again. Its
two cameras ride with it.
"""

from anim import CLIPS, car_clips, controller, on
from figures import TRUCK_WHEELS, deer_body, deer_parts, person, posed, truck
from nature import bush, fruit_tree, hill, poplar, rock
from scenelib import Obj, box, cyl, group, look_euler, marker, solid
from anim import human_pose

PARK = (34.6, 0, 20.6)
HUNT_TRUCK = (384.5, 0, -4.0)
CENTER = (400, 0, 0)

GO = [(0, PARK, 90), (2, (39, 0, 20.6), 90), (4.5, (52, 0, 20.6), 90), (7, (72, 0, 20.6), 90), (9, (110, 0, 20.6), 90),
      # A cut, as in a film: the road between is long and empty.
      (9, (300, 0, 18.5), 95), (13, (345, 0, 14.5), 105), (17, (372, 0, 4), 115), (19.5, (382, 0, -2.5), 100),
      (21, HUNT_TRUCK, 90)]
BACK = [(0, HUNT_TRUCK, 90), (1.5, (389, 0, 0.5), 20), (3, (384, 0, 9), -60), (5, (360, 0, 15), -78),
        (5, (110, 0, 20.6), -90), (7.5, (70, 0, 20.6), -90), (9, (46, 0, 20.6), -90), (9.8, (38, 0, 20.6), -90),
        (10, (36.4, 0, 20.6), -90)]

DEER_SPEED = 4.5
DEER = [
    ("Dear1", [(402, 12), (410, 18), (418, 12), (410, 6)], True),
    ("Dear2", [(414, -14), (422, -8), (428, -16), (420, -22)], False),
    ("Dear3", [(426, 14), (432, 22), (424, 28), (418, 20)], True),
    ("Dear4", [(400, -24), (408, -30), (394, -32), (392, -22)], False),
]


def local_cam(name, eye, target, fov):
    o = Obj(name, eye, look_euler(eye, target), active=False)
    o.comp("Camera", fieldOfView=fov)
    return o


def journey(root, slots):
    g = root.add(group("Journey"))
    car_clips("car_parked", [(0, PARK, 90)], TRUCK_WHEELS)
    car_clips("car_go", GO, TRUCK_WHEELS)
    car_clips("car_back", BACK, TRUCK_WHEELS)
    controller("car", {"go": "trigger", "back": "trigger"}, "parked",
               {"parked": "car_parked", "going": "car_go", "returning": "car_back"},
               [on("parked", "going", go="trigger"), on("*", "returning", back="trigger")])
    car = truck("Truck", PARK, 90, controller="car", active=False)
    g.add(car)
    slots.obj[26] = car
    slots.anim[18] = car
    slots.cam[15] = car.add(local_cam("CamBoard", (3.9, 1.9, 4.6), (0, 1.0, -0.3), 50))
    slots.cam[16] = car.add(local_cam("CamChase", (0.6, 3.4, -8.6), (0, 1.2, 2.5), 55))
    # The delivered deer ride in the truck's bed.
    for i, x in enumerate((-0.5, 0.05, 0.55)):
        d = deer_body(f"DeerInBed{i + 1}", (x, 1.02, -1.2 + 0.08 * i), (0, 8 * (i - 1), 90), active=False)
        d.scale = (0.82, 0.82, 0.82)
        car.add(d)
        slots.obj[30 + i] = d
    # Road out of the village and along the valley, with hills either side.
    g.add(box("Road", (210, 0.01, 20.6), (300, 0.02, 5), "#b8a07a"))
    for i, (x, z, r, h) in enumerate(((90, 42, 16, 16), (120, -4, 18, 20), (160, 44, 22, 24), (200, -2, 18, 16),
                                      (240, 46, 24, 22), (280, 0, 20, 18), (320, 46, 22, 26), (340, -12, 18, 18))):
        g.add(hill(f"Hill{i}", (x, 0, z), r, h, "#a08d5e" if i % 2 else "#8f8a58"))
    for i, x in enumerate(range(80, 360, 24)):
        g.add(poplar(f"Poplar{i}", (x, 0, 25.5 if i % 2 else 15.5), 0.9))
    return g


def hunting_ground(root, slots):
    g = root.add(group("Hunt"))
    cx, _, cz = CENTER
    g.add(box("Meadow", (cx, 0.01, cz), (80, 0.02, 80), "#8fa858"))
    for name, pos, size in (("BlockW", (cx - 38.5, 3, cz), (1, 6, 80)), ("BlockE", (cx + 38.5, 3, cz), (1, 6, 80)),
                            ("BlockS", (cx, 3, cz - 38.5), (80, 6, 1)), ("BlockN", (cx, 3, cz + 38.5), (80, 6, 1))):
        g.add(solid(name, pos, size))
    for i, (dx, dz, r, h) in enumerate(((-60, -50, 30, 30), (0, -66, 34, 26), (60, -50, 28, 34), (70, 10, 30, 28),
                                        (55, 62, 30, 30), (0, 70, 34, 24), (-62, 58, 26, 22), (-70, -8, 22, 18))):
        g.add(hill(f"Hill{i}", (cx + dx, 0, cz + dz), r, h, "#94865a" if i % 2 else "#8a8f5a"))
    for i, (x, z) in enumerate(((370, 24), (376, 32), (390, 30), (436, -2), (434, -30), (368, -26), (380, -34),
                                (412, 34), (430, 34), (366, 10))):
        g.add(poplar(f"Poplar{i}", (x, 0, z), 0.85 + 0.05 * (i % 3), "#6a8f3f"))
    for i, (x, z) in enumerate(((396, 4), (412, -2), (386, -20), (432, -8), (404, 26), (410, -36))):
        g.add(fruit_tree(f"WildTree{i}", (x, 0, z), 1.2, "#6f9443", yaw=i * 55))
    for i, (x, z) in enumerate(((392, 12), (404, -10), (418, 2), (426, -26), (398, 34), (372, -12), (388, 22))):
        g.add(bush(f"Bush{i}", (x, 0, z), 1.2, yaw=i * 33))
    for i, (x, z, s) in enumerate(((380, 16, 1.6), (420, -32, 2.2), (436, 20, 2.0), (366, -36, 1.8))):
        g.add(rock(f"Rock{i}", (x, 0, z), (s, s * 0.7, s), i * 40))

    # Manije waits by her truck, where the deer are laid.
    camp = g.add(Obj("HuntCamp", active=False))
    waiting = posed("ManijeWaiting", {"coat": "#3a5f8a", "skirt": "#263f63", "scarf": "#7a3a5a", "trousers": "#263f63"},
                    human_pose(armL=(-30, 30, -20), armR=(-30, -30, 20)), (385.6, 0, -6.6), 300)
    camp.add(waiting)
    tail = (HUNT_TRUCK[0] - 3.2, 1.0, HUNT_TRUCK[2])
    box_ = camp.add(Obj("TruckBox", tail, tag="TruckBox"))
    box_.comp("BoxCollider", size=[1.6, 2.0, 2.2], isTrigger=True)
    camp.add(cyl("FireStones", (379.5, 0.1, -8.5), (1.0, 0.2, 1.0), "#7a7266"))
    camp.add(cyl("Embers", (379.5, 0.21, -8.5), (0.6, 0.04, 0.6), "#c8553a"))
    slots.obj[38] = camp
    slots.obj[27] = g.add(marker("Arrival", (379.6, 0, -1.4)))

    deer = g.add(group("Deer"))
    routes = g.add(group("Routes"))
    for name, loop, antlers in DEER:
        route = routes.add(group(name + "Route"))
        points = [route.add(marker(f"Point{i}", (x, 0, z))) for i, (x, z) in enumerate(loop)]
        start = loop[0]
        import math
        nxt = loop[1]
        yaw = math.degrees(math.atan2(nxt[0] - start[0], nxt[1] - start[1]))
        d = Obj(name, (start[0], 0, start[1]), (0, yaw, 0), tag="Dear", moving=True)
        d.comp("BoxCollider", size=[0.55, 1.45, 1.35], center=[0, 0.85, 0])
        d.comp("Animator", controller="deer")
        # A little slower than the running player, so a hunter who keeps up gets his shot; quick to turn.
        d.comp("NavAgent", speed=DEER_SPEED, acceleration=9, angularSpeed=300, stoppingDistance=0, radius=0.4, height=1.5)
        d.comp("Dear", waypoints=points, detectionRange=15, health=100, _fps="Player")
        deer_parts(d, antlers)
        deer.add(d)
    return g
