using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Tetherlight.Platform;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Tetherlight.Platform.RigidBody;

namespace Tetherlight.Benchmarks.Physics;

/// <summary>
/// One physics step of three ropes of 30 segments (360 links) dragged along the ground by kinematic
/// tethers: through the engine (the ropes' own step work, the zone triggers and the contact notices
/// included) against bare Jitter2 stepping a copy of the same bodies and joints with the same settings.
/// Run with the solver settings of the game's rope stations and with the platform's own default ones
/// (what every scene stepped with before stations chose theirs): OurStep with the first over OurStep with
/// the second is what the stations' settings cost.
/// </summary>
[MemoryDiagnoser]
public class RopeStepBenchmark
{
    public enum Solver
    {
        /// <summary>The platform's default: 4 substeps of 6 + 4 passes.</summary>
        PlatformDefault,

        /// <summary>What the station template asks for.</summary>
        Stations,
    }

    [Params(Solver.Stations, Solver.PlatformDefault)]
    public Solver Settings { get; set; }

    private const float Dt = GameClock.FixedStep;
    private const int Ropes = 3;
    private const float Radius = 10f;
    private const float Walk = 1.5f;

    private Engine engine = null!;
    private readonly RigidBody[] tethers = new RigidBody[Ropes];
    private readonly Vector3[] wells = new Vector3[Ropes];
    private float angle;

    private World bare = null!;
    private readonly JRigidBody[] bareTethers = new JRigidBody[Ropes];
    private float bareAngle;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        var scene = engine.NewScene("rope-bench");
        if (Settings == Solver.Stations)
        {
            var (substeps, iterations) = BenchRopes.StationSolverSettings();
            engine.MakeCurrent();
            scene.Physics.SubstepCount = substeps;
            scene.Physics.SolverIterations = iterations;
        }
        BenchRopes.SetLayers(scene);
        var ground = new SceneObject("Ground", scene);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
        ground.AddComponent<ContactCounter>();
        var rope = BenchRopes.ShippedRope();
        var spawners = new ChainSpawner[Ropes];
        for (int r = 0; r < Ropes; r++)
        {
            wells[r] = new Vector3(r * 40f - 40f, 0f, 0f);
            tethers[r] = BenchRopes.Tether(scene, wells[r] + new Vector3(0, 50, 0));
            spawners[r] = BenchRopes.Hand(scene, rope, wells[r] + new Vector3(0, 50, 0), 30, tethers[r]);
            BenchRopes.ZoneSwitch(scene, wells[r] + new Vector3(0, 1, 0), spawners[r]);
        }
        engine.RunFrame(Dt);
        foreach (var s in spawners) s.ChainBlocker.Transform.Position = new Vector3(0, -1000, 0);
        for (int i = 0; i < 40; i++) engine.RunFrame(Dt);
        foreach (var s in spawners)
        {
            if (s.totalSpawned != 30) throw new InvalidOperationException($"rope grew to {s.totalSpawned} segments");
        }
        // Lower the tethers to walking height at the rim of their circle, then walk a while.
        for (int i = 1; i <= 1000; i++)
        {
            for (int r = 0; r < Ropes; r++)
            {
                var top = wells[r] + new Vector3(0, 50, 0);
                var rim = wells[r] + new Vector3(Radius, 0.5f, 0);
                tethers[r].MovePosition(Vector3.Lerp(top, rim, i / 1000f));
            }
            engine.RunFrame(Dt);
        }
        for (int i = 0; i < 500; i++) OurStep();

        bare = BareMirror.Copy(scene, tethers, bareTethers);
        bareAngle = angle;
        for (int i = 0; i < 200; i++) { OurStep(); BareStep(); }
    }

    [GlobalCleanup]
    public void Cleanup() => bare.Dispose();

    private static Vector3 OnCircle(Vector3 well, float a) => well + new Vector3(MathF.Cos(a) * Radius, 0.5f, MathF.Sin(a) * Radius);

    [Benchmark]
    public void OurStep()
    {
        angle += Walk / Radius * Dt;
        for (int r = 0; r < Ropes; r++) tethers[r].MovePosition(OnCircle(wells[r], angle));
        engine.RunFrame(Dt);
    }

    [Benchmark(Baseline = true)]
    public void BareStep()
    {
        bareAngle += Walk / Radius * Dt;
        for (int r = 0; r < Ropes; r++)
        {
            var b = bareTethers[r];
            Vector3 target = OnCircle(wells[r], bareAngle);
            b.Velocity = (target - (Vector3)b.Position) / Dt;
        }
        bare.Step(Dt, false);
    }

    /// <summary>Counts the contacts the ground hears, as the game's link sounds would.</summary>
    private sealed class ContactCounter : Component, ICollisionReceiver
    {
        public int Count;
        public void OnCollisionEnter(in Collision collision) => Count++;
    }
}

