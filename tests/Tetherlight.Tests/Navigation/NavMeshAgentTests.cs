/*
 * Walks navigation agents through small levels built by NavLevel and checks their motion frame by
 * frame. A test lays floors and walls, places an agent through the Agent helper, sets a
 * destination and runs frames until HasPath turns false or a frame limit is reached. Along the way
 * or at the end it compares position, speed and remaining distance with values worked out from the
 * level's geometry. Walkable ground ends one agent radius, 0.5, short of walls and floor edges,
 * which explains many of the expected positions.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Navigation;

public class NavMeshAgentTests
{
    private const float Frame = 1f / 60f;

    private static NavMeshAgent Agent(NavLevel level, Vector3 at, float stoppingDistance = 0f)
    {
        var o = new SceneObject("agent", level.Scene);
        o.Transform.Position = at;
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 3f;
        agent.Acceleration = 8f;
        agent.AngularSpeed = 720f;
        agent.StoppingDistance = stoppingDistance;
        // The first frame lets the new component start, so callers receive an agent that is ready
        // to take a destination.
        level.Engine.RunFrame(Frame);
        return agent;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void AgentWalksRoundTheWallAndStopsWithinItsStoppingDistance(float stoppingDistance)
    {
        var level = new NavLevel();
        level.Floor(-10, -10, 10, 10);
        // Spans x from -6 to 4, so the shorter way round is the right-hand end. The straight line
        // to the goal measures 8, and any detour must be longer.
        var wall = level.Wall(-1, 0, 10, 0.4f);
        var agent = Agent(level, new Vector3(0, 0, -4), stoppingDistance);
        var goal = new Vector3(0, 0, 4);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        float last = agent.RemainingDistance;
        Assert.True(last > 8f);

        int frames = 0;
        // The limit of 20 seconds of game time makes a stuck agent fail the test instead of
        // hanging it.
        while (agent.HasPath && frames++ < 20 * 60)
        {
            level.Engine.RunFrame(Frame);
            float now = agent.RemainingDistance;
            Assert.True(now <= last + 1e-3f, $"remaining distance grew from {last} to {now} at frame {frames}");
            last = now;
            var p = agent.Transform.Position;
            Assert.True(agent.Velocity.Length() <= agent.Speed + 1e-3f, $"speed {agent.Velocity.Length()}");
            Assert.True(level.Nav.SamplePosition(p, out var onMesh, 0.01f) && Vector3.Distance(p, onMesh) < 1e-3f, $"off the mesh at {p}");
            Assert.True(NavLevel.DistanceToFootprint(p, wall) >= level.Nav.AgentRadius - 1e-3f, $"too near the wall at {p}");
        }

        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        // One frame of braking changes the speed by 8 / 60, about 0.13, so that is the most that
        // may remain on arrival.
        Assert.True(agent.Velocity.Length() <= agent.Acceleration * Frame, "it comes to rest braking, not stopping dead");
        var end = agent.Transform.Position;
        Assert.Equal(stoppingDistance, Vector3.Distance(end, goal), 2);
        // It has turned toward the last stretch of its way: from round the wall's end to the goal.
        var lastLeg = Vector3.Normalize(goal - new Vector3(4.5f, 0, 0.75f));
        Assert.True(Vector3.Dot(agent.Transform.Forward, lastLeg) > 0.95f, $"facing {agent.Transform.Forward}");
        // At rest it stays at rest.
        level.Engine.RunFrame(Frame);
        Assert.Equal(end, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void AgentSpeedsUpAndBrakesAtItsAcceleration()
    {
        var level = new NavLevel();
        level.Floor(-10, -10, 10, 10);
        var agent = Agent(level, new Vector3(-8, 0, 0));
        agent.SetDestination(new Vector3(8, 0, 0));

        float peak = 0, previous = 0, maxChange = 0;
        while (agent.HasPath)
        {
            level.Engine.RunFrame(Frame);
            float speed = agent.Velocity.Length();
            maxChange = MathF.Max(maxChange, MathF.Abs(speed - previous));
            peak = MathF.Max(peak, speed);
            previous = speed;
        }

        // Reaching 3 at an acceleration of 8 takes 3² / (2 × 8), about 0.56 units, and braking
        // takes as much. The way is 16 long, so full speed must be reached.
        Assert.Equal(agent.Speed, peak, 3);
        Assert.True(maxChange <= agent.Acceleration * Frame + 1e-3f, $"speed changed by {maxChange} in a frame");
        Assert.Equal(8f, agent.Transform.Position.X, 2);
    }

    [Fact]
    public void AgentWalksUpARampOnTheGroundAndArrives()
    {
        var level = new NavLevel();
        level.RampLevel(1.5f);
        // From one side below to the other side above: the path turns at both ends of the ramp.
        var agent = Agent(level, new Vector3(-4, 0, -5));
        var goal = new Vector3(4, 1.5f, 7);
        Assert.True(agent.SetDestination(goal));

        for (int i = 0; i < 10 * 60 && agent.HasPath; i++)
        {
            level.Engine.RunFrame(Frame);
            var p = agent.Transform.Position;
            Assert.True(level.Nav.SamplePosition(p, out var ground, 0.3f), $"off the mesh at {p}");
            // The lookup reaches 0.3 so that it finds the ground even if the agent floats or
            // sinks, and the height check is then the stricter one.
            Assert.True(MathF.Abs(ground.Y - p.Y) < 0.02f, $"at {p} the ground is at {ground.Y}");
        }

        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(goal, agent.Transform.Position) < 0.01f, $"stopped at {agent.Transform.Position}");
    }

    [Fact]
    public void WarpSnapsOntoTheMeshAndDropsThePath()
    {
        var level = new NavLevel();
        level.Floor(-10, -10, 10, 10);
        var agent = Agent(level, new Vector3(0, 0, -4));
        agent.SetDestination(new Vector3(0, 0, 4));
        level.Engine.RunFrame(Frame);

        Assert.True(agent.Warp(new Vector3(2, 1.2f, 2)));
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        // A further frame shows that the old path is really gone and does not pull the agent away.
        level.Engine.RunFrame(Frame);
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position);

        // Nowhere near the mesh: the object goes there, but the agent cannot walk from it.
        var far = new Vector3(40, 0, 40);
        Assert.False(agent.Warp(far));
        Assert.Equal(far, agent.Transform.Position);
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.False(agent.CalculatePath(Vector3.Zero, new NavPath()));

        Assert.True(agent.Warp(new Vector3(9.9f, 0, 0)));
        // The floor ends at x = 10, so the nearest walkable point to 9.9 is 9.5. Being back on the
        // mesh lets the agent take destinations again.
        Assert.Equal(new Vector3(9.5f, 0, 0), agent.Transform.Position);
        Assert.True(agent.SetDestination(Vector3.Zero));
    }

    [Fact]
    public void AnUnreachableDestinationIsWalkedTowardAsFarAsTheMeshGoes()
    {
        var level = new NavLevel();
        level.Floor(-10, -10, 10, 10);
        level.Floor(20, -5, 30, 5);
        var agent = Agent(level, new Vector3(0, 0, 0));
        var island = new Vector3(25, 0, 2);

        // CalculatePath reports false for a path that falls short, while SetDestination accepts it
        // and marks it Partial.
        Assert.False(agent.CalculatePath(island, new NavPath()));
        Assert.True(agent.SetDestination(island));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        for (int i = 0; i < 10 * 60 && agent.HasPath; i++) level.Engine.RunFrame(Frame);

        Assert.False(agent.HasPath);
        // The island's x of 25 is cut to the mesh edge at 9.5 while z stays 2: the agent ends at
        // the point nearest to its goal.
        Assert.Equal(new Vector3(9.5f, 0, 2), agent.Transform.Position);
    }

    [Fact]
    public void AWalkingAgentTakesTheDoorThatOpensOnItsWay()
    {
        var level = new NavLevel();
        level.Floor(-10, -10, 10, 10);
        level.Wall(-5.5f, 0, 9, 0.4f);
        // Fills the gap from x = -1 to 1 between the two walls. While it is shut the way leads
        // round x = 6, about 15 long; once open it is about 6.
        var door = level.Wall(0, 0, 2, 0.4f);
        level.Wall(3.5f, 0, 5, 0.4f);
        var agent = Agent(level, new Vector3(0, 0, -3));
        agent.SetDestination(new Vector3(0, 0, 3));
        level.Engine.RunFrame(Frame);
        float before = agent.RemainingDistance;

        door.SetActive(false);
        // Marked after the door is switched off, so the next frame works from the level without it
        // and the agent changes its way without a new SetDestination.
        level.Nav.MarkDirty();
        level.Engine.RunFrame(Frame);

        Assert.True(before > 12f);
        Assert.True(agent.HasPath);
        Assert.InRange(agent.RemainingDistance, 5f, 6.5f);
        for (int i = 0; i < 5 * 60 && agent.HasPath; i++) level.Engine.RunFrame(Frame);
        Assert.Equal(new Vector3(0, 0, 3), agent.Transform.Position);
    }

    [Fact]
    public void AnObjectMovedByOtherMeansIsTakenOntoTheMeshAndWalksOnFromThere()
    {
        var level = new NavLevel();
        level.Floor(-10, -10, 10, 10);
        var agent = Agent(level, new Vector3(0, 0, -4));
        var goal = new Vector3(0, 0, 4);
        agent.SetDestination(goal);
        level.Engine.RunFrame(Frame);

        agent.Transform.Position = new Vector3(6, 0.5f, 4);
        level.Engine.RunFrame(Frame);

        Assert.Equal(0f, agent.Transform.Position.Y, 4);
        // The new position is 6 from the goal, and one frame of walking shortens that slightly. A
        // path still measured from the old place would give about 8.
        Assert.InRange(agent.RemainingDistance, 5.5f, 6f);
        Assert.True(agent.Transform.Position.X < 6f);
    }

    // A destination at 1.7e38 once overflowed the search's distances and never returned.
    [Theory(Timeout = 10000)]
    [InlineData(1.7e38f)]
    [InlineData(-3.4e38f)]
    public async Task ADestinationFarBeyondTheLevelLeadsToItsNearestEdge(float far)
    {
        var level = new NavLevel();
        level.Floor(-10, -10, 10, 10);
        var agent = Agent(level, Vector3.Zero);
        // xUnit's timeout works by awaiting the test, so the blocking search runs on another
        // thread where it cannot hold the timeout up.
        await Task.Run(() =>
        {
            Assert.True(agent.SetDestination(new Vector3(far, 0, 0)));
            Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
            // Five seconds at speed 3 would cover 15 units, more than the 9.5 to the edge, and the
            // absolute value below serves both directions.
            for (int i = 0; i < 5 * 60; i++) level.Engine.RunFrame(Frame);
        });
        Assert.InRange(MathF.Abs(agent.Transform.Position.X), 9f, 10f);
    }
}
