namespace Tetherlight;

/// <summary>The two layer-mask tests of the rope triggers. A mask is 32 bits; bit n set means layer n is in it.</summary>
public static class LayerExtensions
{
    /// <summary>Whether bit (layer mod 32) of the mask is set.</summary>
    public static bool Contains(int mask, int layer)
    {
        int b = 1 << (layer & 31);
        return mask == (mask | b);
    }

    /// <summary>
    /// The layer number of a one-layer mask: the nearest integer to log2 of the mask's value.
    /// An empty mask gives 0, and a mask with bit 31 (a negative value) gives 31; no caller passes either.
    /// </summary>
    public static int ToLayer(int mask)
    {
        if (mask == 0) return 0;
        if (mask < 0) return 31;
        float v = mask;
        return (int)MathF.Round(MathF.Log2(v), MidpointRounding.ToEven);
    }
}
