using System.Numerics;

namespace Tetherlight.Platform;

public enum NavPathStatus
{
    /// <summary>The path reaches the point asked for.</summary>
    Complete,
    /// <summary>The point cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the query failed or nothing has been calculated yet.</summary>
    Invalid,
}

/// <summary>
/// A path on the navigation mesh as corner points in world space: the start first, the end last,
/// straight walkable lines between them. Reusable: each calculation into it overwrites it and keeps
/// its buffer, which grows only when a longer path needs it.
/// </summary>
public sealed class NavPath
{
    private Vector3[] corners = new Vector3[16];

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Number of corners; 0 for an invalid path, otherwise at least 2 (start and end).</summary>
    public int CornerCount { get; private set; }

    public Vector3 GetCorner(int index)
    {
        if ((uint)index >= (uint)CornerCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The path has {CornerCount} corners.");
        return corners[index];
    }

    /// <summary>Copies up to buffer.Length corners into buffer, start first; returns how many it copied.</summary>
    public int GetCornersNonAlloc(Vector3[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, CornerCount);
        Array.Copy(corners, buffer, n);
        return n;
    }

    /// <summary>Length along the corners, scene units; 0 for an invalid path.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < CornerCount; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    /// <summary>Forgets the corners; the path becomes invalid.</summary>
    public void ClearCorners() => Clear();

    internal ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, CornerCount);

    /// <summary>The whole buffer; the first CornerCount entries are the corners.</summary>
    internal Vector3[] Buffer => corners;

    internal void Truncate(int count) => CornerCount = Math.Min(count, CornerCount);

    internal Vector3 LastCorner => CornerCount > 0 ? corners[CornerCount - 1] : new Vector3(float.NaN);

    internal void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 p)
    {
        if (CornerCount == corners.Length) Array.Resize(ref corners, corners.Length * 2);
        corners[CornerCount++] = p;
    }

    internal void CopyFrom(NavPath other)
    {
        if (corners.Length < other.CornerCount) corners = new Vector3[Math.Max(other.CornerCount, corners.Length * 2)];
        Array.Copy(other.corners, corners, other.CornerCount);
        CornerCount = other.CornerCount;
        Status = other.Status;
    }
}
