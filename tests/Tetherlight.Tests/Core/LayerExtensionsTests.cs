/*
 * Pins down the layer mask arithmetic and the shared shader property ids.
 */
using Tetherlight.Platform;

namespace Tetherlight.Tests.Core;

public class LayerExtensionsTests
{
    /// <summary>
    /// C# shifts an int by the count modulo 32, so layer 37 tests bit 5, the bit set in mask 32.
    /// The last mask is negative as an int, so a bit test with "&gt; 0" would miss it.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(0, 17, false)]
    [InlineData(32, 37, true)]
    [InlineData(32, 5, true)]
    [InlineData(32, 4, false)]
    [InlineData(unchecked((int)0x80000000), 31, true)]
    public void ContainsTestsTheLayersBitModulo32(int mask, int layer, bool expected)
        => Assert.Equal(expected, LayerExtensions.Contains(mask, layer));

    /// <summary>
    /// With several bits set the result need not be a set bit: log2(12) ≈ 3.58 gives 4.
    /// </summary>
    [Theory]
    [InlineData(1 << 8, 8)]
    [InlineData(1, 0)]
    [InlineData(1 << 30, 30)]
    [InlineData(12, 4)]
    [InlineData(6, 3)]
    public void ToLayerRoundsTheLogarithm(int mask, int expected) => Assert.Equal(expected, LayerExtensions.ToLayer(mask));

    [Fact]
    public void ShaderIdsAreTheRenderersIds()
    {
        Assert.Equal(ShaderProperty.ToId("_FireRange"), StaticVault.fireRangeId);
        Assert.Equal(ShaderProperty.ToId("_Color"), StaticVault.colorId);
        Assert.NotEqual(StaticVault.fireRangeId, StaticVault.colorId);
    }
}
