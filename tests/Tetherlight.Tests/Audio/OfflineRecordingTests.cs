/*
 * Records scenes through OfflineAudioRecorder and reads the WAV files back to check timing, length
 * and content. Each test builds a scene with AudioTestKit, runs frames while the recorder is
 * attached, and disposes the recorder before it opens or measures the file. PlayAt starts a source
 * from inside the frame loop, so the first test also covers sounds begun by game code.
 */
using Tetherlight.Platform;

namespace Tetherlight.Tests.Audio;

/// <summary>The offline recorder hears the scene exactly as the model plays it, frame by frame.</summary>
public sealed class OfflineRecordingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and Dispose
    /// removes only that one. The tests don't create the folder themselves and rely on the recorder
    /// for it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tetherlight-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing if a test failed before its recorder opened the file.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>Starts its source from a frame callback once game time reaches At.</summary>
    private sealed class PlayAt : Component, IFrameUpdate
    {
        public AudioSource Source = null!;
        public float At;
        private bool done;

        public void Update()
        {
            // Update runs every frame, so done keeps the source from being restarted after its
            // first Play.
            if (done || Clock.TimeSinceStart < At) return;
            done = true;
            Source.Play();
        }
    }

    [Theory]
    // pitch, frames of sound (a 0.25 s clip started at game time 0.5 s)
    [InlineData(1f, 12000)]
    [InlineData(2f, 6000)]
    [InlineData(0.5f, 24000)]
    public void A_recording_is_silent_except_where_and_while_a_source_plays(float pitch, int soundFrames)
    {
        var kit = new AudioTestKit();
        kit.Listener();
        var s = kit.Source(AudioTestKit.Level(0.25f), new System.Numerics.Vector3(0f, 0f, 1f), spatialBlend: 1f);
        s.Pitch = pitch;
        var starter = s.SceneObject.AddComponent<PlayAt>();
        starter.Source = s;
        // Half a second is exactly 32 frames of 1/64 s, so the clock meets this value without
        // rounding and the sound starts at output frame 24000.
        starter.At = 0.5f;

        var path = Path.Combine(dir, "scene.wav");
        using (new OfflineAudioRecorder(kit.Engine, path)) kit.Run(80); // 1.25 s

        using var file = File.OpenRead(path);
        var (samples, rate, channels) = WavFile.Read(file);
        Assert.Equal((48000, 2), (rate, channels));
        Assert.Equal(60000, samples.Length / 2);
        const int start = 24000;
        for (int f = 0; f < samples.Length / 2; f++)
        {
            // The source is straight ahead at distance 1, so both channels carry the clip's full
            // 0.5. The last frame is left out here and skipped below.
            bool sounding = f >= start && f < start + soundFrames - 1;
            // At slow pitch the clip's very last frame is read half-way into the silence after it.
            if (f == start + soundFrames - 1) continue;
            for (int c = 0; c < 2; c++)
            {
                float v = samples[2 * f + c];
                if (sounding) Assert.True(MathF.Abs(v - 0.5f) < 1e-3f, $"frame {f}: {v}");
                else Assert.True(v == 0f, $"frame {f}: {v}");
            }
        }
    }

    [Fact]
    public void Uneven_frames_add_up_to_their_summed_game_time()
    {
        var kit = new AudioTestKit();
        var path = Path.Combine(dir, "uneven.wav");
        using (var recorder = new OfflineAudioRecorder(kit.Engine, path))
        {
            // Each frame of 1/60 s is worth 800 output frames, and 90 × 800 = 72000. The 0.2 s
            // frame adds 9600.
            for (int i = 0; i < 90; i++) kit.Engine.RunFrame(1f / 60f);
            kit.Engine.RunFrame(0.2f); // a long frame is mixed in several blocks
            Assert.Equal(72000 + 9600, recorder.FramesWritten);
        }
        // A 16-bit stereo frame takes 4 bytes and the header takes 44. The file is measured after
        // the recorder is disposed, when it is complete.
        Assert.Equal((72000 + 9600) * 4 + 44, new FileInfo(path).Length);
    }

    [Fact]
    public void The_game_sound_set_is_heard_in_a_recording()
    {
        SoundSet.RegisterAll();
        var kit = new AudioTestKit();
        kit.Listener();
        var chain = kit.Source(ClipLibrary.Create(SoundSet.ChainClink, 1), new System.Numerics.Vector3(2f, 0f, 3f), spatialBlend: 1f);
        var door = kit.Source(ClipLibrary.Create(SoundSet.DoorMove, 1), new System.Numerics.Vector3(-8f, 0f, 5f), spatialBlend: 1f);
        // Looping keeps the door sounding through both measured windows, however short its clip
        // is.
        door.Loop = true;
        door.Play();
        chain.PlayDelayed(0.25f);
        var path = Path.Combine(dir, "set.wav");
        using (new OfflineAudioRecorder(kit.Engine, path)) kit.Run(48); // 0.75 s
        var (samples, _, _) = WavFile.Read(File.OpenRead(path));
        // The clink starts at 0.25 s, so the first window holds the door alone and the second
        // holds both.
        float before = Window(samples, 0.05f, 0.25f), during = Window(samples, 0.25f, 0.3f);
        Assert.True(before > 0.005f, $"the door's loop: {before}");
        Assert.True(during > before * 1.5f, $"the clink on top: {during} over {before}");

        static float Window(float[] s, float from, float to)
        {
            // The cast comes before the doubling so that the index is even and a window starts on
            // a left sample: 0.25 s gives 12000 × 2 = 24000. Both channels go into one RMS value.
            int a = (int)(from * 48000) * 2, b = (int)(to * 48000) * 2;
            return Platform.Synth.Signal.Rms(s.AsSpan(a, b - a));
        }
    }
}
