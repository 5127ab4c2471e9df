using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Audio;

/// <summary>
/// Mixing 32 playing sources of the game's own sounds (chain clinks, grinding loops, a stereo piece
/// of music at 24 kHz) into one block of 1024 frames of 48 kHz stereo: 21.33 ms of sound, so the
/// budget of 1% of real time is 213 µs. Sources are placed around a listener, at pitches from 0.5
/// to 1.5, with one-shots on some. The baseline adds 32 plain buffers of the same length: what the
/// mix costs beyond touching the samples at all. <see cref="Frame"/> is the path a game frame takes
/// with a sound output listening: the mix of one 60 Hz frame (800 frames) plus the playback model's
/// advance. All of them should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Sources = 32;
    private const int BlockFrames = 1024;

    private Engine engine = null!;
    private Scene scene = null!;
    private readonly float[] block = new float[BlockFrames * 2];
    private readonly float[][] plain = new float[Sources][];

    private sealed class DiscardSink : IAudioSink
    {
        public float Last;
        public void Write(ReadOnlySpan<float> interleavedStereo) => Last = interleavedStereo[^1];
    }

    [GlobalSetup]
    public void Setup()
    {
        SoundSet.RegisterAll();
        engine = new Engine();
        scene = engine.NewScene("mixer-bench");
        var camera = new SceneObject("camera", scene) { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        string[] names = [SoundSet.ChainClink, SoundSet.LidSlide, SoundSet.PillarSlide, SoundSet.DoorMove, SoundSet.StonesBurst, SoundSet.PillarFinal];
        for (int i = 0; i < Sources; i++)
        {
            var o = new SceneObject("source" + i, scene);
            float angle = i * 0.7f;
            o.Transform.Position = new Vector3(MathF.Cos(angle) * (2 + i), 0.5f, MathF.Sin(angle) * (2 + i));
            var s = o.AddComponent<AudioSource>();
            bool music = i == 0;
            s.Clip = music ? ClipLibrary.Create(SoundSet.MusicCalm, 1) : ClipLibrary.Create(names[i % names.Length], 1 + i % 6);
            s.OutputGroup = music ? "Music" : "Sfx";
            s.SpatialBlend = music ? 0f : 1f;
            s.Pitch = music ? 1f : 0.5f + (i % 11) * 0.1f;
            s.Volume = 0.8f;
            // Looping keeps every source playing however long the benchmark runs.
            s.Loop = true;
            s.Play();
            s.Time = s.Clip!.Length * (i % 5) / 5f;
            if (i % 4 == 1) s.PlayOneShot(ClipLibrary.Create(SoundSet.ChainClink, 1 + i % 6));
            plain[i] = new float[BlockFrames * 2];
            Array.Fill(plain[i], 0.01f * i);
        }
        engine.Audio.AddSink(new DiscardSink());
    }

    [Benchmark(Baseline = true, Description = "32 plain buffers added")]
    public float PlainSum()
    {
        var b = block;
        Array.Clear(b);
        for (int s = 0; s < Sources; s++)
        {
            var src = plain[s];
            for (int i = 0; i < b.Length; i++) b[i] += src[i];
        }
        return b[^1];
    }

    [Benchmark(Description = "32 sources mixed, 1024 frames")]
    public float Mix()
    {
        engine.Audio.SoftwareMixer.Render(scene, block);
        return block[^1];
    }

    /// <summary>One 60 Hz frame of a sound output: the mix and the model's advance. The one-shots run out after the first frames.</summary>
    [Benchmark(Description = "frame: mix 800 frames + advance")]
    public void Frame() => engine.RunFrame(1f / 60f);
}
