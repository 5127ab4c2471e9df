/*
 * Pins the zone switch's layer test to the shared one and the vault's names to their exact text.
 */
namespace Tetherlight.Tests.Ropes;

public sealed class LayerAndNameTests
{
    /// <summary>
    /// Layer 37 counts as 37 - 32 = 5, and mask 32 has just bit 5 set, so it matches, while layer 4
    /// does not. An empty mask contains no layer.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 17, false)]
    [InlineData(32, 37, true)]   // the layer is taken modulo 32
    [InlineData(32, 4, false)]
    [InlineData(1 << 9 | 1 << 10, 10, true)]
    public void Zone_switch_layer_test_matches_the_shared_one(int mask, int layer, bool expected)
    {
        Assert.Equal(expected, ChainInOutSwitch.Contains(mask, layer));
        Assert.Equal(LayerExtensions.Contains(mask, layer), ChainInOutSwitch.Contains(mask, layer));
    }

    [Fact]
    public void Vault_names_are_the_systems_own()
    {
        string[] names =
        {
            StaticVault.PlayerTag, StaticVault.HorizontalAxis, StaticVault.VerticalAxis, StaticVault.Jump, StaticVault.CancelAction,
            StaticVault.MixerMusic, StaticVault.MixerSfx, StaticVault.PositionKey, StaticVault.Separator, StaticVault.AutoDoorsKey,
            StaticVault.PuzzlesKey, StaticVault.MusicKey, StaticVault.InputTouchKey, StaticVault.SoundsKey, StaticVault.MusicOffKey,
            StaticVault.VibrationsKey,
        };
        // Compared position by position, so both lists must keep the same order. A constant's name
        // may differ from its text: SoundsKey holds "soundsOff".
        Assert.Equal(new[]
        {
            "Player", "Horizontal", "Vertical", "Jump", "Cancel", "Music", "Sfx", "position", ";", "autoDoors",
            "puzzles", "music", "inputTouch", "soundsOff", "musicOff", "vibrationsOn",
        }, names);
    }
}
