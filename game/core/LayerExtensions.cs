namespace Tetherlight;

/// <summary>Tests on 32-bit layer masks (bit n set = layer n is in the mask).</summary>
public static class LayerExtensions
{
    /// <summary>True when bit (layer mod 32) of the mask is set; layer 37 tests the same bit as layer 5.</summary>
    public static bool Contains(this int mask, int layer)
    {
        int b = 1 << (layer & 31);
        return mask == (mask | b);
    }

    /// <summary>
    /// The layer number of a one-layer mask: log2 of the mask's value rounded to the nearest int
    /// (several layers give a rounded logarithm, 12 gives 4). An empty mask gives -1, a mask with
    /// bit 31 set gives 31.
    /// </summary>
    public static int ToLayer(this int mask)
    {
        if (mask == 0) return -1;
        if (mask < 0) return 31;
        float v = mask;
        return (int)MathF.Round(MathF.Log2(v));
    }
}
