"""The building blocks of the village: objects, components, references, and the file's JSON form.

An object is an `Obj` tree in Python; references between objects are the objects themselves and become
paths ("Village/Square/Pir") only when the file is written, so nothing breaks when a part is renamed
or moved under another parent. Primitives are unit-sized and sized by their scale: a box is 1 x 1 x 1,
a sphere and a cylinder are 1 across, a cylinder and a cone are 1 tall, all centred on the object.
"""

import math

# ---------------------------------------------------------------------------------------------------
# numbers


def r3(v):
    """Rounds for the file: millimetres are plenty, and short numbers keep the diff readable."""
    x = round(float(v), 3)
    if x == 0:
        return 0
    if x == int(x):
        return int(x)
    return x


def vec(v):
    return [r3(c) for c in v]


def add(a, b):
    return (a[0] + b[0], a[1] + b[1], a[2] + b[2])


def sub(a, b):
    return (a[0] - b[0], a[1] - b[1], a[2] - b[2])


def mul(a, k):
    return (a[0] * k, a[1] * k, a[2] * k)


def length(a):
    return math.sqrt(a[0] * a[0] + a[1] * a[1] + a[2] * a[2])


def look_euler(eye, target):
    """Euler angles [pitch, yaw, 0] that point +Z from eye at target (+pitch looks down, +yaw turns right)."""
    d = sub(target, eye)
    horiz = math.hypot(d[0], d[2])
    yaw = math.degrees(math.atan2(d[0], d[2]))
    pitch = -math.degrees(math.atan2(d[1], horiz))
    return (pitch, yaw, 0)


def yaw_forward(yaw):
    a = math.radians(yaw)
    return (math.sin(a), 0.0, math.cos(a))


def yaw_right(yaw):
    a = math.radians(yaw)
    return (math.cos(a), 0.0, -math.sin(a))


def local_to_world(origin, yaw, local):
    """A point given in a yawed frame (x right, y up, z forward) in world space."""
    f = yaw_forward(yaw)
    r = yaw_right(yaw)
    return (origin[0] + r[0] * local[0] + f[0] * local[2],
            origin[1] + local[1],
            origin[2] + r[2] * local[0] + f[2] * local[2])


# ---------------------------------------------------------------------------------------------------
# objects


class Ref:
    """A reference to an object (or to one of its components) written as the object's path."""

    def __init__(self, obj):
        self.obj = obj


class Obj:
    def __init__(self, name, pos=(0, 0, 0), rot=(0, 0, 0), scale=(1, 1, 1), tag=None, active=True,
                 moving=False):
        if "/" in name or not name:
            raise ValueError(f"bad object name {name!r}")
        self.name = name
        self.pos = pos
        self.rot = rot
        self.scale = scale
        self.tag = tag
        self.active = active
        # Something that moves at run time (animated, carried, walked): its renderers are dynamic.
        self.moving = moving
        self.comps = []
        self.children = []
        self.parent = None
        self.template = None

    # tree -------------------------------------------------------------------------------------
    def add(self, *children):
        for c in children:
            if c is None:
                continue
            if c.parent is not None:
                raise ValueError(f"{c.name} already has a parent")
            if any(x.name == c.name for x in self.children):
                raise ValueError(f"duplicate child {c.name!r} under {self.path}")
            c.parent = self
            self.children.append(c)
        return children[0] if len(children) == 1 else children

    def child(self, name):
        for c in self.children:
            if c.name == name:
                return c
        raise KeyError(f"{self.path} has no child {name!r}")

    def find(self, rel):
        o = self
        for part in rel.split("/"):
            o = o.child(part)
        return o

    @property
    def path(self):
        return self.name if self.parent is None else self.parent.path + "/" + self.name

    def is_moving(self):
        o = self
        while o is not None:
            if o.moving:
                return True
            o = o.parent
        return False

    def walk(self):
        yield self
        for c in self.children:
            yield from c.walk()

    # components ------------------------------------------------------------------------------
    def comp(self, type_, **fields):
        self.comps.append((type_, fields))
        return self

    def get(self, type_):
        for t, f in self.comps:
            if t == type_:
                return f
        return None

    def world_pos(self):
        """World position, for objects whose ancestors are neither rotated nor scaled (layout helpers)."""
        p = self.pos
        o = self.parent
        while o is not None:
            if any(abs(x) > 1e-9 for x in o.rot) or any(abs(s - 1) > 1e-9 for s in o.scale):
                raise ValueError(f"world_pos of {self.path}: ancestor {o.path} is rotated or scaled")
            p = add(p, o.pos)
            o = o.parent
        return p


def group(name, pos=(0, 0, 0), rot=(0, 0, 0), **kw):
    return Obj(name, pos, rot, **kw)


