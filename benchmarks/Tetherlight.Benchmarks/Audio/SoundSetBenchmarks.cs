using BenchmarkDotNet.Attributes;

namespace Tetherlight.Benchmarks.Audio;

/// <summary>
/// Making the game's whole sound set afresh (every clip of the catalogue), one after the other and
/// on all cores as the game's start-up does. The budget is well under a second.
/// </summary>
[MemoryDiagnoser]
public class SoundSetBenchmarks
{
    [Benchmark(Description = "whole sound set, one core")]
    public int OneCore()
    {
        int frames = 0;
        foreach (var (name, seed) in SoundSet.Catalogue) frames += SoundSet.Make(name, seed).FrameCount;
        return frames;
    }

    [Benchmark(Description = "whole sound set, all cores")]
    public int AllCores()
    {
        int frames = 0;
        // Music first, as the game's start-up does, so the longest pieces do not end up last on one core.
        var order = SoundSet.Catalogue.OrderByDescending(c => Array.IndexOf(SoundSet.Music, c.Name)).ToArray();
        Parallel.ForEach(order, c => Interlocked.Add(ref frames, SoundSet.Make(c.Name, c.Seed).FrameCount));
        return frames;
    }
}
