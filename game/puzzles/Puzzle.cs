using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Sinking of pillars and doors, and the restore of a solved puzzle or door in one call.
/// Heights are local: an object's sunk height is −0.485 × its local vertical scale, compared with
/// its local height. Scenes keep pillars and doors upright, so sinking along the object's own down
/// direction lowers its local height.
/// </summary>
public static class Puzzle
{
    /// <summary>Sinking speed in scene units per second.</summary>
    public static readonly float speedDown = 0.5f;

    // Fractions of the local vertical scale, below a height of 0 (half the object's height).
    private const float SunkFraction = -0.5f * 0.97f;
    private const float SolveFraction = -0.5f * 0.3f;

    /// <summary>The local height at which t counts as down.</summary>
    public static float SunkHeight(Transform t) => t.LocalScale.Y * SunkFraction;

    /// <summary>The local height below which a sinking pillar solves its puzzle.</summary>
    public static float SolveThreshold(Transform t) => t.LocalScale.Y * SolveFraction;

    /// <summary>
    /// Sinks t by <see cref="speedDown"/> × delta (seconds) along its own down direction while it is
    /// above its sunk height, and returns true; this may carry it below. Otherwise puts it exactly at
    /// its sunk height (raising it if it went below) and returns false.
    /// </summary>
    public static bool MoveDown(Transform t, float delta)
    {
        if (t.LocalPosition.Y > SunkHeight(t))
        {
            t.Position -= t.Up * (speedDown * delta);
            return true;
        }
        MoveDownFull(t);
        return false;
    }

    /// <summary>Puts t at its sunk height, keeping its local x and z.</summary>
    public static void MoveDownFull(Transform t)
    {
        var local = t.LocalPosition;
        float sunk = SunkHeight(t);
        if (local.Y == sunk) return;
        local.Y = sunk;
        t.LocalPosition = local;
        // A door or pillar that has gone down no longer stands in the way: walkable ground changes there.
        t.SceneObject.Scene.Navigation.MarkDirty(t.SceneObject);
    }

    /// <summary>
    /// Puts a solved pillar puzzle into its end state at once, also before it or its pillars have
    /// started (progress restore): disabled, solved, every pillar and the door down, every pillar
    /// trigger unlit. The door's lock trigger and sounds are left as they are.
    /// </summary>
    public static void SolveImmediately(PillarsPuzzle puzzle)
    {
        puzzle.Enabled = false;
        puzzle.solved = true;
        if (puzzle.pillars.Length == 0) puzzle.FillPillars();
        var pillars = puzzle.pillars;
        for (int i = 0; i < pillars.Length; i++)
        {
            MoveDownFull(pillars[i].Transform);
            pillars[i].FadeDownAllLightsAndStopSounds();
        }
        MoveDownFull(puzzle.lockedDoor);
    }

    /// <summary>Puts a solved automatic door into its end state at once: disabled, solved, down and silent.</summary>
    public static void SolveImmediately(AutoDoor door)
    {
        door.Enabled = false;
        door.solved = true;
        MoveDownFull(door.lockedDoor);
    }

    /// <summary>The door's lock trigger: the first trigger on the door's object or below it, looked up on each use.</summary>
    internal static ActivePillarTrigger? LockTrigger(Transform lockedDoor)
        => lockedDoor.SceneObject.GetComponentInChildren<ActivePillarTrigger>();
}
