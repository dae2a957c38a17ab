"""Trees, rocks, hills and water. Repeated things are templates of the file; the one-off trees are built here."""

from scenelib import Obj, Inst, box, cyl, sphere, cone, group

GRASS = "#7f9a4f"
EARTH = "#b59a6c"
PATH = "#cdb389"
BARK = "#6b4a30"
LEAF = "#5d8a3a"
LEAF_DARK = "#4d7630"
LEAF_LIGHT = "#7ea447"
ROCK = "#9b9384"
WATER = "#3d7fa3"


def _r(shape, name, pos, size, color, rot=None, mesh=None):
    renderer = {"type": "MeshRenderer", "shape": shape, "color": color, "dynamic": False}
    if mesh:
        renderer = {"type": "MeshRenderer", "shape": "Mesh", "mesh": mesh, "color": color, "dynamic": False}
    d = {"name": name, "position": list(pos), "scale": list(size), "components": [renderer]}
    if rot:
        d["rotation"] = list(rot)
    return d


def templates():
    """The file's templates: each is one tree, bush or rock, sized by the instance's scale."""
    def tree(trunk_h, trunk_d, crowns, collider_d):
        return {"name": "Tree",
                "components": [{"type": "BoxCollider", "size": [collider_d, trunk_h, collider_d], "center": [0, trunk_h / 2, 0]}],
                "children": [_r("Cylinder", "Trunk", (0, trunk_h / 2, 0), (trunk_d, trunk_h, trunk_d), BARK)] + crowns}

    return {
        # Poplars: tall and narrow, planted in rows along the water.
        "poplar": {"args": {"leaf": "#5f8d3b"}, "object": tree(2.4, 0.32, [
            _r("Sphere", "Crown", (0, 6.4, 0), (1.9, 9.0, 1.9), "$leaf"),
            _r("Sphere", "Top", (0, 10.6, 0), (1.1, 2.4, 1.1), "$leaf")], 0.36)},
        "fruit_tree": {"args": {"leaf": LEAF_LIGHT}, "object": tree(1.6, 0.22, [
            _r("Sphere", "Crown", (0, 2.5, 0), (2.6, 2.0, 2.6), "$leaf"),
            _r("Sphere", "Crown2", (0.5, 2.9, 0.3), (1.6, 1.4, 1.6), "$leaf")], 0.26)},
        "bush": {"args": {"leaf": LEAF_DARK}, "object": {"name": "Bush", "children": [
            _r("Sphere", "Leaves", (0, 0.45, 0), (1.4, 0.9, 1.2), "$leaf")]}},
        "rock": {"args": {"color": ROCK}, "object": {"name": "Rock",
                 "components": [{"type": "BoxCollider", "size": [0.9, 0.8, 0.9], "center": [0, 0.4, 0]}],
                 "children": [_r("Sphere", "Stone", (0, 0.4, 0), (1.0, 0.85, 1.0), "$color")]}},
        "hill": {"args": {"color": "#9b8a5e"}, "object": {"name": "Hill", "children": [
            _r("Mesh", "Slope", (0, 0, 0), (1, 1, 1), "$color", mesh="hill")]}},
        "reeds": {"object": {"name": "Reeds", "children": [
            _r("Cone", "Tuft", (0, 0.4, 0), (0.5, 0.8, 0.5), "#7e8f45"),
            _r("Cone", "Tuft2", (0.3, 0.3, 0.2), (0.35, 0.6, 0.35), "#6e7f3a")]}},
        "lantern": {"args": {"color": "#f0c060"}, "object": {"name": "Lantern", "children": [
            _r("Sphere", "Glow", (0, 0, 0), (0.3, 0.36, 0.3), "$color"),
            _r("Cylinder", "Cap", (0, 0.2, 0), (0.16, 0.06, 0.16), "#6a4a2a")]}},
    }


def poplar(name, pos, s=1.0, leaf=None):
    return Inst("poplar", name, {"leaf": leaf} if leaf else None, pos, scale=(s, s, s))


def fruit_tree(name, pos, s=1.0, leaf=None, yaw=0):
    return Inst("fruit_tree", name, {"leaf": leaf} if leaf else None, pos, (0, yaw, 0), (s, s, s))


def bush(name, pos, s=1.0, yaw=0):
    return Inst("bush", name, None, pos, (0, yaw, 0), (s, s, s))


def rock(name, pos, size, yaw=0, color=None):
    return Inst("rock", name, {"color": color} if color else None, pos, (0, yaw, 0), size)


def hill(name, pos, radius, height, color=None):
    return Inst("hill", name, {"color": color} if color else None, pos, scale=(2 * radius, height, 2 * radius))


def reeds(name, pos, yaw=0):
    return Inst("reeds", name, None, pos, (0, yaw, 0))


def lantern(name, pos, color=None):
    return Inst("lantern", name, {"color": color} if color else None, pos)


def big_tree(name, pos, trunk_h, trunk_d, crowns, leaf=LEAF):
    """A one-off tree: the old plane tree, the walnut, the mulberry. crowns: [(offset, size)]."""
    g = group(name, pos)
    g.comp("BoxCollider", size=[trunk_d * 0.9, trunk_h, trunk_d * 0.9], center=[0, trunk_h / 2, 0])
    g.add(cyl("Trunk", (0, trunk_h / 2, 0), (trunk_d, trunk_h, trunk_d), BARK))
    g.add(cyl("Roots", (0, 0.15, 0), (trunk_d * 1.6, 0.3, trunk_d * 1.6), BARK))
    for i, (off, size) in enumerate(crowns):
        col = leaf if i % 2 == 0 else LEAF_DARK
        g.add(sphere(f"Crown{i}", (off[0], trunk_h + off[1], off[2]), size, col))
    return g
