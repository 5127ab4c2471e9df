/*
 * Runs an engine without a window, frame by frame, and checks what components may rely on: start
 * order, switching on and off, delayed calls, deferred destruction, fixed steps, scene reloading,
 * transforms, failing starts and pausing. The tests share a pattern: build a scene, attach probes,
 * call RunFrame with a chosen duration, then compare the probes' counters or the order of entries
 * in Probe.Journal. Nothing starts or updates until RunFrame is called, so whatever a test sets up
 * between two calls takes effect in the next one. The journal is static and must be cleared before
 * a test that reads its entries.
 */
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Engine;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps this class and
/// PauseContractTests from writing to the static journal at the same time.
/// </summary>
[Collection("Journal")]
public class LifecycleTests
{
    /// <summary>
    /// Clears the journal before the scene exists, so a test can read entries from index 0 without
    /// finding those of an earlier test.
    /// </summary>
    private static (PlatformEngine Engine, Scene Scene) NewScene()
    {
        Probe.Journal.Clear();
        var engine = new PlatformEngine();
        return (engine, engine.NewScene("test"));
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstStepAndFrame_InStartOrder()
    {
        var (engine, scene) = NewScene();
        var late = new SceneObject("late", scene).AddComponent<Probe>();
        late.Label = "late";
        var early = new SceneObject("early", scene).AddComponent<EarlyProbe>();
        early.Label = "early";

        engine.RunFrame(0.02f);
        engine.RunFrame(0.02f);

        // The late probe is created first, yet the early one starts first because its class
        // carries a start order of -100. Steps and frames then follow creation order, so the start
        // order does not affect them. A frame of 0.02 s holds one physics step, which gives two
        // starts, two steps and two frame entries; Take(6) cuts off the second frame.
        Assert.Equal(["start early", "start late", "step late", "step early", "frame late", "frame early"], Probe.Journal.Take(6));
        Assert.Equal(1, late.Starts);
        Assert.Equal(1, early.Starts);
        Assert.Equal(2, late.Frames);
    }

    [Fact]
    public void InactiveObjectsAndDisabledComponentsDoNotStartUntilSwitchedOn()
    {
        var (engine, scene) = NewScene();
        var obj = new SceneObject("o", scene);
        var probe = obj.AddComponent<Probe>();
        // Switched off before any frame has run, so the start is still outstanding and must wait.
        obj.SetActive(false);
        engine.RunFrame(0.02f);
        Assert.Equal(0, probe.Starts);

        obj.SetActive(true);
        // The object is active again but the component is not: both switches have to be on before
        // the start runs.
        probe.Enabled = false;
        engine.RunFrame(0.02f);
        Assert.Equal(0, probe.Starts);

        probe.Enabled = true;
        engine.RunFrame(0.02f);
        Assert.Equal(1, probe.Starts);
        Assert.Equal(1, probe.Frames);

        // Disabling stops the per-frame work; enabling again does not start a second time.
        probe.Enabled = false;
        engine.RunFrame(0.02f);
        probe.Enabled = true;
        engine.RunFrame(0.02f);
        Assert.Equal(1, probe.Starts);
        // One frame came with the start and one after the second enabling; the frame run while
        // disabled adds nothing.
        Assert.Equal(2, probe.Frames);
    }

    [Fact]
    public void ParentDeactivationStopsChildrenWithoutChangingTheirOwnFlag()
    {
        var (engine, scene) = NewScene();
        var parent = new SceneObject("p", scene);
        var child = new SceneObject("c", scene);
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        engine.RunFrame(0.02f);
        parent.SetActive(false);
        engine.RunFrame(0.02f);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        // The single frame dates from before the parent was switched off. The child's own flag
        // stays true, so its inactivity comes from the parent alone.
        Assert.Equal(1, probe.Frames);
    }

    [Fact]
    public void DelayedCallsRunInGameTimeEvenAfterDisabling_NotAfterDestruction()
    {
        var (engine, scene) = NewScene();
        var probe = new SceneObject("o", scene).AddComponent<Probe>();
        var doomed = new SceneObject("d", scene).AddComponent<Probe>();
        engine.RunFrame(0.02f);
        // Scheduled after one frame, at 0.02 s, so this call falls due near 0.12 s. The doomed
        // probe's call would be due sooner, at 0.07 s, but its object is gone by the end of the
        // next frame.
        probe.Invoke(nameof(Probe.Later), 0.1f);
        doomed.Invoke(nameof(Probe.Later), 0.05f);
        probe.Enabled = false;
        scene.Destroy(doomed.SceneObject);

        for (int i = 0; i < 4; i++) engine.RunFrame(0.02f);
        Assert.Equal(0, probe.Calls);
        // Four frames cover 0.08 s of the 0.1 s delay. The fifth lands right on the due time,
        // where float rounding may tip it either way, so the call is checked after the sixth.
        engine.RunFrame(0.02f);
        engine.RunFrame(0.02f);
        Assert.Equal(1, probe.Calls);
        Assert.Equal(0, doomed.Calls);
    }

    [Fact]
    public void DestructionIsDeferredToTheEndOfTheFrame()
    {
        var (engine, scene) = NewScene();
        var root = new SceneObject("root", scene);
        var child = new SceneObject("child", scene);
        child.Transform.SetParent(root.Transform);
        var probe = child.AddComponent<Probe>();
        engine.RunFrame(0.02f);

        scene.Destroy(root);
        // Destroying the root marks the whole subtree as pending at once, while the objects still
        // count as existing until the coming frame has run.
        Assert.True(root.Exists());
        Assert.True(child.IsDestroyPending);
        engine.RunFrame(0.02f);

        Assert.False(root.Exists());
        Assert.False(child.Exists());
        Assert.False(probe.Exists());
        Assert.DoesNotContain(root, scene.RootObjects);
        // The count is read after the destruction instead of being fixed in advance, so the test
        // leaves open whether the probe still gets an update in its last frame.
        int frames = probe.Frames;
        engine.RunFrame(0.02f);
        Assert.Equal(frames, probe.Frames);
    }

    [Fact]
    public void IdentityNumbersAreUniqueAndNeverReused()
    {
        var (engine, scene) = NewScene();
        // Objects and components go into one set, so a number shared between the two kinds fails
        // as well. Each round destroys its object and runs a frame, which gives the engine the
        // chance to hand a released number out again.
        var ids = new HashSet<int>();
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("o", scene);
            var c = o.AddComponent<Probe>();
            Assert.True(ids.Add(o.Id));
            Assert.True(ids.Add(c.Id));
            scene.Destroy(o);
            engine.RunFrame(0.02f);
        }
    }

