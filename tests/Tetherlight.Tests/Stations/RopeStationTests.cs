/*
 * Checks how a station takes in a creature, counts its waiting time, hands over a rope and later
 * removes the rope that was let go. Each test builds a fresh StationRig, tells the station of
 * entries and exits by calling its trigger methods through the rig, and steps frames by hand, so
 * timing depends only on the frame lengths given. DebugPanel.ropesCount and
 * ChainInOutSwitch.RopeColliderToGroup are static and outlive a rig. The class therefore joins the
 * singletons collection, whose tests do not run in parallel, and rope counts are compared with a
 * value read earlier in the same test.
 */
using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Ropes;

namespace Tetherlight.Tests.Stations;

[Collection(GameSingletonsCollection.Name)]
public sealed class RopeStationTests
{
    /// <summary>
    /// Creature is the plain entry and has no case in the switch below; each other value spoils
    /// exactly one condition, so a refusal can be put down to that condition alone.
    /// </summary>
    public enum Entry { Creature, Untagged, LidMoving, LidSoundsPending }

    [Theory]
    [InlineData(Entry.Creature, true)]
    [InlineData(Entry.Untagged, false)]
    [InlineData(Entry.LidMoving, false)]
    [InlineData(Entry.LidSoundsPending, false)]
    public void Only_the_creature_entering_a_settled_closed_well_waits_for_a_rope(Entry entry, bool waits)
    {
        var rig = new StationRig();
        var station = rig.Station("Station", new Vector3(6f, 0f, 4f), segments: 3, timeToSwitch: 0.5f);
        station.Enabled = true; // counting would run if the entry were taken
        switch (entry)
        {
            // The tag alone decides here: the same collider enters, and the lid is closed and
            // settled.
            case Entry.Untagged: rig.Player.SceneObject.Tag = "Untagged"; break;
            case Entry.LidMoving: station.wellLid.currentState = WellLid.StatePoints.Moving; break;
            case Entry.LidSoundsPending: station.wellLid.waitingForDeactivation = true; break;
        }
        rig.Enter(station);
        Assert.Equal(waits, rig.Player.isWaitingForChainSwitch);
        Assert.Equal(waits, station.isPlayerHere);
        if (waits)
        {
            // The station must hold the creature's own object and body, and send it to the well: x
            // and z of the destination are the station's 6 and 4. Height is not compared.
            Assert.Same(rig.Player.SceneObject, station.player);
            Assert.Same(rig.Core.Body, station.playerRig);
            var destination = rig.Core.Target.Destination;
            Assert.Equal(6f, destination.X, 3);
            Assert.Equal(4f, destination.Z, 3);
        }

        // Settling the lid afterwards does not take the creature in: it has to enter again.
        station.wellLid.currentState = WellLid.StatePoints.Closed;
        station.wellLid.waitingForDeactivation = false;
        // With the lid and the tag both put right, only the missing entry can still hold the rope
        // back. One second is twice the 0.5 s waiting time, so a station that had begun counting
        // would have handed out by then.
        rig.Player.SceneObject.Tag = StaticVault.PlayerTag;
        rig.Run(1f);
        Assert.Equal(waits, rig.Player.currentRope.Exists());
    }

    [Fact]
    public void Leaving_resets_the_count_and_keeps_the_creature_waiting_and_the_next_entry_counts_from_zero()
    {
        var rig = new StationRig();
        var station = rig.Station("Station", new Vector3(6f, 0f, 0f), segments: 3, timeToSwitch: 1f);
        rig.Enter(station);
        // 0.8 s is 40 frames of 0.02 s, short of the 1 s needed, so the creature leaves with a
        // partial count.
        rig.Run(0.8f);
        rig.Leave(station);
        Assert.False(station.isPlayerHere);
        Assert.Equal(0f, station.timeElapsed);
        Assert.True(rig.Player.isWaitingForChainSwitch);
        // Twice the waiting time passes with the creature still flagged as waiting: the flag by
        // itself earns no rope, the creature has to be inside.
        rig.Run(2f);
        Assert.Null(rig.Player.currentRope);

        rig.Enter(station);
        // Had the earlier 0.8 s been kept, the rope would come after 0.2 s. None after 0.9 s, and
        // one by 1.1 s, shows a count from zero.
        rig.Run(0.9f);
        Assert.Null(rig.Player.currentRope);
        rig.Run(0.2f);
        Assert.NotNull(rig.Player.currentRope);
    }

