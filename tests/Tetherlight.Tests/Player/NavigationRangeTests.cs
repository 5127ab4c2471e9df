/*
 * Runs NavigationRange for a single frame on a 20 × 20 floor and checks whether, and to where, it
 * sends its agent. An agent farther than the radius of 2 gets a point 1 unit from the centre on
 * its own side: (-3, 4) is 5 away and goes to (-0.6, 0.8). At exactly 2 nothing happens, and
 * height does not count, as the centre raised by 5 shows.
 */
using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Navigation;

namespace Tetherlight.Tests.Player;

public sealed class NavigationRangeTests
{
    [Theory]
    // Agent x, z; location height; expected destination x, z, or no path at all (NaN).
    [InlineData(2.5f, 0f, 0f, 1f, 0f)]
    [InlineData(-3f, 4f, 0f, -0.6f, 0.8f)]
    [InlineData(2f, 0f, 0f, float.NaN, float.NaN)]
    [InlineData(1.5f, 0f, 5f, float.NaN, float.NaN)]
    public void A_straying_agent_is_sent_halfway_back_toward_the_centre(float ax, float az, float locationY, float dx, float dz)
    {
        var level = new NavLevel();
        level.Floor(-10f, -10f, 10f, 10f);
        var centre = new SceneObject("Centre", level.Scene);
        centre.Transform.Position = new Vector3(0f, locationY, 0f);
        var target = new SceneObject("Target", level.Scene);
        target.Transform.Position = new Vector3(ax, 0f, az);
        var agent = target.AddComponent<NavMeshAgent>();
        // Slow enough that the agent hardly moves during the one frame.
        agent.Speed = 0.001f;
        var range = target.AddComponent<NavigationRange>();
        range.location = centre.Transform;
        range.nav = agent;
        Assert.Equal(2f, range.radius);

        level.Engine.RunFrame(1f / 60f);

        // NaN equals nothing, not even itself, so the no-path rows need IsNaN.
        if (float.IsNaN(dx))
        {
            Assert.False(agent.HasPath);
            return;
        }
        Assert.True(agent.HasPath);
        var destination = agent.Destination;
        Assert.Equal(dx, destination.X, 3);
        Assert.Equal(0f, destination.Y, 3);
        Assert.Equal(dz, destination.Z, 3);
    }
}
