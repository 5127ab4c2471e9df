using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Input;

public class ScriptedInputTests
{
    [Fact]
    public void FeedsKeysStickAndTapsAtTheirTimes()
    {
        var engine = new PlatformEngine();
        engine.NewScene("t");
        var script = ScriptedInputDevice.Parse("""
            # walk right, then tap
            0.1 key D down
            0.3 key D up
            0.3 stick 0 1
            0.5 tap 100 20
            """, engine.Display);
        engine.Input.AddDevice(script);
        var horizontal = new List<float>();
        var vertical = new List<float>();
        var mouseDown = new List<bool>();
        Vector2 tapPoint = default;
        for (int i = 0; i < 40; i++)
        {
            engine.RunFrame(0.02f);
            horizontal.Add(engine.Input.GetAxis("Horizontal"));
            vertical.Add(engine.Input.GetAxis("Vertical"));
            bool down = engine.Input.GetMouseButtonDown(0);
            mouseDown.Add(down);
            if (down) tapPoint = engine.Input.MousePosition;
        }
        Assert.Equal(0f, horizontal[3]);   // t = 0.08
        Assert.Equal(1f, horizontal[5]);   // t = 0.12
        Assert.Equal(0f, horizontal[15]);  // t = 0.32
        Assert.Equal(1f, vertical[15]);
        Assert.Single(mouseDown, d => d);
        Assert.Equal(new Vector2(100, engine.Display.Height - 20), tapPoint);
        Assert.True(script.Finished);
    }

    [Theory]
    [InlineData("1 key Nope down", "line 1")]
    [InlineData("# fine\nx key W down", "line 2")]
    [InlineData("1 jump", "unknown input 'jump'")]
    [InlineData("-1 key W down", "0 or more")]
    public void BadLinesAreReportedWithTheirNumber(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInputDevice.Parse(text, new PlatformEngine().Display));
        Assert.Contains(expected, e.Message);
    }
}
