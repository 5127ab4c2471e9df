#!/usr/bin/env python3
"""Writes assets/scenes/world.json, the game's world, from its layout (assets/world/layout.json), the
ropes' reach (assets/world/rope-reach.json) and the baked labyrinth (assets/scenes/maze-world.json);
and assets/world/walk.json, the way a player walks it (stations, puzzle hints, warps), for the tests.
The same inputs give the same files. docs/WORLD.md says how the world is laid out and changed.

  python3 tools/make_world_scene.py

How it builds: the corridors (one per leg of the way, as wide as the layout says) and the rooms are
painted onto a grid of half-unit cells in the level's frame, the wells cut out of it as 3 x 3 holes;
every empty cell beside a floor becomes wall, except on a room's open side and around the labyrinth
(which brings its own walls). Floors and walls are then merged into as few boxes as cover them. The
stations stand at the corners of the way, where a rope never has to bend round one, and between
corners wherever a leg is longer than a rope reaches; each gets the shortest rope of the reach table
that covers its way to the next station and every puzzle trigger it serves."""
import json, math, os, re, sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, ".."))
sys.path.insert(0, HERE)
from worldjson import dumps  # noqa: E402

CELL = 0.5           # grid cell, scene units
YAW = -120.0         # the level's turn into the world (the camera rig and the stick share it)
WELL = 3.0           # the station template's hole
WALL_HEIGHT = 1.4    # low enough that the camera sees the creature behind a wall
DOOR_HEIGHT = 4.8
PATH_STEP = 3.0      # glow marks along the way, this far apart

FLOOR, HOLE, EXT, OPEN, WALL = 1, 2, 3, 4, 5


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

    def walls(self):
        w, h, c = self.w, self.h, self.c
        out = bytearray(c)
        for k in range(h):
            for i in range(w):
                if c[k * w + i] != 0:
                    continue
                near = False
                for dk in (-1, 0, 1):
                    kk = k + dk
                    if kk < 0 or kk >= h:
                        continue
                    for di in (-1, 0, 1):
                        ii = i + di
                        if 0 <= ii < w and c[kk * w + ii] == FLOOR:
                            near = True
                if near:
                    out[k * w + i] = WALL
        self.c = out

    def boxes(self, kind):
        """Greedy cover of the cells of one kind by rectangles: [x0, z0, x1, z1]."""
        w, h, c = self.w, self.h, self.c
        used = bytearray(w * h)
        out = []
        for k in range(h):
            for i in range(w):
                p = k * w + i
                if c[p] != kind or used[p]:
                    continue
                i1 = i
                while i1 + 1 < w and c[k * w + i1 + 1] == kind and not used[k * w + i1 + 1]:
                    i1 += 1
                k1 = k
                while k1 + 1 < h and all(c[(k1 + 1) * w + q] == kind and not used[(k1 + 1) * w + q] for q in range(i, i1 + 1)):
                    k1 += 1
                for kk in range(k, k1 + 1):
                    for q in range(i, i1 + 1):
                        used[kk * w + q] = 1
                out.append((self.x0 + i * CELL, self.z0 + k * CELL, self.x0 + (i1 + 1) * CELL, self.z0 + (k1 + 1) * CELL))
        return out


def box_obj(name, layer, x0, z0, x1, z1, y0, y1, material, mesh="worldBox"):
    return {"name": name, "layer": layer,
            "position": [r3((x0 + x1) / 2), r3((y0 + y1) / 2), r3((z0 + z1) / 2)],
            "scale": [r3(x1 - x0), r3(y1 - y0), r3(z1 - z0)],
            "components": [{"type": "BoxCollider", "friction": 0},
                           {"type": "MeshRenderer", "mesh": mesh, "sharedMaterial": material}]}


def seg_len(pts):
    return sum(math.dist(pts[k], pts[k + 1]) for k in range(len(pts) - 1))


