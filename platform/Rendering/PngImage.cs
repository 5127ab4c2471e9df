/*
 * Turns PNG bytes into a flat RGBA8 array and back again. Decode walks the chunks once, checking
 * each checksum, noting the header, palette and transparency and joining the compressed data; it
 * then inflates that data, has Unfilter restore the rows one after the other, and expands the
 * samples through Sample and To8. Encode goes the other way and emits its chunks through
 * WriteChunk, which uses the same Crc as the reader. Calls share nothing but the checksum table,
 * which is filled once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tetherlight.Platform;

/// <summary>
/// Reads and writes PNG images as RGBA8 pixels, row by row from the top. Reading takes every
/// colour type (grey, grey with alpha, RGB, RGBA, palette), bit depths 1 to 16 and transparency
/// chunks; interlaced images are refused. Sizes are checked against <see cref="Texture.MaxSize"/>
/// from the header, before anything is inflated, so a small file cannot claim a huge picture.
/// Every fault is an <see cref="InvalidDataException"/> whose message says what is wrong.
/// Writing produces plain 8-bit RGBA images (for tools and tests).
/// </summary>
public static class PngImage
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Decodes a PNG file's bytes into RGBA8 pixels.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG image (the file does not start with the PNG signature)");
        }
        int pos = Signature.Length;
        width = height = 0;
        int bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? transparentKey = null;
        bool sawHeader = false, sawEnd = false;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            // A chunk has 12 bytes around its body: 4 of length, 4 of type and 4 of checksum.
            // Fewer than that left cannot hold even an empty chunk.
            if (data.Length - pos < 12) throw new InvalidDataException("the PNG image is cut short inside a chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The room left is found by subtraction, which the check above keeps from going
            // negative: with 20 bytes left a body may have 8. Passing this makes the int casts and
            // slices below valid.
            if (length > int.MaxValue || length > data.Length - pos - 12) throw new InvalidDataException("the PNG image is cut short inside a chunk");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field, hence the slice
            // that starts at pos + 4.
            if (Crc(data.Slice(pos + 4, 4 + (int)length)) != crc)
            {
                throw new InvalidDataException($"the PNG image is damaged (checksum of its {ChunkName(type)} chunk)");
            }
            pos += 12 + (int)length;
            // Holding the header to first place lets the later branches rely on colorType, which
            // the tRNS branch needs to read its body.
            if (!sawHeader && !type.SequenceEqual("IHDR"u8)) throw new InvalidDataException("the PNG image does not begin with its header");
            if (type.SequenceEqual("IHDR"u8))
            {
                // The exact length of 13 is what makes the fixed offsets up to body[12] valid.
                if (sawHeader || length != 13) throw new InvalidDataException("the PNG image has a malformed header");
                sawHeader = true;
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body);
                uint h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("the PNG image uses an unknown compression or filter method");
                if (body[12] != 0) throw new InvalidDataException("interlaced PNG images are not supported; save it without interlacing");
                // From here on colorType is 0, 2, 3, 4 or 6 and the depth suits it, so the default
                // arms further down can only mean RGBA.
                if (!ValidDepth(colorType, bitDepth)) throw new InvalidDataException($"the PNG image has colour type {colorType} with bit depth {bitDepth}, which PNG does not allow");
                // Compared while still unsigned, so that a huge value is refused here and does not
                // turn negative in the casts below.
                if (w == 0 || h == 0 || w > Texture.MaxSize || h > Texture.MaxSize)
                {
                    throw new InvalidDataException($"the image is {w} × {h} pixels; textures are 1 to {Texture.MaxSize} pixels wide and high");
                }
                width = (int)w;
                height = (int)h;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // Three bytes per entry and at most 256 entries give the limit of 768.
                if (length % 3 != 0 || length == 0 || length > 768) throw new InvalidDataException("the PNG image has a malformed palette");
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // What the body means depends on the colour type: one alpha byte per palette
                // entry, or one 16-bit key for grey, or three for RGB. A key body that is too
                // short, or a tRNS chunk with another colour type, is ignored.
                if (colorType == 3) paletteAlpha = body.ToArray();
                else if (colorType == 0 && length >= 2) transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                else if (colorType == 2 && length >= 6)
                {
                    transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // Pixel data may be split over several IDAT chunks at any byte, so the bodies are
                // joined in file order and inflated as one stream.
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
                // Bytes after the end chunk are not looked at.
                break;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // An upper-case first letter (bit 0x20 clear) marks a chunk the picture cannot be
                // read without. One such as gAMA, whose 'g' is 0x67, has the bit set and is
                // skipped.
                throw new InvalidDataException($"the PNG image needs the unknown chunk {ChunkName(type)}");
            }
        }
        if (!sawHeader) throw new InvalidDataException("the PNG image has no header");
        if (!sawEnd) throw new InvalidDataException("the PNG image is cut short (no end chunk)");
        if (idat.Length == 0) throw new InvalidDataException("the PNG image has no pixel data");
        if (colorType == 3 && palette is null) throw new InvalidDataException("the PNG image has palette colours but no palette");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit are 10 bits, and (10 + 7) / 8 gives 2
        // bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // The distance back to the "left" byte in the row filters. Pixels smaller than a byte use
        // 1, so the filters then work on neighbouring bytes, not pixels.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        // Each row carries one extra leading byte, the number of its filter.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            // Reads just the size the header promised, so longer data is not inflated past that;
            // shorter data throws EndOfStreamException, which the catch turns into the common
            // fault type.
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new InvalidDataException("the PNG image's pixel data is damaged or cut short");
        }

        var rows = new byte[stride * height];
        // Starts as zeros, which is what the filters must see above the first row.
        var previous = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            Unfilter(filter, src, row, previous, bytesPerPixel);
            // The next row's filter refers to the restored bytes, not the filtered ones, so rows
            // have to be done in order from the top.
            row.CopyTo(previous);
        }

        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            var row = rows.AsSpan(y * stride, stride);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                    {
                        int g = Sample(row, x, bitDepth);
                        byte v = To8(g, bitDepth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                        // The key is matched at the image's own depth, before scaling: the 16-bit
                        // samples 0x1234 and 0x1235 both become 18 in 8 bits, yet only one of them
                        // may be the key.
                        rgba[o + 3] = transparentKey is not null && g == transparentKey[0] ? (byte)0 : (byte)255;
                        break;
                    }
                    case 2:
                    {
                        int r = Sample(row, x * 3, bitDepth), g = Sample(row, x * 3 + 1, bitDepth), b = Sample(row, x * 3 + 2, bitDepth);
                        rgba[o] = To8(r, bitDepth);
                        rgba[o + 1] = To8(g, bitDepth);
                        rgba[o + 2] = To8(b, bitDepth);
                        rgba[o + 3] = transparentKey is not null && r == transparentKey[0] && g == transparentKey[1] && b == transparentKey[2] ? (byte)0 : (byte)255;
                        break;
                    }
                    case 3:
                    {
                        int index = Sample(row, x, bitDepth);
                        // A palette may be shorter than the depth can address: index 15 with 10
                        // entries needs byte 47 of only 30, and is refused here.
                        if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException($"the PNG image uses palette entry {index}, beyond its palette");
                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[index * 3 + 1];
                        rgba[o + 2] = palette[index * 3 + 2];
                        // The alpha list may stop before the palette does; entries beyond it are
                        // opaque.
                        rgba[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    }
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = To8(Sample(row, x * 2, bitDepth), bitDepth);
                        rgba[o + 3] = To8(Sample(row, x * 2 + 1, bitDepth), bitDepth);
                        break;
                    default:
                        rgba[o] = To8(Sample(row, x * 4, bitDepth), bitDepth);
                        rgba[o + 1] = To8(Sample(row, x * 4 + 1, bitDepth), bitDepth);
                        rgba[o + 2] = To8(Sample(row, x * 4 + 2, bitDepth), bitDepth);
                        rgba[o + 3] = To8(Sample(row, x * 4 + 3, bitDepth), bitDepth);
                        break;
                }
            }
        }
        return rgba;
    }

    /// <summary>Encodes RGBA8 pixels (row by row from the top) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The array must match the size exactly, since the loops below index it without further
        // checks.
        if (width < 1 || height < 1 || rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes are not {width} × {height} RGBA pixels");
        using var output = new MemoryStream();
        WriteSignature(output);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        // Depth 8 and colour type 6 (RGBA), then zeros for compression, filter method and
        // interlacing, the only values Decode accepts for those three.
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);

        int stride = width * 4;
        var filtered = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // Filter "up" (each byte minus the one above) packs smooth pictures well and is simple.
            int o = y * (stride + 1);
            // The first row has nothing above it and is stored unfiltered; the others name filter
            // 2, which Unfilter undoes by adding the row above.
            filtered[o] = y == 0 ? (byte)0 : (byte)2;
            for (int i = 0; i < stride; i++)
            {
                byte v = rgba[y * stride + i];
                // The difference wraps in a byte: 10 below 250 is stored as 16, and reading back
                // 250 + 16 wraps to 10 again.
                filtered[o + 1 + i] = y == 0 ? v : (byte)(v - rgba[(y - 1) * stride + i]);
            }
        }
        using (var compressed = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, because only then are its last bytes
            // written out; leaveOpen keeps the memory stream from being closed with it.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(filtered);
            WriteChunk(output, "IDAT"u8, compressed.ToArray());
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    internal static void WriteSignature(Stream output) => output.Write(Signature);

    /// <summary>
    /// Keeps other depths away from Sample and To8, whose arithmetic is meant for 1, 2, 4, 8 and 16
    /// bits only.
    /// </summary>
    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Restores one row by adding a prediction to each byte, modulo 256. It has to run from left to
    /// right, because row[i - bpp] must already be restored when it is read; left of the first
    /// pixel counts as zero.
    /// </summary>
    private static void Unfilter(int filter, ReadOnlySpan<byte> src, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                src.CopyTo(row);
                break;
            case 1:
                for (int i = 0; i < row.Length; i++) row[i] = (byte)(src[i] + (i >= bpp ? row[i - bpp] : 0));
                break;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] = (byte)(src[i] + above[i]);
                break;
            case 3:
                // The two neighbours are added as ints, so the sum keeps its ninth bit before
                // halving: 200 and 100 give 150.
                for (int i = 0; i < row.Length; i++) row[i] = (byte)(src[i] + (((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1));
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks whichever of left, above and above-left is nearest to a + b - c; ties
                    // go to left, then above, and this order must stay or the picture decodes
                    // wrongly. With a = 100, b = 50, c = 60, p is 90, the distances are 10, 40 and
                    // 30, and left is taken.
                    int predictor = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                    row[i] = (byte)(src[i] + predictor);
                }
                break;
            default:
                throw new InvalidDataException($"the PNG image uses the unknown row filter {filter}");
        }
    }

    /// <summary>The index-th sample of a row, for any bit depth.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int depth)
    {
        // The index counts samples, not pixels, so callers multiply x by the channel count first.
        switch (depth)
        {
            case 8: return row[index];
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                int bit = index * depth;
                // Small samples are packed from the high bits down: at depth 2, sample 5 starts at
                // bit 10, so it lies in byte 1 and is shifted down by 4.
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Stretches the full range of the depth onto 0..255, so that the largest sample is full white:
    /// at 2 bits 1 becomes 85 and 3 becomes 255. The 16-bit case rounds to nearest.
    /// </summary>
    private static byte To8(int sample, int depth) => depth switch
    {
        8 => (byte)sample,
        16 => (byte)((sample * 255 + 32767) / 65535),
        _ => (byte)(sample * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// The type bytes come from the file and may be anything, so those outside printable ASCII show
    /// as '?' in the message.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = type[i] is >= 32 and < 127 ? (char)type[i] : '?';
        return new string(c);
    }

    /// <summary>Writes one chunk: length, type, body and checksum (tests build unusual images with it).</summary>
    internal static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        output.Write(word);
        // Type and body are put in one array so that a single Crc call covers both; the length
        // written before them counts the body alone.
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        output.Write(word);
    }

    /// <summary>
    /// CRC-32 taken a byte at a time: the register starts as all ones and is inverted at the end,
    /// so empty input gives 0.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each entry is what eight single-bit steps make of one byte value: 128 shifts down to
            // 1 in seven steps, and the eighth leaves 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
