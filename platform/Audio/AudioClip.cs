namespace Tetherlight.Platform;

/// <summary>A sound: interleaved float samples (-1..1) at a sample rate, one or two channels.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => $"clip {Name} ({Length:0.###} s)";
}
