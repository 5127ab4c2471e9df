/*
 * Checks the field-of-view locker, the camera follower and the braking of a fallen body, with a
 * fresh headless engine per test. The camera tests build a small scene, advance it with RunFrame
 * and read the result from the transform or camera. The Follower helper prepares the scene for the
 * follower tests. The fallen-body test calls the component's methods itself and runs no frame, so
 * no physics step mixes into its numbers.
 */
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;
using PlatformCamera = Tetherlight.Platform.Camera;

namespace Tetherlight.Tests.Cameras;

public class CameraRigTests
{
    /// <summary>
    /// The expected angle is 2·atan(h / 2), where h is the height visible at 1 unit. On a wide or
    /// square window h is desiredField: 1 gives 53.13°, 2 gives 90°. On a portrait window h is
    /// desiredField · height / width: 500×1000 gives h = 2 and so 90°, 900×1600 gives h = 1.78 and
    /// 83.27°.
    /// </summary>
    [Theory]
    // window size, desiredField → vertical field of view in degrees
    [InlineData(1600, 900, 1f, 53.13f)]
    [InlineData(1000, 1000, 1f, 53.13f)]
    [InlineData(500, 1000, 1f, 90f)]
    [InlineData(900, 1600, 1f, 83.27f)]
    [InlineData(1280, 720, 2f, 90f)]
    public void TheFieldOfViewKeepsTheShorterSideShowingTheSameWidth(int width, int height, float desiredField, float degrees)
    {
        var engine = new PlatformEngine();
        var scene = engine.NewScene("fov");
        engine.Display.SetResolution(width, height, false);
        var o = new SceneObject("cam", scene);
        var cam = o.AddComponent<PlatformCamera>();
        var locker = o.AddComponent<CamFieldOfViewLocker>();
        locker.cam = cam;
        locker.desiredField = desiredField;

        engine.RunFrame(0.02f);

        Assert.Equal(degrees, cam.FieldOfView, 2);
        // What the shorter side shows at 1 unit: the visible height, or on a portrait screen the width.
        float height1 = 2f * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        Assert.Equal(desiredField, MathF.Min(height1, height1 * width / height), 3);
    }

    /// <summary>
    /// The rig is left at the origin and unrotated, so its position and rotation after a run are
    /// the distance moved and the angle turned. A speed of 0 isolates turning, rotate: false
    /// isolates moving.
    /// </summary>
    private static (PlatformEngine Engine, BasicFollower Follower, Transform Target) Follower(Vector3 targetAt, float speed, bool rotate)
    {
        var engine = new PlatformEngine();
        var scene = engine.NewScene("follow");
        var target = new SceneObject("target", scene).Transform;
        target.Position = targetAt;
        var follower = new SceneObject("rig", scene).AddComponent<BasicFollower>();
        follower.toFollow = target;
        follower.speed = speed;
        follower.rotate = rotate;
        return (engine, follower, target);
    }

    /// <summary>
    /// The distance is speed · frame · frames: 0.1 · 0.05 · 20 = 0.1, and 0.1 · 0.25 · 2 = 0.05.
    /// The last row also shows that a long frame of 0.25 s counts in full.
    /// </summary>
    [Theory]
    // frame duration, frames → distance moved at 0.1 units per second toward a target 10 units away
    [InlineData(1f / 60f, 60, 0.1f)]
    [InlineData(0.05f, 20, 0.1f)]
    [InlineData(0.25f, 2, 0.05f)]
    public void TheFollowerMovesAtItsSpeedPerSecond(float frame, int frames, float moved)
    {
        var (engine, follower, _) = Follower(new Vector3(10, 0, 0), 0.1f, rotate: false);
        for (int i = 0; i < frames; i++) engine.RunFrame(frame);
        Assert.Equal(moved, follower.Transform.Position.X, 4);
        Assert.Equal(Quaternion.Identity, follower.Transform.Rotation);
    }

