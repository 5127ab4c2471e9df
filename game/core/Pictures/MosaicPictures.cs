using System.Numerics;
using static Tetherlight.Platform.PictureMath;
using Tetherlight.Platform;

namespace Tetherlight.Pictures;

/// <summary>
/// The hidden mosaics: pictures laid in small irregular tiles of coloured glass with dark lead lines
/// between them, so that they read as windows of light once revealed. A design is a plain function
/// from a point of the picture to a colour; the tiling samples it once per tile (at the tile's seed
/// point), so shapes come out with the stepped edges of a real mosaic. Each tile's glass is a little
/// lighter or darker than its neighbours and brightest toward its middle.
///
/// Coordinates inside the designs: x from 0 (left) to 1 (right), y from 0 (bottom) to 1 (top).
/// </summary>
internal static class MosaicPictures
{
    private delegate Vector3 Design(Vector2 p, float tileRandom, int seed);

    /// <summary>A rose window: petals round a golden heart, a ring of small panes, a blue field.</summary>
    public static byte[] Rose(int seed, int width, int height) => Tile(width, height, seed, 44, RoseDesign);

    /// <summary>The game's own story in glass: a creature glowing at night, its chain running back to a well.</summary>
    public static byte[] Creature(int seed, int width, int height) => Tile(width, height, seed, 52, CreatureDesign);

    /// <summary>A sun rising over a sea of waves, its rays fanning out over the sky.</summary>
    public static byte[] Sunrise(int seed, int width, int height) => Tile(width, height, seed, 46, SunriseDesign);

    /// <summary>The dusty slab that hides a mosaic: faint grey tiles under grime.</summary>
    public static byte[] Cover(int seed, int width, int height) => Tile(width, height, seed, 44, CoverDesign, leadLevel: 0.55f, glassShine: 0.08f);

    // ---- the tiling ------------------------------------------------------------------------------

    /// <summary>
    /// Lays the design in tiles: a jittered grid of seed points, each pixel belonging to its nearest
    /// one; where the nearest two are about as close the pixel is lead (the dark joint).
    /// </summary>
    private static byte[] Tile(int width, int height, int seed, int tilesAcross, Design design, float leadLevel = 0.06f, float glassShine = 0.32f)
    {
        var pixels = new byte[width * height * 4];
        float aspect = (float)height / width;
        int cellsX = Math.Max(2, tilesAcross);
        int cellsY = Math.Max(2, (int)MathF.Round(tilesAcross * aspect));
        float cellW = 1f / cellsX, cellH = 1f / cellsY;
        float cell = MathF.Min(cellW, cellH * aspect);
        // One seed point per cell, and each tile's own colour fixed once.
        var points = new Vector2[cellsX * cellsY];
        var colours = new Vector3[points.Length];
        for (int cy = 0; cy < cellsY; cy++)
        {
            for (int cx = 0; cx < cellsX; cx++)
            {
                int i = cy * cellsX + cx;
                float jx = Hash(cx, cy, seed, 1), jy = Hash(cx, cy, seed, 2);
                var point = new Vector2((cx + 0.15f + 0.7f * jx) * cellW, (cy + 0.15f + 0.7f * jy) * cellH);
                points[i] = point;
                float tileRandom = Hash(cx, cy, seed, 3);
                var c = design(point, tileRandom, seed);
                // Pieces of glass never match exactly.
                float shade = 0.86f + 0.26f * Hash(cx, cy, seed, 4);
                colours[i] = c * shade;
            }
        }

        float leadWidth = 0.09f * cell;
        for (int py = 0; py < height; py++)
        {
            float y = 1f - (py + 0.5f) / height;
            int cy = Math.Min(cellsY - 1, (int)(y / cellH));
            for (int px = 0; px < width; px++)
            {
                float x = (px + 0.5f) / width;
                int cx = Math.Min(cellsX - 1, (int)(x / cellW));
                float best = float.MaxValue, second = float.MaxValue;
                int bestIndex = 0;
                for (int oy = -1; oy <= 1; oy++)
                {
                    int ny = cy + oy;
                    if (ny < 0 || ny >= cellsY) continue;
                    for (int ox = -1; ox <= 1; ox++)
                    {
                        int nx = cx + ox;
                        if (nx < 0 || nx >= cellsX) continue;
                        int i = ny * cellsX + nx;
                        var d = points[i] - new Vector2(x, y);
                        d.Y *= aspect;
                        float dist = d.Length();
                        if (dist < best)
                        {
                            second = best;
                            best = dist;
                            bestIndex = i;
                        }
                        else if (dist < second)
                        {
                            second = dist;
                        }
                    }
                }
                // The joint: where the pixel is nearly as close to the next tile as to its own.
                float edge = (second - best) * 0.5f;
                float lead = 1f - Smooth(leadWidth * 0.6f, leadWidth, edge);
                float centre = MathF.Min(1f, best / (cell * 0.75f));
                var glass = colours[bestIndex] * (1f + glassShine * (1f - centre * centre) - 0.12f);
                var c = Vector3.Lerp(glass, new Vector3(leadLevel * 0.9f, leadLevel * 0.85f, leadLevel * 0.8f), lead);
                int o = (py * width + px) * 4;
                pixels[o] = ToByte(c.X);
                pixels[o + 1] = ToByte(c.Y);
                pixels[o + 2] = ToByte(c.Z);
                pixels[o + 3] = 255;
            }
        }
        return pixels;
    }

