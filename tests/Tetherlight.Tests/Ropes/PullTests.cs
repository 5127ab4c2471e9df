using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Ropes;

/// <summary>
/// The pull, through real physics steps with the game's own templates: the creature takes a rope at
/// one station and walks straight to the next, placed by the spacing rule of docs/ROPES.md.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class PullTests
{
    /// <summary>Most a chain joint may open while the rope is held, as a share of the link spacing.</summary>
    private const float MaxGap = 0.10f;

    /// <summary>Half the template station's trigger volume along the approach.</summary>
    private const float TriggerHalf = 2f;

    // Distance at which a rope of this many segments comes out in full (docs/ROPES.md), and the rule:
    // the next station's centre that far, plus its trigger's half size, plus 0.9.
    [Theory]
    [InlineData(10, 9.9f, 0)]
    [InlineData(10, 9.9f, 1)]
    [InlineData(10, 9.9f, 2)]
    [InlineData(10, 9.9f, 3)]
    [InlineData(13, 13.6f, 0)]
    [InlineData(13, 13.6f, 1)]
    [InlineData(13, 13.6f, 2)]
    [InlineData(13, 13.6f, 3)]
    public void A_straight_pull_brings_the_rope_out_in_full_and_the_let_go_rope_slides_back_into_its_well(int segments, float fullAt, int direction)
    {
        var rig = new PullRig(segments, direction, spacing: fullAt + TriggerHalf + 0.9f);
        var next = rig.B!;
        ChainSpawner? rope = null;
        int countAtEntry = -1;
        float worstGap = 0f;
        bool handedOn = false;

        for (int frame = 0; frame < 50 * 30 && !handedOn; frame++)
        {
            rig.RunFrame();
            Assert.True(rig.AllFinite(), $"a body went non-finite at {frame * PullRig.Frame:0.00} s");
            rope ??= rig.HeldRopeOfA;
            if (rig.HeldRopeOfA is { } held) worstGap = MathF.Max(worstGap, rig.WorstGap(held));
            if (countAtEntry < 0 && next.isPlayerHere) countAtEntry = rope?.totalSpawned ?? 0;
            handedOn = rig.Creature.lastSwitch == next;
        }

        Assert.True(handedOn, $"the creature never took the next station's rope; it stands {rig.Distance:0.00} from the first well");
        Assert.Equal(segments, countAtEntry);
        Assert.True(worstGap < MaxGap, $"a chain joint opened to {worstGap:P1} of a link while held");

        // Let go: the rope slides back over the rim and its station removes it once it is home.
        var station = rig.A;
        bool removed = false;
        for (int frame = 0; frame < 50 * 15 && !removed; frame++)
        {
            rig.RunFrame();
            Assert.True(rig.AllFinite(), "a body went non-finite after the rope was let go");
            removed = !rope!.SceneObject.Exists();
        }
        Assert.True(removed, $"the let-go rope is still out after 15 s; its first link lies {Vector3.Distance(rope!.firstChainLink!.Transform.Position, rope.Transform.Position):0.00} from its root");
        Assert.Null(station.oldRope);
        Assert.True(station.oldRopeTimeElapsed < ChainPlayerSwitch.OldRopeTimeLimit);
    }

    // The two ends of the reach table in docs/ROPES.md: where the rope is out in full, and where it holds the creature.
    [Theory]
    [InlineData(6, 5.0f, 6.3f)]
    [InlineData(20, 22.1f, 24.0f)]
    public void A_rope_comes_out_in_full_and_holds_the_creature_where_the_reach_table_says(int segments, float fullAt, float heldAt)
    {
        var rig = new PullRig(segments);
        float measuredFull = -1f;
        for (int frame = 0; frame < 50 * 30 && measuredFull < 0f; frame++)
        {
            rig.RunFrame();
            if (rig.HeldRopeOfA is { } rope && rope.totalSpawned == segments) measuredFull = rig.Distance;
        }
        for (int frame = 0; frame < 50 * 6; frame++) rig.RunFrame();

        Assert.InRange(measuredFull, fullAt - 0.3f, fullAt + 0.3f);
        Assert.InRange(rig.Distance, heldAt - 0.3f, heldAt + 0.3f);
    }

    [Fact]
    public void The_navigation_mesh_runs_on_over_the_well_cover_and_its_flush_rim()
    {
        var rig = new PullRig(6);
        var nav = rig.Scene.Navigation;
        var centre = rig.WellA;
        Assert.True(nav.SamplePosition(centre, out var onMesh, 0.1f), "the well's centre is off the navigation mesh");
        Assert.Equal(0f, onMesh.Y, 2);

        // Straight across the well from one side to the other, no detour round it.
        var path = new NavPath();
        Assert.True(nav.CalculatePath(centre + new Vector3(0, 0, -4), centre + new Vector3(0, 0, 4), path));
        Assert.InRange(path.Length, 8f, 8.2f);
    }
}