    /// <summary>
    /// One step could cover 5 · 0.1 = 0.5 units while the target is about 0.022 away, so the step
    /// has to end on the target instead of overshooting it.
    /// </summary>
    [Fact]
    public void TheFollowerStopsExactlyOnANearTarget()
    {
        var (engine, follower, _) = Follower(new Vector3(0.01f, 0.02f, 0), 5f, rotate: false);
        engine.RunFrame(0.1f);
        Assert.Equal(new Vector3(0.01f, 0.02f, 0), follower.Transform.Position);
    }

    /// <summary>
    /// The rows at 0.3 and 0.33 units enclose the threshold. The two rows at 10 units differ in
    /// frame duration alone and still turn the same 5°.
    /// </summary>
    [Theory]
    // target, frame duration → degrees turned after one frame (5 per frame, whatever its length)
    [InlineData(0f, 0f, 0.2f, 1f / 60f, 0f)]
    [InlineData(0.3f, 0f, 0f, 1f / 60f, 0f)]
    [InlineData(10f, 0f, 0f, 1f / 60f, 5f)]
    [InlineData(10f, 0f, 0f, 0.1f, 5f)]
    [InlineData(0f, 0f, -0.33f, 1f / 60f, 5f)]
    public void TheFollowerTurnsFiveDegreesPerFrameUnlessTheTargetIsWithinTheThreshold(float x, float y, float z, float frame, float degrees)
    {
        var (engine, follower, _) = Follower(new Vector3(x, y, z), 0f, rotate: true);
        engine.RunFrame(frame);
        Assert.Equal(degrees, MathUtil.Angle(Quaternion.Identity, follower.Transform.Rotation), 2);
    }

    [Fact]
    public void TheFollowerEndsUpLookingAtAFarTarget()
    {
        var (engine, follower, _) = Follower(new Vector3(10, 0, 0), 0f, rotate: true);
        // Facing +X takes a quarter turn, which is 18 frames of 5°.
        for (int i = 0; i < 18; i++) engine.RunFrame(1f / 60f);
        var forward = follower.Transform.Forward;
        Assert.Equal(1f, forward.X, 3);
        // When the rig faces X, Z is its sideways axis, so a zero here means it has not rolled.
        Assert.Equal(0f, follower.Transform.Up.Z, 3);
    }

    [Fact]
    public void AFallenBodyKeepsNineTenthsOfItsVelocityPerFrameAfterItsFirstContact()
    {
        var engine = new PlatformEngine();
        var scene = engine.NewScene("fall");
        var o = new SceneObject("body", scene);
        var rig = o.AddComponent<RigidBody>();
        rig.UseGravity = false;
        var fallen = o.AddComponent<FallenPlayer>();
        fallen.Start();
        rig.Velocity = new Vector3(0, -10, 4);
        rig.Drag = 0.5f;
        rig.AngularDrag = 0.05f;

        // Before any contact an update must leave the velocity alone.
        fallen.Update();
        Assert.Equal(new Vector3(0, -10, 4), rig.Velocity);

        fallen.OnCollisionEnter(default);
        // Three updates scale the velocity by 0.9³ = 0.729, so -10 becomes -7.29 and 4 becomes
        // 2.916. Both drags grow by 0.01 per update, 0.03 in all.
        for (int i = 0; i < 3; i++) fallen.Update();
        AssertVector(new Vector3(0, -7.29f, 2.916f), rig.Velocity);
        Assert.Equal(0.53f, rig.Drag, 4);
        Assert.Equal(0.08f, rig.AngularDrag, 4);

        // Bouncing into the air again does not end the braking.
        rig.Velocity = new Vector3(0, 5, 0);
        fallen.Update();
        AssertVector(new Vector3(0, 4.5f, 0), rig.Velocity);
    }

    /// <summary>
    /// Compares by distance with a small tolerance, because repeated multiplication by 0.9 is not
    /// exact in floats.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
