/*
 * Sets up a small scene once, holds the virtual stick at a fixed tilt, and times single calls to
 * the steering component's Update against the same kinds of platform call made by hand. Setup runs
 * one engine frame, sets the axes and updates the steering 101 times before anything is measured.
 * The steering object's position after the first of those updates becomes the fixed input for the
 * baseline's ray, path and destination.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Steering;

/// <summary>
/// One frame of joystick steering with the stick held (reading, push-out, ground ray, path check,
/// destination) against the bare platform calls it makes (the same ray cast, path calculation and
/// destination), on a 40 × 40 floor with a row of pillars. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SteeringFrameBenchmarks
{
    private const int Ground = 8;

    private Engine engine = null!;
    private Scene scene = null!;
    private JoystiqControlledTarget steer = null!;
    private NavMeshAgent agent = null!;
    private readonly NavPath path = new();
    private Vector3 point;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        scene = engine.NewScene("steering-bench");
        var nav = scene.Navigation;
        nav.WalkableMask = 1 << Ground;
        nav.AgentRadius = 0.2f;
        Box("Floor", Ground, new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        // Centres run from x = -15 to 12.5 in steps of 2.5, which leaves gaps of 1.9 between the
        // 0.6-wide boxes. They stand on the floor's top at y = 0, on layer 0 and so outside the
        // walkable mask.
        for (int i = 0; i < 12; i++) Box("Pillar", 0, new Vector3(-15f + 2.5f * i, 1f, 3f), new Vector3(0.6f, 2f, 0.6f));

        var creature = new SceneObject("Creature", scene);
        creature.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var player = new Character { Enabled = false };
        creature.AddComponent(player);
        agent = new SceneObject("Target", scene).AddComponent<NavMeshAgent>();
        agent.Speed = 0f;
        var way = new SceneObject("Way", scene).AddComponent<WayIndicator>();
        way.coloredFire = true;
        way.player = player;
        var o = new SceneObject("Steer", scene);
        o.Transform.SetParent(creature.Transform, worldPositionStays: false);
        steer = new JoystiqControlledTarget { playerNav = agent, player = player, ground = 1 << Ground, way = way, Enabled = false };
        o.AddComponent(steer);
        engine.RunFrame(0.02f);
        engine.Input.Virtual.SetAxis("Horizontal", 0.6f);
        engine.Input.Virtual.SetAxis("Vertical", 0.6f);
        steer.Update();
        // A copied value: the 100 updates below do not change it.
        point = steer.Transform.Position;
        for (int i = 0; i < 100; i++) steer.Update();
    }

    private void Box(string name, int layer, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name, scene) { Layer = layer };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    [Benchmark]
    public void SteeringStep() => steer.Update();

    [Benchmark(Baseline = true)]
    public bool BarePlatformCalls()
    {
        // Both early returns cut the baseline short, so it covers all three calls only while the
        // ray hits the floor and a path is found.
        if (!scene.Physics.Raycast(point, -Vector3.UnitY, out _, 1f, 1 << Ground)) return false;
        if (!agent.CalculatePath(point, path)) return false;
        return agent.SetDestination(point);
    }
}
