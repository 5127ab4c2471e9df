using System.Numerics;
using static Tetherlight.Platform.PictureMath;

namespace Tetherlight.Pictures;

/// <summary>
/// The level's surfaces, made at start-up: flagstones for floors, coursed blocks for walls, packed
/// earth for open ground and pitted iron for metal. Every picture tiles seamlessly (its noise
/// repeats with the picture) and keeps its detail near mid-grey so the material's colour sets the
/// tone; the broad variation that keeps repeats from lining up into a grid comes from the level's
/// ground occlusion map (see GroundOcclusion), not from the pictures.
///
/// Coordinates: x to the right, y down the picture, both 0..1 over one tile.
/// </summary>
internal static class SurfacePictures
{
    /// <summary>Flagstones: about four irregular rows of slabs per tile, each slab its own shade, with worn joints.</summary>
    public static byte[] Flagstones(int seed, int width, int height) => Paint(width, height, seed, (p, s) =>
    {
        // Rows of two heights, cut into slabs of their own lengths and shifted so the joints never line up.
        const int rows = 4; // even: the rows come in pairs
        float rowF = RowCoordinate(p.Y, rows, s);
        int row = (int)MathF.Floor(rowF);
        float inRow = rowF - row;
        int slabs = 2 + (int)(Hash(row, 0, s, 11) * 2.99f);
        float along = Fract(p.X + Hash(row, 0, s, 12)) * slabs;
        // Joints wander a little, as hand-cut stone does.
        along += (Noise(p * 7f, 7, s + 5) - 0.5f) * 0.15f;
        int slab = Mod((int)MathF.Floor(along), slabs);
        float inSlab = Fract(along);
        float edge = MathF.Min(MathF.Min(inRow, 1f - inRow), MathF.Min(inSlab, 1f - inSlab) * rows / slabs);
        float chipped = (Noise(p * 40f, 40, s + 6) - 0.5f) * 0.05f;
        float joint = Smooth(0.01f, 0.045f, edge + chipped);
        float tone = 0.8f + 0.34f * Hash(row, slab, s, 13);
        float grain = Fbm(p * 16f, 16, s, 4);
        float fine = Noise(p * 96f, 96, s + 3);
        float cracks = Crack(p, s, 6f);
        float worn = 0.9f + 0.2f * Fbm(p * 4f, 4, s + 7, 3);
        float v = tone * worn * (0.8f + 0.3f * grain + 0.08f * fine) * (0.5f + 0.5f * joint) * (1f - 0.15f * cracks);
        var colour = new Vector3(v * 1.02f, v, v * 0.96f);
        return colour;
    });

    /// <summary>
    /// The row coordinate of a picture coordinate for rows alternating between two heights (0.8 and
    /// 1.2 of the mean), in rows: its whole part is the row, its fraction the place inside it.
    /// </summary>
    private static float RowCoordinate(float y, int rows, int seed)
    {
        float pairs = y * rows * 0.5f;
        int pair = (int)MathF.Floor(pairs);
        float inPair = (pairs - pair) * 2f;
        float first = 0.8f + 0.4f * Hash(pair, 7, seed, 14);
        return pair * 2 + (inPair < first ? inPair / first : 1f + (inPair - first) / (2f - first));
    }

    /// <summary>Coursed wall blocks: rows of long stones with staggered joints and rough faces.</summary>
    public static byte[] Blocks(int seed, int width, int height) => Paint(width, height, seed, (p, s) =>
    {
        const int rows = 6;
        float rowF = p.Y * rows;
        int row = (int)MathF.Floor(rowF);
        float inRow = rowF - row;
        const int perRow = 3;
        float along = Fract(p.X + (row % 2) * 0.5f / perRow + Hash(row, 1, s, 21) * 0.08f) * perRow;
        int block = (int)MathF.Floor(along);
        float inBlock = along - block;
        float edge = MathF.Min(MathF.Min(inRow, 1f - inRow) / rows, MathF.Min(inBlock, 1f - inBlock) / perRow);
        float joint = Smooth(0.004f, 0.014f, edge);
        float tone = 0.8f + 0.32f * Hash(row, block, s, 22);
        float rough = Fbm(p * 12f, 12, s + 1, 4);
        float chips = Smooth(0.62f, 0.8f, Noise(p * 30f, 30, s + 2));
        float v = tone * (0.8f + 0.3f * rough) * (1f - 0.25f * chips) * (0.3f + 0.7f * joint);
        var colour = new Vector3(v, v * 0.99f, v * 0.97f);
        return colour;
    });

    /// <summary>Packed earth: dust, darker damp patches and scattered pebbles.</summary>
    public static byte[] Earth(int seed, int width, int height) => Paint(width, height, seed, (p, s) =>
    {
        float soil = Fbm(p * 6f, 6, s, 5);
        float damp = Smooth(0.45f, 0.75f, Fbm(p * 3f, 3, s + 1, 3));
        float pebbles = Smooth(0.7f, 0.76f, Noise(p * 40f, 40, s + 2)) * (0.6f + 0.4f * Noise(p * 80f, 80, s + 3));
        float v = (0.75f + 0.35f * soil) * (1f - 0.3f * damp) + 0.25f * pebbles;
        var colour = new Vector3(v * 1.05f, v, v * 0.9f);
        return colour;
    });

