using Tetherlight.Platform;

namespace Tetherlight.Tests.Audio;

/// <summary>
/// The lock-free queue between the frames and the sound device: a cushion sized by the device's
/// bursts, bounded delay, silence when dry, and frames that arrive whole and in order across threads.
/// </summary>
public class StreamQueueTests
{
    /// <summary>Timestamps far apart: every pull is a burst of its own.</summary>
    private static long Apart(int k) => k * 1_000_000_000L;

    private static float[] Frames(int start, int count)
    {
        var s = new float[count * 2];
        for (int i = 0; i < count; i++) s[2 * i] = s[2 * i + 1] = start + i;
        return s;
    }

    private static void Put(StreamQueue q, int start, int count)
    {
        q.Push(Frames(start, count));
        q.Publish();
    }

    [Fact]
    public void Sound_flows_in_order_once_a_cushion_of_the_burst_and_the_slack_is_there()
    {
        var q = new StreamQueue(capacityFrames: 40, slackFrames: 4, excessFrames: 8);
        var dest = new float[8]; // bursts of 4 frames: the cushion is 8
        q.Push(Frames(1, 10));
        Assert.Equal(0, q.Pull(dest, Apart(1))); // pushed, not yet handed over
        q.Publish();
        for (int round = 0; round < 12; round++) // around the ring and on
        {
            Assert.Equal(4, q.Pull(dest, Apart(2 + round)));
            int f = 1 + round * 4;
            Assert.Equal([f, f, f + 1, f + 1, f + 2, f + 2, f + 3, f + 3], dest);
            Put(q, 11 + round * 4, 4);
        }
        Assert.Equal(0, q.UnderrunFrames);
    }

    [Fact]
    public void Running_dry_fills_with_silence_and_waits_for_a_new_cushion()
    {
        var q = new StreamQueue(capacityFrames: 40, slackFrames: 2, excessFrames: 16);
        var dest = new float[12]; // bursts of 6: the cushion is 8
        Put(q, 1, 8);
        Assert.Equal(6, q.Pull(dest, Apart(1)));
        Assert.Equal(2, q.Pull(dest, Apart(2)));
        Assert.Equal([7, 7, 8, 8, 0, 0, 0, 0, 0, 0, 0, 0], dest);
        Assert.Equal(4, q.UnderrunFrames);
        Put(q, 9, 7);
        Assert.Equal(0, q.Pull(dest, Apart(3)));
        Put(q, 16, 1);
        Assert.Equal(6, q.Pull(dest, Apart(4)));
        Assert.Equal(9f, dest[0]);
    }

    [Fact]
    public void A_device_that_asks_in_bursts_gets_a_cushion_of_a_whole_burst()
    {
        var q = new StreamQueue(capacityFrames: 128, slackFrames: 2, excessFrames: 32);
        var dest = new float[8];
        Put(q, 1, 12);
        // One burst of four calls of 4 frames at one moment: 16 frames, more than the queue held.
        Assert.Equal(4, q.Pull(dest, Apart(1)));
        Assert.Equal(4, q.Pull(dest, Apart(1)));
        Assert.Equal(4, q.Pull(dest, Apart(1)));
        Assert.Equal(0, q.Pull(dest, Apart(1)));
        Put(q, 13, 13);
        Assert.Equal(0, q.Pull(dest, Apart(2))); // 13 frames wait: the cushion is now 16 + 2
        Put(q, 26, 5);
        Assert.Equal(4, q.Pull(dest, Apart(3)));
        Assert.Equal(13f, dest[0]);
    }

    [Fact]
    public void When_the_game_runs_ahead_the_newest_that_does_not_fit_is_dropped_and_the_oldest_skipped()
    {
        var q = new StreamQueue(capacityFrames: 32, slackFrames: 2, excessFrames: 8);
        var dest = new float[4]; // bursts of 2: the cushion is 4
        Put(q, 1, 40);
        Assert.Equal(8, q.DroppedFrames);
        Assert.Equal(32, q.Count);
        Assert.Equal(2, q.Pull(dest, Apart(1))); // 32 waiting, more than 4 + 8: skip to the last 4
        Assert.Equal(28, q.SkippedFrames);
        Assert.Equal([29, 29, 30, 30], dest);
        Assert.Equal(2, q.Count);
    }

    [Fact]
    public void Frames_cross_threads_whole_and_in_order()
    {
        const int total = 200_000;
        var q = new StreamQueue(capacityFrames: 256, slackFrames: 16, excessFrames: 4096);
        int pull = 0;
        var producer = new Thread(() =>
        {
            var rng = new Random(7);
            for (int next = 1; next <= total;)
            {
                int n = Math.Min(rng.Next(1, 40), total - next + 1);
                while (q.Count > 256 - 40) Thread.Yield();
                q.Push(Frames(next, n));
                q.Publish();
                next += n;
            }
        });
        producer.Start();
        var dest = new float[2 * 33];
        float last = 0f;
        var r = new Random(11);
        for (long spins = 0; last < total && spins < 50_000_000; spins++)
        {
            var part = dest.AsSpan(0, 2 * r.Next(1, 33));
            int got = q.Pull(part, Apart(++pull));
            for (int f = 0; f < got; f++)
            {
                Assert.Equal(part[2 * f], part[2 * f + 1]);
                Assert.True(part[2 * f] > last, $"{part[2 * f]} after {last}");
                last = part[2 * f];
            }
        }
        producer.Join();
        Assert.Equal(total, last);
        Assert.Equal(0, q.DroppedFrames);
    }
}
