namespace Tetherlight.Platform;

/// <summary>
/// Records what the engine's mixer plays into a WAV file, headless: 48 kHz stereo, every frame's
/// duration exactly (the frames' game time summed, rounded once), with no sound device involved.
/// Recording starts at construction and ends at <see cref="Dispose"/>, which completes the file.
/// The file is written as the frames run; its header is kept up to date about once a second, so a
/// run that is cut off still leaves a readable file.
/// </summary>
public sealed class OfflineAudioRecorder : IAudioSink, IDisposable
{
    private readonly Engine engine;
    private readonly WavWriter writer;
    private bool disposed;

    public OfflineAudioRecorder(Engine engine, string path, WavFormat format = WavFormat.Pcm16)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new WavWriter(Path, SoftwareMixer.OutputRate, SoftwareMixer.OutputChannels, format);
        engine.Audio.AddSink(this);
    }

    public string Path { get; }

    /// <summary>Stereo frames recorded so far.</summary>
    public long FramesWritten => writer.FramesWritten;

    /// <summary>Seconds recorded so far.</summary>
    public double Seconds => (double)writer.FramesWritten / SoftwareMixer.OutputRate;

    void IAudioSink.Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!disposed) writer.Write(interleavedStereo);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.Audio.RemoveSink(this);
        writer.Dispose();
    }
}
