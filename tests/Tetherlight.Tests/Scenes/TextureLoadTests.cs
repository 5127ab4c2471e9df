/*
 * Covers the way of a texture from PNG bytes or a generator recipe, through scene JSON, into
 * materials and component fields. The constructor registers the recipe and fills a temporary
 * assets folder with good and bad files; Load then reads inline JSON against that folder. Further
 * tests call TextureLibrary and PngImage directly for re-reading and decoding. The Png helper
 * builds images with headers and filters chosen by the test, so refusals and rarer formats can be
 * tried. The generator hook and the registered recipes are static state, set again before each
 * test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tetherlight.Platform;
using Tetherlight.Tests.Storage;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Scenes;

/// <summary>
/// The inline scenes name this component by its type and fill its field by name, so renaming either
/// breaks the JSON strings below.
/// </summary>
public sealed class TextureProbe : Component
{
    public Texture? picture;
}

/// <summary>Textures as scene data: PNG files under assets/ and generated pictures, shared, and refused when bad.</summary>
public sealed class TextureLoadTests : IDisposable
{
    /// <summary>
    /// The JSON literals below repeat this name as plain text and must change with it.
    /// </summary>
    private const string Checker = "test-checker";

    /// <summary>
    /// xUnit constructs the class anew for each test, so a test may rewrite a file here without
    /// disturbing another.
    /// </summary>
    private readonly TempFolder assets = new();

    public TextureLoadTests()
    {
        // What the game registers at start-up, plus a small recipe of the tests' own.
        SceneLoader.TextureGenerator = TextureLibrary.Create;
        TextureLibrary.Register(Checker, CheckerRecipe);
        Directory.CreateDirectory(Path.Combine(assets.Path, "textures"));
        // Four different pixels, top row first: red and green, then blue and a translucent one.
        // Swapped axes or a lost alpha channel would show in GetPixel.
        File.WriteAllBytes(Path.Combine(assets.Path, "textures", "moss.png"), PngImage.Encode(2, 2, [
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 10, 20, 30, 40]));
        File.WriteAllText(Path.Combine(assets.Path, "textures", "notes.png"), "not a picture at all");
        var damaged = PngImage.Encode(8, 8, new byte[8 * 8 * 4]);
        // In a PNG that ends with IDAT and IEND, the last 12 bytes are IEND and the 4 before them
        // the IDAT checksum. The twentieth byte from the end is thus image data, and the signature
        // and header stay readable.
        damaged[^20] ^= 0x5A;
        File.WriteAllBytes(Path.Combine(assets.Path, "textures", "damaged.png"), damaged);
        // This file and the next carry no scanlines: their header's size alone has to stop the
        // load, one for a zero width, one for being too large.
        File.WriteAllBytes(Path.Combine(assets.Path, "textures", "empty.png"), Png(0, 4, 8, 6, []));
        File.WriteAllBytes(Path.Combine(assets.Path, "textures", "huge.png"), Png(5000, 5000, 8, 6, []));
    }

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Column plus row plus seed decides the colour, odd for white and even for black. With seed 1
    /// and width 4, pixel 0 gives 0 + 0 + 1, white; pixel 1 gives 1 + 0 + 1, black; pixel 4 starts
    /// row 1 and gives 0 + 1 + 1, black.
    /// </summary>
    private static byte[] CheckerRecipe(int seed, int width, int height)
    {
        var p = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            byte v = (byte)((i % width + i / width + seed) % 2 * 255);
            p[i * 4] = p[i * 4 + 1] = p[i * 4 + 2] = v;
            p[i * 4 + 3] = 255;
        }
        return p;
    }

    /// <summary>
    /// Each call makes a new engine and a new loader, so a texture shared by two loads must be kept
    /// outside both. The last argument is the file name that load errors report.
    /// </summary>
    private Scene Load(string json) => new SceneLoader(assets.Path).LoadText(new PlatformEngine(), "inline", json, "inline.json");

    [Fact]
    public void FilesAndGeneratedPicturesReachMaterialsAndFieldsAndAreSharedBetweenLoads()
    {
        const string json = """
            {
              "textures": {
                "moss": { "file": "textures/moss.png" },
                "board": { "generator": "test-checker", "seed": 1, "size": [4, 2], "smooth": false }
              },
              "materials": { "glass": { "shader": "glow", "textures": { "_MainTex": "board" } } },
              "objects": [ { "name": "A", "components": [ { "type": "TextureProbe", "picture": "moss" } ] } ]
            }
            """;
        var scene = Load(json);
        var moss = scene.Find("A")!.GetComponent<TextureProbe>()!.picture!;
        Assert.Equal((2, 2), (moss.Width, moss.Height));
        Assert.Equal(new Color(1, 0, 0, 1), moss.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1, 1), moss.GetPixel(0, 1));
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 40 / 255f), moss.GetPixel(1, 1));
        // One texture is reached through a component field and the other through a material, and
        // the scene lists both.
        Assert.Equal(2, scene.Textures.Count);
        var board = Assert.Single(scene.Textures, t => t != moss);
        Assert.Equal((4, 2), (board.Width, board.Height));
        Assert.False(board.Smooth);
        Assert.Equal(new Color(1, 1, 1, 1), board.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 0, 1), board.GetPixel(1, 0));

        // A second scene naming the same file and picture gets the very same textures.
        var again = Load(json);
        Assert.Same(moss, again.Find("A")!.GetComponent<TextureProbe>()!.picture);
        Assert.Contains(board, again.Textures);
    }

    [Fact]
    public void AFileChangedOnDiskIsReadAgain()
    {
        var file = Path.Combine(assets.Path, "textures", "moss.png");
        var first = TextureLibrary.LoadFile(file);
        Assert.Same(first, TextureLibrary.LoadFile(file));
        File.WriteAllBytes(file, PngImage.Encode(3, 1, new byte[12]));
        // Both writes may fall within the file system's time resolution, so the timestamp is
        // pushed ahead to make the change visible.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        var second = TextureLibrary.LoadFile(file);
        Assert.Equal((3, 1), (second.Width, second.Height));
    }

    /// <summary>
    /// Each row gives the JSON, the object path and field the error must name, and a part of its
    /// message. The field is null where a texture has neither a file nor a generator, as no single
    /// setting is to blame.
    /// </summary>
    [Theory]
    [InlineData("""{ "textures": { "t": { "file": "textures/missing.png" } } }""", "textures/t", "file", "no such file 'textures/missing.png'")]
    [InlineData("""{ "textures": { "t": { "file": "textures/notes.png" } } }""", "textures/t", "file", "not a PNG image")]
    [InlineData("""{ "textures": { "t": { "file": "textures/damaged.png" } } }""", "textures/t", "file", "damaged")]
    [InlineData("""{ "textures": { "t": { "file": "textures/empty.png" } } }""", "textures/t", "file", "0 × 4 pixels")]
    [InlineData("""{ "textures": { "t": { "file": "textures/huge.png" } } }""", "textures/t", "file", "5000 × 5000 pixels")]
    [InlineData("""{ "textures": { "t": { "file": "../outside.png" } } }""", "textures/t", "file", "outside the assets folder")]
    [InlineData("""{ "textures": { "t": { "generator": "test-checker", "size": [0, 64] } } }""", "textures/t", "size", "0 × 64 pixels")]
    [InlineData("""{ "textures": { "t": { "generator": "test-checker", "size": [8192, 8] } } }""", "textures/t", "size", "1 to 4096")]
    [InlineData("""{ "textures": { "t": { "generator": "test-checker", "size": [64] } } }""", "textures/t", "size", "[width, height]")]
    [InlineData("""{ "textures": { "t": { "generator": "no-such-picture" } } }""", "textures/t", "generator", "unknown picture generator 'no-such-picture'")]
    [InlineData("""{ "textures": { "t": { "seed": 3 } } }""", "textures/t", null, "needs \"file\"")]
    [InlineData("""{ "textures": { "t": { "file": "textures/moss.png", "tint": 1 } } }""", "textures/t", "tint", "unknown texture setting")]
    [InlineData("""{ "materials": { "m": { "textures": { "_MainTex": "gone" } } } }""", "materials/m", "_MainTex", "unknown texture 'gone'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "TextureProbe", "picture": "gone" } ] } ] }""", "A", "TextureProbe.picture", "unknown texture 'gone'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "TextureProbe", "picture": 5 } ] } ] }""", "A", "TextureProbe.picture", "expected the name of a texture")]
    public void BadTextureDataStopsTheLoadNamingFileObjectAndField(string json, string objectPath, string? field, string problem)
    {
        var e = Assert.Throws<SceneLoadException>(() => Load(json));
        Assert.Equal("inline.json", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Each case holds a label, the PNG and the expected RGBA bytes; a scanline's first byte is its
    /// filter. The palette byte 00_01_10_00 gives indices 0, 1 and 2 plus two padding bits, and
    /// entry 2, which the transparency chunk leaves out, is opaque. In the filter case, sub adds
    /// the left pixel (10 + 5 = 15), up adds the row above (10 + 1 = 11), and Paeth with zero
    /// differences picks the pixel above, repeating the second row.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Images => new()
    {
        // Grey at 16 bits per sample: the high byte counts.
        { "grey 16", Png(2, 1, 16, 0, [0, 0x12, 0x34, 0xFF, 0xFF]), [0x12, 0x12, 0x12, 255, 255, 255, 255, 255] },
        // Two-bit palette indices, with a transparency chunk for entry 1.
        { "palette 2", Png(3, 1, 2, 3, [0, 0b00_01_10_00], palette: [10, 20, 30, 40, 50, 60, 70, 80, 90], paletteAlpha: [255, 128]),
          [10, 20, 30, 255, 40, 50, 60, 128, 70, 80, 90, 255] },
        // RGB rows with the sub, up and Paeth filters.
        { "rgb filters", Png(2, 3, 8, 2, [
            1, 10, 20, 30, 5, 5, 5,
            2, 1, 1, 1, 1, 1, 1,
            4, 0, 0, 0, 0, 0, 0]),
          [10, 20, 30, 255, 15, 25, 35, 255,
           11, 21, 31, 255, 16, 26, 36, 255,
           11, 21, 31, 255, 16, 26, 36, 255] },
        // Grey with alpha.
        { "grey alpha", Png(1, 1, 8, 4, [0, 200, 100]), [200, 200, 200, 100] },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void PngColourTypesAndFiltersDecodeToRgba(string kind, byte[] png, byte[] expected)
    {
        var rgba = PngImage.Decode(png, out int w, out int h);
        Assert.Equal(expected, rgba);
        Assert.Equal(expected.Length, w * h * 4);
        // The label only tells the cases apart in the test report; the discard marks it as used.
        _ = kind;
    }

    [Fact]
    public void InterlacedImagesAreRefusedWithAReason()
    {
        // All but the interlace flag is a valid one-pixel RGBA image, so the flag is the reason
        // for the refusal.
        var png = Png(1, 1, 8, 6, [0, 1, 2, 3, 4], interlace: 1);
        var e = Assert.Throws<InvalidDataException>(() => PngImage.Decode(png, out _, out _));
        Assert.Contains("interlaced", e.Message);
    }

    /// <summary>A PNG of any header, built from raw scanlines (each with its filter byte first).</summary>
    private static byte[] Png(int width, int height, int depth, int colorType, byte[] scanlines, byte[]? palette = null, byte[]? paletteAlpha = null, int interlace = 0)
    {
        using var output = new MemoryStream();
        PngImage.WriteSignature(output);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the value PNG defines for
        // them. Width and height are big-endian, as the format demands.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        header[12] = (byte)interlace;
        PngImage.WriteChunk(output, "IHDR"u8, header);
        // The order matters: PNG wants the palette before its transparency, and both before the
        // image data.
        if (palette is not null) PngImage.WriteChunk(output, "PLTE"u8, palette);
        if (paletteAlpha is not null) PngImage.WriteChunk(output, "tRNS"u8, paletteAlpha);
        using (var compressed = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, because only then are its last block
            // and checksum written. leaveOpen leaves the buffer to the outer using.
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(scanlines);
            PngImage.WriteChunk(output, "IDAT"u8, compressed.ToArray());
        }
        PngImage.WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }
}
