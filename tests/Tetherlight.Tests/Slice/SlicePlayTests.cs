using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Slice;

/// <summary>The shipped slice played headless by input alone, the way a player plays it.</summary>
[Collection(GameSingletonsCollection.Name)]
public class SlicePlayTests
{
    // Up on the keyboard, held from the moment the screen has cleared.
    private const string HoldUp = "1.0 key W down\n";

    [Fact]
    public void Holding_up_walks_the_creature_through_the_first_station_to_the_second()
    {
        var store = PreferenceStore.InMemory();
        var play = new SlicePlay(HoldUp, store);
        var first = play.Station("Station1");
        var second = play.Station("Station2");
        bool firstHandedOut = false;

        bool reached = play.Runner.RunUntil(() =>
        {
            var at = play.Where;
            Assert.True(at.IsFinite() && at.Y > -0.5f, $"the creature left the floor at {at}");
            if (play.Creature.connectedRope is { } rope) Assert.InRange(rope.totalSpawned, 0, rope.totalSegments);
            firstHandedOut |= play.Creature.lastSwitch == first;
            return play.Creature.lastSwitch == second && !play.Creature.isWaitingForChainSwitch;
        }, 60);

        Assert.True(firstHandedOut, "the first station never gave the creature its rope");
        Assert.True(reached, $"the creature never took the second station's rope; it stands at {play.Where}");
        Assert.Equal(second.ropeConfig.SegmentsCount, play.Creature.connectedRope!.totalSegments);
        Assert.NotNull(first.oldRope);

        // A second start resumes at the station reached last and is handed its rope there again.
        var again = new SlicePlay("", store);
        again.Runner.RunFrames(2);
        var at = again.Where;
        var station = Vector3.Transform(again.Station("Station2").Transform.Position, MathUtil.Yaw(120f));
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(station.X, station.Z)) < 1f,
            $"the second start put the creature at {at}, not at the second station {station}");
        Assert.True(again.Runner.RunUntil(() => again.Creature.lastSwitch == again.Station("Station2"), 10),
            "the resumed creature was not handed the second station's rope");
    }
}
