#!/usr/bin/env python3
"""Writes assets/scenes/world.json, the game's world, from its layout (assets/world/layout.json), the
ropes' reach (assets/world/rope-reach.json) and the baked labyrinth (assets/scenes/maze-world.json);
and assets/world/walk.json, the way a player walks it (stations, puzzle hints, warps), for the tests.
The same inputs give the same files. docs/WORLD.md says how the world is laid out and changed.

  python3 tools/make_world_scene.py [--map FILE.ppm]

How it builds: the corridors (one per leg of the way, as wide as the leg asks) and the rooms are
painted onto a grid of half-unit cells in the level's frame, the wells cut out of it as 3 x 3 holes;
every empty cell beside a floor becomes wall (a low parapet where a leg or room asks for one, nothing
on an open side), except around the labyrinth, which brings its own walls. Floors and walls are then
merged into as few boxes as cover them: those are the colliders, and they draw nothing. What is drawn
are tiles of the same cells, cut at most a few units long (the fog is worked out per corner of a
tile, so a long box would fade as a whole) and at the regions' borders, each in its region's
materials. The stations stand at the corners of the way, where a rope never has to bend round one,
and between corners wherever a leg is longer than a rope reaches; each gets the shortest rope of the
reach table that covers its way to the next station and every puzzle trigger it serves.

--map writes a picture of the grid seen from above (north up), for looking over a layout change."""
import json, math, os, re, sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, ".."))
sys.path.insert(0, HERE)
from worldjson import dumps  # noqa: E402

CELL = 0.5           # grid cell, scene units
YAW = -120.0         # the level's turn into the world (the camera rig and the stick share it)
WELL = 3.0           # the station template's hole
WALL_HEIGHT = 1.4    # low enough that the camera sees the creature behind a wall
LOW_HEIGHT = 0.55    # a parapet: keeps creature and chain on the ground, hides nothing
DOOR_HEIGHT = 4.8
PATH_STEP = 3.0      # glow marks along the way, this far apart
TILE = 6.0           # drawn floor and wall pieces are at most this long

FLOOR, HOLE, EXT, OPEN, WALL, LOWZ, LOW = 1, 2, 3, 4, 5, 6, 7
# Drawn-only pieces that may stand over walkable floor: they lie flat in it or arch high over it.
OVER_FLOOR = ("Arch", "Inlay")


def read_json(rel):
    text = open(os.path.join(ROOT, rel), encoding="utf-8").read()
    out, i, n, ins = [], 0, len(text), False
    while i < n:
        c = text[i]
        if ins:
            out.append(c)
            if c == "\\":
                out.append(text[i + 1]); i += 2; continue
            if c == '"':
                ins = False
            i += 1; continue
        if c == '"':
            ins = True; out.append(c); i += 1; continue
        if text.startswith("//", i):
            j = text.find("\n", i); i = n if j < 0 else j; continue
        out.append(c); i += 1
    return json.loads(re.sub(r",(\s*[}\]])", r"\1", "".join(out)))


def r3(v):
    v = round(v, 3)
    return int(v) if v == int(v) else v


def to_world(x, z):
    a = math.radians(YAW)
    return (x * math.cos(a) + z * math.sin(a), -x * math.sin(a) + z * math.cos(a))


def to_level(x, z):
    a = math.radians(-YAW)
    return (x * math.cos(a) + z * math.sin(a), -x * math.sin(a) + z * math.cos(a))


WARPS = [("Start", -200, -185), ("Doors", 610, 430), ("Labyrinth", -35.5, 60), ("End", 809, 560),
         ("Screenshot1", 510, 360), ("Screenshot2", 635, 430), ("Screenshot3", 70, 160),
         ("Screenshot4", -70, -75), ("Screenshot5", 440, 185), ("Screenshot6", 340, 270)]


class Grid:
    def __init__(self, x0, z0, x1, z1):
        self.x0, self.z0 = x0, z0
        self.w = int(round((x1 - x0) / CELL))
        self.h = int(round((z1 - z0) / CELL))
        self.c = bytearray(self.w * self.h)

    def idx(self, x, z):
        return int(math.floor((x - self.x0) / CELL)), int(math.floor((z - self.z0) / CELL))

    def paint(self, x0, z0, x1, z1, kind, over=None):
        i0, k0 = self.idx(x0 + 1e-6, z0 + 1e-6)
        i1, k1 = self.idx(x1 - 1e-6, z1 - 1e-6)
        for k in range(max(0, k0), min(self.h, k1 + 1)):
            row = k * self.w
            for i in range(max(0, i0), min(self.w, i1 + 1)):
                if over is None or self.c[row + i] in over:
                    self.c[row + i] = kind

    def at(self, x, z):
        i, k = self.idx(x, z)
        return self.c[k * self.w + i] if 0 <= i < self.w and 0 <= k < self.h else 0

    def centre(self, i, k):
        return self.x0 + (i + 0.5) * CELL, self.z0 + (k + 0.5) * CELL

    def walls(self):
        """Every empty cell beside a floor (or a well) becomes wall, every low-wall cell a parapet."""
        w, h, c = self.w, self.h, self.c
        out = bytearray(c)
        for k in range(h):
            for i in range(w):
                here = c[k * w + i]
                if here != 0 and here != LOWZ:
                    continue
                near = False
                for dk in (-1, 0, 1):
                    kk = k + dk
                    if kk < 0 or kk >= h:
                        continue
                    for di in (-1, 0, 1):
                        ii = i + di
                        if 0 <= ii < w and c[kk * w + ii] in (FLOOR, HOLE):
                            near = True
                if near:
                    out[k * w + i] = WALL if here == 0 else LOW
                elif here == LOWZ:
                    out[k * w + i] = 0
        self.c = out

    def borders(self, b, kind):
        """Whether a cell of the kind lies just outside the rectangle b = [x0, z0, x1, z1]."""
        i0, k0 = self.idx(b[0] + 1e-6, b[1] + 1e-6)
        i1, k1 = self.idx(b[2] - 1e-6, b[3] - 1e-6)
        for i in range(i0 - 1, i1 + 2):
            for k in (k0 - 1, k1 + 1):
                if 0 <= i < self.w and 0 <= k < self.h and self.c[k * self.w + i] == kind:
                    return True
        for k in range(k0, k1 + 1):
            for i in (i0 - 1, i1 + 1):
                if 0 <= i < self.w and 0 <= k < self.h and self.c[k * self.w + i] == kind:
                    return True
        return False

    def boxes(self, kinds, cuts_x=None, cuts_z=None):
        """Greedy cover of the cells of the given kinds by rectangles [x0, z0, x1, z1]; with cuts, no
        rectangle crosses a cut line (cell indices where a new piece must begin)."""
        w, h, c = self.w, self.h, self.c
        used = bytearray(w * h)
        out = []
        cx = cuts_x or set()
        cz = cuts_z or set()
        for k in range(h):
            for i in range(w):
                p = k * w + i
                if c[p] not in kinds or used[p]:
                    continue
                i1 = i
                while i1 + 1 < w and (i1 + 1) not in cx and c[k * w + i1 + 1] in kinds and not used[k * w + i1 + 1]:
                    i1 += 1
                k1 = k
                while k1 + 1 < h and (k1 + 1) not in cz and all(c[(k1 + 1) * w + q] in kinds and not used[(k1 + 1) * w + q] for q in range(i, i1 + 1)):
                    k1 += 1
                for kk in range(k, k1 + 1):
                    for q in range(i, i1 + 1):
                        used[kk * w + q] = 1
                out.append((self.x0 + i * CELL, self.z0 + k * CELL, self.x0 + (i1 + 1) * CELL, self.z0 + (k1 + 1) * CELL))
        return out


