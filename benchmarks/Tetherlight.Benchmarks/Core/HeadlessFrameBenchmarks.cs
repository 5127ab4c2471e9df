using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tetherlight.App;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Core;

/// <summary>
/// One whole headless frame (one physics step) of the game's default scene, resumed from a store
/// saved at its second station, in two states: the creature standing with that station's rope, and
/// the creature walking a circle round the well on the stick, drawing the chain out and letting it
/// sink back (a segment made or removed every few frames). The rest of the world waits meanwhile (its
/// stations, puzzles, doors, props, music and triggers). Everything a frame does: input, steering,
/// physics-step callbacks, the step, notices, frame callbacks, delayed calls. Beside each, bare
/// Jitter2 in the same run: the time and bytes of Jitter's own step inside the frame. The standing
/// frame should allocate no more than that step; the walking one allocates the segments it makes.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SimulationShare.Config))]
public class HeadlessFrameBenchmarks
{
    private const string Station = "Level/Route/Stations/Station 02";

    private Engine engine = null!;
    private readonly CircleStick stick = new();

    [GlobalSetup(Target = nameof(Standing))]
    public void SetupStanding() => Setup(walking: false, nameof(Standing));

    [GlobalSetup(Target = nameof(Walking))]
    public void SetupWalking() => Setup(walking: true, nameof(Walking));

    [GlobalCleanup(Target = nameof(Standing))]
    public void CleanupStanding() => SimulationShare.End(nameof(Standing), engine);

    [GlobalCleanup(Target = nameof(Walking))]
    public void CleanupWalking() => SimulationShare.End(nameof(Walking), engine);

    private void Setup(bool walking, string name)
    {
        var loader = GameHost.CreateLoader();
        var probe = new Engine(new EngineOptions { SceneFactory = loader.Load });
        var at = probe.LoadSceneNow(GameHost.DefaultScene).Find(Station)!.Transform.Position;
        probe.NewScene("after");

        var store = PreferenceStore.InMemory();
        store.SetString(StaticVault.PositionKey, SaveFormat.FormatPosition(at.X, 0f, at.Z));
        engine = GameHost.CreateEngine(loader, headless: true, store);
        stick.Walking = walking;
        engine.Input.AddDevice(stick);
        engine.LoadSceneNow(GameHost.DefaultScene);
        var creature = engine.Scene.AllComponents<Character>()[0];
        for (int i = 0; i < 50 * 60 && creature.connectedRope is null; i++) engine.RunFrame(GameClock.FixedStep);
        if (creature.connectedRope is null) throw new InvalidOperationException($"the creature took no rope at {Station}");
        for (int i = 0; i < 50 * 20; i++) engine.RunFrame(GameClock.FixedStep);
        SimulationShare.Begin(name, engine);
    }

    [Benchmark(Description = "default scene, standing with a rope: one headless frame")]
    public void Standing() => engine.RunFrame(GameClock.FixedStep);

    [Benchmark(Description = "default scene, walking with a rope: one headless frame")]
    public void Walking() => engine.RunFrame(GameClock.FixedStep);

    /// <summary>A thumb that turns the stick round once every 20 seconds (the creature walks a circle), or none.</summary>
    private sealed class CircleStick : IInputDevice
    {
        public bool Walking;

        public void Poll(InputFrame frame, GameClock clock)
        {
            if (!Walking) return;
            float a = (float)(clock.TimeSinceStartDouble * (2 * Math.PI / 20));
            frame.GamepadConnected = true;
            frame.LeftStick = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }
}
