using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Steering;

// The path check shares one path and one corner buffer process-wide, as do the slice runs.
[Collection(Tetherlight.Tests.Core.GameSingletonsCollection.Name)]
public sealed class WayAndPathTests
{
    private readonly SteeringRig rig = new();

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 1f)]
    [InlineData(100, 99f)]
    [InlineData(150, 99f)] // measured over its first 100 corners only
    public void Path_length_sums_the_first_hundred_corners(int corners, float expected)
    {
        var path = new NavPath();
        for (int i = 0; i < corners; i++) path.Add(new Vector3(0f, 0f, i));
        Assert.Equal(expected, Extensions.CornerLength(path), 3);
    }

    [Theory]
    [InlineData(0f, -1f, 2.1f, true)]      // 1 unit along open floor
    [InlineData(0f, -1f, 0.9f, false)]     // further than allowed
    [InlineData(0f, 1.5f, 2.1f, false)]    // just beyond the wall: the way round is about 16 units
    [InlineData(0f, 1.5f, 20f, true)]
    [InlineData(0f, 12f, 100f, false)]     // off the mesh
    public void CheckPathLength_passes_reachable_points_within_the_distance(float x, float z, float distance, bool expected)
    {
        rig.Frame();
        Assert.Equal(expected, Extensions.CheckPathLength(rig.Agent, new Vector3(x, 0.5f, z), distance));
        var last = Extensions.getLastPath();
        if (expected) Assert.True(last.CornerCount >= 2 && last.Length <= distance + 1e-4f);
    }

    [Theory]
    [InlineData(false, 0.05f, true, false, false)]
    [InlineData(false, 3f, false, true, false)]
    [InlineData(true, 0.05f, true, true, false)]   // coloured fire leaves the markers as they were
    [InlineData(true, 3f, true, true, true)]
    public void The_indicator_shows_the_agents_way(bool coloredFire, float remaining, bool inactive, bool allow, bool flag)
    {
        rig.Way.coloredFire = coloredFire;
        rig.Player.allowedToGoFromIndicator = !flag;
        rig.Joystick();
        rig.Frame();
        // The agent holds still (speed 0), so its remaining distance is the straight distance asked for.
        rig.Agent.SetDestination(SteeringRig.Start with { Y = 0f, X = remaining });
        rig.Frame();
        Assert.Equal(inactive, rig.Inactive.ActiveSelf);
        Assert.Equal(allow, rig.Allow.ActiveSelf);
        if (coloredFire) Assert.Equal(flag, rig.Player.allowedToGoFromIndicator);
    }

    [Fact]
    public void CanGo_turns_the_marker_upright_by_at_most_150_degrees_a_second()
    {
        rig.Way.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        rig.Frame(0.1f);
        rig.Way.CanGo();
        Assert.Equal(75f, MathUtil.Angle(Quaternion.Identity, rig.Way.Transform.Rotation), 2);
        rig.Way.Finished();
        Assert.True(rig.Inactive.ActiveSelf);
        Assert.False(rig.Allow.ActiveSelf);
    }
}
