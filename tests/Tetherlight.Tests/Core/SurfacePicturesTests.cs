using Tetherlight.Platform;

namespace Tetherlight.Tests.Core;

/// <summary>The level's pictures, made by code: surfaces that tile without a seam and keep to mid-tones, marks that lie clear of their edges.</summary>
public sealed class SurfacePicturesTests
{
    public SurfacePicturesTests() => PictureSet.RegisterAll();

    [Theory]
    [InlineData(PictureSet.Flagstones)]
    [InlineData(PictureSet.Blocks)]
    [InlineData(PictureSet.Earth)]
    [InlineData(PictureSet.Iron)]
    public void SurfacesTileWithoutASeam_AndLeaveTheToneToTheirMaterial(string name)
    {
        var t = TextureLibrary.Create(name, 2, 128, 128);

        // Across the wrap from the last column to the first the picture changes no more than it
        // does anywhere between neighbouring columns inside it (joints included); the same for rows.
        Assert.True(Step(t, t.Width - 1, 0, true) <= LargestStep(t, true) + 1f, "a seam between the right and left edges");
        Assert.True(Step(t, t.Height - 1, 0, false) <= LargestStep(t, false) + 1f, "a seam between the bottom and top edges");
        float mean = Mean(t);
        Assert.InRange(mean, 0.35f, 0.95f);
        Assert.All(Enumerable.Range(0, t.Width), x => Assert.Equal(1f, t.GetPixel(x, 7).A));
    }

    [Fact]
    public void ScratchesLieInTheirAlphaAndClearOfTheEdges()
    {
        var t = TextureLibrary.Create(PictureSet.Scratches, 3, 256, 64);

        int marked = 0;
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                if (t.GetPixel(x, y).A > 0.3f) marked++;
            }
        }
        // Thin strokes: a small share of the picture, but more than a speck.
        Assert.InRange(marked, t.Width, t.Width * t.Height / 4);
        for (int x = 0; x < t.Width; x++)
        {
            Assert.Equal(0f, t.GetPixel(x, 0).A);
            Assert.Equal(0f, t.GetPixel(x, t.Height - 1).A);
        }
        for (int y = 0; y < t.Height; y++)
        {
            Assert.Equal(0f, t.GetPixel(0, y).A);
            Assert.Equal(0f, t.GetPixel(t.Width - 1, y).A);
        }
    }

    private static float LargestStep(Texture t, bool columns)
    {
        int n = columns ? t.Width : t.Height;
        float largest = 0f;
        for (int i = 0; i + 1 < n; i++) largest = MathF.Max(largest, Step(t, i, i + 1, columns));
        return largest;
    }

    /// <summary>Mean brightness change between two columns (or rows), in 8-bit steps.</summary>
    private static float Step(Texture t, int a, int b, bool columns)
    {
        float sum = 0f;
        int n = columns ? t.Height : t.Width;
        for (int i = 0; i < n; i++)
        {
            var p = columns ? t.GetPixel(a, i) : t.GetPixel(i, a);
            var q = columns ? t.GetPixel(b, i) : t.GetPixel(i, b);
            sum += MathF.Abs(p.R + p.G + p.B - q.R - q.G - q.B) / 3f * 255f;
        }
        return sum / n;
    }

    private static float Mean(Texture t)
    {
        float sum = 0f;
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                var p = t.GetPixel(x, y);
                sum += (p.R + p.G + p.B) / 3f;
            }
        }
        return sum / (t.Width * t.Height);
    }
}
