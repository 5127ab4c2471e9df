/*
 * Checks how ChainInOutSwitch moves rope links between the outer and inner layers and reports
 * their mass through its callback. Setup builds a fresh scene with one switch at height -2,
 * registers it to a station's group and adds up the reported changes. The short tests call
 * OnTriggerEnter and OnTriggerExit directly, so they need no trigger volume; the last one gives
 * the switch a box and steps the engine until physics finds the links.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Ropes;

using Engine = Tetherlight.Platform.Engine;

public sealed class ZoneSwitchTests
{
    private const int Outer = 9, Inner = 10, Other = 3;

    private sealed class Setup
    {
        public readonly Scene Scene;
        public readonly ChainInOutSwitch Switch;
        /// <summary>
        /// A running sum, not the latest change: a link that goes in and leaves upwards brings it
        /// back to 1.7 - 1.7 = 0.
        /// </summary>
        public float MassChange;
        public readonly int Group;

        public Setup()
        {
            Scene = new Engine().NewScene("zone");
            var o = new SceneObject("Zone", Scene);
            o.Transform.Position = new Vector3(0, -2, 0);
            Switch = o.AddComponent<ChainInOutSwitch>();
            // Inner and Outer on the switch are bit masks, while an object's Layer is an index,
            // hence the shift: layer 10 becomes 1024.
            Switch.Inner = 1 << Inner;
            Switch.Outer = 1 << Outer;
            Switch.segmentStateChanged = d => MassChange += d;
            Group = new SceneObject("Station", Scene).Id;
            // The switch is entered under its own id and a link under its collider's id; a link
            // belongs to the switch when both ids lead to the same group.
            ChainInOutSwitch.RopeColliderToGroup.Add(Switch.Id, Group);
        }

        /// <summary>
        /// A null group leaves the collider out of the map altogether, which is a different case
        /// from being registered to a foreign group.
        /// </summary>
        public Collider Link(int layer, float y, int? group)
        {
            var o = new SceneObject("Link", Scene) { Layer = layer };
            o.Transform.Position = new Vector3(0, y, 0);
            var c = o.AddComponent<CapsuleCollider>();
            if (group is { } g) ChainInOutSwitch.RopeColliderToGroup.Add(c.Id, g);
            return c;
        }
    }

    /// <summary>
    /// The foreign group is the station's id plus 100000: the link is found in the map, but its
    /// group does not match. Only the first row meets both conditions, layer and group.
    /// </summary>
    [Theory]
    [InlineData(Outer, true, Inner, 1.7f)]   // own rope's link coming in
    [InlineData(Inner, true, Inner, 0f)]     // already inside: a second notice does nothing
    [InlineData(Other, true, Other, 0f)]     // wrong layer
    [InlineData(Outer, false, Outer, 0f)]    // another station's rope
    public void Going_in_moves_own_outer_links_inside_and_adds_mass(int layer, bool ownGroup, int expectedLayer, float expectedMass)
    {
        var s = new Setup();
        var link = s.Link(layer, -2, ownGroup ? s.Group : s.Group + 100000);
        s.Switch.OnTriggerEnter(link);
        Assert.Equal(expectedLayer, link.SceneObject.Layer);
        Assert.Equal(expectedMass, s.MassChange, 4);
    }

    [Fact]
    public void Unregistered_collider_going_in_is_ignored()
    {
        var s = new Setup();
        var c = s.Link(Outer, -2, group: null);
        s.Switch.OnTriggerEnter(c);
        Assert.Equal(Outer, c.SceneObject.Layer);
        Assert.Equal(0f, s.MassChange);
    }

    /// <summary>
    /// The link's height is compared with the switch's -2, and it must be strictly higher: -1.5
    /// counts as out, -2 does not. The last row is high enough but on the wrong layer.
    /// </summary>
    [Theory]
    [InlineData(Inner, -1.5f, Outer, -1.7f)] // left upwards
    [InlineData(Inner, -2f, Inner, 0f)]      // exactly at the switch's height
    [InlineData(Inner, -3f, Inner, 0f)]      // left downwards
    [InlineData(Outer, -1f, Outer, 0f)]      // not on the inner layer
    public void Coming_out_above_moves_inner_links_outside_whatever_rope(int layer, float y, int expectedLayer, float expectedMass)
    {
        var s = new Setup();
        var link = s.Link(layer, y, group: null); // coming out does not consult the map
        s.Switch.OnTriggerExit(link);
        Assert.Equal(expectedLayer, link.SceneObject.Layer);
        Assert.Equal(expectedMass, s.MassChange, 4);
    }

    [Fact]
    public void Without_a_callback_links_still_change_layers()
    {
        var s = new Setup();
        s.Switch.segmentStateChanged = null;
        var link = s.Link(Outer, -2, s.Group);
        s.Switch.OnTriggerEnter(link);
        Assert.Equal(Inner, link.SceneObject.Layer);
        // Height 0 is above the switch at -2, so the exit that follows counts as leaving upwards.
        link.Transform.Position = new Vector3(0, 0, 0);
        s.Switch.OnTriggerExit(link);
        Assert.Equal(Outer, link.SceneObject.Layer);
    }

    [Fact]
    public void Links_cut_off_inside_the_zone_take_their_mass_back()
    {
        // Real physics: the zone's volume takes in three links of its rope; the rope then loses its
        // deepest segment in the well, destroying two of them inside.
        var s = new Setup();
        // Two units high around -2, the box reaches from -3 to -1, so links created at -2 start
        // inside it.
        s.Switch.SceneObject.AddComponent<BoxCollider>().IsTrigger = true;
        s.Switch.SceneObject.GetComponent<BoxCollider>()!.Size = new Vector3(2, 2, 2);
        var links = new Collider[3];
        for (int i = 0; i < links.Length; i++)
        {
            links[i] = s.Link(Outer, -2, s.Group);
            // Without gravity the links stay in the box instead of falling out through its lower
            // side.
            links[i].SceneObject.AddComponent<RigidBody>().UseGravity = false;
        }
        var engine = s.Scene.Engine;
        for (int i = 0; i < 3; i++) engine.RunFrame(0.02f);
        Assert.Equal(3 * 1.7f, s.MassChange, 4);

        s.Scene.Destroy(links[0].SceneObject);
        s.Scene.Destroy(links[1].SceneObject);
        for (int i = 0; i < 3; i++) engine.RunFrame(0.02f);
        // Of the 5.1 taken in, the two destroyed links give back 3.4. Nobody calls OnTriggerExit
        // here, so the switch has to notice the loss while the engine runs.
        Assert.Equal(1.7f, s.MassChange, 4);

        // A link it never moved in changes nothing when it goes.
        var stranger = s.Link(Inner, -2, s.Group);
        // Its group is the right one; only its inner layer keeps it from being counted on entry,
        // so its destruction must not subtract 1.7 either.
        stranger.SceneObject.AddComponent<RigidBody>().UseGravity = false;
        engine.RunFrame(0.02f);
        s.Scene.Destroy(stranger.SceneObject);
        for (int i = 0; i < 3; i++) engine.RunFrame(0.02f);
        Assert.Equal(1.7f, s.MassChange, 4);
    }
}
