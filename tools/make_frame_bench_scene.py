#!/usr/bin/env python3
"""Writes the frame benchmark scenes under assets/scenes/:

- frame-bench.json: a 20 x 20 field of floor tiles (400 static boxes, three of them left out as wells)
  and three 30-segment ropes dragged to and fro over the field;
- frame-bench-4x.json: four times the field (40 x 40 tiles) and 12 ropes: the same three dragged,
  nine more at rest;
- frame-bench-16x.json: sixteen times the field (80 x 80 tiles) and 30 ropes, 27 of them at rest.

The camera, the lights and the three dragged ropes stand where they stand in frame-bench, so the
larger fields add what lies further off (behind the fog, outside the view) and ropes at rest. A rope at
rest was pulled a few units out of its well by its tether, which then stopped: the chain hangs down
the shaft and lies over the rim and on the ground, still. Their wells have the rope station's shaft
(round rim stones with a little friction, frictionless walls, the funnel and floor at the bottom); the dragged ropes' wells
are plain holes in the field, as they always were.

    python3 tools/make_frame_bench_scene.py
"""
import json
import math
import os

TILE = 3.0
BASE = 20
DRAGGED_WELLS = [(4, 0), (10, 0), (16, 0)]


def tile_height(i, j):
    return 1.0 + ((i * 7 + j * 13) % 5) * 0.02


def well_object(name, x, z, driver, shaft=False):
    children = [{"template": "WellShaft", "name": "Shaft"}] if shaft else []
    return {"name": name, "position": [x, 0, z], "children": children + [
        {"name": "ZoneSwitch", "layer": "Trigger", "active": False, "position": [0, -3.4, 0],
         "components": [{"type": "BoxCollider", "isTrigger": True, "size": [3, 7.2, 3]},
                        {"type": "ChainInOutSwitch", "Inner": ["RopeInner"], "Outer": ["RopeOuter"]}]},
        {"name": "RopeSpawn", "position": [0, -5, 0]},
        {"name": "Tether", "position": [0, -4.5, 0], "components": [
            {"type": "RigidBody", "isKinematic": True, "useGravity": False,
             "sleepsWhenStill": not driver.get("loop", True)},
            {"type": "MeshRenderer", "mesh": "tetherBall", "sharedMaterial": "tetherGlow"},
            {"type": "Light", "Color": [1.0, 0.75, 0.45], "Intensity": 2.0, "Range": 9}]},
        {"name": "Puller", "components": [dict({"type": "RopeDemoDriver", "ropeTemplate": "Rope",
            "ropeSpawnLocation": {"ref": "../RopeSpawn"},
            "zoneSwitch": {"ref": "../ZoneSwitch"}, "tether": {"ref": "../Tether"}}, **driver)]}]}

# The rope station's shaft (templates/station.json): rim stones flush with the ground, walls, a funnel.
def rim(name, pos, direction):
    return {"name": name, "position": pos, "components": [{"type": "CapsuleCollider", "direction": direction, "radius": 0.4,
            "height": 3.8, "friction": 0.1, "frictionCombine": "Minimum"}]}


def box(name, pos, size, rotation=None):
    o = {"name": name, "position": pos, "components": [{"type": "BoxCollider", "size": size, "friction": 0, "frictionCombine": "Minimum"}]}
    if rotation:
        o["rotation"] = rotation
    return o


WELL_SHAFT = {"name": "WellShaft", "layer": "WellShaft", "children": [
    rim("RimE", [1.5, -0.4, 0], 2), rim("RimW", [-1.5, -0.4, 0], 2), rim("RimN", [0, -0.4, 1.5], 0), rim("RimS", [0, -0.4, -1.5], 0),
    box("WallE", [1.75, -3.7, 0], [0.5, 6.6, 4]), box("WallW", [-1.75, -3.7, 0], [0.5, 6.6, 4]),
    box("WallN", [0, -3.7, 1.75], [3, 6.6, 0.5]), box("WallS", [0, -3.7, -1.75], [3, 6.6, 0.5]),
    box("FunnelE", [1.302, -5.176, 0], [0.8, 2.1, 3], [0, 0, -30.26]), box("FunnelW", [-1.302, -5.176, 0], [0.8, 2.1, 3], [0, 0, 30.26]),
    box("FunnelN", [0, -5.176, 1.302], [3, 2.1, 0.8], [30.26, 0, 0]), box("FunnelS", [0, -5.176, -1.302], [3, 2.1, 0.8], [-30.26, 0, 0]),
    {"name": "Floor", "position": [0, -6.3, 0], "components": [{"type": "BoxCollider", "size": [1, 0.8, 1]}]}]}
for child in WELL_SHAFT["children"]:
    child["layer"] = "WellShaft"


