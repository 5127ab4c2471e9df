namespace Tetherlight.Platform;

/// <summary>
/// A picture for materials to sample ("_MainTex"): RGBA8 pixels, row by row from the top, so that
/// texture coordinate (0, 0) is the picture's top-left corner and (1, 1) its bottom-right. Textures
/// are assets: made once (from a PNG file under assets/ or by a registered generator, see
/// <see cref="TextureLibrary"/>) and shared by every material and scene that names them. Treat the
/// pixels as read-only once a texture is in use: the window uploads them once, at the first scene
/// load that names the texture or at its first draw, and does not look at them again.
/// Headless there is no upload; the pixels are all there is.
/// </summary>
public sealed class Texture : EngineObject
{
    /// <summary>Largest width or height a texture may have, pixels (what every OpenGL 3.3 driver takes).</summary>
    public const int MaxSize = 4096;

    /// <summary>Wraps pixels; sizes outside 1..<see cref="MaxSize"/> or a pixel array of the wrong length are refused.</summary>
    public Texture(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (!IsValidSize(width, height))
        {
            throw new ArgumentException($"a texture is 1 to {MaxSize} pixels wide and high, not {width} × {height}");
        }
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"a {width} × {height} texture needs {width * height * 4} bytes of RGBA, not {rgba.Length}");
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA8 pixels, row by row from the top: pixel (x, y) starts at byte (y × Width + x) × 4.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Smooth sampling (bilinear between pixels, blended mipmaps at a distance), the default; false
    /// samples the nearest pixel, for pictures meant to show their pixels.
    /// </summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Whether the picture repeats beyond its edges (the default); false carries the edge pixels on.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Back-end data (the window's uploaded texture); null headless.</summary>
    internal object? BackendData { get; set; }

    public static bool IsValidSize(int width, int height) => width >= 1 && height >= 1 && width <= MaxSize && height <= MaxSize;

    /// <summary>The colour of pixel (x, y), 0..1 per channel (for tests and tools; not for per-frame code).</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {Width} × {Height} texture");
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public override string ToString() => $"texture {Name} ({Width} × {Height})";
}
