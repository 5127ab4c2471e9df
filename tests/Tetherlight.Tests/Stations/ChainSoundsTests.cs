/*
 * Checks the chain's sounds from the parts up to the shipped link. The shuffle bag and the volume
 * curve are tested alone, then ChainLinkSound in a small scene with made-up impacts and spins,
 * then ChainSoundPlayer's choice of clip and source, and last a link from the rope template turned
 * by real physics. A link compares a squared speed or spin rate with a threshold, asks the shared
 * player for a source and asks the core scene for a ground mark. Seeded generators make the random
 * draws repeatable, and several tests replay them, so the order and number of draws matter.
 */
using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Stations;

using Engine = Tetherlight.Platform.Engine;
using Bag = ChainSounds.ChainSoundPlayer.RandomCycledCollection<string>;

/// <summary>
/// Tests the bag, which hands out its elements in shuffled runs, and the volume curve. Neither
/// needs a scene.
/// </summary>
public sealed class ShuffleBagTests
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(3, 4)]
    [InlineData(6, 10)]
    public void Every_run_of_n_calls_hands_out_each_element_once(int n, int runs)
    {
        var elements = new string[n];
        for (int i = 0; i < n; i++) elements[i] = "e" + i;
        // The fixed seed makes the runs the same each time, so the check for more than one order
        // cannot fail by chance.
        var bag = new Bag(elements, new Random(7));
        var orders = new HashSet<string>();
        for (int run = 0; run < runs; run++)
        {
            var seen = new List<string>();
            for (int i = 0; i < n; i++) seen.Add(bag.GetRandom());
            // Both sides are sorted, so the contents of a run are compared and not its order. An
            // element handed out twice would push another out and fail here.
            Assert.Equal(elements.OrderBy(e => e), seen.OrderBy(e => e));
            orders.Add(string.Join(",", seen));
        }
        // Runs are reshuffled: a bag of several elements does not repeat one fixed order.
        if (n > 2) Assert.True(orders.Count > 1);
        for (int i = 0; i < n; i++) Assert.Equal("e" + i, elements[i]); // the bag leaves its array alone
    }

    [Fact]
    public void The_reshuffle_starts_from_the_order_of_the_previous_run()
    {
        // Replays the shuffle by hand: each run permutes the previous run's order, not 0..n-1 afresh.
        var elements = new[] { "a", "b", "c", "d" };
        var bag = new Bag(elements, new Random(11));
        // The same seed gives the same numbers as long as the bag makes the same calls, one
        // Next(i, n) for each position from the first to the last. Another way of shuffling, even
        // a fair one, breaks this test.
        var replay = new Random(11);
        // Declared outside the loop, so each run goes on from the order the last one left.
        int[] order = [0, 1, 2, 3];
        for (int run = 0; run < 5; run++)
        {
            for (int i = 0; i < order.Length; i++)
            {
                int j = replay.Next(i, order.Length);
                (order[i], order[j]) = (order[j], order[i]);
            }
            for (int i = 0; i < order.Length; i++) Assert.Equal(elements[order[i]], bag.GetRandom());
        }
    }

    /// <summary>
    /// The volume is 0.2 + 0.8 * (current - min) / (max - min), held at 1 above the maximum.
    /// Halfway from 10 to 20 that is 0.2 + 0.8 * 0.5 = 0.6, and for 80 between 65 and 100 it is 0.2
    /// + 0.8 * 15 / 35 = 0.542857.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 10f, 0.2f)]
    [InlineData(10f, 20f, 15f, 0.6f)]
    [InlineData(10f, 20f, 20f, 1f)]
    [InlineData(10f, 20f, 40f, 1f)]
    [InlineData(65f, 100f, 80f, 0.542857f)]
    [InlineData(65f, 100f, 100f, 1f)]
    [InlineData(65f, 100f, 400f, 1f)]
    public void Volume_rises_from_a_fifth_at_the_threshold_to_full_at_the_maximum(float min, float max, float current, float expected)
    {
        Assert.Equal(expected, ChainLinkSound.GetVolume(min, max, current), 5);
    }
}

