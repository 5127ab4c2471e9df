using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Sparks where a chain link strikes hard: the scene's one emitter is moved to the point of the
/// hit and throws a burst. Links report their hits (<see cref="Strike"/>); hits softer than
/// <see cref="minImpact"/> make none, and the bursts of the whole scene are spaced at least
/// <see cref="minInterval"/> apart, so a rattling chain does not smoke. Main thread, with the
/// physics step's contact notices; allocation-free (the emitter's buffer is sized when it is switched on).
/// </summary>
public sealed class ChainSparks : Component
{
    /// <summary>The emitter of the sparks (its burst size and look are its own settings).</summary>
    public ParticleEmitter sparks = null!;

    /// <summary>Squared impact speed above which a hit throws sparks, units² / s².</summary>
    public float minImpact = 30f;

    /// <summary>Least game time between two bursts, seconds.</summary>
    public float minInterval = 0.12f;

    private double lastBurst = double.NegativeInfinity;

    /// <summary>The scene's sparks, if it has any (the first one switched on).</summary>
    public static ChainSparks? Of(Scene scene)
    {
        var all = scene.Registry<ChainSparks>();
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>A link hit something at a point with a squared impact speed.</summary>
    public void Strike(Vector3 point, float impactSqr)
    {
        if (!(impactSqr > minImpact)) return;
        double now = Clock.TimeSinceStartDouble;
        if (now - lastBurst < minInterval) return;
        lastBurst = now;
        sparks.Transform.Position = point;
        sparks.Play();
    }

    protected override void OnEnabled() => Scene.Registry<ChainSparks>().Add(this);
    protected override void OnDisabled() => Scene.Registry<ChainSparks>().Remove(this);
}
