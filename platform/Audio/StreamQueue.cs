using System.Diagnostics;

namespace Tetherlight.Platform;

/// <summary>
/// The queue between the frames that make sound (the main thread) and the device that plays it at
/// its own pace (the audio thread): one producer, one consumer, no locks, interleaved stereo.
///
/// Producer (main thread): <see cref="Push"/> each block of a frame, then <see cref="Publish"/>
/// once the frame is done; what does not fit is dropped. Consumer (audio thread):
/// <see cref="Pull"/> fills what the device asks for; it never blocks, throws or allocates.
///
/// The consumer keeps the delay short and the sound whole:
/// - it hands out sound only once the queue holds a cushion: the largest burst the device has
///   asked for at once (devices ask in bursts of one period, often split into several calls made
///   within a moment) plus some slack, at most a quarter of the queue; until then, and after
///   running dry, it hands out silence;
/// - when the queue holds much more than the cushion (the game ran ahead of the device), it skips
///   the oldest sound down to the cushion, so picture and sound stay together.
/// </summary>
internal sealed class StreamQueue
{
    private const int Channels = 2;

    /// <summary>Calls within this time of a burst's first call belong to that burst (2 ms).</summary>
    private static readonly long BurstSpan = Stopwatch.Frequency / 500;

    private readonly float[] ring;
    private readonly int capacity;
    private readonly int slack;
    private readonly int excess;

    // Written by the producer only.
    private long written;
    private long pending;
    private long dropped;

    // Written by the consumer only.
    private long read;
    private long skipped;
    private long underrun;
    private long played;
    private bool primed;
    private long burstStart = long.MinValue;
    private int burst;
    private int largestBurst;

    /// <param name="capacityFrames">The most the queue holds.</param>
    /// <param name="slackFrames">Cushion beyond the device's largest burst.</param>
    /// <param name="excessFrames">How far beyond the cushion the queue may fill before the oldest sound is skipped.</param>
    public StreamQueue(int capacityFrames, int slackFrames, int excessFrames)
    {
        if (capacityFrames <= 0 || slackFrames < 0 || excessFrames <= 0) throw new ArgumentOutOfRangeException(nameof(capacityFrames));
        capacity = capacityFrames;
        slack = slackFrames;
        excess = excessFrames;
        ring = new float[capacityFrames * Channels];
    }

    /// <summary>Frames published and not yet played (approximate while the other side works).</summary>
    public int Count => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Frames the producer could not fit and dropped.</summary>
    public long DroppedFrames => Volatile.Read(ref dropped);

    /// <summary>Frames the consumer skipped because the queue had run too far ahead.</summary>
    public long SkippedFrames => Volatile.Read(ref skipped);

    /// <summary>Frames of sound handed to the device so far.</summary>
    public long PlayedFrames => Volatile.Read(ref played);

    /// <summary>Frames of silence handed out because the queue had run dry after it had started.</summary>
    public long UnderrunFrames => Volatile.Read(ref underrun);

    /// <summary>Producer: appends interleaved stereo, visible to the consumer at the next <see cref="Publish"/>.</summary>
    public void Push(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / Channels;
        long used = written + pending - Volatile.Read(ref read);
        int fit = (int)Math.Max(0, Math.Min(frames, capacity - used));
        if (fit < frames) Volatile.Write(ref dropped, dropped + frames - fit);
        int at = (int)((written + pending) % capacity);
        int first = Math.Min(fit, capacity - at);
        interleaved[..(first * Channels)].CopyTo(ring.AsSpan(at * Channels));
        interleaved.Slice(first * Channels, (fit - first) * Channels).CopyTo(ring);
        pending += fit;
    }

    /// <summary>Producer: hands everything pushed so far to the consumer.</summary>
    public void Publish()
    {
        Volatile.Write(ref written, written + pending);
        pending = 0;
    }

    /// <summary>Consumer: fills dest (interleaved stereo) with the oldest sound, silence where there is none; returns the frames of sound.</summary>
    public int Pull(Span<float> dest) => Pull(dest, Stopwatch.GetTimestamp());

    /// <summary>Consumer, at a given <see cref="Stopwatch"/> timestamp (tests drive the bursts with it).</summary>
    internal int Pull(Span<float> dest, long now)
    {
        int wanted = dest.Length / Channels;
        if (burstStart != long.MinValue && now - burstStart <= BurstSpan)
        {
            burst += wanted;
        }
        else
        {
            burstStart = now;
            burst = wanted;
        }
        if (burst > largestBurst) largestBurst = burst;
        // However the device asks, the cushion stays within a quarter of the queue.
        long cushion = Math.Min(capacity / 4, (long)largestBurst + slack);

        long available = Volatile.Read(ref written) - read;
        if (!primed)
        {
            if (available < cushion)
            {
                dest.Clear();
                return 0;
            }
            primed = true;
        }
        if (available > cushion + excess)
        {
            long skip = available - cushion;
            read += skip;
            available -= skip;
            Volatile.Write(ref skipped, skipped + skip);
        }

        int frames = (int)Math.Min(wanted, available);
        int at = (int)(read % capacity);
        int first = Math.Min(frames, capacity - at);
        ring.AsSpan(at * Channels, first * Channels).CopyTo(dest);
        ring.AsSpan(0, (frames - first) * Channels).CopyTo(dest[(first * Channels)..]);
        dest[(frames * Channels)..].Clear();
        Volatile.Write(ref read, read + frames);
        Volatile.Write(ref played, played + frames);
        if (frames < wanted)
        {
            Volatile.Write(ref underrun, underrun + wanted - frames);
            primed = false;
        }
        return frames;
    }
}
