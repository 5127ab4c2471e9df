namespace Tetherlight.Platform;

/// <summary>
/// Names of the 32 layers and which pairs of layers collide. By default every layer collides with
/// every other. The physics reads the matrix on every pair test, so a change takes effect at the next step.
/// </summary>
public sealed class LayerSettings
{
    private readonly string[] names = new string[32];
    private readonly uint[] collides = new uint[32];

    public LayerSettings()
    {
        Array.Fill(collides, uint.MaxValue);
        names[0] = "Default";
    }

    public string? NameOf(int layer) => names[layer & 31];

    public void SetName(int layer, string name) => names[CheckLayer(layer)] = name;

    /// <summary>The layer of that name, or -1.</summary>
    public int LayerOf(string name)
    {
        for (int i = 0; i < 32; i++)
        {
            if (names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>A mask of the named layers; unknown names are an error.</summary>
    public int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = LayerOf(n);
            if (l < 0) throw new ArgumentException($"unknown layer '{n}'");
            mask |= 1 << l;
        }
        return mask;
    }

    public bool Collides(int a, int b) => (collides[a & 31] & (1u << (b & 31))) != 0;

    public void SetCollides(int a, int b, bool value)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (value)
        {
            collides[a] |= 1u << b;
            collides[b] |= 1u << a;
        }
        else
        {
            collides[a] &= ~(1u << b);
            collides[b] &= ~(1u << a);
        }
    }

    private static int CheckLayer(int layer)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        return layer;
    }
}
