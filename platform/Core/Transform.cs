using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the conversions
/// between local and world space. World values are computed from the parent chain on demand, so a
/// parent that moves carries its children with it at once.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    internal List<Transform> ChildList => children;

    /// <summary>
    /// Bumped on every change of this transform's local values; lets the physics notice teleports.
    /// </summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { Guard.Finite(value, nameof(LocalPosition)); localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { Guard.Finite(value, nameof(LocalRotation)); localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { Guard.Finite(value, nameof(LocalScale)); localScale = value; Changed(); }
    }

    // ---- watchers of moves (main thread) ------------------------------------------------------------
    // Systems that keep something placed by a transform which seldom moves (a static collider, a
    // static renderer in a spatial index) watch it instead of comparing it every step or frame. A
    // change of this transform, or of any ancestor, tells the watchers at once.

    private List<ITransformWatcher>? watchers;
    private int watchedBelow;   // watchers on this transform and on all its descendants

    /// <summary>Tells watcher whenever this transform's world placement may have changed, until <see cref="Unwatch"/>.</summary>
    internal void Watch(ITransformWatcher watcher)
    {
        (watchers ??= new List<ITransformWatcher>(1)).Add(watcher);
        for (var p = this; p is not null; p = p.Parent) p.watchedBelow++;
    }

    internal void Unwatch(ITransformWatcher watcher)
    {
        if (watchers is null || !watchers.Remove(watcher)) return;
        for (var p = this; p is not null; p = p.Parent) p.watchedBelow--;
    }

    private void Changed()
    {
        Version++;
        if (watchedBelow > 0) TellWatchers();
    }

    private void TellWatchers()
    {
        if (watchers is not null)
        {
            for (int i = 0; i < watchers.Count; i++) watchers[i].TransformMoved(this);
        }
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].watchedBelow > 0) children[i].TellWatchers();
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Product of the scales up the chain (exact for unrotated or uniformly scaled chains).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>World position and rotation together, walking the parent chain once.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (Parent is null)
        {
            position = localPosition;
            rotation = localRotation;
            return;
        }
        Parent.GetWorldPose(out var pp, out var pr);
        var ps = Parent.LossyScale;
        position = pp + Vector3.Transform(localPosition * ps, pr);
        rotation = Quaternion.Normalize(pr * localRotation);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = localPosition + Vector3.Transform(local * localScale, localRotation);
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        return Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation)) / SafeScale(localScale);
    }

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        var v = Vector3.Transform(local * localScale, localRotation);
        return Parent is null ? v : Parent.TransformVector(v);
    }

    public Vector3 InverseTransformVector(Vector3 world)
    {
        var v = Parent is null ? world : Parent.InverseTransformVector(world);
        return Vector3.Transform(v, Quaternion.Inverse(localRotation)) / SafeScale(localScale);
    }

    /// <summary>The local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? m : m * Parent.LocalToWorld;
        }
    }

    /// <summary>
    /// Moves this transform under a new parent (or to the root). With worldPositionStays the world
    /// pose is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        }
        GetWorldPose(out var wp, out var wr);
        var ws = LossyScale;
        for (var p = Parent; p is not null; p = p.Parent) p.watchedBelow -= watchedBelow;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        for (var p = parent; p is not null; p = p.Parent) p.watchedBelow += watchedBelow;
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            LocalScale = parent is null ? ws : ws / SafeScale(parent.LossyScale);
        }
        Changed();
        SceneObject.OnParentChanged();
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
        }
        return null;
    }

    private static Vector3 SafeScale(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
}

/// <summary>Hears that a watched transform's world placement may have changed (see <see cref="Transform.Watch"/>).</summary>
internal interface ITransformWatcher
{
    void TransformMoved(Transform transform);
}

internal static class Guard
{
    public static void Finite(Vector3 v, string what)
    {
        if (!v.IsFinite()) throw new ArgumentException($"{what} must be finite, got {v}.");
    }

    public static void Finite(Quaternion q, string what)
    {
        if (!q.IsFinite()) throw new ArgumentException($"{what} must be finite, got {q}.");
    }

    public static void Finite(float f, string what)
    {
        if (!float.IsFinite(f)) throw new ArgumentException($"{what} must be finite, got {f}.");
    }
}
