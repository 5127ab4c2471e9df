using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Navigation;

public class SunkDoorTests
{
    [Fact]
    public void ADoorThatSinksOpensTheWayForTheAgent()
    {
        var level = new NavLevel();
        level.Floor(-10, -2, 10, 2);
        // A door filling the corridor, standing half in the ground; its object's scale is its size, and
        // its collider is 0.97 of it high so that a sunk door (at -0.485 of its height) ends flush with the floor.
        var door = level.Box("door", NavLevel.Walls, new Vector3(0, 0, 0), new Vector3(1f, 0.97f, 1f), 0f);
        door.Transform.LocalScale = new Vector3(0.5f, 6f, 4f);
        var path = new NavPath();
        Assert.False(level.Nav.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), path));

        Puzzle.MoveDownFull(door.Transform);

        Assert.True(level.Nav.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), path));
        Assert.InRange(path.Length, 11.9f, 12.1f);
    }
}
