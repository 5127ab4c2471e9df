/*
 * Plays the shipped slice with the up key held and checks how the creature moves from station to
 * station and what becomes of its ropes. SlicePlay loads the scene and feeds the script, and its
 * runner steps frames until a condition holds or the limit passes. The first test looks at the
 * live objects and then starts a second game on the same store; the second lets a RunSummary watch
 * the finished frames and checks its JSON report.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tetherlight.App;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Slice;

/// <summary>The shipped slice played headless by input alone, the way a player plays it.</summary>
[Collection(GameSingletonsCollection.Name)]
public class SlicePlayTests
{
    // Up on the keyboard, held from the moment the screen has cleared.
    private const string HoldUp = "1.0 key W down\n";

    /// <summary>
    /// Covers the handover from one station to the next and the resume from the store. The
    /// conditions inside RunUntil are checked as the run goes, so a fall through the floor fails
    /// where it happens.
    /// </summary>
    [Fact]
    public void Holding_up_walks_the_creature_through_the_first_station_to_the_second()
    {
        var store = PreferenceStore.InMemory();
        var play = new SlicePlay(HoldUp, store);
        var first = play.Station("Station1");
        var second = play.Station("Station2");
        // Latched during the run, because lastSwitch has moved on to the second station by the
        // time it is checked.
        bool firstHandedOut = false;

        bool reached = play.Runner.RunUntil(() =>
        {
            var at = play.Where;
            Assert.True(at.IsFinite() && at.Y > -0.5f, $"the creature left the floor at {at}");
            if (play.Creature.connectedRope is { } rope) Assert.InRange(rope.totalSpawned, 0, rope.totalSegments);
            firstHandedOut |= play.Creature.lastSwitch == first;
            // Reaching the station is not enough: the creature must also have stopped waiting for
            // the switch, so that connectedRope is the new rope when it is measured below.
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
        // Turned by the same 120 degrees as Where, so both points are in the level's frame. The
        // distance below leaves out the height.
        var station = Vector3.Transform(again.Station("Station2").Transform.Position, MathUtil.Yaw(120f));
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(station.X, station.Z)) < 1f,
            $"the second start put the creature at {at}, not at the second station {station}");
        Assert.True(again.Runner.RunUntil(() => again.Creature.lastSwitch == again.Station("Station2"), 10),
            "the resumed creature was not handed the second station's rope");
    }

    [Fact]
    public void Holding_up_plays_the_slice_to_the_fall_with_every_rope_out_in_full_and_back_in_its_well()
    {
        var play = new SlicePlay(HoldUp, PreferenceStore.InMemory());
        var summary = new RunSummary(play.Engine);
        // Hooked up before the first frame is run, so the report covers the whole play.
        play.Engine.FrameFinished += summary.Observe;

        bool fell = play.Runner.RunUntil(() =>
        {
            Assert.True(play.Creature.Transform.Position.IsFinite(), "the creature went non-finite");
            // Compares by the order of the phases, so a later phase than Falling counts as fallen
            // too.
            return play.Creature.CurrentPhase() >= Character.Phase.Falling;
        }, 120);
        // The last old rope has a few seconds more to slide home while the creature falls.
        play.Runner.RunSeconds(10);

        Assert.True(fell, $"holding up never brought the creature over the edge; it stands at {play.Where}");
        var stations = JsonNode.Parse(summary.ToJson(play.Runner.Seconds))!["stations"]!.AsArray();
        Assert.Equal(4, stations.Count);
        for (int i = 0; i < stations.Count; i++)
        {
            var st = stations[i]!;
            string name = (string)st["name"]!;
            Assert.Equal(1, (int)st["handouts"]!);
            // The largest number of segments seen out must equal the station's full count.
            Assert.Equal((int)st["segmentsCount"]!, (int)st["largestSegments"]!);
            // Held back by its rope short of the next station, the creature would stall for good.
            Assert.True((double)st["longestStall"]! < 1.0, $"{name}: the creature stalled {st["longestStall"]} s holding its rope");
            // The old-rope checks are for stations with a next one, where the creature changes
            // ropes. The last has none.
            if (i == stations.Count - 1) continue;
            var old = st["oldRopes"]!.AsArray();
            Assert.True(old.Count == 1, $"{name}: its old rope was never removed");
            Assert.Equal("back in the well", (string)old[0]!["removed"]!);
            Assert.True((double)old[0]!["seconds"]! < 15, $"{name}: its old rope took {old[0]!["seconds"]} s to come home");
        }
    }
}
