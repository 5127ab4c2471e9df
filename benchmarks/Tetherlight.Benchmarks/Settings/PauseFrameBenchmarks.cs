using BenchmarkDotNet.Attributes;
using Tetherlight.App;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Settings;

/// <summary>
/// One headless frame of the shipped slice while the creature drags its first rope with the key
/// held (the baseline: physics, steering, the creature's sounds, the chain), against the same
/// moment with the settings menu open and the game paused (input, the menu and the music only).
/// Each iteration starts from a fresh slice walked to that moment during setup and runs 120 frames
/// at 60 per second. The paused frame should cost a small part of the running one and allocate
/// nothing; the running one allocates only what the rope's growth costs (a new segment is built
/// from its template's data).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(120)]
public class PauseFrameBenchmarks
{
    private const float Frame = 1f / 60f;

    private Engine engine = null!;

    [IterationSetup(Target = nameof(RunningFrame))]
    public void SetupRunning() => Build(paused: false);

    [IterationSetup(Target = nameof(PausedFrame))]
    public void SetupPaused() => Build(paused: true);

    [Benchmark(Baseline = true)]
    public void RunningFrame() => engine.RunFrame(Frame);

    [Benchmark]
    public void PausedFrame() => engine.RunFrame(Frame);

    private void Build(bool paused)
    {
        engine = GameHost.CreateEngine(GameHost.CreateLoader(), headless: true, PreferenceStore.InMemory());
        // Walk up to the first station, take its rope and drag it a few seconds on; then, for the
        // paused frames, tap Escape.
        string script = "1.0 key W down\n" + (paused ? "9.0 key Escape down\n9.0 key Escape up\n" : "");
        engine.Input.AddDevice(ScriptedInputDevice.Parse(script, engine.Display));
        engine.LoadSceneNow("slice");
        for (int i = 0; i < 9.2 * 60; i++) engine.RunFrame(Frame);
        if (engine.Paused != paused) throw new InvalidOperationException("the slice did not reach the benchmark's state");
    }
}
