using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Stations;

using Engine = Tetherlight.Platform.Engine;

[Collection(GameSingletonsCollection.Name)]
public sealed class DebugPanelTests
{
    [Fact]
    public void The_line_shows_the_rope_count_and_the_resolution_and_follows_either_change()
    {
        var engine = new Engine();
        var scene = engine.NewScene("panel");
        var label = new SceneObject("Line", scene).AddComponent<UiText>();
        new SceneObject("Panel", scene).AddComponent<DebugPanel>().debugLine = label;
        int before = DebugPanel.ropesCount;
        try
        {
            DebugPanel.ropesCount = 2;
            engine.Display.ReportSize(1080, 1920, false);
            engine.RunFrame(0.02f);
            Assert.Equal("2 1080x1920", label.Text);

            // The screen turns: the line changes though the count did not.
            engine.Display.ReportSize(1920, 1080, false);
            engine.RunFrame(0.02f);
            Assert.Equal("2 1920x1080", label.Text);

            // A rope is made and another removed within the panel's frames: it shows each count it sees.
            DebugPanel.ropesCount = 3;
            engine.RunFrame(0.02f);
            Assert.Equal("3 1920x1080", label.Text);
            DebugPanel.ropesCount = 2;
            engine.RunFrame(0.02f);
            Assert.Equal("2 1920x1080", label.Text);

            // Nothing changed: the text is left as it is (not rebuilt).
            label.Text = "untouched";
            engine.RunFrame(0.02f);
            Assert.Equal("untouched", label.Text);
        }
        finally
        {
            DebugPanel.ropesCount = before;
        }
    }
}
