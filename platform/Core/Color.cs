/*
 * An immutable colour value, compared channel by channel, with Vector4 conversion in R, G, B, A
 * order and blending. Nothing clamps the channels, so values beyond 0..1 are kept.
 */
using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>An RGBA colour with float channels, nominally 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Channel-wise linear blend, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Invariant formatting keeps the decimal point, so decimals cannot be confused with the
    /// separating commas.
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"({R}, {G}, {B}, {A})");
}
