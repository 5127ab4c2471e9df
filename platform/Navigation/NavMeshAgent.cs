using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Walks its scene object over the scene's navigation mesh to a destination. Each frame while
/// enabled it moves the object along its path's corners at up to <see cref="Speed"/>, speeding up
/// and braking at <see cref="Acceleration"/> so that it comes to rest <see cref="StoppingDistance"/>
/// short of the end, keeps it on the ground (at <see cref="BaseOffset"/> above it) and turns it
/// toward the way it goes at <see cref="AngularSpeed"/>. The object never leaves the mesh while it
/// walks: the path runs on the mesh and the agent follows it exactly.
///
/// Moving the object by other means is noticed at the agent's next use: it is taken onto the mesh
/// where it now stands and its path found again from there; <see cref="Warp"/> does this at once and
/// drops the path. A rebuilt mesh makes the agent find its path again too.
///
/// Agents move after the game's frame work (update order 1000), so a destination set in a frame is
/// walked toward in the same frame. Main thread only; a frame without a path costs a position read,
/// a frame on a path a few corner distances and one height sample. Nothing allocates per frame.
/// </summary>
[UpdateOrder(1000)]
public sealed class NavMeshAgent : Component, IStart, IFrameUpdate
{
    private readonly NavPath path = new();
    private float[] remainingAfter = new float[16];
    private int nextCorner;
    private float speed;
    private Vector3 velocity;
    private Vector3 position;
    private Vector3 lastWritten;
    private Vector3 requested;
    private bool hasRequest;
    private bool placed;
    private bool onMesh;
    private int meshVersion = -1;

    private float maxSpeed = 3.5f;
    private float acceleration = 8f;
    private float angularSpeed = 120f;
    private float stoppingDistance;
    private float baseOffset;

    /// <summary>Top speed, scene units per second.</summary>
    public float Speed
    {
        get => maxSpeed;
        set => maxSpeed = NonNegative(value, nameof(Speed));
    }

    /// <summary>How fast the speed changes, scene units per second squared; 0 changes it at once.</summary>
    public float Acceleration
    {
        get => acceleration;
        set => acceleration = NonNegative(value, nameof(Acceleration));
    }

