using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Where a scene's renderers are, so that a frame visits only those that may be in view. Renderers
/// that stay put (floors, walls, props: nothing under a rigid body, not moved for a while) sit in a
/// grid of square cells over the ground plane with their world matrices and bounds worked out once;
/// a frame looks only at the cells that reach into the view and, where the fog hides everything
/// beyond it, no further than the fog's end. Renderers that move (those under a rigid body, or any
/// whose transform changed in the last <see cref="SettleFrames"/> frames), renderers larger than a
/// cell, glowing ones (which the fog only dims) and shadow casters are looked at every frame. A renderer's transform
/// tells the index when it moves (<see cref="MeshRenderer"/> watches it), so a still world costs
/// nothing to keep up to date. Main thread only.
/// </summary>
internal sealed class RenderIndex
{
    /// <summary>Edge of a grid cell, scene units.</summary>
    public const float CellSize = 16f;

    /// <summary>Frames a moved renderer must stay still before it goes back into the grid.</summary>
    public const int SettleFrames = 30;

    internal enum Place : byte { None, Grid, Always, Moving }

    private sealed class Cell
    {
        public readonly List<MeshRenderer> Members = new();
        public Vector3 Min = new(float.MaxValue);
        public Vector3 Max = new(float.MinValue);
    }

    private readonly Dictionary<long, Cell> cells = new();
    private readonly List<Cell> cellList = new();
    private readonly List<MeshRenderer> always = new();
    private readonly List<MeshRenderer> moving = new();
    private long frame;

    /// <summary>Renderers in the grid now (for tests and benchmarks).</summary>
    public int GridCount { get; private set; }

    public void Add(MeshRenderer r)
    {
        if (r.indexPlace != Place.None) return;
        Settle(r);
    }

    public void Remove(MeshRenderer r)
    {
        switch (r.indexPlace)
        {
            case Place.Grid: RemoveFromGrid(r); break;
            case Place.Always: RemoveAt(always, r); break;
            case Place.Moving: RemoveAt(moving, r); break;
        }
        r.indexPlace = Place.None;
    }

    /// <summary>The renderer's placement, mesh or material changed: it is looked at every frame until it settles.</summary>
    public void Moved(MeshRenderer r)
    {
        r.indexMovedFrame = frame;
        if (r.indexPlace is Place.Moving or Place.None) return;
        Remove(r);
        r.indexPlace = Place.Moving;
        r.indexSlot = moving.Count;
        moving.Add(r);
    }

    /// <summary>
    /// Appends every renderer that may be in view: the moving, large and glowing ones, and those of
    /// the grid cells that reach into the frustum within reach of eye (the view's far distance, or
    /// the fog's end where the fog hides all beyond it). Counts the renderers of the cells passed over.
    /// </summary>
    public void Gather(in Frustum frustum, Vector3 eye, float reach, List<MeshRenderer> output, out int passedOver)
    {
        frame++;
        // Renderers that have been still long enough go back into the grid.
        for (int i = moving.Count - 1; i >= 0; i--)
        {
            var r = moving[i];
            if (frame - r.indexMovedFrame < SettleFrames || r.UnderBody) continue;
            RemoveAt(moving, r);
            r.indexPlace = Place.None;
            Settle(r);
        }
        output.AddRange(moving);
        output.AddRange(always);

        // The cells of the square round the eye, or all of them when there are fewer.
        int x0 = CellOf(eye.X - reach), x1 = CellOf(eye.X + reach);
        int z0 = CellOf(eye.Z - reach), z1 = CellOf(eye.Z + reach);
        long square = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        float reach2 = reach * reach;
        int visited = 0;
        if (square > cellList.Count)
        {
            for (int i = 0; i < cellList.Count; i++) visited += Visit(cellList[i], frustum, eye, reach2, output);
        }
        else
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (cells.TryGetValue(Key(x, z), out var cell)) visited += Visit(cell, frustum, eye, reach2, output);
                }
            }
        }
        passedOver = GridCount - visited;
    }

    /// <summary>Appends a cell's renderers if the cell reaches into the view; returns how many.</summary>
    private static int Visit(Cell cell, in Frustum frustum, Vector3 eye, float reach2, List<MeshRenderer> output)
    {
        var members = cell.Members;
        if (members.Count == 0) return 0;
        var center = (cell.Min + cell.Max) * 0.5f;
        var extents = (cell.Max - cell.Min) * 0.5f;
        if (DistanceSquaredToBox(eye, cell.Min, cell.Max) > reach2 || !frustum.Intersects(center, extents)) return 0;
        output.AddRange(members);
        return members.Count;
    }

    internal static float DistanceSquaredToBox(Vector3 p, Vector3 min, Vector3 max)
    {
        var nearest = Vector3.Clamp(p, min, max);
        return Vector3.DistanceSquared(p, nearest);
    }

    /// <summary>Puts a renderer where it belongs now: the moving list, the always list or its grid cell.</summary>
    private void Settle(MeshRenderer r)
    {
        if (r.UnderBody)
        {
            r.indexPlace = Place.Moving;
            r.indexMovedFrame = frame;
            r.indexSlot = moving.Count;
            moving.Add(r);
            return;
        }
        r.WorldBounds(out var min, out var max);
        bool large = max.X - min.X > CellSize || max.Z - min.Z > CellSize;
        var material = r.SharedMaterial;
        // Glows read through the fog and throw halos and light; a caster's shadow may be in view
        // when the caster is not: both are looked at wherever they are.
        bool glows = material is not null && RenderList.KindOf(material) == ShaderKind.Glow;
        bool casts = material is not null && material.GetFloat(RenderList.ShadowId) > 0f;
        if (large || glows || casts || !float.IsFinite(min.X) || !float.IsFinite(max.X))
        {
            r.indexPlace = Place.Always;
            r.indexSlot = always.Count;
            always.Add(r);
            return;
        }
        var c = (min + max) * 0.5f;
        long key = Key(CellOf(c.X), CellOf(c.Z));
        if (!cells.TryGetValue(key, out var cell))
        {
            cell = new Cell();
            cells[key] = cell;
            cellList.Add(cell);
        }
        // Cell bounds only grow: a renderer that leaves keeps them as they were, which stays safe.
        cell.Min = Vector3.Min(cell.Min, min);
        cell.Max = Vector3.Max(cell.Max, max);
        r.indexPlace = Place.Grid;
        r.indexCell = key;
        r.indexSlot = cell.Members.Count;
        cell.Members.Add(r);
        GridCount++;
    }

    private void RemoveFromGrid(MeshRenderer r)
    {
        if (!cells.TryGetValue(r.indexCell, out var cell)) return;
        RemoveAt(cell.Members, r);
        GridCount--;
    }

    /// <summary>Swap-removes a renderer from a list by the slot it knows it has there.</summary>
    private static void RemoveAt(List<MeshRenderer> list, MeshRenderer r)
    {
        int i = r.indexSlot;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], r)) i = list.IndexOf(r);
        if (i < 0) return;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            moved.indexSlot = i;
        }
        list.RemoveAt(last);
        r.indexSlot = -1;
    }

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -1e7f, 1e7f) / CellSize);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
