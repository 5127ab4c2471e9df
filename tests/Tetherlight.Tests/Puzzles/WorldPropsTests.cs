/*
 * Puts mosaics, stone piles, the alien and the wall merger from the shipped templates through
 * engine frames of chosen length and checks their states in between. The constructor builds the
 * scene and hands the player its stones source; a test then places a prop, sets it off and runs
 * frames. Mosaics and piles are entered by calling OnTriggerEnter directly, so the moment of entry
 * is exact. A pile bursts within that call, whereas a mosaic's glow rises only in the frames that
 * follow. The collection attribute keeps these tests from running in parallel with others of the
 * same collection.
 */
using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Window;
using PlatformCamera = Tetherlight.Platform.Camera;

namespace Tetherlight.Tests.Puzzles;

/// <summary>
/// The world props built from the shipped templates (assets/templates/props.json) in a small scene
/// around the game coordinator, whose creature has a body, a collider and its stones source.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class WorldPropsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no prop, key or sound carries
    /// over from one scene to the next.
    /// </summary>
    private readonly CoreScene core = new();
    private readonly SphereCollider creatureBody;
    private readonly AudioSource stones;

    public WorldPropsTests()
    {
        creatureBody = core.Player.SceneObject.AddComponent<SphereCollider>();
        var source = new SceneObject("Stones", core.Scene);
        source.Transform.SetParent(core.Player.Transform, worldPositionStays: false);
        stones = source.AddComponent<AudioSource>();
        // At 1.5 s the clip outlasts the short frames run after a burst, so a source found silent
        // was switched off and did not simply reach its end.
        stones.Clip = CoreScene.Clip("stones", 1.5f);
        core.Player.stonesSource = stones;
    }

    private SceneObject Place(string template, Vector3 position, float yaw = 0f)
        => TestAssets.Loader().LoadTemplate("templates/props.json", template).Instantiate(core.Scene, null, position, MathUtil.Euler(0f, yaw, 0f));

    /// <summary>
    /// Gives a collider that is not the creature's. It stands at x = 50, clear of the props, and is
    /// kinematic so that it does not fall; only the explicit OnTriggerEnter call brings it into
    /// play.
    /// </summary>
    private Collider Stranger(string name)
    {
        var o = new SceneObject(name, core.Scene);
        o.Transform.Position = new Vector3(50f, 0f, 0f);
        o.AddComponent<RigidBody>().IsKinematic = true;
        return o.AddComponent<SphereCollider>();
    }

    private float Glow(MosaicReveal m) => m.brightLight.EffectiveFloat(StaticVault.fireRangeId);

    [Fact]
    public void AMosaicRevealsInTwoSecondsAndIgnoresEveryLaterEntry()
    {
        var mosaic = Place("Mosaic", new Vector3(0f, 0f, 10f)).GetComponent<MosaicReveal>()!;
        var cover = mosaic.border.SharedMaterial!;
        core.Engine.RunFrame(0.3f);
        Assert.Equal(MosaicReveal.RevealState.Idle, mosaic.State);
        Assert.False(mosaic.Enabled);

        mosaic.OnTriggerEnter(Stranger("Link"));
        Assert.Equal(0f, Glow(mosaic));
        var prop = mosaic.prop;
        // The value grows by 0.5 per second, so a frame of 0.3 s adds 0.15. The first value past 1
        // is 7 × 0.15 = 1.05, and the cover is still in place in that frame.
        float[] expected = [0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f, 1.05f];
        for (int i = 0; i < expected.Length; i++)
        {
            core.Engine.RunFrame(0.3f);
            Assert.Equal(expected[i], mosaic.currentValue, 4);
            Assert.Equal(expected[i], Glow(mosaic), 4);
            Assert.Equal(i >= 3, mosaic.particles.IsPlaying);
            Assert.Same(cover, mosaic.border.SharedMaterial);
            // An entry halfway through must neither restart the value, 0.3 after two frames, nor
            // replace the prop.
            if (i == 1)
            {
                mosaic.OnTriggerEnter(Stranger("Second"));
                Assert.Same(prop, mosaic.prop);
                Assert.Equal(0.3f, mosaic.currentValue, 4);
            }
        }

        // The eighth frame starts from 1.05, already past the end, so it puts the picture in and
        // takes the glow back to 0.
        core.Engine.RunFrame(0.3f);
        Assert.Equal(MosaicReveal.RevealState.Revealed, mosaic.State);
        Assert.Equal(0f, Glow(mosaic));
        Assert.Same(mosaic.mosaic, mosaic.border.SharedMaterial!.MainTexture);
        // The picture went onto the border's own copy: the shared cover still hides other mosaics.
        Assert.Same(cover, mosaic.border.SharedMaterial.Source);
        Assert.NotSame(mosaic.mosaic, cover.MainTexture);

        mosaic.OnTriggerEnter(Stranger("Late"));
        core.Engine.RunFrame(0.3f);
        Assert.Equal(MosaicReveal.RevealState.Revealed, mosaic.State);
        Assert.Equal(0f, Glow(mosaic));
    }

    [Fact]
    public void OnlyTheCreaturesBodyBurstsAPileAndOnlyOnce()
    {
        var pile = Place("StonesPile", new Vector3(0f, 0f, 5f)).GetComponent<StonesPile>()!;
        core.Engine.RunFrame(0.02f);
        pile.OnTriggerEnter(Stranger("Link"));
        Assert.Equal(StonesPile.PileState.Whole, pile.State);
        Assert.False(pile.Enabled);
        Assert.All(pile.stones, s => Assert.True(s.IsKinematic));
        Assert.False(stones.IsPlaying);

        pile.OnTriggerEnter(creatureBody);
        Assert.Equal(StonesPile.PileState.Burst, pile.State);
        Assert.True(pile.Enabled);
        Assert.All(pile.stones, s => Assert.False(s.IsKinematic));
        Assert.True(stones.IsPlaying);
        Assert.True(stones.Enabled);
        Assert.Equal(pile.Transform.Position, stones.Transform.Position);
        core.Engine.RunFrame(0.1f);
        // Noted after a frame has moved the time off 0, so that a restart would show. No frame
        // runs before the comparison, hence the exact equality.
        float played = stones.Time;
        float pitch = stones.Pitch;
        Assert.True(played > 0f);

        pile.OnTriggerEnter(creatureBody);
        Assert.Equal(pitch, stones.Pitch);
        Assert.Equal(played, stones.Time);
        Assert.True(stones.IsPlaying);
    }

    [Fact]
    public void BurstsDrawOnePerStoneThenThePitchAndPitchesLieOnTheHundredthsGrid()
    {
        StonesPile.rn = new Random(StonesPile.DefaultSeed);
        // Two generators with one seed agree only while they are drawn from equally often and in
        // the same order. This twin repeats the pile's draws, so an added, dropped or reordered
        // draw in the burst shifts the two apart and fails the pitch check.
        var same = new Random(StonesPile.DefaultSeed);
        var pitches = new HashSet<int>();
        for (int n = 0; n < 30; n++)
        {
            var pile = Place("StonesPile", new Vector3(n * 30f, 0f, 5f)).GetComponent<StonesPile>()!;
            core.Engine.RunFrame(0.02f);
            // These results are not compared with the stones; drawing them moves the twin on by
            // one number per stone. Next excludes its upper bound, hence 45 to 64.
            for (int i = 0; i < pile.stones.Length; i++) Assert.InRange(same.Next(45, 65), 45, 64);
            // Gives 0 to 10, so the pitch takes one of eleven values from 0.95 to 1.05; a draw of
            // 3 makes 0.98.
            int j = same.Next(0, 11);

            pile.OnTriggerEnter(creatureBody);
            Assert.Equal(0.95f + 0.01f * j, stones.Pitch);
            float hundredths = stones.Pitch * 100f;
            Assert.True(MathF.Abs(hundredths - MathF.Round(hundredths)) < 1e-3f, $"pitch {stones.Pitch} is off the grid");
            Assert.InRange(stones.Pitch, 0.95f - 1e-6f, 1.05f + 1e-6f);
            pitches.Add((int)MathF.Round(hundredths));
        }
        Assert.True(pitches.Count > 3, "the pitch hardly varies");
    }

    [Fact]
    public void FallenStonesAreRemovedOnceAndTheClearedPileSwitchesItselfAndTheSoundOff()
    {
        var pile = Place("StonesPile", new Vector3(0f, 0f, 5f)).GetComponent<StonesPile>()!;
        core.Engine.RunFrame(0.02f);
        pile.OnTriggerEnter(creatureBody);
        core.Engine.RunFrame(0.02f);
        var first = pile.stones[0];
        first.Position = new Vector3(0f, -61f, 5f);
        core.Engine.RunFrame(0.02f);
        Assert.Equal(1, pile.Destroyed);
        Assert.False(first.Exists());
        // One more frame with the stone already gone shows that it is not counted twice.
        core.Engine.RunFrame(0.02f);
        Assert.Equal(1, pile.Destroyed);

        foreach (var s in pile.stones)
        {
            // The array keeps its entry for the destroyed stone, so existence is checked before
            // moving one.
            if (s.Exists()) s.Position = new Vector3(0f, -70f, 5f);
        }
        core.Engine.RunFrame(0.02f);
        Assert.Equal(pile.stones.Length, pile.Destroyed);
        Assert.Equal(StonesPile.PileState.Cleared, pile.State);
        Assert.False(pile.Enabled);
        Assert.False(stones.Enabled);
        Assert.False(stones.IsPlaying);
    }

    /// <summary>A camera at the origin looking along +Z and the alien at a point; the test moves the alien in and out of view.</summary>
    private Alien Watcher(Vector3 at)
    {
        new SceneObject("Camera", core.Scene) { Tag = "MainCamera" }.AddComponent<PlatformCamera>();
        // The alien later flees from this point, so the player's place in front of the camera sets
        // the running direction to +Z.
        core.Player.Transform.Position = new Vector3(0f, 0f, 2f);
        return Place("Alien", at, yaw: 180f).GetComponent<Alien>()!;
    }

    [Fact]
    public void ThreeSecondsOnScreenAndOneMoreAfterAGapSendTheAlienRunning()
    {
        var ahead = new Vector3(0f, -0.5f, 10f);
        var alien = Watcher(ahead);
        const float dt = 0.02f;
        for (int i = 0; i < 150; i++) core.Engine.RunFrame(dt);
        Assert.Equal(3f, alien.totalVisibleTime, 3);

        // Behind the camera, then beside the picture with only its edge in view: neither counts.
        alien.Transform.Position = new Vector3(0f, -0.5f, -10f);
        for (int i = 0; i < 50; i++) core.Engine.RunFrame(dt);
        var cam = PlatformCamera.MainOf(core.Scene)!;
        // At depth 10, a view 60° high reaches 10 × tan 30° ≈ 5.77 above the centre, and that
        // times the aspect to the side. The extra 0.15 puts the alien's own position just outside
        // while its mesh still overlaps the picture. With an aspect of 2 this is 11.55 + 0.15 =
        // 11.70.
        alien.Transform.Position = new Vector3(10f * cam.Aspect * MathF.Tan(30f * MathUtil.Deg2Rad) + 0.15f, -0.5f, 10f);
        for (int i = 0; i < 50; i++) core.Engine.RunFrame(dt);
        Assert.True(alien.coloredMesh.IsVisible, "the figure's side should still reach into the picture");
        Assert.Equal(3f, alien.totalVisibleTime, 3);
        Assert.Equal(Alien.AlienState.Watching, alien.State);

        alien.Transform.Position = ahead;
        int frames = 0;
        while (alien.State == Alien.AlienState.Watching && frames < 200)
        {
            core.Engine.RunFrame(dt);
            frames++;
        }
        // The time resumes from 3 s instead of starting over, so one more second, 50 frames,
        // brings it to the limit. It has to be strictly past it, which takes a further frame, and
        // rounding may shift that by one.
        Assert.InRange(frames, 50, 52);
        Assert.True(alien.totalVisibleTime > Alien.SpottedAfter && alien.totalVisibleTime <= Alien.SpottedAfter + dt + 1e-4f);
        // Away from the creature (behind the camera at z 2): straight on along +Z, level.
        Assert.Equal(ahead, alien.startPos);
        Assert.True(alien.spotted.Z > 0.9f && MathF.Abs(alien.spotted.X) < 1e-4f);
        // The direction is normalised first and its height then cut to an eighth: -0.5 / 8.016 ≈
        // -0.0624, times 0.125 gives about -0.0078.
        Assert.Equal(-0.5f / Vector3.Distance(ahead, core.Player.Transform.Position) * 0.125f, alien.spotted.Y, 4);
    }

    [Fact]
    public void ARunningAlienSpeedsUpAndIsGoneAHundredUnitsOn()
    {
        var alien = Watcher(new Vector3(0f, 0f, 10f));
        alien.totalVisibleTime = 5f;
        core.Engine.RunFrame(0.02f);
        Assert.Equal(Alien.AlienState.Running, alien.State);
        // Speed starts at the length of the direction per second and grows by it each second:
        // 100 units take about 13.2 s.
        int frames = 0;
        while (alien.State == Alien.AlienState.Running && frames < 2000)
        {
            core.Engine.RunFrame(0.02f);
            frames++;
        }
        // With a direction of length 1 the distance after t seconds is t + t² / 2, which passes
        // 100 at t = √201 - 1 ≈ 13.18, about 659 frames.
        Assert.InRange(frames * 0.02f, 13f, 13.4f);
        Assert.Equal(Alien.AlienState.Gone, alien.State);
        Assert.False(alien.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(alien.Transform.Position, alien.startPos) > Alien.GoneDistance);
    }

    /// <summary>
    /// Both edges belong to the screen and there is no tolerance: 0.00001 outside is already
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(0.5f, true)]
    [InlineData(-1e-5f, false)]
    [InlineData(1.00001f, false)]
    public void TheScreensEdgesCountAsOnScreen(float value, bool within)
        => Assert.Equal(within, Alien.IsWithinScreen(value, 0f, 1f));

    /// <summary>
    /// Slashes in a path nest objects and a leading minus switches the last one off. In the fourth
    /// case the direct wall and the one under Gate merge but the inactive one does not, which makes
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "Wall", "Lamp" }, 0)]
    [InlineData(new[] { "WallsInternalMesh", "Lamp", "WallsInternalMesh" }, 2)]
    [InlineData(new[] { "WallsInternalMesh", "Gate/WallsInternalMesh", "-WallsInternalMesh" }, 2)]
    public void TheSpaceBarMergesOnlyTheActiveWallsNamedForIt(string[] walls, int merged)
    {
        var input = new FakeInput();
        core.Engine.Input.AddDevice(input);
        var group = Place("WallGroup", Vector3.Zero);
        var mesh = new Mesh("box", MeshShape.Box, Vector3.One);
        var material = new Material("stone");
        var all = new List<MeshRenderer>();
        foreach (var path in walls)
        {
            var parent = group.Transform;
            var name = path.TrimStart('-');
            foreach (var part in name.Split('/'))
            {
                var o = new SceneObject(part, core.Scene);
                o.Transform.SetParent(parent, worldPositionStays: false);
                parent = o.Transform;
            }
            var r = parent.SceneObject.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            all.Add(r);
            if (path.StartsWith('-')) parent.SceneObject.SetActive(false);
        }
        core.Engine.RunFrame(0.02f);
        Assert.DoesNotContain(all, r => r.IsStaticBatched);

        input.Keys.Add(Key.Space);
        core.Engine.RunFrame(0.02f);
        Assert.Equal(merged, all.Count(r => r.IsStaticBatched));
        Assert.All(all, r => Assert.Equal(r.IsStaticBatched, r.SceneObject.Name == ManualBatcherGroup.WallsName && r.SceneObject.ActiveInHierarchy));
        // However many walls merge, they share a single combined child directly under the group;
        // with nothing to merge, no child is made.
        int combined = group.Transform.ChildList.Count(c => c.SceneObject.GetComponent<CombinedMesh>() is not null);
        Assert.Equal(merged > 0 ? 1 : 0, combined);

        // Held down, the key merges nothing more; a new press finds nothing left to merge.
        core.Engine.RunFrame(0.02f);
        // The key must be seen released for a frame, or adding it again would not be a new press.
        input.Keys.Clear();
        core.Engine.RunFrame(0.02f);
        input.Keys.Add(Key.Space);
        core.Engine.RunFrame(0.02f);
        Assert.Equal(combined, group.Transform.ChildList.Count(c => c.SceneObject.GetComponent<CombinedMesh>() is not null));
    }
}
