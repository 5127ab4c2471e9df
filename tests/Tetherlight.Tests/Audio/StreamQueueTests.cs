using Tetherlight.Platform;

namespace Tetherlight.Tests.Audio;

/// <summary>The queue between the frames and the sound device: a cushion, bounded delay, silence when dry.</summary>
public class StreamQueueTests
{
    private static float[] Frames(int start, int count)
    {
        var s = new float[count * 2];
        for (int i = 0; i < count; i++) s[2 * i] = s[2 * i + 1] = start + i;
        return s;
    }

    [Fact]
    public void Sound_is_handed_out_in_order_once_the_cushion_is_there()
    {
        var q = new StreamQueue(capacityFrames: 16, primeFrames: 6);
        var dest = new float[8];
        q.Push(Frames(1, 5));
        Assert.Equal(0, q.Pull(dest));
        Assert.All(dest, v => Assert.Equal(0f, v));
        q.Push(Frames(6, 5));
        for (int round = 0; round < 5; round++) // around the ring several times
        {
            Assert.Equal(4, q.Pull(dest));
            Assert.Equal([1 + round * 4, 1 + round * 4, 2 + round * 4, 2 + round * 4, 3 + round * 4, 3 + round * 4, 4 + round * 4, 4 + round * 4], dest);
            q.Push(Frames(11 + round * 4, 4));
        }
    }

    [Fact]
    public void Running_dry_fills_with_silence_and_waits_for_a_new_cushion()
    {
        var q = new StreamQueue(capacityFrames: 16, primeFrames: 4);
        var dest = new float[12];
        q.Push(Frames(1, 4));
        Assert.Equal(4, q.Pull(dest));
        Assert.Equal(0f, dest[8]);
        Assert.Equal(2, q.UnderrunFrames);
        q.Push(Frames(5, 3));
        Assert.Equal(0, q.Pull(dest));
        q.Push(Frames(8, 1));
        Assert.Equal(4, q.Pull(dest));
        Assert.Equal(5f, dest[0]);
    }

    [Fact]
    public void A_queue_that_overflows_drops_its_oldest_sound()
    {
        var q = new StreamQueue(capacityFrames: 8, primeFrames: 2);
        q.Push(Frames(1, 6));
        q.Push(Frames(7, 5));
        Assert.Equal(8, q.Count);
        Assert.Equal(3, q.DroppedFrames);
        var dest = new float[2];
        q.Pull(dest);
        Assert.Equal(4f, dest[0]);
        q.Push(Frames(100, 20));
        Assert.Equal(8, q.Count);
        q.Pull(dest);
        Assert.Equal(112f, dest[0]);
    }
}
