using Tetherlight.Platform;

namespace Tetherlight.Tests.Window;

public sealed class WindowPlacementTests
{
    [Theory]
    // stored width, height, full screen (-1: never stored); given on the command line → opened with
    [InlineData(-1, -1, -1, null, null, null, 1280, 720, false)]
    [InlineData(1600, 900, 1, null, null, null, 1600, 900, true)]
    [InlineData(1600, 900, 1, 800, null, false, 800, 900, false)]
    [InlineData(20, 900, 0, null, null, true, 1280, 720, true)]      // a stored size out of range is ignored
    [InlineData(1600, 900, 2, null, 40000, null, 1600, 900, false)]  // so is a given one; 2 is not full screen
    public void The_command_line_wins_then_the_store_then_a_1280_by_720_window(
        int storedWidth, int storedHeight, int storedFull, int? width, int? height, bool? full,
        int openWidth, int openHeight, bool openFull)
    {
        var store = PreferenceStore.InMemory();
        if (storedWidth >= 0) store.SetInt(WindowPlacement.WidthKey, storedWidth);
        if (storedHeight >= 0) store.SetInt(WindowPlacement.HeightKey, storedHeight);
        if (storedFull >= 0) store.SetInt(WindowPlacement.FullScreenKey, storedFull);

        var p = WindowPlacement.Choose(store, width, height, full);

        Assert.Equal((openWidth, openHeight, openFull), (p.Width, p.Height, p.FullScreen));
        Assert.False(p.HasPosition);
    }

    [Fact]
    public void Full_screen_keeps_the_windowed_size_and_place_to_go_back_to_and_stores_only_its_own_keys()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("inputTouch", 1);
        var p = WindowPlacement.Choose(store, 960, 540, false);
        p.Windowed(140, 90, 1000, 600); // the player moved and resized the window
        p.FullScreen = true;
        p.Windowed(0, 0, 10, 10); // nonsense sizes are not a windowed size
        p.Store(store);

        Assert.Equal((140, 90, 1000, 600), (p.X, p.Y, p.Width, p.Height));
        Assert.Equal(1000, store.GetInt(WindowPlacement.WidthKey));
        Assert.Equal(600, store.GetInt(WindowPlacement.HeightKey));
        Assert.Equal(1, store.GetInt(WindowPlacement.FullScreenKey));
        Assert.Equal(1, store.GetInt("inputTouch"));

        var next = WindowPlacement.Choose(store, null, null, null);
        Assert.Equal((1000, 600, true), (next.Width, next.Height, next.FullScreen));
    }
}
