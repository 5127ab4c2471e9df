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
        Assert.Equal(4, emitter.LiveCount);
        for (int i = 0; i < 40; i++) engine.RunFrame(0.02f);
        // Half a second of lifetime at 50 a second: about 25 alive while it streams.
        Assert.True(emitter.IsEmitting);
        Assert.InRange(emitter.LiveCount, 23, 27);
        Assert.All(emitter.LiveParticles.ToArray(), p => Assert.NotEqual(o.Transform.Position, p.Position));

        for (int i = 0; i < 20; i++) engine.RunFrame(0.02f);
        Assert.False(emitter.IsEmitting);
        Assert.True(emitter.IsPlaying, "the last particles still fly");
        for (int i = 0; i < 26; i++) engine.RunFrame(0.02f);
        Assert.False(emitter.IsPlaying);
        Assert.Equal(0, emitter.LiveCount);
    }
}
