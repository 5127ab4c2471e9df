using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tetherlight.Platform;

/// <summary>
/// Draws what the user-interface system laid out, in its order: images (plain, rounded, round or
/// textured), text and the focus highlight. Text is drawn with a vector font (a TrueType file),
/// rasterised by raylib at the very pixel size each label needs, so it is sharp from a small window
/// to 4K: sizes up to 32 pixels are made exactly, larger ones in steps of about 6 % (drawn at their
/// own size, a label is then at most 3 % off). Each label gets a faint dark shadow so that it reads
/// over the lit world. Without the font file the built-in pixel font stands in, at whole multiples
/// of its design size. Each label's UTF-8 copy is kept and rebuilt only when its text changes.
/// Main thread, inside a drawing frame.
/// </summary>
internal sealed unsafe class RaylibUiPainter : IDisposable
{
    private static readonly RlColor FocusColor = new(255, 214, 140, 230);

    /// <summary>The characters each size of the font is made with: printable ASCII, Latin-1 and some punctuation.</summary>
    private static readonly int[] Codepoints = MakeCodepoints();

    private readonly Dictionary<UiText, NativeText> texts = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> staleScratch = new();
    private readonly Dictionary<Texture, Texture2D> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Font> sizes = new();
    private readonly string? fontFile;
    private readonly Font pixelFont;
    private long frame;

    /// <param name="fontFile">The TrueType font to draw text with; null or missing: the built-in pixel font.</param>
    public RaylibUiPainter(string? fontFile)
    {
        pixelFont = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(pixelFont.Texture, TextureFilter.Point);
        this.fontFile = fontFile is not null && File.Exists(fontFile) ? fontFile : null;
    }

    /// <summary>Whether text is drawn with the vector font.</summary>
    public bool HasVectorFont => fontFile is not null;