    /// <summary>Turning speed toward the direction of travel, degrees per second; 0 never turns the object.</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set => angularSpeed = NonNegative(value, nameof(AngularSpeed));
    }

    /// <summary>The agent stops this far (along the path) before the end of its path.</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set => stoppingDistance = NonNegative(value, nameof(StoppingDistance));
    }

    /// <summary>Height of the object's origin above the ground it walks on.</summary>
    public float BaseOffset
    {
        get => baseOffset;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(BaseOffset), value, "BaseOffset must be finite.");
            baseOffset = value;
        }
    }

    /// <summary>True while the agent follows a path (it has not arrived yet).</summary>
    public bool HasPath => path.CornerCount > 0;

    /// <summary>Whether the current path reaches the destination (Complete) or stops short of it (Partial).</summary>
    public NavPathStatus PathStatus => path.Status;

    /// <summary>The path being followed; read only, overwritten when the agent finds a path again.</summary>
    public NavPath Path => path;

    /// <summary>Distance left along the path, scene units; 0 without a path and once arrived.</summary>
    public float RemainingDistance => HasPath ? Remaining() : 0f;

    /// <summary>
    /// The walking velocity of the last frame: the agent's speed along the way it moved, scene units
    /// per second; zero while it stands.
    /// </summary>
    public Vector3 Velocity => velocity;

    /// <summary>True while the agent stands on the mesh; false after a warp or move to where no mesh is.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            EnsurePlaced();
            return onMesh;
        }
    }

    /// <summary>
    /// Where the agent is going: the end of its path while it has one, otherwise the last point asked
    /// for. Setting it is <see cref="SetDestination"/>.
    /// </summary>
    public Vector3 Destination
    {
        get => HasPath ? path.LastCorner : requested;
        set => SetDestination(value);
    }

    /// <summary>
    /// Sends the agent to target. A target off the mesh or out of reach sends it to the reachable point
    /// nearest to it (a partial path). False, and nothing changes, when the agent is disabled, not on
    /// the mesh, or target is not a finite point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || !target.IsFinite()) return false;
        EnsurePlaced();
        if (!onMesh) return false;
        requested = target;
        hasRequest = true;
        return FindPathToRequest();
    }

    /// <summary>
    /// Calculates a path from the agent's position to target into result without following it. False
    /// (and an invalid result) when target is off the mesh, cannot be reached, or the agent is not on
    /// the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 target, NavPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        EnsurePlaced();
        if (!onMesh || !target.IsFinite())
        {
            result.Clear();
            return false;
        }
        var nav = Scene.Navigation;
        var ext = nav.SnapExtents;
        int startPoly = nav.Mesh.FindNearest(position, ext.X, ext.Y, out var start);
        if (startPoly < 0)
        {
            result.Clear();
            return false;
        }
        return nav.FindPath(startPoly, start, target, allowPartial: false, result);
    }

    /// <summary>
    /// Moves the object at once onto the mesh at the point nearest to point, and drops the path. When
    /// no mesh is near enough, the object is put at point itself and false returned; the agent then
    /// waits off the mesh until it is warped or moved onto it.
    /// </summary>
    public bool Warp(Vector3 point)
    {
        if (!point.IsFinite()) return false;
        hasRequest = false;
        ClearPath();
        Place(point);
        if (!onMesh)
        {
            position = point;
            WriteTransform();
        }
        return onMesh;
    }

    /// <summary>Stops following the path; the agent stays where it is.</summary>
    public void ResetPath()
    {
        hasRequest = false;
        ClearPath();
    }

    public void Start() => EnsurePlaced();

    public void Update()
    {
        EnsurePlaced();
        if (!HasPath || !onMesh)
        {
            velocity = Vector3.Zero;
            speed = 0f;
            return;
        }
        float dt = Clock.DeltaTime;
        if (dt <= 0f) return;
        Walk(dt);
    }

    protected internal override void OnDisabled()
    {
        ClearPath();
        placed = false;
    }

    // ---- walking -----------------------------------------------------------------------------

    private void Walk(float dt)
    {
        float toStop = Remaining() - stoppingDistance;
        if (toStop <= 1e-4f)
        {
            Arrive();
            return;
        }

        if (acceleration > 0f)
        {
            // Brake so as to come to rest where the stopping distance begins: the highest speed from
            // which slowing by a·dt each frame stops within toStop (v²/2a + v·dt/2 = toStop).
            float half = 0.5f * acceleration * dt;
            float brake = MathF.Sqrt(half * half + 2f * acceleration * toStop) - half;
            speed = MathF.Min(MathF.Min(speed + acceleration * dt, maxSpeed), brake);
        }
        else
        {
            speed = maxSpeed;
        }
        float travel = MathF.Min(speed * dt, toStop);

        // Along the corners seen from above; the height always comes from the ground underfoot, so
        // a corner's own height (shared between the floors either side of it) never holds it back.
        var corners = path.Corners;
        var before = position;
        var p = position;
        while (travel > 0f && nextCorner < corners.Length)
        {
            var c = corners[nextCorner];
            float d = Flat(p, c);
            if (d <= travel)
            {
                p = c;
                travel -= d;
                nextCorner++;
            }
            else
            {
                p += (c - p) * (travel / d);
                travel = 0f;
            }
        }
        if (nextCorner >= corners.Length) nextCorner = corners.Length - 1;

        var mesh = Scene.Navigation.Mesh;
        if (mesh.SampleHeight(p.X, p.Z, p.Y, mesh.Settings.StepHeight + mesh.CellSize, out float y)) p.Y = y;
        position = p;
        var step = p - before;
        float stepLength = step.Length();
        velocity = stepLength > 1e-9f ? step * (speed / stepLength) : Vector3.Zero;
        Turn(p - before, dt);
        WriteTransform();

        // Velocity keeps this frame's motion; it reads zero from the next frame on.
        if (Remaining() - stoppingDistance <= 1e-4f)
        {
            var moved = velocity;
            Arrive();
            velocity = moved;
        }
    }

    private void Turn(Vector3 moved, float dt)
    {
        if (angularSpeed <= 0f) return;
        var flat = new Vector3(moved.X, 0f, moved.Z);
        if (flat.LengthSquared() < 1e-12f) return;
        var target = MathUtil.LookRotation(flat);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, target, angularSpeed * dt);
    }

    private float Remaining()
    {
        int i = nextCorner;
        if (i >= path.CornerCount) return 0f;
        return Flat(position, path.Corners[i]) + remainingAfter[i];
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void Arrive()
    {
        // Arrived is done: a later move or rebuild does not send the agent back.
        hasRequest = false;
        ClearPath();
        speed = 0f;
        velocity = Vector3.Zero;
    }

    private void ClearPath()
    {
        path.Clear();
        nextCorner = 0;
        velocity = Vector3.Zero;
        speed = 0f;
    }

    // ---- placement on the mesh ------------------------------------------------------------------

    /// <summary>Takes the agent onto the mesh when it has not been, the mesh was rebuilt, or the object was moved.</summary>
    private void EnsurePlaced()
    {
        var nav = Scene.Navigation;
        _ = nav.Mesh;
        if (placed && meshVersion == nav.Version && Vector3.DistanceSquared(Transform.Position, lastWritten) <= 1e-8f) return;
        Place(Transform.Position - new Vector3(0f, baseOffset, 0f));
        if (onMesh && hasRequest) FindPathToRequest();
        else ClearPath();
    }

    private void Place(Vector3 point)
    {
        var nav = Scene.Navigation;
        var mesh = nav.Mesh;
        meshVersion = nav.Version;
        placed = true;
        var ext = nav.SnapExtents;
        onMesh = mesh.FindNearest(point, ext.X, ext.Y, out var found) >= 0;
        if (onMesh)
        {
            position = found;
            WriteTransform();
        }
        else
        {
            position = point;
            lastWritten = Transform.Position;
        }
    }

    private bool FindPathToRequest()
    {
        var nav = Scene.Navigation;
        var ext = nav.SnapExtents;
        int startPoly = nav.Mesh.FindNearest(position, ext.X, ext.Y, out var start);
        if (startPoly < 0 || !nav.FindPath(startPoly, start, requested, allowPartial: true, path))
        {
            ClearPath();
            return false;
        }
        int n = path.CornerCount;
        if (remainingAfter.Length < n) remainingAfter = new float[Math.Max(n, remainingAfter.Length * 2)];
        var corners = path.Corners;
        remainingAfter[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--) remainingAfter[i] = remainingAfter[i + 1] + Vector3.Distance(corners[i], corners[i + 1]);
        nextCorner = n > 1 ? 1 : 0;
        return true;
    }

    private void WriteTransform()
    {
        Transform.Position = position + new Vector3(0f, baseOffset, 0f);
        lastWritten = Transform.Position;
    }

    private static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number, 0 or more.");
        return value;
    }
}
