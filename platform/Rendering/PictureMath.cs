using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// The small pieces that pictures made at start-up share: a repeatable hash of a lattice point, smooth
/// value noise over it, a smooth step and the conversion of a 0..1 value to a byte. The same seed gives
/// the same picture on every machine.
/// </summary>
public static class PictureMath
{
    /// <summary>A repeatable number in [0, 1) for a lattice point, a seed and a salt.</summary>
    public static float Hash(int x, int y, int seed, int salt)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu ^ (uint)salt * 0x165667B1u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) * (1f / (1 << 24));
    }

    /// <summary>
    /// Smooth value noise, 0..1, on the integer lattice; with a period of 1 or more the lattice wraps
    /// every period cells (for pictures that tile), with 0 it does not.
    /// </summary>
    public static float ValueNoise(Vector2 p, int seed, int period = 0)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y);
        float fx = p.X - x0, fy = p.Y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int xa = x0, xb = x0 + 1, ya = y0, yb = y0 + 1;
        if (period > 0)
        {
            xa = Wrap(xa, period); xb = Wrap(xb, period);
            ya = Wrap(ya, period); yb = Wrap(yb, period);
        }
        float a = Hash(xa, ya, seed, 0), b = Hash(xb, ya, seed, 0);
        float c = Hash(xa, yb, seed, 0), d = Hash(xb, yb, seed, 0);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>0 below edge0, 1 above edge1, a smooth step between.</summary>
    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A 0..1 value as a byte, rounded and clamped.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static int Wrap(int v, int m) => ((v % m) + m) % m;
}
