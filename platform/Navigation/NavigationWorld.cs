using System.Numerics;
using System.Runtime.InteropServices;

namespace Tetherlight.Platform;

/// <summary>
/// The navigation mesh of one scene and the queries on it. The mesh is made from the scene's
/// colliders: the tops of the box colliders on <see cref="WalkableMask"/> layers are the ground,
/// every other solid collider (and the walkable boxes' own bodies) keeps the agent out, and the
/// walkable area is shrunk by <see cref="AgentRadius"/> so that an agent's centre anywhere on the mesh
/// keeps that much room. Moving bodies (a rigid body that is not kinematic) leave no mark unless
/// their layer is on <see cref="ObstacleMask"/>; triggers and inactive or disabled colliders none.
///
/// The loader builds the mesh once the scene is loaded; a query before that builds it first. When
/// the level changes (a door sinks, a wall is removed) call <see cref="MarkDirty(SceneObject)"/> on
/// what changed, or <see cref="MarkDirty(Bounds)"/> with its world bounds (both where a thing was and
/// where it is now, for a thing that moved): the next query or agent frame builds that part again,
/// in about a millisecond on a large level, and the next few uses each find one of the search's
/// landmarks again (under a millisecond each; long searches are slower until they are back).
/// <see cref="MarkDirty()"/> has the whole mesh built again, which takes tens to hundreds of
/// milliseconds on a large level. Agents notice a rebuild and find their paths again.
///
/// Main thread only. Queries allocate nothing once the mesh is built.
/// </summary>
public sealed class NavigationWorld
{
    private readonly Scene scene;
    private readonly List<Collider> colliderScratch = new();
    private readonly List<NavSource> sources = new();
    private readonly List<(Vector2 Min, Vector2 Max)> dirtyAreas = new();
    private NavMesh mesh = NavMesh.Empty(default);
    private NavPathfinder? finder;
    private bool built;
    private bool dirty;

    private int walkableMask = -1;
    private int obstacleMask;
    private float agentRadius = 0.5f;
    private float agentHeight = 2f;
    private float stepHeight = 0.4f;
    private float maxSlope = 45f;
    private float cellSize;

