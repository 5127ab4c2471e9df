namespace Tetherlight.Platform;

/// <summary>Receives the mixed output: 48 kHz stereo, interleaved float, in blocks, on the main thread.</summary>
public interface IAudioSink
{
    /// <summary>
    /// One block of output. The span is only valid during the call (the mixer reuses it). Blocks
    /// follow each other without gaps: together they cover game time since the sink was added.
    /// </summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>
/// The engine's audio: the mixer parameters, the playback model of every source of the active scene,
/// and, when any sink listens (the window's sound output, an offline recorder), the software mixer.
///
/// Each frame, at its start, the system first renders the frame's duration of sound from the
/// sources' current state (what they do from the end of the previous frame on) and hands it to the
/// sinks, then advances the sources by the same duration. So the rendered stream and the model
/// agree exactly: a sample at stream time t is what the model plays at game time t, and a sound
/// started in a frame's callbacks is heard from that frame's game time on. Sample counts follow the
/// summed game time (rounded once, not per frame), so long runs do not drift. Without sinks nothing
/// is mixed and audio costs only the model's bookkeeping.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Frames mixed at a time; longer frames are mixed in several blocks.</summary>
    public const int BlockFrames = 1024;

    private readonly Engine engine;
    private readonly List<IAudioSink> sinks = new();
    private readonly float[] block = new float[BlockFrames * SoftwareMixer.OutputChannels];
    private double streamSeconds;
    private long streamFrames;

    internal AudioSystem(Engine engine)
    {
        this.engine = engine;
        SoftwareMixer = new SoftwareMixer(Mixer);
    }

    public AudioMixer Mixer { get; } = new();

    public SoftwareMixer SoftwareMixer { get; }

    /// <summary>Frames of output rendered since the engine started (only while a sink listens).</summary>
    public long StreamFrames => streamFrames;

    /// <summary>Starts handing each frame's mixed sound to the sink; main thread, between frames.</summary>
    public void AddSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (!sinks.Contains(sink)) sinks.Add(sink);
    }

    public void RemoveSink(IAudioSink sink) => sinks.Remove(sink);

    /// <summary>
    /// Renders the frame's sound for the sinks, then advances every active source by the frame's
    /// duration. While the game is paused the music plays on and the sound effects hold where they
    /// are: they fade out over a block, stay silent, and fade in again where they stopped.
    /// </summary>
    internal void Advance(float dt, bool paused = false)
    {
        if (!(dt > 0f)) return;
        var scene = engine.Scene;
        int held = paused ? 1 << AudioMixer.SfxGroup : 0;
        if (sinks.Count > 0) Render(scene, dt, held);
        var sources = scene.Registry<AudioSource>();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if ((held & (1 << s.GroupIndex)) == 0) s.Advance(dt);
        }
    }

    private void Render(Scene scene, float dt, int heldGroups)
    {
        streamSeconds += dt;
        long target = (long)Math.Round(streamSeconds * SoftwareMixer.OutputRate);
        long frames = target - streamFrames;
        streamFrames = target;
        long done = 0;
        while (done < frames)
        {
            int n = (int)Math.Min(BlockFrames, frames - done);
            var span = block.AsSpan(0, n * SoftwareMixer.OutputChannels);
            SoftwareMixer.Render(scene, span, (double)done / SoftwareMixer.OutputRate, heldGroups);
            for (int i = 0; i < sinks.Count; i++) sinks[i].Write(span);
            done += n;
        }
    }

    // Frame-order hooks the engine calls; the mixer keeps no state across frames or scenes that
    // would need them (the sources stop themselves when their scene unloads).
    internal void EndFrame(Scene scene) { _ = scene; }

    internal void OnSceneUnloaded(Scene scene) { _ = scene; }
}
