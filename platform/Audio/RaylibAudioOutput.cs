using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tetherlight.Platform;

/// <summary>
/// Plays the engine's mixed sound through Raylib's audio stream (48 kHz, stereo, float).
///
/// Threads: the engine mixes each frame on the main thread into a lock-free queue;
/// <see cref="Update"/>, called once per frame after the frame has run, hands the frame's sound
/// over; the device's audio thread takes what it asks for through a static callback that only
/// copies from the queue (no allocation, no exceptions, no Raylib calls). Devices ask in bursts of
/// their own size, so the stream is fed by this pull rather than by buffers of a size of ours.
/// Latency: the device's period plus a cushion of the device's largest burst and about 21 ms; when
/// the game runs ahead, the oldest sound beyond that and another 85 ms is skipped; when it falls
/// behind, the gap is silence while the cushion builds up again.
///
/// Without a sound device the game goes on silently: <see cref="Start"/> says so in one log line
/// and the engine mixes nothing for this output. The device is opened once per process, by the
/// first output that starts, and closed when that output is disposed; one output plays at a time.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioSink, IDisposable
{
    private static readonly object DeviceGate = new();
    private static bool deviceTried;
    private static bool deviceReady;

    /// <summary>The queue the audio thread reads; null while no output plays.</summary>
    private static StreamQueue? playing;

    private readonly Engine engine;
    private readonly StreamQueue queue = new(capacityFrames: 48000, slackFrames: 1024, excessFrames: 4096);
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

    /// <summary>Frames of sound lost because the game ran ahead of the device (dropped or skipped).</summary>
    public long DroppedFrames => queue.DroppedFrames + queue.SkippedFrames;

    /// <summary>Frames of sound the device has taken.</summary>
    public long PlayedFrames => queue.PlayedFrames;

    /// <summary>Frames of silence the device played because the game fell behind.</summary>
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
                OpenDeviceQuietly();
                deviceReady = Raylib.IsAudioDeviceReady();
                ownsDevice = deviceReady;
            }
        }
        if (!deviceReady)
        {
            Log.Info("No sound device: the game runs without sound.");
            return;
        }
        if (Volatile.Read(ref playing) is not null)
        {
            Log.Info("Another sound output is playing: this one stays silent.");
            return;
        }
        stream = Raylib.LoadAudioStream(SoftwareMixer.OutputRate, 32, SoftwareMixer.OutputChannels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Info("No sound device: the audio stream could not be opened; the game runs without sound.");
            return;
        }
        Volatile.Write(ref playing, queue);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        IsActive = true;
        engine.Audio.AddSink(this);
    }

    void IAudioSink.Write(ReadOnlySpan<float> interleavedStereo) => queue.Push(interleavedStereo);

    /// <summary>Hands the frame's sound to the device. Call once per frame, after the frame, on the main thread.</summary>
    public void Update()
    {
        if (IsActive) queue.Publish();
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
            Volatile.Write(ref playing, null);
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

    /// <summary>The audio thread's callback: frames of float stereo wanted into buffer.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var dest = new Span<float>(buffer, (int)frames * SoftwareMixer.OutputChannels);
        var q = Volatile.Read(ref playing);
        if (q is null) dest.Clear();
        else q.Pull(dest);
    }

    /// <summary>
    /// Opens the device without the sound libraries' own complaints when there is none: the sound
    /// system of Linux prints dozens of lines while it looks for cards, and raylib a warning of its
    /// own; our single line says it instead. The window layer runs raylib's log at warnings, which is
    /// where it is put back.
    /// </summary>
    private static void OpenDeviceQuietly()
    {
        bool alsaQuiet = OperatingSystem.IsLinux() && SetAlsaErrorHandler(&IgnoreAlsaError);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (alsaQuiet) SetAlsaErrorHandler(null);
        }
    }

    private static bool SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler)
    {
        try
        {
            snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    // The C side calls this with a format string and variable arguments; it reads none of them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