    [Fact]
    public void With_no_waiting_time_the_rope_comes_in_the_first_frame_that_takes_time()
    {
        var rig = new StationRig();
        var station = rig.Station("Station", new Vector3(6f, 0f, 0f), segments: 3, timeToSwitch: 0f);
        rig.Enter(station);
        // A frame of zero length hands out nothing, even though the required time is zero as well.
        rig.Engine.RunFrame(0f);
        Assert.Null(rig.Player.currentRope);
        rig.Engine.RunFrame(0.01f);
        Assert.NotNull(rig.Player.currentRope);
    }

    [Theory]
    [InlineData(5, 30f)]
    [InlineData(8, 42f)]
    public void The_first_rope_is_tied_on_the_creature_weighed_the_well_opened_and_progress_saved(int segments, float mass)
    {
        var rig = new StationRig();
        var station = rig.Station("Station", new Vector3(6f, 0f, -3f), segments);
        int ropes = DebugPanel.ropesCount;
        rig.Enter(station);
        rig.RunUntilRope();
        // The handout sets the mass to 4 per segment plus 10: 5 segments give 30, 8 give 42. It
        // has to be read before the next frame, when links start to come in and add their own
        // weight.
        Assert.Equal(mass, rig.Core.Body.Mass);
        rig.Engine.RunFrame(StationRig.Frame); // the rope starts a frame after it is made

        var c = rig.Player;
        var rope = Assert.IsType<SceneObject>(c.currentRope);
        var spawner = rope.GetComponent<ChainSpawner>()!;
        Assert.Same(rope, station.currentRope);
        Assert.Same(spawner, c.connectedRope);
        Assert.Same(station, c.lastSwitch);
        Assert.False(c.isWaitingForChainSwitch);
        Assert.Same(station.ropeSpawnLocation, rope.Transform.Parent);
        Assert.True(rope.ActiveSelf);
        Assert.Equal(segments, spawner.totalSegments);
        Assert.Equal(1, spawner.totalSpawned);
        // The start object carries two attachment joints, and CreatureJoint picks the second, so
        // their order matters; it must hold the creature's tether.
        Assert.Same(rig.Tether, StationRig.CreatureJoint(spawner)!.ConnectedBody);

        var map = ChainInOutSwitch.RopeColliderToGroup;
        // Rope and zone switch are both entered under the station's id, which puts them in one
        // group.
        Assert.Equal(station.Id, map[spawner.Id]);
        Assert.Equal(station.Id, map[station.chainInOutSwitch.Id]);
        Assert.True(station.chainInOutSwitch.SceneObject.ActiveSelf);
        Assert.True(station.enabledMesh.ActiveSelf);
        Assert.True(station.wellLid.openIt);
        Assert.Equal(ropes + 1, DebugPanel.ropesCount);

        // The zone switch now weighs the creature with the links that come and go: the first
        // segment's three links with colliders have come in.
        Assert.Equal(mass + 3 * 1.7f, rig.Core.Body.Mass, 3);
        // Calling the delegate by hand stands for one link leaving: with 5 segments the mass goes
        // from 35.1 to 33.4.
        station.chainInOutSwitch.segmentStateChanged!(-1.7f);
        Assert.Equal(mass + 2 * 1.7f, rig.Core.Body.Mass, 3);

        // The saved x and z are the station's, while the height is CoreScene.CoreHeight and not
        // the station's own 0.
        Assert.Equal(SaveFormat.FormatPosition(6f, CoreScene.CoreHeight, -3f), rig.Core.Store.GetString(StaticVault.PositionKey));

        // Its own rope does not make the station count again, and its open lid keeps the creature out.
        rig.Run(0.1f);
        Assert.False(station.Enabled);
        rig.Enter(station);
        Assert.False(c.isWaitingForChainSwitch);
    }