    // ---- the designs ------------------------------------------------------------------------------

    private static Vector3 RoseDesign(Vector2 p, float tileRandom, int seed)
    {
        var d = p - new Vector2(0.5f, 0.5f);
        float r = d.Length();
        float a = MathF.Atan2(d.Y, d.X);
        int petals = 8 + 2 * (Math.Abs(seed) % 3);
        var gold = new Vector3(1f, 0.78f, 0.25f);
        var ruby = new Vector3(0.9f, 0.12f, 0.16f);
        var rose = new Vector3(0.85f, 0.3f, 0.55f);
        var blue = new Vector3(0.1f, 0.2f, 0.75f);
        var deep = new Vector3(0.06f, 0.1f, 0.42f);
        var green = new Vector3(0.15f, 0.62f, 0.3f);
        if (r < 0.085f) return gold;
        if (r < 0.11f) return ruby * 0.8f;
        float petal = MathF.Pow(MathF.Abs(MathF.Cos(petals * 0.5f * a)), 0.7f);
        if (r < 0.12f + 0.24f * petal) return r < 0.2f + 0.08f * petal ? rose : ruby;
        if (r < 0.4f)
        {
            // Between the petals: a lighter blue that darkens outward.
            return Vector3.Lerp(blue * 1.2f, blue, (r - 0.2f) / 0.2f);
        }
        if (r < 0.45f)
        {
            int sector = (int)MathF.Floor((a + MathF.PI) / MathF.Tau * petals * 3);
            return sector % 2 == 0 ? green : gold * 0.95f;
        }
        if (r < 0.48f) return gold;
        // The corners: a deep field with a few pale panes.
        return tileRandom < 0.08f ? new Vector3(0.6f, 0.75f, 1f) : deep;
    }

