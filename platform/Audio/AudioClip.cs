namespace Tetherlight.Platform;

/// <summary>
/// A sound: interleaved float samples (-1..1) at a sample rate, one or two channels. Clips are
/// immutable once made (the mixer reads the samples while the game runs); any sample rate plays,
/// the mixer resamples to its output rate.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = samples.Length / channels;
        LengthSeconds = (double)FrameCount / sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)LengthSeconds;

    /// <summary>Length in seconds, in the precision playback positions are kept in.</summary>
    public double LengthSeconds { get; }

    public override string ToString() => $"clip {Name} ({Length:0.###} s)";
}
