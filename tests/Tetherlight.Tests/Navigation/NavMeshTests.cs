/*
 * Checks path finding, nearest-point sampling and mesh rebuilding on small levels put together
 * from floors, walls, boxes and ramps. A typical test builds a level, asks its Nav to fill a
 * NavPath, then measures the corners with NavLevel's helpers against the walls or a length known
 * from the layout. The mesh is brought up to date on demand: a test changes the scene, calls
 * MarkDirty, and the next path query or read of Nav.Mesh does the work. Floors flattens the mesh
 * into a list so that an area rebuild can be compared with a full one.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>A 20 × 20 floor with a wall from x = −6 to x = 4 between start and goal (before turning).</summary>
    private static (NavLevel Level, SceneObject Wall) WallLevel(float radius, float yaw)
    {
        var level = new NavLevel(radius);
        level.Floor(-10, -10, 10, 10);
        // Centred on x = −1, the unturned wall reaches 4 units to the +X side of the line from
        // start to goal but 6 to the other, so the shorter way round is by its +X end.
        var wall = level.Wall(-1, 0, 10, 0.4f, yaw);
        return (level, wall);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(1.0f, 0f)]
    [InlineData(0.5f, 20f)]
    [InlineData(0.5f, -35f)]
    public void PathGoesRoundTheWallKeepingTheAgentRadiusClear(float radius, float yaw)
    {
        var (level, wall) = WallLevel(radius, yaw);
        var start = new Vector3(0, 0, -4);
        var goal = new Vector3(0, 0, 4);
        var path = new NavPath();

        Assert.True(level.Nav.CalculatePath(start, goal, path));

        var corners = NavLevel.Corners(path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(corners.Length >= 3, "a path round the wall has a corner between its ends");
        // The ends must be exactly the points asked for, not the nearest cell centres; both lie on
        // open floor, so neither has to be moved.
        Assert.Equal(start, corners[0]);
        Assert.Equal(goal, corners[^1]);
        float clearance = NavLevel.Clearance(corners, wall);
        Assert.True(clearance >= radius - 1e-3f, $"clearance {clearance} for radius {radius}");

        // Near the shortest way round the wall's nearer end: no longer than going through the wall's
        // corner plus the clearance kept on the grid (a way through a poor corridor is longer).
        var end = wall.Transform.TransformPoint(new Vector3(5, 0, 0));
        float lowerBound = Vector3.Distance(start, end) + Vector3.Distance(end, goal);
        float length = NavLevel.Length(corners);
        // The slack grows with the clearance: radius 0.5 allows 2.5 × 0.75 = 1.875 over the bound,
        // radius 1 allows 3.125. A path round the wall's far end would exceed it.
        Assert.InRange(length, lowerBound, lowerBound + 2.5f * (radius + 0.25f));
        Assert.Equal(length, path.Length, 3);
    }

    [Theory]
    [InlineData(1, 0.25)]
    [InlineData(2, 0.25)]
    [InlineData(3, 0.0)]
    [InlineData(4, 0.5)]
    public void MazePathsStayClearOfWallsAndAreShorterThanTheGridWay(int seed, double knockOut)
    {
        var level = new NavLevel();
        var walls = level.Maze(cells: 12, size: 3f, seed, knockOut);
        // One generator supplies the rooms of both CheckPaths calls and, between them, the wall to
        // remove. Adding or reordering a draw therefore changes which paths a seed tests.
        var rng = new Random(seed);
        var path = new NavPath();
        Assert.True(level.Nav.Mesh.LandmarkCount > 0, "the maze is to be large enough for the search to use landmarks");
        CheckPaths();

        // A wall knocked out: the landmarks are found again over the next uses, one per use.
        var gone = walls[rng.Next(walls.Count)];
        gone.SetActive(false);
        level.Nav.MarkDirty(gone);
        // CheckPaths captures this list, so the wall must leave it: the second round may walk
        // straight through the gap, where the clearance to the missing wall would be too small.
        walls.Remove(gone);
        int uses = 0;
        // The condition does the work: reading Nav.Mesh counts as a use and moves the landmark
        // search on, so the body stays empty. The cap of 20 ends the loop even if no landmarks
        // come back.
        while (level.Nav.Mesh.LandmarkCount == 0 && uses++ < 20) { }
        // At least 1 means that the first read after the change still found no landmarks, so the
        // removal did discard the old ones; a count that never fell to zero would leave uses at 0.
        Assert.InRange(uses, 1, NavMeshBuilder.Landmarks + 1);
        CheckPaths();

        // The corridor search runs over polygons, so a path may now and then take a corridor a little
        // longer than the best; the funnel then makes it shorter than the way over the grid's cells,
        // which moves only straight or diagonally, in all but a few cases, and never by much.
        void CheckPaths()
        {
            float ratios = 0;
            for (int i = 0; i < 6; i++)
            {
                // Room centres, so that both ends are on the mesh.
                var a = new Vector3(-18 + 1.5f + 3 * rng.Next(12), 0, -18 + 1.5f + 3 * rng.Next(12));
                // Next(12) gives 0 to 11, so the centres run from −16.5 to 16.5 in steps of 3.
                var b = new Vector3(-18 + 1.5f + 3 * rng.Next(12), 0, -18 + 1.5f + 3 * rng.Next(12));

                Assert.True(level.Nav.CalculatePath(a, b, path), $"no path from {a} to {b}");

                var corners = NavLevel.Corners(path);
                float length = NavLevel.Length(corners);
                float grid = NavLevel.GridDistance(level.Nav, a, b);
                Assert.True(length <= grid * 1.1f, $"path {a} → {b} is {length} long, the grid way {grid}");
                Assert.True(length >= Vector3.Distance(a, b) - 1e-3f);
                // On open floor, 2 across and 1 along costs 1 + √2 ≈ 2.41 over the cells but √5 ≈
                // 2.24 in a straight line, a ratio of about 0.93. One path may reach 1.1; the
                // average of the six must stay at or below 0.97.
                ratios += length / grid;
                foreach (var wall in walls)
                {
                    Assert.True(NavLevel.Clearance(corners, wall) >= level.Nav.AgentRadius - 1e-3f, $"path {a} → {b} passes too near a wall");
                }
            }
            Assert.True(ratios / 6 <= 0.97f, $"paths average {ratios / 6} of the grid way");
        }
    }

    [Fact]
    public void PathCornersLieOnTheMesh()
    {
        var (level, _) = WallLevel(0.5f, 20f);
        var path = new NavPath();
        Assert.True(level.Nav.CalculatePath(new Vector3(-8, 0, -8), new Vector3(8, 0, 8), path));
        foreach (var c in NavLevel.Corners(path))
        {
            // The reach of 0.02 makes this a test of whether the corner is on the mesh: a larger
            // one would let a corner inside the wall's clearance pass by snapping to the nearest
            // edge.
            Assert.True(level.Nav.SamplePosition(c, out var onMesh, 0.02f), $"corner {c} is off the mesh");
            Assert.Equal(0f, onMesh.Y, 3);
        }
    }

    [Theory]
    [InlineData(25f, 0f, 0f)]     // on an island floor
    [InlineData(100f, 0f, 100f)]  // far from every floor
    [InlineData(0f, 6f, 0f)]      // high above the floor
    [InlineData(0f, -5f, 0f)]     // below it
    [InlineData(5f, 3f, 5f)]      // on top of a tall obstacle
    public void UnreachableOrOffMeshPointsFailAndLeaveTheirPathInvalid(float x, float y, float z)
    {
        var level = new NavLevel();
        level.Floor(-10, -10, 10, 10);
        // Ten units of empty space separate this floor from the first, so a point on it lies on
        // the mesh but has no connection to the start.
        level.Floor(20, -5, 30, 5);
        level.Wall(5, 5, 2, 2, height: 3);
        var path = new NavPath();
        // This success comes first so that the path holds real corners; the failed query below
        // must then clear them rather than leave the old result readable.
        Assert.True(level.Nav.CalculatePath(new Vector3(-5, 0, -5), new Vector3(0, 0, 5), path));

        Assert.False(level.Nav.CalculatePath(new Vector3(-5, 0, -5), new Vector3(x, y, z), path));

        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(0, path.GetCornersNonAlloc(new Vector3[4]));
    }

    [Theory]
    [InlineData(0.3f, false, true)]   // a step up
    [InlineData(0.6f, false, false)]  // too high a step
    [InlineData(1.5f, true, true)]    // up a ramp
    public void RaisedFloorsAreReachedOverStepsAndRamps(float height, bool ramp, bool reachable)
    {
        var level = new NavLevel();
        if (ramp)
        {
            level.RampLevel(height);
        }
        else
        {
            level.Floor(-5, -10, 5, 0);
            level.Floor(-5, 0, 5, 10, height);
        }
        var path = new NavPath();
        var goal = new Vector3(0, height, 7);

        Assert.Equal(reachable, level.Nav.CalculatePath(new Vector3(0, 0, -5), goal, path));
        if (!reachable) return;

        var corners = NavLevel.Corners(path);
        Assert.Equal(goal, corners[^1]);
        // From z = −5 to z = 7 is 12 units on the level; the upper limit leaves room for the climb
        // but not for a detour.
        Assert.InRange(NavLevel.Length(corners), 12f, 12.5f);
        // Half-way up, the ground under the path is the ramp's (or the step's) surface.
        Assert.True(level.Nav.SamplePosition(new Vector3(0, height, 3), out var mid, 2f));
        // The ramp has done three quarters of its climb at z = 3, so a height of 1.5 gives 1.125
        // there; the stepped floor is already at its full height.
        Assert.Equal(ramp ? height * 3 / 4 : height, mid.Y, 1);
    }

    [Theory]
    [InlineData(3.0f, true)]   // a roof the agent fits under
    [InlineData(1.0f, false)]  // too low: the floor under it is cut away
    public void LowRoofsCutTheFloorUnderThem(float roofBottom, bool straightThrough)
    {
        var level = new NavLevel();
        level.Floor(-10, -10, 10, 10);
        // The box is 0.3 thick, so a centre 0.15 higher puts its underside at roofBottom. It spans
        // the floor's full width of 20, which leaves no way round when the strip beneath is cut.
        level.Box("roof", NavLevel.Walls, new Vector3(0, roofBottom + 0.15f, 0), new Vector3(20, 0.3f, 2), 0f);
        var path = new NavPath();

        bool found = level.Nav.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path);

        Assert.Equal(straightThrough, found);
        if (found) Assert.Equal(2, path.CornerCount);
    }

    [Theory]
    [InlineData(2f, 1f, -5f, 2f, true, 2f, 0f, -5f)]   // above the floor: straight down
    [InlineData(2f, 1f, -5f, 0.5f, false, 0f, 0f, 0f)] // too far above
    [InlineData(0f, 0f, 0.3f, 1f, true, 0f, 0f, 0.75f)] // beside the wall: out to the clearance
    [InlineData(50f, 0f, 0f, 5f, false, 0f, 0f, 0f)]  // nowhere near
    public void SamplePositionFindsTheNearestPointWithinTheDistance(float x, float y, float z, float maxDistance, bool found, float ex, float ey, float ez)
    {
        var level = new NavLevel();
        level.Floor(-10, -10, 10, 10);
        level.Wall(0, 0, 10, 0.4f);
        var point = new Vector3(x, y, z);

        Assert.Equal(found, level.Nav.SamplePosition(point, out var onMesh, maxDistance));

        // A failed sample hands back the point it was given, so ex, ey and ez count only when
        // found is true. Beside the wall, whose face is at z = 0.2, the answer 0.75 is 0.45 from
        // the query, within its reach of 1.
        var expected = found ? new Vector3(ex, ey, ez) : point;
        Assert.True(Vector3.Distance(expected, onMesh) < 1e-3f, $"expected {expected}, got {onMesh}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemovingAWallAndMarkingDirtyOpensTheShorterPath(bool onlyTheWallsArea)
    {
        var level = new NavLevel();
        level.Floor(-10, -10, 10, 10);
        level.Wall(-5.5f, 0, 9, 0.4f);
        // The three walls join up from x = −10 to x = 6, with the door filling −1 to 1. While it
        // is there, the only way through is beyond x = 6, at least 2 × √(6² + 3²) ≈ 13.4 long.
        var door = level.Wall(0, 0, 2, 0.4f);
        level.Wall(3.5f, 0, 5, 0.4f);
        var path = new NavPath();
        var start = new Vector3(0, 0, -3);
        var goal = new Vector3(0, 0, 3);
        Assert.True(level.Nav.CalculatePath(start, goal, path));
        // The length is copied now because the same NavPath is filled again once the door is gone.
        float around = path.Length;
        int version = level.Nav.Version;

        door.SetActive(false);
        if (onlyTheWallsArea) level.Nav.MarkDirty(door);
        else level.Nav.MarkDirty();
        // MarkDirty only records that the mesh is out of date; the path query that follows
        // rebuilds it and raises Version.
        Assert.False(level.Nav.IsBuilt);
        Assert.True(level.Nav.CalculatePath(start, goal, path));

        Assert.True(around > 12f, $"the way round was {around}");
        Assert.Equal(6f, path.Length, 3);
        Assert.Equal(2, path.CornerCount);
        Assert.True(level.Nav.Version > version);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    public void AreaRebuildsLeaveTheSameWalkableFloorsAsAFullBuild(float radius)
    {
        var level = new NavLevel(radius);
        level.Floor(-10, -10, 10, 10);
        level.Floor(-5, 4, 5, 10, 1.5f); // a raised floor over part of the ground
        level.Wall(-1, 0, 10, 0.4f, yaw: 20f);
        var door = level.Wall(6, -3, 2, 0.4f, yaw: 90f);
        var ball = new SceneObject("ball", level.Scene);
        ball.Transform.Position = new Vector3(-6, 0.5f, -6);
        ball.AddComponent<SphereCollider>().Radius = 1f;
        var nav = level.Nav;
        nav.Rebuild();

        void Check(string step)
        {
            // Order matters: Floors reads the mesh as the area rebuild leaves it, and only then
            // does Rebuild replace it. The full build also gives the next step a fresh start, so
            // differences cannot pile up between steps.
            var afterArea = Floors(nav);
            nav.Rebuild();
            Assert.True(afterArea.SequenceEqual(Floors(nav)), $"after {step} the area rebuild differs from a full build");
        }

        door.SetActive(false);
        nav.MarkDirty(door);
        Check("removing the door");

        door.SetActive(true);
        nav.MarkDirty(door);
        Check("putting it back");

        // A move is marked twice, before and after: the first call covers the area being left, the
        // second the area entered. Without the first, the old place would keep its cut-out.
        nav.MarkDirty(door);
        door.Transform.Position += new Vector3(-3, 0, 2);
        nav.MarkDirty(door);
        Check("moving it");

        nav.MarkDirty(ball);
        ball.Transform.Position = new Vector3(0, 1.6f, 7);
        nav.MarkDirty(ball);
        Check("rolling the ball onto the raised floor");

        // The ground so far ends at x = 10, so this floor starts outside the mesh and the area
        // rebuild has to extend it.
        var far = level.Floor(12, -2, 16, 2);
        nav.MarkDirty(far);
        Check("adding ground beyond the mesh's edge");
    }

    /// <summary>Every floor of the mesh as (column, height, walkable), column by column.</summary>
    private static List<(int Column, float Y, bool Walkable)> Floors(NavigationWorld nav)
    {
        var m = nav.Mesh;
        var list = new List<(int, float, bool)>();
        for (int c = 0; c < m.Width * m.Depth; c++)
        {
            // Head gives a column's first floor and Next the one after it; a negative index ends
            // the chain, so an empty column adds nothing. Only the sign of Poly is kept, which
            // leaves polygon numbering out of the comparison.
            for (int s = m.Head[c]; s >= 0; s = m.Next[s]) list.Add((c, m.Y[s], m.Poly[s] >= 0));
        }
        return list;
    }

    [Fact]
    public void SceneDataSetsWhatIsGroundAndTheAgentSize()
    {
        const string json = """
        {
          "layers": { "8": "Ground", "9": "Water" },
          "objects": [
            { "name": "Nav", "components": [ { "type": "NavigationSettings", "walkableLayers": ["Ground"], "agentRadius": 0.3, "cellSize": 0.1 } ] },
            { "name": "Land", "layer": "Ground", "position": [0, -0.5, 0],
              "components": [ { "type": "BoxCollider", "size": [10, 1, 10] } ] },
            { "name": "Lake", "layer": "Water", "position": [10, -0.5, 0],
              "components": [ { "type": "BoxCollider", "size": [10, 1, 10] } ] }
          ]
        }
        """;
        var engine = new Tetherlight.Platform.Engine();
        var scene = new SceneLoader(Path.GetTempPath()).LoadText(engine, "nav", json, "nav.json");
        var nav = scene.Navigation;
        var path = new NavPath();

        Assert.Equal(1 << 8, nav.WalkableMask);
        Assert.Equal(0.3f, nav.AgentRadius);
        Assert.True(nav.CalculatePath(new Vector3(-4, 0, 0), new Vector3(4, 0, 0), path));
        // The lake's top is level with the land and touches it at x = 5, so only its layer keeps
        // the agent off.
        Assert.False(nav.CalculatePath(new Vector3(-4, 0, 0), new Vector3(10, 0, 0), path));
        // The clearance at the land's edge is the scene's radius, not the default.
        Assert.True(nav.SamplePosition(new Vector3(5, 0, 0), out var edge, 1f));
        Assert.Equal(5f - 0.3f, edge.X, 3);
    }
}