    private static Vector3 CreatureDesign(Vector2 p, float tileRandom, int seed)
    {
        _ = seed;
        var ground = new Vector3(0.16f, 0.3f, 0.14f);
        float horizon = 0.3f + 0.035f * MathF.Sin(p.X * 7f + 0.6f);
        // The creature: a warm orb with a halo.
        var creature = new Vector2(0.68f, 0.37f);
        float dc = Vector2.Distance(p, creature);
        if (dc < 0.07f) return new Vector3(1f, 0.86f, 0.45f);
        if (dc < 0.1f) return new Vector3(1f, 0.55f, 0.18f);
        // The well: a stone drum with a dark mouth.
        if (p.X > 0.14f && p.X < 0.34f && p.Y > horizon - 0.04f && p.Y < 0.46f)
        {
            if (p.Y > 0.42f) return new Vector3(0.08f, 0.07f, 0.1f);
            return new Vector3(0.55f, 0.55f, 0.62f) * (((int)(p.X * 30f) + (int)(p.Y * 24f)) % 2 == 0 ? 1f : 0.8f);
        }
        // The chain: from the well's mouth down to the ground and along it to the creature.
        if (DistanceToChain(p) < 0.017f) return new Vector3(0.78f, 0.8f, 0.9f);
        if (p.Y < horizon) return ground * (0.8f + 0.4f * tileRandom);
        // The moon and the night sky with a few stars.
        if (Vector2.Distance(p, new Vector2(0.8f, 0.8f)) < 0.085f) return new Vector3(0.96f, 0.93f, 0.72f);
        if (tileRandom < 0.05f) return new Vector3(1f, 0.95f, 0.7f);
        return Vector3.Lerp(new Vector3(0.14f, 0.18f, 0.5f), new Vector3(0.04f, 0.06f, 0.26f), (p.Y - horizon) / (1f - horizon));
    }

    private static float DistanceToChain(Vector2 p)
    {
        ReadOnlySpan<Vector2> chain = [new(0.31f, 0.43f), new(0.38f, 0.28f), new(0.46f, 0.22f), new(0.56f, 0.24f), new(0.64f, 0.32f)];
        float best = float.MaxValue;
        for (int i = 0; i + 1 < chain.Length; i++) best = MathF.Min(best, DistanceToSegment(p, chain[i], chain[i + 1]));
        return best;
    }

    private static Vector3 SunriseDesign(Vector2 p, float tileRandom, int seed)
    {
        _ = seed;
        var sun = new Vector2(0.5f, 0.42f);
        float sea = 0.4f;
        if (p.Y < sea)
        {
            // Waves in two blues, and the sun's path of light across them.
            float wave = MathF.Sin(p.X * 18f + MathF.Sin(p.Y * 30f) * 1.5f + p.Y * 55f);
            var water = wave > 0f ? new Vector3(0.1f, 0.35f, 0.7f) : new Vector3(0.05f, 0.18f, 0.48f);
            float path = 0.05f + (sea - p.Y) * 0.35f;
            if (MathF.Abs(p.X - 0.5f) < path && wave > -0.3f) return new Vector3(1f, 0.85f, 0.4f);
            return water;
        }
        float r = Vector2.Distance(p, sun);
        if (r < 0.14f) return new Vector3(1f, 0.9f, 0.35f);
        if (r < 0.17f) return new Vector3(1f, 0.6f, 0.15f);
        float a = MathF.Atan2(p.Y - sun.Y, p.X - sun.X);
        bool ray = ((int)MathF.Floor(a / MathF.PI * 14f) & 1) == 0;
        var low = new Vector3(1f, 0.5f, 0.2f);
        var high = new Vector3(0.45f, 0.15f, 0.5f);
        var sky = Vector3.Lerp(low, high, MathF.Min(1f, (p.Y - sea) / 0.6f));
        if (tileRandom < 0.03f && p.Y > 0.8f) return new Vector3(1f, 0.95f, 0.8f);
        return ray ? sky * 1.15f : sky * 0.8f;
    }

    private static Vector3 CoverDesign(Vector2 p, float tileRandom, int seed)
    {
        // Grime gathers in broad patches over the grey.
        float patch = 0.5f + 0.5f * MathF.Sin(p.X * 5.1f + seed) * MathF.Sin(p.Y * 4.3f - seed * 0.5f);
        float grey = 0.26f + 0.1f * tileRandom - 0.06f * patch;
        return new Vector3(grey * 1.04f, grey, grey * 0.93f);
    }

    // ---- helpers ------------------------------------------------------------------------------------

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }



}