    internal NavigationWorld(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>Layers whose box colliders' tops can be walked on. All layers by default.</summary>
    public int WalkableMask
    {
        get => walkableMask;
        set => Set(ref walkableMask, value);
    }

    /// <summary>
    /// Layers whose colliders are always obstacles, never ground, moving or not. Colliders on other
    /// layers that are not walkable are obstacles too when they do not move.
    /// </summary>
    public int ObstacleMask
    {
        get => obstacleMask;
        set => Set(ref obstacleMask, value);
    }

    /// <summary>Clearance kept between the mesh and every wall or edge, scene units.</summary>
    public float AgentRadius
    {
        get => agentRadius;
        set => Set(ref agentRadius, Check(value, 0f, 100f, nameof(AgentRadius)));
    }

    /// <summary>Head room the agent needs above the ground, scene units.</summary>
    public float AgentHeight
    {
        get => agentHeight;
        set => Set(ref agentHeight, Check(value, 0.01f, 1000f, nameof(AgentHeight)));
    }

    /// <summary>Largest height difference between neighbouring ground that the agent steps over, scene units.</summary>
    public float StepHeight
    {
        get => stepHeight;
        set => Set(ref stepHeight, Check(value, 0f, 1000f, nameof(StepHeight)));
    }

    /// <summary>Steepest box top that still counts as ground, degrees.</summary>
    public float MaxSlope
    {
        get => maxSlope;
        set => Set(ref maxSlope, Check(value, 0f, 89.9f, nameof(MaxSlope)));
    }

    /// <summary>
    /// Size of the sampling grid's cells, scene units; 0 picks half the agent radius (at least 0.05,
    /// at most 0.5). Walls thinner than a cell still block; the clearance is kept in whole cells, so a
    /// radius that is a multiple of the cell size is kept exactly and any other is rounded up.
    /// </summary>
    public float CellSize
    {
        get => cellSize;
        set => Set(ref cellSize, value == 0f ? 0f : Check(value, 0.01f, 100f, nameof(CellSize)));
    }

    /// <summary>True once a mesh has been built and not marked dirty since.</summary>
    public bool IsBuilt => built && !dirty && dirtyAreas.Count == 0;

    /// <summary>Bumped on every build: a path or position kept from an older version is to be found again.</summary>
    public int Version { get; private set; }

    /// <summary>Polygons of the current mesh (building it first if needed).</summary>
    public int PolygonCount => Mesh.LivePolyCount;

    /// <summary>The cell size the current mesh was sampled at (a huge level may be sampled coarser than asked).</summary>
    public float BuiltCellSize => Mesh.CellSize;

    /// <summary>Builds the mesh if it has not been built yet or has been marked dirty.</summary>
    public void Build()
    {
        if (!IsBuilt) Rebuild();
    }

    /// <summary>Builds the whole mesh again now from the scene as it stands.</summary>
    public void Rebuild()
    {
        CollectSources();
        BuildFrom(CollectionsMarshal.AsSpan(sources));
    }

    /// <summary>The level has changed somewhere: the whole mesh is built again at the next query or agent frame.</summary>
    public void MarkDirty() => dirty = true;

    /// <summary>
    /// The level has changed within area (world bounds; only x and z count): that part of the mesh is
    /// built again at the next query or agent frame. A change that reaches past the mesh's ground
    /// (new ground beyond its edge) has the whole mesh built again.
    /// </summary>
    public void MarkDirty(Bounds area)
    {
        var min = area.Min;
        var max = area.Max;
        if (!min.IsFinite() || !max.IsFinite())
        {
            dirty = true;
            return;
        }
        dirtyAreas.Add((new Vector2(min.X, min.Z), new Vector2(max.X, max.Z)));
    }

    /// <summary>
    /// Marks dirty the ground under the colliders of obj and its descendants, where they stand now
    /// (turned and scaled as they are, active or not). For something that moves, call it before the
    /// move and again after it; for something switched off, before or after alike.
    /// </summary>
    public void MarkDirty(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        colliderScratch.Clear();
        obj.GetComponentsInChildren(colliderScratch, includeInactive: true);
        foreach (var c in colliderScratch)
        {
            if (ToSource(c, walkable: false, out var s) && s.IsFinite) MarkDirty(Bounds.FromMinMax(s.Min, s.Max));
        }
        colliderScratch.Clear();
    }

    /// <summary>
    /// The point of the mesh nearest to point within maxDistance (straight-line), or false with
    /// onMesh = point when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 point, out Vector3 onMesh, float maxDistance)
    {
        var m = Mesh;
        onMesh = point;
        if (!(maxDistance >= 0f)) return false;
        if (m.FindNearest(point, maxDistance, maxDistance, out var found) < 0) return false;
        if (Vector3.DistanceSquared(found, point) > maxDistance * maxDistance) return false;
        onMesh = found;
        return true;
    }

    /// <summary>
    /// Calculates the path from one point to another into path. Both points are taken onto the mesh
    /// from as far as <see cref="SnapExtents"/>; false (and an invalid path) when either is off the
    /// mesh or no path connects them.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var m = Mesh;
        path.Clear();
        var ext = SnapExtents;
        int startPoly = m.FindNearest(from, ext.X, ext.Y, out var start);
        if (startPoly < 0) return false;
        int endPoly = m.FindNearest(to, ext.X, ext.Y, out var end);
        if (endPoly < 0) return false;
        return finder!.FindPath(startPoly, start, endPoly, end, allowPartial: false, path);
    }

    /// <summary>
    /// How far a path's ends may lie from the mesh and still be taken onto it: horizontally (X) the
    /// agent radius and two cells, so a point in the clearance beside a wall counts; vertically (Y)
    /// the agent height.
    /// </summary>
    public Vector2 SnapExtents
    {
        get
        {
            var m = Mesh;
            return new Vector2(m.Settings.AgentRadius + 2f * m.CellSize, m.Settings.AgentHeight);
        }
    }

    // ---- for agents ------------------------------------------------------------------------------

    /// <summary>The current mesh, built first if it is missing or dirty.</summary>
    internal NavMesh Mesh
    {
        get
        {
            if (!built || dirty) Rebuild();
            else if (dirtyAreas.Count > 0) UpdateDirtyAreas();
            // After an update the search landmarks are found again one per use, so that no single
            // frame pays for all of them.
            else if (mesh.PendingLandmarks is not null) NavMeshBuilder.StepLandmarks(mesh);
            return mesh;
        }
    }

