using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Ropes;

/// <summary>
/// A rope the creature has pulled out and then stands with comes to rest and falls silent: down its
/// well's shaft, over the rim and on the ground, with the game's own station, rope and creature templates.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class RestTests
{
    /// <summary>What a player would still see as motion: a millimetre a frame, or a fifth of a radian a second.</summary>
    private const float StillMove = 0.001f;
    private const float StillSpin = 0.2f;

    [Theory]
    // A short pull brings the chain over the rim without a hard knock; longer ones clink on the way.
    // Standing over the well, the creature holds the chain hanging straight down the shaft.
    [InlineData(11, 0.2f, 0, false)]
    [InlineData(11, 2.5f, 0, false)]
    [InlineData(11, 6f, 0, true)]
    [InlineData(11, 9f, 2, true)]
    [InlineData(13, 7f, 1, true)]
    [InlineData(13, 12f, 3, true)]
    public void A_held_rope_lies_still_and_silent_a_few_seconds_after_the_creature_stops(int segments, float walk, int direction, bool clinksOnTheWay)
    {
        var rig = new PullRig(segments, direction);
        var pulling = new ChainSoundCount(rig.Scene);
        ChainSpawner? rope = null;
        for (int frame = 0; frame < 50 * 30; frame++)
        {
            rope ??= rig.HeldRopeOfA;
            if (rope is not null && rig.Distance >= walk) break;
            rig.RunFrame();
            pulling.Watch();
        }
        Assert.NotNull(rope);
        if (clinksOnTheWay) Assert.True(pulling.Clinks > 0, $"the rope came out of its well without a clink ({pulling.Rattles} rattles)");

        for (int frame = 0; frame < 50 * 5; frame++) rig.RunFrame(steer: false);
        var motion = new RopeMotion(rig.WellA);
        var resting = new ChainSoundCount(rig.Scene);
        for (int frame = 0; frame < 50; frame++)
        {
            rig.RunFrame(steer: false);
            motion.Watch(rope);
            resting.Watch();
        }
        Assert.Equal((0, 0), (resting.Clinks, resting.Rattles));

        for (int place = 0; place < 3; place++)
        {
            var where = (RopeMotion.Place)place;
            if (where != RopeMotion.Place.Ground) Assert.True(motion.Seen[place] > 0, $"no link lay {where}");
            Assert.True(motion.MaxMove[place] < StillMove, $"{where}: a link moved {motion.MaxMove[place] * 1000f:0.00} mm in a frame");
            Assert.True(motion.MaxSpin[place] < StillSpin, $"{where}: a link turned at {motion.MaxSpin[place]:0.00} rad/s");
        }
    }

    // Standing just past the rim with the chain hanging free into the well: at 1.6 the rope used to
    // grow and shrink about twice a second for as long as the creature stood there.
    [Theory]
    [InlineData(1.55f)]
    [InlineData(1.6f)]
    [InlineData(1.65f)]
    public void A_rope_held_still_near_where_it_grows_keeps_its_length(float walk)
    {
        var rig = new PullRig(11);
        ChainSpawner? rope = null;
        for (int frame = 0; frame < 50 * 30; frame++)
        {
            rope ??= rig.HeldRopeOfA;
            if (rope is not null && rig.Distance >= walk) break;
            rig.RunFrame();
        }
        Assert.NotNull(rope);
        for (int frame = 0; frame < 50 * 3; frame++) rig.RunFrame(steer: false);

        int length = rope.totalSpawned, changes = 0;
        for (int frame = 0; frame < 50 * 10; frame++)
        {
            rig.RunFrame(steer: false);
            if (rope.totalSpawned != length) changes++;
            length = rope.totalSpawned;
        }
        Assert.Equal(0, changes);
    }
}
