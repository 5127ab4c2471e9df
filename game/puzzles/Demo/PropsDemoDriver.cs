using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The props demo's stand-in for a player: it walks the creature along <see cref="route"/>,
/// standing at each point for the matching entry of <see cref="pauses"/> (seconds; points past the
/// end of the pauses take none), and stays at the last point. At <see cref="batchAt"/> seconds it
/// merges the wall group as a player pressing the space bar would.
///
/// Steering sets the creature's follow target, as a joystick does, at most <see cref="reach"/> ahead
/// of the creature. Frame callback on the game thread.
/// </summary>
public sealed class PropsDemoDriver : Component, IFrameUpdate
{
    [Required]
    public Character creature = null!;

    /// <summary>The walk, world points (only x and z count).</summary>
    public Vector3[] route = [];

    /// <summary>Seconds to stand at each route point once reached.</summary>
    public float[] pauses = [];

    /// <summary>The wall group to merge, and when (seconds of game time after the start).</summary>
    public ManualBatcherGroup? walls;
    public float batchAt = 0.5f;

    /// <summary>How far ahead of the creature the target is sent, units.</summary>
    public float reach = 1.5f;

    /// <summary>Horizontal distance at which a point counts as reached, units.</summary>
    public float arrival = 0.3f;

    [NonSerialized] public int next;

    private NavMeshAgent? agent;
    private float clock;
    private float standing;
    private bool batched;

    public void Update()
    {
        float dt = Clock.DeltaTime;
        clock += dt;
        if (!batched && walls is not null && clock >= batchAt)
        {
            batched = true;
            walls.BatchAll();
        }
        if (next >= route.Length) return;
        if (standing > 0f)
        {
            standing -= dt;
            return;
        }
        if (!SteerTo(route[next])) return;
        standing = next < pauses.Length ? pauses[next] : 0f;
        // The last point is where the creature stays.
        if (next < route.Length - 1) next++;
        else next = route.Length;
    }

    private NavMeshAgent Agent => agent ??= creature.follower.toFollow.SceneObject.GetComponent<NavMeshAgent>()
        ?? throw new InvalidOperationException($"scene error: the creature's follow target '{creature.follower.toFollow.SceneObject.Path}' has no NavMeshAgent.");

    /// <summary>Sends the target toward goal, at most <see cref="reach"/> ahead of the creature; true once the creature is there.</summary>
    private bool SteerTo(Vector3 goal)
    {
        var at = creature.Transform.Position;
        var offset = new Vector3(goal.X - at.X, 0f, goal.Z - at.Z);
        float distance = offset.Length();
        if (distance < arrival) return true;
        var aim = distance > reach ? at + offset / distance * reach : new Vector3(goal.X, at.Y, goal.Z);
        Agent.SetDestination(aim);
        return false;
    }
}
