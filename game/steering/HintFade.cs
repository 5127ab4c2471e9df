using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Fades a hint out once the player has found how to move: when the creature has gone
/// <see cref="distance"/> from where it stood on the hint's first frame (a restored game starts
/// elsewhere), the group fades to nothing over <see cref="fadeSeconds"/> and the hint's work ends.
/// Frame callback, main thread.
/// </summary>
public sealed class HintFade : Component, IFrameUpdate
{
    /// <summary>The group that holds the hint's text.</summary>
    public UiGroup group = null!;

    /// <summary>The creature whose first steps end the hint.</summary>
    public Transform player = null!;

    /// <summary>How far the creature goes before the hint fades, scene units.</summary>
    public float distance = 1.5f;

    /// <summary>Seconds the fade takes.</summary>
    public float fadeSeconds = 2f;

    private Vector3 from;
    private bool started;
    private bool fading;

    public void Update()
    {
        var at = player.Position;
        if (!started)
        {
            from = at;
            started = true;
        }
        fading |= Vector3.DistanceSquared(at, from) > distance * distance;
        if (!fading) return;
        group.Alpha = MathF.Max(0f, group.Alpha - Clock.DeltaTime / MathF.Max(fadeSeconds, 1e-3f));
        if (group.Alpha <= 0f) Enabled = false;
    }
}