def main():
    layout = read_json("assets/world/layout.json")
    reach_table = read_json("assets/world/rope-reach.json")
    maze_file = read_json("assets/" + layout["labyrinth"]["file"])
    half = layout["corridorWidth"] / 2.0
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
        fixed = []
        for k, node in enumerate(part):
            if node.get("station", True):
                fixed.append(k)
        # Arc lengths along the part.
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
    route_stations = [s for s in stations]   # with the externals, in way order

    for k, s in enumerate(route_stations):
        if s["external"] or s["last"]:
            continue
        nxt = route_stations[k + 1]
        if s["serves"]:
            # The rope must lie as the puzzle lays it (well, the posts it goes round, where the
            # creature stands), and afterwards reach through the open door to the next station.
            pz = puzzles[s["serves"]]
            need = max(seg_len([s["at"]] + pz["lay"]), seg_len([s["at"], pz["door"]["at"], nxt["at"]]))
            s["hints"] = pz["hints"]
        else:
            need = math.dist(s["at"], nxt["at"]) if s["part"] == nxt["part"] else None
            if need is None:
                sys.exit(f"{s['name']}: a station before the labyrinth must be its way's last")
            # Corners between two stations: the rope follows the legs.
            need = route_length_between(parts[s["part"]], s["at"], nxt["at"])
        s["need"] = need
        s["segments"] = segments_for(need, s["name"])
    for s in route_stations:
        if s["last"]:
            s["segments"] = 0
            s["need"] = 0
    # The labyrinth's first and last sources stand in for the externals.
    route_stations[[k for k, s in enumerate(route_stations) if s["external"]][0]]["lab"] = lab_sources[0]
    route_stations[[k for k, s in enumerate(route_stations) if s["external"]][-1]]["lab"] = lab_sources[-1]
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
    for part in parts:
        for k in range(1, len(part)):
            (ax, az), (bx, bz) = part[k - 1]["at"], part[k]["at"]
            g.paint(min(ax, bx) - half, min(az, bz) - half, max(ax, bx) + half, max(az, bz) + half, FLOOR)
    led = layout["ledge"]["rect"]
    g.paint(led[0], led[1], led[2], led[3], FLOOR)
    g.paint(led[0] - 1, led[1] - 1, led[2] + 1, led[1], OPEN)
    for room in layout["rooms"]:
        x0, z0, x1, z1 = room["rect"]
        g.paint(x0, z0, x1, z1, FLOOR)
    for room in layout["rooms"]:
        x0, z0, x1, z1 = room["rect"]
        side = room.get("open")
        if side == "south":
            g.paint(x0 - 0.5, z0 - 1, x1 + 0.5, z0, OPEN, over=(0,))
        elif side == "west":
            g.paint(x0 - 1, z0 - 0.5, x0, z1 + 0.5, OPEN, over=(0,))
    cols, rows = lab["cells"]
    g.paint(ox, oz, ox + cols * 6, oz + rows * 6, EXT)
    # The labyrinth's outer walls have their gaps where the way goes in and out; keep the cells
    # beside those gaps clear of walls of ours.
    for s in stations:
        if s["external"]:
            continue
        x, z = s["at"]
        g.paint(x - WELL / 2, z - WELL / 2, x + WELL / 2, z + WELL / 2, HOLE)
    g.walls()

    objects = []
    floors = [box_obj("Floor", "Ground", x0, z0, x1, z1, -1, 0, "worldFloor") for (x0, z0, x1, z1) in g.boxes(FLOOR)]
    walls = [box_obj("WallsInternalMesh", "Walls", x0, z0, x1, z1, 0, WALL_HEIGHT, "worldWall") for (x0, z0, x1, z1) in g.boxes(WALL)]

    # ---- puzzles and doors ---------------------------------------------------------------------
    def gate(name, door, material="gateStone"):
        x, z = door["at"]
        width = door.get("width", layout["corridorWidth"])
        along_x = door["along"] == "x"
        return {"template": "WorldGate", "name": name, "position": [r3(x), 0, r3(z)],
                "rotation": [0, 0 if along_x else 90, 0], "scale": [r3(width), DOOR_HEIGHT, 0.5]}

    puzzle_objs, door_objs, puzzle_refs, auto_refs = [], [], [], []
    for p in layout["puzzles"]:
        name = p["name"]
        children = []
        for k, pil in enumerate(p["pillars"]):
            px, pz = pil["at"]
            tx, tz, tw, td = pil["plate"]
            inv = pil.get("inverted", False)
            children.append({"template": "WorldPillar", "name": f"Pillar {k + 1}", "position": [r3(px), 0, r3(pz)],
                             "children": [{"name": "Trigger", "layer": "Trigger", "position": [r3(tx - px), 0, r3(tz - pz)],
                                           "components": [{"type": "BoxCollider", "isTrigger": True, "size": [r3(tw), 0.34, r3(td)]},
                                                          {"type": "ActivePillarTrigger", "rope": ["RopeOuter"],
                                                           "indicatorMesh": {"ref": "../Band"}, "hasLightMaterialSetup": True,
                                                           "inverted": inv}]}]})
            children.append({"name": f"Plate {k + 1}", "position": [r3(tx), 0.01, r3(tz)], "scale": [r3(tw), 0.02, r3(td)],
                             "components": [{"type": "MeshRenderer", "mesh": "worldBox", "sharedMaterial": "plateClear" if inv else "plateLay"}]})
        for k, (wx0, wz0, wx1, wz1) in enumerate(p.get("walls", [])):
            children.append(box_obj("WallsInternalMesh", "Walls", wx0, wz0, wx1, wz1, 0, WALL_HEIGHT, "worldWall"))
        for k, (qx, qz) in enumerate(p.get("posts", [])):
            children.append({"template": "WorldPost", "name": f"Post {k + 1}", "position": [r3(qx), 0, r3(qz)]})
        hints = {"name": "Hints", "children": [{"name": f"Hint {k + 1}", "position": [r3(hx), 0, r3(hz)]}
                                               for k, (hx, hz) in enumerate(p["hints"])]}
        children.append(hints)
        door_name = f"{name} Gate"
        puzzle_objs.append({"name": name, "components": [{"type": "PillarsPuzzle", "lockedDoor": {"ref": f"/Level/Doors/{door_name}"},
                                                          "PuzzleColor": p["color"]}], "children": children})
        door_objs.append(gate(door_name, p["door"]))
        puzzle_refs.append({"ref": f"/Level/Puzzles/{name}", "component": "PillarsPuzzle"})
    auto_objs = []
    for a in layout["autoDoors"]:
        door_name = a["name"]
        door_objs.append(gate(door_name, a["door"]))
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

    # Glow marks down the middle of every leg, clear of wells, doors and plates.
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
    for part in parts:
        for k in range(1, len(part)):
            (ax, az), (bx, bz) = part[k - 1]["at"], part[k]["at"]
            length = math.dist((ax, az), (bx, bz))
            steps = int(length // PATH_STEP)
            for q in range(1, steps + 1):
                t = q * PATH_STEP / length
                mx, mz = ax + (bx - ax) * t, az + (bz - az) * t
                if g.at(mx, mz) != FLOOR or any(math.dist((mx, mz), (cx, cz)) < rr for cx, cz, rr in keep_clear):
                    continue
                marks.append({"template": "WayMark", "position": [r3(mx), 0, r3(mz)],
                              "rotation": [0, 0 if abs(bz - az) > abs(bx - ax) else 90, 0]})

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
        {"name": "Floors", "children": floors},
        # The walls darken the ground at their feet (baked once when the world is first drawn).
        {"name": "Walls", "components": [{"type": "GroundOcclusion"}], "children": walls},
        {"name": "Route", "children": [
            {"name": "Stations", "children": station_objs[0]},
            {"template": lab["template"], "position": [r3(ox), 0, r3(oz)]},
            {"name": "Stations after the labyrinth", "children": station_objs[1]},
        ]},
        {"name": "Puzzles", "children": puzzle_objs},
        {"name": "Doors", "children": door_objs},
        {"name": "AutoDoors", "children": auto_objs},
        {"name": "Music", "children": music_objs},
        {"name": "Props", "children": prop_objs},
        {"name": "Way", "children": marks},
        {"template": "WorldPlay", "position": [r3(sx), 0, r3(sz)],
         "overrides": [
             {"path": "Game", "type": "PlayerSystem", "autoDoors": auto_refs, "puzzles": puzzle_refs,
              "musicTriggers": music_refs, "musicSource": {"ref": "/Level/WorldPlay/Music", "component": "AudioSource"}},
             {"path": "Game/CreatureRig/Creature", "type": "Character", "EndScene": {"ref": "/EndScene"}}]},
    ]
    ex, ez = WARPS[3][1], WARPS[3][2]
    scene = {
        "include": ["templates/rope.json", "templates/station.json", "templates/creature.json", "templates/ending.json",
                    "templates/props.json", "templates/world.json", "templates/world-play.json", lab["file"]],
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
    print(f"world: {len(floors)} floor boxes, {len(walls)} wall boxes, {len(ordered)} stations + {len(lab_sources)} in the labyrinth, "
          f"{len(marks)} way marks; the way is about {total:.0f} units", file=sys.stderr)


def on_well(x, z, stations):
    return any(abs(x - s["at"][0]) <= WELL / 2 and abs(z - s["at"][1]) <= WELL / 2 for s in stations if not s["external"])


def route_length_between(part, a, b):
    """Length along the part's legs from point a to point b (both on it, a before b)."""
    pts = [n["at"] for n in part]

    def locate(p):
        for k in range(1, len(pts)):
            (ax, az), (bx, bz) = pts[k - 1], pts[k]
            if min(ax, bx) - 1e-6 <= p[0] <= max(ax, bx) + 1e-6 and min(az, bz) - 1e-6 <= p[1] <= max(az, bz) + 1e-6:
                return k, math.dist(pts[k - 1], p)
        raise SystemExit(f"the point {p} is not on the way")
    arc = [0.0]
    for k in range(1, len(pts)):
        arc.append(arc[-1] + math.dist(pts[k - 1], pts[k]))
    ka, da = locate(a)
    kb, db = locate(b)
    return (arc[kb - 1] + db) - (arc[ka - 1] + da)


if __name__ == "__main__":
    main()
