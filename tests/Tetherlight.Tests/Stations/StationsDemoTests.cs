using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Stations;

/// <summary>
/// The shipped stations demo, headless: the steering stand-in walks the creature to three stations in
/// a row. Run as shipped (the last station gives no chain) and with the last station giving a rope of
/// its own, which then saves its position in place of the middle one's.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class StationsDemoTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_creature_takes_three_ropes_in_a_row_and_the_store_keeps_the_last_saving_station(int lastSegments)
    {
        var engine = TestAssets.Engine();
        var scene = engine.LoadSceneNow("stations-demo");
        var stations = new[] { Station(scene, "West"), Station(scene, "Middle"), Station(scene, "East") };
        stations[2].ropeConfig.SegmentsCount = lastSegments;
        var creature = scene.Find("Game/CreatureRig/Creature")!.GetComponent<Character>()!;
        var body = creature.SceneObject.GetComponent<RigidBody>()!;
        int ropesBefore = DebugPanel.ropesCount;

        var taken = new List<ChainPlayerSwitch>();
        var massAtHandout = new List<float>();
        var spawners = new List<ChainSpawner>();
        ChainSpawner? firstRope = null;
        var runner = new HeadlessRunner(engine);
        bool done = runner.RunUntil(() =>
        {
            if (creature.lastSwitch is { } last && (taken.Count == 0 || taken[^1] != last))
            {
                taken.Add(last);
                massAtHandout.Add(body.Mass);
                firstRope ??= creature.connectedRope;
            }
            spawners.Clear();
            scene.FindComponents(spawners);
            foreach (var s in spawners) Assert.InRange(s.totalSpawned, 0, s.totalSegments);
            Assert.True(body.Position.IsFinite(), "the creature went non-finite");
            return taken.Count == 3;
        }, 120);

        Assert.True(done, $"the creature took {taken.Count} ropes");
        Assert.Equal(stations, taken);
        Assert.Equal([10 * 4 + 10f, 12 * 4 + 10f, lastSegments * 4 + 10f], massAtHandout);
        Assert.False(creature.isWaitingForChainSwitch);
        // Three handed out; the first may already be back in its well and removed.
        Assert.Equal(ropesBefore + 3 - (firstRope.Exists() ? 0 : 1), DebugPanel.ropesCount);

        // The first rope was let go at the middle station: deactivated and waiting at its own well.
        if (firstRope.Exists())
        {
            Assert.Same(firstRope, stations[0].oldRope);
            Assert.Equal(20f, firstRope!.segments[0].lastNodeMass);
        }
        Assert.NotNull(stations[1].oldRope);

        var saving = lastSegments == 0 ? stations[1] : stations[2];
        var at = saving.Transform.Position;
        float y = scene.Find("Game")!.Transform.Position.Y;
        Assert.Equal(SaveFormat.FormatPosition(at.X, y, at.Z), engine.Preferences.GetString(StaticVault.PositionKey));
        Assert.Equal(lastSegments == 0, creature.IsDetached());
    }

    private static ChainPlayerSwitch Station(Scene scene, string name) => scene.Find(name)!.GetComponent<ChainPlayerSwitch>()!;
}
