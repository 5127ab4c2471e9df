using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Audio;

using Engine = Tetherlight.Platform.Engine;

/// <summary>Small scenes for audio tests: a headless engine, sources, clips whose sound is easy to recognise.</summary>
internal sealed class AudioTestKit
{
    /// <summary>A frame length that is exact in binary, so sums of frames hit clip lengths exactly.</summary>
    public const float Frame = 1f / 64f;

    public AudioTestKit()
    {
        Engine = new Engine();
        Scene = Engine.NewScene("audio-test");
    }

    public Engine Engine { get; }
    public Scene Scene { get; }

    public AudioSource Source(AudioClip? clip = null, Vector3 position = default, float spatialBlend = 0f, string group = "Sfx")
    {
        var o = new SceneObject("source", Scene);
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = spatialBlend;
        s.OutputGroup = group;
        return s;
    }

    /// <summary>A main camera at the origin looking along +z (its right is +x).</summary>
    public Camera Listener(Vector3 position = default, Quaternion? rotation = null)
    {
        var o = new SceneObject("camera", Scene) { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        return o.AddComponent<Camera>();
    }

    public void Run(int frames, float frame = Frame)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(frame);
    }

    /// <summary>Renders frames of output from the sources' present state, without moving them.</summary>
    public float[] Render(int frames)
    {
        var b = new float[frames * 2];
        Engine.Audio.SoftwareMixer.Render(Scene, b);
        return b;
    }

    /// <summary>A clip holding one value throughout (a constant level is exact through any resampling).</summary>
    public static AudioClip Level(float seconds, float value = 0.5f, int rate = 48000)
    {
        var s = new float[(int)Math.Round(seconds * rate)];
        Array.Fill(s, value);
        return new AudioClip("level", s, rate);
    }

    public static float Peak(ReadOnlySpan<float> s, int channel, int fromFrame = 0, int toFrame = int.MaxValue)
    {
        float p = 0f;
        for (int f = fromFrame; f < Math.Min(toFrame, s.Length / 2); f++) p = MathF.Max(p, MathF.Abs(s[f * 2 + channel]));
        return p;
    }
}
