using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A coloured figure that watches the creature. It counts the game time during which it is on
/// screen (its mesh visible to some camera and its middle inside the main camera's picture, edges
/// included, in front of the camera); after more than <see cref="SpottedAfter"/> seconds it runs
/// away from where the creature stood then, mostly level, ever faster, and once more than
/// <see cref="GoneDistance"/> units from where it started running its object is switched off for
/// good. States: watching → running → gone.
/// </summary>
public sealed class Alien : Component, IStart, IFrameUpdate
{
    public const float SpottedAfter = 4f;
    public const float GoneDistance = 100f;

    // The vertical part of the running direction is cut to this share.
    private const float Climb = 0.125f;

    /// <summary>The colour given to <see cref="coloredMesh"/>.</summary>
    public Color color;

    /// <summary>The mesh that is coloured and whose visibility is measured.</summary>
    [Required]
    public MeshRenderer coloredMesh = null!;

    /// <summary>Where it was when it began to run.</summary>
    internal Vector3 startPos;

    /// <summary>Its running direction.</summary>
    internal Vector3 spotted;

    /// <summary>Running speed factor; grows by one per second while it runs.</summary>
    internal float currentSpeed = 1f;

    /// <summary>Seconds of game time during which it has been on screen.</summary>
    internal float totalVisibleTime;

    /// <summary>It is running away.</summary>
    internal bool shouldRun;

    public enum AlienState { Watching, Running, Gone }

    /// <summary>Watching until spotted, running, gone once its object is switched off.</summary>
    public AlienState State => !SceneObject.ActiveSelf ? AlienState.Gone : shouldRun ? AlienState.Running : AlienState.Watching;

    public void Start()
    {
        var block = new MaterialPropertyBlock();
        block.SetColor(StaticVault.colorId, color);
        coloredMesh.SetPropertyBlock(block);
    }

    public void Update()
    {
        CheckAndUpdateVisibility();
        float dt = Clock.DeltaTime;
        if (shouldRun)
        {
            Transform.Position += spotted * currentSpeed * dt;
            currentSpeed += dt;
            if (Vector3.Distance(Transform.Position, startPos) > GoneDistance) SceneObject.SetActive(false);
            return;
        }
        if (totalVisibleTime > SpottedAfter && SaveSystem.Instance().core?.player is { } creature)
        {
            shouldRun = true;
            startPos = Transform.Position;
            var away = startPos - creature.Transform.Position;
            // Standing right on it, the creature gives no direction: the alien runs the way it faces.
            var d = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Transform.Forward;
            spotted = new Vector3(d.X, d.Y * Climb, d.Z);
        }
    }

    /// <summary>Adds the frame's duration to <see cref="totalVisibleTime"/> while the alien is on screen.</summary>
    public void CheckAndUpdateVisibility()
    {
        var bounds = coloredMesh.Bounds;
        var camera = Camera.MainOf(Scene);
        if (camera is null || !coloredMesh.IsVisible) return;
        var v = camera.WorldToViewportPoint(bounds.Center);
        if (IsWithinScreen(v.X, 0f, 1f) && v.Z > 0f && IsWithinScreen(v.Y, 0f, 1f)) totalVisibleTime += Clock.DeltaTime;
    }

    public static bool IsWithinScreen(float value, float min, float max) => min <= value && value <= max;
}