    private void UpdateDirtyAreas()
    {
        CollectSources();
        var list = CollectionsMarshal.AsSpan(sources);
        var settings = CurrentSettings();
        foreach (var (min, max) in dirtyAreas)
        {
            if (!NavMeshBuilder.TryUpdate(mesh, list, settings, min, max))
            {
                BuildFrom(list);
                return;
            }
        }
        dirtyAreas.Clear();
        if (finder is null || finder.Capacity < mesh.PolyCount) finder = new NavPathfinder(mesh);
        Version++;
    }

    private NavBuildSettings CurrentSettings()
    {
        float cs = cellSize > 0f ? cellSize : Math.Clamp(agentRadius * 0.5f, 0.05f, 0.5f);
        return new NavBuildSettings(agentRadius, agentHeight, stepHeight, maxSlope, cs);
    }

    internal bool FindPath(int startPoly, Vector3 start, Vector3 target, bool allowPartial, NavPath path)
    {
        // Beyond the largest extent anything in a scene has, a target only overflows the search's
        // distances (a destination at 1.7e38 never returned): the nearest reachable point is the same.
        target = Vector3.Clamp(target, new Vector3(-PhysicsGuard.MaxExtent), new Vector3(PhysicsGuard.MaxExtent));
        var m = Mesh;
        var ext = SnapExtents;
        int endPoly = m.FindNearest(target, ext.X, ext.Y, out var end);
        if (endPoly < 0 && !allowPartial)
        {
            path.Clear();
            return false;
        }
        return finder!.FindPath(startPoly, start, endPoly, endPoly >= 0 ? end : target, allowPartial, path);
    }

    /// <summary>Builds from sources given directly (tests and benchmarks), with this world's settings.</summary>
    internal void BuildFrom(ReadOnlySpan<NavSource> list)
    {
        mesh = NavMeshBuilder.Build(list, CurrentSettings());
        finder = new NavPathfinder(mesh);
        built = true;
        dirty = false;
        dirtyAreas.Clear();
        Version++;
    }

    private void CollectSources()
    {
        colliderScratch.Clear();
        scene.FindComponents(colliderScratch);
        var list = sources;
        list.Clear();
        foreach (var c in colliderScratch)
        {
            if (!c.IsActiveAndEnabled || c.IsTrigger) continue;
            int layerBit = 1 << c.SceneObject.Layer;
            bool obstacleLayer = (obstacleMask & layerBit) != 0;
            if (!obstacleLayer && c.AttachedRigidBody is { } body && body.IsActiveAndEnabled && !body.IsKinematic) continue;
            bool walkable = !obstacleLayer && (walkableMask & layerBit) != 0;
            if (ToSource(c, walkable, out var s) && s.IsFinite) list.Add(s);
        }
        colliderScratch.Clear();
    }

    private static bool ToSource(Collider c, bool walkable, out NavSource source)
    {
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var centre = t.TransformPoint(c.Center);
        var rotation = t.Rotation;
        switch (c)
        {
            case BoxCollider box:
                source = NavSource.Box(centre, rotation, box.Size * scale, walkable);
                return true;
            case SphereCollider sphere:
                source = NavSource.Sphere(centre, sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                return true;
            case CapsuleCollider capsule:
            {
                int dir = Math.Clamp(capsule.Direction, 0, 2);
                var axis = dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ;
                float along = dir == 0 ? scale.X : dir == 1 ? scale.Y : scale.Z;
                float across = dir == 0 ? MathF.Max(scale.Y, scale.Z) : dir == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
                float radius = MathF.Abs(capsule.Radius) * across;
                float halfSegment = MathF.Max(0f, MathF.Abs(capsule.Height) * along * 0.5f - radius);
                var worldAxis = Vector3.Transform(axis, rotation);
                source = NavSource.Capsule(centre - worldAxis * halfSegment, centre + worldAxis * halfSegment, radius);
                return true;
            }
            default:
                source = default;
                return false;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        dirty = true;
    }

    private static float Check(float value, float min, float max, string name)
    {
        if (!(value >= min && value <= max)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be within {min}..{max}.");
        return value;
    }
}
