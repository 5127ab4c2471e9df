/*
 * Checks the platform camera's geometry without opening a window: world points to screen and
 * viewport, screen points back to rays, box visibility, and which camera counts as the main one.
 * NewCamera builds a complete small scene for the geometric tests, and the picture size comes from
 * that engine's display. Expected values come either from a round trip, which must lead back to
 * the starting point, or from the tangent of half the field of view.
 */
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;
using PlatformCamera = Tetherlight.Platform.Camera;

namespace Tetherlight.Tests.Window;

public class CameraProjectionTests
{
    /// <summary>
    /// Every camera gets its own engine, so two cameras in one test do not share a display size.
    /// </summary>
    private static PlatformCamera NewCamera(Vector3 position, Quaternion rotation, int width = 1280, int height = 720, float fov = 60f)
    {
        var engine = new PlatformEngine();
        var scene = engine.NewScene("camera");
        engine.Display.SetResolution(width, height, false);
        var o = new SceneObject("cam", scene);
        o.Transform.SetPositionAndRotation(position, rotation);
        var cam = o.AddComponent<PlatformCamera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// The rows cover an unrotated view, a tilted one, a portrait window with roll, and a look
    /// almost straight down. The 0.1 offsets in the last row keep the view direction from being
    /// parallel to the vertical axis, where a look rotation has no unique roll.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, int, int> RoundTrips => new()
    {
        // camera position, a point it looks at, roll in degrees, the probed world point, window size
        { Vector3.Zero, new Vector3(0, 0, 10), 0f, new Vector3(3, -2, 12), 1280, 720 },
        { new Vector3(5, 10, -8), new Vector3(0, 0, 4), 0f, new Vector3(-2, 0.5f, 6), 1280, 720 },
        { new Vector3(-3, 2, 1), new Vector3(7, 1, -4), 25f, new Vector3(4, 3, -1), 720, 1280 },
        { new Vector3(0, 30, 0), new Vector3(0.1f, 0, 0.1f), 0f, new Vector3(1, 0, -2), 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void TheRayThroughAPointsScreenPositionPassesThroughThePoint(Vector3 position, Vector3 lookAt, float roll, Vector3 point, int width, int height)
    {
        // The right-hand factor acts first, so the roll turns the camera about its own view axis
        // before it is aimed. Swapping the factors would roll it about the world's Z axis.
        var rotation = MathUtil.LookRotation(lookAt - position) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad);
        var cam = NewCamera(position, rotation, width, height);

        var screen = cam.WorldToScreenPoint(point);
        var ray = cam.ScreenPointToRay(screen);

        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Projects the point onto the ray. This is a distance because the direction has length 1,
        // as checked just above; a positive value puts the point ahead of the origin.
        float along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f, $"missed by {Vector3.Distance(ray.GetPoint(along), point)}");
        // z is the distance in front along the view axis.
        Assert.Equal(Vector3.Dot(point - position, cam.Transform.Forward), screen.Z, 3);
        // Viewport coordinates are the screen position as a share of the window size.
        var viewport = cam.WorldToViewportPoint(point);
        Assert.Equal(screen.X / width, viewport.X, 4);
        Assert.Equal(screen.Y / height, viewport.Y, 4);
    }

    /// <summary>
    /// With a field of view of 60° the half angle is 30°. At 10 units the top edge lies 10 · 0.577
    /// = 5.77 up, and the right edge 5.77 · 1280 / 720 = 10.26 out.
    /// </summary>
    [Fact]
    public void RightIsRightAndUpIsUpOnScreen_TheFieldOfViewIsVertical()
    {
        var cam = NewCamera(Vector3.Zero, Quaternion.Identity);
        float tan30 = MathF.Tan(30f * MathUtil.Deg2Rad);

        Assert.Equal(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(0, 0, 10)));
        // The top edge of the picture at 10 units: 10 · tan(fov / 2) up; the right edge the aspect times further out.
        var top = cam.WorldToViewportPoint(new Vector3(0, 10 * tan30, 10));
        var right = cam.WorldToViewportPoint(new Vector3(10 * tan30 * 1280f / 720f, 0, 10));
        Assert.Equal(1f, top.Y, 4);
        Assert.Equal(1f, right.X, 4);
        Assert.Equal(0.5f, top.X, 4);

        // A yaw of +90° turns the view from +Z to +X; what lay to the right (+X) is now straight ahead.
        var turned = NewCamera(Vector3.Zero, MathUtil.Yaw(90f));
        var ahead = turned.WorldToViewportPoint(new Vector3(10, 0, 0));
        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(10f, ahead.Z, 4);
        // After the turn the right-hand side is -Z, so a point at z = -3 must land right of the
        // centre.
        Assert.True(turned.WorldToViewportPoint(new Vector3(10, 0, -3)).X > 0.5f);
    }

    /// <summary>
    /// At distance 10 the view reaches about 10.26 to the side. A box centred at x = 30 with half
    /// size 1 begins at 29 and is out; with half size 21 it begins at 9 and reaches in. The box
    /// around z = -0.5 ends at 0.5, in front of the camera. The last two rows place the far limit
    /// between 998.5 and 1199.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Visibility => new()
    {
        // box centre, half size → visible to a camera at the origin looking along +Z
        { new Vector3(0, 0, 10), new Vector3(1), true },
        { new Vector3(0, 0, -10), new Vector3(1), false },
        { new Vector3(0, 0, -0.5f), new Vector3(1), true },
        { new Vector3(30, 0, 10), new Vector3(1), false },
        { new Vector3(30, 0, 10), new Vector3(21, 1, 1), true },
        { new Vector3(0, 12, 10), new Vector3(1), false },
        { new Vector3(0, 0, 1200), new Vector3(1), false },
        { new Vector3(0, 0, 999.5f), new Vector3(1), true },
    };

    [Theory]
    [MemberData(nameof(Visibility))]
    public void BoxesAreVisibleWhenTheyReachIntoTheViewVolume(Vector3 center, Vector3 extents, bool visible)
    {
        var cam = NewCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(visible, cam.IsVisible(new Bounds(center, extents)));
    }

    /// <summary>
    /// The tagged camera is added second, so its selection shows that the tag outranks order. Once
    /// disabled it is passed over despite its tag, and a scene without cameras gives null.
    /// </summary>
    [Fact]
    public void TheMainCameraIsTheTaggedOneElseTheFirstEnabled()
    {
        var engine = new PlatformEngine();
        var scene = engine.NewScene("cameras");
        Assert.Null(PlatformCamera.MainOf(scene));
        var first = new SceneObject("first", scene).AddComponent<PlatformCamera>();
        var tagged = new SceneObject("main", scene) { Tag = "MainCamera" }.AddComponent<PlatformCamera>();
        Assert.Same(tagged, PlatformCamera.MainOf(scene));
        tagged.Enabled = false;
        Assert.Same(first, PlatformCamera.MainOf(scene));
    }
}