# ---------------------------------------------------------------------------------------------------
# primitives

def _shape(shape, name, pos, size, color, rot=(0, 0, 0), collider=False, **kw):
    o = Obj(name, pos, rot, size, **kw)
    o.comp("MeshRenderer", shape=shape, color=color)
    if collider:
        if shape in ("Box", "Cylinder", "Cone"):
            o.comp("BoxCollider")
        elif shape == "Sphere":
            o.comp("SphereCollider")
    return o


def box(name, pos, size, color, rot=(0, 0, 0), collider=False, **kw):
    return _shape("Box", name, pos, size, color, rot, collider, **kw)


def cyl(name, pos, size, color, rot=(0, 0, 0), collider=False, **kw):
    return _shape("Cylinder", name, pos, size, color, rot, collider, **kw)


def sphere(name, pos, size, color, rot=(0, 0, 0), collider=False, **kw):
    return _shape("Sphere", name, pos, size, color, rot, collider, **kw)


def cone(name, pos, size, color, rot=(0, 0, 0), collider=False, **kw):
    return _shape("Cone", name, pos, size, color, rot, collider, **kw)


def mesh(name, mesh_name, pos, size, color, rot=(0, 0, 0), **kw):
    """One of the host's small procedural meshes: "dome", "hill", "ring", "arch", "wedge", "prism", "pyramid", "taper"."""
    o = Obj(name, pos, rot, size, **kw)
    o.comp("MeshRenderer", shape="Mesh", mesh=mesh_name, color=color)
    return o


def plane(name, pos, size, color, rot=(0, 0, 0), **kw):
    return _shape("Plane", name, pos, size, color, rot, False, **kw)


def solid(name, pos, size, rot=(0, 0, 0)):
    """An invisible blocker (the village's edge, where a fence would look odd)."""
    o = Obj(name, pos, rot, size)
    o.comp("BoxCollider")
    return o


def marker(name, pos, active=True):
    return Obj(name, pos, active=active)


class Inst(Obj):
    """An instance of one of the file's templates; the loader expands it."""

    def __init__(self, template, name, args=None, pos=(0, 0, 0), rot=(0, 0, 0), scale=(1, 1, 1), **kw):
        super().__init__(name, pos, rot, scale, **kw)
        self.template = template
        self.args = args or {}


# ---------------------------------------------------------------------------------------------------
# the file's JSON


def _value(v):
    if isinstance(v, Ref):
        return v.obj.path
    if isinstance(v, Obj):
        return v.path
    if isinstance(v, bool) or v is None or isinstance(v, str):
        return v
    if isinstance(v, (int, float)):
        return r3(v)
    if isinstance(v, (list, tuple)):
        return [_value(x) for x in v]
    if isinstance(v, dict):
        return {k: _value(x) for k, x in v.items()}
    raise TypeError(f"cannot write {v!r}")


def to_json(o):
    d = {}
    if o.template:
        d["template"] = o.template
    d["name"] = o.name
    if o.tag:
        d["tag"] = o.tag
    if not o.active:
        d["active"] = False
    if o.template and o.args:
        d["args"] = _value(o.args)
    if any(abs(c) > 1e-9 for c in o.pos):
        d["position"] = vec(o.pos)
    if any(abs(c) > 1e-9 for c in o.rot):
        d["rotation"] = vec(o.rot)
    if any(abs(c - 1) > 1e-9 for c in o.scale):
        d["scale"] = vec(o.scale)
    if o.comps:
        comps = []
        moving = o.is_moving()
        for t, fields in o.comps:
            c = {"type": t}
            for k, v in fields.items():
                c[k] = _value(v)
            if t == "MeshRenderer":
                c["dynamic"] = moving
            comps.append(c)
        d["components"] = comps
    if o.children:
        d["children"] = [to_json(c) for c in o.children]
    return d


def dumps(value, indent=0):
    """JSON with one object per line where it fits, so a change shows as a small diff."""
    import json

    def flat(v):
        return json.dumps(v, ensure_ascii=False, separators=(", ", ": "))

    pad = "  " * indent
    if isinstance(value, (dict, list)):
        one = flat(value)
        if len(one) + len(pad) <= 120 and not (isinstance(value, dict) and "children" in value):
            return one
        if isinstance(value, dict):
            items = [json.dumps(k, ensure_ascii=False) + ": " + dumps(v, indent + 1) for k, v in value.items()]
            open_, close = "{", "}"
        else:
            items = [dumps(v, indent + 1) for v in value]
            open_, close = "[", "]"
        inner = pad + "  "
        return open_ + "\n" + ",\n".join(inner + i for i in items) + "\n" + pad + close
    return flat(value)
