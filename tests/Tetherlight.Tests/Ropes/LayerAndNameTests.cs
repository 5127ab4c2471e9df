using Tetherlight.Platform;

namespace Tetherlight.Tests.Ropes;

public sealed class LayerAndNameTests
{
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(0, 17, false)]
    [InlineData(32, 37, true)]   // the layer is taken modulo 32
    [InlineData(32, 4, false)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 9 | 1 << 10, 10, true)]
    public void Contains_tests_bit_layer_mod_32(int mask, int layer, bool expected)
    {
        Assert.Equal(expected, LayerExtensions.Contains(mask, layer));
        Assert.Equal(expected, ChainInOutSwitch.Contains(mask, layer));
    }

    [Theory]
    [InlineData(1 << 8, 8)]
    [InlineData(1, 0)]
    [InlineData(1 << 30, 30)]
    [InlineData(12, 4)]  // log2 12 = 3.585
    [InlineData(6, 3)]   // log2 6 = 2.585
    [InlineData(0, -1)]
    public void ToLayer_rounds_the_base_2_logarithm(int mask, int expected)
        => Assert.Equal(expected, LayerExtensions.ToLayer(mask));

    [Fact]
    public void Vault_ids_come_from_the_property_table_and_names_are_the_systems_own()
    {
        Assert.Equal(ShaderProperty.ToId("_FireRange"), StaticVault.fireRangeId);
        Assert.Equal(ShaderProperty.ToId("_Color"), StaticVault.colorId);
        Assert.NotEqual(StaticVault.fireRangeId, StaticVault.colorId);
        string[] names =
        {
            StaticVault.PlayerTag, StaticVault.HorizontalAxis, StaticVault.VerticalAxis, StaticVault.Jump, StaticVault.CancelAction,
            StaticVault.MixerMusic, StaticVault.MixerSfx, StaticVault.PositionKey, StaticVault.Separator, StaticVault.AutoDoorsKey,
            StaticVault.PuzzlesKey, StaticVault.MusicKey, StaticVault.InputTouchKey, StaticVault.SoundsKey, StaticVault.MusicOffKey,
            StaticVault.VibrationsKey,
        };
        Assert.Equal(new[]
        {
            "Player", "Horizontal", "Vertical", "Jump", "Cancel", "Music", "Sfx", "position", ";", "autoDoors",
            "puzzles", "music", "inputTouch", "soundsOff", "musicOff", "vibrationsOn",
        }, names);
    }
}
