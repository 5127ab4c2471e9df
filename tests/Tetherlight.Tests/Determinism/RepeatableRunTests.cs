using Tetherlight.App;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Determinism;

[Collection(GameSingletonsCollection.Name)]
public class RepeatableRunTests
{
    private static readonly string Walkthrough = File.ReadAllText(Path.Combine(TestAssets.Directory, "input", "slice-walkthrough.txt"));

    private static string RunSlice(double seconds)
    {
        var engine = TestAssets.Engine();
        engine.Input.AddDevice(ScriptedInputDevice.Parse(Walkthrough, engine.Display, "slice walkthrough"));
        engine.LoadSceneNow("slice");
        var summary = new RunSummary(engine, exact: true);
        engine.FrameFinished += summary.Observe;
        var runner = new HeadlessRunner(engine);
        runner.RunSeconds(seconds);
        var json = summary.ToJson(runner.Seconds);
        engine.NewScene("after");
        return json;
    }

    [Fact]
    public void Two_runs_of_the_scripted_slice_in_one_process_agree_bit_for_bit()
    {
        var first = RunSlice(60);
        var second = RunSlice(60);
        Assert.Equal(first, second);
    }
}