def scene(boxes, ropes):
    side = BASE * int(round(math.sqrt(boxes)))
    # The field grows round the original one, which keeps its tiles where they were.
    first = -(side - BASE) // 2
    cells = range(first, first + side)
    dragged = set(DRAGGED_WELLS)
    # Resting wells on a lattice over the field, clear of the ground the dragged ropes sweep (the
    # original field but for its outer columns); the nearest to its middle are taken.
    resting = []
    step = max(4, side // 7)
    for j in range(first + step // 2, first + side, step):
        for i in range(first + step // 2, first + side, step):
            if 1 <= i <= BASE - 2 and 0 <= j < BASE:
                continue
            resting.append((i, j))
    resting = sorted(resting, key=lambda c: (abs(c[0] - BASE / 2) + abs(c[1] - BASE / 2), c))[:ropes - len(DRAGGED_WELLS)]
    if len(resting) < ropes - len(DRAGGED_WELLS):
        raise SystemExit(f"no room for {ropes} ropes on a field of {side} x {side}")
    holes = dragged | set(resting)

    tiles = []
    for i in cells:
        for j in cells:
            if (i, j) in holes:
                continue
            x = (i - BASE / 2 + 0.5) * TILE
            z = (j - BASE / 2 + 0.5) * TILE
            h = tile_height(i, j)
            tiles.append({"template": "Tile", "name": f"T{i}_{j}", "position": [x, round(-h / 2, 3), z],
                          "scale": [TILE, round(h, 3), TILE]})
    objects = [{"name": "Field", "children": tiles}]

    far = (BASE / 2 - 0.5) * TILE - 1
    for k, (i, j) in enumerate(DRAGGED_WELLS):
        x = (i - BASE / 2 + 0.5) * TILE
        z = (j - BASE / 2 + 0.5) * TILE
        # Straight across the field first, so the whole chain comes out behind the tether, then to and
        # fro along the far side, dragging it.
        pts = [[x, 0.6, far]]
        for lap in range(6):
            pts.append([round(x + (6 if lap % 2 == 0 else -6), 3), 0.6, round(far - 4 - lap % 3, 3)])
            pts.append([x, 0.6, far])
        objects.append(well_object(f"Well{k}", x, z, {"segments": 30, "speed": 1.5, "pause": 0,
                                                       "waypoints": [[x, 0.6, z]] + pts}))
    for k, (i, j) in enumerate(resting):
        x = (i - BASE / 2 + 0.5) * TILE
        z = (j - BASE / 2 + 0.5) * TILE
        # Up the shaft, over the rim and a few units along the ground, then it stays there.
        a = (k * 2.399963) % (2 * math.pi)
        out = [round(x + math.cos(a) * 7, 3), 0.6, round(z + math.sin(a) * 7, 3)]
        objects.append(well_object(f"RestingWell{k}", x, z, {"segments": 30, "speed": 4, "pause": 0,
                                                              "loop": False, "letGo": False,
                                                              "waypoints": [[x, 0.6, z], out]}, shaft=True))

    objects.append({"name": "Moon", "rotation": [50, -30, 0], "components": [
        {"type": "Light", "Type": "Directional", "Color": [0.5, 0.55, 0.7], "Intensity": 0.6},
        {"type": "RenderSettings", "FogStart": 20, "FogEnd": 70}]})
    objects.append({"name": "Camera", "tag": "MainCamera", "position": [0, 38, -46], "rotation": [40, 0, 0],
                    "components": [{"type": "Camera", "fieldOfView": 55, "FarClip": 200}]})
    data = {
        "include": ["templates/rope.json"],
        "layers": {"8": "Ground", "13": "Trigger", "17": "WellShaft"},
        "ignoreCollisions": [["RopeInner", "Ground"], ["RopeInner", "Default"], ["RopeEnd", "Ground"],
                             ["RopeEnd", "Default"], ["RopeEnd", "Trigger"],
                             ["WellShaft", "RopeEnd"], ["WellShaft", "Default"], ["WellShaft", "Ground"], ["WellShaft", "Trigger"]],
        "meshes": {"unitBox": {"shape": "Box", "size": [1, 1, 1]}, "tetherBall": {"shape": "Sphere", "size": [0.25, 0, 0]}},
        "materials": {"tile": {"shader": "lit", "color": [0.17, 0.18, 0.2, 1]},
                      "tetherGlow": {"shader": "glow", "color": [1.0, 0.72, 0.35, 1], "floats": {"_FireRange": 1}}},
        "templates": {"WellShaft": WELL_SHAFT, "Tile": {"name": "Tile", "layer": "Ground", "components": [
            {"type": "BoxCollider"}, {"type": "MeshRenderer", "mesh": "unitBox", "sharedMaterial": "tile"}]}},
        "objects": objects,
    }
    return data, len(tiles), len(resting)


def write(name, boxes, ropes):
    data, tiles, resting = scene(boxes, ropes)
    here = os.path.dirname(os.path.abspath(__file__))
    out = os.path.join(here, "..", "assets", "scenes", name + ".json")
    with open(out, "w") as f:
        f.write(f"// Generated by tools/make_frame_bench_scene.py: {tiles} floor tiles, three ropes dragged round the field"
                f"{f' and {resting} at rest' if resting else ''}.\n")
        # One object per line keeps the large fields readable in a diff and small on disk.
        f.write("{\n")
        keys = [k for k in data if k != "objects"]
        for k in keys:
            f.write(f" {json.dumps(k)}: {json.dumps(data[k])},\n")
        f.write(' "objects": [\n')
        field = data["objects"][0]
        f.write('  {"name": "Field", "children": [\n')
        f.write(",\n".join("   " + json.dumps(t) for t in field["children"]))
        f.write("\n  ]},\n")
        f.write(",\n".join("  " + json.dumps(o) for o in data["objects"][1:]))
        f.write("\n ]\n}\n")
    print(f"{name}: {tiles} tiles, {ropes} ropes ({resting} at rest)")


write("frame-bench", 1, 3)
write("frame-bench-4x", 4, 12)
write("frame-bench-16x", 16, 30)
