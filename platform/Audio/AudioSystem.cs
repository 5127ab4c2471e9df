namespace Tetherlight.Platform;

/// <summary>
/// The engine's audio: the mixer and the playback model of every source of the active scene.
/// The output back-end (a software mixer feeding the window's audio stream, or an offline WAV
/// render) reads the sources' state after each frame.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine engine;

    internal AudioSystem(Engine engine)
    {
        this.engine = engine;
    }

    public AudioMixer Mixer { get; } = new();

    /// <summary>Advances every active source of the active scene by the frame's duration.</summary>
    internal void Advance(float dt)
    {
        foreach (var s in engine.Scene.Registry<AudioSource>()) s.Advance(dt);
    }

    internal void EndFrame(Scene scene) { _ = scene; }

    internal void OnSceneUnloaded(Scene scene) { _ = scene; }
}