    [Fact]
    public void The_station_of_no_segments_sends_the_creature_on_alone_without_saving()
    {
        var rig = new StationRig();
        var station = rig.Station("Last", new Vector3(6f, 0f, 0f), segments: 0);
        int ropes = DebugPanel.ropesCount;
        rig.TakeRope(station);
        rig.Engine.RunFrame(StationRig.Frame);

        Assert.Equal(10f, rig.Core.Body.Mass);
        Assert.True(rig.Player.IsDetached());
        Assert.False(rig.Tether.SceneObject.ActiveSelf);
        Assert.Equal("", rig.Core.Store.GetString(StaticVault.PositionKey));
        // A rope object is still made and counted, though it has no links and the creature ends up
        // detached.
        Assert.Equal(ropes + 1, DebugPanel.ropesCount);
        var spawner = rig.Player.connectedRope!;
        Assert.Equal(0, spawner.totalSpawned);
        Assert.Null(spawner.firstChainLink);
    }

    [Fact]
    public void Taking_a_rope_elsewhere_lets_the_old_one_go_and_its_station_waits_to_remove_it()
    {
        var rig = new StationRig();
        var first = rig.Station("First", new Vector3(6f, 0f, 0f), segments: 3);
        var second = rig.Station("Second", new Vector3(-6f, 0f, 0f), segments: 6);
        rig.TakeRope(first);
        // Half a second lets links spawn, so that the loop over the old rope's segments below has
        // something to check.
        rig.Run(0.5f);
        var old = rig.Player.connectedRope!;
        // Fetched before the switch, because letting go destroys this joint and it could not be
        // looked up on the rope afterwards.
        var oldJoint = StationRig.CreatureJoint(old)!;
        int ropes = DebugPanel.ropesCount;

        rig.TakeRope(second);
        Assert.Null(oldJoint.ConnectedBody);
        Assert.True(oldJoint.IsDestroyed);
        Assert.Same(old, first.oldRope);
        Assert.True(first.Enabled);
        // One decimal of precision leaves room for a frame or two of 0.02 s already counted.
        Assert.Equal(0f, first.oldRopeTimeElapsed, 1);
        Assert.Null(first.chainInOutSwitch.segmentStateChanged);
        Assert.NotNull(second.chainInOutSwitch.segmentStateChanged);
        for (int i = 0; i < old.totalSpawned; i++)
        {
            Assert.Equal(20f, old.segments[i].lastNodeMass);
            Assert.False(old.segments[i].Enabled);
        }
        // 6 segments give 34, with nothing left over from the first rope's links.
        Assert.Equal(6 * 4 + 10f, rig.Core.Body.Mass, 3);
        Assert.Same(rig.Tether, StationRig.CreatureJoint(rig.Player.connectedRope!)!.ConnectedBody);
        Assert.Equal(SaveFormat.FormatPosition(-6f, CoreScene.CoreHeight, 0f), rig.Core.Store.GetString(StaticVault.PositionKey));
        Assert.Equal(ropes + 1, DebugPanel.ropesCount);
        // The old rope's lid stays open until the rope is gone.
        Assert.True(first.wellLid.openIt);
        Assert.True(old.SceneObject.Exists());
    }