/// <summary>Bare Jitter2: the same bodies, shapes, joints and world settings, without the engine around them.</summary>
internal static class BareMirror
{
    /// <summary>
    /// A bare copy of the scene's bodies. With sleep, bodies fall asleep by Jitter's own rule (speeds
    /// below its thresholds for a second), as a bare game would let them; without, none ever sleeps.
    /// </summary>
    public static World Copy(Scene scene, RigidBody[] tethers, JRigidBody[] bareTethers, bool sleep = false)
    {
        var physics = scene.Physics;
        var world = new World
        {
            Gravity = physics.Gravity,
            SubstepCount = physics.SubstepCount,
            SolverIterations = physics.SolverIterations,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = sleep,
            BroadPhaseFilter = new LayerAndJointFilter(scene.Layers),
        };
        var map = new Dictionary<JRigidBody, JRigidBody>();
        layerOf.Clear();
        foreach (var c in physics.StaticColliders) layerOf[c.shape!] = c.SceneObject.Layer;
        foreach (var b in physics.Bodies) foreach (var c in b.colliders) layerOf[c.shape!] = c.SceneObject.Layer;
        foreach (var c in physics.StaticColliders) map[c.staticBody!] = CopyBody(world, c.staticBody!);
        foreach (var b in physics.Bodies) map[b.jbody!] = CopyBody(world, b.jbody!);
        for (int r = 0; r < tethers.Length; r++) bareTethers[r] = map[tethers[r].jbody!];
        foreach (var j in physics.Joints)
        {
            if (j.constraint is not BallSocket ball) continue;
            var c = world.CreateConstraint<BallSocket>(map[ball.Body1], map[ball.Body2]);
            c.Initialize(ball.Anchor1);
            c.Anchor2 = ball.Anchor2;
            c.Softness = ball.Softness;
        }
        return world;
    }

    private static readonly Dictionary<RigidBodyShape, int> layerOf = new();

    private static JRigidBody CopyBody(World world, JRigidBody from)
    {
        var b = world.CreateRigidBody();
        foreach (var s in from.Shapes) b.AddShape(CopyShape(s, layerOf.GetValueOrDefault(s)), MassInertiaUpdateMode.Preserve);
        b.MotionType = from.MotionType;
        if (from.MotionType == MotionType.Dynamic) b.SetMassInertia(from.Mass);
        b.Position = from.Position;
        b.Orientation = from.Orientation;
        b.Damping = from.Damping;
        b.Friction = from.Friction;
        b.Restitution = from.Restitution;
        b.AffectedByGravity = from.AffectedByGravity;
        b.AllowedMotion = from.AllowedMotion;
        if (from.MotionType != MotionType.Static)
        {
            b.Velocity = from.Velocity;
            b.AngularVelocity = from.AngularVelocity;
        }
        return b;
    }

    private static RigidBodyShape CopyShape(RigidBodyShape s, int layer) => s switch
    {
        CapsuleShape c => new LayeredCapsule(c.Radius, c.Length, layer),
        BoxShape box => new LayeredBox(box.Size, layer),
        SphereShape sphere => new LayeredSphere(sphere.Radius, layer),
        TransformedShape t => new LayeredTransformed(CopyShape(t.OriginalShape, layer), t.Translation, t.Transformation, layer),
        _ => throw new NotSupportedException(s.GetType().Name),
    };

    // Shapes that carry their layer number, as a bare game would keep it.
    private interface ILayered { int Layer { get; } }
    private sealed class LayeredCapsule(float r, float l, int layer) : CapsuleShape(r, l), ILayered { public int Layer { get; } = layer; }
    private sealed class LayeredBox(JVector size, int layer) : BoxShape(size), ILayered { public int Layer { get; } = layer; }
    private sealed class LayeredSphere(float r, int layer) : SphereShape(r), ILayered { public int Layer { get; } = layer; }
    private sealed class LayeredTransformed(RigidBodyShape inner, JVector t, JMatrix m, int layer) : TransformedShape(inner, t, m), ILayered { public int Layer { get; } = layer; }

    /// <summary>The least a bare setup needs: the layer matrix, and bodies tied by a constraint do not collide.</summary>
    private sealed class LayerAndJointFilter(LayerSettings layers) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ILayered la || proxyB is not ILayered lb) return true;
            if (!layers.Collides(la.Layer, lb.Layer)) return false;
            var other = ((RigidBodyShape)proxyB).RigidBody;
            foreach (var c in ((RigidBodyShape)proxyA).RigidBody.Constraints)
            {
                if (ReferenceEquals(c.Body1, other) || ReferenceEquals(c.Body2, other)) return false;
            }
            return true;
        }
    }
}
