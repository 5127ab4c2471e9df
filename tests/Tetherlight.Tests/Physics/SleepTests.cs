/*
 * Checks when a chain of jointed links behind a kinematic tether falls asleep, what wakes it, and
 * that waking costs it no simulated time. Most tests start from SettledChain, which lays the
 * chain, sets who may sleep and runs three seconds, and then disturb it and step on. Sleep is
 * judged for the group joined together, so the tests expect either all links asleep or none.
 */
using System.Numerics;
using Tetherlight.Platform;
using static Tetherlight.Tests.Physics.PhysicsFixture;

namespace Tetherlight.Tests.Physics;

using Engine = Tetherlight.Platform.Engine;

/// <summary>
/// Bodies that may sleep: a still group sleeps only when every body in it may, and anything that could
/// move a sleeping group wakes all of it in time for the step that moves it.
/// </summary>
public sealed class SleepTests
{
    private const int Links = 24;

    /// <summary>A chain lying on the ground behind a kinematic tether, left to settle.</summary>
    private static (Engine Engine, Scene Scene, RigidBody Tether, List<RigidBody> Links) SettledChain(bool linksMaySleep = true, bool tetherMaySleep = true)
    {
        var scene = NewScene(out var engine);
        var (tether, links, _) = ChainSoakTests.LayChain(scene, Links, groundThickness: 1f);
        // The permissions are set before the first step, so the whole settling time runs under
        // them.
        tether.SleepsWhenStill = tetherMaySleep;
        foreach (var l in links) l.SleepsWhenStill = linksMaySleep;
        Run(engine, 3f);
        return (engine, scene, tether, links);
    }

    private static int Sleeping(List<RigidBody> links) => links.Count(l => l.IsSleeping);

    /// <summary>
    /// The last two rows each deny sleep to one side, the tether or the links, and either must keep
    /// the whole joined group awake.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_still_chain_sleeps_only_when_every_body_joined_to_it_may(bool linksMay, bool tetherMay, bool sleeps)
    {
        var (engine, scene, tether, links) = SettledChain(linksMay, tetherMay);
        // Something moving elsewhere wakes nothing here.
        var far = Ball(scene, new Vector3(60, 5, 60));
        Run(engine, 4f);

        Assert.Equal(sleeps ? Links : 0, Sleeping(links));
        Assert.Equal(sleeps, tether.IsSleeping);
        // The world's own counter must agree with the flags on the bodies. With a sleeping chain
        // it stands at 25; taking off the tether leaves the 24 links.
        Assert.Equal(sleeps ? links.Count : 0, scene.Physics.SleepingBodyCount - (tether.IsSleeping ? 1 : 0) - (far.IsSleeping ? 1 : 0));
        Assert.False(far.IsSleeping);
    }

    public enum Waker { TetherPulls, BodyFallsOnIt, StaticMovesIntoIt, GroundGoes, TetherLetsGo, LinkPushed, LinkMadeHeavier, LinkChangesLayer }

    /// <summary>
    /// Each row disturbs the chain in one way only, after it was seen asleep. Most act once in the
    /// switch; the pull and the sinking door act again on every step of the loop below, which is
    /// why TetherPulls has no case.
    /// </summary>
    [Theory]
    [InlineData(Waker.TetherPulls)]
    [InlineData(Waker.BodyFallsOnIt)]
    [InlineData(Waker.StaticMovesIntoIt)]
    [InlineData(Waker.GroundGoes)]
    [InlineData(Waker.TetherLetsGo)]
    [InlineData(Waker.LinkPushed)]
    [InlineData(Waker.LinkMadeHeavier)]
    [InlineData(Waker.LinkChangesLayer)]
    public void A_sleeping_chain_wakes_whole_when_something_could_move_it(Waker waker)
    {
        var (engine, scene, tether, links) = SettledChain();
        Assert.Equal(Links, Sleeping(links));
        var middle = links[Links / 2];
        var door = waker == Waker.StaticMovesIntoIt ? new SceneObject("Door", scene).AddComponent<BoxCollider>() : null;
        switch (waker)
        {
            case Waker.BodyFallsOnIt:
                // Its underside starts 1.2 above the link's centre, a fall of about half a second,
                // so it lands well within the 40 steps.
                Ball(scene, middle.Position + new Vector3(0, 1.5f, 0), radius: 0.3f, mass: 5f);
                break;
            case Waker.StaticMovesIntoIt:
                // A door sinking onto the place where the chain lies, moved by code as doors are.
                door!.Size = new Vector3(0.6f, 2f, 2f);
                door.Transform.Position = middle.Position + new Vector3(0, 2f, 0);
                // The door hangs with its lower edge 1 above the link's centre. The chain must
                // sleep on beside it, so that the later waking can only come from the door's
                // movement.
                Run(engine, 1f);
                Assert.Equal(Links, Sleeping(links));
                break;
            case Waker.GroundGoes:
                scene.Find("Ground")!.SetActive(false);
                break;
            case Waker.TetherLetsGo:
                scene.Destroy(links[0].GetComponent<Joint>()!);
                break;
            case Waker.LinkPushed:
                middle.AddForce(new Vector3(0, 0, 10f), ForceMode.Impulse);
                break;
            case Waker.LinkMadeHeavier:
                middle.Mass = 3f;
                break;
            case Waker.LinkChangesLayer:
                middle.SceneObject.Layer = 5;
                break;
        }
        // Sleep is read after the last step, so a chain that woke and dozed off again within these
        // 0.8 s would fail as well.
        for (int step = 0; step < 40; step++)
        {
            if (waker == Waker.TetherPulls) tether.MovePosition(tether.Position + new Vector3(0.02f, 0f, 0f));
            // At 0.1 a step the door's lower edge comes down to the height of the link's centre
            // after 10 steps.
            if (door is not null) door.Transform.Position -= new Vector3(0, 0.1f, 0);
            engine.RunFrame(Step);
        }

        Assert.Equal(0, Sleeping(links));
        // The tether belongs to the group, so it must be awake too, even when the disturbance was
        // to a single link or cut the joint to it.
        Assert.False(tether.IsSleeping);
    }