    [Theory]
    [InlineData(0.8f, TestRopes.InnerLayer, 0.25f, true)] // back in the well, past the zone switch: removed at once
    [InlineData(0.8f, 0, 60f, false)]                     // near the root on the root's own layer: waits, no timer
    [InlineData(3f, TestRopes.OuterLayer, 45f, false)]    // away for exactly 45 s: not yet
    [InlineData(3f, TestRopes.OuterLayer, 45.25f, true)]  // the first frame past 45 s
    public void An_old_rope_goes_once_its_first_link_is_back_in_the_well_or_after_45_seconds(float distance, int linkLayer, float seconds, bool removed)
    {
        var rig = new StationRig();
        var station = rig.Station("Station", new Vector3(6f, 0f, 0f), segments: 3);
        rig.TakeRope(station);
        // The creature has gone on with another rope; this one's first link is held where the case puts it.
        var rope = station.currentRope!;
        // A hand-made rope takes the old rope's place, so its first link stays at a chosen
        // distance and layer. Zero segments keep its spawner from adding links.
        var fake = new SceneObject("OldRope", rig.Core.Scene);
        fake.Transform.SetParent(station.ropeSpawnLocation, worldPositionStays: false);
        var spawner = fake.AddComponent<ChainSpawner>();
        spawner.totalSegments = 0;
        var link = new SceneObject("Link0", rig.Core.Scene) { Layer = linkLayer };
        link.Transform.SetParent(fake.Transform, worldPositionStays: false);
        link.Transform.LocalPosition = new Vector3(0f, -distance, 0f);
        spawner.firstChainLink = link;
        station.oldRope = spawner;
        station.oldRopeTimeElapsed = 0f;
        // These three assignments copy the state a station is in once its rope has been let go:
        // old rope set, timer at zero, station enabled to watch it.
        station.Enabled = true;
        int ropes = DebugPanel.ropesCount;

        // Quarter-second frames add up exactly: 180 of them are 45 s, which is not yet past the limit.
        int frames = (int)(seconds / 0.25f);
        for (int i = 0; i < frames; i++) rig.Engine.RunFrame(0.25f);

        Assert.Equal(removed, !fake.Exists());
        // The station's current rope must survive in every case; only the old one may go.
        Assert.True(rope.Exists());
        if (removed)
        {
            Assert.Null(station.oldRope);
            Assert.False(station.chainInOutSwitch.SceneObject.ActiveSelf);
            Assert.False(station.enabledMesh.ActiveSelf);
            Assert.False(station.wellLid.openIt);
            Assert.Equal(ropes - 1, DebugPanel.ropesCount);
        }
        else
        {
            Assert.Same(spawner, station.oldRope);
            // Near the root the timer stays at zero even after 60 s, well past the limit; at
            // distance 3 it has counted all 45 s.
            Assert.Equal(distance < 1f ? 0f : seconds, station.oldRopeTimeElapsed, 3);
            Assert.Equal(ropes, DebugPanel.ropesCount);
        }
    }

    [Fact]
    public void A_station_whose_rope_was_removed_hands_out_again_once_its_lid_has_settled()
    {
        var rig = new StationRig();
        var first = rig.Station("First", new Vector3(6f, 0f, 0f), segments: 2);
        var second = rig.Station("Second", new Vector3(-6f, 0f, 0f), segments: 2);
        rig.TakeRope(first);
        var oldRoot = first.currentRope!;
        rig.TakeRope(second);
        // 50 s outlasts the 45 s limit with time over for the lid to close, which the next entry
        // needs: a moving lid refuses the creature.
        rig.Run(50f);
        Assert.False(oldRoot.Exists());
        Assert.True(first.wellLid.IsClosed());

        rig.TakeRope(first);
        Assert.NotSame(oldRoot, first.currentRope);
        // Going back to the first station turns the second one's rope into an old rope in its
        // turn.
        Assert.Same(second.currentRope!.GetComponent<ChainSpawner>(), second.oldRope);
        Assert.Equal(first.Id, ChainInOutSwitch.RopeColliderToGroup[first.chainInOutSwitch.Id]);
        Assert.True(first.chainInOutSwitch.SceneObject.ActiveSelf);
    }
}
