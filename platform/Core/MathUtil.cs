using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Vector and rotation helpers. World space is left-handed in the game's sense: +X right, +Y up,
/// +Z forward, and a positive yaw turns +Z toward +X. System.Numerics rotation math is used as is;
/// only the renderer has to mirror the image (see the rendering code).
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 57.29578f;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta)) return target;
        float len = MathF.Sqrt(sq);
        return current + d / len * maxDelta;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDelta)
    {
        var d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDelta;
    }

    /// <summary>Unit vector, or zero for a (near) zero vector.</summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Rotation whose +Z axis looks along forward, with +Y as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.Normalized();
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any right axis will do; take one that is stable.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Turns from toward to by at most maxDegrees (spherical interpolation).</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        float t = MathF.Min(1f, maxDegrees / angle);
        return Quaternion.Normalize(Quaternion.Slerp(from, to, t));
    }

    /// <summary>Rotation about the world vertical axis by the given yaw in degrees.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>The heading (the y Euler angle) of a rotation, degrees in [0, 360).</summary>
    public static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float deg = MathF.Atan2(f.X, f.Z) * Rad2Deg;
        return deg < 0f ? deg + 360f : deg;
    }

    /// <summary>Rotation from Euler angles in degrees, applied about Z, then X, then Y (roll, pitch, yaw).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // a * b applies b first: yaw * pitch * roll rolls, then pitches, then yaws.
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(this Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
