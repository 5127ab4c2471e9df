/*
 * Plays the props scene from load to finish and judges it twice: from the live components, then
 * from the run summary built afterwards. While the scene runs, a callback samples mosaics, stones
 * and alien and latches what it sees, because the end state alone shows neither the order of
 * events nor the states passed through. The asserts after the run depend on those latches.
 */
using System.Text.Json.Nodes;
using Tetherlight.App;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Puzzles;

/// <summary>
/// The shipped props demo run headless: the creature's walk reveals the mosaics one after another,
/// bursts the pile over the drop (whose stones are removed only once they have fallen below -60),
/// and watches the alien until it runs and is gone; the wall group is merged.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class PropsDemoTests
{
    [Fact]
    public void TheWalkRevealsTheMosaicsBurstsThePileAndSendsTheAlienAway()
    {
        var engine = TestAssets.Engine();
        var scene = engine.LoadSceneNow("props-demo");
        var runner = new HeadlessRunner(engine);
        var mosaics = new List<MosaicReveal>();
        scene.FindComponents(mosaics);
        var pile = scene.Find("Pile")!.GetComponent<StonesPile>()!;
        var alien = scene.Find("Watcher")!.GetComponent<Alien>()!;
        Assert.Equal(3, mosaics.Count);
        Assert.Equal(10, pile.stones.Length);

        var lastHeight = new float[pile.stones.Length];
        // Zero means not revealed yet; the callback stores the engine time at which it first sees
        // the mosaic revealed.
        var revealedAt = new double[mosaics.Count];
        bool sawPileBurst = false, sawRunning = false, removedAboveTheDepth = false, revealedOutOfTurn = false;
        Assert.True(runner.RunUntil(() =>
        {
            for (int i = 0; i < mosaics.Count; i++)
            {
                if (revealedAt[i] == 0 && mosaics[i].State == MosaicReveal.RevealState.Revealed)
                {
                    revealedAt[i] = engine.Time.TimeSinceStartDouble;
                    // List order is taken as the walk's order. Mosaic 2 revealed while entry 1 is
                    // still zero sets the flag; two revealed between the same samples pass, as the
                    // lower index is stamped first.
                    revealedOutOfTurn |= i > 0 && revealedAt[i - 1] == 0;
                }
            }
            for (int i = 0; i < pile.stones.Length; i++)
            {
                var s = pile.stones[i];
                // A removed stone can no longer be asked for its height, so the last sampled one
                // is judged. The extra unit allows for the fall between that sample and the
                // removal: with -60 as the limit, a last height of -59.5 passes and -58 fails.
                if (s.Exists()) lastHeight[i] = s.Position.Y;
                else removedAboveTheDepth |= lastHeight[i] >= StonesPile.FallenHeight + 1f;
            }
            // Burst and Running are passed through before Cleared and Gone, so they must be caught
            // during the run.
            sawPileBurst |= pile.State == StonesPile.PileState.Burst;
            sawRunning |= alien.State == Alien.AlienState.Running;
            return alien.State == Alien.AlienState.Gone && pile.State == StonesPile.PileState.Cleared;
        }, 60), "the alien never left, or the pile was never cleared");

        Assert.All(mosaics, m => Assert.Equal(MosaicReveal.RevealState.Revealed, m.State));
        Assert.False(revealedOutOfTurn, "the mosaics were revealed out of the walk's order");
        Assert.True(sawPileBurst && sawRunning);
        Assert.False(removedAboveTheDepth, "a stone was removed before it fell below -60");
        Assert.Equal(pile.stones.Length, pile.Destroyed);
        Assert.False(pile.Enabled);
        Assert.True(alien.totalVisibleTime > Alien.SpottedAfter);

        var json = JsonNode.Parse(new RunSummary(engine).ToJson(engine.Time.TimeSinceStartDouble))!;
        var props = json["props"]!;
        Assert.All(props["mosaics"]!.AsArray(), m => Assert.Equal("revealed", (string?)m!["state"]));
        var pileEntry = Assert.Single(props["piles"]!.AsArray())!;
        Assert.Equal("cleared", (string?)pileEntry["state"]);
        Assert.Equal(10, (int)pileEntry["destroyed"]!);
        Assert.Equal("gone", (string?)Assert.Single(props["aliens"]!.AsArray())!["state"]);
        // This ten is read from staticBatched and has nothing to do with the ten stones.
        Assert.Equal(10, (int)props["staticBatched"]!);
    }
}
