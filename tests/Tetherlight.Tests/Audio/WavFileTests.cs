/*
 * Checks WAV writing and reading by round trips through memory streams and by files assembled byte
 * by byte. WavFile.Write and WavWriter produce the streams for the formats the code can write;
 * Build produces the depths, extra chunks and unsupported encodings that only the reader meets. A
 * stream must be rewound before it is read.
 */
using System.Buffers.Binary;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// The sine and the added 0.15 stay within ±0.95. The first two samples are then set to the
    /// lowest and highest values 16 bits can hold, so the signal needs at least two samples.
    /// </summary>
    private static float[] TestSignal(int frames, int channels)
    {
        var s = new float[frames * channels];
        for (int i = 0; i < s.Length; i++) s[i] = 0.8f * MathF.Sin(i * 0.37f) + (i % 7 == 0 ? 0.15f : 0f);
        s[0] = -1f;
        s[1] = 32767 / 32768f;
        return s;
    }

    /// <summary>
    /// Rounding to 16 bits may move a sample by half a step of 1/32768, while floats must come back
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(WavFormat.Pcm16, 1, 48000, 0.5f / 32768f)]
    [InlineData(WavFormat.Pcm16, 2, 44100, 0.5f / 32768f)]
    [InlineData(WavFormat.Float32, 1, 24000, 0f)]
    [InlineData(WavFormat.Float32, 2, 48000, 0f)]
    public void Samples_survive_a_round_trip(WavFormat format, int channels, int rate, float tolerance)
    {
        var signal = TestSignal(1000, channels);
        var stream = new MemoryStream();
        WavFile.Write(stream, signal, rate, channels, format);
        stream.Position = 0;
        var clip = WavFile.ReadClip(stream, "round");
        Assert.Equal((rate, channels, signal.Length), (clip.SampleRate, clip.Channels, clip.Samples.Length));
        for (int i = 0; i < signal.Length; i++) Assert.True(MathF.Abs(signal[i] - clip.Samples[i]) <= tolerance, $"sample {i}");
    }

    [Fact]
    public void Integer_samples_beyond_full_scale_are_clamped()
    {
        var stream = new MemoryStream();
        // No format is passed, so this uses the default, whose top value is 32767 / 32768. NaN has
        // no nearest integer and must become 0.
        WavFile.Write(stream, [2f, -3f, float.NaN], 8000, 1);
        stream.Position = 0;
        var (s, _, _) = WavFile.Read(stream);
        Assert.Equal([32767 / 32768f, -1f, 0f], s);
    }

    /// <summary>
    /// Eight-bit samples are unsigned around 0x80, so 0xC0 gives (192 - 128) / 128 = 0.5. Wider
    /// ones are signed and little-endian: 00 00 40 is 0x400000, and divided by 2^23 that is 0.5.
    /// </summary>
    [Theory]
    // bits, bytes of two samples, the samples they hold
    [InlineData(8, new byte[] { 0x80, 0xC0 }, 0f, 0.5f)]
    [InlineData(24, new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xC0 }, 0.5f, -0.5f)]
    [InlineData(32, new byte[] { 0x00, 0x00, 0x00, 0x40, 0x00, 0x00, 0x00, 0xE0 }, 0.5f, -0.25f)]
    public void Other_integer_depths_read_to_full_scale(int bits, byte[] data, float first, float second)
    {
        // The extra chunk stands before the format, so the reader has to step over it and its
        // padding byte to find anything.
        var stream = Build(format: 1, channels: 1, rate: 8000, bits: bits, data, extra: "LIST"u8.ToArray());
        var (s, rate, channels) = WavFile.Read(stream);
        Assert.Equal((8000, 1), (rate, channels));
        Assert.Equal([first, second], s);
    }

    /// <summary>
    /// The first input is too short for a header; the second is a RIFF file of another form type.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' })]
    public void What_is_not_a_wave_file_is_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(bytes)));
    }

    [Theory]
    [InlineData(2, 1, 16)] // a-law
    [InlineData(1, 6, 16)] // six channels
    [InlineData(1, 1, 12)] // odd depth
    public void Unsupported_encodings_are_refused_by_name(int format, int channels, int bits)
    {
        // The rest of the file is well formed, so the refusal can come only from the format,
        // channel count or depth.
        var stream = Build((ushort)format, (ushort)channels, 8000, bits, new byte[8]);
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(stream));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void A_recording_cut_off_before_it_was_closed_still_reads()
    {
        var stream = new MemoryStream();
        var writer = new WavWriter(stream, 8000, 1, WavFormat.Pcm16, leaveOpen: true);
        writer.Write(new float[8000 + 2000]); // the header was brought up to date after the first second
        // The bytes are copied while the writer is still open, so closing it cannot have completed
        // the header. All 10000 samples must be found all the same.
        var cut = new MemoryStream(stream.ToArray());
        var (s, _, _) = WavFile.Read(cut);
        Assert.Equal(10000, s.Length);
    }

    /// <summary>A minimal WAV file by hand: a chunk to skip, the format, the data.</summary>
    private static MemoryStream Build(ushort format, ushort channels, int rate, int bits, byte[] data, byte[]? extra = null)
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        // The RIFF size is unknown until everything is written, so a zero holds its place until
        // the end.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extra is not null)
        {
            w.Write(extra);
            // The size counts the 3 content bytes but not the pad byte, which RIFF adds to keep
            // chunks on even offsets.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        // The size leaves out the 8 bytes of the tag and the size field itself. GetBuffer is
        // called after the last write because the stream replaces its array as it grows.
        BinaryPrimitives.WriteInt32LittleEndian(m.GetBuffer().AsSpan(4), (int)m.Length - 8);
        m.Position = 0;
        return m;
    }
}
