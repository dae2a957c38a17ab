"""The game manager's and the front end's slot tables, filled while the village is laid out."""


class Table:
    def __init__(self, name, size):
        self.name = name
        self.size = size
        self.items = {}

    def __setitem__(self, i, value):
        if not 0 <= i < self.size:
            raise IndexError(f"{self.name}[{i}] is outside the table (size {self.size})")
        if i in self.items:
            raise ValueError(f"{self.name}[{i}] filled twice")
        self.items[i] = value
        return value

    def __getitem__(self, i):
        return self.items[i]

    def as_list(self):
        return [self.items.get(i) for i in range(self.size)]


class Slots:
    def __init__(self):
        self.obj = Table("obj", 39)
        self.ui = Table("obj_ui", 20)
        self.cam = Table("obj_cam", 21)
        self.anim = Table("anim", 20)
        self.aud = Table("aud", 18)
        self.main = Table("Main.obj", 15)
        self.refs = {}

    def put(self, key, value):
        """A single reference the tables' owners need (the money text, the mixer's labels, the sliders...)."""
        if key in self.refs:
            raise ValueError(f"{key} set twice")
        self.refs[key] = value
        return value