def collider_obj(name, layer, x0, z0, x1, z1, y0, y1):
    return {"name": name, "layer": layer,
            "position": [r3((x0 + x1) / 2), r3((y0 + y1) / 2), r3((z0 + z1) / 2)],
            "scale": [r3(x1 - x0), r3(y1 - y0), r3(z1 - z0)],
            "components": [{"type": "BoxCollider", "friction": 0}]}


def tile_obj(name, x0, z0, x1, z1, y0, y1, material, mesh="worldBox"):
    return {"name": name,
            "position": [r3((x0 + x1) / 2), r3((y0 + y1) / 2), r3((z0 + z1) / 2)],
            "scale": [r3(x1 - x0), r3(y1 - y0), r3(z1 - z0)],
            "components": [{"type": "MeshRenderer", "mesh": mesh, "sharedMaterial": material}]}


def box_obj(name, layer, x0, z0, x1, z1, y0, y1, material, mesh="worldBox"):
    o = collider_obj(name, layer, x0, z0, x1, z1, y0, y1)
    o["components"].append({"type": "MeshRenderer", "mesh": mesh, "sharedMaterial": material})
    return o


def seg_len(pts):
    return sum(math.dist(pts[k], pts[k + 1]) for k in range(len(pts) - 1))


def yaw_of(dx, dz):
    """The turn (degrees about the vertical) that points an object's +z along (dx, dz)."""
    return math.degrees(math.atan2(dx, dz))


def with_surface(material, surface):
    """A palette's material over what every palette's material of its kind shares (pictures, shader
    values): the palette's own values win."""
    if not surface:
        return material
    out = dict(surface)
    for k, v in material.items():
        out[k] = {**surface[k], **v} if isinstance(v, dict) and isinstance(surface.get(k), dict) else v
    return out


class Regions:
    """The regions down the way: each a band of the level (between two z, optionally two x) with its
    own palette; a place belongs to the first region whose band holds it."""

    def __init__(self, layout):
        self.list = layout["regions"]
        self.palettes = layout["palettes"]
        for r in self.list:
            if r["palette"] not in self.palettes:
                sys.exit(f"region {r['name']}: no palette '{r['palette']}'")

    def at(self, x, z):
        for r in self.list:
            zt, zb = r["z"]
            if not (zb <= z < zt):
                continue
            if "x" in r and not (r["x"][0] <= x < r["x"][1]):
                continue
            return r
        return self.list[-1]

    def palette(self, x, z):
        return self.palettes[self.at(x, z)["palette"]]

    def name(self, x, z):
        return self.at(x, z)["palette"]

    def z_cuts(self):
        return sorted({b for r in self.list for b in r["z"]})