    [Fact]
    public void ComponentLookupFollowsHierarchyOrderAndSkipsInactiveDescendants()
    {
        var (_, scene) = NewScene();
        var root = new SceneObject("root", scene);
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var b = Child(root, "b");
        var hidden = Child(root, "hidden");
        hidden.SetActive(false);
        var pr = root.AddComponent<Probe>();
        var pa1 = a1.AddComponent<Probe>();
        var pb = b.AddComponent<Probe>();
        hidden.AddComponent<Probe>();
        // Added last on purpose: the expected list has this probe second, which shows that results
        // follow a depth-first walk of the hierarchy and not the order of adding.
        var pa = a.AddComponent<Probe>();

        var found = new List<Probe>();
        root.GetComponentsInChildren(found);
        Assert.Equal([pr, pa, pa1, pb], found);
        // The upward search begins at the object itself, so a1 finds its own probe. The bare child
        // has none and gets the one from its parent.
        Assert.Same(pa1, a1.GetComponentInParent<Probe>());
        var bare = Child(a1, "bare");
        Assert.Same(pa1, bare.GetComponentInParent<Probe>());
        Assert.Same(pr, root.GetComponentInChildren<Probe>());

        var all = new List<Probe>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(5, all.Count);

        static SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name, parent.Scene);
            o.Transform.SetParent(parent.Transform);
            return o;
        }
    }

    [Fact]
    public void PhysicsStepsFollowTheFixedStepWithACappedCatchUp()
    {
        var (engine, scene) = NewScene();
        var probe = new SceneObject("o", scene).AddComponent<Probe>();
        for (int i = 0; i < 60; i++) engine.RunFrame(1f / 60f);
        // Sixty frames of 1/60 s make one second, which holds 50 steps of 0.02 s. Frames and steps
        // do not line up one to one, so the remainder has to carry over between frames.
        Assert.Equal(50, probe.Steps);
        Assert.Equal(1f, engine.Time.FixedTime, 3);

        engine.RunFrame(1f);
        // One second in a single frame would call for about 50 more steps. The engine runs
        // MaxStepsPerFrame of them and counts the rest as dropped, so a long stall cannot pile up
        // work.
        Assert.Equal(50 + engine.MaxStepsPerFrame, probe.Steps);
        Assert.True(engine.DroppedSteps > 0);
    }

    [Fact]
    public void ReloadingRebuildsTheSceneFromItsFactory()
    {
        Probe.Journal.Clear();
        int builds = 0;
        var engine = new PlatformEngine(new EngineOptions
        {
            SceneFactory = (e, name) =>
            {
                // The captured counter numbers the builds, so the label tells which scene a probe
                // belongs to: b1 for the first load, b2 for the reload.
                builds++;
                var s = e.NewScene(name);
                new SceneObject("o", s).AddComponent<Probe>().Label = "b" + builds;
                return s;
            },
        });
        var first = engine.LoadSceneNow("level");
        engine.RunFrame(0.02f);
        engine.LoadScene("level");
        // LoadScene is a request that this frame carries out: afterwards the old scene is dead and
        // another is current. The further frame below gives the rebuilt probe time to start.
        engine.RunFrame(0.02f);
        Assert.NotSame(first, engine.Scene);
        Assert.False(first.IsAlive);
        engine.RunFrame(0.02f);
        Assert.Contains("start b2", Probe.Journal);
    }
}

