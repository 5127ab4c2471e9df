using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Tetherlight.Platform;

/// <summary>
/// The physics of one scene over a Jitter2 world: rigid bodies, colliders, joints, trigger volumes,
/// contact notices and ray casts. Headless and deterministic: the same scene stepped the same way
/// gives the same result.
///
/// Timing (see <see cref="Engine"/>): each physics step runs the physics-step callbacks, then
/// <see cref="Step"/> (bring the world up to date with the scene, simulate, write poses back to the
/// transforms, compare trigger overlaps), then <see cref="DeliverNotices"/>. Everything runs on the
/// main thread; the Jitter step itself runs on one thread unless <see cref="Multithreaded"/> is set,
/// in which case only its collision filter (which reads the scene and writes nothing) runs on workers.
///
/// Notices: trigger enter and leave notices come from comparing each trigger's overlaps after a step
/// with those after the previous one; a collision notice comes with the first contact of a pair.
/// Both are delivered after the step to every <see cref="ITriggerReceiver"/> or
/// <see cref="ICollisionReceiver"/> on the two objects of the pair whose object is active, enabled
/// or not. A collider that leaves the world while inside a trigger (disabled, or its object or body
/// deactivated) produces a leave notice; one that is destroyed produces none, and no notice is ever
/// delivered naming a destroyed collider. Receivers that keep count of what lies in their trigger
/// (<see cref="ITriggerCountKeeper"/>) are told the identity number of a collider destroyed inside
/// it, after the next step, so that their counts stay true. A trigger notices non-trigger colliders whose layer
/// collides with its own, as long as one of the two has a rigid body; it never notices its own body.
///
/// Sleep (see <see cref="RigidBody.SleepsWhenStill"/>): only bodies that ask for it fall asleep,
/// with the group joined to them, and only while that whole group is still. Besides what Jitter wakes
/// on its own (contacts with moving bodies, moved kinematic bodies, joints and bodies added or
/// removed), this world wakes the sleepers that a change could move: a static collider moved, added or
/// put on another layer wakes the sleeping bodies in its bounds, and a body or static collider that
/// leaves the world wakes every body it touched or was joined to.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// The layers a ray cast looks at when its caller names none in particular: every layer. Ray
    /// casts never see trigger volumes, so nothing needs leaving out for them.
    /// </summary>
    public const int DefaultRaycastLayers = AllLayers;

    private readonly Scene scene;
    private World? world;
    private readonly LayerFilter filter;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> statics = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Joint> joints = new();
    private readonly List<Joint> closingJoints = new();
    private readonly List<Component> dirty = new();
    private List<Notice> notices = new();
    private List<Notice> delivering = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<ITriggerReceiver> triggerReceivers = new();
    private readonly List<ICollisionReceiver> collisionReceivers = new();
    private readonly List<ITriggerCountKeeper> countKeepers = new();
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private readonly Action<Arbiter> onBeginCollide;
    private int rayMask;
    private RigidBody? rayIgnored;
    private bool bodiesOrderDirty;
    private int nestedBodies;
    private bool stepping;
    private Vector3 gravity = new(0, -9.81f, 0);
    private int substeps = 4;
    private (int, int) solverIterations = (6, 4);
    private bool disposed;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        filter = new LayerFilter(scene.Layers);
        rayFilter = RayPreFilter;
        onBeginCollide = OnBeginCollide;
    }

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!value.IsFinite()) { Log.Warning($"physics: ignored a non-finite gravity {value}."); return; }
            gravity = value;
            if (world is null) return;
            world.Gravity = value;
            for (int i = 0; i < bodies.Count; i++) bodies[i].WakeUp();
        }
    }

    /// <summary>Solver substeps per physics step, 1 or more; chains need 4 to 6 to hold when dragged.</summary>
    public int SubstepCount
    {
        get => substeps;
        set
        {
            substeps = Math.Max(1, value);
            if (world is not null) world.SubstepCount = substeps;
        }
    }

    /// <summary>Solver and relaxation iterations per substep.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => solverIterations;
        set
        {
            solverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
            if (world is not null) world.SolverIterations = solverIterations;
        }
    }

    /// <summary>Softness of joints made from now on: 1e-4 lets chains stretch by 1 to 2 % and keeps them calm.</summary>
    public float JointSoftness { get; set; } = 1e-4f;

    /// <summary>Runs the Jitter step on its worker threads. Results stay deterministic.</summary>
    public bool Multithreaded { get; set; }

    /// <summary>Rigid bodies in the world now.</summary>
    public int BodyCount => bodies.Count;

    private long simulationTicks;

    /// <summary>
    /// Wall time spent inside Jitter's own steps, summed over this world's life: what a frame takes
    /// beyond it is the engine's and the game's (benchmarks compare the two in the same run).
    /// </summary>
    public TimeSpan SimulationTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, simulationTicks);

    /// <summary>Bytes Jitter's own steps allocated on the main thread, summed over this world's life.</summary>
    public long SimulationAllocatedBytes { get; private set; }

    /// <summary>Rigid bodies in the world that are asleep now (see <see cref="RigidBody.SleepsWhenStill"/>).</summary>
    public int SleepingBodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < bodies.Count; i++) if (!bodies[i].jbody!.IsActive) n++;
            return n;
        }
    }

    // For benchmarks that mirror this world into a bare Jitter world.
    internal IReadOnlyList<RigidBody> Bodies => bodies;
    internal IReadOnlyList<Collider> StaticColliders => statics;
    internal IReadOnlyList<Joint> Joints => joints;

    /// <summary>Joints holding two bodies now.</summary>
    public int ActiveJointCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < joints.Count; i++) if (joints[i].constraint is not null) n++;
            return n;
        }
    }

    private World W
    {
        get
        {
            if (world is not null) return world;
            if (disposed) throw new ObjectDisposedException("physics world of scene " + scene.Name);
            world = new World
            {
                Gravity = gravity,
                SubstepCount = substeps,
                SolverIterations = solverIterations,
                SolveMode = SolveMode.Deterministic,
                AllowDeactivation = true,
                BroadPhaseFilter = filter,
            };
            return world;
        }
    }

    // ---- ray casts ---------------------------------------------------------------------------------

    /// <summary>
    /// Casts a ray from origin along direction (need not be normalised) up to maxDistance units against
    /// the non-trigger colliders whose layer is in layerMask; the nearest hit wins. Colliders changed
    /// since the last step are taken as they are now.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!origin.IsFinite() || !direction.IsFinite() || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f || world is null && dirty.Count == 0) return false;
        Sync();
        if (world is null) return false;
        var dir = direction / len;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        rayMask = layerMask;
        if (!world.DynamicTree.RayCast(origin, dir, max, rayFilter, null, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not IColliderShape owned) return false;
        hit.Collider = owned.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal;
        return true;
    }

    /// <summary>The same against every layer.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
        => Raycast(origin, direction, out hit, maxDistance, AllLayers);

    /// <summary>
    /// The same, passing through the colliders of one body. A body that looks for what lies beneath
    /// it casts from inside its own colliders, and a ray that starts inside a collider hits it at
    /// distance 0.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, RigidBody? ignoredBody)
    {
        rayIgnored = ignoredBody;
        try
        {
            return Raycast(origin, direction, out hit, maxDistance, layerMask);
        }
        finally
        {
            rayIgnored = null;
        }
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
        => proxy is IColliderShape s && !s.Owner.IsTrigger && (rayMask & (1 << (s.Owner.SceneObject.Layer & 31))) != 0
            && (rayIgnored is null || !ReferenceEquals(s.Owner.body, rayIgnored));

    // ---- registration (main thread) -----------------------------------------------------------------

    internal void MarkDirty(Component c)
    {
        if (disposed) return;
        switch (c)
        {
            case RigidBody b:
                if (b.dirty) return;
                b.dirty = true;
                break;
            case Collider col:
                if (col.dirty) return;
                col.dirty = true;
                break;
            case Joint j:
                if (j.dirty) return;
                j.dirty = true;
                break;
            default:
                return;
        }
        dirty.Add(c);
    }

    /// <summary>Takes a component out of the world at once (it was disabled, deactivated or is being destroyed).</summary>
    internal void Detach(Component c)
    {
        if (disposed || world is null) return;
        switch (c)
        {
            case RigidBody b: RemoveBody(b); break;
            case Collider col: RemoveCollider(col, notify: true); break;
            case Joint j: RemoveJoint(j); break;
        }
    }

    /// <summary>Brings the world up to date with the components changed since the last step.</summary>
    internal void Sync()
    {
        if (dirty.Count == 0) return;
        // Bodies first (colliders attach to them), then colliders, then shapes, then joints.
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < dirty.Count; i++)
            {
                var c = dirty[i];
                if (pass == 0 && c is RigidBody b) SyncBody(b);
                else if (pass == 1 && c is Collider col) SyncCollider(col);
                else if (pass == 2 && c is RigidBody rb && rb.shapesDirty && rb.jbody is not null) RebuildShapes(rb);
            }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].shapesDirty) RebuildShapes(bodies[i]);
        }
        for (int i = 0; i < dirty.Count; i++)
        {
            if (dirty[i] is Joint j) SyncJoint(j);
        }
        for (int i = 0; i < dirty.Count; i++)
        {
            switch (dirty[i])
            {
                case RigidBody b: b.dirty = false; break;
                case Collider col: col.dirty = false; break;
                case Joint j: j.dirty = false; break;
            }
        }
        dirty.Clear();
        if (bodiesOrderDirty) SortBodiesByDepth();
    }

    private void SyncBody(RigidBody b)
    {
        bool want = b.IsActiveAndEnabled && !b.IsDestroyPending && !b.IsDestroyed;
        if (!want)
        {
            RemoveBody(b);
            return;
        }
        if (b.jbody is not null) return;

        var w = W;
        var jb = w.CreateRigidBody();
        jb.Tag = b;
        b.jbody = jb;
        b.ApplyAll();
        b.Transform.GetWorldPose(out var p, out var q);
        b.comOffset = Vector3.Zero;
        jb.Position = p;
        jb.Orientation = q;
        jb.Velocity = b.velocity;
        jb.AngularVelocity = b.angularVelocity;
        jb.BeginCollide += onBeginCollide;
        b.lastPosition = p;
        b.lastRotation = q;
        b.placed = true;
        b.stamp.Capture(b.Transform);
        // Forces asked for since the body was switched on belong to this, its first step; moves
        // asked for while it was out were made on its transform already.
        b.ClearMoves();
        int depth = 0;
        bool nested = false;
        for (var t = b.Transform.Parent; t is not null; t = t.Parent)
        {
            depth++;
            if (t.SceneObject.GetComponent<RigidBody>() is { } ab && !ReferenceEquals(ab, b)) nested = true;
        }
        b.depth = depth;
        b.hasBodyAncestor = nested;
        if (nested) { nestedBodies++; bodiesOrderDirty = true; }
        bodies.Add(b);

        // Colliders already enabled below this body attach to it now, leaving the world as statics if they were.
        scratchColliders.Clear();
        b.SceneObject.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var col = scratchColliders[i];
            if (col.IsActiveAndEnabled && ReferenceEquals(col.SceneObject.GetComponentInParent<RigidBody>(), b)) MarkDirty(col);
        }
        b.shapesDirty = true;
        for (int i = 0; i < b.joints.Count; i++) MarkDirty(b.joints[i]);
        MarkJointsOn(b.SceneObject);
        // Joints elsewhere that name this body as connected body wait for it.
        for (int i = 0; i < joints.Count; i++)
        {
            if (ReferenceEquals(joints[i].ConnectedBody, b)) MarkDirty(joints[i]);
        }
    }

    private void MarkJointsOn(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Joint j && j.IsActiveAndEnabled) MarkDirty(j);
        }
    }

    /// <summary>Wakes every body that touches this one or is joined to it: it is about to leave the world.</summary>
    private static void WakeConnections(JRigidBody body)
    {
        var connected = body.Connections;
        for (int i = 0; i < connected.Count; i++)
        {
            var other = connected[i];
            if (!other.IsActive && other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    /// <summary>
    /// Wakes the sleeping bodies whose bounds meet a static shape's: a static collider that appears,
    /// moves or changes layer where they lie would otherwise pass through them unseen (Jitter wakes
    /// only the bodies a static already touches).
    /// </summary>
    private void WakeSleepersIn(RigidBodyShape? shape)
    {
        if (shape is null || world is null || bodies.Count == 0) return;
        var box = shape.WorldBoundingBox;
        wakeCandidates.Clear();
        var sink = new CandidateSink(wakeCandidates);
        world.DynamicTree.Query(ref sink, in box);
        for (int i = 0; i < wakeCandidates.Count; i++)
        {
            if (wakeCandidates[i] is RigidBodyShape { RigidBody: { } other } && !other.IsActive && other.MotionType != MotionType.Static)
            {
                other.SetActivationState(true);
            }
        }
        wakeCandidates.Clear();
    }

    private readonly List<IDynamicTreeProxy> wakeCandidates = new();

    private void RemoveBody(RigidBody b)
    {
        if (b.jbody is null) return;
        // Joints go first: Jitter drops a removed body's constraints on its own.
        for (int i = b.joints.Count - 1; i >= 0; i--)
        {
            var j = b.joints[i];
            RemoveConstraint(j);
            if (j.inWorld && j.IsActiveAndEnabled) MarkDirty(j);
        }
        for (int i = b.colliders.Count - 1; i >= 0; i--)
        {
            var col = b.colliders[i];
            RemoveCollider(col, notify: true);
            if (col.IsActiveAndEnabled) MarkDirty(col); // it may become static if the body is gone for good
        }
        for (int i = triggers.Count - 1; i >= 0; i--)
        {
            var t = triggers[i];
            if (ReferenceEquals(t.body, b))
            {
                RemoveCollider(t, notify: true);
                if (t.IsActiveAndEnabled) MarkDirty(t);
            }
        }
        b.jbody.BeginCollide -= onBeginCollide;
        WakeConnections(b.jbody);
        world!.Remove(b.jbody);
        b.jbody = null;
        if (b.hasBodyAncestor) nestedBodies--;
        bodies.Remove(b);
        b.stamp.Clear();
        b.ClearPending();
    }

    private void SyncCollider(Collider c)
    {
        bool want = c.IsActiveAndEnabled && !c.IsDestroyed && !c.IsDestroyPending;
        RigidBody? rb = want ? c.SceneObject.GetComponentInParent<RigidBody>() : null;
        if (rb is not null && (rb.IsDestroyPending || !rb.IsActiveAndEnabled)) want = false;
        if (!want)
        {
            if (c.inWorld) RemoveCollider(c, notify: true);
            return;
        }
        // Re-attach from scratch; trigger overlap lists survive, so no notices come from a rebuild.
        if (c.inWorld) RemoveCollider(c, notify: false);
        if (rb is not null && rb.jbody is null) SyncBody(rb);

        c.body = rb;
        c.inWorld = true;
        c.layerSeen = c.SceneObject.Layer;
        c.scaleSeen = Collider.Abs(c.Transform.LossyScale);
        c.asTrigger = c.IsTrigger;
        if (c.IsTrigger)
        {
            c.shape = c.CreateCenteredShape(c.scaleSeen, out _);
            c.inside ??= new List<Collider>();
            c.insideNext ??= new List<Collider>();
            c.triggerPoseKnown = false;
            if (rb is null) Watch(c);
            triggers.Add(c);
            return;
        }
        if (rb is not null)
        {
            rb.colliders.Add(c);
            rb.shapesDirty = true;
            return;
        }
        var w = W;
        var sb = w.CreateRigidBody();
        sb.MotionType = MotionType.Static;
        c.Transform.GetWorldPose(out var p, out var q);
        c.shape = c.CreateShape(c.scaleSeen, c.Center * c.scaleSeen, Quaternion.Identity);
        sb.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        sb.Position = p;
        sb.Orientation = q;
        sb.Friction = c.Friction;
        sb.Restitution = c.Bounciness;
        sb.Tag = c;
        sb.BeginCollide += onBeginCollide;
        c.staticBody = sb;
        c.stamp.Capture(c.Transform);
        Watch(c);
        statics.Add(c);
        WakeSleepersIn(c.shape);
    }

    private void RemoveCollider(Collider c, bool notify)
    {
        if (!c.inWorld) return;
        bool named = notify && !c.IsDestroyed && !c.IsDestroyPending;
        if (c.asTrigger)
        {
            var inside = c.inside!;
            if (named && inside.Count > 1) inside.Sort(static (x, y) => x.Id.CompareTo(y.Id));
            for (int i = 0; i < inside.Count; i++)
            {
                var other = inside[i];
                if (named && !other.IsDestroyed && !other.IsDestroyPending) notices.Add(new Notice(NoticeKind.TriggerExit, c, other, default, default, default));
            }
            if (notify) inside.Clear();
            triggers.Remove(c);
        }
        else
        {
            if (c.staticBody is not null)
            {
                c.staticBody.BeginCollide -= onBeginCollide;
                // What lies on a static collider does not count as joined to it: wake what is in its bounds.
                WakeConnections(c.staticBody);
                WakeSleepersIn(c.shape);
                world!.Remove(c.staticBody);
                c.staticBody = null;
                statics.Remove(c);
            }
            else if (c.body is { } b)
            {
                b.colliders.Remove(c);
                if (b.jbody is not null && c.shape is not null && ContainsShape(b.jbody, c.shape))
                {
                    b.jbody.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                }
                b.shapesDirty = true;
                if (b.jbody is not null) MarkDirty(b);
            }
            if (notify) LeaveAllTriggers(c, named);
        }
        if (c.watching)
        {
            c.watching = false;
            c.Transform.Unwatch(c);
        }
        c.shape = null;
        c.body = null;
        c.inWorld = false;
        c.asTrigger = false;
        c.stamp.Clear();
    }

    private static void Watch(Collider c)
    {
        if (c.watching) return;
        c.watching = true;
        c.Transform.Watch(c);
    }

    /// <summary>A collider without a body was moved, turned, rescaled or put on another layer: the next step looks at it.</summary>
    internal void ColliderMoved(Collider c)
    {
        if (c.moveQueued || disposed) return;
        c.moveQueued = true;
        movedColliders.Add(c);
    }

    private readonly List<Collider> movedColliders = new();

    private static bool ContainsShape(JRigidBody jb, RigidBodyShape s)
    {
        var shapes = jb.Shapes;
        for (int i = 0; i < shapes.Count; i++) if (ReferenceEquals(shapes[i], s)) return true;
        return false;
    }

    /// <summary>Drops a collider from every trigger's overlaps, queueing leave notices when it may be named.</summary>
    private void LeaveAllTriggers(Collider c, bool named)
    {
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            var inside = trig.inside!;
            int k = inside.IndexOf(c);
            if (k < 0) continue;
            inside.RemoveAt(k);
            if (trig.IsDestroyed || trig.IsDestroyPending) continue;
            if (named) notices.Add(new Notice(NoticeKind.TriggerExit, trig, c, default, default, default));
            else if (c.IsDestroyed || c.IsDestroyPending) notices.Add(new Notice(NoticeKind.TriggerColliderDestroyed, trig, c, default, default, default));
        }
    }

    /// <summary>Rebuilds a body's shapes from its colliders: centre of mass, inertia, friction.</summary>
    private void RebuildShapes(RigidBody b)
    {
        b.shapesDirty = false;
        var jb = b.jbody;
        if (jb is null) return;
        var objPos = (Vector3)jb.Position - Vector3.Transform(b.comOffset, jb.Orientation);
        Quaternion q = jb.Orientation;
        var invQ = Quaternion.Conjugate(q);

        // Each collider's centre and rotation in the body's frame.
        var cols = b.colliders;
        Vector3 com = Vector3.Zero;
        float volume = 0f;
        for (int i = 0; i < cols.Count; i++)
        {
            var off = ColliderOffset(b, cols[i], objPos, invQ, out _);
            float v = cols[i].Volume(cols[i].scaleSeen);
            com += off * v;
            volume += v;
        }
        com = b.HasExplicitCenterOfMass ? b.CenterOfMass : volume > 0f ? com / volume : Vector3.Zero;

        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            var off = ColliderOffset(b, c, objPos, invQ, out var rot);
            c.shape = c.CreateShape(c.scaleSeen, off - com, rot);
            jb.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        }
        bool comMoved = com != b.comOffset;
        b.comOffset = com;
        // Jitter keeps joint anchors relative to the centre of mass: once it moves, the joints would
        // pull toward stale points. Rebuilt from their own anchors, they hold where the scene says.
        if (comMoved)
        {
            for (int i = 0; i < b.joints.Count; i++) MarkDirty(b.joints[i]);
        }
        if (cols.Count > 0)
        {
            jb.Friction = cols[0].Friction;
            jb.Restitution = cols[0].Bounciness;
        }
        b.ApplyMass();
        b.placed = true;
        ref var data = ref jb.Data;
        data.Position = objPos + Vector3.Transform(com, q);
        jb.ClearContactCache();
    }

    private static Vector3 ColliderOffset(RigidBody b, Collider c, Vector3 objPos, Quaternion invQ, out Quaternion rot)
    {
        if (ReferenceEquals(c.SceneObject, b.SceneObject))
        {
            rot = Quaternion.Identity;
            return c.Center * c.scaleSeen;
        }
        c.Transform.GetWorldPose(out var cp, out var cq);
        rot = Quaternion.Normalize(invQ * cq);
        var centre = cp + Vector3.Transform(c.Center * c.scaleSeen, cq);
        return Vector3.Transform(centre - objPos, invQ);
    }

    private void SyncJoint(Joint j)
    {
        RemoveConstraint(j);
        bool want = j.IsActiveAndEnabled && !j.IsDestroyed && !j.IsDestroyPending;
        if (!want)
        {
            if (j.inWorld) { joints.Remove(j); j.inWorld = false; }
            return;
        }
        if (!j.inWorld) { joints.Add(j); j.inWorld = true; }
        var own = j.GetComponent<RigidBody>();
        if (own is null)
        {
            if (!j.reportedMissingBody)
            {
                j.reportedMissingBody = true;
                Log.Error($"scene error: {j.GetType().Name} on '{j.SceneObject.Path}' needs a RigidBody on the same object; it holds nothing.");
            }
            return;
        }
        var other = j.ConnectedBody;
        if (other is null || other.IsDestroyed || ReferenceEquals(other, own)) return;
        if (own.jbody is null || other.jbody is null) return; // waits until both bodies are in the world
        var wa = Joint.WorldAnchor(own, j.Anchor);
        var wb = Joint.WorldAnchor(other, j.ConnectedAnchor);
        var c = j.CloseSpeed > 0f && j.HoldsPoint && Vector3.DistanceSquared(wa, wb) > 1e-8f
            ? StartClosing(j, own, wa, wb)
            : j.Create(W, own, other, JointSoftness);
        if (c is null) return;
        c.Tag = j;
        j.constraint = c;
        j.linkedOwn = own;
        j.linkedOther = other;
        own.joints.Add(j);
        other.joints.Add(j);
        own.partners.Add(other);
        other.partners.Add(own);
        // Contacts the pair already has would keep pushing it apart.
        own.jbody.ClearContactCache();
        own.WakeUp();
        other.WakeUp();
    }

    private void RemoveConstraint(Joint j)
    {
        if (j.closing)
        {
            j.closing = false;
            closingJoints.Remove(j);
        }
        if (j.constraint is { } c)
        {
            if (c.IsValid && world is not null)
            {
                // A chain asleep on one side would hang from a joint that is gone.
                c.Body1.SetActivationState(true);
                c.Body2.SetActivationState(true);
                world.Remove(c);
            }
            j.constraint = null;
        }
        if (j.closeHelper is { } helper)
        {
            world?.Remove(helper);
            j.closeHelper = null;
        }
        if (j.linkedOwn is { } a)
        {
            a.joints.Remove(j);
            a.partners.Remove(j.linkedOther!);
        }
        if (j.linkedOther is { } b)
        {
            b.joints.Remove(j);
            b.partners.Remove(j.linkedOwn!);
        }
        j.linkedOwn = null;
        j.linkedOther = null;
    }

    private void RemoveJoint(Joint j)
    {
        RemoveConstraint(j);
        if (j.inWorld)
        {
            joints.Remove(j);
            j.inWorld = false;
        }
    }

    private void SortBodiesByDepth()
    {
        bodiesOrderDirty = false;
        if (nestedBodies == 0) return;
        // Insertion sort: stable, allocation-free, and the list is nearly sorted.
        for (int i = 1; i < bodies.Count; i++)
        {
            var x = bodies[i];
            int k = i - 1;
            while (k >= 0 && bodies[k].depth > x.depth)
            {
                bodies[k + 1] = bodies[k];
                k--;
            }
            bodies[k + 1] = x;
        }
    }

    // ---- the step ------------------------------------------------------------------------------------

    /// <summary>One physics step of dt seconds (the engine passes <see cref="GameClock.FixedStep"/>).</summary>
    internal void Step(float dt)
    {
        if (disposed) return;
        Sync();
        if (world is null) return;
        stepping = true;
        try
        {
            PreStep(dt);
            stepCount++;
            int before = notices.Count;
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            world.Step(dt, Multithreaded);
            SimulationAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            simulationTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            // Sorted through a span with a cached delegate: List.Sort with a comparer makes a new
            // delegate at every call.
            if (notices.Count - before > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(notices).Slice(before).Sort(CollisionOrder.Comparison);
            PostStep();
            UpdateTriggers();
        }
        finally
        {
            stepping = false;
        }
    }

    private void PreStep(float dt)
    {
        float invDt = 1f / dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.jbody!;

            // A transform moved by code (or by a moving parent) teleports the body.
            if (!b.stamp.Matches(b.Transform))
            {
                b.Transform.GetWorldPose(out var p, out var q);
                if (Vector3.DistanceSquared(p, b.lastPosition) > 1e-12f || MathF.Abs(Quaternion.Dot(q, b.lastRotation)) < 1f - 1e-7f)
                {
                    jb.Orientation = q;
                    jb.Position = p + Vector3.Transform(b.comOffset, q);
                    b.lastPosition = p;
                    b.lastRotation = q;
                    b.placed = true;
                }
                b.stamp.Capture(b.Transform);
            }

            // A collider moved to another layer drops the contacts the old layer allowed.
            var cols = b.colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                int layer = c.SceneObject.Layer;
                if (layer != c.layerSeen)
                {
                    c.layerSeen = layer;
                    jb.ClearContactCache();
                    b.WakeUp();
                    b.placed = true;
                }
            }

            if (b.hasPending)
            {
                ref var d = ref jb.Data;
                d.Velocity += (JVector)b.pendingVelocityChange;
                Vector3 dw = b.pendingAngularVelocityChange;
                if (b.pendingAngularImpulse != Vector3.Zero)
                {
                    // ω += R I⁻¹ Rᵀ L, with the body-frame inverse inertia.
                    Quaternion q = jb.Orientation;
                    var local = Vector3.Transform(b.pendingAngularImpulse, Quaternion.Conjugate(q));
                    var inv = jb.InverseInertia;
                    JVector jl = local;
                    var rotated = JVector.Transform(jl, inv);
                    dw += Vector3.Transform((Vector3)rotated, q);
                }
                d.AngularVelocity += (JVector)dw;
                b.pendingVelocityChange = default;
                b.pendingAngularVelocityChange = default;
                b.pendingAngularImpulse = default;
                b.hasPending = false;
            }

            if (b.hasMovePosition || b.hasMoveRotation)
            {
                Quaternion q = jb.Orientation;
                Quaternion targetRot = b.hasMoveRotation ? b.moveRotation : q;
                Vector3 objPos = (Vector3)jb.Position - Vector3.Transform(b.comOffset, q);
                Vector3 targetPos = b.hasMovePosition ? b.movePosition : objPos;
                Vector3 targetCom = targetPos + Vector3.Transform(b.comOffset, targetRot);
                if (b.IsKinematic)
                {
                    jb.Velocity = (targetCom - (Vector3)jb.Position) * invDt;
                    var delta = Quaternion.Normalize(targetRot * Quaternion.Conjugate(q));
                    if (delta.W < 0f) delta = Quaternion.Negate(delta);
                    float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                    jb.AngularVelocity = sinHalf < 1e-7f
                        ? JVector.Zero
                        : (JVector)(new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (2f * MathF.Atan2(sinHalf, delta.W) * invDt));
                    b.kinematicMoved = true;
                }
                else
                {
                    ref var d = ref jb.Data;
                    d.Position = targetCom;
                    d.Orientation = targetRot;
                }
                b.hasMovePosition = false;
                b.hasMoveRotation = false;
            }
        }

        if (closingJoints.Count > 0) CloseJoints(dt);

        // Static colliders and bodiless triggers are looked at only when their transforms said they moved.
        for (int i = 0; i < movedColliders.Count; i++)
        {
            var c = movedColliders[i];
            c.moveQueued = false;
            if (!c.inWorld) continue;
            if (c.asTrigger)
            {
                c.triggerPoseKnown = false;
                continue;
            }
            if (c.staticBody is not { } sb) continue;
            if (!c.stamp.Matches(c.Transform))
            {
                c.Transform.GetWorldPose(out var p, out var q);
                sb.Orientation = q;
                sb.Position = p;
                c.stamp.Capture(c.Transform);
                WakeSleepersIn(c.shape);
            }
            int layer = c.SceneObject.Layer;
            if (layer != c.layerSeen)
            {
                c.layerSeen = layer;
                sb.ClearContactCache();
                WakeSleepersIn(c.shape);
            }
        }
        movedColliders.Clear();
    }

    /// <summary>Seconds in which a slowly closing joint gathers its full speed, and loses it again before the anchors meet.</summary>
    private const float CloseRampTime = 0.35f;

    /// <summary>
    /// A joint that closes slowly first holds its own body's anchor to a bodiless kinematic point where
    /// the anchor is now: the point has no lever arm on either body, so nothing is set spinning, and
    /// the connected body feels nothing until the anchors meet.
    /// </summary>
    private BallSocket StartClosing(Joint j, RigidBody own, Vector3 at, Vector3 goal)
    {
        var w = W;
        var helper = w.CreateRigidBody();
        helper.MotionType = MotionType.Kinematic;
        helper.AffectedByGravity = false;
        helper.DeactivationTime = TimeSpan.MaxValue;
        helper.Position = at;
        var c = w.CreateConstraint<BallSocket>(own.jbody!, helper);
        c.Initialize(at);
        c.Softness = JointSoftness;
        j.closeHelper = helper;
        j.closeGoal = goal;
        j.closeRate = 0f;
        j.closeArrived = false;
        j.closing = true;
        closingJoints.Add(j);
        return c;
    }

    /// <summary>
    /// Moves the points of slowly closing joints for this step. A point travels toward the connected
    /// anchor, first up or down to its height, then across, speeding up to the joint's
    /// <see cref="Joint.CloseSpeed"/> and braking evenly to arrive at rest; the step after it arrives
    /// the joint takes hold of the connected body itself.
    /// </summary>
    private void CloseJoints(float dt)
    {
        for (int i = closingJoints.Count - 1; i >= 0; i--)
        {
            var j = closingJoints[i];
            var helper = j.closeHelper!;
            var own = j.linkedOwn!;
            var other = j.linkedOther!;
            if (j.closeArrived)
            {
                closingJoints.RemoveAt(i);
                j.closing = false;
                world!.Remove(j.constraint!);
                world.Remove(helper);
                j.closeHelper = null;
                var held = j.Create(W, own, other, JointSoftness)!;
                held.Tag = j;
                j.constraint = held;
                continue;
            }
            Vector3 at = helper.Position;
            var goal = Joint.WorldAnchor(other, j.ConnectedAnchor);
            var d = goal - at;
            var across = new Vector3(d.X, 0f, d.Z);
            float acrossLength = across.Length();
            float path = MathF.Abs(d.Y) + acrossLength;
            float accel = j.CloseSpeed / CloseRampTime;
            // Braking aims at the anchor as it moves: a connected body walking away is caught up with.
            float goalSpeed = Vector3.Distance(goal, j.closeGoal) / dt;
            j.closeGoal = goal;
            j.closeRate = MathF.Min(j.closeRate + accel * dt, MathF.Min(j.CloseSpeed, MathF.Sqrt(2f * accel * path) + goalSpeed));
            float budget = MathF.Max(j.closeRate, accel * dt) * dt;
            Vector3 next;
            if (budget >= path)
            {
                next = goal;
                j.closeArrived = true;
            }
            else
            {
                float up = MathF.Min(MathF.Abs(d.Y), budget);
                next = at + new Vector3(0f, MathF.CopySign(up, d.Y), 0f);
                budget -= up;
                if (budget > 0f && acrossLength > 1e-6f) next += across * (MathF.Min(budget, acrossLength) / acrossLength);
            }
            helper.Velocity = (next - at) / dt;
        }
    }

    private Transform? cachedParent;
    private Vector3 cachedParentPos;
    private Quaternion cachedParentInvRot;
    private Vector3 cachedParentInvScale;

    private void PostStep()
    {
        cachedParent = null;
        awakeAny = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.jbody!;
            ref var d = ref jb.Data;
            // A sleeping body did not move; if something put it somewhere, that already wrote its pose.
            if (!d.IsActive)
            {
                b.asleep = true;
                continue;
            }
            Vector3 p = d.Position;
            Quaternion q = d.Orientation;
            Vector3 v = d.Velocity;
            Vector3 w = d.AngularVelocity;
            if (!p.IsFinite() || !q.IsFinite() || !v.IsFinite() || !w.IsFinite() || q.LengthSquared() < 1e-12f)
            {
                Log.Warning($"physics: {b.SceneObject.Path} went non-finite; put back at its last good pose, at rest.");
                jb.Orientation = b.lastRotation;
                jb.Position = b.lastPosition + Vector3.Transform(b.comOffset, b.lastRotation);
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                b.kinematicMoved = false;
                NoteMoved(b, jb);
                continue;
            }

            float maxW = b.MaxAngularVelocity;
            float w2 = w.LengthSquared();
            if (w2 > maxW * maxW) d.AngularVelocity = w * (maxW / MathF.Sqrt(w2));

            if (b.kinematicMoved)
            {
                b.kinematicMoved = false;
                d.Velocity = b.velocity;
                d.AngularVelocity = b.angularVelocity;
            }

            q = Quaternion.Normalize(q);
            Vector3 objPos = b.comOffset == Vector3.Zero ? p : p - Vector3.Transform(b.comOffset, q);
            if (b.SleepsWhenStill)
            {
                TrackStillness(b, objPos);
                // A chain held in tension over a rim, or hanging from a body that never sleeps, goes on
                // trembling about its place (solver noise fed into its lightly damped swing and twist);
                // once it has kept to one place for a while that tremble is damped. Travel leaves the
                // place within a few steps and is not damped.
                if (!b.IsKinematic && stepCount - b.stillSince >= SettleDelaySteps)
                {
                    d.Velocity *= SettleKeep;
                    d.AngularVelocity *= SettleKeep;
                }
            }
            if (objPos == b.lastPosition && q == b.lastRotation)
            {
                if (b.placed) NoteMoved(b, jb);
                continue;
            }
            NoteMoved(b, jb);
            WriteTransform(b, objPos, q, nestedBodies == 0);
        }
        cachedParent = null;
        if (stepCount % SleepCheckInterval == 0) PutStillGroupsToSleep();
    }

    /// <summary>
    /// Steps a body that may sleep must have stayed within <see cref="RigidBody.SleepDrift"/> of one
    /// place before its motion counts as a tremble about that place and is damped away.
    /// </summary>
    private static readonly long SettleDelaySteps = (long)MathF.Ceiling(RigidBody.SettleDelay / GameClock.FixedStep);

    /// <summary>Share of its velocity a settling body keeps after each step.</summary>
    private const float SettleKeep = 0.8f;

    /// <summary>Physics steps run so far.</summary>
    private long stepCount;

    // The box round every collider of the bodies that moved in the last step (or were put somewhere,
    // or changed layer): only there can a trigger have gained or lost anything, besides what its own
    // members did.
    private bool awakeAny;
    private Vector3 awakeMin;
    private Vector3 awakeMax;

    private void NoteMoved(RigidBody b, JRigidBody jb)
    {
        b.placed = false;
        b.movedStep = stepCount;
        var shapes = jb.Shapes;
        for (int k = 0; k < shapes.Count; k++)
        {
            var box = shapes[k].WorldBoundingBox;
            if (!awakeAny)
            {
                awakeMin = box.Min;
                awakeMax = box.Max;
                awakeAny = true;
                continue;
            }
            awakeMin = Vector3.Min(awakeMin, box.Min);
            awakeMax = Vector3.Max(awakeMax, box.Max);
        }
    }

    /// <summary>
    /// True when nothing that moved in the last step can have entered or left a bodiless trigger that
    /// stayed where it was: no member of it moved, and its box misses every moved body's.
    /// </summary>
    private bool TriggerUnchanged(Collider trig)
    {
        ref readonly var box = ref trig.triggerBox;
        if (awakeAny && box.Min.X <= awakeMax.X && box.Max.X >= awakeMin.X && box.Min.Y <= awakeMax.Y && box.Max.Y >= awakeMin.Y
            && box.Min.Z <= awakeMax.Z && box.Max.Z >= awakeMin.Z) return false;
        var inside = trig.inside!;
        for (int i = 0; i < inside.Count; i++)
        {
            if (inside[i].body is { } b && b.movedStep == stepCount) return false;
        }
        return true;
    }

    /// <summary>Steps between two looks for groups that have been still long enough to sleep.</summary>
    private const int SleepCheckInterval = 10;

    private static readonly long SleepDelaySteps = (long)MathF.Ceiling(RigidBody.SleepDelay / GameClock.FixedStep);

    /// <summary>A body that leaves the ball of <see cref="RigidBody.SleepDrift"/> round where it stayed starts anew from where it is.</summary>
    private void TrackStillness(RigidBody b, Vector3 objPos)
    {
        // Woken, or new: stillness is counted afresh.
        if (b.asleep || b.stillSince == long.MaxValue || Vector3.DistanceSquared(objPos, b.stillAnchor) > RigidBody.SleepDrift * RigidBody.SleepDrift)
        {
            b.asleep = false;
            b.stillAnchor = objPos;
            b.stillSince = stepCount;
        }
    }

    /// <summary>
    /// Puts to sleep every group of bodies (Jitter's island: bodies joined by joints or contacts) in
    /// which every body may sleep and has been still for <see cref="RigidBody.SleepDelay"/>. Each group
    /// is looked at once per check, from its first body in the world's order.
    /// </summary>
    private void PutStillGroupsToSleep()
    {
        long check = stepCount;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.SleepsWhenStill || b.asleep || b.sleepCheck == check || stepCount - b.stillSince < SleepDelaySteps) continue;
            var island = b.jbody!.Island;
            bool still = true;
            foreach (var jb in island.Bodies)
            {
                if (jb.Tag is not RigidBody other || !other.SleepsWhenStill || other.asleep || stepCount - other.stillSince < SleepDelaySteps)
                {
                    still = false;
                }
                if (jb.Tag is RigidBody seen) seen.sleepCheck = check;
            }
            if (!still) continue;
            world!.ForceSleepIsland(island);
            foreach (var jb in island.Bodies)
            {
                if (jb.Tag is RigidBody slept) slept.asleep = true;
            }
        }
    }

    /// <summary>Puts a body's object at a world pose and remembers it as the pose the body wrote.</summary>
    internal void WriteTransform(RigidBody b, Vector3 position, Quaternion rotation) => WriteTransform(b, position, rotation, false);

    private void WriteTransform(RigidBody b, Vector3 position, Quaternion rotation, bool cacheParent)
    {
        var t = b.Transform;
        var parent = t.Parent;
        if (parent is null)
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation;
        }
        else
        {
            if (!cacheParent || !ReferenceEquals(parent, cachedParent))
            {
                parent.GetWorldPose(out var pp, out var pr);
                var ps = parent.LossyScale;
                cachedParentPos = pp;
                cachedParentInvRot = Quaternion.Conjugate(pr);
                cachedParentInvScale = new Vector3(ps.X == 0 ? 1 : 1 / ps.X, ps.Y == 0 ? 1 : 1 / ps.Y, ps.Z == 0 ? 1 : 1 / ps.Z);
                cachedParent = cacheParent ? parent : null;
            }
            t.LocalPosition = Vector3.Transform(position - cachedParentPos, cachedParentInvRot) * cachedParentInvScale;
            t.LocalRotation = cachedParentInvRot * rotation;
        }
        b.lastPosition = position;
        b.lastRotation = rotation;
        b.stamp.Capture(t);
    }

    // ---- triggers ------------------------------------------------------------------------------------

    private struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> list = list;
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private void UpdateTriggers()
    {
        if (triggers.Count == 0) return;
        var tree = world!.DynamicTree;
        var layers = scene.Layers;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            var shape = trig.shape!;
            // A trigger without a body keeps its test pose until its transform says it moved, and
            // is not looked at while nothing near it moves.
            if (trig.body is null && trig.triggerPoseKnown && TriggerUnchanged(trig)) continue;
            if (trig.body is not null || !trig.triggerPoseKnown)
            {
                trig.Transform.GetWorldPose(out var p, out var q);
                var s = trig.scaleSeen;
                trig.triggerPosition = p + Vector3.Transform(trig.Center * s, q);
                trig.triggerRotation = q;
                // The capsule's own axis turn is folded into the orientation.
                if (trig is CapsuleCollider cap && cap.Direction != 1)
                {
                    var axis = cap.Direction == 0
                        ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
                        : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                    trig.triggerRotation = Quaternion.Normalize(q * axis);
                }
                JVector tp = trig.triggerPosition;
                JQuaternion tq = trig.triggerRotation;
                shape.CalculateBoundingBox(in tq, in tp, out trig.triggerBox);
                trig.triggerPoseKnown = trig.body is null;
            }
            JVector jp = trig.triggerPosition;
            JQuaternion jq = trig.triggerRotation;
            var box = trig.triggerBox;
            candidates.Clear();
            var sink = new CandidateSink(candidates);
            tree.Query(ref sink, in box);

            // Each collider that was inside carries this trigger's "was" stamp; one found again, or
            // found for the first time, takes the "is" stamp. Only the changes are sorted.
            var prev = trig.inside!;
            var next = trig.insideNext!;
            next.Clear();
            long was = triggerSerial += 2;
            long now = was + 1;
            for (int i = 0; i < prev.Count; i++) prev[i].triggerMark = was;
            triggerChanges.Clear();
            int trigLayer = trig.SceneObject.Layer;
            var trigBody = trig.body;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not IColliderShape owned || candidates[i] is not RigidBodyShape other) continue;
                var col = owned.Owner;
                if (col.triggerMark == now || col.IsTrigger || !col.inWorld) continue;
                var colBody = col.body;
                if (trigBody is null && colBody is null) continue;
                if (trigBody is not null && ReferenceEquals(trigBody, colBody)) continue;
                if (!layers.Collides(trigLayer, col.SceneObject.Layer)) continue;
                var ob = other.RigidBody;
                if (ob is null) continue;
                JQuaternion oq = ob.Orientation;
                JVector op = ob.Position;
                if (!NarrowPhase.Overlap(shape, other, in jq, in oq, in jp, in op)) continue;
                if (col.triggerMark != was) triggerChanges.Add(new TriggerChange(col, enter: true));
                col.triggerMark = now;
                next.Add(col);
            }
            for (int i = 0; i < prev.Count; i++)
            {
                if (prev[i].triggerMark == was) triggerChanges.Add(new TriggerChange(prev[i], enter: false));
            }

            // Notices go out by the colliders' identity numbers, comers and goers together.
            if (triggerChanges.Count > 1) SortChanges(triggerChanges);
            for (int i = 0; i < triggerChanges.Count; i++)
            {
                var change = triggerChanges[i];
                notices.Add(new Notice(change.Enter ? NoticeKind.TriggerEnter : NoticeKind.TriggerExit, trig, change.Collider, default, default, default));
            }
            trig.inside = next;
            trig.insideNext = prev;
        }
        candidates.Clear();
        triggerChanges.Clear();
    }

    private long triggerSerial;
    private readonly List<TriggerChange> triggerChanges = new();

    private readonly struct TriggerChange(Collider collider, bool enter)
    {
        public readonly Collider Collider = collider;
        public readonly bool Enter = enter;
    }

    /// <summary>Insertion sort by identity number: a step brings few changes, and it allocates nothing.</summary>
    private static void SortChanges(List<TriggerChange> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int k = i - 1;
            while (k >= 0 && list[k].Collider.Id > x.Collider.Id)
            {
                list[k + 1] = list[k];
                k--;
            }
            list[k + 1] = x;
        }
    }

    // ---- contacts ------------------------------------------------------------------------------------

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var c1 = FindCollider(b1, cd.Key.Key1) ?? FindCollider(b1, cd.Key.Key2);
        var c2 = FindCollider(b2, cd.Key.Key2) ?? FindCollider(b2, cd.Key.Key1);
        if (c1 is null || c2 is null) return;
        // Jitter has already given the pair the larger of its bodies' frictions; the colliders decide.
        // This runs before the pair's first solve, and again for every pair made anew after a rebuild.
        cd.Friction = Collider.CombinedFriction(c1, c2);
        // Jitter raises the event on both bodies; taking the notice once per pair is enough.
        if (!stepping) return;
        int key = PairKey(c1, c2);
        if (key == lastPairKey && ReferenceEquals(lastPairA, c1) && ReferenceEquals(lastPairB, c2)) return;
        lastPairKey = key;
        lastPairA = c1;
        lastPairB = c2;

        Vector3 normal = cd.Contact0.Normal;
        Vector3 r1 = cd.Contact0.RelativePosition1;
        Vector3 r2 = cd.Contact0.RelativePosition2;
        Vector3 p1 = b1.Position;
        Vector3 p2 = b2.Position;
        // Halfway between the two bodies' contact points, so that it does not matter which body
        // Jitter took first.
        Vector3 point = (p1 + r1 + p2 + r2) * 0.5f;
        Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, r1);
        Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, r2);
        if (!normal.IsFinite() || normal.LengthSquared() < 1e-12f) normal = Vector3.UnitY;
        // The pair in a fixed order (lower identity first), whichever body Jitter called first.
        if (c1.Id < c2.Id) notices.Add(new Notice(NoticeKind.Collision, c1, c2, v2 - v1, point, normal));
        else notices.Add(new Notice(NoticeKind.Collision, c2, c1, v1 - v2, point, -normal));
    }

    /// <summary>
    /// Puts the collision notices of one step in a fixed order. Jitter raises its begin-collide events
    /// for the same pairs (same bodies, same shape keys) in the order of its pair and contact tables,
    /// which hash with <see cref="HashCode"/> (seeded anew in every process) and with ids that count on
    /// through a process; its deterministic solver makes the motion independent of that order, but a
    /// receiver that acts on the first of several contacts (a chain link sounds once) would not be.
    /// </summary>
    private sealed class CollisionOrder : IComparer<Notice>
    {
        public static readonly Comparison<Notice> Comparison = new CollisionOrder().Compare;

        public int Compare(Notice x, Notice y)
        {
            int c = x.A.Id.CompareTo(y.A.Id);
            if (c != 0) return c;
            c = x.B.Id.CompareTo(y.B.Id);
            if (c != 0) return c;
            // The same pair twice in one step: by the values, so that the order is still total.
            c = x.RelativeVelocity.X.CompareTo(y.RelativeVelocity.X);
            if (c != 0) return c;
            c = x.RelativeVelocity.Y.CompareTo(y.RelativeVelocity.Y);
            if (c != 0) return c;
            return x.RelativeVelocity.Z.CompareTo(y.RelativeVelocity.Z);
        }
    }

    private int lastPairKey;
    private Collider? lastPairA;
    private Collider? lastPairB;

    private static int PairKey(Collider a, Collider b) => a.Id * 31 + b.Id;

    private static Collider? FindCollider(JRigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId && shapes[i] is IColliderShape s) return s.Owner;
        }
        return null;
    }

    // ---- notices ---------------------------------------------------------------------------------------

    /// <summary>Delivers the notices queued by the last step (and by colliders leaving the world since).</summary>
    internal void DeliverNotices()
    {
        lastPairA = null;
        lastPairB = null;
        if (notices.Count == 0) return;
        // Receivers may queue more (by disabling colliders); those go out in this same call.
        while (notices.Count > 0)
        {
            // The two lists change places: what receivers queue meanwhile lands in the empty one.
            (delivering, notices) = (notices, delivering);
            notices.Clear();
            for (int i = 0; i < delivering.Count; i++)
            {
                var n = delivering[i];
                switch (n.Kind)
                {
                    case NoticeKind.TriggerEnter:
                    case NoticeKind.TriggerExit:
                        bool enter = n.Kind == NoticeKind.TriggerEnter;
                        DeliverTrigger(n.A.SceneObject, n.A, n.B, enter);
                        DeliverTrigger(n.B.SceneObject, n.B, n.A, enter);
                        break;
                    case NoticeKind.Collision:
                        DeliverCollision(n.A.SceneObject, n.A, n.B, n.RelativeVelocity, n.Point, -n.Normal);
                        DeliverCollision(n.B.SceneObject, n.B, n.A, -n.RelativeVelocity, n.Point, n.Normal);
                        break;
                    case NoticeKind.TriggerColliderDestroyed:
                        DeliverDestroyedInside(n.A, n.B.Id);
                        break;
                }
            }
        }
        delivering.Clear();
    }

    private void DeliverTrigger(SceneObject target, Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed || other.IsDestroyed || !target.ActiveInHierarchy) return;
        triggerReceivers.Clear();
        target.GetComponents(triggerReceivers);
        for (int i = 0; i < triggerReceivers.Count; i++)
        {
            if (self.IsDestroyed || other.IsDestroyed || !target.ActiveInHierarchy) return;
            var r = triggerReceivers[i];
            if (r is Component { IsDestroyed: true } or Component { StartFailed: true }) continue;
            if (enter) r.OnTriggerEnter(other);
            else r.OnTriggerExit(other);
        }
        triggerReceivers.Clear();
    }

    private void DeliverDestroyedInside(Collider trigger, int colliderId)
    {
        var target = trigger.SceneObject;
        if (trigger.IsDestroyed || !target.ActiveInHierarchy) return;
        countKeepers.Clear();
        target.GetComponents(countKeepers);
        for (int i = 0; i < countKeepers.Count; i++)
        {
            if (trigger.IsDestroyed || !target.ActiveInHierarchy) return;
            var r = countKeepers[i];
            if (r is Component { IsDestroyed: true } or Component { StartFailed: true }) continue;
            r.OnTriggerColliderDestroyed(colliderId);
        }
        countKeepers.Clear();
    }

    private void DeliverCollision(SceneObject target, Collider self, Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        if (self.IsDestroyed || other.IsDestroyed || !target.ActiveInHierarchy) return;
        collisionReceivers.Clear();
        target.GetComponents(collisionReceivers);
        if (collisionReceivers.Count == 0) return;
        var collision = new Collision(self, other, relativeVelocity, point, normal);
        for (int i = 0; i < collisionReceivers.Count; i++)
        {
            if (self.IsDestroyed || other.IsDestroyed || !target.ActiveInHierarchy) return;
            var r = collisionReceivers[i];
            if (r is Component { IsDestroyed: true } or Component { StartFailed: true }) continue;
            r.OnCollisionEnter(in collision);
        }
        collisionReceivers.Clear();
    }

    /// <summary>Frees the Jitter world; the scene is being unloaded and its components are gone.</summary>
    internal void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world?.Dispose();
        world = null;
        bodies.Clear();
        statics.Clear();
        triggers.Clear();
        joints.Clear();
        closingJoints.Clear();
        dirty.Clear();
        notices.Clear();
    }

    // ---- the collision filter ------------------------------------------------------------------------

    /// <summary>
    /// Decides which shape pairs may touch: the layer matrix, no triggers, and no two bodies tied by a
    /// joint. Reads only; runs on Jitter's worker threads when stepping multithreaded.
    /// </summary>
    private sealed class LayerFilter(LayerSettings layers) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!layers.Collides(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            var ba = ca.body;
            var bb = cb.body;
            if (ba is not null && bb is not null)
            {
                var partners = ba.partners;
                for (int i = 0; i < partners.Count; i++)
                {
                    if (ReferenceEquals(partners[i], bb)) return false;
                }
            }
            return true;
        }
    }
}
