using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Core;

/// <summary>
/// What a save of the game's store (all eight keys) costs the main thread. Before saves went to a
/// background writer, the main thread did the whole durable write itself: that is
/// <see cref="SaveAndWait"/> (the baseline: snapshot, temporary file, flush, rename, folder flush).
/// <see cref="Save"/> is what the main thread pays now: the snapshot and the hand-over. A bare
/// overwrite of the same bytes (what a torn store after a crash would cost to avoid) is for scale.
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
        store.Flush();
        bytes = File.ReadAllBytes(store.FilePath!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Flush();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public bool SaveAndWait()
    {
        store.SetInt("vibrationsOn", toggle ^= 1);
        store.Save();
        return store.Flush();
    }

    [Benchmark]
    public bool Save()
    {
        store.SetInt("vibrationsOn", toggle ^= 1);
        return store.Save();
    }

    [Benchmark]
    public void BareOverwrite() => File.WriteAllBytes(Path.Combine(folder, "bare.txt"), bytes);
}
