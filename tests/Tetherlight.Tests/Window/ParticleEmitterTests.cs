/*
 * Follows an emitter's particles over simulated time, in fixed frames of 0.02 s. One test plays a
 * timed emitter from its first burst to its last particle; the other leaves a looping one to run
 * by itself. The expected live counts come from rate times lifetime, with a margin for births and
 * deaths at the frame boundaries.
 */
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Window;

public sealed class ParticleEmitterTests
{
    [Fact]
    public void AnEmitterStreamsForItsDurationAndPlaysUntilItsLastParticleDies()
    {
        var engine = new PlatformEngine();
        var scene = engine.NewScene("sparks");
        var o = new SceneObject("Sparks", scene);
        o.Transform.Position = new Vector3(0f, 5f, 0f);
        var emitter = o.AddComponent<ParticleEmitter>();
        emitter.Count = 4;
        emitter.Rate = 50f;
        emitter.Duration = 1f;
        emitter.Lifetime = 0.5f;
        emitter.Gravity = -3f;
        engine.RunFrame(0.02f);
        Assert.False(emitter.IsPlaying);

        emitter.Play();
        Assert.True(emitter.IsPlaying);
        // The burst of Count particles exists as soon as Play returns, before any frame.
        Assert.Equal(4, emitter.LiveCount);
        // 0.8 s in: past the burst's 0.5 s lifetime, so only streamed particles count, and still
        // within the 1 s duration.
        for (int i = 0; i < 40; i++) engine.RunFrame(0.02f);
        // Half a second of lifetime at 50 a second: about 25 alive while it streams.
        Assert.True(emitter.IsEmitting);
        Assert.InRange(emitter.LiveCount, 23, 27);
        Assert.All(emitter.LiveParticles.ToArray(), p => Assert.NotEqual(o.Transform.Position, p.Position));

        // 1.2 s in: emission stopped at 1 s, but particles born just before that live until about
        // 1.5 s.
        for (int i = 0; i < 20; i++) engine.RunFrame(0.02f);
        Assert.False(emitter.IsEmitting);
        Assert.True(emitter.IsPlaying, "the last particles still fly");
        // 1.72 s in, beyond the life of the last particle.
        for (int i = 0; i < 26; i++) engine.RunFrame(0.02f);
        Assert.False(emitter.IsPlaying);
        Assert.Equal(0, emitter.LiveCount);
    }

    [Fact]
    public void ALoopingEmitterStreamsWhileSwitchedOn_FromAnywhereInItsBall()
    {
        var engine = new PlatformEngine();
        var scene = engine.NewScene("dust");
        var o = new SceneObject("Dust", scene);
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var emitter = o.AddComponent<ParticleEmitter>();
        emitter.Looping = true;
        emitter.Count = 0;
        emitter.Rate = 20f;
        emitter.Lifetime = 1f;
        // With neither speed nor gravity a particle stays where it was born, so its distance from
        // the object shows the spawn position.
        emitter.Speed = 0f;
        emitter.Gravity = 0f;
        emitter.Radius = 2f;

        for (int i = 0; i < 100; i++) engine.RunFrame(0.02f);

        // Without a Play: a second of lifetime at 20 a second, all within the ball, not all at its middle.
        Assert.True(emitter.IsEmitting);
        Assert.InRange(emitter.LiveCount, 18, 22);
        var spread = emitter.LiveParticles.ToArray().Select(p => Vector3.Distance(p.Position, o.Transform.Position)).ToArray();
        Assert.All(spread, d => Assert.True(d <= 2f + 1e-4f));
        // A source that emitted from a single point would give 0 here.
        Assert.True(spread.Max() > 1f);

        o.SetActive(false);
        Assert.False(emitter.IsActiveAndEnabled);
    }
}
