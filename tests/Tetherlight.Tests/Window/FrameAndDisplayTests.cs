/*
 * Checks frame time statistics, the message for a missing display, and how the display handles
 * resolution requests. The tests share no state and open no window: samples and environment values
 * are passed in directly.
 */
using Tetherlight.Platform;

namespace Tetherlight.Tests.Window;

public class FrameAndDisplayTests
{
    /// <summary>
    /// Nearest rank rounds the position up: for 101 samples 0.95 · 101 = 95.95, so the 96th
    /// smallest counts.
    /// </summary>
    [Theory]
    // samples 1..n (in a scrambled order) → median, 95th percentile (nearest rank)
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(10, 5, 10)]
    [InlineData(20, 10, 19)]
    [InlineData(100, 50, 95)]
    [InlineData(101, 51, 96)]
    public void FrameTimesGiveTheMedianAndNinetyFifthPercentile(int count, double median, double p95)
    {
        var stats = new FrameStats();
        // 37 shares no factor with any count used here, so each value from 1 to count appears
        // once. For 10 the order starts 1, 8, 5, 2.
        for (int i = 0; i < count; i++) stats.Add((i * 37 % count) + 1);
        // NaN must be ignored, or the count and the ranks would shift.
        stats.Add(double.NaN);
        Assert.Equal(count, stats.Count);
        Assert.Equal(median, stats.Median);
        Assert.Equal(p95, stats.Percentile(95));
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData("", "", true)]
    [InlineData(":99", null, false)]
    [InlineData(null, "wayland-0", false)]
    public void WithoutADisplayTheWindowSaysSoAndPointsToHeadless(string? display, string? wayland, bool missing)
    {
        string? message = WindowRunner.MissingDisplayMessage(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });
        // The expectations apply to Linux; elsewhere the call just has to return without throwing.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(missing, message is not null);
        if (missing) Assert.Contains("--headless", message);
    }

    [Fact]
    public void TheDisplayTakesResolutionRequestsAndNeverClaimsToBeAPhone()
    {
        var engine = new Tetherlight.Platform.Engine();
        var requests = new List<(int, int, bool)>();
        engine.Display.ResolutionRequested += (w, h, f) => requests.Add((w, h, f));
        engine.Display.SetResolution(853, 480, true);
        // A width of zero must be ignored: no event is raised and the earlier size stays.
        engine.Display.SetResolution(0, 480, false);
        Assert.Equal([(853, 480, true)], requests);
        Assert.Equal((853, 480), (engine.Display.Width, engine.Display.Height));
        Assert.False(engine.Display.IsMobilePlatform);
    }
}