    /// <summary>
    /// Waking must take effect in the same step as its cause. The first half allows a single frame
    /// between the pull and the check; the second compares the fall with that of a ball that never
    /// slept.
    /// </summary>
    [Fact]
    public void A_woken_chain_loses_no_step()
    {
        // Pulled: the first step of the pull already drags the first link.
        var (engine, _, tether, links) = SettledChain();
        var first = links[0].Position;
        tether.MovePosition(tether.Position + new Vector3(0.05f, 0f, 0f));
        engine.RunFrame(Step);
        Assert.True(links[0].Position.X > first.X + 0.01f, "the first link did not follow the tether's first move");

        // Its ground gone: it falls from the first step as a free body would.
        (engine, var scene, _, links) = SettledChain();
        scene.Find("Ground")!.SetActive(false);
        var free = Ball(scene, new Vector3(80, 0, 80));
        const int steps = 10;
        for (int i = 0; i < steps; i++) engine.RunFrame(Step);
        // Both speeds are negative, so the factor 1.05 gives the lower bound. After 10 steps the
        // ball falls at about 1.96; a chain that woke one step late would have only nine tenths of
        // that and miss the 5 percent margin.
        Assert.InRange(links[Links / 2].Velocity.Y, free.Velocity.Y * 1.05f, free.Velocity.Y * 0.95f);
    }

    [Fact]
    public void A_woken_chain_that_comes_to_rest_again_sleeps_again()
    {
        var (engine, _, tether, links) = SettledChain();
        for (int i = 0; i < 25; i++)
        {
            // 25 steps of 0.04 drag the tether one unit sideways in half a second, so the chain
            // has to settle in a new shape.
            tether.MovePosition(tether.Position + new Vector3(0, 0, 0.04f));
            engine.RunFrame(Step);
        }
        Assert.Equal(0, Sleeping(links));
        Run(engine, 4f);
        Assert.Equal(Links, Sleeping(links));
    }

    /// <summary>
    /// The chain is laid here and not by SettledChain, because the trigger and its probe must be in
    /// place before the first step to hear the links enter.
    /// </summary>
    [Fact]
    public void A_trigger_keeps_a_sleeping_chain_inside_and_hears_it_leave_once_woken()
    {
        var scene = NewScene(out var engine);
        var (tether, links, _) = ChainSoakTests.LayChain(scene, Links, groundThickness: 1f);
        var trigger = Trigger(scene, links[Links / 2].Position, new Vector3(2f, 1f, 2f));
        var probe = trigger.SceneObject.AddComponent<NoticeProbe>();
        tether.SleepsWhenStill = true;
        foreach (var l in links) l.SleepsWhenStill = true;
        Run(engine, 3f);
        int entered = probe.Log.Count(e => e == "enter");
        // Falling asleep inside the trigger must not be mistaken for leaving it, so no exit may
        // have been logged by now.
        Assert.True(entered > 0 && !probe.Log.Contains("exit"), string.Join(",", probe.Log));
        Assert.Equal(Links, Sleeping(links));

        Run(engine, 3f);
        // While the chain sleeps the log must stand still, with neither repeated enters nor late
        // exits.
        Assert.Equal(entered, probe.Log.Count);

        // Pulled along the ground until the whole chain has passed it, every link that came is heard going.
        for (int i = 0; i < 200; i++)
        {
            tether.MovePosition(tether.Position + new Vector3(0.05f, 0f, 0f));
            engine.RunFrame(Step);
        }
        Run(engine, 0.5f);
        Assert.True(probe.Log.Count > entered);
        // Links from further back may enter while the chain is drawn through, so exits are matched
        // against all enters and not against the number counted before the pull. The pull covers
        // 10 units.
        Assert.Equal(probe.Log.Count(e => e == "enter"), probe.Log.Count(e => e == "exit"));
    }
}
