using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Tetherlight.App;
using Tetherlight.Benchmarks.Physics;
using Tetherlight.Platform;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Tetherlight.Platform.RigidBody;

namespace Tetherlight.Benchmarks.Core;

/// <summary>
/// One whole headless frame (one physics step) of the game's default scene, resumed from a store
/// saved at its second station: the creature has taken that station's rope and walks a circle round
/// the well on the stick, drawing the chain out and letting it sink back, while the rest of the world
/// waits (its stations, puzzles, doors, props, music and triggers). Everything a frame does: input,
/// steering, physics-step callbacks, the step, notices, frame callbacks, delayed calls. The baseline
/// is bare Jitter2 stepping a copy of the same bodies and joints with the same settings, every body
/// awake as in the game's world (where only bodies that ask may sleep, and none of these is still); a
/// second copy lets its bodies sleep by Jitter's own rule, which, undriven, they soon all do. The
/// frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmarks
{
    private const string Station = "Level/Route/Stations/Station 02";

    private Engine engine = null!;
    private World bare = null!;
    private World bareSleeping = null!;

    [GlobalSetup]
    public void Setup()
    {
        var loader = GameHost.CreateLoader();
        var probe = new Engine(new EngineOptions { SceneFactory = loader.Load });
        var at = probe.LoadSceneNow(GameHost.DefaultScene).Find(Station)!.Transform.Position;
        probe.NewScene("after");

        var store = PreferenceStore.InMemory();
        store.SetString(StaticVault.PositionKey, SaveFormat.FormatPosition(at.X, 0f, at.Z));
        engine = GameHost.CreateEngine(loader, headless: true, store);
        engine.Input.AddDevice(new CircleStick());
        engine.LoadSceneNow(GameHost.DefaultScene);
        var creature = engine.Scene.AllComponents<Character>()[0];
        for (int i = 0; i < 50 * 60 && creature.connectedRope is null; i++) engine.RunFrame(GameClock.FixedStep);
        if (creature.connectedRope is null) throw new InvalidOperationException($"the creature took no rope at {Station}");
        for (int i = 0; i < 50 * 20; i++) engine.RunFrame(GameClock.FixedStep);
        bare = BareMirror.Copy(engine.Scene, Array.Empty<RigidBody>(), Array.Empty<JRigidBody>());
        bareSleeping = BareMirror.Copy(engine.Scene, Array.Empty<RigidBody>(), Array.Empty<JRigidBody>(), sleep: true);
        for (int i = 0; i < 200; i++) { Frame(); BareStep(); BareSleepingStep(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare.Dispose();
        bareSleeping.Dispose();
    }

    [Benchmark(Description = "default scene: one headless frame")]
    public void Frame() => engine.RunFrame(GameClock.FixedStep);

    [Benchmark(Baseline = true, Description = "bare Jitter2: the same bodies, one step")]
    public void BareStep() => bare.Step(GameClock.FixedStep, false);

    [Benchmark(Description = "bare Jitter2: the same bodies, one step, free to sleep")]
    public void BareSleepingStep() => bareSleeping.Step(GameClock.FixedStep, false);

    /// <summary>A thumb that turns the stick round once every 20 seconds: the creature walks a circle.</summary>
    private sealed class CircleStick : IInputDevice
    {
        public void Poll(InputFrame frame, GameClock clock)
        {
            float a = (float)(clock.TimeSinceStartDouble * (2 * Math.PI / 20));
            frame.GamepadConnected = true;
            frame.LeftStick = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }
}