/// <summary>
/// Drives one link by hand: impacts through Hit, spins by setting the body's angular velocity and
/// calling Update. What it did is read from its two source fields and from the core's scratch
/// marks.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class ChainLinkSoundTests
{
    /// <summary>
    /// A link, its sources and the core that lays the marks, with no real contact between link and
    /// ground.
    /// </summary>
    private sealed class Rig
    {
        public readonly CoreScene Core = new();
        public readonly AudioSource[] Sources;
        /// <summary>
        /// Short clips: they are over within the 0.4 s of frames that a test runs to get past the
        /// mark spacing.
        /// </summary>
        public readonly AudioClip[] Clips = [CoreScene.Clip("clink-a", 0.3f), CoreScene.Clip("clink-b", 0.3f)];
        public readonly ChainLinkSound Link;
        public readonly RigidBody Body;
        public readonly Collider Ground;

        public Rig(int sources = 2)
        {
            var scene = Core.Scene;
            Sources = new AudioSource[sources];
            for (int i = 0; i < sources; i++) Sources[i] = new SceneObject("ChainSource" + i, scene).AddComponent<AudioSource>();
            var sounds = new SceneObject("ChainSounds", scene).AddComponent<ChainSounds>();
            sounds.sources = Sources;
            sounds.chainClips = Clips;

            var link = new SceneObject("Link", scene);
            // Placed off the origin, above the ground and tilted about three axes, so that a mark
            // which copied the height or the tilt would be told from a right one.
            link.Transform.Position = new Vector3(4f, 1.5f, -2f);
            link.Transform.Rotation = MathUtil.Euler(20f, 30f, 10f);
            Body = link.AddComponent<RigidBody>();
            // Without gravity the link stays where it was put during the frames below, and the
            // tests can compare exact positions.
            Body.UseGravity = false;
            link.AddComponent<CapsuleCollider>();
            Link = link.AddComponent<ChainLinkSound>();
            Link.Enabled = false; // the spin test is called by hand
            Ground = new SceneObject("Ground", scene).AddComponent<BoxCollider>();
            // Past the coordinator's spacing of rope marks (0.35 s of physics time).
            for (int i = 0; i < 20; i++) Core.Engine.RunFrame(0.02f);
        }

        /// <summary>
        /// Calls the collision handler directly, so the relative velocity is exactly the one given
        /// and no physics step has to produce it.
        /// </summary>
        public void Hit(Vector3 relativeVelocity) => Link.OnCollisionEnter(new Collision(Link.GetComponent<Collider>()!, Ground, relativeVelocity, default, Vector3.UnitY));

        public int Marks => Core.Core.scratch.instantiated;

        /// <summary>
        /// Can be read once a mark has been made. The tests check Marks first.
        /// </summary>
        public Transform LastMark => Core.Core.scratch.scratches[Core.Core.scratch.currentIndex]!;

        /// <summary>
        /// Starts a clip much longer than the frames a test runs, so the source is still playing
        /// when the link asks.
        /// </summary>
        public void Busy(AudioSource s)
        {
            s.Clip = CoreScene.Clip("long", 30f);
            s.Play();
        }
    }

    /// <summary>
    /// The threshold is 10 and must be exceeded; full volume is reached at 20. For 11.25 the volume
    /// is 0.2 + 0.8 * 1.25 / 10 = 0.3, and for 14 it is 0.52.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 0f, false, 0f)]    // squared speed exactly 10: silent, no mark
    [InlineData(3f, 1.5f, 0f, true, 0.3f)]  // 11.25
    [InlineData(3f, 2f, 1f, true, 0.52f)]   // 14
    [InlineData(6f, 2f, 0f, true, 1f)]      // 40: full volume, mark of scale 2
    public void An_impact_above_the_threshold_clinks_and_asks_for_a_mark_scaled_by_its_squared_speed(float x, float y, float z, bool sounds, float volume)
    {
        var rig = new Rig();
        var v = new Vector3(x, y, z);
        rig.Hit(v);
        if (!sounds)
        {
            Assert.Null(rig.Link.src);
            Assert.Equal(0, rig.Marks);
            return;
        }
        var src = Assert.IsType<AudioSource>(rig.Link.src);
        Assert.Contains(src, rig.Sources);
        Assert.True(src.IsPlaying);
        Assert.Contains(src.Clip, rig.Clips);
        Assert.Equal(volume, src.Volume, 5);
        // The shared source is moved to the link, so the clink is heard from where the impact was.
        Assert.Equal(rig.Link.Transform.Position, src.Transform.Position);
        Assert.Equal(1, rig.Marks);
        var mark = rig.LastMark;
        // The mark lies on the ground below the link: x and z are the link's, and its height of
        // 1.5 is dropped.
        Assert.Equal(new Vector3(4f, 0f, -2f), mark.Position);
        Assert.True(MathUtil.Angle(MathUtil.Yaw(30f), mark.Rotation) < 0.01f, "a mark turns with the link's heading alone");
        // The scale is the squared speed over 20 and, unlike the volume, is not held at 1: 40 / 20
        // gives 2.
        Assert.Equal(v.LengthSquared() / 20f, mark.LocalScale.X, 5);
    }

    [Fact]
    public void A_link_whose_last_clink_still_plays_stays_silent_and_unmarked()
    {
        var rig = new Rig();
        rig.Hit(new Vector3(6f, 0f, 0f));
        var first = rig.Link.src;
        // Past the mark spacing again; the clink's source is kept playing meanwhile.
        for (int i = 0; i < 20; i++) rig.Core.Engine.RunFrame(0.02f);
        // The clink's own clip would have ended by now. A long one keeps the source playing, which
        // is what the link looks at before it sounds again.
        rig.Busy(first!);
        rig.Hit(new Vector3(6f, 0f, 0f));
        Assert.Same(first, rig.Link.src);
        // The spacing between marks has passed, so it is the playing clink that holds the second
        // mark back.
        Assert.Equal(1, rig.Marks);
    }

    /// <summary>
    /// Sound and mark are separate requests: failing to get a source must not cost the mark.
    /// </summary>
    [Fact]
    public void With_every_source_busy_a_clink_plays_nothing_but_the_mark_is_still_asked_for()
    {
        var rig = new Rig();
        foreach (var s in rig.Sources) rig.Busy(s);
        rig.Hit(new Vector3(6f, 0f, 0f));
        Assert.Null(rig.Link.src);
        Assert.Equal(1, rig.Marks);
        // The clips are still the long ones, so the clink did not take a source away from what was
        // playing on it.
        Assert.All(rig.Sources, s => Assert.Equal("long", s.Clip!.Name));
    }

    /// <summary>
    /// Spins have their own range, above 65 and full at 100, in squared radians per second. The row
    /// with 80 gives 0.2 + 0.8 * 15 / 35 = 0.542857. The mark's scale is the squared rate over 100
    /// and goes past 1, as 144 / 100 = 1.44 shows.
    /// </summary>
    [Theory]
    [InlineData(8f, 1f, 0f, false, 0f)]       // squared rate exactly 65: silent
    [InlineData(8f, 4f, 0f, true, 0.542857f)] // 80
    [InlineData(6f, 8f, 0f, true, 1f)]        // 100
    [InlineData(12f, 0f, 0f, true, 1f)]       // 144: full volume, mark of scale 1.44
    public void A_spin_above_the_threshold_rattles_and_asks_for_a_mark_scaled_by_its_squared_rate(float x, float y, float z, bool sounds, float volume)
    {
        var rig = new Rig();
        var w = new Vector3(x, y, z);
        rig.Body.AngularVelocity = w;
        // Called by hand because the component is disabled. No frame runs in between, so the body
        // still has exactly the spin set above.
        rig.Link.Update();
        Assert.Same(rig.Body, rig.Link.rig);
        if (!sounds)
        {
            Assert.Null(rig.Link.srcAng);
            Assert.Equal(0, rig.Marks);
            return;
        }
        Assert.Equal(volume, rig.Link.srcAng!.Volume, 5);
        Assert.Equal(1, rig.Marks);
        Assert.Equal(w.LengthSquared() / 100f, rig.LastMark.LocalScale.X, 5);

        // While that rattle plays, the link does not start another.
        var first = rig.Link.srcAng;
        rig.Link.Update();
        Assert.Same(first, rig.Link.srcAng);
        Assert.Equal(1, rig.Sources.Count(s => s.IsPlaying));
    }

    [Fact]
    public void A_request_that_finds_its_source_busy_still_uses_up_a_clip_and_a_source()
    {
        // Replays the two bags on the same generator: if a busy draw did not use up its clip and
        // source, the later pairs would no longer match the replay.
        var engine = new Engine();
        var scene = engine.NewScene("bags");
        var sources = new AudioSource[3];
        for (int i = 0; i < 3; i++) sources[i] = new SceneObject("S" + i, scene).AddComponent<AudioSource>();
        var clips = new[] { CoreScene.Clip("a", 5f), CoreScene.Clip("b", 5f), CoreScene.Clip("c", 5f), CoreScene.Clip("d", 5f) };
        var player = new ChainSounds.ChainSoundPlayer(sources, clips, new Random(5));
        // Both bags draw from this one generator, as the player's do. They must be built and used
        // in the player's order, or the numbers go to the wrong bag.
        var replay = new Random(5);
        var sourceBag = new ChainSounds.ChainSoundPlayer.RandomCycledCollection<AudioSource>(sources, replay);
        var clipBag = new ChainSounds.ChainSoundPlayer.RandomCycledCollection<AudioClip>(clips, replay);

        int silent = 0;
        for (int call = 0; call < 24; call++)
        {
            // The clip is drawn before the source, as in the player. Swapping these two lines
            // would mix up the shared numbers.
            var clip = clipBag.GetRandom();
            var source = sourceBag.GetRandom();
            // Has to be read before SetNext, which may itself set the source playing.
            bool busy = source.IsPlaying;
            var got = player.SetNext(new Vector3(call, 0f, 0f), 0.5f);
            if (busy)
            {
                Assert.Null(got);
                silent++;
                continue;
            }
            Assert.Same(source, got);
            Assert.Same(clip, got!.Clip);
            Assert.Equal(new Vector3(call, 0f, 0f), got.Transform.Position);
            if (call % 5 == 4) foreach (var s in sources) s.Stop();
        }
        // Without a busy source the test would not have touched the case it is about.
        Assert.True(silent > 0, "the run never met a busy source");
    }
}

