using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Makes a chain link clink when it hits something hard enough and rattle when it spins fast enough,
/// through the scene's shared chain sounds (<see cref="ChainSounds.player"/>), and asks the game
/// coordinator for a scratch mark on the ground where it does; a hard hit also strikes the scene's
/// sparks (<see cref="ChainSparks"/>), if it has any. While the sound a link started last
/// (of either kind) still plays, that kind stays silent on this link. A clink may cut another link's
/// rattle short (see <see cref="ChainSounds.ChainSoundPlayer"/>).
///
/// Thresholds are squared magnitudes: impact speeds in units² / s², spin rates in rad² / s².
/// Impacts arrive with the physics step's contact notices, the spin test runs each frame; both on the
/// main thread, without allocation. A scene without chain sounds or without a coordinator keeps the
/// links silent or unmarked instead of failing.
/// </summary>
public sealed class ChainLinkSound : Component, ICollisionReceiver, IFrameUpdate
{
    /// <summary>Squared impact speed above which a link sounds; the volume's floor.</summary>
    public const float minVelocity = 10f;

    /// <summary>Squared impact speed at which the volume is full.</summary>
    public const float maxVelocity = 20f;

    /// <summary>Squared spin rate above which a link sounds.</summary>
    public const float minAngVelocity = 65f;

    /// <summary>Squared spin rate at which the volume is full.</summary>
    public const float maxAngVelocity = 100f;

    /// <summary>The source that plays this link's last impact sound; none if that request found a busy source.</summary>
    [NonSerialized] public AudioSource? src;

    /// <summary>The source that plays this link's last spin sound.</summary>
    [NonSerialized] public AudioSource? srcAng;

    /// <summary>The link's own body, looked up on the first spin test.</summary>
    [NonSerialized] public RigidBody? rig;

    /// <summary>
    /// The volume for a magnitude at or above min: 0.2 at min, rising linearly to 1 at max, 1 above.
    /// </summary>
    public static float GetVolume(float min, float max, float current)
        => (MathF.Min(current, max) - min) / (max - min) * 0.8f + 0.2f;

    public void OnCollisionEnter(in Collision collision)
    {
        float s = collision.RelativeVelocity.LengthSquared();
        ChainSparks.Of(Scene)?.Strike(collision.Point, s);
        if (src is not null && src.IsPlaying) return;
        if (!(s > minVelocity)) return;
        float volume = GetVolume(minVelocity, maxVelocity, s);
        src = ChainSounds.player?.SetNext(Transform.Position, volume, ChainSounds.ChainSoundPlayer.Sound.Clink);
        SpawnScratch(s / maxVelocity);
    }

    public void Update()
    {
        if (srcAng is not null && srcAng.IsPlaying) return;
        rig ??= GetComponent<RigidBody>();
        if (rig is null) return;
        float a = rig.AngularVelocity.LengthSquared();
        if (!(a > minAngVelocity)) return;
        float volume = GetVolume(minAngVelocity, maxAngVelocity, a);
        srcAng = ChainSounds.player?.SetNext(Transform.Position, volume, ChainSounds.ChainSoundPlayer.Sound.Rattle);
        SpawnScratch(a / maxAngVelocity);
    }

    /// <summary>
    /// Asks for a mark on the ground plane (height 0) under the link, turned by the link's heading
    /// only; the scale is passed unclamped. The coordinator may drop it (it spaces rope marks out).
    /// </summary>
    private void SpawnScratch(float scale)
    {
        var core = SaveSystem.Instance().core;
        if (!core.Exists()) return;
        Transform.GetWorldPose(out var p, out var q);
        core.PlaceScratchForRope(new Vector3(p.X, 0f, p.Z), MathUtil.Yaw(MathUtil.YawOf(q)), scale);
    }
}
