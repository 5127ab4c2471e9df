using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Keeps non-finite numbers out of the simulation: Jitter accepts them and one NaN spreads through a
/// whole chain within a step. A rejected value leaves the old one in place and logs a warning that
/// names the component.
/// </summary>
internal static class PhysicsGuard
{
    /// <summary>Smallest extent a shape may have; Jitter refuses zero sizes.</summary>
    public const float MinExtent = 1e-4f;

    /// <summary>
    /// Largest extent a shape may have, in world units: far beyond any level, well inside what the
    /// broad phase's tree and the mass properties hold (a scale of 1e10 on a link overflowed both).
    /// </summary>
    public const float MaxExtent = 1e5f;

    /// <summary>A world extent kept between the smallest and the largest a shape may have; a warning names the collider when capped.</summary>
    public static float Extent(float v, Component owner)
    {
        if (v <= MaxExtent) return MathF.Max(v, MinExtent);
        Log.Warning($"{owner}: a size of {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} units is capped to {MaxExtent.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        return MaxExtent;
    }

    /// <summary>Smallest mass handed to the solver; the body's own value may be lower (see RigidBody.Mass).</summary>
    public const float MinMass = 1e-3f;

    public static bool Finite(float v, Component owner, string what)
    {
        if (float.IsFinite(v)) return true;
        Warn(owner, what, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    public static bool Finite(Vector3 v, Component owner, string what)
    {
        if (v.IsFinite()) return true;
        Warn(owner, what, v.ToString());
        return false;
    }

    public static bool Finite(Quaternion q, Component owner, string what)
    {
        if (q.IsFinite() && q.LengthSquared() > 1e-12f) return true;
        Warn(owner, what, q.ToString());
        return false;
    }

    private static void Warn(Component owner, string what, string value)
        => Log.Warning($"{owner}: ignored a non-finite {what} ({value}).");
}

/// <summary>
/// Remembers the versions of a transform and of all its ancestors, so that a change anywhere up the
/// chain (code moving the object or one of its parents) is seen with a few integer compares per step,
/// without computing any world pose.
/// </summary>
internal struct PoseStamp
{
    private Transform?[]? chain;
    private int[]? versions;
    private int depth;

    public readonly bool Matches(Transform t)
    {
        if (chain is null || versions is null) return false;
        int i = 0;
        for (var p = t; p is not null; p = p.Parent, i++)
        {
            if (i >= depth || !ReferenceEquals(chain[i], p) || versions[i] != p.Version) return false;
        }
        return i == depth;
    }

    public void Capture(Transform t)
    {
        int n = 0;
        for (var p = t; p is not null; p = p.Parent) n++;
        if (chain is null || chain.Length < n)
        {
            chain = new Transform?[Math.Max(4, n)];
            versions = new int[chain.Length];
        }
        int i = 0;
        for (var p = t; p is not null; p = p.Parent, i++)
        {
            chain[i] = p;
            versions![i] = p.Version;
        }
        for (int k = n; k < depth; k++) chain[k] = null;
        depth = n;
    }

    public void Clear()
    {
        if (chain is not null) Array.Clear(chain);
        depth = 0;
    }
}

internal enum NoticeKind : byte
{
    TriggerEnter,
    TriggerExit,
    Collision,
    /// <summary>B, inside trigger A, was destroyed: only counting receivers hear of it, by its identity number.</summary>
    TriggerColliderDestroyed,
}

/// <summary>
/// One queued notice. For trigger notices A is the trigger and B the other collider. For collisions
/// RelativeVelocity is B's velocity relative to A's at the contact and Normal pushes B away from A.
/// </summary>
internal readonly struct Notice(NoticeKind kind, Collider a, Collider b, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
{
    public readonly NoticeKind Kind = kind;
    public readonly Collider A = a;
    public readonly Collider B = b;
    public readonly Vector3 RelativeVelocity = relativeVelocity;
    public readonly Vector3 Point = point;
    public readonly Vector3 Normal = normal;
}