    public void Draw(UiSystem ui, int screenHeight)
    {
        frame++;
        var items = ui.DrawItems;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var rect = ToWindow(item.Rect, screenHeight);
            switch (item.Graphic)
            {
                case UiImage image:
                    DrawImage(image, rect, item.Alpha);
                    break;
                case UiText text:
                    DrawLabel(text, rect, item.Alpha, item.CanvasScale);
                    break;
            }
        }
        if (ui.Focused is { IsDestroyed: false })
        {
            var r = ToWindow(ui.FocusedRect, screenHeight);
            float grow = 4f;
            var outline = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
            Raylib.DrawRectangleRoundedLinesEx(outline, 0.25f, 6, 3f, FocusColor);
        }
        if (frame % 300 == 0) DropStaleTexts();
    }

    private void DrawImage(UiImage image, Rectangle rect, float alpha)
    {
        var color = ToColor(image.Color, alpha);
        if (color.A == 0) return;
        if (image.Texture is { } texture)
        {
            var t = TextureOf(texture);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, Vector2.Zero, 0f, color);
        }
        else if (image.Circle)
        {
            var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
            Raylib.DrawCircleV(centre, MathF.Min(rect.Width, rect.Height) * 0.5f, color);
        }
        else if (image.Roundness > 0f)
        {
            Raylib.DrawRectangleRounded(rect, Math.Clamp(image.Roundness, 0f, 1f), 8, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    private void DrawLabel(UiText label, Rectangle rect, float alpha, float canvasScale)
    {
        var color = ToColor(label.Color, alpha);
        if (color.A == 0 || string.IsNullOrEmpty(label.Text)) return;
        float wanted = label.FontSize * canvasScale;
        var (font, size, spacing) = FontFor(wanted);

        if (!texts.TryGetValue(label, out var native))
        {
            native = new NativeText();
            texts[label] = native;
        }
        native.Set(label.Text);
        native.LastFrame = frame;
        if (native.MeasuredSize != size)
        {
            native.Measured = Raylib.MeasureTextEx(font, native.Pointer, size, spacing);
            native.MeasuredSize = size;
        }
        var m = native.Measured;
        float x = label.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - m.X,
            _ => rect.X + (rect.Width - m.X) * 0.5f,
        };
        float y = rect.Y + (rect.Height - m.Y) * 0.5f;
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        // A soft shadow a little below and to the right, so light text reads over lit stone.
        float drop = MathF.Max(1f, MathF.Round(size / 18f));
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        Raylib.DrawTextEx(font, native.Pointer, at + new Vector2(drop, drop), size, spacing, shadow);
        Raylib.DrawTextEx(font, native.Pointer, at, size, spacing, color);
    }

    /// <summary>The font to draw a label of the wanted pixel size with, the size to draw it at and the letter spacing.</summary>
    private (Font Font, float Size, float Spacing) FontFor(float wanted)
    {
        if (fontFile is null)
        {
            int baseSize = Math.Max(pixelFont.BaseSize, 1);
            float pixel = MathF.Max(1f, MathF.Round(wanted / baseSize)) * baseSize;
            return (pixelFont, pixel, pixel / baseSize);
        }
        int bucket = SizeBucket(wanted);
        if (!sizes.TryGetValue(bucket, out var font))
        {
            font = Raylib.LoadFontEx(fontFile, bucket, Codepoints, Codepoints.Length);
            if (!Raylib.IsFontValid(font)) font = pixelFont;
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            sizes[bucket] = font;
        }
        return (font, bucket, 0f);
    }

    /// <summary>The pixel size a font is made at for a wanted size: exact up to 32, then in steps of about 6 %.</summary>
    internal static int SizeBucket(float wanted)
    {
        float w = Math.Clamp(wanted, 6f, 512f);
        if (w <= 32f) return (int)MathF.Round(w);
        double steps = Math.Round(Math.Log(w / 32.0) / Math.Log(1.06));
        return (int)Math.Round(32.0 * Math.Pow(1.06, steps));
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212]);
        return list.ToArray();
    }

    private Texture2D TextureOf(Texture texture)
    {
        if (uploaded.TryGetValue(texture, out var t)) return t;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        uploaded[texture] = t;
        return t;
    }

    private void DropStaleTexts()
    {
        staleScratch.Clear();
        foreach (var kv in texts)
        {
            if (frame - kv.Value.LastFrame > 300) staleScratch.Add(kv.Key);
        }
        foreach (var key in staleScratch)
        {
            texts[key].Dispose();
            texts.Remove(key);
        }
        staleScratch.Clear();
    }

    /// <summary>A screen rectangle (bottom-left origin) as a window rectangle (top-left origin).</summary>
    internal static Rectangle ToWindow(ScreenRect r, int screenHeight) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);

    private static RlColor ToColor(Color c, float alpha)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A * Math.Clamp(alpha, 0f, 1f)));
    }

    public void Dispose()
    {
        foreach (var kv in texts) kv.Value.Dispose();
        texts.Clear();
        foreach (var kv in uploaded) Raylib.UnloadTexture(kv.Value);
        uploaded.Clear();
        foreach (var kv in sizes)
        {
            if (kv.Value.Texture.Id != pixelFont.Texture.Id) Raylib.UnloadFont(kv.Value);
        }
        sizes.Clear();
    }

    /// <summary>A label's text as a native UTF-8 string, copied again only when the text changes.</summary>
    private sealed class NativeText : IDisposable
    {
        private string? source;
        private IntPtr pointer;

        public sbyte* Pointer => (sbyte*)pointer;
        public Vector2 Measured;
        public float MeasuredSize = -1f;
        public long LastFrame;

        public void Set(string text)
        {
            if (ReferenceEquals(text, source)) return;
            if (source is not null && string.Equals(text, source, StringComparison.Ordinal))
            {
                source = text;
                return;
            }
            Dispose();
            pointer = Marshal.StringToCoTaskMemUTF8(text);
            source = text;
            MeasuredSize = -1f;
        }

        public void Dispose()
        {
            if (pointer != IntPtr.Zero) Marshal.FreeCoTaskMem(pointer);
            pointer = IntPtr.Zero;
            source = null;
        }
    }
}