def main():
    args = sys.argv[1:]
    map_path = None
    if args[:1] == ["--map"] and len(args) == 2:
        map_path = args[1]
    elif args:
        sys.exit("usage: make_world_scene.py [--map FILE.ppm]")

    layout = read_json("assets/world/layout.json")
    reach_table = read_json("assets/world/rope-reach.json")
    maze_file = read_json("assets/" + layout["labyrinth"]["file"])
    regions = Regions(layout)
    width_default = layout["corridorWidth"]
    margin = reach_table["margin"]
    reach = {int(k): float(v) for k, v in reach_table["reach"].items()}
    nmin, nmax = reach_table["minSegments"], reach_table["maxSegments"]
    max_gap = reach[nmax] - margin

    def segments_for(need, what):
        for n in range(nmin, nmax + 1):
            if n in reach and reach[n] - margin >= need:
                return n
        sys.exit(f"{what}: the way of {need:.1f} units is longer than the longest rope reaches ({max_gap:.1f}); add a station")

    puzzles = {p["name"]: p for p in layout["puzzles"]}

    # ---- the way and its stations --------------------------------------------------------------
    parts, cur = [], []
    for node in layout["route"]:
        if "break" in node:
            parts.append(cur); cur = []
        else:
            cur.append(node)
    parts.append(cur)

    stations = []   # dicts: at, name, external, serves, last, part
    for pi, part in enumerate(parts):
        fixed = [k for k, node in enumerate(part) if node.get("station", True)]
        arc = [0.0]
        for k in range(1, len(part)):
            arc.append(arc[-1] + math.dist(part[k - 1]["at"], part[k]["at"]))

        def point_at(s):
            for k in range(1, len(part)):
                if arc[k] >= s - 1e-9:
                    a, b = part[k - 1]["at"], part[k]["at"]
                    t = 0 if arc[k] == arc[k - 1] else (s - arc[k - 1]) / (arc[k] - arc[k - 1])
                    return [a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t]
            return list(part[-1]["at"])

        for f, k in enumerate(fixed):
            node = part[k]
            for c in node["at"]:
                if (c * 2) % 2 != 1:
                    sys.exit(f"the station at {node['at']}: a well's centre lies on a half unit (x.5), to keep it on the grid")
            stations.append({"at": list(node["at"]), "name": node.get("name"), "external": node.get("external", False),
                             "serves": node.get("serves"), "last": node.get("last", False), "part": pi})
            if f + 1 < len(fixed) and not node.get("serves"):
                gap = arc[fixed[f + 1]] - arc[k]
                extra = int(math.ceil(gap / max_gap)) - 1
                for e in range(extra):
                    p = point_at(arc[k] + gap * (e + 1) / (extra + 1))
                    # Half-unit places keep the well on the grid.
                    p = [math.floor(p[0] * 2 + 0.5) / 2, math.floor(p[1] * 2 + 0.5) / 2]
                    if (p[0] * 2) % 2 == 0:
                        p[0] += 0.5
                    if (p[1] * 2) % 2 == 0:
                        p[1] -= 0.5
                    stations.append({"at": p, "name": None, "external": False, "serves": None, "last": False, "part": pi})

    # The labyrinth's own stations, between the two parts of the way, in the order its sources run.
    lab = layout["labyrinth"]
    ox, oz = lab["origin"]
    lab_tpl = maze_file["templates"][lab["template"]]
    lab_sources = []
    for group in lab_tpl["children"]:
        if group["name"] == "Sources":
            for s in group["children"]:
                seg = s["overrides"][0]["SegmentsCount"]
                lab_sources.append({"name": s["name"], "at": [ox + s["position"][0], oz + s["position"][2]], "segments": seg})

    # Name the stations, and give each the rope for its way on.
    n_plain = 0
    ordered = []
    for s in stations:
        if s["external"]:
            continue
        n_plain += 1
        if s["name"] is None:
            s["name"] = f"Station {n_plain:02d}"
        ordered.append(s)
    route_stations = list(stations)   # with the externals, in way order

    for k, s in enumerate(route_stations):
        if s["external"] or s["last"]:
            continue
        nxt = route_stations[k + 1]
        if s["part"] != nxt["part"]:
            sys.exit(f"{s['name']}: a station before the labyrinth must be its way's last")
        along = route_length_between(parts[s["part"]], s["at"], nxt["at"])
        if s["serves"]:
            # The rope must lie as the puzzle lays it (well, the posts it goes round, where the
            # creature stands), and afterwards reach through the open door to the next station.
            pz = puzzles[s["serves"]]
            need = max(seg_len([s["at"]] + pz["lay"]), seg_len([s["at"], pz["door"]["at"], nxt["at"]]))
            s["hints"] = pz["hints"]
        else:
            need = along
        s["need"] = need
        s["segments"] = segments_for(need, s["name"])
    for s in route_stations:
        if s["last"]:
            s["segments"] = 0
            s["need"] = 0
    # The labyrinth's first and last sources stand in for the externals.
    externals = [k for k, s in enumerate(route_stations) if s["external"]]
    route_stations[externals[0]]["lab"] = lab_sources[0]
    route_stations[externals[-1]]["lab"] = lab_sources[-1]
    last_lab = lab_sources[-1]
    after_lab = [s for s in route_stations if s["part"] == 1 and not s["external"]][0]
    lab_exit_need = route_length_between(parts[1], last_lab["at"], after_lab["at"])
    lab_reach = reach[last_lab["segments"]] - margin
    if lab_exit_need > lab_reach:
        sys.exit(f"the labyrinth's last source reaches {lab_reach} but the way out is {lab_exit_need:.1f}")

    # ---- the grid ------------------------------------------------------------------------------
    xs = [n["at"][0] for p in parts for n in p] + [r["rect"][0] for r in layout["rooms"]] + [r["rect"][2] for r in layout["rooms"]]
    zs = [n["at"][1] for p in parts for n in p] + [r["rect"][1] for r in layout["rooms"]] + [r["rect"][3] for r in layout["rooms"]]
    g = Grid(math.floor(min(xs)) - 12, math.floor(min(zs)) - 22, math.ceil(max(xs)) + 12, math.ceil(max(zs)) + 12)

    def legs():
        for part in parts:
            for k in range(1, len(part)):
                yield part[k - 1]["at"], part[k]["at"], part[k]

    def side_strips(x0, z0, x1, z1, sides):
        """The one-unit strips just outside a rectangle, on the named sides."""
        out = []
        for side in sides:
            if side == "south":
                out.append((x0 - 1, z0 - 1, x1 + 1, z0))
            elif side == "north":
                out.append((x0 - 1, z1, x1 + 1, z1 + 1))
            elif side == "west":
                out.append((x0 - 1, z0 - 1, x0, z1 + 1))
            elif side == "east":
                out.append((x1, z0 - 1, x1 + 1, z1 + 1))
            else:
                sys.exit(f"unknown side '{side}'")
        return out

    def as_list(v):
        return [] if v is None else ([v] if isinstance(v, str) else list(v))

    leg_rects = []
    for (ax, az), (bx, bz), node in legs():
        if node.get("through") == "room":
            continue      # a leg across a room: the room is its floor
        if ax != bx and az != bz:
            sys.exit(f"the leg to {node['at']} runs aslant outside a room: mark it \"through\": \"room\"")
        half = node.get("width", width_default) / 2.0
        rect = (min(ax, bx) - half, min(az, bz) - half, max(ax, bx) + half, max(az, bz) + half)
        leg_rects.append((rect, node, ax == bx))
        g.paint(*rect, FLOOR)
    led = layout["ledge"]["rect"]
    g.paint(led[0], led[1], led[2], led[3], FLOOR)
    for room in layout["rooms"]:
        g.paint(*room["rect"], FLOOR)
    # Open sides and parapets first along rooms, then along legs (a leg's "edge" names both its long sides).
    for strip in side_strips(*led, as_list(layout["ledge"].get("open"))):
        g.paint(*strip, OPEN, over=(0,))
    for room in layout["rooms"]:
        for strip in side_strips(*room["rect"], as_list(room.get("open"))):
            g.paint(*strip, OPEN, over=(0,))
        for strip in side_strips(*room["rect"], as_list(room.get("low"))):
            g.paint(*strip, LOWZ, over=(0,))
    for rect, node, vertical in leg_rects:
        edge = node.get("edge")
        if edge is None:
            continue
        if isinstance(edge, str):
            edge = {side: edge for side in (["west", "east"] if vertical else ["south", "north"])}
        for side, kind in sorted(edge.items()):
            for strip in side_strips(*rect, [side]):
                g.paint(*strip, OPEN if kind == "open" else LOWZ, over=(0,))
    # Pits where a room's floor has fallen in: a parapet round their rim, the dark inside.
    for room in layout["rooms"]:
        for (px0, pz0, px1, pz1) in room.get("pits", []):
            g.paint(px0, pz0, px1, pz1, LOWZ)
    cols, rows = lab["cells"]
    g.paint(ox, oz, ox + cols * 6, oz + rows * 6, EXT)
    for s in stations:
        if s["external"]:
            continue
        x, z = s["at"]
        g.paint(x - WELL / 2, z - WELL / 2, x + WELL / 2, z + WELL / 2, HOLE)
    g.walls()

    # Colliders: as few boxes as cover the cells. Drawn tiles: cut at the tile grid and the regions' borders.
    cuts_x = {i for i in range(g.w) if abs(((g.x0 + i * CELL) / TILE) - round((g.x0 + i * CELL) / TILE)) < 1e-9}
    cuts_z = {k for k in range(g.h) if abs(((g.z0 + k * CELL) / TILE) - round((g.z0 + k * CELL) / TILE)) < 1e-9}
    for zc in regions.z_cuts():
        k = int(round((zc - g.z0) / CELL))
        if 0 < k < g.h:
            cuts_z.add(k)

    floor_colliders = [collider_obj("Floor", "Ground", *b, -1, 0) for b in g.boxes((FLOOR,))]
    wall_colliders = ([collider_obj("Wall", "Walls", *b, 0, WALL_HEIGHT) for b in g.boxes((WALL,))]
                      + [collider_obj("Parapet", "Walls", *b, 0, LOW_HEIGHT) for b in g.boxes((LOW,))])
    # Where the level ends at a drop, the rock it stands on goes down out of sight: under every wall
    # and parapet (they stand at the floor's edges) and under floor that ends at an open side.
    floor_tiles, wall_tiles, cliff_tiles = [], [], []

    def cliff(b, top):
        cx, cz = (b[0] + b[2]) / 2, (b[1] + b[3]) / 2
        depth = regions.palette(cx, cz).get("depth", 1)
        if depth > -top:
            cliff_tiles.append(tile_obj("Cliff", *b, -depth, top, "cliff." + regions.name(cx, cz)))

    for b in g.boxes((FLOOR,), cuts_x, cuts_z):
        cx, cz = (b[0] + b[2]) / 2, (b[1] + b[3]) / 2
        floor_tiles.append(tile_obj("Floor", *b, -1, 0, "floor." + regions.name(cx, cz)))
        if g.borders(b, OPEN):
            cliff(b, -1)
    for kind, height, what in ((WALL, WALL_HEIGHT, "wall"), (LOW, LOW_HEIGHT, "low")):
        for b in g.boxes((kind,), cuts_x, cuts_z):
            cx, cz = (b[0] + b[2]) / 2, (b[1] + b[3]) / 2
            wall_tiles.append(tile_obj("WallsInternalMesh", *b, 0, height, what + "." + regions.name(cx, cz)))
            cliff(b, 0)

    # The labyrinth brings its own floor, one unit deep: the rock goes on down under its rim.
    lw, lh = cols * 6, rows * 6
    for i in range(0, lw, 6):
        cliff((ox + i, oz, ox + i + 6, oz + 1), -1)
        cliff((ox + i, oz + lh - 1, ox + i + 6, oz + lh), -1)
    for k in range(0, lh, 6):
        cliff((ox, oz + k, ox + 1, oz + k + 6), -1)
        cliff((ox + lw - 1, oz + k, ox + lw, oz + k + 6), -1)

    # Ground far below the way, seen over the parapets: only drawn, in its region's floor.
    for low in layout.get("below", []):
        lg = Grid.__new__(Grid)
        lg.x0, lg.z0, lg.w, lg.h = g.x0, g.z0, g.w, g.h
        lg.c = bytearray(g.w * g.h)
        lg.paint(*low["rect"], FLOOR)
        y = low["y"]
        for b in lg.boxes((FLOOR,), cuts_x, cuts_z):
            cx, cz = (b[0] + b[2]) / 2, (b[1] + b[3]) / 2
            floor_tiles.append(tile_obj("FloorBelow", *b, y - 1, y, "below." + regions.name(cx, cz)))

    # Standing water over the floor where the layout floods it, clear of the wells.
    water_tiles = []
    if layout.get("water"):
        wet = Grid.__new__(Grid)
        wet.x0, wet.z0, wet.w, wet.h = g.x0, g.z0, g.w, g.h
        wet.c = bytearray(g.w * g.h)
        for (wx0, wz0, wx1, wz1) in layout["water"]:
            wet.paint(wx0, wz0, wx1, wz1, FLOOR)
        for k in range(g.h):
            for i in range(g.w):
                p = k * g.w + i
                if wet.c[p] and g.c[p] != FLOOR:
                    wet.c[p] = 0
        for s in stations:
            if not s["external"]:
                x, z = s["at"]
                wet.paint(x - 2.5, z - 2.5, x + 2.5, z + 2.5, 0)
        for b in wet.boxes((FLOOR,), cuts_x, cuts_z):
            cx, cz = (b[0] + b[2]) / 2, (b[1] + b[3]) / 2
            water_tiles.append(tile_obj("Water", *b, 0.04, 0.07, "water." + regions.name(cx, cz)))

    # ---- puzzles and doors ---------------------------------------------------------------------
    def gate(name, door):
        x, z = door["at"]
        width = door.get("width", width_default)
        along_x = door["along"] == "x"
        return {"template": "WorldGate", "name": name, "position": [r3(x), 0, r3(z)],
                "rotation": [0, 0 if along_x else 90, 0], "scale": [r3(width), DOOR_HEIGHT, 0.5]}

    def door_lamps(door, material, what):
        """Lamps on the wall ends either side of a gate, so that a door shows before it is reached."""
        x, z = door["at"]
        w = door.get("width", width_default) / 2 + 0.6
        out = []
        for k, sgn in enumerate((-1, 1)):
            lx, lz = (x + sgn * w, z) if door["along"] == "x" else (x, z + sgn * w)
            out.append({"template": "DoorLamp", "name": f"{what} Lamp {k + 1}", "position": [r3(lx), 0, r3(lz)],
                        "overrides": [{"path": "Glow", "type": "MeshRenderer", "sharedMaterial": material}]})
        return out

    def plate_marks(tx, tz, tw, td, inverted, material):
        """A glowing frame round a plate, and across an inverted one a cross: keep off."""
        y, t = 0.03, 0.12
        bars = [(tx, tz + td / 2 - t / 2, tw, t, 0), (tx, tz - td / 2 + t / 2, tw, t, 0),
                (tx - tw / 2 + t / 2, tz, t, td, 0), (tx + tw / 2 - t / 2, tz, t, td, 0)]
        if inverted:
            diag = math.hypot(tw, td) - 0.5
            ang = math.degrees(math.atan2(tw, td))
            bars.append((tx, tz, t * 1.3, diag, ang))
            bars.append((tx, tz, t * 1.3, diag, -ang))
        return [{"name": "Mark", "position": [r3(bx), y, r3(bz)], "rotation": [0, r3(a), 0],
                 "scale": [r3(bw), 0.02, r3(bd)],
                 "components": [{"type": "MeshRenderer", "mesh": "worldBox", "sharedMaterial": material}]}
                for bx, bz, bw, bd, a in bars]

    puzzle_objs, door_objs, puzzle_refs, auto_refs, lamp_objs = [], [], [], [], []
    materials = {}
    for p in layout["puzzles"]:
        name = p["name"]
        cr, cg, cb = p["color"][:3]
        materials["cap." + name] = {"shader": "glow", "color": [cr, cg, cb, 1], "floats": dict(layout["puzzleGlow"]["cap"])}
        materials["lay." + name] = {"shader": "glow", "color": [cr, cg, cb, 1], "floats": dict(layout["puzzleGlow"]["plate"]), "instancing": True}
        children = []
        for k, pil in enumerate(p["pillars"]):
            px, pz = pil["at"]
            tx, tz, tw, td = pil["plate"]
            inv = pil.get("inverted", False)
            children.append({"template": "WorldPillar", "name": f"Pillar {k + 1}", "position": [r3(px), 0, r3(pz)],
                             "overrides": [{"path": "Cap", "type": "MeshRenderer", "sharedMaterial": "cap." + name}],
                             "children": [{"name": "Trigger", "layer": "Trigger", "position": [r3(tx - px), 0, r3(tz - pz)],
                                           "components": [{"type": "BoxCollider", "isTrigger": True, "size": [r3(tw), 0.34, r3(td)]},
                                                          {"type": "ActivePillarTrigger", "rope": ["RopeOuter"],
                                                           "indicatorMesh": {"ref": "../Band"}, "hasLightMaterialSetup": True,
                                                           "inverted": inv}]}]})
            children.append({"name": f"Plate {k + 1}", "position": [r3(tx), 0.01, r3(tz)], "scale": [r3(tw), 0.02, r3(td)],
                             "components": [{"type": "MeshRenderer", "mesh": "worldBox", "sharedMaterial": "plateClear" if inv else "plateLay"}]})
            children.append({"name": f"Plate {k + 1} marks",
                             "children": plate_marks(tx, tz, tw, td, inv, "plateKeepClear" if inv else "lay." + name)})
        for k, (wx0, wz0, wx1, wz1) in enumerate(p.get("walls", [])):
            pal = regions.name((wx0 + wx1) / 2, (wz0 + wz1) / 2)
            children.append(box_obj("WallsInternalMesh", "Walls", wx0, wz0, wx1, wz1, 0, WALL_HEIGHT, "wall." + pal))
        for k, (qx, qz) in enumerate(p.get("posts", [])):
            children.append({"template": "WorldPost", "name": f"Post {k + 1}", "position": [r3(qx), 0, r3(qz)]})
        hints = {"name": "Hints", "children": [{"name": f"Hint {k + 1}", "position": [r3(hx), 0, r3(hz)]}
                                               for k, (hx, hz) in enumerate(p["hints"])]}
        children.append(hints)
        door_name = f"{name} Gate"
        puzzle_objs.append({"name": name, "components": [{"type": "PillarsPuzzle", "lockedDoor": {"ref": f"/Level/Doors/{door_name}"},
                                                          "PuzzleColor": p["color"]}], "children": children})
        door_objs.append(gate(door_name, p["door"]))
        lamp_objs += door_lamps(p["door"], "cap." + name, door_name)
        puzzle_refs.append({"ref": f"/Level/Puzzles/{name}", "component": "PillarsPuzzle"})
    auto_objs = []
    for a in layout["autoDoors"]:
        door_name = a["name"]
        door_objs.append(gate(door_name, a["door"]))
        dx, dz = a["door"]["at"]
        lamp_objs += door_lamps(a["door"], "accent." + regions.name(dx, dz), door_name)
        zx, zz, zw, zd = a["zone"]
        # The zone's box is drawn at its scale (a faint shimmer over the floor); its collider is the unit box scaled with it.
        auto_objs.append({"name": f"{door_name} Zone", "layer": "Trigger", "position": [r3(zx), 0.6, r3(zz)],
                          "scale": [r3(zw), 1.2, r3(zd)],
                          "components": [{"type": "BoxCollider", "isTrigger": True, "size": [1, 1, 1]},
                                         {"type": "AutoDoor", "lockedDoor": {"ref": f"/Level/Doors/{door_name}"}},
                                         {"type": "MeshRenderer", "mesh": "worldBox", "sharedMaterial": "zoneShimmer"}]})
        auto_refs.append({"ref": f"/Level/AutoDoors/{door_name} Zone", "component": "AutoDoor"})

    # ---- stations and the way's glow -----------------------------------------------------------
    station_objs = {0: [], 1: []}
    for s in route_stations:
        if s["external"]:
            continue
        x, z = s["at"]
        station_objs[s["part"]].append({"template": "Station", "name": s["name"], "position": [r3(x), 0, r3(z)],
                                        "overrides": [{"path": ".", "type": "SourceConfiguration", "SegmentsCount": s["segments"]},
                                                      {"path": ".", "type": "BoxCollider", "size": [6, 2, 6]}],
                                        "children": [{"template": "WellBeacon"}]})

    # Glow marks down the middle of every leg, clear of wells, doors, plates and mosaics.
    keep_clear = [(s["at"][0], s["at"][1], 2.6) for s in route_stations if not s["external"]]
    for p in layout["puzzles"]:
        for pil in p["pillars"]:
            tx, tz, tw, td = pil["plate"]
            keep_clear.append((tx, tz, max(tw, td) / 2 + 0.8))
        keep_clear.append((p["door"]["at"][0], p["door"]["at"][1], 1.2))
    for a in layout["autoDoors"]:
        keep_clear.append((a["door"]["at"][0], a["door"]["at"][1], 1.2))
    for m in layout["props"]["mosaics"]:
        keep_clear.append((m["at"][0], m["at"][1], 2.6))
    marks = []
    for (ax, az), (bx, bz), node in legs():
        length = math.dist((ax, az), (bx, bz))
        steps = int(length // PATH_STEP)
        yaw = yaw_of(bx - ax, bz - az)
        for q in range(1, steps + 1):
            t = q * PATH_STEP / length
            mx, mz = ax + (bx - ax) * t, az + (bz - az) * t
            if g.at(mx, mz) != FLOOR or any(math.dist((mx, mz), (cx, cz)) < rr for cx, cz, rr in keep_clear):
                continue
            marks.append({"name": "WayMark", "position": [r3(mx), 0.012, r3(mz)], "rotation": [0, r3(yaw), 0],
                          "scale": [0.14, 0.02, 0.9],
                          "components": [{"type": "MeshRenderer", "mesh": "worldBox", "sharedMaterial": "way." + regions.name(mx, mz)}]})

    # ---- the regions' own things: landmarks, lamps, water, rubble --------------------------------
    # A piece's glowing parts (children named "Glow...") take its region's accent (or its way glow,
    # "glow": "way"), or the material the entry names.
    pieces = read_json("assets/templates/world.json")["templates"]
    glowing = {name: [c["name"] for c in t.get("children", []) if c.get("name", "").startswith("Glow")] for name, t in pieces.items()}
    solid = {name for name, t in pieces.items()
             if any(comp["type"].endswith("Collider") for c in t.get("children", []) for comp in c.get("components", []))}
    # The way's legs and the walks that lay the puzzles' ropes: nothing solid stands near them.
    way_segments = [(a, b) for a, b, _ in legs()]
    for s in route_stations:
        if s.get("serves"):
            walk_pts = [s["at"]] + puzzles[s["serves"]]["hints"]
            way_segments += list(zip(walk_pts, walk_pts[1:]))
    decor_objs = []
    for d in layout["decor"]:
        if d["template"] not in pieces:
            sys.exit(f"decor: no template '{d['template']}' in templates/world.json")
        places = []
        if "at" in d:
            places.append(d["at"])
        else:
            (fx, fz), (tx, tz) = d["from"], d["to"]
            n = max(1, int(round(math.dist((fx, fz), (tx, tz)) / d["every"])))
            places += [[fx + (tx - fx) * q / n, fz + (tz - fz) * q / n] for q in range(n + 1)]
        for (px, pz) in places:
            below = d.get("y", 0) < -0.5      # down on ground below the way: out of reach
            if below:
                pass
            elif d["template"] not in solid and not d["template"].startswith(OVER_FLOOR) and g.at(px, pz) == FLOOR:
                sys.exit(f"decor: the {d['template']} at ({px:.1f}, {pz:.1f}) stands on the floor, where nothing stops the creature")
            elif d["template"] in solid:
                # Something the creature walks round stands on the floor, clear of the way.
                if g.at(px, pz) != FLOOR:
                    sys.exit(f"decor: the {d['template']} at ({px:.1f}, {pz:.1f}) stands off the floor")
                near = min(dist_to_segment((px, pz), a, b) for a, b in way_segments)
                if near < 2.6:
                    sys.exit(f"decor: the {d['template']} at ({px:.1f}, {pz:.1f}) stands {near:.1f} from the way")
            o = {"template": d["template"], "position": [r3(px), r3(d.get("y", 0)), r3(pz)]}
            if "yaw" in d:
                o["rotation"] = [0, r3(d["yaw"]), 0]
            if "scale" in d:
                o["scale"] = d["scale"] if isinstance(d["scale"], (int, float)) else [r3(v) for v in d["scale"]]
            glow = d.get("glow", "accent")
            if glow and glowing[d["template"]]:
                mat = glow if "." in glow else glow + "." + regions.name(px, pz)
                o["overrides"] = [{"path": part, "type": "MeshRenderer", "sharedMaterial": mat} for part in glowing[d["template"]]]
            decor_objs.append(o)

    # ---- music -----------------------------------------------------------------------------------
    music_objs, music_refs = [], []
    for m in layout["music"]:
        zx, zz, zw, zd = m["zone"]
        if m.get("ending"):
            music_objs.append({"template": "EndingMusic", "position": [r3(zx), 1, r3(zz)],
                               "overrides": [{"path": ".", "type": "BoxCollider", "size": [r3(zw), 2, r3(zd)]}]})
            music_refs.append({"ref": "/Level/Music/EndingMusic", "component": "MusicTrigger"})
        else:
            music_objs.append({"name": m["name"], "layer": "Trigger", "position": [r3(zx), 1, r3(zz)],
                               "components": [{"type": "BoxCollider", "isTrigger": True, "size": [r3(zw), 2, r3(zd)]},
                                              {"type": "MusicTrigger", "music": m["clip"]}]})
            music_refs.append({"ref": f"/Level/Music/{m['name']}", "component": "MusicTrigger"})
    assert layout["music"][-1].get("ending"), "the ending's music trigger must be the last"

    # ---- props ---------------------------------------------------------------------------------
    props = layout["props"]
    prop_objs = []
    for m in props["mosaics"]:
        prop_objs.append({"template": "Mosaic", "name": m["name"], "position": [r3(m["at"][0]), 0, r3(m["at"][1])],
                          "overrides": [{"path": ".", "type": "MosaicReveal", "mosaic": m["picture"]}]})
    for p in props["stonePiles"]:
        prop_objs.append({"template": "StonesPile", "name": p["name"], "position": [r3(p["at"][0]), 0, r3(p["at"][1])],
                          "rotation": [0, p["yaw"], 0]})
    for a in props["aliens"]:
        prop_objs.append({"template": "Alien", "name": a["name"], "position": [r3(a["at"][0]), 0, r3(a["at"][1])],
                          "rotation": [0, a["yaw"], 0], "scale": 1.3,
                          "overrides": [{"path": ".", "type": "Alien", "color": a["color"]}]})

    # ---- the regions' materials ------------------------------------------------------------------
    for pname, pal in layout["palettes"].items():
        for what in ("floor", "wall", "low", "cliff", "accent", "way", "water"):
            if what in pal:
                materials[what + "." + pname] = with_surface(pal[what], layout.get("surfaces", {}).get(what))
        # The ground far below: the palette's floor, drawn as the surfaces' "below" says.
        materials["below." + pname] = with_surface(layout.get("surfaces", {}).get("below", {}), materials["floor." + pname])

    # The labyrinth's floor and walls in the stone of the region it stands in (the scene's own
    # materials take the place of the baked labyrinth's plain ones).
    lab_palette = regions.palette(ox + cols * 3, oz + rows * 3)
    materials["mazeFloor"] = with_surface(lab_palette["floor"], layout.get("surfaces", {}).get("floor"))
    materials["mazeWall"] = with_surface(lab_palette["wall"], layout.get("surfaces", {}).get("wall"))

    # ---- warps ---------------------------------------------------------------------------------
    warps = []
    for name, wx, wz in WARPS:
        lx, lz = to_level(wx, wz)
        kind = g.at(lx, lz)
        inside_lab = ox < lx < ox + cols * 6 and oz < lz < oz + rows * 6
        if kind != FLOOR and not inside_lab and not on_well(lx, lz, route_stations):
            sys.exit(f"the {name} warp ({wx}, {wz}) lies at level ({lx:.1f}, {lz:.1f}), off the floor")
        warps.append({"name": name, "world": [wx, wz], "level": [round(lx, 2), round(lz, 2)]})

    sx, sz = layout["start"]
    level_children = [
        {"name": "Floors", "children": floor_colliders},
        {"name": "FloorTiles", "children": floor_tiles},
        {"name": "WallBlocks", "children": wall_colliders},
        # The walls darken the ground at their feet (baked once when the world is first drawn).
        {"name": "Walls", "components": [{"type": "GroundOcclusion"}], "children": wall_tiles},
        {"name": "Cliffs", "children": cliff_tiles},
        {"name": "Water", "children": water_tiles},
        {"name": "Route", "children": [
            {"name": "Stations", "children": station_objs[0]},
            {"template": lab["template"], "position": [r3(ox), 0, r3(oz)]},
            {"name": "Stations after the labyrinth", "children": station_objs[1]},
        ]},
        {"name": "Puzzles", "children": puzzle_objs},
        {"name": "Doors", "children": door_objs},
        {"name": "DoorLamps", "children": lamp_objs},
        {"name": "AutoDoors", "children": auto_objs},
        {"name": "Music", "children": music_objs},
        {"name": "Props", "children": prop_objs},
        {"name": "Decor", "children": decor_objs},
        {"name": "Way", "children": marks},
        {"template": "WorldPlay", "position": [r3(sx), 0, r3(sz)],
         "overrides": [
             {"path": "Game", "type": "PlayerSystem", "autoDoors": auto_refs, "puzzles": puzzle_refs,
              "musicTriggers": music_refs, "musicSource": {"ref": "/Level/WorldPlay/Music", "component": "AudioSource"}},
             {"path": "Game/CreatureRig/Creature", "type": "Character", "EndScene": {"ref": "/EndScene"}},
             camera_override(layout["camera"])]},
    ]
    ex, ez = WARPS[3][1], WARPS[3][2]
    scene = {
        "include": ["templates/rope.json", "templates/station.json", "templates/creature.json", "templates/ending.json",
                    "templates/props.json", "templates/world.json", "templates/world-play.json", lab["file"]],
        "materials": materials,
        "objects": [
            {"name": "Level", "rotation": [0, YAW, 0], "components": [{"type": "ManualBatcherGroup"}], "children": level_children},
            {"template": "Ending", "name": "EndScene", "position": [ex, -600, -240],
             "overrides": [{"path": ".", "type": "EndingScene",
                            "oldPlayer": {"ref": "/Level/WorldPlay/Game/CreatureRig/Creature", "component": "Character"},
                            "disableOnes": [{"ref": "/Level/WorldPlay/Game/CreatureRig/SteerAnchor"},
                                            {"ref": "/Level/WorldPlay/Game/CreatureRig/JoyInputLayer"},
                                            {"ref": "/Level/WorldPlay/Game/CreatureRig/TouchInputLayer"}]}]},
        ],
    }
    header = ("// The game's world, from the start to the ledge beyond the last rope station. Written by\n"
              "// tools/make_world_scene.py from assets/world/layout.json: change the layout and run it again\n"
              "// rather than editing this file (docs/WORLD.md).\n")
    with open(os.path.join(ROOT, "assets", "scenes", "world.json"), "w", newline="\n") as f:
        f.write(header + dumps(scene) + "\n")

    # ---- the walk, for tests -------------------------------------------------------------------
    walk = {"yaw": YAW, "start": [sx, sz], "stations": [], "warps": warps}
    for s in route_stations:
        if s["external"]:
            src = s["lab"]
            if src is lab_sources[0]:
                for q in lab_sources:
                    walk["stations"].append({"name": q["name"], "path": f"Level/Route/Labyrinth/Sources/{q['name']}/Station",
                                             "at": q["at"], "segments": q["segments"], "hints": [], "serves": None})
            continue
        parent = "Stations" if s["part"] == 0 else "Stations after the labyrinth"
        walk["stations"].append({"name": s["name"], "path": f"Level/Route/{parent}/{s['name']}", "at": s["at"],
                                 "segments": s["segments"], "need": round(s["need"], 2), "hints": s.get("hints", []),
                                 "serves": s["serves"]})
    walk["ledge"] = [r3((led[0] + led[2]) / 2), r3(led[1] - 1)]
    walk["puzzles"] = [p["name"] for p in layout["puzzles"]]
    walk["autoDoors"] = [a["name"] for a in layout["autoDoors"]]
    with open(os.path.join(ROOT, "assets", "world", "walk.json"), "w", newline="\n") as f:
        f.write("// Written by tools/make_world_scene.py: the way through the world as the tests walk it.\n" + dumps(walk) + "\n")
    total = sum(s.get("need", 0) for s in route_stations)
    print(f"world: {len(floor_colliders)} floor and {len(wall_colliders)} wall colliders ({len(floor_tiles)} + {len(wall_tiles)} + {len(cliff_tiles)} tiles drawn), "
          f"{len(ordered)} stations + {len(lab_sources)} in the labyrinth, {len(marks)} way marks, {len(decor_objs)} decor; "
          f"the way is about {total:.0f} units", file=sys.stderr)
    if map_path:
        write_map(map_path, g, regions, layout, route_stations, decor_objs)


def write_map(path, g, regions, layout, stations, decor):
    """The grid from above, north up, one pixel a cell: floors in their palette's map colour, walls
    white, parapets grey, open sides dark red, wells black with a yellow mark, plates and doors."""
    w, h = g.w, g.h
    px = bytearray(w * h * 3)

    def put(i, k, rgb):
        if 0 <= i < w and 0 <= k < h:
            o = ((h - 1 - k) * w + i) * 3
            px[o:o + 3] = bytes(rgb)

    for k in range(h):
        for i in range(w):
            c = g.c[k * w + i]
            x, z = g.centre(i, k)
            if c == FLOOR:
                rgb = regions.palette(x, z)["map"]
            elif c == WALL:
                rgb = (235, 235, 235)
            elif c == LOW:
                rgb = (140, 140, 150)
            elif c == OPEN:
                rgb = (90, 20, 20)
            elif c == HOLE:
                rgb = (0, 0, 0)
            elif c == EXT:
                rgb = (60, 70, 60)
            else:
                rgb = (12, 12, 16)
            put(i, k, rgb)

    def dot(x, z, rgb, r=1):
        i, k = g.idx(x, z)
        for dk in range(-r, r + 1):
            for di in range(-r, r + 1):
                put(i + di, k + dk, rgb)

    for s in stations:
        dot(s["at"][0], s["at"][1], (255, 220, 0), 1)
    for p in layout["puzzles"]:
        for pil in p["pillars"]:
            dot(pil["plate"][0], pil["plate"][1], (80, 140, 255) if pil.get("inverted") else (255, 140, 40), 2)
            dot(pil["at"][0], pil["at"][1], (255, 255, 255), 1)
        dot(p["door"]["at"][0], p["door"]["at"][1], (255, 0, 255), 2)
    for a in layout["autoDoors"]:
        dot(a["door"]["at"][0], a["door"]["at"][1], (0, 255, 255), 2)
    for d in decor:
        dot(d["position"][0], d["position"][2], (120, 255, 120), 0)
    for name, wx, wz in WARPS:
        lx, lz = to_level(wx, wz)
        dot(lx, lz, (255, 0, 0), 2)
    with open(path, "wb") as f:
        f.write(b"P6\n%d %d\n255\n" % (w, h))
        f.write(bytes(px))


def camera_override(cam):
    """The world hangs the creature rig's camera its own way: the way runs down the screen, so the
    camera stands further back and looks down more steeply past the creature, which then stands
    above the middle of the picture with more of the way ahead below it."""
    return {"path": "Game/CreatureRig/CameraRig/MainCamera", "position": [0, cam["height"], -cam["back"]],
            "rotation": [cam["pitch"], 0, 0]}


def dist_to_segment(p, a, b):
    (ax, az), (bx, bz) = a, b
    dx, dz = bx - ax, bz - az
    ll = dx * dx + dz * dz
    t = 0.0 if ll == 0 else max(0.0, min(1.0, ((p[0] - ax) * dx + (p[1] - az) * dz) / ll))
    return math.dist((ax + dx * t, az + dz * t), p)


def on_well(x, z, stations):
    return any(abs(x - s["at"][0]) <= WELL / 2 and abs(z - s["at"][1]) <= WELL / 2 for s in stations if not s["external"])


def route_length_between(part, a, b):
    """Length along the part's legs from point a to point b (both on it, a before b)."""
    pts = [n["at"] for n in part]

    def locate(p, after=0.0):
        for k in range(1, len(pts)):
            (ax, az), (bx, bz) = pts[k - 1], pts[k]
            dx, dz = bx - ax, bz - az
            ll = dx * dx + dz * dz
            t = 0.0 if ll == 0 else max(0.0, min(1.0, ((p[0] - ax) * dx + (p[1] - az) * dz) / ll))
            if math.dist((ax + dx * t, az + dz * t), p) < 1e-3:
                s = arc[k - 1] + math.sqrt(ll) * t
                if s >= after - 1e-6:
                    return s
        raise SystemExit(f"the point {p} is not on the way")
    arc = [0.0]
    for k in range(1, len(pts)):
        arc.append(arc[-1] + math.dist(pts[k - 1], pts[k]))
    sa = locate(a)
    return locate(b, sa) - sa


if __name__ == "__main__":
    main()
