using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// A perspective camera looking along its object's +Z, with +Y up and +X to the right of the
/// picture. Of the enabled cameras, the main camera (tag "MainCamera", else the first) is the one
/// that draws.
///
/// Coordinates: screen points are pixels of the window from its bottom-left corner, y up; viewport
/// points run 0..1 the same way. In both, z is the distance in front of the camera along its view
/// axis (negative behind it). The window size comes from <see cref="Display"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Width over height of what the camera draws into (the window).</summary>
    public float Aspect => Engine.Display.Height > 0 ? (float)Engine.Display.Width / Engine.Display.Height : 1f;
    public Color Background { get; set; } = new(0.02f, 0.02f, 0.04f, 1f);

    /// <summary>The camera that draws: the enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? MainOf(Scene scene)
    {
        Camera? first = null;
        foreach (var c in scene.Registry<Camera>())
        {
            if (c.SceneObject.CompareTag("MainCamera")) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>Viewport point (0..1 across the picture, z = distance in front) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = CameraView.Of(this);
        return view.WorldToViewport(world);
    }

    /// <summary>Screen point (pixels from the bottom-left, z = distance in front) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = CameraView.Of(this);
        var v = view.WorldToViewport(world);
        return new Vector3(v.X * Engine.Display.Width, v.Y * Engine.Display.Height, v.Z);
    }

    /// <summary>
    /// The ray from the near plane through a screen point (pixels from the bottom-left; z is
    /// ignored). The direction is a unit vector.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var view = CameraView.Of(this);
        float w = Math.Max(1, Engine.Display.Width), h = Math.Max(1, Engine.Display.Height);
        return view.ViewportRay(screen.X / w, screen.Y / h);
    }

    /// <summary>Whether any part of a world box lies inside the camera's view volume (near to far).</summary>
    public bool IsVisible(Bounds bounds)
    {
        var frustum = CameraView.Of(this).Frustum();
        return frustum.Intersects(bounds.Center, bounds.Extents);
    }

    /// <summary>World to view space: x right, y up, z forward distance (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldToCameraMatrix => CameraView.Of(this).WorldToView();

    /// <summary>
    /// View space to clip space for the window's aspect: OpenGL clip conventions (depth −1 at the
    /// near plane, +1 at the far plane), w = forward distance. Row-vector convention.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => CameraView.Of(this).Projection();

    protected internal override void OnEnabled() => Scene.Registry<Camera>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<Camera>().Remove(this);
}

/// <summary>
/// A camera's pose and lens frozen for one computation: the projection math shared by the camera's
/// queries and the renderer, so both agree on what is on screen.
/// </summary>
internal readonly struct CameraView
{
    public readonly Vector3 Position;
    public readonly Vector3 Right;
    public readonly Vector3 Up;
    public readonly Vector3 Forward;
    /// <summary>tan(vertical field of view / 2).</summary>
    public readonly float TanHalfFov;
    public readonly float Aspect;
    public readonly float Near;
    public readonly float Far;

    public CameraView(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
    {
        Position = position;
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float fov = Math.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : 60f, 0.01f, 179f);
        TanHalfFov = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        Aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;
        Near = near > 0f && float.IsFinite(near) ? near : 0.01f;
        Far = far > Near && float.IsFinite(far) ? far : Near + 1f;
    }

    public static CameraView Of(Camera camera)
    {
        camera.Transform.GetWorldPose(out var p, out var r);
        return new CameraView(p, r, camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);
    }

    public Vector3 ToView(Vector3 world)
    {
        var d = world - Position;
        return new Vector3(Vector3.Dot(d, Right), Vector3.Dot(d, Up), Vector3.Dot(d, Forward));
    }

    public Vector3 WorldToViewport(Vector3 world)
    {
        var v = ToView(world);
        // A point exactly in the camera's plane has no projection; nudge it so the result stays finite.
        float z = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0f ? -1e-6f : 1e-6f) : v.Z;
        float x = v.X / (z * TanHalfFov * Aspect);
        float y = v.Y / (z * TanHalfFov);
        return new Vector3(0.5f + 0.5f * x, 0.5f + 0.5f * y, v.Z);
    }

    public Ray ViewportRay(float vx, float vy)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        var dir = Forward + Right * (nx * TanHalfFov * Aspect) + Up * (ny * TanHalfFov);
        var origin = Position + dir * Near;
        return new Ray(origin, Vector3.Normalize(dir));
    }

    public Matrix4x4 WorldToView() => new(
        Right.X, Up.X, Forward.X, 0f,
        Right.Y, Up.Y, Forward.Y, 0f,
        Right.Z, Up.Z, Forward.Z, 0f,
        -Vector3.Dot(Position, Right), -Vector3.Dot(Position, Up), -Vector3.Dot(Position, Forward), 1f);

    public Matrix4x4 Projection()
    {
        float sy = 1f / TanHalfFov;
        float sx = sy / Aspect;
        float a = (Far + Near) / (Far - Near);
        float b = -2f * Far * Near / (Far - Near);
        return new Matrix4x4(
            sx, 0f, 0f, 0f,
            0f, sy, 0f, 0f,
            0f, 0f, a, 1f,
            0f, 0f, b, 0f);
    }

    public Frustum Frustum() => new(this);
}

/// <summary>The six planes of a view volume in world space, for box tests.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 p0, p1, p2, p3, p4, p5;

    public Frustum(in CameraView v)
    {
        float th = v.TanHalfFov, tw = v.TanHalfFov * v.Aspect;
        // In view space a point is inside when x + z·tw ≥ 0, −x + z·tw ≥ 0, likewise for y, and
        // near ≤ z ≤ far. Each plane n·p + d ≥ 0 is turned into world space once here.
        p0 = Plane(v, new Vector3(1f, 0f, tw), 0f);
        p1 = Plane(v, new Vector3(-1f, 0f, tw), 0f);
        p2 = Plane(v, new Vector3(0f, 1f, th), 0f);
        p3 = Plane(v, new Vector3(0f, -1f, th), 0f);
        p4 = Plane(v, new Vector3(0f, 0f, 1f), -v.Near);
        p5 = Plane(v, new Vector3(0f, 0f, -1f), v.Far);
    }

    private static Vector4 Plane(in CameraView v, Vector3 viewNormal, float viewD)
    {
        var n = v.Right * viewNormal.X + v.Up * viewNormal.Y + v.Forward * viewNormal.Z;
        float d = viewD - Vector3.Dot(n, v.Position);
        return new Vector4(n, d);
    }

    public bool Intersects(Vector3 center, Vector3 extents)
    {
        return Reaches(p0, center, extents) && Reaches(p1, center, extents) && Reaches(p2, center, extents)
            && Reaches(p3, center, extents) && Reaches(p4, center, extents) && Reaches(p5, center, extents);

        static bool Reaches(Vector4 p, Vector3 c, Vector3 e)
        {
            // True while some part of the box lies on the inner side of the plane.
            float dist = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float radius = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            return dist + radius >= 0f;
        }
    }
}