public class TransformTests
{
    [Fact]
    public void LocalAndWorldSpaceConvertBothWays()
    {
        var scene = new PlatformEngine().NewScene("t");
        var parent = new SceneObject("p", scene);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.Yaw(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", scene);
        // With worldPositionStays false the child keeps its local values, so its world pose comes
        // wholly from the parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // A yaw of +90 turns +Z toward +X.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, parent.Transform.Forward);
        AssertNear(-Vector3.UnitZ, parent.Transform.Right);
        AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        // TransformVector applies scale and rotation but not position, hence the length of 2. The
        // direction call on the next line leaves scale out and keeps length 1.
        AssertNear(new Vector3(0, 0, -2), parent.Transform.TransformVector(new Vector3(1, 0, 0)));
        AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformDirection(Vector3.UnitX));

        child.Transform.Position = new Vector3(10, 4, 0);
        // Relative to the parent the point is (0, 4, 0); the yaw leaves Y alone and the scale of 2
        // halves it.
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        // Re-parenting keeps the world pose.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(0.6f, -0.8f)]
    public void LookRotationPointsForwardAlongTheDirectionWithUpKept(float x, float z)
    {
        // The inputs all have length 1 (0.6 and -0.8 included), so the rotated forward axis can be
        // compared with them directly. The case (0, -1) is a half turn, where a wrong choice of
        // axis would turn up into down.
        var q = MathUtil.LookRotation(new Vector3(x, 0, z));
        AssertNear(new Vector3(x, 0, z), Vector3.Transform(Vector3.UnitZ, q));
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }

    /// <summary>
    /// Compares by distance because the sines and cosines in a rotation leave small rounding errors
    /// that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// Has no start method at all and writes nothing to the journal, so its test needs no place in the
/// journal collection.
/// </summary>
public sealed class FrameOnly : Component, IFrameUpdate, IPhysicsStep
{
    public int Frames;
    public int Steps;
    public void Update() => Frames++;
    public void FixedUpdate() => Steps++;
}

public class CallbacksWithoutStartTests
{
    [Fact]
    public void AComponentWithoutStartGetsItsFrameAndStepCallbacks()
    {
        var engine = new PlatformEngine();
        var c = new SceneObject("o", engine.NewScene("t")).AddComponent<FrameOnly>();
        engine.RunFrame(0.02f);
        engine.RunFrame(0.02f);
        Assert.Equal(2, c.Frames);
        Assert.Equal(2, c.Steps);
    }
}

/// <summary>A probe whose start throws, as a component with a broken scene reference would.</summary>
public sealed class FailingProbe : Probe, ITriggerReceiver, IStart
{
    public int Notices;

    /// <summary>
    /// Listing IStart again on this class makes a call through the interface land here and not in
    /// Probe.Start, which is not virtual. The attempt is counted before the throw, so the test can
    /// tell a failed start from one that was not tried.
    /// </summary>
    void IStart.Start()
    {
        Starts++;
        throw new InvalidOperationException("scene error: no body to hold");
    }

    public void OnTriggerEnter(Collider other) => Notices++;
    public void OnTriggerExit(Collider other) => Notices++;
}

[Collection(Tetherlight.Tests.Vibration.LogSinkCollection.Name)]
public class StartFailureTests
{
    [Fact]
    public void A_start_that_throws_stops_only_its_component_and_is_logged_once_with_its_path()
    {
        using var log = new Tetherlight.Tests.Vibration.LogCapture();
        // Must follow the creation of the capture: the cast relies on a MemoryLogSink being the
        // current sink.
        var sink = (MemoryLogSink)Log.Sink;
        var engine = new PlatformEngine();
        var scene = engine.NewScene("test");
        var before = new SceneObject("Before", scene).AddComponent<Probe>();
        var parent = new SceneObject("Rig", scene);
        var broken = new SceneObject("Broken", scene);
        broken.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var failing = broken.AddComponent<FailingProbe>();
        broken.AddComponent<BoxCollider>().IsTrigger = true;
        var after = new SceneObject("After", scene).AddComponent<Probe>();
        var visitor = new SceneObject("Visitor", scene);
        // Trigger and visitor both sit at the origin and overlap. Without gravity the body stays
        // there, so the failing probe's zero notices are not due to a missed contact.
        visitor.AddComponent<RigidBody>().UseGravity = false;
        visitor.AddComponent<SphereCollider>();
        failing.Invoke(nameof(Probe.Later), 0.01f);

        for (int i = 0; i < 5; i++) engine.RunFrame(0.02f);

        Assert.Equal(1, before.Starts);
        Assert.Equal(1, after.Starts);
        Assert.Equal(5, after.Frames);
        Assert.Equal(1, failing.Starts);
        // The counters can only grow, so a sum of zero means that each is zero. This covers the
        // delayed call too, which was scheduled before the start failed.
        Assert.Equal(0, failing.Frames + failing.Steps + failing.Calls + failing.Notices);
        Assert.False(failing.Enabled);
        // Switching the component on again does not revive it: the next frame turns it off, and
        // the log checked below still holds one line.
        failing.Enabled = true;
        engine.RunFrame(0.02f);
        Assert.False(failing.Enabled);
        Assert.Equal(0, failing.Frames);

        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("FailingProbe on 'Rig/Broken'", line.Line);
        Assert.Contains("no body to hold", line.Line);
    }
}

[RunWhilePaused]
public sealed class PausedProbe : Probe
{
}

[Collection("Journal")]
public class PauseContractTests
{
    [Fact]
    public void While_paused_only_marked_frame_work_runs_and_only_the_music_plays_on()
    {
        Probe.Journal.Clear();
        var engine = new PlatformEngine();
        var scene = engine.NewScene("pause");
        var world = new SceneObject("World", scene).AddComponent<Probe>();
        var menu = new SceneObject("Menu", scene).AddComponent<PausedProbe>();
        var clip = new AudioClip("tone", new float[1000], 100);
        // Builds sources that differ in their output group alone, so any difference in playback
        // while paused comes from the group.
        AudioSource Source(string group)
        {
            var s = new SceneObject(group, scene).AddComponent<AudioSource>();
            s.OutputGroup = group;
            s.Clip = clip;
            s.Loop = true;
            s.Play();
            return s;
        }
        var music = Source("Music");
        var sfx = Source("Sfx");
        // Due at 0.05 s of game time. One frame uses up 0.02 s, the ten paused frames use none,
        // and the call comes during the three frames after resuming.
        world.Invoke(nameof(Probe.Later), 0.05f);
        engine.RunFrame(0.02f);

        engine.Paused = true;
        float time = engine.Time.TimeSinceStart, sfxAt = sfx.Time, musicAt = music.Time;
        long steps = engine.Time.PhysicsStepCount;
        for (int i = 0; i < 10; i++) engine.RunFrame(0.02f);

        Assert.Equal(1, world.Frames);
        // One frame before the pause plus ten during it. The unmarked probe stays at 1, and the
        // music moves on by 10 × 0.02 = 0.2 s.
        Assert.Equal(11, menu.Frames);
        Assert.Equal(steps, engine.Time.PhysicsStepCount);
        Assert.Equal(time, engine.Time.TimeSinceStart);
        Assert.Equal(0f, engine.Time.FrameDuration);
        Assert.Equal(0, world.Calls);
        Assert.Equal(sfxAt, sfx.Time);
        Assert.Equal(musicAt + 0.2f, music.Time, 4);

        engine.Paused = false;
        for (int i = 0; i < 3; i++) engine.RunFrame(0.02f);
        Assert.Equal(4, world.Frames);
        Assert.Equal(1, world.Calls);
        // Sound effects resume where they stopped and gain just the three unpaused frames, 3 ×
        // 0.02 = 0.06 s.
        Assert.Equal(sfxAt + 0.06f, sfx.Time, 4);

        // A new scene starts unpaused.
        engine.Paused = true;
        engine.NewScene("next");
        Assert.False(engine.Paused);
    }
}
