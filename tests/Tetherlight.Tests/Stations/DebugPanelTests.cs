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

    [Fact]
    public void The_rope_count_stays_true_to_the_ropes_that_exist_across_scene_reloads()
    {
        var engine = TestAssets.Engine();
        var scene = engine.LoadSceneNow("stations-demo");
        int before = DebugPanel.ropesCount;
        var creature = scene.Find("Game/CreatureRig/Creature")!.GetComponent<Character>()!;
        Assert.True(new HeadlessRunner(engine).RunUntil(() => creature.lastSwitch is not null, 60));
        Assert.Equal(before + 1, DebugPanel.ropesCount);

        // The unload takes the handed-out rope with it: every reload counts it off, none climbs.
        for (int i = 0; i < 3; i++)
        {
            engine.LoadScene("stations-demo");
            engine.RunFrame(0.02f);
            Assert.Equal(before, DebugPanel.ropesCount);
        }
        engine.LoadSceneNow("rope-demo");
        Assert.Equal(before, DebugPanel.ropesCount);
    }
}