/// <summary>One shared source, so that every draw meets it: what a request may do to what it plays.</summary>
public sealed class ChainSoundTakeOverTests
{
    /// <summary>
    /// With one source in the bag each draw returns it, so the outcome rests on what is playing and
    /// what is asked for, not on chance.
    /// </summary>
    private static (ChainSounds.ChainSoundPlayer Player, AudioSource Source) OneSource()
    {
        var scene = new Engine().NewScene("one-source");
        var source = new SceneObject("S", scene).AddComponent<AudioSource>();
        var player = new ChainSounds.ChainSoundPlayer([source], [CoreScene.Clip("a", 5f), CoreScene.Clip("b", 5f)], new Random(3));
        return (player, source);
    }

    /// <summary>
    /// Of the four pairs, a clink asked for during a rattle is the one that takes the source. The
    /// other three return null and leave the playing sound as it was.
    /// </summary>
    [Theory]
    [InlineData(ChainSounds.ChainSoundPlayer.Sound.Rattle, ChainSounds.ChainSoundPlayer.Sound.Clink, true)]
    [InlineData(ChainSounds.ChainSoundPlayer.Sound.Clink, ChainSounds.ChainSoundPlayer.Sound.Clink, false)]
    [InlineData(ChainSounds.ChainSoundPlayer.Sound.Rattle, ChainSounds.ChainSoundPlayer.Sound.Rattle, false)]
    [InlineData(ChainSounds.ChainSoundPlayer.Sound.Clink, ChainSounds.ChainSoundPlayer.Sound.Rattle, false)]
    public void Only_a_clink_takes_over_a_busy_source_and_only_from_a_rattle(ChainSounds.ChainSoundPlayer.Sound playing, ChainSounds.ChainSoundPlayer.Sound asked, bool takes)
    {
        var (player, source) = OneSource();
        Assert.Same(source, player.SetNext(new Vector3(1, 0, 0), 0.4f, playing));
        Assert.Equal(playing == ChainSounds.ChainSoundPlayer.Sound.Rattle, player.IsRattling(source));
        var first = source.Clip;

        var got = player.SetNext(new Vector3(2, 0, 0), 0.9f, asked);

        Assert.Equal(takes, got is not null);
        Assert.True(source.IsPlaying);
        // A refused request must change nothing: position and volume stay those of the first one,
        // (1, 0, 0) and 0.4.
        Assert.Equal(takes ? new Vector3(2, 0, 0) : new Vector3(1, 0, 0), source.Transform.Position);
        Assert.Equal(takes ? 0.9f : 0.4f, source.Volume);
        if (takes)
        {
            Assert.Equal(0f, source.Time);
            Assert.NotSame(first, source.Clip); // the bag of two hands out the other clip
            Assert.False(player.IsRattling(source));
        }
    }

