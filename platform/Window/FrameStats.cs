namespace Tetherlight.Platform;

/// <summary>
/// Frame times in milliseconds, kept for the frame report: the median and the 95th percentile
/// (nearest rank: the smallest sample that at least 95 % of the samples do not exceed).
/// Adding a sample allocates only when the buffer grows.
/// </summary>
public sealed class FrameStats
{
    private double[] samples = new double[4096];
    private double[]? sorted;
    private bool dirty;

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        if (!double.IsFinite(milliseconds)) return;
        if (Count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
        samples[Count++] = milliseconds;
        dirty = true;
    }

    public double Median => Percentile(50);

    /// <summary>The nearest-rank percentile p (0..100) of the samples; 0 when there are none.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        if (dirty || sorted is null || sorted.Length < Count)
        {
            if (sorted is null || sorted.Length < Count) sorted = new double[samples.Length];
            Array.Copy(samples, sorted, Count);
            Array.Sort(sorted, 0, Count);
            dirty = false;
        }
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 100) / 100.0 * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }
}
