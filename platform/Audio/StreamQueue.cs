namespace Tetherlight.Platform;

/// <summary>
/// The queue between the frames that produce sound and the device that consumes it at its own pace
/// (interleaved stereo). The producer pushes each frame's block; the device side pulls whole
/// buffers. It absorbs the difference in rhythm and bounds the delay:
/// - it starts handing out sound only once it holds a cushion of <c>primeFrames</c> (until then, and
///   after running dry, it hands out silence), so small jitter does not break the sound up;
/// - it never holds more than <c>capacityFrames</c>: when the game runs ahead of the device, the
///   oldest sound is dropped, so the delay between picture and sound stays bounded.
/// Main thread only.
/// </summary>
internal sealed class StreamQueue
{
    private const int Channels = 2;
    private readonly float[] ring;
    private readonly int capacityFrames;
    private readonly int primeFrames;
    private int head;
    private int count;
    private bool primed;

    public StreamQueue(int capacityFrames, int primeFrames)
    {
        if (primeFrames > capacityFrames) throw new ArgumentException("The cushion must fit in the queue.");
        this.capacityFrames = capacityFrames;
        this.primeFrames = primeFrames;
        ring = new float[capacityFrames * Channels];
    }

    /// <summary>Frames waiting.</summary>
    public int Count => count;

    /// <summary>Frames dropped because the queue was full.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>Frames of silence handed out because the queue had run dry after it had started.</summary>
    public long UnderrunFrames { get; private set; }

    public void Push(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / Channels;
        if (frames > capacityFrames)
        {
            DroppedFrames += frames - capacityFrames;
            interleaved = interleaved[((frames - capacityFrames) * Channels)..];
            frames = capacityFrames;
        }
        int overflow = count + frames - capacityFrames;
        if (overflow > 0)
        {
            head = (head + overflow) % capacityFrames;
            count -= overflow;
            DroppedFrames += overflow;
        }
        int tail = (head + count) % capacityFrames;
        int first = Math.Min(frames, capacityFrames - tail);
        interleaved[..(first * Channels)].CopyTo(ring.AsSpan(tail * Channels));
        interleaved[(first * Channels)..].CopyTo(ring);
        count += frames;
        if (count >= primeFrames) primed = true;
    }

    /// <summary>Fills dest (interleaved stereo) with the oldest sound, silence where there is none; returns the frames of sound.</summary>
    public int Pull(Span<float> dest)
    {
        int wanted = dest.Length / Channels;
        if (!primed)
        {
            dest.Clear();
            return 0;
        }
        int frames = Math.Min(wanted, count);
        int first = Math.Min(frames, capacityFrames - head);
        ring.AsSpan(head * Channels, first * Channels).CopyTo(dest);
        ring.AsSpan(0, (frames - first) * Channels).CopyTo(dest[(first * Channels)..]);
        dest[(frames * Channels)..].Clear();
        head = (head + frames) % capacityFrames;
        count -= frames;
        if (frames < wanted)
        {
            UnderrunFrames += wanted - frames;
            primed = false;
        }
        return frames;
    }
}