    /// <summary>
    /// The player has to look at whether the source still plays as well as at what it was last used
    /// for. Otherwise a finished rattle would go on counting as one.
    /// </summary>
    [Fact]
    public void A_rattle_that_has_ended_is_no_longer_rattling()
    {
        var (player, source) = OneSource();
        player.SetNext(Vector3.Zero, 1f, ChainSounds.ChainSoundPlayer.Sound.Rattle);
        source.Stop();
        Assert.False(player.IsRattling(source));
    }
}

/// <summary>The shipped chain link, spun through real physics steps: its spin is allowed to reach the rattle.</summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class ShippedLinkSpinTests
{
    /// <summary>
    /// Builds a segment from the shipped rope template, so the link has the body, joint and limits
    /// it has in the game. One source is enough, as one link is struck.
    /// </summary>
    private const string SceneJson = """
        {
          "include": ["templates/rope.json"],
          "clips": { "clink": { "synth": "chain-clink", "seed": 1 } },
          "objects": [
            { "name": "ChainSounds",
              "components": [ { "type": "ChainSounds", "sources": [ { "ref": "S1", "component": "AudioSource" } ], "chainClips": ["clink"] } ],
              "children": [ { "name": "S1", "components": [ { "type": "AudioSource" } ] } ] },
            { "template": "ChainSegment", "name": "Segment", "active": true, "position": [0, 3, 0] }
          ]
        }
        """;

    [Theory]
    [InlineData(0.002f, false)] // a light knock: a slow turn, silent
    [InlineData(0.05f, true)]   // a hard one: the link whirls and rattles
    public void A_link_struck_into_a_fast_spin_rattles(float impulse, bool rattles)
    {
        var engine = new Engine();
        var scene = TestAssets.Loader().LoadText(engine, "spin", SceneJson, "spin.json");
        // With no gravity the blow is what sets the link moving, and the outcome depends on the
        // impulse alone.
        scene.Physics.Gravity = Vector3.Zero;
        engine.RunFrame(0.02f);
        var link = scene.Find("Segment/Link0")!;
        var body = link.GetComponent<RigidBody>()!;
        var sound = link.GetComponent<ChainLinkSound>()!;

        // A blow about the link's own long axis, which its ball joint leaves free.
        body.AddTorque(link.Transform.Up * impulse, ForceMode.Impulse);
        float fastest = 0f;
        // Ends as soon as the link has rattled, or after 10 frames of 0.02 s. For the light knock
        // all ten must pass in silence.
        for (int i = 0; i < 10 && sound.srcAng is null; i++)
        {
            engine.RunFrame(0.02f);
            fastest = MathF.Max(fastest, body.AngularVelocity.LengthSquared());
        }

        Assert.Equal(rattles, sound.srcAng is not null);
        if (rattles)
        {
            // Both sides are squared rates; the root is taken for the message alone. This tells a
            // link too slow to rattle from one that rattled for another reason.
            Assert.True(fastest > ChainLinkSound.minAngVelocity, $"the link spun at most {MathF.Sqrt(fastest)} rad/s");
            Assert.True(sound.srcAng!.IsPlaying);
        }
    }
}
