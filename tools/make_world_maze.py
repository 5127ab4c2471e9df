#!/usr/bin/env python3
"""Writes assets/mazes/world.json, the description of the world's labyrinth, in the layout the maze
editor (--edit-maze) writes, so that the editor can take it on from here. Bake it with
  dotnet run --project app -c Release -- --bake-maze assets/mazes/world.json
which writes assets/scenes/maze-world.json, the labyrinth the world places at its Labyrinth warp.

The way through runs from the start (the top-left cell, entered from the north) along straight
corridors between rope sources, one at every turn, to the bottom-right cell, left to the south; every
other cell hangs off it as a dead end, carved by a fixed-seed random walk (so the file is the same at
every run)."""
import os

W, H = 8, 8
# The way through, [column, row], a rope source at each point, with its rope's segments: long enough
# for the straight way to the next source (6 units a cell; see assets/world/rope-reach.json).
WAY = [((0, 0), 18), ((3, 0), 18), ((3, 3), 18), ((0, 3), 22), ((0, 7), 18), ((3, 7), 22), ((7, 7), 22)]

class Lcg:
    """A small random source of our own: the same numbers on every Python."""
    def __init__(self, seed): self.s = seed
    def next(self, n):
        self.s = (self.s * 1103515245 + 12345) % (1 << 31)
        return (self.s >> 8) % n

def main():
    floor = [True] * (W * H)
    vert = [True] * (H * (W + 1))      # vert[i*(W+1)+j]: west of cell (j, i)
    horiz = [True] * ((H + 1) * W)     # horiz[i*W+j]: north of cell (j, i)
    seen = set()

    def open_between(a, b):
        (c0, r0), (c1, r1) = a, b
        if r0 == r1:
            vert[r0 * (W + 1) + max(c0, c1)] = False
        else:
            horiz[max(r0, r1) * W + c0] = False

    for k in range(len(WAY) - 1):
        (c0, r0), (c1, r1) = WAY[k][0], WAY[k + 1][0]
        dc, dr = (c1 > c0) - (c1 < c0), (r1 > r0) - (r1 < r0)
        c, r = c0, r0
        seen.add((c, r))
        while (c, r) != (c1, r1):
            open_between((c, r), (c + dc, r + dr))
            c, r = c + dc, r + dr
            seen.add((c, r))
    horiz[0 * W + 0] = False           # the way in, from the north
    horiz[H * W + 7] = False           # the way out, to the south

    # Dead ends: grow from the way into the cells it does not pass, never opening into the way
    # again, so that the way stays the only way through.
    rng = Lcg(7)
    frontier = sorted(seen)
    while len(seen) < W * H:
        grown = False
        order = frontier[:]
        for k in range(len(order) - 1, 0, -1):
            j = rng.next(k + 1)
            order[k], order[j] = order[j], order[k]
        for cell in order:
            c, r = cell
            nbrs = [(c + 1, r), (c - 1, r), (c, r + 1), (c, r - 1)]
            free = [n for n in nbrs if 0 <= n[0] < W and 0 <= n[1] < H and n not in seen]
            if not free:
                continue
            n = free[rng.next(len(free))]
            open_between(cell, n)
            seen.add(n)
            frontier.append(n)
            grown = True
            break
        if not grown:
            break

    def flags(name, arr, width):
        rows = []
        for i in range(0, len(arr), width):
            row = arr[i:i + width]
            parts = []
            for k, f in enumerate(row):
                parts.append(("true" if f else "false") + ("" if k == len(row) - 1 else ("," + ("  " if f else " "))))
            rows.append("              " + "".join(parts))
        return '            "%s": [\n%s\n            ],\n' % (name, ",\n".join(rows))

    def source(pos, seg, is_set):
        return '{ "position": [%d, %d], "segmentsCount": %d, "IsSet": %s }' % (pos[0], pos[1], seg, "true" if is_set else "false")

    extra = [source(p, s, True) for p, s in WAY[1:]] + [source((0, 0), 0, False)] * (50 - (len(WAY) - 1))
    out = ("// A maze description (docs/MAZES.md): edit it with --edit-maze FILE, turn it into a playable scene with --bake-maze FILE.\n"
           "// Flags run row by row, one row per line, row 0 first (the top of the editor's view); positions are [column, row].\n"
           "{\n"
           '  "include": ["templates/maze.json"],\n'
           '  "objects": [\n    {\n      "name": "Maze",\n      "components": [\n        {\n'
           '          "type": "MazeBuilder",\n          "configuration": {\n'
           '            "floorTemplate": "MazeFloor",\n            "wallTemplate": "MazeWall",\n'
           '            "chainSourceTemplate": "MazeSource",\n'
           '            "width": %d,\n            "height": %d,\n' % (W, H)
           + flags("floorButtons", floor, W) + flags("verticalWallButtons", vert, W + 1) + flags("horizontalWallButtons", horiz, W)
           + '            "start": %s,\n' % source(WAY[0][0], WAY[0][1], True)
           + '            "additionalSwitches": [\n' + ",\n".join("              " + e for e in extra) + "\n            ],\n"
           + '            "switchesCount": %d,\n            "maxSwitchesCount": 50\n' % (len(WAY) - 1)
           + "          }\n        }\n      ]\n    }\n  ]\n}\n")
    here = os.path.dirname(os.path.abspath(__file__))
    path = os.path.join(here, "..", "assets", "mazes", "world.json")
    with open(path, "w", newline="\n") as f:
        f.write(out)

if __name__ == "__main__":
    main()
