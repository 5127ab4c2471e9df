using Raylib_cs;

namespace Tetherlight.Platform;

/// <summary>
/// Plays the engine's mixed sound through Raylib's audio stream (48 kHz, stereo, float). The stream
/// is fed from the main thread: <see cref="Update"/>, called once per frame after the frame has
/// run, refills every stream buffer the device has used up. No code of ours runs on the audio
/// thread. Latency: the device's two buffers of 1024 frames plus a cushion of about 10 ms,
/// bounded at about 130 ms when the game runs ahead of the device.
///
/// Without a sound device the game goes on silently: <see cref="Start"/> says so in one log line
/// and the engine mixes nothing for this output. The device is opened once per process, by the
/// first output that starts, and closed when that output is disposed.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioSink, IDisposable
{
    private const int BufferFrames = 1024;

    private static readonly object DeviceGate = new();
    private static bool deviceTried;
    private static bool deviceReady;

    private readonly Engine engine;
    private readonly StreamQueue queue = new(capacityFrames: BufferFrames * 6, primeFrames: BufferFrames + 512);
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool ownsDevice;
    private bool disposed;

    public RaylibAudioOutput(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
    }

    /// <summary>True while sound goes to a device.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Sound dropped because the game ran ahead of the device, and silence inserted because it fell behind, in frames.</summary>
    public long DroppedFrames => queue.DroppedFrames;
    public long UnderrunFrames => queue.UnderrunFrames;

    /// <summary>Opens the device (once per process) and the stream, and starts listening to the engine's mixer. Main thread.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (IsActive) return;
        lock (DeviceGate)
        {
            if (!deviceTried)
            {
                deviceTried = true;
                Raylib.InitAudioDevice();
                deviceReady = Raylib.IsAudioDeviceReady();
                ownsDevice = deviceReady;
            }
        }
        if (!deviceReady)
        {
            Log.Info("No sound device: the game runs without sound.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(SoftwareMixer.OutputRate, 32, SoftwareMixer.OutputChannels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Info("No sound device: the audio stream could not be opened; the game runs without sound.");
            return;
        }
        Raylib.PlayAudioStream(stream);
        IsActive = true;
        engine.Audio.AddSink(this);
    }

    void IAudioSink.Write(ReadOnlySpan<float> interleavedStereo) => queue.Push(interleavedStereo);

    /// <summary>Hands the device the sound it asks for. Call once per frame, after the frame, on the main thread.</summary>
    public void Update()
    {
        if (!IsActive) return;
        // At most both buffers per call: a device that reports more is not one we can satisfy now.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            queue.Pull(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.Audio.RemoveSink(this);
        if (IsActive)
        {
            IsActive = false;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        if (ownsDevice)
        {
            lock (DeviceGate)
            {
                Raylib.CloseAudioDevice();
                deviceReady = false;
            }
        }
    }
}
