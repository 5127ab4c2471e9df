/*
 * Converts between WAV byte streams and interleaved float samples. Reading walks the RIFF chunks,
 * keeps the fields of the format chunk, checks them when the data chunk turns up, decodes that
 * chunk in one go and stops there. All writing goes through the incremental writer, which puts
 * down a 44-byte header first and appends encoded blocks after it. On a seekable stream it later
 * goes back to correct the header's sizes, so it must be disposed for them to be final; the
 * one-shot Write methods do this themselves.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tetherlight.Platform;

/// <summary>Sample encodings for writing WAV files.</summary>
public enum WavFormat
{
    /// <summary>16-bit integer PCM: what every player reads; the usual choice for recordings.</summary>
    Pcm16,

    /// <summary>32-bit float: exact for the mixer's own samples.</summary>
    Float32,
}

/// <summary>
/// Reading and writing RIFF/WAVE files. Reads integer PCM of 8, 16, 24 and 32 bits and float of 32
/// and 64 bits, plain or in the extensible header, mono or stereo; skips chunks it does not need.
/// Malformed or unsupported files raise <see cref="InvalidDataException"/> with the reason.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Only a wrapper: Read replaces it with the code inside the sub-format, so Validate and Decode
    /// work with the plain codes.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Reads a clip from a file; the clip is named after the file without its extension.</summary>
    public static AudioClip ReadClip(string path)
    {
        using var stream = File.OpenRead(path);
        try
        {
            return ReadClip(stream, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException e)
        {
            // The stream-level reader does not know the path, so it is added here. Other failures,
            // such as a missing file, pass through unchanged.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    public static AudioClip ReadClip(Stream stream, string name)
    {
        var (samples, rate, channels) = Read(stream);
        return new AudioClip(name, samples, rate, channels);
    }

    /// <summary>Reads interleaved samples scaled to -1..1, with the file's sample rate and channel count.</summary>
    public static (float[] Samples, int SampleRate, int Channels) Read(Stream stream)
    {
        // Used only for the format chunk. It shares the stream's position with the direct reads
        // around it and leaves the stream open for the caller.
        var reader = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        Span<byte> head = stackalloc byte[12];
        ReadExactly(stream, head, "the RIFF header");
        // Bytes 4 to 7, the overall RIFF size, are not checked, so a file with an outdated total
        // still opens.
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) throw new InvalidDataException("not a RIFF/WAVE file");

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint rate = 0;
        bool haveFormat = false;
        Span<byte> chunkHead = stackalloc byte[8];
        while (true)
        {
            // Running out of chunk headers is the only way out of the loop without a data chunk;
            // fewer than 8 leftover bytes count as the end too.
            if (!TryReadExactly(stream, chunkHead)) throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunkHead[4..]);
            var id = chunkHead[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below reach up to byte 16. The upper limit keeps a damaged size
                // from causing a huge allocation.
                if (size < 16 || size > 1024) throw new InvalidDataException($"format chunk of {size} bytes");
                var fmt = reader.ReadBytes((int)size);
                if (fmt.Length < size) throw new InvalidDataException("file ends inside the format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                if (format == FormatExtensible)
                {
                    // The sub-format GUID takes bytes 24 to 39, hence 40 bytes at least.
                    if (size < 40) throw new InvalidDataException("extensible format chunk too short");
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                }
                haveFormat = true;
                // Chunks are padded to an even length; without this step the next chunk id would
                // be read one byte off after an odd size.
                SkipPad(stream, size);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data chunk before the format chunk");
                // Must come before the divisions below: it guarantees that blockAlign is not zero.
                Validate(format, channels, rate, bits, blockAlign);
                // A stream that cannot seek has no known remainder, marked by long.MaxValue. A
                // declared size is then taken as it stands, and only a size of 0 ends in the
                // exception below.
                long available = stream.CanSeek ? stream.Length - stream.Position : long.MaxValue;
                // Writers that were cut off leave a size of 0 or too large: read what is there.
                long bytes = size == 0 || size > available ? available : size;
                if (bytes == long.MaxValue) throw new InvalidDataException("data chunk of unknown size on a stream that cannot seek");
                // Rounds down, dropping a partial last frame: 10 bytes at a block size of 4 give 2
                // frames.
                long frames = bytes / blockAlign;
                if (frames * channels > Array.MaxLength) throw new InvalidDataException("data chunk too large");
                var raw = new byte[frames * blockAlign];
                int got = ReadAtMost(stream, raw);
                // The stream may end before the declared size, so the frames are counted again
                // from the bytes that really arrived.
                frames = got / blockAlign;
                return (Decode(raw.AsSpan(0, (int)(frames * blockAlign)), format, bits), (int)rate, channels);
            }
            else
            {
                Skip(stream, size + (size & 1));
            }
        }
    }

    private static void Validate(ushort format, ushort channels, uint rate, ushort bits, ushort blockAlign)
    {
        if (format != FormatPcm && format != FormatFloat) throw new InvalidDataException($"unsupported sample format {format} (PCM and float are read)");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels (mono and stereo are read)");
        // The upper limit also makes the later cast of the rate to int lossless.
        if (rate is 0 or > 768000) throw new InvalidDataException($"sample rate {rate}");
        bool ok = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!ok) throw new InvalidDataException($"{bits}-bit {(format == FormatPcm ? "PCM" : "float")} samples are not supported");
        // Read counts frames by blockAlign while Decode steps by bits / 8, so the two must agree:
        // 16-bit stereo needs 2 × 16 / 8 = 4.
        if (blockAlign != channels * bits / 8) throw new InvalidDataException($"block size {blockAlign} does not match {channels} × {bits} bits");
    }

    /// <summary>
    /// Relies on Validate having passed: the last case of the switch takes whatever is left, which
    /// can then only be 64-bit float. Channels stay interleaved in file order.
    /// </summary>
    private static float[] Decode(ReadOnlySpan<byte> raw, ushort format, ushort bits)
    {
        int bytesPer = bits / 8;
        var s = new float[raw.Length / bytesPer];
        for (int i = 0; i < s.Length; i++)
        {
            var b = raw.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range, so 16-bit -32768 gives -1 and 32767 just
            // under 1. 8-bit samples are unsigned around 128: 0 gives -1, 255 about 0.992. For 24
            // bits the sbyte cast carries the sign: bytes 00 00 80 become -8388608, which is -1.
            s[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (b[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (FormatPcm, 24) => ((b[0] | b[1] << 8 | (sbyte)b[2] << 16)) / 8388608f,
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(b),
            };
            // Catches NaN and infinity, including doubles too large for a float. Finite values
            // beyond -1..1 are kept.
            if (!float.IsFinite(s[i])) s[i] = 0f;
        }
        return s;
    }

    /// <summary>Writes a clip to a file (replacing it).</summary>
    public static void Write(string path, AudioClip clip, WavFormat format = WavFormat.Pcm16)
    {
        using var w = new WavWriter(path, clip.SampleRate, clip.Channels, format);
        w.Write(clip.Samples);
    }

    /// <summary>Writes interleaved samples to a stream as one WAV file.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> samples, int sampleRate, int channels, WavFormat format = WavFormat.Pcm16)
    {
        // The file starts at the stream's current position, and the stream stays open for the
        // caller.
        using var w = new WavWriter(stream, sampleRate, channels, format, leaveOpen: true);
        w.Write(samples);
    }

    private static void ReadExactly(Stream s, Span<byte> buffer, string what)
    {
        if (!TryReadExactly(s, buffer)) throw new InvalidDataException($"file ends inside {what}");
    }

    /// <summary>
    /// One Read may return fewer bytes than asked for, so it repeats until the buffer is full. On
    /// false, part of the buffer may already have been filled and consumed.
    /// </summary>
    private static bool TryReadExactly(Stream s, Span<byte> buffer)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int n = s.Read(buffer[done..]);
            if (n == 0) return false;
            done += n;
        }
        return true;
    }

    /// <summary>
    /// Like TryReadExactly, but an early end is no failure: the caller gets the count and uses what
    /// came.
    /// </summary>
    private static int ReadAtMost(Stream s, byte[] buffer)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int n = s.Read(buffer, done, buffer.Length - done);
            if (n == 0) break;
            done += n;
        }
        return done;
    }

    private static void SkipPad(Stream s, uint size)
    {
        if ((size & 1) != 0) Skip(s, 1);
    }

    /// <summary>
    /// Does not report a stream that ends during the read loop; the next chunk header read in Read
    /// notices it.
    /// </summary>
    private static void Skip(Stream s, long bytes)
    {
        if (s.CanSeek)
        {
            s.Seek(bytes, SeekOrigin.Current);
            return;
        }
        Span<byte> sink = stackalloc byte[256];
        while (bytes > 0)
        {
            // Asks for no more than is left to skip, or it would swallow the start of the next
            // chunk.
            int n = s.Read(sink[..(int)Math.Min(sink.Length, bytes)]);
            if (n == 0) return;
            bytes -= n;
        }
    }
}

/// <summary>
/// Writes a WAV file as samples arrive (recordings). The sizes in the header are brought up to date
/// about once a second of sound and on <see cref="Dispose"/>, so a run that is cut off still leaves
/// a readable file of most of what it heard. Samples are clamped to -1..1 for integer output.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private readonly Stream stream;
    private readonly bool leaveOpen;
    private readonly int channels;
    private readonly int sampleRate;
    private readonly WavFormat format;
    /// <summary>
    /// Reused for each block, so writing allocates nothing per call; holds 4096 samples of 16 bits
    /// or 2048 floats.
    /// </summary>
    private readonly byte[] buffer = new byte[8192];
    /// <summary>
    /// Lets the WAV data begin in the middle of a longer stream; header rewrites return here, not
    /// to 0.
    /// </summary>
    private readonly long headerStart;
    /// <summary>
    /// Encoded bytes since the start, without the header; both the header sizes and FramesWritten
    /// come from it.
    /// </summary>
    private long dataBytes;
    private long bytesSinceHeader;
    private bool disposed;

    /// <summary>
    /// Replaces an existing file, and lets others open it for reading while the recording runs.
    /// </summary>
    public WavWriter(string path, int sampleRate, int channels, WavFormat format = WavFormat.Pcm16)
        : this(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), sampleRate, channels, format, leaveOpen: false)
    {
    }

    public WavWriter(Stream stream, int sampleRate, int channels, WavFormat format = WavFormat.Pcm16, bool leaveOpen = false)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Mono or stereo.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.stream = stream;
        this.leaveOpen = leaveOpen;
        this.channels = channels;
        this.sampleRate = sampleRate;
        this.format = format;
        headerStart = stream.CanSeek ? stream.Position : 0;
        // Reserves the 44 bytes ahead of the samples. On a stream that cannot seek this is the
        // only header, and its data size stays 0.
        WriteHeader();
    }

    public int SampleRate => sampleRate;
    public int Channels => channels;

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => dataBytes / (BytesPerSample * channels);

    private int BytesPerSample => format == WavFormat.Pcm16 ? 2 : 4;

    /// <summary>Appends interleaved samples (a whole number of frames is expected).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int per = BytesPerSample;
        int chunk = buffer.Length / per;
        for (int start = 0; start < samples.Length; start += chunk)
        {
            int n = Math.Min(chunk, samples.Length - start);
            var src = samples.Slice(start, n);
            var dst = buffer.AsSpan(0, n * per);
            if (format == WavFormat.Pcm16)
            {
                for (int i = 0; i < n; i++)
                {
                    // Clamping before the cast keeps it within int range: 0.5 becomes 16384, -1
                    // becomes -32768, and 1 gives 32768, which the second clamp lowers to 32767.
                    // NaN is written as silence.
                    float x = src[i];
                    // The exact inverse of reading (v / 32768); full scale upwards is one step short.
                    int v = float.IsNaN(x) ? 0 : Math.Clamp((int)MathF.Round(Math.Clamp(x, -1f, 1f) * 32768f), -32768, 32767);
                    BinaryPrimitives.WriteInt16LittleEndian(dst[(i * 2)..], (short)v);
                }
            }
            else
            {
                // Floats are stored as they come, neither clamped nor checked for NaN.
                for (int i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(dst[(i * 4)..], src[i]);
            }
            stream.Write(dst);
            dataBytes += dst.Length;
            bytesSinceHeader += dst.Length;
        }
        // One second of 16-bit stereo at 48000 Hz is 192000 bytes. The test runs once per call,
        // after all its blocks, so one long call refreshes the header once.
        if (bytesSinceHeader >= (long)sampleRate * channels * per && stream.CanSeek)
        {
            bytesSinceHeader = 0;
            long here = stream.Position;
            WriteHeader();
            // Without going back, the next samples would overwrite the sound that follows the
            // header.
            stream.Position = here;
        }
    }

    private void WriteHeader()
    {
        // When the stream cannot seek, only the constructor calls this, so the header still lands
        // ahead of the samples.
        if (stream.CanSeek) stream.Position = headerStart;
        Span<byte> h = stackalloc byte[44];
        int per = BytesPerSample;
        // The RIFF size counts the 36 header bytes after its own field plus the data. The cap
        // keeps that sum from wrapping past 32 bits; for longer recordings the header stays at the
        // cap.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], (ushort)(format == WavFormat.Pcm16 ? 1 : 3));
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(sampleRate * channels * per));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * per));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)(per * 8));
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        stream.Write(h);
    }

    /// <summary>Brings the header up to date and closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        // Set before the work below, so a second call does nothing even if this one throws.
        disposed = true;
        if (stream.CanSeek)
        {
            long end = stream.Position;
            WriteHeader();
            // Leaves a stream that stays open positioned after the last sample, not after the
            // header.
            stream.Position = end;
        }
        stream.Flush();
        if (!leaveOpen) stream.Dispose();
    }
}
