/*
 * Drives the station tool with fake key presses and direct calls, frame by frame, on a rig of
 * three active stations and a hidden one. The tests cover the warp order and the release of the
 * rope, the emptying of the preference store while Space is held, and the blocking of both keys
 * while the creature waits. SaveSystem is reached through a static instance, so the class joins
 * the collection that xUnit runs without parallel tests inside it.
 */
using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Stations;
using Tetherlight.Tests.Window;

namespace Tetherlight.Tests.Settings;

/// <summary>The station tool of the developer mode over three stations of the station rig.</summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class TestModeTests
{
    private sealed class Rig
    {
        public readonly StationRig Stations = new();
        public readonly ChainPlayerSwitch[] All;
        public readonly TestMode Tool;
        public readonly FakeInput Input = new();

        public Rig()
        {
            var holder = new SceneObject("Stations", Stations.Core.Scene);
            All =
            [
                Stations.Station("A", new Vector3(6f, 0f, 0f), segments: 2),
                Stations.Station("B", new Vector3(-6f, 0f, 8f), segments: 2),
                Stations.Station("C", new Vector3(0f, 0f, -9f), segments: 2),
            ];
            foreach (var s in All) s.Transform.SetParent(holder.Transform);
            // An inactive station is no station of the tool's.
            var hidden = Stations.Station("Hidden", new Vector3(20f, 0f, 20f), segments: 2);
            hidden.Transform.SetParent(holder.Transform);
            hidden.SceneObject.SetActive(false);
            // Added once the stations hang under the holder and the hidden one is off, so the tool
            // can find exactly A, B and C, in that order.
            Tool = holder.AddComponent<TestMode>();
            Tool.player = Stations.Player;
            Tool.playerNav = Stations.Core.Target;
            Stations.Engine.Input.AddDevice(Input);
            // One frame passes before a test begins, so the tool is not met in a half-started
            // state.
            Frame();
        }

        public PreferenceStore Store => Stations.Core.Store;

        public void Frame() => Stations.Engine.RunFrame(StationRig.Frame);
    }

    [Fact]
    public void Warps_from_a_fresh_tool_visit_stations_1_2_0_1_letting_go_of_the_rope()
    {
        var rig = new Rig();
        Assert.Equal(rig.All, rig.Tool.switches);
        rig.Stations.TakeRope(rig.All[0]);
        // The joint is kept in a variable because the warp lets go of the rope, and the player may
        // no longer lead to it afterwards.
        var held = StationRig.CreatureJoint(rig.Stations.Player.connectedRope!)!;
        Assert.NotNull(held.ConnectedBody);
        var body = rig.Stations.Core.Body;
        // A moving body gives the zero checks after the first warp something to prove.
        body.Velocity = new Vector3(3f, 0f, 1f);

        var visited = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            rig.Tool.WarpToNextSwitch();
            var p = rig.Stations.Player.Transform.Position;
            // Warps put the creature half a unit above a station. If none matches, the index is -1
            // and the order check below fails.
            int at = Array.FindIndex(rig.All, s => Vector3.Distance(s.Transform.Position + new Vector3(0f, 0.5f, 0f), p) < 1e-4f);
            visited.Add(at);
            // The agent stands on the walkable floor below that point.
            var target = rig.Stations.Core.Target.Transform.Position;
            Assert.Equal(new Vector2(p.X, p.Z), new Vector2(target.X, target.Z));
            Assert.Equal(Vector3.Zero, body.Velocity);
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
        }
        Assert.Equal([1, 2, 0, 1], visited);
        Assert.Null(held.ConnectedBody);

        // IncrementNextIndex alone moves the next warp on and wraps around.
        rig.Tool.IncrementNextIndex();
        rig.Tool.IncrementNextIndex();
        // After the four warps the next index is 2; two increments take it to 0 and then to 1.
        Assert.Equal(1, rig.Tool.nextIndex);
    }

    [Fact]
    public void Holding_jump_for_a_second_empties_the_store_in_every_frame_and_it_stays_empty_until_something_is_stored()
    {
        var rig = new Rig();
        rig.Store.SetString("position", "1;2;3");
        rig.Store.SetInt("soundsOff", 0);

        rig.Input.Keys.Add(Key.Space);
        for (int frame = 0; frame < 50; frame++)
        {
            // Whatever is stored meanwhile goes too, frame after frame, not only at the first.
            rig.Store.SetInt("inputTouch", frame);
            rig.Frame();
            Assert.False(rig.Store.HasKey("inputTouch"));
            Assert.False(rig.Store.HasKey("position"));
        }
        rig.Input.Keys.Clear();
        for (int frame = 0; frame < 10; frame++) rig.Frame();
        Assert.False(rig.Store.HasKey("soundsOff"));
        // With its key gone, the sound setting falls back to enabled.
        Assert.True(SaveSystem.Instance().AreSoundsEnabled());

        SaveSystem.Instance().SetSounds(false);
        rig.Frame();
        // The fallback of 1 tells a stored 0 from a missing key, so this proves that the write
        // survived the frame.
        Assert.Equal(0, rig.Store.GetInt("soundsOff", 1));
    }

    [Fact]
    public void While_the_creature_waits_at_a_station_jump_and_control_do_nothing_then_or_later()
    {
        var rig = new Rig();
        rig.Store.SetString("position", "1;2;3");
        var player = rig.Stations.Player;
        // Set by hand, so the waiting state lasts exactly as long as the test needs.
        player.isWaitingForChainSwitch = true;

        rig.Input.Keys.Add(Key.Space);
        rig.Input.Keys.Add(Key.LeftControl);
        rig.Frame();
        rig.Frame();
        Assert.Equal("1;2;3", rig.Store.GetString("position"));
        Assert.False(player.IsDetached());

        // Control still held once waiting is over: the press belonged to the waiting frames.
        rig.Input.Keys.Remove(Key.Space);
        // Space is released before waiting ends, so the stored position is not wiped in the frames
        // that follow.
        player.isWaitingForChainSwitch = false;
        rig.Frame();
        Assert.False(player.IsDetached());

        rig.Input.Keys.Remove(Key.LeftControl);
        // A frame with Control up is needed here, or the next press would look like the old one
        // still held.
        rig.Frame();
        rig.Input.Keys.Add(Key.LeftControl);
        rig.Frame();
        Assert.True(player.IsDetached());
        Assert.Equal("1;2;3", rig.Store.GetString("position"));
    }
}
