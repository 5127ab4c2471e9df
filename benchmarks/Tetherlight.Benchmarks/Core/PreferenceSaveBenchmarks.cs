using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Core;

/// <summary>
/// Writing the game's store (all eight keys) to disk: the atomic, flushed save against a bare
/// overwrite of the same bytes, which is what a torn store after a crash would cost to avoid.
/// Saves happen at rope stations and settings changes, never per frame.
/// </summary>
[MemoryDiagnoser]
public class PreferenceSaveBenchmarks
{
    private string folder = null!;
    private PreferenceStore store = null!;
    private byte[] bytes = null!;
    private int toggle;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "tetherlight-bench-" + Guid.NewGuid().ToString("N"));
        store = PreferenceStore.OpenDirectory(folder);
        store.SetString("position", "610.25;1.2;430.5");
        store.SetString("autoDoors", "False;True;False;False;True;False;False;False");
        store.SetString("puzzles", "True;True;False;False;False;False");
        store.SetString("music", "2;12.5;-1");
        store.SetInt("inputTouch", 0);
        store.SetInt("soundsOff", 1);
        store.SetInt("musicOff", 1);
        store.SetInt("vibrationsOn", 0);
        store.Save();
        bytes = File.ReadAllBytes(store.FilePath!);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void BareOverwrite() => File.WriteAllBytes(Path.Combine(folder, "bare.txt"), bytes);

    [Benchmark]
    public bool AtomicSave()
    {
        store.SetInt("vibrationsOn", toggle ^= 1);
        return store.Save();
    }
}