    /// <summary>Pitted iron: mottled, with rust blooms and bright worn spots.</summary>
    public static byte[] Iron(int seed, int width, int height) => Paint(width, height, seed, (p, s) =>
    {
        float mottle = Fbm(p * 8f, 8, s, 4);
        float rust = Smooth(0.55f, 0.8f, Fbm(p * 5f, 5, s + 1, 4));
        float pits = Smooth(0.7f, 0.85f, Noise(p * 48f, 48, s + 2));
        float v = (0.8f + 0.3f * mottle) * (1f - 0.3f * pits);
        var iron = new Vector3(v, v, v * 1.03f);
        var rusty = new Vector3(v * 1.15f, v * 0.72f, v * 0.5f);
        return Vector3.Lerp(iron, rusty, rust * 0.7f);
    });

    /// <summary>
    /// Scratches for a mark: five to seven thin strokes along the picture, each a little turned and
    /// bowed, white where they lie (alpha: how much), fading out toward their ends; clear elsewhere
    /// and along the edges, so that the picture can lie on a quad of its shape.
    /// </summary>
    public static byte[] Scratches(int seed, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        int strokes = 5 + (int)(Hash(0, 0, seed, 40) * 2.99f);
        for (int s = 0; s < strokes; s++)
        {
            float across = 0.25f + 0.5f * Hash(s, 1, seed, 41);
            float length = 0.55f + 0.4f * Hash(s, 2, seed, 42);
            float start = 0.05f + (0.9f - length) * Hash(s, 3, seed, 43);
            float slope = (Hash(s, 4, seed, 44) - 0.5f) * 0.25f;
            float bow = (Hash(s, 5, seed, 45) - 0.5f) * 0.12f;
            float thick = (0.6f + 1.1f * Hash(s, 6, seed, 46)) / height;
            float depth = 0.55f + 0.45f * Hash(s, 7, seed, 47);
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    float u = (x + 0.5f) / width;
                    float t = (u - start) / length;
                    if (t < 0f || t > 1f) continue;
                    float line = across + slope * (t - 0.5f) + bow * (1f - (2f * t - 1f) * (2f * t - 1f));
                    float v = (y + 0.5f) / height;
                    float d = MathF.Abs(v - line) / thick;
                    if (d >= 1.5f) continue;
                    float ends = MathF.Min(1f, MathF.Min(t, 1f - t) * 4f);
                    float a = depth * ends * Math.Clamp(1.5f - d, 0f, 1f);
                    int o = (y * width + x) * 4;
                    float had = pixels[o + 3] / 255f;
                    pixels[o + 3] = ToByte(MathF.Max(had, a));
                }
            }
        }
        for (int i = 0; i < pixels.Length; i += 4) pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        return pixels;
    }

    // ---- painting --------------------------------------------------------------------------------

    private delegate Vector3 Surface(Vector2 p, int seed);

    private static byte[] Paint(int width, int height, int seed, Surface surface)
    {
        var pixels = new byte[width * height * 4];
        // Rows in parallel: the pictures are made once, at start-up, and a big one takes a while alone.
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f) / width, (y + 0.5f) / height);
                var c = surface(p, seed);
                int o = (y * width + x) * 4;
                pixels[o] = ToByte(c.X);
                pixels[o + 1] = ToByte(c.Y);
                pixels[o + 2] = ToByte(c.Z);
                pixels[o + 3] = 255;
            }
        });
        return pixels;
    }

    /// <summary>Thin dark cracks along the valleys of a ridged noise, 0 (none) to 1.</summary>
    private static float Crack(Vector2 p, int seed, float scale)
    {
        int period = (int)scale;
        float n = Noise(p * scale, period, seed + 31);
        float ridge = 1f - MathF.Abs(n * 2f - 1f);
        float mask = Smooth(0.55f, 0.7f, Noise(p * scale * 0.5f, period / 2, seed + 32));
        return Smooth(0.95f, 0.99f, ridge) * mask;
    }

    /// <summary>Fractal noise that repeats every period cells (doubling with each octave), about 0..1.</summary>
    private static float Fbm(Vector2 p, int period, int seed, int octaves)
    {
        float sum = 0f, amplitude = 0.5f, total = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Noise(p, period, seed + i * 17) * amplitude;
            total += amplitude;
            p *= 2f;
            period *= 2;
            amplitude *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>Smooth value noise on a lattice that wraps every period cells, 0..1.</summary>
    private static float Noise(Vector2 p, int period, int seed) => ValueNoise(p, seed, Math.Max(period, 1));

    private static int Mod(int v, int m) => ((v % m) + m) % m;

    private static float Fract(float v) => v - MathF.Floor(v);



}
