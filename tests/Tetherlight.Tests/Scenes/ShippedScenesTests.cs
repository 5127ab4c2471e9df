/*
 * Runs shipped scenes on a headless engine. One test steps a scene for three seconds and looks for
 * NaN or infinite body state; the other follows the demo rope from growth to its replacement.
 */
using Tetherlight.Platform;

using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Scenes;

[Collection(GameSingletonsCollection.Name)]
public class ShippedScenesTests
{
    [Theory]
    [MemberData(nameof(TestAssets.SceneNames), MemberType = typeof(TestAssets))]
    public void EveryShippedSceneLoadsAndRunsWithFiniteBodies(string name)
    {
        var engine = TestAssets.Engine();
        var scene = engine.LoadSceneNow(name);
        new HeadlessRunner(engine).RunSeconds(3);
        // Nothing may have swapped the scene during the run, or the bodies collected below would
        // belong to another one.
        Assert.Same(scene, engine.Scene);
        var bodies = new List<RigidBody>();
        engine.Scene.FindComponents(bodies);
        foreach (var b in bodies)
        {
            Assert.True(b.Position.IsFinite() && b.Velocity.IsFinite(), $"{b} went non-finite");
        }
    }

    [Fact]
    public void RopeDemoPullsTheRopeToFullLengthAndItSlidesBackToOne()
    {
        var engine = TestAssets.Engine();
        engine.LoadSceneNow("rope-demo");
        var driver = engine.Scene.Find("Puller")!.GetComponent<RopeDemoDriver>()!;
        var runner = new HeadlessRunner(engine);
        int largest = 0;
        Assert.True(runner.RunUntil(() =>
        {
            // The predicate also samples the peak: once ropesMade is 2, the first rope's count can
            // no longer be read reliably.
            largest = Math.Max(largest, driver.rope!.totalSpawned);
            return driver.ropesMade == 2;
        }, 90), "the first rope never slid back");
        Assert.Equal(driver.segments, largest);
    }
}
